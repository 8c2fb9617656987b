/*
 * Pins down how a projectile sweeps, reports hits, and passes between launch, return and stop.
 * xUnit builds a new instance for each test, so each gets its own TestHost and has the debug lines
 * switched on before its body runs. A test places colliders and a projectile and calls Init with
 * launch parameters. It then either calls the sweep and hit methods directly or lets the host's
 * frames drive the flight, while Recorder keeps hits and move-ends in order of arrival. A default
 * frame lasts 1/16 second, so speed 16 moves one unit per frame and speed 8 half a unit.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class BulletScriptTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    // The geometry tests read the sweeps' debug lines, which the debug-lines setting switches on.
    public BulletScriptTests() => DebugDraw.Show = true;

    [Fact]
    public void Sweeps_record_no_debug_lines_while_the_setting_is_off_as_it_is_by_default()
    {
        // The constructor has already switched the lines on, so this test must switch them off
        // before the launch. The same flight then records lines as soon as the setting is back,
        // without a new Init.
        DebugDraw.Show = false;
        var b = Bullet(Vector3.Zero);
        b.Init(Straight(Vector3.UnitX, 8, PawnMask));
        Wall(new Vector3(3, 0, 0), new Vector3(0.2f, 1, 1));
        _t.Frames(3);
        Assert.Empty(DebugDraw.Lines);
        DebugDraw.Show = true;
        _t.Frames(1);
        Assert.NotEmpty(DebugDraw.Lines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(-1)]
    public void Fly_types_without_a_strategy_turn_clear_trails_and_then_stay_still(int flyType)
    {
        var b = Bullet(Vector3.Zero);
        var trail = b.GameObject.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.01f;
        // Each pass moves the object one unit, far beyond the 0.01 vertex spacing, so the trail
        // holds points for Init to clear. Without them the zero count below would prove nothing.
        for (int i = 1; i <= 4; i++) { b.Transform.Position = new Vector3(i, 0, 0); _t.Frames(1); }
        Assert.True(trail.PositionCount > 0);
        // The ball stands 3 units ahead on the launch line. At speed 10, twenty frames would cover
        // 12.5 units, so an empty record shows that no flight ran, not that nothing was in the
        // way.
        Ball(new Vector3(4, 0, 3), 0.5f, Layer.Monster);
        var rec = new Recorder(b);

        var p = Straight(new Vector3(0, 0, 5), 10, PawnMask);
        p.FlyType = flyType;
        b.Init(p);
        Assert.Equal(0, trail.PositionCount);
        Near(new Vector3(0, 0, 1), b.Transform.Forward);
        Assert.Null(b._fly);
        _t.Frames(20);
        Assert.Equal(new Vector3(4, 0, 0), b.Transform.Position);
        Assert.Empty(rec.Order);
    }

    /// <summary>
    /// NaN is among the cases because every comparison with it is false: a check for "zero or less"
    /// would let it through, while "not greater than zero" catches it. Assert.Equal still matches
    /// NaN with itself, since it compares through Equals.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.4f)]
    [InlineData(0f, 0.4f)]
    [InlineData(float.NaN, 0.4f)]
    [InlineData(0.7f, 0.7f)]
    public void Radius_that_is_not_positive_means_the_default_and_the_record_keeps_what_was_given(float given, float used)
    {
        var b = Bullet(Vector3.Zero);
        var p = Straight(Vector3.UnitZ, 10, PawnMask);
        p.Radius = given;
        b.Init(p);
        Assert.Equal(used, b.Radius);
        Assert.Equal(given, b._param.Radius);
        // The sweeps use it: a first sweep starts two radii behind.
        Assert.Equal(new Vector3(0, 0, -2 * used), b.GetHitOrigin(true, Vector3.UnitZ));
    }

    [Fact]
    public void Direction_of_any_length_is_normalised_for_the_flight_but_kept_in_the_record()
    {
        var b = Bullet(Vector3.Zero);
        // The vector has length 5 and becomes (0.6, 0, 0.8). At one unit per frame the first
        // position equals that unit vector; an unnormalised direction would land five times as far
        // out.
        b.Init(Straight(new Vector3(3, 0, 4), 16, PawnMask));
        Near(new Vector3(0.6f, 0, 0.8f), b.Transform.Forward);
        Assert.Equal(new Vector3(3, 0, 4), b._param.Direction);
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), ((BulletStraightFly)b._fly!)._param.Direction);
        _t.Frames(1);
        Near(new Vector3(0.6f, 0, 0.8f), b.Transform.Position);
    }

    [Fact]
    public void Sweep_geometry_of_first_and_later_sweeps()
    {
        // A first sweep starts 2 radii behind and runs 3 radii plus the step, so it ends one
        // radius plus the step ahead: from 0.2 to 1.9 here. A later one starts 4 radii behind and
        // runs 6 radii plus the step, from -0.6 to 2.3, and so ends two radii plus the step ahead.
        var b = Bullet(new Vector3(1, 0, 0));
        b.Init(Straight(Vector3.UnitX, 8, PawnMask) with { Radius = 0.4f });
        Assert.Equal(new Vector3(1 - 0.8f, 0, 0), b.GetHitOrigin(true, Vector3.UnitX));
        Assert.Equal(1.2f + 0.5f, b.GetHitCheckDis(true, 0.5f), 6);
        Assert.Equal(new Vector3(1 - 1.6f, 0, 0), b.GetHitOrigin(false, Vector3.UnitX));
        Assert.Equal(2.4f + 0.5f, b.GetHitCheckDis(false, 0.5f), 6);

        // The flight's own sweeps draw exactly that segment: first step 0.5 at speed 8.
        _t.Frames(1);
        var first = Assert.Single(DebugDraw.Lines);
        Near(new Vector3(0.2f, 0, 0), first.Start);
        Near(new Vector3(1.9f, 0, 0), first.End);
        Assert.Equal(Color.Red, first.Color);
        _t.Frames(1);
        // The second sweep is measured from x 1.5, where the first step left the projectile, so it
        // runs from -0.1 to 2.8.
        var later = DebugDraw.Lines[^1];
        Near(new Vector3(1.5f - 1.6f, 0, 0), later.Start);
        Near(new Vector3(1.5f + 1.3f, 0, 0), later.End);
    }

    [Theory]
    // Radius 0.4, step 0.5: a first sweep's sphere ends 0.9 ahead (front 1.3), a later one 1.3 ahead (front 1.7).
    [InlineData(1.25f, true, true)]
    [InlineData(1.35f, false, true)]
    [InlineData(1.65f, false, true)]
    [InlineData(1.75f, false, false)]
    public void Sweep_reach_follows_the_geometry(float surface, bool firstHits, bool laterHits)
    {
        var b = Bullet(Vector3.Zero);
        b.Init(Straight(Vector3.UnitX, 8, PawnMask) with { Radius = 0.4f });
        // The centre sits one ball radius beyond the tested distance, which puts the near face at
        // exactly that distance. The cases lie 0.05 to either side of the two fronts, so a small
        // change in either reach flips a result.
        Ball(new Vector3(surface + 0.1f, 0, 0), 0.1f, Layer.Monster);
        Assert.Equal(firstHits, b.CheckHit(true, Vector3.UnitX, out _, 0.5f, PawnMask));
        Assert.Equal(laterHits, b.CheckHit(false, Vector3.UnitX, out _, 0.5f, PawnMask));
    }

    [Fact]
    public void A_first_CheckHit_skips_the_scene_layer_and_a_first_CheckHitAll_does_not()
    {
        var b = Bullet(Vector3.Zero);
        b.Init(Straight(Vector3.UnitX, 8, PawnMask));
        // With radius 0.5 and step 0.5 a first sweep's front reaches x 1.5, and the ball's near
        // face is at 1.2. The miss below therefore comes from the layer being left out, not from
        // the distance.
        Ball(new Vector3(1.5f, 0, 0), 0.3f, Layer.Scene);
        int mask = 1 << Layer.Scene;
        Assert.False(b.CheckHit(true, Vector3.UnitX, out _, 0.5f, mask));
        Assert.True(b.CheckHit(false, Vector3.UnitX, out var hit, 0.5f, mask));
        Assert.Equal(Layer.Scene, hit.Collider!.GameObject.Layer);
        Assert.Equal(1, b.CheckHitAll(true, Vector3.UnitX, 0.5f, new RaycastHit[20], mask));
    }

    [Fact]
    public void CheckHitWall_is_a_ray_on_the_wall_layer_alone()
    {
        var b = Bullet(Vector3.Zero);
        b.Init(Straight(Vector3.UnitX, 8, PawnMask));
        // Radius 0.5: a later ray runs from x -2 over 3.5 units.
        Ball(new Vector3(0.8f, 0, 0), 0.3f, Layer.Monster);
        Wall(new Vector3(1f, 0.45f, 0), new Vector3(0.2f, 0.2f, 0.2f)); // beside the ray, inside the sphere's reach
        Assert.False(b.CheckHitWall(false, Vector3.UnitX, out _, 0.5f));
        // The near face is at x 1.1 and the ray ends at 1.5, so this wall is hit. The two earlier
        // obstacles were passed because one is on another layer and the other starts 0.35 above
        // the ray.
        Wall(new Vector3(1.2f, 0, 0), new Vector3(0.2f, 1, 1));
        Assert.True(b.CheckHitWall(false, Vector3.UnitX, out var hit, 0.5f));
        Near(new Vector3(1.1f, 0, 0), hit.Point);
        Assert.Contains(DebugDraw.Lines, l => l.Color == Color.Blue);
    }

    [Fact]
    public void CheckHitAll_caps_at_the_buffer_and_sorts_nearest_first()
    {
        var b = Bullet(Vector3.Zero);
        b.Init(Straight(Vector3.UnitX, 8, PawnMask) with { Radius = 0.4f });
        // 21 pawns in a row, created far to near so that the physics order is not already sorted.
        for (int i = 20; i >= 0; i--) Ball(new Vector3(1 + i * 0.5f, 0, 0), 0.1f, Layer.Monster);
        var buffer = new RaycastHit[20];
        // All 21 balls lie inside the sweep, from x 1 to 11, so the buffer length sets the count.
        // Which ball is left out is not fixed here, only the number and the order of those kept.
        int n = b.CheckHitAll(false, Vector3.UnitX, 20f, buffer, PawnMask);
        Assert.Equal(20, n);
        for (int i = 1; i < n; i++) Assert.True(buffer[i - 1].Distance <= buffer[i].Distance);
        // The all-hits sweep's line must stay up for more than half a second, read here as its
        // expiry against the unscaled clock.
        Assert.Contains(DebugDraw.Lines, l => l.Until - _t.Host.Time.UnscaledTime > 0.5f);
    }

    [Fact]
    public void Repeat_suppression_sequences()
    {
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        var a = Pawn(7, new Vector3(5, 0, 0));
        var c = Pawn(8, new Vector3(9, 0, 0));
        b.Init(Straight(Vector3.UnitX, 8, PawnMask) with { LastHitPawnID = 7 });

        b.InvokeHit(a, Vector3.One, Vector3.UnitY, 0, 0, true);   // the launch's last hit: suppressed
        b.InvokeHit(null, Vector3.One, Vector3.UnitY, 0, 0, true); // no pawn: clears the stored id
        b.InvokeHit(a, Vector3.One, Vector3.UnitY, 0, 0, true);
        b.InvokeHit(a, Vector3.One, Vector3.UnitY, 0, 0, true);
        // A different pawn replaces the stored id, so pawn 7 counts as new again on the next call.
        // Only back-to-back repeats are dropped.
        b.InvokeHit(c, Vector3.One, Vector3.UnitY, 0, 0, true);
        b.InvokeHit(a, Vector3.One, Vector3.UnitY, 0, 0, true);
        Assert.Equal(new[] { "hit0", "hit7", "hit8", "hit7" }, rec.Order);

        // Without suppression the stored id is neither read nor written.
        b.InvokeHit(a, Vector3.One, Vector3.UnitY, 0, 0, false);
        b.InvokeHit(c, Vector3.One, Vector3.UnitY, 0, 0, false);
        // The stored id is still the 7 from the last suppressing call, although pawn 8 has been
        // reported since. That is why the next hit on pawn 7 adds nothing to the record.
        Assert.Equal(7, b._param.LastHitPawnID);
        b.InvokeHit(a, Vector3.One, Vector3.UnitY, 0, 0, true);
        Assert.Equal(new[] { "hit0", "hit7", "hit8", "hit7", "hit7", "hit8" }, rec.Order);
    }

    [Fact]
    public void Hit_position_substitution_and_missing_pawns()
    {
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        var a = Pawn(3, new Vector3(5, 0, 2));
        b.Init(Straight(Vector3.UnitX, 8, PawnMask));
        // A zero hit position is replaced by a point one unit above the pawn: (5, 0, 2) gives (5,
        // 1, 2). With no pawn to take it from, zero is passed on, and a position that is not zero
        // is kept.
        b.InvokeHit(a, Vector3.Zero, Vector3.UnitX, 4, 5, false);
        b.InvokeHit(null, Vector3.Zero, Vector3.UnitX, 0, 0, false);
        b.InvokeHit(a, new Vector3(1, 2, 3), -Vector3.UnitX, 0, 0, false);
        // The variable still holds a C# reference to the dead component, so the report has to
        // check for a live object, not just a null reference, to arrive at id 0.
        EngineObject.DestroyImmediate(a.GameObject);
        b.InvokeHit(a, Vector3.Zero, Vector3.UnitX, 0, 0, false); // a destroyed pawn counts as none

        Assert.Equal(new BulletHitInfo(3, new Vector3(5, 1, 2), Vector3.UnitX, 4, 5), rec.Hits[0]);
        Assert.Equal(new BulletHitInfo(0, Vector3.Zero, Vector3.UnitX, 0, 0), rec.Hits[1]);
        Assert.Equal(new BulletHitInfo(3, new Vector3(1, 2, 3), -Vector3.UnitX, 0, 0), rec.Hits[2]);
        Assert.Equal(new BulletHitInfo(0, Vector3.Zero, Vector3.UnitX, 0, 0), rec.Hits[3]);
    }

    [Fact]
    public void Hits_on_other_projectiles_are_reported_once_per_projectile_across_reuse()
    {
        var b = Bullet(Vector3.Zero);
        var other = Bullet(Vector3.One);
        other.Init(Straight(Vector3.UnitX, 1, PawnMask) with { ID = 42 });
        var heard = new List<int>();
        b.onHitBullet.AddListener((id, _, _) => heard.Add(id));
        b.Init(Straight(Vector3.UnitX, 8, PawnMask));
        b.InvokeHitBullet(other, Vector3.One, Vector3.UnitY);
        b.InvokeHitBullet(other, Vector3.One, Vector3.UnitY);
        b.InvokeHitBullet(null, Vector3.One, Vector3.UnitY);
        // Init keeps the memory of projectiles already reported, so another hit on 42 after the
        // relaunch stays silent. The call with null adds no entry either.
        b.Init(Straight(Vector3.UnitX, 8, PawnMask));
        b.InvokeHitBullet(other, Vector3.One, Vector3.UnitY);
        Assert.Equal(new[] { 42 }, heard);
    }

    [Fact]
    public void Dispose_keeps_the_track_target_Stop_clears_it_and_both_stop_the_flight()
    {
        var b = Bullet(Vector3.Zero);
        var target = new GameObject("target");
        // Set before Init on purpose: the launch must leave the target in place, so a caller can
        // aim first and launch afterwards.
        b.SetTrackTarget(target);
        b.Init(Straight(Vector3.UnitX, 16, PawnMask));
        Assert.Same(target, b.TrackTarget);
        b.Dispose();
        Assert.Null(b._fly);
        Assert.Same(target, b.TrackTarget);
        // A live flight would reach x 3 in these frames, so standing at the origin proves that
        // Dispose ended it.
        _t.Frames(3);
        Assert.Equal(Vector3.Zero, b.Transform.Position);

        b.Init(Straight(Vector3.UnitX, 16, PawnMask));
        b.BonusPass();
        b.BonusPass();
        Assert.Equal(2, b.BonusPassCount);
        b.Stop();
        Assert.Null(b._fly);
        Assert.Null(b.TrackTarget);
        b.Init(Straight(Vector3.UnitX, 16, PawnMask));
        Assert.Equal(0, b.BonusPassCount);
    }

    [Fact]
    public void A_handler_that_reinitialises_does_not_cut_the_step_short()
    {
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        Pawn(5, new Vector3(3, 0, 0));
        // Limits the relaunch to the first hit, so a later hit cannot restart the new flight.
        bool relaunched = false;
        b.onHit.AddListener(_ =>
        {
            if (relaunched) return;
            relaunched = true;
            b.Init(Straight(-Vector3.UnitZ, 16, PawnMask));
        });
        b.Init(Straight(Vector3.UnitX, 16, PawnMask));
        _t.Frames(3);
        // The old flight still ended its step: move-end at the hit point, projectile placed there.
        Assert.Equal(new[] { "hit5", "end" }, rec.Order.Take(2));
        Near(new Vector3(2.5f, 0, 0), rec.Ends[0]);
        // From the next frame on, the new flight moves it along -z.
        var z = b.Transform.Position.Z;
        _t.Frames(1);
        Assert.Equal(z - 1, b.Transform.Position.Z, 4);
    }

    [Fact]
    public void Return_runs_its_own_step_until_a_regular_flight_takes_over()
    {
        var b = Bullet(new Vector3(10, 0, 0));
        var home = new GameObject("home");
        b.Init(Straight(Vector3.UnitX, 16, PawnMask) with { MaxDistance = 100 });
        b.SetTrackTarget(home);
        // Return drops the regular flight and the track target and installs its own movement. That
        // pulls the projectile one unit per frame towards home at the origin, so two frames take x
        // from 10 to 8.
        b.Return(home.Transform);
        Assert.Null(b._fly);
        Assert.NotNull(b._return);
        Assert.Null(b.TrackTarget);
        _t.Frames(2);
        Near(new Vector3(8, 0, 0), b.Transform.Position);

        b.Init(Straight(Vector3.UnitX, 16, PawnMask) with { FlyType = 0 });
        _t.Frames(1);
        Near(new Vector3(7, 0, 0), b.Transform.Position); // an unknown type leaves the return running

        b.Init(Straight(Vector3.UnitZ, 16, PawnMask));
        _t.Frames(1);
        Near(new Vector3(7, 0, 1), b.Transform.Position); // the regular flight has the step
        // The return is only shadowed, not removed: x stayed at 7 while the regular flight moved
        // along z. It takes Stop to clear it.
        Assert.NotNull(b._return);
        b.Stop();
        Assert.Null(b._return);
    }

    /// <summary>
    /// Sorting relies on an element comparing equal to itself, so a comparer that only answered -1
    /// or 1 would break the contract. The projectile's comparer and the ray tool's are both held to
    /// this.
    /// </summary>
    [Fact]
    public void Hit_comparer_says_equal_for_equal_distances()
    {
        var near = new RaycastHit { Distance = 1 };
        var far = new RaycastHit { Distance = 2 };
        var c = BulletScript.RaycastHitComparer.Instance;
        Assert.Equal(-1, c.Compare(near, far));
        Assert.Equal(1, c.Compare(far, near));
        Assert.Equal(0, c.Compare(near, near));
        Assert.Equal(0, RaycastTool.RaycastHitComparer.Instance.Compare(far, far));
    }

    [Fact]
    public void Tool_placement_helpers()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var node = new GameObject("node");
        // The vector is a world position; read as a local one under this parent it would end at
        // (11, 2, 0). The local scale is one, so the node takes on the parent's doubled size.
        BulletTool.SetNodeParent(node, parent, new Vector3(5, 1, 0));
        Assert.Same(parent.Transform, node.Transform.Parent);
        Near(new Vector3(5, 1, 0), node.Transform.Position);
        Assert.Equal(Vector3.One, node.Transform.LocalScale);

        var fx = new GameObject("fx");
        fx.Transform.Position = new Vector3(9, 9, 9);
        // This helper takes no position. It resets the local offset and rotation, so the effect
        // jumps from (9, 9, 9) to the parent's own place.
        BulletTool.SetFxParent(fx, parent);
        Assert.Equal(Vector3.Zero, fx.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, fx.Transform.LocalRotation);
        Near(new Vector3(1, 0, 0), fx.Transform.Position);

        var b = Bullet(Vector3.Zero);
        BulletTool.Init(b, Straight(Vector3.UnitX, 16, PawnMask) with { ID = 9 });
        Assert.Equal(9, b.ID);
    }
}
