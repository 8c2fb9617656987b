/*
 * Keeps lists of delegates and calls them in the order they were added, for events with zero to
 * four arguments. The base class holds the listeners in an array that is replaced, not edited, on
 * a change, so an Invoke can loop over the array it started with while listeners come and go.
 * Before each call Invoke looks the listener up in the current array, and an exception from one
 * listener is logged so that the rest still run.
 */
namespace WildVigil.Engine;

/// <summary>
/// Listener list shared by the event objects. Invoke runs the listeners present when it began:
/// one added during an invoke runs from the next invoke; one removed during an invoke is skipped.
/// </summary>
public abstract class EngineEventBase<TDelegate> where TDelegate : Delegate
{
    TDelegate[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = _listeners;
        // A new array is built because a running Invoke may be looping over the old one.
        // Duplicates are accepted: a listener added twice is called twice per invoke.
        var n = new TDelegate[a.Length + 1];
        a.CopyTo(n, 0);
        n[^1] = listener;
        _listeners = n;
    }

    public void RemoveListener(TDelegate listener)
    {
        var a = _listeners;
        int i = Array.LastIndexOf(a, listener);
        if (i < 0)
        {
            // Equal delegates (same target and method) count as the same listener.
            for (int k = a.Length - 1; k >= 0; k--)
                if (a[k].Equals(listener)) { i = k; break; }
            if (i < 0) return;
        }
        // Closes the gap at i in a new array: with four entries and i = 1, one entry is copied
        // from before it and two from after. One call drops one entry, the last equal one.
        var n = new TDelegate[a.Length - 1];
        Array.Copy(a, 0, n, 0, i);
        Array.Copy(a, i + 1, n, i, a.Length - i - 1);
        _listeners = n;
    }

    public void RemoveAllListeners() => _listeners = [];

    protected TDelegate[] Snapshot => _listeners;

    /// <summary>
    /// Tests equality, not position: a listener added twice still counts as present after one
    /// removal.
    /// </summary>
    protected bool Contains(TDelegate l) => Array.IndexOf(_listeners, l) >= 0;
}

public class EngineEvent : EngineEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot) if (Contains(l)) Run(l);
    }

    static void Run(Action l)
    {
        try { l(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}

public class EngineEvent<T1> : EngineEventBase<Action<T1>>
{
    public void Invoke(T1 a1)
    {
        foreach (var l in Snapshot)
        {
            if (!Contains(l)) continue;
            try { l(a1); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}

public class EngineEvent<T1, T2> : EngineEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a1, T2 a2)
    {
        foreach (var l in Snapshot)
        {
            if (!Contains(l)) continue;
            try { l(a1, a2); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}

public class EngineEvent<T1, T2, T3> : EngineEventBase<Action<T1, T2, T3>>
{
    public void Invoke(T1 a1, T2 a2, T3 a3)
    {
        foreach (var l in Snapshot)
        {
            if (!Contains(l)) continue;
            try { l(a1, a2, a3); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}

public class EngineEvent<T1, T2, T3, T4> : EngineEventBase<Action<T1, T2, T3, T4>>
{
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        foreach (var l in Snapshot)
        {
            if (!Contains(l)) continue;
            try { l(a1, a2, a3, a4); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
