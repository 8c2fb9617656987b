namespace WildVigil.Engine.Web;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// How the device reaches the network. A desktop cannot tell a metered link apart, so this is a setting:
/// the build setting "Network" ("lan", "carrier" or "none"; environment WILDVIGIL_NETWORK) of the running
/// host, local-area network when it is absent, unless code sets <see cref="Reachability"/>.
/// </summary>
public static class Network
{
    public const string SettingKey = "Network";

    static NetworkReachability? s_value;

    public static NetworkReachability Reachability
    {
        get => s_value ?? FromSetting(EngineHost.CurrentOrNull?.Settings.Get(SettingKey)
                                      ?? Environment.GetEnvironmentVariable(BuildSettings.EnvironmentName(SettingKey)));
        set => s_value = value;
    }

    /// <summary>Drops a value set by code, so the setting counts again.</summary>
    public static void UseSetting() => s_value = null;

    public static bool IsLocalAreaNetwork => Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    static NetworkReachability FromSetting(string? value) =>
        value?.Trim().ToLowerInvariant() switch
        {
            "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
            "none" => NetworkReachability.NotReachable,
            _ => NetworkReachability.ReachableViaLocalAreaNetwork,
        };
}
