using WildVigil.Engine;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.Game.Tests;

/// <summary>Shared helpers: stepping with a wall-clock bound (for work on other threads) and packing content.</summary>
public static class GameFixture
{
    public const string LuaKey = "test-lua-key!";

    /// <summary>Steps frames of 1/16 s, sleeping a little between them, until done or the wall-clock bound passes.</summary>
    public static bool Pump(this TestHost t, Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            t.Host.Step(TestHost.Step);
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Runs a routine on a behaviour until it ends, within the wall-clock bound.</summary>
    public static void RunToEnd(this TestHost t, Behaviour owner, System.Collections.IEnumerator routine, double seconds = 10)
    {
        var r = owner.StartRoutine(routine)!;
        Assert.True(t.Pump(() => r.IsDone, seconds), "routine did not end");
    }

    /// <summary>Packs a content folder (pack.json plus files) into the host's built-in folder and, when given, a server tree.</summary>
    public static PackResult PackInto(TestHost t, TempFolder content, string? serverFolder = null) =>
        Packer.Build(new PackOptions
        {
            ContentFolder = content.Path,
            BuiltInFolder = t.Host.App.BuiltInFolder,
            ServerFolder = serverFolder,
            LuaKey = LuaKey,
        });
}
