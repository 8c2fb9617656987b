/*
 * Plays scripted touches against small UI scenes and compares the pointer events that handlers
 * receive, in exact order. Recorder components append "object:event" strings to one shared list,
 * and a frame is run after each touch change so that the event system handles it before the next.
 * Further tests call ExecuteEvents directly, let a handler throw, and check buttons, a scaled
 * canvas and a camera canvas. Objects, handlers and the event system must exist before the first
 * touch.
 */
using System.Numerics;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.UI;

/// <summary>
/// The rows of Cases share one test body; the first column picks the handlers, the second the touch
/// script. A move of 5 pixels starts no drag and a move to 12 pixels does, so the drag threshold
/// lies between them. Once an object has begun its own drag, the release gives drop and end in
/// place of a click. Without a drag handler, a click needs only that the release is over the
/// pressed object, even if the touch left it in between.
/// </summary>
public class EventSequenceTests
{
    // Scenes: "a" at (300,500) and "b" at (700,500), both 200×200 images; "c" is a child image of "a"
    // (no handlers). Steps: "down x y", "move x y", "up", "frame". Handlers: "a" and "b" record events.
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "full", "down 300 500|up", ["a:enter", "a:down", "a:init", "a:up", "a:click", "a:exit"] },
        { "full", "down 300 500|move 305 500|up", ["a:enter", "a:down", "a:init", "a:up", "a:click", "a:exit"] },
        { "full", "down 300 500|move 305 500|move 312 500|move 320 500|up",
            ["a:enter", "a:down", "a:init", "a:begin", "a:drag", "a:drag", "a:up", "a:drop", "a:end", "a:exit"] },
        { "full", "down 300 500|move 700 500|up",
            ["a:enter", "a:down", "a:init", "a:exit", "b:enter", "a:begin", "a:drag", "a:up", "b:drop", "a:end", "b:exit"] },
        { "click", "down 300 500|move 700 500|up", ["a:enter", "a:down", "a:exit", "b:enter", "a:up", "b:exit"] },
        { "click", "down 300 500|move 700 500|move 300 500|up",
            ["a:enter", "a:down", "a:exit", "b:enter", "b:exit", "a:enter", "a:up", "a:click", "a:exit"] },
        { "click", "down 250 450|up", ["a:enter", "a:down", "a:up", "a:click", "a:exit"] },
        { "click", "down 900 900|up", [] },
        { "split", "down 300 500|move 320 500|up", ["a:enter", "a:down", "p:begin", "a:up", "p:drag", "p:end", "a:exit"] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void PointerEventsFollowTheTouches(string handlers, string steps, string[] expected)
    {
        using var f = new UiFixture();
        var log = new List<string>();
        // Adds an image with the recorder that the row asks for: "full" gets Recorder, while
        // "click" and "split" both get ClickRecorder. It returns the component so that the caller
        // can parent other objects to its transform.
        Component Make(string name, Vector2 centre, Transform? parent = null)
        {
            var img = f.AddImage(name, centre, new Vector2(200, 200), parent);
            if (handlers == "full") { var r = img.GameObject.AddComponent<Recorder>(); r.Log = log; return r; }
            var c = img.GameObject.AddComponent<ClickRecorder>();
            c.Log = log;
            return c;
        }
        if (handlers == "split")
        {
            // A press handler inside a drag handler (a button in a scrolling list).
            var p = f.AddImage("p", new Vector2(300, 500), new Vector2(400, 400));
            // "p" handles only drags and "a" only presses, so the two roles fall on different
            // objects. When the 20 pixel move starts the drag on "p", "a" gets its up early and
            // loses its click; the later release sends it no second up.
            p.GameObject.AddComponent<DragRecorder>().Log = log;
            Make("a", new Vector2(300, 500), p.Transform);
        }
        else
        {
            var a = Make("a", new Vector2(300, 500));
            Make("b", new Vector2(700, 500));
            f.AddImage("c", new Vector2(250, 450), new Vector2(50, 50), a.Transform);
        }
        // Runs one frame with no touch, so the scene has been through the interface step before
        // the script starts.
        f.Th.Frames(1);

        foreach (var step in steps.Split('|'))
        {
            var parts = step.Split(' ');
            // A "frame" step matches no case and only runs the frame after the switch, with the
            // touch left as it was.
            switch (parts[0])
            {
                case "down": f.Touches.Press(0, new Vector2(float.Parse(parts[1]), float.Parse(parts[2]))); break;
                case "move": f.Touches.MoveTo(0, new Vector2(float.Parse(parts[1]), float.Parse(parts[2]))); break;
                case "up": f.Touches.Release(0); break;
            }
            // One frame for each step keeps the touch states apart; without it a press and its
            // release would fall into the same frame.
            f.Th.Frames(1);
        }
        Assert.Equal(expected, log);
    }

    [Fact]
    public void ExecuteReachesOneObjectAndHierarchyBubbles()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var parent = f.AddImage("parent", new Vector2(500, 500), new Vector2(300, 300));
        parent.GameObject.AddComponent<Recorder>().Log = log;
        var child = f.AddImage("child", new Vector2(500, 500), new Vector2(100, 100), parent.Transform);
        var data = new PointerEventData(f.Events);

        // Execute looks at the given object only, so it returns false for the child.
        // ExecuteHierarchy climbs the parents and returns the object that handled the event.
        Assert.False(ExecuteEvents.Execute(child.GameObject, data, ExecuteEvents.PointerClickHandler));
        Assert.Same(parent.GameObject, ExecuteEvents.ExecuteHierarchy(child.GameObject, data, ExecuteEvents.PointerClickHandler));
        Assert.True(ExecuteEvents.Execute(parent.GameObject, data, ExecuteEvents.SubmitHandler));
        Assert.Equal(new[] { "parent:click", "parent:submit" }, log);
        // Only finds the handler and calls nothing, so the log is not changed by it.
        Assert.Same(parent.GameObject, ExecuteEvents.GetEventHandler<IDragHandler>(child.GameObject));

        // A disabled component does not count as a handler, and no other object up the chain
        // handles clicks, so the result is null.
        parent.GameObject.GetComponent<Recorder>()!.Enabled = false;
        Assert.Null(ExecuteEvents.ExecuteHierarchy(child.GameObject, data, ExecuteEvents.PointerClickHandler));

        // A tap on the child bubbles down/click to the parent; enter/exit go to every object on the chain.
        parent.GameObject.GetComponent<Recorder>()!.Enabled = true;
        // Drops the entries of the direct calls above, so that the next comparison sees the tap
        // alone.
        log.Clear();
        f.Tap(new Vector2(500, 500));
        Assert.Equal(new[] { "parent:enter", "parent:down", "parent:init", "parent:up", "parent:click", "parent:exit" }, log);
    }

    sealed class Thrower : UIBehaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData d) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheSequenceGoesOn()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var img = f.AddImage("a", new Vector2(500, 500), new Vector2(100, 100));
        // Sits on the same object as the recorder and is added first. The "a:down" entry shows
        // that an exception in one handler does not keep the event from the others on that object.
        img.GameObject.AddComponent<Thrower>();
        img.GameObject.AddComponent<ClickRecorder>().Log = log;
        f.Tap(new Vector2(500, 500));
        // The exception does not reach the test; the host collects it as an error text that holds
        // the message.
        Assert.Contains(f.Th.Errors, e => e.Contains("boom"));
        Assert.Equal(new[] { "a:enter", "a:down", "a:up", "a:click", "a:exit" }, log);
    }

    [Fact]
    public void ButtonClicksWhenInteractable()
    {
        using var f = new UiFixture();
        var img = f.AddImage("btn", new Vector2(500, 500), new Vector2(100, 100));
        var button = img.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Tap(new Vector2(500, 500));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        f.Tap(new Vector2(500, 500));
        Assert.Equal(1, clicks);

        // Made interactable again so that the group is the only thing left that can block the tap.
        button.Interactable = true;
        // The group sits on the canvas, an ancestor of the button, so this checks that
        // Interactable is also looked up through the parents.
        var group = f.CanvasRect.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        f.Tap(new Vector2(500, 500));
        Assert.Equal(1, clicks);
        group.Interactable = true;

        // Submit reaches OnClick without any pointer, so the count rises from 1 to 2.
        ExecuteEvents.Execute(button.GameObject, new BaseEventData(f.Events), ExecuteEvents.SubmitHandler);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Each override calls the base first and then records, so IsPressed shows the state after the
    /// button has handled the event: true after down, false after up. Calling the base last would
    /// record the old state.
    /// </summary>
    sealed class HoldButton : Button
    {
        /// <summary>
        /// Filled by a field initializer, so the list already exists when adding the component
        /// triggers OnEnable.
        /// </summary>
        public readonly List<string> Calls = new();
        public override void OnPointerDown(PointerEventData d) { base.OnPointerDown(d); Calls.Add("down:" + IsPressed); }
        public override void OnPointerUp(PointerEventData d) { base.OnPointerUp(d); Calls.Add("up:" + IsPressed); }
        public override void OnPointerExit(PointerEventData d) { base.OnPointerExit(d); Calls.Add("exit"); }
        protected override void OnEnable() { base.OnEnable(); Calls.Add("enable"); }
        protected override void OnDisable() { base.OnDisable(); Calls.Add("disable"); }
    }

    [Fact]
    public void ButtonSubclassesExtendThePointerHooks()
    {
        using var f = new UiFixture();
        var img = f.AddImage("btn", new Vector2(500, 500), new Vector2(100, 100));
        var b = img.GameObject.AddComponent<HoldButton>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Tap(new Vector2(500, 500));
        // Disabled before the comparison so that "disable" is the last expected entry.
        b.Enabled = false;
        Assert.Equal(new[] { "enable", "down:True", "up:False", "exit", "disable" }, b.Calls);
        Assert.Equal(1, clicks);
    }
}

