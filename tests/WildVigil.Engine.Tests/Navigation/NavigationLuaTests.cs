/*
 * Drives a walking agent, a carving obstacle and the surface queries from Lua, then checks in C#
 * what the scripts read back. The first chunk sets the scene before any frame has run, one frame
 * lets the components act, and later chunks query them through the globals the first one left.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

namespace WildVigil.Engine.Tests.Navigation;

/// <summary>The components as the scripts drive them: the members the battle and city scripts rely on.</summary>
public class NavigationLuaTests
{
    [Fact]
    public void Scripts_send_an_agent_carve_an_obstacle_and_query_the_surface()
    {
        using var room = new NavRoom();
        room.Build();
        var lua = new LuaState();
        try
        {
            // Names assigned without local outlive this chunk, which is how later chunks still
            // reach agent. The values before and pending are captured here because setting the
            // destination and running a frame change what the agent reports.
            lua.DoString("""
                local E = Native.WildVigil.Engine
                local go = E.GameObject("Walker")
                go.Transform.Position = Native.Vector3(-5, 0, 0)
                agent = go:AddComponent(E.NavAgent)
                agent.Speed = 4
                agent.Acceleration = 1000
                agent.AngularSpeed = 360
                agent.AutoBraking = false
                agent.StoppingDistance = 0.5
                before = agent.RemainingDistance
                agent.Destination = Native.Vector3(5, 0, 0)
                pending = agent.PathPending
                local block = E.GameObject("Block")
                block.Transform.Position = Native.Vector3(0, 0.5, 6)
                obstacle = block:AddComponent(E.NavObstacle)
                obstacle.Carving = true
                """, "nav");
            Assert.Equal(double.PositiveInfinity, lua.DoString("return before")[0]);
            Assert.Equal(true, lua.DoString("return pending")[0]);

            room.Frames(1);
            var r = lua.DoString("""
                local hit, info = agent:Raycast(Native.Vector3(-5, 0, 12))
                local found, near = Native.WildVigil.Engine.Navigation.SamplePosition(Native.Vector3(0, 0, 6), 3)
                return agent.PathPending, agent.HasPath, agent.RemainingDistance, hit, info.Distance, found, near.Distance
                """);
            Assert.Equal(false, r[0]);
            Assert.Equal(true, r[1]);
            // One frame at speed 4 covers at most 4 / 32 = 0.125 of the 10 units, so about 9.9
            // remain.
            Assert.InRange((double)r[2]!, 9.0, 10.0);
            Assert.Equal(true, r[3]);                      // the last walkable cells end 9.5 from the centre, before z 12
            Assert.InRange((double)r[4]!, 9.45, 9.55);
            Assert.Equal(true, r[5]);
            Assert.InRange((double)r[6]!, 0.9, 1.2);       // off the carved box (half size 0.5 + radius 0.5)

            // The walk takes about 10 / 4 = 2.5 seconds; the bound of 160 frames is 5 seconds, so
            // a stuck agent fails the test instead of hanging it.
            Assert.True(room.FramesUntil(() => (double)lua.DoString("return agent.RemainingDistance")[0]! < 0.5, 32 * 5));
        }
        finally { lua.Close(); }
    }
}
