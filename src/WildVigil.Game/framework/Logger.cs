using System.Diagnostics;
using System.Globalization;
using System.Text;
using WildVigil.Engine;
using WildVigil.Engine.Web;
using WildVigil.Engine.Lua;

/// <summary>
/// The application log: plain messages go to the engine log with a time stamp; errors are kept for the
/// error report and passed to the crash-report service. Main thread, except the *ToMainThread calls.
/// </summary>
public class Logger
{
    /// <summary>Most pending errors kept while no report runs; older ones are dropped and counted.</summary>
    public const int MaxPendingErrors = 200;

    /// <summary>Seconds an upload may take before the report gives up on it.</summary>
    public const int UploadTimeoutSeconds = 30;

    static readonly Stopwatch watch = new();
    static readonly List<string> m_errorList = new();
    static volatile bool m_canTakeError = true;
    static bool m_isInit;
    static int counter;
    static readonly StringBuilder sb = new();
    static List<string>? m_inFlight;       // errors of the report being sent, put back once if it fails
    static volatile int m_lastUploadFailed; // 1 when the last upload failed and its errors may return

    public static string clientVerstion = "";
    public static string loginUid = "";
    public static string localIP = "";
    public static string platName = "";
    public static string sceneName = "Launch";
    public static string DEBUG_BUILD_VER = "wildvigil-desktop";
    public static string platChannel = "outnet";

    /// <summary>Pending errors dropped at the bound since start.</summary>
    public static int DroppedErrors { get; private set; }

    /// <summary>The pending errors, oldest first (for the scripts and tests).</summary>
    public static IReadOnlyList<string> PendingErrors => m_errorList;

    /// <summary>Receives every error for the crash-report service: (name, message, stack text).</summary>
    public static Action<string, string, string>? CrashReporter { get; set; }

    /// <summary>Sends a report body (address, body, completion with success); replaceable for tests.</summary>
    public static Action<string, string, Action<bool>>? Uploader { get; set; }

    static string Format(string s, object[]? p) => p is { Length: > 0 } ? string.Format(CultureInfo.CurrentCulture, s, p) : s;

    public static void Log(string s, params object[]? p) =>
        EngineLog.Log(DateTime.Now.ToString(CultureInfo.CurrentCulture) + " -- " + Format(s, p));

    public static void Log(object o) => EngineLog.Log(o);

    public static void LogError(string s, params object[]? p) => AddError(Format(s, p));

    public static void Assert(bool condition, string s, params object[]? p)
    {
        if (!condition) LogError("Assert failed! Message:\n" + s, p);
    }

    public static void LogStackTrace(string str)
    {
        var text = new StringBuilder(str).Append('\n');
        foreach (var f in new StackTrace(1, true).GetFrames())
        {
            var m = f.GetMethod();
            text.AppendFormat(CultureInfo.InvariantCulture, "{0} {1}\n", f.GetFileName() ?? "", m?.ToString() ?? "");
        }
        LogError(text.ToString());
    }

    public static void LogToMainThread(string s, params object[]? p) => ToMainThread(LoggerHelper.LOG_TYPE.LOG, Format(s, p));

    public static void LogErrorToMainThread(string s, params object[]? p) => ToMainThread(LoggerHelper.LOG_TYPE.LOG_ERR, Format(s, p));

    // Off the main thread the helper is never made (that would build scene objects there): the record
    // waits in the helper's shared list, which the helper empties once the main thread has made it.
    static void ToMainThread(LoggerHelper.LOG_TYPE type, string text)
    {
        if (EngineHost.CurrentOrNull is { IsMainThread: true }) LoggerHelper.Instance.LogToMainThread(type, text);
        else LoggerHelper.AddRecord(type, text);
    }

    public static void Watch() { }

    public static long useTime => 0;

    public static string useMemory => (GC.GetTotalMemory(false) / 1048576).ToString(CultureInfo.InvariantCulture) + " mb";

