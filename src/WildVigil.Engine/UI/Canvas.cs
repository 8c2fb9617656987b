using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.UI;

/// <summary>Base of the interface components: a behaviour with a rect-transform helper.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The object's rect transform, or null when it was made with a plain transform.</summary>
    public RectTransform? RectTransformOrNull => GameObject.Transform as RectTransform;

    public RectTransform RectTransform =>
        RectTransformOrNull ?? throw new InvalidOperationException($"'{Name}' has no rect transform; create it with typeof(RectTransform).");

    public virtual bool IsActive() => IsActiveAndEnabled && GameObject.ActiveInHierarchy;

    /// <summary>Marks this object's tree for layout after a setting that layout reads changed.</summary>
    protected void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransformOrNull);
}

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of an interface tree. A root canvas in overlay mode covers the screen: one interface unit is
/// <see cref="ScaleFactor"/> pixels and world space equals screen pixels (origin bottom-left), so overlay
/// conversions take no camera. In camera mode it stands <see cref="PlaneDistance"/> in front of
/// <see cref="WorldCamera"/>, facing it and filling its view (without a camera it behaves as overlay).
/// In world space it is placed like any object. The interface step of each frame sizes and places root
/// canvases, runs layout and rebuilds the meshes of changed graphics.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class Canvas : UIBehaviour
{
    [Serialized] RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [Serialized] Camera? _worldCamera;
    [Serialized] float _planeDistance = 100f;
    [Serialized] int _sortingOrder;
    [Serialized] bool _overrideSorting;
    [Serialized] float _scaleFactor = 1f;
    [Serialized] float _referencePixelsPerUnit = 100f;

    public RenderMode RenderMode { get => _renderMode; set => _renderMode = value; }
    public Camera? WorldCamera { get => _worldCamera.IsMissing() ? null : _worldCamera; set => _worldCamera = value; }
    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public bool OverrideSorting { get => _overrideSorting; set => _overrideSorting = value; }

    /// <summary>Pixels per interface unit of a screen-space root canvas (set by a canvas scaler).</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = float.IsFinite(value) && value > 0f ? value : _scaleFactor;
    }

    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }

    /// <summary>True when no active canvas lies above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The camera that sees this canvas for conversions and raycasts (null: overlay, pixels = world).</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root.WorldCamera,
                _ => root.WorldCamera ?? Camera.Main,
            };
        }
    }

    /// <summary>True when the canvas draws straight onto the screen (overlay, or camera mode without a camera).</summary>
    public bool IsOverlay
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceOverlay ||
                   (root._renderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera == null);
        }
    }

    /// <summary>The pixels the root canvas covers: the screen, or its camera's pixel rectangle.</summary>
    public Rect PixelRect
    {
        get
        {
            var root = RootCanvas;
            if (root._renderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is { } cam) return cam.PixelRect;
            var s = ScreenState.For(EngineHost.Current);
            return new Rect(0, 0, s.Width, s.Height);
        }
    }

    /// <summary>Position of this root canvas in the drawing order of overlay canvases (set each interface step).</summary>
    public int RenderOrder { get; internal set; }

    // What the interface step saw of this root canvas's tree when it last laid it out and checked its meshes.
    internal RectTransform? _seenTop;
    internal int _seenLayoutChanges, _seenDrawChanges, _overlayKey;
    internal bool _meshCheckDue = true;

    /// <summary>Sizes and places a screen-space root canvas on the screen or in front of its camera.</summary>
    internal void DriveRoot()
    {
        if (!IsRootCanvas || _renderMode == RenderMode.WorldSpace) return;
        var rt = RectTransformOrNull;
        if (rt == null) return;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.IsActiveAndEnabled) scaler.Apply(this);
        float s = _scaleFactor;
        var px = PixelRect;
        var size = new Vector2(px.Width / s, px.Height / s);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        var cam = _renderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        if (cam == null)
        {
            SetWorld(rt, new Vector3(px.X + px.Width * 0.5f, px.Y + px.Height * 0.5f, 0f), Quaternion.Identity, s);
        }
        else
        {
            var ct = cam.Transform;
            float d = _planeDistance;
            float visibleHeight = cam.Orthographic ? 2f * cam.OrthographicSize : 2f * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            float worldScale = size.Y > 0f ? visibleHeight / size.Y : 1f;
            SetWorld(rt, ct.Position + ct.Forward * d, ct.Rotation, worldScale);
        }
    }

    static void SetWorld(RectTransform rt, Vector3 pos, Quaternion rot, float scale)
    {
        var parent = rt.Parent;
        var ls = new Vector3(scale);
        if (parent != null)
        {
            var ps = parent.LossyScale;
            ls = new Vector3(Div(scale, ps.X), Div(scale, ps.Y), Div(scale, ps.Z));
        }
        if (rt.LocalScale != ls) rt.LocalScale = ls;
        if (rt.Rotation != rot) rt.Rotation = rot;
        if (rt.Position != pos) rt.Position = pos;
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Graphics under this canvas in drawing order (back to front), nested canvases inline.</summary>
    public void GetGraphicsInDrawOrder(List<Graphic> results)
    {
        results.Clear();
        Collect(Transform, results, false);
    }

    internal static void Collect(Transform t, List<Graphic> results, bool stopAtNestedCanvas, Canvas? owner = null, List<Transform>? viewports = null)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        if (stopAtNestedCanvas && owner != null)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c != owner && c.IsActiveAndEnabled) return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) results.Add(g);
            else if (viewports != null && comps[i] is IClipRegion clip && clip.ClipsNow) viewports.Add(clip.ClipRect);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], results, stopAtNestedCanvas, owner, viewports);
    }

    /// <summary>
    /// Enabled root canvases of the running host in drawing order: camera and world canvases first, then
    /// overlay canvases; within each kind by sorting order, then by the order they were enabled.
    /// </summary>
    public static void GetRootCanvasesInDrawOrder(List<Canvas> results)
    {
        results.Clear();
        var host = EngineHost.CurrentOrNull;
        if (host != null)
            foreach (var c in UIState.For(host).RootCanvases()) results.Add(c);
    }

    /// <summary>Runs the interface step now: root canvases placed, layout, changed meshes rebuilt.</summary>
    public static void ForceUpdateCanvases()
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) UIState.For(host).UpdateCanvases(rebuildMeshes: true);
    }

    protected override void OnEnable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        var state = UIState.For(host);
        state.Add(this);
        if (IsRootCanvas) DriveRoot();
    }

    protected override void OnDisable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) UIState.For(host).Remove(this);
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Chooses the scale factor of the root canvas on its object. With screen-size scaling and width-or-height
/// matching the factor is 2^lerp(log2(w / refW), log2(h / refH), match): match 0 follows the width, 1 the height.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    [Serialized] ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;
    [Serialized] float _scaleFactor = 1f;
    [Serialized] Vector2 _referenceResolution = new(800f, 600f);
    [Serialized] ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [Serialized] float _matchWidthOrHeight;
    [Serialized] float _referencePixelsPerUnit = 100f;
    [Serialized] float _fallbackScreenDpi = 96f, _defaultSpriteDpi = 96f;

    public ScaleMode UiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = Math.Max(0.01f, value); }

    /// <summary>The resolution the interface is designed for; each side at least 0.00001.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = new Vector2(Math.Max(1e-5f, value.X), Math.Max(1e-5f, value.Y));
    }

    public ScreenMatchMode ScreenMatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = MathEx.Clamp01(value); }
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }
    public float FallbackScreenDpi { get => _fallbackScreenDpi; set => _fallbackScreenDpi = value; }
    public float DefaultSpriteDpi { get => _defaultSpriteDpi; set => _defaultSpriteDpi = Math.Max(1f, value); }

    /// <summary>The factor for a screen (or camera viewport) of this size.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        switch (_uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                var r = ReferenceResolution;
                switch (_screenMatchMode)
                {
                    case ScreenMatchMode.Expand: return MathF.Min(screenSize.X / r.X, screenSize.Y / r.Y);
                    case ScreenMatchMode.Shrink: return MathF.Max(screenSize.X / r.X, screenSize.Y / r.Y);
                    default:
                        float lw = MathF.Log2(screenSize.X / r.X), lh = MathF.Log2(screenSize.Y / r.Y);
                        float m = MathEx.Clamp01(_matchWidthOrHeight);
                        return MathF.Pow(2f, lw + (lh - lw) * m);
                }
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = ScreenState.For(EngineHost.Current).Dpi;
                if (dpi <= 0f) dpi = _fallbackScreenDpi;
                return dpi / _defaultSpriteDpi;
            }
            default: return _scaleFactor;
        }
    }

    internal void Apply(Canvas canvas)
    {
        if (!canvas.IsRootCanvas || canvas.RenderMode == RenderMode.WorldSpace) return;
        var px = canvas.PixelRect;
        if (px.Width <= 0f || px.Height <= 0f) return;
        canvas.ScaleFactor = ComputeScaleFactor(px.Size);
        canvas.ReferencePixelsPerUnit = _referencePixelsPerUnit;
    }
}

/// <summary>Fades, disables and lets raycasts through for everything below it.</summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    [Serialized] float _alpha = 1f;
    [Serialized] bool _interactable = true;
    [Serialized] bool _blocksRaycasts = true;
    [Serialized] bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => _alpha = MathEx.Clamp01(value); }
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => _ignoreParentGroups = value; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => _blocksRaycasts;

    /// <summary>The product of the alphas of the enabled groups on an object and its ancestors.</summary>
    public static float GetInheritedAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x != null; x = x.Parent)
        {
            var g = x.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            a *= g._alpha;
            if (g._ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group on the object or its ancestors is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            var g = x.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g._interactable) return false;
            if (g._ignoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Asked by the raycaster, for every filter on a graphic's object and its ancestors, whether a point hits.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
