/*
 * Checks that interface frames do layout and mesh work only where a change calls for it, and that
 * the result is the same as a full layout. The constructor builds two like canvases in one host
 * and lets them settle; each test then changes something, runs frames and compares the pass counts
 * of the probes on the panels. A count is read just before the frames it is to measure, since
 * forced layouts and preparing frames can add passes too. The last tests hold colour changes to a
 * mesh rebuild and steady frames to no memory allocation.
 */
using System.Numerics;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.UI;

/// <summary>
/// The interface step lays out and re-checks the meshes of a canvas only when something in its tree
/// changed; whatever the change, the result must equal a fresh layout.
/// </summary>
public class ChangedLayoutTests : IDisposable
{
    /// <summary>Counts the layout passes that reach its object.</summary>
    sealed class Probe : UIBehaviour, ILayoutElement
    {
        public int Passes;
        /// <summary>
        /// Counted in the horizontal call alone, so a pass that makes both calls adds one and not
        /// two.
        /// </summary>
        public void CalculateLayoutInputHorizontal() => Passes++;
        public void CalculateLayoutInputVertical() { }
        public float MinWidth => -1; public float PreferredWidth => -1; public float FlexibleWidth => -1;
        public float MinHeight => -1; public float PreferredHeight => -1; public float FlexibleHeight => -1;
        public int LayoutPriority => -1;
    }

    /// <summary>
    /// One panel with its probe and its rows. Rows and Labels run in parallel: Labels[i] is the
    /// text on Rows[i].
    /// </summary>
    sealed class Side
    {
        public required Canvas Canvas;
        public required RectTransform Panel;
        public required Probe Probe;
        public readonly List<RectTransform> Rows = new();
        public readonly List<Text> Labels = new();
    }

    readonly TestHost _t = new();
    readonly Side _a, _b;

