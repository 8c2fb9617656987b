using System.Globalization;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Platform;

/// <summary>The services' entry for the start-up.</summary>
public class SDK
{
    /// <summary>Records the calling thread as the main thread, then starts crash reporting.</summary>
    public static void Init()
    {
        // First: a crash-report set-up that throws must not leave every main-thread-checked bridge refusing.
        ThreadUtil.InitMainThread();
        CrashReportSDK.Init();
    }

    /// <summary>The first advert load, once the publisher's SDK is initialised.</summary>
    public static void LoadVideo() => RewardedVideo.loadVideo();
}

/// <summary>Preference key names of the services.</summary>
[ScriptCallable]
public class SDKConfig
{
    public static string IDFAKey = "IDFAKey";
    /// <summary>The publisher SDK's device id is stored under this key at start-up.</summary>
    public static string DeviceID = "DeviceID";
}

/// <summary>
/// The publisher's game-analytics Java classes. Errors are not caught: a failing Java call reaches
/// the caller. The class proxies are made on first use and kept; the maps are built with the
/// main-thread test.
/// </summary>
[ScriptCallable]
public static class LedgerfoxSDK
{
    static readonly string EvTrailClass = JavaClassNames.EventLog;
    static readonly string GameHelperClass = JavaClassNames.GameHelper;
    static readonly string GameReportClass = JavaClassNames.GameReport;
    static JavaClass? s_evTrail;
    static JavaClass? s_gameHelper;
    static JavaClass? s_gameReport;
    static string? deviceId;

    /// <summary>Result codes of a play, for the scripts.</summary>
    public static Dictionary<int, string> PLAY_RESULTS = new() { [1] = "uncompleted", [2] = "success", [3] = "fail" };

    static JavaClass EvTrail => s_evTrail ??= new JavaClass(EvTrailClass);
    static JavaClass GameHelper => s_gameHelper ??= new JavaClass(GameHelperClass);
    static JavaClass GameReport => s_gameReport ??= new JavaClass(GameReportClass);

    /// <summary>The event log's device id; asked for until it is not null.</summary>
    public static string? GetDeviceId()
    {
        var c = EvTrail;
        if (deviceId == null) deviceId = c.CallStatic<string>("getDid");
        return deviceId;
    }

    public static void OnEventPurchase(string content_type, string content_name, string content_id, int content_num,
        string payment_channel, string currency, bool is_success, int currency_amount) =>
        GameReport.CallStatic("onEventPurchase", content_type, content_name, content_id, content_num, payment_channel, currency, is_success, currency_amount);

    public static void StartPlay(string ectype_name, Dictionary<string, string>? otherParams)
    {
        var c = GameHelper;
        using var map = AndroidTool.CreateJavaHashMap(otherParams);
        c.CallStatic("startPlay", ectype_name, map);
    }

    /// <summary>Reports the end of a play: result 2 is "SUCCESS", 1 "UNCOMPLETED", anything else "FAIL".</summary>
    public static void EndPlay(string ectype_name, int result, int duration, Dictionary<string, string>? otherParams)
    {
        var c = GameHelper;
        string field = result switch { 2 => "SUCCESS", 1 => "UNCOMPLETED", _ => "FAIL" };
        using var resultClass = new JavaClass(GameHelperClass + "$Result");
        using var resultObject = resultClass.GetStatic<JavaObject>(field);
        using var map = AndroidTool.CreateJavaHashMap(otherParams);
        c.CallStatic("endPlay", ectype_name, resultObject, duration, map);
    }

    public static void AdButtonClick(string ad_type, string ad_position_type, string ad_position, Dictionary<string, string>? otherParams) =>
        CallWithMap("adButtonClick", ad_type, ad_position_type, ad_position, otherParams);

    public static void AdShow(string ad_type, string ad_position_type, string ad_position, Dictionary<string, string>? otherParams) =>
        CallWithMap("adShow", ad_type, ad_position_type, ad_position, otherParams);

    public static void AdShowEnd(string ad_type, string ad_position_type, string ad_position, string result, Dictionary<string, string>? otherParams)
    {
        var c = GameHelper;
        using var map = AndroidTool.CreateJavaHashMap(otherParams);
        c.CallStatic("adShowEnd", ad_type, ad_position_type, ad_position, result, map);
    }

    static void CallWithMap(string method, string a, string b, string d, Dictionary<string, string>? otherParams)
    {
        var c = GameHelper;
        using var map = AndroidTool.CreateJavaHashMap(otherParams);
        c.CallStatic(method, a, b, d, map);
    }

    /// <summary>Forgets the cached proxies and device id (tests start with a fresh platform layer).</summary>
    internal static void ResetForTests()
    {
        s_evTrail = s_gameHelper = s_gameReport = null;
        deviceId = null;
    }
}

