using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tweening;

/// <summary>Tweens of canvas groups. Each names the group as its target.</summary>
public static class CanvasGroupTweens
{
    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, end, duration, group);
}
