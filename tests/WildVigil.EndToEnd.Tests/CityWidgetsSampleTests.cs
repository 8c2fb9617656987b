/*
 * Checks the interface drawn over the sample city. One test enters from the menu of the packed
 * game, taps a building and reads the texts of the hover panel and the tap counter. The other
 * starts the city in a real window, calls the demo component directly, lets its movement finish
 * and compares colours at places taken from the widgets' own rectangles.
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

/// <summary>The interface widgets in the sample city: reached from the sample menu, and photographed.</summary>
[Collection("Display")]
public class CityWidgetsSampleTests(DisplayFixture display)
{
    const float Dt = 1f / 32f;

    static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Corners 0 and 2 are opposite, so their mean is the centre whatever the pivot: (100, 200) and
    /// (300, 260) give (200, 230).
    /// </summary>
    static Vector2 CentreOf(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        var m = (c[0] + c[2]) / 2f;
        return new Vector2(m.X, m.Y);                          // overlay canvas: world is screen pixels
    }

    [Fact]
    public void The_city_from_the_menu_pops_a_panel_over_a_tapped_building_and_counts_screen_taps()
    {
        using var w = new BootWorld();
        w.PackBuiltIn();
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Assert.True(w.Pump(() => GameObject.Find("UIRoot/LuanchLayer/ui_game") != null, 30), "the game screen was not built");
        var screen = GameObject.Find("UIRoot/LuanchLayer/ui_game")!;
        screen.GetComponentsInChildren<Button>().First(b => b.GetComponentInChildren<Text>()?.TextValue == "城市").OnClick.Invoke();
        var host = w.T.Host;
        host.Step(Dt);
        var building = GameObject.Find("CitySample/Building2")!.GetComponent<MovableScript>()!;
        var touches = TouchState.For(host);
        touches.Press(0, ScreenOf(building.Center));
        host.Step(Dt);
        touches.Release(0);
        // The finger is already up when these 12 steps begin; they give the city 0.375 s to answer
        // the tap.
        for (int i = 0; i < 12; i++) host.Step(Dt);

        var hover = GameObject.Find("CitySample/WidgetsCanvas/m_hover")!;
        Assert.True(hover.ActiveSelf);
        Assert.Equal("建筑 2", hover.Transform.Find("m_text")!.GameObject.GetComponent<Text>()!.TextValue);
        // The menu button was invoked directly and not touched, so the press above is the only tap
        // to count.
        Assert.Equal("轻点 1 次", GameObject.Find("CitySample/WidgetsCanvas/m_taps/m_text")!.GetComponent<Text>()!.TextValue);
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err"));
        Assert.Empty(w.T.Errors);
    }

    [DisplayFact]
    public void The_hover_panel_the_edge_marker_and_the_flown_menu_are_drawn_where_they_stand()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = ShippedShaderScreenshotTests.OpenWithShippedShaders(t, 375, 667, "city widgets");
        var root = CitySample.Build(null);
        root.GetComponent<CityScript>()!.Init(CitySample.Rig(root)!);
        win!.Frame(Dt, null);
        var demo = root.GetComponent<CityWidgetsDemo>()!;
        demo.ShowHover(3);
        demo.FlyMenu();
        // 60 frames are 1.875 s, time for the menu to finish its flight before the picture is
        // taken.
        for (int i = 0; i < 60; i++) win.Frame(Dt, null);
        Picture? pic = null;
        // No frame runs after this one, so the rectangles read below match what the picture shows.
        win.Frame(Dt, () => { var (b, pw, ph) = DesktopWindow.ReadScreen(); pic = new Picture(b, pw, ph); });
        Assert.True(!t.Errors.Any(), string.Join("\n", t.Errors));

        // The panel (dark) over building 3 and the menu (blue) at its place.
        var hover = (RectTransform)GameObject.Find("CitySample/WidgetsCanvas/m_hover")!.Transform;
        // With the sample 60 pixels left of the centre, the panel has to be more than 120 wide to
        // be hit; the menu, read at 80, more than 160.
        var panel = pic!.At(CentreOf(hover).X - 60, CentreOf(hover).Y);
        Assert.True(panel.R < 0.25f && panel.G < 0.25f && panel.B < 0.3f, $"hover panel {panel}");
        var menu = (RectTransform)GameObject.Find("CitySample/WidgetsCanvas/m_menu")!.Transform;
        var blue = pic.At(CentreOf(menu).X - 80, CentreOf(menu).Y);
        Assert.True(blue.B > blue.R + 0.2f && blue.B > 0.4f, $"menu {blue}");
        // The beacon is out of view: its red marker stands inside the screen's edge.
        var marker = (RectTransform)GameObject.Find("CitySample/WidgetsCanvas/m_location/OUT")!.Transform;
        Assert.True(marker.GameObject.ActiveInHierarchy);
        var c = CentreOf(marker);
        // The upper limits are the size the window was opened with, so they must change together.
        Assert.InRange(c.X, 0, 375);
        Assert.InRange(c.Y, 0, 667);
        var red = pic.At(c.X - 15, c.Y - 15);                 // away from the arrow, which points up and right
        Assert.True(red.R > 0.6f && red.G < 0.35f, $"marker {red}");
    }
}
