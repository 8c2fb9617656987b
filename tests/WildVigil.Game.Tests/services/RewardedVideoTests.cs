/*
 * Drives RewardedVideo through loading, showing, closing and failing against a simulated advert
 * publisher, and checks analytics events, advert objects and what listeners hear. By default a
 * test delivers the publisher's callbacks itself with RunPendingCallbacks, then runs a frame so
 * that queued script events are raised. With CallbackThread.Sdk the callbacks run on a worker
 * thread, and WaitIdle takes the place of that call. AdvertEvents must be created after the
 * fixture, which resets the static state, and before the first load, or start events are missed.
 */
using WildVigil.Engine;
using WildVigil.Engine.Platform;

namespace WildVigil.Game.Tests.services;

/// <summary>What the scripts would see of the four advert events, with the thread each arrived on.</summary>
sealed class AdvertEvents
{
    /// <summary>
    /// Guards the lists, because a start event can be raised on the SDK's thread while the main
    /// thread reads.
    /// </summary>
    readonly object _lock = new();
    public readonly List<(bool wasLoading, int thread)> Starts = new();
    public readonly List<int> Loaded = new();
    public readonly List<(bool ok, string a, string b, double d, int thread)> Shown = new();
    public readonly List<(bool reward, int thread)> Closed = new();

    public AdvertEvents()
    {
        static int Id() => Environment.CurrentManagedThreadId;
        RewardedVideo.onRewardedVideoAdStartLoad.AddListener(b => { lock (_lock) Starts.Add((b, Id())); });
        RewardedVideo.onRewardedVideoAdLoaded.AddListener(() => { lock (_lock) Loaded.Add(Id()); });
        RewardedVideo.onRewardedVideoAdShow.AddListener((ok, a, b, d) => { lock (_lock) Shown.Add((ok, a, b, d, Id())); });
        RewardedVideo.onRewardedVideoAdPlayClosed.AddListener(r => { lock (_lock) Closed.Add((r, Id())); });
    }

    /// <summary>
    /// Copies under the lock, so the caller compares a snapshot that later events can't change.
    /// </summary>
    public bool[] StartFlags { get { lock (_lock) return Starts.Select(s => s.wasLoading).ToArray(); } }
    public int ClosedCount { get { lock (_lock) return Closed.Count; } }
}

public sealed class RewardedVideoTests
{
    /// <summary>
    /// Holds the thread that initialises this class; the thread checks rely on the tests running on
    /// that same thread.
    /// </summary>
    static readonly int Main = Environment.CurrentManagedThreadId;

    static IEnumerable<string> Pairs(TextAttributes? a) => a!.Select(p => p.Key + "=" + p.Value);

    static IReadOnlyList<AnalyticsEvent> Events(ServiceFixture f) => f.P.EventAnalytics.Events;

    [Fact]
    public void A_load_reports_its_start_and_result_and_tells_the_scripts_after_the_next_frame()
    {
        using var f = new ServiceFixture();
        var ev = new AdvertEvents();
        RewardedVideo.loadVideo();
        Assert.Equal(new[] { false }, ev.StartFlags);
        var e = Assert.Single(Events(f));
        Assert.Equal("video_load", e.Name);
        Assert.Null(e.Attributes);
        var ad = Assert.Single(f.P.Publisher.Adverts);
        Assert.Equal(new RewardedAdRequest
        {
            IsExpress = false, Orientation = 2, AndroidPlacementId = "123456789", IosPlacementId = "", UserId = "", RewardName = "ad", RewardAmount = 1,
        }, ad.LastRequest);

        // A second load while loading only says so.
        RewardedVideo.loadVideo();
        Assert.Equal(new[] { false, true }, ev.StartFlags);
        Assert.Single(f.P.Publisher.Adverts);
        Assert.Single(Events(f));
        // isReady can itself start a load when nothing is loaded or loading, so this call also
        // checks that a poll is harmless while one is under way.
        Assert.False(RewardedVideo.isReady());
        Assert.Equal(2, ev.Starts.Count); // polling during the load starts nothing

        f.Advance(3);
        // The argument limits delivery to one callback, which keeps the cached callback pending
        // until the clock has moved on again.
        Assert.Equal(1, f.P.Publisher.RunPendingCallbacks(1)); // loaded
        f.Advance(1);
        Assert.Equal(1, f.P.Publisher.RunPendingCallbacks()); // cached
        Assert.Equal(new[] { "video_load", "video_loaded", "video_cached" }, Events(f).Select(x => x.Name));
        Assert.Equal(new[] { "result=1", "code=0", "message=", "duration=3" }, Pairs(Events(f)[1].Attributes));
        // Both durations count from the start of the load: 3 seconds to loaded, then 3 + 1 = 4 to
        // cached.
        Assert.Equal(new[] { "duration=4" }, Pairs(Events(f)[2].Attributes));
        Assert.True(RewardedVideo.isReady());

        // The callbacks have already made isReady true, but the loaded event waits for a frame.
        // The two extra frames below check that the cached callback doesn't raise it a second
        // time.
        Assert.Empty(ev.Loaded);
        f.T.Frames(1);
        Assert.Equal(new[] { Main }, ev.Loaded);
        f.T.Frames(2);
        Assert.Single(ev.Loaded);
        Assert.Equal(2, ev.Starts.Count);
    }