    /// <summary>
    /// Runs before each test case, as xUnit makes a new instance for each one, so changes do not
    /// carry over. The two frames get the first layouts done before any count is read.
    /// </summary>
    public ChangedLayoutTests()
    {
        ScreenState.For(_t.Host).SetSize(800, 600);
        _a = MakeSide("A");
        _b = MakeSide("B");
        _t.Frames(2);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Builds a canvas with a fixed-size panel of five rows. The group controls row heights without
    /// spreading spare space, so a row's height follows its content and a change of text or font
    /// moves the rows below it.
    /// </summary>
    static Side MakeSide(string name)
    {
        var canvasGo = new GameObject(name, typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        var panelGo = new GameObject(name + "-panel", typeof(RectTransform));
        panelGo.Transform.SetParent(canvasGo.Transform, false);
        var panel = (RectTransform)panelGo.Transform;
        panel.SizeDelta = new Vector2(300, 500);
        var group = panelGo.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.ChildControlHeight = true;
        group.Spacing = 4;
        var side = new Side { Canvas = canvas, Panel = panel, Probe = panelGo.AddComponent<Probe>() };
        for (int i = 0; i < 5; i++)
        {
            var row = new GameObject(name + "-row" + i, typeof(RectTransform));
            row.Transform.SetParent(panel, false);
            row.AddComponent<Image>();
            var text = row.AddComponent<Text>();
            text.TextValue = new string('x', i + 1);
            side.Rows.Add((RectTransform)row.Transform);
            side.Labels.Add(text);
        }
        return side;
    }

    /// <summary>
    /// Each name must have a case in the switch of the test below. A name without one would change
    /// nothing and fail the check that canvas A was laid out again.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "text", "font size", "row hidden", "row shown again", "row destroyed", "row added", "row moved first",
        "group spacing", "group padding assigned", "layout element added", "layout element height", "component disabled",
        "panel resized", "row reparented to the other canvas", "screen resized",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_one_canvas_relays_out_that_canvas_only_and_matches_a_fresh_layout(string change)
    {
        int a0 = _a.Probe.Passes, b0 = _b.Probe.Passes;
        _t.Frames(3);
        // Guards the later checks: if idle frames added passes, a higher count would not prove
        // that the change caused it.
        Assert.Equal((a0, b0), (_a.Probe.Passes, _b.Probe.Passes)); // idle frames lay out nothing

        // Which canvases besides A the change reaches; B must otherwise keep its count exactly.
        bool touchesB = false, touchesAll = false;
        switch (change)
        {
            case "text": _a.Labels[1].TextValue = "a much longer label\nover two lines"; break;
            case "font size": _a.Labels[2].FontSize = 40; break;
            case "row hidden": _a.Rows[0].GameObject.SetActive(false); break;
            case "row shown again":
                _a.Rows[0].GameObject.SetActive(false);
                // Lets the hiding be laid out on its own, so the measured frame has only the
                // showing to react to.
                _t.Frames(1);
                _a.Rows[0].GameObject.SetActive(true);
                break;
            case "row destroyed": EngineObject.DestroyImmediate(_a.Rows[3].GameObject); break;
            case "row added":
                var extra = new GameObject("extra", typeof(RectTransform));
                extra.Transform.SetParent(_a.Panel, false);
                extra.AddComponent<Text>().TextValue = "new";
                break;
            case "row moved first": _a.Rows[4].SetAsFirstSibling(); break;
            case "group spacing": _a.Panel.GameObject.GetComponent<VerticalLayoutGroup>()!.Spacing = 20; break;
            case "group padding assigned": _a.Panel.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(10, 10, 30, 0); break;
            case "layout element added": _a.Rows[2].GameObject.AddComponent<LayoutElement>().MinHeight = 90; break;
            case "layout element height":
                var le = _a.Rows[2].GameObject.AddComponent<LayoutElement>();
                // The new element is laid out first, so that only the write to MinHeight can cause
                // the measured pass.
                _t.Frames(1);
                le.MinHeight = 70;
                break;
            case "component disabled": _a.Labels[0].Enabled = false; break;
            case "panel resized": _a.Panel.SizeDelta = new Vector2(200, 300); break;
            // One row leaves A and joins B, so both panels have to be laid out again.
            case "row reparented to the other canvas": _a.Rows[1].SetParent(_b.Panel, false); touchesB = true; break;
            case "screen resized": ScreenState.For(_t.Host).SetSize(640, 480); touchesAll = true; break;
        }
        // Read again because some cases have run a frame of their own.
        a0 = _a.Probe.Passes; b0 = _b.Probe.Passes;
        _t.Frames(1);
        Assert.True(_a.Probe.Passes > a0, "the changed canvas was laid out again");
        if (touchesB || touchesAll) Assert.True(_b.Probe.Passes > b0);
        else Assert.Equal(b0, _b.Probe.Passes);

        // What the frame left must be what a fresh layout gives, and the meshes must fit their rectangles.
        foreach (var side in new[] { _a, _b })
        {
            // Taken from the panel and not from side.Rows, which does not follow rows that were
            // added, destroyed, moved or reparented.
            var rows = side.Panel.Children.Cast<RectTransform>().ToList();
            // ToList copies the values now. Left lazy, the query would run after the forced layout
            // and compare the result with itself.
            var before = rows.Select(r => (r.AnchoredPosition, r.SizeDelta)).ToList();
            LayoutRebuilder.ForceRebuildLayoutImmediate(side.Panel);
            Assert.Equal(before, rows.Select(r => (r.AnchoredPosition, r.SizeDelta)).ToList());
            foreach (var img in side.Panel.GetComponentsInChildren<Image>())
            {
                Assert.False(img.IsVerticesDirty);
                var rect = img.RectTransform.Rect;
                // A mesh built for an earlier size would have no vertex at the present lower-left
                // corner, so this catches a layout that moved a rectangle without rebuilding its
                // mesh.
                Assert.Contains(img.Mesh.Vertices, v => v.X == rect.XMin && v.Y == rect.YMin);
            }
        }
        // The forced layouts above can add passes, so the quiet check starts from new counts.
        a0 = _a.Probe.Passes; b0 = _b.Probe.Passes;
        _t.Frames(2);
        Assert.Equal((a0, b0), (_a.Probe.Passes, _b.Probe.Passes)); // and quiet again
    }

    /// <summary>
    /// Three layout roots share one canvas: the first panel, the second panel, and one nested in
    /// row 4 of the second. A change must reach its own root and those below whose rectangles it
    /// alters, but not a neighbour.
    /// </summary>
    [Fact]
    public void Within_a_canvas_only_the_layout_roots_a_change_reaches_are_laid_out_again()
    {
        // A second panel on canvas A, and inside it a plain holder with a nested layout root of its own.
        var second = MakeSide("A2");
        second.Panel.SetParent(_a.Canvas.Transform, false);
        // The second panel now hangs under canvas A, and its old canvas object, left without it,
        // stops being a canvas.
        EngineObject.DestroyImmediate(second.Canvas.GameObject.GetComponent<Canvas>());
        var holder = new GameObject("holder", typeof(RectTransform));
        // Sharing out the spare height ties the rows together: when one grows, the others shrink.
        // That is how a change in row 1 comes to reach the nested root in row 4.
        second.Panel.GameObject.GetComponent<VerticalLayoutGroup>()!.ChildForceExpandHeight = true;
        holder.Transform.SetParent(second.Rows[4], false);
        ((RectTransform)holder.Transform).AnchorMin = Vector2.Zero;
        ((RectTransform)holder.Transform).AnchorMax = Vector2.One; // stretched with the row
        // Only the panel is wanted. The plain holder between it and row 4 has no layout group,
        // which keeps the panel a root of its own.
        var nested = MakeSide("N").Panel;
        nested.SetParent(holder.Transform, false);
        nested.AnchorMin = Vector2.Zero;
        nested.AnchorMax = Vector2.One;
        var nestedProbe = nested.GameObject.GetComponent<Probe>()!;
        _t.Frames(2);
        int a0 = _a.Probe.Passes, s0 = second.Probe.Passes, n0 = nestedProbe.Passes;

        _a.Labels[1].TextValue = "changed in the first panel";
        _t.Frames(1);
        Assert.True(_a.Probe.Passes > a0);
        // Equal counts here also mean that s0 and n0 are still current for the next step, so only
        // a0 is read again.
        Assert.Equal((s0, n0), (second.Probe.Passes, nestedProbe.Passes));

        // A change in the second panel lays it out and, below it, the nested root that its writes moved.
        // Rows share the spare height, so a taller row 1 shrinks row 4, which holds the nested root.
        a0 = _a.Probe.Passes;
        var row4Height = second.Rows[4].Rect.Height;
        second.Labels[1].TextValue = "a label\nthat grows the row\nby two lines";
        _t.Frames(1);
        Assert.Equal(a0, _a.Probe.Passes);
        // Confirms the setup: if row 4 kept its height, the nested root would have no reason to be
        // laid out.
        Assert.NotEqual(row4Height, second.Rows[4].Rect.Height);
        Assert.True(second.Probe.Passes > s0 && nestedProbe.Passes > n0);
        var rows = nested.Children.Cast<RectTransform>().ToList();
        var before = rows.Select(r => (r.AnchoredPosition, r.SizeDelta)).ToList();
        // The outer panel goes first, because the nested panel's rectangle depends on the height
        // of row 4.
        LayoutRebuilder.ForceRebuildLayoutImmediate(second.Panel);
        LayoutRebuilder.ForceRebuildLayoutImmediate(nested);
        Assert.Equal(before, rows.Select(r => (r.AnchoredPosition, r.SizeDelta)).ToList());

        // The canvas itself changing reaches every root on it.
        a0 = _a.Probe.Passes; s0 = second.Probe.Passes; n0 = nestedProbe.Passes;
        ScreenState.For(_t.Host).SetSize(700, 500);
        _t.Frames(1);
        Assert.True(_a.Probe.Passes > a0 && second.Probe.Passes > s0 && nestedProbe.Passes > n0);
    }

    /// <summary>
    /// Colour has no effect on size, so the pass count stays the same. The version rises by exactly
    /// one: the mesh is rebuilt once, not several times in the frame.
    /// </summary>
    [Fact]
    public void A_colour_change_rebuilds_the_mesh_without_a_layout()
    {
        var img = _a.Rows[0].GameObject.GetComponent<Image>()!;
        int passes = _a.Probe.Passes, version = img.MeshVersion;
        img.Color = Color.Red;
        _t.Frames(1);
        Assert.Equal(passes, _a.Probe.Passes);
        Assert.Equal(version + 1, img.MeshVersion);
        Assert.All(img.Mesh.Colors, c => Assert.Equal(Color.Red, c));
    }

    /// <summary>
    /// Memory is counted for the current thread, which is the one that steps the frames. Both
    /// measurements come after unmeasured frames, so that first-use allocations are not counted.
    /// </summary>
    [Fact]
    public void An_interface_frame_allocates_nothing_idle_or_with_a_finger_moving_over_buttons()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _a.Canvas.GameObject.AddComponent<GraphicRaycaster>();
        foreach (var row in _a.Rows) row.GameObject.AddComponent<Button>();
        _t.Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _t.Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var touches = WildVigil.Engine.Input.TouchState.For(_t.Host);
        // Corner 1 is the top left. Without a camera, world units are pixels, so the corner can be
        // used as a touch position.
        var over = _a.Rows[2].GetWorldCorners()[1] + new Vector3(5, -5, 0); // inside a row, near its top-left corner
        touches.Press(0, new Vector2(over.X, over.Y));
        // i & 1 is 0 and 1 in turn, so the finger shifts by one pixel between frames and the move
        // handling has work to do.
        for (int i = 0; i < 10; i++) { touches.MoveTo(0, new Vector2(over.X + (i & 1), over.Y)); _t.Frames(1); }
        // Makes sure the finger is over something; if it missed the rows, the measurement below
        // would not cover hovering at all.
        Assert.NotNull(EventSystem.Current!.Module.GetLastPointerEventData(0)!.PointerEnter);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { touches.MoveTo(0, new Vector2(over.X + (i & 1), over.Y)); _t.Frames(1); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
