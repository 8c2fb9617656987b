/*
 * Checks the widgets that move on their own: an icon flown between two places, a prop dropped onto
 * a scene object and a menu flown out of a building. A test starts the movement on a
 * GuideWidgetRig, steps frames and compares the anchored position and the number of completion
 * events with values worked out from the durations. Where Frames is given no step length, 16
 * frames make one second. The last class starts the same movements from Lua and listens for their
 * ends there.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui.widgets;

public sealed class IconFlightTests : IDisposable
{
    /// <summary>
    /// Exact in binary, so times counted as i * Dt carry no rounding error.
    /// </summary>
    const float Dt = 1f / 32f;
    readonly GuideWidgetRig _r = new();
    readonly RectTransform _from, _to;
    readonly UIFlyScript _icon;
    /// <summary>
    /// xUnit makes a new instance of the class per test, so the count starts at 0 each time.
    /// </summary>
    int _completed;

    public IconFlightTests()
    {
        _from = _r.Rect("from", new Vector2(-200, -300), new Vector2(20, 20));
        _to = _r.Rect("to", new Vector2(250, 500), new Vector2(20, 20));
        _icon = WidgetFixture.Widget<UIFlyScript>(_r, "coin");
        _icon.onFlyComplete.AddListener(() => _completed++);
    }

    public void Dispose() { Time_Reset(); _r.Dispose(); }
    void Time_Reset() => Time.timeScale = 1f;

    RectTransform Rect => (RectTransform)_icon.Transform;

    /// <summary>Steps until the flight reports, returning the time it took (bounded).</summary>
    float TimeToComplete(int maxFrames = 200)
    {
        // Looks only after a whole frame, so the result is rounded up: 0.9 s is 28.8 frames and is
        // reported after 29, at 0.90625 s. It needs _completed to be 0 at the call; otherwise it
        // returns after a single frame.
        for (int i = 1; i <= maxFrames; i++)
        {
            _r.T.Frames(1, Dt);
            if (_completed > 0) return i * Dt;
        }
        // Infinity fails the callers' range checks, so a flight that never reports ends as a
        // failed test and not as an endless loop.
        return float.PositiveInfinity;
    }

    [Fact]
    public void A_straight_flight_reports_once_after_nine_tenths_of_a_second()
    {
        _icon.RunFromUI(_r.Layer, _from, _to, false);
        // No frame has run yet: the call itself moves the icon to its start and under the layer.
        WidgetFixture.Near(new Vector2(-200, -300), Rect.AnchoredPosition);
        Assert.Equal(_r.Layer, Rect.Parent);
        float t = TimeToComplete();
        Assert.InRange(t, 0.9f, 0.9f + Dt);
        WidgetFixture.Near(new Vector2(250, 500), Rect.AnchoredPosition);
        // Ten more frames give a second report the chance to show up.
        _r.T.Frames(10, Dt);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void A_spread_flight_hops_by_its_drawn_height_and_lands_within_its_drawn_time()
    {
        // Draws the flight's random numbers ahead of it, then seeds again so that RunFromUI draws
        // the same ones. The order, ranges and number types here must match the draws of the
        // widget: sideways offset, height, flight time.
        EngineRandom.InitState(31);
        float dx = EngineRandom.Range(-200f, 200f);
        int height = EngineRandom.Range(200, 300);
        float fly = EngineRandom.Range(0.6f, 0.8f);
        EngineRandom.InitState(31);

        _icon.RunFromUI(_r.Layer, _from, _to, true);
        _r.T.Frames(8, Dt);                                    // 0.25 s: the middle of the hop
        // At the middle of the hop the icon has covered half the sideways offset and stands the
        // full height above its start, so the hop lasts 0.5 s.
        WidgetFixture.Near(new Vector2(-200 + dx / 2, -300 + height), Rect.AnchoredPosition);
        // TimeToComplete counts from its own call, so the 8 frames already stepped are added.
        float t = 0.25f + TimeToComplete();
        // 0.7 s pass besides the drawn flight time of 0.6 to 0.8 s, hence 1.3 to 1.5 s. The next
        // check narrows this to the drawn value, with two frames to spare.
        Assert.InRange(t, 1.3f, 1.5f + Dt);
        Assert.InRange(t, 0.7f + fly, 0.7f + fly + 2 * Dt);
        WidgetFixture.Near(new Vector2(250, 500), Rect.AnchoredPosition);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void A_pooled_icon_sent_again_reports_only_the_new_flight()
    {
        _icon.RunFromUI(_r.Layer, _from, _to, true);
        // 0.625 s: past the hop but well before the earliest landing at 1.3 s, so the second call
        // interrupts a live flight.
        _r.T.Frames(20, Dt);
        _icon.RunFromUI(_r.Layer, _to, _from, false);          // reused mid-flight
        float t = TimeToComplete();
        Assert.InRange(t, 0.9f, 0.9f + Dt);
        WidgetFixture.Near(new Vector2(-200, -300), Rect.AnchoredPosition);
        // 1.25 s more is longer than the rest of the first flight could take (at most 1.5 − 0.625
        // = 0.875 s), so a leftover report would be counted here.
        _r.T.Frames(40, Dt);
        Assert.Equal(1, _completed);

        _icon.RunFromUI(_r.Layer, _from, _to, false);
        // Disabled before its first frame, the flight must end silently: 40 frames outlast its 0.9
        // s and the count stays at 1.
        _icon.Enabled = false;                                 // back to the pool
        _r.T.Frames(40, Dt);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void A_flight_from_the_scene_starts_at_the_objects_projection_and_the_arc_peaks_at_its_height()
    {
        var thing = new GameObject("thing");
        thing.Transform.Position = new Vector3(1, 0, 2);
        _icon.RunFrom3D(_r.Layer, thing.Transform, _to, false);
        UITool.CheckWorldPositionToLocalRect(_r.Layer, thing.Transform.Position, _r.Main, out var start);
        WidgetFixture.Near(start, Rect.AnchoredPosition);

        // The arc adds its height to the straight line between the points: half way the line is at
        // (5, 10), and 10 + 20 = 30. At the end the addition is 0, so the icon lands exactly on
        // the target.
        Assert.Equal(new Vector2(5, 30), UIFlyScript.Parabola(new Vector2(0, 10), new Vector2(10, 10), 20, 0.5f));
        Assert.Equal(new Vector2(10, 10), UIFlyScript.Parabola(new Vector2(0, 10), new Vector2(10, 10), 20, 1f));
    }
}

public sealed class DropTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    readonly GameObject _target = new("target");
    readonly UIDropPropScript _drop;
    int _completed;

    public DropTests()
    {
        _drop = WidgetFixture.Widget<UIDropPropScript>(_r, "drop");
        _drop.onDropPropComplete.AddListener(() => _completed++);
    }

    /// <summary>
    /// The time scale and the drop speed are static and are changed by some tests. The others rely
    /// on 120 units a second, which makes a drop of 240 last 2 s.
    /// </summary>
    public void Dispose()
    {
        Time.timeScale = 1f;
        UIDropPropScript.DropSpeed = 120f;
        _r.Dispose();
    }

    Vector2 Pos => ((RectTransform)_drop.Transform).AnchoredPosition;

    /// <summary>
    /// Projects the target's present position afresh at each call, so after the target moves this
    /// gives the new landing point.
    /// </summary>
    Vector2 Ground()
    {
        UITool.CheckWorldPositionToLocalRect(_r.Layer, _target.Transform.Position, _r.Main, out var p);
        return p;
    }

    [Fact]
    public void A_drop_of_240_units_follows_a_moving_target_and_lands_after_two_seconds()
    {
        _drop.Execute(_r.Layer, _target.Transform, 240, 0.5f);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), _drop.Transform.LocalScale);
        WidgetFixture.Near(Ground() + new Vector2(0, 240), Pos);
        _r.T.Frames(16);                                       // 1 s: half way
        _target.Transform.Position = new Vector3(2, 0, 0);
        _r.T.Frames(1);
        // 17 of 32 frames are done, so 240 × 15 / 32 = 112.5 units remain, measured from the
        // target's new place.
        WidgetFixture.Near(Ground() + new Vector2(0, 240 * (1 - 17 / 32f)), Pos);
        // That makes 31 frames, one short of landing; the 32nd must report.
        _r.T.Frames(14);
        Assert.Equal(0, _completed);
        _r.T.Frames(1);
        Assert.Equal(1, _completed);
        WidgetFixture.Near(Ground(), Pos);
        _r.T.Frames(3);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void A_paused_game_holds_the_drop()
    {
        _drop.Execute(_r.Layer, _target.Transform, 240, 1f);
        var start = Pos;
        Time.timeScale = 0f;
        // 4 s of real time, twice what the drop needs, so it would have landed if it ran on
        // unscaled time.
        _r.T.Frames(64);
        Assert.Equal(start, Pos);
        Assert.Equal(0, _completed);
    }

    /// <summary>
    /// Height over speed gives 0, −0.25, infinity and −48 s for these rows. Such a drop must end at
    /// the target at once and still report, as a caller may be waiting for the event.
    /// </summary>
    [Theory]
    [InlineData(0f, 120f)]
    [InlineData(-30f, 120f)]
    [InlineData(240f, 0f)]
    [InlineData(240f, -5f)]
    public void No_height_or_no_speed_lands_on_the_first_frame_without_a_bad_position(float height, float speed)
    {
        UIDropPropScript.DropSpeed = speed;
        _drop.Execute(_r.Layer, _target.Transform, height, 1f);
        _r.T.Frames(1);
        Assert.Equal(1, _completed);
        WidgetFixture.Near(Ground(), Pos);
    }

    [Fact]
    public void A_destroyed_target_ends_the_drop_and_reports()
    {
        _drop.Execute(_r.Layer, _target.Transform, 240, 1f);
        // Only 4 of 32 frames, so the target vanishes while the prop is high up and the report
        // cannot come from a normal landing.
        _r.T.Frames(4);
        EngineObject.Destroy(_target);
        _r.T.Frames(2);
        Assert.Equal(1, _completed);
        Assert.False(_drop.Executing);
        Assert.Empty(_r.T.Errors);
    }
}

public sealed class MenuFlightTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    /// <summary>
    /// With a size of 2 the footprint runs from (-1, 0, 0) to (1, 0, 2); that far corner is where
    /// the flight is expected to begin.
    /// </summary>
    readonly MovableScript _building = WidgetFixture.Building(new Vector3(-1, 0, 0), 2);
    readonly RectTransform _menu;
    readonly UIHomeMenuFlyScript _fly;

    public MenuFlightTests()
    {
        _menu = _r.Rect("menu", new Vector2(0, -400), new Vector2(300, 120));
        _fly = _menu.GameObject.AddComponent<UIHomeMenuFlyScript>();
    }

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The flight has three stretches of 8 frames: out to the middle while growing from nothing, a
    /// wait, and the way to the menu's place. After 23 frames it is still under way; after 25 it is
    /// over.
    /// </summary>
    [Fact]
    public void A_menu_flight_of_one_second_goes_out_of_the_building_to_the_middle_waits_and_lands()
    {
        _fly.Execute(_building, _menu, 1f);
        var start = UITool.WorldPositionToLocalRect(_r.Layer, new Vector3(1, 0, 2));
        WidgetFixture.Near(start, _menu.AnchoredPosition);
        Assert.Equal(Vector3.Zero, _menu.LocalScale);
        _r.T.Frames(8);                                        // 0.5 s
        WidgetFixture.Near(Vector2.Zero, _menu.AnchoredPosition);   // the canvas's middle is the screen's
        Assert.Equal(Vector3.One, _menu.LocalScale);
        _r.T.Frames(8);                                        // the wait
        WidgetFixture.Near(Vector2.Zero, _menu.AnchoredPosition);
        _r.T.Frames(7);
        Assert.False(_fly.IsDestroyed);
        _r.T.Frames(2);
        // Only the flight component removes itself; the menu it moved stays, at its place and at
        // full size.
        Assert.True(_fly.IsDestroyed);
        Assert.False(_menu.IsDestroyed);
        WidgetFixture.Near(new Vector2(0, -400), _menu.AnchoredPosition);
        Assert.Equal(Vector3.One, _menu.LocalScale);
    }

    /// <summary>
    /// An interrupted flight must not leave a small menu in mid-air, so disabling puts it at its
    /// end state at once, without a frame.
    /// </summary>
    [Fact]
    public void Disabling_mid_flight_puts_the_menu_at_its_place_at_full_size_and_runs_no_callback()
    {
        _fly.Execute(_building, _menu, 1f);
        _r.T.Frames(3);
        _fly.Enabled = false;
        WidgetFixture.Near(new Vector2(0, -400), _menu.AnchoredPosition);
        Assert.Equal(Vector3.One, _menu.LocalScale);
        // Longer than the whole flight of 24 frames, so a leg that was still scheduled would have
        // run by now.
        _r.T.Frames(30);
        Assert.False(_fly.IsDestroyed);                        // the last leg never started
        WidgetFixture.Near(new Vector2(0, -400), _menu.AnchoredPosition);
    }
}

public sealed class FlyingWidgetScriptTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    readonly LuaState _lua = new();
    /// <summary>
    /// The Lua state is closed while the rig's objects it refers to still exist.
    /// </summary>
    public void Dispose() { _lua.Close(); _r.Dispose(); }

    [Fact]
    public void Scripts_start_flights_and_hear_them_end()
    {
        _lua.SetGlobal("layer", _r.Layer);
        _lua.SetGlobal("coin", WidgetFixture.Widget<UIFlyScript>(_r, "coin"));
        _lua.SetGlobal("drop", WidgetFixture.Widget<UIDropPropScript>(_r, "drop"));
        _lua.SetGlobal("to", _r.Rect("to", new Vector2(100, 100), new Vector2(10, 10)));
        _lua.SetGlobal("target", new GameObject("t").Transform);
        _lua.SetGlobal("menu", _r.Rect("menu", Vector2.Zero, new Vector2(10, 10)).GameObject.AddComponent<UIHomeMenuFlyScript>());
        _lua.SetGlobal("building", WidgetFixture.Building(Vector3.Zero, 2));
        _lua.DoString("""
            heard = {}
            coin.onFlyComplete:AddListener(function() heard[#heard + 1] = 'coin' end)
            drop.onDropPropComplete:AddListener(function() heard[#heard + 1] = 'drop' end)
            coin:RunFrom3D(layer, target, to, false)
            drop:Execute(layer, target, 60, 1)
            menu:Execute(building, menu.GameObject.Transform, 1)
            peak = Native.UIFlyScript.Parabola(Native.Vector2(0, 0), Native.Vector2(2, 0), 10, 0.5)
            """);
        // 1.25 s is enough for both: the drop takes 60 / 120 = 0.5 s and the coin 0.9 s, so the
        // drop is heard first although it was started second. The menu needs 1.5 s and is still
        // flying.
        _r.T.Frames(20);
        Assert.Equal("drop,coin", _lua.DoString("return table.concat(heard, ',')")[0]);
        // The middle of the arc: 0 on the line plus the height of 10.
        Assert.Equal(10.0, (double)_lua.DoString("return peak.y")[0]!);
    }
}
