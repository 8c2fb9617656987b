namespace WildVigil.Engine.Rendering;

/// <summary>
/// Text placed in the world (labels of debug grids and the like): centred on the object, <see cref="CharacterSize"/>
/// world units per line, turned to face the camera or lying in the object's x-y plane when <see cref="FaceCamera"/>
/// is off. Any script the fonts hold (CJK included). Drawn by the backend after the scene, over it.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class WorldTextLabel : Behaviour
{
    sealed class Registry { public readonly List<WorldTextLabel> Enabled = new(); }

    [Serialized] string _text = "";
    [Serialized] float _characterSize = 0.5f;
    [Serialized] Color _color = Color.White;
    [Serialized] bool _faceCamera = true;
    EngineHost? _host;

    public string Text { get => _text; set => _text = value ?? ""; }
    public float CharacterSize { get => _characterSize; set => _characterSize = MathF.Max(0f, value); }
    public Color Color { get => _color; set => _color = value; }
    public bool FaceCamera { get => _faceCamera; set => _faceCamera = value; }

    protected override void OnEnable()
    {
        _host = EngineHost.CurrentOrNull;
        if (_host == null) return;
        var list = HostLocal<Registry>.Get(_host, static _ => new Registry()).Enabled;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable()
    {
        if (_host != null) HostLocal<Registry>.Peek(_host)?.Enabled.Remove(this);
    }

    /// <summary>The running host's enabled labels on active objects, in the order they were enabled.</summary>
    public static void GetEnabled(List<WorldTextLabel> results)
    {
        results.Clear();
        var host = EngineHost.CurrentOrNull;
        if (host == null || HostLocal<Registry>.Peek(host) is not { } reg) return;
        reg.Enabled.RemoveAll(static l => l.IsDestroyed);
        foreach (var l in reg.Enabled)
            if (l.IsActiveAndEnabled) results.Add(l);
    }
}
