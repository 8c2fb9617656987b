using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Tweening;
using WildVigil.Engine.UI;

/// <summary>
/// Returns the scroll view on its object to its start: scrollbars to 0, or, without one on an axis, the
/// content to where its anchors put the start. Runs without tween on enable (and on disable when asked).
/// </summary>
public class UIScrollViewReset : Behaviour
{
    public bool onEnable = true;
    public bool onDisable;
    ScrollRect? _scrollView;

    protected override void Awake() => _scrollView = GetComponent<ScrollRect>();

    protected override void OnEnable()
    {
        if (onEnable) DoReset(false);
    }

    protected override void OnDisable()
    {
        if (onDisable) DoReset(false);
    }

    [ScriptCallable]
    public void DoReset(bool useTween)
    {
        if (EngineObject.IsMissing(_scrollView)) _scrollView = GetComponent<ScrollRect>();
        var view = _scrollView;
        var content = view?.Content;
        var viewport = view?.Viewport;
        if (view == null || content == null || viewport == null) return;
        Tweens.Kill(content);
        bool needPosition = false;
        float? x = null, y = null;
        if (view.Horizontal)
        {
            if (view.HorizontalScrollbar is { } bar) bar.Value = 0f;
            else
            {
                needPosition = true;
                if (content.AnchorMin.X == content.AnchorMax.X) x = (content.Pivot.X - content.AnchorMin.X) * viewport.SizeDelta.X;
            }
        }
        if (view.Vertical)
        {
            if (view.VerticalScrollbar is { } bar)
            {
                bar.Value = 0f;
                if (!needPosition) return;
            }
            else if (content.AnchorMin.Y == content.AnchorMax.Y) y = (content.Pivot.Y - content.AnchorMin.Y) * viewport.SizeDelta.Y;
        }
        else if (!needPosition) return;
        var current = content.AnchoredPosition;
        var target = new Vector2(x ?? current.X, y ?? current.Y);
        if (useTween) content.TweenAnchoredPosition(target, 0.5f);
        else content.AnchoredPosition = target;
    }
}

/// <summary>
/// Page dots for a horizontally paged scroll view. The dots are the children of "Scroll View/Viewport/Content"
/// under this object, each with a "light" and a "gray" child; they stay hidden until the view first scrolls.
/// </summary>
[Patchable]
public partial class Pagination : Behaviour
{
    public RectTransform? scrollViewRectTransform;
    public GameObject? scrollViewContent;
    List<Transform>? _items;
    List<GameObject?>? _itemLights;
    List<GameObject?>? _itemGrays;
    ScrollRect? _listened;

    public Pagination()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    protected override void Awake()
    {
        if (PatchSlots.Awake is { } p) { p(this); return; }
        Prepare();
    }

    /// <summary>Listens to the paged view and takes the dots (hiding them).</summary>
    public void Prepare()
    {
        if (PatchSlots.Prepare is { } p) { p(this); return; }
        if (EngineObject.IsMissing(scrollViewRectTransform) || EngineObject.IsMissing(scrollViewContent)) return;
        var view = scrollViewRectTransform.GameObject.GetComponent<ScrollRect>();
        if (view != null && !ReferenceEquals(view, _listened))
        {
            _listened?.OnValueChanged.RemoveListener(OnValueChanged);
            view.OnValueChanged.AddListener(OnValueChanged);
            _listened = view;
        }
        _items = new List<Transform>();
        _itemLights = new List<GameObject?>();
        _itemGrays = new List<GameObject?>();
        var dots = SceneObjectTool.Find(GameObject, "Scroll View/Viewport/Content");
        if (dots == null) return;
        for (int i = 0; i < dots.Transform.ChildCount; i++)
        {
            var dot = dots.Transform.GetChild(i);
            dot.GameObject.SetActive(false);
            _items.Add(dot);
            _itemLights.Add(dot.Find("light")?.GameObject);
            _itemGrays.Add(dot.Find("gray")?.GameObject);
        }
    }

    void OnValueChanged(Vector2 position)
    {
        if (PatchSlots.OnValueChanged is { } p) { p(this, position); return; }
        if (_items == null || EngineObject.IsMissing(scrollViewRectTransform) || EngineObject.IsMissing(scrollViewContent)) return;
        var content = scrollViewContent.Transform as RectTransform;
        float contentWidth = content == null ? 0f : ContentWidth(content);
        var (shown, current) = Pages(scrollViewRectTransform.Rect.Width, contentWidth, position.X);
        for (int i = 0; i < _items.Count; i++)
        {
            _items[i].GameObject.SetActive(i < shown);
            _itemLights![i]?.SetActive(i == current);
            _itemGrays![i]?.SetActive(i != current);
        }
    }

