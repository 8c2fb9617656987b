/*
 * Start gets a clip's device sound from SoundOf, which converts the samples on first use and keeps
 * the result in _sounds, and wraps an alias of it in a Voice. Update has to run regularly after
 * that: it advances play time, restarts looping voices and drops those that have ended. Aliases
 * share the samples of their sound, so voices are unloaded before the sound, both when a clip is
 * released and in Dispose.
 */
using Raylib_cs;
using WildVigil.Engine.Audio;

namespace WildVigil.Engine.Desktop.Audio;

/// <summary>
/// Plays voices through raylib's audio device: one device sound per clip (16-bit copy of its samples) and
/// one alias of it per voice, so a clip can sound several times at once. Looping restarts the alias when
/// it ends; play time is kept here, since the device does not report it.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    readonly Dictionary<AudioClip, Sound> _sounds = new();
    readonly List<Voice> _voices = new();

    public RaylibAudioOutput() => AudioClip.Released += OnClipReleased;

    public bool IsAvailable => true;

    public IAudioVoice? Start(AudioClip clip, float startTime, float gain, float pitch, bool loop)
    {
        if (clip.IsDestroyed || clip.Samples == 0) return null;
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        // The initializer's setters pass gain and pitch to the device before PlaySound, so the
        // voice does not begin at the alias's default volume and speed.
        var v = new Voice(clip, alias) { Loop = loop, Gain = gain, Pitch = pitch };
        Raylib.PlaySound(alias);
        _voices.Add(v);
        return v;
    }

    public void Update(float unscaledDeltaTime)
    {
        // Runs backwards so that RemoveAt does not skip a voice. One ended by Stop keeps its alias
        // until this loop unloads it.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.IsPlaying) v.Advance(unscaledDeltaTime);
            if (!v.IsPlaying) { v.Unload(); _voices.RemoveAt(i); }
        }
    }

    unsafe Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var data = clip.Data;
        var pcm = new short[data.Length];
        // Clamping keeps samples beyond full scale from overflowing the cast: 1.5 gives 49150.5
        // and is held at 32767, while -1 gives -32767.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(data[i] * 32767f), -32768f, 32767f);
        fixed (short* p = pcm)
        {
            // The device copies the samples into a buffer of its own.
            var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            s = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    void OnClipReleased(AudioClip clip)
    {
        // A clip that was never started has no device sound, and so no voices to end either.
        if (!_sounds.Remove(clip, out var s)) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Clip == clip) { _voices[i].Stop(); _voices[i].Unload(); _voices.RemoveAt(i); }
        Raylib.UnloadSound(s);
    }

    public void Dispose()
    {
        // The event is static: while subscribed, this object would stay reachable and still be
        // called for released clips.
        AudioClip.Released -= OnClipReleased;
        foreach (var v in _voices) { v.Stop(); v.Unload(); }
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
    }

    sealed class Voice(AudioClip clip, Sound alias) : IAudioVoice
    {
        float _gain, _pitch = 1f;
        bool _paused, _unloaded;

        public AudioClip Clip => clip;
        public bool IsPlaying { get; private set; } = true;
        public float Time { get; private set; }
        public bool Loop { get; set; }

        public float Gain
        {
            get => _gain;
            set { _gain = value; Apply(); }
        }

        public float Pitch
        {
            get => _pitch;
            set { _pitch = value; Apply(); }
        }

        public bool Paused
        {
            get => _paused;
            set
            {
                if (_paused == value || !IsPlaying) return;
                _paused = value;
                if (value) Raylib.PauseSound(alias); else Raylib.ResumeSound(alias);
            }
        }

        // The device takes no pitch at or below 0: such a voice runs silent at the smallest speed.
        void Apply()
        {
            // A caller may still hold a voice after its alias is gone; its setters then only store
            // the value.
            if (_unloaded) return;
            Raylib.SetSoundVolume(alias, _pitch > 0f ? Math.Max(0f, _gain) : 0f);
            Raylib.SetSoundPitch(alias, Math.Max(0.01f, _pitch));
        }

        public void Stop()
        {
            if (!IsPlaying) return;
            IsPlaying = false;
            if (!_unloaded) Raylib.StopSound(alias);
        }

        public void Advance(float dt)
        {
            // A paused alias reports that it is not playing, so without this return it would be
            // taken for ended, then restarted or dropped.
            if (_paused) return;
            if (Raylib.IsSoundPlaying(alias))
            {
                float len = clip.Length;
                // Time runs in clip seconds, scaled by pitch: in a 3-second clip, 2.5 plus a
                // 0.5-second step at pitch 2 makes 3.5, held at 3.
                Time = len > 0f ? Math.Min(Time + dt * Math.Max(0f, _pitch), len) : 0f;
                return;
            }
            // Loop is read only once the alias has ended, so clearing it lets the current pass
            // finish.
            if (Loop) { Time = 0f; Raylib.PlaySound(alias); }
            else IsPlaying = false;
        }

        public void Unload()
        {
            if (_unloaded) return;
            _unloaded = true;
            Raylib.UnloadSoundAlias(alias);
        }
    }
}