    /// <summary>
    /// Either callback alone is enough to make the advert ready, but only the loaded one raises the
    /// script event, so CachedOnly expects a count of 0.
    /// </summary>
    [Theory]
    [InlineData(AdLoadOutcome.LoadedOnly, new[] { "video_load", "video_loaded" }, 1)]
    [InlineData(AdLoadOutcome.CachedOnly, new[] { "video_load", "video_cached" }, 0)]
    [InlineData(AdLoadOutcome.LoadedThenCached, new[] { "video_load", "video_loaded", "video_cached" }, 1)]
    public void Loaded_or_cached_each_leave_the_class_ready_and_the_advert_can_be_shown(AdLoadOutcome outcome, string[] events, int loadedEvents)
    {
        using var f = new ServiceFixture(s => s.AdLoadOutcome = outcome);
        var ev = new AdvertEvents();
        RewardedVideo.loadVideo();
        f.P.Publisher.RunPendingCallbacks();
        f.T.Frames(1);
        Assert.True(RewardedVideo.isReady());
        Assert.Equal(events, Events(f).Select(x => x.Name));
        Assert.Equal(loadedEvents, ev.Loaded.Count);

        RewardedVideo.showVideo("s");
        f.P.Publisher.RunPendingCallbacks();
        f.T.Frames(1);
        Assert.Equal(new[] { true }, ev.Closed.Select(c => c.reward));
    }

    [Fact]
    public void A_load_error_is_reported_releases_the_advert_and_waits_for_the_scripts()
    {
        using var f = new ServiceFixture(s => { s.AdLoadOutcome = AdLoadOutcome.Error; s.AdLoadErrorCode = 20001; s.AdLoadErrorMessage = "no fill"; });
        var ev = new AdvertEvents();
        RewardedVideo.loadVideo();
        f.Advance(2);
        f.P.Publisher.RunPendingCallbacks();
        // A failure is reported under the same event as a success, with result=2 in place of 1 and
        // the publisher's code and message filled in.
        Assert.Equal(new[] { "result=2", "code=20001", "message=no fill", "duration=2" }, Pairs(Events(f)[^1].Attributes));
        Assert.True(f.P.Publisher.Adverts[0].IsReleased);
        Assert.Equal(0, f.P.Publisher.LiveAdverts);
        Assert.False(RewardedVideo.Testing.IsLoading);

        // Nothing is retried by itself.
        f.T.Frames(3);
        Assert.Equal(0, f.P.Publisher.RunPendingCallbacks());
        Assert.Single(f.P.Publisher.Adverts);
        Assert.Empty(ev.Loaded);

        // The next poll starts a new load; a poll during that load starts none.
        Assert.False(RewardedVideo.isReady());
        // The poll just above returned false and, with nothing loading, started the second load as
        // a side effect. The next poll finds that load running, so the count stays at 2.
        Assert.Equal(2, f.P.Publisher.Adverts.Count);
        Assert.False(RewardedVideo.isReady());
        Assert.Equal(2, f.P.Publisher.Adverts.Count);
        Assert.Equal(new[] { false, false }, ev.StartFlags);
    }

