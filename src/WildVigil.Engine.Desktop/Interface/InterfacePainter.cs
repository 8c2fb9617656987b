using System.Numerics;
using Raylib_cs;
using WildVigil.Engine.Desktop.Gl;
using WildVigil.Engine.Desktop.Text;
using WildVigil.Engine.Rendering;
using EngineMaterial = WildVigil.Engine.Rendering.Material;
using EngineTexture = WildVigil.Engine.Rendering.Texture;
using EngineRenderTexture = WildVigil.Engine.Rendering.RenderTexture;
using Shader = WildVigil.Engine.Rendering.Shader;

namespace WildVigil.Engine.Desktop.Interface;

/// <summary>A vertex of interface geometry: screen pixels (origin bottom-left), uv and colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>
/// Draws interface geometry after the scene, straight to the screen, in the order it is given:
/// textured triangles through a material (default "UI/Default"), text, a group alpha and nested clip
/// rectangles (scissor). Used by the painters registered on <see cref="InterfacePainter"/>.
/// </summary>
public sealed class InterfaceDrawList
{
    readonly InterfacePainter _owner;
    readonly Stack<Rect> _clips = new();
    readonly Stack<float> _alphas = new();

    internal InterfaceDrawList(InterfacePainter owner) => _owner = owner;

    public int ScreenWidth => Screen.Width;
    public int ScreenHeight => Screen.Height;
    public float Alpha { get; private set; } = 1f;
    public FontSystem Fonts => _owner.Fonts;

    internal void Reset() { _clips.Clear(); _alphas.Clear(); Alpha = 1f; _replaced = null; }

    /// <summary>Multiplies the alpha of everything drawn until the matching <see cref="PopAlpha"/>.</summary>
    public void PushAlpha(float alpha) { _alphas.Push(Alpha); Alpha *= Math.Clamp(alpha, 0f, 1f); }
    public void PopAlpha() { if (_alphas.Count > 0) Alpha = _alphas.Pop(); }

    /// <summary>Clips to the intersection with the current clip until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(Rect screenRect)
    {
        var r = _clips.Count > 0 ? Intersect(_clips.Peek(), screenRect) : screenRect;
        _clips.Push(r);
        _owner.SetScissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        _owner.SetScissor(_clips.Count > 0 ? _clips.Peek() : null);
    }

    public Rect? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    Rect? _replaced;

