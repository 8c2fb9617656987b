using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace WildVigil.Engine.Platform;

/// <summary>Thread on which the stand-in SDKs raise their callbacks.</summary>
public enum CallbackThread
{
    /// <summary>The SDK's own worker thread, as the real advert SDK does.</summary>
    Sdk,
    /// <summary>The engine's main thread, at the start of a frame once the delay has passed.</summary>
    Main,
    /// <summary>Held until a test runs them (<see cref="PublisherSdk.RunPendingCallbacks"/>) on its own thread; delays are ignored.</summary>
    Manual,
}

/// <summary>What a rewarded-advert load ends with.</summary>
public enum AdLoadOutcome
{
    /// <summary>The loaded callback, then the cached callback a little later.</summary>
    LoadedThenCached,
    LoadedOnly,
    CachedOnly,
    /// <summary>The load-error callback with the configured code and message.</summary>
    Error,
}

/// <summary>When the reward confirmation of a fully watched advert arrives.</summary>
public enum AdRewardTiming { BeforeClose, AfterClose, Never }

/// <summary>A settings value that cannot be read; the message names the key and the source.</summary>
public sealed class PlatformSettingsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Everything the platform stand-ins take from outside: outcomes, delays, callback threads and the
/// vendor identifiers (attribution key, crash-report app id, advert placement id). Filled from a JSON
/// settings file (an object, or its "platform" member) and then from environment variables named
/// <c>WILDVIGIL_PLATFORM_</c> plus the property name in upper snake case (for example
/// <c>WILDVIGIL_PLATFORM_ATTRIBUTION_APP_KEY</c>). Unknown keys and unreadable values are errors.
/// </summary>
public sealed class PlatformSettings
{
    public const string FileName = "platform-settings.json";
    public const string EnvironmentPrefix = "WILDVIGIL_PLATFORM_";

    // Vendor identifiers. Empty means "not configured"; the SDKs say so in their records.
    public string AttributionAppKey { get; set; } = "";
    public string CrashReportAppId { get; set; } = "";
    public string AdPlacementId { get; set; } = "";

    // The maker's activity.
    public string Channel { get; set; } = "desktop";
    public int AndroidSdkInt { get; set; } = 30;
    public int DownloadResultCode { get; set; }
    public int InstallResultCode { get; set; }

    // The publisher's SDK.
    public bool PublisherInitSucceeds { get; set; } = true;
    public int PublisherInitFailureCode { get; set; } = -1;
    public string PublisherInitFailureMessage { get; set; } = "initialisation failed";
    public double PublisherInitDelaySeconds { get; set; } = 0.5;
    public CallbackThread InitCallbackThread { get; set; } = CallbackThread.Main;
    public string UserAgreementUrl { get; set; } = "";
    public string PrivacyPolicyUrl { get; set; } = "";

    // Rewarded adverts.
    public AdLoadOutcome AdLoadOutcome { get; set; } = AdLoadOutcome.LoadedThenCached;
    public double AdLoadDelaySeconds { get; set; } = 1.5;
    public double AdCachedDelaySeconds { get; set; } = 0.5;
    public int AdLoadErrorCode { get; set; } = 20001;
    public string AdLoadErrorMessage { get; set; } = "no advert available";
    public double AdShowSeconds { get; set; } = 3;
    public AdRewardTiming AdRewardTiming { get; set; } = AdRewardTiming.BeforeClose;
    public CallbackThread AdCallbackThread { get; set; } = CallbackThread.Sdk;

    public PlatformSettings Clone() => (PlatformSettings)MemberwiseClone();

    static readonly PropertyInfo[] s_props = typeof(PlatformSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).ToArray();

    /// <summary>
    /// The settings of a run: defaults, then <paramref name="filePath"/> when it exists, then the
    /// environment (<paramref name="environment"/>, or the process environment when null).
    /// </summary>
    public static PlatformSettings Load(string? filePath, IDictionary? environment = null)
    {
        var s = new PlatformSettings();
        if (filePath != null && File.Exists(filePath)) s.ApplyJson(File.ReadAllText(filePath), filePath);
        s.ApplyEnvironment(environment ?? Environment.GetEnvironmentVariables());
        return s;
    }

    public static PlatformSettings FromJson(string json) { var s = new PlatformSettings(); s.ApplyJson(json, "settings text"); return s; }

    public void ApplyJson(string json, string source)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                   ?? throw new PlatformSettingsException($"Platform settings in {source}: the text is not a JSON object.");
        }
        catch (JsonException e) { throw new PlatformSettingsException($"Platform settings in {source}: {e.Message}", e); }

        foreach (var (k, v) in root)
            if (string.Equals(k, "platform", StringComparison.OrdinalIgnoreCase))
            {
                root = v as JsonObject ?? throw new PlatformSettingsException($"Platform settings in {source}: \"{k}\" is not an object.");
                break;
            }

        foreach (var (key, node) in root)
        {
            var p = s_props.FirstOrDefault(x => string.Equals(x.Name, key, StringComparison.OrdinalIgnoreCase))
                    ?? throw new PlatformSettingsException($"Platform settings in {source}: unknown key \"{key}\".");
            string? text = node switch
            {
                null => null,
                JsonValue jv when jv.TryGetValue(out string? str) => str,
                JsonValue jv => jv.ToJsonString(),
                _ => throw new PlatformSettingsException($"Platform settings in {source}: \"{key}\" must be a single value."),
            };
            Set(p, text, $"\"{key}\" in {source}");
        }
    }

    public void ApplyEnvironment(IDictionary environment)
    {
        foreach (var p in s_props)
        {
            string name = EnvironmentPrefix + SnakeUpper(p.Name);
            if (environment[name] is string v) Set(p, v, $"environment variable {name}");
        }
    }

    /// <summary>"AttributionAppKey" → "ATTRIBUTION_APP_KEY".</summary>
    public static string SnakeUpper(string name)
    {
        var sb = new StringBuilder(name.Length + 8);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]) && char.IsUpper(name[i - 1]))))
                sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    void Set(PropertyInfo p, string? text, string where)
    {
        var t = p.PropertyType;
        object value;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) value = text ?? "";
        else if (text == null) throw new PlatformSettingsException($"Platform setting {where}: a value is required.");
        else if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out int i)) value = i;
        else if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out double d) && double.IsFinite(d) && d >= 0) value = d;
        else if (t == typeof(bool) && bool.TryParse(text, out bool b)) value = b;
        else if (t.IsEnum && Enum.TryParse(t, text, true, out var e) && Enum.IsDefined(t, e!) && !int.TryParse(text, out _)) value = e!;
        else
        {
            string expected = t.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(t))
                : t == typeof(double) ? "a number of seconds, 0 or more" : t == typeof(int) ? "a whole number" : "true or false";
            throw new PlatformSettingsException($"Platform setting {where}: \"{text}\" is not {expected}.");
        }
        p.SetValue(this, value);
    }
}
