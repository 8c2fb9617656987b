using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.UI;
using static WildVigil.Game.Tests.home.HomeWorld;

namespace WildVigil.Game.Tests.home;

/// <summary>The city input fed through the engine's touch state, one 1/32 s frame at a time.</summary>
public sealed class CityInputTests : IDisposable
{
    readonly HomeWorld _w = new();
    readonly CityOperator _op;
    readonly MovableScript _house;
    readonly BlockScript _block;
    readonly List<string> _events = new();
    // Over the house (its box covers x 2..4, z 2..4) and the block beneath it; and bare ground.
    static readonly Vector2 OnHouse = ScreenOf(3, 3), OnGround = ScreenOf(-5, -3);

    public CityInputTests()
    {
        _house = Building(5, 2, 2);
        _block = Block(77, 3, 3);
        var city = new GameObject("city").AddComponent<CityScript>();
        city.Init(_w.Rig);
        _op = city.CityOperator!;
        _op.onDragCheck.AddListener((id, open) => _events.Add($"check {id} {open}"));
        _op.onDragStart.AddListener((id, ok) => _events.Add($"start {id} {ok}"));
        _op.onDragMove.AddListener(() => _events.Add("move"));
        _op.onClickMovable.AddListener(id => _events.Add($"tap {id}"));
        _op.onClickBlock.AddListener(key => _events.Add($"block {key}"));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Holds finger 0 at a point for a time (the first frame shows it down).</summary>
    void Hold(Vector2 at, float seconds)
    {
        _w.Touches.Press(0, at);
        _w.Step((int)MathF.Round(seconds / Dt));
    }

    void MoveTo(Vector2 at)
    {
        _w.Touches.MoveTo(0, at);
        _w.Step();
    }

    void Lift()
    {
        _w.Touches.Release(0);
        _w.Step();
    }

    [Fact]
    public void Taps_presses_and_drags_raise_their_events_in_order()
    {
        // A quick tap on a building on a block: shake, then building and block taps, no check.
        Hold(OnHouse, 0.1f);
        Lift();
        Assert.Equal(["tap 5", "block 77"], _events);
        Assert.True(WildVigil.Engine.Tweening.Tweens.IsTweening(_house.Transform));
        _events.Clear();
        _w.Step(20);

        // Half a second: the check opens after 0.2 s and closes at the release, which is still a tap.
        Hold(OnHouse, 0.5f);
        Assert.Equal(["check 5 True"], _events);
        Lift();
        Assert.Equal(["check 5 True", "check 5 False", "tap 5", "block 77"], _events);
        _events.Clear();

        // Past 0.8 s on a draggable building: check, drag start, check closed; the release taps only the block.
        Hold(OnHouse, 1f);
        Assert.Equal(["check 5 True", "start 5 True", "check 5 False"], _events);
        Assert.Equal(Layer.DragMovable, _house.GameObject.Layer);
        Near(new Vector3(2, 0.1f, 2), _house.Transform.Position);
        // Dragging 3 units along x moves it to the grid point 3 further.
        MoveTo(OnHouse + new Vector2(30, 0));
        Near(new Vector3(5, 0.1f, 2), _house.Transform.Position);
        Assert.Equal("move", _events[^1]);
        Assert.Equal(Vector3.Zero, _w.Rig.GetLocalPosition()); // dragging does not pan
        _events.Clear();
        MoveTo(OnHouse + new Vector2(32, 0)); // still the same grid point: no move event
        Assert.Empty(_events);
        Lift();
        Assert.Empty(_events); // moved: no tap at all

        // The drag runs on across touches until the scripts end it.
        Hold(ScreenOf(5.5f, 2.5f), 0.1f);
        MoveTo(ScreenOf(5.5f, 0.4f));
        Near(new Vector3(5, 0.1f, 0), _house.Transform.Position);
        Lift();
        _house.StopDrag(true);
        _op.StopDrag();
        Assert.Equal((Layer.Movable, new Vector3(5, 0, 0)), (_house.GameObject.Layer, _house.Transform.Position));
    }

    [Fact]
    public void A_building_that_cannot_be_dragged_reports_so_every_frame_and_is_still_tapped()
    {
        _house.SetUnlock(false);
        Hold(OnHouse, 0.8f + 4 * Dt);
        Assert.Equal(["check 5 True", "start 5 False", "start 5 False", "start 5 False", "start 5 False"], _events);
        Lift();
        Assert.Equal(["check 5 False", "tap 5", "block 77"], _events[^3..]);
    }

    [Fact]
    public void Twenty_five_pixels_pan_and_glide_fifteen_pixels_are_still_a_tap()
    {
        Hold(OnHouse, 2 * Dt);
        MoveTo(OnHouse + new Vector2(15, 0));
        Lift();
        Assert.Equal(["tap 5", "block 77"], _events);
        Assert.Equal(Vector3.Zero, _w.Rig.GetLocalPosition());
        _events.Clear();

        Hold(OnGround, 2 * Dt);
        MoveTo(OnGround + new Vector2(25, 0));
        Assert.Empty(_events);
        Near(new Vector3(-2.5f, 0, 0), _w.Rig.GetLocalPosition()); // the ground follows the finger
        Near(new Vector3(-2.5f / Dt, 0, 0), _op._cameraMoveSpeed, 1e-2f);
        Lift();
        Assert.Empty(_events);

        // First glide frame: the speed drops by 30 × the physics step and the rig moves by it × the frame time.
        var before = _w.Rig.GetLocalPosition();
        _w.Step();
        float speed = -2.5f / Dt + 30f * 0.02f;
        Near(new Vector3(speed, 0, 0), _op._cameraMoveSpeed, 1e-2f);
        Near(before + new Vector3(speed * Dt, 0, 0), _w.Rig.GetLocalPosition(), 1e-3f);

        // A pause freezes the glide, and a frame of no time moves nothing either.
        _op.Pause(true);
        before = _w.Rig.GetLocalPosition();
        _w.Step(3);
        Assert.Equal(before, _w.Rig.GetLocalPosition());
        _op.Pause(false);
        _w.Step(1, 0f);
        Assert.Equal(before, _w.Rig.GetLocalPosition());
        Assert.True(float.IsFinite(_op._cameraMoveSpeed.X));
        _w.Step();
        Assert.NotEqual(before, _w.Rig.GetLocalPosition());

        // The glide decays to a stop (or the bounds hold the rig) and a new touch stops it at once.
        _w.Step(200);
        Assert.False(_op._cameraMove);
        Assert.True(_w.Rig.GetLocalPosition().X >= -10f - 1e-3f);
    }

    [Fact]
    public void Guiding_blocks_presses_and_pans_but_not_taps()
    {
        MiscData.Guiding = true;
        Hold(OnHouse, 1f);
        Assert.Empty(_events);
        Lift();
        Assert.Equal(["tap 5", "block 77"], _events);
        Hold(OnGround, 2 * Dt);
        MoveTo(OnGround + new Vector2(40, 0));
        Lift();
        Assert.Equal(Vector3.Zero, _w.Rig.GetLocalPosition());
    }

    [Fact]
    public void Pinching_zooms_and_the_finger_left_over_pans_nothing_until_all_have_lifted()
    {
        _w.Touches.Press(0, new Vector2(80, 50));
        _w.Touches.Press(1, new Vector2(120, 50));
        _w.Step();
        Assert.Equal(5f, _w.Camera.OrthographicSize); // fingers just down: nothing to measure
        _w.Touches.MoveTo(1, new Vector2(140, 50));
        _w.Step();
        // Spread 40 → 60 px on a 200 px screen: −(20 / 200 × 5).
        Assert.Equal(4.5f, _w.Camera.OrthographicSize, 4);

        _w.Touches.Release(1);
        _w.Step(2);
        MoveTo(new Vector2(30, 20));
        MoveTo(new Vector2(10, 20));
        Assert.Equal(Vector3.Zero, _w.Rig.GetLocalPosition());
        Lift();
        _w.Step();
        Hold(OnGround, Dt);
        MoveTo(OnGround + new Vector2(30, 0));
        Assert.NotEqual(Vector3.Zero, _w.Rig.GetLocalPosition());
    }

    [Fact]
    public void A_finger_lifted_over_the_interface_closes_the_check_and_taps_nothing()
    {
        var canvasGo = new GameObject("canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasGo.AddComponent<GraphicRaycaster>();
        canvasGo.AddComponent<EventSystem>();
        var button = new GameObject("button", typeof(RectTransform));
        button.Transform.SetParent(canvasGo.Transform, false);
        var rt = (RectTransform)button.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(40, 40);
        button.AddComponent<Image>();

        Hold(OnHouse, 0.3f);
        Assert.Equal(["check 5 True"], _events);
        MoveTo(new Vector2(10, 10)); // over the interface: the move is ignored
        Assert.Single(_events);
        Lift();
        Assert.Equal(["check 5 True", "check 5 False"], _events);
        Assert.False(WildVigil.Engine.Tweening.Tweens.IsTweening(_house.Transform));
    }

    [Fact]
    public void A_destroyed_building_ends_its_drag_and_its_press()
    {
        _op.StartDrag(_house);
        Assert.Empty(_events); // no check and no start event from the scripts' own drag
        Assert.True(_op._drag);
        EngineObject.Destroy(_house.GameObject);
        _w.Step(2);
        Assert.False(_op._drag);
        Assert.Null(_op._dragMovable);

        var other = Building(6, 2, 2);
        Hold(OnHouse, 0.3f);
        EngineObject.Destroy(other.GameObject);
        _w.Step(30);
        Lift();
        Assert.Equal(["check 6 True", "block 77"], _events);
        Assert.Empty(_w.T.Errors);
    }
}
