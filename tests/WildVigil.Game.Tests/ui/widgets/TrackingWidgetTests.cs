/*
 * These tests run the HUD widgets that point at world objects (hover panel, screen-edge marker,
 * attack icon), plus an align helper and a fade, frame by frame on a GuideWidgetRig. A test builds
 * a widget, calls its start method, moves the target, advances frames and reads the anchored
 * position, scale or alpha back. One frame is 0.0625 s, which the timed checks count on.
 * MiscData.Dialoging is static, so the classes that set it clear it in Dispose. The last class
 * drives the same widgets from Lua.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui.widgets;

/// <summary>Small builders shared by the widget tests.</summary>
static class WidgetFixture
{
    /// <summary>
    /// The size goes in only through the collider, while Init gets just the corner, so whatever the
    /// hover test sees change with the size comes from the collider.
    /// </summary>
    public static MovableScript Building(Vector3 corner, float size)
    {
        var go = new GameObject("building");
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        var m = go.AddComponent<MovableScript>();
        m.Init(1, corner.X, corner.Z, 0, true);
        return m;
    }

    /// <summary>
    /// The component is added but not started: a caller still has to run Init or the widget's own
    /// start method before it has a target.
    /// </summary>
    public static T Widget<T>(GuideWidgetRig r, string name = "widget") where T : Behaviour, new() =>
        r.Rect(name, Vector2.Zero, new Vector2(40, 40)).GameObject.AddComponent<T>();

    /// <summary>
    /// Compares by distance, not per axis, since projected positions carry float error.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float eps = 1e-2f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

public sealed class HoverPanelTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    public void Dispose() { MiscData.Dialoging = false; _r.Dispose(); }

    /// <summary>
    /// The expected place is worked out by projecting the world point corner + offset through the
    /// same camera. For size 5 the corner (1, -2) gives the point (4, 1), for size 2 it gives (3,
    /// 0).
    /// </summary>
    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(2f, 2f)]
    public void A_panel_over_a_building_sits_over_part_of_its_footprint(float size, float offset)
    {
        var b = WidgetFixture.Building(new Vector3(1, 0, -2), size);
        var hover = WidgetFixture.Widget<UIHoverScript>(_r);
        hover.Init(_r.Layer, b.GameObject, false);
        Assert.True(UITool.CheckWorldPositionToLocalRect(_r.Layer, new Vector3(1 + offset, 0, -2 + offset), _r.Main, out var expected));
        WidgetFixture.Near(expected, ((RectTransform)hover.Transform).AnchoredPosition);
    }

    [Fact]
    public void The_panel_pops_in_once_even_when_started_twice_and_holds_still_during_a_dialog()
    {
        // Init sets the scale to zero at once, and a second Init restarts the pop-in. After 3 + 4
        // frames the second run is only 0.25 s old and still below full size; the next frame takes
        // it to 0.3125 s and exactly one. A first run left alive would have reached full size too
        // early.
        var target = new GameObject("t");
        var hover = WidgetFixture.Widget<UIHoverScript>(_r);
        var rt = (RectTransform)hover.Transform;
        hover.Init(_r.Layer, target, false);
        Assert.Equal(Vector3.Zero, rt.LocalScale);
        _r.T.Frames(3);                                  // 0.1875 s into the first pop-in
        hover.Init(_r.Layer, target, false);
        Assert.Equal(Vector3.Zero, rt.LocalScale);
        _r.T.Frames(4);                                  // the first would have ended here
        Assert.True(rt.LocalScale.X < 1f);
        _r.T.Frames(1);
        Assert.Equal(Vector3.One, rt.LocalScale);

        // The target moves while the flag is set, so the unchanged position proves that following
        // is paused. One frame after the flag clears, the panel catches up with the move.
        var before = rt.AnchoredPosition;
        MiscData.Dialoging = true;
        target.Transform.Position = new Vector3(3, 0, 1);
        _r.T.Frames(2);
        Assert.Equal(before, rt.AnchoredPosition);
        MiscData.Dialoging = false;
        _r.T.Frames(1);
        Assert.NotEqual(before, rt.AnchoredPosition);

        // A destroyed target leaves the panel where it was, without errors.
        EngineObject.Destroy(target);
        _r.T.Frames(2);
        Assert.Empty(_r.T.Errors);
    }
}

public sealed class LocationMarkerTests : IDisposable
{
    // Overlay canvas and an orthographic main camera along +z: world x, y = offsets from the screen centre = L.
    readonly GuideWidgetRig _r = new(overlay: true);
    readonly UILocationScript _marker;
    readonly GameObject _in, _out;
    readonly RectTransform _arrow;
    readonly GameObject _target = new("target");

    /// <summary>
    /// Arrow is a child of OUT, so it can be seen only while OUT is active. Init is left to each
    /// test because the target has to be in place first: the tests read the marker straight after
    /// Init, without a frame.
    /// </summary>
    public LocationMarkerTests()
    {
        _marker = WidgetFixture.Widget<UILocationScript>(_r, "marker");
        _in = _r.Rect("IN", Vector2.Zero, new Vector2(10, 10), _marker.Transform).GameObject;
        _out = _r.Rect("OUT", Vector2.Zero, new Vector2(10, 10), _marker.Transform).GameObject;
        _arrow = _r.Rect("Arrow", Vector2.Zero, new Vector2(10, 10), _out.Transform);
        _marker.IN = _in;
        _marker.OUT = _out;
        _marker.Arrow = _arrow;
    }

    public void Dispose() { MiscData.Dialoging = false; _r.Dispose(); }

    /// <summary>
    /// Read afresh on each use, so a value kept from before a move has to be copied into a local.
    /// </summary>
    Vector2 Pos => ((RectTransform)_marker.Transform).AnchoredPosition;

    /// <summary>
    /// The marker slides along the line from the centre to the target, scaled by the smaller of
    /// 319/|x| and 611/|y|. For (100, 900) these are 3.19 and 0.679, so it lands at (67.9, 611);
    /// for (-900, 100) the side wins and gives (-319, 35.4). For the point behind the camera, (10,
    /// 20), the factor is 30.55, which pushes the marker outward to (305.5, 611).
    /// </summary>
    [Theory]
    // Up and right: the top edge (h = 611) bounds it before the side edge (w = 319) would.
    [InlineData(100f, 900f, 0f, 100f * 611f / 900f, 611f)]
    [InlineData(-900f, 100f, 0f, -319f, 100f * 319f / 900f)]
    [InlineData(0f, -2000f, 0f, 0f, -611f)]
    // Behind the camera: off screen although the mirrored point lies in view.
    [InlineData(10f, 20f, -30f, 10f * 611f / 20f, 611f)]
    public void An_off_screen_target_clamps_the_marker_inside_both_edges(float x, float y, float z, float ex, float ey)
    {
        _target.Transform.Position = new Vector3(x, y, z);
        _marker.Init(_r.Layer, _target, true);
        WidgetFixture.Near(new Vector2(ex, ey), Pos);
        Assert.True(_out.ActiveSelf);
        Assert.False(_in.ActiveSelf);
        // The 90 degrees make a target straight below the zero rotation: for (0, -2000) Atan2
        // gives -90, and the sum is 0. The angle uses the target's own offset, not the clamped
        // place, though both lie in the same direction.
        float angle = MathF.Atan2(y, x) * 180f / MathF.PI + 90f;
        Assert.Equal(angle, _marker.ArrowEulerAngles.Z, 3);
        Assert.True(MathEx.Approximately(MathEx.Euler(0, 0, angle), _arrow.LocalRotation));
    }

    [Fact]
    public void A_target_on_the_border_is_on_screen_and_clamping_off_follows_freely()
    {
        // The border itself counts as on screen: 375 keeps the marker on the target with IN shown,
        // while 376 pulls it back to 319, which is 56 inside the border, and switches to OUT.
        _target.Transform.Position = new Vector3(375, 0, 0);      // screen x = 750 exactly
        _marker.Init(_r.Layer, _target, true);
        WidgetFixture.Near(new Vector2(375, 0), Pos);
        Assert.True(_in.ActiveSelf);
        Assert.False(_out.ActiveSelf);

        _target.Transform.Position = new Vector3(376, 0, 0);
        _r.T.Frames(1);
        WidgetFixture.Near(new Vector2(319, 0), Pos);
        Assert.True(_out.ActiveSelf);

        // With clamping off the marker takes the off-screen place (100, 900) as it is, and IN is
        // shown although the target is out of view.
        _marker.IsCalcEdge(false);
        _target.Transform.Position = new Vector3(100, 900, 0);
        MiscData.Dialoging = true;                              // markers keep following during a dialog
        _r.T.Frames(1);
        WidgetFixture.Near(new Vector2(100, 900), Pos);
        Assert.True(_in.ActiveSelf);
    }

    [Fact]
    public void A_target_with_no_direction_keeps_the_last_place()
    {
        // A normal clamp comes first so that there is a last place to keep. At L = (0, 0) there is
        // neither an edge to scale to nor an angle, and the finite check guards against a NaN
        // reaching the arrow's rotation.
        _target.Transform.Position = new Vector3(500, 0, 0);
        _marker.Init(_r.Layer, _target, true);
        var last = Pos;
        _target.Transform.Position = new Vector3(0, 0, -30);    // straight behind: L = (0, 0)
        _r.T.Frames(1);
        Assert.Equal(last, Pos);
        Assert.True(float.IsFinite(_arrow.LocalRotation.Z));
        Assert.True(_out.ActiveSelf);
    }
}

public sealed class AttackIconTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Five separate instances, because the test compares sprites by reference; it could not tell
    /// equal-looking shared ones apart.
    /// </summary>
    static readonly Sprite[] Kinds = Enumerable.Range(0, 5).Select(_ => Sprite.Create(new Texture2D(1, 1))).ToArray();

    /// <summary>
    /// The Animator and Image sit on the child named "bang", while the script sits on the root. The
    /// child is finished before the script is added, so a lookup made at that moment can find both.
    /// </summary>
    UIBangScript Icon()
    {
        var rt = _r.Rect("bang-root", Vector2.Zero, new Vector2(40, 40));
        var bang = _r.Rect("bang", Vector2.Zero, new Vector2(40, 40), rt).GameObject;
        var c = new AnimatorController("bang");
        // The controller gets no transitions, so nothing consumes a trigger and the test can still
        // read it after Show.
        foreach (var n in new[] { "JiQiang", "LiuDan", "SanDan", "PenHuo", "ShouQiang" }) c.AddParameter(n, AnimatorParameterType.Trigger);
        c.EntryState = c.AddState("idle");
        bang.AddComponent<Animator>().Controller = c;
        bang.AddComponent<Image>();
        var icon = rt.GameObject.AddComponent<UIBangScript>();
        icon.Sprites = Kinds;
        return icon;
    }

    /// <summary>
    /// Tags 0 and 9 fall back to the SanDan trigger and leave the sprite alone, which -1 stands for
    /// here. Tag 4 sets PenHuo and takes the sprite at index 3.
    /// </summary>
    [Theory]
    [InlineData(0, "SanDan", -1)]
    [InlineData(9, "SanDan", -1)]
    [InlineData(4, "PenHuo", 3)]
    public void Show_sets_the_weapon_trigger_and_the_sprite_of_a_known_tag(int tag, string trigger, int sprite)
    {
        var icon = Icon();
        var before = icon.Icon!.Sprite;
        icon.Show(tag);
        var animator = icon.Transform.Find("bang")!.GameObject.GetComponent<Animator>()!;
        Assert.True(animator.IsTriggerSet(trigger));
        Assert.Same(sprite < 0 ? before : Kinds[sprite], icon.Icon.Sprite);
    }

    [Fact]
    public void The_icon_follows_above_the_unit_by_its_local_scale_and_forgets_it_when_disabled()
    {
        // The expected point is y = 3.5 for a unit at the origin with a y scale of 2 and an offset
        // of 0.5. Disabling drops the unit, and enabling again does not bring it back, so moving
        // the unit by 4 leaves the icon where it was.
        var icon = Icon();
        var unit = new GameObject("unit");
        unit.Transform.LocalScale = new Vector3(1, 2, 1);
        icon.Init(_r.Layer, unit, new Vector3(0, 0.5f, 0));
        UITool.CheckWorldPositionToLocalRect(_r.Layer, new Vector3(0, 3.5f, 0), _r.Main, out var expected);
        WidgetFixture.Near(expected, ((RectTransform)icon.Transform).AnchoredPosition);
        icon.Enabled = false;
        icon.Enabled = true;
        unit.Transform.Position = new Vector3(4, 0, 0);
        _r.T.Frames(1);
        WidgetFixture.Near(expected, ((RectTransform)icon.Transform).AnchoredPosition);
    }
}

public sealed class AlignAndFadeTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    public void Dispose() => _r.Dispose();

    [Fact]
    public void An_aligned_rectangle_is_placed_beside_its_anchor_only_when_the_anchor_changes()
    {
        var anchor = _r.Rect("anchor", Vector2.Zero, Vector2.Zero);
        var me = _r.Rect("me", Vector2.Zero, new Vector2(20, 10));
        var align = me.GameObject.AddComponent<UIAutoAlignScript>();
        align.anchor = anchor;
        align.horizontalFit = AlignHorizontalFit.Right;
        align.verticalFit = AlignVerticalFit.Bottom;
        align.offsetX = 4;
        _r.T.Frames(2);
        Assert.Equal(Vector2.Zero, me.AnchoredPosition);       // an anchor at (0, 0) of size (0, 0) never places it

        anchor.SizeDelta = new Vector2(100, 40);
        anchor.AnchoredPosition = new Vector2(10, 0);
        _r.T.Frames(1);
        // x = 10 + 50 + 0.5 × 20 + 4; y = 0 − 20 − 0.5 × 10
        WidgetFixture.Near(new Vector2(74, -25), me.AnchoredPosition);
        // Moving the aligned rectangle by hand while the anchor stays the same shows that it is
        // not placed again each frame; the hand-set place survives.
        me.AnchoredPosition = new Vector2(1, 1);
        _r.T.Frames(1);
        Assert.Equal(new Vector2(1, 1), me.AnchoredPosition);
    }

    [Fact]
    public void A_second_fade_starts_from_the_current_alpha()
    {
        var panel = _r.Rect("panel", Vector2.Zero, new Vector2(10, 10)).GameObject;
        var group = panel.AddComponent<CanvasGroup>();
        var fade = panel.AddComponent<UICityHoverScript>();
        // The alpha is zeroed first so that the fade-in has its whole range to run through.
        group.Alpha = 0;
        fade.DoShowOrHide(true);
        _r.T.Frames(5);                                      // 0.3125 s of 0.5 s
        float mid = group.Alpha;
        Assert.InRange(mid, 0.1f, 0.99f);
        // Interaction goes off within the call, before a frame runs. One frame later the alpha
        // must lie between 0.01 and the old value, so it has jumped neither to 1 nor to 0. The 9
        // frames in all make 0.5625 s, past the 0.5 s fade.
        fade.DoShowOrHide(false);
        Assert.False(group.Interactable);
        _r.T.Frames(1);
        Assert.InRange(group.Alpha, 0.01f, mid);
        _r.T.Frames(8);
        Assert.Equal(0f, group.Alpha);
    }
}

public sealed class TrackingWidgetScriptTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    readonly LuaState _lua = new();
    public void Dispose() { _lua.Close(); _r.Dispose(); }

    [Fact]
    public void Every_method_of_the_marker_reads_its_own_slot_first() =>
        PatchSlotCheck.EveryMethodReadsItsSlotFirst(_lua, typeof(UILocationScript));

    [Fact]
    public void Scripts_start_the_tracking_widgets_and_template_data_stays_unbound()
    {
        // The objects go in as globals so that the script calls the real methods with the argument
        // types C# callers use.
        _lua.SetGlobal("layer", _r.Layer);
        _lua.SetGlobal("hover", WidgetFixture.Widget<UIHoverScript>(_r));
        _lua.SetGlobal("marker", WidgetFixture.Widget<UILocationScript>(_r));
        _lua.SetGlobal("fade", WidgetFixture.Widget<UICityHoverScript>(_r));
        _lua.SetGlobal("target", new GameObject("t"));
        _lua.DoString("""
            hover:Init(layer, target, false)
            hover:ChangeHoverTarget(target)
            marker:Init(layer, target, true)
            marker:IsCalcEdge(false)
            fade:DoShowOrHide(true)
            """);
        Assert.Throws<LuaScriptException>(() => _lua.DoString("return marker.Padding"));
        // The patch is set after the marker was started and still takes effect on the next frame,
        // so the slot is read at call time. The Lua function only sets a global, which shows that
        // it ran.
        _lua.DoString("Native.WildVigil.Engine.Lua.ScriptPatches.Set('UILocationScript', 'LateUpdateFollow', function(self) followed = true end)");
        _r.T.Frames(1);
        Assert.Equal(true, _lua.DoString("return followed")[0]);
    }
}
