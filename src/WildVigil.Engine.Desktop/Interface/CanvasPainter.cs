using System.Numerics;
using WildVigil.Engine.Desktop.Text;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Desktop.Interface;

/// <summary>The toolkit's texts measured with the backend's fonts, in interface units.</summary>
internal sealed class FontMeasurer : ITextMeasurer
{
    readonly FontSystem _fonts;

    public FontMeasurer(FontSystem fonts) => _fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, int fontSize, FontStyle style)
    {
        float w = 0f;
        int size = Math.Clamp(fontSize, 4, 256);
        float k = fontSize / (float)size;
        foreach (var r in text.EnumerateRunes()) w += _fonts.Advance(r.Value, size) * k;
        return w;
    }

    public float LineHeight(int fontSize) => FontSystem.LineHeight(fontSize);
}

/// <summary>
/// Draws the toolkit's canvases: root canvases in their drawing order, the graphics of each in sibling
/// order, each graphic's mesh through its transform to screen pixels with its texture, material and
/// inherited group alpha; texts from their laid-out lines; graphics under a scroll view's viewport are
/// clipped to it. Camera and world canvases are projected with their camera and drawn after the scene.
/// </summary>
internal sealed class CanvasPainter
{
    readonly List<Canvas> _roots = new();
    readonly List<Graphic> _graphics = new();
    readonly Dictionary<Transform, Rect> _viewports = new();
    readonly List<IClipRegion> _regions = new();
    UiVertex[] _verts = new UiVertex[64];

    // The canvas's projection is taken once per canvas per frame, and the callbacks handed to the draw
    // list are made once, so a frame makes no garbage.
    bool _overlay;
    ScreenProjection _projection;
    Matrix4x4 _local;
    RichTextLabel? _gradient;
    Rect _gradientRect;
    readonly Func<Vector3, Vector2> _toScreen;
    readonly Func<Vector2, Vector2> _localToScreen;
    readonly Func<Vector2, Color> _tint;

    public CanvasPainter()
    {
        _toScreen = ToScreen;
        _localToScreen = p => ToScreen(Vector3.Transform(new Vector3(p, 0f), _local));
        _tint = p => _gradient!.GradientAt(new Vector2(_gradientRect.Width > 0 ? (p.X - _gradientRect.XMin) / _gradientRect.Width : 0f,
            _gradientRect.Height > 0 ? (p.Y - _gradientRect.YMin) / _gradientRect.Height : 0f));
    }