    [Fact]
    public void Show_without_an_advert_starts_a_load_and_show_during_a_load_is_dropped()
    {
        using var f = new ServiceFixture();
        var ev = new AdvertEvents();
        RewardedVideo.showVideo("shop");
        Assert.Equal(new[] { false }, ev.StartFlags);
        Assert.Single(f.P.Publisher.Adverts);
        RewardedVideo.showVideo("shop");
        Assert.Equal(new[] { false }, ev.StartFlags);
        f.P.Publisher.RunPendingCallbacks();
        f.T.Frames(1);
        // The early showVideo calls aren't remembered: once the load completes, nothing is shown
        // until the scripts ask again.
        Assert.Empty(f.P.Publisher.Recorder.Of("ad.show"));
        Assert.Empty(ev.Shown);
        Assert.Empty(ev.Closed);
    }

    /// <summary>
    /// The reward callback may come before or after the close. With AfterClose the closed event
    /// still carries true, because it is raised in a later frame, when the reward is already known.
    /// </summary>
    [Theory]
    [InlineData(AdRewardTiming.BeforeClose, true)]
    [InlineData(AdRewardTiming.AfterClose, true)]
    [InlineData(AdRewardTiming.Never, false)]
    public void A_closed_advert_reports_the_reward_and_the_next_load_starts_at_once(AdRewardTiming timing, bool rewarded)
    {
        using var f = new ServiceFixture(s => s.AdRewardTiming = timing);
        var ev = new AdvertEvents();
        RewardedVideo.loadVideo();
        f.P.Publisher.RunPendingCallbacks();
        f.T.Frames(1);
        var first = f.P.Publisher.Adverts[0];

        RewardedVideo.showVideo("scene-7");
        Assert.Equal("scene-7", first.LastShow?.CustomScene);
        RewardedVideo.showVideo("again"); // on screen: dropped
        Assert.Single(f.P.Publisher.Recorder.Of("ad.show"));
        f.P.Publisher.RunPendingCallbacks();
        // The advert has been shown and closed by now, yet the scripts hear of neither before the
        // next frame runs.
        Assert.Empty(ev.Shown);
        Assert.Empty(ev.Closed);

        f.T.Frames(1);
        Assert.Equal(new[] { (true, "", "", 0.0, Main) }, ev.Shown);
        Assert.Equal(new[] { (rewarded, Main) }, ev.Closed);
        Assert.True(first.IsReleased);
        // Closing released the first advert and started a load for a second. That one is ready by
        // the end of the same frame, so the test needs no loadVideo of its own.
        Assert.Equal(2, f.P.Publisher.Adverts.Count);
        Assert.Equal(new[] { false, false }, ev.StartFlags);
        Assert.True(RewardedVideo.isReady());

        // The next view starts without the last one's reward.
        f.P.Settings.AdRewardTiming = AdRewardTiming.Never;
        RewardedVideo.showVideo("scene-8");
        f.P.Publisher.RunPendingCallbacks();
        f.T.Frames(1);
        Assert.False(ev.Closed[^1].reward);
    }

