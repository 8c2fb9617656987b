/*
 * Checks the guide panel, which covers the screen except for a hole, waits for a tap in a click
 * area and reports true for the tap or false for a time-out. The fixture builds an enabled panel
 * and collects its reports in a list; the tests call Init, then tap or let frames of 1/16 s pass.
 * GuideTests uses the camera-mode canvas for listeners, event order, time-outs and the material.
 * GuideEdgeTests uses the overlay canvas, whose exact coordinates let it probe points lying right
 * on an edge.
 */
using System.Numerics;
using GameLogic.Common.UI.Guide;
using WildVigil.Engine;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui;

/// <summary>A guide panel over the whole canvas, enabled, recording what it reports.</summary>
public abstract class GuidePanelFixture : IDisposable
{
    readonly GuideWidgetRig _r;
    readonly UIGuideScript _guide;
    /// <summary>
    /// Keeps the reports in order, so comparing the whole list also catches a duplicate.
    /// </summary>
    readonly List<bool> _results = new();

    /// <summary>
    /// Enables the panel before listening and ends with a canvas update, so a test can call Init
    /// and read positions before any frame has run.
    /// </summary>
    protected GuidePanelFixture(bool overlay)
    {
        _r = new GuideWidgetRig(overlay);
        _guide = GuideSample.Build(_r.Layer).GetComponent<UIGuideScript>()!;
        _guide.GameObject.SetActive(true);
        _guide.onComplete.AddListener(_results.Add);
        Canvas.ForceUpdateCanvases();
    }

    public void Dispose() => _r.Dispose();

    protected GuideWidgetRig R => _r;
    protected UIGuideScript Guide => _guide;
    protected List<bool> Results => _results;
}

public class GuideTests() : GuidePanelFixture(false)
{
    static readonly Vector2 Full = new(GuideWidgetRig.Width, GuideWidgetRig.Height);

    [Theory]
    [InlineData(0f, 0f, typeof(GuideFullScreenListener), typeof(GuideFullScreenListener))]
    [InlineData(-1f, 0f, typeof(GuideSceneClickListener), typeof(GuideUIClickListener))]
    [InlineData(0f, -1f, typeof(GuideSceneClickListener), typeof(GuideUIClickListener))]
    [InlineData(200f, 300f, typeof(GuideFullScreenListener), typeof(GuideFullScreenListener))]
    public void A_click_area_of_at_least_the_screen_in_pixels_takes_the_full_screen_listener(float dw, float dh, Type scene, Type ui)
    {
        // One pixel short in either direction is enough to lose the full-screen listener: 749 ×
        // 1334 and 750 × 1333 both fall back, while 950 × 1634 still counts as full.
        var area = Full + new Vector2(dw, dh);
        Guide.Init(Vector3.Zero, new Vector2(100, 100), area, 0);
        Assert.IsType(scene, Guide.CurrentListener);
        // Init with a rectangle instead of a world point selects the UI listener once the area is
        // smaller than the screen. With a full-screen area both forms end in the same listener
        // type.
        var target = R.Rect("target", Vector2.Zero, new Vector2(100, 50));
        Guide.Init(target, new Vector2(100, 100), area, 0);
        Assert.IsType(ui, Guide.CurrentListener);
        R.T.Frames(1);
        // Each Init replaces the listener: never more than one on the panel.
        Assert.Single(Guide.GameObject.Components.OfType<IGuideListener>());
    }

    [Fact]
    public void A_click_on_the_target_completes_once_before_the_target_handles_it_once()
    {
        var target = R.Rect("target", new Vector2(0, -200), new Vector2(200, 80));
        target.GameObject.AddComponent<Image>();
        // Both events write into one log, because their relative order is what matters: the step
        // has to complete before the button reacts.
        var order = new List<string>();
        target.GameObject.AddComponent<Button>().OnClick.AddListener(() => order.Add("click"));
        Guide.onComplete.AddListener(done => order.Add("complete " + done));
        // The target was added after the panel and would be drawn over it. Moving it to the back
        // makes the tap pass through the hole.
        target.SetAsFirstSibling();
        Guide.Init(target, new Vector2(220, 100), new Vector2(200, 80), 0);
        Assert.True(Vector2.Distance(new Vector2(0, -200), Guide.CenterPos) < 1e-3f);

        R.Tap(GuideWidgetRig.Screen(new Vector2(0, -200)));
        Assert.Equal(["complete True", "click"], order);
        // The step is already complete, so this tap reaches the button through the hole but adds
        // no second report.
        R.Tap(GuideWidgetRig.Screen(new Vector2(10, -190)));
        Assert.Equal(["complete True", "click", "click"], order);
        Assert.Equal([true], Results);
        // A tap beside the target reaches nothing.
        R.Tap(GuideWidgetRig.Screen(new Vector2(300, 300)));
        Assert.Equal(3, order.Count);
    }

