using System.Numerics;

namespace WildVigil.Engine;

/// <summary>Surface queries against the running host's surfaces (the first built one under the point).</summary>
[WildVigil.Engine.Lua.ScriptCallable]
public static class Navigation
{
    /// <summary>The walkable point nearest <paramref name="position"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 position, out NavHit hit, float maxDistance)
    {
        var s = Surface(position);
        if (s == null) { hit = NavHit.None(position); return false; }
        return s.SamplePosition(position, out hit, maxDistance);
    }

    /// <summary>A straight walk on the surface; true when it is blocked before <paramref name="to"/>.</summary>
    public static bool Raycast(Vector3 from, Vector3 to, out NavHit hit)
    {
        var s = Surface(from);
        if (s == null) { hit = NavHit.None(from); return false; }
        return s.Raycast(from, to, out hit);
    }

    /// <summary>A path computed at once; false when it is invalid.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        var s = Surface(from);
        if (s == null) { path.Clear(); return false; }
        return s.CalculatePath(from, to, path) != NavPathStatus.Invalid;
    }

    /// <summary>Draws the surfaces' outlines and the agents' paths through the debug lines every frame.</summary>
    public static bool ShowDebug
    {
        get => NavigationSystem.Current?.ShowDebug ?? false;
        set
        {
            if (EngineHost.CurrentOrNull is { } host) NavigationSystem.Install(host).ShowDebug = value;
        }
    }

    /// <summary>Cells the agents' path searches may expand per frame (at least one search runs each frame).</summary>
    public static int PathBudget
    {
        get => NavigationSystem.Current?.PathBudget ?? 60_000;
        set
        {
            if (EngineHost.CurrentOrNull is { } host) NavigationSystem.Install(host).PathBudget = Math.Max(1, value);
        }
    }

    static NavSurface? Surface(Vector3 p) => NavigationSystem.Current?.SurfaceFor(p);
}
