using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Tweening;

/// <summary>Tweens of camera values. Each names the camera as its target.</summary>
public static class CameraTweens
{
    public static Tweener<float> TweenOrthographicSize(this Camera camera, float end, float duration) =>
        Tweens.To(() => camera.OrthographicSize, v => camera.OrthographicSize = v, end, duration, camera);
}
