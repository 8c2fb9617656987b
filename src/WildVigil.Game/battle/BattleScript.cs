using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>
/// The battle scene's registration point: the scripts register it, read the main camera through it and
/// switch the active scene by the address they loaded a room under.
/// </summary>
[ScriptCallable]
[Patchable]
public partial class BattleScript : Behaviour
{
    static BattleScript? _i;
    Transform? _cameraRootTrans;
    Transform? _cameraTrans;

    public BattleScript()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    public static BattleScript? I
    {
        get
        {
            if (PatchSlots.get_I is { } p) return p();
            return _i;
        }
    }

    public Transform? CameraTrans
    {
        get
        {
            if (PatchSlots.get_CameraTrans is { } p) return p(this);
            return _cameraTrans;
        }
    }

    /// <summary>Nothing sets this yet; it stays null until the camera rig gives it a source.</summary>
    public Transform? CameraRootTrans
    {
        get
        {
            if (PatchSlots.get_CameraRootTrans is { } p) return p(this);
            return _cameraRootTrans;
        }
    }

    public void Init()
    {
        if (PatchSlots.Init is { } p) { p(this); return; }
        _i = this;
        // A battle scene without a tagged camera leaves the camera null rather than failing the registration.
        var cam = GameObject.FindWithTag(global::Tag.MainCamera);
        _cameraTrans = cam?.Transform;
    }

    public void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        _cameraRootTrans = null;
        _cameraTrans = null;
        _i = null;
    }

    /// <summary>Makes the named open scene active and logs whether it is loaded; the answer is always false.</summary>
    public bool LoadScene(string sceneUrl)
    {
        if (PatchSlots.LoadScene is { } p) return p(this, sceneUrl);
        string name = BattleSceneName.Of(sceneUrl);
        var scene = SceneManager.GetSceneByName(name);
        // An unknown scene cannot be activated; the log line still tells the scripts it is not loaded.
        if (scene != null) SceneManager.SetActiveScene(scene);
        bool loaded = scene is { IsLoaded: true };
        EngineLog.Log($"scene {name} isLoaded {(loaded ? "True" : "False")}");
        return false;
    }

    /// <summary>The first root object of the named loaded scene, which becomes the active scene; else null.</summary>
    public GameObject? GetRoomRoot(string sceneUrl)
    {
        if (PatchSlots.GetRoomRoot is { } p) return p(this, sceneUrl);
        var scene = SceneManager.GetSceneByName(BattleSceneName.Of(sceneUrl));
        if (scene is not { IsLoaded: true }) return null;
        SceneManager.SetActiveScene(scene);
        var roots = scene.RootTransforms;
        return roots.Count > 0 ? roots[0].GameObject : null;
    }
}

/// <summary>Scene names from the addresses the scripts load scenes under.</summary>
internal static class BattleSceneName
{
    /// <summary>The file name without its extension: after the last "/", cut before the last ".".</summary>
    public static string Of(string? sceneUrl)
    {
        string s = sceneUrl ?? "";
        int slash = s.LastIndexOf('/');
        if (slash >= 0) s = s[(slash + 1)..];
        int dot = s.LastIndexOf('.');
        return dot >= 0 ? s[..dot] : s;
    }
}
