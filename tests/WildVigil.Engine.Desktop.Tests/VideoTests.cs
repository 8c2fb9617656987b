/*
 * Tests video playback from the decoder up to pixels in a window. The decoder tests probe a clip,
 * open a stream at a start time and ask it for the frame due at a given clock while it decodes in
 * the background, so they poll with time limits. The window test plays the sample clip through a
 * player and a raw image and reads the screen. Both compare against the same table of bar colours,
 * whose heights count from the top, while textures and screen pictures count rows from the bottom.
 */
using System.Numerics;
using WildVigil.Engine.Desktop.Video;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.Engine.Video;

namespace WildVigil.Engine.Desktop.Tests;

/// <summary>Known colours of the test picture's bars, as shares of the width and height from the top.</summary>
static class Bars
{
    /// <summary>
    /// The x values are the middles of eighths of the width (1/16, 5/16, 7/16 and so on), well away
    /// from the bar edges where compression blends colours. The second and seventh eighths are not
    /// listed.
    /// </summary>
    public static readonly (float x, float yFromTop, Color colour, string name)[] Points =
    [
        (0.0625f, 1 / 6f, new Color(0, 0, 0), "black"),
        (0.3125f, 1 / 6f, new Color(1, 0, 1), "magenta"),
        (0.4375f, 1 / 6f, new Color(0, 0, 1), "blue"),
        (0.5625f, 1 / 6f, new Color(1, 1, 0), "yellow"),
        (0.6875f, 1 / 6f, new Color(0, 1, 0), "green"),
        (0.9375f, 1 / 6f, new Color(1, 1, 1), "white"),
    ];

    public static string SampleClip
    {
        get
        {
            // Climbs from the build output towards the root, so the clip is found however deep the
            // output folder lies; past the root the parent is null and the search fails.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "content", "video", "intro.mp4");
                if (File.Exists(p)) return p;
            }
            throw new FileNotFoundException("content/video/intro.mp4 not found above the test folder");
        }
    }
}

/// <summary>The command-line decoder: frames, their order in memory, the bound on frames ahead and failures.</summary>
public sealed class VideoDecoderTests : IDisposable
{
    /// <summary>
    /// The command is static, and one test replaces it. xUnit disposes the class after each test,
    /// so the change can't leak into the next.
    /// </summary>
    public void Dispose() => VideoTools.DecodeCommand = "ffmpeg";

    static (VideoClipInfo info, Texture2D tex) Probe(string path)
    {
        var info = VideoTools.Probe(path, out var err) ?? throw new InvalidOperationException(err);
        // The texture takes the clip's own size, so decoded frames fit it pixel for pixel.
        return (info, new Texture2D(info.Width, info.Height));
    }

    /// <summary>
    /// Polls every 5 ms and returns false on timeout, leaving the message to the caller. The
    /// condition runs repeatedly and may have effects: TakeDue fills the texture on the call that
    /// succeeds.
    /// </summary>
    static bool WaitFor(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Theory]
    [InlineData("sample")]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void A_frame_holds_the_test_pictures_bars_with_the_bottom_row_first(string which)
    {
        string path = which switch { "sample" => Bars.SampleClip, "mp4" => TestSupport.TestClips.Mp4, _ => TestSupport.TestClips.WebM };
        var (info, tex) = Probe(path);
        using var s = new FfmpegVideoDecoder().Open(path, info, 0.5);
        Assert.False(s.TakeDue(0.49, tex));                   // the first frame is at the start time
        // The clock stays at the start time while waiting, so the frame taken is the first one.
        Assert.True(WaitFor(() => s.TakeDue(0.5, tex)), "no frame came");
        foreach (var (x, yTop, colour, name) in Bars.Points)
        {
            // Turns a share from the top into a row from the bottom; the -1 keeps a share of 0 on
            // the last valid row.
            int px = (int)(x * info.Width), py = info.Height - 1 - (int)(yTop * info.Height);
            var got = tex.GetPixel(px, py);
            // Lossy compression and colour conversion shift the values, so 0.1 per channel is
            // allowed.
            Assert.True(Math.Abs(got.R - colour.R) < 0.1f && Math.Abs(got.G - colour.G) < 0.1f && Math.Abs(got.B - colour.B) < 0.1f,
                $"{which}: {name} at ({px}, {py}) reads {got}");
        }
    }

