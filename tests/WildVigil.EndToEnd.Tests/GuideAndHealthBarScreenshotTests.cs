/*
 * Draws health bars and the guide's darkened panel in real windows and checks single pixels of the
 * result. The first two tests build a bare scene with Open, a green background under an overlay
 * canvas, so interface colours are easy to tell from the scene. The third builds the battle room
 * with an interface camera of its own instead. Each test sets up its objects, lets Shot run enough
 * frames for the tweens to finish, and compares the last frame with positions worked out by hand
 * or by projection.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Desktop.Tests;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Resources;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>A health bar's fill and the guide's hole in a window, on an overlay canvas of scale 1.</summary>
[Collection("Display")]
public class GuideAndHealthBarScreenshotTests(DisplayFixture display)
{
    /// <summary>
    /// Window width and height in pixels, so the middle of the screen is at (150, 150).
    /// </summary>
    const int Size = 300;

    /// <summary>
    /// The host and the window belong to the caller, who disposes both. The shipped shader archive
    /// is loaded only on request and after the window is open; the bar test does without it.
    /// </summary>
    static (TestHost t, DesktopWindow win, RectTransform layer) Open(string title, bool shaders)
    {
        var archive = shaders ? ShippedShaderScreenshotTests.ShippedShaders() : null;
        var t = new TestHost();
        var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = Size, Height = Size, Title = title });
        Assert.NotNull(win);
        if (archive != null) Assert.NotNull(ResourceArchive.LoadFromMemory(archive, out string? _));
        var cam = new GameObject("Main Camera") { Tag = Tag.MainCamera }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // Pure green is the reference for the tests: the hole has to show it unchanged, and the
        // darkened part a weaker green.
        cam.BackgroundColor = new Color(0, 1, 0);
        cam.Transform.Position = new Vector3(0, 0, -10);
        UITool.Init();                                    // no interface camera: overlay conversions
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        return (t, win!, (RectTransform)root.Transform);
    }

    /// <summary>
    /// Runs the given number of frames and reads the screen only in the last one. The count has to
    /// be at least 1, since with 0 no picture is taken and null comes back.
    /// </summary>
    static Picture Shot(DesktopWindow win, int frames)
    {
        Picture? pic = null;
        for (int i = 0; i < frames; i++)
            win.Frame(TestHost.Step, i == frames - 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new Picture(b, w, h); } : null);
        return pic!;
    }

    [DisplayFact]
    public void A_bar_at_half_health_shows_its_fill_colour_on_the_left_half_only()
    {
        display.Display.UseInThisProcess();
        var (t, win, layer) = Open("bar", shaders: false);
        using var _ = t;
        using var __ = win;
        var go = ActorWidgetTemplates.HealthBar(layer);
        go.Transform.LocalScale = new Vector3(2, 2, 1);            // 180 × 24 pixels
        var bar = go.AddComponent<UIPawnScript>();
        var actor = new GameObject("actor");                         // straight ahead: the bar lands in the middle
        // With scale 1 the anchor is at -2 + 1 + 1 = 0, on the axis of the camera, which is why
        // the bar is expected at the window's centre.
        actor.Transform.Position = new Vector3(0, -2, 0);         // raised by its height plus 1
        bar.Init(layer, actor, true, false, Camera.Main);
        // Half of the 180 pixels is 90, so the edge of the fill falls on the bar's middle, at x
        // 150.
        bar.SetHPValue(50, 100);
        var pic = Shot(win, 30);                                     // past the 1.5 s fill tween
        Assert.Empty(t.Errors);
        var centre = RectTransformUtility.WorldToScreenPoint(null, bar.Transform.Position);
        Assert.True(Vector2.Distance(new Vector2(Size / 2f, Size / 2f), centre) < 1f, centre.ToString());
        // The bar runs from x 60 to 240. The fill is sampled at 63, 105 and 148 and the empty part
        // at 152, 195 and 237, so the edge is held to within two pixels of 150.
        float left = centre.X - 90, y = centre.Y;
        var fill = ActorWidgetTemplates.FillColour;
        foreach (var x in new[] { left + 3, left + 45, left + 88 })
            Assert.True(Picture.Near(pic.At(x, y), fill), $"fill at {x}: {pic.At(x, y)}");
        foreach (var x in new[] { left + 92, left + 135, left + 177 })
        {
            var c = pic.At(x, y);
            // Green is left out of the test because the scene behind is green and may show through
            // the back.
            Assert.True(c.R < 0.2f && c.B < 0.2f, $"empty at {x}: {c}");   // the dark back over the green scene
        }
    }

    [DisplayFact]
    public void The_guides_hole_shows_the_scene_and_darkens_the_rest_with_edges_within_a_pixel()
    {
        display.Display.UseInThisProcess();
        var (t, win, layer) = Open("guide", shaders: true);
        using var _ = t;
        using var __ = win;
        var target = (RectTransform)new GameObject("target", typeof(RectTransform)).Transform;
        target.SetParent(layer, false);
        target.SizeDelta = new Vector2(80, 40);
        target.AnchoredPosition = new Vector2(30, -40);              // centre at pixels (180, 110)
        var guide = GuideSample.Build(layer).GetComponent<UIGuideScript>()!;
        guide.GameObject.SetActive(true);
        // The hole is 100 by 60, larger than the 80 by 40 target, which leaves a 10-pixel margin
        // on each side.
        guide.Init(target, new Vector2(100, 60), new Vector2(80, 40), 0);
        // Makes sure the panel draws with the hole shader before any pixel is judged.
        Assert.Equal("UI/Hole", guide.bg!.MaterialForRendering.Shader!.Name);
        var pic = Shot(win, 2);
        Assert.Empty(t.Errors);
        var green = new Color(0, 1, 0);
        Assert.True(Picture.Near(pic.At(180, 110), green), $"hole centre {pic.At(180, 110)}");
        // The hole spans x 130..230 and y 80..140: one pixel in is scene, one pixel out is dark.
        foreach (var (x, y) in new[] { (131, 110), (229, 110), (180, 81), (180, 139) })
            Assert.True(Picture.Near(pic.At(x, y), green), $"inside at {x},{y}: {pic.At(x, y)}");
        // Four points lie one pixel outside each edge; the fifth, (40, 250), is far away and shows
        // that the darkening covers more than the hole's surroundings.
        foreach (var (x, y) in new[] { (129, 110), (231, 110), (180, 79), (180, 141), (40, 250) })
        {
            var c = pic.At(x, y);
            // The range has a lower bound too: the panel dims the scene, so some green must remain
            // and full black would fail.
            Assert.True(c.G < 0.35f && c.G > 0.15f, $"darkened at {x},{y}: {c}");
        }
    }

    [DisplayFact]
    public void The_battle_room_draws_a_full_bar_over_each_monster_through_the_interface_camera()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 375, Height = 667, Title = "bars" });
        Assert.NotNull(win);
        var uiGo = new GameObject("UICamera") { Tag = Tag.GuiCamera, Layer = LaunchScene.UiLayer };
        uiGo.Transform.Position = new Vector3(0, 0, -1000);
        var ui = uiGo.AddComponent<Camera>();
        ui.Orthographic = true;
        // Half the view's height: 1334 units over 667 pixels makes two units per pixel.
        ui.OrthographicSize = 667;
        ui.Depth = 1;
        // Clearing only depth keeps the room's picture, over which this camera draws the bars.
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 1 << LaunchScene.UiLayer;
        ui.NearClipPlane = 1;
        ui.FarClipPlane = 2000;
        // Has to follow the creation of the tagged camera, because without one UITool falls back
        // to overlay conversions.
        UITool.Init();
        var room = BattleRoomSample.Build();
        // With the demos disabled the fight does not go on during the frames, so the bars are
        // expected to stay full.
        foreach (var demo in GameObject.FindAll<BattleRoomDemo>()) demo.Enabled = false;
        // The masks complement each other: the main camera draws everything except the interface
        // layer, which the other camera draws alone.
        Camera.Main!.CullingMask = ~(1 << LaunchScene.UiLayer);
        var pic = Shot(win!, 40);                              // past the bars' first fill and count-up
        Assert.Empty(t.Errors);
        var widgets = room.GetComponent<BattleRoomWidgets>()!;
        foreach (var pawn in room.GetComponentsInChildren<PawnScript>().Where(p => p.PawnType == PawnType.Monster))
        {
            var bar = widgets.BarOf(pawn.PawnID)!;
            var fill = (RectTransform)bar.Transform.Find("hp/cur")!;
            // Three points along the fill's middle line, a little in from its ends.
            foreach (var u in new[] { 0.1f, 0.5f, 0.9f })
            {
                // Offsets count from the fill's middle: 0.1, 0.5 and 0.9 become -0.4, 0 and 0.4 of
                // its width. A bar that is not full would miss the last point.
                var local = new Vector3((u - 0.5f) * fill.Rect.Width, 0, 0);
                var screen = RectTransformUtility.WorldToScreenPoint(ui, fill.TransformPoint(local));
                Assert.True(Picture.Near(pic.At(screen.X, screen.Y), ActorWidgetTemplates.FillColour),
                    $"{pawn.Name} bar at {u}: {pic.At(screen.X, screen.Y)} ({screen})");
            }
        }
    }
}
