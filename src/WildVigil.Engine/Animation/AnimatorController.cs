namespace WildVigil.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>The starting value (ints and bools as numbers: 1 is true).</summary>
    public float DefaultValue { get; }
    internal int Index { get; }
}

public readonly struct AnimatorCondition
{
    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold)
    {
        Mode = mode;
        Parameter = parameter;
        Threshold = threshold;
        ParameterHash = Animator.StringToHash(parameter);
    }

    public AnimatorConditionMode Mode { get; }
    public string Parameter { get; }
    public float Threshold { get; }
    public int ParameterHash { get; }
}

/// <summary>
/// A move to another state when all conditions hold and, with <see cref="HasExitTime"/>, once the state
/// has played to <see cref="ExitTime"/> (normalised: 1 is the clip's end). A transition with neither
/// conditions nor exit time never fires. Triggers it tests are consumed when it fires. Transitions are
/// instant (no blending).
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> _conditions = new();
    readonly AnimatorController _owner;

    internal AnimatorTransition(AnimatorController owner, AnimatorState destination)
    {
        _owner = owner;
        Destination = destination;
    }

    public AnimatorState Destination { get; }

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: whether it may re-enter the state that is playing.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public AnimatorTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        _owner.Changed();
        return this;
    }

    /// <summary>Fires once the state has played to the given normalised time.</summary>
    public AnimatorTransition SetExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>A state of a controller: a clip (or none), a playback speed, transitions and state behaviours.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorTransition> _transitions = new();
    readonly List<Type> _behaviours = new();
    readonly AnimatorController _owner;
    float _speed = 1f;

    internal AnimatorState(AnimatorController owner, string name, AnimationClip? clip, int index)
    {
        _owner = owner;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Index = index;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; }
    internal int Index { get; }

    /// <summary>Playback speed of this state, times the animator's speed. Negative counts as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Behaviour types attached to the state; each animator makes its own instances.</summary>
    public IReadOnlyList<Type> Behaviours => _behaviours;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        _owner.CheckOwn(destination);
        var t = new AnimatorTransition(_owner, destination);
        _transitions.Add(t);
        _owner.Changed();
        return t;
    }

    public AnimatorState AddBehaviour<T>() where T : AnimatorStateBehaviour, new()
    {
        _behaviours.Add(typeof(T));
        _owner.Changed();
        return this;
    }
}

/// <summary>
/// The state machine asset that animators play: parameters, states with clips, transitions between
/// them and from any state, and an entry state (the first state added unless set). One layer.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    readonly List<AnimatorControllerParameter> _parameters = new();
    readonly Dictionary<int, AnimatorControllerParameter> _byHash = new();
    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorTransition> _anyState = new();
    AnimatorState? _entry;

    public AnimatorController(string name = "AnimatorController") => Name = name;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>Bumped on every change so animators rebuild what they cached.</summary>
    internal int Version { get; private set; }

    internal void Changed() => Version++;

    public AnimatorState? EntryState
    {
        get => _entry;
        set
        {
            if (value != null) CheckOwn(value);
            _entry = value;
            Changed();
        }
    }

    /// <summary>Adds a parameter. Names must be unique, and so must their hashes.</summary>
    public AnimatorControllerParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int hash = Animator.StringToHash(name);
        if (_byHash.TryGetValue(hash, out var existing))
            throw new ArgumentException(existing.Name == name
                ? $"The controller already has a parameter '{name}'."
                : $"Parameter '{name}' has the same hash as '{existing.Name}'.", nameof(name));
        if (type == AnimatorParameterType.Trigger) defaultValue = 0f;
        var p = new AnimatorControllerParameter(name, type, defaultValue, _parameters.Count);
        _parameters.Add(p);
        _byHash.Add(hash, p);
        Changed();
        return p;
    }

    public AnimatorControllerParameter? FindParameter(int hash) => _byHash.GetValueOrDefault(hash);

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, name, clip, _states.Count);
        _states.Add(s);
        _entry ??= s;
        Changed();
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition tested from whichever state is playing, before that state's own transitions.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        CheckOwn(destination);
        var t = new AnimatorTransition(this, destination);
        _anyState.Add(t);
        Changed();
        return t;
    }

    internal void CheckOwn(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Index >= _states.Count || _states[state.Index] != state)
            throw new ArgumentException("The state belongs to another controller.", nameof(state));
    }
}

/// <summary>Snapshot of the state an animator plays.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float length, float normalizedTime, float speed)
    {
        NameHash = state.NameHash;
        Length = length;
        NormalizedTime = normalizedTime;
        Speed = speed;
        Loop = state.Clip?.Loop ?? false;
    }

    public int NameHash { get; }
    /// <summary>Seconds of the state's clip (1 for a state without a clip).</summary>
    public float Length { get; }
    /// <summary>Plays since the state was entered: 0.5 is half the clip, 2.25 a quarter into the third loop.</summary>
    public float NormalizedTime { get; }
    public float Speed { get; }
    public bool Loop { get; }

    public bool IsName(string name) => NameHash == Animator.StringToHash(name);
}

/// <summary>Code attached to a controller state. Each animator has its own instance per state.</summary>
public abstract class AnimatorStateBehaviour
{
    /// <summary>Called when the animator enters the state (the entry state on its first step).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
