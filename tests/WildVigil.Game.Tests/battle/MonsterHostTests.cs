/*
 * Tests a MonsterScript as the host of its movement orders, knock-backs, aiming, distance marks,
 * melee and script calls. An order puts a strategy in _move, frames step it, and its blocked or
 * finished state comes out as false or true in the list made by Ends. Knock-back runs beside it in
 * _repulsed, and the marks are raised by the capsule moves themselves. Each test gets its own
 * TestHost, and its expected numbers rest on frames of Dt = 1/32 s.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Tweening;
using static WildVigil.Game.Tests.battle.BattleWorld;
using static WildVigil.Game.Tests.battle.MonsterWorld;

namespace WildVigil.Game.Tests.battle;

public sealed class MonsterHostTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Steps by Dt instead of the host's default step; the frame counts and distances below are
    /// worked out for it.
    /// </summary>
    void Frames(int n) => _t.Frames(n, Dt);

    [Fact]
    public void An_order_of_time_0_ends_at_the_next_frame_without_moving()
    {
        var m = Monster(Vector3.Zero);
        var ends = Ends(m);
        m.MoveToDir(0, Vector3.UnitX, 5, WallMask, false, 0);
        Frames(1);
        Assert.Equal([true], ends);
        Assert.Null(m._move);
        Near(Vector3.Zero, m.Transform.Position);
    }

    [Fact]
    public void A_walk_into_a_wall_reports_false_each_blocked_frame_then_true_when_its_time_is_up()
    {
        // The wall is 1 deep around z = 3, so its near face is at 2.5. Unblocked, 1 s at speed 4
        // would reach z = 4, so the walk is sure to be stopped.
        Wall(new Vector3(0, 0.5f, 3), new Vector3(4, 1, 1));
        var m = Monster(Vector3.Zero);
        var ends = Ends(m);
        m.MoveToDir(1, Vector3.UnitZ, 4, WallMask, false, 0);
        // The order lasts 32 frames; the extra one makes sure the timed end has been raised and is
        // the last entry.
        Frames(33);
        Assert.True(ends.Count > 10);
        Assert.True(ends[^1]);
        Assert.All(ends.Take(ends.Count - 1), Assert.False);
        // It stops short of the wall by its radius and the look-ahead.
        Assert.InRange(m.Transform.Position.Z, 1.2f, 1.5f);
    }

    [Fact]
    public void A_bounce_off_a_wall_straight_ahead_turns_about_and_walks_away_the_next_frame()
    {
        Wall(new Vector3(0, 0.5f, 2), new Vector3(4, 1, 1));
        var m = Monster(Vector3.Zero);
        m.MoveToDir(2, Vector3.UnitZ, 4, WallMask, true, 0);
        var move = (MonsterMoveToDir)m._move!;
        float last = 0;
        int frame = 0;
        // last is read before each frame, so when the loop ends it holds the position from before
        // the bouncing frame. The limit of 40 keeps a missing bounce from hanging the test; the
        // direction check below then fails instead.
        while (move._dir.Z > 0 && frame++ < 40)
        {
            last = m.Transform.Position.Z;
            Frames(1);
        }
        Assert.Equal(-Vector3.UnitZ, move._dir);
        Assert.Equal(last, m.Transform.Position.Z);           // the bouncing frame does not move
        Frames(1);
        // One frame at speed 4 covers 4/32 = 0.125, hence the margin of 0.1.
        Assert.True(m.Transform.Position.Z < last - 0.1f);
    }

    [Fact]
    public void A_knock_back_pushes_2_then_1_then_half_and_a_fall_ignores_it()
    {
        var m = Monster(Vector3.Zero);
        // The second argument sets the first push, and each later push is half the one before. The
        // direction counts without its length: (2, 0, 0) here and UnitX further down both start
        // with a push of 2.
        m.BeRepulsed(new Vector3(2, 0, 0), 2);
        var xs = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Frames(1);
            xs.Add(m.Transform.Position.X);
        }
        // Pushes of 2, 1 and 0.5 add up to 3.5; the fourth frame shows that the knock-back is
        // over.
        Assert.Equal([2f, 3f, 3.5f, 3.5f], xs);
        Assert.Null(m._repulsed);

        m.MoveFallDown(5, -10, -20);
        m.BeRepulsed(Vector3.UnitX, 2);
        Assert.Null(m._repulsed);
        // A walk may be knocked back: both move the monster in the same frame.
        m.MoveToDir(5, Vector3.UnitZ, 2, 0, false, 0);
        // This works only because the walk has replaced the fall in _move; with the fall still
        // there the push would be refused as above.
        m.BeRepulsed(Vector3.UnitX, 2);
        Frames(1);
        // x is the 3.5 from the first knock-back plus a push of 2, and z is one frame of the walk
        // at speed 2. Y is compared with itself, so the height is left open.
        Near(new Vector3(5.5f, m.Transform.Position.Y, 2 * Dt), m.Transform.Position);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(1 << Layer.Monster, true)]       // its own capsule never blocks it
    [InlineData(1 << Layer.TileWall, false)]
    public void Capsule_moves_test_only_positive_masks(int mask, bool moves)
    {
        // The near face is at z = 1.3 - 0.2 = 1.1, close enough for a step of 0.2 to be blocked. A
        // refused move leaves the position as it was and fills hit; a free one leaves
        // hit.Transform null.
        var wall = Wall(new Vector3(0, 0.5f, 1.3f), new Vector3(4, 1, 0.4f));
        var m = Monster(Vector3.Zero);
        Assert.Equal(moves, m.MonsterCapsuleMove(new Vector3(0, 0, 0.2f), mask, out var hit));
        Assert.Equal(moves ? 0.2f : 0f, m.Transform.Position.Z, 5);
        Assert.Equal(moves ? null : wall.Transform, hit.Transform);
        if (!moves) Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Theory]
    [InlineData(new[] { 0.6f, 0.6f }, new[] { 0.5f, 1.0f })]
    [InlineData(new[] { 0.5f, 0.5f }, new[] { 0.5f })]
    [InlineData(new[] { 0.25f, 0.25f, 0.25f, 0.25f, 0.25f }, new[] { 0.5f, 1.0f })]
    [InlineData(new[] { float.NaN, 0.6f }, new[] { 0.5f })]        // a motion that is not finite counts nothing
    public void Distance_marks_pass_each_further_half_unit(float[] moves, float[] marks)
    {
        var m = Monster(Vector3.Zero);
        var heard = new List<float>();
        m.onMove.AddListener(heard.Add);
        // This whole unit must not count later either: the totals start at StartMoveEvent.
        m.MonsterCapsuleMove(Vector3.UnitX, 0);       // before the marks are on: nothing
        m.StartMoveEvent();
        foreach (var d in moves) m.MonsterCapsuleMove(new Vector3(0, 0, d), 0);
        Assert.Equal(marks, heard);
        Assert.True(FlyMove.Finite(m.Transform.Position));
    }

    [Fact]
    public void A_huge_move_raises_a_bounded_number_of_marks_and_the_rest_later()
    {
        var m = Monster(Vector3.Zero);
        var heard = new List<float>();
        m.onMove.AddListener(heard.Add);
        m.StartMoveEvent();
        m.MonsterCapsuleMove(new Vector3(0, 0, 1e9f), 0);
        Assert.Equal(MonsterMoveEventGen.MaxMarksPerMove, heard.Count);
        // Marks come every 0.5, so a last mark of 32 means 64 were raised by this one move.
        Assert.Equal(32f, heard[^1]);
        // The distance still owed is kept, so even a move of zero length raises the next batch.
        m.MonsterCapsuleMove(Vector3.Zero, 0);
        Assert.Equal(2 * MonsterMoveEventGen.MaxMarksPerMove, heard.Count);
    }

    [Fact]
    public void The_timed_end_switches_the_marks_off()
    {
        var m = Monster(Vector3.Zero);
        var heard = new List<float>();
        m.onMove.AddListener(heard.Add);
        m.StartMoveEvent();
        m.MoveToDir(0.5f, Vector3.UnitX, 4, 0, false, 0);
        Frames(20);
        // The order's 0.5 s are 16 frames, and the 16th ends it without moving. The 15 before it
        // cover 1.875, which is beyond 1.5 but short of 2.
        Assert.Equal([0.5f, 1.0f, 1.5f], heard);        // 15 frames of 0.125 before the end
        // A further unit would pass more marks if they were still on.
        m.MonsterCapsuleMove(Vector3.UnitX, 0);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void Aiming_turns_a_share_per_frame_only_while_standing_and_skips_a_target_straight_above()
    {
        var m = Monster(Vector3.Zero);
        var target = new GameObject("target");
        // Seen from above, the target is a quarter turn from the starting forward +z; its height
        // of 3 does not count in the turn.
        target.Transform.Position = new Vector3(5, 3, 0);
        m.StartAim(target);
        Frames(1);
        // 0.3 of a quarter turn.
        Assert.Equal(27f, MathEx.Angle(Vector3.UnitZ, m.Transform.Forward), 2);
        m.StartAim(null);                               // keeps the previous target
        m.PauseAim(true);
        Frames(3);
        Assert.Equal(27f, MathEx.Angle(Vector3.UnitZ, m.Transform.Forward), 2);
        m.PauseAim(false);                              // one step at once
        // The remaining angle was 90 - 27 = 63 degrees, and the step made on resuming takes 0.3 of
        // it, 18.9, giving 45.9 in all.
        Assert.Equal(27f + 63f * 0.3f, MathEx.Angle(Vector3.UnitZ, m.Transform.Forward), 1);

        var before = m.Transform.Rotation;
        // Straight above, no level direction is left to turn to, so the rotation must stay exactly
        // as it was and not become NaN.
        target.Transform.Position = new Vector3(0, 4, 0);
        Frames(2);
        Assert.Equal(before, m.Transform.Rotation);
        Assert.True(FlyMove.Finite(m.Transform.Forward));
    }

    [Fact]
    public void Melee_contact_reports_the_player_at_most_once_a_second()
    {
        // Makes a physics step as long as a frame, so the contact times below fall on whole
        // frames.
        _t.Host.Time.FixedDeltaTime = Dt;
        var trigger = new GameObject("melee") { Layer = Layer.Monster };
        var sphere = trigger.AddComponent<SphereCollider>();
        sphere.Radius = 1.5f;
        sphere.Center = new Vector3(0, 1, 0);
        var m = Monster(Vector3.Zero, melee: sphere);
        // Handing the sphere to the monster moves it off the Monster layer and makes it a trigger,
        // whatever it was set to before.
        Assert.Equal(Layer.IgnoreRaycast, trigger.Layer);
        Assert.True(sphere.IsTrigger);
        Pawn(50, new Vector3(0.5f, 1, 0.5f), 0.5f, PawnType.Monster, Layer.Monster);   // another monster: no report
        var reports = new List<(float time, Vector3 point, Vector3 normal)>();
        m.onCollideMaster.AddListener((p, n) => reports.Add((Time.time, p, n)));
        // Half a second passes with only the other monster in the sphere, so a report caused by it
        // would spoil the count below.
        Frames(16);
        var player = Pawn(1, new Vector3(0, 1, 1f), 0.5f, PawnType.Player, Layer.Player);
        // The clock ends at 112/32 = 3.5 s, which leaves room for reports at 1, 2 and 3 s.
        Frames(96);
        Assert.Equal(3, reports.Count);
        Assert.Equal(1f, reports[0].time);            // the last report time starts at 0
        Assert.Equal(1f, reports[1].time - reports[0].time);
        Assert.Equal(1f, reports[2].time - reports[1].time);
        // The point is where a level ray toward the player meets it.
        Near(new Vector3(0, 1, 0.5f), reports[0].point, 1e-3f);
        Near(-Vector3.UnitZ, reports[0].normal, 1e-3f);
        _ = player;
    }

    [Fact]
    public void A_melee_attack_lists_pawns_on_the_player_layer_only()
    {
        var m = Monster(Vector3.Zero);
        Pawn(7, new Vector3(0, 1, 1.6f), 0.4f, PawnType.Player, Layer.Player);
        // Nearer than pawn 7 and also in front, but on the Monster layer: it is neither listed nor
        // does it hide the player behind it.
        Pawn(8, new Vector3(0.5f, 1, 1.0f), 0.4f, PawnType.Monster, Layer.Monster);
        Ball(new Vector3(-0.6f, 1, 1.1f), 0.3f, Layer.Player);                         // no pawn
        Pawn(9, new Vector3(0, 1, -1.5f), 0.4f, PawnType.Player, Layer.Player);         // behind
        var hits = m.MeleeAttack(1);
        Assert.Equal([7], hits.Select(h => h.PawnID));
        Assert.Equal(-1f, hits[0].Normal.Z, 3);
        // Pawn 7's near side is at z = 1.2, which a range of 1 reaches and one of 0.05 does not.
        Assert.Empty(m.MeleeAttack(0.05f));
    }

    [Fact]
    public void Stop_move_and_dead_end_the_strategy_without_an_event()
    {
        var m = Monster(Vector3.Zero, nav: true);
        var ends = Ends(m);
        m.StartMoveEvent();
        m.MoveToDir(5, Vector3.UnitX, 1, 0, false, 0);
        m.StopMove();
        Assert.Null(m._move);
        // Standing still, the monster is an obstacle again; after Dead both the obstacle and the
        // agent must be off.
        Assert.True(m.Obstacle!.Enabled);
        Assert.False(m._moveEvent!.On);
        m.MoveToDir(5, Vector3.UnitX, 1, 0, false, 0);
        m.Dead();
        Assert.False(m.Obstacle.Enabled || m.NavAgent!.Enabled);
        // Lets frames pass so that an end raised late would be heard as well.
        Frames(3);
        Assert.Empty(ends);
    }

    [Fact]
    public void Missing_parts_are_logged_and_refused_instead_of_failing()
    {
        var bare = new GameObject("bare").AddComponent<MonsterScript>();
        bare.StopMove();                               // before Init: nothing
        bare.Dead();
        var m = Monster(Vector3.Zero, capsule: false);
        Assert.Single(_t.Log, l => l.text.Contains("[LogError] MonsterScript on 'monster' has no capsule collider"));
        Assert.Empty(m.MeleeAttack(2));
        // Without a capsule there is nothing to sweep, so the move succeeds even with a wall mask.
        Assert.True(m.MonsterCapsuleMove(Vector3.UnitX, WallMask));

        var target = new GameObject("target");
        m.MoveNav(5, 2, target, 1, 0);
        m.MoveNavDir(5, 2, Vector3.UnitX, 1, 0);
        Assert.Null(m._move);
        Assert.Single(_t.Log, l => l.text.Contains("MonsterScript.MoveNav on 'monster' needs a navigation agent and obstacle"));
        Assert.Single(_t.Log, l => l.text.Contains("MonsterScript.MoveNavDir on 'monster' needs"));
        Frames(2);
        // The messages above go to Log only; Errors staying empty shows that the later frames run
        // without failing.
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Scripts_give_orders_and_hear_the_end_and_the_animators_follow()
    {
        using var lua = new LuaState();
        var m = Monster(Vector3.Zero);
        var anim = m.GameObject.AddComponent<WildVigil.Engine.Animation.Animator>();
        var controller = new WildVigil.Engine.Animation.AnimatorController();
        controller.AddParameter("RunSpeed", WildVigil.Engine.Animation.AnimatorParameterType.Float);
        controller.AddParameter("AttackSpeed", WildVigil.Engine.Animation.AnimatorParameterType.Float);
        controller.AddParameter("Run", WildVigil.Engine.Animation.AnimatorParameterType.Bool);
        controller.AddParameter("Hit", WildVigil.Engine.Animation.AnimatorParameterType.Trigger);
        controller.AddState("Idle");
        anim.Controller = controller;
        // Init comes after the animator and its controller are in place, since the orders below
        // must reach them.
        m.Init(0, Vector3.UnitX);
        lua.SetGlobal("m", m);
        lua.DoString("""
            heard = {}
            m.onMoveEnd:AddListener(function(ok) heard[#heard + 1] = ok end)
            m:MoveToDir(0.25, Native.Vector3(1, 0, 0), 2, 0, false, 1.5)
            """);
        // The run animation gets speed times the last argument, 2 * 1.5 = 3. The walk itself is
        // not scaled: seven frames at 2/32 give the 7/16 checked below.
        Assert.Equal(3f, anim.GetFloat("RunSpeed"));
        Assert.True(anim.GetBool("Run"));
        // 0.25 s are 8 frames and the eighth raises the end; the ninth is spare.
        Frames(9);
        Assert.Equal(true, lua.DoString("return heard[1]")[0]);
        Assert.Equal(7 / 16.0, (double)lua.DoString("return m.Transform.Position.x")[0]!, 4);   // seven frames before the end
        lua.DoString("m.Anim:Attack('Hit', 2) m:StopMove() info = Native.MeleeHitInfo(3, Native.Vector3(1, 2, 3), Native.Vector3(0, 1, 0))");
        Assert.Equal(2f, anim.GetFloat("AttackSpeed"));
        Assert.True(anim.IsTriggerSet("Hit"));
        Assert.False(anim.GetBool("Run"));
        // Lua integers come back as long, hence 3L.
        Assert.Equal(3L, lua.DoString("return info.PawnID")[0]);
    }
}
