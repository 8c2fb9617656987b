using System.Numerics;

namespace WildVigil.Engine.Tweening;

/// <summary>Which coordinates a path tween moves.</summary>
public enum PathMode
{
    /// <summary>All three axes.</summary>
    Full3D,
    /// <summary>x and y only (the x-y plane of interface layouts); z keeps the value it had at the start.</summary>
    Planar2D,
}

/// <summary>
/// Moves along a uniform Catmull-Rom curve through the start point (the getter's value
/// when the tween starts) and the given points, at constant speed: the curve is sampled with
/// <see cref="Resolution"/> steps per segment and progress maps to distance along the samples. Points
/// that repeat the previous one (zero-length segments) are dropped; a path that collapses to one point
/// holds it. Eases that overshoot are held at the path's ends.
/// </summary>
public sealed class PathTween : Tweener<Vector3>
{
    readonly Vector3[] _points;
    Vector3[] _samples = [];
    float[] _lengths = [];
    Vector3 _origin;

    internal PathTween(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> points, float duration, PathMode mode, int resolution)
        : base(getter, setter, points.Length > 0 ? points[^1] : default, duration)
    {
        _points = points.ToArray();
        Mode = mode;
        Resolution = Math.Clamp(resolution, 1, 1000);
    }

    public PathMode Mode { get; }

    public int Resolution { get; }

    /// <summary>Length of the sampled path (known once the tween has started).</summary>
    public float PathLength => _lengths.Length > 0 ? _lengths[^1] : 0f;

    private protected override void Begin()
    {
        base.Begin();
        _origin = StartValue;
        var pts = new List<Vector3>(_points.Length + 1) { _origin };
        foreach (var p0 in _points)
        {
            var p = Mode == PathMode.Planar2D ? new Vector3(p0.X, p0.Y, _origin.Z) : p0;
            if ((p - pts[^1]).LengthSquared() > 1e-12f) pts.Add(p);
        }
        BuildSamples(pts);
    }

    void BuildSamples(List<Vector3> pts)
    {
        int segments = pts.Count - 1;
        if (segments <= 0)
        {
            _samples = [pts[0]];
            _lengths = [0f];
            return;
        }
        int n = segments * Resolution + 1;
        _samples = new Vector3[n];
        _lengths = new float[n];
        int k = 0;
        for (int s = 0; s < segments; s++)
        {
            var p1 = pts[s];
            var p2 = pts[s + 1];
            var p0 = s > 0 ? pts[s - 1] : p1;
            var p3 = s + 2 < pts.Count ? pts[s + 2] : p2;
            for (int i = 0; i < Resolution; i++)
                _samples[k++] = CatmullRom(p0, p1, p2, p3, i / (float)Resolution);
        }
        _samples[k] = pts[^1];
        for (int i = 1; i < n; i++)
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    /// <summary>Uniform Catmull-Rom between p1 and p2.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The point at a fraction (0 to 1) of the path's length.</summary>
    internal Vector3 PointAt(float progress)
    {
        var samples = _samples;
        if (samples.Length == 0) return _origin;
        if (samples.Length == 1) return samples[0];
        float total = _lengths[^1];
        if (total <= 0f || progress <= 0f) return samples[0];
        if (progress >= 1f) return samples[^1];
        float d = progress * total;
        int i = Array.BinarySearch(_lengths, d);
        if (i >= 0) return samples[i];
        i = ~i; // first length above d; i >= 1 since lengths[0] = 0 < d
        float a = _lengths[i - 1], b = _lengths[i];
        float f = b > a ? (d - a) / (b - a) : 0f;
        return Vector3.Lerp(samples[i - 1], samples[i], f);
    }

    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => PointAt(t);
}
