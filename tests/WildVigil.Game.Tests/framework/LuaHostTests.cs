/*
 * Checks how LuaManager runs scripts from a packed archive: start-up, patches, per-frame calls,
 * game events, error logging and disposal. The constructor writes small scripts, packs them,
 * initialises the archive manager and loads the script archive; each test then drives LuaManager
 * and reads back the Lua global RUN, to which the scripts append a word for each call. Script
 * files leave the cache when they are read, so a test that needs a module to run again must first
 * call LoadScripts. Logger's static error list is reset around each test, since several tests
 * assert on its content.
 */
using System.Collections;
using AssetBundles;
using WildVigil.Engine;
using WildVigil.TestSupport;

namespace WildVigil.Game.Tests.framework;

/// <summary>The Lua host over a packed, encrypted script archive whose scripts record what ran in the global RUN.</summary>
public class LuaHostTests : IDisposable
{
    readonly TestHost _t = new();
    readonly TempFolder _content = new();
    AssetBundleManager _m = null!;

    /// <summary>
    /// The order matters: the scripts must exist before they are packed, and the key and patch
    /// module must be in the settings before a test first touches LuaManager. Initialize runs to
    /// its end before the script archive is requested by name.
    /// </summary>
    public LuaHostTests()
    {
        Logger.ResetForTests();
        _content.Write("pack.json", """
            { "appVersion": "1.0.0", "resVersion": "1.0.0", "channel": "dev", "archives": [ { "path": "Lua" } ] }
            """);
        _content.Write("Lua/Common/Main.lua", """
            RUN = RUN or {}
            table.insert(RUN, "common")
            function Update(dt, unscaled) table.insert(RUN, "update:" .. dt .. ":" .. unscaled) end
            function FixedUpdate(step) table.insert(RUN, "fixed:" .. step) end
            """);
        _content.Write("Lua/Hotfix/HotfixMain.lua", """
            table.insert(RUN, "patch-module")
            HotfixMain = { Start = function() table.insert(RUN, "patch-start") end,
                           Stop = function() table.insert(RUN, "patch-stop") end }
            """);
        _content.Write("Lua/GameMain.lua", """
            GameMain = { Start = function() table.insert(RUN, "game-start") end,
                         OnLevelWasLoaded = function() table.insert(RUN, "level") end,
                         OnApplicationQuit = function() table.insert(RUN, "quit") end }
            """);
        // The script searches its own traceback for the chunk name, so the recorded word shows
        // which name the loader gave the chunk.
        _content.Write("Lua/a/b/c.lua", "table.insert(RUN, 'abc:' .. debug.traceback():match('a/b/c%.lua') ) ");
        GameFixture.PackInto(_t, _content);
        _t.Host.Settings = WildVigil.Engine.BuildSettings.Parse($$"""{ "LuaKey": "{{GameFixture.LuaKey}}", "PatchModule": "Hotfix.HotfixMain" }""");
        _m = AssetBundleManager.Instance;
        Run(_m.Initialize());
        LoadScripts();
    }

    public void Dispose()
    {
        Logger.ResetForTests();
        _content.Dispose();
        _t.Dispose();
    }

    void Run(IEnumerator routine) => _t.RunToEnd(_m, routine);

    /// <summary>
    /// Pumps frames until the script archive is loaded and its files are in the script cache, then
    /// gives the loader back. Calling it again refills the entries that earlier require calls took
    /// out.
    /// </summary>
    void LoadScripts()
    {
        var l = _m.LoadAssetBundleAsync("lua.assetbundle");
        Assert.True(_t.Pump(() => l.IsDone()));
        l.Dispose();
    }

    /// <summary>
    /// Joins RUN inside the Lua state, in call order. With no RUN table yet the result is an empty
    /// string; the manager must still have an open state.
    /// </summary>
    string Ran(LuaManager lua) => (string)lua.GetLuaEnv()!.DoString("return table.concat(RUN or {}, ',')")[0]!;

    /// <summary>What ran, without the per-frame calls.</summary>
    string Events(LuaManager lua) => string.Join(",", Ran(lua).Split(',').Where(e => !e.StartsWith("update") && !e.StartsWith("fixed")));

    [Fact]
    public void Start_up_order_with_the_loader_the_forwarder_and_the_patches()
    {
        var lua = LuaManager.Instance;
        Assert.Equal("lua.assetbundle", lua.AssetbundleName);
        Assert.False(lua.HasGameStart);
        lua.OnInit();
        lua.StartPatches(false);
        Assert.Equal("common,patch-module,patch-start", Ran(lua));
        lua.SafeDoString("require('a.b.c')");
        Assert.EndsWith(",abc:a/b/c.lua", Ran(lua)); // the chunk name is the rewritten module path

        // Each frame adds 0.0625 * 0.5 = 0.03125 of game time. After the first frame that is less
        // than one step of 0.0625; the second frame completes it, so the fixed call lands before
        // the second update. These are exact binary fractions, so the text compares exactly.
        _t.Host.Time.FixedDeltaTime = 1f / 16f;
        _t.Host.Time.TimeScale = 0.5f;
        lua.SafeDoString("RUN = {}");
        _t.Frames(2); // two frames of 1/16 at half speed: one physics step
        Assert.Equal("update:0.03125:0.0625,fixed:0.0625,update:0.03125:0.0625", Ran(lua));
    }

