/*
 * Checks how the measured frame rate picks a quality level, how resolution changes reach the role
 * camera's texture, and how the mixer switches and the shader clock behave. Each test makes its
 * own TestHost first, builds components on it and then steps frames by hand, so timings are exact.
 * Much of the work happens in a component's first frame or a frame after a request, which is why
 * the number of frames stepped between two checks matters.
 */
using WildVigil.Engine;
using WildVigil.Engine.Audio;
using WildVigil.Engine.Rendering;
using WildVigil.TestSupport;

namespace WildVigil.Game.Tests.framework;

public class AutoSetGameQualityTests
{
    /// <summary>
    /// A power of two, so sums of this step are exact in a float; 32 steps make one second.
    /// </summary>
    const float Frame = 1f / 32f;

    /// <summary>
    /// Needs a live TestHost. Preferences and screen settings that the first frame should see have
    /// to be set before this call, because it runs that frame.
    /// </summary>
    static AutoSetGameQuality Make(TestHost t)
    {
        var q = new GameObject("quality").AddComponent<AutoSetGameQuality>();
        t.Frames(1, Frame);                    // its first frame restores the stored level
        return q;
    }

    [Theory]
    [InlineData(50f, 2)]
    [InlineData(30f, 1)]
    [InlineData(29.9f, 0)]
    public void The_mean_of_the_ten_lowest_samples_picks_the_level_and_is_stored(float lowMean, int level)
    {
        using var t = new TestHost();
        var q = Make(t);
        // Samples are taken only after this call. The 40 frames that follow last 40 / 32 = 1.25
        // seconds, enough for one sample.
        q.StartCalc();
        t.Frames(40, Frame);                   // one real sample, so the measurement counts
        // Ten low samples averaging lowMean (spread around it), thirty fast ones.
        for (int i = 0; i < 40; i++) q._fpsArray[i] = i < 10 ? lowMean + (i % 2 == 0 ? -5f : 5f) : 58f;
        // For a mean of 30 the ten low samples are five of 25 and five of 35, and the thirty at 58
        // stay out of the mean. 30 gives level 1 and 29.9 gives level 0, so the lower bound of
        // level 1 is inclusive.
        q.CalcQualityLevel();
        Assert.Equal(level, q.GetQualityLevel());
        Assert.Equal(level, t.Host.Prefs.GetInt(AutoSetGameQuality.QualityLevelKey, -1));
        Assert.False(q._isRunning);
    }

    [Fact]
    public void A_late_first_measurement_counts_from_its_start_not_from_start_up()
    {
        using var t = new TestHost();
        var q = Make(t);
        t.Host.Step(Frame, 100f);              // the game ran a long while before measuring
        q.StartCalc();
        // 32 * 12 steps of 1/32 second are twelve seconds of measuring.
        for (int i = 0; i < 32 * 12; i++) t.Host.Step(Frame, Frame);
        q.CalcQualityLevel();
        // Every sample reads 32 frames a second (with the idle time counted, one would read ~0.01).
        Assert.InRange(q._fpsArray[0], 31.9f, 32.1f);
        // 32 lies between the 30 that gives level 1 and the 50 that gives level 2. With nothing
        // stored the level starts at two, so reading 1 shows that the measurement was used.
        Assert.Equal(1, q.GetQualityLevel());
    }

    [Fact]
    public void A_measurement_without_samples_keeps_the_level_and_stored_levels_are_clamped()
    {
        using var t = new TestHost();
        // Stored before Make, since the component reads the preference by the end of its first
        // frame.
        t.Host.Prefs.SetInt(AutoSetGameQuality.QualityLevelKey, 1);
        var q = Make(t);
        Assert.Equal(1, q.GetQualityLevel());  // restored before its first frame
        q.StartCalc();
        q.CalcQualityLevel();                  // no sample yet: the 60s it starts from do not count
        Assert.Equal(1, q.GetQualityLevel());
        q.CalcQualityLevel();                  // never started
        Assert.Equal(1, q.GetQualityLevel());

        // Levels run from 0 to 2. 7 becomes 2 and -3 becomes 0, and the clamped value, not the
        // requested one, is what gets stored.
        q.SetQualityLevel(7);
        Assert.Equal((2, 2), (q.GetQualityLevel(), t.Host.Prefs.GetInt(AutoSetGameQuality.QualityLevelKey)));
        q.SetQualityLevel(-3);
        Assert.Equal((0, 0), (q.GetQualityLevel(), t.Host.Prefs.GetInt(AutoSetGameQuality.QualityLevelKey)));
    }

