/*
 * Checks two flights that test a stretch of space each frame: type 6, which stands still and
 * reports the pawns in reach after a delay, and type 13, which moves through pawns at reduced
 * speed and is held by walls. Tests launch with Init, step frames of 1/16 s and compare the
 * recorder's exact order of hits and ends. Much rests on time: the delay of the first and the 0.2
 * s wait for each pawn of the second are placed between frame times.
 */
using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class SweepFlightTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Speed carries the delay in seconds and MaxDistance the reach, since this type does not move.
    /// </summary>
    static BulletScriptParam Flamer(float delay, float reach, int bounce = 0) => new()
    {
        ID = 1, Radius = 0.3f, FlyType = 6, Direction = Vector3.UnitZ, Speed = delay, MaxDistance = reach,
        TargetLayerMask = PawnMask, CurBounceCount = bounce,
    };

    static BulletScriptParam Slow(float speed, float ratio, int mask = PawnMask, float maxDistance = 100f) => new()
    {
        ID = 2, Radius = 0.3f, FlyType = 13, FlyParam1 = ratio, Direction = Vector3.UnitZ, Speed = speed,
        MaxDistance = maxDistance, TargetLayerMask = mask,
    };

    [Fact]
    public void A_flamer_waits_then_reports_every_pawn_in_reach_nearest_first_every_frame()
    {
        Pawn(2, new Vector3(0, 0, 4));
        Pawn(1, new Vector3(0, 0, 2));
        var b = Bullet(new Vector3(0, 0, 0.5f));
        var rec = new Recorder(b);
        b.Init(Flamer(0.3f, 5, bounce: 3));
        _t.Frames(4);                                   // 0.25 s
        Assert.Empty(rec.Order);
        _t.Frames(2);
        // The fifth frame is at 0.3125 s, past the 0.3 s wait, so the fifth and sixth frames both
        // report. Pawn 1 comes first because it is nearer, though it was made second.
        Assert.Equal(new[] { "hit1", "hit2", "end", "hit1", "hit2", "end" }, rec.Order);
        Assert.All(rec.Hits, h => Assert.Equal((0, 3), (h.PierceCount, h.BounceCount)));
        Assert.All(rec.Ends, p => Assert.Equal(new Vector3(0, 0, 0.5f), p));
        Assert.Equal(new Vector3(0, 0, 0.5f), b.Transform.Position);
    }

    [Fact]
    public void A_flamer_with_one_pawn_in_reach_reports_it_once()
    {
        Pawn(1, new Vector3(0, 0, 2));
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Flamer(0, 5));
        _t.Frames(3);
        // A lone pawn is reported in the first frame and not again, while the end is raised each
        // frame. With two pawns in reach, both are reported in each frame.
        Assert.Equal(new[] { "hit1", "end", "end", "end" }, rec.Order);
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(-2f, 0.1f)]
    [InlineData(0.5f, 0.5f)]
    public void The_slow_ratio_defaults_to_a_tenth(float p1, float ratio)
    {
        var b = Bullet(Vector3.Zero);
        b.Init(Slow(8, p1));
        Assert.Equal(ratio, ((BulletHitSlowFly)b._fly!)._slowRatio);
    }

    [Fact]
    public void Through_a_pawn_the_shot_slows_after_the_first_touch_and_reports_it_every_fifth_of_a_second()
    {
        Pawn(1, new Vector3(0, 0, 4), radius: 1f);
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        var hitTimes = new List<float>();
        b.onHit.AddListener(_ => hitTimes.Add(Time.time));
        b.Init(Slow(8, 0.5f));
        var steps = new List<float>();
        float z = 0;
        for (int i = 0; i < 40; i++)
        {
            _t.Frames(1);
            steps.Add(b.Transform.Position.Z - z);
            z = b.Transform.Position.Z;
        }
        // The first step shorter than the full 0.5 is the frame after the touch, so one is taken
        // off. If no step is slow, FindIndex gives −1 and first becomes −2, which fails the next
        // check.
        int first = rec.Hits.Count > 0 ? steps.FindIndex(s => s < 0.5f) - 1 : -1;
        Assert.True(first >= 0);
        Assert.Equal(0.5f, steps[first], 4);            // the first touching frame moves at full speed
        Assert.Equal(0.25f, steps[first + 1], 4);       // then at half speed while touching
        Assert.Equal(0.5f, steps[^1], 4);               // clear again: full speed
        Assert.True(rec.Hits.Count >= 2);
        for (int i = 1; i < hitTimes.Count; i++) Assert.True(hitTimes[i] - hitTimes[i - 1] >= 0.2f - 1e-5f);
        Assert.All(rec.Hits, h => Assert.Equal(1, h.PawnID));
        Assert.Empty(rec.Ends);
    }

    [Fact]
    public void Two_pawns_keep_their_own_intervals()
    {
        Pawn(1, new Vector3(0, 0, 1), radius: 1.5f);
        Pawn(2, new Vector3(0, 0, 1.5f), radius: 1.5f);
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        // At speed 1 the shot creeps and stays inside both pawns for all five frames, so the
        // interval alone decides when they are reported.
        b.Init(Slow(1, 0.1f));
        _t.Frames(1);
        Assert.Equal(new[] { "hit1", "hit2" }, rec.Order);
        _t.Frames(3);                                   // 0.1875 s later: both still waiting
        Assert.Equal(2, rec.Hits.Count);
        _t.Frames(1);                                   // 0.25 s: both due in the same frame
        Assert.Equal(new[] { "hit1", "hit2", "hit1", "hit2" }, rec.Order);
    }

    [Fact]
    public void A_wall_holds_the_shot_and_the_pawn_before_it_is_reported_first()
    {
        Wall(new Vector3(0, 0, 2.5f), new Vector3(4, 2, 1));  // face at z = 2
        Pawn(5, new Vector3(0, 0, 1.6f), radius: 0.2f);
        var b = Bullet(new Vector3(0, 0, 1));
        var rec = new Recorder(b);
        b.Init(Slow(8, 0.1f, PawnMask | WallMask));
        _t.Frames(1);
        Assert.Equal(new[] { "hit5", "hit0", "end" }, rec.Order);
        Near(new Vector3(0, 0, 1.5f), rec.Ends[0]);            // where it would have gone
        Assert.Equal(new Vector3(0, 0, 1), b.Transform.Position);
        _t.Frames(2);
        // The two later frames come at most 0.125 s after pawn 5's report, inside its 0.2 s wait,
        // so it stays silent. The wall has no such wait and is reported each frame.
        Assert.Equal(new[] { "hit5", "hit0", "end", "hit0", "end", "hit0", "end" }, rec.Order);
        Assert.Equal(new Vector3(0, 0, 1), b.Transform.Position);
    }

    [Fact]
    public void Scene_colliders_are_passed_in_the_first_two_units_and_its_own_body_never_blocks()
    {
        Wall(new Vector3(0, 0, 1), new Vector3(4, 2, 0.2f), Layer.Scene);
        Wall(new Vector3(0, 0, 4), new Vector3(4, 2, 0.2f), Layer.Scene);
        var b = Bullet(Vector3.Zero);
        // This collider sits on the shot itself, so a sweep that accepted it would end the flight
        // at its start.
        b.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        var rec = new Recorder(b);
        // A thin sweep, so that looking back from beyond two units no longer reaches the first wall.
        b.Init(Slow(8, 0.1f, PawnMask | (1 << Layer.Scene)) with { Radius = 0.05f });
        for (int i = 0; i < 12 && rec.Ends.Count == 0; i++) _t.Frames(1);
        Assert.Equal(new[] { "hit0", "end" }, rec.Order);
        // The second wall's face is at 4 − 0.1 = 3.9. A hit near 0.9 would mean that the first
        // wall was not passed.
        Assert.InRange(rec.Hits[0].Position.Z, 3.8f, 3.95f);
    }

    [Fact]
    public void Beyond_its_range_it_flies_on_and_ends_every_frame()
    {
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Slow(16, 0.1f, maxDistance: 2.5f));
        _t.Frames(4);
        // One unit a frame: 1 and 2 are within 2.5, while 3 and 4 each raise an end.
        Assert.Equal(new[] { new Vector3(0, 0, 3), new Vector3(0, 0, 4) }, rec.Ends);
    }
}
