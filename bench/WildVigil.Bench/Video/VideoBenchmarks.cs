using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using WildVigil.Engine;
using WildVigil.Engine.Desktop.Video;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Video;

namespace WildVigil.Bench.Video;

static class SampleClip
{
    public static string Path
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var p = System.IO.Path.Combine(d.FullName, "content", "video", "intro.mp4");
                if (File.Exists(p)) return p;
            }
            throw new FileNotFoundException("content/video/intro.mp4");
        }
    }

    /// <summary>A looping player of the clip, set up before it wakes.</summary>
    public static VideoPlayer Player(string path)
    {
        var go = new GameObject("video");
        go.SetActive(false);
        var p = go.AddComponent<VideoPlayer>();
        p.Url = path;
        p.Loop = true;
        go.SetActive(true);
        return p;
    }

    /// <summary>Steps a host until the player has probed its clip (bounded).</summary>
    public static void Prepare(EngineHost host, VideoPlayer p)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!p.IsPlaying && DateTime.UtcNow < until) { host.Step(1f / 25f); Thread.Sleep(1); }
        if (!p.IsPlaying) throw new InvalidOperationException("the sample clip did not start");
    }
}

/// <summary>
/// The main thread's share of playing the sample clip (640×360): one frame of the host in which the player
/// copies a decoded frame into its texture. The frames come ready from memory, so every step copies one,
/// the most the main thread does per frame; "paused" is the same host with the player paused.
/// </summary>
[MemoryDiagnoser]
public class VideoFrameBenchmarks
{
    EngineHost _host = null!;
    VideoPlayer _player = null!;

    [Params("playing", "paused")]
    public string State { get; set; } = "playing";

    sealed class ReadyFrames : IVideoDecoder
    {
        byte[]? _frame;

        public IVideoFrameStream Open(string path, VideoClipInfo info, double start) =>
            new S(_frame ??= new byte[info.Width * info.Height * 4]);

        sealed class S(byte[] frame) : IVideoFrameStream
        {
            public bool TakeDue(double clock, Texture2D target) { target.SetRawRgba(frame); return true; }
            public bool Ended => false;
            public string? Error => null;
            public void Dispose() { }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        VideoState.For(_host).Decoder = new ReadyFrames();
        _player = SampleClip.Player(SampleClip.Path);
        SampleClip.Prepare(_host, _player);
        if (State == "paused") _player.Pause();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "one host frame with the 640x360 player")]
    public void Frame() => _host.Step(1f / 25f);
}

/// <summary>
/// Ten minutes of the looping sample clip through the real decoder, one host frame per decoded frame: the
/// main-thread time per frame (waits for the decoder left out) and the memory held afterwards.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class VideoLoopBenchmarks
{
    public const double Minutes = 10;

    [Benchmark(Description = "10 minutes of the looping sample clip, real decoder")]
    public void TenMinutes()
    {
        EngineLog.Echo = false;
        using var host = new EngineHost();
        VideoState.For(host).Decoder = new FfmpegVideoDecoder();
        var player = SampleClip.Player(SampleClip.Path);
        SampleClip.Prepare(host, player);
        long before = GC.GetTotalMemory(true);
        int frames = (int)(Minutes * 60 * 25), shown = 0;
        double copying = 0, worst = 0;
        var times = new List<double>(frames);
        double firstMs = 0;
        for (int i = 0; i < frames; i++)
        {
            // One frame of clip time, then frames of no time until the decoder has delivered (waits are not
            // main-thread work); the frame whose step copies the picture is the one measured.
            float dt = 1f / 25f;
            var until = DateTime.UtcNow.AddMilliseconds(500);
            while (true)
            {
                int version = player.Texture!.ContentVersion;
                long t0 = Stopwatch.GetTimestamp();
                host.Step(dt);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                dt = 0f;
                if (player.Texture.ContentVersion != version)
                {
                    if (shown == 0) firstMs = ms;
                    shown++;
                    copying += ms;
                    worst = Math.Max(worst, ms);
                    times.Add(ms);
                    break;
                }
                if (DateTime.UtcNow > until) break;
                Thread.Sleep(1);
            }
        }
        long after = GC.GetTotalMemory(true);
        times.Sort();
        double p999 = times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(times.Count * 0.999))];
        int over = times.Count(t => t > 2.0);
        Console.WriteLine($"// video loop: {frames} frames, {shown} shown, main thread {copying / Math.Max(1, shown):0.000} ms per shown frame " +
                          $"(99.9th percentile {p999:0.00} ms, {over} frames above 2 ms, worst {worst:0.00} ms, first {(times.Count > 0 ? firstMs : 0):0.00} ms), managed heap {before / 1048576.0:0.0} MB before, {after / 1048576.0:0.0} MB after, " +
                          $"working set {Process.GetCurrentProcess().WorkingSet64 / 1048576.0:0} MB");
    }
}
