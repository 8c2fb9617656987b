/*
 * Checks the shape-against-shape routines by comparing them with independent methods on random
 * input from fixed seeds. Sphere and ray casts are compared with the stepping search, box
 * distances with brute-force sampling, and box casts with small steps tested by separating axes.
 * The tests work on shapes alone and share no state. The two cast tests also demand a minimum
 * number of hits, so they cannot pass on misses alone.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Physics;

/// <summary>The closed-form paths and the general stepping search are independent: they must agree.</summary>
public class NarrowPhaseAgreementTests
{
    [Fact]
    public void Closed_forms_agree_with_the_general_search_on_random_pairs()
    {
        // The fixed seed makes a failure repeatable, and the index i in the messages then
        // identifies the pair.
        var rng = new Random(99);
        // Each component lies within half of s on either side of zero, so V(2) stays within -1 to
        // 1.
        Vector3 V(float s) => new((rng.NextSingle() - 0.5f) * s, (rng.NextSingle() - 0.5f) * s, (rng.NextSingle() - 0.5f) * s);
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            // The last component is at least 0.1, so the quaternion never has zero length when
            // normalised.
            var q = Quaternion.Normalize(new Quaternion(V(2), rng.NextSingle() + 0.1f));
            Shape target = (i % 3) switch
            {
                0 => Shape.Box(V(2), new Vector3(0.2f) + Vector3.Abs(V(3)), q),
                1 => Shape.Capsule(V(2), V(4), 0.1f + rng.NextSingle()),
                _ => Shape.Sphere(V(2), 0.1f + rng.NextSingle()),
            };
            // Radius zero makes the sphere a ray. Target kind repeats every three rounds and this
            // every two, so six rounds cover all the pairings.
            float r = i % 2 == 0 ? 0f : 0.05f + rng.NextSingle();
            var origin = V(16);
            // Aims at a random point near the target rather than at its centre, which yields both
            // hits and misses.
            var toward = Vector3.Normalize(V(3) - origin);
            var cast = Shape.Sphere(origin, r);
            var fast = Narrow.Cast(cast, toward, 30f, target, out var d1, out var p1, out var n1);
            var slow = Narrow.Advance(cast, toward, 30f, target, out var d2, out var p2, out var n2);
            // The outcome must agree exactly, for misses and start overlaps as well; contact data
            // is compared only for hits.
            Assert.Equal(slow, fast);
            if (fast != CastOutcome.Hit) continue;
            hits++;
            Assert.Equal(d2, d1, 2e-3f);
            Assert.True(Vector3.Distance(p1, p2) < 5e-3f, $"{i}: {p1} vs {p2}");
            Assert.True(Vector3.Distance(n1, n2) < 2e-2f, $"{i}: {n1} vs {n2}");
        }
        Assert.True(hits > 500, $"only {hits} hits");
    }
}

public class SupportDistanceTests
{
    [Fact]
    public void Box_distances_match_a_dense_sampling_of_the_other_shape()
    {
        var rng = new Random(5);
        Vector3 V(float s) => new((rng.NextSingle() - 0.5f) * s, (rng.NextSingle() - 0.5f) * s, (rng.NextSingle() - 0.5f) * s);
        for (int i = 0; i < 200; i++)
        {
            // The added 0.3 keeps each half extent away from zero, so the box is never flat.
            var box = Shape.Box(V(2), new Vector3(0.3f) + Vector3.Abs(V(2)), Quaternion.Normalize(new Quaternion(V(2), 1f)));
            Shape other;
            // Sampled points belong to the other shape, so this minimum can only be at or above
            // the true distance, apart from rounding.
            float sampled = float.MaxValue;
            if (i % 2 == 0)
            {
                // With radius zero the capsule is a bare segment, which the loop walks in 401
                // samples from A to B.
                other = Shape.Capsule(V(8), V(8), 0f);
                for (int k = 0; k <= 400; k++)
                {
                    var p = Vector3.Lerp(other.A, other.B, k / 400f);
                    sampled = MathF.Min(sampled, Vector3.Distance(p, box.ClosestOnBox(p)));
                }
            }
            else
            {
                other = Shape.Box(V(8), new Vector3(0.2f) + Vector3.Abs(V(1.5f)), Quaternion.Normalize(new Quaternion(V(2), 1f)));
                // Points of the other box's volume on a fine lattice.
                const int N = 24;
                for (int x = 0; x <= N; x++)
                for (int y = 0; y <= N; y++)
                for (int z = 0; z <= N; z++)
                {
                    // Maps each index from 0..24 to -1..1 along a box axis: 0 gives one face, 12
                    // the middle and 24 the opposite face.
                    var p = other.A + other.X * (other.Half.X * (2f * x / N - 1f)) + other.Y * (other.Half.Y * (2f * y / N - 1f)) + other.Z * (other.Half.Z * (2f * z / N - 1f));
                    sampled = MathF.Min(sampled, Vector3.Distance(p, box.ClosestOnBox(p)));
                }
            }
            float d = Geometry3.CoreDistance(box, other, out var pa, out var pb);
            // How far sampling may overshoot. The segment is at most about 13.9 long, so a sample
            // lies within 0.018 of any point on it; in the box lattice the nearest sample is
            // within about 0.07.
            float step = i % 2 == 0 ? 0.03f : 0.15f;
            Assert.InRange(d, sampled - step, sampled + 1e-3f);
            // The reported points lie on their shapes and are d apart.
            Assert.Equal(d, Vector3.Distance(pa, pb), 1e-3f);
            // A point that belongs to the box is its own closest point on it.
            Assert.True(Vector3.Distance(pa, box.ClosestOnBox(pa)) < 1e-3f);
        }
    }
}

/// <summary>
/// Compares box casts with a slower method that shares no search with them: move the box in small
/// steps and test overlap each time.
/// </summary>
public class BoxCastAgainstSeparatingAxesTests
{
    /// <summary>Overlap of two oriented boxes by the separating-axis test (independent of the distance search).</summary>
    static bool SatOverlap(in Shape a, in Shape b)
    {
        Span<Vector3> ax = [a.X, a.Y, a.Z];
        Span<Vector3> bx = [b.X, b.Y, b.Z];
        // Three face axes from each box plus nine cross products of their edges.
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) { axes[n++] = ax[i]; axes[n++] = bx[i]; }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) axes[n++] = Vector3.Cross(ax[i], bx[j]);
        var d = b.A - a.A;
        foreach (var axis in axes)
        {
            // Parallel edges give a cross product near zero, where rounding noise could look like
            // a gap, so such an axis is skipped.
            if (axis.LengthSquared() < 1e-8f) continue;
            // Half the width of the box projected on the axis. The axis need not be unit length,
            // because the centre distance below scales by the same factor.
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.X, axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.Y, axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.Z, axis));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.X, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.Y, axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.Z, axis));
            // One axis with a gap proves the boxes apart. The comparison is strict, so touching
            // counts as overlap.
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    [Fact]
    public void Box_casts_stop_where_stepping_with_the_separating_axis_test_first_finds_contact()
    {
        var rng = new Random(21);
        Vector3 V(float s) => new((rng.NextSingle() - 0.5f) * s, (rng.NextSingle() - 0.5f) * s, (rng.NextSingle() - 0.5f) * s);
        Quaternion Q() => Quaternion.Normalize(new Quaternion(V(2), rng.NextSingle() + 0.2f));
        int hits = 0;
        for (int i = 0; i < 150; i++)
        {
            var target = Shape.Box(V(2), new Vector3(0.3f) + Vector3.Abs(V(2)), Q());
            var cast = Shape.Box(V(12), new Vector3(0.2f) + Vector3.Abs(V(1)), Q());
            // Pairs that overlap at the start are left out, since they have no first contact along
            // the path to compare.
            if (SatOverlap(cast, target)) continue;
            var dir = Vector3.Normalize(V(2) - cast.A);
            var outcome = Narrow.Cast(cast, dir, 20f, target, out float d, out var point, out var normal);
            const float Step = 0.005f;
            // Stays negative when no step along the whole path finds an overlap.
            float first = -1f;
            for (float t = 0f; t <= 20f; t += Step)
                if (SatOverlap(cast.Moved(dir * t), target)) { first = t; break; }
            if (first < 0f)
            {
                Assert.Equal(CastOutcome.Miss, outcome);
                continue;
            }
            // A graze shorter than the sampling step may be missed by the sampler, never the other way.
            Assert.Equal(CastOutcome.Hit, outcome);
            hits++;
            // Contact happens after the last free step and no later than the first overlapping
            // one. If first is 4, the cast must report between 3.994 and 4.001.
            Assert.InRange(d, first - Step - 1e-3f, first + 1e-3f);
            // The normal must oppose the motion or be square to it, within the tolerance.
            Assert.True(Vector3.Dot(normal, dir) <= 1e-3f, $"normal {normal} faces along {dir}");
            Assert.True(Vector3.Distance(point, target.ClosestOnBox(point)) < 1e-3f, "contact point off the target");
        }
        Assert.True(hits > 40, $"only {hits} hits");
    }
}
