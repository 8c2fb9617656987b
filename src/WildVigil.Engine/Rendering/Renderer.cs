using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>
/// Base of everything a camera draws. Holds shared materials; reading <see cref="Material"/> or
/// <see cref="Materials"/> gives this renderer its own copies (made once, destroyed with the renderer),
/// so changing them affects no other renderer.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>
    /// Enabled renderers of one host, in the order they were enabled. A disabled renderer leaves a hole
    /// that the next read sweeps, so enabling and disabling many costs linear time.
    /// </summary>
    sealed class Registry
    {
        readonly List<Renderer?> _enabled = new();
        int _holes;

        public void Add(Renderer r)
        {
            if (r._registryIndex >= 0) return;
            r._registryIndex = _enabled.Count;
            _enabled.Add(r);
        }

        public void Remove(Renderer r)
        {
            int i = r._registryIndex;
            if (i < 0 || i >= _enabled.Count || _enabled[i] != r) return;
            _enabled[i] = null;
            r._registryIndex = -1;
            _holes++;
        }

        public void CopyLive(List<Renderer> results)
        {
            if (_holes > 0)
            {
                int w = 0;
                for (int k = 0; k < _enabled.Count; k++)
                {
                    var x = _enabled[k];
                    if (x == null) continue;
                    x._registryIndex = w;
                    _enabled[w++] = x;
                }
                _enabled.RemoveRange(w, _enabled.Count - w);
                _holes = 0;
            }
            foreach (var r in _enabled)
                if (r != null && !r.IsDestroyed && r.IsActiveAndEnabled) results.Add(r);
        }
    }

    // Saved, so a copy draws with the same materials (shared; a copy owns no instance of its own).
    [Serialized] Material?[] _materials = [];
    bool[] _owned = [];
    EngineHost? _host;
    int _registryIndex = -1;

    /// <summary>Order among renderers in the same queue (higher draws later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? Live(_materials[0]) : null;
        set
        {
            if (_materials.Length == 0) { _materials = new Material?[1]; _owned = new bool[1]; }
            DropOwned(0);
            _materials[0] = value;
        }
    }

    public Material?[] SharedMaterials
    {
        get { var a = new Material?[_materials.Length]; for (int i = 0; i < a.Length; i++) a[i] = Live(_materials[i]); return a; }
        set
        {
            value ??= [];
            for (int i = 0; i < _materials.Length; i++) DropOwned(i);
            _materials = (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>Number of material slots (for reading them without a copy of the array).</summary>
    public int SharedMaterialCount => _materials.Length;

    /// <summary>The shared material in slot <paramref name="index"/>, or null (out of range or destroyed).</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_materials.Length ? Live(_materials[index]) : null;

    /// <summary>This renderer's own copy of the first material (made on first read).</summary>
    public Material? Material
    {
        get => _materials.Length == 0 ? null : Instance(0);
        set => SharedMaterial = value;
    }

    public Material?[] Materials
    {
        get { var a = new Material?[_materials.Length]; for (int i = 0; i < a.Length; i++) a[i] = Instance(i); return a; }
        set => SharedMaterials = value;
    }

    /// <summary>True when slot <paramref name="index"/> holds a copy owned by this renderer.</summary>
    public bool HasInstanceMaterial(int index = 0) => index >= 0 && index < _owned.Length && _owned[index] && Live(_materials[index]) != null;

    Material? Instance(int i)
    {
        var m = Live(_materials[i]);
        if (m == null || (i < _owned.Length && _owned[i])) return m;
        // A copy of a renderer starts with its materials and no flags: own nothing until asked.
        if (_owned.Length < _materials.Length) Array.Resize(ref _owned, _materials.Length);
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _materials[i] = copy;
        _owned[i] = true;
        return copy;
    }

    void DropOwned(int i)
    {
        if (i < _owned.Length && _owned[i])
        {
            EngineObject.Destroy(_materials[i]);
            _owned[i] = false;
        }
    }

    static Material? Live(Material? m) => EngineObject.IsMissing(m) ? null : m;

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    protected override void OnEnable()
    {
        _host = EngineHost.CurrentOrNull;
        if (_host == null) return;
        HostLocal<Registry>.Get(_host, static _ => new Registry()).Add(this);
    }

    protected override void OnDisable()
    {
        if (_host != null) HostLocal<Registry>.Peek(_host)?.Remove(this);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _materials.Length; i++) DropOwned(i);
    }

    /// <summary>Enabled renderers on active objects of the running host (each host keeps its own list), in the order they were enabled.</summary>
    public static void GetEnabled(List<Renderer> results)
    {
        results.Clear();
        var host = EngineHost.CurrentOrNull;
        if (host == null || HostLocal<Registry>.Peek(host) is not { } reg) return;
        reg.CopyLive(results);
    }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws. Reading <see cref="Mesh"/> makes this filter its own copy.</summary>
public sealed class MeshFilter : Component
{
    // Saved, so a copy draws the same mesh (shared until the copy reads Mesh).
    [Serialized] Mesh? _mesh;
    bool _owned;

    public Mesh? SharedMesh
    {
        get => EngineObject.IsMissing(_mesh) ? null : _mesh;
        set
        {
            if (_owned && _mesh != value) { EngineObject.Destroy(_mesh); _owned = false; }
            _mesh = value;
        }
    }

    public Mesh? Mesh
    {
        get
        {
            var m = SharedMesh;
            if (m == null || _owned) return m;
            _mesh = m.Copy();
            _owned = true;
            return _mesh;
        }
        set => SharedMesh = value;
    }

    protected internal override void OnObjectDestroyed()
    {
        if (_owned) EngineObject.Destroy(_mesh);
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per sub-range (one here).</summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => GetComponent<MeshFilter>()?.SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var m = Mesh;
            if (m == null) return new Bounds(Transform.Position, Vector3.Zero);
            return TransformBounds(m.Bounds, Transform.LocalToWorldMatrix);
        }
    }
}
