using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Physics;

using Phys = WildVigil.Engine.Physics;

/// <summary>The tree must find exactly what testing every collider finds, also after moves and removals.</summary>
public class BroadPhaseTests
{
    static List<Collider> Scatter(Random rng, int count, int layers = 4)
    {
        var list = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("c" + i) { Layer = rng.Next(0, layers) };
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

    /// <summary>Distances of every collider a shape cast reaches, all-hits rules (started-in ones at 0), sorted.</summary>
    static List<float> BruteAll(List<Collider> all, in Shape s, Vector3 dir, float max, int mask)
    {
        var found = new List<float>();
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled || (mask & (1 << c.GameObject.Layer)) == 0) continue;
            var outcome = Narrow.Cast(s, dir, max, c._shape, out var d, out _, out _);
            if (outcome == CastOutcome.Hit) found.Add(d);
            else if (outcome == CastOutcome.StartsInside) found.Add(0f);
        }
        found.Sort();
        return found;
    }

    static int RandomMask(Random rng, int q) => (q % 9) switch
    {
        0 => -1,
        1 => 0,
        2 => 1 << 31,
        _ => rng.Next(1, 256),
    };

    /// <summary>
    /// The per-node layers skip subtrees without a wanted layer: with random layers and masks every walk
    /// must still find what testing every collider finds, also after colliders change layer, move, turn
    /// off and come back, with automatic sync on and off (a layer change counts at once either way).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walks_with_random_layers_and_masks_match_a_test_of_every_collider(bool autoSync)
    {
        using var th = new TestHost();
        var rng = new Random(autoSync ? 77 : 78);
        var all = Scatter(rng, 300, layers: 8);
        // One collider alone on layer 31 before the build; it leaves for layer 2 and comes back.
        var lone = all[17];
        lone.GameObject.Layer = 31;
        Phys.SyncTransforms();
        Phys.AutoSyncTransforms = autoSync;
        var world = PhysicsWorld.Current!;
        var buf = new RaycastHit[8];

        void Check(int queries)
        {
            Assert.True(world.LayerUnionsExact());
            for (int q = 0; q < queries; q++)
            {
                var o = new Vector3(rng.NextSingle() * 80 - 40, rng.NextSingle() * 4 - 2, rng.NextSingle() * 80 - 40);
                var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.2f, rng.NextSingle() - 0.5f));
                float r = q % 2 == 0 ? 0f : 0.3f + rng.NextSingle();
                int mask = RandomMask(rng, q);
                float expected = BruteNearest(all, Shape.Sphere(o, r), dir, 40f, mask, out var which);
                bool hit = r == 0f ? Phys.Raycast(o, dir, out var h, 40f, mask) : Phys.SphereCast(o, r, dir, out h, 40f, mask);
                Assert.Equal(which != null, hit);
                // Grazing hits settle within 1e-5 of contact, which can be more along the path; the walk's limit is tighter.
                if (hit) Assert.Equal(expected, h.Distance, 1e-3f);

                if (r > 0f)
                {
                    var every = BruteAll(all, Shape.Sphere(o, r), dir, 40f, mask);
                    int n = Phys.SphereCastAll(o, r, dir, buf, 40f, mask);
                    Assert.Equal(Math.Min(every.Count, buf.Length), n);
                    for (int i = 0; i < n; i++)
                    {
                        Assert.Equal(every[i], buf[i].Distance, 1e-3f);
                        Assert.True((mask & (1 << buf[i].Collider!.GameObject.Layer)) != 0);
                    }
                }

                float rad = 1f + rng.NextSingle() * 6f;
                var expectedOverlap = all.Where(c => c.IsActiveAndEnabled && (mask & (1 << c.GameObject.Layer)) != 0 &&
                                                     Narrow.Overlaps(Shape.Sphere(o, rad), c._shape)).ToHashSet();
                Assert.True(expectedOverlap.SetEquals(Phys.OverlapSphere(o, rad, mask)));
            }
            // The lone collider is found by a mask of its layer alone wherever it is.
            var at = lone._shape.CoreCentre;
            bool onlyOn31 = lone.GameObject.Layer == 31 && lone.IsActiveAndEnabled;
            Assert.Equal(onlyOn31, Phys.Raycast(at + new Vector3(0, 20, 0), -Vector3.UnitY, 40f, 1 << 31));
            Assert.Equal(onlyOn31, Phys.OverlapSphere(at, 0.1f, 1 << 31).Length == 1);
        }

        Check(200);
        for (int round = 0; round < 3; round++)
        {
            // Layer changes after the build, without any sync in between.
            foreach (var c in all.Where((_, i) => i % 5 == round)) c.GameObject.Layer = rng.Next(0, 8);
            lone.GameObject.Layer = round == 1 ? 31 : 2;
            Check(120);
            // Then moves, toggles and additions, taken in by a sync.
            foreach (var c in all.Where((_, i) => i % 7 == round)) c.Transform.Position += new Vector3(5, 0, -3);
            foreach (var c in all.Where((_, i) => i % 11 == round)) c.Enabled = !c.Enabled;
            all.AddRange(Scatter(rng, 20, layers: 8));
            Phys.SyncTransforms();
            Check(120);
            // A collider that turns off changes layer while out of the tree and comes back on its new one.
            var c0 = all[round * 13 + 1];
            c0.Enabled = false;
            c0.GameObject.Layer = (c0.GameObject.Layer + 3) % 8;
            c0.Enabled = true;
            Phys.SyncTransforms();
            Check(60);
        }
    }
}
