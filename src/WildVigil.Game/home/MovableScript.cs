using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;

/// <summary>
/// A building on the city grid: placed and settled by <see cref="Init"/>, lifted while dragged, put down
/// or sent back by <see cref="StopDrag"/>, shaken when tapped, with a working animation and a flash.
/// </summary>
public sealed class MovableScript : Behaviour
{
    public static readonly int Working = Animator.StringToHash("working");

    BoxCollider? _collider;
    Vector3 _settleGrid;
    bool _inDrag;
    Dictionary<GameObject, int>? _dragOriginalLayerDic;
    int _id;
    bool _dragable;
    bool _unlock;
    Animator? _anim;
    MovableFlash? _flash;
    readonly List<Renderer> _rendererScratch = new();

    [ScriptCallable] public int ID => _id;
    [ScriptCallable] public bool Unlock => _unlock;
    [ScriptCallable] public bool Dragable => _dragable && _unlock;
    internal bool InDrag => _inDrag;

    /// <summary>The footprint: the box collider's own size, or zero without one.</summary>
    [ScriptCallable] public Vector3 Size => _collider.IsMissing() ? Vector3.Zero : _collider!.Size;
    [ScriptCallable] public Vector3 SettleGrid => _settleGrid;
    [ScriptCallable] public Vector3 CurGrid => GridTool.AlignToGrid(Transform.Position);
    [ScriptCallable] public Vector3 Center => Transform.Position + Size / 2f;

    [ScriptCallable]
    public void Init(int id, float x, float z, float euler, bool dragable)
    {
        Transform.Position = new Vector3(x, 0, z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler * MathEx.Deg2Rad);
        _collider = GetComponent<BoxCollider>();
        Settle();
        _id = id;
        _inDrag = false;
        _dragable = dragable;
        GameObject.Layer = Layer.Movable;
        _anim = GetComponent<Animator>();
        RestoreLayers();
    }

    /// <summary>A squash up and back; running shakes are not stopped, so quick taps overlap.</summary>
    [ScriptCallable]
    public void Shake()
    {
        Transform.TweenScaleY(1.2f, 0.2f);
        Transform.TweenScaleY(1f, 0.2f).SetDelay(0.2f).SetEase(Ease.OutSine);
    }

    [ScriptCallable]
    public void SetUnlock(bool unlock) => _unlock = unlock;

    /// <summary>
    /// Lifts the building onto the drag layer so that picking prefers it. Every renderer object's layer is
    /// recorded before any is changed, so a renderer on the root gets its own layer back, not the drag layer.
    /// </summary>
    [ScriptCallable]
    public void StartDrag()
    {
        if (_inDrag) return; // a second start would record the drag layer as the original
        Transform.Position += Transform.Up * HomeData.DragFloatHeight;
        _dragOriginalLayerDic ??= new Dictionary<GameObject, int>();
        _dragOriginalLayerDic.Clear();
        GameObject.GetComponentsInChildren(false, _rendererScratch);
        foreach (var r in _rendererScratch)
            _dragOriginalLayerDic.TryAdd(r.GameObject, r.GameObject.Layer);
        GameObject.Layer = Layer.DragMovable;
        foreach (var go in _dragOriginalLayerDic.Keys) go.Layer = Layer.DragMovable;
        _rendererScratch.Clear();
        _inDrag = true;
    }

    /// <summary>Puts the building down at the nearest grid point (newPlace) or back where it stood.</summary>
    [ScriptCallable]
    public void StopDrag(bool newPlace)
    {
        if (newPlace) Settle();
        else Transform.Position = _settleGrid;
        GameObject.Layer = Layer.Movable;
        RestoreLayers();
        _inDrag = false;
    }

    [ScriptCallable]
    public void PlayAnim(bool working)
    {
        if (!_anim.IsMissing()) _anim!.SetBool(Working, working);
    }

    [ScriptCallable]
    public void PlayFlash(bool play)
    {
        if (play && _flash == null) _flash = new MovableFlash(GameObject);
        else if (!play && _flash != null)
        {
            _flash.Dispose();
            _flash = null;
        }
    }

    void Settle()
    {
        var g = GridTool.AlignToGrid(Transform.Position);
        _settleGrid = new Vector3(g.X, 0, g.Z);
        Transform.Position = _settleGrid;
    }

