/*
 * Checks the path of an error from Logger to an upload: it enters a bounded pending list,
 * LoggerHelper sends the list as one report every five seconds, and a failed report goes back
 * once. Logger and the report address are static, so they are reset around each test. Uploads are
 * faked by default: the body is recorded and its callback kept, so a test decides when and how an
 * upload ends by calling _pending[i]. Sixteen frames make one second here.
 */
using WildVigil.Engine;

namespace WildVigil.Game.Tests.framework;

public class LoggerTests : IDisposable
{
    readonly TestHost _t = new();
    readonly List<string> _uploads = new();
    readonly List<Action<bool>> _pending = new();
    readonly List<string> _crash = new();

    public LoggerTests()
    {
        Logger.ResetForTests();
        URLSetting.REPORT_ERROR_URL = null;
        // Never calls done by itself, so a report stays in flight until the test ends it.
        Logger.Uploader = (url, body, done) => { _uploads.Add(body); _pending.Add(done); };
        Logger.CrashReporter = (name, msg, stack) => _crash.Add($"{name}|{msg}|{stack}");
    }

    public void Dispose()
    {
        Logger.ResetForTests();
        URLSetting.REPORT_ERROR_URL = null;
        _t.Dispose();
    }

    [Fact]
    public void Text_is_formatted_only_when_arguments_are_given()
    {
        Logger.LogError("a {0}");
        Logger.LogError("a {0}", 1);
        // An empty message still reaches the crash reporter but is not queued for upload, so there
        // are three crash entries and two pending ones.
        Logger.LogError("");
        Assert.Equal(new[] { "a {0}", "a 1" }, Logger.PendingErrors);
        Assert.Equal(new[] { "LogError|error|a {0}", "LogError|error|a 1", "LogError|error|" }, _crash);
        Logger.Assert(false, "x={0}", 5);
        Assert.Equal("Assert failed! Message:\nx=5", Logger.PendingErrors[^1]);
        // Without arguments the braces stay as they are. The log line has a prefix in front of the
        // dashes, so only its end is compared.
        Logger.Log("plain {0}");
        Assert.Contains(_t.Log, l => l.type == LogType.Log && l.text.EndsWith(" -- plain {0}"));
    }

    [Fact]
    public void An_error_is_echoed_as_an_error_and_the_engine_hook_does_not_take_it_twice()
    {
        LoggerHelper.Instance.Startup();
        var echo = new StringWriter();
        var before = Console.Error;
        // The console's error stream and the echo switch belong to the whole process, so both are
        // put back in the finally.
        Console.SetError(echo);
        EngineLog.Echo = true;
        try { Logger.LogError("disk full"); }
        finally
        {
            EngineLog.Echo = false;
            Console.SetError(before);
        }
        Assert.Equal("[Error] disk full" + Environment.NewLine, echo.ToString());
        // Gives a second copy of the error time to arrive before the list is counted.
        _t.Frames(2);
        Assert.Equal(new[] { "disk full" }, Logger.PendingErrors);
        Assert.Single(_crash);
    }

    /// <summary>
    /// Sets the address before Instance is read, since that read may build the helper. To change
    /// the address later, a test destroys the helper first.
    /// </summary>
    LoggerHelper StartHelper(string? url)
    {
        URLSetting.REPORT_ERROR_URL = url;
        return LoggerHelper.Instance;
    }

    [Fact]
    public void Report_body_and_cadence_with_one_upload_in_flight()
    {
        StartHelper("http://127.0.0.1:9/report");
        Logger.LogError("x"); Logger.LogError("y"); Logger.LogError("z");
        _t.Frames(16 * 4); // four seconds: four ticks, no report yet
        Assert.Empty(_uploads);
        _t.Frames(16);
        // Each error is followed by " | " and a line break, in the order logged, and sending
        // empties the pending list.
        Assert.Equal(new[] { "x | \ny | \nz | \n" }, _uploads);
        Assert.Empty(Logger.PendingErrors);
        Logger.LogError("w");
        _t.Frames(16 * 10); // still in flight: no second report
        Assert.Single(_uploads);
        // Ending the first upload is what allows another; "w" has been waiting for it and goes out
        // within the next five seconds.
        _pending[0](true);
        _t.Frames(16 * 5);
        Assert.Equal(2, _uploads.Count);
        Assert.Equal("w | \n", _uploads[1]);
    }

