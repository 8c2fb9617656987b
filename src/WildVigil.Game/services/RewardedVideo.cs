using System.Globalization;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Platform;

/// <summary>
/// Keeps one rewarded-video advert of the publisher's SDK loaded, shows it for the scripts and tells
/// them, through four events, when a load starts, when an advert is loaded, shown and closed (with the
/// reward flag). Loading is reported to the event analytics.
/// </summary>
/// <remarks>
/// The SDK calls back on a thread of its own while the scripts call on the main thread. All advert
/// state changes happen under one lock (the "loading" flag by an atomic test-and-set), each SDK
/// callback is matched to the advert it belongs to so a late callback of a replaced advert changes
/// nothing, and nothing that may call into the scripts (events, reports) runs while the lock is held.
/// The loaded, shown and closed events reach the scripts through the main-thread queue; the start of
/// a load is raised on the calling thread.
/// </remarks>
[Patchable]
public partial class RewardedVideo
{
    public class OnRewardedVideoAdPlayClosedEvent : EngineEvent<bool> { }
    public class OnRewardedVideoAdStartLoadEvent : EngineEvent<bool> { }
    public class OnRewardedVideoAdShowEvent : EngineEvent<bool, string, string, double> { }

    /// <summary>The advert was closed; the argument is the reward flag.</summary>
    [ScriptCallable]
    public static OnRewardedVideoAdPlayClosedEvent onRewardedVideoAdPlayClosed = new();
    /// <summary>A load was asked for; the argument is true when a load was already running.</summary>
    [ScriptCallable]
    public static OnRewardedVideoAdStartLoadEvent onRewardedVideoAdStartLoad = new();
    /// <summary>An advert finished loading.</summary>
    [ScriptCallable]
    public static EngineEvent onRewardedVideoAdLoaded = new();
    /// <summary>The advert is on screen; always (true, "", "", 0).</summary>
    [ScriptCallable]
    public static OnRewardedVideoAdShowEvent onRewardedVideoAdShow = new();

    static readonly object s_lock = new();
    static RewardedVideoAd? _ad;
    static int _isLoading;            // 0 or 1; set by test-and-set in loadVideo
    static volatile bool _isReady;
    static volatile bool _isReward;
    static int _startLoadTime;
    // The advert a load started for and not yet answered; null between the test-and-set and the new advert.
    static RewardedVideoAd? s_loadingAd;
    // The advert last asked to show: its reward confirmation counts even after its close.
    static RewardedVideoAd? s_shownAd;
    static bool s_showOpen;           // s_shownAd is on screen and not closed yet

    /// <summary>Orientation code of the request (the SDK's horizontal code).</summary>
    public const int VideoOrientation = RewardedAdRequest.OrientationHorizontal;

    /// <summary>Starts loading an advert unless a load runs.</summary>
    [ScriptCallable]
    public static void loadVideo()
    {
        if (PatchSlots.loadVideo is { } p) { p(); return; }
        bool wasLoading = Interlocked.Exchange(ref _isLoading, 1) == 1;
        if (!wasLoading)
        {
            lock (s_lock)
            {
                s_loadingAd = null;
                _startLoadTime = TimeUtil.GetTimestamp();
            }
        }
        try
        {
            onRewardedVideoAdStartLoad.Invoke(wasLoading);
        }
        finally
        {
            if (!wasLoading)
            {
                try { ReportLoad(); }
                finally { Steps.StartLoad(); }
            }
        }
    }

    /// <summary>Shows the loaded advert for the scene id, or starts a load when there is none. Dropped during a load.</summary>
    [ScriptCallable]
    public static void showVideo(string senceID)
    {
        if (PatchSlots.showVideo is { } p) { p(senceID); return; }
        lock (s_lock)
        {
            if (Volatile.Read(ref _isLoading) == 1) return;
            var ad = _ad;
            if (ad != null)
            {
                // While an advert is on screen another show would clear the reward of the running view.
                if (s_showOpen) return;
                _isReward = false;
                ad.Show(new RewardedAdShowOptions(senceID ?? ""));
                s_shownAd = ad;
                s_showOpen = true;
                return;
            }
        }
        loadVideo();
    }

    /// <summary>Whether an advert is loaded; starts a load when none is loaded or loading.</summary>
    [ScriptCallable]
    public static bool isReady()
    {
        if (PatchSlots.isReady is { } p) return p();
        if (_isReady) return true;
        if (Volatile.Read(ref _isLoading) == 0) loadVideo();
        return _isReady;
    }

    public RewardedVideo()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    [ScriptCallable]
    public static void ReportLoad()
    {
        if (PatchSlots.ReportLoad is { } p) { p(); return; }
        EventAnalyticsSDK.SentEvent("video_load", null);
    }

