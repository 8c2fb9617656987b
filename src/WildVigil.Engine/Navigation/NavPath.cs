using System.Numerics;

namespace WildVigil.Engine;

/// <summary>Complete: ends at the goal. Partial: ends at the reachable cell closest to a cut-off goal. Invalid: no path.</summary>
public enum NavPathStatus { Complete, Partial, Invalid }

/// <summary>
/// A path on the surface: its corners from the start to the end point, straight walkable segments in
/// between. Reused by its owner, so a query fills it without allocating.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class NavPath
{
    internal readonly List<Vector3> _corners = new();

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public IReadOnlyList<Vector3> Corners => _corners;

    public int CornerCount => _corners.Count;

    /// <summary>Sum of the segment lengths (+infinity for an invalid path).</summary>
    public float Length
    {
        get
        {
            if (Status == NavPathStatus.Invalid) return float.PositiveInfinity;
            float sum = 0f;
            for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal void CopyFrom(NavPath other)
    {
        _corners.Clear();
        _corners.AddRange(other._corners);
        Status = other.Status;
    }
}
