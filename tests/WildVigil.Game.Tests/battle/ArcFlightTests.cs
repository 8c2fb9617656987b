/*
 * Checks the flight of two kinds of projectile frame by frame: arcs (FlyType 2) and drops from
 * above a target (FlyType 3). A test creates a bullet, attaches a Recorder before Init so that no
 * event is missed, and then steps frames of 1/16 s. Expected positions follow from the elapsed
 * time, so the frame counts are part of the checks. The ground lies at height 0, and landing on it
 * is reported as a hit with pawn 0 and normal (0, 0, 1), followed by an end.
 */
using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class ArcFlightTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose()
    {
        // The time scale is static and one test sets it to 0. Restoring it here keeps a failed
        // check from freezing the tests that follow.
        Time.timeScale = 1;
        _t.Dispose();
    }

    /// <summary>
    /// Speed is the horizontal speed, so a target 10 units away at speed 5 is reached in 2 s, or 32
    /// frames.
    /// </summary>
    static BulletScriptParam Arc(Vector3 target, float speed, float maxDistance = 100f, int mask = PawnMask) => new()
    {
        ID = 1, Radius = 0.3f, FlyType = 2, Direction = Vector3.UnitX, TargetPosition = target,
        Speed = speed, MaxDistance = maxDistance, TargetLayerMask = mask,
    };

    [Fact]
    public void The_ten_unit_arc_peaks_at_one_second_and_lands_on_the_target_at_two()
    {
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Arc(new Vector3(10, 0, 0), 5));
        // To come back to its launch height after 2 s under gravity 9.8, the shot must rise at 9.8
        // × 2 / 2 = 9.8.
        Assert.Equal(9.8f, ((BulletParabolicFly)b._fly!)._ySpeed, 4);
        _t.Frames(16);
        // After 1 s the height is 9.8 − 9.8 / 2 = 4.9, and half the distance is covered.
        Near(new Vector3(5, 4.9f, 0), b.Transform.Position);
        _t.Frames(15);
        Assert.Empty(rec.Order);
        _t.Frames(1);
        Near(new Vector3(10, 0, 0), b.Transform.Position);
        Assert.Equal(new[] { "hit0", "end" }, rec.Order);
        Assert.Equal(Vector3.UnitZ, rec.Hits[0].Normal);
        Near(new Vector3(10, 0, 0), rec.Ends[0]);

        // Landed, it slides on along the ground and lands again every frame.
        _t.Frames(2);
        Assert.Equal(new[] { "hit0", "end", "hit0", "end", "hit0", "end" }, rec.Order);
        // 34 frames at 5 / 16 units each make 10.625.
        Near(new Vector3(10.625f, 0, 0), b.Transform.Position);
    }

    [Fact]
    public void Past_its_range_the_arc_reports_the_end_every_frame_and_flies_on()
    {
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Arc(new Vector3(10, 0, 0), 5, maxDistance: 6));
        _t.Frames(19);                      // 1.1875 s: 5.94 units out
        Assert.Empty(rec.Ends);
        // Frame 20 is 6.25 units out and the first one beyond 6; frames 20 to 30 give the 11 ends.
        // Range counts horizontal distance only: at frame 19 the shot is already more than 7 units
        // from its start in a straight line.
        _t.Frames(11);
        Assert.Equal(11, rec.Ends.Count);   // from 1.25 s on, every frame
        Assert.Empty(rec.Hits);
        Assert.True(b.Transform.Position.Y > 0);
    }

    [Fact]
    public void A_pawn_on_the_arc_is_reported_and_the_shot_stays_on_its_arc()
    {
        Pawn(4, new Vector3(5, 4.9f, 0));
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        var onArc = new List<Vector3>();
        // Captures where the projectile stands at the moment the end is raised, for comparison
        // with the reported point.
        b.onMoveEnd.AddListener(p => onArc.Add(b.Transform.Position));
        b.Init(Arc(new Vector3(10, 0, 0), 5));
        for (int i = 0; i < 32 && rec.Hits.Count == 0; i++) _t.Frames(1);
        Assert.Equal(new[] { "hit4", "end" }, rec.Order);
        Assert.True(Vector3.Distance(rec.Hits[0].Position, new Vector3(5, 4.9f, 0)) < 0.6f);
        // The end is the arc point of that frame, where the projectile stands, not the hit point.
        Near(rec.Ends[0], onArc[0]);
        // Recovers the flight time from the horizontal distance, then checks the height the arc
        // has at that time: for 1 s, 1 × (19.6 − 9.8) × 0.5 = 4.9.
        float e = rec.Ends[0].X / 5;
        Assert.Equal(e * (2 * 9.8f - e * 9.8f) * 0.5f, rec.Ends[0].Y, 3);
    }

    [Fact]
    public void Walls_are_swept_only_below_the_launch_height()
    {
        Wall(new Vector3(5, 5, 0), new Vector3(0.4f, 10, 4));     // tall, met while rising
        Wall(new Vector3(9.3f, 0.4f, 0), new Vector3(0.4f, 0.8f, 4)); // low, met after dropping below 1
        var b = Bullet(new Vector3(0, 1, 0));
        var rec = new Recorder(b);
        // The mask includes walls, so the tall one is passed because of the height rule and not
        // because it is filtered out.
        b.Init(Arc(new Vector3(10, 0, 0), 5, mask: PawnMask | WallMask));
        for (int i = 0; i < 40 && rec.Hits.Count == 0; i++) _t.Frames(1);
        // The loop stops at the first hit. A hit on the tall wall would lie near x 5 and fail the
        // range check below.
        Assert.Single(rec.Hits);
        Assert.Equal(0, rec.Hits[0].PawnID);
        // On the low wall (its face or top), not a landing: a landing reports the normal (0, 0, 1).
        Assert.InRange(rec.Hits[0].Position.X, 9.1f - 1e-3f, 9.5f + 1e-3f);
        Assert.InRange(rec.Hits[0].Position.Y, -1e-3f, 0.8f + 1e-3f);
        Assert.NotEqual(Vector3.UnitZ, rec.Hits[0].Normal);
    }

    /// <summary>
    /// Flight time is distance over speed: 10 / 0 is infinite, 10 / −5 is negative and 0 / 5 is
    /// zero. None of these gives a usable launch speed, so the shot just falls.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)]                 // no speed
    [InlineData(-5f, 10f, 0f)]
    [InlineData(float.NaN, 10f, 0f)]
    [InlineData(float.PositiveInfinity, 10f, 0f)]
    [InlineData(5f, 0f, 8f)]                  // target straight above
    [InlineData(5f, 0f, -8f)]                 // target straight below
    [InlineData(5f, 0f, 0f)]                  // target on the muzzle
    public void A_launch_without_a_finite_flight_time_falls_and_lands_under_its_start(float speed, float tx, float ty)
    {
        var start = new Vector3(2, 3, 1);
        var b = Bullet(start);
        var rec = new Recorder(b);
        b.Init(Arc(start + new Vector3(tx, ty, 0), speed));
        for (int i = 0; i < 16; i++)
        {
            _t.Frames(1);
            Assert.True(FiniteTransform(b.Transform), b.Transform.Position.ToString());
        }
        // 3 units at 9.8 fall in 0.78 s.
        Assert.Equal(new[] { "hit0", "end" }, rec.Order.Take(2));
        Near(new Vector3(2, 0, 1), rec.Ends[0]);
    }

    [Fact]
    public void A_shot_launched_on_or_below_the_ground_does_not_land_on_its_muzzle_when_no_time_passes()
    {
        var onGround = Bullet(Vector3.Zero);
        var below = Bullet(new Vector3(0, -1, 3));
        var recA = new Recorder(onGround);
        var recB = new Recorder(below);
        // With no time passing the shots stay at or below height 0, where a plain height check
        // would count as a landing.
        Time.timeScale = 0;
        onGround.Init(Arc(new Vector3(10, 0, 0), 5));
        below.Init(Arc(new Vector3(10, -1, 3), 5));
        _t.Frames(4);
        Assert.Empty(recA.Order);
        Assert.Empty(recB.Order);
        Time.timeScale = 1;
        // Half a second into a 2 s arc the shot is still rising, so it must have left the ground
        // without an event.
        _t.Frames(8);
        Assert.Empty(recA.Order);
        Assert.True(onGround.Transform.Position.Y > 0);
    }

    static bool FiniteTransform(Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        // A NaN or an infinity in one component makes the whole sum non-finite, so one test per
        // sum is enough.
        return float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W);
    }

    // ---------------------------------------------------------------- drop

    static BulletScriptParam Drop(Vector3 target, float wait, float speed, float maxDistance = 100f) => new()
    {
        ID = 2, FlyType = 3, FlyParam1 = wait, Direction = Vector3.UnitZ, TargetPosition = target,
        Speed = speed, MaxDistance = maxDistance, TargetLayerMask = PawnMask,
    };

    [Fact]
    public void A_drop_waits_above_the_target_then_falls_and_lands_on_it()
    {
        var b = Bullet(new Vector3(-4, 1, 0));
        var rec = new Recorder(b);
        b.Init(Drop(new Vector3(3, 0, 4), 0.5f, 20));
        // Init moves the bullet 33 units above the target, and the place where it was created has
        // no effect.
        Assert.Equal(new Vector3(3, 33, 4), b.Transform.Position);
        Near(-Vector3.UnitY, b.Transform.Forward);
        _t.Frames(7);
        Assert.Equal(new Vector3(3, 33, 4), b.Transform.Position);
        _t.Frames(1);                                   // 0.5 s: the fall starts
        // The frame that completes the wait already falls a full step: 20 / 16 = 1.25, and 33 −
        // 1.25 = 31.75.
        Assert.Equal(31.75f, b.Transform.Position.Y, 4);
        _t.Frames(25);                                  // 26 frames fallen: 32.5 units
        Assert.Empty(rec.Order);
        // The 27th falling frame makes 33.75 units, more than the 33 available, and the bullet is
        // set on the ground instead of below it.
        _t.Frames(1);
        Assert.Equal(new[] { "hit0", "end" }, rec.Order);
        Assert.Equal(new Vector3(3, 0, 4), rec.Hits[0].Position);
        Assert.Equal(Vector3.UnitZ, rec.Hits[0].Normal);
        Assert.Equal(new Vector3(3, 0, 4), rec.Ends[0]);
    }

    [Fact]
    public void A_drop_on_a_raised_target_lands_at_ground_height_and_past_its_range_ends_every_frame()
    {
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        // With no wait and speed 16 the bullet falls one unit per frame from the first frame on,
        // so frame counts equal units fallen.
        b.Init(Drop(new Vector3(0, 2, 0), 0, 16, maxDistance: 10));
        _t.Frames(10);                                  // 10 units fallen: not beyond
        Assert.Empty(rec.Ends);
        _t.Frames(23);                                  // 33 units: just above 2
        // Frames 11 to 33 lie beyond the range of 10. The ends do not stop the fall.
        Assert.Equal(23, rec.Ends.Count);
        Assert.Empty(rec.Hits);
        _t.Frames(1);
        Assert.Single(rec.Hits);
        // The target's height of 2 decides when it lands, but the bullet is put at height 0.
        Assert.Equal(0f, b.Transform.Position.Y);
        // At height 0 it stays below its target height, so it lands again every frame.
        _t.Frames(1);
        Assert.Equal(2, rec.Hits.Count);
    }
}
