/*
 * Holds one object's playback of an AnimatorController: its parameter values, current state,
 * clocks and resolved target transforms. Bind sizes these arrays to the controller, and both Find
 * and Step call it when the controller or its Version has changed, so indices are checked against
 * current data before use. Step drives a frame through Advance, ApplyKeys and TakeTransition, and
 * Enter resets the clocks when a state begins. Clip events and state behaviours run user code in
 * the middle of this, which may swap the controller or disable the object. The code after each
 * such call therefore checks again before it goes on.
 */
using System.Numerics;

namespace WildVigil.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Animators step once per frame after the
/// frame's routines and tweens, by scaled time times <see cref="Speed"/>. Each step: enter the entry
/// state (first step only), advance the clip, call the clip events passed on the object's components,
/// apply the clip's transform keys, then take at most one transition. Parameters are set by name or by
/// hash (<see cref="StringToHash"/>); a parameter the controller does not have, or of another type, is
/// ignored. Disabling keeps the state and parameters; enabling goes on from there.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Assigning this does not bind anything by itself; the comparison with _bound in Find and Step
    /// notices the change.
    /// </summary>
    [Serialized] AnimatorController? _controller;
    float _speed = 1f;

    /// <summary>
    /// The controller and version the arrays below were built for. While either differs from the
    /// current controller, the arrays must not be indexed.
    /// </summary>
    AnimatorController? _bound;
    int _boundVersion = -1;
    /// <summary>
    /// The three parameter arrays have one slot per controller parameter, indexed by its Index.
    /// Floats use _floats and _velocities; ints, bools and triggers share _ints, with 0 and 1 for
    /// the latter two.
    /// </summary>
    float[] _floats = [];
    float[] _velocities = [];
    int[] _ints = [];
    /// <summary>
    /// Indexed by state; the entry is null for a state without behaviours. The instances belong to
    /// this animator, so their fields are not shared with other animators.
    /// </summary>
    AnimatorStateBehaviour[]?[] _behaviours = [];
    /// <summary>
    /// Indexed by state, then by curve of that state's clip. An outer null means not resolved yet,
    /// an inner null means that curve has no target.
    /// </summary>
    Transform?[]?[] _targets = [];
    int[] _targetsVersion = [];

    AnimatorState? _state;
    /// <summary>
    /// _stateTime runs on past the clip's end and through loops, and exit times are measured on it.
    /// _clipTime is the position inside the clip and never exceeds its length after a step.
    /// </summary>
    float _stateTime, _clipTime;
    /// <summary>
    /// Index of the first event not yet called in the current pass through the clip. It relies on
    /// the clip keeping its events in time order.
    /// </summary>
    int _nextEvent;

    internal int _slot = -1;

    /// <summary>A fixed 32-bit hash of a parameter or state name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // This is 32-bit FNV-1a, taken over UTF-16 chars instead of bytes. string.GetHashCode
        // would not do, as .NET varies it between processes. "a" gives 0xE40C292C, returned as
        // -468965076.
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }
        return unchecked((int)h);
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            // Makes the next Step enter the new controller's entry state, and tells a running Step
            // that what it was playing is gone. Parameter arrays are left for Bind, so setting
            // another controller and back before either is used keeps the values.
            _state = null;
        }
    }

    /// <summary>Playback speed (1 normal, 0 paused). Negative values count as 0.</summary>
    public float Speed
    {
        get => _speed;
        // NaN and the infinities also become 0, which pauses playback instead of spoiling the
        // clocks.
        set => _speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The state playing (null before the first step or without a controller).</summary>
    public AnimatorState? CurrentState => _state;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        // Gives a default value before the first state is entered, so callers must expect an info
        // without a state.
        if (_state == null) return default;
        float len = LengthOf(_state);
        // The time is counted in clip lengths and is not wrapped: 3 seconds into a 2 second clip
        // gives 1.5. The layer index has no effect on the result.
        return new AnimatorStateInfo(_state, len, _stateTime / len, _state.Speed * _speed);
    }

    // ------------------------------------------------------------------ parameters

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public void SetFloat(int id, float value)
    {
        int i = Find(id, AnimatorParameterType.Float);
        // Clearing the velocity makes a later damped SetFloat start from rest instead of carrying
        // on an old movement.
        if (i >= 0) { _floats[i] = value; _velocities[i] = 0f; }
    }

    /// <summary>Moves the float toward the value, smoothed over about <paramref name="dampTime"/> seconds, by one step of <paramref name="deltaTime"/>.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        int i = Find(id, AnimatorParameterType.Float);
        if (i < 0 || !float.IsFinite(value)) return;
        // Written as a negated test so that NaN lands here as well as zero and negative times; the
        // value then jumps to its target.
        if (!(dampTime > 0f))
        {
            _floats[i] = value;
            _velocities[i] = 0f;
            return;
        }
        // Without a positive, finite time step nothing moves, and the stored velocity waits for
        // the next call.
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;
        // The velocity kept between calls is what makes the movement smooth, so this is meant to
        // be called once per frame with that frame's time.
        _floats[i] = MathEx.SmoothDamp(_floats[i], value, ref _velocities[i], dampTime, deltaTime);
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id)
    {
        int i = Find(id, AnimatorParameterType.Float);
        // A missing parameter reads as 0, the same as one that holds 0.
        return i >= 0 ? _floats[i] : 0f;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public void SetInteger(int id, int value)
    {
        int i = Find(id, AnimatorParameterType.Int);
        // Bools and triggers live in this array too. Find has already matched the type, so an
        // integer cannot overwrite one of them.
        if (i >= 0) _ints[i] = value;
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id)
    {
        int i = Find(id, AnimatorParameterType.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int id, bool value)
    {
        int i = Find(id, AnimatorParameterType.Bool);
        if (i >= 0) _ints[i] = value ? 1 : 0;
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id)
    {
        int i = Find(id, AnimatorParameterType.Bool);
        return i >= 0 && _ints[i] != 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        int i = Find(id, AnimatorParameterType.Trigger);
        if (i >= 0) _ints[i] = 1;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int id)
    {
        int i = Find(id, AnimatorParameterType.Trigger);
        if (i >= 0) _ints[i] = 0;
    }

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => IsTriggerSet(StringToHash(name));

    public bool IsTriggerSet(int id)
    {
        int i = Find(id, AnimatorParameterType.Trigger);
        return i >= 0 && _ints[i] != 0;
    }

    /// <summary>
    /// Returns the parameter's slot in the arrays, or -1 when there is no controller, no such
    /// parameter or a different type. It binds first if needed, so parameters can be set before the
    /// first Step and start from their defaults.
    /// </summary>
    int Find(int id, AnimatorParameterType type)
    {
        var c = _controller;
        if (c == null) return -1;
        if (!ReferenceEquals(c, _bound) || c.Version != _boundVersion) Bind(c);
        var p = c.FindParameter(id);
        return p != null && p.Type == type ? p.Index : -1;
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnEnable()
    {
        var host = EngineHost.CurrentOrNull;
        // The system that is joined here is what steps animators. Without a current host there is
        // nothing to join.
        if (host != null) AnimatorSystem.For(host).Add(this);
    }

    protected override void OnDisable()
    {
        var host = EngineHost.CurrentOrNull;
        // The slot starts at -1, so an animator that was enabled without a host is not asked to be
        // removed.
        if (host != null && _slot >= 0) AnimatorSystem.For(host).Remove(this);
    }

    /// <summary>Builds the per-animator copies of what the controller holds; values survive when only the controller grew.</summary>
    void Bind(AnimatorController c)
    {
        // True when the controller was only changed, not replaced. Values, behaviours and the
        // current state are then carried over.
        bool same = ReferenceEquals(c, _bound);
        int n = c.Parameters.Count;
        var floats = new float[n];
        var vel = new float[n];
        var ints = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            // Old values are matched by position, which holds as long as parameters are added at
            // the end and keep their order.
            if (same && i < _floats.Length)
            {
                floats[i] = _floats[i];
                vel[i] = _velocities[i];
                ints[i] = _ints[i];
                continue;
            }
            // An int default is cut toward zero, so 2.9 starts as 2. For bools and triggers any
            // default other than 0 counts as set.
            if (p.Type == AnimatorParameterType.Float) floats[i] = p.DefaultValue;
            else ints[i] = p.Type == AnimatorParameterType.Int ? (int)p.DefaultValue : p.DefaultValue != 0f ? 1 : 0;
        }
        _floats = floats;
        _velocities = vel;
        _ints = ints;

        int s = c.States.Count;
        var behaviours = new AnimatorStateBehaviour[]?[s];
        for (int i = 0; i < s; i++)
        {
            // Reusing the instances keeps whatever they have stored in their fields. A changed
            // number of behaviours replaces the whole set for that state.
            if (same && i < _behaviours.Length && _behaviours[i] is { } old && old.Length == c.States[i].Behaviours.Count)
            {
                behaviours[i] = old;
                continue;
            }
            var types = c.States[i].Behaviours;
            if (types.Count == 0) continue;
            var arr = new AnimatorStateBehaviour[types.Count];
            // Each behaviour type needs a public parameterless constructor, or this throws.
            for (int k = 0; k < arr.Length; k++) arr[k] = (AnimatorStateBehaviour)Activator.CreateInstance(types[k])!;
            behaviours[i] = arr;
        }
        _behaviours = behaviours;
        // Drops the resolved transforms, as states and curves may have changed; TargetsOf looks
        // them up again when needed.
        _targets = new Transform?[]?[s];
        _targetsVersion = new int[s];
        // The old state belongs to another controller, and its index would point into the wrong
        // arrays.
        if (!same) _state = null;
        // Recorded last, so that a Bind that throws is tried again by the next Find or Step.
        _bound = c;
        _boundVersion = c.Version;
    }

    // ------------------------------------------------------------------ playing

    static float LengthOf(AnimatorState s) => s.Clip?.Length ?? 1f;

    /// <summary>One frame of playback.</summary>
    internal void Step(float deltaTime)
    {
        var c = _controller;
        if (c == null) return;
        // Must run before anything reads the arrays, since states added since the last step have
        // no slots yet.
        if (!ReferenceEquals(c, _bound) || c.Version != _boundVersion) Bind(c);
        if (_state == null)
        {
            var entry = c.EntryState;
            if (entry == null) return;
            Enter(entry);
            // The entered state's behaviours may have removed the controller or disabled the
            // animator. Otherwise the new state advances in this same step.
            if (_state == null || !IsActiveAndEnabled) return;
        }
        // Kept in a local so that Advance and FireUpTo can tell when a handler has changed _state.
        var state = _state;
        float advance = deltaTime * _speed * state.Speed;
        if (!Advance(state, advance)) return;
        ApplyKeys(state, _clipTime);
        // Comes after the keys, so the leaving state shows its latest pose before Enter applies
        // the first pose of the next.
        TakeTransition(c, state);
    }

    /// <summary>Moves the clock and calls the events passed; false when a handler changed what plays.</summary>
    bool Advance(AnimatorState state, float advance)
    {
        _stateTime += advance;
        var clip = state.Clip;
        // A state without a clip only counts time; LengthOf gives it a length of 1 second for exit
        // times.
        if (clip == null) return true;
        float len = clip.Length;
        float t = _clipTime + advance;
        if (clip.Loop)
        {
            int wraps = 0;
            // Each pass calls the events left before the end, then starts over. With length 1,
            // clip time 0.9 and an advance of 0.3, t is 1.2: events up to 1 are called, t becomes
            // 0.2 and the last line calls those up to 0.2. With length 0.25 and t at 2.1, four
            // passes leave 1.1, and the remainder 0.1 is the new clip time.
            while (t >= len)
            {
                if (!FireUpTo(state, clip, len)) return false;
                t -= len;
                _nextEvent = 0;
                // A clip far shorter than the frame: call at most a few loops' events, then catch up.
                if (++wraps >= 4) { t %= len; break; }
            }
            _clipTime = t;
        }
        else
        {
            // Holds the end pose. Events at the very end are called once, because _nextEvent is
            // not reset here.
            _clipTime = MathF.Min(t, len);
        }
        return FireUpTo(state, clip, _clipTime);
    }

    bool FireUpTo(AnimatorState state, AnimationClip clip, float time)
    {
        var events = clip.Events;
        // The end is inclusive, so an event at time 0 is called by the first Advance after
        // entering, even if no time passes.
        while (_nextEvent < events.Count && events[_nextEvent].Time <= time)
        {
            // The index moves on before the call, so an event is not repeated if its handler
            // throws or disables the animator.
            var e = events[_nextEvent++];
            ClipEventDispatch.Deliver(GameObject, clip, e);
            // The handler may have set another controller, destroyed the object or disabled it.
            // Returning false makes Step leave out the keys and transitions for this frame.
            if (_state != state || !ReferenceEquals(_controller, _bound) || IsDestroyed || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    void ApplyKeys(AnimatorState state, float time)
    {
        var clip = state.Clip;
        if (clip == null || clip.Curves.Count == 0) return;
        var targets = TargetsOf(state, clip);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count && i < targets.Length; i++)
        {
            var t = targets[i];
            // A curve without a living target is skipped and the others still apply, so one
            // missing child does not stop the clip.
            if (t == null || t.IsDestroyed) continue;
            var c = curves[i];
            var v = new Vector3(c.X.Evaluate(time), c.Y.Evaluate(time), c.Z.Evaluate(time));
            switch (c.Property)
            {
                case TransformProperty.LocalPosition: t.LocalPosition = v; break;
                // The curves blend angles, not quaternions, so keys of 0 and 360 degrees make a
                // full turn.
                case TransformProperty.LocalRotation: t.LocalRotation = MathEx.Euler(v); break;
                default: t.LocalScale = v; break;
            }
        }
    }

    Transform?[] TargetsOf(AnimatorState state, AnimationClip clip)
    {
        int i = state.Index;
        var cached = _targets[i];
        // Paths are looked up once and reused until the clip's Version changes or Bind clears the
        // cache. A child added or renamed in between is not noticed.
        if (cached != null && _targetsVersion[i] == clip.Version) return cached;
        var curves = clip.Curves;
        var arr = new Transform?[curves.Count];
        // An empty path means the animator's own object, which is not one of its children and so
        // is not searched for.
        for (int k = 0; k < arr.Length; k++)
            arr[k] = curves[k].Path.Length == 0 ? Transform : Transform.Find(curves[k].Path);
        _targets[i] = arr;
        _targetsVersion[i] = clip.Version;
        return arr;
    }

    void TakeTransition(AnimatorController c, AnimatorState state)
    {
        // Transitions from any state are tried before the state's own, each list in order, and the
        // first that passes wins. At most one fires per step.
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this test, a condition that stays true would restart the destination state
            // on every step.
            if (t.Destination == state && !t.CanTransitionToSelf) continue;
            if (Passes(c, t, state)) { Fire(t); return; }
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (Passes(c, own[i], state)) { Fire(own[i]); return; }
        }
    }

    bool Passes(AnimatorController c, AnimatorTransition t, AnimatorState state)
    {
        var conditions = t.Conditions;
        // A transition with neither a condition nor an exit time would pass at once, so it is
        // treated as one that never fires.
        if (conditions.Count == 0 && !t.HasExitTime) return false;
        // Exit time is in clip lengths: 0.75 on a 2 second clip passes from 1.5 seconds on, and
        // 2.5 on a looping clip passes after two and a half loops.
        if (t.HasExitTime && _stateTime / LengthOf(state) < t.ExitTime) return false;
        for (int i = 0; i < conditions.Count; i++)
        {
            var cond = conditions[i];
            var p = c.FindParameter(cond.ParameterHash);
            // A condition on a parameter the controller lacks fails the whole transition instead
            // of being skipped.
            if (p == null) return false;
            bool ok;
            switch (p.Type)
            {
                case AnimatorParameterType.Float:
                    float f = _floats[p.Index];
                    ok = cond.Mode switch
                    {
                        AnimatorConditionMode.Greater => f > cond.Threshold,
                        AnimatorConditionMode.Less => f < cond.Threshold,
                        AnimatorConditionMode.Equals => f == cond.Threshold,
                        AnimatorConditionMode.NotEqual => f != cond.Threshold,
                        _ => false,
                    };
                    break;
                case AnimatorParameterType.Int:
                    // Greater and Less compare with the fractional threshold, while Equals and
                    // NotEqual cut it to an int first: with 2.7, the value 3 is greater and the
                    // value 2 is equal.
                    int v = _ints[p.Index];
                    ok = cond.Mode switch
                    {
                        AnimatorConditionMode.Greater => v > cond.Threshold,
                        AnimatorConditionMode.Less => v < cond.Threshold,
                        AnimatorConditionMode.Equals => v == (int)cond.Threshold,
                        AnimatorConditionMode.NotEqual => v != (int)cond.Threshold,
                        _ => false,
                    };
                    break;
                default:
                    // Bools and triggers are tested alike and answer only to If and IfNot. Nothing
                    // is cleared here, so a transition that fails on a later condition leaves its
                    // triggers set.
                    bool set = _ints[p.Index] != 0;
                    ok = cond.Mode switch
                    {
                        AnimatorConditionMode.If => set,
                        AnimatorConditionMode.IfNot => !set,
                        _ => false,
                    };
                    break;
            }
            if (!ok) return false;
        }
        return true;
    }

    void Fire(AnimatorTransition t)
    {
        var c = _bound!;
        // Clears each trigger the transition tests, before Enter runs the behaviours, so a trigger
        // set again in OnStateEnter is kept for the next step.
        foreach (var cond in t.Conditions)
        {
            var p = c.FindParameter(cond.ParameterHash);
            if (p is { Type: AnimatorParameterType.Trigger }) _ints[p.Index] = 0;
        }
        Enter(t.Destination);
    }

    void Enter(AnimatorState state)
    {
        // State and clocks are set before any user code runs, so behaviours that ask for the
        // current state see the new one at time 0.
        _state = state;
        _stateTime = 0f;
        _clipTime = 0f;
        _nextEvent = 0;
        // Poses the object at once, so the frame of the change does not end on the old state's
        // pose.
        ApplyKeys(state, 0f);
        var behaviours = state.Index < _behaviours.Length ? _behaviours[state.Index] : null;
        if (behaviours == null) return;
        var info = GetCurrentAnimatorStateInfo();
        foreach (var b in behaviours)
        {
            // An exception is logged and the remaining behaviours are still told, so one failing
            // behaviour does not stop playback.
            try { b.OnStateEnter(this, info, 0); }
            catch (Exception e) { EngineLog.LogException(e); }
            // If a behaviour has changed what plays, this state is no longer current and the rest
            // must not be told that it was entered.
            if (_state != state) return;
        }
    }
}
