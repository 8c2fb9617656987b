/*
 * Sets up the scene that interface tests share and provides components that record the events they
 * receive. UiFixture starts a TestHost, sizes the screen, then creates the canvas with its
 * raycaster and the event system. Tests add rectangles in screen-like coordinates, drive Touches,
 * and step frames through Th to let input and layout take effect. The recorders differ in which
 * handler interfaces they implement, so a test can see which object the event system picks for a
 * press, a click or a drag.
 */
using System.Numerics;
using WildVigil.Engine.Input;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.UI;

/// <summary>A host with an overlay canvas (scale 1) of a 1000×1000 screen, a raycaster and an event system.</summary>
public sealed class UiFixture : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so the host exists by the time the
    /// screen state is looked up.
    /// </summary>
    public TestHost Th { get; } = new();
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public TouchState Touches { get; }

    public UiFixture(int width = 1000, int height = 1000)
    {
        // The screen gets its size before the canvas is created, because the canvas takes its
        // dimensions from it.
        ScreenState.For(Th.Host).SetSize(width, height);
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Touches = TouchState.For(Th.Host);
        // Lays the canvas out now: Add reads CanvasRect.Rect.Size to place things and may be
        // called before any frame has run.
        Canvas.ForceUpdateCanvases();
    }

    public RectTransform CanvasRect => Canvas.RectTransform;

    /// <summary>A child rectangle at a centre position (canvas space, origin bottom-left) and size, with an image.</summary>
    public T Add<T>(string name, Transform? parent, Vector2 centre, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        // Parent and anchors are set before the position, since writing the position works out the
        // anchored position from them.
        rt.SetParent(parent ?? CanvasRect, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        // Centre given in canvas coordinates; convert through the parent's world placement.
        rt.Position = CanvasRect.TransformPoint(new Vector3(centre - CanvasRect.Rect.Size / 2f, 0));
        // The object already owns a RectTransform, so asking for that type returns the existing
        // one instead of adding a second.
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public Image AddImage(string name, Vector2 centre, Vector2 size, Transform? parent = null) => Add<Image>(name, parent, centre, size);

    public void Tap(Vector2 p)
    {
        // Press and release fall in separate frames, so the event system sees the finger down
        // before it sees it lifted.
        Touches.Press(0, p);
        Th.Frames(1);
        Touches.Release(0);
        Th.Frames(1);
    }

    public void Dispose() => Th.Dispose();
}

/// <summary>Logs every interface event it receives as "name:event".</summary>
public class Recorder : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, ISubmitHandler
{
    /// <summary>
    /// Stays null until a test assigns a list, and events are dropped until then. Giving several
    /// recorders the same list shows the order of events across objects.
    /// </summary>
    public List<string>? Log;
    void Add(string e) => Log?.Add($"{Name}:{e}");
    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) => Add("click");
    public void OnInitializePotentialDrag(PointerEventData d) => Add("init");
    public void OnBeginDrag(PointerEventData d) => Add("begin");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("end");
    public void OnDrop(PointerEventData d) => Add("drop");
    public void OnSubmit(BaseEventData d) => Add("submit");
}

/// <summary>Handles presses and clicks but no drags.</summary>
public class ClickRecorder : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// With no drag interface here, a drag that starts on this object has to find its handler
    /// elsewhere, for example on a parent.
    /// </summary>
    public List<string>? Log;
    void Add(string e) => Log?.Add($"{Name}:{e}");
    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) => Add("click");
}

/// <summary>Handles only drags.</summary>
public class DragRecorder : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Presses and clicks leave no entry here, so a shared log shows when a gesture turned into a
    /// drag.
    /// </summary>
    public List<string>? Log;
    void Add(string e) => Log?.Add($"{Name}:{e}");
    public void OnBeginDrag(PointerEventData d) => Add("begin");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("end");
}
