using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;

/// <summary>Placement and hit helpers the flight strategies share.</summary>
internal static class FlyMove
{
    /// <summary>Turns toward p from the old position, then stands on p. A point that is not finite moves nothing.</summary>
    public static void To(Transform t, Vector3 p)
    {
        if (!Finite(p)) return;
        t.LookAt(p, Vector3.UnitY);
        t.Position = p;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The live pawn on the hit collider's own object, or null.</summary>
    public static PawnScript? Pawn(in RaycastHit hit)
    {
        var pawn = PawnTool.GetPawnScriptFromHitNode(hit.Transform);
        return EngineObjectExtention.IsNull(pawn) ? null : pawn;
    }

    /// <summary>A rotation about world up; a positive angle turns +z toward +x.</summary>
    public static Vector3 Yaw(Vector3 v, float degrees) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathEx.Deg2Rad));
}
