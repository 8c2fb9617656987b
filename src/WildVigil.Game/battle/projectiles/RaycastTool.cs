using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>Lends reusable 20-entry hit buffers, first in first out; buffers come back as they were used.</summary>
public static class RaycastHitPool
{
    public const int BufferSize = 20;
    static readonly Queue<RaycastHit[]> _raycastBuffer = new();

    internal static int Count => _raycastBuffer.Count;
    internal static void ClearForTests() => _raycastBuffer.Clear();

    public static RaycastHit[] GetRaycastHitBuff() =>
        _raycastBuffer.Count > 0 ? _raycastBuffer.Dequeue() : new RaycastHit[BufferSize];

    public static void RecycleRaycastHit(RaycastHit[] raycast) => _raycastBuffer.Enqueue(raycast);
}

/// <summary>Sorts the first entries of a hit buffer in place without allocating.</summary>
internal static class HitOrder
{
    /// <summary>
    /// Insertion sort: the physics layer already hands all-hits results over nearest first, so this is
    /// one pass; <see cref="Array.Sort{T}(T[], int, int, IComparer{T})"/> would allocate a delegate per call.
    /// </summary>
    public static void Sort(RaycastHit[] hits, int count, IComparer<RaycastHit> comparer)
    {
        for (int i = 1; i < count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(hits[j], h) > 0) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
    }
}

/// <summary>
/// Ray, capsule, box and sphere sweeps for the battle actors, shaped from the caller's colliders. Only
/// static operations; the class is instantiable solely so that a script patch can hook its constructor.
/// </summary>
[ScriptCallable]
[Patchable]
public partial class RaycastTool
{
    /// <summary>Orders hits nearer first; equal distances compare equal.</summary>
    public class RaycastHitComparer : IComparer<RaycastHit>
    {
        public static readonly RaycastHitComparer Instance = new();

        public int Compare(RaycastHit x, RaycastHit y) =>
            x.Distance < y.Distance ? -1 : x.Distance > y.Distance ? 1 : 0;
    }

    public RaycastTool()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    /// <summary>A ray half a unit above the ground from one point toward the other, heights ignored.</summary>
    public static bool CheckHitFromTo(Vector3 from, Vector3 to, int layerMask)
    {
        if (PatchSlots.CheckHitFromTo is { } p) return p(from, to, layerMask);
        var d = to - from;
        d.Y = 0;
        return Physics.Raycast(new Vector3(from.X, 0.5f, from.Z), d, d.Length(), layerMask);
    }

    public static bool CheckHitDirection(Vector3 from, Vector3 direction, float distance, int layerMask)
    {
        if (PatchSlots.CheckHitDirection is { } p) return p(from, direction, distance, layerMask);
        return Physics.Raycast(from, direction, distance, layerMask);
    }

    public static bool CapsuleCast(CapsuleCollider capsule, Vector3 dir, float maxDistance, int layerMask)
    {
        if (PatchSlots.CapsuleCast is { } p) return p(capsule, dir, maxDistance, layerMask);
        CapsuleSweep.Ends(capsule, false, out var p1, out var p2, out float r);
        return Physics.CapsuleCast(p1, p2, r, dir, maxDistance, layerMask);
    }

    public static bool CapsuleCastHit(CapsuleCollider capsule, Vector3 dir, out RaycastHit hitInfo, float maxDistance, int layerMask)
    {
        if (PatchSlots.CapsuleCastHit_CapsuleCollider_Vector3_refRaycastHit_float_int is { } p)
            return p(capsule, dir, out hitInfo, maxDistance, layerMask);
        CapsuleSweep.Ends(capsule, false, out var p1, out var p2, out float r);
        return Physics.CapsuleCast(p1, p2, r, dir, out hitInfo, maxDistance, layerMask);
    }

    public static bool CapsuleCastHit(CapsuleCollider capsule, Vector3 originOffset, Vector3 dir, out RaycastHit hitInfo, float maxDistance, int layerMask)
    {
        if (PatchSlots.CapsuleCastHit_CapsuleCollider_Vector3_Vector3_refRaycastHit_float_int is { } p)
            return p(capsule, originOffset, dir, out hitInfo, maxDistance, layerMask);
        CapsuleSweep.Ends(capsule, false, out var p1, out var p2, out float r);
        return Physics.CapsuleCast(p1 + originOffset, p2 + originOffset, r, dir, out hitInfo, maxDistance, layerMask);
    }

    public static int CapsuleCastHitAll(CapsuleCollider capsule, Vector3 dir, RaycastHit[] hitInfoBuffer, float maxDistance, int layerMask)
    {
        if (PatchSlots.CapsuleCastHitAll is { } p) return p(capsule, dir, hitInfoBuffer, maxDistance, layerMask);
        CapsuleSweep.Ends(capsule, true, out var p1, out var p2, out float r);
        return Physics.CapsuleCastAll(p1, p2, r, dir, hitInfoBuffer, maxDistance, layerMask);
    }

    public static bool BoxCast(BoxCollider box, Vector3 dir, float maxDistance, int layerMask)
    {
        if (PatchSlots.BoxCast is { } p) return p(box, dir, maxDistance, layerMask);
        var t = box.Transform;
        var s = t.LossyScale;
        var centre = t.Position + box.Center;
        var half = new Vector3(s.X * box.Size.X, s.Y * box.Size.Y, s.Z * box.Size.Z) / 2;
        return Physics.BoxCast(centre, half, dir, t.Rotation, maxDistance, layerMask);
    }

    public static int CheckSphereHitAll(Vector3 origin, Vector3 dir, float radius, float moveDis, RaycastHit[] hitInfoBuffer, int layerMask)
    {
        if (PatchSlots.CheckSphereHitAll is { } p) return p(origin, dir, radius, moveDis, hitInfoBuffer, layerMask);
        int n = Physics.SphereCastAll(origin, radius, dir, hitInfoBuffer, moveDis, layerMask);
        if (n > 1) HitOrder.Sort(hitInfoBuffer, n, RaycastHitComparer.Instance);
        return n;
    }
}

/// <summary>The capsule that the monster sweeps take from a capsule collider.</summary>
internal static class CapsuleSweep
{
    /// <summary>
    /// Upright whatever the object's rotation, sized by the world scale. The nearest-hit sweeps add the
    /// centre offset unscaled; the all-hits sweep scales it, which is what the melee reach was tuned with.
    /// </summary>
    public static void Ends(CapsuleCollider capsule, bool scaleCentre, out Vector3 p1, out Vector3 p2, out float radius)
    {
        var t = capsule.Transform;
        var s = t.LossyScale;
        var c = capsule.Center;
        var centre = t.Position + (scaleCentre ? new Vector3(c.X * s.X, c.Y * s.Y, c.Z * s.Z) : c);
        float half = s.Y * capsule.Height * 0.5f - s.Z * capsule.Radius;
        p1 = centre + new Vector3(0, half, 0);
        p2 = centre - new Vector3(0, half, 0);
        radius = s.Z * capsule.Radius;
    }
}
