/*
 * Plays through the sample's sound and display panel in a booted world, pressing its buttons and
 * reading the mixer, screen, clock and shader state. BootToMusic starts the world and waits for
 * the audio; the small helpers then find buttons and mixer levels by name. The test's steps build
 * on each other, since every button changes state that later checks read. Two worlds use one
 * folder in turn, so the second shows which settings were saved.
 */
using WildVigil.Engine;
using WildVigil.Engine.Audio;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The sound and display sample of the sample game, played headless after an offline boot.</summary>
public class AudioSampleTests
{
    /// <summary>
    /// Inside this class the name hides the engine's Screen, which is why the test writes
    /// Engine.Screen.
    /// </summary>
    const string Screen = "UIRoot/LuanchLayer/ui_game";

    static AudioQualitySample BootToMusic(BootWorld w)
    {
        w.PackBuiltIn();
        // Nothing listens on the closed port, so the boot takes its offline path; the built-in
        // content has to be packed before it.
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        AudioQualitySample? s = null;
        // The audio object appears some time into the boot, so the world is pumped until its
        // component can be found.
        Assert.True(w.Pump(() => (s = GameObject.Find("audio_root")?.GetComponent<AudioQualitySample>()) != null, 30),
            "the sample's audio was not set up");
        return s!;
    }

    static Button MenuButton(string label)
    {
        // Buttons are found by the exact text of their m_text child, so a changed label ends in
        // the exception below.
        foreach (var t in GameObject.Find(Screen)!.Transform.Children)
            if (t.Find("m_text")?.GameObject.GetComponent<Text>()?.TextValue == label) return t.GameObject.GetComponent<Button>()!;
        throw new InvalidOperationException("no menu button " + label);
    }

    static Button PanelButton(int i) =>
        GameObject.Find($"{Screen}/{AudioQualitySample.PanelName}/{AudioQualitySample.ButtonName(i)}")!.GetComponent<Button>()!;

    /// <summary>
    /// Reads a level from the mixer itself, in decibels, so the checks see what is applied and not
    /// just the sample's own flags.
    /// </summary>
    static float Db(AudioQualitySample s, string parameter)
    {
        s.GameObject.GetComponent<AudioMixerScript>()!.mixer!.GetFloat(parameter, out var db);
        return db;
    }

