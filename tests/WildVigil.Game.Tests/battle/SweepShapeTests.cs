using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

/// <summary>The sweeps' shapes from the actor's colliders, with scales and sizes that are not 1 on any axis.</summary>
public class SweepShapeTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    static CapsuleCollider Capsule(Vector3 at, Vector3 scale, Vector3 centre, float height, float radius)
    {
        var go = new GameObject("capsule") { Layer = Layer.Player };
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        var c = go.AddComponent<CapsuleCollider>();
        c.Center = centre;
        c.Height = height;
        c.Radius = radius;
        return c;
    }

    [Theory]
    // Scale (2, 3, 0.5): half length 3 · 2 / 2 − 0.5 · 0.5 = 2.75, radius 0.25. The nearest-hit sweeps add the
    // centre (1, 0, 0.5) as it is; the all-hits sweep scales it to (2, 0, 0.25).
    [InlineData(false, 2f, 3.5f)]
    [InlineData(true, 3f, 3.25f)]
    public void Capsule_ends_use_the_world_scale_per_axis(bool scaledCentre, float x, float z)
    {
        var cap = Capsule(new Vector3(1, 2, 3), new Vector3(2, 3, 0.5f), new Vector3(1, 0, 0.5f), 2f, 0.5f);
        CapsuleSweep.Ends(cap, scaledCentre, out var p1, out var p2, out float r);
        Near(new Vector3(x, 4.75f, z), p1);
        Near(new Vector3(x, -0.75f, z), p2);
        Assert.Equal(0.25f, r, 6);
    }

    [Fact]
    public void The_offset_sweep_moves_both_ends_and_keeps_the_centre_unscaled()
    {
        // Scale 2, centre (0, 1, 0) unscaled: ends at y 2 and 0, radius 1; moved down by 2 they are at 0 and −2.
        var cap = Capsule(Vector3.Zero, new Vector3(2, 2, 2), new Vector3(0, 1, 0), 2f, 0.5f);
        // Only the lower end reaches this ball: 1.2 below it, within the radii 1 + 0.5, so the contact is
        // where the centres are 1.5 apart: 0.9 short of the ball along the sweep.
        Ball(new Vector3(0, -3.2f, 6), 0.5f, Layer.Monster);
        Assert.True(RaycastTool.CapsuleCastHit(cap, new Vector3(0, -2, 0), Vector3.UnitZ, out var hit, 10, PawnMask));
        Assert.Equal(5.1f, hit.Distance, 3);
        Near(new Vector3(0, -3.2f, 6) + Vector3.Normalize(new Vector3(0, 1.2f, -0.9f)) * 0.5f, hit.Point, 2e-3f);
        Assert.False(RaycastTool.CapsuleCastHit(cap, Vector3.UnitZ, out _, 10, PawnMask));
    }

    [Theory]
    // Box size (2, 3, 0.5) at scale (1.5, 0.5, 4): half extents (1.5, 0.75, 1). A ball of radius 0.5 centred
    // 5 away on each axis is 3, 3.75 and 3.5 away from the faces.
    [InlineData(0, 3.05f, true)]
    [InlineData(0, 2.95f, false)]
    [InlineData(1, 3.8f, true)]
    [InlineData(1, 3.7f, false)]
    [InlineData(2, 3.55f, true)]
    [InlineData(2, 3.45f, false)]
    public void Box_half_extents_are_half_the_size_times_the_world_scale(int axis, float reach, bool hits)
    {
        var go = new GameObject("box") { Layer = Layer.Player };
        go.Transform.LocalScale = new Vector3(1.5f, 0.5f, 4f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 3, 0.5f);
        var dir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Ball(dir * 5, 0.5f, Layer.Monster);
        Assert.Equal(hits, RaycastTool.BoxCast(box, dir, reach, PawnMask));
    }
}