    [Fact]
    public void The_decoder_runs_only_a_few_frames_ahead_and_a_whole_pass_reuses_its_buffers()
    {
        var path = TestSupport.TestClips.Mp4;
        var (info, tex) = Probe(path);
        var decoder = new FfmpegVideoDecoder();
        var s = decoder.Open(path, info, 0);
        Assert.True(WaitFor(() => FfmpegVideoDecoder.Buffers(s).queued >= FfmpegVideoDecoder.FramesAhead));
        // The queue is already full; the pause gives a decoder that ignores the bound time to
        // overrun it.
        Thread.Sleep(300);
        Assert.Equal(FfmpegVideoDecoder.FramesAhead, FfmpegVideoDecoder.Buffers(s).queued);
        Assert.False(s.Ended);
        int shown = 0;
        // Advances one frame length at a time and waits for each frame. The 5 s limit ends the
        // loop if the stream never reports its end.
        for (double clock = 0; !s.Ended && clock < 5; clock += 1.0 / info.FrameRate)
        {
            Assert.True(WaitFor(() => s.TakeDue(clock, tex) || s.Ended), $"stalled at {clock}");
            // Also counts a round that finished only because the stream ended, hence the range
            // below instead of an exact number.
            shown++;
        }
        Assert.True(s.Ended);
        Assert.Null(s.Error);
        Assert.InRange(shown, 24, 26);
        // The number of buffers made depends on the frames held at once, not on the clip's length.
        Assert.InRange(FfmpegVideoDecoder.Buffers(s).made, 1, FfmpegVideoDecoder.FramesAhead + 3);
        // Disposed by hand, not at the end of the scope, because the returned buffers are checked
        // next.
        s.Dispose();
        // The stream's own thread puts its buffers back.
        Assert.True(WaitFor(() => FfmpegVideoDecoder.Pooled(s) >= FfmpegVideoDecoder.FramesAhead), "the buffers were not put back");
        // The next pass (a loop or a seek) decodes into the buffers of the last one.
        using var again = decoder.Open(path, info, 0.2);
        Assert.True(WaitFor(() => FfmpegVideoDecoder.Buffers(again).queued >= FfmpegVideoDecoder.FramesAhead));
        // None made means that the whole queue was filled from the pool.
        Assert.Equal(0, FfmpegVideoDecoder.Buffers(again).made);
    }

    [Fact]
    public void A_missing_decoder_is_reported_by_its_stream_and_the_player_reports_error_then_finished()
    {
        VideoTools.DecodeCommand = "/nonexistent/decoder";
        var (info, _) = Probe(TestSupport.TestClips.Mp4);
        using (var s = new FfmpegVideoDecoder().Open(TestSupport.TestClips.Mp4, info, 0))
        {
            // Opening does not throw; the failure arrives later through Error, and the stream then
            // counts as ended.
            Assert.True(WaitFor(() => s.Error != null));
            Assert.Contains("could not be started", s.Error);
            Assert.True(s.Ended);
        }
        using var t = new TestHost();
        VideoState.For(t.Host).Decoder = new FfmpegVideoDecoder();
        var p = new GameObject("v").AddComponent<VideoPlayer>();
        var events = new List<VideoEventType>();
        p.Events.AddListener((_, k, _) => events.Add(k));
        p.Url = TestSupport.TestClips.Mp4;
        p.Play();
        var until = DateTime.UtcNow.AddSeconds(20);
        // The failure comes from a background thread in real time, so the host is stepped with
        // short sleeps until both events arrive or 20 s pass.
        while (events.Count < 2 && DateTime.UtcNow < until) { t.Host.Step(TestHost.Step); Thread.Sleep(2); }
        Assert.Equal([VideoEventType.Error, VideoEventType.Finished], events);
    }
}

/// <summary>The sample clip played in a real window by a raw image.</summary>
[Collection("Display")]
public sealed class VideoWindowTests(DisplayFixture fixture)
{
    [DisplayFact]
    public void The_player_shows_the_sample_clips_bars_in_a_raw_image()
    {
        fixture.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 320, Height = 180, Title = "video" });
        Assert.NotNull(win);
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var panel = new GameObject("video", typeof(RectTransform));
        var rt = (RectTransform)panel.Transform;
        rt.SetParent(root.Transform, false);
        // Anchors at opposite corners with no extra size stretch the image over the window, so
        // shares of the clip are also shares of the window.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var raw = panel.AddComponent<RawImage>();
        // Kept inactive while the player gets its clip and target, so both are set when activation
        // starts playback; Play is not called here.
        panel.SetActive(false);
        var player = panel.AddComponent<VideoPlayer>();
        player.Url = Bars.SampleClip;
        player.TargetImage = raw;
        panel.SetActive(true);
        var until = DateTime.UtcNow.AddSeconds(30);
        // Playback needs real time to pass, hence the sleep. The loop can also end on its time
        // limit, which the check after it catches.
        while ((player.IsPreparing || player.Time < 1.0) && DateTime.UtcNow < until)
        {
            win!.Frame(TestHost.Step, null);
            Thread.Sleep(10);
        }
        Assert.True(player.Time >= 1.0, "the clip did not get to 1 s");
        Picture? pic = null;
        win!.Frame(TestHost.Step, () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new Picture(b, w, h); });
        foreach (var (x, yTop, colour, name) in Bars.Points)
        {
            // Black, for example, is read at x = 0.0625 × 320 = 20 and y = 179 - 30 = 149.
            int px = (int)(x * 320), py = 180 - 1 - (int)(yTop * 180);
            Assert.True(Picture.Near(pic!.At(px, py), colour, 0.12f), $"{name} at ({px}, {py}) reads {pic.At(px, py)}");
        }
        Assert.Empty(t.Errors);
    }
}
