/*
 * Checks drawn pixels, not just object state, by running frames in a desktop window and reading
 * the screen back inside the frame callback. The first class builds tiny scenes by hand, where one
 * flat colour per area makes a few sample points enough. The second boots the packed game, opens
 * the widgets sample through its button, and compares the intro clip with known colours before
 * skipping it. Frames advance only when a test asks for them, so a change made between two calls
 * shows in a later picture at the earliest.
 */
using System.Numerics;
using GameLogic.Home.UI.Tool;
using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Desktop.Tests;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The scene freeze and the circle graphic in a real window.</summary>
[Collection("Display")]
public class WidgetWindowTests(DisplayFixture display)
{
    static readonly Color Red = new(0.9f, 0.1f, 0.1f), Green = new(0.1f, 0.8f, 0.2f), Black = new(0, 0, 0), White = new(1, 1, 1);

    static GameObject Canvas()
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        return root;
    }

    /// <summary>
    /// Anchors at the parent's opposite corners with a zero size delta make the rectangle exactly
    /// as large as its parent, whatever size the window has.
    /// </summary>
    static RectTransform Fill(string name, Transform parent)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    [DisplayFact]
    public void The_freeze_keeps_the_old_picture_after_the_scene_changes_until_it_is_disabled()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 200, Height = 200, Title = "freeze" });
        Assert.NotNull(win);
        var cam = new GameObject("Main Camera") { Tag = Tag.MainCamera }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Red;
        // No layer is drawn, so the camera's whole picture is its background colour and a change
        // of that colour stands for a change of the scene.
        cam.CullingMask = 0;
        var panel = Fill("freeze", Canvas().Transform);
        // Switched off before the script is added, so that the freeze begins with the activation
        // inside a later frame and not during set-up.
        panel.GameObject.SetActive(false);
        Fill("bg", panel).GameObject.AddComponent<RawImage>();
        panel.GameObject.AddComponent<UISceneCameraRestScript>();
        Picture Frame()
        {
            Picture? p = null;
            win!.Frame(TestHost.Step, () => { var (b, w, h) = DesktopWindow.ReadScreen(); p = new Picture(b, w, h); });
            return p!;
        }
        // Draws the red scene once with the panel still off, before the freeze is asked for.
        Frame();
        // Enabled during a frame, as a button press does: the camera draws into the texture that frame.
        new GameObject("press").AddComponent<InFrame>().Run = () => panel.GameObject.SetActive(true);
        Frame();
        cam.BackgroundColor = Green;                   // the scene changes behind the frozen picture
        Frame();
        var frozen = Frame();
        // The camera itself is off while frozen, so the red below comes from the kept picture; the
        // background is already green.
        Assert.False(cam.Enabled);
        Assert.True(Picture.Near(frozen.At(100, 100), Red, 0.08f), $"frozen picture shows {frozen.At(100, 100)}");
        // A second point near a corner shows that the picture covers the window and not only its
        // middle.
        Assert.True(Picture.Near(frozen.At(5, 195), Red, 0.08f), $"frozen corner shows {frozen.At(5, 195)}");
        panel.GameObject.SetActive(false);
        var live = Frame();
        Assert.True(Picture.Near(live.At(100, 100), Green, 0.08f), $"live picture shows {live.At(100, 100)}");
        Assert.Empty(t.Errors);
    }

    /// <summary>Runs an action once, in the next frame's update step.</summary>
    sealed class InFrame : Behaviour
    {
        public Action? Run;
        protected override void Update()
        {
            // The field is cleared before the call, so the action runs once even if it throws or
            // leads back here.
            var r = Run;
            Run = null;
            r?.Invoke();
        }
    }

    [DisplayFact]
    public void A_disc_filled_to_a_quarter_lights_one_quadrant_only()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 200, Height = 200, Title = "circle" });
        Assert.NotNull(win);
        var circle = Fill("circle", Canvas().Transform).GameObject.AddComponent<GizmosUIDrawCircle>();
        circle.Color = White;
        circle.FillAmount = 0.25f;
        Picture? p = null;
        // Two frames are drawn, and only the second, with i equal to 1, is read back.
        for (int i = 0; i < 2; i++)
            win!.Frame(TestHost.Step, i == 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); p = new Picture(b, w, h); } : null);
        // Pivot at the centre, radius 100: the bottom-left quadrant is lit, the other three are not.
        Assert.True(Picture.Near(p!.At(50, 50), White), $"lit quadrant shows {p.At(50, 50)}");
        // Both points lie 4 pixels inside a straight edge of the quadrant, about 80 from the
        // centre and so within the radius. Their counterparts below, (104, 20) and (20, 104), lie
        // 4 pixels beyond those edges.
        Assert.True(Picture.Near(p.At(20, 96), White) && Picture.Near(p.At(96, 20), White), "the quadrant's edges");
        foreach (var (x, y) in new[] { (150, 50), (50, 150), (150, 150), (104, 20), (20, 104) })
            Assert.True(Picture.Near(p.At(x, y), Black), $"({x}, {y}) shows {p.At(x, y)}");
        // White pixels in the whole window minus those in the bottom-left 100 by 100 must be zero,
        // which rules out stray white that the sample points miss.
        Assert.Equal(0, p.Count(new Rect(0, 0, 200, 200), c => Picture.Near(c, White)) - p.Count(new Rect(0, 0, 100, 100), c => Picture.Near(c, White)));
        Assert.Empty(t.Errors);
    }
}

