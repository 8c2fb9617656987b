/*
 * Opens the exploration sample from the game screen's menu and checks it twice, headless by object
 * state and in a desktop window by pixels. Both tests follow the same path: pack the built-in
 * content, boot against a port that nobody answers on, wait until ui_game exists, then press the
 * menu button that MenuButton finds by its label. The headless test then goes through map, bag,
 * boats, a cell and the debug room in one session, so its later steps depend on the earlier ones,
 * and ends with the back button to see the menu restored. The window test counts coloured pixels
 * in two bands of one screenshot.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The exploration sample, opened from the sample menu after an offline boot.</summary>
public class ExplorationSampleTests
{
    const string Screen = "UIRoot/LuanchLayer/ui_game";
    const string Map = Screen + "/" + ExplorationSample.MapName;

    /// <summary>
    /// Finds the button by the text its m_text child shows, looking only at children of the game
    /// screen whose names start with "sample_". The screen must already exist, so callers wait for
    /// it first; an unknown label throws instead of returning null.
    /// </summary>
    internal static Button MenuButton(string label)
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

    /// <summary>
    /// The steps share one booted world and run in order: the team's start is read before the bag's
    /// slide, and the checks after the back button need the sample to have been open.
    /// </summary>
    [Fact]
    public void The_map_draws_the_route_moves_the_team_slides_the_bag_seats_the_boats_and_shows_the_debug_room()
    {
        using var w = new BootWorld();
        w.PackBuiltIn();
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Assert.True(w.Pump(() => GameObject.Find(Screen) != null, 30), "the game screen was not built");

        var open = MenuButton("探索地图");
        open.Press();
        Assert.True(w.Pump(() => GameObject.Find(Map) != null, 10));
        Assert.False(open.GameObject.ActiveSelf);
        // Half of a round trip: Shape1 cannot be found while the sample is open, and has to be
        // found again after explore_back.
        Assert.Null(GameObject.Find("Shape1"));

        var line = GameObject.Find(Map + "/view/content/route")!.GetComponent<UILineRenderer>()!;
        Assert.True(line.Points.Length > 0, string.Join("\n", w.Lines.Where(l => l.Contains("rror") || l.Contains("xception"))));
        // The route is the paths laid end to end, with no point added or dropped at the joints, so
        // its length is the plain sum of theirs.
        Assert.Equal(ExplorationSample.Paths.Sum(p => p.Length), line.Points.Length);
        // The third path is walked from its far end: the route ends where that path was laid out to start.
        var last = ExplorationSample.Paths[2][0];
        // Compares the displacement from first to last point, not the points themselves, so a
        // constant offset between the line's coordinates and the path data cancels out.
        Assert.True(Vector2.Distance(line.Points[^1] - line.Points[0], last - ExplorationSample.Paths[0][0]) < 1f,
            $"route from {line.Points[0]} to {line.Points[^1]}");

        var team = (RectTransform)GameObject.Find(Map + "/view/content/team")!.Transform;
        var startAt = team.AnchoredPosition;
        Assert.True(Vector2.Distance(startAt, ExplorationSample.Paths[0][0]) > 100f, $"the team starts at its saved progress, not at {startAt}");
        var bag = (RectTransform)GameObject.Find(Map + "/bag_entrance")!.Transform;
        // The slide takes a second of game time and then rests at 0 for four: step frames until it is there
        // (a wall-clock pump would give a loaded machine too few frames).
        Assert.True(w.Pump(() => MathF.Abs(bag.AnchoredPosition.X) < 0.05f, 20), $"the bag stands at {bag.AnchoredPosition.X}");
        // The wait for the bag doubles as travel time: startAt was read before it, so the team has
        // had those frames to move.
        Assert.True(Vector2.Distance(startAt, team.AnchoredPosition) > 10f, "the team did not move");

        // Boats and slots are numbered from 1, and each slot has to hold exactly one child, which
        // fails on an empty seat as well as on a doubled one.
        var explore = GameObject.Find(ExplorationSample.SceneName)!.GetComponent<ExploreScript>()!;
        for (int b = 1; b <= ExplorationSample.BoatCount; b++)
            for (int s = 1; s <= ExplorationSample.SlotsPerBoat; s++)
                Assert.Equal(1, explore.GetBoatScript(b)!.GetSlotTransform(s)!.ChildCount);

        var cell = GameObject.Find(Map + "/view/content/cell_4")!.GetComponent<CityExploreGrid>()!;
        // The handler is called directly with no event data, so this covers the cell's own
        // response and not the pointer's path to it.
        cell.OnPointerClick(null!);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), cell.GetComponent<Image>()!.Color);
        Assert.True(w.Lines.Any(l => l.Contains("explore cell 103 type 2")), string.Join("\n", w.Lines.Where(l => l.Contains("rror") || l.Contains("xception") || l.Contains("cell"))));

        GameObject.Find(Screen + "/explore_debug")!.GetComponent<Button>()!.Press();
        var room = GameObject.FindAll<RoomDebug>().Single();
        Assert.Equal(24, room._grids.Count);
        Assert.Equal("(2,3)", room._grids[RoomDebug.Key(2, 3)].GetComponentInChildren<WorldTextLabel>()!.Text);
        var walk = GameObject.FindAll<AnimationMatchWalk>().Single();
        float fastest = 0f;
        int frames = 0;
        // The condition counts its own calls and turns true on the 33rd, so it ends the pump after
        // a set number of checks; the callback keeps the highest speed seen on the way.
        w.Pump(() => ++frames > 32, 10, () => fastest = MathF.Max(fastest, walk.AnimSpeed));
        Assert.InRange(fastest, 0.5f, 1.01f);

        GameObject.Find(Screen + "/explore_back")!.GetComponent<Button>()!.Press();
        // Both roots have to go, the map and the debug room, since the debug room was opened on
        // top of the map and is still there when back is pressed.
        Assert.True(w.Pump(() => GameObject.Find(Map) == null && GameObject.Find(ExplorationSample.DebugName) == null, 5));
        Assert.True(open.GameObject.ActiveSelf);
        Assert.NotNull(GameObject.Find("Shape1"));
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err"));
    }
}

/// <summary>The exploration sample drawn in a real window: the route over the map above, the sea below.</summary>
[Collection("Display")]
public class ExplorationSampleWindowTests(WildVigil.Engine.Desktop.Tests.DisplayFixture display)
{
    [WildVigil.Engine.Desktop.Tests.DisplayFact]
    public void The_route_shows_on_the_map_and_the_boats_scene_below_it()
    {
        display.Display.UseInThisProcess();
        using var w = new BootWorld();
        w.PackBuiltIn();
        using var win = WildVigil.Engine.Desktop.DesktopWindow.Open(w.T.Host, new WildVigil.Engine.Desktop.DesktopOptions());
        Assert.NotNull(win);
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        // Draws window frames until the condition holds or the wall-clock time is up. The
        // condition is asked once more for the result, so one that counts its calls advances one
        // extra time.
        bool Run(Func<bool> done, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < until) win!.Frame(TestHost.Step);
            return done();
        }
        Assert.True(Run(() => GameObject.Find("UIRoot/LuanchLayer/ui_game") != null, 30), "the game screen was not built");
        ExplorationSampleTests.MenuButton("探索地图").Press();
        int frames = 0;
        // Used only as a delay: the 25th call makes the condition true, so 24 frames are drawn,
        // and the result is ignored.
        Run(() => ++frames > 24, 10);     // the launch panel goes half a second after the game starts
        WildVigil.Engine.Desktop.Tests.Picture? shot = null;
        // The screen is read inside the frame's callback, so shot is set once Frame returns.
        win!.Frame(TestHost.Step, () => { var (b, pw, ph) = WildVigil.Engine.Desktop.DesktopWindow.ReadScreen(); shot = new(b, pw, ph); });
        // Saves the picture as a PNG only when WV_SHOT names a file; unset or empty writes
        // nothing.
        if (Environment.GetEnvironmentVariable("WV_SHOT") is { Length: > 0 } file) File.WriteAllBytes(file, PngWriter.Rgba(shot!.Width, shot.Height, shot.Rgba));

        // Heights count up from the bottom: the upper band covers 42% to 100%, the lower one 0% to
        // 38%. The 4% between them belongs to neither, so the border between map and sea does not
        // affect the counts.
        var upper = new Rect(0, shot!.Height * 0.42f, shot.Width, shot.Height * 0.58f);
        var lower = new Rect(0, 0, shot.Width, shot.Height * 0.38f);
        int route = shot.Count(upper, c => WildVigil.Engine.Desktop.Tests.Picture.Near(c, new Color(1f, 0.85f, 0.35f), 0.1f));
        // Counts as sea any pixel with blue above 0.35 and at least 0.15 over red; for example
        // blue 0.5 with red 0.3 counts, with red 0.4 it does not.
        int sea = shot.Count(lower, c => c.B > 0.35f && c.B > c.R + 0.15f);
        Assert.True(route > 200, $"route pixels {route}");
        Assert.True(sea > lower.Width * lower.Height * 0.2f, $"sea pixels {sea}");
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err"));
    }
}
