/*
 * Checks the widgets that answer a finger: an item dragged onto an area, products and buttons that
 * repeat while held, a press item and a tap anywhere on the screen. Tests mostly press, move and
 * release through the rig's Touches and step a frame after each change, because the widgets learn
 * of it during a frame; a few hand a PointerEventData straight to a handler. Listeners fill a list
 * or a counter, so both the order and the number of events are compared. The last class sets the
 * widgets up from Lua.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui.widgets;

/// <summary>
/// The item sits at x = -200 and the area at x = 200, around the screen centre. The area covers x
/// 100 to 300 and y -100 to 100, so the two never overlap and a drop on the area needs a real drag.
/// </summary>
public sealed class DragItemTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    readonly UIDragItemScript _item;
    readonly UIDragPlaceAreaScript _area;
    readonly Image _icon;
    /// <summary>
    /// The item and the area write into one list, so the order between their events can be checked
    /// too.
    /// </summary>
    readonly List<string> _heard = new();

    public DragItemTests()
    {
        var itemRect = _r.Rect("item", new Vector2(-200, 0), new Vector2(80, 80));
        _icon = itemRect.GameObject.AddComponent<Image>();
        // 24 × 16 differs from the item's 80 × 80, so the ghost's size tells whether it was taken
        // from the sprite.
        _icon.Sprite = WildVigil.Engine.Rendering.Sprite.Create(new WildVigil.Engine.Rendering.Texture2D(24, 16));
        _item = itemRect.GameObject.AddComponent<UIDragItemScript>();
        _item.image = _icon;
        var areaRect = _r.Rect("area", new Vector2(200, 0), new Vector2(200, 200));
        areaRect.GameObject.AddComponent<Image>();
        _area = areaRect.GameObject.AddComponent<UIDragPlaceAreaScript>();
        _item.Init(_area);
        _item.SetData(7);
        _item.onPressed.AddListener(p => _heard.Add(p ? "press" : "release"));
        _area.onDragItemPlaced.AddListener(id => _heard.Add("placed " + id));
    }

    public void Dispose() => _r.Dispose();

    /// <summary>A finger from the item's middle to a point (relative to the screen centre), in a few moves.</summary>
    void Drag(Vector2 to, Action? whileHeld = null)
    {
        var from = GuideWidgetRig.Screen(new Vector2(-200, 0));
        _r.Touches.Press(0, from);
        // The press gets a frame of its own, so it is taken at the item before the finger moves.
        _r.T.Frames(1);
        // The last step, 4 / 4, puts the finger exactly on the goal.
        for (int i = 1; i <= 4; i++)
        {
            _r.Touches.MoveTo(0, Vector2.Lerp(from, GuideWidgetRig.Screen(to), i / 4f));
            _r.T.Frames(1);
        }
        // Runs while the finger is still down, the only time the ghost exists; afterwards a test
        // can only look at a reference it kept.
        whileHeld?.Invoke();
        _r.Touches.Release(0);
        _r.T.Frames(1);
    }

    /// <summary>
    /// (200, 50) lies within the area, (-200, 300) outside it. The press, the ghost and the
    /// clean-up must be the same in both; only the area's growth and the "placed" event differ.
    /// </summary>
    [Theory]
    [InlineData(200f, 50f, true)]
    [InlineData(-200f, 300f, false)]
    public void A_drop_places_the_product_only_inside_the_area(float x, float y, bool inside)
    {
        GameObject? ghost = null;
        Drag(new Vector2(x, y), () =>
        {
            ghost = _item.DraggingIcon;
            Assert.NotNull(ghost);
            Assert.Same(_r.Canvas.Transform, ghost!.Transform.Parent);
            // Being the last child of the canvas draws the ghost over its siblings.
            Assert.Equal(_r.Canvas.Transform.ChildCount - 1, ghost.Transform.GetSiblingIndex());
            Assert.Equal(new Vector2(24, 16), ((RectTransform)ghost.Transform).SizeDelta);
            Assert.False(_icon.Enabled);
            // The area grows by 3 % while the item hovers over it, and is back at 1 after the
            // release.
            Assert.Equal(inside ? 1.03f : 1f, _area.Transform.LocalScale.X);
            // The ghost under the finger is never what the pointer hits.
            var hits = EventSystem.Current!.RaycastAll(GuideWidgetRig.Screen(new Vector2(x, y)));
            Assert.DoesNotContain(hits, h => h.GameObject == ghost);
            WidgetFixture.Near(GuideWidgetRig.Screen(new Vector2(x, y)),
                RectTransformUtility.WorldToScreenPoint(_r.Ui, ghost.Transform.Position), 0.5f);
        });
        Assert.True(ghost!.IsDestroyed);
        Assert.True(_icon.Enabled);
        Assert.Equal(Vector3.One, _area.Transform.LocalScale);
        // The item reports its release once, and before the area reports the product. The release
        // belongs to the beginning of the drag, so lifting the finger adds no second one.
        Assert.Equal(inside ? new[] { "press", "release", "placed 7" } : new[] { "press", "release" }, _heard);
    }

    [Fact]
    public void A_fixed_item_reports_press_and_release_but_never_drags()
    {
        // The same path that would end in a drop inside the area now makes no ghost and places
        // nothing.
        _item.SetDragable(false);
        Drag(new Vector2(200, 0), () => Assert.Null(_item.DraggingIcon));
        Assert.Equal(new[] { "press", "release" }, _heard);
        Assert.True(_icon.Enabled);
    }

    [Fact]
    public void Hiding_the_item_mid_drag_removes_its_ghost()
    {
        GameObject? ghost = null;
        Drag(new Vector2(200, 0), () =>
        {
            ghost = _item.DraggingIcon;
            // Hidden with the finger still down. Drag then lifts the finger over the area, so a
            // drag that was still alive would report a placed product.
            _item.GameObject.SetActive(false);
            _r.T.Frames(1);
        });
        Assert.True(ghost!.IsDestroyed);
        Assert.True(_icon.Enabled);
        Assert.DoesNotContain("placed 7", _heard);
    }

    /// <summary>
    /// Calls the handlers by hand, as no canvas is there to route touches. It separates what
    /// depends on a canvas (the ghost) from what does not (the release event, the drop and
    /// switching the icon back on).
    /// </summary>
    [Fact]
    public void Without_a_canvas_only_the_release_and_the_drop_happen_and_without_an_area_nothing_fails()
    {
        // Plain rectangles at world = screen pixels; events handed over directly with no camera.
        var root = new GameObject("no-canvas", typeof(RectTransform));
        var item = new GameObject("item", typeof(RectTransform));
        item.Transform.SetParent(root.Transform, false);
        var icon = item.AddComponent<Image>();
        var drag = item.AddComponent<UIDragItemScript>();
        drag.image = icon;
        var areaGo = new GameObject("area", typeof(RectTransform));
        var areaRect = (RectTransform)areaGo.Transform;
        areaRect.SizeDelta = new Vector2(100, 100);
        // The event point (510, 490) is 10 units from here on both axes, inside the area's 100 ×
        // 100.
        areaRect.Position = new Vector3(500, 500, 0);
        var area = areaGo.AddComponent<UIDragPlaceAreaScript>();
        var placed = new List<int>();
        area.onDragItemPlaced.AddListener(placed.Add);
        drag.SetData(3);
        var heard = new List<bool>();
        drag.onPressed.AddListener(heard.Add);
        var e = new PointerEventData(EventSystem.Current) { Position = new Vector2(510, 490) };

        drag.OnPointerDown(e);
        // No ghost can be made without a canvas, yet beginning the drag still reports the release.
        drag.OnBeginDrag(e);
        Assert.Null(drag.DraggingIcon);
        Assert.Equal(new[] { true, false }, heard);
        drag.OnDrag(e);
        drag.OnEndDrag(e);
        Assert.Empty(placed);                                   // no area given yet

        drag.Init(area);
        drag.OnBeginDrag(e);
        // Without a ghost nothing has hidden the icon, so it is switched off by hand to show that
        // the end of a drag switches it on.
        icon.Enabled = false;
        drag.OnEndDrag(e);
        Assert.True(icon.Enabled);
        Assert.Equal(new[] { 3 }, placed);
        // The second begin had no press before it, so it adds no further release.
        Assert.Equal(new[] { true, false }, heard);
    }
}

public sealed class HoldToRepeatTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    /// <summary>
    /// Some tests stop or change the static time scale; a 0 left behind would freeze the next test.
    /// </summary>
    public void Dispose() { Time.timeScale = 1f; _r.Dispose(); }

    RectTransform Button(string name) => _r.Rect(name, Vector2.Zero, new Vector2(120, 80));

    /// <summary>Holds the finger on the screen centre for a number of frames, then lifts it over the button.</summary>
    void Hold(int frames, float dt, Action? eachFrame = null)
    {
        // The press is noticed in the first stepped frame and the lift in the one after the loop,
        // so the hold lasts the given number of frames.
        _r.Touches.Press(0, GuideWidgetRig.Screen(Vector2.Zero));
        for (int i = 0; i < frames; i++)
        {
            _r.T.Frames(1, dt);
            eachFrame?.Invoke();
        }
        _r.Touches.Release(0);
        _r.T.Frames(1, dt);
    }

    [Fact]
    public void A_held_product_triggers_after_half_a_second_then_every_fifth_and_once_more_for_the_click()
    {
        const float dt = 1f / 64f;
        var rect = Button("product");
        rect.GameObject.AddComponent<Image>();
        var product = rect.GameObject.AddComponent<UIHoverProductScript>();
        var times = new List<float>();
        float start = 0;
        product.onTrigger.AddListener(() => times.Add(Time.time - start));
        _r.Touches.Press(0, GuideWidgetRig.Screen(Vector2.Zero));
        _r.T.Frames(1, dt);
        // Taken only after the frame that noticed the press. The listener captures the variable,
        // not its value, so triggers are measured from this moment.
        start = Time.time;
        _r.T.Frames(63, dt);                                   // held for 63/64 s
        // 0.984 s has room for triggers at about 0.5, 0.7 and 0.9 s; the next would come at 1.1 s.
        Assert.Equal(3, times.Count);
        Assert.InRange(times[0], 0.5f, 0.5f + 2 * dt);
        // Each wait is rounded up to a frame (0.2 s is 12.8 frames of 1 / 64 s), so the delays add
        // up and the allowance grows by one frame per trigger.
        Assert.InRange(times[1], 0.7f, 0.7f + 3 * dt);
        Assert.InRange(times[2], 0.9f, 0.9f + 4 * dt);
        _r.Touches.Release(0);
        _r.T.Frames(1, dt);
        Assert.Equal(4, times.Count);
    }

    [Fact]
    public void A_product_repeats_neither_while_paused_nor_after_being_hidden_while_held()
    {
        var rect = Button("product");
        rect.GameObject.AddComponent<Image>();
        var product = rect.GameObject.AddComponent<UIHoverProductScript>();
        int count = 0;
        product.onTrigger.AddListener(() => count++);
        Time.timeScale = 0f;
        // 2.5 s of real time would hold many repeats, so the repeat must be counting game time.
        // The click on release does not depend on it.
        Hold(40, 1f / 16f);
        Assert.Equal(1, count);                                // the click only
        Time.timeScale = 1f;

        _r.Touches.Press(0, GuideWidgetRig.Screen(Vector2.Zero));
        _r.T.Frames(2);
        // Disabled while held, so the release that follows goes unheard. After enabling again 1.25
        // s pass without a finger, and a hold that was remembered would trigger in them.
        product.Enabled = false;
        _r.Touches.Release(0);
        _r.T.Frames(1);
        product.Enabled = true;
        _r.T.Frames(20);
        Assert.Equal(1, count);
    }

    [Fact]
    public void A_long_press_button_repeats_after_three_tenths_then_every_tenth_and_each_hold_waits_again()
    {
        const float dt = 1f / 32f;
        var rect = Button("long");
        rect.GameObject.AddComponent<Image>();
        var button = rect.GameObject.AddComponent<UILongPressButton>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Hold(9, dt);                                           // 0.28 s: the click alone
        Assert.Equal(1, clicks);
        // In frames of 1 / 32 s, 0.3 s is reached at frame 10 and a further 0.1 s at frame 14; the
        // next repeat would fall on frame 18, after the lift. The count goes 1 + 2 + 1 = 4.
        Hold(17, dt);                                          // repeats at 0.3125 and 0.4375, then the click
        Assert.Equal(4, clicks);
        Hold(9, dt);                                           // a new hold waits the first delay again
        Assert.Equal(5, clicks);

        Time.timeScale = 0f;
        // 1.25 s with game time stopped adds no repeat, only the click: 5 + 1 = 6.
        Hold(40, dt);
        Assert.Equal(6, clicks);
        Time.timeScale = 1f;

        // Made non-interactable mid-hold: the repeats stop (and so does the click).
        Hold(20, dt, () => { if (clicks == 7) button.Interactable = false; });
        // The repeat at frame 10 brings the count from 6 to 7, and the callback then turns the
        // button off. Otherwise repeats at frames 14 and 18 and the click would have made it 10.
        Assert.Equal(7, clicks);
    }

    [Fact]
    public void A_press_item_reports_down_and_up_once()
    {
        var rect = Button("press");
        rect.GameObject.AddComponent<Image>();
        var press = rect.GameObject.AddComponent<UIPressItemScript>();
        var heard = new List<bool>();
        press.onPressed.AddListener(heard.Add);
        Hold(3, 1f / 16f);
        // The finger has already been lifted inside Hold, so this extra up has no press to match
        // and must not be reported.
        press.OnPointerUp(new PointerEventData(EventSystem.Current));
        Assert.Equal(new[] { true, false }, heard);
    }
}

public sealed class ScreenTapTests : IDisposable
{
    /// <summary>
    /// Exact in binary, which the limit case needs: 16 frames are 0.5 s with no rounding to either
    /// side.
    /// </summary>
    const float Dt = 1f / 32f;
    readonly GuideWidgetRig _r = new();
    readonly UIScreenClickScript _tap;
    int _taps;

    public ScreenTapTests()
    {
        // The object has no rectangle and no image: the widget watches the whole screen and needs
        // nothing under the finger.
        _tap = new GameObject("tap").AddComponent<UIScreenClickScript>();
        _tap.onClick.AddListener(() => _taps++);
    }

    public void Dispose() { Time.timeScale = 1f; _r.Dispose(); }

    /// <summary>Began in one frame, Ended a number of frames later.</summary>
    void Touch(int frames, Vector2? secondFinger = null)
    {
        _r.Touches.Press(0, new Vector2(100, 100));
        if (secondFinger is { } p) _r.Touches.Press(1, p);
        // Press and lift are noticed this many frames apart, so the touch measures frames × Dt.
        _r.T.Frames(frames, Dt);
        _r.Touches.Release(0);
        if (secondFinger != null) _r.Touches.Release(1);
        _r.T.Frames(1, Dt);
    }

    /// <summary>
    /// The limit itself is already too long: a touch must be strictly shorter than 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(15, 1)]                                        // 0.46875 s
    [InlineData(16, 0)]                                        // exactly 0.5 s
    [InlineData(1, 1)]
    public void A_tap_counts_when_shorter_than_half_a_second(int frames, int expected)
    {
        Touch(frames);
        Assert.Equal(expected, _taps);
    }

    [Fact]
    public void While_paused_a_long_hold_is_still_no_tap_and_only_the_first_finger_counts()
    {
        // In game time a paused hold would last 0 s and pass for a tap. That 40 frames, 1.25 s,
        // count for nothing shows that the length is measured in real time.
        Time.timeScale = 0f;
        Touch(40);
        Assert.Equal(0, _taps);
        Touch(4);
        Assert.Equal(1, _taps);
        Time.timeScale = 1f;
        // Two fingers go down and up together, yet the count rises by one only, from 1 to 2.
        Touch(4, secondFinger: new Vector2(300, 300));
        Assert.Equal(2, _taps);
    }
}

public sealed class PressWidgetScriptTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    readonly LuaState _lua = new();
    /// <summary>
    /// The Lua state goes first, while the objects its globals refer to still exist.
    /// </summary>
    public void Dispose() { _lua.Close(); _r.Dispose(); }

    [Fact]
    public void Scripts_set_up_drags_and_hear_presses_taps_and_drops()
    {
        var item = WidgetFixture.Widget<UIDragItemScript>(_r, "item");
        var area = WidgetFixture.Widget<UIDragPlaceAreaScript>(_r, "area");
        _lua.SetGlobal("item", item);
        _lua.SetGlobal("area", area);
        _lua.SetGlobal("product", WidgetFixture.Widget<UIHoverProductScript>(_r, "product"));
        _lua.SetGlobal("press", WidgetFixture.Widget<UIPressItemScript>(_r, "press"));
        _lua.SetGlobal("tap", new GameObject("tap").AddComponent<UIScreenClickScript>());
        _lua.DoString("""
            heard = {}
            item:Init(area)
            item:SetData(12)
            item:SetDragable(true)
            item.onPressed:AddListener(function(p) heard[#heard + 1] = 'pressed ' .. tostring(p) end)
            area.onDragItemPlaced:AddListener(function(id) heard[#heard + 1] = 'placed ' .. id end)
            product.onTrigger:AddListener(function() heard[#heard + 1] = 'trigger' end)
            press.onPressed:AddListener(function(p) heard[#heard + 1] = 'press ' .. tostring(p) end)
            tap.onClick:AddListener(function() heard[#heard + 1] = 'tap' end)
            area:ChangeHover(true)
            area:Place(12)
            product:Shake()
            size = area.rectTransform.SizeDelta.x
            """);
        // The effect of the script's ChangeHover(true): the same 3 % growth a hovering drag gives.
        Assert.Equal(1.03f, area.Transform.LocalScale.X);
        Assert.Equal(40.0, (double)_lua.DoString("return size")[0]!);
        // The touch meets none of the other widgets, so of the listeners only the screen tap hears
        // it.
        _r.Tap(GuideWidgetRig.Screen(new Vector2(300, 300)));
        // Place reports its id directly, without a drag. Shake adds no 'trigger' to the list, so
        // it does not count as one.
        Assert.Equal("placed 12,tap", _lua.DoString("return table.concat(heard, ',')")[0]);
        // Template data stays out of the scripts' reach.
        Assert.Throws<LuaScriptException>(() => _lua.DoString("return item.dragOnSurfaces"));
    }
}
