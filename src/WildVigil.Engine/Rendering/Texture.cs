namespace WildVigil.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// Base of textures. The model holds the data; a drawing backend keeps its own copy in
/// <see cref="BackendHandle"/> and refreshes it when <see cref="ContentVersion"/> changes.
/// </summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the pixels change, so backends know to upload again.</summary>
    public int ContentVersion { get; protected set; }

    /// <summary>The backend's own resource for this texture (GPU texture, render target); null headless.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised once when the texture is destroyed, so a backend can free its copy.</summary>
    public static event Action<Texture>? Released;

    protected internal override void OnObjectDestroyed()
    {
        try { Released?.Invoke(this); }
        finally { BackendHandle = null; }
    }
}

/// <summary>A 2D texture with RGBA pixels held in memory, rows from the bottom up.</summary>
public sealed class Texture2D : Texture
{
    byte[] _rgba;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
    }

    /// <summary>Raw RGBA bytes, 4 per pixel, row 0 at the bottom.</summary>
    public ReadOnlySpan<byte> Pixels => _rgba;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        _rgba[i] = ToByte(c.R); _rgba[i + 1] = ToByte(c.G); _rgba[i + 2] = ToByte(c.B); _rgba[i + 3] = ToByte(c.A);
    }

    /// <summary>Sets all pixels, row by row from the bottom; the array must hold width × height colours.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} colours, got {colors.Length}.");
        for (int p = 0; p < colors.Length; p++)
        {
            var c = colors[p];
            int i = p * 4;
            _rgba[i] = ToByte(c.R); _rgba[i + 1] = ToByte(c.G); _rgba[i + 2] = ToByte(c.B); _rgba[i + 3] = ToByte(c.A);
        }
    }

    public void SetRawRgba(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _rgba.Length) throw new ArgumentException($"Expected {_rgba.Length} bytes, got {rgba.Length}.");
        rgba.CopyTo(_rgba);
    }

    /// <summary>Marks the pixels as changed so backends upload them.</summary>
    public void Apply() => ContentVersion++;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        _rgba = new byte[width * height * 4];
        ContentVersion++;
    }

    /// <summary>Decodes PNG (or JPEG/BMP/TGA) bytes; false with an error text when they are not an image.</summary>
    public static Texture2D? FromImageBytes(byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var tex = new Texture2D(img.Width, img.Height);
            // Image rows come top first; ours start at the bottom.
            int stride = img.Width * 4;
            for (int y = 0; y < img.Height; y++)
                Array.Copy(img.Data, y * stride, tex._rgba, (img.Height - 1 - y) * stride, stride);
            tex.ContentVersion++;
            return tex;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            error = "not a readable image: " + e.Message;
            return null;
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

public enum RenderTextureFormat { Default, ARGB32, ARGBHalf, Depth, R8 }

/// <summary>
/// A texture a camera or a blit draws into. The GPU side lives in the backend. Temporaries come from a
/// pool: a request is matched by size (at least 1×1), depth and format; a reused one gets the default
/// filter and wrap back; pool entries idle for <see cref="IdleSeconds"/> are destroyed.
/// </summary>
public sealed class RenderTexture : Texture
{
    static readonly List<(RenderTexture rt, double freedAt)> s_free = new();
    static readonly HashSet<RenderTexture> s_inUse = new();
    static readonly System.Diagnostics.Stopwatch s_clock = System.Diagnostics.Stopwatch.StartNew();
    bool _created;

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DepthBits = depthBits;
        Format = format;
    }

    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }
    public bool IsCreated => _created && !IsDestroyed;
    internal bool IsTemporary { get; private set; }

    /// <summary>The texture being drawn into right now (null: the screen).</summary>
    public static RenderTexture? Active { get; set; }

    public bool Create() => _created = !IsDestroyed;

    public void Release()
    {
        _created = false;
        ContentVersion++;
    }

    /// <summary>Marks the content as changed (a backend drew into it).</summary>
    public void MarkChanged() => ContentVersion++;

    /// <summary>Says the content need not be kept (a hint for tiled GPUs; nothing to do here).</summary>
    public void DiscardContents() { }

    /// <summary>Seconds a free pool entry is kept before it is destroyed.</summary>
    public const double IdleSeconds = 2.0;

    /// <summary>The pool's clock in seconds; tests set it to step time by hand (null: real time).</summary>
    public static Func<double>? PoolClock { get; set; }

    static double Now => PoolClock?.Invoke() ?? s_clock.Elapsed.TotalSeconds;

    /// <summary>Takes a texture of that size and format from the pool, or makes one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        // Normalised first, as the constructor does, so a zero size matches the 1×1 entry it made before.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        ReleaseIdleTemporaries();
        for (int i = 0; i < s_free.Count; i++)
        {
            var rt = s_free[i].rt;
            if (rt.IsDestroyed) { s_free.RemoveAt(i--); continue; }
            if (rt.Width == width && rt.Height == height && rt.DepthBits == depthBits && rt.Format == format)
            {
                s_free.RemoveAt(i);
                rt.FilterMode = FilterMode.Bilinear;
                rt.WrapMode = TextureWrapMode.Clamp;
                s_inUse.Add(rt);
                return rt;
            }
        }
        var n = new RenderTexture(width, height, depthBits, format) { IsTemporary = true, Name = "TempBuffer" };
        n.Create();
        s_inUse.Add(n);
        return n;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || rt.IsDestroyed || !rt.IsTemporary || !s_inUse.Remove(rt)) return;
        s_free.Add((rt, Now));
    }

    /// <summary>Destroys pool entries that have been free longer than <see cref="IdleSeconds"/>; backends call it once a frame.</summary>
    public static void ReleaseIdleTemporaries()
    {
        double now = Now;
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            var (rt, at) = s_free[i];
            if (rt.IsDestroyed) { s_free.RemoveAt(i); continue; }
            if (now - at < IdleSeconds) continue;
            s_free.RemoveAt(i);
            DestroyImmediate(rt);
        }
    }

    /// <summary>Pooled textures currently free (for tests and diagnostics).</summary>
    public static int FreeTemporaryCount => s_free.Count;

    /// <summary>Temporaries handed out and not yet released.</summary>
    public static int TemporaryInUseCount
    {
        get
        {
            s_inUse.RemoveWhere(static r => r.IsDestroyed);
            return s_inUse.Count;
        }
    }
}
