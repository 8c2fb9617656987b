using System.Globalization;

namespace WildVigil.Engine.Platform;

/// <summary>Load parameters of a rewarded-video advert.</summary>
public sealed record RewardedAdRequest
{
    public const int OrientationVertical = 1;
    public const int OrientationHorizontal = 2;

    /// <summary>A template-rendered advert.</summary>
    public bool IsExpress { get; init; }
    public int Orientation { get; init; } = OrientationVertical;
    public string AndroidPlacementId { get; init; } = "";
    public string IosPlacementId { get; init; } = "";
    public string UserId { get; init; } = "";
    public string RewardName { get; init; } = "";
    public int RewardAmount { get; init; }
}

/// <summary>Show parameters: the caller's scene id goes in as the custom scene.</summary>
public sealed record RewardedAdShowOptions(string CustomScene);

/// <summary>The three load callbacks of an advert.</summary>
public sealed class RewardedAdLoadListener
{
    public Action<int, string>? OnError { get; init; }
    public Action? OnLoaded { get; init; }
    public Action? OnCached { get; init; }
}

/// <summary>The seven interaction callbacks of an advert.</summary>
public sealed class RewardedAdInteractionListener
{
    public Action? OnShow { get; init; }
    public Action? OnClick { get; init; }
    public Action? OnClose { get; init; }
    public Action? OnVideoError { get; init; }
    /// <summary>(verified, amount, reward name).</summary>
    public Action<bool, float, string>? OnRewardVerify { get; init; }
    public Action? OnVideoComplete { get; init; }
    public Action? OnSkipped { get; init; }
}

public enum RewardedAdState { Created, Loading, Loaded, Failed, Showing, Closed, Released }

/// <summary>
/// A rewarded-video advert object of the publisher's mediation service. Load and interaction
/// callbacks arrive on <see cref="PlatformSettings.AdCallbackThread"/>. After <see cref="Release"/>
/// pending load callbacks are dropped, while a show that already started still delivers the rest of
/// its callbacks (the reward confirmation may follow the close). Calls on a released advert throw
/// <see cref="ObjectDisposedException"/>.
/// </summary>
public sealed class RewardedVideoAd
{
    /// <summary>Load-error code for a request without a usable placement id (nine decimal digits).</summary>
    public const int ErrorInvalidPlacement = 40006;
    /// <summary>Video-error code for a show while no advert is loaded (recorded; the callback has no arguments).</summary>
    public const int ErrorNotLoaded = 40020;

    readonly PublisherSdk _sdk;
    readonly object _lock = new();
    RewardedAdLoadListener? _load;
    RewardedAdInteractionListener? _interaction;
    int _generation;
    RewardedAdState _state;

    internal RewardedVideoAd(PublisherSdk sdk, int id)
    {
        _sdk = sdk;
        Id = id;
    }

    public int Id { get; }

    public RewardedAdState State { get { lock (_lock) return _state; } }

    public bool IsReleased { get { lock (_lock) return _state == RewardedAdState.Released; } }

    public RewardedAdRequest? LastRequest { get; private set; }

    public RewardedAdShowOptions? LastShow { get; private set; }

