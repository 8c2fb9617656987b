namespace WildVigil.Engine.Platform;

/// <summary>What a successful initialisation of the publisher's SDK reports.</summary>
public sealed record PublisherInitReport(string DeviceId);

/// <summary>
/// Stand-in for the publisher's game SDK: initialisation with success and failure handlers, its
/// agreement and privacy pages, and its advertising-mediation service that makes rewarded-video
/// adverts. Outcomes, delays and callback threads come from <see cref="PlatformSettings"/>.
/// Every call and callback is recorded (in memory and as JSON lines).
/// </summary>
public sealed class PublisherSdk
{
    readonly PlatformServices _p;
    readonly object _lock = new();
    readonly List<RewardedVideoAd> _ads = new();
    int _nextAdId;
    IAdvertPresenter _presenter;

    internal PublisherSdk(PlatformServices p, SdkRecorder recorder)
    {
        _p = p;
        Recorder = recorder;
        _presenter = new HeadlessAdvertPresenter((s, a) => p.Scheduler.Post(AdThread, s, a));
    }

    public SdkRecorder Recorder { get; }
    internal PlatformSettings Settings => _p.Settings;
    internal CallbackScheduler Scheduler => _p.Scheduler;
    internal CallbackThread AdThread => _p.Settings.AdCallbackThread;

    /// <summary>Puts adverts on screen. The headless default waits <see cref="PlatformSettings.AdShowSeconds"/> and reports a full view.</summary>
    public IAdvertPresenter Presenter
    {
        get => _presenter;
        set => _presenter = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once an initialisation has reported success.</summary>
    public bool IsInitialised { get => _initialised; private set => _initialised = value; }
    volatile bool _initialised; // set on the callback thread

    /// <summary>The SDK's device id: derived from the hashed device identifier, so stable per machine.</summary>
    public string DeviceId => DeviceInfo.HashIdentifier("publisher|" + _p.Device.UniqueIdentifier())[..32];

    /// <summary>
    /// Starts the initialisation; after <see cref="PlatformSettings.PublisherInitDelaySeconds"/> one of the
    /// handlers is called on <see cref="PlatformSettings.PublisherInitCallbackThread"/>.
    /// </summary>
    public void Init(Action<PublisherInitReport> onSuccess, Action<int, string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        var s = Settings;
        string id = DeviceId;
        Recorder.Record("init");
        Scheduler.Post(s.PublisherInitCallbackThread, s.PublisherInitDelaySeconds, () =>
        {
            if (s.PublisherInitSucceeds)
            {
                IsInitialised = true;
                Recorder.Record("init.success", ("deviceId", id));
                onSuccess(new PublisherInitReport(id));
            }
            else
            {
                Recorder.Record("init.failure", ("code", s.PublisherInitFailureCode), ("message", s.PublisherInitFailureMessage));
                onFailure(s.PublisherInitFailureCode, s.PublisherInitFailureMessage);
            }
        });
    }

    /// <summary>Opens the user-agreement page (the configured address, through the engine's address opener).</summary>
    public void OpenUserAgreement() => OpenPage("userAgreement", Settings.PublisherUserAgreementUrl, "user agreement");

    /// <summary>Opens the privacy-policy page.</summary>
    public void OpenPrivacyPolicy() => OpenPage("privacyPolicy", Settings.PublisherPrivacyPolicyUrl, "privacy policy");

    void OpenPage(string call, string url, string what)
    {
        Recorder.Record(call, ("url", url));
        if (string.IsNullOrWhiteSpace(url)) EngineLog.Log($"Publisher SDK: the {what} page has no address configured.");
        else _p.Host.App.OpenUrl(url);
    }

    /// <summary>The mediation service: a new rewarded-video advert object.</summary>
    public RewardedVideoAd CreateRewardedVideoAd()
    {
        RewardedVideoAd ad;
        lock (_lock)
        {
            ad = new RewardedVideoAd(this, ++_nextAdId);
            _ads.Add(ad);
        }
        Recorder.Record("ad.create", ("ad", ad.Id));
        return ad;
    }

    /// <summary>Advert objects made and not yet released.</summary>
    public int LiveAdverts { get { lock (_lock) return _ads.Count(a => !a.IsReleased); } }

    public IReadOnlyList<RewardedVideoAd> Adverts { get { lock (_lock) return _ads.ToArray(); } }

    /// <summary>Runs held callbacks (with <see cref="CallbackThread.Manual"/>) on the calling thread; returns how many ran.</summary>
    public int RunPendingCallbacks(int max = 10_000) => Scheduler.RunManual(max);

    /// <summary>Waits until the SDK's own thread has no callback queued or running; false on time-out.</summary>
    public bool WaitIdle(TimeSpan timeout) => Scheduler.WaitIdle(timeout);
}
