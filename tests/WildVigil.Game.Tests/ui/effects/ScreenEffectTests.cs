/*
 * Steps the camera effects frame by frame and compares their public values, material properties
 * and recorded blits with numbers worked out by hand. Effects that draw are run through
 * EffectHelpers.Draw while a RecordingDevice lists the blits, so the order, sizes and passes can
 * be checked without a screen. The blur is reached through static calls and outlives a single
 * call, so its tests stop it and step a frame before they end. Sharing one xUnit collection keeps
 * these tests from running in parallel with others of that collection.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui.effects;

/// <summary>Distortion, ripple, blur and bloom values frame by frame, headless.</summary>
[Collection("GraphicsDevice")]
public sealed class ScreenEffectTests
{
    const float Dt = 1f / 32f;
    /// <summary>
    /// Tangents of 1 make this a straight line, so the curve's value equals the elapsed fraction of
    /// the run.
    /// </summary>
    static AnimationCurve Ramp() => new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));

    [Fact]
    public void A_pass_through_run_follows_its_curves_keeps_strength_zero_by_default_and_ends_at_zero()
    {
        using var t = new TestHost();
        var fx = EffectHelpers.Camera().GameObject.AddComponent<PassThroughEffect>();
        fx.passThoughTime = 0.5f;
        fx.scaleCurve = Ramp();
        fx.distortCurve = Ramp();
        fx.maskTopRateCurve = Ramp();
        // maskBottomRateCurve left missing: it reads 0.
        t.Frames(1, Dt);
        fx.Play();
        var strengths = new List<float>();
        var factors = new List<float>();
        // Values are read before the frame is stepped, so index 0 is the state Play itself leaves.
        // The 20 frames outlast the 16 of the run.
        for (int i = 0; i < 20; i++) { strengths.Add(fx.distortStrength); factors.Add(fx.distortFactor); t.Frames(1, Dt); }
        Assert.All(strengths, s => Assert.Equal(0f, s));
        Assert.Contains(factors, f => f > 0.05f);
        // In numbers: 0.2 × 2 × (1 / 32) / 0.5 = 0.025.
        Assert.Equal(0.2f * 2 * Dt / 0.5f, factors[1], 4);   // second sample: t = 2 frames / run
        // The curves end at 1, so these zeros show that the finished run resets its values instead
        // of leaving the last sample.
        Assert.Equal((0f, 0f, 0f, 0f), (fx.distortFactor, fx.distortStrength, fx.maskTopRate, fx.maskBottomRate));
    }

    [Fact]
    public void A_second_swirl_call_restarts_the_run_instead_of_adding_one()
    {
        using var t = new TestHost();
        var fx = EffectHelpers.Camera().GameObject.AddComponent<RotationDistortEffect>();
        fx.passThoughTime = 0.25f;
        fx.rotationCurve = Ramp();
        t.Frames(1, Dt);
        fx.StartPassThoughEffect();
        // Half of the 8-frame run, so the second call meets a run that is still going.
        t.Frames(4, Dt);
        fx.StartPassThoughEffect();
        // One routine: currentTime grows by one frame per frame (two would add two).
        float before = fx.currentTime;
        t.Frames(1, Dt);
        Assert.Equal(before + Dt, fx.currentTime, 5);
        // With the frame above this makes 13 since the restart, more than the 8 the run needs, so
        // the values must be back at 0.
        t.Frames(12, Dt);
        Assert.Equal((0f, 0f), (fx.distortFactor, fx.distortStrength));
    }

    [Fact]
    public void The_ripple_starts_at_the_tap_in_screen_fractions_and_spreads_with_game_time()
    {
        using var t = new TestHost();
        ScreenState.For(t.Host).SetSize(1080, 1920);
        using var dev = new RecordingDevice();
        var go = EffectHelpers.Camera().GameObject;
        // Kept inactive until the wave width and the material are set, because the effect takes
        // them up when it becomes active.
        go.SetActive(false);
        var fx = go.AddComponent<WaterWaveEffect>();
        fx.roarWaveWidth = 0.5f;
        fx.material = new Material(Shader.Register("Test/Ripple"));
        go.SetActive(true);
        t.Frames(1, Dt);
        Assert.Equal(0.5f, fx._waveWidth);    // the roar set until the first Play
        EffectHelpers.Draw(fx);
        // Before a Play the distance is counted from time zero, at 0.3 per second.
        Assert.Equal(Time.time * 0.3f, fx.material.GetFloat("_curWaveDis"), 5);

        // From here the distance is counted from the tap: 32 frames are 1 s, giving 0.3. The tap
        // becomes (540 / 1080, 960 / 1920), and the width changes from the roar's 0.5 to 0.3.
        fx.Play(new Vector2(540, 960));
        t.Frames(32, Dt);
        EffectHelpers.Draw(fx);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), fx.material.GetVector("_startPos"));
        Assert.Equal(0.3f, fx.material.GetFloat("_curWaveDis"), 5);
        Assert.Equal(0.3f, fx.material.GetFloat("_waveWidth"));
        Assert.Equal(-30f, fx.material.GetFloat("_timeFactor"));
    }

    /// <summary>
    /// bw and bh are the expected size of the blur textures. A factor of 3 gives 1080 / 3 = 360 and
    /// 1920 / 3 = 640; 6 / 100 in whole numbers would be 0, which is why the size is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 2, 540, 960)]
    [InlineData(1080, 1920, 3, 360, 640)]
    [InlineData(1080, 1920, 0, 1080, 1920)]    // a factor below 1 is taken as 1
    [InlineData(6, 4, 100, 1, 1)]              // never below one pixel
    public void The_background_blur_works_at_the_source_size_over_its_down_sample(int w, int h, int downSample, int bw, int bh)
    {
        using var t = new TestHost();
        using var dev = new RecordingDevice();
        var cam = EffectHelpers.Camera();
        BgBlurEffect.ApplyEffect(new Material(EffectHelpers.TwoPassShader("Test/Blur")), cam);
        var fx = cam.GetComponent<BgBlurEffect>()!;
        fx.downSample = downSample;
        fx.iterations = 2;
        EffectHelpers.Draw(fx, w, h);
        // copy down, (pass 0, pass 1) per iteration, copy out.
        Assert.Equal([(w, h, bw, bh, null, -1), (bw, bh, bw, bh, "Test/Blur", 0), (bw, bh, bw, bh, "Test/Blur", 1),
            (bw, bh, bw, bh, "Test/Blur", 0), (bw, bh, bw, bh, "Test/Blur", 1), (bw, bh, w, h, null, -1)], dev.Blits);
        // The expected 4 is the same for the four rows, so the blur size must not depend on
        // downSample.
        Assert.Equal(3f * 1 + 1f, fx.m_material!.GetFloat("_BlurSize"));
        // The running blur is held statically, so it is taken down here, and the frame lets the
        // destruction happen. Left alive, it would be picked up by the next ApplyEffect.
        BgBlurEffect.StopBgBlurEffect();
        t.Frames(1);
    }

    /// <summary>
    /// Follows who owns what: callers keep the materials they pass in, the effect owns one copy,
    /// and that copy is destroyed when it is replaced or the blur is stopped.
    /// </summary>
    [Fact]
    public void The_blur_lives_once_owns_one_copy_and_keeps_the_pool_balanced()
    {
        using var t = new TestHost();
        using var dev = new RecordingDevice();
        var shader = EffectHelpers.TwoPassShader("Test/Blur2");
        BgBlurEffect.ApplyEffect(new Material(shader), null);     // no instance and no camera: nothing
        var cam = EffectHelpers.Camera();
        Assert.Null(cam.GetComponent<BgBlurEffect>());

        var first = new Material(shader);
        var second = new Material(shader);
        BgBlurEffect.ApplyEffect(first, cam);
        var copy1 = cam.GetComponent<BgBlurEffect>()!.m_material!;
        // A blur already lives on the first camera, so the camera passed here is ignored: the
        // existing component takes a copy of the new material and destroys its old copy.
        BgBlurEffect.ApplyEffect(second, EffectHelpers.Camera("other"));
        var fx = Assert.Single(cam.GameObject.GetComponents<BgBlurEffect>());
        Assert.True(copy1.IsDestroyed);
        Assert.NotSame(second, fx.m_material);
        Assert.False(first.IsDestroyed || second.IsDestroyed);

        fx.iterations = 1000;   // capped
        // The count before drawing is the yardstick: it must be the same afterwards, or the draw
        // kept a temporary texture.
        int inUse = RenderTexture.TemporaryInUseCount;
        EffectHelpers.Draw(fx);
        // One copy down, one copy out and two passes per iteration; the requested 1000 would give
        // 2002 blits.
        Assert.Equal(2 + 2 * BgBlurEffect.MaxIterations, dev.Blits.Count);
        Assert.Equal(inUse, RenderTexture.TemporaryInUseCount);

        // The camera's object goes: the next call starts afresh on a new camera.
        EngineObject.Destroy(cam.GameObject);
        // The destroyed object goes in this frame, and the static reference must not keep the next
        // call from making a new blur.
        t.Frames(1);
        var cam2 = EffectHelpers.Camera("cam2");
        BgBlurEffect.ApplyEffect(first, cam2);
        Assert.NotNull(cam2.GetComponent<BgBlurEffect>());
        var copy = cam2.GetComponent<BgBlurEffect>()!.m_material!;
        BgBlurEffect.StopBgBlurEffect();
        t.Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.Null(cam2.GetComponent<BgBlurEffect>());
    }

    [Fact]
    public void The_bloom_camera_is_off_follows_the_main_camera_and_renders_once_a_frame_with_the_replacement()
    {
        using var t = new TestHost();
        var main = EffectHelpers.Camera("main");
        main.Orthographic = true;
        main.OrthographicSize = 4;
        var bloomCam = EffectHelpers.Camera("bloom");
        var bloom = bloomCam.GameObject.AddComponent<BloomRenderer>();
        bloom.mainCamera = main;
        bloom.renderBloomTexShader = Shader.Register("Test/BloomTex");
        // The counter is static and may already be above zero, so only the difference counts.
        int renders = Graphics.CameraRenderCount;
        t.Frames(3);
        // The bloom camera stays disabled, so its pictures come from the renderer asking for them
        // and not from the camera's own turn.
        Assert.False(bloomCam.Enabled);
        Assert.True(bloomCam.Orthographic);
        // Changed after the start to show that the size is copied again while running, not only
        // once.
        main.OrthographicSize = 7;
        t.Frames(1);
        Assert.Equal(7, bloomCam.OrthographicSize);
        // 3 + 1 frames were stepped, so four renders is the least that one per frame can give.
        Assert.True(Graphics.CameraRenderCount - renders >= 4);
    }

    [Fact]
    public void Sky_light_and_swirl_without_a_material_copy_the_picture()
    {
        using var t = new TestHost();
        using var dev = new RecordingDevice();
        var go = EffectHelpers.Camera().GameObject;
        // With no material set, an effect must still hand the picture on: one plain blit each, so
        // two in total.
        EffectHelpers.Draw(go.AddComponent<SkyLight>());
        EffectHelpers.Draw(go.AddComponent<RotationDistortEffect>());
        Assert.All(dev.Blits, b => Assert.Null(b.material));
        Assert.Equal(2, dev.Blits.Count);
    }
}
