using System.Numerics;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tweening;

/// <summary>Tweens of rect transform layout values. Each names the rect transform as its target (as its transform tweens do).</summary>
public static class RectTransformTweens
{
    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration, rect);

    /// <summary>The anchored x only; y is left to whatever else moves it.</summary>
    public static Tweener<float> TweenAnchoredPositionX(this RectTransform rect, float end, float duration) =>
        Tweens.To(() => rect.AnchoredPosition.X, v => { var p = rect.AnchoredPosition; p.X = v; rect.AnchoredPosition = p; }, end, duration, rect);
}
