/*
 * Runs the game's scripts in one Lua state and ties it to the engine's frame and scene events.
 * Init makes the state and registers CustomLoader, which turns a required module name into
 * decrypted bytes; OnInit then loads the common module and hands the state to LuaUpdater, which
 * calls the scripts' frame functions. StartPatches and StartGame load their modules and call the
 * entry functions through text chunks, and Restart swaps in a fresh state. Script errors end in
 * Logger.LogError. Methods look at their PatchSlots entry first, and one that is set runs in place
 * of the body.
 */
using AssetBundles;
using WildVigil.Engine;
using WildVigil.Engine.Crypto;
using WildVigil.Engine.Lua;

/// <summary>
/// Hosts the Lua state: a module loader that finds encrypted scripts in the archive layer's script cache,
/// chunks whose errors are logged instead of raised, the common, patch and game modules, and the state's
/// per-frame housekeeping. Modules are required and dropped through the runtime's API, never by pasting
/// a name into source text.
/// </summary>
[Patchable]
public partial class LuaManager : SceneSingleton<LuaManager>
{
    // Written out so that it carries its patch slot like every other method.
    public LuaManager() { PatchSlots.ctor?.Invoke(this); }

    /// <summary>Build settings holding the script key and the patch module's dotted name.</summary>
    public const string LuaKeySetting = "LuaKey";
    public const string PatchModuleSetting = "PatchModule";
    const string RuntimeName = "Lua";

    const string luaAssetbundleAssetName = "Lua";
    const string luaFileBytesFormat = "Lua/{0}.bytes";
    const string luaScriptsFolder = "LuaScripts";
    const string commonMainScriptName = "Common.Main";
    const string gameMainScriptName = "GameMain";

    /// <summary>
    /// Null before Init and again once Dispose has closed the state, so the methods that use it
    /// test it first.
    /// </summary>
    LuaState? luaEnv;
    LuaUpdater? luaUpdater;

    /// <summary>
    /// Read from the settings at each use; no copy is kept here, so CustomLoader decrypts with the
    /// value set at that moment.
    /// </summary>
    static string luaKey
    {
        get
        {
            if (PatchSlots.get_luaKey is { } p) return p();
            return EngineHost.Current.Settings.Get(LuaKeySetting);
        }
    }

    /// <summary>The dotted name of the patch module (a build setting).</summary>
    public static string patchMainScriptName
    {
        get
        {
            if (PatchSlots.get_patchMainScriptName is { } p) return p();
            return EngineHost.Current.Settings.Get(PatchModuleSetting, "HotfixMain");
        }
    }

    /// <summary>
    /// Gates the GameMain callbacks for scene loads and quitting: false from InitLuaEnv until
    /// StartGame has run its chunk.
    /// </summary>
    [ScriptCallable]
    public bool HasGameStart
    {
        get
        {
            if (PatchSlots.get_HasGameStart is { } p) return p(this);
            return field;
        }
        private set
        {
            if (PatchSlots.set_HasGameStart is { } p) { p(this, value); return; }
            field = value;
        }
    }

    /// <summary>
    /// Empty until Init derives it from the package path "Lua".
    /// </summary>
    [ScriptCallable]
    public string AssetbundleName
    {
        get
        {
            if (PatchSlots.get_AssetbundleName is { } p) return p(this);
            return field;
        }
        private set
        {
            if (PatchSlots.set_AssetbundleName is { } p) { p(this, value); return; }
            field = value;
        }
    } = "";