    [Fact]
    public void A_failed_upload_puts_its_errors_back_once()
    {
        StartHelper("http://127.0.0.1:9/report");
        Logger.LogError("a");
        _t.Frames(16 * 5);
        // The failed "a" goes back in front of "b", so the second report holds both. When that
        // fails too, "a" has used up its one return and only "b" goes into the third. After the
        // third failure nothing is left, so no fourth is sent.
        _pending[0](false);
        Logger.LogError("b");
        _t.Frames(16 * 5);
        Assert.Equal("a | \nb | \n", _uploads[1]);
        _pending[1](false);
        _t.Frames(16 * 5);
        Assert.Equal("b | \n", _uploads[2]); // "a" was returned once already and is dropped
        _pending[2](false);
        _t.Frames(16 * 5);
        Assert.Equal(3, _uploads.Count);
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void Engine_records_reach_LogError_by_type_and_only_with_a_report_address()
    {
        StartHelper(null);
        EngineLog.LogError("before");
        Assert.Empty(Logger.PendingErrors);
        // The helper built without an address doesn't forward engine records, so it is destroyed
        // and a frame passes before a new one is built with an address.
        LoggerHelper.Instance.DestroySelf();
        _t.Frames(1);

        StartHelper("http://127.0.0.1:9/report");
        EngineLog.LogWarning("warn");
        EngineLog.Log("log");
        EngineLog.LogError("err");
        EngineLog.LogException(new InvalidOperationException("ex"));
        // Of the four records the error and the exception arrive; the warning and the plain log
        // are filtered out.
        Assert.Equal(2, Logger.PendingErrors.Count);
        Assert.StartsWith("err \n", Logger.PendingErrors[0]);
        Assert.StartsWith("InvalidOperationException: ex \n", Logger.PendingErrors[1]);
    }

    [Fact]
    public void Records_from_other_threads_arrive_next_frame_and_plain_ones_are_dropped()
    {
        var helper = StartHelper(null);
        var t = new Thread(() =>
        {
            Logger.LogErrorToMainThread("worker {0}", 7);
            helper.LogToMainThread(LoggerHelper.LOG_TYPE.LOG, "plain");
        });
        t.Start();
        Assert.True(t.Join(5000));
        // The worker only queues its records. They are handed over by the frame stepped below,
        // where the plain one is dropped.
        Assert.Empty(Logger.PendingErrors);
        _t.Frames(1);
        Assert.Equal(new[] { "worker 7" }, Logger.PendingErrors);
    }

    [Fact]
    public void Workers_logging_before_the_helper_exists_build_nothing_and_their_errors_arrive_once_it_does()
    {
        // The point of the test depends on this: no helper may exist while the workers log.
        Assert.Null(GameObject.Find("LoggerHelper"));
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) Logger.LogErrorToMainThread("w{0}-{1}", w, i);
        })).ToList();
        workers.ForEach(t => t.Start());
        Assert.All(workers, t => Assert.True(t.Join(10000)));
        Assert.Null(GameObject.Find("LoggerHelper")); // nothing was built off the main thread
        Assert.Empty(Logger.PendingErrors);

        LoggerHelper.Instance.Startup();
        _t.Frames(1);
        // Four workers with 50 errors each make 200, none lost. Order is checked for each worker
        // by itself, since the threads interleave freely.
        Assert.Equal(200, Logger.PendingErrors.Count);
        for (int w = 0; w < 4; w++)
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"w{w}-{i}"), Logger.PendingErrors.Where(e => e.StartsWith($"w{w}-")));

        // A component reached off the main thread before it exists is refused, not built there.
        var refused = ServiceThread(() => UINoticeTip.Instance);
        Assert.IsType<InvalidOperationException>(refused);
    }

    /// <summary>
    /// Runs the read on another thread and returns its exception, or null. It has to be caught
    /// inside the thread, because an unhandled one there would end the test process.
    /// </summary>
    static Exception? ServiceThread(Func<object> read)
    {
        Exception? caught = null;
        var t = new Thread(() => { try { read(); } catch (Exception e) { caught = e; } });
        t.Start();
        Assert.True(t.Join(5000));
        return caught;
    }

    [Fact]
    public void The_pending_list_is_bounded_and_counts_what_it_drops()
    {
        // Five more than fit: e0 to e4, the oldest, are dropped and counted, so the list begins
        // with e5.
        for (int i = 0; i < Logger.MaxPendingErrors + 5; i++) Logger.LogError("e" + i);
        Assert.Equal(Logger.MaxPendingErrors, Logger.PendingErrors.Count);
        Assert.Equal("e5", Logger.PendingErrors[0]);
        Assert.Equal(5, Logger.DroppedErrors);
    }

    [Fact]
    public void The_default_upload_posts_the_report_and_frees_the_next_one()
    {
        using var dir = new TempFolder();
        using var server = new StaticFileServer(dir.Path);
        server.Put("report", "ok");
        // Removes the fake from the constructor, so the built-in upload runs against a local
        // server.
        Logger.Uploader = null;
        StartHelper(server.UrlFor("report"));
        Logger.LogError("x");
        // Waits for both conditions, as the server may have recorded the request before the client
        // has seen the answer and cleared its in-flight mark.
        Assert.True(_t.Pump(() => server.Requests.Count == 1 && !Logger.IsReportInFlight, 15));
        Assert.Equal("x | \n", System.Text.Encoding.UTF8.GetString(server.Requests[0].Body));
        Assert.Equal("POST", server.Requests[0].Method);
    }
}