    Vector2 ToScreen(Vector3 world)
    {
        if (_overlay) return new Vector2(world.X, world.Y);
        var s = _projection.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    public void Paint(InterfaceDrawList list)
    {
        Canvas.GetRootCanvasesInDrawOrder(_roots);
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || !root.IsActiveAndEnabled) continue;
            var cam = root.IsOverlay ? null : root.EventCamera ?? Camera.Main;
            if (!root.IsOverlay && cam == null) continue;
            _overlay = cam == null;
            if (cam != null) _projection = cam.GetScreenProjection();
            CollectViewports(root, _toScreen);
            root.GetGraphicsInDrawOrder(_graphics);
            foreach (var g in _graphics)
            {
                try { Draw(list, g, _toScreen); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
            list.SetClip(null);
        }
    }

    void CollectViewports(Canvas root, Func<Vector3, Vector2> toScreen)
    {
        _viewports.Clear();
        Span<Vector3> c = stackalloc Vector3[4];
        root.GameObject.GetComponentsInChildren(false, _regions);
        foreach (var region in _regions)
        {
            if (!region.ClipsNow) continue;
            var view = region.ClipRect;
            view.GetWorldCorners(c);
            var a = toScreen(c[0]);
            float x0 = a.X, y0 = a.Y, x1 = a.X, y1 = a.Y;
            for (int i = 1; i < 4; i++)
            {
                var p = toScreen(c[i]);
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            var box = Rect.MinMax(x0, y0, x1, y1);
            // A rectangle clipped by two regions (a mask on a viewport) keeps the smaller box.
            _viewports[view] = _viewports.TryGetValue(view, out var had) ? Intersect(had, box) : box;
        }
    }

    Rect? ClipFor(Graphic g)
    {
        if (_viewports.Count == 0 || g is MaskableGraphic { Maskable: false }) return null;
        Rect? clip = null;
        // The viewport's own graphic (its background) is not clipped by itself; what lies inside it is.
        for (var t = g.Transform.Parent; t != null; t = t.Parent)
            if (_viewports.TryGetValue(t, out var r)) clip = clip is { } c ? Intersect(c, r) : r;
        return clip;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        return Rect.MinMax(x0, y0, MathF.Max(x0, MathF.Min(a.XMax, b.XMax)), MathF.Max(y0, MathF.Min(a.YMax, b.YMax)));
    }

    void Draw(InterfaceDrawList list, Graphic g, Func<Vector3, Vector2> toScreen)
    {
        float alpha = g.InheritedAlpha;
        if (alpha <= 0f) return;
        list.SetClip(ClipFor(g));
        var m = g.Transform.LocalToWorldMatrix;
        list.PushAlpha(alpha);
        try
        {
            if (g is WildVigil.Engine.UI.Text text) DrawText(list, text, m, toScreen);
            else DrawMesh(list, g, m, toScreen);
        }
        finally { list.PopAlpha(); }
    }

    void DrawMesh(InterfaceDrawList list, Graphic g, Matrix4x4 m, Func<Vector3, Vector2> toScreen)
    {
        var mesh = g.Mesh;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        if (tris.Length == 0) return;
        if (_verts.Length < v.Length) _verts = new UiVertex[Math.Max(v.Length, _verts.Length * 2)];
        var uv = mesh.Uv; var col = mesh.Colors;
        for (int i = 0; i < v.Length; i++)
            _verts[i] = new UiVertex(toScreen(Vector3.Transform(v[i], m)), i < uv.Length ? uv[i] : Vector2.Zero, i < col.Length ? col[i] : Color.White);
        var mat = g.MaterialForRendering;
        list.Triangles(_verts.AsSpan(0, v.Length), tris, g.MainTexture, mat, list.WantsLocalMatrix(mat) ? ScreenToLocal(m, toScreen) : null);
    }

    /// <summary>The inverse of the graphic's local-to-screen map (affine, taken from three mapped points).</summary>
    static Matrix4x4 ScreenToLocal(Matrix4x4 localToWorld, Func<Vector3, Vector2> toScreen)
    {
        var o = toScreen(Vector3.Transform(Vector3.Zero, localToWorld));
        var x = toScreen(Vector3.Transform(Vector3.UnitX, localToWorld)) - o;
        var y = toScreen(Vector3.Transform(Vector3.UnitY, localToWorld)) - o;
        var toScreenM = new Matrix4x4(x.X, x.Y, 0, 0, y.X, y.Y, 0, 0, 0, 0, 1, 0, o.X, o.Y, 0, 1);
        return Matrix4x4.Invert(toScreenM, out var inv) ? inv : Matrix4x4.Identity;
    }

    void DrawText(InterfaceDrawList list, WildVigil.Engine.UI.Text text, Matrix4x4 m, Func<Vector3, Vector2> toScreen)
    {
        var lines = text.GetLines();
        if (lines.Count == 0) return;
        _local = m;
        var local = _localToScreen;
        // Pixels per local unit along y, as the text will appear on screen.
        float ppu = Vector2.Distance(local(Vector2.Zero), local(Vector2.UnitY));
        Func<Vector2, Color>? tint = null;
        if (text is RichTextLabel { UseGradient: true } label)
        {
            _gradient = label;
            _gradientRect = text.RectTransform.Rect;
            tint = _tint;
        }
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            for (int ri = 0; ri < line.Runs.Count; ri++)
            {
                var run = line.Runs[ri];
                list.Glyphs(run.Text, run.X, line.Top, line.Height, run.FontSize, ppu, run.Color, local, tint,
                    bold: run.Style is FontStyle.Bold or FontStyle.BoldAndItalic, italic: run.Style is FontStyle.Italic or FontStyle.BoldAndItalic);
            }
        }
    }
}
