namespace WildVigil.Engine.Tweening;

/// <summary>
/// The host's tween step (after the frame's routines). Holds the top-level tweens in one list and, per
/// target, an intrusive chain of every tween that names it, so kill by target touches only those.
/// A frame of running tweens allocates nothing.
/// </summary>
internal sealed class TweenRunner : IEngineSystem
{
    readonly EngineHost _host;
    readonly List<Tween> _tweens = new(256);
    readonly Dictionary<object, Tween> _byTarget = new(ReferenceEqualityComparer.Instance);
    bool _running;

    TweenRunner(EngineHost host) => _host = host;

    public int Order => 0;

    static EngineHost? s_lastHost;
    static TweenRunner? s_lastRunner;

    /// <summary>The running host's tween step, added to it on first use.</summary>
    public static TweenRunner Current
    {
        get
        {
            var host = EngineHost.Current;
            if (ReferenceEquals(host, s_lastHost) && s_lastRunner != null) return s_lastRunner;
            var runner = host.GetSystem<TweenRunner>();
            if (runner == null)
            {
                runner = new TweenRunner(host);
                host.AddSystem(runner);
            }
            s_lastHost = host;
            s_lastRunner = runner;
            return runner;
        }
    }

    public static TweenRunner? CurrentOrNull => EngineHost.CurrentOrNull == null ? null : Current;

    /// <summary>Top-level tweens still held (those killed this frame leave at the next step).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t._alive && t._parent == null) n++;
            return n;
        }
    }

    public T Add<T>(T tween, object? target) where T : Tween
    {
        tween._runner = this;
        tween._createdFrame = _host.Time.FrameCount;
        _tweens.Add(tween);
        if (target != null) tween.SetTargetInternal(target);
        return tween;
    }

    void IEngineSystem.AfterRoutines(EngineHost host) =>
        Step(host.Time.DeltaTime, host.Time.UnscaledDeltaTime, host.Time.FrameCount);

    /// <summary>Advances every top-level tween made before this frame.</summary>
    public void Step(float deltaTime, float unscaledDeltaTime, int frame)
    {
        if (_running) return;
        _running = true;
        int count = _tweens.Count;
        int holes = 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t._alive || t._parent != null) { holes++; continue; }
                if (t._createdFrame == frame) continue;
                if (t.TargetMissing) { t.Die(); holes++; continue; }
                bool ended;
                try { ended = t.Advance(deltaTime, unscaledDeltaTime); }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                    t.Die();
                    holes++;
                    continue;
                }
                if (!t._alive)
                {
                    // Killed or completed by one of its own callbacks: that already decided its end.
                    holes++;
                }
                else if (ended)
                {
                    t.Die();
                    holes++;
                    t.FireComplete();
                }
            }
        }
        finally { _running = false; }
        if (holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (!t._alive || t._parent != null) continue;
            _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    // ------------------------------------------------------------------ targets

    public void LinkTarget(Tween t)
    {
        if (t._target == null) return;
        if (_byTarget.TryGetValue(t._target, out var head))
        {
            t._nextOnTarget = head;
            head._prevOnTarget = t;
        }
        _byTarget[t._target] = t;
    }

    public void UnlinkTarget(Tween t)
    {
        if (t._target == null) return;
        var prev = t._prevOnTarget;
        var next = t._nextOnTarget;
        if (prev != null) prev._nextOnTarget = next;
        else if (_byTarget.TryGetValue(t._target, out var head) && head == t)
        {
            if (next != null) _byTarget[t._target] = next;
            else _byTarget.Remove(t._target);
        }
        if (next != null) next._prevOnTarget = prev;
        t._prevOnTarget = t._nextOnTarget = null;
    }

    public bool HasTweens(object target) => _byTarget.ContainsKey(target);

    /// <summary>Kills (or completes) every tween on the target; a tween inside a sequence takes its outermost sequence with it.</summary>
    public int KillTarget(object target, bool complete, bool callbacks)
    {
        if (!_byTarget.TryGetValue(target, out var head)) return 0;
        if (!complete)
        {
            // No callbacks run, so the chain changes only by these deaths.
            int n = 0;
            while (_byTarget.TryGetValue(target, out head))
            {
                head.Root.Die();
                n++;
            }
            return n;
        }
        // Take the list first: callbacks may start new tweens on the same target, and those stay.
        var roots = new List<Tween>();
        for (var t = head; t != null; t = t._nextOnTarget)
        {
            var root = t.Root;
            if (!roots.Contains(root)) roots.Add(root);
        }
        foreach (var root in roots) root.Complete(callbacks);
        return roots.Count;
    }
}