/// <summary>The widgets sample in the running game, in a real window.</summary>
[Collection("Display")]
public class WidgetsSampleWindowTests(DisplayFixture display)
{
    [DisplayFact]
    public void The_intro_panel_shows_the_sample_clip_and_after_it_the_widgets_show()
    {
        display.Display.UseInThisProcess();
        using var w = new BootWorld();
        w.PackBuiltIn();
        using var win = DesktopWindow.Open(w.T.Host, new DesktopOptions());
        Assert.NotNull(win);
        // Nothing listens on this port, so the boot has to manage with the built-in content packed
        // above.
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        // Draws frames until the condition holds or the wall-clock time is up. The condition is
        // asked once more at the end, so success in the very last frame still counts.
        bool Run(Func<bool> done, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < until) { win!.Frame(TestHost.Step); Thread.Sleep(5); }
            return done();
        }
        Picture Shot(string name)
        {
            Picture? shot = null;
            win!.Frame(TestHost.Step, () => { var (b, pw, ph) = DesktopWindow.ReadScreen(); shot = new Picture(b, pw, ph); });
            // With WV_SHOT set to "out.png", the two shots go to "out-intro.png" and
            // "out-widgets.png". Unset or empty, no file is written.
            if (Environment.GetEnvironmentVariable("WV_SHOT") is { Length: > 0 } file)
                File.WriteAllBytes(file.Replace(".png", "-" + name + ".png"), PngWriter.Rgba(shot!.Width, shot.Height, shot.Rgba));
            return shot!;
        }
        const string Screen = "UIRoot/LuanchLayer/ui_game";
        Assert.True(Run(() => GameObject.Find(Screen) != null && w.Logged("GameMain.Start()"), 30), "no sample screen");
        var screen = GameObject.Find(Screen)!;
        Button? open = null;
        // The button is found by its visible label, so a changed caption leaves open null and the
        // click below throws.
        foreach (var c in screen.Transform.Children)
            if (c.Find("m_text")?.GameObject.GetComponent<Text>()?.TextValue == "控件示例") open = c.GameObject.GetComponent<Button>();
        open!.OnClick.Invoke();
        WidgetsSample? s = null;
        // Each poll looks the panel up again and stores it in s; a missing panel does not match
        // the pattern, so the wait simply goes on.
        Assert.True(Run(() => (s = GameObject.Find(Screen + "/" + WidgetsSample.PanelName)?.GetComponent<WidgetsSample>()) is { Player.Time: >= 1.0 }, 30),
            "the intro did not play for a second");
        var intro = Shot("intro");
        var video = (RectTransform)GameObject.Find(Screen + "/" + WidgetsSample.PanelName + "/cg/video")!.Transform;
        var camera = GameObject.Find("UIRoot/LuanchLayer")!.GetComponent<Canvas>()!.WorldCamera;
        var c4 = video.GetWorldCorners();
        // Corners 0 and 2 serve as bottom-left and top-right, so fractions of the clip can be
        // turned into screen points at any window size.
        Vector2 lo = RectTransformUtility.WorldToScreenPoint(camera, c4[0]), hi = RectTransformUtility.WorldToScreenPoint(camera, c4[2]);
        // The clip's yellow and blue bars near its top, where the test picture puts them.
        Color At(float fx, float fyFromTop) => intro.At(lo.X + fx * (hi.X - lo.X), hi.Y - fyFromTop * (hi.Y - lo.Y));
        // For a clip drawn from (0, 0) to (800, 600), this samples (450, 500), and the blue check
        // samples (350, 500), just across the middle.
        Assert.True(Picture.Near(At(0.5625f, 1 / 6f), new Color(1, 1, 0), 0.15f), $"yellow bar shows {At(0.5625f, 1 / 6f)} in {lo}..{hi}");
        Assert.True(Picture.Near(At(0.4375f, 1 / 6f), new Color(0, 0, 1), 0.15f), $"blue bar shows {At(0.4375f, 1 / 6f)}");
        s!.SkipIntro();
        Assert.True(Run(() => s.Status == "片头结束", 5));
        // The condition is never true, so this draws frames for the full 1.5 seconds and gives
        // script errors time to reach the log checked below.
        Run(() => false, 1.5);
        Shot("widgets");
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err"));
    }
}
