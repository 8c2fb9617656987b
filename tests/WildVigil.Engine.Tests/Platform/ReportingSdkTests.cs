using System.Text.Json;
using System.Text.Json.Nodes;
using WildVigil.Engine.Platform;

namespace WildVigil.Engine.Tests.Platform;

public sealed class ReportingSdkTests : IDisposable
{
    readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Parses each line by itself, so a line that is cut short or mixed with another makes the test
    /// fail here.
    /// </summary>
    static JsonObject[] Lines(SdkRecorder r) =>
        File.ReadAllLines(r.FilePath!).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray();

    [Fact]
    public void Analytics_keeps_attribute_order_and_tells_a_plain_event_from_an_empty_table()
    {
        var a = _f.P.EventAnalytics;
        a.Event("video_load");
        a.Event("video_load", new Dictionary<string, string>());
        // The keys are in no alphabetical order, so the comparisons below would notice any
        // sorting, both in memory and in the file.
        a.Event("video_loaded", new Dictionary<string, string> { ["result"] = "1", ["code"] = "0", ["message"] = "", ["duration"] = "3" });

        var ev = a.Events;
        Assert.Null(ev[0].Attributes);
        Assert.NotNull(ev[1].Attributes);
        Assert.Empty(ev[1].Attributes!);
        Assert.Equal(new[] { "result", "code", "message", "duration" }, ev[2].Attributes!.Keys);

        var lines = Lines(a.Recorder);
        Assert.Equal(3, lines.Length);
        // A plain event leaves the property out altogether, while an empty table is written as an
        // empty object; a reader of the file can tell them apart.
        Assert.False(lines[0].ContainsKey("attributes"));
        Assert.Empty(lines[1]["attributes"]!.AsObject());
        Assert.Equal(new[] { "result", "code", "message", "duration" }, lines[2]["attributes"]!.AsObject().Select(p => p.Key));
        Assert.Equal("video_loaded", (string?)lines[2]["name"]);
        Assert.StartsWith(Path.Combine(_f.T.Host.App.WritableFolder, "platform"), a.Recorder.FilePath);

        Assert.Throws<ArgumentException>(() => a.Event(""));
        // Still three, so the refused event was turned away before anything was recorded.
        Assert.Equal(3, a.Events.Count);
    }

