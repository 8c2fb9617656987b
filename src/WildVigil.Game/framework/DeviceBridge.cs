using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Platform;

/// <summary>
/// The scripts' door to the device: the channel as the maker's activity reports it, the permission
/// request, the publisher's agreement pages and opening an address. Requests that mean nothing on
/// this platform answer with fixed values. Java errors are swallowed: the channel then reads "android".
/// </summary>
[ScriptCallable]
public class DeviceBridge
{
    /// <summary>The channel reported when the maker's activity cannot be asked.</summary>
    public const string FallbackChannel = "android";

    static string? s_channel;
    // The activity's class proxies are made without the main-thread test: the channel is read early in start-up.
    static JavaClass? s_channelClass;
    static JavaClass? s_permissionClass;

    /// <summary>Vibration times by type, for the scripts; nothing native reads it.</summary>
    public static Dictionary<int, int> AndroidVibrateTimes = new() { [1] = 50, [2] = 100, [3] = 100 };

    public static void Vibrate(int type) { }

    public static void RequestIDFA() { }

    public static bool IsIDFAEnabled() => true;

    public static void OpenSettings() { }

    /// <summary>The distribution channel, read once per run from the maker's activity ("android" when that fails).</summary>
    public static string? GetChannel()
    {
        if (s_channel != null) return s_channel;
        string? channel;
        try
        {
            s_channelClass ??= new JavaClass(JavaClassNames.MakerActivity);
            channel = s_channelClass.CallStatic<string>("getChannel");
        }
        catch (Exception e) when (IsJavaFailure(e))
        {
            channel = FallbackChannel;
        }
        // A null answer is not cached as an answer: the next call asks again.
        s_channel = channel;
        return channel;
    }

    public static void RequestUserPermissions()
    {
        try
        {
            s_permissionClass ??= new JavaClass(JavaClassNames.MakerActivity);
            s_permissionClass.CallStatic("requestUserPermissions");
        }
        catch (Exception e) when (IsJavaFailure(e))
        {
        }
    }

    public static void OpenUserProtocol() => PlatformServices.Current.Publisher.OpenUserAgreement();

    public static void OpenPrivacyProtocol() => PlatformServices.Current.Publisher.OpenPrivacyPolicy();

    public static void OpenUrl(string url) => Application.OpenUrl(url);

    // Any error of the Java side is swallowed: a missing class or method, a released proxy, no platform layer.
    static bool IsJavaFailure(Exception e) => e is not OutOfMemoryException;

    /// <summary>Forgets the cached channel and proxies (tests start with a fresh platform layer).</summary>
    internal static void ResetForTests()
    {
        s_channel = null;
        s_channelClass = null;
        s_permissionClass = null;
        AndroidVibrateTimes = new() { [1] = 50, [2] = 100, [3] = 100 };
    }
}

/// <summary>Run-time flags with built-in values; the update check and the scripts set them.</summary>
[ScriptCallable]
[Patchable]
public partial class Config
{
    /// <summary>Debug mode; handed to the crash-report SDK at start-up.</summary>
    public static bool Debug = false;
    public static bool IsAndroid = true;
    public static bool IOS = false;
    /// <summary>Channels to which the anti-addiction rules apply (from the start-up address file).</summary>
    public static string[]? AntiAddictionChannels = null;
    /// <summary>Whether the rules apply to new players only.</summary>
    public static bool AntiAddictionOnlyNewbieEnable = true;

    public Config()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    /// <summary>True when this run's channel is listed in <see cref="AntiAddictionChannels"/> (exact, ordinal).</summary>
    public static bool EnableAntiAddiction
    {
        get
        {
            if (PatchSlots.get_EnableAntiAddiction is { } p) return p();
            var channels = AntiAddictionChannels;
            if (channels == null) return false;
            string? channel = DeviceBridge.GetChannel();
            foreach (var c in channels)
                if (string.Equals(c, channel, StringComparison.Ordinal)) return true;
            return false;
        }
    }
}
