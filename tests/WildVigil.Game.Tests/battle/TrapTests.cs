/*
 * Checks a trap that reports pawns inside its trigger collider at an interval, and the two calls
 * that resize it. Most tests build a trap with a listener that notes time and pawn ID, add pawns,
 * call Init with interval and layer mask, and step frames. Nothing is reported before Init, which
 * also turns the collider into a trigger. The due time is shared by the whole trap and counted in
 * game time, so several tests first step the clock.
 */
using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class TrapTests : IDisposable
{
    /// <summary>
    /// A power of two, so these times add up without rounding and the tests can compare them for
    /// equality.
    /// </summary>
    const float Step = 1f / 32f;
    readonly TestHost _t = new();

    public TrapTests() => _t.Host.Time.FixedDeltaTime = Step;  // one physics step per frame

    public void Dispose() => _t.Dispose();

    static (TrapScript trap, List<(float time, int id)> reports) Trap(Vector3 at, float radius = 2f)
    {
        var go = new GameObject("trap");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        var trap = go.AddComponent<TrapScript>();
        var reports = new List<(float, int)>();
        trap.onCollideMaster.AddListener(id => reports.Add((Time.time, id)));
        return (trap, reports);
    }

    [Fact]
    public void Two_actors_inside_share_one_report_per_interval()
    {
        _t.Frames(32, Step);                                // start past the first interval
        var (trap, reports) = Trap(Vector3.Zero);
        Pawn(1, new Vector3(0.5f, 0, 0));
        Pawn(2, new Vector3(-0.5f, 0, 0));
        trap.Init(1, PawnMask);
        Assert.True(trap.GetComponent<SphereCollider>()!.IsTrigger);
        _t.Frames(32 * 3, Step);
        // One timer serves the whole trap: 3 s give 3 reports, where a timer for each actor would
        // give 6.
        Assert.Equal(3, reports.Count);
        Assert.All(reports.Zip(reports.Skip(1)), p => Assert.Equal(1f, p.Second.time - p.First.time));
    }

    [Fact]
    public void Init_makes_a_solid_trap_collider_a_trigger_so_that_it_reports()
    {
        var (trap, reports) = Trap(Vector3.Zero);
        Pawn(1, Vector3.Zero);
        Assert.False(trap.GetComponent<SphereCollider>()!.IsTrigger);
        _t.Frames(4, Step);
        Assert.Empty(reports);
        trap.Init(0, PawnMask);
        _t.Frames(1, Step);
        Assert.Equal(new[] { 1 }, reports.Select(r => r.id));
    }

    [Fact]
    public void The_timer_runs_from_game_time_zero_not_from_init()
    {
        var (trap, reports) = Trap(Vector3.Zero);
        Pawn(1, Vector3.Zero);
        _t.Frames(13, Step);                                // 0.40625 s
        trap.Init(1, PawnMask);
        _t.Frames(32, Step);
        Assert.Single(reports);
        // Counting from Init would put the report at 1.40625 s; it comes at exactly 1 s, only
        // 0.59375 s after Init.
        Assert.Equal(1f, reports[0].time);
    }

    [Fact]
    public void With_interval_zero_every_actor_is_reported_at_every_step()
    {
        var (trap, reports) = Trap(Vector3.Zero);
        Pawn(1, new Vector3(0.5f, 0, 0));
        Pawn(2, new Vector3(-0.5f, 0, 0));
        trap.Init(0, PawnMask);
        _t.Frames(3, Step);
        Assert.Equal(6, reports.Count);
        Assert.Equal(new[] { 1, 2 }, reports.Select(r => r.id).Distinct().Order());
    }

    [Fact]
    public void Only_pawns_on_target_layers_count_and_the_others_do_not_hold_the_timer()
    {
        _t.Frames(32, Step);
        var (trap, reports) = Trap(Vector3.Zero);
        Ball(Vector3.Zero, 0.5f, Layer.Monster);            // target layer, no pawn
        Pawn(7, new Vector3(0.5f, 0, 0), layer: Layer.Player);   // pawn, layer not in the mask
        Pawn(31, new Vector3(0, 0, 0.5f), layer: 31);      // layer 31: its bit makes the masked value negative
        // Bit 31 is in the mask, yet the pawn on that layer is not reported: a negative masked
        // value does not count as a match.
        trap.Init(1, PawnMask | (1 << Layer.Monster) | (1 << 31));
        _t.Frames(8, Step);
        Assert.Empty(reports);
        // The trap was already due during the eight steps before. Had a refused collider reset the
        // timer, pawn 3 would have to wait another second.
        Pawn(3, new Vector3(-0.5f, 0, 0));
        _t.Frames(1, Step);
        Assert.Equal(new[] { 3 }, reports.Select(r => r.id));
    }

    [Fact]
    public void Before_init_nothing_is_reported()
    {
        var (trap, reports) = Trap(Vector3.Zero);
        // Set by hand, so that the call to Init is what is missing and not the trigger.
        trap.GetComponent<SphereCollider>()!.IsTrigger = true;
        Pawn(1, Vector3.Zero);
        _t.Frames(40, Step);
        Assert.Empty(reports);
    }

    [Fact]
    public void ResizeSphere_scales_the_trap_and_its_collider()
    {
        var (trap, reports) = Trap(Vector3.Zero, radius: 0.5f);
        // The pawn's near side is at 1.8 − 0.5 = 1.3: outside the trap's radius of 0.5, but inside
        // the 1.5 it has at scale 3.
        Pawn(1, new Vector3(1.8f, 0, 0));
        trap.Init(0, PawnMask);
        _t.Frames(2, Step);
        Assert.Empty(reports);
        trap.ResizeSphere(3);
        Assert.Equal(new Vector3(3, 3, 3), trap.Transform.LocalScale);
        _t.Frames(1, Step);
        Assert.Single(reports);
    }

    /// <summary>
    /// In these rows the depth is the larger of x and z, and the back face stays at −x / 2: for (2,
    /// 6), depth 6 around centre 2 runs from −1 to 5. Height 2 around centre 1 puts the bottom at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 2f, 2f, 0f)]
    [InlineData(2f, 6f, 2f, 6f, 2f)]
    [InlineData(3f, 3f, 3f, 3f, 0f)]
    public void ResizeCube_sizes_the_box_from_behind_the_origin_forward(float x, float z, float sizeX, float sizeZ, float centreZ)
    {
        var go = new GameObject("boxTrap");
        var box = go.AddComponent<BoxCollider>();
        var trap = go.AddComponent<TrapScript>();
        trap.ResizeCube(x, z);
        Assert.Equal(new Vector3(sizeX, 2, sizeZ), box.Size);
        Assert.Equal(new Vector3(0, 1, centreZ), box.Center);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(2f, 0f)]
    [InlineData(float.NaN, 2f)]
    [InlineData(2f, float.PositiveInfinity)]
    public void ResizeCube_refuses_sizes_that_are_not_positive_and_finite_with_an_error(float x, float z)
    {
        var go = new GameObject("boxTrap");
        var box = go.AddComponent<BoxCollider>();
        var trap = go.AddComponent<TrapScript>();
        // A valid size comes first, so that a refused call can be seen to leave size and centre as
        // they were.
        trap.ResizeCube(2, 4);
        trap.ResizeCube(x, z);
        Assert.Equal(new Vector3(2, 2, 4), box.Size);
        Assert.Equal(new Vector3(0, 1, 1), box.Center);
        Assert.Contains(_t.Errors, e => e.Contains("ResizeCube"));
    }

    [Fact]
    public void ResizeCube_without_a_box_does_nothing()
    {
        var (trap, _) = Trap(Vector3.Zero);
        // With a box, −1 would be refused with an error; without one, not even that is logged.
        trap.ResizeCube(-1, 2);
        trap.ResizeCube(2, 2);
        Assert.Equal(Vector3.One, trap.Transform.LocalScale);
        Assert.Empty(_t.Errors);
    }
}