    [Fact]
    public void Records_from_many_threads_are_all_kept_whole()
    {
        const int threads = 8, each = 50;
        var a = _f.P.EventAnalytics;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++) a.Event("e", new Dictionary<string, string> { ["t"] = t.ToString(), ["i"] = i.ToString() });
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => Assert.True(w.Join(PlatformFixture.Bounded)));

        Assert.Equal(threads * each, a.Events.Count);
        var lines = Lines(a.Recorder);
        Assert.Equal(threads * each, lines.Length);
        // Each thread and index pair is unique, so 8 threads with 50 events must give 400
        // different pairs. A lost record lowers the line count, and one written twice in place of
        // another lowers this one.
        Assert.Equal(threads * each, lines.Select(l => $"{l["attributes"]!["t"]}/{l["attributes"]!["i"]}").Distinct().Count());
    }

    [Fact]
    public void An_unwritable_record_folder_warns_once_and_keeps_the_records_in_memory()
    {
        string blocker = Path.Combine(_f.T.Root, "not-a-folder");
        File.WriteAllText(blocker, "");
        _f.T.Host.App.WritableFolder = blocker; // "platform" cannot be made under a file
        _f.P.EventAnalytics.Event("a");
        _f.P.EventAnalytics.Event("b");
        Assert.Equal(2, _f.P.EventAnalytics.Events.Count);
        lock (_f.T.Log) Assert.Single(_f.T.Log, l => l.type == LogType.Warning && l.text.Contains("cannot be written"));
    }

    [Fact]
    public void Attribution_never_writes_its_key_and_warns_once_about_use_before_init()
    {
        var at = _f.P.Attribution;
        // Both calls come before Init, yet they are recorded all the same, as the call list below
        // shows; the single warning covers the two of them.
        at.Register("u1");
        at.Login("u1", null);
        lock (_f.T.Log) Assert.Single(_f.T.Log, l => l.type == LogType.Warning && l.text.Contains("before Init"));

        string key = _f.P.Settings.AttributionAppKey;
        at.Init(key, "desktop");
        at.Event("purchase");
        Assert.Equal(key, at.AppKey);
        Assert.Equal(new[] { "register", "login", "init", "event" }, at.Recorder.Records.Select(r => r.Call));
        // The record holds a verdict on the key's form instead of the key: true for the fixture's
        // 32 hexadecimal digits, false for the empty key given later. The key itself is kept in
        // memory only, in AppKey.
        Assert.Equal(true, at.Recorder.Of("init")[0]["appKeyWellFormed"]);
        string file = File.ReadAllText(at.Recorder.FilePath!);
        Assert.DoesNotContain(key, file);
        Assert.DoesNotContain(_f.T.Log, l => l.text.Contains(key));

        at.Init("", "desktop");
        Assert.Equal(false, at.Recorder.Of("init")[1]["appKeyWellFormed"]);
    }

    /// <summary>
    /// Makes the set-up calls in the order that the CallSequence check expects, so moving a line
    /// here breaks that test. The report level is Error, which leaves warnings out of the reports.
    /// </summary>
    void ConfigureCrash(Func<IDictionary<string, string>> extras, bool debug = true)
    {
        var c = _f.P.CrashReport;
        c.SetDebugMode(debug);
        c.ConfigDefault(null, null, null, 0);
        c.ConfigAutoReportLogLevel(CrashLogLevel.Error);
        c.ConfigAutoQuitApplication(false);
        c.EnableLogCallback(false);
        c.Init(_f.P.Settings.CrashReportAppId);
        c.EnableExceptionHandler();
        c.RegisterLogCallbackExtrasHandler(extras);
    }

    [Fact]
    public void Crash_sdk_records_its_configuration_and_reports_errors_with_ordered_extras_from_any_thread()
    {
        var c = _f.P.CrashReport;
        EngineLog.LogError("before init"); // not reported: the SDK is not running yet
        ConfigureCrash(() =>
        {
            // The handler logs through the SDK while a report is being built, so this must neither
            // recurse nor raise a report of its own.
            c.Log(CrashLogLevel.Log, "extra handler");
            var m = new Dictionary<string, string> { ["ScreenSolution"] = "0x0", ["deviceModel"] = "m", ["gDId"] = "0" };
            c.Log(CrashLogLevel.Info, "Package extra data");
            return m;
        });
        Assert.Equal(new[]
        {
            "setDebugMode", "configDefault", "configAutoReportLogLevel", "configAutoQuitApplication",
            "enableLogCallback", "init", "enableExceptionHandler", "registerExtrasHandler",
        }, c.CallSequence);
        Assert.Equal(CrashLogLevel.Error, c.AutoReportLevel);

        EngineLog.LogWarning("below the level");
        EngineLog.LogError("main thread error");
        var worker = new Thread(() => EngineLog.LogException(new InvalidOperationException("worker failure")));
        worker.Start();
        Assert.True(worker.Join(PlatformFixture.Bounded));

        var reports = c.Reports;
        // Four entries were logged, but the one before Init and the warning do not count.
        Assert.Equal(2, reports.Count);
        Assert.Equal((CrashLogLevel.Error, "main thread error"), (reports[0].Level, reports[0].Message));
        Assert.Equal(CrashLogLevel.Exception, reports[1].Level);
        Assert.Contains("worker failure", reports[1].Message);
        // The report names the thread that logged the exception.
        Assert.NotEqual(_f.T.Host.MainThreadId, reports[1].ThreadId);
        Assert.All(reports, r => Assert.Equal(new[] { "ScreenSolution", "deviceModel", "gDId" }, r.Extras!.Keys));
        // The handler logs these two lines for each report, so the first pair is enough to check
        // their order and level numbers.
        Assert.Equal(new[] { (0, "extra handler"), (2, "Package extra data") },
            c.Recorder.Of("log").Take(2).Select(r => ((int)r["level"]!, (string)r["message"]!)));
    }

    [Fact]
    public void Crash_sdk_output_never_reaches_the_engine_log_at_error_level()
    {
        var c = _f.P.CrashReport;
        // A handler that throws must not cost the report: it is kept with null extras, and the
        // exception's text goes into ExtrasError.
        ConfigureCrash(() => throw new InvalidOperationException("handler broke"));
        // The SDK echoes its own lines to the engine log, which it also listens to. They have to
        // appear there as warnings at most, or they would reach the report level and come back as
        // reports.
        c.Log(CrashLogLevel.Exception, "own exception-level line");
        c.Log(CrashLogLevel.Error, "own error-level line");
        EngineLog.LogError("trigger");

        var report = Assert.Single(c.Reports);
        Assert.Null(report.Extras);
        Assert.Contains("handler broke", report.ExtrasError);
        List<(string text, string stack, LogType type)> log;
        lock (_f.T.Log) log = _f.T.Log.ToList();
        Assert.Equal(new[] { "trigger" }, log.Where(l => l.type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.text));
        Assert.Contains(log, l => l.type == LogType.Warning && l.text.Contains("own error-level line"));
        Assert.Contains(c.Recorder.Of("log"), r => (int)r["level"]! == (int)CrashLogLevel.Warning && ((string)r["message"]!).Contains("handler broke"));
        Assert.Single(c.Reports); // its own warnings did not come back as reports
        Assert.DoesNotContain(_f.P.Settings.CrashReportAppId, File.ReadAllText(c.Recorder.FilePath!));
    }

    [Fact]
    public void Crash_reporting_stops_when_the_platform_layer_is_shut_down()
    {
        ConfigureCrash(() => new Dictionary<string, string>());
        // The class's Dispose shuts the services down a second time after this, so that call has
        // to tolerate being repeated.
        _f.P.Dispose();
        EngineLog.LogError("after shut-down");
        Assert.Empty(_f.P.CrashReport.Reports);
    }
}
