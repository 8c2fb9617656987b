namespace WildVigil.Engine.Platform;

/// <summary>The crash-report SDK's log levels, from plain log (0) to exception (6).</summary>
public enum CrashLogLevel { Log = 0, Debug = 1, Info = 2, Warning = 3, Assert = 4, Error = 5, Exception = 6 }

/// <summary>A report the SDK prepared: the engine record that caused it and the extra data of the registered handler.</summary>
public sealed record CrashReport(CrashLogLevel Level, string Message, string StackTrace, TextAttributes? Extras, string? ExtrasError, int ThreadId);

/// <summary>
/// Stand-in for the crash-report SDK. Configuration calls are recorded in order. Once initialised
/// with its exception handler on, it reports engine log records at or above the automatic-report level
/// (and unhandled exceptions), asking the extra-data handler on the reporting thread. Its own log goes
/// to its records and, in debug mode, to the engine log, never at error level: an error there would
/// come back to it through the engine log and the game's logger.
/// </summary>
public sealed class CrashReportSdk
{
    readonly PlatformServices _p;
    readonly object _lock = new();
    readonly List<CrashReport> _reports = new();
    Func<IDictionary<string, string>>? _extras;
    Action<string, string, LogType>? _logHook;
    UnhandledExceptionEventHandler? _unhandledHook;
    CrashLogLevel _autoLevel = CrashLogLevel.Exception;
    bool _debug;
    bool _autoQuit;
    string? _appId;
    [ThreadStatic] static bool t_reporting;

    internal CrashReportSdk(PlatformServices p, SdkRecorder recorder)
    {
        _p = p;
        Recorder = recorder;
    }

    public SdkRecorder Recorder { get; }

    /// <summary>The configuration calls, in order (the record names: "setDebugMode", "configDefault", …).</summary>
    public IReadOnlyList<string> CallSequence => Recorder.Records.Where(r => r.Call != "log" && r.Call != "report").Select(r => r.Call).ToArray();

    public bool IsInitialised { get { lock (_lock) return _appId != null; } }

    /// <summary>The app id given to <see cref="Init"/>, for tests; records carry only whether it looked valid.</summary>
    public string? AppId { get { lock (_lock) return _appId; } }

    public bool DebugMode { get { lock (_lock) return _debug; } }
    public CrashLogLevel AutoReportLevel { get { lock (_lock) return _autoLevel; } }

    public IReadOnlyList<CrashReport> Reports { get { lock (_lock) return _reports.ToArray(); } }

    public void SetDebugMode(bool debug)
    {
        lock (_lock) _debug = debug;
        Recorder.Record("setDebugMode", ("debug", debug));
    }

    public void ConfigDefault(string? channel, string? version, string? user, long delayMilliseconds)
    {
        Recorder.Record("configDefault", ("channel", channel), ("version", version), ("user", user), ("delay", delayMilliseconds));
    }

    public void ConfigAutoReportLogLevel(CrashLogLevel level)
    {
        lock (_lock) _autoLevel = level;
        Recorder.Record("configAutoReportLogLevel", ("level", (int)level));
    }

    public void ConfigAutoQuitApplication(bool quit)
    {
        lock (_lock) _autoQuit = quit;
        Recorder.Record("configAutoQuitApplication", ("quit", quit));
    }

    /// <summary>Whether the SDK hands every engine log record to a callback of its own (the game keeps this off).</summary>
    public void EnableLogCallback(bool enabled) => Recorder.Record("enableLogCallback", ("enabled", enabled));

    public void Init(string appId)
    {
        ArgumentNullException.ThrowIfNull(appId);
        bool wellFormed = appId.Length == 10 && appId.All(char.IsAsciiHexDigit);
        lock (_lock) _appId = appId;
        Recorder.Record("init", ("appIdWellFormed", wellFormed));
        if (!wellFormed) Log(CrashLogLevel.Warning, "the app id is not configured or is not 10 hexadecimal digits; reports stay on this machine");
    }

    /// <summary>Starts reporting engine log records and unhandled exceptions.</summary>
    public void EnableExceptionHandler()
    {
        Recorder.Record("enableExceptionHandler");
        lock (_lock)
        {
            if (_logHook != null) return;
            _logHook = OnEngineLog;
            _unhandledHook = (_, e) => Report(CrashLogLevel.Exception, e.ExceptionObject?.ToString() ?? "unhandled exception", "", quitAllowed: true);
        }
        EngineLog.MessageReceivedThreaded += _logHook;
        AppDomain.CurrentDomain.UnhandledException += _unhandledHook;
    }

    public void RegisterLogCallbackExtrasHandler(Func<IDictionary<string, string>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_lock) _extras = handler;
        Recorder.Record("registerExtrasHandler");
    }

    /// <summary>The SDK's own log.</summary>
    public void Log(CrashLogLevel level, string message)
    {
        Recorder.Record("log", ("level", (int)level), ("message", message));
        if (!DebugMode) return;
        string text = "[CrashReport] " + message;
        if (level >= CrashLogLevel.Warning) EngineLog.LogWarning(text);
        else EngineLog.Log(text);
    }

    static CrashLogLevel FromLogType(LogType t) => t switch
    {
        LogType.Exception => CrashLogLevel.Exception,
        LogType.Error => CrashLogLevel.Error,
        LogType.Assert => CrashLogLevel.Assert,
        LogType.Warning => CrashLogLevel.Warning,
        _ => CrashLogLevel.Log,
    };

    void OnEngineLog(string text, string stack, LogType type)
    {
        var level = FromLogType(type);
        if (level < AutoReportLevel) return;
        Report(level, text, stack, quitAllowed: false);
    }

    /// <summary>Prepares a report now (as for a caught exception the game hands in).</summary>
    public void ReportException(Exception e) => Report(CrashLogLevel.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "", quitAllowed: false);

    /// <summary>Prepares a report of a named error the game hands in (its logger's errors: name, message, stack text).</summary>
    public void ReportException(string name, string message, string stackTrace) =>
        Report(CrashLogLevel.Exception, $"{name}: {message}", stackTrace ?? "", quitAllowed: false);

    void Report(CrashLogLevel level, string message, string stack, bool quitAllowed)
    {
        if (t_reporting) return; // a record logged while reporting is not reported again
        Func<IDictionary<string, string>>? extras;
        bool quit;
        lock (_lock)
        {
            if (_appId == null || _logHook == null) return;
            extras = _extras;
            quit = _autoQuit && quitAllowed;
        }
        t_reporting = true;
        try
        {
            TextAttributes? map = null;
            string? error = null;
            if (extras != null)
            {
                try { map = new TextAttributes(extras().Select(p => new KeyValuePair<string, string?>(p.Key, p.Value))); }
                catch (Exception e) { error = $"{e.GetType().Name}: {e.Message}"; }
            }
            var report = new CrashReport(level, message, stack, map, error, Environment.CurrentManagedThreadId);
            lock (_lock) _reports.Add(report);
            Recorder.Record("report", ("level", (int)level), ("message", message), ("stack", stack), ("extras", map), ("extrasError", error));
            if (error != null) Log(CrashLogLevel.Warning, "extra data handler failed: " + error);
        }
        finally { t_reporting = false; }
        if (quit) _p.Host.App.Quit();
    }

    internal void Shutdown()
    {
        lock (_lock)
        {
            if (_logHook != null) EngineLog.MessageReceivedThreaded -= _logHook;
            if (_unhandledHook != null) AppDomain.CurrentDomain.UnhandledException -= _unhandledHook;
            _logHook = null;
            _unhandledHook = null;
        }
    }
}