    /// <summary>Replaces the clip outright (null: none) for painters that know each item's clip; nested pushes still intersect with it.</summary>
    public void SetClip(Rect? screenRect)
    {
        if (_replaced == screenRect) return;
        _replaced = screenRect;
        _clips.Clear();
        if (screenRect is { } r) _clips.Push(r);
        _owner.SetScissor(screenRect);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>
    /// Triangles from a mesh (indices in threes) with a texture (white when null) and a material, once per pass
    /// of its shader. <paramref name="screenToLocal"/> maps screen pixels to the graphic's local rectangle, for
    /// shaders that declare _ScreenToLocal (see <see cref="WantsLocalMatrix"/>).
    /// </summary>
    public void Triangles(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, EngineTexture? texture = null, EngineMaterial? material = null,
        Matrix4x4? screenToLocal = null)
    {
        if (Alpha <= 0f || indices.Length < 3) return;
        uint tex = _owner.Gpu.TextureId(texture ?? material?.MainTexture);
        int passes = material?.PassCount ?? 1;
        for (int pass = 0; pass < passes; pass++)
        {
            _owner.Begin(material, tex, pass, screenToLocal ?? Matrix4x4.Identity);
            Rlgl.Begin((int)DrawMode.Triangles);
            // After Begin: a change of drawing mode resets the batch's texture.
            Rlgl.SetTexture(tex);
            for (int i = 0; i + 2 < indices.Length; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    int idx = indices[i + k];
                    if ((uint)idx >= (uint)vertices.Length) continue;
                    Emit(vertices[idx]);
                }
            Rlgl.End();
        }
    }

    /// <summary>Whether the material's program reads the screen-to-local matrix (so a painter computes it).</summary>
    public bool WantsLocalMatrix(EngineMaterial? material) => material != null && _owner.Program(material, 0).ScreenToLocal >= 0;

    /// <summary>A rectangle with a colour and an optional texture region (uv in 0..1, default all).</summary>
    public void Quad(Rect rect, Color color, EngineTexture? texture = null, Rect? uv = null, EngineMaterial? material = null)
    {
        var u = uv ?? new Rect(0, 0, 1, 1);
        Span<UiVertex> v =
        [
            new(new(rect.XMin, rect.YMin), new(u.XMin, u.YMin), color),
            new(new(rect.XMax, rect.YMin), new(u.XMax, u.YMin), color),
            new(new(rect.XMax, rect.YMax), new(u.XMax, u.YMax), color),
            new(new(rect.XMin, rect.YMax), new(u.XMin, u.YMax), color),
        ];
        Triangles(v, [0, 1, 2, 0, 2, 3], texture, material);
    }

    /// <summary>
    /// Text in a rectangle: lines broken at '\n' and, when <paramref name="wrap"/>, at the rectangle's
    /// width (between words, or between any two CJK characters). Alignment is 0..1 on each axis (0,1 = top left).
    /// The colour runs from <paramref name="color"/> at the top of each line to <paramref name="bottomColor"/> (the gradient label).
    /// </summary>
    public void Text(string text, Rect rect, float size, Color color, Vector2 alignment = default, bool wrap = true, Color? bottomColor = null)
    {
        if (string.IsNullOrEmpty(text) || Alpha <= 0f) return;
        int px = Math.Clamp((int)MathF.Round(size), 4, 256);
        var fonts = Fonts;
        var lines = TextLayout.Lines(text, wrap ? rect.Width : float.PositiveInfinity, cp => fonts.Advance(cp, px));
        float lh = FontSystem.LineHeight(px);
        float top = rect.YMax - (rect.Height - lines.Count * lh) * (1f - alignment.Y);
        Func<Vector2, Color>? tint = null;
        if (bottomColor is { } bottom)
        {
            // Vertex colours carry the gradient; the run colour stays white so the tint is the colour.
            var topColor = color;
            color = Color.White;
            float lineTop = top;
            tint = p => Color.Lerp(topColor, bottom, (lineTop - p.Y) / lh);
            foreach (var line in lines)
            {
                lineTop = top;
                Glyphs(line.Text, rect.XMin + (rect.Width - line.Width) * alignment.X, top, lh, px, 1f, color, static p => p, tint);
                top -= lh;
            }
            return;
        }
        foreach (var line in lines)
        {
            Glyphs(line.Text, rect.XMin + (rect.Width - line.Width) * alignment.X, top, lh, px, 1f, color, static p => p);
            top -= lh;
        }
    }

    /// <summary>
    /// One run of glyphs laid out elsewhere: <paramref name="x"/> and <paramref name="lineTop"/> are in a local
    /// space where the font is <paramref name="size"/> units and one unit is <paramref name="pixelsPerUnit"/>
    /// pixels; <paramref name="toScreen"/> maps local points to screen pixels; <paramref name="tint"/>
    /// (optional) colours each corner by its local position. Returns the local x after the run.
    /// </summary>
    public float Glyphs(string text, float x, float lineTop, float lineHeight, float size, float pixelsPerUnit, Color color,
        Func<Vector2, Vector2> toScreen, Func<Vector2, Color>? tint = null, bool bold = false, bool italic = false)
    {
        if (string.IsNullOrEmpty(text) || Alpha <= 0f || !(pixelsPerUnit > 0f)) return x;
        int px = Math.Clamp((int)MathF.Round(size * pixelsPerUnit), 4, 256);
        float k = 1f / pixelsPerUnit;
        var fonts = Fonts;
        // The glyphs' em box sits in the middle of the line.
        float top = lineTop - MathF.Max(0f, lineHeight - size) * 0.5f;
        // No separate bold or italic faces: bold draws each glyph twice a little apart, italic slants its top.
        float boldShift = bold ? MathF.Max(1f, px / 24f) * k : 0f;
        const float Slant = 0.2f;
        uint bound = uint.MaxValue;
        foreach (var r in text.EnumerateRunes())
        {
            var g = fonts.Get(r.Value, px);
            if (g is { } gl && gl.Texture != 0)
            {
                if (gl.Texture != bound)
                {
                    if (bound != uint.MaxValue) Rlgl.End();
                    _owner.Begin(null, gl.Texture);
                    Rlgl.Begin((int)DrawMode.Triangles);
                    Rlgl.SetTexture(gl.Texture);
                    bound = gl.Texture;
                }
                float x0 = x + gl.OffsetX * k, y1 = top - gl.OffsetY * k;
                float x1 = x0 + gl.Width * k, y0 = y1 - gl.Height * k;
                // Slant about the line's lower em edge so neighbouring glyphs keep their spacing.
                float baseY = top - size, s0 = italic ? (y0 - baseY) * Slant : 0f, s1 = italic ? (y1 - baseY) * Slant : 0f;
                var uv = gl.Uv;
                for (float dx = 0f; ; dx += boldShift)
                {
                    Vector2 a = new(x0 + s0 + dx, y0), b = new(x1 + s0 + dx, y0), c = new(x1 + s1 + dx, y1), d = new(x0 + s1 + dx, y1);
                    Color ca = color, cb = color, cc = color, cd = color;
                    if (tint != null) { ca *= tint(a); cb *= tint(b); cc *= tint(c); cd *= tint(d); }
                    Emit(new(toScreen(a), new(uv.XMin, uv.YMin), ca)); Emit(new(toScreen(b), new(uv.XMax, uv.YMin), cb)); Emit(new(toScreen(c), new(uv.XMax, uv.YMax), cc));
                    Emit(new(toScreen(a), new(uv.XMin, uv.YMin), ca)); Emit(new(toScreen(c), new(uv.XMax, uv.YMax), cc)); Emit(new(toScreen(d), new(uv.XMin, uv.YMax), cd));
                    if (boldShift == 0f || dx > 0f) break;
                }
            }
            x += fonts.Advance(r.Value, px) * k;
        }
        if (bound != uint.MaxValue) Rlgl.End();
        return x;
    }

    void Emit(in UiVertex v)
    {
        var c = v.Color;
        Rlgl.Color4f(c.R, c.G, c.B, c.A * Alpha);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }
}

/// <summary>
/// Paints the interface after the scene: each painter in the order added (the toolkit's canvases first,
/// in sibling order, then others), on a pixel projection of the whole screen.
/// </summary>
public sealed class InterfacePainter : IEngineSystem
{
    readonly ProgramCache _programs;
    readonly GlRenderer _renderer;
    readonly List<Action<InterfaceDrawList>> _painters = new();
    readonly List<Action<InterfaceDrawList>> _running = new();
    readonly InterfaceDrawList _list;
    readonly MaterialBinder _binder;
    GlProgram? _bound;
    uint _boundTexture = uint.MaxValue;
    EngineMaterial? _boundMaterial;
    int _boundVersion;
    Matrix4x4 _boundLocal;