    [Fact]
    public void Patches_restart_in_order_and_need_a_fresh_script_archive()
    {
        var lua = LuaManager.Instance;
        lua.OnInit();
        lua.StartPatches(false);
        lua.SafeDoString("RUN = {}");
        lua.StartPatches(true); // stop, drop the module, require again (its file was taken already), start
        // No "patch-module" here: the file body could not run a second time. Stop and Start still
        // answer through the HotfixMain global that the first run left in the state.
        Assert.Equal("patch-stop,patch-start", Ran(lua));
        Assert.Contains(Logger.PendingErrors, e => e == "Load lua script failed : Lua/Hotfix/HotfixMain.lua.bytes, You should preload lua assetbundle first!!!");
        LoadScripts();
        lua.SafeDoString("RUN = {}");
        lua.StartPatches(true);
        Assert.Equal("patch-stop,patch-module,patch-start", Ran(lua));
    }

    [Fact]
    public void Game_calls_reach_the_scripts_only_after_StartGame_on_the_current_state()
    {
        var lua = LuaManager.Instance;
        lua.OnInit();
        _t.Host.Scenes.AddBuilder("Room", _ => { });
        // The load takes effect during the following frame, so each LoadScene is paired with one
        // Frames call before the events are read.
        SceneManager.LoadScene("Room");
        _t.Frames(1);
        Assert.DoesNotContain("level", Events(lua));
        lua.StartGame();
        Assert.True(lua.HasGameStart);
        SceneManager.LoadScene("Room");
        _t.Frames(1);
        Assert.EndsWith("game-start,level", Events(lua));

        // OnInit already took Common/Main from the script cache, and Restart runs it again in a
        // new state, so the archive has to be loaded once more first.
        LoadScripts();
        lua.Restart();
        Assert.False(lua.HasGameStart);
        SceneManager.LoadScene("Room");
        _t.Frames(1);
        Assert.Equal("common", Events(lua)); // a fresh state: no level call before StartGame
        _t.Host.App.Quit();
        _t.Frames(1);
        Assert.DoesNotContain("quit", Events(lua));
    }

    [Fact]
    public void Late_frames_follow_each_update_and_the_quit_reaches_a_started_game_once()
    {
        var lua = LuaManager.Instance;
        lua.OnInit();
        lua.SafeDoString("function LateUpdate() table.insert(RUN, 'late') end");
        // LateUpdate was defined after OnInit, so the updater is restarted on the same state to
        // work with the new global.
        lua.GetComponent<LuaUpdater>()!.Restart(lua.GetLuaEnv()!);
        _t.Frames(2);
        // Drops the fixed steps and the time values, leaving only the alternation of update and
        // late calls to compare.
        var order = Ran(lua).Split(',').Where(e => e.StartsWith("update") || e == "late").Select(e => e.StartsWith("update") ? "u" : "l");
        Assert.Equal("u,l,u,l", string.Join(",", order));

        lua.StartGame();
        _t.Host.App.Quit();
        _t.Frames(1);
        Assert.Equal(1, Events(lua).Split(',').Count(e => e == "quit"));
    }

    [Fact]
    public void Loader_and_chunk_errors_are_logged_never_raised()
    {
        var lua = LuaManager.Instance;
        // The loader turns dots into slashes and adds the folder and the suffix, so 'Not.There' is
        // looked up as Lua/Not/There.lua.bytes.
        lua.SafeDoString("require('Not.There')");
        Assert.Contains("MapAssetPath failed : Lua/Not/There.lua.bytes", Logger.PendingErrors);
        lua.SafeDoString("error('boom')");
        Assert.Contains(Logger.PendingErrors, e => e.StartsWith("Lua exception : ") && e.Contains("boom"));
        lua.SafeDoString("this is not lua");
        Assert.Contains(Logger.PendingErrors, e => e.StartsWith("Lua exception : "));
    }

    [Fact]
    public void A_failing_Update_is_logged_every_frame_and_a_missing_one_logs_nothing()
    {
        var lua = LuaManager.Instance;
        lua.SafeDoString("function Update() error('bad update') end");
        lua.OnInit(); // Common.Main defines Update; redefine it after
        lua.SafeDoString("function Update() error('bad update') end");
        lua.GetComponent<LuaUpdater>()!.Restart(lua.GetLuaEnv()!);
        _t.Frames(3);
        // Three frames give three entries: a failing Update is called again on the next frame and
        // is not switched off.
        Assert.Equal(3, Logger.PendingErrors.Count(e => e.StartsWith("luaUpdate err : ") && e.Contains("bad update")));

        Logger.ResetForTests();
        lua.SafeDoString("Update = nil FixedUpdate = nil");
        lua.GetComponent<LuaUpdater>()!.Restart(lua.GetLuaEnv()!);
        _t.Frames(3);
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void Dispose_asked_for_by_a_script_during_its_call_is_carried_out_after_the_call()
    {
        var lua = LuaManager.Instance;
        // Keeps its own reference, because the manager drops the state and IsClosed could not be
        // read through it afterwards.
        var state = lua.GetLuaEnv()!;
        lua.SafeDoString("Native.LuaManager.Instance:Dispose() x = 1");
        Assert.Null(lua.GetLuaEnv());
        Assert.True(state.IsClosed);
        lua.SafeDoString("x = 2"); // no state: nothing happens, nothing raised
    }
}
