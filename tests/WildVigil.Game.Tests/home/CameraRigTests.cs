/*
 * Checks the camera rig that turns screen points into ground points, picks what lies under a
 * finger, pans and zooms within a scope, and tweens to a focus or a pose. Each test builds its own
 * HomeWorld, which supplies the rig, two cameras, touches and a frame step. By default the camera
 * looks straight down with orthographic size 5, so the view covers 20 × 10 units at 0.1 unit per
 * pixel. Move and ChangeOrthographicSize act at once, while the focus, size and pose calls need
 * frames to finish and report through onMoveEnd.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using static WildVigil.Game.Tests.home.HomeWorld;

namespace WildVigil.Game.Tests.home;

public sealed class CameraRigTests
{
    [Fact]
    public void Screen_points_meet_the_ground_and_the_scale_follows_the_size()
    {
        using var w = new HomeWorld();
        Near(Vector3.Zero, w.Rig.CenterGroundPos);
        Near(new Vector3(-10, 0, -5), w.Rig.ScreenPoint2Ground(Vector3.Zero));
        Near(new Vector3(3, 0, 3), w.Rig.ScreenPoint2Ground(new Vector3(ScreenOf(3, 3), 0)));
        Near(new Vector3(20, 10, 0), new Vector3(w.Rig.ScreenWorldSize, 0));
        Assert.Equal(0.1f, w.Rig.PosScreen2World.X, 5);
        // Screen y becomes ground z: 5 and −10 pixels at 0.1 unit each give (0.5, 0, −1).
        Near(new Vector3(0.5f, 0, -1f), w.Rig.TranslateScreenMotion(new Vector3(5, -10, 0)));
        Assert.False(w.Secondary.Enabled);
        Assert.Equal((5f, 90f), (w.Rig.RawOrthographicSize, w.Rig.PitchDeg));

        // Tilted by 45°: the left edge covers more ground, 2 × 5 / sin 45°.
        using var tilted = new HomeWorld(pitch: 45f);
        // The tilt stretches only the depth; the width stays 20.
        Assert.Equal(20f, tilted.Rig.ScreenWorldSize.X, 3);
        Assert.Equal(14.1421f, tilted.Rig.ScreenWorldSize.Y, 3);
    }

    [Fact]
    public void Picking_prefers_a_dragged_building_and_finds_the_block_beneath()
    {
        using var w = new HomeWorld();
        // Both buildings stand on the same grid point and cover (3, 3), so only the drag can
        // decide which one is picked.
        var below = Building(1, 2, 2);
        var dragged = Building(2, 2, 2);
        var block = Block(9, 3, 3);
        dragged.StartDrag();
        w.Touches.Press(0, ScreenOf(3, 3));
        w.Step();
        Assert.Same(dragged, w.Rig.TouchMovable);
        Assert.Same(block, w.Rig.TouchBlock);
        dragged.StopDrag(false);
        dragged.Init(2, 8, 8, 0, true); // put down elsewhere
        // No frame is stepped since the building moved, so TouchMovable must answer for the scene
        // as it stands, not with the last frame's pick.
        Assert.Same(below, w.Rig.TouchMovable);
        w.Touches.MoveTo(0, ScreenOf(-8, -4));
        w.Step();
        Assert.Null(w.Rig.TouchMovable);
        Assert.Null(w.Rig.TouchBlock);
    }

    [Fact]
    public void The_pan_keeps_the_leading_edges_inside_the_scope()
    {
        using var w = new HomeWorld(); // edges at ±10 (x) and ±5 (z), bounds ±20 and ±10
        // Move returns the motion it really applied: the right edge would go from 10 to 25, so 15
        // is cut to 10.
        Near(new Vector3(10, 0, 0), w.Rig.Move(new Vector3(15, 0, 0)));
        Near(new Vector3(10, 0, 0), w.Rig.GetLocalPosition());
        Near(new Vector3(0, 0, -5), w.Rig.Move(new Vector3(0, 0, -8)));
        // Writing the position directly bypasses the limits and leaves the right edge at 22 and
        // the top edge at 11.
        w.Rig.Transform.LocalPosition = new Vector3(12, 0, 6);
        // No motion still pulls the right and top edges back inside.
        Near(new Vector3(-2, 0, -1), w.Rig.Move(Vector3.Zero));
        Near(new Vector3(-3, 0, 0), w.Rig.Move(new Vector3(-3, 0, 2))); // the top edge already at its bound
    }

    [Fact]
    public void Zooming_is_limited_and_only_zooming_out_pulls_the_rig_back()
    {
        using var w = new HomeWorld();
        w.Rig.Transform.LocalPosition = new Vector3(8, 0, 0);
        w.Rig.ChangeOrthographicSize(-1f);
        Assert.Equal((4f, 4f), (w.Camera.OrthographicSize, w.Secondary.OrthographicSize));
        Assert.Equal(new Vector3(8, 0, 0), w.Rig.GetLocalPosition());
        w.Rig.ChangeOrthographicSize(3.5f); // 7.5: edges at 8 ± 15, right one 3 past 20
        Assert.Equal(7.5f, w.Camera.OrthographicSize);
        Near(new Vector3(5, 0, 0), w.Rig.GetLocalPosition());
        // The size is held between 3 and 10 here: 27.5 is cut to 10, then −10 is raised to 3.
        w.Rig.ChangeOrthographicSize(20f);
        Assert.Equal(10f, w.Camera.OrthographicSize);
        w.Rig.ChangeOrthographicSize(-20f);
        Assert.Equal(3f, w.Camera.OrthographicSize);

        var scale = w.Rig.ScreenWorldSize;
        w.Camera.OrthographicSize = 6; // behind the rig's back: a zero change must not recompute the scale
        w.Rig.ChangeOrthographicSize(0f);
        Assert.Equal(scale, w.Rig.ScreenWorldSize);

        // With a minimum of 0 the limit no longer keeps the size positive, so the rig has to
        // refuse the change itself.
        w.Rig.minCameraSize = 0f;
        w.Rig.ChangeOrthographicSize(-50f); // would reach 0: the size stays
        Assert.Equal(6f, w.Camera.OrthographicSize);
    }

    [Fact]
    public void A_screen_wider_than_the_scope_sums_both_corrections()
    {
        // The bounds are ±15 in x and ±20 in z, so at size 10 the view, 40 × 20, is too large in x
        // only.
        using var w = new HomeWorld(scopeSize: new Vector3(30, 1, 40));
        w.Rig.Transform.LocalPosition = new Vector3(2, 0, 0);
        w.Rig.ChangeOrthographicSize(5f); // size 10: edges at 2 ± 20 against ±15: +3 and −7
        Near(new Vector3(-2, 0, 0), w.Rig.GetLocalPosition());
    }

    [Fact]
    public void Focus_moves_the_ground_point_under_the_centre_and_a_replaced_zoom_raises_nothing()
    {
        using var w = new HomeWorld();
        int ends = 0;
        w.Rig.onMoveEnd.AddListener(() => ends++);
        w.Rig.ChangeOrthoSize(8f);
        w.Step(4);
        float mid = w.Camera.OrthographicSize;
        Assert.True(mid > 5f && mid < 8f);
        // The size argument 0 means keep the current size. The target's height of 3 plays no part,
        // as the centre is measured on the ground.
        w.Rig.FocusAt(new Vector3(5, 3, -2), 0f);
        w.Step(20);
        Assert.Equal(1, ends);
        Near(new Vector3(5, 0, -2), w.Rig.CenterGroundPos);
        Assert.Equal(mid, w.Camera.OrthographicSize); // the zoom stopped where it was

        var b = Building(1, 6, 6); // its full size (2, 2) is added: the point is (8, 8)
        // The requested size 20 is limited to 10, but the position is not held to the scope:
        // centred on x = 8, the right edge lies at 28, past the bound of 20.
        w.Rig.FocusAt(b.Transform, 20f);
        w.Step(20);
        Assert.Equal(2, ends);
        Assert.Equal((10f, 10f), (w.Camera.OrthographicSize, w.Secondary.OrthographicSize));
        Near(new Vector3(8, 0, 8), w.Rig.CenterGroundPos, 1e-3f);

        EngineObject.DestroyImmediate(b.GameObject);
        // Focusing on a destroyed target logs one error, moves nothing and raises no end event.
        w.Rig.FocusAt(b.Transform, 0f);
        w.Step(20);
        Assert.Equal(2, ends);
        Assert.Single(w.T.Errors);
    }

    [Fact]
    public void Posing_the_rig_tweens_position_rotation_and_size_then_raises_once()
    {
        using var w = new HomeWorld();
        int ends = 0;
        w.Rig.onMoveEnd.AddListener(() => ends++);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // Three values are tweened together, yet onMoveEnd must fire once for the whole pose, not
        // once for each.
        w.Rig.ChangeLocalPositionRotationAndOrthoSize(new Vector3(1, 0, 2), turn, 12f); // not limited
        w.Step(60);
        Assert.Equal(1, ends);
        Assert.Equal(new Vector3(1, 0, 2), w.Rig.GetLocalPosition());
        Assert.True(MathEx.Approximately(turn, w.Rig.GetLocalRotation()));
        Assert.Equal((12f, 12f), (w.Rig.GetOrthoSize(), w.Secondary.OrthographicSize));
        w.Rig.SetSecondaryCameraActive(1);
        Assert.True(w.Secondary.Enabled);
    }

    [Fact]
    public void An_untilted_camera_keeps_bounds_and_positions_finite()
    {
        // At pitch 0 the view runs parallel to the ground, and dividing by sin 0 would give
        // infinite extents. Subtracting infinities gives NaN, which would then stay in the rig's
        // position through every later addition.
        using var w = new HomeWorld(pitch: 0f, scopeHeight: 2f);
        Assert.True(float.IsFinite(w.Rig.Scope!.MinPoint.Z) && float.IsFinite(w.Rig.Scope.MaxPoint.Z));
        Assert.Equal(Vector3.Zero, w.Rig.CenterGroundPos); // the view never meets the ground
        var moved = w.Rig.Move(new Vector3(1, 0, 1));
        Assert.True(float.IsFinite(moved.X) && float.IsFinite(moved.Z));
        w.Rig.ChangeOrthographicSize(1f);
        var p = w.Rig.GetLocalPosition();
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z), $"{p}");
        Assert.True(TouchState.For(w.T.Host).MultiTouchEnabled);
    }
}
