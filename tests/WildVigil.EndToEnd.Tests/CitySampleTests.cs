/*
 * Opens the sample city and checks it by play and by picture. The first test enters through the
 * packed game's menu, feeds touches to the host, steps frames by hand and reads the camera rig, a
 * building and the city's operator, then goes back to the menu screen. The second builds the city
 * without the boot and compares colours in one captured frame at projected world points. The class
 * sits in the Display collection, whose tests do not run at the same time.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Desktop.Tests;
using WildVigil.Engine.Input;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Resources;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The home city sample: opened from the sample menu after an offline boot, played by touch, and photographed.</summary>
[Collection("Display")]
public class CitySampleTests(DisplayFixture display)
{
    const float Dt = 1f / 32f;

    static Button MenuButton(string label)
    {
        var screen = GameObject.Find("UIRoot/LuanchLayer/ui_game")!;
        foreach (var b in screen.GetComponentsInChildren<Button>())
            if (b.GetComponentInChildren<Text>()?.TextValue == label) return b;
        throw new InvalidOperationException("no menu entry " + label);
    }

    /// <summary>
    /// Projects with the camera as it stands at the call. The focusing tap moves the view, so a
    /// point worked out before it would miss the building afterwards.
    /// </summary>
    static Vector2 ScreenOf(Vector3 world) => new(Camera.Main!.WorldToScreenPoint(world).X, Camera.Main.WorldToScreenPoint(world).Y);

    [Fact]
    public void The_city_button_builds_the_city_which_taps_focus_drags_settle_and_back_returns()
    {
        using var w = new BootWorld();
        w.PackBuiltIn();
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Assert.True(w.Pump(() => GameObject.Find("UIRoot/LuanchLayer/ui_game") != null, 30), "the game screen was not built");
        // The city's fog material is checked for this shader below, so the city is not opened
        // until the shader can be found.
        Assert.True(w.Pump(() => Shader.Find("Home/FogMask") != null, 10), "the fog shader was not found");

        // Kept for the end: the city hides this object, and the back button must show the same one
        // again.
        var screen = GameObject.Find("UIRoot/LuanchLayer/ui_game")!;
        MenuButton("城市").OnClick.Invoke();
        var root = GameObject.Find("CitySample");
        Assert.True(root != null, string.Join("\n", w.Lines.TakeLast(30)));
        Assert.False(screen.ActiveInHierarchy);
        var city = root!.GetComponent<CityScript>()!;
        Assert.NotNull(city.CityOperator); // the script started it with the rig
        var fog = root.GetComponentInChildren<FogOfWar>()!;
        Assert.Equal("Home/FogMask", fog.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader!.Name);
        Assert.Equal((8, 8), (fog.MaskWidth, fog.MaskHeight));
        var building = GameObject.Find("CitySample/Building3")!.GetComponent<MovableScript>()!;
        Assert.Equal("Toon/Lit", building.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.Shader!.Name);
        var touches = TouchState.For(w.T.Host);
        var host = w.T.Host;
        host.Step(Dt);
        var rig = CitySample.Rig(root)!;

        // Tap an empty unlocked block: the script focuses on it.
        var blockCentre = CitySample.CellCentre(3, 3);
        touches.Press(0, ScreenOf(blockCentre));
        host.Step(Dt);
        touches.Release(0);
        // 30 steps give the view about 0.94 s of game time to come to rest; its centre may then be
        // off by less than 0.05.
        for (int i = 0; i < 30; i++) host.Step(Dt);
        Assert.True(Vector3.Distance(blockCentre, rig.CenterGroundPos) < 0.05f, $"centre {rig.CenterGroundPos}");

        // Hold a building, drag it two cells along x and lift: it settles on the grid there.
        var start = building.Transform.Position;
        // Taken before the press, since the building moves with the drag and the finger's goal is
        // counted from here.
        var grip = building.Center;
        touches.Press(0, ScreenOf(grip));
        for (int i = 0; i < 30; i++) host.Step(Dt);
        Assert.True(city.CityOperator!._drag);
        Assert.True(building.GetComponentInChildren<MeshRenderer>()!.Material!.GetFloat("_IndirectIntensity") != 1f, "the lifted building does not flash");
        // Two cells are 3 units, so a cell is 1.5 wide. Moving by a whole number of cells lets the
        // test ask for exactly start plus 3 after the building settles.
        touches.MoveTo(0, ScreenOf(grip + new Vector3(3, 0, 0)));
        host.Step(Dt);
        touches.Release(0);
        host.Step(Dt);
        host.Step(Dt);
        Assert.False(city.CityOperator._drag);
        Assert.Equal(start + new Vector3(3, 0, 0), building.Transform.Position);
        Assert.Equal(Layer.Movable, building.GameObject.Layer);

        GameObject.Find("CitySample/CityCanvas/back")!.GetComponent<Button>()!.OnClick.Invoke();
        host.Step(Dt);
        Assert.Null(GameObject.Find("CitySample"));
        Assert.True(screen.ActiveInHierarchy);
        Assert.NotNull(GameObject.Find("Shape1"));
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err"));
        Assert.Empty(w.T.Errors);
    }

    [DisplayFact]
    public void The_city_shows_fog_over_its_locked_ring_and_clear_blocks_with_buildings_inside()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = ShippedShaderScreenshotTests.OpenWithShippedShaders(t, 300, 500, "city");
        var root = CitySample.Build(null);
        // No menu script runs here, so the test hands the rig to the city itself.
        root.GetComponent<CityScript>()!.Init(CitySample.Rig(root)!);
        Picture? pic = null;
        for (int i = 0; i < 3; i++)
            win!.Frame(Dt, i == 2 ? () => { var (b, pw, ph) = DesktopWindow.ReadScreen(); pic = new Picture(b, pw, ph); } : null);
        Assert.True(!t.Errors.Any(), string.Join("\n", t.Errors));

        var cam = Camera.Main!;
        // Screen points and the picture both count y up from the bottom, which is why the back
        // button at the top is read at Height - 40.
        Color At(Vector3 world) { var s = cam.WorldToScreenPoint(world); return pic!.At(s.X, s.Y); }
        // A clear block (cell 3, 2 has no building): grass green.
        var grass = At(CitySample.CellCentre(3, 2));
        Assert.True(grass.G > grass.R + 0.1f && grass.G > grass.B + 0.1f, $"clear block {grass}");
        // A locked block on the ring: under the pale fog.
        foreach (var cell in new[] { (4, 2), (2, 0), (0, 2) })
        {
            // The three cells lie on different sides of the ring. Pale fog lifts all three
            // channels, while clear grass shows green ahead of the others.
            var fogged = At(CitySample.CellCentre(cell.Item1, cell.Item2));
            Assert.True(fogged.R > 0.7f && fogged.G > 0.7f && fogged.B > 0.7f, $"locked block {cell}: {fogged}");
        }
        // The tallest building (yellow) in the middle, drawn with the toon shader.
        var roof = At(CitySample.CellCentre(2, 2) + new Vector3(0, 2.4f, 0));
        Assert.True(roof.R > 0.5f && roof.G > 0.4f && roof.B < roof.R - 0.2f, $"building {roof}");
        // The back button in the upper left corner.
        var back = pic!.At(40, pic.Height - 40);
        Assert.True(back.G > back.R + 0.15f, $"back button {back}");
    }
}