    static float ContentWidth(RectTransform content)
    {
        if (PatchSlots.ContentWidth is { } p) return p(content);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var fitter = content.GameObject.GetComponent<ContentSizeFitter>();
        return fitter != null && fitter.HorizontalFit == ContentSizeFitter.FitMode.MinSize
            ? LayoutUtility.GetMinWidth(content)
            : LayoutUtility.GetPreferredWidth(content);
    }

    /// <summary>
    /// Dots shown and the lit page for a view <paramref name="viewWidth"/> wide over content
    /// <paramref name="contentWidth"/> wide at horizontal position <paramref name="x"/>. At least one dot
    /// shows and one is lit, also for an empty or zero-wide view and positions past either end.
    /// </summary>
    internal static (int shown, int current) Pages(float viewWidth, float contentWidth, float x)
    {
        if (PatchSlots.Pages is { } p) return p(viewWidth, contentWidth, x);
        if (!(viewWidth > 0f) || !float.IsFinite(viewWidth) || !(contentWidth > 0f) || !float.IsFinite(contentWidth)) return (1, 0);
        double pages = contentWidth / (double)viewWidth;
        int shown = (int)Math.Max(1, Math.Min(int.MaxValue, Math.Ceiling(pages - 1e-6)));
        double vx = float.IsFinite(x) ? Math.Clamp(x, 0f, 1f) : 0;
        int b = (int)Math.Ceiling(pages * vx - 1e-6);
        int current = b > 0 ? b - 1 : 0;
        return (shown, Math.Min(current, shown - 1));
    }

    /// <summary>Stops listening, shows every dot with both children and forgets them.</summary>
    public void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        _listened?.OnValueChanged.RemoveListener(OnValueChanged);
        _listened = null;
        scrollViewRectTransform = null;
        if (_items != null)
            for (int i = 0; i < _items.Count; i++)
            {
                if (!EngineObject.IsMissing(_items[i])) _items[i].GameObject.SetActive(true);
                if (!EngineObject.IsMissing(_itemLights![i])) _itemLights[i]!.SetActive(true);
                if (!EngineObject.IsMissing(_itemGrays![i])) _itemGrays[i]!.SetActive(true);
            }
        _items = null;
        _itemLights = null;
        _itemGrays = null;
        scrollViewContent = null;
    }

    protected override void OnDestroy()
    {
        if (PatchSlots.OnDestroy is { } p) { p(this); return; }
        // The paged view may live on; it must not call into a destroyed component.
        _listened?.OnValueChanged.RemoveListener(OnValueChanged);
        _listened = null;
    }
}

/// <summary>Small interface operations for the scripts.</summary>
[ScriptCallable]
public static class UIUtil
{
    public static Transform? FindTransform(Transform? parent, string path) =>
        EngineObject.IsMissing(parent) || path == null ? null : parent.Find(path);

    public static RectTransform? GetRectTransform(Transform? transform) => EngineObject.IsMissing(transform) ? null : transform as RectTransform;

    public static CanvasGroup? GetCanvasGroup(Transform? transform) => EngineObject.IsMissing(transform) ? null : transform.GameObject.GetComponent<CanvasGroup>();

    public static Canvas? FindOrAddCanvas(Transform? transform) =>
        EngineObject.IsMissing(transform) ? null : transform.GameObject.GetComponent<Canvas>() ?? transform.GameObject.AddComponent<Canvas>();

    public static GraphicRaycaster? FindOrAddGraphicRaycaster(Transform? transform) =>
        EngineObject.IsMissing(transform) ? null : transform.GameObject.GetComponent<GraphicRaycaster>() ?? transform.GameObject.AddComponent<GraphicRaycaster>();

    public static void ResetRectTransform(GameObject? go)
    {
        if (EngineObject.IsMissing(go) || go.Transform is not RectTransform rt) return;
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = Vector3.One;
    }

    /// <summary>Offsets to 0 and the scale to zero (a view opened from nothing grows it back).</summary>
    public static void ResetViewRectTransform(RectTransform? rt)
    {
        if (EngineObject.IsMissing(rt)) return;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        rt.LocalScale = Vector3.Zero;
        rt.LocalPosition = Vector3.Zero;
    }

    public static void SetTransformLocalScaleOne(Transform? t)
    {
        if (!EngineObject.IsMissing(t)) t.LocalScale = Vector3.One;
    }

    /// <summary>Grows a dialog from nothing over <paramref name="time"/> seconds of real time.</summary>
    public static void DoDialogScale(Transform? t, float time)
    {
        if (EngineObject.IsMissing(t)) return;
        t.LocalScale = Vector3.Zero;
        t.TweenScale(Vector3.One, time).SetIgnoreTimeScale();
    }
}
