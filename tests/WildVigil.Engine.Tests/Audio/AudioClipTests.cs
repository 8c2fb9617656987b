/*
 * Checks that AudioClip.Decode turns WAV and Ogg Vorbis bytes into float samples with the right
 * rate, channels and length, and that clips and mixers load from a packed archive. WavFile.Make
 * assembles WAV bytes in memory, so a test controls the encoding, the chunks and any damage. Tests
 * that use the sample music need the repository's content folder, which RepoFile finds. The
 * archive test goes the whole way: write content, pack it, open the archive, load by asset path.
 */
using System.Buffers.Binary;
using WildVigil.Engine.Audio;
using WildVigil.Engine.Resources;
using WildVigil.Pack;

namespace WildVigil.Engine.Tests.Audio;

/// <summary>Small WAV files written in the tests, chunk by chunk.</summary>
public static class WavFile
{
    /// <summary>
    /// Writes RIFF, a size, WAVE and then the fmt chunk, the extras and the data, each as a
    /// four-byte id, a little-endian length and the body. Nothing is validated, which lets tests
    /// write encodings the decoder must refuse.
    /// </summary>
    public static byte[] Make(ushort format, ushort channels, int rate, ushort bits, byte[] data, params (string id, byte[] body)[] extraBefore)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second, followed by bytes per frame: 8000 Hz mono at 16 bits gives 16000 and
        // 2.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), bits);
        var chunks = new List<(string, byte[])> { ("fmt ", fmt) };
        chunks.AddRange(extraBefore);
        chunks.Add(("data", data));
        var body = new MemoryStream();
        body.Write("WAVE"u8);
        foreach (var (id, b) in chunks)
        {
            body.Write(System.Text.Encoding.ASCII.GetBytes(id));
            var len = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(len, b.Length);
            body.Write(len);
            body.Write(b);
            // Chunks start at even offsets, so an odd body gets a zero byte that its length field
            // leaves out.
            if (b.Length % 2 == 1) body.WriteByte(0);
        }
        var head = new byte[8];
        "RIFF"u8.CopyTo(head);
        // The size counts everything after these eight bytes, WAVE and padding included.
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), (int)body.Length);
        return [.. head, .. body.ToArray()];
    }

    /// <summary>A mono 16-bit clip of the given length in seconds (silence).</summary>
    public static byte[] Silence(float seconds, int rate = 8000) => Make(1, 1, rate, 16, new byte[(int)(seconds * rate) * 2]);

    /// <summary>
    /// Walks up from the folder of the running tests to the one that holds WildVigil.slnx and joins
    /// the path to it; throws when no parent has that file.
    /// </summary>
    public static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "WildVigil.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}

public class AudioClipTests
{
    static byte[] Bytes(params int[] v) => v.Select(x => (byte)x).ToArray();

