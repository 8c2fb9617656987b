using System.Diagnostics;
using System.Numerics;
using WildVigil.Engine.Desktop.Demo;
using WildVigil.Engine.Desktop.Text;
using WildVigil.Engine.Rendering;
using Xunit.Abstractions;

namespace WildVigil.Engine.Desktop.Tests;

/// <summary>
/// Runs the demo program as its own process (as people and CI do), under the test display, with the
/// screenshot flag, and checks pixels of the saved PNG.
/// </summary>
[Collection("Display")]
public sealed class DemoScreenshotTests
{
    const int W = 375, H = 667;
    readonly DisplayFixture _fixture;
    readonly ITestOutputHelper _out;

    public DemoScreenshotTests(DisplayFixture fixture, ITestOutputHelper output) { _fixture = fixture; _out = output; }

    internal static (int code, string output) RunDemo(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var dll = typeof(DemoScene).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = Environment.ProcessPath is { } pp && Path.GetFileNameWithoutExtension(pp) == "dotnet" ? pp : "dotnet";
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(true);
            p.WaitForExit(5000);
            throw new TimeoutException("The demo did not finish within 120 s.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Where the demo's camera puts a world point, worked out headless from the same scene.</summary>
    static Vector3 ScreenPointOf(Vector3 world)
    {
        using var t = new TestHost();
        ScreenState.For(t.Host).SetSize(W, H);
        DemoScene.Build();
        t.Frames(1);
        return Camera.Main!.WorldToScreenPoint(world);
    }

    [DisplayFact]
    public void Demo_screenshot_shows_clear_colour_shapes_panel_and_text_where_they_belong()
    {
        var png = Path.Combine(Path.GetTempPath(), $"wv-demo-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output) = RunDemo(new Dictionary<string, string?> { ["DISPLAY"] = _fixture.Display.Name },
                "--screenshot", png, "--screenshot-after", "4");
            _out.WriteLine(output);
            Assert.Equal(0, code);
            Assert.True(File.Exists(png), "no screenshot was written");
            var pic = Picture.FromPng(png);
            Assert.Equal((W, H), (pic.Width, pic.Height));

            // Clear colour: the sky above everything.
            Assert.True(Picture.Near(pic.At(W / 2f, H - 20), DemoScene.ClearColor), $"sky is {pic.At(W / 2f, H - 20)}");

            // The unlit cube where the camera projects its centre.
            var cube = ScreenPointOf(new Vector3(0, 0.5f, 0));
            Assert.True(Picture.Near(pic.At(cube.X, cube.Y), DemoScene.CubeColor), $"cube centre at {cube} is {pic.At(cube.X, cube.Y)}");
            // The lit sphere on the left is blue-ish and shaded (not the flat material colour everywhere).
            var sphere = ScreenPointOf(new Vector3(-1.8f, 0.3f, 0.5f));
            var sc = pic.At(sphere.X, sphere.Y);
            Assert.True(sc.B > sc.R + 0.2f && sc.B > sc.G, $"sphere centre is {sc}");

            var (panel, image, bar, caption, label) = DemoScene.Layout(W, H);
            // Panel background in a corner away from its contents.
            Assert.True(Picture.Near(pic.At(panel.XMax - 6, panel.YMax - 6), DemoScene.PanelColor), $"panel is {pic.At(panel.XMax - 6, panel.YMax - 6)}");
            // Progress bar: filled part, then the empty part.
            Assert.True(Picture.Near(pic.At(bar.X + bar.Width * 0.3f, bar.Center.Y), DemoScene.BarFill));
            Assert.True(Picture.Near(pic.At(bar.X + bar.Width * 0.9f, bar.Center.Y), DemoScene.BarBack));
            // Image: both checker colours appear inside it, nothing of the panel colour.
            Assert.True(pic.Count(image, c => c.R > 0.8f && c.B > 0.6f) > 100);
            Assert.True(pic.Count(image, c => c.R < 0.4f && c.B > 0.4f) > 100);
            // Text: dark glyph pixels inside the label's rectangle and only panel colour right of the text.
            bool Dark(Color c) => c.R < 0.4f && c.G < 0.4f;
            Assert.True(pic.Count(label, Dark) > 40, "the Latin label drew no glyph pixels");
            Assert.Equal(0, pic.Count(new Rect(caption.XMax - 30, caption.Y, 30, caption.Height), Dark));
            if (FontLocator.FindCjkFont() != null)
                Assert.True(pic.Count(caption, Dark) > 80, "the Chinese caption drew no glyph pixels");
            else
                _out.WriteLine("No CJK font is installed here: the Chinese caption was not checked.");
        }
        finally { File.Delete(png); }
    }

    [DisplayFact]
    public void Bad_flags_stop_before_a_window_opens()
    {
        var (code, output) = RunDemo(new Dictionary<string, string?> { ["DISPLAY"] = _fixture.Display.Name }, "--size", "0x10");
        Assert.Equal(DesktopRunner.ExitBadArguments, code);
        Assert.Contains("--size", output);
    }
}

/// <summary>The same program and frame without a window.</summary>
public sealed class HeadlessRunTests
{
    [Fact]
    public void Demo_runs_headless_without_a_display()
    {
        var (code, output) = DemoScreenshotTests.RunDemo(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--frames", "4");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("[Error]", output);
        Assert.DoesNotContain("[Exception]", output);
    }

    sealed class QuitProbe : Behaviour
    {
        public int Updates, Quits;
        protected override void Update() => Updates++;
        protected override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void Headless_runner_steps_the_frame_limit_with_real_times_and_quits_cleanly()
    {
        using var t = new TestHost();
        var probe = new GameObject("probe").AddComponent<QuitProbe>();
        var times = new List<float>();
        t.Host.FrameRendered += h => times.Add(h.Time.UnscaledDeltaTime);
        int code = DesktopRunner.Run(t.Host, new DesktopOptions { Headless = true, MaxFrames = 5, DefaultFrameRate = 100, Width = 320, Height = 480 });
        Assert.Equal(0, code);
        Assert.Equal(5, probe.Updates);
        Assert.Equal(1, probe.Quits);
        Assert.False(t.Host.IsRunning);
        Assert.Equal((320, 480), (Screen.Width, Screen.Height));
        // Real frame times, paced to 1/100 s on a schedule: a frame after a late one comes early, so only
        // the sum of the paced frames is near three to four periods (loose bounds: machines stall).
        Assert.All(times.Skip(1), dt => Assert.InRange(dt, 1e-5f, 0.5f));
        Assert.InRange(times.Skip(1).Sum(), 0.025f, 2f);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Headless_screenshot_is_refused_with_an_error()
    {
        using var t = new TestHost();
        int code = DesktopRunner.Run(t.Host, new DesktopOptions { Headless = true, ScreenshotPath = "/tmp/never.png" });
        Assert.Equal(DesktopRunner.ExitBadArguments, code);
        Assert.Contains(t.Errors, e => e.Contains("screenshot"));
    }
}
