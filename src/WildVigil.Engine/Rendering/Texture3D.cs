namespace WildVigil.Engine.Rendering;

/// <summary>
/// A volume texture of RGBA8 texels held in memory, x fastest, then y, then z; sampled as sampler3D.
/// Backends upload it when <see cref="Texture.ContentVersion"/> changes (after <see cref="Apply"/>).
/// </summary>
public sealed class Texture3D : Texture
{
    readonly byte[] _rgba;

    public Texture3D(int width, int height, int depth)
    {
        if (width <= 0 || height <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        // 8 bits per channel: 256³ is already 64 MB; refuse sizes that cannot be meant.
        if ((long)width * height * depth > 256L * 256 * 256) throw new ArgumentOutOfRangeException(nameof(width), "A 3D texture may hold at most 256³ texels.");
        Width = width;
        Height = height;
        Depth = depth;
        _rgba = new byte[width * height * depth * 4];
    }

    public int Depth { get; }

    public ReadOnlySpan<byte> Pixels => _rgba;

    public Color GetPixel(int x, int y, int z)
    {
        int i = Index(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1), Math.Clamp(z, 0, Depth - 1));
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Sets every texel; entry x + y·width + z·width·height.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height * Depth) throw new ArgumentException($"Expected {Width * Height * Depth} colours, got {colors.Length}.");
        for (int p = 0; p < colors.Length; p++)
        {
            var c = colors[p];
            int i = p * 4;
            _rgba[i] = ToByte(c.R); _rgba[i + 1] = ToByte(c.G); _rgba[i + 2] = ToByte(c.B); _rgba[i + 3] = ToByte(c.A);
        }
    }

    public void Apply() => ContentVersion++;

    int Index(int x, int y, int z) => ((z * Height + y) * Width + x) * 4;

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
