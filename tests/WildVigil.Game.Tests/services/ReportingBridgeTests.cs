/*
 * Checks the wrappers that report to analytics, attribution and crash services, together with
 * SDK.Init and the native IDFA message. Each wrapper turns its arguments into a Java or service
 * call, and the fixture records the name and fields for comparison. Several wrappers hold static
 * state, such as a cached class proxy, the device id or a running advert load, so the order of
 * calls within a test matters. Unlike the push wrapper, LedgerfoxSDK lets Java failures through to
 * its caller.
 */
using WildVigil.Engine;
using WildVigil.Engine.Platform;

namespace WildVigil.Game.Tests.services;

public sealed class ReportingBridgeTests : IDisposable
{
    readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Flattens the attributes in their stored order, so comparing the result checks order as well
    /// as content. Null attributes make the test fail here.
    /// </summary>
    static IEnumerable<string> Pairs(TextAttributes? a) => a!.Select(p => p.Key + "=" + p.Value);

    /// <summary>
    /// Only 2 and 1 have constants of their own; every other number tried here, negative ones
    /// included, falls to FAIL.
    /// </summary>
    [Theory]
    [InlineData(2, "SUCCESS")]
    [InlineData(1, "UNCOMPLETED")]
    [InlineData(3, "FAIL")]
    [InlineData(0, "FAIL")]
    [InlineData(-7, "FAIL")]
    public void EndPlay_maps_the_result_to_the_Java_constant(int result, string constant)
    {
        int live = _f.Java.LiveReferences;
        // The table goes through the same value rewriting as other Java maps, which is why "yes"
        // arrives as true below.
        LedgerfoxSDK.EndPlay("tower", result, 95, new Dictionary<string, string> { ["wave"] = "3", ["boss"] = "yes" });
        var r = Assert.Single(_f.P.GameAnalytics.Of("endPlay"));
        Assert.Equal("tower", r["ectype_name"]);
        Assert.Equal(constant, r["result"]);
        Assert.Equal(95, r["duration"]);
        Assert.Equal(new[] { "wave=3", "boss=true" }, Pairs(r["otherParams"] as TextAttributes));
        // Only the cached class proxy stays; the nested class, its constant and the map are released.
        Assert.Equal(live + 1, _f.Java.LiveReferences);
    }

    [Fact]
    public void The_game_analytics_calls_pass_their_arguments_in_order()
    {
        LedgerfoxSDK.StartPlay("tower", null);
        LedgerfoxSDK.AdButtonClick("reward", "popup", "shop", new() { ["a"] = "1" });
        LedgerfoxSDK.AdShow("reward", "popup", "shop", null);
        LedgerfoxSDK.AdShowEnd("reward", "popup", "shop", "done", null);
        LedgerfoxSDK.OnEventPurchase("gem", "pack", "p1", 2, "video", "CNY", true, 6);
        var calls = _f.P.GameAnalytics.Records;
        Assert.Equal(new[] { "startPlay", "adButtonClick", "adShow", "adShowEnd", "onEventPurchase" }, calls.Select(c => c.Call));
        Assert.Empty((TextAttributes)calls[0]["otherParams"]!); // a null table is an empty Java map
        Assert.Equal(new[] { "a=1" }, Pairs(calls[1]["otherParams"] as TextAttributes));
        Assert.Equal("done", calls[3]["result"]);
        // Compares all eight values by position. Several neighbours have the same type, so a
        // swapped pair would compile and only show up here.
        Assert.Equal(new object?[] { "gem", "pack", "p1", 2, "video", "CNY", true, 6 }, calls[4].Fields.Select(f => f.Value));
        Assert.Equal(new Dictionary<int, string> { [1] = "uncompleted", [2] = "success", [3] = "fail" }, LedgerfoxSDK.PLAY_RESULTS);

        // Off the main thread the map builder refuses: its error is logged and the call fails.
        Assert.IsType<JavaProxyThreadException>(Assert.Throws<AggregateException>(() =>
            ServiceFixture.OnWorker(() => { LedgerfoxSDK.AdShow("reward", "popup", "shop", null); return 0; })).InnerException);
        // The one error comes from the proxy factory; LedgerfoxSDK adds none of its own.
        Assert.Single(Logger.PendingErrors);
        // Still the five calls from above: the refused one stopped at its map and never reached
        // the report class.
        Assert.Equal(5, _f.P.GameAnalytics.Records.Count);
    }

