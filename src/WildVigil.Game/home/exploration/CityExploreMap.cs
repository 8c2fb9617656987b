using System.Numerics;
using CityExploreMap;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;
using WildVigil.Engine.UI;

/// <summary>
/// The exploration map view: the registry of waypoint paths by id and the centring of a node within the
/// scroll limits.
/// </summary>
public class CityExploreMapScript : Behaviour
{
    Transform? _pathRootTransform;
    Transform? _viewTransform;
    ScrollRect? _scrollView;
    CityExploreMapAlign? _align;
    Dictionary<int, WaypointPath> _pathDic = new();

    [ScriptCallable] public ScrollRect? ScrollView => _scrollView;

    [ScriptCallable]
    public void Init(Transform pathRootTransform, Transform viewTransform)
    {
        _pathRootTransform = pathRootTransform;
        _viewTransform = viewTransform;
        _scrollView = viewTransform.GameObject.GetComponent<ScrollRect>();
        _pathDic = new Dictionary<int, WaypointPath>();
        _align = new CityExploreMapAlign(this);
    }

    /// <summary>Registers the waypoint path found as <paramref name="objName"/> under the path root; an id already taken throws.</summary>
    [ScriptCallable]
    public void RegisterPath(int id, string objName)
    {
        // Refused before the lookup, so a second call changes nothing.
        if (_pathDic.ContainsKey(id)) throw new ArgumentException($"An item with the same key has already been added. Key: {id}");
        var t = _pathRootTransform?.Find(objName);
        if (t == null)
        {
            Logger.LogError("can not find path transform,path id=>{0}", id);
            return;
        }
        var path = t.GameObject.GetComponent<WaypointPath>();
        if (path == null)
        {
            Logger.LogError("can not find path mgr,path id=>{0}", id);
            return;
        }
        _pathDic.Add(id, path);
    }

    [ScriptCallable]
    public WaypointPath? GetWaypointPath(int pathID) =>
        _pathDic.TryGetValue(pathID, out var p) && !p.IsDestroyed ? p : null;

    [ScriptCallable]
    public void AlignNodeRectTransform(RectTransform alignRectTransform, float tweenTime) =>
        _align?.Align(alignRectTransform, tweenTime);

    /// <summary>The registered paths of <paramref name="pathDic"/> in order, each point projected into <paramref name="into"/>.</summary>
    internal void ProjectRoute(IEnumerable<KeyValuePair<int, bool>> pathDic, RectTransform into, List<Vector2> points, List<Vector3> scratch)
    {
        var cam = UITool.camera;
        foreach (var (id, reversed) in pathDic)
        {
            if (GetWaypointPath(id) is not { } path) continue;
            path.GetWorldPoints(scratch);
            if (reversed) scratch.Reverse();
            foreach (var p in scratch)
            {
                // Kept whether or not the projection succeeded, as the route's shape depends on every point.
                UITool.CheckWorldPositionToLocalRect(into, p, cam, out var local);
                points.Add(local);
            }
        }
    }
}

namespace CityExploreMap
{
    /// <summary>Centres a node of the map on the screen, the content kept within what exceeds the visible canvas.</summary>
    public class CityExploreMapAlign
    {
        readonly CityExploreMapScript _main;
        internal readonly Vector4 _bound;
        readonly Camera? _uiCamera;
        internal readonly Vector2 _screenCenter;

        public CityExploreMapAlign(CityExploreMapScript main)
        {
            _main = main;
            var size = main.ScrollView?.Content?.Rect.Size ?? Vector2.Zero;
            float d = Adapt.DevWidth, w = Adapt.ScreenWidth, h = Adapt.ScreenHeight;
            float bx = (size.X - d) * 0.5f;
            // A screen without width has no visible height to compare with: no vertical scrolling.
            float by = w > 0 ? (size.Y - d / w * h) * 0.5f : 0f;
            _bound = new Vector4(bx, -bx, by, -by);
            _uiCamera = GameObject.FindWithTag(Tag.GuiCamera)?.GetComponent<Camera>();
            _screenCenter = new Vector2(w * 0.5f, h * 0.5f);
        }