    internal InterfacePainter(GpuResources gpu, ProgramCache programs, FontSystem fonts, GlRenderer renderer)
    {
        Gpu = gpu;
        _programs = programs;
        Fonts = fonts;
        _renderer = renderer;
        _binder = new MaterialBinder(gpu);
        _list = new InterfaceDrawList(this);
    }

    internal GpuResources Gpu { get; }
    public FontSystem Fonts { get; }
    public int Order => 0;

    public void Add(Action<InterfaceDrawList> painter) { if (!_painters.Contains(painter)) _painters.Add(painter); }
    public void Remove(Action<InterfaceDrawList> painter) => _painters.Remove(painter);

    public void RenderInterface(EngineHost host)
    {
        // Nothing batched refers to the atlas yet this frame.
        Fonts.TrimBetweenFrames();
        if (_painters.Count == 0) return;
        int w = Screen.Width, h = Screen.Height;
        _renderer.BindScreen(new Rect(0, 0, w, h));
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(GlSpace.ToGl(GlSpace.PixelOrtho(w, h)));
        _list.Reset();
        // A painter may add or remove painters: run over a copy, kept between frames.
        _running.Clear();
        _running.AddRange(_painters);
        foreach (var p in _running)
        {
            try { p(_list); }
            catch (Exception e) { EngineLog.LogException(e); }
            while (_list.CurrentClip != null) _list.PopClip();
        }
        Flush();
        Rlgl.DisableScissorTest();
        GlRenderer.ResetState();
    }

