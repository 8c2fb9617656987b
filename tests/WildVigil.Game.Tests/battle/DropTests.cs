/*
 * Checks how a dropped item moves: thrown in an arc that bounces and settles, or drawn in a
 * straight line to a collector. Drop creates the item and logs the time of every move-end, so the
 * length of that list tells how often a movement finished. The tests start a movement, advance the
 * clock and read both the item's position and the fields of its current movement. That movement is
 * null once it has settled, arrived, been stopped or lost its collector, and only the first two
 * raise the move-end event.
 */
using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class DropTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary floating point, so adding up frames brings no rounding
    /// error into the time comparisons.
    /// </summary>
    const float Step = 1f / 64f;
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    static (DropItemScript drop, List<float> ends) Drop(Vector3 at)
    {
        var go = new GameObject("drop");
        go.Transform.Position = at;
        var drop = go.AddComponent<DropItemScript>();
        var ends = new List<float>();
        // Registered before the item is handed back, so this listener runs ahead of any that a
        // test adds, and the list already includes the current arrival when theirs is called.
        drop.onMoveEnd.AddListener(() => ends.Add(Time.time));
        drop.Init();
        return (drop, ends);
    }

    /// <summary>
    /// Also guards the tests: it fails at once if the current movement is not a throw, before any
    /// of its fields are read or changed.
    /// </summary>
    static DropItemMoveParabolic Throw(DropItemScript drop) => Assert.IsType<DropItemMoveParabolic>(drop._move);

    [Fact]
    public void A_delayed_throw_waits_where_it_is_then_arcs_from_where_it_was_thrown()
    {
        var (drop, _) = Drop(new Vector3(1, 0, 1));
        _t.Frames(1, Step);
        drop.MoveThrow(new Vector3(5, 0, 4), 0.3f);
        var arc = Throw(drop);
        drop.Transform.Position = new Vector3(1, 0, 1);
        // The delay of 0.3 s falls between frame 19 (0.297 s) and frame 20 (0.3125 s), so the next
        // frame is the first one in flight.
        _t.Frames(19, Step);                                // 0.297 s
        Assert.Equal(new Vector3(1, 0, 1), drop.Transform.Position);
        _t.Frames(1, Step);
        float t = Time.time - arc._startTime;
        Assert.InRange(t, 0f, Step);
        // The height is the usual v * t - g * t² / 2. The ground offset to the target is (4, 3)
        // with length 5, which gives the direction (0.8, 0.6).
        Near(new Vector3(1 + arc._xSpeed * t * 0.8f, t * (2 * arc._ySpeed - t * BattleData.DropItemGravity) * 0.5f, 1 + arc._xSpeed * t * 0.6f),
            drop.Transform.Position);
        Near(new Vector3(0.8f, 0, 0.6f), arc._dir);
    }

    [Fact]
    public void A_throw_lands_under_its_target_bounces_shorter_each_time_and_settles_beyond_it_once()
    {
        var (drop, ends) = Drop(Vector3.Zero);
        var target = new Vector3(0, 2, 8);                  // the height is not used
        drop.MoveThrow(target, 0);
        var arc = Throw(drop);
        // An arc that starts at height 0 is back there after 2 * v / g seconds. The ground speed
        // is chosen to cover the 8 units in that time.
        float flightTime = arc._ySpeed / (0.5f * BattleData.DropItemGravity);
        Assert.InRange(flightTime, 0.5f, 1f);
        Assert.Equal(8 / flightTime, arc._xSpeed, 3);
        // A landing is noticed only in the first frame at or below the ground, so it may lie up to
        // this much too far. It serves as the tolerance below.
        float perStep = arc._xSpeed * Step;                 // the first arc's ground travel in one frame

        var landings = new List<Vector3>();
        float lastStart = arc._startTime;
        for (int i = 0; i < 64 * 5 && drop._move != null; i++)
        {
            _t.Frames(1, Step);
            Assert.True(drop.Transform.Position.Y >= 0);
            // A bounce restarts the arc in the same movement object with a new start time and
            // position. The changed time reveals it, and the new start position is the landing
            // point.
            if (arc._startTime != lastStart) { landings.Add(arc._startPosition); lastStart = arc._startTime; }
        }
        Assert.Null(drop._move);
        Assert.Single(ends);
        Assert.InRange(landings.Count, 2, 3);
        Assert.InRange(landings[0].Z, 8f, 8f + perStep);
        Assert.Equal(0f, landings[0].X, 4);
        // Each bounce covers a quarter of the ground distance of the arc before it.
        float first = landings[0].Z, second = landings[1].Z - landings[0].Z;
        // A bounce halves the vertical speed and with it the time in the air, so a quarter of the
        // distance means that the ground speed is halved too. After a first arc of about 8 units
        // the second covers about 2.
        Assert.InRange(second, first / 4 - perStep, first / 4 + perStep);
        Assert.True(drop.Transform.Position.Z > landings[^1].Z);
        Assert.Equal(0f, drop.Transform.Position.Y);
    }

    [Theory]
    [InlineData(0, true)]     // exactly the minimum speed bounces
    [InlineData(-1, false)]   // just below it settles
    public void A_landing_bounces_from_the_minimum_speed_on_and_settles_below_it(int ulps, bool bounces)
    {
        var (drop, ends) = Drop(Vector3.Zero);
        drop.MoveThrow(new Vector3(0, 0, 1), 0);
        var arc = Throw(drop);
        float speed = BattleData.DropItemBounceMinSpeed;
        // BitDecrement gives the next smaller float, the closest value that must still fail the
        // minimum.
        if (ulps < 0) speed = MathF.BitDecrement(speed);
        arc._ySpeed = speed;
        // Thrown without delay before any frame has run, the arc has start time 0, so a different
        // value means it has bounced. The loop ends at that or when the movement is gone.
        for (int i = 0; i < 64 && arc._startTime == 0 && drop._move != null; i++) _t.Frames(1, Step);
        if (bounces)
        {
            Assert.Same(arc, drop._move);
            Assert.Equal(speed / 2, arc._ySpeed);
            Assert.Empty(ends);
        }
        else
        {
            Assert.Null(drop._move);
            Assert.Single(ends);
            // Further frames must not report the same settling a second time.
            _t.Frames(4, Step);
            Assert.Single(ends);
        }
    }

    [Fact]
    public void A_throw_from_the_ground_stepped_in_its_own_frame_does_not_land_at_once()
    {
        var (drop, ends) = Drop(new Vector3(2, 0, 2));
        _t.Frames(1, Step);
        drop.MoveThrow(new Vector3(2, 0, 6), 0);
        var arc = Throw(drop);
        float ySpeed = arc._ySpeed, start = arc._startTime;
        // No time has passed, so the item is still at height 0, where it was thrown. Height alone
        // must not count as a landing, or each of these calls would halve the speed.
        for (int i = 0; i < 5; i++) drop.Step();            // a frame that has not moved the clock
        Assert.Equal(ySpeed, arc._ySpeed);
        Assert.Equal(start, arc._startTime);
        Assert.Same(arc, drop._move);
        Assert.Empty(ends);
    }

    [Fact]
    public void A_throw_from_below_the_ground_bounces_from_height_zero_in_its_first_step()
    {
        var (drop, _) = Drop(new Vector3(0, -3, 0));
        drop.MoveThrow(new Vector3(0, 0, 4), 0);
        var arc = Throw(drop);
        float ySpeed = arc._ySpeed;
        // One frame of rise cannot make up 3 units, so the item is still below ground and this
        // step counts as a landing. The item is lifted to 0 and the next arc starts there with
        // half the speed.
        _t.Frames(1, Step);
        Assert.Equal(0f, drop.Transform.Position.Y);
        Assert.Equal(ySpeed / 2, arc._ySpeed);
        Assert.Equal(0f, arc._startPosition.Y);
    }

    [Fact]
    public void Stop_freezes_a_throw_in_the_air()
    {
        var (drop, ends) = Drop(Vector3.Zero);
        drop.MoveThrow(new Vector3(0, 0, 4), 0);
        _t.Frames(8, Step);
        var p = drop.Transform.Position;
        Assert.True(p.Y > 0);
        drop.Stop();
        // A whole second would be enough for gravity to bring the item down if the throw were
        // still running. Stopping is not an arrival, so no end is reported either.
        _t.Frames(64, Step);
        Assert.Equal(p, drop.Transform.Position);
        Assert.Null(drop._move);
        Assert.Empty(ends);
    }

    [Fact]
    public void A_collect_flight_reaches_a_goal_30_units_away_in_about_a_second_and_ends_on_it()
    {
        var collector = new GameObject("collector");
        collector.Transform.Position = new Vector3(0, 0, 30);
        var (drop, ends) = Drop(Vector3.Zero);
        float start = Time.time;
        drop.MoveStraightTo(collector, new Vector3(0, 1, 0));
        // Runs for twice the expected time, so a second arrival or any drift after the first would
        // show. The final position is compared exactly, which requires the last step to be set on
        // the goal and not past it.
        _t.Frames(64 * 2, Step);
        Assert.Single(ends);
        Assert.InRange(ends[0] - start, 0.9f, 1f);
        Assert.Equal(new Vector3(0, 1, 30), drop.Transform.Position);
        Assert.Null(drop._move);
    }

    [Fact]
    public void A_collect_flight_follows_a_moving_collector()
    {
        var collector = new GameObject("collector");
        collector.Transform.Position = new Vector3(0, 0, 10);
        var (drop, ends) = Drop(Vector3.Zero);
        drop.MoveStraightTo(collector, Vector3.Zero);
        _t.Frames(8, Step);
        // Moved after 0.125 s, while the item is on its way. Ending at the new place shows that
        // the goal is read again during the flight and not fixed at the start.
        collector.Transform.Position = new Vector3(-10, 0, 0);
        _t.Frames(64 * 2, Step);
        Assert.Single(ends);
        Assert.Equal(new Vector3(-10, 0, 0), drop.Transform.Position);
    }

    [Fact]
    public void A_drop_sitting_on_its_goal_arrives()
    {
        var collector = new GameObject("collector");
        collector.Transform.Position = new Vector3(3, 0, 3);
        // The item is already at the collector's position plus the offset, so there is no distance
        // to derive a direction from. The first step has to treat this as an arrival.
        var (drop, ends) = Drop(new Vector3(3, 1, 3));
        drop.MoveStraightTo(collector, new Vector3(0, 1, 0));
        _t.Frames(1, Step);
        Assert.Single(ends);
        Assert.Null(drop._move);
        Assert.Equal(new Vector3(3, 1, 3), drop.Transform.Position);
    }

    [Fact]
    public void A_destroyed_collector_stops_the_flight_without_an_arrival()
    {
        var collector = new GameObject("collector");
        collector.Transform.Position = new Vector3(0, 0, 20);
        var (drop, ends) = Drop(Vector3.Zero);
        drop.MoveStraightTo(collector, Vector3.Zero);
        _t.Frames(4, Step);
        var p = drop.Transform.Position;
        // The flight has to notice the dead collector before reading its position. It then gives
        // up where it is, and the empty error list shows that the step did not throw.
        EngineObject.DestroyImmediate(collector);
        _t.Frames(4, Step);
        Assert.Equal(p, drop.Transform.Position);
        Assert.Null(drop._move);
        Assert.Empty(ends);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void An_end_handler_may_start_the_next_movement_and_it_stays_current()
    {
        var collector = new GameObject("collector");
        collector.Transform.Position = new Vector3(0, 0, -6);
        var (drop, ends) = Drop(Vector3.Zero);
        drop.onMoveEnd.AddListener(() =>
        {
            // The new movement is set while the old one is still reporting its end, so the item
            // must not clear its current movement after the event. The count limits this to the
            // first arrival; otherwise each arrival would start another flight.
            if (ends.Count == 1) drop.MoveStraightTo(collector, Vector3.Zero);
        });
        drop.MoveThrow(new Vector3(0, 0, 3), 0);
        // Stops in the very frame in which the throw settles, so the type check below sees the
        // movement that the handler has just installed.
        for (int i = 0; i < 64 * 5 && ends.Count == 0; i++) _t.Frames(1, Step);
        Assert.IsType<DropItemMoveStraight>(drop._move);
        _t.Frames(64 * 2, Step);
        Assert.Equal(2, ends.Count);
        Assert.Equal(new Vector3(0, 0, -6), drop.Transform.Position);
    }
}