    protected override void Init()
    {
        if (PatchSlots.Init is { } p) { p(this); return; }
        base.Init();
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(luaAssetbundleAssetName))!;
        InitLuaEnv();
    }

    void InitLuaEnv()
    {
        if (PatchSlots.InitLuaEnv is { } p) { p(this); return; }
        luaEnv = new LuaState();
        // A new state has not loaded the game module, so calls into GameMain stay off until
        // StartGame runs again.
        HasGameStart = false;
        if (luaEnv != null) luaEnv.AddLoader(CustomLoader);
        else Logger.LogError("InitLuaEnv null!!!");
    }

    [ScriptCallable]
    public LuaState? GetLuaEnv()
    {
        if (PatchSlots.GetLuaEnv is { } p) return p(this);
        return luaEnv;
    }

    [ScriptCallable]
    public void OnInit()
    {
        if (PatchSlots.OnInit is { } p) { p(this); return; }
        if (luaEnv == null) return;
        // The updater looks up the global functions once, in its OnInit, so those this module
        // defines must exist before that call.
        LoadScript(commonMainScriptName);
        // Restart comes through here again; reusing the component keeps a second updater from
        // calling the same functions twice per frame.
        luaUpdater = GameObject.GetComponent<LuaUpdater>() ?? GameObject.AddComponent<LuaUpdater>();
        luaUpdater.OnInit(luaEnv);
    }

    /// <summary>Runs a text chunk; an error is logged, never raised.</summary>
    [ScriptCallable]
    public void SafeDoString(string scriptContent)
    {
        if (PatchSlots.SafeDoString is { } p) { p(this, scriptContent); return; }
        if (luaEnv == null) return;
        // Catches script errors and the use of a closed state; other exception types go on to the
        // caller.
        try { luaEnv.DoString(scriptContent, "chunk"); }
        catch (Exception e) when (e is LuaScriptException or LuaStateClosedException) { LogScriptError(e); }
    }

    static void LogScriptError(Exception e)
    {
        if (PatchSlots.LogScriptError is { } p) { p(e); return; }
        // For a script error the Lua stack is logged, because the C# stack would show the
        // runtime's calls and not the script's.
        var trace = e is LuaScriptException ls ? ls.LuaStackTrace : e.StackTrace;
        Logger.LogError(RuntimeName + " exception : " + e.Message + "\n " + trace);
    }

    void LoadScript(string scriptName)
    {
        if (PatchSlots.LoadScript is { } p) { p(this, scriptName); return; }
        if (luaEnv == null) return;
        // Require runs a module's file on first use and afterwards returns the loaded module, so a
        // repeated call does not run the file again; ReloadScript is the way to do that.
        try { luaEnv.Require(scriptName); }
        catch (Exception e) when (e is LuaScriptException or LuaStateClosedException) { LogScriptError(e); }
    }

    /// <summary>Drops the module from the loaded modules and requires it again.</summary>
    [ScriptCallable]
    public void ReloadScript(string scriptName)
    {
        if (PatchSlots.ReloadScript is { } p) { p(this, scriptName); return; }
        if (luaEnv == null) return;
        // If unloading fails, the error is logged and the load below is still tried.
        try { luaEnv.Unload(scriptName); }
        catch (Exception e) when (e is LuaScriptException or LuaStateClosedException) { LogScriptError(e); }
        LoadScript(scriptName);
    }

    [ScriptCallable]
    public void StartPatches(bool restart)
    {
        if (PatchSlots.StartPatches is { } p) { p(this, restart); return; }
        if (luaEnv == null) return;
        if (restart)
        {
            // Stop has to reach the running patch module before the reload replaces it.
            StopPatches();
            ReloadScript(patchMainScriptName);
        }
        else LoadScript(patchMainScriptName);
        // Start is called on both paths, even when the module was already loaded and its file did
        // not run again.
        SafeDoString("HotfixMain.Start()");
    }

    [ScriptCallable]
    public void StopPatches()
    {
        if (PatchSlots.StopPatches is { } p) { p(this); return; }
        SafeDoString("HotfixMain.Stop()");
    }

    [ScriptCallable]
    public void StartGame()
    {
        if (PatchSlots.StartGame is { } p) { p(this); return; }
        if (luaEnv == null) return;
        LoadScript(gameMainScriptName);
        SafeDoString("GameMain.Start()");
        HasGameStart = true;
    }

    /// <summary>Replaces the Lua state with a new one.</summary>
    [ScriptCallable]
    public void Restart()
    {
        if (PatchSlots.Restart is { } p) { p(this); return; }
        // The order matters: the patches are stopped while their state still lives, Dispose drops
        // the updater's functions and closes the state, and OnInit binds the updater to the new
        // one. Patch and game modules are not started here, so the caller follows with
        // StartPatches and StartGame.
        StopPatches();
        Dispose();
        InitLuaEnv();
        OnInit();
    }

    /// <summary>The module loader: "a.b.c" becomes "a/b/c.lua" (the chunk name) and the file "Lua/a/b/c.lua.bytes", decrypted.</summary>
    [ScriptCallable]
    public static byte[]? CustomLoader(ref string filepath)
    {
        if (PatchSlots.CustomLoader is { } p) return p(ref filepath);
        // The changed name goes back through the ref parameter. Every dot becomes a slash, so
        // names are passed without an extension: "Common.Main" gives "Common/Main.lua", but
        // "GameMain.lua" would give "GameMain/lua.lua".
        filepath = filepath.Replace(".", "/") + ".lua";
        var path = string.Format(luaFileBytesFormat, filepath);
        var mgr = AssetBundleManager.Instance;
        if (!mgr.MapAssetPath(path))
        {
            Logger.LogError("MapAssetPath failed : " + path);
            return null;
        }
        // Reads the cache and starts no load, so the script archive must be preloaded before the
        // first Require.
        var asset = mgr.GetLuaAssetCache(path);
        if (asset == null)
        {
            Logger.LogError("Load lua script failed : " + path + ", You should preload lua assetbundle first!!!");
            return null;
        }
        // A null result is logged and returned like the two failures above, so null is this
        // loader's one sign of failure.
        var plain = Xxtea.Decrypt(asset.Bytes, luaKey);
        if (plain == null) Logger.LogError("Load lua script failed : " + path + ", the script could not be decrypted");
        return plain;
    }

    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        luaEnv?.Tick();
    }

    protected override void OnEnable()
    {
        if (PatchSlots.OnEnable is { } p) { p(this); return; }
        EngineHost.Current.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (PatchSlots.OnDisable is { } p) { p(this); return; }
        // The host may already be gone during shutdown, so it is fetched without assuming that it
        // exists.
        var host = EngineHost.CurrentOrNull;
        if (host != null) host.SceneLoaded -= OnSceneLoaded;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (PatchSlots.OnSceneLoaded is { } p) { p(this, scene, mode); return; }
        // Before StartGame the chunk would index a missing GameMain and log an error at each scene
        // load.
        if (luaEnv != null && HasGameStart) SafeDoString("GameMain.OnLevelWasLoaded()");
    }

    protected override void OnApplicationQuit()
    {
        if (PatchSlots.OnApplicationQuit is { } p) { p(this); return; }
        if (luaEnv != null && HasGameStart) SafeDoString("GameMain.OnApplicationQuit()");
    }

    [ScriptCallable]
    public override void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        // The updater lets go of its Lua functions before the state closes, so no later frame
        // calls into a closed state.
        luaUpdater?.OnDispose();
        if (luaEnv == null) return;
        try
        {
            luaEnv.Close();
            // Reached only when Close did not throw; after a logged failure the field keeps the
            // old state.
            luaEnv = null;
        }
        catch (Exception e) when (e is LuaScriptException or InvalidOperationException) { LogScriptError(e); }
    }
}

