using System.Numerics;

namespace WildVigil.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One finger as seen in the current frame. Positions are screen pixels, origin bottom-left.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition, float deltaTime)
    {
        FingerId = fingerId;
        Phase = phase;
        Position = position;
        DeltaPosition = deltaPosition;
        DeltaTime = deltaTime;
    }

    public int FingerId { get; }
    public TouchPhase Phase { get; }
    public Vector2 Position { get; }
    /// <summary>Movement since the previous frame's position (zero in the frame the finger went down).</summary>
    public Vector2 DeltaPosition { get; }
    /// <summary>Seconds since the previous report of this finger.</summary>
    public float DeltaTime { get; }

    public override string ToString() => $"finger {FingerId} {Phase} at {Position} moved {DeltaPosition}";
}

/// <summary>
/// The touches of one host. Feeders (tests, the mouse adapter, a backend) report raw finger changes at any
/// time; at the start of each frame they become this frame's touches: Began and Ended last exactly one
/// frame, a held finger is Moved when its position changed since the last frame and Stationary otherwise.
/// A finger pressed and released between two frames still shows Began in one frame and Ended in the next.
/// With multi-touch off only the first finger down is reported; others are ignored until they lift.
/// </summary>
public sealed class TouchState
{
    sealed class Finger
    {
        public int Id;
        public Vector2 Position, Reported;
        public bool BeganReported, Ended, Cancelled, Ignored;
        public float LastTime;
        public readonly Queue<(Kind kind, Vector2 pos)> Pending = new();
    }

    enum Kind { Down, Move, Up, Cancel }

    readonly EngineHost _host;
    readonly List<Finger> _fingers = new();
    readonly List<Touch> _touches = new();
    readonly HashSet<int> _idsThisFrame = new();

    TouchState(EngineHost host)
    {
        _host = host;
        host.AddSystem(new TouchSystem());
    }

    public static TouchState For(EngineHost host) => HostLocal<TouchState>.Get(host, static h => new TouchState(h));

    public bool MultiTouchEnabled { get; set; } = true;

    public bool TouchSupported { get; set; } = true;

    public int TouchCount => _touches.Count;

    public IReadOnlyList<Touch> Touches => _touches;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} asked for, {_touches.Count} present.");
        return _touches[index];
    }

    // ------------------------------------------------------------ feeding

    /// <summary>A finger went down. A finger id already down is first lifted at its last position.</summary>
    public void Press(int fingerId, Vector2 position)
    {
        var f = FindLive(fingerId);
        f?.Pending.Enqueue((Kind.Up, f.Pending.Count > 0 ? LastQueued(f) : f.Position));
        f = new Finger { Id = fingerId, Position = position };
        f.Pending.Enqueue((Kind.Down, position));
        _fingers.Add(f);
    }

    /// <summary>A held finger moved to a position. Unknown fingers are ignored.</summary>
    public void MoveTo(int fingerId, Vector2 position)
    {
        var f = FindLive(fingerId);
        f?.Pending.Enqueue((Kind.Move, position));
    }

    /// <summary>A finger lifted (at its last position when none is given).</summary>
    public void Release(int fingerId, Vector2? position = null)
    {
        var f = FindLive(fingerId);
        if (f == null) return;
        f.Pending.Enqueue((Kind.Up, position ?? (f.Pending.Count > 0 ? LastQueued(f) : f.Position)));
    }

    /// <summary>The system took a finger away (for example the window lost focus).</summary>
    public void Cancel(int fingerId)
    {
        var f = FindLive(fingerId);
        f?.Pending.Enqueue((Kind.Cancel, f.Pending.Count > 0 ? LastQueued(f) : f.Position));
    }

    public void CancelAll()
    {
        foreach (var f in _fingers.ToArray()) Cancel(f.Id);
    }

    /// <summary>True while the finger is down or waits to be reported.</summary>
    public bool IsDown(int fingerId) => FindLive(fingerId) != null;

    static Vector2 LastQueued(Finger f)
    {
        Vector2 p = f.Position;
        foreach (var e in f.Pending) p = e.pos;
        return p;
    }

    Finger? FindLive(int id)
    {
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (f.Id != id) continue;
            bool endQueued = false;
            foreach (var e in f.Pending) if (e.kind is Kind.Up or Kind.Cancel) endQueued = true;
            return f.Ended || endQueued ? null : f;
        }
        return null;
    }

    // ------------------------------------------------------------ the frame's touches

    internal void BuildFrame()
    {
        float now = _host.Time.RealtimeSinceStartup;
        _fingers.RemoveAll(f => f.Ended);
        _touches.Clear();
        _idsThisFrame.Clear();
        bool anyLive = false;
        foreach (var f in _fingers)
        {
            if (f.Ended) continue;
            TouchPhase phase;
            if (!f.BeganReported)
            {
                // A finger id pressed again while its previous press still ends this frame begins next frame.
                if (f.Pending.Count == 0 || _idsThisFrame.Contains(f.Id)) continue;
                var first = f.Pending.Dequeue();
                f.Position = first.pos;
                f.Reported = first.pos;
                f.BeganReported = true;
                f.LastTime = now;
                f.Ignored = !MultiTouchEnabled && anyLive;
                phase = TouchPhase.Began;
                if (!f.Ignored) _touches.Add(new Touch(f.Id, phase, f.Position, Vector2.Zero, 0f));
                anyLive |= !f.Ignored;
                _idsThisFrame.Add(f.Id);
                continue;
            }
            // Apply moves up to (not past) an end, which needs a frame of its own.
            bool ended = false, cancelled = false;
            while (f.Pending.Count > 0)
            {
                var e = f.Pending.Peek();
                if (e.kind == Kind.Down) break;
                f.Pending.Dequeue();
                f.Position = e.pos;
                if (e.kind == Kind.Up) { ended = true; break; }
                if (e.kind == Kind.Cancel) { cancelled = true; break; }
            }
            var delta = f.Position - f.Reported;
            phase = cancelled ? TouchPhase.Cancelled : ended ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            float dt = now - f.LastTime;
            f.LastTime = now;
            f.Reported = f.Position;
            if (ended || cancelled) { f.Ended = true; f.Cancelled = cancelled; }
            _idsThisFrame.Add(f.Id);
            if (f.Ignored) continue;
            anyLive = true;
            _touches.Add(new Touch(f.Id, phase, f.Position, delta, dt));
        }
    }

    sealed class TouchSystem : IEngineSystem
    {
        public int Order => -100;
        public void BeforeFrame(EngineHost host) => For(host).BuildFrame();
    }
}

/// <summary>Static access to the running host's touches.</summary>
public static class TouchInput
{
    static TouchState S => TouchState.For(EngineHost.Current);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    public static bool TouchSupported => S.TouchSupported;
}
