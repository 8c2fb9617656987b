using System.Numerics;

namespace WildVigil.Engine;

/// <summary>A line segment that development tools draw over the scene.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, float Until, int Frame);

/// <summary>
/// Debug lines, recorded per host so that they exist headless too (tests read them; a backend may draw
/// them). A line lasts for its duration in unscaled seconds, and at least for the frame it was drawn in.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public static class DebugDraw
{
    /// <summary>Oldest lines are dropped beyond this many, so a forgotten draw call cannot grow memory for ever.</summary>
    public const int MaxLines = 4096;

    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        if (!float.IsFinite(duration) || duration < 0f) duration = 0f;
        var rec = DebugLineRecorder.Install(host);
        rec.Add(new DebugLine(start, end, color, host.Time.UnscaledTime + duration, host.Time.FrameCount));
    }

    public static void Ray(Vector3 start, Vector3 direction, Color color, float duration = 0f) =>
        Line(start, start + direction, color, duration);

    /// <summary>
    /// The running host's debug-lines switch: whether development tools show the recorded lines (a window
    /// backend draws them over the scene) and whether code that draws lines on its own (projectile sweeps)
    /// records them; explicit <see cref="Line"/> calls always record. Per host and off by default; the
    /// window's debug-lines flag or setting switches it on at start, and the game may flip it at any time.
    /// </summary>
    public static bool Show
    {
        get => EngineHost.CurrentOrNull is { } host && IsShown(host);
        set
        {
            if (EngineHost.CurrentOrNull is { } host) SetShown(host, value);
        }
    }

    public static bool IsShown(EngineHost host) => host.DebugLines;

    public static void SetShown(EngineHost host, bool show) => host.DebugLines = show;

    /// <summary>The lines alive on the running host.</summary>
    public static IReadOnlyList<DebugLine> Lines =>
        (IReadOnlyList<DebugLine>?)EngineHost.CurrentOrNull?.GetSystem<DebugLineRecorder>()?.Lines ?? [];
}

internal sealed class DebugLineRecorder : IEngineSystem
{
    readonly List<DebugLine> _lines = new();

    public IReadOnlyList<DebugLine> Lines => _lines;

    public static DebugLineRecorder Install(EngineHost host)
    {
        var r = host.GetSystem<DebugLineRecorder>();
        if (r != null) return r;
        r = new DebugLineRecorder();
        host.AddSystem(r);
        return r;
    }

    public void Add(DebugLine line)
    {
        // Dropping a quarter at a time keeps a full recorder cheap (one shift per many lines, not per line).
        if (_lines.Count >= DebugDraw.MaxLines) _lines.RemoveRange(0, DebugDraw.MaxLines / 4);
        _lines.Add(line);
    }

    public void BeforeFrame(EngineHost host)
    {
        // Runs before the clock advances: a line survives the frame it was drawn in.
        float now = host.Time.UnscaledTime;
        int frame = host.Time.FrameCount;
        int w = 0;
        for (int r = 0; r < _lines.Count; r++)
        {
            var l = _lines[r];
            if (l.Frame < frame && l.Until <= now) continue;
            _lines[w++] = l;
        }
        _lines.RemoveRange(w, _lines.Count - w);
    }
}
