using System.Collections;

namespace WildVigil.Engine;

/// <summary>Anything a routine can wait on: it resumes once <see cref="IsDone"/> is true.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>Wait for scaled seconds (stops while time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for real seconds, unaffected by time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the predicate holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Wait while the predicate holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>A running step-wise routine started on a behaviour.</summary>
public sealed class Routine : IAwaitable
{
    readonly Stack<IEnumerator> _stack = new();
    internal Func<bool>? _wait;          // resume when true
    internal int _resumeFrame;           // never resume before this frame
    internal bool _running = true;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone => !_running;

    internal void Stop()
    {
        if (!_running) return;
        _running = false;
        _stack.Clear();
        Owner.ForgetRoutine(this);
    }

    /// <summary>Runs steps until the routine yields something that waits, finishes or fails.</summary>
    internal void Advance(TimeState time)
    {
        while (_running)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                Stop();
                return;
            }
            if (!_running) return; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); return; }
                continue; // the parent carries on in the same frame
            }
            if (SetWait(top.Current, time)) return;
        }
    }

    /// <summary>Sets the wait for a yielded value; false when a nested routine should run at once.</summary>
    bool SetWait(object? yielded, TimeState time)
    {
        _wait = null;
        _resumeFrame = time.FrameCount + 1;
        switch (yielded)
        {
            case null:
                return true;
            case WaitForSeconds w:
            {
                float due = time.Time + w.Seconds;
                _wait = () => time.Time >= due;
                return true;
            }
            case WaitForSecondsRealtime w:
            {
                float due = time.RealtimeSinceStartup + w.Seconds;
                _wait = () => time.RealtimeSinceStartup >= due;
                return true;
            }
            case WaitUntil w:
                _wait = w.Predicate;
                return true;
            case WaitWhile w:
                _wait = () => !w.Predicate();
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            case IAwaitable a:
                _wait = () => a.IsDone;
                return true;
            default:
                return true; // anything else waits one frame
        }
    }

    internal bool Ready(TimeState time)
    {
        if (time.FrameCount < _resumeFrame) return false;
        if (_wait == null) return true;
        try { return _wait(); }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            Stop();
            return false;
        }
    }
}

internal sealed class RoutineRunner
{
    readonly List<Routine> _routines = new();
    readonly TimeState _time;

    public RoutineRunner(TimeState time) => _time = time;

    public int Count => _routines.Count;

    public void Start(Routine r)
    {
        r.Advance(_time);
        if (r._running) _routines.Add(r);
    }

    public void Run()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r._running) continue;
            var owner = r.Owner;
            if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy) { r.Stop(); continue; }
            if (r.Ready(_time)) r.Advance(_time);
        }
        _routines.RemoveAll(static r => !r._running);
    }
}