    [Fact]
    public void GetDeviceId_asks_Java_until_it_has_an_answer()
    {
        Assert.Equal(_f.P.Publisher.DeviceId, LedgerfoxSDK.GetDeviceId());
        Assert.Equal(_f.P.Publisher.DeviceId, LedgerfoxSDK.GetDeviceId());
        Assert.Single(_f.Java.CallsOf(JavaCallKind.CallStatic, "getDid"));

        // Forgets the stored id, so that the class registered below is asked.
        LedgerfoxSDK.ResetForTests();
        string? did = null;
        _f.Java.Register(new JavaClassDef(JavaClassNames.EventLog).Static("getDid", 0, _ => did));
        Assert.Null(LedgerfoxSDK.GetDeviceId());
        did = "d-1";
        Assert.Equal("d-1", LedgerfoxSDK.GetDeviceId());
        did = "d-2";
        Assert.Equal("d-1", LedgerfoxSDK.GetDeviceId());
        // Counts the whole test: one call before the reset, one that answered null, and one that
        // answered d-1. The read after d-2 used the stored id.
        Assert.Equal(3, _f.Java.CallsOf(JavaCallKind.CallStatic, "getDid").Count);
    }

    [Fact]
    public void A_failing_Java_call_reaches_the_caller()
    {
        // Removes the class before its first use, so the call fails when the class is looked up.
        _f.Java.Unregister(JavaClassNames.GameReport);
        Assert.Throws<JavaException>(() => LedgerfoxSDK.OnEventPurchase("a", "b", "c", 1, "d", "e", false, 0));
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void Account_events_carry_their_attributes_in_order_and_reach_the_attribution_SDK()
    {
        // Comes first so that "init" leads the attribution records checked further down.
        AttributionSDK.Init();
        string uid = _f.P.Device.Current.DeviceUniqueIdentifier;
        EventAnalyticsSDK.Register();
        EventAnalyticsSDK.Login();
        EventAnalyticsSDK.CreateRole();
        EventAnalyticsSDK.Pay("6");
        var events = _f.P.EventAnalytics.Events;
        Assert.Equal(new[] { "__register", "__login", "__create_role", "__finish_payment" }, events.Select(e => e.Name));
        Assert.Equal(new[] { "userid=" + uid }, Pairs(events[0].Attributes));
        Assert.Equal(new[] { "userid=" + uid }, Pairs(events[1].Attributes));
        Assert.Equal(new[] { "role=ostra" }, Pairs(events[2].Attributes));
        // Pay takes only the amount from its argument; order id and item are both the fixed text
        // "video".
        Assert.Equal(new[] { "userid=" + uid, "orderid=video", "item=video", "amount=6" }, Pairs(events[3].Attributes));

        var attribution = _f.P.Attribution.Recorder.Records;
        // Register and Login are passed on to attribution, while CreateRole and Pay stay with
        // event analytics.
        Assert.Equal(new[] { "init", "register", "login" }, attribution.Select(r => r.Call));
        Assert.Equal(uid, attribution[1]["account"]);
        Assert.Equal(uid, attribution[2]["account"]);
        Assert.Null(attribution[2]["serverId"]);
        AttributionSDK.SentEvent("level_up");
        Assert.Equal("level_up", _f.P.Attribution.Recorder.Records[^1]["name"]);
    }

    [Fact]
    public void Attribution_asks_for_permissions_then_starts_with_the_configured_key_and_the_channel()
    {
        _f.P.Settings.ActivityChannel = "store";
        AttributionSDK.Init();
        Assert.Single(_f.Java.CallsOf(JavaCallKind.CallStatic, "requestUserPermissions"));
        Assert.Equal("0123456789abcdef0123456789abcdef", _f.P.Attribution.AppKey);
        // The channel is the one set in the activity at the top, read during Init, so it has to be
        // in place before that call.
        Assert.Equal("store", _f.P.Attribution.Channel);
        Assert.Equal(true, _f.P.Attribution.Recorder.Of("init")[0]["appKeyWellFormed"]);
    }

    [Fact]
    public void A_plain_event_is_not_an_event_with_an_empty_table()
    {
        // A null table gives an event without attributes, whereas an empty one gives an attribute
        // object with nothing in it. The recorder keeps the two apart.
        EventAnalyticsSDK.SentEvent("plain", null);
        EventAnalyticsSDK.SentEvent("empty", new Dictionary<string, string>());
        EventAnalyticsSDK.SentEvent("two", new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" });
        var e = _f.P.EventAnalytics.Events;
        Assert.Null(e[0].Attributes);
        Assert.NotNull(e[1].Attributes);
        Assert.Empty(e[1].Attributes!);
        Assert.Equal(new[] { "b=2", "a=1" }, Pairs(e[2].Attributes));
    }

    /// <summary>
    /// The flag changes only the debug mode; the order of the calls and the other settings are the
    /// same in both runs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_crash_SDK_is_configured_in_order_and_gets_the_loggers_errors_with_the_device_facts(bool debug)
    {
        Config.Debug = debug;
        var gpu = new GraphicsDeviceFacts(7, "Test GPU", "Vendor", 4318, "OpenGL 3.3", 2048);
        _f.P.Device.ScreenSizeSource = () => (1080, 2340);
        _f.P.Device.GraphicsSource = () => gpu;
        // Runs after the sources are set, so a snapshot taken in this frame already holds the
        // test's screen and graphics facts.
        _f.T.Frames(1);
        CrashReportSDK.Init();
        var crash = _f.P.CrashReport;
        // The whole sequence is compared, so an added, missing or moved configuration call fails
        // here.
        Assert.Equal(new[]
        {
            "setDebugMode", "configDefault", "configAutoReportLogLevel", "configAutoQuitApplication",
            "enableLogCallback", "init", "enableExceptionHandler", "registerExtrasHandler",
        }, crash.CallSequence);
        Assert.Equal(debug, crash.DebugMode);
        Assert.Equal(CrashLogLevel.Error, crash.AutoReportLevel);
        Assert.Equal("0a1b2c3d4e", crash.AppId);
        var defaults = crash.Recorder.Of("configDefault")[0];
        Assert.Equal(new object?[] { null, null, null, 0L }, defaults.Fields.Select(f => f.Value));
        Assert.Equal(false, crash.Recorder.Of("configAutoQuitApplication")[0]["quit"]);
        Assert.Equal(false, crash.Recorder.Of("enableLogCallback")[0]["enabled"]);

        Logger.LogError("boom {0}", 1);
        var report = Assert.Single(crash.Reports);
        // The formatted text travels in the stack-trace field, "boom {0}" with 1 becoming "boom
        // 1", while the message field holds a fixed title.
        Assert.Equal("LogError: error", report.Message);
        Assert.Equal("boom 1", report.StackTrace);
        var d = _f.P.Device.Current;
        // The keys are short and their order is fixed. The screen pair 1080 and 2340 becomes
        // 1080x2340, and the graphics values come from the facts above, with the vendor id 4318
        // placed after the version.
        Assert.Equal(new[]
        {
            "ScreenSolution=1080x2340", "deviceModel=" + d.DeviceModel, "deviceName=" + d.DeviceName, "deviceType=Desktop",
            "deviceUId=" + d.DeviceUniqueIdentifier, "gDId=7", "gDName=Test GPU", "gDVdr=Vendor", "gDVer=OpenGL 3.3", "gDVdrID=4318",
            "graphicsMemorySize=2048", "systemMemorySize=" + d.SystemMemoryMegabytes, CrashReportSDK.EngineVersionKey + "=" + d.EngineVersion,
        }, Pairs(report.Extras));
        // Collecting the extras writes two lines to the crash SDK's own log, at levels 0 and 2.
        Assert.Equal(new[] { (0, "extra handler"), (2, "Package extra data") },
            crash.Recorder.Of("log").Select(r => ((int)r["level"]!, (string)r["message"]!)));

        // An engine error on another thread is reported there, with the extras of the last snapshot.
        int worker = ServiceFixture.OnWorker(() => { EngineLog.LogError("worker failure"); return Environment.CurrentManagedThreadId; });
        Assert.Equal(2, crash.Reports.Count);
        // The report carries the id of the thread that raised the error, so it was not handed over
        // to the main thread first.
        Assert.Equal(worker, crash.Reports[1].ThreadId);
        Assert.Equal("1080x2340", crash.Reports[1].Extras!["ScreenSolution"]);
        // The SDK's own log never comes back as an error.
        Assert.DoesNotContain(_f.T.Log, l => l.text.Contains("[CrashReport]") && l.type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the crash-report set-up throws
    public void SDK_Init_records_the_calling_thread_as_the_main_thread(bool setUpFails)
    {
        // Forgets the main thread, so only SDK.Init can make the checks below succeed.
        ThreadUtil.mainThreadId = 0;
        if (setUpFails)
        {
            // A null app id makes the crash-report set-up throw an argument exception, which
            // SDK.Init lets through.
            _f.P.Settings.CrashReportAppId = null!;
            Assert.ThrowsAny<ArgumentException>(SDK.Init);
        }
        else SDK.Init();
        // Holds in both cases, so the thread is recorded before the step that can fail. Recording
        // it afterwards would leave every later proxy refused.
        Assert.True(ThreadUtil.IsCurrentMainThread());
        Assert.Equal(!setUpFails, _f.P.CrashReport.IsInitialised);
        using (ThreadCheckJavaClass.New(JavaClassNames.HashMap)) { }
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void The_IDFA_message_starts_a_load_unless_one_runs_and_always_reports_idfa()
    {
        // Messages are addressed by the object's name, so it must equal the first argument of
        // Post.
        var go = new GameObject("NativeMessages");
        go.AddComponent<ReceiveNativeMessage>();
        _f.T.Host.Messages.Post("NativeMessages", "IDFA", "1");
        // The posted message is handled during this frame, not inside Post.
        _f.T.Frames(1);
        Assert.Single(_f.P.Publisher.Adverts);
        Assert.True(RewardedVideo.Testing.IsLoading);
        // The load is started before the idfa event is sent, which fixes this order.
        Assert.Equal(new[] { "video_load", "idfa" }, _f.P.EventAnalytics.Events.Select(e => e.Name));
        Assert.Equal(new[] { "result=1" }, Pairs(_f.P.EventAnalytics.Events[^1].Attributes));

        _f.T.Host.Messages.Post("NativeMessages", "IDFA", "0");
        _f.T.Frames(1);
        Assert.Single(_f.P.Publisher.Adverts); // a load runs: none started
        Assert.Equal("idfa", _f.P.EventAnalytics.Events[^1].Name);

        // Completes the running load, after which the advert is ready and no load is in progress.
        _f.P.Publisher.RunPendingCallbacks();
        Assert.True(RewardedVideo.isReady());
        _f.T.Host.Messages.Post("NativeMessages", "IDFA", "1");
        _f.T.Frames(1);
        Assert.Equal(2, _f.P.Publisher.Adverts.Count); // a ready advert does not stop a new load
        // The new load releases the earlier advert even though it was never shown, so one live
        // advert remains and not two.
        Assert.True(_f.P.Publisher.Adverts[0].IsReleased);
        Assert.Equal(1, _f.P.Publisher.LiveAdverts);
        Assert.Equal("idfa", _f.P.EventAnalytics.Events[^1].Name);
    }
}
