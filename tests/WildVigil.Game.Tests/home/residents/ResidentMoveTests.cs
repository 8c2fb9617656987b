/*
 * Checks the resident's orders (run, walk after a transform, carry to a building, patrol) by
 * stepping frames on a navigation floor and counting onMoveEnd reports. Each order puts a move
 * object in the resident's _move field; that object steers the agent and reports on every frame in
 * which the remaining path is shorter than the stop distance. A new order replaces the current
 * move. Loops that wait for an arrival have a frame limit, so a resident that never arrives fails
 * an assertion instead of hanging the test.
 */
using System.Numerics;
using GameLogic.Battle.Residents.Move;
using WildVigil.Engine;
using static WildVigil.Game.Tests.home.residents.ResidentWorld;

namespace WildVigil.Game.Tests.home.residents;

public sealed class ResidentMoveTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    void Frames(int n) => _t.Frames(n, Dt);

    int LogCount(string text)
    {
        // Counting enumerates the log, which would fail if an entry were added meanwhile, so its
        // lock is held.
        lock (_t.Log) return _t.Log.Count(l => l.text == text);
    }

    [Fact]
    public void Running_to_a_building_four_wide_stops_once_less_than_2_2_units_of_path_remain()
    {
        Floor();
        var b = Building(1, 6, -2, 4);                  // centre (8, 0.5, 0), inside the building
        var r = Resident(Vector3.Zero);
        var ends = Ends(r);
        r.RunToMovable(3, b);
        Assert.Equal(2.2f, r.NavAgent!.StoppingDistance, 5);
        float last = float.PositiveInfinity;
        for (int i = 0; i < 200 && ends.Count == 0; i++)
        {
            // Keeps the distance from before the step. At the first report it must still be at
            // least 2.2, which shows that the report did not come late.
            last = r.NavAgent.RemainingDistance;
            Frames(1);
        }
        Assert.NotEmpty(ends);
        Assert.True(last >= 2.2f, $"reported with {last} left the frame before");
        // The path counts from the centre's nearest open point beside the building, not from the centre.
        Assert.InRange(r.NavAgent.RemainingDistance, 2.2f - 3.1f * Dt, 2.2f - 1e-6f);
        int n = ends.Count;
        Frames(4);
        Assert.Equal(n + 4, ends.Count);                // again in every frame it is there
    }

    [Fact]
    public void Arrival_is_never_read_from_a_pending_path_or_a_disabled_agent()
    {
        Floor();
        Navigation.PathBudget = 1;                      // one search a frame: the second resident waits a frame
        var a = Resident(new Vector3(-4, 0, 0));
        var b = Resident(new Vector3(4, 0, 0));
        var endsA = Ends(a);
        var endsB = Ends(b);
        // A stop distance of 100 is far more than the 6 units to go, so a resident counts as
        // arrived as soon as its path exists.
        a.RunToPosition(1, new Vector3(-4, 0, 6), 100);
        b.RunToPosition(1, new Vector3(4, 0, 6), 100);
        Frames(1);
        Assert.Equal(1, endsA.Count + endsB.Count);    // only the one whose path exists
        Frames(1);
        // The second frame adds a report from both residents to the one from the first: 1 + 2 = 3.
        Assert.Equal(3, endsA.Count + endsB.Count);
        a.NavAgent!.Enabled = false;
        int before = endsA.Count;
        Frames(5);
        Assert.Equal(before, endsA.Count);
    }

    [Fact]
    public void A_partial_path_counts_its_end_as_the_goal_and_is_logged_once()
    {
        Floor();
        var wall = new GameObject("block");
        wall.Transform.Position = new Vector3(5, 0, 0);
        var carve = wall.AddComponent<NavObstacle>();
        carve.Size = new Vector3(3, 2, 3);
        carve.Carving = true;
        var r = Resident(Vector3.Zero);
        var ends = Ends(r);
        // The carved box spans 3.5 to 6.5 in x, so the goal has no open ground and the path can
        // only end at the box's edge. Arrival is measured to that end.
        r.RunToPosition(2, new Vector3(5, 0, 0), 0.2f);   // inside the carved box
        for (int i = 0; i < 200 && ends.Count == 0; i++) Frames(1);
        Assert.NotEmpty(ends);
        Assert.Equal(NavPathStatus.Partial, r.NavAgent!.PathStatus);
        // Reports go on in these frames, but the warning must not be repeated with them.
        Frames(10);
        lock (_t.Log) Assert.Single(_t.Log, l => l.type == LogType.Warning && l.text.Contains("cannot reach"));
    }

    [Fact]
    public void Walking_after_a_transform_follows_it_and_logs_each_arrival_once()
    {
        Floor();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(3, 0, 0);
        var r = Resident(Vector3.Zero);
        var ends = Ends(r);
        r.WalkToTransform(3, target.Transform, 0.3f);
        Assert.True(AnimatorOf(r).GetBool("Walk"));
        for (int i = 0; i < 100 && ends.Count == 0; i++) Frames(1);
        Frames(5);
        // Reports come every frame, 1 + 5, whereas the log line is written only on the change to
        // arrived.
        Assert.Equal(6, ends.Count);
        Assert.Equal(1, LogCount("ResidentMoveNavTransform move end"));

        target.Transform.Position = new Vector3(3, 0, 5);   // moved: the walk follows
        Frames(1);
        // The count is taken after one frame, so a report raised while the walk is still turning
        // to the new place is not mistaken for the second arrival.
        int n = ends.Count;
        for (int i = 0; i < 100 && ends.Count == n; i++) Frames(1);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 5), r.Transform.Position) < 0.35f, $"{r.Transform.Position}");
        // Leaving the target and reaching it again counts as a new arrival, so a second line is
        // logged.
        Assert.Equal(2, LogCount("ResidentMoveNavTransform move end"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Going_to_a_building_follows_it_when_it_moves_and_a_carried_order_holds_the_transfer_flag(bool transfer)
    {
        Floor();
        var b = Building(1, 4, -1);
        var r = Resident(Vector3.Zero);
        var ends = Ends(r);
        if (transfer) r.OrderTransferToMovable(3, b);
        else r.RunToMovable(3, b);
        Assert.Equal(transfer, AnimatorOf(r).GetBool("OrderTransfer"));
        Assert.Equal(!transfer, AnimatorOf(r).GetBool("Run"));
        Frames(2);
        // Init is called again on the same building to move it to negative x, so the resident has
        // to turn round to get there.
        b.Init(1, -6, -1, 0, true);                       // the building moved behind the resident
        for (int i = 0; i < 200 && ends.Count == 0; i++) Frames(1);
        Assert.NotEmpty(ends);
        Assert.True(r.Transform.Position.X < -3.5f, $"{r.Transform.Position}");
        // Only the carried order writes the line of the transform-following move; a plain run to a
        // building follows it without logging.
        Assert.Equal(transfer ? 1 : 0, LogCount("ResidentMoveNavTransform move end"));
        r.StopMove();
        Assert.False(AnimatorOf(r).GetBool("OrderTransfer"));
    }

    [Fact]
    public void A_building_destroyed_on_the_way_is_never_read_and_the_walk_goes_on_to_its_last_centre()
    {
        Floor();
        var b = Building(1, 4, -1);
        var r = Resident(Vector3.Zero);
        var ends = Ends(r);
        r.RunToMovable(3, b);
        Frames(3);
        // The building is gone before the next frame, so the move has to finish from the centre it
        // last stored. Any use of the destroyed object would show up in the errors.
        EngineObject.DestroyImmediate(b.GameObject);
        for (int i = 0; i < 200 && ends.Count == 0; i++) Frames(1);
        Assert.NotEmpty(ends);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void A_patrol_walks_and_idles_in_whole_second_periods_of_real_time()
    {
        Floor();
        var r = Resident(Vector3.Zero);
        r.PatrolToPosition(1, new Vector3(100, 0, 0), 0.5f);   // off the surface: projected to its edge
        var patrol = (ResidentPatrolToPosition)r._move!;
        var periods = new List<(bool moving, float length)>();
        float start = Time.realtimeSinceStartup;
        bool moving = patrol.Moving;
        Assert.True(moving);
        Assert.InRange(patrol.ExpireTime - start, 10, 19);
        // The expiry lies a whole number of seconds after the start, so the remainder is exactly
        // zero.
        Assert.Equal(0f, (patrol.ExpireTime - start) % 1f);
        while (periods.Count < 4)
        {
            Frames(1);
            if (patrol.Moving == moving) continue;
            periods.Add((moving, Time.realtimeSinceStartup - start));
            start = Time.realtimeSinceStartup;
            moving = patrol.Moving;
            Assert.Equal(moving, AnimatorOf(r).GetBool("Walk"));
            // Agent and obstacle take turns: walking enables the agent, idling enables the
            // obstacle, and the two are never on together at a switch.
            Assert.Equal(moving, r.NavAgent!.Enabled);
            Assert.Equal(!moving, r.Obstacle!.Enabled);
        }
        // The switch comes in the first frame past the period's end.
        Assert.InRange(periods[0].length, 10f, 19f + 2 * Dt);
        Assert.InRange(periods[1].length, 3f, 5f + 2 * Dt);
        // The first walk lasts 10 to 19 seconds but later ones 20 to 29, while idle periods stay
        // at 3 to 5. The allowance of two frames covers the late switch and the measuring.
        Assert.InRange(periods[2].length, 20f, 29f + 2 * Dt);
        Assert.InRange(periods[3].length, 3f, 5f + 2 * Dt);
    }

    [Fact]
    public void A_patrol_raises_nothing_while_idle_and_resumes_toward_its_point_whatever_the_agent_kept()
    {
        Floor();
        var r = Resident(Vector3.Zero);
        var ends = Ends(r);
        var point = new Vector3(-8, 0, 0);
        // At 0.2 units a second, even a walk of 19 seconds covers only 3.8 of the 8 units.
        r.PatrolToPosition(0.2f, point, 0.5f);            // too slow to arrive within its first walk
        var patrol = (ResidentPatrolToPosition)r._move!;
        for (int i = 0; i < 32 * 20 && patrol.Moving; i++) Frames(1);
        Assert.False(patrol.Moving);
        Assert.Empty(ends);
        r.NavAgent!.Destination = new Vector3(8, 0, 8);  // something else changed the agent's goal
        r.Transform.Position = point;                     // and the resident stands on its point while idle
        for (int i = 0; i < 32 * 6 && !patrol.Moving; i++) Frames(1);
        Assert.True(patrol.Moving);
        // The frame that resumes the walk does not report yet, although the resident already
        // stands on its point; reports start in the frames after it.
        Assert.Empty(ends);
        Frames(2);
        Assert.NotEmpty(ends);
        // Resuming sets the patrol's own point again and so overrides the goal written during the
        // idle time.
        Near(point, r.NavAgent.Destination, 1e-3f);
    }

    [Fact]
    public void A_listener_that_replaces_the_patrol_as_its_walk_ends_keeps_the_new_order_walking()
    {
        Floor();
        var r = Resident(Vector3.Zero);
        r.PatrolToPosition(1, Vector3.Zero, 0.5f);      // at its point: it reports every walking frame
        var patrol = (ResidentPatrolToPosition)r._move!;
        IResidentMove? next = null;
        // The listener stays attached and also hears the new move's reports, so the null check
        // makes it replace the order only once.
        r.onMoveEnd.AddListener(() =>
        {
            // In the frame whose step would also end the walk, an order replaces the patrol.
            if (next == null && Time.realtimeSinceStartup > patrol.ExpireTime)
            {
                r.RunToPosition(1, new Vector3(3, 0, 0), 0.2f);
                next = r._move;
            }
        });
        for (int i = 0; i < 32 * 20 && next == null; i++) Frames(1);
        Assert.NotNull(next);
        // Had the old patrol gone on to its idle switch after the report, it would have disabled
        // the agent and cleared the walk flag that the new order now uses.
        Assert.True(patrol.Moving);                       // the replaced patrol switched nothing
        Assert.True(r.NavAgent!.Enabled);
        Assert.True(AnimatorOf(r).GetBool("Walk"));
        Frames(100);
        Assert.True(r.Transform.Position.X > 2.5f, $"{r.Transform.Position}");
    }
}
