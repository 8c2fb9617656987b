/*
 * Decodes a complete Ogg Vorbis byte array into one AudioClip of interleaved float samples,
 * turning the listed decoder exceptions into AudioFormatException.
 */
namespace WildVigil.Engine.Audio;

/// <summary>Ogg Vorbis through the managed decoder, read whole into memory.</summary>
internal static class OggDecoder
{
    public static AudioClip Decode(string name, byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels < 1 || rate < 1) throw new AudioFormatException("Ogg Vorbis stream has no channels or no sample rate");
            // Only a starting capacity, since the list grows as needed: frames times channels,
            // capped at 67,108,864 floats, or 65,536 when the total is not positive.
            var all = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, 1 << 26) : 1 << 16);
            var buf = new float[4096 * channels];
            int n;
            // Each read is trimmed to whole frames so the channels stay aligned; with 2 channels,
            // 4097 values would keep 4096.
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
                all.AddRange(buf.AsSpan(0, n - n % channels));
            return new AudioClip(name, all.ToArray(), channels, rate);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or InvalidOperationException or EndOfStreamException)
        {
            throw new AudioFormatException("not a readable Ogg Vorbis stream: " + e.Message);
        }
    }
}