    [Fact]
    public void Without_a_stored_level_the_start_level_is_two()
    {
        using var t = new TestHost();
        // Set apart from the expected 2, so that the result can't simply be the level the screen
        // already had.
        Screen.QualityLevel = 0;
        Assert.Equal(2, Make(t).GetQualityLevel());
    }

    /// <summary>
    /// The screen is 1080 by 2340, so the height is the width times 2340 / 1080. A request of 300
    /// is raised to 480 and gives 480 * 2340 / 1080 = 1040; 20000 is cut to 10800 and gives 23400;
    /// 720 is within the limits and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(300f, 480, 1040)]
    [InlineData(20000f, 10800, 23400)]
    [InlineData(720f, 720, 1560)]
    public void Resolution_requests_keep_the_aspect_within_the_width_limits(float width, int w, int h)
    {
        using var t = new TestHost();
        ScreenState.For(t.Host).SetSize(1080, 2340);
        var q = Make(t);
        q.SetResolution(width);
        Assert.Equal((w, h, true), ScreenState.For(t.Host).PendingResolution);
    }

    [Fact]
    public void The_role_camera_gets_a_texture_of_the_new_screen_size_two_frames_after_a_resolution_change()
    {
        using var t = new TestHost();
        ScreenState.For(t.Host).SetSize(1080, 1920);
        var q = Make(t);
        // The quality component is never handed this camera; the object's name is the link between
        // the two.
        var role = new GameObject(AutoSetGameQuality.RoleCameraName);
        var cam = role.AddComponent<Camera>();
        var rtc = role.AddComponent<RenderTextureCamera>();
        t.Frames(1, Frame);
        var first = rtc.RenderTexture!;
        Assert.Equal((1080, 1920), (first.Width, first.Height));

        // Half the width keeps the aspect: 1920 * 540 / 1080 = 960. The request is applied in the
        // next frame and the texture follows one frame later, so the two single frames below must
        // stay separate.
        q.SetResolution(540);
        t.Frames(1, Frame);                    // the screen changes; the rebuild waits a frame
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
        Assert.Same(first, rtc.RenderTexture);
        t.Frames(1, Frame);
        var second = rtc.RenderTexture!;
        Assert.Equal((540, 960, 8), (second.Width, second.Height, second.DepthBits));
        Assert.Same(second, cam.TargetTexture);
        // Asking for the same size and depth hands back the very same object, which can happen
        // only if it was released.
        Assert.Same(first, RenderTexture.GetTemporary(1080, 1920, 8)); // the old one went back to the pool
    }

    [Fact]
    public void Losing_focus_tells_the_scripts_unless_the_application_is_paused()
    {
        using var t = new TestHost();
        Make(t);
        int raised = 0;
        // Kept in a variable so that the same delegate can be removed. The event is static, so a
        // listener left behind by a failed check would reach later tests; hence the finally.
        Action count = () => raised++;
        AutoSetGameQuality.OnLostFocusEvent.AddListener(count);
        try
        {
            // Only this loss of focus counts. The second one comes while paused, and regaining
            // focus raises nothing, so the total is 1.
            t.Host.SendFocus(false);
            t.Host.SendPause(true);
            t.Host.SendFocus(false);
            t.Host.SendPause(false);
            t.Host.SendFocus(true);
            Assert.Equal(1, raised);
        }
        finally { AutoSetGameQuality.OnLostFocusEvent.RemoveListener(count); }
    }
}

