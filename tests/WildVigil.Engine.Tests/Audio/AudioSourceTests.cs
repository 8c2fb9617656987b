/*
 * Checks how mixer volumes become gain and how an AudioSource drives the voices of its output. The
 * mixer tests run without a host. The source tests open a TestHost first, whose silent output
 * plays nothing but moves play time on, and compare the state after a counted number of frames.
 * Two of them replace the output through AudioState before making a source, one to read the gain
 * its voice receives and one to leave it without a device.
 */
using WildVigil.Engine.Audio;
using WildVigil.Engine.Resources;

namespace WildVigil.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB / 20) after the value is held to the range -80 to 20, so -20 gives 0.1, and
    /// 40 counts as 20 and gives 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-2f, 0.7943282f)]
    [InlineData(-80f, 0f)]        // the floor is silent, not 10^-4
    [InlineData(-200f, 0f)]       // kept at the floor
    [InlineData(40f, 10f)]        // kept at +20 dB
    public void Exposed_volumes_turn_decibels_into_gain(float db, float gain)
    {
        var m = new AudioMixer();
        var g = m.AddGroup("Master");
        m.Expose("Volume", g);
        Assert.True(m.SetFloat("Volume", db));
        Assert.Equal(gain, g.Gain, 4);
    }

    [Fact]
    public void A_group_is_heard_at_the_product_of_its_chain_and_unknown_or_bad_values_change_nothing()
    {
        var m = new AudioMixer();
        var master = m.AddGroup("Master", volumeDb: -6.0206f);
        var music = m.AddGroup("BGM", master, -20f);
        m.Expose("BGMVolume", music);
        // -6.0206 dB is a gain of 0.5 and -20 dB is 0.1, so the chain gives 0.05.
        Assert.Equal(0.05f, music.Gain, 4);
        Assert.Equal("Master/BGM", music.Path);
        Assert.Same(music, Assert.Single(m.FindMatchingGroups("BGM")));

        Assert.False(m.SetFloat("Nope", 0f));
        Assert.False(m.SetFloat("BGMVolume", float.NaN));
        Assert.True(m.GetFloat("BGMVolume", out var db));
        Assert.Equal(-20f, db);
        m.SetFloat("BGMVolume", -80f);
        // Clearing drops the value set by name and brings back the -20 dB the group was made with.
        Assert.True(m.ClearFloat("BGMVolume"));
        Assert.Equal(0.05f, music.Gain, 4);
    }

    [Theory]
    [InlineData("""{ "groups": [] }""", "master group")]
    [InlineData("""{ "groups": [ { "name": "Master" }, { "name": "A", "parent": "B" } ] }""", "not listed before")]
    [InlineData("""{ "groups": [ { "name": "Master" } ], "exposed": [ { "name": "V", "group": "X" } ] }""", "unknown group")]
    [InlineData("""{ "groups": [ { "name": "Master" }, { "name": "Master" } ] }""", "twice")]
    public void Malformed_mixer_assets_are_refused_with_a_reason(string json, string reason)
    {
        // Calls the registered mixer reader directly on the JSON bytes, so no archive has to be
        // packed for these cases.
        var read = AssetTypes.Find(ArchiveFormat.AudioMixerType)!;
        var info = new ArchiveAssetInfo("Assets/AssetsPackage/m.mixer", ArchiveFormat.AudioMixerType);
        var ctx = new AssetReadContext(null, info, System.Text.Encoding.UTF8.GetBytes(json));
        var e = Assert.Throws<AssetFormatException>(() => read(ctx));
        Assert.Contains(reason, e.Message);
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// An exact binary fraction and one sample at the 64 Hz of Clip, so play times add up without
    /// rounding and can be compared exactly.
    /// </summary>
    const float Step = 1f / 64f;

    static AudioClip Clip(float seconds) => new("c", new float[(int)(seconds * 64)], 1, 64);

    /// <summary>
    /// The object is inactive while the source is set up, since PlayOnAwake acts when the source
    /// becomes enabled; on an active object that would come before the clip and flags are set.
    /// </summary>
    static AudioSource Source(AudioClip? clip, bool loop = false, bool playOnAwake = false)
    {
        var go = new GameObject("s");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void The_silent_device_advances_play_time_in_real_time_times_pitch_and_ends_at_the_clip_end()
    {
        using var t = new TestHost();
        var s = Source(Clip(1f));
        s.Pitch = 2f;
        s.Play();
        Time.timeScale = 0f;                 // a paused game still hears its music move on
        // 16 steps of 1/64 s at pitch 2 play 0.5 s; the next 16 reach the end of the 1 s clip,
        // which stops the source and puts its time back to 0.
        t.Frames(16, Step);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time);
        t.Frames(16, Step);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Looping_wraps_pausing_holds_and_stopping_or_disabling_ends_the_voice()
    {
        using var t = new TestHost();
        var s = Source(Clip(0.5f), loop: true);
        s.Play();
        t.Frames(40, Step);                  // 0.625 s into a 0.5 s loop
        Assert.True(s.IsPlaying);
        Assert.Equal(0.125f, s.Time);
        s.Pause();
        t.Frames(8, Step);
        Assert.Equal(0.125f, s.Time);
        // A paused source still counts as playing; what stands still is its time.
        Assert.True(s.IsPlaying);
        s.UnPause();
        t.Frames(8, Step);
        Assert.Equal(0.25f, s.Time);
        // Disabling ends the voice for good. Enabling again starts a new one if PlayOnAwake is on,
        // as the two rounds below show.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;                    // play on awake is off: it stays quiet
        Assert.False(s.IsPlaying);
        s.PlayOnAwake = true;
        s.Enabled = false;
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_sound_beside_the_main_voice_and_end_on_their_own()
    {
        using var t = new TestHost();
        var s = Source(Clip(2f), loop: true);
        s.Play();
        s.PlayOneShot(Clip(0.25f));
        s.PlayOneShot(Clip(0.5f), 0.5f);
        Assert.Equal(2, s.OneShotCount);
        // 20 steps are 0.3125 s: the 0.25 s shot is over and the 0.5 s one still sounds. After 40
        // steps, 0.625 s, both have ended.
        t.Frames(20, Step);
        Assert.Equal(1, s.OneShotCount);
        t.Frames(20, Step);
        Assert.Equal(0, s.OneShotCount);
        Assert.True(s.IsPlaying);
    }

    /// <summary>An output that records the gain its voices were last given.</summary>
    sealed class RecordingOutput : IAudioOutput
    {
        readonly SilentAudioOutput _inner = new();
        public readonly List<IAudioVoice> Voices = new();
        public bool IsAvailable => true;
        /// <summary>
        /// Passes the call on to the silent output and keeps the voice, so the test can later read
        /// the gain the source sets on it.
        /// </summary>
        public IAudioVoice? Start(AudioClip clip, float startTime, float gain, float pitch, bool loop)
        {
            var v = _inner.Start(clip, startTime, gain, pitch, loop)!;
            Voices.Add(v);
            return v;
        }
        public void Update(float dt) => _inner.Update(dt);
    }

    [Fact]
    public void Volume_mute_and_the_mixer_group_reach_the_device_from_the_next_frame()
    {
        using var t = new TestHost();
        var output = new RecordingOutput();
        // Must come before Play, because the voice is started on the output in place at that
        // moment.
        AudioState.For(t.Host).Output = output;
        var m = new AudioMixer();
        var master = m.AddGroup("Master");
        var bgm = m.AddGroup("BGM", master);
        m.Expose("BGMVolume", bgm);
        var s = Source(Clip(4f), loop: true);
        s.OutputAudioMixerGroup = bgm;
        s.Volume = 0.5f;
        s.Play();
        var voice = Assert.Single(output.Voices);
        Assert.Equal(0.5f, voice.Gain);

        m.SetFloat("BGMVolume", -20f);
        t.Frames(1, Step);
        Assert.Equal(0.05f, voice.Gain, 5);
        s.Mute = true;
        t.Frames(1, Step);
        Assert.Equal(0f, voice.Gain);
    }

    [Fact]
    public void Without_a_sound_device_sources_report_not_playing_and_nothing_fails()
    {
        using var t = new TestHost();
        AudioState.For(t.Host).Output = new UnavailableAudioOutput();
        // Activation already tries to play here, before the explicit Play below; neither may leave
        // the source playing.
        var s = Source(Clip(1f), loop: true, playOnAwake: true);
        s.Play();
        s.PlayOneShot(Clip(1f));
        s.Pause();
        s.UnPause();
        t.Frames(4, Step);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.OneShotCount);
        Assert.Empty(t.Errors);
    }
}
