using System.Diagnostics;

namespace WildVigil.Engine.Platform;

/// <summary>
/// Runs the stand-in SDKs' callbacks after a delay on the chosen thread: the SDK's own worker thread,
/// the engine's main thread (drained at the start of each frame) or a held queue that tests run by hand.
/// Items due at the same moment run in the order they were posted.
/// </summary>
public sealed class CallbackScheduler : IDisposable
{
    readonly record struct Item(long Seq, double Due, Action Action);

    readonly string _threadName;
    readonly object _lock = new();
    readonly List<Item> _sdk = new();
    readonly List<Item> _main = new();
    readonly List<Item> _manual = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    Func<double>? _mainClock;
    Thread? _worker;
    long _seq;
    int _running;
    bool _disposed;

    public CallbackScheduler(string threadName) => _threadName = threadName;

    /// <summary>Managed id of the SDK worker thread once it runs; 0 before.</summary>
    public int WorkerThreadId { get; private set; }

    /// <summary>The clock of main-thread items (the host's real time); set when attached to a host.</summary>
    internal void AttachMainClock(Func<double> clock) { lock (_lock) _mainClock = clock; }

    public void Post(CallbackThread thread, double delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!double.IsFinite(delaySeconds) || delaySeconds < 0) delaySeconds = 0;
        lock (_lock)
        {
            if (_disposed) return; // late callbacks after shut-down are dropped
            long seq = ++_seq;
            switch (thread)
            {
                case CallbackThread.Sdk:
                    Insert(_sdk, new Item(seq, _clock.Elapsed.TotalSeconds + delaySeconds, action));
                    EnsureWorker();
                    Monitor.PulseAll(_lock);
                    break;
                case CallbackThread.Main:
                    Insert(_main, new Item(seq, (_mainClock?.Invoke() ?? 0) + delaySeconds, action));
                    break;
                default:
                    _manual.Add(new Item(seq, 0, action));
                    break;
            }
        }
    }

    static void Insert(List<Item> list, Item item)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Due > item.Due) i--;
        list.Insert(i, item);
    }

    /// <summary>Items not yet run, on every thread.</summary>
    public int Pending { get { lock (_lock) return _sdk.Count + _main.Count + _manual.Count + _running; } }

    public int PendingManual { get { lock (_lock) return _manual.Count; } }

    /// <summary>Runs held items on the calling thread, including ones they post, up to <paramref name="max"/>; returns how many ran.</summary>
    public int RunManual(int max = 10_000)
    {
        int n = 0;
        while (n < max)
        {
            Item item;
            lock (_lock)
            {
                if (_manual.Count == 0) break;
                item = _manual[0];
                _manual.RemoveAt(0);
            }
            Run(item.Action);
            n++;
        }
        return n;
    }

    /// <summary>Runs the main-thread items that are due at <paramref name="now"/> (host real time).</summary>
    internal void RunMainDue(double now)
    {
        List<Item>? due = null;
        lock (_lock)
        {
            int k = 0;
            while (k < _main.Count && _main[k].Due <= now) k++;
            if (k == 0) return;
            due = _main.GetRange(0, k);
            _main.RemoveRange(0, k);
        }
        foreach (var it in due) Run(it.Action);
    }

    /// <summary>Waits until the SDK thread has nothing queued or running; false on time-out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = _clock.Elapsed + timeout;
        lock (_lock)
        {
            while (_sdk.Count > 0 || _running > 0)
            {
                var left = end - _clock.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left);
            }
            return true;
        }
    }

    void EnsureWorker()
    {
        if (_worker != null) return;
        _worker = new Thread(WorkerLoop) { IsBackground = true, Name = _threadName };
        _worker.Start();
    }

    void WorkerLoop()
    {
        WorkerThreadId = Environment.CurrentManagedThreadId;
        while (true)
        {
            Action action;
            lock (_lock)
            {
                while (true)
                {
                    if (_disposed) return;
                    if (_sdk.Count > 0)
                    {
                        double wait = _sdk[0].Due - _clock.Elapsed.TotalSeconds;
                        if (wait <= 0) break;
                        Monitor.Wait(_lock, TimeSpan.FromSeconds(Math.Min(wait, 1.0)));
                    }
                    else Monitor.Wait(_lock, 1000);
                }
                action = _sdk[0].Action;
                _sdk.RemoveAt(0);
                _running++;
            }
            try { Run(action); }
            finally
            {
                lock (_lock) { _running--; Monitor.PulseAll(_lock); }
            }
        }
    }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    public void Dispose()
    {
        Thread? w;
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _sdk.Clear(); _main.Clear(); _manual.Clear();
            w = _worker;
            Monitor.PulseAll(_lock);
        }
        if (w != null && w != Thread.CurrentThread) w.Join(TimeSpan.FromSeconds(2));
    }
}