        public void Align(RectTransform alignRectTransform, float tweenTime)
        {
            var content = _main.ScrollView?.Content;
            if (content == null) return;
            var n = alignRectTransform.AnchoredPosition;
            var parent = alignRectTransform.Parent as RectTransform ?? content;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, _screenCenter, _uiCamera, out var c);
            var target = content.AnchoredPosition + (c - n);
            target.X = Limit(target.X, _bound.Y, _bound.X);
            target.Y = Limit(target.Y, _bound.W, _bound.Z);
            Tweens.Kill(content);
            if (tweenTime <= 0f) content.AnchoredPosition = target;
            else content.TweenAnchoredPosition(target, tweenTime);
        }

        static float Limit(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    }
}

/// <summary>Which paths a route joins, in the order added, each walked backwards when its flag is true.</summary>
[ScriptCallable]
public class CityExploreMapPathParam
{
    public Dictionary<int, bool> pathDic = new();

    public CityExploreMapPathParam() { }

    /// <summary>Adds a path in order (a script table's keys have no order of their own).</summary>
    public CityExploreMapPathParam Add(int pathId, bool reversed)
    {
        pathDic[pathId] = reversed;
        return this;
    }
}

/// <summary>A route for the team icon: the share already travelled and the seconds for the rest.</summary>
[ScriptCallable]
public class CityExploreMapTeamMovingParam
{
    public float progress;
    public float time;
    public Dictionary<int, bool> pathDic = new();

    public CityExploreMapTeamMovingParam() { }

    public CityExploreMapTeamMovingParam Add(int pathId, bool reversed)
    {
        pathDic[pathId] = reversed;
        return this;
    }
}

/// <summary>Draws a route of joined waypoint paths as an interface line.</summary>
public class CityExploreMapPathRenderer : Behaviour
{
    UILineRenderer? _lineRenderer;
    CityExploreMapScript? _viewScript;
    internal CityExploreMapPathParam? _param;
    RectTransform? _rectTransform;
    readonly List<Vector2> _points = new();
    readonly List<Vector3> _scratch = new();

    [ScriptCallable]
    public void Init(CityExploreMapScript viewScript)
    {
        _lineRenderer = GetComponent<UILineRenderer>();
        _rectTransform = Transform as RectTransform;
        if (_rectTransform != null && _rectTransform.Parent is RectTransform parent)
            _rectTransform.SizeDelta = parent.Rect.Size;
        _viewScript = viewScript;
    }

    [ScriptCallable]
    public void DrawPath(CityExploreMapPathParam param)
    {
        _param = param;
        if (_viewScript == null || _rectTransform == null || _lineRenderer == null) return;
        _points.Clear();
        _viewScript.ProjectRoute(param.pathDic, _rectTransform, _points, _scratch);
        _lineRenderer.Points = _points.ToArray();
    }
}

/// <summary>The exploring team's icon: placed at its progress along the joined route, then moved along the rest.</summary>
public class CityExploreMapTeamMovingScript : Behaviour
{
    internal CityExploreMapTeamMovingParam? _param;
    CityExploreMapScript? _viewScript;
    RectTransform? _parentRectTransform;
    RectTransform? _myRectTransform;
    readonly List<Vector2> _flat = new();
    readonly List<Vector3> _scratch = new();

    /// <summary>The points of the last move, the icon's start first (for checks).</summary>
    internal readonly List<Vector3> _route = new();
    internal PathTween? _tween;

    [ScriptCallable]
    public void Init(CityExploreMapScript viewScript)
    {
        _viewScript = viewScript;
        _myRectTransform = Transform as RectTransform;
        _parentRectTransform = Transform.Parent as RectTransform;
    }

