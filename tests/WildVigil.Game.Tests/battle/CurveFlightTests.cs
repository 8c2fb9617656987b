/*
 * Checks three curved or stepped flight types, chosen by number: the spiral (10), the thorns that
 * hop along the ground (11) and the Bezier lob (12). Each test launches through Init with
 * parameters built by Fly, then advances frames of 1/16 second and compares positions with the
 * hits and move-ends in a Recorder. Nothing stops a flight when it reports its end, so a finished
 * one goes on reporting at each further step, and several tests count on that. The lob draws on
 * the engine's random numbers, so tests that depend on its shape seed them before Init.
 */
using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class CurveFlightTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The two flight parameters mean something different for each type. Zero is a valid input,
    /// which the flights replace with a default or read as "no interval".
    /// </summary>
    static BulletScriptParam Fly(int type, float p1, float p2, Vector3 dir, float speed, float maxDistance = 100f, int mask = PawnMask) => new()
    {
        ID = 1, Radius = 0.3f, FlyType = type, FlyParam1 = p1, FlyParam2 = p2, Direction = dir, Speed = speed,
        MaxDistance = maxDistance, TargetLayerMask = mask,
    };

    // ---------------------------------------------------------------- spiral

    [Fact]
    public void The_default_spiral_makes_a_half_turn_in_one_second_and_then_ends_every_step()
    {
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Fly(10, 0, 0, Vector3.UnitX, 2));
        var fly = (BulletRoundFly)b._fly!;
        // Zero parameters come out as 180 and 1. The positions below fit a half turn in one second
        // with a radius of speed times time: 1 after 0.5 s and 2 after 1 s. The turn starts a
        // quarter behind the launch direction, which is why the first checkpoint lies straight
        // along it.
        Assert.Equal((180f, 1f), (fly._a, fly._b));
        _t.Frames(8);                                    // 0.5 s: a quarter turn, radius 1, along the launch
        Near(new Vector3(1, 0, 0), b.Transform.Position);
        _t.Frames(8);                                    // 1 s: half turn, radius 2, across it
        Near(new Vector3(0, 0, -2), b.Transform.Position);
        Assert.Empty(rec.Ends);
        // The step that reaches exactly one second still counts as flight; the move-ends begin
        // with the one after it.
        _t.Frames(3);
        Assert.Equal(3, rec.Ends.Count);
    }

    [Fact]
    public void A_spiral_reports_a_pawn_that_stays_in_its_sweep_once_and_flies_on()
    {
        // The pawn encloses the launch point, and six frames at speed 1 carry the projectile only
        // 0.375 units. The sweeps keep touching it, so a single entry shows that the repeats were
        // suppressed and that a hit does not end the flight.
        Pawn(6, new Vector3(0, 0, 0.5f), radius: 1.2f);
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Fly(10, 0, 0, Vector3.UnitX, 1));
        _t.Frames(6);
        Assert.Equal(new[] { "hit6" }, rec.Order);
        Assert.True(b.Transform.Position.Length() > 0.3f);
    }

    // ---------------------------------------------------------------- track thorn

    [Fact]
    public void Thorns_hop_one_unit_first_then_never_past_the_target()
    {
        var b = Bullet(new Vector3(0, 2, 0));
        Assert.Equal(2f, b.Transform.Position.Y);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(1.4f, 5, 0);
        b.SetTrackTarget(target);
        var rec = new Recorder(b);
        // The interval of 0.25 s is four frames. The target decides the direction, so the first
        // hop goes along x and not along the launch's z, and the target's height of 5 plays no
        // part.
        b.Init(Fly(11, 0.25f, 0, Vector3.UnitZ, 8));
        Assert.Equal(0f, b.Transform.Position.Y);       // put on the ground
        _t.Frames(1);
        Near(new Vector3(1, 0, 0), b.Transform.Position);
        _t.Frames(3);                                    // within the interval: no hop
        Near(new Vector3(1, 0, 0), b.Transform.Position);
        _t.Frames(1);                                    // 0.25 s at 8 would be 2 units; the target is 0.4 away
        Near(new Vector3(1.4f, 0, 0), b.Transform.Position);
        Assert.Equal(2, rec.Hits.Count);
        // Every hop reports a hit without a pawn, with the normal straight up and a position one
        // unit above the landing place.
        Assert.All(rec.Hits, h => Assert.Equal((0, Vector3.UnitY), (h.PawnID, h.Normal)));
        Near(new Vector3(1.4f, 1, 0), rec.Hits[1].Position);

        // On the target there is no direction left: the last one stays and the hops stand still.
        var dir = ((BulletTrackThornFly)b._fly!)._dir;
        // Eight frames are two more intervals, so hops do fall due here. With zero distance left,
        // normalising the direction would give NaN, hence the check that the old one is kept.
        _t.Frames(8);
        Near(new Vector3(1.4f, 0, 0), b.Transform.Position);
        Assert.Equal(dir, ((BulletTrackThornFly)b._fly!)._dir);
    }

    [Fact]
    public void Without_an_interval_thorns_hop_every_frame_along_the_launch_and_restart_the_object()
    {
        var b = Bullet(Vector3.Zero);
        var restarts = b.GameObject.AddComponent<EnableCounter>();
        var rec = new Recorder(b);
        b.Init(Fly(11, 0, 0, Vector3.UnitZ, 16));
        // Taken after Init, because adding the component and launching may already have raised the
        // count. Only restarts caused by hops are compared.
        int before = restarts.Count;
        _t.Frames(3);
        Near(new Vector3(0, 0, 3), b.Transform.Position);
        Assert.Equal(3, rec.Hits.Count);
        Assert.Equal(3, restarts.Count - before);
    }

    [Theory]
    [InlineData(0f, 0f)]       // 0/0 reads 0
    [InlineData(4f, 16f)]      // a quarter second
    public void Thorns_end_every_frame_once_their_lifetime_is_over(float maxDistance, float speed)
    {
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Fly(11, 0, 0, Vector3.UnitZ, speed, maxDistance));
        // The lifetime is distance divided by speed: 4 / 16 = 0.25 s, or four frames of hops and
        // then four move-ends. For 0 / 0 the division gives NaN, which has to become 0 so that the
        // very first frame ends.
        Assert.Equal(maxDistance == 0 ? 0f : 0.25f, ((BulletTrackThornFly)b._fly!)._maxTime);
        _t.Frames(8);
        int hops = maxDistance == 0 ? 0 : 4;
        Assert.Equal(hops, rec.Hits.Count);
        Assert.Equal(8 - hops, rec.Ends.Count);
    }

    // ---------------------------------------------------------------- Bezier

    [Fact]
    public void The_curve_evaluator_clamps_and_weighs_in_Bernstein_form()
    {
        var m = new BezierMaker([new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 0, 0)]);
        // At one half the weights are 0.25, 0.5 and 0.25, so x is 0.5 + 0.5 = 1 and y is 0.5 * 2 =
        // 1.
        Near(new Vector3(1, 1, 0), m.Bezier(0.5f));
        Assert.Equal(Vector3.Zero, m.Bezier(-3));
        Assert.Equal(new Vector3(2, 0, 0), m.Bezier(7));
        Assert.Equal(new Vector3(5, 5, 5), new BezierMaker([new Vector3(5)]).Bezier(0.3f));
        Assert.Throws<ArgumentException>(() => new BezierMaker([]));
    }

    [Fact]
    public void A_Bezier_lob_passes_walls_and_plain_colliders_and_lands_0_1_above_the_target_ground()
    {
        EngineRandom.InitState(7);
        Wall(new Vector3(0, 1, 5), new Vector3(20, 40, 1));
        Wall(new Vector3(0, 1, 7), new Vector3(20, 40, 1), Layer.Monster);   // no pawn: ignored
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        // The mask includes walls and both obstacles stand across the path, so passing them is the
        // lob's own rule and not a matter of filtering. The target's height of 7 is ignored.
        var p = Fly(12, 0, 0, Vector3.UnitZ, 10, mask: PawnMask | WallMask) with { TargetPosition = new Vector3(0, 7, 10) };
        b.Init(p);
        var fly = (BulletBezierFly)b._fly!;
        Assert.Equal(new Vector3(0, 0.1f, 10), fly._bezier.Bezier(1));
        Assert.True(fly._bezier.Bezier(0.5f).Y > 0);
        // The curve's end is 0.1 up, which makes the straight distance slightly more than 10.
        // Sixteen frames, exactly one second, therefore fall just short, and the next two steps
        // both land.
        _t.Frames(16);                                   // D ≈ 10 at 10 per second: just under a second
        Assert.Empty(rec.Hits);
        _t.Frames(2);
        Assert.Equal(new[] { "hit0", "end", "hit0", "end" }, rec.Order);
        Assert.Equal(Vector3.UnitZ, rec.Hits[0].Normal);
        Near(new Vector3(0, 0.1f, 10), rec.Ends[0]);
    }

    /// <summary>
    /// Several seeds are tried because the curve's shape is random, while the outcome must not
    /// depend on it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_Bezier_lob_stops_on_a_pawn(int seed)
    {
        EngineRandom.InitState(seed);
        Pawn(9, new Vector3(0, 0, 10), radius: 1f);
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Fly(12, 0, 0, Vector3.UnitZ, 10) with { TargetPosition = new Vector3(0, 0, 10) });
        for (int i = 0; i < 20 && rec.Hits.Count == 0; i++) _t.Frames(1);
        Assert.Equal(new[] { "hit9", "end" }, rec.Order);
        Near(rec.Ends[0], b.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 10f)]                  // no length
    [InlineData(10f, 0f)]                  // no speed
    [InlineData(10f, -1f)]
    public void A_Bezier_lob_without_a_flight_time_ends_at_its_first_step(float distance, float speed)
    {
        // The start is 0.1 above the ground because the lob's end is too. Only then does the first
        // case have a length of exactly zero.
        var b = Bullet(new Vector3(0, 0.1f, 0));
        var rec = new Recorder(b);
        b.Init(Fly(12, 0, 0, Vector3.UnitZ, speed) with { TargetPosition = new Vector3(0, 0, distance) });
        _t.Frames(1);
        Assert.Equal(new[] { "hit0", "end" }, rec.Order);
        Near(new Vector3(0, 0.1f, distance), b.Transform.Position);
        var q = b.Transform.Rotation;
        // A curve without length has no direction to turn to. A single NaN or infinite component
        // makes the whole sum non-finite, so one check covers all four.
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
    }

    /// <summary>
    /// Counts activations, which lets a test see that a hop switched the object off and on again
    /// even though it ends up active.
    /// </summary>
    sealed class EnableCounter : Behaviour
    {
        public int Count;
        protected override void OnEnable() => Count++;
    }
}
