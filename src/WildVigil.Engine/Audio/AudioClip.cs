namespace WildVigil.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float samples (-1..1), the channel count and the sample rate. Clips are
/// decoded whole when loaded, so a backend can hand them to its device and headless hosts know their length.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class AudioClip : EngineObject
{
    readonly float[] _data;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        if (interleaved.Length % channels != 0) throw new ArgumentException("The sample count is not a multiple of the channel count.", nameof(interleaved));
        Name = name ?? "";
        _data = interleaved;
        Channels = channels;
        Frequency = frequency;
    }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Seconds of sound.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>The backend's own copy of the clip (a device buffer); null headless.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised once when a clip is destroyed, so a backend can free its copy.</summary>
    public static event Action<AudioClip>? Released;

    protected internal override void OnObjectDestroyed()
    {
        try { Released?.Invoke(this); }
        finally { BackendHandle = null; }
    }

    /// <summary>
    /// Decodes WAV (PCM 8/16/24/32-bit or 32-bit float) or Ogg Vorbis bytes, told apart by their
    /// signature. An <see cref="AudioFormatException"/> says why bytes are not a readable clip.
    /// </summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            return WavDecoder.Decode(name, bytes);
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return OggDecoder.Decode(name, bytes);
        throw new AudioFormatException("neither a WAV nor an Ogg Vorbis file");
    }
}

/// <summary>Bytes that are not a clip this engine can decode.</summary>
public sealed class AudioFormatException(string message) : Exception(message);
