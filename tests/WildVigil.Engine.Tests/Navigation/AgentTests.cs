/*
 * Runs navigation agents in a small room whose frames the test advances by hand, and checks how
 * they plan, move and stop. The usual order is to add walls, build the surface, create agents, set
 * a destination and then run frames, because a destination only queues a path request and the
 * navigation step of a later frame answers it. RemainingDistance is infinite as long as there is
 * no current path, so tests can wait on it without mistaking a pending agent for one that has
 * arrived. Several tests change this order on purpose to cover disabled agents, a late surface or
 * obstacles that appear on the way.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Navigation;

/// <summary>Agents stepped by the host: paths, arrival, remaining distance, enabling, re-planning and avoidance.</summary>
public class AgentTests
{
    /// <summary>
    /// Distance on the ground plane only; height is ignored.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    public static TheoryData<float, bool, float, float> Arrivals => new()
    {
        // stopping distance, auto braking, acceleration, speed
        { 0.5f, true, 8f, 3.5f },
        { 0.5f, false, 1000f, 6f },   // the monsters' and residents' settings: no braking, instant speed
        { 2.2f, false, 1000f, 6f },
        { 0f, true, 8f, 3.5f },       // no stopping distance: it walks onto the point
    };

    /// <summary>
    /// Covers braking and instant-speed agents on a path that has to bend round a wall, since the
    /// straight line from x = -5 to x = 5 is blocked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arrivals))]
    public void An_agent_stops_strictly_within_its_stopping_distance_and_stays(float stopping, bool braking, float accel, float speed)
    {
        using var room = new NavRoom();
        room.Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 12));
        room.Build();
        var agent = room.Agent(new Vector3(-5, 0, 0));
        agent.StoppingDistance = stopping;
        agent.AutoBraking = braking;
        agent.Acceleration = accel;
        agent.Speed = speed;
        var goal = new Vector3(5, 0, 0);
        agent.SetDestination(goal);

        // Zero velocity alone is also true before the agent sets off. The limit of 5 rules that
        // out, because the path starts out at least 10 long. The cap of 32 * 20 frames turns an
        // agent that never settles into a failure.
        Assert.True(room.FramesUntil(() => agent.HasPath && agent.Velocity == Vector3.Zero && agent.RemainingDistance < 5f, 32 * 20));
        float left = agent.RemainingDistance;
        // The comparison is strict: stopping exactly at the stopping distance would fail.
        if (stopping > 0f) Assert.True(left < stopping, $"{left} is not below {stopping}");
        else Assert.Equal(0f, left);
        // A straight line cannot be longer than the path that is left, so the real distance may
        // exceed it only by rounding.
        Assert.True(Flat(agent.Transform.Position, goal) <= left + 1e-3f);
        var at = agent.Transform.Position;
        // Further frames show that the agent has come to rest and does not creep on or jitter.
        room.Frames(16);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Remaining_distance_is_infinite_until_the_first_path_and_while_disabled()
    {
        using var room = new NavRoom();
        room.Build();
        var agent = room.Agent(new Vector3(-5, 0, 0));
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        // Setting a destination does not search at once; until the next frame the agent is pending
        // and has no path.
        agent.SetDestination(new Vector3(5, 0, 3));
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        room.Frames(1);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        // The straight distance from (-5, 0) to (5, 3) is the square root of 109, about 10.44; the
        // range leaves room for the first step and for a path that is not perfectly straight.
        Assert.InRange(agent.RemainingDistance, 10f, 11.7f);

        // Arrived, then sent elsewhere: the old path's 0 is not reported while the new one is pending.
        Assert.True(room.FramesUntil(() => agent.RemainingDistance == 0f, 32 * 10));
        agent.SetDestination(new Vector3(-5, 0, -3));
        Assert.True(agent.PathPending);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        room.Frames(1);
        // The way back is about 11.66 long, so a leftover 0 from the finished path would fall
        // outside the range.
        Assert.InRange(agent.RemainingDistance, 5f, 11.7f);

        // Disabling drops the path and the velocity immediately, with no frame in between.
        agent.Enabled = false;
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_goal_in_an_unconnected_room_leaves_the_agent_without_a_path()
    {
        using var room = new NavRoom();
        // This wall is 20 deep and divides the room completely, whereas the 12 deep one in the
        // arrival test can be walked round.
        room.Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 20));
        room.Build();
        var agent = room.Agent(new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        room.Frames(4);
        // The request counts as answered even though no path was found, so the agent does not stay
        // pending.
        Assert.False(agent.PathPending);
        Assert.False(agent.HasPath);
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        Assert.Equal(-5f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void A_destination_set_while_disabled_is_kept_and_walked_to_when_enabled()
    {
        using var room = new NavRoom();
        room.Build();
        var agent = room.Agent(new Vector3(-5, 0, 0));
        agent.Enabled = false;
        agent.SetDestination(new Vector3(4, 0, 0));
        room.Frames(8);
        Assert.Equal(-5f, agent.Transform.Position.X, 3);
        // While disabled the agent remembers the goal but queues no request; enabling it is what
        // makes the request pending.
        Assert.False(agent.PathPending);
        Assert.Equal(new Vector3(4, 0, 0), agent.Destination);

        agent.Enabled = true;
        Assert.True(agent.PathPending);
        Assert.True(room.FramesUntil(() => agent.RemainingDistance < 0.1f, 32 * 10));
        Assert.True(Flat(agent.Transform.Position, new Vector3(4, 0, 0)) < 0.1f);
    }

    [Fact]
    public void An_off_surface_destination_is_projected_onto_the_surface()
    {
        using var room = new NavRoom();
        room.Wall(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        room.Build();
        var agent = room.Agent(new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(0, 3, 0));
        // The projection happens in SetDestination itself, since no frame has run yet.
        var d = agent.Destination;
        Assert.True(room.Surface.Grid!.IsWalkable(room.Surface.Grid.CellAt(d)));
        // The wall reaches 1 unit from its centre and the agent radius adds 0.5, so walkable
        // ground begins about 1.5 away. The upper limit allows for the cell size.
        Assert.InRange(Flat(d, Vector3.Zero), 1.5f, 1.9f);
        Assert.Equal(0f, d.Y);
    }

    [Fact]
    public void Enabling_off_the_surface_snaps_within_reach_or_logs_once_and_stays_inert()
    {
        using var room = new NavRoom();
        room.Wall(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        room.Build();
        var near = room.Agent(new Vector3(1.2f, 0, 0.2f), "Near");   // inside the wall, 1.4 from walkable ground
        Assert.True(near.IsOnSurface);
        Assert.True(room.Surface.Grid!.IsWalkable(room.Surface.Grid.CellAt(near.Transform.Position)));

        // This agent is too far out to be snapped, so it keeps its place and its destination leads
        // to no path.
        var far = room.Agent(new Vector3(30, 0, 30), "Far");
        far.SetDestination(new Vector3(5, 0, 5));
        room.Frames(10);
        Assert.False(far.IsOnSurface);
        Assert.False(far.HasPath);
        Assert.Equal(float.PositiveInfinity, far.RemainingDistance);
        Assert.Equal(new Vector3(30, 0, 30), far.Transform.Position);
        // Ten frames have passed, so a warning repeated per frame would be counted here.
        Assert.Single(room.T.Log, l => l.type == LogType.Warning && l.text.Contains("'Far'"));
    }

    [Fact]
    public void An_agent_made_before_its_surface_is_built_waits_for_it_quietly()
    {
        // Build is deliberately not called, so the agent and its destination exist before any
        // surface does.
        using var room = new NavRoom();
        var agent = room.Agent(new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        Assert.False(agent.IsOnSurface);
        room.Frames(2);   // the surface builds at its first frame
        Assert.True(agent.IsOnSurface);
        Assert.True(agent.HasPath);
        // Waiting for a surface is a normal state and must not log the warning that an agent out
        // of reach gets.
        Assert.DoesNotContain(room.T.Log, l => l.type == LogType.Warning);
    }

    [Fact]
    public void A_carving_obstacle_placed_across_the_path_makes_the_agent_plan_round_it()
    {
        using var room = new NavRoom();
        room.Build();
        var agent = room.Agent(new Vector3(-6, 0, 0));
        // The low speed keeps the agent well short of the block's place when it appears after 8
        // frames.
        agent.Speed = 2f;
        agent.SetDestination(new Vector3(6, 0, 0));
        room.Frames(8);
        Assert.Equal(2, agent.Path.CornerCount);   // straight across the open room

        var block = new GameObject("Block");
        // The block covers x from 0.5 to 1.5 and z from -3 to 3, right across the straight path
        // along z = 0.
        block.Transform.Position = new Vector3(1, 0.5f, 0);
        var obstacle = block.AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(1, 1, 6);
        obstacle.Carving = true;
        // A single frame has to both carve the grid and plan again, since the agent gets no
        // further frame before the checks.
        room.Frames(1);
        var g = room.Surface.Grid!;
        Assert.False(g.IsWalkable(g.CellAt(new Vector3(1, 0, 0))));
        Assert.True(agent.HasPath);
        Assert.True(agent.Path.CornerCount > 2, "the path was not planned again");
        // Each leg between neighbouring corners must be clear on the carved grid, so a path that
        // bends but still cuts the block is caught.
        for (int i = 1; i < agent.Path.CornerCount; i++) Assert.True(g.LineOfSight(agent.Path.Corners[i - 1], agent.Path.Corners[i]));

        // The condition also asserts, which checks the agent's cell each time it is evaluated and
        // not just at the end.
        Assert.True(room.FramesUntil(() =>
        {
            Assert.True(g.IsWalkable(g.CellAt(agent.Transform.Position)), $"walked into the obstacle at {agent.Transform.Position}");
            return agent.RemainingDistance < 0.05f;
        }, 32 * 20));
    }

    [Fact]
    public void A_goal_inside_a_carved_obstacle_gives_a_partial_path_that_the_agent_walks_to_its_end()
    {
        using var room = new NavRoom();
        room.Build();
        var block = new GameObject("Block");
        block.Transform.Position = new Vector3(4, 0.5f, 0);
        var obstacle = block.AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(3, 1, 3);
        obstacle.Carving = true;
        var agent = room.Agent(new Vector3(-4, 0, 0));
        // This frame lets the obstacle carve the grid first, so the search already finds the goal
        // blocked.
        room.Frames(1);
        agent.SetDestination(new Vector3(4, 0, 0));
        room.Frames(1);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // The closest reachable cell: just outside the box grown by the agent radius (2 units from its centre).
        var end = agent.PathEndPosition;
        Assert.InRange(Flat(end, new Vector3(4, 0, 0)), 2f, 2.3f);
        // A partial path counts as finished at its own end: the remaining distance runs down to
        // that point and not to the goal.
        Assert.True(room.FramesUntil(() => agent.Velocity == Vector3.Zero && agent.RemainingDistance < 0.05f, 32 * 10));
    }

    [Fact]
    public void A_walker_never_passes_through_an_agent_at_rest_and_still_arrives()
    {
        using var room = new NavRoom();
        room.Build();
        // The resting agent stands exactly on the walker's straight line, so the walker must step
        // aside.
        var resting = room.Agent(new Vector3(0, 0, 0), "Resting");
        var walker = room.Agent(new Vector3(-5, 0, 0), "Walker");
        walker.SetDestination(new Vector3(5, 0, 0));
        float closest = float.MaxValue;
        Assert.True(room.FramesUntil(() =>
        {
            // The smallest distance over the whole walk is kept, because an overlap in the middle
            // would not show at the end.
            closest = MathF.Min(closest, Flat(walker.Transform.Position, resting.Transform.Position));
            return walker.RemainingDistance < 0.05f;
        }, 32 * 20));
        // The two radii of 0.5 add up to 1; an overlap of at most 0.15 is tolerated, so 0.85 is
        // the limit.
        Assert.True(closest >= walker.Radius + resting.Radius - 0.15f, $"came within {closest}");
        Assert.True(Flat(resting.Transform.Position, Vector3.Zero) < 1e-4f, "the agent at rest was pushed");
    }

    [Fact]
    public void Paths_are_computed_within_the_budget_and_the_rest_wait()
    {
        using var room = new NavRoom();
        room.Build();
        // With a budget of one path per frame, three requests need three frames.
        Engine.Navigation.PathBudget = 1;
        var agents = new[] { room.Agent(new Vector3(-5, 0, -4)), room.Agent(new Vector3(-5, 0, 0)), room.Agent(new Vector3(-5, 0, 4)) };
        foreach (var a in agents) a.SetDestination(new Vector3(5, 0, 0));
        room.Frames(1);
        // After one frame only the first agent has been served, in the order in which the requests
        // were made.
        Assert.Equal(new[] { false, true, true }, agents.Select(a => a.PathPending));
        Assert.Equal(float.PositiveInfinity, agents[2].RemainingDistance);
        room.Frames(2);
        Assert.All(agents, a => Assert.True(a.HasPath));
    }

    [Fact]
    public void A_goal_moving_near_the_path_end_in_sight_moves_the_end_without_a_search()
    {
        using var room = new NavRoom();
        // The wall covers z from -2 to 6, so the path bends round its lower end and the last leg
        // comes up to the goal from there.
        room.Wall(new Vector3(0, 1, 2), new Vector3(1, 2, 8));
        room.Build();
        var agent = room.Agent(new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        room.Frames(1);
        var system = NavigationSystem.Current!;
        // LastSearches counts the searches of the latest navigation step: 1 for the first path,
        // then 0 for each small move.
        Assert.Equal(1, system.LastSearches);
        // A chased goal creeping along: each new goal lies within reach of the end and in sight of the last leg.
        for (int i = 1; i <= 8; i++)
        {
            // The goal moves 0.3 a step, down to z = -2.4, towards the side from which the last
            // leg comes, so it stays in sight.
            agent.SetDestination(new Vector3(5, 0, -0.3f * i));
            room.Frames(1);
            Assert.Equal(0, system.LastSearches);
            Assert.Equal(new Vector3(5, 0, -0.3f * i), agent.PathEndPosition);
        }
        // Farther than the reach, or behind the wall from the last leg: a real search.
        agent.SetDestination(new Vector3(5, 0, 3));
        // The jump from z = -2.4 to 3 is 5.4 units, so the end cannot simply be moved.
        room.Frames(1);
        Assert.Equal(1, system.LastSearches);
        Assert.True(room.FramesUntil(() => agent.RemainingDistance < 0.05f, 32 * 20));
        Assert.True(Flat(agent.Transform.Position, new Vector3(5, 0, 3)) < 0.05f);
    }

    /// <summary>Sets a destination in its frame step and reads the agent in its after-frame step.</summary>
    sealed class Steps : Behaviour
    {
        public NavAgent Agent = null!;
        public bool PendingAfterUpdate, PendingInLate;
        public Vector3 InUpdate, InLate;
        protected override void Update()
        {
            // Acts in frame 3 only, so that both steps record the same frame and later frames do
            // not overwrite the values.
            if (Time.frameCount != 3) return;
            Agent.SetDestination(new Vector3(5, 0, 0));
            PendingAfterUpdate = Agent.PathPending;
            InUpdate = Agent.Transform.Position;
        }
        protected override void LateUpdate()
        {
            if (Time.frameCount != 3) return;
            PendingInLate = Agent.PathPending;
            InLate = Agent.Transform.Position;
        }
    }

    [Fact]
    public void The_navigation_step_runs_between_the_frame_step_and_the_after_frame_step()
    {
        using var room = new NavRoom();
        room.Build();
        var agent = room.Agent(new Vector3(-5, 0, 0));
        // Near-instant acceleration makes the first step large enough to show up as a change in x.
        agent.Acceleration = 1000f;
        var probe = new GameObject("Probe").AddComponent<Steps>();
        probe.Agent = agent;
        // Four frames make sure that the frame the probe waits for has been run.
        room.Frames(4);
        Assert.True(probe.PendingAfterUpdate);
        // Pending after Update but not in LateUpdate means that the path was computed between the
        // two; the larger x means that the agent was moved there too.
        Assert.False(probe.PendingInLate);
        Assert.True(probe.InLate.X > probe.InUpdate.X);
    }

    [Fact]
    public void Turning_follows_the_angular_speed_and_update_position_off_leaves_the_object()
    {
        using var room = new NavRoom();
        room.Build();
        var agent = room.Agent(new Vector3(0, 0, 0));
        agent.AngularSpeed = 90f;
        agent.Acceleration = 1000f;
        agent.SetDestination(new Vector3(5, 0, 0));   // +x: a quarter turn from the object's forward (+z)
        room.Frames(16);                                // the path lands in the first frame's step, which already turns
        float yaw = MathEx.ToEuler(agent.Transform.Rotation).Y;
        // At 32 frames a second, 16 frames are half a second, so 90 degrees a second gives about
        // 45.
        Assert.InRange(yaw, 44f, 46.5f);

        agent.UpdatePosition = false;
        var at = agent.Transform.Position;
        room.Frames(8);
        Assert.Equal(at, agent.Transform.Position);
        // The simulated position goes on along the path while the object stays where it was, so a
        // caller can apply NextPosition itself.
        Assert.True(agent.NextPosition.X > at.X + 0.5f);
    }
}
