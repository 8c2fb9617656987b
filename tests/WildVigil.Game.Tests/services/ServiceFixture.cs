using WildVigil.Engine.Platform;
using WildVigil.Engine.Tests.Platform;

namespace WildVigil.Game.Tests.services;

/// <summary>
/// The platform stand-ins on a fresh host, with the game's static bridge state forgotten, the main
/// thread recorded, the main-thread queue's holder made and the time-stamp clock under the test's control.
/// </summary>
public sealed class ServiceFixture : IDisposable
{
    public static readonly TimeSpan Bounded = PlatformFixture.Bounded;

    readonly PlatformFixture _p;
    DateTime _now = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public ServiceFixture(Action<PlatformSettings>? configure = null)
    {
        _p = new PlatformFixture(configure);
        ResetStatics();
        ThreadUtil.InitMainThread();
        Assert.NotNull(Loom.ins);
        TimeUtil.UtcNow = () => _now;
    }

    public TestHost T => _p.T;
    public PlatformServices P => _p.P;
    public JavaVm Java => _p.Java;

    /// <summary>Moves the time-stamp clock on.</summary>
    public void Advance(double seconds) => _now = _now.AddSeconds(seconds);

    /// <summary>Runs a function on a new thread and waits (bounded) for it.</summary>
    public static T OnWorker<T>(Func<T> f)
    {
        T result = default!;
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { result = f(); }
            catch (Exception e) { error = e; }
        });
        t.Start();
        Assert.True(t.Join(Bounded), "worker did not finish");
        if (error != null) throw new AggregateException(error);
        return result;
    }

    static void ResetStatics()
    {
        Loom.ResetForTests();
        Logger.ResetForTests();
        DeviceBridge.ResetForTests();
        LedgerfoxSDK.ResetForTests();
        PushNotification.ResetForTests();
        RewardedVideo.Testing.Reset();
        Config.Debug = false;
        Config.AntiAddictionChannels = null;
    }

    public void Dispose()
    {
        ResetStatics();
        TimeUtil.UtcNow = () => DateTime.UtcNow;
        ThreadUtil.mainThreadId = 0;
        _p.Dispose();
    }
}
