using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.UI;

/// <summary>
/// Something drawn on a canvas: a colour, a material, a main texture and a mesh in its rect transform's
/// local space, built by <see cref="OnPopulateMesh"/> when the vertices are dirty or the rectangle changed.
/// The drawing backend reads <see cref="Mesh"/>, <see cref="MaterialForRendering"/>, <see cref="MainTexture"/>
/// and <see cref="InheritedAlpha"/>, in the order of <see cref="Canvas.GetGraphicsInDrawOrder"/>.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    static Material? s_defaultMaterial;
    static Texture2D? s_white;

    [Serialized] Color _color = Color.White;
    [Serialized] Material? _material;
    [Serialized] bool _raycastTarget = true;
    Material? _ownMaterial;

    Mesh? _mesh;
    readonly VertexHelper _vh = new();
    bool _verticesDirty = true;
    int _builtLayoutVersion = -1;
    Vector2 _builtSize = new(float.NaN);

    /// <summary>Shared material of graphics without their own ("UI/Default").</summary>
    public static Material DefaultGraphicMaterial =>
        s_defaultMaterial is { IsDestroyed: false } m ? m : s_defaultMaterial = new Material(Shader.Find("UI/Default")) { Name = "Default UI Material" };

    /// <summary>A 1×1 white texture for graphics without one.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (s_white is { IsDestroyed: false } w) return w;
            w = new Texture2D(1, 1) { Name = "White" };
            w.SetPixel(0, 0, Color.White);
            w.Apply();
            return s_white = w;
        }
    }

    public virtual Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    /// <summary>
    /// The graphic's own material: the first read copies the shared one (the default interface material
    /// included), so values the game writes change this graphic alone. Setting it shares the given material.
    /// </summary>
    public virtual Material Material
    {
        get
        {
            if (_ownMaterial is { IsDestroyed: false } own && ReferenceEquals(own, _material)) return own;
            _ownMaterial = new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" };
            _material = _ownMaterial;
            SetMaterialDirty();
            return _ownMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>The material as set, without copying (the default interface material when none is).</summary>
    public Material SharedMaterial
    {
        get => _material.IsMissing() ? DefaultGraphicMaterial : _material!;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            ReleaseOwnMaterial();
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>Whether the graphic draws with a copy of its own (made by reading <see cref="Material"/>).</summary>
    public bool HasOwnMaterial => _ownMaterial is { IsDestroyed: false } && ReferenceEquals(_ownMaterial, _material);

    public virtual Material MaterialForRendering => SharedMaterial;

    void ReleaseOwnMaterial()
    {
        if (_ownMaterial is { IsDestroyed: false } own) EngineObject.DestroyImmediate(own);
        _ownMaterial = null;
    }

    public virtual Texture MainTexture => WhiteTexture;

    /// <summary>Whether raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>Index in the drawing order of its root canvas (-1 until an interface step saw it).</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public float InheritedAlpha => CanvasGroup.GetInheritedAlpha(Transform);

    public bool IsVerticesDirty => _verticesDirty;
    public int MaterialVersion { get; private set; }
    public int MeshVersion { get; private set; }

    public void SetAllDirty() { SetVerticesDirty(); SetMaterialDirty(); SetLayoutDirty(); }
    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        RectTransformOrNull?.MarkDrawChanged();
    }

    public virtual void SetMaterialDirty()
    {
        MaterialVersion++;
        RectTransformOrNull?.MarkDrawChanged();
    }

    public virtual void SetLayoutDirty() => RectTransformOrNull?.MarkLayoutChanged();

    /// <summary>The mesh, rebuilt first when it is out of date.</summary>
    public Mesh Mesh
    {
        get
        {
            RebuildIfNeeded();
            return _mesh!;
        }
    }

    /// <summary>Rebuilds the mesh when the vertices are dirty or the rectangle changed since the last build.</summary>
    public bool RebuildIfNeeded()
    {
        var rt = RectTransformOrNull;
        int lv = rt?.LayoutVersion ?? 0;
        var size = rt?.Rect.Size ?? Vector2.Zero;
        if (_mesh != null && !_verticesDirty && lv == _builtLayoutVersion && size == _builtSize) return false;
        Rebuild();
        return true;
    }

    /// <summary>Runs the populate-mesh step now and fills the mesh.</summary>
    public void Rebuild()
    {
        _mesh ??= new Mesh { Name = Name + " (UI)" };
        var rt = RectTransformOrNull;
        _builtLayoutVersion = rt?.LayoutVersion ?? 0;
        _builtSize = rt?.Rect.Size ?? Vector2.Zero;
        _verticesDirty = false;
        _vh.Clear();
        if (rt != null)
        {
            try { OnPopulateMesh(_vh); }
            catch (Exception e) { EngineLog.LogException(e); _vh.Clear(); }
        }
        _vh.FillMesh(_mesh);
        MeshVersion++;
    }

    /// <summary>Fills the vertex helper; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        AddQuad(vh, r, new Rect(0, 0, 1, 1), Color);
    }

    /// <summary>Adds a rectangle with a uv rectangle as two triangles.</summary>
    protected static void AddQuad(VertexHelper vh, Rect pos, Rect uv, Color color)
    {
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(pos.XMin, pos.YMin, 0), color, new Vector2(uv.XMin, uv.YMin));
        vh.AddVert(new Vector3(pos.XMin, pos.YMax, 0), color, new Vector2(uv.XMin, uv.YMax));
        vh.AddVert(new Vector3(pos.XMax, pos.YMax, 0), color, new Vector2(uv.XMax, uv.YMax));
        vh.AddVert(new Vector3(pos.XMax, pos.YMin, 0), color, new Vector2(uv.XMax, uv.YMin));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Whether a screen point that lies on the rectangle hits this graphic: every enabled raycast filter on the
    /// object and its ancestors must accept it. Canvas groups above one that ignores its parents are skipped,
    /// and the walk stops above a canvas that overrides sorting.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool ignoreParentGroups = false;
        for (var t = Transform; t != null;)
        {
            bool continueUp = true;
            var list = t.GameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed) continue;
                if (c is Canvas cv && cv.IsActiveAndEnabled && cv.OverrideSorting) continueUp = false;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                bool valid = true;
                if (c is CanvasGroup group)
                {
                    if (!ignoreParentGroups && group.IgnoreParentGroups)
                    {
                        ignoreParentGroups = true;
                        valid = Ask(filter, screenPoint, eventCamera);
                    }
                    else if (!ignoreParentGroups) valid = Ask(filter, screenPoint, eventCamera);
                }
                else valid = Ask(filter, screenPoint, eventCamera);
                if (!valid) return false;
            }
            t = continueUp ? t.Parent : null;
        }
        return true;
    }

    static bool Ask(ICanvasRaycastFilter f, Vector2 sp, Camera? cam)
    {
        try { return f.IsRaycastLocationValid(sp, cam); }
        catch (Exception e) { EngineLog.LogException(e); return false; }
    }

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable() => Depth = -1;

    protected override void OnDestroy()
    {
        if (_mesh != null) EngineObject.DestroyImmediate(_mesh);
        _mesh = null;
        ReleaseOwnMaterial();
    }
}

/// <summary>A graphic that clip regions (scroll views, masks) may clip; <see cref="Maskable"/> false exempts it.</summary>
public abstract class MaskableGraphic : Graphic
{
    [Serialized] bool _maskable = true;

    public bool Maskable { get => _maskable; set => _maskable = value; }
}
