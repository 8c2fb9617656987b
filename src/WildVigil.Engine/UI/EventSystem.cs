using System.Numerics;
using WildVigil.Engine.Input;

namespace WildVigil.Engine.UI;

/// <summary>
/// Routes touches to the interface. Each frame, in the host's input step, its <see cref="PointerInputModule"/>
/// turns every touch into pointer events on what the raycasters find under it. The most recently enabled
/// event system is <see cref="Current"/>; only it processes input.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    [Serialized] int _pixelDragThreshold = 10;

    PointerInputModule? _module;
    readonly List<RaycastResult> _scratch = new();

    /// <summary>Pixels a finger must move from where it went down before a drag begins.</summary>
    public int PixelDragThreshold { get => _pixelDragThreshold; set => _pixelDragThreshold = Math.Max(0, value); }

    public PointerInputModule Module => _module ??= new PointerInputModule(this);

    public static EventSystem? Current
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            return host == null ? null : UIState.For(host).CurrentEventSystem;
        }
    }

    /// <summary>Everything under a pointer, front to back, from every enabled raycaster.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        var raycasters = UIState.For(host).Raycasters();
        for (int i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            try { r.Raycast(eventData, results); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        results.Sort(Compare);
    }

    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        RaycastAll(new PointerEventData(this) { Position = screenPoint }, list);
        return list;
    }

    static int Compare(RaycastResult a, RaycastResult b)
    {
        if (a.Module != b.Module && a.Module != null && b.Module != null)
        {
            var ca = a.Module.EventCamera; var cb = b.Module.EventCamera;
            if (ca != null && cb != null && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority) return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority) return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
        }
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth && a.Module?.RootRaycaster == b.Module?.RootRaycaster) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>The first raycast hit under a screen point, or an empty result.</summary>
    public RaycastResult FirstRaycast(PointerEventData data)
    {
        RaycastAll(data, _scratch);
        foreach (var r in _scratch) if (r.GameObject != null) return r;
        return default;
    }

    /// <summary>True while the pointer (finger id) is over an interface object; an ended touch still counts in its last frame.</summary>
    public bool IsPointerOverGameObject(int pointerId) => Module.GetLastPointerEventData(pointerId)?.PointerEnter != null;

    /// <summary>Whether any pointer is over an interface object.</summary>
    public bool IsPointerOverGameObject() => Module.AnyPointerOver();

    protected override void OnEnable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) UIState.For(host).Add(this);
    }

    protected override void OnDisable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) UIState.For(host).Remove(this);
        _module?.ReleaseAll();
    }
}

/// <summary>
/// Turns touches into pointer events. Per touch and frame: a press sends down (bubbling to the first
/// handler; a click handler above takes the press when no down handler does), prepares a drag on the
/// first drag handler; moving sends enter/exit as the hit changes, begins a drag once the finger is the drag
/// threshold away from where it went down (the press is then released and no click follows), and drags;
/// a release sends up to the pressed object, click when it is released over the same handler without a
/// drag, drop on what lies under the finger and end drag, then exits everything entered.
/// </summary>
public sealed class PointerInputModule
{
    readonly EventSystem _system;
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly List<int> _endedLastFrame = new();

    internal PointerInputModule(EventSystem system) => _system = system;

    public PointerEventData? GetLastPointerEventData(int id) => _pointers.TryGetValue(id, out var p) ? p : null;

    internal bool AnyPointerOver()
    {
        foreach (var p in _pointers.Values) if (p.PointerEnter != null) return true;
        return false;
    }