    [ScriptCallable]
    public static void ReportLoadedResult(bool result, int code, string message)
    {
        if (PatchSlots.ReportLoadedResult is { } p) { p(result, code, message); return; }
        var inv = CultureInfo.InvariantCulture;
        EventAnalyticsSDK.SentEvent("video_loaded", new Dictionary<string, string>
        {
            ["result"] = result ? "1" : "2",
            ["code"] = code.ToString(inv),
            ["message"] = message ?? "",
            ["duration"] = Steps.Duration().ToString(inv),
        });
    }

    [ScriptCallable]
    public static void ReportCached()
    {
        if (PatchSlots.ReportCached is { } p) { p(); return; }
        EventAnalyticsSDK.SentEvent("video_cached", new Dictionary<string, string>
        {
            ["duration"] = Steps.Duration().ToString(CultureInfo.InvariantCulture),
        });
    }

    static void OnRewardedVideoAdLoadError(RewardedVideoAd ad, int code, string message)
    {
        if (PatchSlots.OnRewardedVideoAdLoadError is { } p) { p(ad, code, message); return; }
        bool patched;
        lock (s_lock)
        {
            if (ad != s_loadingAd) return; // a replaced or released advert
            s_loadingAd = null;
            _isReady = false;
            Volatile.Write(ref _isLoading, 0);
            patched = Steps.ScriptPatched(PatchSlots.ReleaseAdObject);
            if (!patched) ReleaseAdObject();
        }
        if (patched) ReleaseAdObject();
        ReportLoadedResult(false, code, message);
    }

    static void OnRewardedVideoAdLoaded(RewardedVideoAd ad)
    {
        if (PatchSlots.OnRewardedVideoAdLoaded is { } p) { p(ad); return; }
        // The handlers go to this advert in the same step that makes it ready: once ready it may be shown at once.
        if (!Steps.MarkLoaded(ad, registerHandlers: true)) return;
        ReportLoadedResult(true, 0, "");
        Loom.QueueOnMainThread(_ => onRewardedVideoAdLoaded.Invoke(), null);
    }

    static void OnRewardedVideoAdCached(RewardedVideoAd ad)
    {
        if (PatchSlots.OnRewardedVideoAdCached is { } p) { p(ad); return; }
        // An advert that only reports "cached" still needs its handlers, or its close would never arrive.
        if (!Steps.MarkLoaded(ad, registerHandlers: false)) return;
        ReportCached();
    }

    // Adverts that were given the interaction handlers (the current one and the one on screen at most).
    static readonly List<RewardedVideoAd> s_listening = new();

    static void RegisterRewardVideoAdInteractionListener()
    {
        if (PatchSlots.RegisterRewardVideoAdInteractionListener is { } p) { p(); return; }
        lock (s_lock)
        {
            var ad = _ad;
            if (ad != null)
            {
                s_listening.RemoveAll(a => a.IsReleased);
                if (!s_listening.Contains(ad)) s_listening.Add(ad);
                ad.SetInteractionListener(new RewardedAdInteractionListener
                {
                    OnShow = () => AdInteractionListener.OnRewardedAdShow(ad),
                    OnClick = AdInteractionListener.OnRewardClick,
                    OnClose = () => AdInteractionListener.OnRewardedAdClose(ad),
                    OnVideoError = AdInteractionListener.OnVideoError,
                    OnRewardVerify = (verified, amount, name) => AdInteractionListener.OnRewardVerify(ad, verified, amount, name),
                    OnVideoComplete = AdInteractionListener.OnVideoComplete,
                    OnSkipped = AdInteractionListener.OnSkippedVideo,
                });
                return;
            }
        }
        Logger.LogError("RegisterRewardVideoAdInteractionListener fail ad is null", null);
    }

    // The callbacks call this inside their own lock, so the release and their flag changes are one step
    // (a script patch of it runs just after the lock instead).
    static void ReleaseAdObject()
    {
        if (PatchSlots.ReleaseAdObject is { } p) { p(); return; }
        lock (s_lock)
        {
            if (_ad == null) return;
            _ad.Release();
            _ad = null;
        }
    }

    /// <summary>The advert's interaction callbacks.</summary>
    public class AdInteractionListener
    {
        internal static void OnRewardedAdShow(RewardedVideoAd ad)
        {
            lock (s_lock) if (ad != _ad && ad != s_shownAd) return;
            Loom.QueueOnMainThread(_ => onRewardedVideoAdShow.Invoke(true, "", "", 0), null);
        }

        public static void OnRewardClick() { }

