using System.Collections.Concurrent;
using WildVigil.Engine.Platform;

namespace WildVigil.Engine.Tests.Platform;

public sealed class PublisherSdkTests
{
    /// <summary>
    /// Shared by the tests and never altered: a test that needs another placement id makes a copy
    /// using "with".
    /// </summary>
    static readonly RewardedAdRequest Request = new()
    {
        IsExpress = false, Orientation = RewardedAdRequest.OrientationHorizontal, AndroidPlacementId = "123456789", RewardName = "ad", RewardAmount = 1,
    };

    /// <summary>An advert with every callback writing its name (and the thread) into one list.</summary>
    sealed class Probe
    {
        /// <summary>
        /// A concurrent queue, because callbacks may add entries on the SDK thread while the test
        /// thread reads or drains them.
        /// </summary>
        public readonly ConcurrentQueue<(string name, int thread)> Log = new();
        public RewardedVideoAd Ad { get; }
        /// <summary>
        /// Runs after "close" is logged and still inside the SDK's callback, so a test can release
        /// the advert at that very moment.
        /// </summary>
        public Action<Probe>? OnClose;

        public Probe(PublisherSdk sdk)
        {
            Ad = sdk.CreateRewardedVideoAd();
            Ad.SetLoadListener(new RewardedAdLoadListener
            {
                OnError = (c, m) => Add($"error {c} {m}"),
                OnLoaded = () => Add("loaded"),
                OnCached = () => Add("cached"),
            });
            Ad.SetInteractionListener(new RewardedAdInteractionListener
            {
                OnShow = () => Add("show"),
                OnClick = () => Add("click"),
                OnClose = () => { Add("close"); OnClose?.Invoke(this); },
                OnVideoError = () => Add("videoError"),
                OnRewardVerify = (ok, amount, name) => Add($"reward {ok} {amount} {name}"),
                OnVideoComplete = () => Add("complete"),
                OnSkipped = () => Add("skipped"),
            });
        }

        /// <summary>
        /// The thread id is read inside the callback, so it names the thread that delivered it and
        /// not the one that called Load or Show.
        /// </summary>
        void Add(string s) => Log.Enqueue((s, Environment.CurrentManagedThreadId));
        public string[] Names => Log.Select(l => l.name).ToArray();
    }

    /// <summary>
    /// The last two rows ask for a successful load but give an empty id and one with a letter in
    /// it, so the id check has to win over the configured outcome. The CachedOnly row shows that an
    /// advert counts as loaded even when no "loaded" callback arrives.
    /// </summary>
    [Theory]
    [InlineData(AdLoadOutcome.LoadedThenCached, "123456789", "loaded,cached", RewardedAdState.Loaded)]
    [InlineData(AdLoadOutcome.LoadedOnly, "123456789", "loaded", RewardedAdState.Loaded)]
    [InlineData(AdLoadOutcome.CachedOnly, "123456789", "cached", RewardedAdState.Loaded)]
    [InlineData(AdLoadOutcome.Error, "123456789", "error 777 out of adverts", RewardedAdState.Failed)]
    [InlineData(AdLoadOutcome.LoadedThenCached, "", "error 40006 invalid placement id", RewardedAdState.Failed)]
    [InlineData(AdLoadOutcome.LoadedThenCached, "12345678x", "error 40006 invalid placement id", RewardedAdState.Failed)]
    public void Load_ends_as_the_settings_say(AdLoadOutcome outcome, string placement, string expected, RewardedAdState state)
    {
        using var f = new PlatformFixture(s => { s.AdLoadOutcome = outcome; s.AdLoadErrorCode = 777; s.AdLoadErrorMessage = "out of adverts"; });
        var p = new Probe(f.P.Publisher);
        p.Ad.Load(Request with { AndroidPlacementId = placement });
        // The state changes inside Load itself, while the callbacks stay queued until
        // RunPendingCallbacks.
        Assert.Equal(RewardedAdState.Loading, p.Ad.State);
        Assert.Empty(p.Log); // nothing inside the call
        p.Ad.Load(Request); // a second load while loading is ignored
        f.P.Publisher.RunPendingCallbacks();
        Assert.Equal(expected, string.Join(",", p.Names));
        Assert.Equal(state, p.Ad.State);
        Assert.Single(f.P.Publisher.Recorder.Of("ad.load"));
        Assert.Single(f.P.Publisher.Recorder.Of("ad.load.ignored"));
        // The ignored second call used the shared request, so finding the first placement id here
        // proves that it did not replace the pending one.
        Assert.Equal(placement, f.P.Publisher.Recorder.Of("ad.load")[0]["androidPlacementId"]);
    }

