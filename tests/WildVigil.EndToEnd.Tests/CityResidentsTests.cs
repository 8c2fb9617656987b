/*
 * Plays the residents of the sample city and photographs one. The first class boots the packed
 * game, opens the city from the menu and drives it with touches and fixed frame steps. Its stages
 * share one world, so each starts from what the one before left: residents walk, a courier answers
 * a tap and returns, then a dragged building changes the walking surface. The second class builds
 * the city directly in a real window and checks pixel colours; it sits in the Display collection,
 * whose tests do not run at the same time.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Desktop.Tests;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The sample city's residents after an offline boot: they walk, a tapped building gets its order box, a moved building reshapes their ground.</summary>
public class CityResidentsTests
{
    const float Dt = 1f / 32f;

    static Button MenuButton(string label)
    {
        var screen = GameObject.Find("UIRoot/LuanchLayer/ui_game")!;
        foreach (var b in screen.GetComponentsInChildren<Button>())
            if (b.GetComponentInChildren<Text>()?.TextValue == label) return b;
        throw new InvalidOperationException("no menu entry " + label);
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Asks before each step and once more after the last, so a condition met by the final frame
    /// still counts. The bound is game time, not wall-clock time: 320 frames of 1/32 s are 10
    /// seconds.
    /// </summary>
    static bool Steps(EngineHost host, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            host.Step(Dt);
        }
        return done();
    }

    [Fact]
    public void Residents_walk_carry_an_order_to_a_tapped_building_and_walk_round_a_moved_one()
    {
        using var w = new BootWorld();
        w.PackBuiltIn();
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Assert.True(w.Pump(() => GameObject.Find("UIRoot/LuanchLayer/ui_game") != null, 30), "the game screen was not built");
        MenuButton("城市").OnClick.Invoke();
        var root = GameObject.Find("CitySample");
        Assert.True(root != null, string.Join("\n", w.Lines.TakeLast(30)));
        var host = w.T.Host;

        var residents = root!.GetComponentsInChildren<ResidentScript>();
        Assert.Equal(["Courier1", "Courier2", "Patroller", "Walker1", "Walker2"], residents.Select(r => r.GameObject.Name).Order());
        Assert.Equal(4, root.GetComponentsInChildren<HouseNpcScript>().Count());
        var walker = GameObject.Find("CitySample/Walker2")!;
        var walkerStart = walker.Transform.Position;
        // House residents wander to random points by their houses: any one of them going half a unit will do.
        var npcs = root.GetComponentsInChildren<HouseNpcScript>().Select(n => (n.Transform, start: n.Transform.Position)).ToList();
        float npcMoved = 0;
        // The house residents' largest distance is kept over the frames, as one may have wandered
        // back, while the walker must be over 2 units away at the moment of asking.
        Assert.True(Steps(host, () =>
        {
            foreach (var (t, start) in npcs) npcMoved = MathF.Max(npcMoved, Vector3.Distance(start, t.Position));
            return Vector3.Distance(walkerStart, walker.Transform.Position) > 2f && npcMoved > 0.5f;
        }, 320), $"the walkers stand: {walker.Transform.Position} from {walkerStart}, house residents {npcMoved}");
        Assert.Equal(0f, walker.Transform.Position.Y);

        // Tap the middle building: a courier takes an order box there and the box's copy flies in.
        var building = CityResidentsSample.Movable(root, 3)!;
        var touches = TouchState.For(host);
        touches.Press(0, ScreenOf(building.Center));
        // The finger is down for one step and up in the next, which makes this a tap and not the
        // hold that lifts a building.
        host.Step(Dt);
        touches.Release(0);
        var courier = GameObject.Find("CitySample/Courier1")!.GetComponent<ResidentScript>()!;
        host.Step(Dt);
        Assert.True(courier.OrderBox!.GameObject.ActiveSelf);
        Assert.True(Steps(host, () => GameObject.Find("OrderBox(Clone)") != null, 32 * 15), "no order box flew");
        Assert.False(courier.OrderBox.GameObject.ActiveSelf);
        Assert.True(Vector3.Distance(courier.Transform.Position, building.Center with { Y = 0 }) < 2.5f, $"{courier.Transform.Position}");
        Assert.True(Steps(host, () => GameObject.Find("OrderBox(Clone)") == null, 40), "the flying copy stayed");
        // The place the courier returns to is written out here, so it has to follow any change of
        // where the sample puts Courier1.
        Assert.True(Steps(host, () => Vector3.Distance(courier.Transform.Position, new Vector3(-1.5f, 0, -3.5f)) < 0.5f, 32 * 10), "the courier did not go back");

        // Drag building 2 three cells along z: the residents' surface opens where it stood and closes where it lands.
        var surface = root.GetComponentInChildren<NavSurface>()!;
        var moved = CityResidentsSample.Movable(root, 2)!;
        // This is a copied value, so it stays the old place after the building moves. Y is set to
        // 0 to ask about the ground.
        var before = moved.Center with { Y = 0 };
        Assert.False(surface.SamplePosition(before, out _, 0f));
        touches.Press(0, ScreenOf(moved.Center));
        // Thirty still steps, about 0.94 s, turn the press into a hold before the finger moves.
        for (int i = 0; i < 30; i++) host.Step(Dt);
        // 5 units are no whole number of the 1.5 unit cells (5 / 1.5 = 3.33), so the landing place
        // is read back from the building and not computed.
        touches.MoveTo(0, ScreenOf(moved.Center + new Vector3(0, 0, 5)));
        host.Step(Dt);
        touches.Release(0);
        for (int i = 0; i < 3; i++) host.Step(Dt);
        Assert.NotEqual(before, moved.Center with { Y = 0 });
        Assert.True(surface.SamplePosition(before, out _, 0f));
        Assert.False(surface.SamplePosition(moved.Center with { Y = 0 }, out _, 0f));

        // The offline boot logs failed fetches too, so only Lua and resident failures are searched
        // for here.
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.StartsWith("[LogError] ResidentScript") || l.Contains("luaUpdate err"));
        Assert.Empty(w.T.Errors);
    }
}

/// <summary>The residents drawn in a real window over the sample city.</summary>
[Collection("Display")]
public class CityResidentsWindowTests(DisplayFixture display)
{
    const float Dt = 1f / 32f;

    [DisplayFact]
    public void A_resident_and_its_order_box_show_on_a_clear_block()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = ShippedShaderScreenshotTests.OpenWithShippedShaders(t, 300, 500, "residents");
        var root = CitySample.Build(null);
        CityResidentsSample.AddSurface(root, 6);
        var spot = CitySample.CellCentre(3, 2);
        var r = CityResidentsSample.Resident(root, "Shown", spot, new Color(0.9f, 0.1f, 0.9f, 1));
        r.OrderBoxReceive();
        Picture? pic = null;
        // Only the third frame gets the reader, so pic is set once the loop ends.
        for (int i = 0; i < 3; i++)
            win!.Frame(Dt, i == 2 ? () => { var (b, pw, ph) = WildVigil.Engine.Desktop.DesktopWindow.ReadScreen(); pic = new Picture(b, pw, ph); } : null);
        Assert.True(!t.Errors.Any(), string.Join("\n", t.Errors));

        var cam = Camera.Main!;
        Color At(Vector3 world) { var s = cam.WorldToScreenPoint(world); return pic!.At(s.X, s.Y); }
        var body = At(spot + new Vector3(0, 0.5f, 0));
        // The resident's own colour has red and blue 0.8 above green; asking for 0.3 leaves room
        // for the lighting.
        Assert.True(body.R > body.G + 0.3f && body.B > body.G + 0.3f, $"resident {body}");
        var box = At(r.OrderBox!.Position);
        Assert.True(box.R > 0.6f && box.G > box.B + 0.2f && box.R > box.G, $"order box {box}");
        var grass = At(spot + new Vector3(1.5f, 0, 1.5f));
        Assert.True(grass.G > grass.R + 0.1f, $"beside it {grass}");
    }
}
