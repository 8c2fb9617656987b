/*
 * Drives bullets whose path bends, picked by fly type 7 (crook), 8 (homing) or 9 (sine), through a
 * simulated host and checks angles, directions, positions and event order. A test places its
 * colliders, attaches a recorder where the order of events matters, calls Init, which sets up the
 * flight object, then advances frames and reads the flight's fields by casting _fly. A default
 * frame is 1/16 s, so speed 16 moves one unit a frame, and the expected numbers rest on that.
 */
using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class SteeredFlightTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// FlyParam1 and FlyParam2 change meaning with the type: the two rate bounds for the crook,
    /// turn rate and start distance for homing, wavelength and peak offset for the sine.
    /// </summary>
    static BulletScriptParam Fly(int type, float p1, float p2, Vector3 dir, float speed, int mask = PawnMask, float maxDistance = 100f) => new()
    {
        ID = 1, Radius = 0.3f, FlyType = type, FlyParam1 = p1, FlyParam2 = p2, Direction = dir, Speed = speed,
        MaxDistance = maxDistance, TargetLayerMask = mask,
    };

    // ---------------------------------------------------------------- crook

    [Theory]
    [InlineData(640f, new[] { 40f, 80f, 120f, 120f })]      // 40 degrees a step: stops once out of (-90, 90)
    [InlineData(-640f, new[] { -40f, -80f, -120f, -120f })]
    [InlineData(0f, new[] { 0f, 0f, 0f, 0f })]
    public void The_crook_turn_accumulates_until_it_leaves_the_quarter_turn(float rate, float[] angles)
    {
        var b = Bullet(Vector3.Zero);
        // Equal bounds leave the random draw no room, so 640 degrees a second over 1/16 s is
        // exactly 40 a step. At 80 the turn still goes on and reaches 120, which is outside the
        // quarter turn, so the fourth step adds nothing.
        b.Init(Fly(7, rate, rate, Vector3.UnitZ, 16));
        var fly = (BulletCrookFly)b._fly!;
        var seen = new List<float>();
        var pos = new List<Vector3>();
        for (int i = 0; i < angles.Length; i++) { _t.Frames(1); seen.Add(fly._curAngle); pos.Add(b.Transform.Position); }
        Assert.Equal(angles, seen.Select(a => MathF.Round(a, 3)));
        // The first step already flies turned by one step's angle; a positive turn bends +z toward +x.
        float r = angles[0] * MathEx.Deg2Rad;
        Near(new Vector3(MathF.Sin(r), 0, MathF.Cos(r)), pos[0]);
    }

    [Fact]
    public void The_crook_rate_is_drawn_between_its_two_bounds_in_either_order()
    {
        // The rate is drawn at random, so one shot would prove little; twenty are launched, with
        // the larger bound given first.
        for (int i = 0; i < 20; i++)
        {
            var b = Bullet(Vector3.Zero);
            b.Init(Fly(7, 50, 10, Vector3.UnitZ, 16));
            Assert.InRange(((BulletCrookFly)b._fly!)._angleSpeed, 10f, 50f);
        }
    }

    [Fact]
    public void A_crook_shot_stops_on_a_hit_and_the_next_step_meets_the_pawn_again_without_a_repeat_hit()
    {
        Pawn(3, new Vector3(0, 0, 3));
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Fly(7, 0, 0, Vector3.UnitZ, 16));
        _t.Frames(3);
        // Two ends within three frames show that the contact recurs after the shot has stopped,
        // while the hit is raised the first time only. The end lies on the pawn's near side, at 3
        // − 0.5.
        Assert.Equal(new[] { "hit3", "end", "end" }, rec.Order);
        Near(new Vector3(0, 0, 2.5f), rec.Ends[0]);
    }

    // ---------------------------------------------------------------- homing

    BulletScript Homing(Vector3 targetAt, float angleSpeed = 160, float startDis = 0, bool pierce = false, int bounces = 0, int mask = PawnMask)
    {
        var target = new GameObject("target");
        target.Transform.Position = targetAt;
        var b = Bullet(Vector3.Zero);
        b.SetTrackTarget(target);
        b.Init(Fly(8, angleSpeed, startDis, Vector3.UnitZ, 16, mask) with { Pierce = pierce, BounceCount = bounces });
        return b;
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(180f)]
    public void Homing_never_turns_toward_a_target_a_quarter_turn_or_more_off(float bearing)
    {
        // Homing starts in the second step (the first is not beyond distance 0), from (0, 0, 1).
        var at = FlyMove.Yaw(Vector3.UnitZ, bearing) * 10 + new Vector3(0, 0, 1);
        var b = Homing(at);
        _t.Frames(2);
        // The direction must stay as launched, not move by the 10 degrees that the rate would
        // allow in a step.
        Near(Vector3.UnitZ, ((BulletTrackFly)b._fly!)._dir);
    }

    [Fact]
    public void Homing_turns_toward_a_target_at_89_degrees_by_at_most_its_rate()
    {
        // Seen from (0, 0, 1) the offset is about (1000, 0, 17.46), which is 89 degrees from +z
        // and so just inside the limit.
        var b = Homing(new Vector3(1000, 0, 1000 * MathF.Tan(1 * MathEx.Deg2Rad) + 1), angleSpeed: 160);
        _t.Frames(2);
        var dir = ((BulletTrackFly)b._fly!)._dir;
        Assert.Equal(10f, MathEx.Angle(Vector3.UnitZ, dir), 2);  // 160 × 1/16
        Assert.True(dir.X > 0);
        Assert.Equal(1f, dir.Length(), 4);
    }

    [Fact]
    public void Homing_aligns_with_a_target_nearly_dead_ahead_without_overshoot_or_nan()
    {
        // The bearing is about 2e-6 radians, so a full 10 degree step would overshoot. At such an
        // angle a dot product can also round past 1, where an arc cosine gives NaN.
        var b = Homing(new Vector3(1e-4f, 0, 50));
        _t.Frames(2);
        var dir = ((BulletTrackFly)b._fly!)._dir;
        Assert.True(float.IsFinite(dir.X) && dir.Z > 0.9999f);
    }

    [Fact]
    public void Homing_waits_until_it_is_clear_of_its_start_and_ignores_a_destroyed_target()
    {
        var b = Homing(new Vector3(10, 0, 10), startDis: 1.5f);
        var fly = (BulletTrackFly)b._fly!;
        _t.Frames(2);                                    // 1 unit out: not yet beyond 1.5
        Near(Vector3.UnitZ, fly._dir);
        _t.Frames(1);                                    // the step measured at 2 > 1.5 turns
        Assert.True(fly._dir.X > 0);

        var c = Homing(new Vector3(10, 0, 10));
        // Destroyed after Init, so the flight meets a target that was valid at launch.
        EngineObject.DestroyImmediate(c.TrackTarget);
        _t.Frames(2);
        Near(Vector3.UnitZ, ((BulletTrackFly)c._fly!)._dir);
    }

    [Fact]
    public void Homing_pierces_a_prop_once_and_stops_at_the_first_monster()
    {
        Pawn(7, new Vector3(0, 0, 3), type: PawnType.Destruction);
        Pawn(8, new Vector3(0, 0, 7));
        var b = Homing(new Vector3(0, 0, 40), pierce: true);
        var rec = new Recorder(b);
        _t.Frames(10);
        // Take(3) leaves out whatever the still running shot reports after its first end.
        Assert.Equal(new[] { "hit7", "hit8", "end" }, rec.Order.Take(3));
        Assert.Equal(new[] { 0, 1 }, rec.Hits.Take(2).Select(h => h.PierceCount));
        Assert.False(((BulletTrackFly)b._fly!)._track);
    }

    [Fact]
    public void Homing_bounces_off_a_wall_in_the_ground_plane_and_no_longer_homes()
    {
        Wall(new Vector3(0, 0, 5), new Vector3(6, 2, 1));     // face at z = 4.5
        var b = Homing(new Vector3(0, 0, 40), bounces: 1, mask: PawnMask | WallMask);
        var rec = new Recorder(b);
        var fly = (BulletTrackFly)b._fly!;
        for (int i = 0; i < 10 && rec.Hits.Count == 0; i++) _t.Frames(1);
        Assert.Equal(new[] { "hit0" }, rec.Order);
        Assert.Equal(1, rec.Hits[0].BounceCount);
        Near(-Vector3.UnitZ, fly._dir);
        _t.Frames(3);
        Near(-Vector3.UnitZ, fly._dir);                  // the target ahead of the wall is not turned to again
        Assert.Empty(rec.Ends);
    }

    // ---------------------------------------------------------------- sine

    [Theory]
    [InlineData(0f, -3f, 1f, 1f)]
    [InlineData(2f, 0.5f, 2f, 0.5f)]
    public void The_sine_wave_defaults_and_its_peak_a_quarter_wavelength_out(float p1, float p2, float a, float b)
    {
        var s = Bullet(Vector3.Zero);
        s.Init(Fly(9, p1, p2, Vector3.UnitX, a * 4, maxDistance: 1000));
        var fly = (BulletSineFly)s._fly!;
        Assert.Equal((a, b), (fly._a, fly._b));
        _t.Frames(1);                                    // at speed 4a, 1/16 s covers a quarter wavelength
        Near(new Vector3(a / 4, 0, b), s.Transform.Position);
    }

    [Fact]
    public void A_sine_launch_along_minus_x_uses_a_half_turn_about_up()
    {
        var s = Bullet(Vector3.Zero);
        s.Init(Fly(9, 1, 1, -Vector3.UnitX, 4));
        _t.Frames(1);
        // A half turn about up takes (0.25, 0, 1) to (−0.25, 0, −1). A half turn about z would
        // also reverse x but leave the offset at +1, so the sign of z tells them apart.
        Near(new Vector3(-0.25f, 0, -1), s.Transform.Position);
    }

    [Fact]
    public void The_sine_range_counts_the_lateral_offset()
    {
        var s = Bullet(Vector3.Zero);
        var rec = new Recorder(s);
        s.Init(Fly(9, 1, 1, Vector3.UnitX, 4, maxDistance: 0.9f));
        _t.Frames(1);                                    // (0.25, 0, 1): 1.03 from the start
        // Forward travel alone is 0.25, well within 0.9, so a range measured along x would not end
        // here.
        Assert.Single(rec.Ends);
    }
}