    static void AddError(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            // Errors can arrive from other threads (bridges refusing a worker), so the list is locked.
            lock (m_errorList)
            {
                m_errorList.Add(text);
                if (m_errorList.Count > MaxPendingErrors)
                {
                    int drop = m_errorList.Count - MaxPendingErrors;
                    m_errorList.RemoveRange(0, drop);
                    DroppedErrors += drop;
                }
            }
        }
        try { CrashReporter?.Invoke("LogError", "error", text ?? ""); }
        catch (Exception e) { EngineLog.LogWarning("crash report failed: " + e.Message); }
        // The engine log shows the error too, tagged as one; as a reported error the hooks skip it.
        EngineLog.LogReportedError(text ?? "");
    }

    /// <summary>One tick of the report timer.</summary>
    public static void CheckReportError()
    {
        counter++;
        if (counter % 5 != 0) return;
        if (!m_canTakeError) return;
        DealWithReportError();
        if (counter > 1000) counter = 0;
    }

    static void DealWithReportError()
    {
        string body;
        lock (m_errorList)
        {
            // A failed upload's errors go back in front, once each: errors already returned are not kept again.
            int returned = 0;
            if (m_lastUploadFailed == 1 && m_inFlight != null)
            {
                m_errorList.InsertRange(0, m_inFlight);
                returned = m_inFlight.Count;
            }
            m_inFlight = null;
            m_lastUploadFailed = 0;
            if (m_errorList.Count == 0) return;
            m_canTakeError = false;
            counter = 0;
            sb.Clear();
            foreach (var e in m_errorList) sb.Append(e).Append(" | \n");
            m_inFlight = m_errorList.GetRange(returned, m_errorList.Count - returned);
            m_errorList.Clear();
            body = sb.ToString();
        }
        SendToHttpSvr(body);
    }

    static void SendToHttpSvr(string text)
    {
        if (string.IsNullOrEmpty(text)) { m_canTakeError = true; return; }
        var url = URLSetting.REPORT_ERROR_URL ?? "";
        try
        {
            (Uploader ?? DefaultUpload)(url, text, OnUploadStringCompleted);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            EngineLog.LogWarning("error report could not be sent: " + e.Message);
            OnUploadStringCompleted(false);
        }
    }

    static void OnUploadStringCompleted(bool ok)
    {
        if (!ok) m_lastUploadFailed = 1;
        else m_inFlight = null;
        m_canTakeError = true;
    }

    // The engine's text poster: one completion per upload, on the main thread, time-out included.
    static readonly TextPostClient m_webClient = new() { Timeout = UploadTimeoutSeconds };

    static void DefaultUpload(string url, string body, Action<bool> done)
    {
        if (!m_isInit)
        {
            m_webClient.UploadStringCompleted += (_, e) => done(e.Error == null);
            m_isInit = true;
        }
        m_webClient.UploadStringAsync(url, "POST", body);
    }

    /// <summary>Forgets all state (tests).</summary>
    internal static void ResetForTests()
    {
        m_errorList.Clear();
        m_canTakeError = true;
        counter = 0;
        m_inFlight = null;
        m_lastUploadFailed = 0;
        DroppedErrors = 0;
        CrashReporter = null;
        Uploader = null;
        LoggerHelper.ClearRecords();
        _ = watch;
    }

    internal static bool IsReportInFlight => !m_canTakeError;
}

/// <summary>
/// Connects the log to the engine and to other threads: engine error records become LogError calls,
/// records handed in by other threads are moved onto the main thread once per frame, and the periodic
/// error report runs when a report address was set before this component started.
/// </summary>
[Patchable]
public partial class LoggerHelper : SceneSingleton<LoggerHelper>
{
    // Written out so that it carries its patch slot like every other method.
    public LoggerHelper() { PatchSlots.ctor?.Invoke(this); }

    public enum LOG_TYPE { LOG = 0, LOG_ERR = 1 }

    public struct log_info
    {
        public LOG_TYPE type;
        public string msg;
    }

    static readonly object s_lock = new();
    // Shared by every holder, so that records handed in before one exists are kept for it.
    static List<log_info> backList = new(100);
    List<log_info> frontList = new(100);
    bool _hooked;

    protected override void Init()
    {
        if (PatchSlots.Init is { } p) { p(this); return; }
        if (string.IsNullOrEmpty(URLSetting.REPORT_ERROR_URL)) return;
        EngineLog.MessageReceived += LogHandler;
        _hooked = true;
        InvokeRepeating(nameof(CheckReport), 1f, 1f);
    }

    [ScriptCallable]

    public override void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        lock (s_lock) backList.Clear();
        frontList.Clear();
        base.Dispose();
    }

    protected override void OnDestroy()
    {
        if (PatchSlots.OnDestroy is { } p) { p(this); return; }
        if (_hooked) EngineLog.MessageReceived -= LogHandler;
        _hooked = false;
    }

    [ScriptCallable]

    public void LogToMainThread(LOG_TYPE type, string msg)
    {
        if (PatchSlots.LogToMainThread is { } p) { p(this, type, msg); return; }
        AddRecord(type, msg);
    }

    internal static void ClearRecords()
    {
        if (PatchSlots.ClearRecords is { } p) { p(); return; }
        lock (s_lock) backList.Clear();
    }

    /// <summary>Hands a record to the main thread from any thread, whether or not the holder exists yet.</summary>
    internal static void AddRecord(LOG_TYPE type, string msg)
    {
        if (PatchSlots.AddRecord is { } p) { p(type, msg); return; }
        lock (s_lock) backList.Add(new log_info { type = type, msg = msg });
    }

    void LogHandler(string condition, string stackTrace, LogType type)
    {
        if (PatchSlots.LogHandler is { } p) { p(this, condition, stackTrace, type); return; }
        if (type is LogType.Error or LogType.Assert or LogType.Exception)
            Logger.LogError(condition + " \n" + stackTrace);
    }

    void CheckReport()
    {
        if (PatchSlots.CheckReport is { } p) { p(this); return; }
        Logger.CheckReportError();
    }

    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        lock (s_lock)
        {
            if (backList.Count > 0) (backList, frontList) = (frontList, backList);
        }
        foreach (var r in frontList)
            if (r.type == LOG_TYPE.LOG_ERR) Logger.LogError(r.msg);
        frontList.Clear();
    }
}
