namespace WildVigil.Engine;

/// <summary>
/// A part of the engine that takes its turn at fixed points of the frame (input, physics, tweens,
/// rendering). Systems run in ascending <see cref="Order"/> within each point.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;
    /// <summary>Start of the frame, before time advances: input and queued messages.</summary>
    void BeforeFrame(EngineHost host) { }
    /// <summary>Once per physics step, after the behaviours' physics step.</summary>
    void PhysicsStep(EngineHost host, float fixedDeltaTime) { }
    /// <summary>After the routines of the frame, before the after-frame step (tweens run here).</summary>
    void AfterRoutines(EngineHost host) { }
    /// <summary>After the after-frame step: cameras render.</summary>
    void Render(EngineHost host) { }
    /// <summary>After the scene render: the interface.</summary>
    void RenderInterface(EngineHost host) { }
    /// <summary>After end-of-frame destroys and scene loads.</summary>
    void EndOfFrame(EngineHost host) { }
}

/// <summary>
/// Runs the engine: one <see cref="Step"/> is one frame. Tests step it by hand with exact time steps;
/// the desktop backend steps it with real frame times.
/// Frame order: input (systems), time advances, physics steps (behaviours then systems), first-frame
/// steps, frame step, timed calls, routines, tweens (systems), after-frame step, render, interface,
/// end-of-frame destroys, delayed destroys, scene loads, end-of-frame systems.
/// </summary>
public sealed class EngineHost : IDisposable
{
    static EngineHost? s_current;

    readonly StepList _update = new(StepKind.Update);
    readonly StepList _late = new(StepKind.Late);
    readonly StepList _fixed = new(StepKind.Fixed);
    readonly List<Behaviour> _appListeners = new();
    readonly List<Behaviour> _pendingStart = new();
    List<EngineObject> _destroyQueue = new(), _destroyBatch = new();
    readonly List<(EngineObject obj, float due)> _delayedDestroys = new();
    readonly List<IEngineSystem> _systems = new();
    // Copy of the list that frame steps iterate; a system added or removed during one takes part from the next.
    IEngineSystem[]? _systemsSnapshot;
    float _fixedStepLength;
    float _fixedAccumulator;
    bool _disposed;

    public EngineHost()
    {
        s_current = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        Time = new TimeState();
        Routines = new RoutineRunner(Time);
        TimedCalls = new TimedCallRunner();
        Scenes = new SceneRegistry();
        App = new ApplicationState();
        Prefs = new PreferenceStore(() => App.PreferencesFolder);
        Messages = new MessageQueue();
    }

    /// <summary>The running host. Engine objects belong to it; there is one at a time.</summary>
    public static EngineHost Current => s_current ?? throw new InvalidOperationException("No engine host is running.");

    public static EngineHost? CurrentOrNull => s_current;

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public TimeState Time { get; }
    public SceneRegistry Scenes { get; }
    public ApplicationState App { get; }
    public PreferenceStore Prefs { get; }
    public MessageQueue Messages { get; }

    BuildSettings? _settings;

    /// <summary>Build settings from the built-in folder, read on first use (set it to replace them).</summary>
    public BuildSettings Settings
    {
        get => _settings ??= BuildSettings.Load(App.BuiltInFolder);
        set => _settings = value;
    }
    internal RoutineRunner Routines { get; }
    internal TimedCallRunner TimedCalls { get; }

    /// <summary>The debug-lines setting (see <see cref="DebugDraw.Show"/>); off by default.</summary>
    public bool DebugLines { get; set; }

    /// <summary>False once a quit was carried out.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Raised when a scene finished loading (after the scene's own loaded event).</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after each frame's render step, for backends that draw or capture.</summary>
    public event Action<EngineHost>? FrameRendered;

    public void AddSystem(IEngineSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemsSnapshot = null;
    }

