namespace WildVigil.Engine.Web;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// How the device reaches the network. A desktop cannot tell a metered link apart, so this is a setting:
/// local-area network unless the environment variable WILDVIGIL_NETWORK says "carrier" or "none", or code
/// sets <see cref="Reachability"/>.
/// </summary>
public static class Network
{
    public const string EnvironmentVariable = "WILDVIGIL_NETWORK";

    static NetworkReachability? s_value;

    public static NetworkReachability Reachability
    {
        get => s_value ??= FromEnvironment();
        set => s_value = value;
    }

    public static bool IsLocalAreaNetwork => Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    static NetworkReachability FromEnvironment() =>
        Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim().ToLowerInvariant() switch
        {
            "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
            "none" => NetworkReachability.NotReachable,
            _ => NetworkReachability.ReachableViaLocalAreaNetwork,
        };
}