/// <summary>Calls the scripts' global Update, LateUpdate and FixedUpdate; a failing call is logged and the frame goes on.</summary>
[Patchable]
public partial class LuaUpdater : Behaviour
{
    // Written out so that it carries its patch slot like every other method.
    public LuaUpdater() { PatchSlots.ctor?.Invoke(this); }

    /// <summary>
    /// The three functions belong to the state they were looked up in; a null one is skipped in its
    /// frame callback.
    /// </summary>
    Action<float, float>? luaUpdate;
    Action? luaLateUpdate;
    Action<float>? luaFixedUpdate;

    public void OnInit(LuaState luaEnv)
    {
        if (PatchSlots.OnInit is { } p) { p(this, luaEnv); return; }
        Restart(luaEnv);
    }

    public void Restart(LuaState luaEnv)
    {
        if (PatchSlots.Restart is { } p) { p(this, luaEnv); return; }
        // Looked up by name once and kept, so a script that later assigns a new global Update is
        // not noticed until Restart runs again.
        luaUpdate = luaEnv.GetGlobalFunction<Action<float, float>>("Update");
        luaLateUpdate = luaEnv.GetGlobalFunction<Action>("LateUpdate");
        luaFixedUpdate = luaEnv.GetGlobalFunction<Action<float>>("FixedUpdate");
    }

    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        if (luaUpdate == null) return;
        var t = EngineHost.Current.Time;
        // The arguments are the scaled and then the unscaled frame time. Any exception is caught,
        // and the function stays bound, so a script that keeps failing logs an error each frame.
        try { luaUpdate(t.DeltaTime, t.UnscaledDeltaTime); }
        catch (Exception e) { Logger.LogError("luaUpdate err : " + e.Message + "\n" + Trace(e)); }
    }

    protected override void LateUpdate()
    {
        if (PatchSlots.LateUpdate is { } p) { p(this); return; }
        if (luaLateUpdate == null) return;
        try { luaLateUpdate(); }
        catch (Exception e) { Logger.LogError("luaLateUpdate err : " + e.Message + "\n" + Trace(e)); }
    }

    protected override void FixedUpdate()
    {
        if (PatchSlots.FixedUpdate is { } p) { p(this); return; }
        if (luaFixedUpdate == null) return;
        try { luaFixedUpdate(EngineHost.Current.Time.FixedDeltaTime); }
        catch (Exception e) { Logger.LogError("luaFixedUpdate err : " + e.Message + "\n" + Trace(e)); }
    }

    static string Trace(Exception e)
    {
        if (PatchSlots.Trace is { } p) return p(e);
        // Falls back to an empty string when the exception carries no C# stack, so the log text
        // can be joined without a null test.
        return e is LuaScriptException ls ? ls.LuaStackTrace : e.StackTrace ?? "";
    }

    /// <summary>
    /// Unbinds the functions but leaves the component in place, so OnInit can bind it to the next
    /// state.
    /// </summary>
    public void OnDispose()
    {
        if (PatchSlots.OnDispose is { } p) { p(this); return; }
        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
    }

    protected override void OnDestroy()
    {
        if (PatchSlots.OnDestroy is { } p) { p(this); return; }
        OnDispose();
    }
}