    /// <summary>
    /// In the AfterClose row the close callback releases the advert before the reward is due. The
    /// reward must still arrive, so a release may not discard callbacks of a show that is already
    /// under way.
    /// </summary>
    [Theory]
    [InlineData(AdRewardTiming.BeforeClose, "show,reward True 1 ad,complete,close")]
    [InlineData(AdRewardTiming.AfterClose, "show,complete,close,reward True 1 ad")]
    [InlineData(AdRewardTiming.Never, "show,complete,close")]
    public void Show_sequence_follows_the_reward_timing_even_when_the_advert_is_released_on_close(AdRewardTiming timing, string expected)
    {
        using var f = new PlatformFixture(s => s.AdRewardTiming = timing);
        var p = new Probe(f.P.Publisher) { OnClose = x => x.Ad.Release() };
        p.Ad.Load(Request);
        f.P.Publisher.RunPendingCallbacks();
        // Drops the load callbacks, so that the expected sequence can start at "show".
        while (p.Log.TryDequeue(out _)) { }

        p.Ad.Show(new RewardedAdShowOptions("shop"));
        Assert.Equal(RewardedAdState.Showing, p.Ad.State);
        f.P.Publisher.RunPendingCallbacks();
        Assert.Equal(expected, string.Join(",", p.Names));
        Assert.True(p.Ad.IsReleased);
        Assert.Equal(0, f.P.Publisher.LiveAdverts);
        Assert.Equal("shop", Assert.Single(f.P.Publisher.Recorder.Of("ad.show"))["scene"]);
    }

    [Fact]
    public void Show_without_a_loaded_advert_answers_with_a_video_error_and_presents_nothing()
    {
        using var f = new PlatformFixture();
        var presenter = new RecordingPresenter();
        f.P.Publisher.Presenter = presenter;
        var p = new Probe(f.P.Publisher);
        // Nothing has been loaded yet, so this queues the first videoError ahead of the load's own
        // callbacks. The second Show, made while loading, queues another behind them, which gives
        // videoError, loaded, cached, videoError.
        p.Ad.Show(new RewardedAdShowOptions("a"));
        p.Ad.Load(Request);
        p.Ad.Show(new RewardedAdShowOptions("b")); // still loading
        f.P.Publisher.RunPendingCallbacks();
        Assert.Equal("videoError,loaded,cached,videoError", string.Join(",", p.Names)); // callbacks in the order they were caused
        Assert.Empty(presenter.Shown);
    }

    [Fact]
    public void Release_drops_pending_load_callbacks_and_later_calls_fail_clearly()
    {
        using var f = new PlatformFixture();
        var p = new Probe(f.P.Publisher);
        p.Ad.Load(Request);
        p.Ad.Release();
        // A second release has to be harmless; the dropped count below stays at two.
        p.Ad.Release();
        f.P.Publisher.RunPendingCallbacks();
        Assert.Empty(p.Log);
        // The default outcome queues two callbacks, loaded and cached, and each leaves a record
        // when it is dropped.
        Assert.Equal(2, f.P.Publisher.Recorder.Of("ad.callback.dropped").Count);
        Assert.Throws<ObjectDisposedException>(() => p.Ad.Load(Request));
        Assert.Throws<ObjectDisposedException>(() => p.Ad.Show(new RewardedAdShowOptions("x")));
        Assert.Throws<ObjectDisposedException>(() => p.Ad.SetLoadListener(new RewardedAdLoadListener()));
    }

    /// <summary>
    /// Stands in for the advert view. It stores the finished callback instead of calling it, so the
    /// test decides when and how viewing ends. If Throw is set, the exception leaves Present only
    /// after the call has been recorded.
    /// </summary>
    sealed class RecordingPresenter : IAdvertPresenter
    {
        public readonly List<AdvertPresentation> Shown = new();
        public readonly List<Action<AdvertViewResult>> Finish = new();
        public Exception? Throw;

        public void Present(AdvertPresentation advert, Action<AdvertViewResult> finished)
        {
            Shown.Add(advert);
            Finish.Add(finished);
            if (Throw != null) throw Throw;
        }
    }