    void RestoreLayers()
    {
        if (_dragOriginalLayerDic == null || _dragOriginalLayerDic.Count == 0) return;
        foreach (var (go, layer) in _dragOriginalLayerDic)
            if (!go.IsMissing()) go.Layer = layer;
        _dragOriginalLayerDic.Clear();
    }
}

/// <summary>
/// Pulses the indirect light of a building's toon materials between 1.2 and 0.8 until disposed. The toon
/// family is recognised by a text in the shader's name, the setting "ToonShaderFamily" ("Toon" by default,
/// any case).
/// </summary>
public sealed class MovableFlash : IDisposable
{
    public const string FamilySetting = "ToonShaderFamily";
    public const string DefaultFamily = "Toon";
    public static readonly int SColor = Shader.PropertyToID("_IndirectIntensity");

    List<Material>? _materials = new();

    public MovableFlash(GameObject go)
    {
        string family = Family;
        foreach (var r in go.GetComponentsInChildren<Renderer>())
        {
            var shared = r.SharedMaterial;
            if (shared == null || shared.Shader?.Name is not { } name || !name.Contains(family, StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var m in r.Materials)
            {
                if (m == null) continue;
                _materials.Add(m);
                m.SetFloat(SColor, 1.2f);
                m.TweenFloat("_IndirectIntensity", 0.8f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }

    internal IReadOnlyList<Material> Materials => (IReadOnlyList<Material>?)_materials ?? [];

    internal static string Family
    {
        get
        {
            var s = EngineHost.CurrentOrNull?.Settings.Get(FamilySetting, DefaultFamily);
            return string.IsNullOrEmpty(s) ? DefaultFamily : s;
        }
    }

    public void Dispose()
    {
        if (_materials == null) return;
        foreach (var m in _materials)
        {
            if (m.IsMissing()) continue;
            Tweens.Kill(m);
            m.SetFloat(SColor, 1f);
        }
        _materials = null;
    }
}

/// <summary>A piece of city ground: its key, its visible part and its grid points.</summary>
public sealed class BlockScript : Behaviour
{
    [Serialized] internal GameObject? _center;
    [Serialized] internal GameObject? _visible;
    int _key;
    Transform[] _gridTransforms = [];

    [ScriptCallable] public int Key => _key;
    [ScriptCallable] public GameObject? Center => _center;

    protected override void Awake() => CollectGrid();

    /// <summary>The child "grid" first, then its active descendants depth first; none without a "grid" child.</summary>
    internal void CollectGrid()
    {
        var grid = Transform.Find("grid");
        if (grid == null) { _gridTransforms = []; return; }
        var list = new List<Transform> { grid };
        void Walk(Transform t)
        {
            foreach (var c in t.Children)
            {
                if (!c.GameObject.ActiveSelf) continue;
                list.Add(c);
                Walk(c);
            }
        }
        Walk(grid);
        _gridTransforms = list.ToArray();
    }

    [ScriptCallable]
    public void Init(int key) => _key = key;

    [ScriptCallable]
    public void ShowVisible(bool show) => _visible?.SetActive(show);

    /// <summary>1-based, clamped to the ends; none when the block has no "grid" child.</summary>
    [ScriptCallable]
    public Transform? GetGridTransform(int luaIndex)
    {
        if (_gridTransforms.Length == 0) return null;
        int i = Math.Clamp(luaIndex - 1, 0, _gridTransforms.Length - 1);
        return _gridTransforms[i];
    }
}

/// <summary>Relays the build effect's animation event to the scripts.</summary>
public sealed class MovableBuildFxScript : Behaviour
{
    public class OnBuildFinishHandler : EngineEvent { }

    [ScriptCallable] public OnBuildFinishHandler onBuildFinish = new();

    [ScriptCallable]
    public void AnimBuildFinish() => onBuildFinish.Invoke();
}

/// <summary>Template data of a building.</summary>
public sealed class MovableConfigScript : Behaviour
{
    public int ConfigID;
}

/// <summary>Template data of a house: where its residents stand.</summary>
public sealed class HouseScript : Behaviour
{
    public Transform? NpcPos;
}

/// <summary>Marks the city's battle building for the scripts.</summary>
public sealed class HomeBattleModuleScript : Behaviour
{
    [ScriptCallable]
    public void Init() { }
}
