using WildVigil.Engine.Lua;

namespace WildVigil.Engine.Audio;

/// <summary>
/// Plays a clip on the host's audio output: one main voice (<see cref="Play"/>, looping or not) and any
/// number of one-shots. The heard gain is volume × the output group's gain (0 when muted); changes to
/// either are heard from the next frame. Play time runs in real time, so pausing the game (time scale 0)
/// does not stop sound. Disabling the component stops it; enabling it plays it when <see cref="PlayOnAwake"/>.
/// </summary>
[ScriptCallable]
public class AudioSource : Behaviour
{
    [Serialized] AudioClip? _clip;
    [Serialized] float _volume = 1f;
    [Serialized] float _pitch = 1f;
    [Serialized] bool _loop;
    [Serialized] bool _playOnAwake = true;
    [Serialized] bool _mute;

    IAudioVoice? _voice;
    readonly List<(IAudioVoice voice, float scale)> _oneShots = new();

    public AudioClip? Clip { get => _clip.IsMissing() ? null : _clip; set => _clip = value; }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume; }

    /// <summary>Playback speed, kept within -3..3 as a device would (a negative pitch is heard as silence here).</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : _pitch; }

    public bool Loop { get => _loop; set { _loop = value; if (_voice != null) _voice.Loop = value; } }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public bool Mute { get => _mute; set => _mute = value; }

    /// <summary>The mixer group the source is heard through (null: straight to the output).</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>The linear gain heard now: volume × group gain, 0 when muted.</summary>
    public float EffectiveGain => _mute ? 0f : _volume * (OutputAudioMixerGroup?.Gain ?? 1f);

    /// <summary>True while the main voice plays (paused included); false without a sound device.</summary>
    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Seconds into the clip of the main voice (0 when none plays).</summary>
    public float Time => _voice is { IsPlaying: true } v ? v.Time : 0f;

    /// <summary>Starts the clip from the beginning (restarting it when it plays).</summary>
    public void Play()
    {
        StopMain();
        var clip = Clip;
        if (clip == null || !IsActiveAndEnabledOrWaking) return;
        _voice = State.Output.Start(clip, 0f, EffectiveGain, _pitch, _loop);
        if (_voice != null) State.Track(this);
    }

    public void Stop() => StopMain();

    public void Pause() { if (_voice != null) _voice.Paused = true; }

    public void UnPause() { if (_voice != null) _voice.Paused = false; }

    /// <summary>Plays a clip once beside the main voice, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip.IsMissing() || !IsActiveAndEnabledOrWaking) return;
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        var v = State.Output.Start(clip, 0f, EffectiveGain * scale, _pitch, false);
        if (v == null) return;
        _oneShots.Add((v, scale));
        State.Track(this);
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            int n = 0;
            foreach (var (v, _) in _oneShots) if (v.IsPlaying) n++;
            return n;
        }
    }

    // Play() inside OnEnable runs before the enabled flag is fully set.
    bool IsActiveAndEnabledOrWaking => !IsDestroyed && Enabled && GameObject.ActiveInHierarchy;

    static AudioState State => AudioState.For(EngineHost.Current);

    protected override void OnEnable()
    {
        if (_playOnAwake && Clip != null) Play();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    internal void StopAll()
    {
        StopMain();
        foreach (var (v, _) in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    void StopMain()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Brings the voices' gain and pitch up to date; false once nothing of this source sounds.</summary>
    internal bool Refresh()
    {
        float gain = EffectiveGain;
        if (_voice != null)
        {
            if (!_voice.IsPlaying) _voice = null;
            else { _voice.Gain = gain; _voice.Pitch = _pitch; }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (v, scale) = _oneShots[i];
            if (!v.IsPlaying) { _oneShots.RemoveAt(i); continue; }
            v.Gain = gain * scale;
            v.Pitch = _pitch;
        }
        return _voice != null || _oneShots.Count > 0;
    }
}
