/*
 * Checks that the static object, delegate, string builder and value pools are emptied after a
 * scene load, but only once Helper.Startup has run. The test fills each pool, loads a scene before
 * and after start-up, and compares counters that its two fake pools raise when they are emptied.
 */
using CustomDataStruct;
using WildVigil.Engine;

namespace WildVigil.Game.Tests.framework;

public class PoolTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    sealed class CountingPool : ObjPoolBase
    {
        public int Disposed;
        public override void Dispose() => Disposed++;
    }

    sealed class DelegatePool : IPoolCleanup
    {
        public int Cleaned;
        public void Cleanup() => Cleaned++;
    }

    [Fact]
    public void Pools_are_emptied_after_each_scene_load_once_started()
    {
        Helper.Cleanup();
        // Construction alone registers this pool, while the delegate pool needs an explicit
        // Register call.
        var pool = new CountingPool();
        var dpool = new DelegatePool();
        BetterDelegate.Register(dpool);
        BetterStringBuilder.Return(BetterStringBuilder.Get());
        ValueObject.Release(ValueObject.Get(3));
        _t.Host.Scenes.AddBuilder("Room", _ => { });

        SceneManager.LoadScene("Room");
        _t.Frames(1);
        Assert.Equal(0, pool.Disposed); // not started yet: nothing is emptied

        Helper.Startup();
        Assert.NotNull(GameObject.Find("Boot/CustomDataStructHelper"));
        SceneManager.LoadScene("Room");
        _t.Frames(1);
        Assert.Equal(1, pool.Disposed);
        Assert.Equal(1, dpool.Cleaned);
        Assert.Equal(0, ObjPoolBase.RegisteredCount);
        Assert.Equal(0, BetterDelegate.RegisteredCount);
        Assert.Equal(0, BetterStringBuilder.BufferCount);
        Assert.Equal(0, ValueObject.PooledCount);

        // The registry was emptied by the previous load, so this shows that a pool made later is
        // registered and emptied too.
        var again = new CountingPool();
        SceneManager.LoadScene("Room");
        _t.Frames(1);
        Assert.Equal(1, again.Disposed);
    }
}
