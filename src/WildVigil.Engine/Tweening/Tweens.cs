using System.Numerics;

namespace WildVigil.Engine.Tweening;

/// <summary>
/// Entry points of the tweening layer for the running host: tweens over any getter and setter,
/// sequences, and control by target. Typed shortcuts (transforms, materials, ...) live in their own
/// files as extension methods over these.
/// </summary>
public static class Tweens
{
    /// <summary>Tweens a float from the getter's value at the start to <paramref name="end"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        TweenRunner.Current.Add(new FloatTweener(getter, setter, end, duration), target);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null) =>
        TweenRunner.Current.Add(new Vector2Tweener(getter, setter, end, duration), target);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        TweenRunner.Current.Add(new Vector3Tweener(getter, setter, end, duration), target);

    /// <summary>Turns a rotation along the shorter arc.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration, object? target = null) =>
        TweenRunner.Current.Add(new QuaternionTweener(getter, setter, end, duration), target);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null) =>
        TweenRunner.Current.Add(new ColorTweener(getter, setter, end, duration), target);

    /// <summary>
    /// Moves a point along a Catmull-Rom curve from the getter's value at the start through
    /// <paramref name="points"/> at constant speed. See <see cref="PathTween"/>.
    /// </summary>
    public static PathTween Path(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> points, float duration,
        PathMode mode = PathMode.Full3D, int resolution = 10, object? target = null) =>
        TweenRunner.Current.Add(new PathTween(getter, setter, points, duration, mode, resolution), target);

    /// <summary>An empty sequence; fill it before the next frame's tween step.</summary>
    public static Sequence Sequence(object? target = null) => TweenRunner.Current.Add(new Sequence(), target);

    /// <summary>
    /// Kills every tween on the target and returns how many went. With <paramref name="complete"/> each
    /// first jumps to its end value and runs its update and completion callbacks; tweens those callbacks
    /// start (on the same target too) stay. A tween inside a sequence takes its outermost sequence along.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.CurrentOrNull?.KillTarget(target, complete, true) ?? 0;
    }

    /// <summary>Completes every tween on the target: end value, then (unless told not to) the callbacks.</summary>
    public static int Complete(object target, bool withCallbacks = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.CurrentOrNull?.KillTarget(target, true, withCallbacks) ?? 0;
    }

    /// <summary>True while some active tween names the target.</summary>
    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.CurrentOrNull?.HasTweens(target) ?? false;
    }
}
