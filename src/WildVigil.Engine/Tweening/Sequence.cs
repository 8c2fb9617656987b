namespace WildVigil.Engine.Tweening;

/// <summary>
/// Tweens played one after another (<see cref="Append"/>), side by side (<see cref="Join"/>) and with
/// pauses (<see cref="AppendInterval"/>). The sequence drives its tweens by its own clock: each one reads
/// its start value when the sequence reaches it. Its ease is linear unless set; it may loop, and its
/// tweens' completion callbacks run each time the sequence passes their end playing forward. Fill a
/// sequence before it starts; the tweens in it must not loop for ever.
/// </summary>
public sealed class Sequence : Tween
{
    enum Op : byte { Append, Join, Interval }

    readonly List<(Op op, Tween? tween, float seconds)> _ops = new();
    (Tween tween, float at)[] _items = [];

    internal Sequence() : base(0f) => SetEaseInternal(Ease.Linear);

    /// <summary>Adds a tween that starts when everything added so far has ended.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _ops.Add((Op.Append, tween, 0f));
        Layout();
        return this;
    }

    /// <summary>Adds a tween that starts together with the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        _ops.Add((Op.Join, tween, 0f));
        Layout();
        return this;
    }

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (HasStarted) throw new InvalidOperationException("The sequence has already started.");
        _ops.Add((Op.Interval, null, float.IsFinite(seconds) && seconds > 0f ? seconds : 0f));
        Layout();
        return this;
    }

    void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (HasStarted) throw new InvalidOperationException("The sequence has already started.");
        if (!IsActive) throw new InvalidOperationException("The sequence is no longer active.");
        if (tween == this || tween._parent != null || tween.HasStarted || !tween._alive)
            throw new InvalidOperationException("Only a new tween that is not yet in a sequence can be added.");
        for (Tween? p = this; p != null; p = p._parent)
            if (p == tween) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.Loops < 0) throw new ArgumentException("A tween inside a sequence cannot loop for ever.", nameof(tween));
        tween._parent = this;
        // The runner drops it from its own list: the sequence drives it from now on.
    }

    // Placed again when the sequence starts, so options set on its tweens after they were added still count.
    private protected override void Begin() => Layout();

    void Layout()
    {
        var items = new List<(Tween, float)>(_ops.Count);
        float end = 0f, lastStart = 0f;
        foreach (var (op, tween, seconds) in _ops)
        {
            switch (op)
            {
                case Op.Append:
                    lastStart = end;
                    items.Add((tween!, end));
                    end += tween!.FullLength;
                    break;
                case Op.Join:
                    items.Add((tween!, lastStart));
                    end = MathF.Max(end, lastStart + tween!.FullLength);
                    break;
                default:
                    lastStart = end;
                    end += seconds;
                    break;
            }
        }
        _items = items.ToArray();
        SetDurationInternal(end);
    }

    private protected override void Render(float progress)
    {
        float pos = progress * Duration;
        bool callbacks = _renderCallbacks;
        var items = _items;
        // A callback of one tween inside may kill the sequence; the rest then stays where it is.
        if (!_renderBackwards)
        {
            for (int i = 0; i < items.Length && StillPlaying; i++) RenderItem(items[i], pos, callbacks);
        }
        else
        {
            // Backwards (yoyo): earlier tweens get the last word.
            for (int i = items.Length - 1; i >= 0 && StillPlaying; i--) RenderItem(items[i], pos, callbacks);
        }
    }

    static void RenderItem((Tween tween, float at) item, float pos, bool callbacks)
    {
        // Tweens inside die only with their sequence, which still renders its end when completed.
        if (item.tween.GotoTime(pos - item.at, callbacks) && callbacks) item.tween.FireComplete();
    }

    internal override void Die()
    {
        if (!_alive) return;
        base.Die();
        foreach (var (_, tween, _) in _ops) tween?.Die();
    }
}
