using System.Globalization;
using System.Reflection;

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
/// vendor identifiers (attribution key, crash-report app id, advert placement id). Filled from the
/// build settings (<see cref="BuildSettings"/>: the built-in "settings.json", each key overridable by
/// its environment variable), one key per property under the property's name. Unreadable values are
/// errors that name the key.
/// </summary>
public sealed class PlatformSettings
{
    // Vendor identifiers. Empty means "not configured"; the SDKs say so in their records.
    public string AttributionAppKey { get; set; } = "";
    public string CrashReportAppId { get; set; } = "";
    public string AdPlacementId { get; set; } = "";

    // The maker's activity.
    public string ActivityChannel { get; set; } = "desktop";
    public int AndroidSdkInt { get; set; } = 30;
    public int ActivityDownloadResultCode { get; set; }
    public int ActivityInstallResultCode { get; set; }

    // The publisher's SDK.
    public bool PublisherInitSucceeds { get; set; } = true;
    public int PublisherInitFailureCode { get; set; } = -1;
    public string PublisherInitFailureMessage { get; set; } = "initialisation failed";
    public double PublisherInitDelaySeconds { get; set; } = 0.5;
    public CallbackThread PublisherInitCallbackThread { get; set; } = CallbackThread.Main;
    public string PublisherUserAgreementUrl { get; set; } = "";
    public string PublisherPrivacyPolicyUrl { get; set; } = "";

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

    /// <summary>The setting keys, which are the property names.</summary>
    public static IEnumerable<string> Keys => s_props.Select(p => p.Name);

    /// <summary>Defaults, overridden by every key the build settings (file or environment) have.</summary>
    public static PlatformSettings From(BuildSettings build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var s = new PlatformSettings();
        foreach (var p in s_props)
            if (build.Has(p.Name))
                s.Set(p, build.Get(p.Name), $"\"{p.Name}\" (settings file or {BuildSettings.EnvironmentName(p.Name)})");
        return s;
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
