using System.Numerics;

namespace WildVigil.Engine;

/// <summary>The answer of a surface query: sampling, a straight ray on the surface.</summary>
[WildVigil.Engine.Lua.ScriptCallable]
public readonly struct NavHit
{
    public readonly bool Hit;
    public readonly Vector3 Position;
    public readonly Vector3 Normal;
    public readonly float Distance;
    /// <summary>Cell index of the position (-1 outside the grid).</summary>
    public readonly int Cell;

    public NavHit(bool hit, Vector3 position, Vector3 normal, float distance, int cell)
    {
        Hit = hit; Position = position; Normal = normal; Distance = distance; Cell = cell;
    }

    internal static NavHit None(Vector3 p) => new(false, p, Vector3.Zero, float.PositiveInfinity, -1);
}

internal static class NavVectorExtensions
{
    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
