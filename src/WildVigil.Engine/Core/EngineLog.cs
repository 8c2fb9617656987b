using System.Diagnostics;

namespace WildVigil.Engine;

/// <summary>Log record kinds, numbered as scripts and the error report expect.</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>
/// The engine log. Thread-safe. <see cref="MessageReceived"/> is raised only for records logged on the
/// main thread; <see cref="MessageReceivedThreaded"/> for every record, on the thread that logged it.
/// </summary>
public static class EngineLog
{
    static readonly object s_writeLock = new();

    /// <summary>(text, stack trace, type), main-thread records only.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>(text, stack trace, type), every record, on the logging thread.</summary>
    public static event Action<string, string, LogType>? MessageReceivedThreaded;

    /// <summary>Echo records to standard error (on for the app, off for quiet tests).</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>Least severe kind echoed; records of kinds numbered above it are not echoed.</summary>
    public static LogType EchoLevel { get; set; } = LogType.Log;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", "");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", "");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", Trace(2));
    public static void LogAssert(object? message) => Write(LogType.Assert, message?.ToString() ?? "Null", Trace(2));

    /// <summary>
    /// An error its source has already reported (the game's logger): echoed as an error, but raised as a
    /// plain record marked "[LogError] ", so the hooks that turn engine errors into reports skip it.
    /// </summary>
    public static void LogReportedError(string text) => Write(LogType.Log, ReportedErrorPrefix + text, "", LogType.Error, text);

    public const string ReportedErrorPrefix = "[LogError] ";

    public static void LogException(Exception e) =>
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? Trace(2));

    static string Trace(int skip) => new StackTrace(skip, false).ToString();

    static void Write(LogType type, string text, string stack) => Write(type, text, stack, type, text);

    static void Write(LogType type, string text, string stack, LogType echoType, string echoText)
    {
        if (Echo && Severity(echoType) <= Severity(EchoLevel))
        {
            lock (s_writeLock)
            {
                Console.Error.WriteLine($"[{echoType}] {echoText}");
                if (type is LogType.Exception && stack.Length > 0) Console.Error.WriteLine(stack);
            }
        }
        Raise(MessageReceivedThreaded, text, stack, type);
        var host = EngineHost.CurrentOrNull;
        if (host == null || host.IsMainThread) Raise(MessageReceived, text, stack, type);
    }

    // Lower is more severe: Exception, Error, Assert, Warning, Log.
    static int Severity(LogType t) => t switch
    {
        LogType.Exception => 0, LogType.Error => 1, LogType.Assert => 2, LogType.Warning => 3, _ => 4,
    };

    [ThreadStatic] static bool t_inHandler;

    static void Raise(Action<string, string, LogType>? handler, string text, string stack, LogType type)
    {
        if (handler == null || t_inHandler) return; // a handler that logs must not recurse
        t_inHandler = true;
        try
        {
            foreach (var d in handler.GetInvocationList())
            {
                try { ((Action<string, string, LogType>)d)(text, stack, type); }
                catch (Exception e)
                {
                    if (Echo) lock (s_writeLock) Console.Error.WriteLine($"[Exception] log handler failed: {e.Message}");
                }
            }
        }
        finally { t_inHandler = false; }
    }
}
