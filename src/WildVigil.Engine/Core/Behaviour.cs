using System.Collections;

namespace WildVigil.Engine;

/// <summary>
/// A component with an enabled flag and lifecycle steps. The host calls a step only when the concrete
/// type overrides it. Other engine folders add steps to this partial class.
/// </summary>
public abstract partial class Behaviour : Component
{
    bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled;   // the enable step ran and the disable step did not follow yet
    internal bool _startQueued;
    internal HostSlots _slots = new();   // held in place: one object fewer to reach per behaviour
    internal List<Routine>? _routines;
    internal List<TimedCall>? _timedCalls;
    LifecycleInfo? _info;

    internal LifecycleInfo Info => _info ??= LifecycleInfo.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (!GameObject.ActiveInHierarchy || GameObject.IsDormant) return;
            if (value) RunEnable();
            else RunDisable();
        }
    }

    internal void SetEnabledDormant(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && _enabledCalled && !IsDestroyed;

    // ------------------------------------------------------------ lifecycle steps (override what you need)

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationPause(bool paused) { }

    // The host calls the steps through these, so subclasses in any assembly override plain protected steps.
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallQuit() => OnApplicationQuit();
    internal void CallFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallPause(bool paused) => OnApplicationPause(paused);

    // ------------------------------------------------------------ driven by the object and host

    internal void OnHierarchyActivated()
    {
        if (!_awoken)
        {
            _awoken = true;
            EngineHost.Guard(this, static b => b.Awake());
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_enabled && !_enabledCalled) RunEnable();
    }

    internal void OnHierarchyDeactivated()
    {
        if (_enabledCalled) RunDisable();
        // Routines end with their object's activity, not with the component's enabled flag.
        StopAllRoutines();
    }

    void RunEnable()
    {
        _enabledCalled = true;
        GameObject.Transform.OnHierarchyChanged();
        var host = EngineHost.CurrentOrNull;
        EngineHost.Guard(this, static b => b.OnEnable());
        if (!_enabledCalled || IsDestroyed) return;
        if (host == null) return;
        if (!_started) host.QueueStart(this);
        else host.Register(this);
    }

    void RunDisable()
    {
        _enabledCalled = false;
        GameObject.Transform.OnHierarchyChanged();
        EngineHost.CurrentOrNull?.Unregister(this);
        EngineHost.Guard(this, static b => b.OnDisable());
    }

    internal void RunStart()
    {
        _startQueued = false;
        if (_started || IsDestroyed || !_enabledCalled) return;
        _started = true;
        EngineHost.Guard(this, static b => b.Start());
        if (!IsDestroyed && _enabledCalled) EngineHost.CurrentOrNull?.Register(this);
    }

    internal override void FinishDestroy()
    {
        if (IsDestroyed) return;
        if (_enabledCalled) RunDisable();
        StopAllRoutines();
        _timedCalls?.Clear();
        if (_awoken) EngineHost.Guard(this, static b => b.OnDestroy());
        base.FinishDestroy();
    }

    // ------------------------------------------------------------ routines

    /// <summary>Starts a step-wise routine; its first step runs inside this call.</summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = EngineHost.CurrentOrNull;
        if (host == null) throw new InvalidOperationException("No engine host is running.");
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            EngineLog.LogError($"Routine could not start: object '{Name}' is inactive or destroyed.");
            return null;
        }
        var r = new Routine(this, routine);
        (_routines ??= new()).Add(r);
        host.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null || _routines.Count == 0) return;
        var copy = _routines.ToArray();
        _routines.Clear();
        foreach (var r in copy) r.Stop();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    // ------------------------------------------------------------ timed calls (scaled time)

    /// <summary>Calls the named parameterless method of this component once after a delay.</summary>
    public void Invoke(string methodName, float delay) => AddTimedCall(methodName, ResolveMethod(methodName), delay, -1f);

    /// <summary>Calls the named method after a delay and then every interval until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval) =>
        AddTimedCall(methodName, ResolveMethod(methodName), delay, Math.Max(0f, interval));

    public void Invoke(Action action, float delay) => AddTimedCall(action.Method.Name, action, delay, -1f);

    public void InvokeRepeating(Action action, float delay, float interval) =>
        AddTimedCall(action.Method.Name, action, delay, Math.Max(0f, interval));

    public void CancelInvoke() => _timedCalls?.Clear();

    public void CancelInvoke(string methodName) => _timedCalls?.RemoveAll(t => t.Name == methodName);

    public bool IsInvoking(string methodName) => _timedCalls?.Exists(t => t.Name == methodName) ?? false;

    public bool IsInvoking() => _timedCalls is { Count: > 0 };

    Action? ResolveMethod(string name)
    {
        var m = GetType().GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                          System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null)
        {
            EngineLog.LogError($"Timed call: {GetType().Name} has no parameterless method '{name}'.");
            return null;
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }

    void AddTimedCall(string name, Action? action, float delay, float interval)
    {
        if (action == null || IsDestroyed) return;
        var host = EngineHost.CurrentOrNull ?? throw new InvalidOperationException("No engine host is running.");
        var call = new TimedCall(this, name, action, host.Time.Time + Math.Max(0f, delay), interval);
        (_timedCalls ??= new()).Add(call);
        host.TimedCalls.Add(call);
    }
}

/// <summary>Where a behaviour sits in the host's step lists (-1 when absent).</summary>
internal struct HostSlots
{
    public int Update = -1, LateUpdate = -1, FixedUpdate = -1;
    public bool Registered;

    public HostSlots() { }
}
