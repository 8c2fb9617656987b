/*
 * Fires delayed and repeating calls when Run is given a time at or past their due time. The
 * owner's list decides whether a call is still active; the runner's list drives it and drops
 * cancelled entries after each pass.
 */
namespace WildVigil.Engine;

/// <summary>A delayed or repeating call on a behaviour, in scaled time.</summary>
internal sealed class TimedCall
{
    public TimedCall(Behaviour owner, string name, Action action, float due, float interval)
    {
        Owner = owner; Name = name; Action = action; Due = due; Interval = interval;
    }

    public Behaviour Owner { get; }
    public string Name { get; }
    public Action Action { get; }
    public float Due;
    public readonly float Interval;   // < 0: once
    public bool Cancelled => Owner.IsDestroyed || Owner._timedCalls == null || !Owner._timedCalls.Contains(this);
}

internal sealed class TimedCallRunner
{
    readonly List<TimedCall> _calls = new();
    const int MaxRepeatsPerFrame = 1000;

    public void Add(TimedCall c) => _calls.Add(c);

    public void Run(float now)
    {
        if (_calls.Count == 0) return;
        // Calls added by an action land past this count and wait for the next Run.
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            int fired = 0;
            while (!c.Cancelled && c.Due <= now && fired < MaxRepeatsPerFrame)
            {
                fired++;
                // Due advances from its old value, so missed repeats catch up: due 1, interval
                // 0.5, now 2.2 fires three times and leaves 2.5.
                if (c.Interval < 0f) c.Owner._timedCalls!.Remove(c);
                else c.Due += c.Interval;
                try { c.Action(); }
                catch (Exception e) { EngineLog.LogException(e); }
                if (c.Interval == 0f) break; // a zero interval stays due: once per frame
            }
        }
        _calls.RemoveAll(c => c.Cancelled);
    }
}