    public void SetLoadListener(RewardedAdLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_lock) { ThrowIfReleased(); _load = listener; }
        _sdk.Recorder.Record("ad.setLoadListener", ("ad", Id));
    }

    public void SetInteractionListener(RewardedAdInteractionListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_lock) { ThrowIfReleased(); _interaction = listener; }
        _sdk.Recorder.Record("ad.setInteractionListener", ("ad", Id));
    }

    /// <summary>Starts a load. Ignored (and recorded) while a load or a show runs.</summary>
    public void Load(RewardedAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        int gen;
        lock (_lock)
        {
            ThrowIfReleased();
            if (_state is RewardedAdState.Loading or RewardedAdState.Showing)
            {
                _sdk.Recorder.Record("ad.load.ignored", ("ad", Id), ("state", _state.ToString()));
                return;
            }
            gen = ++_generation;
            _state = RewardedAdState.Loading;
            LastRequest = request;
        }
        _sdk.Recorder.Record("ad.load", ("ad", Id), ("express", request.IsExpress), ("orientation", request.Orientation),
            ("androidPlacementId", request.AndroidPlacementId), ("iosPlacementId", request.IosPlacementId),
            ("userId", request.UserId), ("rewardName", request.RewardName), ("rewardAmount", request.RewardAmount));

        var s = _sdk.Settings;
        var thread = _sdk.AdThread;
        if (!IsPlacementId(request.AndroidPlacementId))
        {
            LoadCallback(gen, thread, s.AdLoadDelaySeconds, "onError", RewardedAdState.Failed,
                l => l.OnError?.Invoke(ErrorInvalidPlacement, "invalid placement id"),
                ("code", ErrorInvalidPlacement), ("message", "invalid placement id"));
            return;
        }
        switch (s.AdLoadOutcome)
        {
            case AdLoadOutcome.Error:
                LoadCallback(gen, thread, s.AdLoadDelaySeconds, "onError", RewardedAdState.Failed,
                    l => l.OnError?.Invoke(s.AdLoadErrorCode, s.AdLoadErrorMessage),
                    ("code", s.AdLoadErrorCode), ("message", s.AdLoadErrorMessage));
                break;
            case AdLoadOutcome.LoadedOnly:
                LoadCallback(gen, thread, s.AdLoadDelaySeconds, "onLoaded", RewardedAdState.Loaded, l => l.OnLoaded?.Invoke());
                break;
            case AdLoadOutcome.CachedOnly:
                LoadCallback(gen, thread, s.AdLoadDelaySeconds, "onCached", RewardedAdState.Loaded, l => l.OnCached?.Invoke());
                break;
            default:
                LoadCallback(gen, thread, s.AdLoadDelaySeconds, "onLoaded", RewardedAdState.Loaded, l => l.OnLoaded?.Invoke());
                LoadCallback(gen, thread, s.AdLoadDelaySeconds + s.AdCachedDelaySeconds, "onCached", RewardedAdState.Loaded, l => l.OnCached?.Invoke());
                break;
        }
    }

    static bool IsPlacementId(string? id) => id is { Length: 9 } && id.All(char.IsAsciiDigit);

    void LoadCallback(int gen, CallbackThread thread, double delay, string name, RewardedAdState next,
        Action<RewardedAdLoadListener> invoke, params (string, object?)[] fields)
    {
        _sdk.Scheduler.Post(thread, delay, () =>
        {
            RewardedAdLoadListener? l;
            lock (_lock)
            {
                if (_state == RewardedAdState.Released || gen != _generation)
                {
                    _sdk.Recorder.Record("ad.callback.dropped", ("ad", Id), ("callback", name));
                    return;
                }
                if (_state is RewardedAdState.Loading or RewardedAdState.Loaded) _state = next;
                l = _load;
            }
            _sdk.Recorder.Record("ad." + name, [("ad", (object?)Id), .. fields]);
            if (l != null) invoke(l);
        });
    }

    /// <summary>
    /// Shows the loaded advert through the SDK's presenter. Without a loaded advert the video-error
    /// callback answers and nothing is shown.
    /// </summary>
    public void Show(RewardedAdShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var thread = _sdk.AdThread;
        lock (_lock)
        {
            ThrowIfReleased();
            if (_state != RewardedAdState.Loaded)
            {
                _sdk.Recorder.Record("ad.show.refused", ("ad", Id), ("state", _state.ToString()), ("code", ErrorNotLoaded));
                Interaction(thread, "onVideoError", l => l.OnVideoError?.Invoke());
                return;
            }
            _state = RewardedAdState.Showing;
            LastShow = options;
        }
        _sdk.Recorder.Record("ad.show", ("ad", Id), ("scene", options.CustomScene));
        Interaction(thread, "onShow", l => l.OnShow?.Invoke());

        var s = _sdk.Settings;
        var req = LastRequest!;
        var view = new AdvertPresentation(Id, req.AndroidPlacementId, options.CustomScene ?? "", req.RewardName, req.RewardAmount, s.AdShowSeconds);
        int finished = 0;
        void Finished(AdvertViewResult result)
        {
            if (Interlocked.Exchange(ref finished, 1) != 0) return;
            _sdk.Recorder.Record("ad.view", ("ad", Id), ("result", result.ToString()));
            foreach (var step in Sequence(result, s.AdRewardTiming, req))
                Interaction(thread, step.name, step.call);
        }
        try { _sdk.Presenter.Present(view, Finished); }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            Finished(AdvertViewResult.Failed);
        }
    }

    IEnumerable<(string name, Action<RewardedAdInteractionListener> call)> Sequence(AdvertViewResult result, AdRewardTiming timing, RewardedAdRequest req)
    {
        (string, Action<RewardedAdInteractionListener>) reward = ("onRewardVerify", l => l.OnRewardVerify?.Invoke(true, req.RewardAmount, req.RewardName));
        (string, Action<RewardedAdInteractionListener>) close = ("onClose", l => { MarkClosed(); l.OnClose?.Invoke(); });
        switch (result)
        {
            case AdvertViewResult.Skipped:
                yield return ("onSkipped", l => l.OnSkipped?.Invoke());
                yield return close;
                break;
            case AdvertViewResult.Failed:
                yield return ("onVideoError", l => l.OnVideoError?.Invoke());
                yield return close;
                break;
            default:
                if (timing == AdRewardTiming.BeforeClose) yield return reward;
                yield return ("onVideoComplete", l => l.OnVideoComplete?.Invoke());
                yield return close;
                if (timing == AdRewardTiming.AfterClose) yield return reward;
                break;
        }
    }

    void MarkClosed()
    {
        lock (_lock) if (_state == RewardedAdState.Showing) _state = RewardedAdState.Closed;
    }

    void Interaction(CallbackThread thread, string name, Action<RewardedAdInteractionListener> call)
    {
        _sdk.Scheduler.Post(thread, 0, () =>
        {
            RewardedAdInteractionListener? l;
            lock (_lock) l = _interaction;
            _sdk.Recorder.Record("ad." + name, ("ad", Id));
            var proxy = l ?? new RewardedAdInteractionListener();
            call(proxy);
        });
    }

    /// <summary>Releases the advert; a second release does nothing.</summary>
    public void Release()
    {
        lock (_lock)
        {
            if (_state == RewardedAdState.Released) return;
            _state = RewardedAdState.Released;
        }
        _sdk.Recorder.Record("ad.release", ("ad", Id));
    }

    void ThrowIfReleased()
    {
        if (_state == RewardedAdState.Released) throw new ObjectDisposedException($"rewarded advert {Id.ToString(CultureInfo.InvariantCulture)}", "The advert was released.");
    }

    public override string ToString() => $"RewardedVideoAd {Id} ({State})";
}

