using WildVigil.Engine;

/// <summary>Remembers the main thread, so bridges can refuse other threads.</summary>
public class ThreadUtil
{
    public static int mainThreadId;

    public static void InitMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrentMainThread() => Environment.CurrentManagedThreadId == mainThreadId;
}

/// <summary>
/// The main-thread queue: any thread adds an action with a parameter; the holder component runs queued
/// actions on the main thread once per frame, at the next frame or once a delay of game time has passed.
/// Each action runs on its own: one that throws is logged and the rest still run.
/// </summary>
public class Loom : Behaviour
{
    public struct NoDelayedQueueItem
    {
        public Action<object?> action;
        public object? param;
    }

    public struct DelayedQueueItem
    {
        public Action<object?> action;
        public object? param;
        public float time;
    }

    static volatile bool isInitialized;
    static volatile Loom? _ins;

    // Items queued by another thread before the holder existed; the holder takes them when it is made.
    // Its lock also covers setting the holder, so an item is either early or the holder's, never lost.
    static readonly List<NoDelayedQueueItem> s_early = new();

    readonly List<NoDelayedQueueItem> listNoDelayActions = new();
    readonly List<DelayedQueueItem> listDelayedActions = new();
    readonly List<NoDelayedQueueItem> currentActions = new();
    readonly List<DelayedQueueItem> currentDelayed = new();

    public static Loom? ins
    {
        get
        {
            Initialize();
            return EngineObject.IsMissing(_ins) ? null : _ins;
        }
    }

    public static void Initialize()
    {
        if (isInitialized && !EngineObject.IsMissing(_ins)) return;
        var host = EngineHost.CurrentOrNull;
        if (host == null || !host.IsMainThread) return; // objects are made on the main thread only
        if (isInitialized && _ins != null) return;       // the holder was disabled: the application is ending
        isInitialized = true;
        var go = new GameObject("Loom");
        _ins = go.AddComponent<Loom>();
        GameObject.DontDestroyOnLoad(go);
    }

    protected override void Awake()
    {
        lock (s_early)
        {
            _ins = this;
            isInitialized = true;
            lock (listNoDelayActions) listNoDelayActions.AddRange(s_early);
            s_early.Clear();
        }
    }

    protected override void OnDisable()
    {
        if (_ins == this) _ins = null;
    }

    public static void QueueOnMainThread(Action<object?> taction, object? param) => QueueOnMainThread(taction, param, 0f);

    public static void QueueOnMainThread(Action<object?> action, object? param, float time)
    {
        var holder = ins;
        if (time != 0f)
        {
            if (holder == null) { EngineLog.LogError("Loom: a delayed item needs the holder; it was dropped."); return; }
            lock (holder.listDelayedActions)
                holder.listDelayedActions.Add(new DelayedQueueItem { action = action, param = param, time = EngineHost.Current.Time.Time + time });
            return;
        }
        var item = new NoDelayedQueueItem { action = action, param = param };
        lock (s_early)
        {
            // Decided under the lock the holder's creation takes: the holder read here is final.
            holder = EngineObject.IsMissing(_ins) ? null : _ins;
            if (holder == null)
            {
                // Off the main thread before start-up made the holder: keep the item until it exists.
                s_early.Add(item);
                return;
            }
            lock (holder.listNoDelayActions) holder.listNoDelayActions.Add(item);
        }
    }

    protected override void Update()
    {
        if (listNoDelayActions.Count > 0)
        {
            lock (listNoDelayActions)
            {
                currentActions.Clear();
                currentActions.AddRange(listNoDelayActions);
                listNoDelayActions.Clear();
            }
            foreach (var a in currentActions) Run(a.action, a.param);
            currentActions.Clear();
        }
        if (listDelayedActions.Count > 0)
        {
            float now = EngineHost.Current.Time.Time;
            lock (listDelayedActions)
            {
                currentDelayed.Clear();
                for (int i = 0; i < listDelayedActions.Count; i++)
                    if (listDelayedActions[i].time <= now) currentDelayed.Add(listDelayedActions[i]);
                foreach (var d in currentDelayed) listDelayedActions.Remove(d);
            }
            foreach (var d in currentDelayed) Run(d.action, d.param);
            currentDelayed.Clear();
        }
    }

    static void Run(Action<object?> action, object? param)
    {
        try { action(param); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    /// <summary>Forgets the holder (tests start with a fresh host).</summary>
    internal static void ResetForTests()
    {
        isInitialized = false;
        _ins = null;
        lock (s_early) s_early.Clear();
    }
}
