using System.Numerics;
using GameLogic.Common.UI.Guide;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>
/// The tutorial guide: a full-screen panel that darkens everything except a rectangular hole around what
/// the player must touch next. Each step is one <c>Init</c>; <see cref="onComplete"/> reports true when the
/// player did it and false when the step timed out, at most once per step. While the panel is enabled
/// <see cref="MiscData.Guiding"/> is set.
/// </summary>
public class UIGuideScript : Behaviour
{
    public class OnCompleteHandler : EngineEvent<bool> { }

    public const string HalfWidthProperty = "_HalfWidth";
    public const string HalfHeightProperty = "_HalfHeight";
    public const string CenterProperty = "_Center";

    [ScriptCallable] public OnCompleteHandler onComplete = new();

    Vector2 _centerPos;
    Vector2 _maskSize;
    Vector2 _clickAreaSize;
    float _expireTime;
    Camera? _uiCamera;
    RectTransform? _myRectTransform;

    /// <summary>The darkening image whose material draws the hole (set in the template).</summary>
    [Serialized] public Image? bg;

    GameObject? _uiTarget;
    IGuideListener? _curListener;
    // Completed or timed out: the step reports nothing more until the next Init.
    bool _stepOver;

    [ScriptCallable] public Vector2 CenterPos => _centerPos;
    [ScriptCallable] public Vector2 MaskSize => _maskSize;
    [ScriptCallable] public Vector2 ClickAreaSize => _clickAreaSize;
    [ScriptCallable] public Camera? UICamera => _uiCamera.IsMissing() ? null : _uiCamera;
    [ScriptCallable] public RectTransform? MyRectTransform => _myRectTransform;
    [ScriptCallable] public GameObject? UITarget => _uiTarget;

    [ScriptCallable] public Vector2 GetCenterPos() => _centerPos;

    /// <summary>The listener the last Init added (none before the first and after a disable).</summary>
    public IGuideListener? CurrentListener => _curListener;

    /// <summary>The real time at which the step times out; 0 for none.</summary>
    public float ExpireTime => _expireTime;

    protected override void Awake()
    {
        _uiCamera = GameObject.FindWithTag(global::Tag.GuiCamera)?.GetComponent<Camera>();
        _myRectTransform = Transform as RectTransform;
    }

    /// <summary>A scene step: the hole over a world point; a tap inside the click area completes it.</summary>
    [ScriptCallable]
    public void Init(Vector3 worldPosition, Vector2 maskSize, Vector2 clickAreaSize, float time)
    {
        var rect = RequireParts();
        _centerPos = UITool.ScenePositionTrans(worldPosition, rect);
        Arm(time);
        _maskSize = maskSize;
        _clickAreaSize = clickAreaSize;
        _uiTarget = null;
        RefreshMaterial();
        if (CoversScreen(clickAreaSize)) Listen<GuideFullScreenListener>();
        else Listen<GuideSceneClickListener>();
    }

    /// <summary>An interface step: the hole over an element; a click on exactly that element completes it.</summary>
    [ScriptCallable]
    public void Init(RectTransform uiRectTransform, Vector2 maskSize, Vector2 clickAreaSize, float time)
    {
        ArgumentNullException.ThrowIfNull(uiRectTransform);
        var rect = RequireParts();
        _centerPos = UITool.CalcRectCenterInOtherRect(uiRectTransform, rect);
        Arm(time);
        _maskSize = maskSize;
        _clickAreaSize = clickAreaSize;
        _uiTarget = uiRectTransform.GameObject;
        RefreshMaterial();
        if (CoversScreen(clickAreaSize)) Listen<GuideFullScreenListener>();
        else Listen<GuideUIClickListener>();
    }

    /// <summary>A full-screen step: no hole; any tap completes it.</summary>
    [ScriptCallable]
    public void Init(float time)
    {
        RequireParts();
        _centerPos = Vector2.Zero;
        Arm(time);
        _maskSize = _clickAreaSize = new Vector2(Screen.Width, Screen.Height);
        _uiTarget = null;
        RefreshMaterial();
        Listen<GuideFullScreenListener>();
    }

    // The sizes are interface units but are compared with screen pixels, as the steps were authored.
    static bool CoversScreen(Vector2 clickAreaSize) => clickAreaSize.X >= Screen.Width && clickAreaSize.Y >= Screen.Height;

    RectTransform RequireParts()
    {
        if (bg.IsMissing()) throw new InvalidOperationException("UIGuideScript on " + GameObject.Name + " has no bg image to draw its hole.");
        return _myRectTransform ?? throw new InvalidOperationException("UIGuideScript on " + GameObject.Name + " needs a rect transform.");
    }

    void Arm(float time)
    {
        _expireTime = time > 0f ? Time.realtimeSinceStartup + time : 0f;
        _stepOver = false;
    }

    void Listen<T>() where T : Behaviour, IGuideListener, new()
    {
        // One listener per step: the previous one goes before the next starts.
        DropListener();
        var listener = GameObject.AddComponent<T>();
        _curListener = listener;
        listener.DoStart(this);
    }

    void DropListener()
    {
        if (_curListener is Behaviour old && !old.IsDestroyed)
        {
            old.Enabled = false;
            Destroy(old);
        }
        _curListener = null;
    }

