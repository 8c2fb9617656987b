namespace WildVigil.Engine.Platform;

/// <summary>One event of the event-analytics SDK; <see cref="Attributes"/> is null for a plain event.</summary>
public sealed record AnalyticsEvent(string Name, TextAttributes? Attributes, int ThreadId);

/// <summary>
/// Stand-in for the event-analytics SDK: events with text attributes, in the order given. A plain
/// event (no attribute table) is kept apart from an event with an empty table. Thread-safe.
/// </summary>
public sealed class EventAnalyticsSdk
{
    internal EventAnalyticsSdk(SdkRecorder recorder) => Recorder = recorder;

    public SdkRecorder Recorder { get; }

    /// <summary>A plain event: the name only.</summary>
    public void Event(string name)
    {
        CheckName(name);
        Recorder.Record("event", ("name", name));
    }

    /// <summary>An event with attributes, kept in the order the table lists them.</summary>
    public void Event(string name, IEnumerable<KeyValuePair<string, string>> attributes)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(attributes);
        var list = new TextAttributes();
        foreach (var (k, v) in attributes)
        {
            if (k == null) throw new ArgumentException($"Analytics event \"{name}\": an attribute has no name.", nameof(attributes));
            list.Add(k, v);
        }
        Recorder.Record("event", ("name", name), ("attributes", list));
    }

    static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An analytics event needs a name.", nameof(name));
    }

    /// <summary>The events so far, in order.</summary>
    public IReadOnlyList<AnalyticsEvent> Events =>
        Recorder.Of("event").Select(r => new AnalyticsEvent((string)r["name"]!, r["attributes"] as TextAttributes, r.ThreadId)).ToArray();
}

/// <summary>
/// Stand-in for the install-attribution SDK: initialisation with an app key and the channel,
/// register, login and named events. The key is never written out: records carry only whether it
/// looked like a key (32 hexadecimal digits). Use before initialisation is recorded with a warning.
/// </summary>
public sealed class AttributionSdk
{
    readonly object _lock = new();
    string? _appKey;
    bool _warnedUninitialised;

    internal AttributionSdk(SdkRecorder recorder) => Recorder = recorder;

    public SdkRecorder Recorder { get; }

    public bool IsInitialised { get { lock (_lock) return _appKey != null; } }

    /// <summary>The key given to <see cref="Init"/>, for tests; never recorded or logged.</summary>
    public string? AppKey { get { lock (_lock) return _appKey; } }

    public string? Channel { get; private set; }

    public void Init(string appKey, string? channel)
    {
        ArgumentNullException.ThrowIfNull(appKey);
        bool wellFormed = appKey.Length == 32 && appKey.All(char.IsAsciiHexDigit);
        lock (_lock) { _appKey = appKey; Channel = channel; }
        Recorder.Record("init", ("appKeyWellFormed", wellFormed), ("channel", channel));
        if (!wellFormed) EngineLog.LogWarning("Attribution SDK: the app key is not configured or is not 32 hexadecimal digits; attribution is not reported.");
    }

    public void Register(string? account) { CheckInit("register"); Recorder.Record("register", ("account", account)); }

    public void Login(string? account, string? serverId) { CheckInit("login"); Recorder.Record("login", ("account", account), ("serverId", serverId)); }

    public void Event(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An attribution event needs a name.", nameof(name));
        CheckInit("event");
        Recorder.Record("event", ("name", name));
    }

    void CheckInit(string call)
    {
        lock (_lock)
        {
            if (_appKey != null || _warnedUninitialised) return;
            _warnedUninitialised = true;
        }
        EngineLog.LogWarning($"Attribution SDK: \"{call}\" before Init is recorded but not attributed.");
    }
}