    [Fact]
    public void On_the_SDK_thread_flags_change_there_and_the_scripts_hear_on_the_main_thread()
    {
        using var f = new ServiceFixture(s => s.AdCallbackThread = CallbackThread.Sdk);
        var ev = new AdvertEvents();
        RewardedVideo.loadVideo();
        // Waits for the SDK thread to finish its callbacks without running a frame, which
        // separates the flag, already changed, from the event, still queued.
        Assert.True(f.P.Publisher.WaitIdle(ServiceFixture.Bounded));
        Assert.True(RewardedVideo.isReady());
        Assert.Empty(ev.Loaded);
        // The first event is left out because video_load is reported by loadVideo itself, on the
        // calling thread.
        Assert.All(Events(f).Skip(1), e => Assert.Equal(f.P.Scheduler.WorkerThreadId, e.ThreadId));
        f.T.Frames(1);
        Assert.Equal(new[] { Main }, ev.Loaded);

        RewardedVideo.showVideo("s");
        Assert.True(f.P.Publisher.WaitIdle(ServiceFixture.Bounded));
        Assert.Empty(ev.Shown);
        Assert.Empty(ev.Closed);
        // The close starts the next load on the SDK's thread, start event included.
        Assert.Equal(new[] { Main, f.P.Scheduler.WorkerThreadId }, ev.Starts.Select(s => s.thread));
        f.T.Frames(1);
        Assert.Equal(Main, Assert.Single(ev.Shown).thread);
        Assert.Equal((true, Main), Assert.Single(ev.Closed));
        // One for the first load and one for the load that the close started, whose callbacks had
        // also finished before this frame.
        Assert.Equal(2, ev.Loaded.Count);
    }

    [Fact]
    public void Callbacks_from_the_SDK_thread_while_the_main_thread_shows_and_polls_keep_the_state_whole()
    {
        using var f = new ServiceFixture(s => s.AdCallbackThread = CallbackThread.Sdk);
        var ev = new AdvertEvents();
        var pub = f.P.Publisher;
        int maxLoading = 0;
        using var stop = new ManualResetEventSlim();
        Exception? workerError = null;
        var worker = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the test process, so it is kept
            // and checked after the join.
            try
            {
                var since = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; !stop.IsSet; i++)
                {
                    RewardedVideo.isReady();
                    // Polls on each pass but asks for a load at most about every 2 ms, so both
                    // entry points compete with the main thread and the SDK's callbacks.
                    if (since.ElapsedMilliseconds >= 2)
                    {
                        RewardedVideo.loadVideo(); // as an "IDFA" message or a script would
                        since.Restart();
                    }
                    if (i % 7 == 0) Thread.Yield();
                }
            }
            catch (Exception e) { workerError = e; }
        });
        worker.Start();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Stops at 300 closed adverts or after 4 seconds, whichever comes first. The check for at
        // least 20 below keeps a run that made hardly any progress from passing.
        while (clock.Elapsed < TimeSpan.FromSeconds(4) && ev.ClosedCount < 300)
        {
            if (RewardedVideo.isReady()) RewardedVideo.showVideo("stress");
            f.T.Frames(1);
            maxLoading = Math.Max(maxLoading, pub.Adverts.Count(a => a.State == RewardedAdState.Loading));
            Thread.Yield();
        }
        // The order matters: the worker must end first because it can still start loads, then the
        // SDK thread must go idle, and then the frames deliver the queued events. Only after that
        // are the counts below final.
        stop.Set();
        Assert.True(worker.Join(ServiceFixture.Bounded));
        Assert.Null(workerError);
        Assert.True(pub.WaitIdle(ServiceFixture.Bounded));
        f.T.Frames(2);

        Assert.InRange(maxLoading, 0, 1);
        Assert.Empty(pub.Recorder.Of("ad.show.refused"));    // never a show of an advert that is not loaded
        Assert.Empty(pub.Recorder.Of("ad.load.ignored"));    // never a second load of one advert
        Assert.Equal(pub.Adverts.Count, pub.Recorder.Of("ad.load").Count);
        Assert.Equal(pub.Adverts.Count, Events(f).Count(e => e.Name == "video_load"));
        Assert.True(ev.ClosedCount >= 20, $"only {ev.ClosedCount} adverts were shown");
        // Each show must end in exactly one closed event, none lost and none doubled.
        Assert.Equal(pub.Recorder.Of("ad.show").Count, ev.ClosedCount);
        // Each close releases its advert and starts the next load, so a single advert remains, and
        // it is the loaded one that makes isReady true.
        Assert.Equal(1, pub.LiveAdverts);
        Assert.True(RewardedVideo.isReady());
        Assert.Empty(Logger.PendingErrors);
        Assert.Empty(f.T.Errors);
    }
}
