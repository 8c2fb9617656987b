using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Tweening;
using WildVigil.Engine.UI;

/// <summary>A draggable product icon: a ghost copy follows the pointer and a release over the drop area places the product.</summary>
public sealed class UIDragItemScript : Behaviour, IDragHandler, IBeginDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public sealed class OnPressed : EngineEvent<bool> { }

    /// <summary>The ghost lies in the plane of the interface element under the pointer.</summary>
    public bool dragOnSurfaces = true;
    public Image? image;
    UIDragPlaceAreaScript? _dragAreaScript;
    int _productID;
    bool _dragable = true;
    GameObject? _draggingIcon;
    RectTransform? _draggingPlane;
    bool _pressed;
    [ScriptCallable] public OnPressed onPressed = new();

    internal GameObject? DraggingIcon => _draggingIcon;

    [ScriptCallable] public void Init(UIDragPlaceAreaScript? area) => _dragAreaScript = area;
    [ScriptCallable] public void SetData(int productID) => _productID = productID;
    [ScriptCallable] public void SetDragable(bool dragable) => _dragable = dragable;

    // Cleared on creation rather than at the first frame's start, which comes after that frame's pointer events.
    protected override void Awake() => _pressed = false;

    [ScriptCallable]
    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = true;
        onPressed.Invoke(true);
    }

    [ScriptCallable]
    public void OnPointerUp(PointerEventData eventData) => Release();

    void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        onPressed.Invoke(false);
    }

    [ScriptCallable]
    public void OnBeginDrag(PointerEventData eventData)
    {
        Release();
        if (!_dragable) return;
        var canvas = NearestCanvas();
        if (canvas == null) return;
        _draggingIcon = new GameObject("dragging", typeof(RectTransform));
        _draggingIcon.Transform.SetParent(canvas.Transform, false);
        _draggingIcon.Transform.SetAsLastSibling();
        var ghost = _draggingIcon.AddComponent<Image>();
        ghost.Sprite = image?.Sprite;
        ghost.SetNativeSize();
        // The ghost sits under the pointer; it must not hide the area or the surfaces from the raycast.
        ghost.RaycastTarget = false;
        if (image != null) image.Enabled = false;
        _draggingPlane = dragOnSurfaces ? Transform as RectTransform : canvas.Transform as RectTransform;
        SetDraggedPosition(eventData);
        _dragAreaScript?.ChangeHover(false);
    }

    Canvas? NearestCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    [ScriptCallable]
    public void OnDrag(PointerEventData eventData)
    {
        if (_draggingIcon == null) return;
        SetDraggedPosition(eventData);
        _dragAreaScript?.ChangeHover(OverArea(eventData));
    }

    bool OverArea(PointerEventData e) =>
        _dragAreaScript != null && RectTransformUtility.RectangleContainsScreenPoint(_dragAreaScript.rectTransform, e.Position, e.PressEventCamera);

    void SetDraggedPosition(PointerEventData e)
    {
        if (dragOnSurfaces && e.PointerEnter != null && e.PointerEnter.Transform is RectTransform surface)
            _draggingPlane = surface;
        if (_draggingIcon == null || _draggingPlane == null) return;
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(_draggingPlane, e.Position, e.PressEventCamera, out var world))
        {
            _draggingIcon.Transform.Position = world;
            _draggingIcon.Transform.Rotation = _draggingPlane.Rotation;
        }
    }

    [ScriptCallable]
    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragable) return;
        DropGhost();
        _dragAreaScript?.ChangeHover(false);
        if (OverArea(eventData)) _dragAreaScript!.Place(_productID);
    }

    void DropGhost()
    {
        if (_draggingIcon != null) Destroy(_draggingIcon);
        _draggingIcon = null;
        if (image != null) image.Enabled = true;
    }

    // A ghost left behind by an item hidden mid-drag would float on the canvas for good.
    protected override void OnDisable()
    {
        if (_draggingIcon != null) DropGhost();
    }
}

/// <summary>The drop area: grows slightly while a product hovers over it and reports the dropped product's id.</summary>
public sealed class UIDragPlaceAreaScript : Behaviour
{
    public sealed class OnDragItemPlaced : EngineEvent<int> { }
    public const float HoverScale = 1.03f;