public class RenderTextureCameraTests
{
    [Fact]
    public void The_field_of_view_is_fitted_to_the_aspect_and_resize_is_raised()
    {
        using var t = new TestHost();
        ScreenState.For(t.Host).SetSize(1080, 1920);
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        var rtc = go.AddComponent<RenderTextureCamera>();
        int resized = 0;
        // Added before the first frame, because building the first texture there already raises
        // the event once.
        rtc.OnResize.AddListener(() => resized++);
        t.Frames(1);
        // Both expected angles fit 50 * 0.5622189 / aspect. Here the aspect is 1080 / 1920 =
        // 0.5625, which gives 49.975; the square texture below has aspect 1, which gives about
        // 28.11.
        Assert.Equal(49.975f, cam.FieldOfView, 3);
        rtc.GenRenderTexture(1000, 1000);
        Assert.Equal(50f * 0.5622189f, cam.FieldOfView, 4);
        Assert.Equal(2, resized);
        // This stays the height of the screen, although the texture is now 1000 high.
        Assert.Equal(1920f, rtc.GetScreenHeight());
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 0)]
    [InlineData(-5, 100)]
    public void A_size_below_one_is_refused_and_the_texture_kept(int w, int h)
    {
        using var t = new TestHost();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        var rtc = go.AddComponent<RenderTextureCamera>();
        t.Frames(1);
        // Texture and angle are compared as a pair, so a refused size must leave both alone, not
        // just the texture.
        var before = (rtc.RenderTexture, cam.FieldOfView);
        rtc.GenRenderTexture(w, h);
        Assert.Equal(before, (rtc.RenderTexture, cam.FieldOfView));
        Assert.Contains(t.Errors, e => e.Contains("refused"));
    }

    [Fact]
    public void On_destroy_the_camera_lets_go_of_its_texture_before_the_pool_takes_it()
    {
        using var t = new TestHost();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        var rtc = go.AddComponent<RenderTextureCamera>();
        t.Frames(1);
        var tex = rtc.RenderTexture!;
        // Destruction takes effect during the next frame, so one is stepped before looking at the
        // camera.
        EngineObject.Destroy(rtc);
        t.Frames(1);
        Assert.Null(cam.TargetTexture);
        Assert.Same(tex, RenderTexture.GetTemporary(tex.Width, tex.Height, 8));
    }
}

public class AudioMixerScriptTests
{
    /// <summary>
    /// Builds a mixer with BGM and Audio groups under Master, each with an exposed volume, and a
    /// looping source that plays into BGM. Call it only once a TestHost exists.
    /// </summary>
    static (AudioMixerScript script, AudioMixer mixer, AudioSource music) Make()
    {
        var mixer = new AudioMixer("main");
        var master = mixer.AddGroup("Master");
        mixer.Expose("BGMVolume", mixer.AddGroup("BGM", master));
        mixer.Expose("AudioVolume", mixer.AddGroup("Audio", master));
        var go = new GameObject("audio");
        var script = go.AddComponent<AudioMixerScript>();
        script.mixer = mixer;
        var music = go.AddComponent<AudioSource>();
        music.Clip = new AudioClip("m", new float[640], 1, 64);
        music.Loop = true;
        music.OutputAudioMixerGroup = mixer.FindGroup("BGM");
        return (script, mixer, music);
    }

    [Theory]
    [InlineData(true, -2f)]
    [InlineData(false, -80f)]
    public void Switches_set_the_exposed_volumes_and_the_source_is_heard_at_their_gain(bool on, float db)
    {
        using var t = new TestHost();
        var (script, mixer, music) = Make();
        music.Play();
        script.SetBGMOn(on);
        // Audio gets the opposite of BGM, so a switch that wrote to the wrong parameter would
        // show.
        script.SetAudioOn(!on);
        Assert.True(mixer.GetFloat("BGMVolume", out var bgm));
        Assert.True(mixer.GetFloat("AudioVolume", out var sfx));
        Assert.Equal((db, on ? -80f : -2f), (bgm, sfx));
        // On is -2 dB, a gain of 10^(-0.1), about 0.794. At -80 dB the formula would give 0.0001,
        // but the source must read exactly 0: that level counts as silence.
        Assert.Equal(db <= -80f ? 0f : MathF.Pow(10f, db / 20f), music.EffectiveGain, 6);
        t.Frames(2);
        Assert.True(music.IsPlaying);         // silenced, not stopped
    }

    [Fact]
    public void A_missing_mixer_is_reported_once_and_skipped()
    {
        using var t = new TestHost();
        var script = new GameObject("audio").AddComponent<AudioMixerScript>();
        // Three calls without a mixer leave a single log line, and it is not logged as an error.
        script.Init();
        script.SetBGMOn(true);
        script.SetAudioOn(false);
        Assert.Single(t.Log, l => l.text.Contains("has no mixer"));
        Assert.Empty(t.Errors);
    }
}

public class ShaderGlobalTests
{
    [Fact]
    public void Shaders_get_the_real_time_even_while_the_game_is_paused()
    {
        using var t = new TestHost();
        new GameObject("g").AddComponent<ShaderGlobal>();
        Time.timeScale = 0f;
        // Eight steps of 0.125 add up to exactly 1 in a float, so the check needs no tolerance.
        // The zero time scale holds Time.time at 0 meanwhile.
        for (int i = 0; i < 8; i++) t.Host.Step(0.125f, 0.125f);
        Assert.Equal(1f, Shader.GetGlobalFloat("_UnscaledTime"));
        Assert.Equal(0f, Time.time);
    }
}