/// <summary>
/// Builds canvases by hand, without UiFixture, because the screen size, the scaler and the camera
/// are what these tests vary. Both need an EventSystem and a GraphicRaycaster before a touch can
/// reach anything.
/// </summary>
public class ScaledAndCameraCanvasTests
{
    [Fact]
    public void TapReachesAButtonOnAScaledCanvas()
    {
        using var th = new TestHost();
        var host = th.Host;
        ScreenState.For(host).SetSize(1080, 2340);
        var root = new GameObject("UIRoot", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // The scale follows the width: 1080 / 750 = 1.44. The height would give 2340 / 1334, about
        // 1.75, and both probes would then hit.
        scaler.ReferenceResolution = new Vector2(750, 1334);
        root.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("Ok", typeof(RectTransform));
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent<Image>();
        int clicks = 0;
        go.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var touches = WildVigil.Engine.Input.TouchState.For(host);
        // 100 units wide at scale 1.44: 144 pixels around the centre.
        foreach (var (x, hit) in new[] { (540f + 71f, true), (540f + 73f, false) })
        {
            // The half width is 72 pixels, so 71 from the centre at x = 540 is inside and 73 is
            // outside. On y the touch is at the middle, 2340 / 2 = 1170.
            touches.Press(0, new Vector2(x, 1170));
            host.Step(1f / 16f);
            touches.Release(0);
            host.Step(1f / 16f);
            Assert.Equal(hit ? 1 : 0, clicks);
            // Reset so that the second round counts only its own click.
            clicks = 0;
        }
    }

    [Fact]
    public void CameraCanvasEventsCarryTheCamera()
    {
        using var th = new TestHost();
        ScreenState.For(th.Host).SetSize(800, 600);
        var cam = new GameObject("cam").AddComponent<WildVigil.Engine.Rendering.Camera>();
        cam.FieldOfView = 60;
        var root = new GameObject("Canvas", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        root.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("target", typeof(RectTransform));
        go.Transform.SetParent(root.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(200, 200);
        go.AddComponent<Image>();
        var probe = go.AddComponent<CameraProbe>();
        var touches = WildVigil.Engine.Input.TouchState.For(th.Host);
        // The target is centred on the 800 × 600 screen at (400, 300), so this press lies 50 right
        // of and 50 above its centre. One canvas unit covers one pixel here, which gives the local
        // point (50, 50).
        touches.Press(0, new Vector2(450, 350));
        th.Frames(1);
        Assert.Same(cam, probe.PressCamera);
        Assert.True(probe.Local.HasValue);
        Assert.True(Vector2.Distance(new Vector2(50, 50), probe.Local!.Value) < 0.01f, probe.Local.ToString());
        var hits = es.RaycastAll(new Vector2(450, 350));
        // No plane distance is set in the test, so this relies on the canvas default placing the
        // plane about 100 in front of the camera.
        Assert.True(hits[0].Distance > 99f && hits[0].Distance < 101f, hits[0].Distance.ToString());
        touches.Release(0);
        th.Frames(1);
    }

    /// <summary>
    /// Converts the press position inside the handler, with the camera that the event carries.
    /// </summary>
    sealed class CameraProbe : UIBehaviour, IPointerDownHandler
    {
        public WildVigil.Engine.Rendering.Camera? PressCamera;
        /// <summary>
        /// Stays null when no press arrived or the conversion failed, which keeps both apart from a
        /// real hit at (0, 0).
        /// </summary>
        public Vector2? Local;
        public void OnPointerDown(PointerEventData d)
        {
            PressCamera = d.PressEventCamera;
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, d.Position, d.PressEventCamera, out var l)) Local = l;
        }
    }
}
