namespace WildVigil.Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Each loop plays from the start value to the end value again.</summary>
    Restart,
    /// <summary>Each loop plays the previous one backwards (start, end, start, ...).</summary>
    Yoyo,
}

/// <summary>
/// Something that plays over time: a value tween or a sequence. Tweens advance in the host's tween step
/// (after the frame's routines), by scaled time unless told to ignore the time scale, and begin
/// advancing in the frame after the one that created them. A tween's start value is read when it
/// starts, that is when its delay has run out.
/// Killing ends a tween where it stands; completing jumps it to its end value and (by default) runs its
/// update and completion callbacks. Operations on a tween that sits inside a sequence act on its
/// outermost sequence.
/// </summary>
public abstract class Tween
{
    enum Phase : byte { Waiting, Running, Ended, Rewound }

    internal TweenRunner? _runner;
    internal object? _target;
    internal Tween? _prevOnTarget, _nextOnTarget;
    internal Sequence? _parent;
    internal int _createdFrame;
    internal bool _alive = true;

    float _duration;
    float _delay;
    int _loops = 1;
    LoopType _loopType;
    Ease _ease = Easing.Default;
    bool _ignoreTimeScale;
    float _time;
    int _lastLoop;
    bool _started;
    Phase _phase;
    Action? _onComplete, _onUpdate;

    /// <summary>Whether child callbacks run in the render that is going on (sequences pass it on).</summary>
    private protected bool _renderCallbacks = true;

    /// <summary>Set while a completed tween renders its end (it is no longer alive then).</summary>
    private protected bool _finishing;

    /// <summary>Whether the render going on plays a yoyo loop backwards (sequences order their tweens by it).</summary>
    private protected bool _renderBackwards;

    private protected Tween(float duration)
    {
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    // ------------------------------------------------------------------ state

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive => _alive;

    /// <summary>True once the delay has run out and the start value was taken.</summary>
    public bool HasStarted => _started;

    /// <summary>The object that kill and complete by target find this tween under (null for none).</summary>
    public object? Target => _target;

    /// <summary>Seconds of one loop (for a sequence: the length of its contents once it has started).</summary>
    public float Duration => _duration;

    public float Delay => _delay;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    public Ease Ease => _ease;

    public bool IgnoresTimeScale => _ignoreTimeScale;

    bool Infinite => _loops < 0;

    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    internal float FullLength => Infinite ? float.PositiveInfinity : _delay + PlayLength;

    float PlayLength => Infinite ? float.PositiveInfinity : _duration * _loops;

    internal Tween Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>False once the outermost sequence was killed, unless it is rendering its end.</summary>
    private protected bool StillPlaying
    {
        get
        {
            var r = Root;
            return r._alive || r._finishing;
        }
    }

    internal bool TargetMissing => _target is EngineObject eo && eo.IsDestroyed;

    // ------------------------------------------------------------------ options (before the tween starts)

    internal void SetDurationInternal(float duration) => _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;

    internal void SetEaseInternal(Ease ease) => _ease = ease;

    internal void SetDelayInternal(float delay)
    {
        if (_started) return;
        _delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
    }

    internal void SetLoopsInternal(int loops, LoopType type)
    {
        if (_parent != null && loops < 0) throw new InvalidOperationException("A tween inside a sequence cannot loop for ever.");
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
    }

    internal void SetIgnoreTimeScaleInternal(bool ignore) => _ignoreTimeScale = ignore;

    internal void AddOnComplete(Action action) => _onComplete += action;

    internal void AddOnUpdate(Action action) => _onUpdate += action;

    internal void SetTargetInternal(object? target)
    {
        if (ReferenceEquals(target, _target)) return;
        _runner?.UnlinkTarget(this);
        _target = target;
        if (_alive) _runner?.LinkTarget(this);
    }

    // ------------------------------------------------------------------ control

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its callbacks.</summary>
    public void Kill(bool complete = false)
    {
        var root = Root;
        if (!root._alive) return;
        if (complete) root.CompleteRoot(true);
        else root.Die();
    }

    /// <summary>Jumps to the end value and ends the tween; the update and completion callbacks run unless told not to.</summary>
    public void Complete(bool withCallbacks = true)
    {
        var root = Root;
        if (root._alive) root.CompleteRoot(withCallbacks);
    }

    void CompleteRoot(bool withCallbacks)
    {
        // Dead first, so callbacks that kill by target do not find this tween again and tweens they
        // start stay alive.
        Die();
        _finishing = true;
        try
        {
            if (Infinite)
            {
                if (!_started) { _started = true; Begin(); }
                _renderCallbacks = withCallbacks;
                _renderBackwards = false;
                Render(Easing.Evaluate(_ease, 1f));
                if (withCallbacks) Fire(_onUpdate);
            }
            else if (_phase != Phase.Ended)
            {
                GotoTime(FullLength, withCallbacks);
            }
        }
        catch (Exception e) { EngineLog.LogException(e); }
        finally { _finishing = false; }
        if (withCallbacks) Fire(_onComplete);
    }

    internal virtual void Die()
    {
        if (!_alive) return;
        _alive = false;
        _runner?.UnlinkTarget(this);
    }

    // ------------------------------------------------------------------ playing

    /// <summary>Top-level step: advances by this frame's time. True when the tween reached its end.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        float time = _time + (_ignoreTimeScale ? unscaledDelta : scaledDelta);
        if (Infinite && _duration > 0f)
        {
            // Keep the clock small so precision holds over long runs; an even number of loops keeps yoyo parity.
            float span = 2f * _duration;
            float t = time - _delay;
            if (t > 4f * span)
            {
                float wrapped = t % span;
                _lastLoop -= (int)MathF.Round((t - wrapped) / _duration);
                time = _delay + wrapped;
            }
        }
        return GotoTime(time, true);
    }