    bool _hovered;
    RectTransform? _rectTransform;
    [ScriptCallable] public OnDragItemPlaced onDragItemPlaced = new();

    protected override void Awake() => _rectTransform = Transform as RectTransform;

    [ScriptCallable]
    public RectTransform rectTransform => _rectTransform ?? (RectTransform)Transform;

    [ScriptCallable]
    public void ChangeHover(bool on)
    {
        if (on == _hovered) return;
        _hovered = on;
        Transform.LocalScale = on ? new Vector3(HoverScale, HoverScale, HoverScale) : Vector3.One;
    }

    [ScriptCallable]
    public void Place(int productID) => onDragItemPlaced.Invoke(productID);
}

/// <summary>A product button: triggers on a click and repeatedly while held.</summary>
public sealed class UIHoverProductScript : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public sealed class OnTrigger : EngineEvent { }

    bool _pressed;
    float _pressStartTime;
    float _lastPressTriggerTime;
    [ScriptCallable] public OnTrigger onTrigger = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = true;
        _pressStartTime = Time.time + HomeData.PressStartTime;
        _lastPressTriggerTime = 0f;
    }

    public void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public void OnPointerClick(PointerEventData eventData) => onTrigger.Invoke();

    protected override void Update() => Tick();

    /// <summary>The per-frame step: repeats the trigger while held.</summary>
    public void Tick()
    {
        if (!_pressed) return;
        float now = Time.time;
        if (now > _pressStartTime && now - _lastPressTriggerTime > HomeData.PressTriggerInterval)
        {
            _lastPressTriggerTime = now;
            onTrigger.Invoke();
        }
    }

    /// <summary>A short bounce of the button.</summary>
    [ScriptCallable]
    public void Shake()
    {
        var t = Transform;
        t.TweenScale(1.2f, 0.05f);
        t.TweenScale(1f, 0.15f).SetDelay(0.05f);
    }

    // A hidden button misses its pointer-up; it must not go on repeating once shown again.
    protected override void OnDisable() => _pressed = false;
}

/// <summary>A button that repeats its click while held: first after 0.3 s, then every 0.1 s.</summary>
public class UILongPressButton : Button
{
    public const float FirstRepeat = 0.3f;
    public const float RepeatInterval = 0.1f;

    public float startThreshold = FirstRepeat;
    public float interval = RepeatInterval;
    bool isPointerDown;
    float lastTriggerTime;
    bool longPressTriggered;

    protected override void OnEnable()
    {
        base.OnEnable();
        isPointerDown = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isPointerDown = false;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        isPointerDown = true;
        lastTriggerTime = Time.time;
        // Every hold waits the first delay again.
        longPressTriggered = false;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        isPointerDown = false;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        isPointerDown = false;
    }

    protected override void Update()
    {
        if (!isPointerDown) return;
        float now = Time.time;
        if (!longPressTriggered)
        {
            if (now - lastTriggerTime <= FirstRepeat) return;
            longPressTriggered = true;
        }
        else if (now - lastTriggerTime <= RepeatInterval) return;
        lastTriggerTime = now;
        // Through the button's own press, so a button made non-interactable stops repeating.
        Press();
    }
}

/// <summary>Reports press and release.</summary>
public sealed class UIPressItemScript : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public sealed class OnPressed : EngineEvent<bool> { }

    bool _pressed;
    [ScriptCallable] public OnPressed onPressed = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = true;
        onPressed.Invoke(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_pressed) return;
        _pressed = false;
        onPressed.Invoke(false);
    }
}

/// <summary>Reports a short tap anywhere on the screen, read from the first touch once per frame.</summary>
public sealed class UIScreenClickScript : Behaviour
{
    public sealed class OnScreenClickHandler : EngineEvent { }
    public const float TapTime = 0.5f;

    [ScriptCallable] public OnScreenClickHandler onClick = new();
    float _lastTouchTime;

    protected override void Update()
    {
        if (TouchInput.TouchCount == 0) return;
        var touch = TouchInput.GetTouch(0);
        // Real time: while the game is paused a long hold is still a hold.
        float now = Time.unscaledTime;
        if (touch.Phase == TouchPhase.Began) _lastTouchTime = now;
        else if (touch.Phase == TouchPhase.Ended && now - _lastTouchTime < TapTime) onClick.Invoke();
    }
}
