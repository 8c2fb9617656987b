using System.Numerics;
using System.Text;
using Raylib_cs;
using WildVigil.Engine.Desktop.Gl;

namespace WildVigil.Engine.Desktop.Text;

/// <summary>A rasterised glyph in an atlas page (pixel metrics at its size).</summary>
public readonly record struct Glyph(uint Texture, Rect Uv, int Width, int Height, int OffsetX, int OffsetY, float Advance);

/// <summary>
/// The text font: a CJK-capable .ttf/.otf found through fontconfig, else a Latin font with one warning
/// (then only Latin letters are drawn). Glyphs are rasterised the first time a code point is drawn at a
/// size and packed into 1024×1024 atlas pages (white, coverage in alpha).
/// </summary>
public sealed unsafe class FontSystem : IDisposable
{
    const int PageSize = 1024;
    /// <summary>Atlas pages kept (4 MB each); past this, everything is dropped at the next frame and rasterised again as needed.</summary>
    public const int MaxPages = 8;
    static bool s_warned;

    readonly GpuResources _gpu;
    readonly Dictionary<(int cp, int size), Glyph?> _glyphs = new();
    readonly List<uint> _pages = new();
    readonly byte[]? _cjk, _latin;
    int _penX, _penY, _rowHeight;

    internal FontSystem(GpuResources gpu, string? cjkPath = null, string? latinPath = null, bool search = true)
    {
        _gpu = gpu;
        if (search)
        {
            cjkPath ??= FontLocator.FindCjkFont();
            latinPath ??= FontLocator.FindLatinFont();
        }
        _cjk = Read(cjkPath);
        _latin = Read(latinPath);
        FontPath = _cjk != null ? cjkPath : _latin != null ? latinPath : null;
        SupportsCjk = _cjk != null;
        if (!SupportsCjk && !s_warned)
        {
            s_warned = true;
            EngineLog.LogWarning(_latin == null
                ? "No font file was found through fontconfig; text is drawn Latin-only with the built-in font. Install a CJK .ttf (e.g. fonts-droid-fallback) for Chinese."
                : $"No CJK-capable .ttf/.otf font was found through fontconfig; text is drawn Latin-only with '{latinPath}'.");
        }
    }