    void RefreshMaterial()
    {
        if (bg.IsMissing()) return;
        // Reading Material gives the image its own copy: the shared default never carries a hole.
        var m = bg!.Material;
        m.SetFloat(HalfWidthProperty, _maskSize.X * 0.5f);
        m.SetFloat(HalfHeightProperty, _maskSize.Y * 0.5f);
        m.SetVector(CenterProperty, new Vector4(_centerPos.X, _centerPos.Y, 0f, 0f));
    }

    /// <summary>Reports the step as done (true) once; false when it is already over.</summary>
    internal bool CompleteStep()
    {
        if (_stepOver) return false;
        _stepOver = true;
        onComplete.Invoke(true);
        return true;
    }

    protected override void OnEnable()
    {
        MiscData.Guiding = true;
        _centerPos = _maskSize = _clickAreaSize = Vector2.Zero;
        if (bg.IsMissing()) Logger.LogError("UIGuideScript on {0} has no bg image to draw its hole.", GameObject.Name);
        RefreshMaterial();
    }

    protected override void OnDisable()
    {
        MiscData.Guiding = false;
        DropListener();
        // A time-out armed before the disable belongs to a step that is gone.
        _expireTime = 0f;
    }

    protected override void Update()
    {
        if (_expireTime > 0f && Time.realtimeSinceStartup >= _expireTime)
        {
            if (!_stepOver)
            {
                _stepOver = true;
                onComplete.Invoke(false);
            }
            return;
        }
        _curListener?.OnUpdate();
    }
}

namespace GameLogic.Common.UI.Guide
{
    using WildVigil.Engine.Input;

    /// <summary>How a guide step recognises that the player did what it asks.</summary>
    public interface IGuideListener
    {
        void DoStart(UIGuideScript script);
        void OnUpdate();
    }

    /// <summary>Any single-finger tap completes the step.</summary>
    public class GuideFullScreenListener : Behaviour, IGuideListener
    {
        UIGuideScript? _script;
        bool _runCallBack;

        public void DoStart(UIGuideScript script)
        {
            _script = script;
            _runCallBack = false;
        }

        public void OnUpdate()
        {
            if (_script == null || TouchInput.TouchCount != 1 || TouchInput.GetTouch(0).Phase != TouchPhase.Ended || _runCallBack) return;
            _runCallBack = true;
            _script.CompleteStep();
        }
    }

    /// <summary>
    /// A tap strictly inside the click area completes the step; touches strictly inside the hole pass
    /// through the panel to what lies behind it, the hole's edges included in the panel.
    /// </summary>
    public class GuideSceneClickListener : Behaviour, IGuideListener, ICanvasRaycastFilter
    {
        Vector2 _centerPos;
        Vector2 _maskSize;
        Vector2 _clickAreaSize;
        RectTransform? _rectTransform;
        Camera? _uiCamera;
        UIGuideScript? _script;
        bool _runCallBack;

        public void DoStart(UIGuideScript script)
        {
            _script = script;
            _centerPos = script.CenterPos;
            _maskSize = script.MaskSize;
            _clickAreaSize = script.ClickAreaSize;
            _rectTransform = script.MyRectTransform;
            _uiCamera = script.UICamera;
            _runCallBack = false;
        }

        public void OnUpdate()
        {
            if (_script == null || _rectTransform == null || TouchInput.TouchCount != 1) return;
            var touch = TouchInput.GetTouch(0);
            if (touch.Phase != TouchPhase.Ended) return;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_rectTransform, touch.Position, _uiCamera, out var local);
            if (_runCallBack || !StrictlyInside(local, _clickAreaSize)) return;
            _runCallBack = true;
            _script.CompleteStep();
        }

        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        {
            if (_rectTransform == null) return true;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_rectTransform, screenPoint, eventCamera, out var local);
            return !StrictlyInside(local, _maskSize);
        }

        bool StrictlyInside(Vector2 local, Vector2 size)
        {
            var d = Vector2.Abs(local - _centerPos);
            return d.X < size.X * 0.5f && d.Y < size.Y * 0.5f;
        }
    }

    /// <summary>
    /// Passes the pointer events that reach the panel on to the one interface element under the finger that
    /// the step targets (exactly it, not a child); a click on it completes the step before it is handled.
    /// </summary>
    public class GuideUIClickListener : Behaviour, IGuideListener,
        IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
    {
        GameObject? _target;
        UIGuideScript? _script;
        bool _runCallBack;
        readonly List<RaycastResult> _hits = new();

        public void DoStart(UIGuideScript script)
        {
            _script = script;
            _target = script.UITarget;
            _runCallBack = false;
        }

        public void OnUpdate() { }

        // A click goes on as a click only: a button that also answers submit would otherwise act twice.
        public void OnPointerClick(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.PointerClickHandler, true);
        public void OnPointerDown(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.PointerDownHandler, false);
        public void OnPointerUp(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.PointerUpHandler, false);
        public void OnPointerEnter(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.PointerEnterHandler, false);
        public void OnPointerExit(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.PointerExitHandler, false);

        void PassOn<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> functor, bool completes) where T : class, IEventSystemHandler
        {
            var system = eventData.EventSystem ?? EventSystem.Current;
            if (system == null || _target.IsMissing()) return;
            _hits.Clear();
            system.RaycastAll(eventData, _hits);
            foreach (var hit in _hits)
            {
                if (!ReferenceEquals(hit.GameObject, _target)) continue;
                if (completes && !_runCallBack && _script != null)
                {
                    _runCallBack = true;
                    _script.CompleteStep();
                }
                ExecuteEvents.Execute(_target, eventData, functor);
                break;
            }
            _hits.Clear();
        }
    }
}