    /// <summary>Shows the tween at a time (delay included). True when it reached its end in this call.</summary>
    internal bool GotoTime(float time, bool callbacks)
    {
        _time = time;
        if (TargetMissing) return false;
        float t = time - _delay;
        _renderCallbacks = callbacks;
        if (t < 0f)
        {
            // Only a sequence playing backwards brings a started tween back before its start.
            if (_phase is Phase.Running or Phase.Ended)
            {
                _renderBackwards = true;
                Render(Easing.Evaluate(_ease, 0f));
                _phase = Phase.Rewound;
                _lastLoop = 0;
                if (callbacks) Fire(_onUpdate);
            }
            return false;
        }
        if (!_started)
        {
            _started = true;
            Begin();
        }
        float play = PlayLength;
        if (t >= play)
        {
            if (_phase == Phase.Ended) return false;
            _phase = Phase.Ended;
            bool backwards = _loopType == LoopType.Yoyo && _loops % 2 == 0;
            _renderBackwards = backwards;
            Render(Easing.Evaluate(_ease, backwards ? 0f : 1f));
            if (callbacks) Fire(_onUpdate);
            return true;
        }

        if (_duration <= 0f)
        {
            // Endless loops of nothing: hold the end.
            _phase = Phase.Running;
            _renderBackwards = false;
            Render(Easing.Evaluate(_ease, 1f));
            if (callbacks) Fire(_onUpdate);
            return false;
        }
        int loop = (int)MathF.Floor(t / _duration);
        float local = t - loop * _duration;
        if (loop > _lastLoop && _phase == Phase.Running)
        {
            // Finish the loop that was left, so nothing inside it is skipped (sequences rely on it).
            bool wasBackwards = _loopType == LoopType.Yoyo && (_lastLoop & 1) == 1;
            _renderBackwards = wasBackwards;
            Render(Easing.Evaluate(_ease, wasBackwards ? 0f : 1f));
        }
        _lastLoop = loop;
        _phase = Phase.Running;
        float f = local / _duration;
        _renderBackwards = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        if (_renderBackwards) f = 1f - f;
        Render(Easing.Evaluate(_ease, f));
        if (callbacks) Fire(_onUpdate);
        return false;
    }

    /// <summary>For tweens inside a sequence: reached the end in this render; runs the completion callbacks.</summary>
    internal void FireComplete() => Fire(_onComplete);

    /// <summary>Called once when the tween starts (after its delay): read start values here.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the tween at an eased progress (0 start, 1 end; eases may overshoot).</summary>
    private protected abstract void Render(float progress);

    static void Fire(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}

/// <summary>Fluent options. Set them when the tween is made, before it starts.</summary>
public static class TweenOptions
{
    /// <summary>The ease of the tween's progress (out-quad when never set).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseInternal(ease);
        return tween;
    }

    /// <summary>Seconds to wait before the tween starts and reads its start value. Ignored once started.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayInternal(seconds);
        return tween;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times (-1: for ever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsInternal(loops, type);
        return tween;
    }

    /// <summary>Advance by real frame time, unaffected by the time scale.</summary>
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore = true) where T : Tween
    {
        tween.SetIgnoreTimeScaleInternal(ignore);
        return tween;
    }

    /// <summary>The object that kill and complete by target find this tween under.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetInternal(target);
        return tween;
    }

    /// <summary>Adds an action run when the tween reaches its end or is completed with callbacks.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>Adds an action run after every change of the tween's value.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnUpdate(action);
        return tween;
    }
}