    [Fact]
    public void A_hit_on_a_child_of_the_target_neither_completes_nor_reaches_the_target()
    {
        var target = R.Rect("target", new Vector2(0, -200), new Vector2(200, 80));
        // The target ignores raycasts itself, so the object hit is the child. The listener
        // compares the hit with the target and does not accept a descendant.
        target.GameObject.AddComponent<Image>().RaycastTarget = false;
        int clicks = 0;
        target.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var child = R.Rect("label", Vector2.Zero, new Vector2(200, 80), target);
        child.GameObject.AddComponent<Image>();                 // catches raycasts over the whole target
        target.SetAsFirstSibling();
        Guide.Init(target, new Vector2(220, 100), new Vector2(200, 80), 0);
        R.Tap(GuideWidgetRig.Screen(new Vector2(0, -200)));
        Assert.Equal(0, clicks);
        Assert.Empty(Results);
    }

    [Fact]
    public void A_time_out_reports_false_once_and_ends_the_step()
    {
        // This overload takes only the time limit. It has no target, so the mask size becomes the
        // whole canvas and a tap anywhere counts.
        Guide.Init(2f);
        Assert.IsType<GuideFullScreenListener>(Guide.CurrentListener);
        Assert.Equal(Full, Guide.MaskSize);
        // 31 frames are 1.9375 s, just short of the limit; two more reach 2.0625 s.
        R.T.Frames(31);
        Assert.Empty(Results);
        R.T.Frames(2);
        Assert.Equal([false], Results);
        // The step has ended, so neither a late tap nor more time may add a report.
        R.Tap(new Vector2(100, 100));
        R.T.Frames(10);
        Assert.Equal([false], Results);

        // Time 0 never times out; a tap then completes it once.
        Guide.Init(0f);
        // 12.5 s without a report shows that 0 means no limit, not an immediate time-out.
        R.T.Frames(200);
        Assert.Equal([false], Results);
        R.Tap(new Vector2(100, 100));
        R.Tap(new Vector2(100, 100));
        Assert.Equal([false, true], Results);
    }

    [Fact]
    public void A_completed_step_does_not_time_out_later()
    {
        Guide.Init(1f);
        R.Tap(new Vector2(10, 10));
        // 2.5 s, well past the 1 s limit: completing the step must also disarm its timer.
        R.T.Frames(40);
        Assert.Equal([true], Results);
    }

    [Fact]
    public void Disabling_drops_the_listener_and_the_armed_time_out()
    {
        Guide.Init(1f);
        Guide.GameObject.SetActive(false);
        Assert.False(MiscData.Guiding);
        Assert.Null(Guide.CurrentListener);
        // Enabling again restores only the guiding flag. Listener, timer and mask size stay
        // cleared until the next Init, so neither the wait nor the tap below reports anything.
        Guide.GameObject.SetActive(true);
        Assert.True(MiscData.Guiding);
        R.T.Frames(40);
        R.Tap(new Vector2(10, 10));
        Assert.Empty(Results);
        Assert.Empty(Guide.GameObject.Components.OfType<IGuideListener>());
        Assert.Equal(Vector2.Zero, Guide.MaskSize);
    }

