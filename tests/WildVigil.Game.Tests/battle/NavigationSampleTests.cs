/*
 * Runs the navigation sample from its Lua builder to the walkers' arrival at a tapped goal. A
 * floor point is projected through the camera and fed in as a touch, so the goal is placed by the
 * sample's own input handling. While frames are stepped, the test checks that the walkers stay on
 * walkable cells and watches the debug lines for the outline and path colours. The debug view is
 * global state, so the test turns it off again before it ends.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Rendering;

namespace WildVigil.Game.Tests.battle;

public class NavigationSampleTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Walkers_go_round_the_walls_to_a_tapped_goal_and_the_debug_view_draws_outline_and_paths()
    {
        using var lua = new WildVigil.Engine.Lua.LuaState();
        var root = lua.DoString("return Native.NavigationSample.Build()")[0] as GameObject;
        Assert.NotNull(root);
        var demo = GameObject.FindAll<NavigationSampleDemo>().Single();
        var grid = GameObject.FindAll<NavSurface>().Single().Grid!;
        _t.Frames(16);

        // A tap on the floor of the far room, through the camera, places the goal.
        var target = new Vector3(7f, 0f, -4f);
        var screen = Camera.Main!.WorldToScreenPoint(target);
        var touches = TouchState.For(_t.Host);
        touches.Press(0, new Vector2(screen.X, screen.Y));
        // The press must last through a frame for the demo to see it; releasing first would leave
        // no touch to read.
        _t.Frames(1);
        touches.Release(0);
        Assert.True(demo.GoalPlaced);
        Assert.True(Vector2.Distance(new Vector2(demo.Goal.Position.X, demo.Goal.Position.Z), new Vector2(target.X, target.Z)) < 0.1f);

        Assert.Equal(true, lua.DoString("return Native.NavigationSample.ToggleDebug()")[0]);
        Assert.True(DebugDraw.Show);         // the window shows the lines the toggle asked for
        bool sawOutline = false, sawPath = false;
        // The walkers start in the left room: two doorways and the sliding block lie between them and the goal.
        for (int frame = 0; frame < 16 * 30; frame++)
        {
            _t.Host.Step(TestHost.Step);
            foreach (var w in demo.Walkers)
                Assert.True(grid.IsStaticWalkable(grid.CellAt(w.Transform.Position)), $"{w.GameObject.Name} left the surface at {w.Transform.Position}");
            // The two kinds of line are told apart by colour: strong blue for the outline, strong
            // red with green for the paths. Seeing each once in any frame is enough.
            sawOutline |= DebugDraw.Lines.Any(l => l.Color.B > 0.9f);
            sawPath |= DebugDraw.Lines.Any(l => l.Color.R > 0.9f && l.Color.G > 0.8f);
            // Height is dropped before measuring, and arrival means within 2.5 units. The loop
            // stops early on arrival and otherwise gives up after 30 seconds.
            if (demo.Walkers.All(w => Vector3.Distance(w.Transform.Position with { Y = 0 }, target) < 2.5f)) break;
        }
        Assert.All(demo.Walkers, w => Assert.True(Vector3.Distance(w.Transform.Position with { Y = 0 }, target) < 2.5f, $"{w.GameObject.Name} at {w.Transform.Position}"));
        Assert.True(sawOutline && sawPath);
        Assert.False(NavigationSample.ToggleDebug());
        Assert.False(DebugDraw.Show || Navigation.ShowDebug);
        Assert.Empty(_t.Errors);
    }
}
