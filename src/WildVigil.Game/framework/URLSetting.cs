/*
 * Builds the start-up address from a build setting and a preference, and holds six further
 * addresses as static values; AssetBundleManager.DownloadUrl reads SERVER_RESOURCE_URL from here.
 * The property accessors first look at their slot in PatchSlots: a delegate set there answers, or
 * takes the value, in place of the code after it. START_UP_URL is worked out anew at each read,
 * while the other six hand back what was last stored, null until then.
 */
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>
/// The addresses the game talks to: the start-up address (release or test folder by the "TestMode"
/// preference) and six addresses that start empty and are set at run time.
/// </summary>
[ScriptCallable]
[Patchable]
public partial class URLSetting
{
    /// <summary>Build setting holding the object-storage server's base address (scheme, host and any leading path).</summary>
    public const string StartUpBaseSetting = "StartUpBaseUrl";

    public URLSetting()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    public static string TEST_MODE_KEY
    {
        get
        {
            if (PatchSlots.get_TEST_MODE_KEY is { } p) return p();
            return "TestMode";
        }
    }

    public static string START_UP_URL
    {
        get
        {
            if (PatchSlots.get_START_UP_URL is { } p) return p();
            var host = EngineHost.Current;
            // Trailing slashes go so that the joined path has just one: a setting ending in
            // "/app//" gives "/app/wild_vigil/release".
            var baseUrl = host.Settings.Get(StartUpBaseSetting).TrimEnd('/');
            // The key is read through TEST_MODE_KEY, so a patched key is followed here too. A
            // missing preference, 0 or a negative number gives the release folder, 1 or more the
            // test folder.
            return baseUrl + (host.Prefs.GetInt(TEST_MODE_KEY, 0) > 0 ? "/wild_vigil/test" : "/wild_vigil/release");
        }
    }

    public static string? SERVER_RESOURCE_URL
    {
        get { if (PatchSlots.get_SERVER_RESOURCE_URL is { } p) return p(); return field; }
        set { if (PatchSlots.set_SERVER_RESOURCE_URL is { } p) { p(value); return; } field = value; }
    }

    public static string? APP_DOWNLOAD_URL
    {
        get { if (PatchSlots.get_APP_DOWNLOAD_URL is { } p) return p(); return field; }
        set { if (PatchSlots.set_APP_DOWNLOAD_URL is { } p) { p(value); return; } field = value; }
    }

    public static string? LOGIN_URL
    {
        get { if (PatchSlots.get_LOGIN_URL is { } p) return p(); return field; }
        set { if (PatchSlots.set_LOGIN_URL is { } p) { p(value); return; } field = value; }
    }

    public static string? REPORT_ERROR_URL
    {
        get { if (PatchSlots.get_REPORT_ERROR_URL is { } p) return p(); return field; }
        set { if (PatchSlots.set_REPORT_ERROR_URL is { } p) { p(value); return; } field = value; }
    }

    public static string? SERVER_LIST_URL
    {
        get { if (PatchSlots.get_SERVER_LIST_URL is { } p) return p(); return field; }
        set { if (PatchSlots.set_SERVER_LIST_URL is { } p) { p(value); return; } field = value; }
    }

    public static string? NOTICE_URL
    {
        get { if (PatchSlots.get_NOTICE_URL is { } p) return p(); return field; }
        set { if (PatchSlots.set_NOTICE_URL is { } p) { p(value); return; } field = value; }
    }
}
