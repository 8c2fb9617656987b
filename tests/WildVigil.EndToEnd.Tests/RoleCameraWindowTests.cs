/*
 * Checks in a real window that the role camera's picture reaches the UI. The first test wires a
 * camera, its render texture and a raw image by hand, then changes the resolution twice and
 * compares texture size, screen size and pixels. The second boots the whole sample game, opens its
 * sound and display panel, probes the portrait, then pauses the game and measures two sliding
 * markers in successive shots. Both read the screen from within a frame's callback, through a
 * small local helper that steps the window.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Desktop.Tests;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The role camera's texture shown by a raw image in a real window, before and after a resolution change.</summary>
[Collection("Display")]
public class RoleCameraWindowTests(DisplayFixture display)
{
    static readonly Color Orange = new(0.95f, 0.55f, 0.2f, 1f);

    [DisplayFact]
    public void A_raw_image_shows_the_role_cameras_colour_and_gets_a_texture_of_the_new_screen_size_two_frames_after_a_resolution_change()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 200, Height = 300, Title = "role" });
        Assert.NotNull(win);

        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var box = new GameObject("portrait", typeof(RectTransform));
        var rt = (RectTransform)box.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = Vector2.Zero;                      // the left half of the screen
        rt.AnchorMax = new Vector2(0.5f, 1f);
        // With a zero size delta the box is exactly its anchor area: x 0 to 100 of the 200 pixel
        // window, and x 0 to 240 once the screen is 480 wide.
        rt.SizeDelta = Vector2.Zero;
        var raw = box.AddComponent<RawImage>();

        var role = new GameObject(AutoSetGameQuality.RoleCameraName);
        var cam = role.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Orange;
        cam.CullingMask = 0;                              // only its colour
        var rtc = role.AddComponent<RenderTextureCamera>();
        // The listener reads RenderTexture afresh at each resize. Without it the raw image would
        // keep pointing at the texture of the old size, because nothing else here assigns it.
        rtc.OnResize.AddListener(() => raw.Texture = rtc.RenderTexture);
        var quality = new GameObject("quality").AddComponent<AutoSetGameQuality>();

        // Returns a picture only when shoot is true; with false the result is null and is there to
        // be ignored.
        Picture Frame(bool shoot)
        {
            Picture? p = null;
            win!.Frame(TestHost.Step, shoot ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); p = new Picture(b, w, h); } : null);
            return p!;
        }

        Frame(false);
        Frame(false);
        var before = Frame(true);
        // (50, 150) is the middle of the covered left half and (150, 150) the middle of the bare
        // right half, so the pair shows both that the image is drawn and that it stays inside its
        // box.
        Assert.True(Picture.Near(before.At(50, 150), Orange), $"raw image shows {before.At(50, 150)}");
        Assert.True(Picture.Near(before.At(150, 150), new Color(0, 0, 0)), $"right half shows {before.At(150, 150)}");
        var first = rtc.RenderTexture!;
        Assert.Equal((200, 300), (first.Width, first.Height));

        quality.SetResolution(480);                       // 480 × 720 at the window's aspect
        // Two frames are the whole allowance: the new texture must be in place after them, before
        // the frame that takes the picture.
        Frame(false);
        Frame(false);
        var tex = rtc.RenderTexture!;
        Assert.NotSame(first, tex);
        Assert.Equal((480, 720), (Screen.Width, Screen.Height));
        Assert.Equal((Screen.Width, Screen.Height), (tex.Width, tex.Height));
        var after = Frame(true);
        Assert.Equal((480, 720), (after.Width, after.Height));
        // The same spot as before in the new size: the middle of the left half of 480 × 720.
        Assert.True(Picture.Near(after.At(120, 360), Orange), $"raw image shows {after.At(120, 360)} after the change");

        // Larger than the 1280 × 1024 test display: the window is cut to it and that size is reported.
        quality.SetResolution(1200);                      // asks for 1200 × 1800
        Frame(false);
        Frame(false);
        Frame(false);
        tex = rtc.RenderTexture!;
        // 1200 fits the display's 1280, so the width must be kept, while the height of 1800 cannot
        // fit and may be at most 1024. The texture has to follow the size really obtained, not the
        // one asked for.
        Assert.Equal(1200, Screen.Width);
        Assert.InRange(Screen.Height, 1, 1024);
        Assert.Equal((Screen.Width, Screen.Height), (tex.Width, tex.Height));
        Assert.Contains(t.Log, l => l.text.Contains("larger than the monitor"));
        Assert.Empty(t.Errors);
    }
}

/// <summary>The sample game in a real window with the sound and display panel open.</summary>
[Collection("Display")]
public class AudioSampleWindowTests(DisplayFixture display)
{
    [DisplayFact]
    public void The_panel_shows_the_role_portrait_and_the_shader_marker_moves_while_the_game_is_paused()
    {
        display.Display.UseInThisProcess();
        using var w = new BootWorld();
        w.PackBuiltIn();
        // The window is opened on the boot world's host before Boot, so the frames stepped by Run
        // below draw the booting game in it.
        using var win = DesktopWindow.Open(w.T.Host, new DesktopOptions());
        Assert.NotNull(win);
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Picture? shot = null;
        // Steps frames until done() holds or the real-time limit passes, then draws one more frame
        // for the shot if asked. done() is evaluated once before each step and once more for the
        // result, so a counting condition goes up by one extra: with "++frames > 4" four frames
        // run, the shot is the fifth, and frames ends at 6.
        bool Run(Func<bool> done, double seconds, bool shoot = false)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < until) win!.Frame(TestHost.Step);
            if (shoot) win!.Frame(TestHost.Step, () => { var (b, pw, ph) = DesktopWindow.ReadScreen(); shot = new Picture(b, pw, ph); });
            return done();
        }
        Assert.True(Run(() => GameObject.Find("audio_root")?.GetComponent<AudioQualitySample>() != null, 30), "the sample's audio was not set up");
        var sample = GameObject.Find("audio_root")!.GetComponent<AudioQualitySample>()!;
        sample.OpenPanel(GameObject.Find("UIRoot/LuanchLayer/ui_game")!.Transform, null);
        var portrait = (RectTransform)GameObject.Find("UIRoot/LuanchLayer/ui_game/" + AudioQualitySample.PanelName + "/portrait")!.Transform;
        int frames = 0;
        Run(() => ++frames > 4, 10, shoot: true);
        // Setting WV_SHOT to a file name saves the shot as a PNG for looking at; the checks do not
        // depend on it.
        if (Environment.GetEnvironmentVariable("WV_SHOT") is { Length: > 0 } file) File.WriteAllBytes(file, PngWriter.Rgba(shot!.Width, shot.Height, shot.Rgba));
        var uiCamera = GameObject.Find("UIRoot/LuanchLayer")!.GetComponent<Canvas>()!.WorldCamera;
        var c = portrait.GetWorldCorners();
        // Corners 0 and 2 are opposite ones, so lo and hi span the portrait in screen pixels. The
        // edge probe sits 4 pixels inside the left side at mid-height.
        Vector2 lo = RectTransformUtility.WorldToScreenPoint(uiCamera, c[0]), hi = RectTransformUtility.WorldToScreenPoint(uiCamera, c[2]);
        // The portrait's middle is the role itself; its edges show the role camera's background.
        var edge = shot!.At(lo.X + 4, (lo.Y + hi.Y) / 2);
        Assert.True(Picture.Near(edge, AudioQualitySample.RoleBackground, 0.1f), $"portrait edge at {lo}..{hi} shows {edge}");
        var middle = shot.At((lo.X + hi.X) / 2, (lo.Y + hi.Y) / 2);
        Assert.False(Picture.Near(middle, AudioQualitySample.RoleBackground, 0.1f), $"the role is missing: {middle}");

        // Paused, the shader's marker still slides and the game-time one stands. Shots a quarter and half
        // a second after the first: whatever the phase, one of them finds the shader's square elsewhere.
        sample.TogglePause();
        float pausedAt = Time.time;
        var panel = "UIRoot/LuanchLayer/ui_game/" + AudioQualitySample.PanelName;
        // Gives a one pixel high strip along the middle of the named rectangle, in screen pixels.
        // The shader's strip is taken from the marker object itself, the game-time one from the
        // track that its marker moves along.
        Rect Strip(string path)
        {
            var w4 = ((RectTransform)GameObject.Find($"{panel}/{path}")!.Transform).GetWorldCorners();
            Vector2 a = RectTransformUtility.WorldToScreenPoint(uiCamera, w4[0]), b = RectTransformUtility.WorldToScreenPoint(uiCamera, w4[2]);
            float y = (a.Y + b.Y) / 2;
            return Rect.MinMax(a.X, y, b.X, y + 1);
        }
        var realStrip = Strip("real_marker_track/real_marker");
        var gameStrip = Strip("game_marker_track");
        var real = new Color(0.95f, 0.8f, 0.2f, 1);
        var game = new Color(0.4f, 0.8f, 1f, 1);
        (float real, float game) Centres(Picture p)
        {
            // Averages the x of the pixels near the colour: hits at 10, 11, 12 and 13 give 46 / 4
            // = 11.5. The range check comes before the division, so a strip without hits fails the
            // test instead of dividing by zero.
            float Centre(Rect r, Color colour)
            {
                float sum = 0; int n = 0;
                for (int x = (int)r.XMin; x < (int)r.XMax; x++)
                    if (Picture.Near(p.At(x, r.YMin), colour, 0.1f)) { sum += x; n++; }
                // A square, not the whole strip: the shader cleared everything else.
                Assert.InRange(n, 1, (int)(r.Width / 2));
                return sum / n;
            }
            return (Centre(realStrip, real), Centre(gameStrip, game));
        }
        frames = 0;
        Run(() => ++frames > 1, 10, shoot: true);
        var first = Centres(shot!);
        frames = 0;
        Run(() => ++frames > 15, 10, shoot: true);       // 16 steps of 1/64 s
        var quarter = Centres(shot!);
        // frames is not reset here. The previous Run left it at 17, so 14 frames pass before the
        // condition holds and the shot is the 15th, which puts it 31 steps, just under half a
        // second, after the first shot.
        Run(() => ++frames > 31, 10, shoot: true);
        var half = Centres(shot!);
        Assert.Equal(pausedAt, Time.time);
        // The larger of the two shifts counts, since a repeating slide could bring the marker back
        // near its first place in one of the shots.
        Assert.True(MathF.Max(MathF.Abs(quarter.real - first.real), MathF.Abs(half.real - first.real)) > 3,
            $"the shader's marker stood at {first.real}, {quarter.real}, {half.real}");
        // Exact equality is fair here: a marker that stands still matches the same whole pixels,
        // which give the same average.
        Assert.Equal(first.game, quarter.game);
        Assert.Equal(first.game, half.game);
        Assert.DoesNotContain(w.T.Errors, e => e.Contains("Sample/UnscaledMarker"));
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err"));
    }
}
