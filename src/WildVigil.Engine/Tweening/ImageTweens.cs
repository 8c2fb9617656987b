using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tweening;

/// <summary>Tweens of interface images. Each names the image as its target.</summary>
public static class ImageTweens
{
    /// <summary>The fill amount of a filled image.</summary>
    public static Tweener<float> TweenFill(this Image image, float end, float duration) =>
        Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration, image);
}
