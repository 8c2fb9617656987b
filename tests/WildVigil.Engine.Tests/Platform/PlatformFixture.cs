/*
 * Builds a test host and installs platform services on it with zero delays and manually run
 * callbacks, so a test decides when callbacks fire. An optional delegate adjusts the settings
 * before the install, and Dispose shuts the services down before the host they were installed on.
 */
using WildVigil.Engine.Platform;

namespace WildVigil.Engine.Tests.Platform;

/// <summary>A test host with the platform stand-ins installed; callbacks held for the test to run unless it says otherwise.</summary>
public sealed class PlatformFixture : IDisposable
{
    public static readonly TimeSpan Bounded = TimeSpan.FromSeconds(10);

    public TestHost T { get; } = new();
    public PlatformServices P { get; }

    public PlatformFixture(Action<PlatformSettings>? configure = null)
    {
        var s = new PlatformSettings
        {
            AdPlacementId = "123456789",
            AttributionAppKey = "0123456789abcdef0123456789abcdef",
            CrashReportAppId = "0a1b2c3d4e",
            PublisherInitDelaySeconds = 0,
            AdLoadDelaySeconds = 0,
            AdCachedDelaySeconds = 0,
            AdShowSeconds = 0,
            AdCallbackThread = CallbackThread.Manual,
            PublisherInitCallbackThread = CallbackThread.Manual,
        };
        // Runs after the defaults and before Install, so a test's own choices win.
        configure?.Invoke(s);
        P = PlatformServices.Install(T.Host, s);
    }

    public JavaVm Java => P.Java;

    public void Dispose()
    {
        P.Dispose();
        T.Dispose();
    }
}