    static byte[]? Read(string? path)
    {
        if (path == null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public string? FontPath { get; }
    public bool SupportsCjk { get; }
    public int GlyphCount => _glyphs.Count;
    public int PageCount => _pages.Count;

    /// <summary>True when this font draws the code point (Latin-only mode skips the rest).</summary>
    public bool Covers(int codepoint) => SupportsCjk || codepoint < 0x250 || (codepoint >= 0x2000 && codepoint < 0x2070);

    /// <summary>Line height for a size, in pixels.</summary>
    public static float LineHeight(float size) => MathF.Ceiling(size * 1.25f);

    /// <summary>The glyph for a code point at a pixel size, rasterised on first use; null for blanks and uncovered points.</summary>
    public Glyph? Get(int codepoint, int size)
    {
        size = Math.Clamp(size, 4, 256);
        if (_glyphs.TryGetValue((codepoint, size), out var g)) return g;
        g = Rasterise(codepoint, size);
        _glyphs[(codepoint, size)] = g;
        return g;
    }

    /// <summary>Horizontal advance of a code point in pixels.</summary>
    public float Advance(int codepoint, int size)
    {
        if (codepoint == ' ') return MathF.Round((Get('n', size)?.Advance ?? size * 0.6f) * 0.5f);
        if (!Covers(codepoint)) return 0f;
        return Get(codepoint, size)?.Advance ?? size * 0.5f;
    }

    public float MeasureWidth(string text, int size)
    {
        float w = 0, best = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { best = MathF.Max(best, w); w = 0; continue; }
            w += Advance(r.Value, size);
        }
        return MathF.Max(best, w);
    }

    Glyph? Rasterise(int codepoint, int size)
    {
        if (!Covers(codepoint) || codepoint == ' ' || codepoint == '\t') return codepoint == ' ' ? new Glyph(0, default, 0, 0, 0, 0, Advance(' ', size)) : null;
        if (_cjk == null && _latin == null) return RasteriseDefault(codepoint, size);
        // CJK points from the CJK face first; the rest from the Latin face, then whichever has them.
        var first = TextLayout.IsCjk(codepoint) ? _cjk ?? _latin : _latin ?? _cjk;
        var second = ReferenceEquals(first, _cjk) ? _latin : _cjk;
        return RasteriseFrom(first!, codepoint, size) ?? (second != null ? RasteriseFrom(second, codepoint, size) : null);
    }

    /// <summary>The glyph from one font file, or null when that file lacks the code point.</summary>
    Glyph? RasteriseFrom(byte[] font, int codepoint, int size)
    {
        GlyphInfo* info;
        int cp = codepoint;
        fixed (byte* data = font) info = Raylib.LoadFontData(data, font.Length, size, &cp, 1, FontType.Default);
        if (info == null) return null;
        try
        {
            var img = info[0].Image;
            int w = img.Width, h = img.Height;
            if (w <= 0 || h <= 0 || img.Data == null) return null;
            float adv = info[0].AdvanceX > 0 ? info[0].AdvanceX : w;
            var rgba = new byte[w * h * 4];
            var src = (byte*)img.Data;
            // Image rows come top first; atlas rows are stored bottom first like every texture here.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int o = ((h - 1 - y) * w + x) * 4;
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                    rgba[o + 3] = src[y * w + x];
                }
            var (tex, uv) = Pack(w, h, rgba);
            return new Glyph(tex, uv, w, h, info[0].OffsetX, info[0].OffsetY, adv);
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }

    Glyph? RasteriseDefault(int codepoint, int size)
    {
        // No font file at all: draw with the library's built-in bitmap font, scaled.
        var font = Raylib.GetFontDefault();
        string s = char.ConvertFromUtf32(codepoint);
        var img = Raylib.ImageTextEx(font, s, size, 0, Raylib_cs.Color.White);
        try
        {
            int w = img.Width, h = img.Height;
            if (w <= 0 || h <= 0) return null;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[w * h * 4];
            var src = (byte*)img.Data;
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(src + y * w * 4, w * 4).CopyTo(rgba.AsSpan((h - 1 - y) * w * 4, w * 4));
            var (tex, uv) = Pack(w, h, rgba);
            return new Glyph(tex, uv, w, h, 0, 0, w + size / 10f);
        }
        finally { Raylib.UnloadImage(img); }
    }

    (uint tex, Rect uv) Pack(int w, int h, byte[] rgba)
    {
        if (w + 2 > PageSize || h + 2 > PageSize) return (0, default);
        if (_pages.Count == 0) NewPage();
        if (_penX + w + 1 > PageSize) { _penX = 1; _penY += _rowHeight + 1; _rowHeight = 0; }
        if (_penY + h + 1 > PageSize) NewPage();
        uint page = _pages[^1];
        fixed (byte* p = rgba) Rlgl.UpdateTexture(page, _penX, _penY, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        var uv = new Rect((float)_penX / PageSize, (float)_penY / PageSize, (float)w / PageSize, (float)h / PageSize);
        _penX += w + 1;
        _rowHeight = Math.Max(_rowHeight, h);
        return (page, uv);
    }

    void NewPage()
    {
        var blank = new byte[PageSize * PageSize * 4];
        for (int i = 0; i < blank.Length; i += 4) { blank[i] = blank[i + 1] = blank[i + 2] = 255; }
        uint id = _gpu.LoadRgba(PageSize, PageSize, blank);
        Rlgl.TextureParameters(id, Native.TextureMinFilter, Native.Linear);
        Rlgl.TextureParameters(id, Native.TextureMagFilter, Native.Linear);
        _pages.Add(id);
        _penX = 1; _penY = 1; _rowHeight = 0;
    }

    /// <summary>Called between frames: when text at many sizes filled too many pages, starts the atlas afresh.</summary>
    public void TrimBetweenFrames()
    {
        if (_pages.Count <= MaxPages) return;
        foreach (var p in _pages) Rlgl.UnloadTexture(p);
        _pages.Clear();
        _glyphs.Clear();
    }

    public void Dispose()
    {
        foreach (var p in _pages) Rlgl.UnloadTexture(p);
        _pages.Clear();
        _glyphs.Clear();
    }
}