    public void RemoveSystem(IEngineSystem system)
    {
        if (_systems.Remove(system)) _systemsSnapshot = null;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>One frame: <paramref name="deltaTime"/> real seconds, scaled by the time scale for game time.</summary>
    public bool Step(float deltaTime) => Step(deltaTime, deltaTime);

    /// <summary>One frame with a frame time and a separate real time (which may differ in backends).</summary>
    public bool Step(float frameTime, float realTime)
    {
        if (!IsRunning || _disposed) return false;
        s_current = this;
        if (!float.IsFinite(frameTime) || frameTime < 0f) frameTime = 0f;
        if (!float.IsFinite(realTime) || realTime < 0f) realTime = 0f;

        RunSystems(static (s, h) => s.BeforeFrame(h));
        Messages.Deliver();

        // Time advances.
        var t = Time;
        t.FrameCount++;
        float scaled = frameTime * t.TimeScale;
        t._deltaTime = scaled;
        t._time += scaled;
        t._unscaledDeltaTime = frameTime;
        t._unscaledTime += frameTime;
        t._realtime += realTime;

        // Physics steps from a fixed-step accumulator on scaled time.
        RunPendingStarts();
        _fixedAccumulator += Math.Min(scaled, t.MaximumDeltaTime);
        float fdt = t.FixedDeltaTime;
        while (_fixedAccumulator >= fdt)
        {
            _fixedAccumulator -= fdt;
            t._fixedTime += fdt;
            t._inFixedStep = true;
            try
            {
                _fixed.Run();
                _fixedStepLength = fdt;
                RunSystems(static (s, h) => s.PhysicsStep(h, h._fixedStepLength));
            }
            finally { t._inFixedStep = false; }
            RunPendingStarts();
        }

        RunPendingStarts();
        _update.Run();
        TimedCalls.Run(t.Time);
        Routines.Run();
        RunSystems(static (s, h) => s.AfterRoutines(h));
        _late.Run();
        RunSystems(static (s, h) => s.Render(h));
        RunSystems(static (s, h) => s.RenderInterface(h));
        try { FrameRendered?.Invoke(this); }
        catch (Exception e) { EngineLog.LogException(e); }

        FlushDestroys();
        if (Scenes.HasPending) Scenes.ProcessPending();
        RunSystems(static (s, h) => s.EndOfFrame(h));

        if (App.IsQuitRequested) CarryOutQuit();
        return IsRunning;
    }

    /// <summary>Runs frames of a fixed length until the predicate holds or the frame limit is reached.</summary>
    public bool RunUntil(Func<bool> done, float frameTime = 1f / 16f, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            if (!Step(frameTime)) return done();
        }
        return done();
    }