    [Fact]
    public void The_hole_is_drawn_by_the_panels_own_material_and_a_panel_without_background_is_refused()
    {
        var target = R.Rect("target", new Vector2(40, 60), new Vector2(100, 50));
        // The mask size and the click area are separate. The hole comes from 300 × 120, passed to
        // the shader as half sizes 150 and 60, and the 10 × 10 click area plays no part in it.
        Guide.Init(target, new Vector2(300, 120), new Vector2(10, 10), 0);
        var m = Guide.bg!.MaterialForRendering;
        Assert.NotSame(Graphic.DefaultGraphicMaterial, m);
        Assert.True(Guide.bg.HasOwnMaterial);
        Assert.Equal(150f, m.GetFloat(UIGuideScript.HalfWidthProperty));
        Assert.Equal(60f, m.GetFloat(UIGuideScript.HalfHeightProperty));
        Assert.True(Vector4.Distance(new Vector4(40, 60, 0, 0), m.GetVector(UIGuideScript.CenterProperty)) < 1e-3f);
        // The default material is shared between graphics, so the hole's values must not be
        // written to it.
        Assert.Equal(0f, Graphic.DefaultGraphicMaterial.GetFloat(UIGuideScript.HalfWidthProperty));

        var bare = new GameObject("bare", typeof(RectTransform));
        bare.Transform.SetParent(R.Layer, false);
        var noBg = bare.AddComponent<UIGuideScript>();
        var e = Assert.Throws<InvalidOperationException>(() => noBg.Init(3f));
        Assert.Contains("bg", e.Message);
        // The refusal comes before a listener is attached, so a failed Init leaves no half-started
        // step.
        Assert.Null(noBg.CurrentListener);
    }
}

/// <summary>Edges under an overlay canvas, where a point can lie exactly on them.</summary>
public class GuideEdgeTests() : GuidePanelFixture(true)
{
    [Fact]
    public void A_scene_step_completes_on_one_tap_strictly_inside_the_click_area()
    {
        var world = new Vector3(1, 0, 2);
        Guide.Init(world, new Vector2(120, 80), new Vector2(100, 60), 0);
        var centre = Guide.CenterPos;
        Assert.Equal(UITool.ScenePositionTrans(world, Guide.MyRectTransform!), centre);
        Assert.True(MiscData.Guiding);

        // Half of 100 × 60 is 50 and 30, and a point at exactly that distance is outside. Exact
        // edges work only because this canvas adds no projection rounding.
        R.Tap(GuideWidgetRig.Screen(centre + new Vector2(50, 0)));        // exactly on the edge
        R.Tap(GuideWidgetRig.Screen(centre + new Vector2(0, 30)));
        Assert.Empty(Results);
        // Two fingers lifting in one frame complete nothing.
        R.Touches.Press(0, GuideWidgetRig.Screen(centre));
        R.Touches.Press(1, GuideWidgetRig.Screen(centre + new Vector2(5, 5)));
        R.T.Frames(1);
        // Both fingers are released before the next frame, so the listener sees the two lifts
        // together.
        R.Touches.Release(0);
        R.Touches.Release(1);
        R.T.Frames(2);
        Assert.Empty(Results);

        // One unit inside both edges completes the step; the second tap must not report again.
        R.Tap(GuideWidgetRig.Screen(centre + new Vector2(49, 29)));
        R.Tap(GuideWidgetRig.Screen(centre));
        Assert.Equal([true], Results);
    }

    [Fact]
    public void The_hole_lets_a_raycast_through_at_its_centre_and_the_panel_catches_it_on_the_edge()
    {
        // Lies behind the panel and is larger than the hole, so whichever of the two is hit first
        // shows whether the panel let the ray through.
        var behind = R.Rect("behind", Vector2.Zero, new Vector2(700, 700));
        behind.SetAsFirstSibling();
        behind.GameObject.AddComponent<Image>();
        Guide.Init(Vector3.Zero, new Vector2(200, 100), new Vector2(10, 10), 0);
        var centre = Guide.CenterPos;
        // Returns the frontmost object hit at a point given relative to the canvas's middle, or
        // null when nothing is hit.
        GameObject? Top(Vector2 local)
        {
            var data = new PointerEventData(EventSystem.Current) { Position = GuideWidgetRig.Screen(local) };
            var hits = new List<RaycastResult>();
            EventSystem.Current!.RaycastAll(data, hits);
            return hits.Count > 0 ? hits[0].GameObject : null;
        }
        Assert.Same(behind.GameObject, Top(centre));
        // The hole's half sizes are 100 and 50: (99, 49) is open, while points exactly 100 or 50
        // away already belong to the panel. The 10 × 10 click area does not narrow the opening.
        Assert.Same(behind.GameObject, Top(centre + new Vector2(99, 49)));
        Assert.Same(Guide.GameObject, Top(centre + new Vector2(100, 0)));
        Assert.Same(Guide.GameObject, Top(centre + new Vector2(0, -50)));
        Assert.Same(Guide.GameObject, Top(centre + new Vector2(150, 0)));
    }
}
