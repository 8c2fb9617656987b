using System.Numerics;

namespace WildVigil.Engine.Tests.Physics;

using Phys = WildVigil.Engine.Physics;

/// <summary>
/// The sync takes in only the colliders whose transforms or shapes changed, refits the tree in place and
/// reuses the slots of removed colliders; every query must still see the scene exactly as it is.
/// </summary>
public class IncrementalSyncTests
{
    sealed class Ball
    {
        public required SphereCollider C;
        public Ball? Parent;
        public Vector3 Local;   // position relative to the parent, or world position for a root
        public float Radius = 0.5f;
        public bool Live = true;
        public Vector3 World => Parent == null ? Local : Parent.World + Local;
    }

    [Fact]
    public void A_collider_moved_between_two_queries_is_seen_by_the_second()
    {
        using var th = new TestHost();
        var go = new GameObject("a");
        go.AddComponent<SphereCollider>();
        for (int i = 0; i < 50; i++) new GameObject("f" + i).AddComponent<SphereCollider>().Transform.Position = new Vector3(i * 3, 0, 40);
        Assert.True(Phys.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var h, 20f));
        Assert.Same(go, h.Collider!.GameObject);
        go.Transform.Position = new Vector3(20, 0, 0);
        Assert.False(Phys.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 20f));
        Assert.True(Phys.Raycast(new Vector3(20, 0, -5), Vector3.UnitZ, out h, 20f));
        Assert.Same(go, h.Collider!.GameObject);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    public void Queries_match_the_scene_through_random_moves_adds_removes_and_shape_changes(int seed)
    {
        using var th = new TestHost();
        var rng = new Random(seed);
        var balls = new List<Ball>();
        Ball Make(Ball? parent)
        {
            var go = new GameObject("b" + balls.Count);
            var b = new Ball { C = go.AddComponent<SphereCollider>(), Parent = parent };
            if (parent != null) go.Transform.SetParent(parent.C.Transform, false);
            b.Local = parent == null ? RandomPoint(rng) : new Vector3(rng.NextSingle() * 4 - 2, 0, rng.NextSingle() * 4 - 2);
            go.Transform.LocalPosition = b.Local;
            balls.Add(b);
            return b;
        }
        for (int i = 0; i < 120; i++) Make(null);
        for (int i = 0; i < 6; i++)
        {
            var p = balls[rng.Next(balls.Count)];
            for (int k = 0; k < 4; k++) Make(p);
        }
        var buffer = new Collider[512];

        for (int round = 0; round < 400; round++)
        {
            var b = balls[rng.Next(balls.Count)];
            switch (rng.Next(7))
            {
                case 0: case 1: // a move, often far across the field (a parent carries its children)
                    if (!b.Live) break;
                    b.Local = b.Parent == null ? RandomPoint(rng) : b.Local + new Vector3(0.5f, 0, 0);
                    b.C.Transform.LocalPosition = b.Local;
                    break;
                case 2: // a small move inside its own leaf
                    if (!b.Live) break;
                    b.Local += new Vector3(0.01f, 0, 0);
                    b.C.Transform.LocalPosition = b.Local;
                    break;
                case 3:
                    if (!b.Live) break;
                    b.Radius = 0.2f + rng.NextSingle() * 2f;
                    b.C.Radius = b.Radius;
                    break;
                case 4: // disabled and enabled again, sometimes with a move in between
                    if (!b.Live) break;
                    b.C.Enabled = !b.C.Enabled;
                    if (!b.C.Enabled && rng.Next(2) == 0) { b.Local = RandomPoint(rng); b.C.Transform.LocalPosition = b.Local; b.Parent = null; b.C.Transform.SetParent(null, false); }
                    break;
                case 5: // destroyed now; a new one made (it may take the freed slot)
                    if (!b.Live || b.C.Transform.ChildCount > 0) break;
                    b.Live = false;
                    EngineObject.DestroyImmediate(b.C.GameObject);
                    Make(null);
                    break;
                default:
                    Make(null);
                    break;
            }
            if (round % 3 != 0) continue;

            // Overlap against the exact answer, away from the boundary.
            var centre = RandomPoint(rng);
            const float r = 6f;
            int n = Phys.OverlapSphere(centre, r, buffer);
            var got = buffer.Take(n).ToHashSet();
            foreach (var x in balls)
            {
                if (!x.Live || !x.C.Enabled) { Assert.DoesNotContain(x.C, got); continue; }
                float gap = Vector3.Distance(x.World, centre) - r - x.Radius;
                if (gap < -1e-3f) Assert.Contains(x.C, got);
                else if (gap > 1e-3f) Assert.DoesNotContain(x.C, got);
            }

            // Nearest ray hit against the exact answer.
            var origin = RandomPoint(rng) with { X = -60 };
            Ball? best = null;
            float bestD = float.PositiveInfinity;
            foreach (var x in balls)
            {
                if (!x.Live || !x.C.Enabled) continue;
                var w = x.World;
                float dz = w.Z - origin.Z, dy = w.Y - origin.Y;
                float off = dz * dz + dy * dy;
                if (off > x.Radius * x.Radius) continue;
                float d = w.X - origin.X - MathF.Sqrt(x.Radius * x.Radius - off);
                if (d >= 0 && d < bestD) { bestD = d; best = x; }
            }
            bool hit = Phys.Raycast(origin, Vector3.UnitX, out var h, 200f);
            Assert.Equal(best != null, hit);
            // Grazing hits are ill-conditioned, so the distance is compared loosely and the collider exactly.
            if (best != null)
            {
                Assert.Equal(bestD, h.Distance, 1e-2f);
                if (MathF.Abs(bestD - h.Distance) > 1e-3f || h.Collider == best.C) Assert.Same(best.C, h.Collider);
            }
        }
        Assert.Equal(balls.Count(x => x.Live && x.C.Enabled), PhysicsWorld.Install(th.Host).ColliderCount);
    }

    static Vector3 RandomPoint(Random rng) => new(rng.NextSingle() * 100 - 50, 0, rng.NextSingle() * 100 - 50);
}
