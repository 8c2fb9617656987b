/*
 * Checks the video player without a display: how it probes a clip, keeps time by host steps and
 * reports events. Player creates one with its listener attached before it becomes active, and
 * Prepared waits for the probe, after which tests step the host by Dt and compare event lists and
 * clock values. Most tests run without a decoder; CountingDecoder stands in for one where the
 * choice of frame or a decoding error matters. The remaining tests call the probe parser and the
 * clip's file cache directly.
 */
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Video;

namespace WildVigil.Engine.Tests.Video;

/// <summary>The video player headless: probing, its clock on game time and its events.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary, so summed steps hit times such as 0.25 without drift, and
    /// a second is 32 steps.
    /// </summary>
    const float Dt = 1f / 32f;
    readonly TestHost _t = new();

    public void Dispose()
    {
        // The probe command is static and one test replaces it, so it is put back after every test
        // to keep the others independent.
        VideoTools.ProbeCommand = "ffprobe";
        _t.Dispose();
    }

    (VideoPlayer player, List<string> events) Player(string url, bool loop = false)
    {
        var go = new GameObject("video");
        // The object is inactive while it is configured, so activation finds the address, loop
        // flag and listener in place and no early event is missed.
        go.SetActive(false);
        var p = go.AddComponent<VideoPlayer>();
        p.Url = url;
        p.Loop = loop;
        var events = new List<string>();
        // Errors carry their text and other events only their name, so a whole run can be compared
        // as a list of strings.
        p.Events.AddListener((_, kind, text) => events.Add(kind == VideoEventType.Error ? "error:" + text : kind.ToString()));
        go.SetActive(true);
        return (p, events);
    }

    /// <summary>Steps until the player has probed its clip (a bounded wall-clock wait).</summary>
    void Prepared(VideoPlayer p)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        // The probe takes real time, not game time, so the loop sleeps briefly and steps the host
        // until the player notices the result. The deadline turns a hanging probe into a failed
        // assertion.
        while (p.IsPreparing && DateTime.UtcNow < until) { Thread.Sleep(2); _t.Host.Step(Dt); }
        Assert.False(p.IsPreparing, "the probe did not finish in time");
    }

    [Theory]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void A_good_clip_starts_and_finishes_after_its_duration_of_game_time(string kind)
    {
        var (p, events) = Player(kind == "mp4" ? TestClips.Mp4 : TestClips.WebM);
        Prepared(p);
        // Without a decoder, playback starts in the same step that ends preparation.
        Assert.Equal(["Started"], events);
        Assert.Equal((320, 180, 25.0), (p.Width, p.Height, p.FrameRate));
        Assert.Equal(1.0, p.Duration, 2);
        Assert.Same(p.Texture, p.Texture);
        Assert.Equal((320, 180), (p.Texture!.Width, p.Texture.Height));
        int frames = 0;
        // The limit of 100 steps stops the loop if the clip never finishes.
        while (events.Count == 1 && frames < 100) { _t.Host.Step(Dt); frames++; }
        Assert.Equal(["Started", "Finished"], events);
        // A clip of 1.0 s needs 32 steps of 1/32 s; one more is allowed for the step in which the
        // end is noticed.
        Assert.InRange(frames, (int)Math.Ceiling(p.Duration / Dt), (int)Math.Ceiling(p.Duration / Dt) + 1);
        Assert.False(p.IsPlaying);
        // Further steps must not raise the finish again.
        _t.Frames(10, Dt);
        Assert.Equal(2, events.Count);
    }

    /// <summary>
    /// Pairs each kind of failure with a phrase its error text must contain, so a failure for the
    /// wrong reason is caught.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "missing", "does not exist" },
        { "corrupt", "not a readable clip" },
        { "no tools", "not available" },
        { "no clip", "no clip" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_clip_that_cannot_be_read_raises_error_then_finished_once(string kind, string because)
    {
        // Points to a program that does not exist, while the clip itself is good, so the missing
        // tool is the only cause of the error.
        if (kind == "no tools") VideoTools.ProbeCommand = Path.Combine(_t.Root, "no-such-probe");
        string url = kind switch
        {
            "missing" => Path.Combine(_t.Root, "missing.mp4"),
            "corrupt" => TestClips.Corrupt,
            "no tools" => TestClips.Mp4,
            _ => "",
        };
        var (p, events) = Player(url);
        Prepared(p);
        // The extra steps give a repeated error or finish the chance to show up in the count.
        _t.Frames(5, Dt);
        Assert.Equal(2, events.Count);
        Assert.StartsWith("error:", events[0]);
        Assert.Contains(because, events[0]);
        Assert.Equal("Finished", events[1]);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_reports_each_pass_and_pause_seek_and_stop_work_on_its_clock()
    {
        var (p, events) = Player(TestClips.Mp4, loop: true);
        Prepared(p);
        _t.Frames(40, Dt);                                    // 1.25 s: one pass done
        // A loop raises its finish on every pass but its start only once, so 1.25 s gives two
        // events and a clock of 0.25.
        Assert.Equal(["Started", "Finished"], events);
        Assert.True(p.IsPlaying);
        Assert.Equal(0.25, p.Time, 3);
        p.Pause();
        _t.Frames(10, Dt);
        Assert.Equal(0.25, p.Time, 3);
        Assert.True(p.IsPaused);
        // Seeking while paused moves the clock; playing on from 0.5 for 8 steps adds 0.25.
        p.Time = 0.5;
        p.Play();
        _t.Frames(8, Dt);
        Assert.Equal(0.75, p.Time, 3);
        p.Time = 99;                                          // kept within the clip
        Assert.Equal(p.Duration, p.Time, 3);
        p.Stop();
        Assert.Equal(0, p.Time);
        _t.Frames(40, Dt);
        Assert.Equal(2, events.Count);                        // stop raises nothing and the clock stays
        p.Play();                                             // the probe is remembered
        Assert.True(p.IsPreparing);
        // One step is enough this time because the earlier probe result is reused, although the
        // player still passes through preparing.
        _t.Frames(1, Dt);
        Assert.Equal("Started", events[^1]);
    }

    [Fact]
    public void Probe_sections_give_size_rate_and_the_streams_or_else_the_containers_duration()
    {
        // The stream's own duration of 4 wins over the container's 4.2.
        Assert.Equal(new VideoClipInfo(640, 360, 25, 4),
            VideoTools.Parse("[STREAM]\nwidth=640\nheight=360\nr_frame_rate=25/1\navg_frame_rate=25/1\nduration=4.000000\n[/STREAM]\n[FORMAT]\nduration=4.2\n[/FORMAT]\n"));
        // An average rate of 0/0 can't be used, so the rate falls back to 30/1, and a duration of
        // N/A falls back to the container's 2.
        Assert.Equal(new VideoClipInfo(320, 180, 30, 2),
            VideoTools.Parse("[STREAM]\nwidth=320\nheight=180\nr_frame_rate=30/1\navg_frame_rate=0/0\nduration=N/A\n[/STREAM]\n[FORMAT]\nduration=2.000000\n[/FORMAT]\n"));
        // With no stream section there is no size or rate to report, so the result is null even
        // though a duration is present.
        Assert.Null(VideoTools.Parse("[FORMAT]\nduration=2.0\n[/FORMAT]\n"));
        // A path is one argument that cannot read as an option or another input protocol.
        Assert.Equal("file:" + Path.GetFullPath("-i http:x"), VideoTools.InputArgument("-i http:x"));
    }

    [Fact]
    public void A_clip_asset_is_written_once_for_the_decoder_and_plays()
    {
        var bytes = File.ReadAllBytes(TestClips.Mp4);
        var clip = new VideoClip("bars", bytes, ".mp4");
        var a = clip.GetFilePath(out var err);
        Assert.Null(err);
        // The same bytes under another name give the same path, so the cached file depends on the
        // content and not on the clip's name.
        Assert.Equal(a, new VideoClip("again", bytes, ".mp4").GetFilePath(out _));
        Assert.Equal(bytes, File.ReadAllBytes(a!));
        Assert.StartsWith(Path.Combine(_t.Host.App.WritableFolder, "VideoCache"), a);
        var (p, events) = Player("");
        p.Clip = clip;                                        // replaces the empty player's pending failure
        p.Play();
        Prepared(p);
        Assert.Equal(["Started"], events);
    }

    /// <summary>A decoder whose frames are numbered by their time, to see which frame the player shows.</summary>
    sealed class CountingDecoder(string? failWith = null) : IVideoDecoder
    {
        /// <summary>
        /// Keeps every start time asked for, which shows when the player opened a new stream and
        /// from where.
        /// </summary>
        public readonly List<double> Opened = new();
        public IVideoFrameStream Open(string path, VideoClipInfo info, double startSeconds)
        {
            Opened.Add(startSeconds);
            return new S(info, startSeconds, failWith);
        }

        sealed class S(VideoClipInfo info, double start, string? fail) : IVideoFrameStream
        {
            /// <summary>
            /// Counts frames from the stream's start, so after a seek to 0.5 frame 0 is the one at
            /// 0.5 s.
            /// </summary>
            int _next;
            public bool TakeDue(double clock, Texture2D target)
            {
                double t0 = start + _next / info.FrameRate;
                // Nothing is written while the next frame still lies ahead of the clock, so the
                // old picture stays.
                if (t0 > clock) return false;
                while (start + (_next + 1) / info.FrameRate <= clock) _next++;
                // The loop above has skipped frames that are already outdated. At 25 frames a
                // second and clock 0.125, frames 0 to 3 (0, 0.04, 0.08, 0.12) are due, so 3 goes
                // into the red channel and 4 becomes the next.
                target.SetPixel(0, 0, new Color(_next / 255f, 0, 0));
                _next++;
                return true;
            }
            public bool Ended => start + _next / info.FrameRate >= info.Duration;
            public string? Error => fail;
            public void Dispose() { }
        }
    }

    [Fact]
    public void With_a_decoder_the_newest_due_frame_is_shown_and_a_decoding_failure_ends_playback()
    {
        var decoder = new CountingDecoder();
        // The decoder belongs to the host's video state, so it has to be set before the player
        // starts.
        VideoState.For(_t.Host).Decoder = decoder;
        var (p, events) = Player(TestClips.Mp4);
        Prepared(p);
        int version = p.Texture!.ContentVersion;
        Assert.Empty(events);                                 // started comes with the first frame
        _t.Frames(1, Dt);
        Assert.Equal(["Started"], events);
        _t.Frames(4, Dt);                                     // 0.125 s: frames 0..3 are due, 3 is shown
        // Multiplying by 255 and rounding recovers the frame number that the decoder stored as a
        // colour.
        Assert.Equal(3, (int)Math.Round(p.Texture.GetPixel(0, 0).R * 255));
        Assert.True(p.Texture.ContentVersion > version);
        p.Time = 0.5;
        // A seek opens a new stream at the target time at once, without waiting for a step.
        Assert.Equal([0.0, 0.5], decoder.Opened);
        VideoState.For(_t.Host).Decoder = new CountingDecoder("the decoder stopped (1)");
        var (q, qEvents) = Player(TestClips.Mp4);
        Prepared(q);
        _t.Frames(1, Dt);
        // This stream has frames to give but reports its error from the beginning, so the error
        // comes first, no start is raised, and the finish still follows.
        Assert.Equal(["error:the decoder stopped (1)", "Finished"], qEvents);
    }
}
