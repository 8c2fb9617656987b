namespace WildVigil.Engine.Animation;

/// <summary>A call made when a clip's playback passes a time: a method by name, optionally with one text argument.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, string? StringParameter);

/// <summary>Which transform value a clip curve drives.</summary>
public enum TransformProperty
{
    LocalPosition,
    /// <summary>Euler angles in degrees (about z, then x, then y), as the transform's local Euler angles.</summary>
    LocalRotation,
    LocalScale,
}

/// <summary>Three curves (x, y, z) that drive one transform value of the object at <see cref="Path"/>.</summary>
public sealed class TransformCurve
{
    internal TransformCurve(string path, TransformProperty property, AnimationCurve x, AnimationCurve y, AnimationCurve z)
    {
        Path = path;
        Property = property;
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>Slash path of child names below the animator's object; empty for the object itself.</summary>
    public string Path { get; }
    public TransformProperty Property { get; }
    public AnimationCurve X { get; }
    public AnimationCurve Y { get; }
    public AnimationCurve Z { get; }
}

/// <summary>
/// A clip of a given length: events at clip times and, optionally, keyed transform values. A looping
/// clip starts again at its end; one that does not loop holds its last pose.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<AnimationEvent> _events = new();
    readonly List<TransformCurve> _curves = new();
    float _length;

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds; at least a thousandth of a second.</summary>
    public float Length
    {
        get => _length;
        set => _length = float.IsFinite(value) && value > 0.001f ? value : 0.001f;
    }

    public bool Loop { get; set; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public IReadOnlyList<TransformCurve> Curves => _curves;

    /// <summary>Bumped on every change so animators rebuild what they cached from the clip.</summary>
    internal int Version { get; private set; }

    /// <summary>Adds an event; its time is held within the clip. Events at the same time fire in the order added.</summary>
    public AnimationClip AddEvent(float time, string functionName, string? stringParameter = null)
    {
        if (string.IsNullOrWhiteSpace(functionName)) throw new ArgumentException("An event needs a method name.", nameof(functionName));
        if (!float.IsFinite(time)) throw new ArgumentException("The event time must be a finite number.", nameof(time));
        var e = new AnimationEvent(Math.Clamp(time, 0f, _length), functionName, stringParameter);
        int i = 0;
        while (i < _events.Count && _events[i].Time <= e.Time) i++;
        _events.Insert(i, e);
        Version++;
        return this;
    }

    /// <summary>Keys a transform value of the object at the path (empty: the animator's own object).</summary>
    public AnimationClip SetCurve(string path, TransformProperty property, AnimationCurve x, AnimationCurve y, AnimationCurve z)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        ArgumentNullException.ThrowIfNull(z);
        path ??= "";
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add(new TransformCurve(path, property, x, y, z));
        Version++;
        return this;
    }
}
