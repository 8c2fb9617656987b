/*
 * Checks the shared pool of hit buffers and the cast helpers that turn colliders, points and
 * directions into physics queries. The pool test compares arrays by reference, so it depends on a
 * pool with nothing left in it. The geometry tests place obstacles at worked-out distances and ask
 * whether a cast reaches them. CapsuleSweep.Ends is first checked on its own numbers, and the same
 * difference in centre scaling is then observed through RaycastTool's sweeps.
 */
using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class CastTests : IDisposable
{
    readonly TestHost _t = new();
    /// <summary>
    /// The pool is static and outlives a test instance. Buffers left by another test would come out
    /// first and break the identity checks, so it is emptied before as well as after.
    /// </summary>
    public CastTests() => RaycastHitPool.ClearForTests();
    public void Dispose() { RaycastHitPool.ClearForTests(); _t.Dispose(); }

    [Fact]
    public void Pool_lends_first_in_first_out_and_hands_buffers_back_as_they_were()
    {
        var fresh = RaycastHitPool.GetRaycastHitBuff();
        Assert.Equal(20, fresh.Length);
        var a = new RaycastHit[20];
        var b = new RaycastHit[20];
        a[3].Distance = 7;
        RaycastHitPool.RecycleRaycastHit(a);
        RaycastHitPool.RecycleRaycastHit(b);
        Assert.Same(a, RaycastHitPool.GetRaycastHitBuff());
        // Since old entries stay in a lent buffer, a caller must read no further than the count
        // its cast returned.
        Assert.Equal(7, a[3].Distance); // entries are not cleared
        Assert.Same(b, RaycastHitPool.GetRaycastHitBuff());
        var next = RaycastHitPool.GetRaycastHitBuff();
        Assert.NotSame(a, next);
        Assert.NotSame(b, next);
        Assert.NotSame(fresh, next); // kept buffers do not come back by themselves
    }

    /// <summary>
    /// Worked for scale 2, height 2, radius 0.5 and centre height 1: the radius becomes 1 and the
    /// sphere centres lie 2 - 1 = 1 from the middle. With the offset unscaled the middle is at y 1
    /// and the ends at 2 and 0; with it scaled the middle is at 2 and the ends at 3 and 1. In the
    /// rotated cases the half length is 3 - 0.25 = 2.75.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Quaternion, bool, Vector3, Vector3, float> CapsuleCases => new()
    {
        // position, scale, centre offset, rotation, scaled centre (all-hits form), top, bottom, radius
        { new(5, 0, 5), Vector3.One, new(0, 1, 0), Quaternion.Identity, false, new(5, 1.5f, 5), new(5, 0.5f, 5), 0.5f },
        { new(5, 0, 5), Vector3.One, new(0, 1, 0), Quaternion.Identity, true, new(5, 1.5f, 5), new(5, 0.5f, 5), 0.5f },
        { new(5, 0, 5), new(2, 2, 2), new(0, 1, 0), Quaternion.Identity, false, new(5, 2, 5), new(5, 0, 5), 1f },
        { new(5, 0, 5), new(2, 2, 2), new(0, 1, 0), Quaternion.Identity, true, new(5, 3, 5), new(5, 1, 5), 1f },
        // Rotation does not tilt the capsule or turn the offset; the radius follows the z scale.
        { new(0, 0, 0), new(1, 3, 0.5f), new(1, 0, 0), MathEx.AngleAxis(90, Vector3.UnitZ), false, new(1, 2.75f, 0), new(1, -2.75f, 0), 0.25f },
        { new(0, 0, 0), new(1, 3, 0.5f), new(1, 0, 0), MathEx.AngleAxis(90, Vector3.UnitZ), true, new(1, 2.75f, 0), new(1, -2.75f, 0), 0.25f },
    };

    [Theory]
    [MemberData(nameof(CapsuleCases))]
    public void Capsule_geometry(Vector3 pos, Vector3 scale, Vector3 centre, Quaternion rot, bool scaled, Vector3 top, Vector3 bottom, float radius)
    {
        var parent = new GameObject("parent");
        // The scale is split between parent and child, so code that read only the local scale
        // would miss the x and z factors.
        parent.Transform.LocalScale = new Vector3(scale.X, 1, scale.Z);
        var go = new GameObject("capsule");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalScale = new Vector3(1, scale.Y, 1); // world scale is the product up the hierarchy
        // World position and rotation are set after parenting, so the parent's scale does not
        // shift them.
        go.Transform.Position = pos;
        go.Transform.Rotation = rot;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Height = 2;
        cap.Radius = 0.5f;
        cap.Center = centre;
        // Limited to the unrotated cases, because a rotation between two uneven scales cannot in
        // general be written as one factor per axis.
        if (rot == Quaternion.Identity) Assert.Equal(scale, go.Transform.LossyScale);

        CapsuleSweep.Ends(cap, scaled, out var p1, out var p2, out float r);
        Near(top, p1);
        Near(bottom, p2);
        Assert.Equal(radius, r, 5);
    }

    [Fact]
    public void Scaled_centre_of_the_all_hits_sweep_reaches_higher_than_the_nearest_hit_sweeps()
    {
        var go = new GameObject("capsule") { Layer = Layer.Player };
        go.Transform.Position = new Vector3(5, 0, 5);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Center = new Vector3(0, 1, 0);
        // An obstacle ahead at height 4.5: above the unscaled sweep's top sphere (3), inside the scaled one's (4).
        Ball(new Vector3(5, 4.3f, 9), 0.4f, Layer.Monster);
        Assert.False(RaycastTool.CapsuleCast(cap, Vector3.UnitZ, 10, PawnMask));
        Assert.False(RaycastTool.CapsuleCastHit(cap, Vector3.UnitZ, out _, 10, PawnMask));
        // The extra offset of one unit up lifts the top sphere's centre from y 2 to 3, the height
        // the all-hits form reaches by scaling the centre. The ball is then 1.3 away in height,
        // within the summed radii of 1.4; from y 2 it was 2.3 away.
        Assert.True(RaycastTool.CapsuleCastHit(cap, new Vector3(0, 1, 0), Vector3.UnitZ, out var lifted, 10, PawnMask));
        Assert.Equal(Layer.Monster, lifted.Collider!.GameObject.Layer);
        var buffer = new RaycastHit[20];
        Assert.Equal(1, RaycastTool.CapsuleCastHitAll(cap, Vector3.UnitZ, buffer, 10, PawnMask));
    }

    /// <summary>
    /// Both heights are dropped, so the ray runs at y 0.5 from (0, 0) to (3, 4) on the ground, 5
    /// units along (0.6, 0.8). The first ball is at its midpoint. The last is centred 5.5 units out
    /// and its near side, at 5.3, is still beyond the end.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f, 2f, true)]    // on the ray half a unit above the ground
    [InlineData(1.5f, 7f, 2f, false)]     // at the start point's own height: not on the ray
    [InlineData(3.3f, 0.5f, 4.4f, false)] // past the target: beyond the ray's length
    public void CheckHitFromTo_casts_level_half_a_unit_up(float x, float y, float z, bool hits)
    {
        Ball(new Vector3(x, y, z), 0.2f, Layer.Monster);
        Assert.Equal(hits, RaycastTool.CheckHitFromTo(new Vector3(0, 7, 0), new Vector3(3, -2, 4), PawnMask));
    }

    [Fact]
    public void CheckHitFromTo_between_points_on_one_ground_position_hits_nothing()
    {
        // The large ball encloses the whole spot, so the miss below comes from the ray having no
        // length or direction, not from an empty place.
        Ball(new Vector3(1, 0.5f, 1), 2f, Layer.Monster);
        Ball(new Vector3(1, 0.5f, 1), 0.1f, Layer.Monster);
        Assert.False(RaycastTool.CheckHitFromTo(new Vector3(1, 3, 1), new Vector3(1, -3, 1), PawnMask));
        // Its near side is at z -1, 4 units from the start, which lies between the two lengths
        // tried here.
        Assert.True(RaycastTool.CheckHitDirection(new Vector3(1, 0.5f, -5), Vector3.UnitZ, 10, PawnMask));
        Assert.False(RaycastTool.CheckHitDirection(new Vector3(1, 0.5f, -5), Vector3.UnitZ, 2, PawnMask));
    }

    [Fact]
    public void Sphere_hits_come_sorted_nearest_first_and_capped_at_the_buffer()
    {
        // Created out of order, so that the sorted result cannot come from the order of creation.
        Ball(new Vector3(0, 0, 3.5f), 0.5f, Layer.Monster);
        Ball(new Vector3(0, 0, 1.5f), 0.5f, Layer.Monster);
        Ball(new Vector3(0, 0, 2.5f), 0.5f, Layer.Monster);
        var buffer = new RaycastHit[20];
        int n = RaycastTool.CheckSphereHitAll(new Vector3(0, 0, -1), Vector3.UnitZ, 0.5f, 10, buffer, PawnMask);
        Assert.Equal(3, n);
        Assert.Equal(new[] { 1.5f, 2.5f, 3.5f }, buffer.Take(3).Select(h => h.Transform!.Position.Z));
        Assert.Equal(new[] { 1.5f, 2.5f, 3.5f }, buffer.Take(3).Select(h => h.Distance)); // origin -1, radii 0.5 each

        // These bring the balls in reach to 28, more than the buffer holds, so the returned count
        // must stop at its length.
        for (int i = 0; i < 25; i++) Ball(new Vector3(0, 0, 10 + i), 0.3f, Layer.Monster);
        Assert.Equal(20, RaycastTool.CheckSphereHitAll(new Vector3(0, 0, -1), Vector3.UnitZ, 0.5f, 50, buffer, PawnMask));
    }

    [Fact]
    public void Box_cast_uses_the_world_scale_and_rotation_with_an_unscaled_offset()
    {
        var go = new GameObject("box") { Layer = Layer.Player };
        go.Transform.Position = new Vector3(0, 0, 0);
        go.Transform.LocalScale = new Vector3(4, 1, 1);
        go.Transform.Rotation = MathEx.AngleAxis(90, Vector3.UnitY); // long side now along z
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(10, 0, 0);
        // Offset unscaled and unrotated: the box sits at x 10, its 4-unit side along z.
        Ball(new Vector3(13, 0, 1.8f), 0.1f, Layer.Monster);
        // The long side covers z -2 to 2 and so meets the ball at 1.8. With the scale or the
        // rotation ignored the box would reach only 0.5 to the side and miss it.
        Assert.True(RaycastTool.BoxCast(box, Vector3.UnitX, 5, PawnMask));
        // The box's face is at z -2 and the ball's near side at -7.9. That gap of 5.9 is longer
        // than the 5-unit cast.
        Ball(new Vector3(10, 0, -8), 0.1f, Layer.Monster);
        Assert.False(RaycastTool.BoxCast(box, -Vector3.UnitZ, 5, PawnMask));
    }
}