    /// <summary>Processes this frame's touches (the host does this in its input step).</summary>
    public void Process(IReadOnlyList<Touch> touches, float time)
    {
        // Pointers that ended last frame are forgotten now.
        foreach (var id in _endedLastFrame) _pointers.Remove(id);
        _endedLastFrame.Clear();

        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var data = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            ProcessPress(data, pressed, released, time);
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(data);
            }
            else
            {
                _endedLastFrame.Add(touch.FingerId);
            }
        }
    }

    PointerEventData GetTouchPointerEventData(Touch touch, out bool pressed, out bool released)
    {
        bool created = !_pointers.TryGetValue(touch.FingerId, out var data) || _endedLastFrame.Contains(touch.FingerId);
        if (created || data == null)
        {
            data = new PointerEventData(_system) { PointerId = touch.FingerId };
            _pointers[touch.FingerId] = data;
        }
        data.Reset();
        pressed = created || touch.Phase == TouchPhase.Began;
        released = touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
        if (touch.Phase == TouchPhase.Began) data.Position = touch.Position;
        data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.Button = InputButton.Left;
        if (touch.Phase == TouchPhase.Cancelled) data.PointerCurrentRaycast = default;
        else data.PointerCurrentRaycast = _system.FirstRaycast(data);
        return data;
    }

    void ProcessPress(PointerEventData e, bool pressed, bool released, float time)
    {
        var over = e.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            e.EligibleForClick = true;
            e.Delta = Vector2.Zero;
            e.Dragging = false;
            e.UseDragThreshold = true;
            e.PressPosition = e.Position;
            e.PointerPressRaycast = e.PointerCurrentRaycast;
            if (e.PointerEnter != over)
            {
                HandlePointerExitAndEnter(e, over);
                e.PointerEnter = over;
            }
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, e, ExecuteEvents.PointerDownHandler)
                             ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (newPressed == e.LastPress && time - e.ClickTime < 0.3f) e.ClickCount++;
            else e.ClickCount = 1;
            e.PointerPress = newPressed;
            e.RawPointerPress = over;
            e.ClickTime = time;
            e.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (e.PointerDrag != null) ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.InitializePotentialDragHandler);
        }
        if (released)
        {
            ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (e.PointerPress != null && e.PointerPress == clickHandler && e.EligibleForClick)
                ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerClickHandler);
            if (e.PointerDrag != null && e.Dragging)
                ExecuteEvents.ExecuteHierarchy(over, e, ExecuteEvents.DropHandler);
            e.EligibleForClick = false;
            e.LastPress = e.PointerPress;
            e.PointerPress = null;
            e.RawPointerPress = null;
            if (e.PointerDrag != null && e.Dragging)
                ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.EndDragHandler);
            e.Dragging = false;
            e.PointerDrag = null;
            // A lifted finger hovers nothing: exit what it entered. Its last hit stays readable this frame.
            var lastOver = e.PointerEnter;
            HandlePointerExitAndEnter(e, null);
            e.PointerEnter = lastOver;
        }
    }

    void ProcessMove(PointerEventData e) => HandlePointerExitAndEnter(e, e.PointerCurrentRaycast.GameObject);

    void ProcessDrag(PointerEventData e)
    {
        if (!e.IsPointerMoving() || e.PointerDrag == null) return;
        if (!e.Dragging)
        {
            float threshold = _system.PixelDragThreshold;
            if (!e.UseDragThreshold || (e.PressPosition - e.Position).LengthSquared() >= threshold * threshold)
            {
                ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.BeginDragHandler);
                e.Dragging = true;
                e.EligibleForClick = false;
            }
        }
        if (e.Dragging)
        {
            if (e.PointerPress != e.PointerDrag)
            {
                ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerUpHandler);
                e.EligibleForClick = false;
                e.PointerPress = null;
                e.RawPointerPress = null;
            }
            ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.DragHandler);
        }
    }

    static void HandlePointerExitAndEnter(PointerEventData e, GameObject? target)
    {
        if (target == null || e.PointerEnter == null)
        {
            foreach (var h in e.Hovered.ToArray()) ExecuteEvents.Execute(h, e, ExecuteEvents.PointerExitHandler);
            e.Hovered.Clear();
            if (target == null)
            {
                e.PointerEnter = null;
                return;
            }
        }
        if (e.PointerEnter == target) return;
        var common = CommonRoot(e.PointerEnter, target);
        if (e.PointerEnter != null)
        {
            for (var t = e.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && common.Transform == t) break;
                ExecuteEvents.Execute(t.GameObject, e, ExecuteEvents.PointerExitHandler);
                e.Hovered.Remove(t.GameObject);
            }
        }
        e.PointerEnter = target;
        for (var t = target.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, e, ExecuteEvents.PointerEnterHandler);
            if (!e.Hovered.Contains(t.GameObject)) e.Hovered.Add(t.GameObject);
        }
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    /// <summary>Ends every press and drag and exits everything (the event system was disabled).</summary>
    internal void ReleaseAll()
    {
        foreach (var e in _pointers.Values)
        {
            if (e.PointerPress != null) ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerUpHandler);
            if (e.PointerDrag != null && e.Dragging) ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.EndDragHandler);
            HandlePointerExitAndEnter(e, null);
        }
        _pointers.Clear();
        _endedLastFrame.Clear();
    }
}
