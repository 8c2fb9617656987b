/*
 * Keeps animators in a list where each one stores its own index in _slot, so adding and removing
 * need no search. For finds or creates the host's system, and AfterRoutines drives Step with the
 * frame's delta time. A removal during a step only blanks the entry; closing the gaps waits until
 * the loop ends, so indexes stay valid meanwhile.
 */
namespace WildVigil.Engine.Animation;

/// <summary>
/// Steps the enabled animators of a host once per frame, after the routines and the tweens (so clip
/// keys win over a tween of the same value). Animators enabled during the step start with the next frame.
/// </summary>
internal sealed class AnimatorSystem : IEngineSystem
{
    readonly List<Animator?> _items = new();
    int _holes;
    bool _running;

    static EngineHost? s_lastHost;
    static AnimatorSystem? s_lastSystem;

    public int Order => 100;

    public int Count => _items.Count - _holes;

    public static AnimatorSystem For(EngineHost host)
    {
        // Only the latest host is remembered; switching hosts goes through the lookup again.
        if (ReferenceEquals(host, s_lastHost) && s_lastSystem != null) return s_lastSystem;
        var s = host.GetSystem<AnimatorSystem>();
        if (s == null)
        {
            s = new AnimatorSystem();
            host.AddSystem(s);
        }
        s_lastHost = host;
        s_lastSystem = s;
        return s;
    }

    public void Add(Animator a)
    {
        if (a._slot >= 0) return;
        a._slot = _items.Count;
        _items.Add(a);
    }

    public void Remove(Animator a)
    {
        int slot = a._slot;
        // The slot may index another system's list, so identity is checked before blanking.
        if (slot < 0 || slot >= _items.Count || _items[slot] != a) return;
        _items[slot] = null;
        a._slot = -1;
        _holes++;
        if (!_running) Compact();
    }

    void IEngineSystem.AfterRoutines(EngineHost host) => Step(host.Time.DeltaTime);

    public void Step(float deltaTime)
    {
        if (_running) return;
        _running = true;
        int n = _items.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = _items[i];
                if (a == null || a.IsDestroyed) continue;
                // Catching per animator lets the rest still step after one throws.
                try { a.Step(deltaTime); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        finally { _running = false; }
        if (_holes > 0) Compact();
    }

    void Compact()
    {
        // Live entries slide down in order: [A, null, B] becomes [A, B], and B's slot goes from 2
        // to 1.
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var a = _items[r];
            if (a == null) continue;
            a._slot = w;
            _items[w++] = a;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
