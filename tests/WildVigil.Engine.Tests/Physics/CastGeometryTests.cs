/*
 * Checks single casts of a ray, sphere, capsule and box through the physics API against contacts
 * worked out by hand. Each row carries one delegate that builds a target and one that casts along
 * +z. The test opens a host, builds the target, casts, then compares collider, distance, normal
 * and point. A second table holds casts that pass just outside a shape or stop just short of it
 * and must find nothing. The last test compares the all-hits sphere cast with the nearest-hit form
 * over three colliders in a line.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Physics;

using Phys = WildVigil.Engine.Physics;

/// <summary>Hit distance, point and normal of each cast shape against each collider shape, against hand-computed values.</summary>
public class CastGeometryTests
{
    /// <summary>
    /// The face of the turned box that the casts meet has the unit normal (S, 0, -S), halfway
    /// between +x and -z.
    /// </summary>
    const float S = 0.70710678f; // sin 45
    static readonly Vector3 Fwd = Vector3.UnitZ;

    /// <summary>
    /// Target and Cast are delegates so that nothing is built or cast until the test has opened its
    /// host. A null Point skips the point comparison, and Check lists the coordinates of Point that
    /// are compared.
    /// </summary>
    public sealed record Row(string Name, Func<GameObject> Target, Func<(bool hit, RaycastHit h)> Cast, float Distance, Vector3? Point, Vector3 Normal,
                             string Check = "xyz")
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the delegates and vectors too,
        /// so a row shows up by its case name.
        /// </summary>
        public override string ToString() => Name;
    }

    static GameObject Sphere(Vector3 at, float r)
    {
        var go = new GameObject("sphere");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = r;
        return go;
    }

    /// <summary>
    /// Size is the full edge length before scaling, and center is in local space, so scale
    /// stretches it too. With size 1, scale 2 and centre (0, 0, 1) at z = 10, the box's middle lies
    /// at z = 12 and its near face at 11.
    /// </summary>
    static GameObject Box(Vector3 at, Vector3 size, Vector3? scale = null, float yawDeg = 0f, Vector3? center = null)
    {
        var go = new GameObject("box");
        go.Transform.Position = at;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.Transform.Rotation = MathEx.Euler(0, yawDeg, 0);
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        if (center.HasValue) b.Center = center.Value;
        return go;
    }

    /// <summary>
    /// The height h includes both rounded ends and runs along local y. Radius 0.5 and height 3
    /// leave cap centres at y = -1 and 1. A roll of 90 degrees lays the axis along x, and a scale
    /// of 2 across the axis doubles the radius.
    /// </summary>
    static GameObject Capsule(Vector3 at, float r, float h, Vector3? scale = null, float rollDeg = 0f)
    {
        var go = new GameObject("capsule");
        go.Transform.Position = at;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.Transform.Rotation = MathEx.Euler(0, 0, rollDeg);
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = r;
        c.Height = h;
        return go;
    }

    /// <summary>
    /// These wrappers turn the bool and out parameter into one tuple, so that a table row can state
    /// its cast as a single expression. The range of 100 reaches well past the targets near z = 10.
    /// </summary>
    static (bool, RaycastHit) Ray(Vector3 o) { bool b = Phys.Raycast(o, Fwd, out var h, 100f); return (b, h); }
    static (bool, RaycastHit) SphereCast(Vector3 o, float r) { bool b = Phys.SphereCast(o, r, Fwd, out var h, 100f); return (b, h); }
    static (bool, RaycastHit) CapsuleCast(Vector3 a, Vector3 b, float r) { bool x = Phys.CapsuleCast(a, b, r, Fwd, out var h, 100f); return (x, h); }
    /// <summary>
    /// Takes half extents, unlike Box above, which takes full edge lengths: a half of 1 here
    /// matches a size of 2 there.
    /// </summary>
    static (bool, RaycastHit) BoxCast(Vector3 c, Vector3 half, float yawDeg = 0f)
    {
        bool b = Phys.BoxCast(c, half, Fwd, out var h, MathEx.Euler(0, yawDeg, 0), 100f);
        return (b, h);
    }

    static readonly Vector3 Z10 = new(0, 0, 10);
    /// <summary>
    /// The near pole is at z = 9. A ray at x = 0.6 meets the surface at depth 0.8 before the
    /// centre, hence 9.2.
    /// </summary>
    static GameObject Sph() => Sphere(Z10, 1f);
    /// <summary>
    /// Spans -1 to 1 in x and y and 9 to 11 in z.
    /// </summary>
    static GameObject Cube() => Box(Z10, new Vector3(2));
    // Size 1 stretched to (2, 1, 2) and turned 45 degrees about up: a diamond in plan, 1 high.
    static GameObject Diamond() => Box(Z10, Vector3.One, new Vector3(2, 1, 2), 45f);
    /// <summary>
    /// The side faces the cast at z = 9.5. At y = 1.3 a ray is 0.3 above the upper cap centre, so
    /// it meets the cap 0.4 before z = 10, at 9.6.
    /// </summary>
    static GameObject Cap() => Capsule(Z10, 0.5f, 3f);

    /// <summary>
    /// Distance is how far the cast shape travels, while Point lies on the collider. For
    /// "sphere/box edge" the centre runs 0.3 outside the edge at x = 1, so a radius of 0.5 touches
    /// 0.4 before z = 9: distance 8.6, normal (0.3, 0, -0.4) / 0.5. On the diamond, whose half
    /// diagonal is 1.4142, a radius of 0.5 touches the slanted face 0.7071 earlier, which gives the
    /// 2.1213 in those rows.
    /// </summary>
    public static TheoryData<Row> Rows() => new()
    {
        // ray
        new("ray/sphere centre", Sph, () => Ray(Vector3.Zero), 9f, new(0, 0, 9), new(0, 0, -1)),
        new("ray/sphere offset", Sph, () => Ray(new(0.6f, 0, 0)), 9.2f, new(0.6f, 0, 9.2f), new(0.6f, 0, -0.8f)),
        new("ray/box face", Cube, () => Ray(new(0.3f, 0.2f, 0)), 9f, new(0.3f, 0.2f, 9), new(0, 0, -1)),
        new("ray/box scaled", () => Box(Z10, Vector3.One, new(2, 4, 2)), () => Ray(new(0, 1.5f, 0)), 9f, new(0, 1.5f, 9), new(0, 0, -1)),
        new("ray/box scaled centre offset", () => Box(Z10, Vector3.One, new(2, 2, 2), 0f, new(0, 0, 1)), () => Ray(Vector3.Zero), 11f, new(0, 0, 11), new(0, 0, -1)),
        new("ray/box turned and scaled", Diamond, () => Ray(new(0.2f, 0, 0)), 10f + 0.2f - 1.4142136f, new(0.2f, 0, 10f + 0.2f - 1.4142136f), new(S, 0, -S)),
        new("ray/capsule side", Cap, () => Ray(new(0, 0.5f, 0)), 9.5f, new(0, 0.5f, 9.5f), new(0, 0, -1)),
        new("ray/capsule cap", Cap, () => Ray(new(0, 1.3f, 0)), 9.6f, new(0, 1.3f, 9.6f), new(0, 0.6f, -0.8f)),
        new("ray/capsule rolled", () => Capsule(Z10, 0.5f, 3f, null, 90f), () => Ray(new(1.3f, 0, 0)), 9.6f, new(1.3f, 0, 9.6f), new(0.6f, 0, -0.8f)),
        new("ray/capsule scaled", () => Capsule(Z10, 0.5f, 3f, new(2, 1, 1)), () => Ray(Vector3.Zero), 9f, new(0, 0, 9), new(0, 0, -1)),
        // sphere cast
        new("sphere/sphere centre", Sph, () => SphereCast(Vector3.Zero, 0.5f), 8.5f, new(0, 0, 9), new(0, 0, -1)),
        new("sphere/sphere offset", Sph, () => SphereCast(new(1.2f, 0, 0), 0.5f), 9.1f, new(0.8f, 0, 9.4f), new(0.8f, 0, -0.6f)),
        new("sphere/box face", Cube, () => SphereCast(Vector3.Zero, 0.5f), 8.5f, new(0, 0, 9), new(0, 0, -1)),
        new("sphere/box edge", Cube, () => SphereCast(new(1.3f, 0, 0), 0.5f), 8.6f, new(1, 0, 9), new(0.6f, 0, -0.8f)),
        new("sphere/box turned and scaled", Diamond, () => SphereCast(new(0.6f, 0, 0), 0.5f), 10.6f - 2.1213203f, new(0.6f - 0.35355339f, 0, 10.6f - 2.1213203f + 0.35355339f), new(S, 0, -S)),
        new("sphere/capsule", Cap, () => SphereCast(Vector3.Zero, 0.5f), 9f, new(0, 0, 9.5f), new(0, 0, -1)),
        new("sphere/capsule cap", Cap, () => SphereCast(new(0, 1.6f, 0), 0.5f), 9.2f, new(0, 1.3f, 9.6f), new(0, 0.6f, -0.8f)),
        // capsule cast (end points in either order, or equal)
        new("capsule/sphere", Sph, () => CapsuleCast(new(0, -1, 0), new(0, 1, 0), 0.5f), 8.5f, new(0, 0, 9), new(0, 0, -1)),
        new("capsule/sphere end", () => Sphere(new(0, 1.9f, 10), 1f), () => CapsuleCast(new(0, 1, 0), new(0, -1, 0), 0.5f), 8.8f, new(0, 1.3f, 9.2f), new(0, -0.6f, -0.8f)),
        new("capsule/sphere equal ends", Sph, () => CapsuleCast(Vector3.Zero, Vector3.Zero, 0.5f), 8.5f, new(0, 0, 9), new(0, 0, -1)),
        new("capsule/box", Cube, () => CapsuleCast(new(0, -1, -1), new(0, 1, 1), 0.5f), 7.5f, new(0, 1, 9), new(0, 0, -1)),
        new("capsule/box turned and scaled", Diamond, () => CapsuleCast(new(0.6f, -0.2f, 0), new(0.6f, 0.2f, 0), 0.5f), 10.6f - 2.1213203f, new(0.6f - 0.35355339f, 0, 10.6f - 2.1213203f + 0.35355339f), new(S, 0, -S), "xz"),
        new("capsule/capsule crossed", Cap, () => CapsuleCast(new(-1, 0, 0), new(1, 0, 0), 0.5f), 9f, new(0, 0, 9.5f), new(0, 0, -1)),
        // box cast
        new("box/sphere", Sph, () => BoxCast(Vector3.Zero, new(1, 1, 1)), 8f, new(0, 0, 9), new(0, 0, -1)),
        new("box turned/sphere", Sph, () => BoxCast(Vector3.Zero, new(1, 1, 1), 45f), 9f - 1.4142136f, new(0, 0, 9), new(0, 0, -1)),
        new("box/box face", Cube, () => BoxCast(Vector3.Zero, new(0.5f, 0.5f, 0.5f)), 8.5f, new(0, 0, 9), new(0, 0, -1), "z"),
        new("box/box turned and scaled", Diamond, () => BoxCast(Vector3.Zero, new(0.5f, 0.4f, 0.5f)), 10f - 1.4142136f - 0.5f, new(0, 0, 10f - 1.4142136f), new(0, 0, -1), "xz"),
        new("box/capsule", Cap, () => BoxCast(Vector3.Zero, new(0.5f, 0.5f, 0.5f)), 9f, new(0, 0, 9.5f), new(0, 0, -1), "xz"),
        new("box turned/capsule", Cap, () => BoxCast(Vector3.Zero, new(0.5f, 0.5f, 0.5f), 45f), 9.5f - 0.70710678f, new(0, 0, 9.5f), new(0, 0, -1), "xz"),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Nearest_hit_matches_hand_computed_contact(Row row)
    {
        // The host comes first and is disposed last, so the target is built and the cast run while
        // it is alive.
        using var th = new TestHost();
        var target = row.Target();
        var (hit, h) = row.Cast();
        Assert.True(hit, row.Name);
        // Compared by reference: the hit must name the very component on the target, not an equal
        // one.
        Assert.Same(target.GetComponent<Collider>(), h.Collider);
        Assert.Same(target.Transform, h.Transform);
        Assert.Equal(row.Distance, h.Distance, 3e-4f);
        // Directions get a looser tolerance than distances and points.
        Near(row.Normal, h.Normal, 2e-3f);
        if (row.Point is { } p)
        {
            // Where the contact is a line or a face, only the coordinates it fixes are compared.
            if (row.Check.Contains('x')) Assert.Equal(p.X, h.Point.X, 3e-4f);
            if (row.Check.Contains('y')) Assert.Equal(p.Y, h.Point.Y, 3e-4f);
            if (row.Check.Contains('z')) Assert.Equal(p.Z, h.Point.Z, 3e-4f);
        }
        // Near would let the length drift by up to 2e-3; this holds the normal to unit length
        // within 1e-4.
        Assert.Equal(1f, h.Normal.Length(), 1e-4f);
    }

    /// <summary>
    /// Each case is just past the limit of contact. The scaled box is 2 high from its centre and
    /// the ray passes at 2.1; a sphere of radius 0.5 beside the edge at x = 1 clears it from 1.5
    /// on; the last cast would touch at 8.5 but may travel only 8.49.
    /// </summary>
    public static TheoryData<string, Func<GameObject>, Func<(bool, RaycastHit)>> Misses() => new()
    {
        { "ray above scaled box", () => Box(Z10, Vector3.One, new(2, 4, 2)), () => Ray(new(0, 2.1f, 0)) },
        { "ray above diamond", Diamond, () => Ray(new(0, 0.6f, 0)) },
        { "ray beside capsule", Cap, () => Ray(new(0.51f, 0, 0)) },
        { "sphere beside box edge", Cube, () => SphereCast(new(1.51f, 0, 0), 0.5f) },
        { "capsule above sphere", () => Sphere(new(0, 3.1f, 10), 1f), () => CapsuleCast(new(0, -1, 0), new(0, 1, 0), 0.5f) },
        { "box beside capsule", Cap, () => BoxCast(new(1.01f, 0, 0), new(0.5f, 0.5f, 0.5f)) },
        { "sphere beyond the distance", Sph, () => { bool b = Phys.SphereCast(Vector3.Zero, 0.5f, Fwd, out var h, 8.49f); return (b, h); } },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Near_misses_give_no_hit(string name, Func<GameObject> target, Func<(bool, RaycastHit)> cast)
    {
        using var th = new TestHost();
        // The returned object is not needed, since creating it is enough to put its collider in
        // the scene.
        target();
        var (hit, _) = cast();
        Assert.False(hit, name);
    }

    [Fact]
    public void All_hits_form_agrees_with_nearest_and_reports_each_collider_once()
    {
        using var th = new TestHost();
        var a = Sphere(new(0, 0, 5), 1f);
        var b = Box(new(0, 0, 10), new Vector3(2));
        var c = Capsule(new(0, 0, 15), 0.5f, 3f);
        // Eight entries for three colliders, so a collider reported twice would raise the count
        // instead of being cut off.
        var buf = new RaycastHit[8];
        int n = Phys.SphereCastAll(Vector3.Zero, 0.5f, Fwd, buf, 100f);
        Assert.Equal(3, n);
        // Sorted here so that this test depends on the set of hits and not on their order in the
        // buffer.
        var byDist = buf.Take(n).OrderBy(h => h.Distance).ToArray();
        Assert.Equal([a.GetComponent<Collider>(), b.GetComponent<Collider>(), c.GetComponent<Collider>()], byDist.Select(h => h.Collider));
        // The centres are at 5, 10 and 15; subtracting the collider's reach and the cast radius
        // gives 5 - 1 - 0.5, 10 - 1 - 0.5 and 15 - 0.5 - 0.5. Rounding allows the exact comparison
        // of sequences.
        Assert.Equal([3.5f, 8.5f, 14f], byDist.Select(h => MathF.Round(h.Distance, 3)));
        Assert.True(Phys.SphereCast(Vector3.Zero, 0.5f, Fwd, out var nearest, 100f));
        Assert.Equal(3.5f, nearest.Distance, 1e-4f);
    }

    /// <summary>
    /// Only the expected vector is normalised, so an actual normal of the wrong length counts as an
    /// error. A zero expected vector becomes NaN and fails the assertion.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tol)
    {
        var e = Vector3.Normalize(expected);
        Assert.True((e - actual).Length() <= tol, $"expected {e}, got {actual}");
    }
}