    [Theory]
    [InlineData(AdvertViewResult.Skipped, "show,skipped,close")]
    [InlineData(AdvertViewResult.Failed, "show,videoError,close")]
    public void A_presenter_decides_how_the_view_ended(AdvertViewResult result, string expected)
    {
        using var f = new PlatformFixture(s => s.AdShowSeconds = 4);
        var presenter = new RecordingPresenter();
        f.P.Publisher.Presenter = presenter;
        var p = new Probe(f.P.Publisher);
        p.Ad.Load(Request);
        f.P.Publisher.RunPendingCallbacks();
        while (p.Log.TryDequeue(out _)) { }

        p.Ad.Show(new RewardedAdShowOptions("scene-7"));
        var shown = Assert.Single(presenter.Shown);
        // Compares the whole value at once: the placement and reward come from the load request,
        // the scene from the show options and the 4 seconds from the settings.
        Assert.Equal(new AdvertPresentation(p.Ad.Id, "123456789", "scene-7", "ad", 1, 4), shown);
        f.P.Publisher.RunPendingCallbacks();
        Assert.Equal("show", string.Join(",", p.Names)); // the close waits for the viewer
        presenter.Finish[0](result);
        presenter.Finish[0](AdvertViewResult.Watched); // only the first report counts
        f.P.Publisher.RunPendingCallbacks();
        Assert.Equal(expected, string.Join(",", p.Names));
    }

    [Fact]
    public void A_failing_presenter_is_logged_and_the_advert_still_closes()
    {
        using var f = new PlatformFixture();
        // Present throws before anyone can report a result, so the SDK has to end the show itself,
        // with the same callbacks as a Failed result. Otherwise the game would wait for a close
        // that never comes.
        f.P.Publisher.Presenter = new RecordingPresenter { Throw = new InvalidOperationException("no interface") };
        var p = new Probe(f.P.Publisher);
        p.Ad.Load(Request);
        f.P.Publisher.RunPendingCallbacks();
        p.Ad.Show(new RewardedAdShowOptions("s"));
        f.P.Publisher.RunPendingCallbacks();
        // Only the end is compared, because the log still holds the callbacks of the load.
        Assert.EndsWith("show,videoError,close", string.Join(",", p.Names));
        Assert.Contains(f.T.Errors, e => e.Contains("no interface"));
    }

    /// <summary>
    /// Eight frames make 0.5 s, so a frame lasts 1/16 s. The load delay is used up after frame 8
    /// and "loaded" is seen on the next; the 0.25 s cached delay takes 4 more. After Show, 2 s are
    /// 32 frames: 1 + 31 frames pass without a close, and it must come within the following 2.
    /// </summary>
    [Fact]
    public void Headless_desktop_flow_on_the_main_thread_keeps_the_advert_up_for_the_configured_seconds()
    {
        using var f = new PlatformFixture(s =>
        {
            s.AdCallbackThread = CallbackThread.Main;
            s.AdLoadDelaySeconds = 0.5;
            s.AdCachedDelaySeconds = 0.25;
            s.AdShowSeconds = 2;
        });
        var p = new Probe(f.P.Publisher);
        p.Ad.Load(Request);
        f.T.Frames(8); // 0.5 s
        Assert.Empty(p.Log);
        f.T.Frames(1);
        Assert.Equal("loaded", string.Join(",", p.Names));
        f.T.Frames(4);
        Assert.Equal("loaded,cached", string.Join(",", p.Names));

        p.Ad.Show(new RewardedAdShowOptions("home"));
        f.T.Frames(1);
        Assert.EndsWith("show", string.Join(",", p.Names));
        f.T.Frames(31);
        Assert.DoesNotContain("close", p.Names);
        f.T.Frames(2);
        Assert.EndsWith("reward True 1 ad,complete,close", string.Join(",", p.Names));
        Assert.All(p.Log, l => Assert.Equal(f.T.Host.MainThreadId, l.thread));
    }

    [Fact]
    public void By_default_callbacks_arrive_on_the_sdk_thread()
    {
        using var f = new PlatformFixture(s => s.AdCallbackThread = CallbackThread.Sdk);
        var p = new Probe(f.P.Publisher);
        p.Ad.Load(Request);
        // Show has to wait for the load to finish on the worker; an advert that is still loading
        // would answer with videoError.
        Assert.True(f.P.Publisher.WaitIdle(PlatformFixture.Bounded));
        p.Ad.Show(new RewardedAdShowOptions("s"));
        Assert.True(f.P.Publisher.WaitIdle(PlatformFixture.Bounded));
        Assert.Equal("loaded,cached,show,reward True 1 ad,complete,close", string.Join(",", p.Names));
        int worker = f.P.Scheduler.WorkerThreadId;
        // Zero would differ from the main thread's id as well, so it is ruled out first to make
        // the next check meaningful.
        Assert.NotEqual(0, worker);
        Assert.NotEqual(f.T.Host.MainThreadId, worker);
        Assert.All(p.Log, l => Assert.Equal(worker, l.thread));
    }

