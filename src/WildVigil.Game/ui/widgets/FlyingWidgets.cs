using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;
using WildVigil.Engine.UI;

/// <summary>Flies an icon from an interface element or a scene object to an interface target, straight or after a random hop.</summary>
public sealed class UIFlyScript : Behaviour
{
    public const float StraightDuration = 0.9f;
    public const float HopDuration = 0.5f;
    public const float HopDelay = 0.2f;

    public sealed class OnFlyCompleteHandler : EngineEvent { }

    static Camera? _main;
    [ScriptCallable] public OnFlyCompleteHandler onFlyComplete = new();
    RectTransform? _selfRectTrans;
    Tween? _tween;

    static Camera? Main
    {
        get
        {
            if (EngineObject.IsMissing(_main)) _main = Camera.Main;
            return _main;
        }
    }

    [ScriptCallable]
    public void RunFromUI(RectTransform root, RectTransform from, RectTransform to, bool spread) =>
        Run(root, UITool.UIPositionTrans(from, root), to, spread);

    [ScriptCallable]
    public void RunFrom3D(RectTransform root, Transform from, RectTransform to, bool spread)
    {
        UITool.CheckWorldPositionToLocalRect(root, from.Position, Main, out var start);
        Run(root, start, to, spread);
    }

    /// <summary>The straight line from start to end at t, raised by an arc that peaks at height at t = 0.5.</summary>
    [ScriptCallable]
    public static Vector2 Parabola(Vector2 start, Vector2 end, float height, float t)
    {
        var p = Vector2.Lerp(start, end, t);
        p.Y += 4f * height * (t - t * t);
        return p;
    }

    void Run(RectTransform root, Vector2 start, RectTransform to, bool spread)
    {
        var target = UITool.UIPositionTrans(to, root);
        var rect = _selfRectTrans = (RectTransform)Transform;
        // A pooled icon may still be flying its last trip; that flight must not report for this one.
        StopFlight();
        rect.SetParent(root, true);
        rect.LocalScale = Vector3.One;
        rect.LocalPosition = Vector3.Zero;
        rect.AnchoredPosition = start;
        if (!spread)
        {
            rect.TweenAnchoredPosition(target, StraightDuration).OnComplete(onFlyComplete.Invoke);
            return;
        }
        float dx = EngineRandom.Range(-200f, 200f);
        int height = EngineRandom.Range(200, 300);
        var hopEnd = new Vector2(start.X + dx, start.Y);
        float t = 0f;
        _tween = Tweens.To(() => t, v => { t = v; rect.AnchoredPosition = Parabola(start, hopEnd, height, v); }, 1f, HopDuration, rect)
            .SetEase(Ease.Linear)
            .OnComplete(() => rect.TweenAnchoredPosition(target, EngineRandom.Range(0.6f, 0.8f))
                .SetDelay(HopDelay)
                .SetEase(Ease.InSine)
                .OnComplete(() =>
                {
                    _tween = null;
                    onFlyComplete.Invoke();
                }));
    }

    void StopFlight()
    {
        if (_selfRectTrans != null) Tweens.Kill(_selfRectTrans);
        _tween = null;
    }

    protected override void OnDisable() => StopFlight();
}

/// <summary>Drops an icon from above onto a scene target at a fixed speed, following the target while it falls.</summary>
public sealed class UIDropPropScript : Behaviour
{
    public sealed class OnDropPropCompleteHandler : EngineEvent { }

    [ScriptCallable] public OnDropPropCompleteHandler onDropPropComplete = new();
    Camera? _mainCamera;
    RectTransform? _myRectTransform;
    bool _executing;
    Transform? _target;
    RectTransform? _parentRectTransform;
    float _dropHeight;
    float _passTime;
    float _totalTime;
    /// <summary>Interface units per second.</summary>
    public static float DropSpeed = 120f;

    internal bool Executing => _executing;

    [ScriptCallable]
    public void Execute(RectTransform parent, Transform target, float dropHeight, float scale)
    {
        _executing = true;
        _dropHeight = dropHeight;
        _target = target;
        _parentRectTransform = parent;
        _passTime = 0f;
        // No height or no speed: nothing to fall, so the first frame lands it.
        _totalTime = dropHeight > 0f && DropSpeed > 0f ? dropHeight / DropSpeed : 0f;
        Transform.SetParent(parent, true);
        if (EngineObject.IsMissing(_mainCamera)) _mainCamera = Camera.Main;
        UITool.CheckWorldPositionToLocalRect(parent, target.Position, _mainCamera, out var p);
        Transform.LocalScale = new Vector3(scale, scale, scale);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        if (_myRectTransform != null) _myRectTransform.AnchoredPosition = new Vector2(p.X, p.Y + dropHeight);
    }

    protected override void Update()
    {
        if (!_executing) return;
        if (EngineObject.IsMissing(_target) || EngineObject.IsMissing(_parentRectTransform))
        {
            // The target went away mid-fall: the drop ends where it is and still reports.
            Land();
            return;
        }
        _passTime += Time.deltaTime;
        UITool.CheckWorldPositionToLocalRect(_parentRectTransform, _target.Position, _mainCamera, out var p);
        float left = _totalTime > 0f ? 1f - _passTime / _totalTime : 0f;
        if (_myRectTransform != null) _myRectTransform.AnchoredPosition = new Vector2(p.X, p.Y + _dropHeight * left);
        if (_passTime >= _totalTime) Land();
    }

    void Land()
    {
        _executing = false;
        onDropPropComplete.Invoke();
    }

    protected override void OnEnable()
    {
        _mainCamera = Camera.Main;
        _myRectTransform = Transform as RectTransform;
        _executing = false;
    }

    protected override void OnDisable()
    {
        _mainCamera = null;
        _myRectTransform = null;
        _target = null;
        _parentRectTransform = null;
        _executing = false;
        _passTime = 0f;
    }
}

/// <summary>
/// Pops a building's menu out of the building to the middle of the screen, then flies it to its own place;
/// the component removes itself afterwards and the menu stays.
/// </summary>
public sealed class UIHomeMenuFlyScript : Behaviour
{
    public const float MiddleWait = 0.5f;

    RectTransform? _menu;
    Vector2 _endPlace;

    [ScriptCallable]
    public void Execute(MovableScript movable, RectTransform menu, float time)
    {
        _menu = menu;
        var parent = menu.Parent as RectTransform ?? menu;
        var size = movable.Size;
        var start = UITool.WorldPositionToLocalRect(parent, movable.Transform.Position + new Vector3(size.X, 0, size.Z));
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f), UITool.camera, out var middle);
        _endPlace = menu.AnchoredPosition;
        menu.AnchoredPosition = start;
        menu.LocalScale = Vector3.Zero;
        float leg = time * 0.5f;
        menu.TweenScale(1f, leg);
        menu.TweenAnchoredPosition(middle, leg).SetEase(Ease.Linear).OnComplete(() =>
            menu.TweenAnchoredPosition(_endPlace, leg).SetDelay(MiddleWait).SetEase(Ease.InSine).OnComplete(() =>
            {
                _menu = null;
                Destroy(this);
            }));
    }

    protected override void OnDisable() => CompleteFlight();

    /// <summary>Ends a flight at once: the menu stands at its place at full size and no callback of the flight runs.</summary>
    [ScriptCallable]
    public void CompleteFlight()
    {
        if (EngineObject.IsMissing(_menu)) { _menu = null; return; }
        Tweens.Complete(_menu, withCallbacks: false);
        _menu.AnchoredPosition = _endPlace;
        _menu.LocalScale = Vector3.One;
        _menu = null;
    }
}