        internal static void OnRewardedAdClose(RewardedVideoAd ad)
        {
            bool current, patched = false;
            lock (s_lock)
            {
                current = ad == _ad;
                if (!current && ad != s_shownAd) return;
                if (ad == s_shownAd) s_showOpen = false;
                if (current)
                {
                    _isReady = false;
                    patched = Steps.ScriptPatched(PatchSlots.ReleaseAdObject);
                    if (!patched) ReleaseAdObject();
                }
                else ad.Release(); // replaced while on screen; a new load already runs
            }
            if (patched) ReleaseAdObject();
            // The flag is read when the queued action runs: a confirmation right after the close still counts.
            Loom.QueueOnMainThread(_ => onRewardedVideoAdPlayClosed.Invoke(_isReward), null);
            if (current) loadVideo();
        }

        public static void OnVideoError() { }

        internal static void OnRewardVerify(RewardedVideoAd ad, bool rewardVerify, float rewardAmount, string rewardName)
        {
            lock (s_lock)
            {
                if (ad != s_shownAd) return;
                _isReward = rewardVerify;
            }
        }

        public static void OnVideoComplete() { }

        public static void OnSkippedVideo() { }
    }

    // The steps behind the public operations, kept apart so that only the operations carry patch slots.
    static class Steps
    {
        internal static void StartLoad()
        {
            RewardedVideoAd? made = null;
            try
            {
                var platform = PlatformServices.Current;
                lock (s_lock)
                {
                    var old = _ad;
                    var ad = made = platform.Publisher.CreateRewardedVideoAd();
                    ad.SetLoadListener(new RewardedAdLoadListener
                    {
                        OnError = (code, message) => OnRewardedVideoAdLoadError(ad, code, message),
                        OnLoaded = () => OnRewardedVideoAdLoaded(ad),
                        OnCached = () => OnRewardedVideoAdCached(ad),
                    });
                    _ad = ad;
                    s_loadingAd = ad;
                    // A held advert that is replaced is released, unless it is on screen: its close releases it.
                    if (old != null && !(s_showOpen && old == s_shownAd)) old.Release();
                    ad.Load(new RewardedAdRequest
                    {
                        IsExpress = false,
                        Orientation = VideoOrientation,
                        AndroidPlacementId = platform.Settings.AdPlacementId,
                        IosPlacementId = "",
                        UserId = "",
                        RewardName = "ad",
                        RewardAmount = 1,
                    });
                }
            }
            catch
            {
                // A load that could not start must not leave the class loading for ever.
                lock (s_lock)
                {
                    s_loadingAd = null;
                    Volatile.Write(ref _isLoading, 0);
                    if (made != null)
                    {
                        if (_ad == made) _ad = null;
                        made.Release();
                    }
                }
                throw;
            }
        }

        internal static int Duration()
        {
            int start;
            lock (s_lock) start = _startLoadTime;
            return TimeUtil.GetTimestamp() - start;
        }

        // The loaded and the cached callback may both come for one advert; each leaves the class ready.
        internal static bool MarkLoaded(RewardedVideoAd ad, bool registerHandlers)
        {
            bool register, patched;
            lock (s_lock)
            {
                if (ad == s_loadingAd)
                {
                    s_loadingAd = null;
                    Volatile.Write(ref _isLoading, 0);
                }
                else if (ad != _ad || Volatile.Read(ref _isLoading) != 0)
                {
                    return false; // a replaced advert, or the current one while a new load starts
                }
                _isReady = true;
                register = registerHandlers || !s_listening.Contains(ad);
                patched = ScriptPatched(PatchSlots.RegisterRewardVideoAdInteractionListener);
                if (register && !patched) RegisterRewardVideoAdInteractionListener();
            }
            if (register && patched) RegisterRewardVideoAdInteractionListener();
            return true;
        }

        // A script patch takes the Lua environment's lock, so it never runs while the advert lock is
        // held (a script on the main thread may be waiting for the advert lock under the Lua lock).
        internal static bool ScriptPatched(Delegate? slot) => slot != null;
    }

    /// <summary>Hooks for tests.</summary>
    internal static class Testing
    {
        /// <summary>Back to the start state with fresh events (tests).</summary>
        internal static void Reset()
        {
            lock (s_lock)
            {
                _ad = null;
                s_loadingAd = null;
                s_shownAd = null;
                s_showOpen = false;
                s_listening.Clear();
                _isReady = false;
                _isReward = false;
                _startLoadTime = 0;
                Volatile.Write(ref _isLoading, 0);
            }
            onRewardedVideoAdPlayClosed = new();
            onRewardedVideoAdStartLoad = new();
            onRewardedVideoAdLoaded = new();
            onRewardedVideoAdShow = new();
        }

        internal static bool IsLoading => Volatile.Read(ref _isLoading) == 1;
        internal static RewardedVideoAd? Ad { get { lock (s_lock) return _ad; } }
    }
}
