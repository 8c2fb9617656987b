/*
 * Drives the navigation sample in two ways. The first test boots the sample game, presses menu
 * buttons found by their visible label, and follows the swap between the menu's world and the
 * walkers' room by looking objects up by name and waiting on them with Pump. The second builds the
 * room directly in a desktop window and counts outline-coloured pixels before and after the debug
 * view is switched on.
 */
using WildVigil.Engine;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The navigation sample, opened from the sample menu after an offline boot.</summary>
public class NavigationSampleTests
{
    const string Screen = "UIRoot/LuanchLayer/ui_game";

    /// <summary>
    /// Looks only at direct children named with the "sample_" prefix and returns the first whose
    /// m_text label equals the text exactly. A child without that label or without a Text compares
    /// as null and is passed over; no match at all throws, so a renamed label fails here.
    /// </summary>
    static Button MenuButton(string label)
    {
        var screen = GameObject.Find(Screen)!.Transform;
        for (int i = 0; i < screen.ChildCount; i++)
        {
            var child = screen.GetChild(i);
            if (!child.GameObject.Name.StartsWith("sample_")) continue;
            if (child.Find("m_text")?.GameObject.GetComponent<Text>()?.TextValue == label) return child.GameObject.GetComponent<Button>()!;
        }
        throw new InvalidOperationException($"no menu button '{label}'");
    }

    [Fact]
    public void The_menu_opens_the_walkers_room_toggles_its_debug_view_and_goes_back()
    {
        using var w = new BootWorld();
        w.PackBuiltIn();
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Assert.True(w.Pump(() => GameObject.Find(Screen) != null, 30), "the game screen was not built");

        var open = MenuButton("寻路演示");
        open.Press();
        Assert.True(w.Pump(() => GameObject.Find("NavigationSample") != null, 10));
        Assert.False(open.GameObject.ActiveSelf);     // the menu steps aside
        Assert.Null(GameObject.Find("Shape1"));       // and so does the sample world
        var demo = GameObject.FindAll<NavigationSampleDemo>().Single();
        // Vector3 is a struct, so this is a snapshot: the walker's later moves do not change it
        // and the distance below is measured from here.
        var start = demo.Walkers[0].Transform.Position;

        GameObject.Find(Screen + "/nav_debug")!.GetComponent<Button>()!.Press();
        Assert.True(Engine.Navigation.ShowDebug && DebugDraw.Show);
        Assert.True(w.Pump(() => DebugDraw.Lines.Count > 0, 5));
        Assert.True(w.Pump(() => System.Numerics.Vector3.Distance(start, demo.Walkers[0].Transform.Position) > 1f, 10), "the walker did not move");

        GameObject.Find(Screen + "/nav_back")!.GetComponent<Button>()!.Press();
        Assert.True(w.Pump(() => GameObject.Find("NavigationSample") == null, 5));
        Assert.True(open.GameObject.ActiveSelf);
        Assert.NotNull(GameObject.Find("Shape1"));
        // The negated "or" demands that both flags are off: leaving the room must undo the two
        // that the debug button switched on.
        Assert.False(Engine.Navigation.ShowDebug || DebugDraw.Show);
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err"));
    }
}

/// <summary>The navigation sample drawn in a real window: the debug view's outline shows only when switched on.</summary>
[Collection("Display")]
public class NavigationSampleWindowTests(WildVigil.Engine.Desktop.Tests.DisplayFixture display)
{
    [WildVigil.Engine.Desktop.Tests.DisplayFact]
    public void The_debug_view_draws_the_walkable_outline_over_the_room()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = WildVigil.Engine.Desktop.DesktopWindow.Open(t.Host, new WildVigil.Engine.Desktop.DesktopOptions { Width = 400, Height = 320, Title = "navigation" });
        Assert.NotNull(win);
        NavigationSample.Build();
        var full = new Rect(0, 0, 400, 320);
        // The outline's unlit cyan (the lit walkers come near it but not this near).
        static bool Outline(Color c) => WildVigil.Engine.Desktop.Tests.Picture.Near(c, new Color(0.2f, 0.8f, 1f), 0.08f);

        // Draws n frames and reads the screen only inside the last one's callback. n must be at
        // least 1, otherwise no picture is taken and null comes back.
        WildVigil.Engine.Desktop.Tests.Picture Frames(int n)
        {
            WildVigil.Engine.Desktop.Tests.Picture? pic = null;
            for (int i = 0; i < n; i++)
                win!.Frame(TestHost.Step, i == n - 1 ? () => { var (b, w, h) = WildVigil.Engine.Desktop.DesktopWindow.ReadScreen(); pic = new(b, w, h); } : null);
            return pic!;
        }

        int before = Frames(4).Count(full, Outline);
        NavigationSample.ToggleDebug();
        var shot = Frames(4);
        int after = shot.Count(full, Outline);
        // The two bounds lie far apart on purpose-free ground: of 128,000 pixels fewer than 20 may
        // match by chance, while a drawn outline must give more than 400.
        Assert.True(before < 20, $"outline pixels without the debug view: {before}");
        Assert.True(after > 400, $"outline pixels with the debug view: {after}");
        Assert.Empty(t.Errors);
    }
}