    [ScriptCallable]
    public void DoPathMove(CityExploreMapTeamMovingParam param)
    {
        if (_myRectTransform == null || _parentRectTransform == null || _viewScript == null) return;
        Tweens.Kill(_myRectTransform);
        _tween = null;
        _param = param;
        _flat.Clear();
        _viewScript.ProjectRoute(param.pathDic, _parentRectTransform, _flat, _scratch);
        _route.Clear();
        foreach (var p in _flat) _route.Add(new Vector3(p.X, p.Y, 0f));
        if (_route.Count == 0) return;

        float progress = float.IsNaN(param.progress) ? 0f : Math.Clamp(param.progress, 0f, 1f);
        if (_route.Count == 1 || progress >= 1f)
        {
            // Nothing left to travel: the icon stands at the route's end.
            var last = _route[^1];
            _route.RemoveRange(0, _route.Count - 1);
            _myRectTransform.AnchoredPosition = new Vector2(last.X, last.Y);
            return;
        }
        CutAtProgress(_route, progress);
        _myRectTransform.AnchoredPosition = new Vector2(_route[0].X, _route[0].Y);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_route);
        _tween = _myRectTransform.TweenLocalPath(span, param.time, PathMode.Planar2D, 10).SetEase(Ease.Linear);
    }

    /// <summary>Drops the part of the route before <paramref name="progress"/> of its length and starts it at the cut.</summary>
    internal static void CutAtProgress(List<Vector3> points, float progress)
    {
        float total = 0f;
        for (int i = 1; i < points.Count; i++) total += MathUtil.Distance(points[i - 1], points[i]);
        float d = total * progress;
        if (d <= 0f) return;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            float s = MathUtil.Distance(a, b);
            d -= s;
            if (d >= 0f) continue;
            var cut = MathUtil.BetweenPoint(a, b, (s - MathF.Abs(d)) / s);
            points.RemoveRange(0, i + 1);
            points.Insert(0, cut);
            return;
        }
    }

    protected override void OnDisable()
    {
        if (_myRectTransform != null) Tweens.Kill(_myRectTransform);
    }
}

/// <summary>Kinds of map cells.</summary>
public enum CityExploreGridType { Normal = 0, Start = 1, Finish = 2 }

/// <summary>A clickable cell of the map; clicks on its nearly transparent pixels do not count.</summary>
[ScriptCallable]
public class CityExploreGrid : Behaviour, IPointerClickHandler
{
    public sealed class OnClick : EngineEvent { }

    public CityExploreGridType Type;
    public int EventID1;
    public int EventID2;
    public int EventID3;
    public OnClick onClick = new();
    Image? _img;

    public void Init()
    {
        _img = GetComponent<Image>();
        if (_img != null) _img.AlphaHitTestMinimumThreshold = 0.5f;
    }

    /// <summary>The cell's kind as a number (the scripts compare numbers).</summary>
    public new int GetType() => (int)Type;

    public void SetGray(bool gray)
    {
        if (_img != null) _img.Color = gray ? new Color(0.5f, 0.5f, 0.5f, 1f) : new Color(1f, 1f, 1f, 1f);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        EngineLog.Log(GameObject.Name);
        onClick.Invoke();
    }
}

/// <summary>The bag button of the exploring team: slides in, stays 4 s, slides out.</summary>
public class CityExploreTeamBagEntranceItemScript : Behaviour
{
    public const float HiddenX = -340f;

    public RectTransform tweenRectTransform = null!;

    [ScriptCallable]
    public void DoSlide()
    {
        // A slide still running would fight the new one over the same position.
        Tweens.Kill(tweenRectTransform);
        tweenRectTransform.AnchoredPosition = new Vector2(HiddenX, 3f);
        Tweens.Sequence(tweenRectTransform)
            .Append(tweenRectTransform.TweenAnchoredPositionX(0f, 1f))
            .AppendInterval(4f)
            .Append(tweenRectTransform.TweenAnchoredPositionX(HiddenX, 1f));
    }

    protected override void OnDisable()
    {
        if (tweenRectTransform != null) Tweens.Kill(tweenRectTransform);
    }
}