    internal GlProgram Program(EngineMaterial? material, int pass) => _programs.Get(material?.Shader?.Name ?? "UI/Default", pass);

    /// <summary>
    /// Switches program, material, pass and texture for what follows, flushing what was batched before; the
    /// material's values, the globals and the shader's blend mode are applied (<see cref="MaterialBinder"/>).
    /// </summary>
    internal void Begin(EngineMaterial? material, uint texture, int pass = 0, Matrix4x4 screenToLocal = default)
    {
        var prog = Program(material, pass);
        int version = material?.Version ?? 0;
        bool local = prog.ScreenToLocal >= 0;
        bool grab = prog.GrabTexture >= 0;
        // A grabbing shader sees what is drawn beneath each graphic, so every graphic grabs anew.
        if (!grab && prog == _bound && texture == _boundTexture && ReferenceEquals(material, _boundMaterial) && version == _boundVersion
            && (!local || screenToLocal == _boundLocal)) return;
        Flush();
        uint grabbed = grab ? GrabScreen() : 0;
        _bound = prog;
        _boundTexture = texture;
        _boundMaterial = material;
        _boundVersion = version;
        _boundLocal = screenToLocal;
        GlRenderer.ApplyBlend(prog.Definition.Blend);
        Raylib.BeginShaderMode(prog.Shader);
        Rlgl.EnableShader(prog.Id);
        _binder.Bind(prog, material, null, immediate: true);
        Native.SetMatrix(prog.ScreenToLocal, screenToLocal);
        if (grab) Rlgl.SetUniformSampler(prog.GrabTexture, grabbed);
    }

    EngineRenderTexture? _grab;
    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    /// <summary>Copies what the screen shows now into a texture of its size (for shaders that declare _GrabTexture).</summary>
    uint GrabScreen()
    {
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        // From the temporary pool, given back once the graphic's batch is drawn: a screen without
        // grabbing shaders lets it go after the pool's idle time.
        EngineRenderTexture.ReleaseTemporary(_grab);
        _grab = EngineRenderTexture.GetTemporary(w, h, 0);
        var fb = Gpu.Framebuffer(_grab);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, fb.Id);
        Native.rlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return Gpu.TextureId(_grab);
    }

    void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (_grab != null) { EngineRenderTexture.ReleaseTemporary(_grab); _grab = null; }
        if (_bound != null) Raylib.EndShaderMode();
        _bound = null;
        _boundTexture = uint.MaxValue;
        _boundMaterial = null;
    }

    internal void SetScissor(Rect? r)
    {
        Flush();
        if (r is not { } c) { Rlgl.DisableScissorTest(); return; }
        Rlgl.EnableScissorTest();
        int x0 = (int)MathF.Floor(c.XMin), y0 = (int)MathF.Floor(c.YMin);
        Rlgl.Scissor(x0, y0, Math.Max(0, (int)MathF.Ceiling(c.XMax) - x0), Math.Max(0, (int)MathF.Ceiling(c.YMax) - y0));
    }
}
