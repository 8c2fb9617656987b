namespace WildVigil.Engine.Animation;

/// <summary>A key of a curve: a value at a time and the slopes (value per second) on each side of it.</summary>
[Serializable]
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time, Value, InTangent, OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public readonly bool Equals(Keyframe o) => Time == o.Time && Value == o.Value && InTangent == o.InTangent && OutTangent == o.OutTangent;
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({Time}, {Value}, in {InTangent}, out {OutTangent})");
}

/// <summary>
/// A value over time from keys with tangents, evaluated as cubic Hermite segments and clamped outside
/// the keys (the first key's value before it, the last key's value after it). A tangent that is not a
/// finite number makes its segment a step that holds the earlier key's value. No keys evaluate to 0.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [Serialized] Keyframe[] _keys = [];
    // Keys that arrive through saved fields are put in order on first use.
    [NonSerialized] bool _ordered;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>The keys in time order (a copy). Setting sorts them.</summary>
    public Keyframe[] Keys
    {
        get { EnsureOrdered(); return (Keyframe[])_keys.Clone(); }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var k in value)
                if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value)) throw new ArgumentException("Key times and values must be finite numbers.", nameof(value));
            _keys = (Keyframe[])value.Clone();
            _ordered = false;
            EnsureOrdered();
        }
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] { get { EnsureOrdered(); return _keys[index]; } }

    /// <summary>Adds a key in time order and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value)) throw new ArgumentException("Key times and values must be finite numbers.", nameof(key));
        EnsureOrdered();
        int i = 0;
        while (i < _keys.Length && _keys[i].Time <= key.Time) i++;
        var n = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, n, 0, i);
        n[i] = key;
        Array.Copy(_keys, i, n, i + 1, _keys.Length - i);
        _keys = n;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    void EnsureOrdered()
    {
        if (_ordered) return;
        _keys ??= [];
        // Stable, so keys at the same time keep their order.
        var sorted = _keys.OrderBy(k => k.Time).ToArray();
        _keys = sorted;
        _ordered = true;
    }

    public float Evaluate(float time)
    {
        if (!_ordered) EnsureOrdered();
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // Last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[lo + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float time0, float value0, float time1, float value1)
    {
        float slope = time1 == time0 ? 0f : (value1 - value0) / (time1 - time0);
        return new AnimationCurve(new Keyframe(time0, value0, 0f, slope), new Keyframe(time1, value1, slope, 0f));
    }

    /// <summary>Flat tangents at both ends: starts and stops gently.</summary>
    public static AnimationCurve EaseInOut(float time0, float value0, float time1, float value1) =>
        new(new Keyframe(time0, value0), new Keyframe(time1, value1));

    public static AnimationCurve Constant(float time0, float time1, float value) =>
        new(new Keyframe(time0, value), new Keyframe(time1, value));
}
