/*
 * Tests camera shakes and the fitting of cameras and images to the screen shape. The first class
 * steps the shake objects by hand and reads the offset they leave on the Shake node under the
 * tagged camera root. The second sets a screen size, adds the adapting components and compares the
 * resulting view rectangles or field of view with the design aspect of 750 to 1334. The last runs
 * the whole sample battle room and checks that hits move its camera within limits and that it
 * returns to rest.
 */
using System.Numerics;
using GameLogic.Battle;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.home.cameras;

public class CameraShakeTests : IDisposable
{
    readonly TestHost _t = new();
    readonly Transform _node;

    /// <summary>
    /// The root carries the tag the shakes look for and stands away from the origin, so an offset
    /// written in world space instead of local space would show up.
    /// </summary>
    public CameraShakeTests()
    {
        var root = new GameObject("rig") { Tag = Tag.GameCameraRoot };
        root.Transform.Position = new Vector3(3, 4, 5);
        _node = new GameObject("Shake").Transform;
        _node.SetParent(root.Transform, false);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Calls Update n times and notes the node's local position after each call. No engine frame
    /// runs, so one entry is exactly one shake step.
    /// </summary>
    List<Vector3> Steps(ShakeCameraAnim s, int n)
    {
        var seen = new List<Vector3>();
        for (int i = 0; i < n; i++) { s.Update(); seen.Add(_node.LocalPosition); }
        return seen;
    }

    [Fact]
    public void A_kick_of_frame_one_jumps_against_the_shot_swings_half_back_then_rests()
    {
        var s = new ShakeCameraAnim();
        s.Start(new Vector3(4, 0, 0), 2f, 1);     // a kick asked for before the first step is kept
        // Only the direction of (4, 0, 0) counts, not its length: strength 2 gives -2 along x,
        // then half of that the other way, +1, then zero.
        Assert.Equal(new[] { new Vector3(-2, 0, 0), new Vector3(1, 0, 0), Vector3.Zero }, Steps(s, 3));
        Assert.True(s.IsOver);
    }

    [Fact]
    public void A_kick_of_frame_zero_only_returns_to_rest_and_a_frame_two_kick_holds_each_offset()
    {
        var s = new ShakeCameraAnim();
        // The node starts off its rest position, so the single step to zero is a real move and not
        // just an untouched node.
        _node.LocalPosition = new Vector3(0.3f, 0, 0);
        s.Start(Vector3.UnitZ, 1f, 0);
        Assert.Equal(new[] { Vector3.Zero }, Steps(s, 1));
        Assert.True(s.IsOver);

        s.Start(Vector3.UnitZ, 1f, 2);
        var back = new Vector3(0, 0, -1);
        // With a frame count of 2 there is one step at rest, then two at -1, two at +0.5, and a
        // last one back at zero. The same object is reused once its first kick is over.
        Assert.Equal(new[] { Vector3.Zero, back, back, -0.5f * back, -0.5f * back, Vector3.Zero }, Steps(s, 6));
    }

    [Fact]
    public void A_second_start_during_a_kick_is_ignored_and_one_after_it_starts_anew()
    {
        var s = new ShakeCameraAnim();
        s.Start(Vector3.UnitX, 1f, 1);
        s.Update();
        s.Start(-Vector3.UnitY, 5f, 1);           // ignored: the first kick goes on
        // The step before already took the -1 offset, so only the half swing and the rest remain.
        // Had the second start been taken, y would have moved.
        Assert.Equal(new[] { new Vector3(0.5f, 0, 0), Vector3.Zero }, Steps(s, 2));
        s.Start(-Vector3.UnitY, 5f, 1);
        Assert.Equal(new[] { new Vector3(0, 5, 0) }, Steps(s, 1));
        // Stopped in mid-kick with the node at y = 5, so Stop itself has to put it back.
        s.Stop();
        Assert.Equal(Vector3.Zero, _node.LocalPosition);
    }

    [Fact]
    public void The_loop_shake_jitters_within_its_radius_in_the_view_plane_until_stopped()
    {
        var s = new LoopShakeCameraAnim();
        s.Update();
        Assert.Equal(Vector3.Zero, _node.LocalPosition);   // idle when created
        s.Start(0.5f);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            s.Update();
            var p = _node.LocalPosition;
            // The small margin allows for float rounding in the length, while z must be exactly
            // zero because the shake has no depth part.
            Assert.True(p.Length() <= 0.5f + 1e-6f && p.Z == 0f, $"offset {p}");
            seen.Add(p);
        }
        // Asks for more than 10 different offsets in 20 steps, which leaves room for a few
        // repeats.
        Assert.True(seen.Count > 10, "the offset should change every step");
        s.Stop();
        Assert.Equal(Vector3.Zero, _node.LocalPosition);
    }

    [Fact]
    public void Without_a_camera_root_both_shakes_do_nothing()
    {
        // Destruction is only completed by the next frame, so one is run before the shakes are
        // created and look for the root.
        GameObject.Destroy(_node.Parent!.GameObject);
        _t.Frames(1);
        var kick = new ShakeCameraAnim();
        kick.Start(Vector3.UnitX, 1, 1);
        kick.Update();
        kick.Stop();
        var loop = new LoopShakeCameraAnim();
        loop.Start(1);
        loop.Update();
        loop.Stop();
        Assert.Empty(_t.Errors);
    }
}

