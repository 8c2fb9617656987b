/*
 * Exercises a resident's orders frame by frame: which animator flags an order raises, how its
 * strategy moves and turns the body, and how it ends. An order puts a strategy in _move and an end
 * time in _moveStopTime; the frames step it until time runs out, StopMove drops it or Dispose
 * forgets it. Navigation orders also swap two parts, with the agent on while moving and the
 * obstacle on afterwards. The remaining tests cover aiming, the order box flight and the setup
 * done by Init. Frames are 1/32 s unless a test passes its own length, so 32 of them make exactly
 * one second.
 */
using System.Numerics;
using GameLogic.Battle.Residents.Move;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Tweening;
using static WildVigil.Game.Tests.home.residents.ResidentWorld;

namespace WildVigil.Game.Tests.home.residents;

public sealed class ResidentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a host.
    /// </summary>
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    void Frames(int n, float dt = Dt) => _t.Frames(n, dt);

    /// <summary>What went through the game's error log (shown in the engine log with its tag).</summary>
    List<string> Reported()
    {
        // The lock covers the whole query and ToList copies the matches, so callers can count and
        // skip on a snapshot that later log lines leave alone.
        lock (_t.Log) return _t.Log.Where(l => l.text.StartsWith("[LogError] ")).Select(l => l.text["[LogError] ".Length..]).ToList();
    }

    [Theory]
    [InlineData(0f, 0f)]        // a play rate of 0 writes 0: no test in front of it
    [InlineData(0.5f, 1.5f)]
    public void Timed_orders_write_run_speed_by_name_and_raise_the_run_flag(float rate, float runSpeed)
    {
        // The controller starts RunSpeed at -1, so reading 0 in the first case proves a write.
        // With the speed of 3 used here, a rate of 0.5 gives 1.5.
        var r = Resident(Vector3.Zero);
        r.MoveToPos(1, new Vector3(5, 0, 0), 3, rate);
        Assert.Equal(runSpeed, AnimatorOf(r).GetFloat("RunSpeed"));
        Assert.True(AnimatorOf(r).GetBool("Run"));
    }

    [Theory]
    // order: the flags it raises ("RunSpeed" stays at the controller's -1 when not written)
    [InlineData("MoveToPos", true, false, 6f)]
    [InlineData("MoveToDir", true, false, 6f)]
    [InlineData("MoveNavToPosition", true, false, 6f)]
    [InlineData("RunToPosition", true, false, -1f)]
    [InlineData("RunToMovable", true, false, -1f)]
    [InlineData("PatrolToPosition", false, true, -1f)]
    [InlineData("WalkToTransform", false, true, -1f)]
    [InlineData("OrderTransferToMovable", false, false, -1f)]
    public void Each_order_raises_its_own_animator_flags(string order, bool run, bool walk, float runSpeed)
    {
        Floor();
        var r = Resident(Vector3.Zero);
        var b = Building(1, 4, -1);
        Give(r, order, b);
        var a = AnimatorOf(r);
        Assert.Equal((run, walk, runSpeed), (a.GetBool("Run"), a.GetBool("Walk"), a.GetFloat("RunSpeed")));
        // The strategy is in place as soon as the order returns; no frame has run yet.
        Assert.NotNull(r._move);
    }

    /// <summary>An order of each kind toward x = 4 at speed 3 and play rate 2.</summary>
    static void Give(ResidentScript r, string order, MovableScript b)
    {
        // Only the first three orders take a play rate; at speed 3 and rate 2 they leave 6 in
        // RunSpeed. A name missing from the switch gives no order at all, so a new order needs a
        // case here as well as its InlineData row.
        var p = new Vector3(4, 0, 0);
        switch (order)
        {
            case "MoveToPos": r.MoveToPos(10, p, 3, 2); break;
            case "MoveToDir": r.MoveToDir(10, Vector3.UnitX, 3, 2); break;
            case "MoveNavToPosition": r.MoveNavToPosition(10, 3, p, 0.2f, 2); break;
            case "RunToPosition": r.RunToPosition(3, p, 0.2f); break;
            case "RunToMovable": r.RunToMovable(3, b); break;
            case "PatrolToPosition": r.PatrolToPosition(3, p, 0.2f); break;
            case "WalkToTransform": r.WalkToTransform(3, b.Transform, 0.2f); break;
            case "OrderTransferToMovable": r.OrderTransferToMovable(3, b); break;
        }
    }

    [Theory]
    [InlineData("MoveNavToPosition")]
    [InlineData("RunToPosition")]
    [InlineData("RunToMovable")]
    [InlineData("PatrolToPosition")]
    [InlineData("WalkToTransform")]
    [InlineData("OrderTransferToMovable")]
    public void When_a_navigation_order_runs_out_its_strategy_hands_the_resident_back_to_its_obstacle(string order)
    {
        Floor();
        var r = Resident(Vector3.Zero);
        var ends = Ends(r);
        Give(r, order, Building(1, 4, -1));
        // Three frames at speed 3 cover at most 0.28 of the 4 units, so the order is still under
        // way when the agent and obstacle are checked.
        Frames(3);
        Assert.True(r.NavAgent!.Enabled);
        Assert.False(r.Obstacle!.Enabled);
        r._moveStopTime = Time.time;                    // the order's time is up at the next step
        Frames(1);
        Assert.Single(ends);
        Assert.False(r.NavAgent.Enabled);
        Assert.True(r.Obstacle.Enabled);
        // This matters for OrderTransferToMovable, which raises the flag: the strategy's Stop
        // lowers it again, while Run and Walk stay as the order left them.
        Assert.False(AnimatorOf(r).GetBool("OrderTransfer"));
    }

    [Fact]
    public void A_timed_order_ends_with_the_strategy_stopped_and_one_event_leaving_the_flags()
    {
        Floor();
        var r = Resident(Vector3.Zero);
        var ends = Ends(r);
        // Eight units at speed 2 would take 4 s, so the limit of 1 s ends this order and not its
        // arrival.
        r.MoveNavToPosition(1, 2, new Vector3(8, 0, 0), 0.1f, 1);
        Frames(31);
        Assert.Empty(ends);
        Assert.True(r.NavAgent!.Enabled);
        Frames(1);                                      // game time 1: the order is over
        Assert.Single(ends);
        Assert.Null(r._move);
        Assert.False(r.NavAgent.Enabled);               // the strategy's Stop
        Assert.True(r.Obstacle!.Enabled);
        Assert.True(AnimatorOf(r).GetBool("Run"));      // flags are the scripts' to clear
        // With no strategy left there is nothing to step, so the end is not reported again.
        Frames(5);
        Assert.Single(ends);
    }

    [Fact]
    public void A_patrol_lasts_ten_thousand_seconds_and_StopMove_ends_one_silently()
    {
        var r = Resident(Vector3.Zero);   // no surface: the agent stands, the order's clock still runs
        var ends = Ends(r);
        r.PatrolToPosition(1, new Vector3(3, 0, 0), 0.5f);
        Assert.Equal(Time.time + 10000f, r._moveStopTime);
        // One frame of 9999 s leaves a second to go. The two frames after it reach the limit and
        // pass it, and still only one event comes.
        Frames(1, 9999f);
        Assert.Empty(ends);
        Frames(2, 1f);
        Assert.Single(ends);

        r.PatrolToPosition(1, new Vector3(3, 0, 0), 0.5f);
        // A patrol raises Walk only, so Run is set by hand to show that StopMove clears both
        // flags.
        AnimatorOf(r).SetBool("Run", true);
        r.StopMove();
        Frames(3);
        // The one event is from the first patrol; stopping the second added none.
        Assert.Single(ends);
        Assert.Null(r._move);
        Assert.False(AnimatorOf(r).GetBool("Run"));
        Assert.False(AnimatorOf(r).GetBool("Walk"));
        Assert.False(r.NavAgent!.Enabled);
        Assert.True(r.Obstacle!.Enabled);
    }

    [Fact]
    public void The_height_stays_zero_whatever_the_strategy_does()
    {
        // The resident starts 2 units up, so both the starting height and the upward part of the
        // move have to be removed.
        var r = Resident(new Vector3(0, 2, 0));
        r.MoveToDir(10, new Vector3(1, 1, 0), 1, 1);   // half of its motion points up
        Frames(32);
        Assert.Equal(0f, r.Transform.Position.Y);
        // The direction is used at its full length: 32 frames at speed 1 move x by 1. Had (1, 1,
        // 0) been normalised first, x would be about 0.71.
        Assert.Equal(1f, r.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]      // not normalised: the length scales the speed
    [InlineData(0.5f, 0.5f)]
    public void MoveToDir_moves_by_the_direction_times_the_speed(float length, float distance)
    {
        var r = Resident(Vector3.Zero);
        r.MoveToDir(10, new Vector3(0, 0, length), 1, 1);
        // This is one second, so at speed 1 the distance covered equals the direction's length.
        Frames(32);
        Near(new Vector3(0, 0, distance), r.Transform.Position, 1e-4f);
    }

    [Fact]
    public void MoveToDir_faces_the_flattened_direction_of_the_move()
    {
        var r = Resident(Vector3.Zero);
        r.MoveToDir(10, new Vector3(-3, 5, 0), 1, 1);
        // One second outlasts the half-second turn. The height of 5 is dropped before facing, so
        // (-3, 5, 0) becomes (-1, 0, 0).
        Frames(32);
        Near(new Vector3(-1, 0, 0), r.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void MoveToPos_snaps_onto_a_point_closer_than_one_step_and_reports_it_every_step()
    {
        var r = Resident(Vector3.Zero);
        var ends = Ends(r);
        r.MoveToPos(10, new Vector3(0.05f, 7, 0), 3.2f, 1);   // a step of 0.1; the height is dropped
        Frames(1);
        Assert.Equal(new Vector3(0.05f, 0, 0), r.Transform.Position);
        Assert.Single(ends);
        Frames(3);
        // Arriving does not end the order: each step snaps again and raises the event again, so 1
        // + 3 steps give 4. A listener that wants a single event has to call StopMove, as the Lua
        // test's listeners do.
        Assert.Equal(4, ends.Count);
        Assert.Equal(new Vector3(0.05f, 0, 0), r.Transform.Position);
    }

    [Fact]
    public void MoveToPos_keeps_one_look_at_tween_and_turns_to_its_point()
    {
        var r = Resident(Vector3.Zero);
        r.MoveToPos(10, new Vector3(-6, 0, 0), 1, 1);
        // After 1.25 s at speed 1 the point is still 4.75 units away, so the order is running and
        // its turn is live. That turn restarts at every step, so the facing is compared within
        // 0.02 and not the 0.001 used for MoveToDir.
        Frames(40);
        Near(new Vector3(-1, 0, 0), r.Transform.Forward, 2e-2f);
        Assert.Equal(1, Tweens.Kill(r.Transform));     // every step's tween killed the one before
    }

    [Fact]
    public void Navigation_orders_without_agent_or_obstacle_log_their_text_and_leave_the_strategy()
    {
        var r = Resident(Vector3.Zero, nav: false);
        var b = Building(1, 5, 5);
        // MoveToDir works without navigation parts, and its strategy is the one the refused orders
        // must leave in place.
        r.MoveToDir(10, Vector3.UnitX, 1, 1);
        var move = r._move;
        // The texts are compared exactly: the first two have a space before the comma and the
        // other four do not.
        var orders = new (Action order, string text)[]
        {
            (() => r.MoveNavToPosition(1, 1, Vector3.One, 0.1f, 1), "ResidentScript move nav ,but not exist navAgent"),
            (() => r.PatrolToPosition(1, Vector3.One, 0.1f), "ResidentScript move nav ,but not exist navAgent"),
            (() => r.WalkToTransform(1, b.Transform, 0.1f), "ResidentScript move nav,but not exist navAgent"),
            (() => r.RunToMovable(1, b), "ResidentScript move nav,but not exist navAgent"),
            (() => r.RunToPosition(1, Vector3.One, 0.1f), "ResidentScript move nav,but not exist navAgent"),
            (() => r.OrderTransferToMovable(1, b), "ResidentScript move nav,but not exist navAgent"),
        };
        foreach (var (order, text) in orders)
        {
            // Skipping the lines already there makes Single demand exactly one new error per
            // order.
            int before = Reported().Count;
            order();
            Assert.Equal(text, Reported().Skip(before).Single());
            Assert.Same(move, r._move);
        }
        // Two of the refused orders raise Walk when they succeed, so the check for the parts comes
        // before any flag is written.
        Assert.False(AnimatorOf(r).GetBool("Walk"));

        var agentOnly = Resident(Vector3.Zero);          // an agent alone is not enough either
        EngineObject.DestroyImmediate(agentOnly.Obstacle);
        // Resident() already ran Init with the obstacle present, so it runs again to set up
        // without it.
        agentOnly.Init();
        int n = Reported().Count;
        agentOnly.RunToPosition(1, Vector3.One, 0.1f);
        Assert.Null(agentOnly._move);
        Assert.Equal(n + 1, Reported().Count);
    }

    [Theory]
    [InlineData(false, true)]     // radius 0, aims
    [InlineData(true, false)]     // no aim source
    [InlineData(false, false)]
    public void A_missing_capsule_gives_radius_zero_a_missing_pawn_no_aim_and_either_one_error(bool capsule, bool pawn)
    {
        var r = Resident(Vector3.Zero, nav: false, capsule: capsule, pawn: pawn);
        // The absent navigation parts log nothing here, and with both capsule and pawn missing
        // there is still one error, not two.
        Assert.Single(Reported());
        Assert.Equal(capsule ? 0.3f : 0f, r.Radius);
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(5, 0, 0);
        r.StartAim(target);
        Frames(10);
        // The target lies along +X and an unturned resident faces +Z, so any aiming shows as a
        // changed rotation. A radius of 0 does not prevent it.
        Assert.Equal(pawn, r.Transform.Rotation != Quaternion.Identity);
    }

    [Fact]
    public void Standing_it_aims_a_share_of_the_turn_each_frame_but_never_at_itself_or_its_own_spot()
    {
        var r = Resident(new Vector3(3, 0, 2));
        Assert.Empty(Reported());
        Assert.Equal(0.3f, r.Radius, 5);
        r.StartAim(r.GameObject);
        Frames(3);
        Assert.Equal(Quaternion.Identity, r.Transform.Rotation);

        var target = new GameObject("target");
        // The target is 5 units along +X from the resident, a turn of 90 degrees from +Z; its
        // height plays no part in the turn.
        target.Transform.Position = new Vector3(8, 3, 2);
        r.StartAim(target);
        r.StartAim(null);                                      // null keeps the target
        Frames(1);
        // One frame takes 0.3 of the remaining angle: 27 of the 90 degrees, leaving 63.
        Assert.Equal(90f * 0.3f, Angle(Vector3.UnitZ, r.Transform.Forward), 2);
        var turned = r.Transform.Rotation;
        var above = new GameObject("above");
        above.Transform.Position = new Vector3(3, 4, 2);      // straight above the aim point: no way to face
        r.StartAim(above);
        Frames(3);
        Assert.Equal(turned, r.Transform.Rotation);
        r.StartAim(target);
        r.AimRatio(0.5f);
        r.PauseAim(false);                                     // the ratio goes back to 1, and one aim step runs now
        Assert.Equal(1f, r._aimRatio);
        // No frame has run since the aim at 27 degrees, so the second step came from PauseAim
        // itself. It leaves 0.7 × 63 = 44.1 degrees, which makes 45.9 turned in all.
        Assert.Equal(90f * (1 - 0.7f * 0.7f), Angle(Vector3.UnitZ, r.Transform.Forward), 2);
        r.PauseAim(true);
        var before = r.Transform.Rotation;
        Frames(3);
        Assert.Equal(before, r.Transform.Rotation);
        r.PauseAim(false);
        r.StopAim();
        // Read afresh because PauseAim(false) has just turned the resident by another step.
        before = r.Transform.Rotation;
        Frames(3);
        Assert.Equal(before, r.Transform.Rotation);
    }

    /// <summary>
    /// Unsigned angle in degrees, from 0 to 180. Rounding can push the dot product of unit vectors
    /// slightly past 1, where Acos returns NaN, hence the clamp.
    /// </summary>
    static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * 180f / MathF.PI;

    [Fact]
    public void The_order_box_is_shown_then_its_copy_flies_for_a_second_and_the_end_comes_two_seconds_after()
    {
        var r = Resident(Vector3.Zero, orderBox: true);
        // The corner at (4, -1) with a 2 × 2 footprint and a height of 1 puts the centre at (5,
        // 0.5, 0).
        var b = Building(1, 4, -1);
        int flyEnds = 0;
        r.onOrderBoxFlyEnd.AddListener(() => flyEnds++);
        r.OrderBoxReceive();
        Assert.True(r.OrderBox!.GameObject.ActiveSelf);
        Assert.True(AnimatorOf(r).IsTriggerSet("OrderReceive"));
        r.OrderBoxFly(b);
        // At frame 31 (0.97 s) there is no copy yet, by frame 33 (1.03 s) it is out, and by frame
        // 65 (2.03 s) the end has been raised and the copy destroyed.
        Frames(31);
        Assert.Null(GameObject.Find("OrderBox(Clone)"));
        Frames(2);
        var copy = GameObject.Find("OrderBox(Clone)");
        Assert.NotNull(copy);
        Assert.Null(copy!.Transform.Parent);
        Assert.False(r.OrderBox.GameObject.ActiveSelf);
        Near(r.OrderBox.Position, copy.Transform.Position);
        // The copy has no parent, so it must hold as its own scale the 0.5 that the box has under
        // the unscaled resident.
        Near(new Vector3(0.5f), copy.Transform.LocalScale);
        // Turned toward the building's centre (5, 0.5, 0), no axis held.
        Near(Vector3.Normalize(new Vector3(5, 0.5f, 0)), copy.Transform.Forward, 1e-3f);
        Assert.True(copy.GetComponent<Animator>()!.IsTriggerSet("Fly"));
        Assert.Equal(0, flyEnds);
        Frames(32);
        Assert.Equal(1, flyEnds);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void Without_an_order_box_the_flight_ends_at_once()
    {
        var r = Resident(Vector3.Zero);
        int flyEnds = 0;
        r.onOrderBoxFlyEnd.AddListener(() => flyEnds++);
        r.OrderBoxReceive();
        r.OrderBoxFly(Building(1, 4, 0));
        // No frame has run, so the event was raised inside the OrderBoxFly call; a listener has to
        // be added before it.
        Assert.Equal(1, flyEnds);
    }

    [Theory]
    [InlineData(true)]     // deactivated: the routine stops, the copy's delayed destroy takes it
    [InlineData(false)]    // disposed for the pool: the copy goes at once
    public void A_resident_put_away_during_the_flight_leaves_no_copy_and_raises_nothing(bool deactivate)
    {
        var r = Resident(Vector3.Zero, orderBox: true);
        int flyEnds = 0;
        r.onOrderBoxFlyEnd.AddListener(() => flyEnds++);
        r.OrderBoxReceive();
        r.OrderBoxFly(Building(1, 4, 0));
        // At 1.25 s the copy is out but the end, due at about 2 s, has not been raised.
        Frames(40);
        var copy = GameObject.Find("OrderBox(Clone)");
        Assert.NotNull(copy);
        if (deactivate) r.GameObject.SetActive(false);
        else
        {
            r.Dispose();
            // The copy's destruction gets one frame to take effect.
            Frames(1);
            Assert.True(copy!.IsDestroyed);
        }
        // Two more seconds go well past the moment the end would have been raised.
        Frames(64);
        Assert.True(copy!.IsDestroyed);
        Assert.Equal(0, flyEnds);
    }

    [Fact]
    public void A_building_destroyed_before_the_flight_turns_nobody_and_the_flight_goes_on()
    {
        var r = Resident(Vector3.Zero, orderBox: true);
        var b = Building(1, 4, 0);
        int flyEnds = 0;
        r.onOrderBoxFlyEnd.AddListener(() => flyEnds++);
        r.OrderBoxReceive();
        // Destroyed at once, so OrderBoxFly is handed a building that is already gone.
        EngineObject.DestroyImmediate(b.GameObject);
        r.OrderBoxFly(b);
        Frames(70);
        Assert.Equal(1, flyEnds);
        Assert.Equal(Quaternion.Identity, r.Transform.Rotation);
        Assert.Empty(_t.Errors);
        Assert.Empty(Reported());
    }

    [Fact]
    public void Dispose_forgets_the_strategy_without_its_stop_and_switches_the_navigation_off()
    {
        Floor();
        var r = Resident(Vector3.Zero);
        var ends = Ends(r);
        r.MoveToDir(1, -Vector3.UnitX, 1, 1);           // leaves its half-second turn running
        r.OrderTransferToMovable(2, Building(1, 4, 0));
        // Only 0.06 s pass, so the half-second turn is still live when Dispose is called.
        Frames(2);
        r.Dispose();
        // Kill returns how many tweens it ended; 0 means that Dispose had already ended the turn.
        Assert.Equal(0, Tweens.Kill(r.Transform));
        Assert.Null(r._move);
        Assert.Null(r.Anim);
        Assert.False(r.NavAgent!.Enabled);
        // Here the obstacle is off too, unlike after an ordinary end, where the strategy's Stop
        // switches it on.
        Assert.False(r.Obstacle!.Enabled);
        Assert.True(AnimatorOf(r).GetBool("OrderTransfer"));   // no Stop ran
        Frames(60);
        Assert.Empty(ends);
    }

    [Fact]
    public void Init_sets_up_the_agent_and_switches_both_navigation_parts_off()
    {
        var r = Resident(Vector3.Zero);
        var a = r.NavAgent!;
        Assert.Equal((1000f, 360f, false, true, false), (a.Acceleration, a.AngularSpeed, a.AutoBraking, a.AutoRepath, a.Enabled));
        Assert.False(r.Obstacle!.Enabled);
        // The test world never sets IsTrigger, so this comes from Init.
        Assert.True(r.GetComponent<CapsuleCollider>()!.IsTrigger);
        r.EnableCollide(false);
        Assert.False(r.GetComponent<CapsuleCollider>()!.Enabled);
    }
}
