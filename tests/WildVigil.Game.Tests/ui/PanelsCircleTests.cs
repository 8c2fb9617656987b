/*
 * Tests several small panel components: a sprite cycler, a video-end reporter, a scene freeze,
 * animation event relays and a circle graphic. Each test builds its objects on the shared UI
 * fixture, steps frames where timing matters and reads the resulting state. Objects whose enabling
 * is under test are assembled while inactive, since enabling is what starts them. The circle tests
 * read the generated mesh and compare its vertex counts and coordinates with the geometry
 * expected.
 */
using System.Numerics;
using GameLogic.Home.UI.Tool;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tests.UI;
using WildVigil.Engine.UI;
using WildVigil.Engine.Video;

namespace WildVigil.Game.Tests.ui;

public sealed class PanelsCircleTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose()
    {
        // The time scale is static and one test sets it to 0; left there, it would pause whatever
        // runs next.
        Time.timeScale = 1f;
        _ui.Dispose();
    }

    // ------------------------------------------------------------ sprite cycling

    [Fact]
    public void Three_sprites_cycle_every_tenth_of_a_second_of_real_time_while_the_game_is_paused()
    {
        var tex = new Texture2D(4, 4);
        var sprites = Enumerable.Range(0, 3).Select(i => Sprite.Create(tex)).ToArray();
        var image = _ui.AddImage("anim", new Vector2(50, 50), new Vector2(20, 20));
        image.GameObject.AddComponent<FrameSequenceAnim>().Sprites = sprites;
        // Scaled time stands still from here, so the sprites can advance only if the component
        // uses real time.
        Time.timeScale = 0f;
        // Records changes only, not every frame, with the real time at which each sprite was first
        // seen.
        var shown = new List<(int sprite, float at)>();
        for (int f = 0; f < 60; f++)
        {
            // 60 frames of 1/32 s make 1.875 s. Even at the longest gap allowed, 0.131 s, the 11
            // changes needed for 12 entries fit into about 1.45 s.
            _ui.Th.Frames(1, 1f / 32f);
            int i = Array.IndexOf(sprites, image.Sprite);
            if (shown.Count == 0 || shown[^1].sprite != i) shown.Add((i, Time.realtimeSinceStartup));
        }
        Assert.Equal([0, 1, 2, 0, 1, 2, 0, 1, 2, 0, 1, 2], shown.Select(s => s.sprite).Take(12));
        var gaps = shown.Zip(shown.Skip(1), (a, b) => b.at - a.at).ToList();
        // A change can show only on a frame: three frames are 0.094 s, too early, and four are
        // 0.125 s. The lower bound also rules out carrying leftover time into the next step, which
        // would shorten some gaps to three frames.
        Assert.All(gaps, g => Assert.InRange(g, 0.1f - 1e-4f, 0.1f + 1f / 32f + 1e-4f));
    }

    [Fact]
    public void Without_sprites_or_an_image_nothing_is_shown_and_nothing_fails()
    {
        // Two cases at once: an image whose component has no sprites, and sprites on an object
        // that has no image.
        var image = _ui.AddImage("anim", new Vector2(50, 50), new Vector2(20, 20));
        image.GameObject.AddComponent<FrameSequenceAnim>();
        new GameObject("bare", typeof(RectTransform)).AddComponent<FrameSequenceAnim>().Sprites = [Sprite.Create(new Texture2D(2, 2))];
        _ui.Th.Frames(10);
        Assert.Null(image.Sprite);
        Assert.Empty(_ui.Th.Errors);
    }

    // ------------------------------------------------------------ video end

    [Fact]
    public void The_video_panel_reports_the_end_of_its_childs_clip_once_and_stops_listening_when_disabled()
    {
        var panel = new GameObject("cg", typeof(RectTransform));
        // Kept inactive until player, script and counter are in place, so that no report can come
        // before something is listening.
        panel.SetActive(false);
        var video = new GameObject("video", typeof(RectTransform));
        video.Transform.SetParent(panel.Transform, false);
        var player = video.AddComponent<VideoPlayer>();
        player.Url = Path.Combine(_ui.Th.Root, "missing.mp4");     // error, then finished
        var cg = panel.AddComponent<UICGScript>();
        int completed = 0;
        cg.onPlayComplete!.AddListener(() => completed++);
        panel.SetActive(true);
        // Pumps until the report arrives, because the player does not finish within a fixed number
        // of frames. A clip that fails to load must still report its end, or whoever waits for it
        // would hang.
        Assert.True(_ui.Th.Pump(() => completed > 0));
        // Extra frames in which a second report would show up.
        _ui.Th.Frames(5);
        Assert.Equal(1, completed);
        cg.Enabled = false;
        // Disabling must remove the panel's own subscription, or a disabled panel would keep
        // reacting to the player.
        Assert.Equal(0, player.Events.ListenerCount);
        cg.onPlayComplete = null;                                   // the scripts may replace it, with nothing too
        cg.Enabled = true;
        // Plays to the end again with no event to raise; the null must be tolerated without an
        // error being logged.
        player.Play();
        Assert.True(_ui.Th.Pump(() => !player.IsPreparing));
        Assert.Empty(_ui.Th.Errors);
    }

    // ------------------------------------------------------------ scene freeze

    (UISceneCameraRestScript freeze, RawImage bg, Camera cam) Freeze()
    {
        // Returns the panel inactive, so the test picks the moment the freeze begins. The script
        // is handed neither camera nor image; here it finds the tagged main camera and the child
        // by itself.
        var camGo = new GameObject("Main Camera") { Tag = Tag.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        var panel = new GameObject("freeze", typeof(RectTransform));
        panel.SetActive(false);
        var bg = new GameObject("bg", typeof(RectTransform));
        bg.Transform.SetParent(panel.Transform, false);
        var raw = bg.AddComponent<RawImage>();
        var freeze = panel.AddComponent<UISceneCameraRestScript>();
        return (freeze, raw, cam);
    }

    [Fact]
    public void The_freeze_draws_one_frame_into_the_texture_then_switches_the_camera_off_until_disabled()
    {
        var (freeze, bg, cam) = Freeze();
        freeze.GameObject.SetActive(true);
        var rt = Assert.IsType<RenderTexture>(bg.Texture);
        Assert.Equal((1000, 1000), (rt.Width, rt.Height));
        Assert.Same(rt, cam.TargetTexture);
        Assert.True(cam.Enabled);
        // The texture is assigned but nothing has been drawn into it yet, so the image stays
        // hidden for this first frame.
        Assert.False(bg.Enabled);
        _ui.Th.Frames(1);
        // The camera has now drawn its frame, so it can stop and the image takes its place on
        // screen.
        Assert.False(cam.Enabled);
        Assert.True(bg.Enabled);
        freeze.GameObject.SetActive(false);
        Assert.True(cam.Enabled);
        Assert.Null(cam.TargetTexture);
        Assert.False(bg.Enabled);
    }

    [Fact]
    public void A_freeze_enabled_and_disabled_in_one_frame_leaves_the_camera_on_the_screen()
    {
        var (freeze, bg, cam) = Freeze();
        freeze.GameObject.SetActive(true);
        freeze.GameObject.SetActive(false);
        // The switch-off normally comes one frame after enabling. These frames show that disabling
        // cancels it, so the camera is not turned off later with nobody left to turn it on.
        _ui.Th.Frames(3);
        Assert.True(cam.Enabled);
        Assert.Null(cam.TargetTexture);
        Assert.False(bg.Enabled);
    }

    [Fact]
    public void A_freeze_whose_camera_was_destroyed_or_that_is_destroyed_itself_cleans_up_without_errors()
    {
        var (freeze, bg, cam) = Freeze();
        freeze.GameObject.SetActive(true);
        EngineObject.DestroyImmediate(cam.GameObject);
        // The delayed step now runs with its camera already destroyed and has to cope with that.
        _ui.Th.Frames(2);
        freeze.GameObject.SetActive(false);
        // Counted after disabling, so the one extra free texture below comes from destroying the
        // panel: the texture is kept across a disable and returned to the pool on destruction.
        int free = RenderTexture.FreeTemporaryCount;
        EngineObject.Destroy(freeze.GameObject);
        _ui.Th.Frames(1);
        Assert.Equal(free + 1, RenderTexture.FreeTemporaryCount);
        Assert.Empty(_ui.Th.Errors);
    }

    // ------------------------------------------------------------ relays

    [Fact]
    public void The_relays_raise_their_events_and_the_recruit_relay_drives_its_animator()
    {
        var go = new GameObject("result");
        var result = go.AddComponent<UIResultAnimEvent>();
        var level = go.AddComponent<UIResidentLevelUpScript>();
        var controller = new AnimatorController();
        controller.AddParameter("Settle", AnimatorParameterType.Int);
        // The animator and its controller are in place before the recruit relay is added, which
        // drives the animator on the same object.
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var recruit = go.AddComponent<UIResidentRecruitSettleScript>();
        var log = new List<string>();
        result.OnPlayProgressEvent.AddListener(() => log.Add("progress"));
        result.OnAnimOverEvent.AddListener(() => log.Add("over"));
        level.onShowNextLevel.AddListener(() => log.Add("level"));
        recruit.onShowNext.AddListener(() => log.Add("next"));
        recruit.onPlayComplete.AddListener(() => log.Add("complete"));
        result.OnPlayProgress(); result.OnAnimOver(); level.AnimShowNextLevel(); recruit.AnimShowNext(); recruit.AnimPlayComplete();
        Assert.Equal(["progress", "over", "level", "next", "complete"], log);
        // The value goes into the animator's integer parameter Settle, which is why the controller
        // above has to declare it.
        recruit.SetAnimValue(3);
        Assert.Equal(3, animator.GetInteger("Settle"));
        recruit.PauseAnim(true);
        // Pausing sets the speed to 0 and resuming sets it to 1, so the animator keeps its state
        // in between.
        Assert.Equal(0f, animator.Speed);
        recruit.PauseAnim(false);
        Assert.Equal(1f, animator.Speed);
    }

    // ------------------------------------------------------------ circle graphic

    GizmosUIDrawCircle Circle(float width = 100, float fill = 1f, bool disc = true, int segments = 360, int thickness = 5)
    {
        // Width and height are equal, so the outer radius is half the width, 50 by default. The
        // frame at the end lets the graphic build its mesh with the new settings.
        var c = _ui.Add<GizmosUIDrawCircle>("circle", null, new Vector2(500, 500), new Vector2(width, width));
        c.fill = disc;
        c.segments = segments;
        c.thickness = thickness;
        c.FillAmount = fill;
        _ui.Th.Frames(1);
        return c;
    }

    /// <summary>
    /// Marks the mesh for rebuilding before reading it, and copies the vertices so the result is
    /// independent of later rebuilds.
    /// </summary>
    static Vector3[] Vertices(GizmosUIDrawCircle c) { c.SetVerticesDirty(); return c.Mesh.Vertices.ToArray(); }

    [Theory]
    [InlineData(0f, 360, 0)]
    [InlineData(1.99f / 361f, 360, 0)]    // below 2 / (segments + 1): nothing
    [InlineData(2.01f / 361f, 360, 1)]
    [InlineData(0.5f, 360, 179)]
    [InlineData(1f, 360, 360)]
    [InlineData(1f, 7, 7)]
    [InlineData(1f, 0, 0)]
    [InlineData(1f, -4, 0)]
    [InlineData(1f, 100_000, 3600)]       // capped
    [InlineData(5f, 360, 360)]            // fill clamped to 1
    public void The_circle_draws_one_slice_per_segment_up_to_its_fill(float fill, int segments, int slices)
    {
        // The rows fit floor(fill × (segments + 1)) − 1, not below 0. A fill of 0.5 with 360
        // segments gives floor(180.5) − 1 = 179, and a full fill gives 361 − 1 = 360. Slices share
        // no vertices, hence three per slice.
        var c = Circle(fill: fill, segments: segments);
        Assert.Equal(slices * 3, c.Mesh.Vertices.Length);
        Assert.Equal(slices * 3, c.Mesh.Triangles.Length);
    }

    [Fact]
    public void A_full_circle_closes_without_a_gap_when_the_segments_do_not_divide_360()
    {
        // 360 / 7 is about 51.43 degrees. A step cut to 51 whole degrees would end at 357 and
        // leave a visible gap.
        var v = Vertices(Circle(fill: 1f, segments: 7));
        // The last slice ends where the first began: at the left, radius 50.
        var last = v[^2];
        Assert.Equal(-50f, last.X, 3);
        Assert.Equal(0f, last.Y, 3);
    }

    [Fact]
    public void A_ring_of_thickness_5_in_a_100_wide_rectangle_spans_radii_45_to_50_around_the_pivot()
    {
        var v = Vertices(Circle(fill: 1f, disc: false));
        // A ring segment is a quad with four vertices of its own, where a disc slice has three.
        Assert.Equal(360 * 4, v.Length);
        // Rounding removes float noise, so Distinct leaves just the two radii: 50 outside and 50 −
        // 5 = 45 inside.
        var radii = v.Select(p => MathF.Round(new Vector2(p.X, p.Y).Length(), 3)).Distinct().Order().ToList();
        Assert.Equal([45f, 50f], radii);
        // A quarter turns from the left edge through the bottom.
        var quarter = Vertices(Circle(fill: 0.25f, disc: false));
        // The tolerance admits the points lying on the two axes that bound the quadrant.
        Assert.All(quarter, p => Assert.True(p.X <= 1e-3f && p.Y <= 1e-3f, $"{p} outside the bottom-left quadrant"));
    }

    [Fact]
    public void The_circle_uses_its_texture_or_the_plain_white_one()
    {
        var c = Circle();
        Assert.Same(Graphic.WhiteTexture, c.MainTexture);
        var tex = new Texture2D(2, 2);
        int material = c.MaterialVersion;
        c.texture = tex;
        Assert.Same(tex, c.MainTexture);
        // A new texture must also mark the material as changed, or the graphic would go on drawing
        // with the old one.
        Assert.True(c.MaterialVersion > material);
        // NaN fails every comparison, so an ordinary clamp could let it through into the slice
        // count; the setter turns it into 0.
        c.FillAmount = float.NaN;
        Assert.Equal(0f, c.FillAmount);
    }
}
