/*
 * Drives an FxScript through its two movements, toward a point and along a direction, by stepping
 * a TestHost and reading the transform. The running flight is held in _fly: it turns null once a
 * point movement's time is over, while a direction movement keeps it. xUnit builds a new instance
 * for each test, so the host and its clock start afresh each time.
 */
using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class FxMoverTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    static FxScript Fx() => new GameObject("fx").AddComponent<FxScript>();

    [Fact]
    public void A_point_movement_runs_for_its_flight_time_and_stops_within_a_step_of_the_point()
    {
        var fx = Fx();
        var to = new Vector3(0, 0, 10);
        fx.MoveTargetPos(Vector3.Zero, to, 5);
        Assert.Equal(Vector3.Zero, fx.Transform.Position);
        Near(Vector3.UnitZ, fx.Transform.Forward);
        _t.Frames(32);                                      // 2 s: not yet past the end time
        Assert.NotNull(fx._fly);
        // The flight time is distance / speed = 10 / 5 = 2 s, or 32 steps of 1/16 s. The end needs
        // a time later than that, so frame 33 is the one that clears _fly.
        _t.Frames(1);
        Assert.Null(fx._fly);
        var p = fx.Transform.Position;
        Assert.True(Vector3.Distance(p, to) <= 5 * TestHost.Step, $"{p}");
        _t.Frames(8);
        Assert.Equal(p, fx.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 3f, false)]    // speed 0: never moves, never ends
    [InlineData(-2f, 3f, true)]    // negative speed: over at the first step, without moving
    [InlineData(4f, 0f, true)]     // from equals to: no direction, over once time passes
    [InlineData(0f, 0f, false)]    // both: 0/0 never ends and never moves
    public void Degenerate_point_movements_stay_put_and_finite(float speed, float distance, bool ends)
    {
        var fx = Fx();
        var from = new Vector3(1, 2, 3);
        fx.MoveTargetPos(from, from + new Vector3(distance, 0, 0), speed);
        _t.Frames(4);
        Assert.Equal(from, fx.Transform.Position);
        Assert.Equal(ends, fx._fly == null);
        var q = fx.Transform.Rotation;
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
    }

    [Fact]
    public void A_direction_movement_goes_at_its_speed_whatever_the_length_of_the_direction_and_never_ends()
    {
        var fx = Fx();
        fx.MoveDir(new Vector3(1, 0, 0), new Vector3(0, 0, 3), 2);
        Near(Vector3.UnitZ, fx.Transform.Forward);
        _t.Frames(64);
        // 64 frames are 4 s, which at speed 2 give 8 along z; using the direction at its length of
        // 3 would give 24.
        Near(new Vector3(1, 0, 8), fx.Transform.Position);
        Assert.NotNull(fx._fly);
        fx.Stop();
        _t.Frames(4);
        Near(new Vector3(1, 0, 8), fx.Transform.Position);
    }

    [Fact]
    public void Dispose_removes_the_component_and_leaves_the_effect_in_place()
    {
        var fx = Fx();
        var go = fx.GameObject;
        fx.MoveDir(Vector3.Zero, Vector3.UnitX, 1);
        _t.Frames(16);
        fx.Dispose();
        _t.Frames(16);
        Assert.True(fx.IsDestroyed);
        Assert.False(go.IsDestroyed);
        // The first 16 frames, 1 s at speed 1, carry it to x = 1; the 16 after Dispose must add
        // nothing.
        Near(new Vector3(1, 0, 0), go.Transform.Position);
    }
}
