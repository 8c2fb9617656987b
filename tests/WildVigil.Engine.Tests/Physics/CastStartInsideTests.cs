/*
 * Tests the narrow phase directly on shapes, with no host or game objects. The first test checks
 * sphere overlap on both sides of the sum of the radii. The second runs casts whose shape already
 * overlaps the target and requires the outcome StartsInside, distance zero, a normal opposite to
 * the cast direction and a point common to both shapes. Its cases are looked up by name in a
 * table.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Physics;

/// <summary>Sphere overlap with radii that do not add up to 1, and the contact reported when a cast starts inside.</summary>
public class CastStartInsideTests
{
    /// <summary>
    /// The limit is the sum of the radii: 0.2 and 0.3 meet up to 0.5 apart, so 0.45 overlaps and
    /// 0.6 does not. The touching case uses values that floats hold exactly, so rounding cannot tip
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, 1.9f, true)]
    [InlineData(0.5f, 1.5f, 2.1f, false)]
    [InlineData(0.2f, 0.3f, 0.45f, true)]
    [InlineData(0.2f, 0.3f, 0.6f, false)]   // apart by more than the radii, though less than 1
    [InlineData(0.25f, 0.25f, 0.5f, true)]  // touching counts
    [InlineData(2f, 3f, 4.9f, true)]
    [InlineData(2f, 3f, 5.1f, false)]
    public void Spheres_overlap_within_the_sum_of_their_radii(float ra, float rb, float apart, bool overlaps)
    {
        // The centres differ in x alone, so their distance is apart, and they sit off the origin
        // so that position has to be taken into account.
        var a = Shape.Sphere(new Vector3(1, 2, 3), ra);
        var b = Shape.Sphere(new Vector3(1 + apart, 2, 3), rb);
        Assert.Equal(overlaps, Narrow.Overlaps(a, b));
        // The answer must not depend on which shape comes first.
        Assert.Equal(overlaps, Narrow.Overlaps(b, a));
    }

    /// <summary>
    /// Chosen askew to the cases' surfaces, so a surface normal cannot pass for the reversed
    /// direction. For the sphere across the box face the surface normal would be +x, while the
    /// expected one is (0, -0.6, -0.8).
    /// </summary>
    static readonly Vector3 Dir = Vector3.Normalize(new Vector3(0, 0.6f, 0.8f));
    /// <summary>
    /// Half extents of 1, so the box spans -1 to 1. This field and the next must stay above the
    /// table of cases, because static initialisers run in textual order and the table copies their
    /// values.
    /// </summary>
    static readonly Shape UnitBox = Shape.Box(Vector3.Zero, Vector3.One, Quaternion.Identity);
    static readonly Shape Upright = Shape.Capsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 1f);

    // Each point lies in both shapes: on the collider's surface when the start shape's centre is outside it,
    // at that centre when it is inside.
    static readonly Dictionary<string, (Shape cast, Shape target, Vector3 point)> Cases = new()
    {
        ["sphere across a sphere's surface"] = (Shape.Sphere(Vector3.Zero, 0.5f), Shape.Sphere(new(1.2f, 0, 0), 1f), new(0.2f, 0, 0)),
        ["sphere centred inside a sphere"] = (Shape.Sphere(new(0.5f, 0, 0), 0.25f), Shape.Sphere(Vector3.Zero, 1f), new(0.5f, 0, 0)),
        ["concentric spheres"] = (Shape.Sphere(new(1, 1, 1), 0.3f), Shape.Sphere(new(1, 1, 1), 2f), new(1, 1, 1)),
        ["sphere across a capsule's side"] = (Shape.Sphere(new(1.2f, 0, 0), 0.5f), Upright, new(1, 0, 0)),
        ["sphere centred inside a capsule"] = (Shape.Sphere(new(0.3f, 0.5f, 0), 0.1f), Upright, new(0.3f, 0.5f, 0)),
        ["sphere centred on a capsule's axis"] = (Shape.Sphere(new(0, 0.5f, 0), 0.1f), Upright, new(0, 0.5f, 0)),
        ["ray from inside a box"] = (Shape.Sphere(new(0.2f, 0.3f, 0), 0f), UnitBox, new(0.2f, 0.3f, 0)),
        ["sphere across a box face"] = (Shape.Sphere(new(1.5f, 0, 0), 1f), UnitBox, new(1, 0, 0)),
        ["capsule across a sphere"] = (Shape.Capsule(new(0, -1, 0), new(0, 1, 0), 0.5f), Shape.Sphere(new(1.2f, 0.5f, 0), 1f), new(0.2f, 0.5f, 0)),
    };

    /// <summary>
    /// Hands out only the names; the test looks up the shapes itself, so each case is identified by
    /// a plain string.
    /// </summary>
    public static TheoryData<string> Starts => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_cast_that_starts_inside_reports_a_common_point_at_distance_zero_facing_back(string what)
    {
        // In the first case the target's centre is at x = 1.2 with radius 1, so its surface point
        // nearest the start centre is at 0.2. In the second the start centre at 0.5 is already
        // inside, so the point is that centre.
        var (cast, target, point) = Cases[what];
        var outcome = Narrow.Cast(cast, Dir, 10f, target, out float distance, out var p, out var n);
        // A start overlap is an outcome of its own, distinct from Hit even though the distance is
        // zero.
        Assert.Equal(CastOutcome.StartsInside, outcome);
        Assert.Equal(0f, distance);
        Assert.True(Vector3.Distance(point, p) < 1e-5f, $"{what}: point {p}, expected {point}");
        Assert.True(Vector3.Distance(-Dir, n) < 1e-6f, $"{what}: normal {n}");
    }
}
