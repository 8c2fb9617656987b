using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Physics;

using Phys = WildVigil.Engine.Physics;

/// <summary>The tree must find exactly what testing every collider finds, also after moves and removals.</summary>
public class BroadPhaseTests
{
    static List<Collider> Scatter(Random rng, int count)
    {
        var list = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("c" + i) { Layer = rng.Next(0, 4) };
            go.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 6 - 3, rng.NextSingle() * 60 - 30);
            go.Transform.Rotation = MathEx.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<SphereCollider>(),
                1 => go.AddComponent<BoxCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            go.Transform.LocalScale = new Vector3(0.5f + rng.NextSingle() * 2);
            list.Add(c);
        }
        return list;
    }

    static float BruteNearest(List<Collider> all, in Shape s, Vector3 dir, float max, int mask, out Collider? which)
    {
        float best = float.PositiveInfinity;
        which = null;
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled || (mask & (1 << c.GameObject.Layer)) == 0) continue;
            if (Narrow.Cast(s, dir, max, c._shape, out var d, out _, out _) == CastOutcome.Hit && d < best) { best = d; which = c; }
        }
        return best;
    }

    [Fact]
    public void Nearest_casts_and_overlaps_match_a_test_of_every_collider()
    {
        using var th = new TestHost();
        var rng = new Random(1234);
        var all = Scatter(rng, 400);
        for (int round = 0; round < 3; round++)
        {
            Phys.SyncTransforms();
            for (int q = 0; q < 150; q++)
            {
                var o = new Vector3(rng.NextSingle() * 80 - 40, rng.NextSingle() * 4 - 2, rng.NextSingle() * 80 - 40);
                var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.2f, rng.NextSingle() - 0.5f));
                float r = q % 2 == 0 ? 0f : 0.3f + rng.NextSingle();
                int mask = q % 5 == 0 ? 0b0101 : -1;
                float expected = BruteNearest(all, Shape.Sphere(o, r), dir, 40f, mask, out var which);
                bool hit = r == 0f ? Phys.Raycast(o, dir, out var h, 40f, mask) : Phys.SphereCast(o, r, dir, out h, 40f, mask);
                Assert.Equal(which != null, hit);
                if (hit)
                {
                    Assert.Equal(expected, h.Distance, 1e-4f);
                    Assert.Same(which, h.Collider);
                }
                var centre = o;
                float rad = 1f + rng.NextSingle() * 4f;
                var expectedOverlap = all.Where(c => c.IsActiveAndEnabled && Narrow.Overlaps(Shape.Sphere(centre, rad), c._shape)).ToHashSet();
                Assert.True(expectedOverlap.SetEquals(Phys.OverlapSphere(centre, rad)));
            }
            // Move some, disable some, add some: the tree must follow.
            foreach (var c in all.Where((_, i) => i % 7 == round)) c.Transform.Position += new Vector3(5, 0, -3);
            foreach (var c in all.Where((_, i) => i % 11 == round)) c.Enabled = !c.Enabled;
            all.AddRange(Scatter(rng, 20));
        }
    }
}
