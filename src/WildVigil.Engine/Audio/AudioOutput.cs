namespace WildVigil.Engine.Audio;

/// <summary>
/// Where sources are heard: a sound device, or the silent one. <see cref="Start"/> gives a voice that
/// plays one clip; the host calls <see cref="Update"/> once per frame with the unscaled frame time.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False when there is no device: nothing starts and sources report not playing.</summary>
    bool IsAvailable { get; }

    /// <summary>A voice playing the clip from <paramref name="startTime"/> seconds, or null when none can start.</summary>
    IAudioVoice? Start(AudioClip clip, float startTime, float gain, float pitch, bool loop);

    void Update(float unscaledDeltaTime);
}

/// <summary>One clip being played. Gain is linear (0..), pitch a speed factor.</summary>
public interface IAudioVoice
{
    /// <summary>True until the clip ends (never while looping) or the voice is stopped; also true while paused.</summary>
    bool IsPlaying { get; }
    /// <summary>Seconds into the clip.</summary>
    float Time { get; }
    float Gain { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }
    bool Paused { get; set; }
    void Stop();
}

/// <summary>
/// The device of hosts without sound: nothing is heard, but voices advance their play time with the
/// unscaled frame time times their pitch, end at the clip's end and wrap while looping.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    readonly List<Voice> _voices = new();

    public bool IsAvailable => true;

    /// <summary>Voices started and not yet ended (for tests and diagnostics).</summary>
    public int ActiveVoices => _voices.Count;

    public IAudioVoice? Start(AudioClip clip, float startTime, float gain, float pitch, bool loop)
    {
        var v = new Voice(clip, Math.Clamp(startTime, 0f, clip.Length)) { Gain = gain, Pitch = pitch, Loop = loop };
        _voices.Add(v);
        return v;
    }

    public void Update(float unscaledDeltaTime)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.IsPlaying) v.Advance(unscaledDeltaTime);
            if (!v.IsPlaying) _voices.RemoveAt(i);
        }
    }

    sealed class Voice(AudioClip clip, float time) : IAudioVoice
    {
        public bool IsPlaying { get; private set; } = true;
        public float Time { get; private set; } = time;
        public float Gain { get; set; }
        public float Pitch { get; set; }
        public bool Loop { get; set; }
        public bool Paused { get; set; }

        public void Stop() => IsPlaying = false;

        public void Advance(float dt)
        {
            if (Paused) return;
            float len = clip.Length;
            float t = Time + dt * Math.Max(0f, Pitch);
            if (t < len) { Time = t; return; }
            if (Loop && len > 0f) Time = t % len;
            else { Time = len; IsPlaying = false; }
        }
    }
}

/// <summary>A device that could not be opened: one warning was given; nothing plays.</summary>
public sealed class UnavailableAudioOutput : IAudioOutput
{
    public bool IsAvailable => false;
    public IAudioVoice? Start(AudioClip clip, float startTime, float gain, float pitch, bool loop) => null;
    public void Update(float unscaledDeltaTime) { }
}
