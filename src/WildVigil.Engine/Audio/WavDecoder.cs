/*
 * Turns the bytes of a WAV file into an AudioClip of interleaved float samples. Decode walks the
 * chunk list, keeps the fields of the format chunk and returns at the first data chunk, so the
 * format must come earlier in the file. Samples then converts the raw bytes, and Check rejects a
 * missing channel count or sample rate.
 */
using System.Buffers.Binary;

namespace WildVigil.Engine.Audio;

/// <summary>RIFF/WAVE reader: PCM integers of 8, 16, 24 or 32 bits and 32-bit floats, also in the extensible header.</summary>
internal static class WavDecoder
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, byte[] b)
    {
        // Chunks begin after the 12-byte RIFF/WAVE header; each has a 4-byte id and a 4-byte
        // little-endian size.
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            // The loop condition keeps body within b.Length, so the remaining length computed
            // below is never negative.
            int body = pos + 8;
            // A data chunk that claims more than the file holds is cut to what is there (streams written
            // by recorders often leave the size unset).
            int len = (int)Math.Min(size, (uint)(b.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new AudioFormatException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                // The extensible header holds the actual encoding in the first two bytes of its
                // sub-format, at offset 24. A shorter chunk keeps 0xFFFE, which Samples rejects.
                if (format == FormatExtensible && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new AudioFormatException("WAV data comes before its format chunk");
                return new AudioClip(name, Samples(b.AsSpan(body, len), format, bits, channels), Check(channels, rate), rate);
            }
            // For example, a 5-byte chunk with its body at 20 puts the next header at 26.
            pos = body + len + (len & 1);   // chunks are padded to an even size
        }
        throw new AudioFormatException(haveFormat ? "WAV file has no data chunk" : "WAV file has no format chunk");
    }

    static int Check(int channels, int rate)
    {
        if (channels < 1) throw new AudioFormatException("WAV file has no channels");
        if (rate < 1) throw new AudioFormatException("WAV file has no sample rate");
        return channels;
    }

    static float[] Samples(ReadOnlySpan<byte> d, ushort format, int bits, int channels)
    {
        // Samples is evaluated before the caller's own Check, so the channel count is tested here
        // to keep the frame division from dividing by zero; the 1 merely satisfies the rate test.
        Check(channels, 1);
        int width = bits / 8;
        bool ok = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : format == FormatFloat && bits == 32;
        if (!ok) throw new AudioFormatException($"WAV encoding {format} with {bits} bits is not supported (PCM 8/16/24/32 or 32-bit float)");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, or 4 samples.
        int frames = d.Length / (width * channels);
        var o = new float[frames * channels];
        for (int i = 0; i < o.Length; i++)
        {
            var s = d.Slice(i * width, width);
            // Integers are scaled to -1 up to just under 1; floats pass through unchanged. 8-bit
            // data is unsigned around 128, so 0 gives -1. For 24 bits, shifting left then right by
            // 8 copies the sign bit down: FF FF FF becomes -1, not 16777215.
            o[i] = format == FormatFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return o;
    }
}