    void RunSystems(Action<IEngineSystem, EngineHost> call)
    {
        if (_systems.Count == 0) return;
        foreach (var s in _systemsSnapshot ??= _systems.ToArray())
        {
            try { call(s, this); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    void RunPendingStarts()
    {
        // Starts may enable further behaviours; those start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
            _pendingStart[i].RunStart();
        _pendingStart.Clear();
    }

    internal void QueueStart(Behaviour b)
    {
        if (b._startQueued) return;
        b._startQueued = true;
        _pendingStart.Add(b);
    }

    internal void Register(Behaviour b)
    {
        var info = b.Info;
        if (info.Update) _update.Add(b);
        if (info.LateUpdate) _late.Add(b);
        if (info.FixedUpdate) _fixed.Add(b);
        if ((info.Quit || info.Focus || info.Pause) && !_appListeners.Contains(b)) _appListeners.Add(b);
        b._slots.Registered = true;
    }

    internal void Unregister(Behaviour b)
    {
        if (!b._slots.Registered) return;
        b._slots.Registered = false;
        _update.Remove(b);
        _late.Remove(b);
        _fixed.Remove(b);
        // A list search: only for the few behaviours that listen, or destroying many would cost the square.
        var info = b.Info;
        if (info.Quit || info.Focus || info.Pause) _appListeners.Remove(b);
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void ScheduleDelayedDestroy(EngineObject obj, float delay) => _delayedDestroys.Add((obj, Time.Time + delay));

    void FlushDestroys()
    {
        // Delayed destroys that are due join the queue; destroy steps may destroy more, so loop until quiet.
        if (_delayedDestroys.Count > 0)
        {
            float now = Time.Time;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].due > now) continue;
                var o = _delayedDestroys[i].obj;
                _delayedDestroys.RemoveAt(i);
                ObjectLifetime.Destroy(o, 0f);
            }
        }
        for (int pass = 0; pass < 16 && _destroyQueue.Count > 0; pass++)
        {
            // Swap in the spare list: destroy steps queue further destroys for the next pass.
            (_destroyBatch, _destroyQueue) = (_destroyQueue, _destroyBatch);
            foreach (var o in _destroyBatch)
            {
                try { ObjectLifetime.DestroyNow(o); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
            _destroyBatch.Clear();
        }
    }

    internal void NotifySceneLoaded(Scene scene, LoadSceneMode mode)
    {
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    /// <summary>Tells behaviours that the application gained or lost focus.</summary>
    public void SendFocus(bool focused)
    {
        foreach (var b in _appListeners.ToArray())
            if (b.Info.Focus) Guard(b, x => x.CallFocus(focused));
    }

    public void SendPause(bool paused)
    {
        foreach (var b in _appListeners.ToArray())
            if (b.Info.Pause) Guard(b, x => x.CallPause(paused));
    }

    void CarryOutQuit()
    {
        foreach (var b in _appListeners.ToArray())
            if (b.Info.Quit) Guard(b, static x => x.CallQuit());
        App.RaiseQuitting();
        Prefs.Save();
        IsRunning = false;
    }

    /// <summary>Runs one lifecycle call; an exception is logged with its stack and the frame goes on.</summary>
    internal static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        IsRunning = false;
        // Objects die with their host, so nothing outside (static caches) keeps a live-looking one.
        var previous = s_current;
        s_current = this;
        foreach (var scene in Scenes.LoadedScenesWithPersistent().ToArray())
            foreach (var root in scene.Roots.ToArray())
            {
                try { ObjectLifetime.DestroyNow(root.GameObject); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        s_current = previous == this ? null : previous;
    }
}

internal enum StepKind { Update, Late, Fixed }

/// <summary>
/// A step list that tolerates changes while it runs: removal leaves a hole (nobody is skipped),
/// additions wait for the next run (nobody runs twice), and a behaviour re-enabled before its turn
/// gets its old place back. Holes are swept once per run (or when they outnumber the live entries),
/// never per removal, so removing many costs linear time and the order stays stable.
/// </summary>
internal sealed class StepList
{
    readonly List<Behaviour?> _items = new();
    readonly List<Behaviour> _removed = new();
    readonly StepKind _kind;
    int _holes;
    bool _running;

    public StepList(StepKind kind) => _kind = kind;

    ref int Slot(Behaviour b)
    {
        switch (_kind)
        {
            case StepKind.Update: return ref b._slots.Update;
            case StepKind.Late: return ref b._slots.LateUpdate;
            default: return ref b._slots.FixedUpdate;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0 && slot < _items.Count)
        {
            if (_items[slot] == b) return;
            if (_items[slot] == null) { _items[slot] = b; _holes--; return; }
        }
        slot = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0 || slot >= _items.Count || _items[slot] != b) return;
        _items[slot] = null;
        _holes++;
        if (_running)
        {
            // Keep the slot number so a re-enable before the run ends returns to the same place.
            _removed.Add(b);
            return;
        }
        // Outside a run a re-enable goes to the end, as it did when every removal compacted at once.
        slot = -1;
        if (_holes > 64 && _holes * 2 > _items.Count) Compact();
    }

    public void Run()
    {
        _running = true;
        int count = _items.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = _items[i];
                if (b == null || b.IsDestroyed || !b._enabledCalled) continue;
                try
                {
                    switch (_kind)
                    {
                        case StepKind.Update: b.CallUpdate(); break;
                        case StepKind.Late: b.CallLateUpdate(); break;
                        default: b.CallFixedUpdate(); break;
                    }
                }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        finally { _running = false; }
        if (_holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            Slot(b) = w;
            _items[w++] = b;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
        foreach (var b in _removed)
        {
            ref int slot = ref Slot(b);
            if (slot >= 0 && (slot >= _items.Count || _items[slot] != b)) slot = -1;
        }
        _removed.Clear();
    }
}
