using System.Numerics;

namespace WildVigil.Engine.Tweening;

/// <summary>
/// A tween of one value through a getter and a setter: from the value the getter gives when the tween
/// starts to an end value. Typed entry points (transforms, materials, ...) are thin wrappers over this.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    Func<T>? _endAtStart;
    T _start, _end;

    private protected Tweener(Func<T> getter, Action<T> setter, T end, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
    }

    /// <summary>The value read when the tween started (default before that).</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends at (for end values worked out at the start, known from then on).</summary>
    public T EndValue => _end;

    /// <summary>The end value is worked out when the tween starts (look-at turns toward where the object is then).</summary>
    internal void SetEndAtStart(Func<T> end) => _endAtStart = end;

    private protected override void Begin()
    {
        _start = _getter();
        if (_endAtStart != null) _end = _endAtStart();
    }

    private protected override void Render(float progress) => _setter(Lerp(_start, _end, progress));

    private protected abstract T Lerp(T a, T b, float t);
}

internal sealed class FloatTweener(Func<float> getter, Action<float> setter, float end, float duration)
    : Tweener<float>(getter, setter, end, duration)
{
    private protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

internal sealed class Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : Tweener<Vector2>(getter, setter, end, duration)
{
    private protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

internal sealed class Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : Tweener<Vector3>(getter, setter, end, duration)
{
    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

/// <summary>Turns along the shorter arc; eases that overshoot turn past the end and back.</summary>
internal sealed class QuaternionTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    : Tweener<Quaternion>(getter, setter, end, duration)
{
    private protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) =>
        t == 1f ? b : Quaternion.Normalize(Quaternion.Slerp(a, b, t));
}

internal sealed class ColorTweener(Func<Color> getter, Action<Color> setter, Color end, float duration)
    : Tweener<Color>(getter, setter, end, duration)
{
    private protected override Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
