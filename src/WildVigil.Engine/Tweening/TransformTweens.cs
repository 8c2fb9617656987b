using System.Numerics;

namespace WildVigil.Engine.Tweening;

/// <summary>Tweens of a transform's placement. Each names the transform as its target.</summary>
public static class TransformTweens
{
    /// <summary>World position.</summary>
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration, t);

    /// <summary>World height only; x and z are left to whatever else moves them.</summary>
    public static Tweener<float> TweenPositionY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, end, duration, t);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration, t);

    /// <summary>World rotation, along the shorter arc.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.Rotation, v => t.Rotation = v, end, duration, t);

    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration, t);

    /// <summary>
    /// Turns the forward axis toward a world point (no axis held fixed), with the end rotation worked out
    /// from where the transform is when the tween starts. A point at the transform's own position keeps
    /// the rotation.
    /// </summary>
    public static Tweener<Quaternion> TweenLookAt(this Transform t, Vector3 point, float duration) =>
        TweenLookAt(t, point, duration, Vector3.UnitY);

    public static Tweener<Quaternion> TweenLookAt(this Transform t, Vector3 point, float duration, Vector3 up)
    {
        var tween = Tweens.To(() => t.Rotation, v => t.Rotation = v, Quaternion.Identity, duration, t);
        tween.SetEndAtStart(() =>
        {
            var dir = point - t.Position;
            return dir.LengthSquared() < 1e-10f ? t.Rotation : MathEx.LookRotation(dir, up);
        });
        return tween;
    }

    /// <summary>Local scale.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration, t);

    /// <summary>Local scale on all three axes to the same value.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) =>
        TweenScale(t, new Vector3(end), duration);

    /// <summary>Local scale on y only; x and z are left to whatever else changes them.</summary>
    public static Tweener<float> TweenScaleY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.LocalScale.Y, v => { var s = t.LocalScale; s.Y = v; t.LocalScale = s; }, end, duration, t);

    /// <summary>World position along a path through the points (see <see cref="PathTween"/>).</summary>
    public static PathTween TweenPath(this Transform t, ReadOnlySpan<Vector3> points, float duration,
        PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Tweens.Path(() => t.Position, v => t.Position = v, points, duration, mode, resolution, t);

    /// <summary>Local position along a path through the points (see <see cref="PathTween"/>).</summary>
    public static PathTween TweenLocalPath(this Transform t, ReadOnlySpan<Vector3> points, float duration,
        PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Tweens.Path(() => t.LocalPosition, v => t.LocalPosition = v, points, duration, mode, resolution, t);
}
