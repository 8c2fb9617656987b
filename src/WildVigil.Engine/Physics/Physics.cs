using System.Numerics;

namespace WildVigil.Engine;

/// <summary>
/// Ray, shape-cast and overlap queries against the colliders of the running host.
/// Rules shared by every query:
/// <list type="bullet">
/// <item>layerMask bit n stands for layer n; -1 takes every layer. Trigger colliders are hit like any other.</item>
/// <item>The direction is normalised here; a zero or non-finite direction, a distance that is not
/// greater than 0 (or NaN), or a non-finite origin gives no hit. Nothing throws or returns NaN.</item>
/// <item>Disabled colliders and colliders of inactive objects are ignored.</item>
/// <item>Rays never hit a collider they start inside. Bool and nearest-hit casts ignore colliders the
/// cast shape starts in. All-hits casts report those at distance 0 with the normal opposite to the
/// direction and a contact point shared by the collider and the start shape.</item>
/// <item>All-hits forms write at most the buffer's length and return the count, sorted nearest first,
/// without allocating; when more colliders are swept than the buffer holds, the nearest are kept.
/// A hit's distance is how far the cast origin moved until the contact.</item>
/// </list>
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>See <see cref="PhysicsWorld.AutoSyncTransforms"/>. On by default.</summary>
    public static bool AutoSyncTransforms
    {
        get => PhysicsWorld.Current?.AutoSyncTransforms ?? true;
        set => PhysicsWorld.Install(EngineHost.Current).AutoSyncTransforms = value;
    }

    /// <summary>Takes in moved transforms and changed colliders now.</summary>
    public static void SyncTransforms() => PhysicsWorld.Current?.SyncTransforms();

    // ------------------------------------------------------------------ rays

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Any(Shape.Sphere(origin, 0f), direction, maxDistance, layerMask, true);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Nearest(Shape.Sphere(origin, 0f), direction, maxDistance, layerMask, true, out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        All(Shape.Sphere(origin, 0f), direction, maxDistance, layerMask, true, results);

    // ------------------------------------------------------------------ sphere casts

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        ValidRadius(radius) && Any(Shape.Sphere(origin, radius), direction, maxDistance, layerMask, false);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        return ValidRadius(radius) && Nearest(Shape.Sphere(origin, radius), direction, maxDistance, layerMask, false, out hit);
    }

    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return ValidRadius(radius) ? All(Shape.Sphere(origin, radius), direction, maxDistance, layerMask, false, results) : 0;
    }

    // ------------------------------------------------------------------ capsule casts (end points in either order, or equal)

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        ValidRadius(radius) && Finite(point2) && Any(Shape.Capsule(point1, point2, radius), direction, maxDistance, layerMask, false);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        return ValidRadius(radius) && Finite(point2) && Nearest(Shape.Capsule(point1, point2, radius), direction, maxDistance, layerMask, false, out hit);
    }

    public static int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return ValidRadius(radius) && Finite(point2) ? All(Shape.Capsule(point1, point2, radius), direction, maxDistance, layerMask, false, results) : 0;
    }

    // ------------------------------------------------------------------ box casts

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        MakeBox(center, halfExtents, orientation, out var box) && Any(box, direction, maxDistance, layerMask, false);

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        return MakeBox(center, halfExtents, orientation, out var box) && Nearest(box, direction, maxDistance, layerMask, false, out hit);
    }

    public static int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return MakeBox(center, halfExtents, orientation, out var box) ? All(box, direction, maxDistance, layerMask, false, results) : 0;
    }

    // ------------------------------------------------------------------ overlaps (touching counts)

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers) =>
        ValidRadius(radius) ? OverlapList(Shape.Sphere(position, radius), layerMask) : [];

    public static int OverlapSphere(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return ValidRadius(radius) ? OverlapInto(Shape.Sphere(position, radius), layerMask, results) : 0;
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers) =>
        MakeBox(center, halfExtents, orientation, out var box) ? OverlapList(box, layerMask) : [];

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return MakeBox(center, halfExtents, orientation, out var box) ? OverlapInto(box, layerMask, results) : 0;
    }

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers) =>
        ValidRadius(radius) && Finite(point0) && Finite(point1) ? OverlapList(Shape.Capsule(point0, point1, radius), layerMask) : [];

    public static int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return ValidRadius(radius) && Finite(point0) && Finite(point1) ? OverlapInto(Shape.Capsule(point0, point1, radius), layerMask, results) : 0;
    }

    // ------------------------------------------------------------------ plumbing

    static bool ValidRadius(float r) => float.IsFinite(r) && r >= 0f;

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool MakeBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, out Shape box)
    {
        box = default;
        if (!Finite(center) || !Finite(halfExtents)) return false;
        if (!float.IsFinite(orientation.X) || !float.IsFinite(orientation.Y) || !float.IsFinite(orientation.Z) || !float.IsFinite(orientation.W))
            return false;
        float len = orientation.Length();
        var q = len < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(orientation);
        box = Shape.Box(center, Vector3.Abs(halfExtents), q);
        return true;
    }

    static bool Prepare(in Shape shape, ref Vector3 direction, float maxDistance, out PhysicsWorld? world)
    {
        world = null;
        if (!(maxDistance > 0f) || !Finite(shape.A) || !Finite(direction)) return false;
        direction = MathEx.SafeNormalize(direction);
        if (direction == Vector3.Zero) return false;
        world = PhysicsWorld.Current;
        return world != null;
    }

    static bool Any(in Shape shape, Vector3 direction, float maxDistance, int mask, bool ray)
    {
        if (!Prepare(shape, ref direction, maxDistance, out var w)) return false;
        return w!.Cast(shape, direction, maxDistance, mask, PhysicsWorld.CastMode.Any, ray, default, out _) > 0;
    }

    static bool Nearest(in Shape shape, Vector3 direction, float maxDistance, int mask, bool ray, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(shape, ref direction, maxDistance, out var w)) return false;
        return w!.Cast(shape, direction, maxDistance, mask, PhysicsWorld.CastMode.Nearest, ray, default, out hit) > 0;
    }

    static int All(in Shape shape, Vector3 direction, float maxDistance, int mask, bool ray, RaycastHit[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Prepare(shape, ref direction, maxDistance, out var w)) return 0;
        return w!.Cast(shape, direction, maxDistance, mask, PhysicsWorld.CastMode.All, ray, results, out _);
    }

    static Collider[] OverlapList(in Shape shape, int mask)
    {
        if (!Finite(shape.A)) return [];
        var w = PhysicsWorld.Current;
        if (w == null) return [];
        var list = w.Scratch;
        w.Overlap(shape, mask, default, list);
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    static int OverlapInto(in Shape shape, int mask, Collider[] results)
    {
        if (!Finite(shape.A)) return 0;
        var w = PhysicsWorld.Current;
        return w == null ? 0 : w.Overlap(shape, mask, results, null);
    }
}