    [Theory]
    [InlineData(true, "success")]
    [InlineData(false, "failure -5 closed for maintenance")]
    public void Init_reports_through_one_handler_on_the_configured_thread_after_the_delay(bool succeeds, string expected)
    {
        using var f = new PlatformFixture(s =>
        {
            s.PublisherInitSucceeds = succeeds;
            s.PublisherInitFailureCode = -5;
            s.PublisherInitFailureMessage = "closed for maintenance";
            s.PublisherInitCallbackThread = CallbackThread.Main;
            s.PublisherInitDelaySeconds = 0.25;
        });
        // Both handlers write into this one list, so the Assert.Single below proves that exactly
        // one of them ran, and only once.
        var got = new List<(string, int)>();
        string? deviceId = null;
        f.P.Publisher.Init(r => { deviceId = r.DeviceId; got.Add(("success", Environment.CurrentManagedThreadId)); },
            (c, m) => got.Add(($"failure {c} {m}", Environment.CurrentManagedThreadId)));
        // At 1/16 s a frame, 4 frames just use up the 0.25 s delay, so nothing may have arrived
        // yet; two further frames leave room for the delivery.
        f.T.Frames(4);
        Assert.Empty(got);
        f.T.Frames(2);
        var (what, thread) = Assert.Single(got);
        Assert.Equal(expected, what);
        Assert.Equal(f.T.Host.MainThreadId, thread);
        Assert.Equal(succeeds, f.P.Publisher.IsInitialised);
        if (succeeds)
        {
            Assert.Equal(f.P.Publisher.DeviceId, deviceId);
            Assert.Matches("^[0-9a-f]{32}$", deviceId);
        }
    }

    [Fact]
    public void Agreement_pages_open_their_configured_addresses()
    {
        using var f = new PlatformFixture(s => s.PublisherPrivacyPolicyUrl = "https://example.invalid/privacy");
        var opened = new List<string>();
        f.T.Host.App.UrlOpener = opened.Add;
        f.P.Publisher.OpenPrivacyPolicy();
        f.P.Publisher.OpenUserAgreement(); // no address: logged only
        Assert.Equal(new[] { "https://example.invalid/privacy" }, opened);
        // Both calls are recorded, including the one that had no address to open.
        Assert.Equal(new[] { "privacyPolicy", "userAgreement" }, f.P.Publisher.Recorder.Records.Select(r => r.Call));
    }

    /// <summary>
    /// Runs 200 adverts through load while the SDK thread answers. Every third one, 67 in all, is
    /// released right after Load, so the release may fall before, during or after its callbacks.
    /// The other 133 are shown from this thread and released from their close callback on the SDK
    /// thread.
    /// </summary>
    [Fact]
    public void Sdk_thread_callbacks_racing_main_thread_calls_keep_every_advert_consistent()
    {
        using var f = new PlatformFixture(s => { s.AdCallbackThread = CallbackThread.Sdk; s.AdLoadDelaySeconds = 0.001; });
        var shown = new List<Probe>();
        for (int i = 0; i < 200; i++)
        {
            var p = new Probe(f.P.Publisher) { OnClose = x => x.Ad.Release() };
            p.Ad.Load(Request);
            if (i % 3 == 0) p.Ad.Release();
            else
            {
                // Poll and show from this thread while the SDK thread answers.
                var end = DateTime.UtcNow + PlatformFixture.Bounded;
                while (p.Ad.State != RewardedAdState.Loaded && DateTime.UtcNow < end) Thread.SpinWait(50);
                p.Ad.Show(new RewardedAdShowOptions("s"));
                shown.Add(p);
            }
        }
        Assert.True(f.P.Publisher.WaitIdle(PlatformFixture.Bounded));
        foreach (var p in shown)
        {
            var names = p.Names;
            Assert.Equal(1, names.Count(n => n == "close"));
            Assert.Equal(0, names.Count(n => n == "videoError"));
            Assert.Equal(1, names.Count(n => n == "loaded"));
            Assert.True(p.Ad.IsReleased);
        }
        // Covers the adverts released straight after loading too, which are not in the shown list.
        Assert.Equal(0, f.P.Publisher.LiveAdverts);
    }
}