    [Fact]
    public void Music_plays_its_switches_are_heard_and_remembered_and_the_panel_measures_resizes_and_animates()
    {
        using var shared = new TempFolder();
        using (var w = new BootWorld(shared.Path))
        {
            var s = BootToMusic(w);
            Assert.True(s.Music!.IsPlaying);
            Assert.Equal(8f, s.Music.Clip!.Length, 1);          // the Ogg tune from the archive
            // A level of -2 dB is a factor of about 0.794; times 0.8 it gives a gain of about
            // 0.635.
            Assert.Equal(MathF.Pow(10f, -2f / 20f) * 0.8f, s.Music.EffectiveGain, 4);

            MenuButton("音画设置").OnClick.Invoke();
            Assert.False(MenuButton("音画设置").GameObject.ActiveSelf);        // the panel covers the menu
            Assert.NotNull(GameObject.Find($"{Screen}/{AudioQualitySample.PanelName}"));
            PanelButton(0).OnClick.Invoke();                     // music off
            PanelButton(1).OnClick.Invoke();                     // sound off
            Assert.Equal((-80f, -80f), (Db(s, "BGMVolume"), Db(s, "AudioVolume")));
            // By the formula -80 dB would still leave a factor of 0.0001, but the gain has to be
            // exactly 0.
            Assert.Equal(0f, s.Music.EffectiveGain);
            Assert.True(s.Music.IsPlaying);                      // silenced, still running

            PanelButton(2).OnClick.Invoke();                     // measure
            var status = GameObject.Find($"{Screen}/{AudioQualitySample.PanelName}/status")!.GetComponent<Text>()!;
            Assert.True(w.Pump(() => status.TextValue.Contains("已测量"), 10), status.TextValue);
            Assert.Contains($"画质等级: {s.Quality!.GetQualityLevel()}", status.TextValue);

            // Taken before the press, because the expected width is derived from the old one.
            int width = Engine.Screen.Width;
            PanelButton(3).OnClick.Invoke();                     // lower resolution
            // Four fifths of the width, cut to a whole number and no lower than 480: 1280 gives
            // 1024, while 500 gives 480 and not 400.
            int lowered = Math.Max(480, (int)(width * 0.8f));
            var portrait = GameObject.Find($"{Screen}/{AudioQualitySample.PanelName}/portrait")!.GetComponent<RawImage>()!;
            // The portrait follows the new size on a later frame.
            Assert.True(w.Pump(() => Engine.Screen.Width == lowered && portrait.Texture?.Width == lowered, 10),
                $"width {Engine.Screen.Width}, portrait {portrait.Texture?.Width}, not {lowered}");
            Assert.Equal((Engine.Screen.Width, Engine.Screen.Height), (portrait.Texture!.Width, portrait.Texture.Height));

            PanelButton(4).OnClick.Invoke();                     // pause
            Assert.Equal(0f, Time.timeScale);
            // Both clocks are read after the pause, so the comparisons below cover paused time
            // alone.
            float shaderTime = Shader.GetGlobalFloat("_UnscaledTime"), gameTime = Time.time;
            var panel = $"{Screen}/{AudioQualitySample.PanelName}";
            var realMarker = GameObject.Find($"{panel}/real_marker_track/real_marker")!;
            var gameMarker = (RectTransform)GameObject.Find($"{panel}/game_marker_track/game_marker")!.Transform;
            var realAt = ((RectTransform)realMarker.Transform).AnchoredPosition;
            var gameAt = gameMarker.AnchoredPosition;
            // While paused, the world runs on: the unscaled shader time must grow and the game
            // time must stand still.
            w.Run(0.3);
            Assert.True(Shader.GetGlobalFloat("_UnscaledTime") > shaderTime);
            Assert.Equal(gameTime, Time.time);
            // The real-time marker is the shader's work (it reads the global); no code moves its image.
            var shader = realMarker.GetComponent<Image>()!.MaterialForRendering.Shader!;
            Assert.Equal(AudioQualitySample.RealMarkerShader, shader.Name);
            Assert.Contains("_UnscaledTime", shader.Source!.Passes[0].Fragment);
            Assert.Equal(realAt, ((RectTransform)realMarker.Transform).AnchoredPosition);
            // The game marker holds its place because game time is stopped.
            Assert.Equal(gameAt, gameMarker.AnchoredPosition);

            PanelButton(5).OnClick.Invoke();                     // back
            // The panel goes away on a later frame, so its absence is waited for; closing it must
            // also restore the time scale.
            Assert.True(w.Pump(() => GameObject.Find($"{Screen}/{AudioQualitySample.PanelName}") == null, 10), "the panel stayed open");
            Assert.Equal(1f, Time.timeScale);
            Assert.True(MenuButton("音画设置").GameObject.ActiveInHierarchy);   // the menu is back
            Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err"));
            // The offline boot is expected to log failed requests, so errors naming the loopback
            // address or res_version are let through and any other fails the test.
            Assert.DoesNotContain(w.T.Errors, e => !e.Contains("127.0.0.1") && !e.Contains("res_version"));
        }

        // The first world is disposed by now, so the switches can be off here just through what
        // was kept in the shared folder.
        using (var w = new BootWorld(shared.Path))
        {
            var s = BootToMusic(w);
            Assert.False(s.MusicOn);
            Assert.False(s.SoundOn);
            // The remembered switches must also have reached the mixer during the boot, with no
            // button pressed.
            Assert.Equal((-80f, -80f), (Db(s, "BGMVolume"), Db(s, "AudioVolume")));
        }
    }
}
