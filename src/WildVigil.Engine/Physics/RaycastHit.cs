using System.Numerics;

namespace WildVigil.Engine;

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    /// <summary>World point of the contact on the hit collider.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal of the hit collider at the contact (opposite to the cast direction for a start overlap).</summary>
    public Vector3 Normal;

    /// <summary>How far the cast origin travelled along the direction before the contact (0 for a start overlap).</summary>
    public float Distance;

    public Collider? Collider;

    /// <summary>The transform of the hit collider's object.</summary>
    public readonly Transform? Transform => Collider?.Transform;

    public override readonly string ToString() => $"{Collider?.Name ?? "none"} at {Point} normal {Normal} distance {Distance}";
}