public class ScreenFittingTests : IDisposable
{
    readonly TestHost _t = new();

    /// <summary>
    /// What Adapt measures is reached through static calls and outlasts this host, so the design
    /// size is put back and measured again. This must come before the host is disposed, because the
    /// screen state belongs to it.
    /// </summary>
    public void Dispose()
    {
        ScreenState.For(_t.Host).SetSize(750, 1334);
        Adapt.Measure();
        _t.Dispose();
    }

    /// <summary>
    /// Adapt has to measure after the size changes, and tests call this before adding components,
    /// which fit themselves as they are added.
    /// </summary>
    void ScreenOf(int w, int h)
    {
        ScreenState.For(_t.Host).SetSize(w, h);
        Adapt.Measure();
    }

    static readonly Rect Whole = new(0, 0, 1, 1);

    /// <summary>
    /// The width is the design aspect over the screen aspect, capped at 1, and x centres the band.
    /// For 1440 x 1440 that is 0.56222 / 1, leaving (1 - 0.56222) / 2 = 0.21889 on each side.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f, 1f)]            // taller: unchanged
    [InlineData(750, 1334, 0f, 1f)]             // the design aspect: the test is strict
    [InlineData(1440, 1440, 0.21889f, 0.56222f)]
    [InlineData(1080, 1920, 0.00025f, 0.99950f)]
    public void Cameras_and_raw_images_are_fitted_to_the_same_band(int w, int h, float x, float width)
    {
        ScreenOf(w, h);
        var ui = new GameObject("ui").AddComponent<Camera>();
        ui.GameObject.AddComponent<UICameraAdapt>();
        var scene = new GameObject("scene").AddComponent<Camera>();
        var adapt = scene.GameObject.AddComponent<CameraAdapt>();
        var raw = new GameObject("raw", typeof(RectTransform)).AddComponent<RawImage>();
        raw.GameObject.AddComponent<RawImageAdapt>();

        foreach (var r in new[] { ui.Rect, scene.Rect, raw.UvRect })
        {
            Assert.Equal(x, r.X, 0.00005f);
            Assert.Equal(width, r.Width, 0.00005f);
            Assert.Equal((0f, 1f), (r.Y, r.Height));
        }
        // The bars are cleared black before the scene camera draws, only when it was narrowed.
        RenderHooks.PreRender(scene);
        Assert.Equal(width < 1f, scene.ClearFullScreen);
        Assert.Equal(width < 1f, adapt._adapt);
        if (width < 1f) Assert.Equal(new Color(0, 0, 0, 1), scene.FullScreenClearColor);
    }

    [Fact]
    public void Without_a_camera_or_raw_image_the_components_do_nothing()
    {
        // A square screen would need narrowing, so a false flag here comes from the missing camera
        // and not from a screen that already fits.
        ScreenOf(1440, 1440);
        var go = new GameObject("bare", typeof(RectTransform));
        go.AddComponent<UICameraAdapt>();
        go.AddComponent<RawImageAdapt>();
        var adapt = go.AddComponent<CameraAdapt>();
        _t.Frames(1);
        Assert.False(adapt._adapt);
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// The factor is the design aspect over the screen aspect and scales the angle itself: on a
    /// square screen 40 degrees become about 22.49.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 1f)]
    [InlineData(1080, 1920, 0.5622189f / 0.5625f)]
    [InlineData(1440, 1440, 0.5622189f)]
    public void The_battle_camera_field_of_view_follows_the_design_aspect(int w, int h, float factor)
    {
        ScreenState.For(_t.Host).SetSize(w, h);
        var cam = new GameObject("battle").AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.GameObject.AddComponent<BattleCameraAdapter>();
        // The adapter is given one frame to act, and 40 is set beforehand so that it is the value
        // being scaled.
        _t.Frames(1);
        Assert.Equal(40f * factor, cam.FieldOfView, 3);
    }
}

public class BattleCameraShakeTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_sample_rooms_camera_shakes_on_hits_and_comes_back_to_rest()
    {
        var root = BattleRoomSample.Build();
        var shake = GameObject.FindAll<BattleCameraShake>().Single();
        var node = GameObject.Find("BattleRoomSample/GameCameraRoot/Shake")!.Transform;
        var cam = node.GetComponentInChildren<Camera>()!;
        // Taken before any frame runs, so it is the camera's place with no kick applied.
        var restAt = cam.Transform.Position;
        _t.Frames(16 * 20);
        var demo = GameObject.FindAll<BattleRoomDemo>().Single();
        Assert.True(shake.Kicks > 5, $"kicks {shake.Kicks} for {demo.Hits} hits");
        // The lower bound proves that the camera visibly moved; the upper one holds each kick to
        // its range, with a little slack for rounding.
        Assert.InRange(shake.LargestOffset, 0.05f, BattleCameraShake.KickRange + 1e-4f);
        // With the shooting stopped the camera settles back where the room put it.
        demo.Enabled = false;
        // Sixteen frames let a kick still under way run out.
        _t.Frames(16);
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        Assert.True(Vector3.Distance(restAt, cam.Transform.Position) < 1e-4f);
        Assert.Empty(_t.Errors);
        Assert.NotNull(root);
    }
}
