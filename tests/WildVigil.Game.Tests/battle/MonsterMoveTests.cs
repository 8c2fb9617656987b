using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Tweening;
using static WildVigil.Game.Tests.battle.BattleWorld;
using static WildVigil.Game.Tests.battle.MonsterWorld;

namespace WildVigil.Game.Tests.battle;

public sealed class MonsterMoveTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    void Frames(int n) => _t.Frames(n, Dt);

    static void Install(MonsterScript m, IMonsterMove move, float time)
    {
        m._move = move;
        m._stopTime = Time.time + time;
    }

    [Theory]
    // start y, target, time, land: frame of the landing warning (0 none), first frame of the end
    [InlineData(4f, 0f, 1f, 1f, 25, 33)]       // a fall: warned below y 1, then held at 0
    [InlineData(0f, 2f, 0.5f, 10f, 0, 16)]     // a rise holds at its height instead of rising past it
    [InlineData(0f, 2f, 0f, 10f, 0, 32)]       // time 0: (target - y) per second
    [InlineData(4f, -0.25f, 0.265625f, 0f, 0, 9)]   // one frame crossing both heights raises only the end
    public void A_vertical_move_warns_before_landing_and_then_reports_its_end_every_frame(float y, float target, float time, float land, int warnFrame, int endFrame)
    {
        var m = Monster(new Vector3(0, y, 0));
        var ends = Ends(m);
        var warned = new List<int>();
        int frame = 0;
        m.onReadyToLand.AddListener(() => warned.Add(frame));
        Install(m, new MonsterMoveVertical(m, target, time, land), 10);
        int firstEnd = 0;
        for (frame = 1; frame <= endFrame + 5; frame++)
        {
            Frames(1);
            if (ends.Count > 0 && firstEnd == 0) firstEnd = frame;
        }
        Assert.Equal(endFrame, firstEnd);
        Assert.Equal(6, ends.Count);
        Assert.All(ends, Assert.True);
        Assert.Equal(target, m.Transform.Position.Y);
        Assert.Equal(warnFrame == 0 ? [] : [warnFrame], warned);
    }

    [Fact]
    public void A_vertical_move_to_its_own_height_never_ends_by_itself()
    {
        var m = Monster(new Vector3(0, 1, 0));
        var ends = Ends(m);
        m.MoveFallDown(1, 1, 0);
        Frames(31);
        Assert.Empty(ends);
        Frames(1);
        Assert.Equal([true], ends);                     // the host's timed end
    }

    [Fact]
    public void Moving_to_a_target_keeps_one_turn_and_slides_along_a_wall()
    {
        Wall(new Vector3(0, 0.5f, 2), new Vector3(6, 1, 1));
        var m = Monster(Vector3.Zero);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(8, 0, 6);
        var ends = Ends(m);
        Install(m, new MonsterMoveToTarget(m, target.Transform, 4, WallMask), 10);
        Frames(24);
        Assert.Equal(1, Tweens.Kill(m.Transform));
        // Blocked by the wall, it slides along it toward +x instead of standing.
        Assert.True(m.Transform.Position.X > 2f, $"{m.Transform.Position}");
        Assert.InRange(m.Transform.Position.Z, 0.2f, 1f);
        Assert.Empty(ends);
    }

    [Fact]
    public void The_wave_jump_and_split_follow_paths_fixed_in_time()
    {
        var wave = Monster(Vector3.Zero);
        Install(wave, new MonsterMoveSineToDir(wave, new Vector3(0, 0, 2), 2, 2, 0.5f, WallMask), 10);
        var jump = Monster(new Vector3(5, 0, 0));
        Install(jump, new MonsterJumpToDir(jump, 1, Vector3.UnitX, 2), 10);
        var split = Monster(new Vector3(-5, 1, 0));
        var piece = new MonsterSplitMoveToDir(split, 0, new Vector3(0, 3, -1), 4, 0.25f, WallMask);
        Install(split, piece, 10);

        Frames(8);                                      // 0.25 s: a quarter wavelength, the wave's side at its height
        Assert.Equal(0.5f, new Vector2(wave.Transform.Position.X, wave.Transform.Position.Y).Length(), 3);
        Assert.Equal(0.5f, wave.Transform.Position.Z, 3);
        Assert.True(jump.Transform.Position.Y > 0.5f);
        Frames(24);                                     // 1 s: a wavelength on, the jump back at its start height
        Near(new Vector3(0, 0, 2), wave.Transform.Position, 1e-3f);
        Near(new Vector3(7, 0, 0), jump.Transform.Position, 1e-3f);
        var glide = new Vector3(-5, 1, 0) + Vector3.Normalize(new Vector3(0, 3, -1)) * 4;
        Near(glide with { Y = 1 }, split.Transform.Position, 1e-3f);      // at its start height
        split.StopMove();
        jump.StopMove();
        Assert.Equal(0.25f, split.Transform.Position.Y);
        Assert.Equal(0f, jump.Transform.Position.Y);
        // Neither the wave nor the jump can be knocked back.
        wave.BeRepulsed(Vector3.UnitX, 1);
        Assert.Null(wave._repulsed);
    }

    [Fact]
    public void Navigation_chases_its_target_at_its_own_speed_and_hands_back_to_the_obstacle()
    {
        Floor(Vector3.Zero, new Vector2(8, 20), new Vector2(8, 20));
        var m = Monster(new Vector3(0, 0, -6), nav: true);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(0, 0, 4);
        var ends = Ends(m);
        m.SetMoveSpeedRate(3);
        m.MoveNav(20, 4, target, 1, 0);
        Assert.Equal(4f, m.NavAgent!.Speed);
        Assert.True(m.NavAgent.Enabled && !m.Obstacle!.Enabled);
        Frames(32);
        // Four units a second, not twelve, although the host's rate is 3.
        Assert.InRange(m.Transform.Position.Z, -2.3f, -1.7f);
        target.Transform.Position = new Vector3(2, 0, -1);  // re-targeted each frame
        for (int i = 0; i < 96 && ends.Count == 0; i++) Frames(1);
        Assert.True(ends.Count > 0 && ends.All(e => e));
        Assert.True(Vector3.Distance(target.Transform.Position, m.Transform.Position) < 1.05f);
        // An order replaces the chase without stopping it: the agent stays on until StopMove.
        m.MoveToDir(5, Vector3.UnitX, 1, 0, false, 0);
        Assert.True(m.NavAgent.Enabled);
        m.StopMove();
        Assert.False(m.NavAgent.Enabled);
        Assert.True(m.Obstacle.Enabled);
    }

    [Fact]
    public void A_direct_walk_follows_a_new_speed_rate_in_the_next_frame()
    {
        var m = Monster(Vector3.Zero);
        m.MoveToDir(5, Vector3.UnitX, 2, 0, false, 0);
        Frames(1);
        m.SetMoveSpeedRate(3);
        Frames(1);
        Assert.Equal(2 * Dt + 6 * Dt, m.Transform.Position.X, 5);
    }

    [Fact]
    public void A_destroyed_target_leaves_the_last_destination_and_raises_nothing()
    {
        Floor(Vector3.Zero, new Vector2(8, 20), new Vector2(8, 20));
        var m = Monster(new Vector3(0, 0, -6), nav: true);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(0, 0, 2);
        var ends = Ends(m);
        m.MoveNav(20, 3, target, 0.5f, 0);
        Frames(4);
        GameObject.Destroy(target);
        Frames(1);
        var goal = m.NavAgent!.Destination;
        Frames(200);
        Assert.Equal(goal, m.NavAgent.Destination);
        Assert.True(Vector3.Distance(goal, m.Transform.Position) < 0.5f);
        Assert.Empty(ends);
        Assert.Empty(_t.Errors);
    }

    [Theory]
    // floor length ahead of the monster, distance asked: where it heads (z) and whether it arrives
    [InlineData(30f, 2f, 2f)]         // open for more than distance + 10: the point at the distance
    [InlineData(3f, 1f, 2.5f)]        // the surface ends 3 ahead: the first probe past its edge, brought onto it
    public void Navigation_along_a_direction_heads_for_the_distance_or_the_edge(float ahead, float distance, float expectZ)
    {
        // The floor runs from 4 behind the monster to `ahead` in front; the surface covers more than that.
        Floor(new Vector3(0, 0, (ahead - 4) / 2), new Vector2(6, ahead + 4), new Vector2(6, 40));
        var m = Monster(Vector3.Zero, nav: true);
        var ends = Ends(m);
        m.MoveNavDir(10, 3, new Vector3(0, 0, 5), distance, 0);
        var move = (MonsterMoveNavigationDir)m._move!;
        Assert.Equal(expectZ, move._targetPosition.Z, 0.4f);
        Assert.True(Engine.Navigation.SamplePosition(move._targetPosition, out var hit, 0.01f), "the goal is on the surface");
        for (int i = 0; i < 64 && ends.Count == 0; i++) Frames(1);
        Assert.True(ends.Count > 0 && ends[0]);
        Assert.Equal(0.5f, m.NavAgent!.StoppingDistance);
        _ = hit;
    }
}