/// <summary>
/// Configures the crash-report SDK and feeds it the device facts with every report. Also connects
/// <see cref="Logger.LogError"/> to it.
/// </summary>
public class CrashReportSDK : Behaviour
{
    /// <summary>The extra-data key of the engine's version.</summary>
    public const string EngineVersionKey = "EngineVersion";

    public static void Init()
    {
        var platform = PlatformServices.Current;
        var sdk = platform.CrashReport;
        sdk.SetDebugMode(Config.Debug);
        sdk.ConfigDefault(null, null, null, 0);
        sdk.ConfigAutoReportLogLevel(CrashLogLevel.Error);
        sdk.ConfigAutoQuitApplication(false);
        sdk.EnableLogCallback(false);
        sdk.Init(platform.Settings.CrashReportAppId);
        sdk.EnableExceptionHandler();
        sdk.RegisterLogCallbackExtrasHandler(MyLogCallbackExtrasHandler);
        Logger.CrashReporter = (name, message, stack) => sdk.ReportException(name, message, stack);
    }

    // Called by the SDK on the thread that prepares a report: reads the last device snapshot only.
    static Dictionary<string, string> MyLogCallbackExtrasHandler()
    {
        var platform = PlatformServices.CurrentOrNull ?? throw new InvalidOperationException("The platform layer is gone.");
        var sdk = platform.CrashReport;
        sdk.Log(CrashLogLevel.Log, "extra handler");
        var d = platform.Device.Current;
        var g = d.Graphics;
        var inv = CultureInfo.InvariantCulture;
        var map = new Dictionary<string, string>
        {
            ["ScreenSolution"] = string.Format(inv, "{0}x{1}", d.ScreenWidth, d.ScreenHeight),
            ["deviceModel"] = d.DeviceModel,
            ["deviceName"] = d.DeviceName,
            ["deviceType"] = d.DeviceType.ToString(),
            ["deviceUId"] = d.DeviceUniqueIdentifier,
            ["gDId"] = g.DeviceId.ToString(inv),
            ["gDName"] = g.Name,
            ["gDVdr"] = g.Vendor,
            ["gDVer"] = g.Version,
            ["gDVdrID"] = g.VendorId.ToString(inv),
            ["graphicsMemorySize"] = g.MemoryMegabytes.ToString(inv),
            ["systemMemorySize"] = d.SystemMemoryMegabytes.ToString(inv),
            [EngineVersionKey] = d.EngineVersion,
        };
        sdk.Log(CrashLogLevel.Info, "Package extra data");
        return map;
    }
}

/// <summary>The event-analytics SDK. Errors are not caught. Reached from the advert SDK's thread too.</summary>
[ScriptCallable]
public class EventAnalyticsSDK
{
    /// <summary>One event; without an attribute table a plain event (never one with an empty table).</summary>
    public static void SentEvent(string name, Dictionary<string, string>? eventValues)
    {
        var sdk = PlatformServices.Current.EventAnalytics;
        if (eventValues != null) sdk.Event(name, eventValues);
        else sdk.Event(name);
    }

    public static void Register()
    {
        string uid = DeviceUniqueIdentifier();
        SentEvent("__register", new Dictionary<string, string> { ["userid"] = uid });
        PlatformServices.Current.Attribution.Register(uid);
    }

    public static void Login()
    {
        string uid = DeviceUniqueIdentifier();
        SentEvent("__login", new Dictionary<string, string> { ["userid"] = uid });
        PlatformServices.Current.Attribution.Login(uid, null);
    }

    public static void CreateRole() => SentEvent("__create_role", new Dictionary<string, string> { ["role"] = "ostra" });

    public static void Pay(string amount) => SentEvent("__finish_payment", new Dictionary<string, string>
    {
        ["userid"] = DeviceUniqueIdentifier(),
        ["orderid"] = "video",
        ["item"] = "video",
        ["amount"] = amount,
    });

    static string DeviceUniqueIdentifier() => PlatformServices.Current.Device.Current.DeviceUniqueIdentifier;
}

/// <summary>The install-attribution SDK. Errors are not caught.</summary>
public class AttributionSDK
{
    /// <summary>The attribution app key: a build setting ("AttributionAppKey").</summary>
    public static string APP_KEY => PlatformServices.Current.Settings.AttributionAppKey;

    [ScriptCallable]
    public static void Init()
    {
        DeviceBridge.RequestUserPermissions();
        PlatformServices.Current.Attribution.Init(APP_KEY, DeviceBridge.GetChannel());
    }

    [ScriptCallable]
    public static void SentEvent(string name) => PlatformServices.Current.Attribution.Event(name);
}

/// <summary>Receives the maker's native message "IDFA"; its object survives scene loads.</summary>
public class ReceiveNativeMessage : Behaviour
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    public void IDFA(string result)
    {
        RewardedVideo.loadVideo();
        EventAnalyticsSDK.SentEvent("idfa", new Dictionary<string, string> { ["result"] = result });
    }
}