/// <summary>How the viewer left an advert.</summary>
public enum AdvertViewResult { Watched, Skipped, Failed }

/// <summary>The advert a presenter puts on screen.</summary>
public sealed record AdvertPresentation(int AdId, string PlacementId, string SceneId, string RewardName, int RewardAmount, double Seconds);

/// <summary>
/// Puts an advert on screen. <see cref="Present"/> is called on the thread that asked the advert to
/// show (the main thread in the game); it calls <c>finished</c> exactly once, from any thread, when the
/// viewer has closed the advert. A drawn presenter shows an overlay for
/// <see cref="AdvertPresentation.Seconds"/> with a close button.
/// </summary>
public interface IAdvertPresenter
{
    void Present(AdvertPresentation advert, Action<AdvertViewResult> finished);
}

/// <summary>The presenter of a host without a window: waits the advert's seconds and reports a full view.</summary>
public sealed class HeadlessAdvertPresenter : IAdvertPresenter
{
    readonly Action<double, Action> _after;

    /// <param name="after">Runs an action after a number of seconds (the SDK's scheduler).</param>
    public HeadlessAdvertPresenter(Action<double, Action> after) => _after = after ?? throw new ArgumentNullException(nameof(after));

    public void Present(AdvertPresentation advert, Action<AdvertViewResult> finished)
    {
        EngineLog.Log($"Rewarded advert {advert.AdId} on screen for {advert.Seconds.ToString(CultureInfo.InvariantCulture)} s (scene \"{advert.SceneId}\").");
        _after(advert.Seconds, () => finished(AdvertViewResult.Watched));
    }
}
