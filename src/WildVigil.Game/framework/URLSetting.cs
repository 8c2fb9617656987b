using WildVigil.Engine;

/// <summary>
/// The addresses the game talks to: the start-up address (release or test folder by the "TestMode"
/// preference) and six addresses that start empty and are set at run time.
/// </summary>
public class URLSetting
{
    /// <summary>Build setting holding the object-storage server's base address (scheme, host and any leading path).</summary>
    public const string StartUpBaseSetting = "StartUpBaseUrl";

    public URLSetting() { }

    public static string TEST_MODE_KEY => "TestMode";

    public static string START_UP_URL
    {
        get
        {
            var host = EngineHost.Current;
            var baseUrl = host.Settings.Get(StartUpBaseSetting).TrimEnd('/');
            return baseUrl + (host.Prefs.GetInt(TEST_MODE_KEY, 0) > 0 ? "/wild_vigil/test" : "/wild_vigil/release");
        }
    }

    public static string? SERVER_RESOURCE_URL { get; set; }
    public static string? APP_DOWNLOAD_URL { get; set; }
    public static string? LOGIN_URL { get; set; }
    public static string? REPORT_ERROR_URL { get; set; }
    public static string? SERVER_LIST_URL { get; set; }
    public static string? NOTICE_URL { get; set; }
}
