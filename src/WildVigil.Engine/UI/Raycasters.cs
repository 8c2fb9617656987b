using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.UI;

/// <summary>Finds what lies under a pointer for the event system. Enabled raycasters register themselves.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera that sees what this raycaster hits (null for overlay canvases).</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Higher first, before sorting by depth; overlay canvases use their sorting order.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>The raycaster whose depth values are comparable with this one's (the root canvas's).</summary>
    public virtual BaseRaycaster RootRaycaster => this;

    protected override void OnEnable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) UIState.For(host).Add(this);
    }

    protected override void OnDisable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) UIState.For(host).Remove(this);
    }
}

/// <summary>
/// Raycasts the graphics of the canvas on its object (not those of nested canvases with their own
/// raycaster): a graphic is hit when it is a raycast target, drawn, its rectangle contains the point and every
/// raycast filter on it and its ancestors accepts the point. Results come front to back (drawing order).
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    [Serialized] bool _ignoreReversedGraphics = true;

    readonly List<Graphic> _graphics = new();
    readonly List<Graphic> _hits = new();
    readonly List<Transform> _viewports = new();

    public bool IgnoreReversedGraphics { get => _ignoreReversedGraphics; set => _ignoreReversedGraphics = value; }

    public Canvas? Canvas => GameObject.GetComponent<Canvas>();

    public override Camera? EventCamera
    {
        get
        {
            var c = Canvas;
            if (c == null) return null;
            return c.IsOverlay ? null : c.EventCamera;
        }
    }

    public override int SortOrderPriority => Canvas is { } c && c.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingOrder : int.MinValue;

    public override int RenderOrderPriority => Canvas is { } c && c.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? c.RootCanvas.RenderOrder : int.MinValue;

    public override BaseRaycaster RootRaycaster
    {
        get
        {
            var root = Canvas?.RootCanvas;
            return root?.GameObject.GetComponent<GraphicRaycaster>() ?? (BaseRaycaster)this;
        }
    }

    /// <summary>
    /// Content of a scroll view or a mask is hit only inside its clip rectangle, as it is only drawn there
    /// (graphics that are not maskable are exempt, and the region's own graphic is not clipped by itself).
    /// </summary>
    bool OutsideViewport(Graphic g, Vector2 pos, Camera? cam)
    {
        if (_viewports.Count == 0 || g is MaskableGraphic { Maskable: false }) return false;
        for (var t = g.Transform.Parent; t != null; t = t.Parent)
            if (t is RectTransform rt && _viewports.Contains(rt) && !RectTransformUtility.RectangleContainsScreenPoint(rt, pos, cam))
                return true;
        return false;
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var cam = EventCamera;
        var pos = eventData.Position;

        // Outside the camera's viewport (or the screen) nothing is hit.
        Vector2 vp;
        if (cam == null)
        {
            var s = ScreenState.For(EngineHost.Current);
            vp = new Vector2(pos.X / s.Width, pos.Y / s.Height);
        }
        else
        {
            var v = cam.ScreenToViewportPoint(new Vector3(pos, 0f));
            vp = new Vector2(v.X, v.Y);
        }
        if (vp.X < 0f || vp.X > 1f || vp.Y < 0f || vp.Y > 1f) return;

        var root = canvas.RootCanvas;
        UIState.AssignDepths(root);
        _graphics.Clear();
        _viewports.Clear();
        Canvas.Collect(canvas.Transform, _graphics, true, canvas, _viewports);
        _hits.Clear();
        foreach (var g in _graphics)
        {
            if (!g.RaycastTarget || g.Depth < 0) continue;
            var rt = g.RectTransformOrNull;
            if (rt == null) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, pos, cam)) continue;
            if (OutsideViewport(g, pos, cam)) continue;
            if (cam != null && cam.WorldToScreenPoint(rt.Position).Z > cam.FarClipPlane) continue;
            if (g.Raycast(pos, cam)) _hits.Add(g);
        }
        _hits.Sort((a, b) => b.Depth.CompareTo(a.Depth));

        var ray = RectTransformUtility.ScreenPointToRay(cam, pos);
        foreach (var g in _hits)
        {
            var go = g.GameObject;
            var t = go.Transform;
            var forward = t.Forward;
            if (_ignoreReversedGraphics)
            {
                bool facing;
                if (cam == null) facing = Vector3.Dot(Vector3.UnitZ, forward) > 0f;
                else
                {
                    var camForward = cam.Transform.Forward * cam.NearClipPlane;
                    facing = Vector3.Dot(t.Position - cam.Transform.Position - camForward, forward) >= 0f;
                }
                if (!facing) continue;
            }
            float distance = 0f;
            if (cam != null && !canvas.IsOverlay)
            {
                float denom = Vector3.Dot(forward, ray.Direction);
                distance = MathF.Abs(denom) < 1e-7f ? 0f : Vector3.Dot(forward, t.Position - ray.Origin) / denom;
                if (distance < 0f) continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                GameObject = go,
                Module = this,
                Distance = distance,
                Index = resultAppendList.Count,
                Depth = g.Depth,
                SortingOrder = canvas.SortingOrder,
                ScreenPosition = pos,
                WorldPosition = ray.Origin + ray.Direction * distance,
                WorldNormal = -forward,
            });
        }
    }
}
