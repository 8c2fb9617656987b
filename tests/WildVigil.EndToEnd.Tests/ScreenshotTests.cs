using StbImageSharp;
using WildVigil.Engine.Desktop.Tests;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>
/// The app in a window on a private X display, photographed: the launch screen while the start-up
/// address never answers, and the sample game screen after an offline boot.
/// </summary>
[Collection("Display")]
public class ScreenshotTests(DisplayFixture display)
{
    const int W = 375, H = 667; // the app's default window size

    /// <summary>An RGBA picture with rows top first, read in top-left pixel coordinates.</summary>
    sealed class Shot(ImageResult img)
    {
        public int Width => img.Width;
        public int Height => img.Height;

        public (int r, int g, int b) At(int x, int y)
        {
            int i = (y * img.Width + x) * 4;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }

        public int Count(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (test(At(x, y))) n++;
            return n;
        }
    }

    Shot Photograph(string startUpBase, int afterFrames, string name)
    {
        using var data = new TempFolder();
        var file = Path.Combine(Path.GetTempPath(), $"wv-e2e-{name}-{Guid.NewGuid():N}.png");
        var r = AppRun.Run(
            ["--frames", (afterFrames + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--screenshot", file, "--screenshot-after", afterFrames.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--data", data.Path, "--startup-url", startUpBase],
            TimeSpan.FromSeconds(90), display.Display.Name);
        Assert.False(r.TimedOut, r.ToString());
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(file), "no screenshot: " + r);
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        File.Delete(file);
        Assert.Equal((W, H), (img.Width, img.Height));
        return new Shot(img);
    }

    static bool Bright((int r, int g, int b) c) => c.r > 170 && c.g > 170 && c.b > 170;

    [DisplayFact]
    public void The_launch_screen_shows_its_status_text_while_the_update_check_waits()
    {
        using var silent = new SilentTcpListener();
        var shot = Photograph(silent.BaseUrl, 60, "launch");
        // Dark launch background at the corners and in the middle.
        foreach (var (x, y) in new[] { (10, 10), (W - 10, H - 10), (W / 2, H / 2) })
        {
            var c = shot.At(x, y);
            Assert.True(c.r < 80 && c.g < 80 && c.b < 90, $"not the launch background at {x},{y}: {c}");
        }
        // The status line near the bottom: light text pixels, centred; none in the empty band above it.
        Assert.True(shot.Count(130, 550, 245, 582, Bright) > 40, "no status text");
        Assert.Equal(0, shot.Count(130, 420, 245, 520, Bright));
        // The game's title in gold above the middle.
        Assert.True(shot.Count(110, 195, 265, 235, c => c.r > 170 && c.g > 140 && c.b < 150) > 60, "no title");
    }

    [DisplayFact]
    public void After_an_offline_boot_the_sample_game_screen_shows()
    {
        var shot = Photograph("http://127.0.0.1:" + SilentTcpListener.ClosedPort(), 120, "game");
        // Sky above, ground below.
        var sky = shot.At(W / 2, 150);
        Assert.True(sky.b > sky.r + 40 && sky.b > 170, $"no sky: {sky}");
        var ground = shot.At(W / 2, 400);
        Assert.True(ground.g > ground.r + 20 && ground.g > ground.b + 20, $"no ground: {ground}");
        // The title in light gold at the top.
        Assert.True(shot.Count(110, 28, 265, 62, c => c.r > 200 && c.g > 190 && c.b < 190) > 40, "no title");
        // The two buttons: blue on the left, orange on the right, each with light text on it.
        Assert.True(shot.Count(35, 565, 170, 600, c => c.b > 180 && c.r < 100) > 2000, "no request button");
        Assert.True(shot.Count(205, 565, 340, 600, c => c.r > 180 && c.b < 100) > 2000, "no advert button");
        Assert.True(shot.Count(60, 572, 145, 594, Bright) > 10, "no request button label");
        // The three shapes: red, green and blue over the ground.
        Assert.True(shot.Count(45, 245, 100, 300, c => c.r > 150 && c.g < 100) > 500, "no red cube");
        Assert.True(shot.Count(165, 250, 210, 295, c => c.g > 150 && c.r < 100) > 500, "no green sphere");
        Assert.True(shot.Count(275, 230, 325, 315, c => c.b > 150 && c.r < 100) > 500, "no blue capsule");
    }
}