    /// <summary>
    /// Signed samples are divided by 2^(bits - 1); 8-bit ones are unsigned and first lose 128, so
    /// 255 gives 127/128. The 24-bit bytes 00 00 40 read 0x400000, and 0x400000 / 0x800000 = 0.5.
    /// Format 3 holds floats, which come out as they are. The divisors are powers of two, so the
    /// samples can be compared exactly.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> Encodings => new()
    {
        // format, bits, data bytes, expected samples
        { 1, 8, Bytes(0, 128, 255), [-1f, 0f, 127f / 128f] },
        { 1, 16, Bytes(0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F), [-1f, 0f, 32767f / 32768f] },
        { 1, 24, Bytes(0x00, 0x00, 0x80, 0x00, 0x00, 0x40), [-1f, 0.5f] },
        { 1, 32, Bytes(0x00, 0x00, 0x00, 0xC0), [-0.5f] },
        { 3, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-0.75f)).ToArray(), [0.25f, -0.75f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Wav_samples_of_every_supported_encoding_come_out_between_minus_one_and_one(ushort format, ushort bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.Decode("t", WavFile.Make(format, 1, 8000, bits, data));
        Assert.Equal(expected, clip.Data.ToArray());
        Assert.Equal(8000, clip.Frequency);
    }

    [Fact]
    public void Stereo_wav_after_an_odd_sized_chunk_gives_frames_and_length()
    {
        // Two frames of two channels; an odd-sized chunk before the data is padded to an even size.
        var bytes = WavFile.Make(1, 2, 4, 16, new byte[8], ("LIST", Bytes(1, 2, 3)));
        var clip = AudioClip.Decode("stereo", bytes);
        // Samples counts frames, not single values: 8 bytes / (2 channels * 2 bytes) = 2 frames,
        // and 2 / 4 Hz = 0.5 s.
        Assert.Equal((2, 2, 0.5f), (clip.Channels, clip.Samples, clip.Length));
    }

    [Theory]
    [InlineData("not a sound at all", "neither a WAV nor an Ogg Vorbis file")]
    [InlineData("wav-no-data", "no data chunk")]
    [InlineData("wav-adpcm", "not supported")]
    [InlineData("ogg-garbage", "Ogg Vorbis")]
    public void Unreadable_bytes_say_why(string kind, string reason)
    {
        // The kind names a case, except in the first row, where the text itself is the file.
        // Cutting at 36 bytes keeps the 12-byte RIFF header and the 24-byte fmt chunk and drops
        // the data chunk.
        byte[] bytes = kind switch
        {
            "wav-no-data" => WavFile.Make(1, 1, 8000, 16, [])[..36],
            "wav-adpcm" => WavFile.Make(2, 1, 8000, 4, new byte[4]),
            "ogg-garbage" => [.. "OggS"u8.ToArray(), .. new byte[60]],
            _ => System.Text.Encoding.UTF8.GetBytes(kind),
        };
        var e = Assert.Throws<AudioFormatException>(() => AudioClip.Decode("bad", bytes));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_sample_music_decodes_as_ogg_vorbis_with_its_length()
    {
        var clip = AudioClip.Decode("bgm", File.ReadAllBytes(WavFile.RepoFile("content/audio/bgm.ogg")));
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 7.9f, 8.1f);
        Assert.Contains(clip.Data.ToArray(), s => MathF.Abs(s) > 0.1f); // a tune, not silence
    }

    [Fact]
    public void Clips_and_mixers_load_from_an_archive_by_their_extensions()
    {
        using var content = new TempFolder();
        using var built = new TempFolder();
        content.Write("pack.json", """{ "appVersion": "1.0.0", "resVersion": "1.0.0", "channel": "t", "archives": [ { "path": "sound" } ] }""");
        content.Write("sound/beep.wav", WavFile.Silence(0.25f));
        content.Write("sound/tune.ogg", File.ReadAllBytes(WavFile.RepoFile("content/audio/bgm.ogg")));
        content.Write("sound/main.mixer", """{ "groups": [ { "name": "Master" }, { "name": "BGM", "volume": -6 } ], "exposed": [ { "name": "BGMVolume", "group": "BGM" } ] }""");
        content.Write("sound/broken.wav", "RIFF....WAVEjunk");
        // The files have to be written before this call, which packs the sound folder into one
        // archive. It accepts broken.wav too; the bad bytes come to light on loading.
        Packer.Build(new PackOptions { ContentFolder = content.Path, BuiltInFolder = built.Path });
        using var t = new TestHost();
        var archive = ResourceArchive.LoadFromFile(Path.Combine(built.Path, "AssetBundles", "sound.assetbundle"), out var error);
        Assert.True(archive != null, error);

        var beep = archive!.LoadAsset<AudioClip>("Assets/AssetsPackage/sound/beep.wav");
        Assert.Equal(0.25f, beep!.Length);
        Assert.InRange(archive.LoadAsset<AudioClip>("Assets/AssetsPackage/sound/tune.ogg")!.Length, 7.9f, 8.1f);
        var mixer = archive.LoadAsset<AudioMixer>("Assets/AssetsPackage/sound/main.mixer")!;
        Assert.True(mixer.GetFloat("BGMVolume", out var db));
        Assert.Equal(-6f, db);
        // BGM names no parent in its JSON and still ends up under Master.
        Assert.Equal("Master", mixer.FindGroup("BGM")!.Parent!.Name);
        // A clip that cannot be read yields no asset and a logged reason, not a crash.
        Assert.Null(archive.LoadAsset("Assets/AssetsPackage/sound/broken.wav"));
        Assert.Contains(t.Log, l => l.text.Contains("broken.wav"));
    }
}
