namespace WildVigil.Engine.Platform;

/// <summary>
/// The platform stand-ins of one run, bound to one engine host: the Java side with its stand-in
/// classes, the publisher's SDK, the event-analytics, attribution and crash-report SDKs, the device
/// facts and the local-push plug-in. <see cref="Current"/> installs a default set on the running host
/// when none is installed (or when the installed set belongs to an older host), so each test host gets
/// a fresh one.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    static readonly object s_lock = new();
    static PlatformServices? s_current;

    readonly FrameHook _hook;
    bool _disposed;

    PlatformServices(EngineHost host, PlatformSettings settings)
    {
        Host = host;
        Settings = settings;
        Scheduler = new CallbackScheduler("Publisher SDK callbacks");
        Scheduler.AttachMainClock(() => host.Time.RealtimeSinceStartup);
        Func<string?> folder = () => Host.App.WritableFolder;
        Java = new JavaVm();
        Device = new DeviceInfo(host);
        Publisher = new PublisherSdk(this, new SdkRecorder("publisher.jsonl", folder));
        EventAnalytics = new EventAnalyticsSdk(new SdkRecorder("event-analytics.jsonl", folder));
        Attribution = new AttributionSdk(new SdkRecorder("attribution.jsonl", folder));
        CrashReport = new CrashReportSdk(this, new SdkRecorder("crash-report.jsonl", folder));
        Push = new PushPlugin(this, new SdkRecorder("push.jsonl", folder));
        GameAnalytics = new SdkRecorder("publisher-game-analytics.jsonl", folder);
        StandInClasses.RegisterAll(this);
        _hook = new FrameHook(this);
        host.AddSystem(_hook);
    }

    /// <summary>The host the stand-ins post their messages to and read their folders and clocks from.</summary>
    public EngineHost Host { get; }
    public PlatformSettings Settings { get; }
    public CallbackScheduler Scheduler { get; }
    public JavaVm Java { get; }
    public DeviceInfo Device { get; }
    public PublisherSdk Publisher { get; }
    public EventAnalyticsSdk EventAnalytics { get; }
    public AttributionSdk Attribution { get; }
    public CrashReportSdk CrashReport { get; }
    public PushPlugin Push { get; }
    /// <summary>Calls to the publisher's game-analytics Java classes.</summary>
    public SdkRecorder GameAnalytics { get; }

    /// <summary>Makes the stand-ins for <paramref name="host"/> (on its main thread), replacing any installed set.</summary>
    public static PlatformServices Install(EngineHost host, PlatformSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        if (!host.IsMainThread) throw new InvalidOperationException("The platform layer is installed on the engine's main thread.");
        lock (s_lock)
        {
            s_current?.Dispose();
            s_current = new PlatformServices(host, settings);
            return s_current;
        }
    }

    /// <summary>
    /// The installed stand-ins. With none installed for the running host, installs them with the
    /// host's build settings (this must happen on the main thread).
    /// </summary>
    public static PlatformServices Current
    {
        get
        {
            var c = s_current;
            var host = EngineHost.CurrentOrNull;
            if (c != null && !c._disposed && (host == null || c.Host == host)) return c;
            if (host == null) throw new InvalidOperationException("The platform layer needs a running engine host.");
            lock (s_lock)
            {
                c = s_current;
                if (c != null && !c._disposed && c.Host == host) return c;
                return Install(host, PlatformSettings.From(host.Settings));
            }
        }
    }

    /// <summary>The installed set, or null (never installs).</summary>
    public static PlatformServices? CurrentOrNull => s_current is { _disposed: false } c ? c : null;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Host.RemoveSystem(_hook);
        Scheduler.Dispose();
        CrashReport.Shutdown();
        lock (s_lock) if (s_current == this) s_current = null;
    }

    /// <summary>Frame work of the stand-ins: main-thread callbacks, the device-facts snapshot, due push notifications.</summary>
    sealed class FrameHook(PlatformServices p) : IEngineSystem
    {
        public int Order => -1000;

        public void BeforeFrame(EngineHost host)
        {
            p.Scheduler.RunMainDue(host.Time.RealtimeSinceStartup);
            p.Device.RefreshIfChanged();
            p.Push.Poll();
        }
    }
}
