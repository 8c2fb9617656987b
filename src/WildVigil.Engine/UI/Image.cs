/*
 * Draws a sprite or a flat colour as canvas geometry, and a bare texture in the simpler RawImage.
 * Property setters mark the graphic dirty; the next mesh read makes the Graphic base call
 * OnPopulateMesh, which takes the rectangle from DrawingRect and then adds one quad, up to nine
 * slices, a cropped quad or a triangle fan. The raycast filter uses the same DrawingRect, so a hit
 * is tested against the area that was drawn. Layout reads the preferred sizes, which come from the
 * sprite's pixels and PixelsPerUnit and not from the current rectangle.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.UI;

public enum ImageType { Simple, Sliced, Tiled, Filled }

/// <summary>
/// AddFilled crops a quad for the first two and hands the rest to AddRadial, so a new member falls
/// into the radial path unless it gets a case there.
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// Shows a sprite (or plain colour). Filled images show a share of the sprite: horizontally from the left
/// (origin 0) or right (1), vertically from the bottom (0) or top (1), or radially; radial 360 starts at the
/// bottom (0), right (1), top (2) or left (3) edge, radial 180 at the middle of that edge, radial 90 at the
/// corner bottom-left (0), top-left (1), top-right (2) or bottom-right (3). Tiled images are drawn as simple
/// ones. With an alpha hit-test threshold above 0 a raycast hits only where the sprite's alpha reaches it.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public class Image : MaskableGraphic, ICanvasRaycastFilter, ILayoutElement
{
    [Serialized] Sprite? _sprite;
    [Serialized] ImageType _type = ImageType.Simple;
    [Serialized] bool _preserveAspect;
    [Serialized] bool _fillCenter = true;
    [Serialized] FillMethod _fillMethod = FillMethod.Radial360;
    [Serialized] float _fillAmount = 1f;
    [Serialized] bool _fillClockwise = true;
    /// <summary>
    /// The meaning depends on the fill method: the straight fills compare it with 1 and treat other
    /// values as 0, while the radial ones keep its two lowest bits, so 5 acts as 1.
    /// </summary>
    [Serialized] int _fillOrigin;
    [Serialized] float _alphaHitTestMinimumThreshold;

    public Sprite? Sprite
    {
        get => _sprite.IsMissing() ? null : _sprite;
        // Marks everything dirty because a sprite decides the uvs, the texture and the preferred
        // size together.
        set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); }
    }

    public ImageType Type { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// A new method resets the origin to 0, so callers that want another origin must set FillOrigin
    /// after FillMethod.
    /// </summary>
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } }

    /// <summary>Share shown by a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // NaN is turned into 0 first; once stored it would compare unequal to itself, and the
            // check below could no longer detect an unchanged value.
            float v = float.IsNaN(value) ? 0f : MathEx.Clamp01(value);
            if (_fillAmount == v) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }

    /// <summary>Lowest sprite alpha that still counts as a hit (0: the whole rectangle hits).</summary>
    public float AlphaHitTestMinimumThreshold { get => _alphaHitTestMinimumThreshold; set => _alphaHitTestMinimumThreshold = value; }

    /// <summary>
    /// Without a sprite the white texture leaves the vertex colour to show as a flat fill.
    /// </summary>
    public override Texture MainTexture => Sprite?.Texture ?? (Texture)WhiteTexture;

    /// <summary>Sprite pixels per interface unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = Sprite;
            // A canvas is looked up on each read; with none enabled above, the reference is 100. A
            // sprite with 200 pixels per unit on such a canvas gives 2, so 64 sprite pixels take
            // 32 interface units.
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return s == null || refPpu <= 0f ? 1f : s.PixelsPerUnit / refPpu;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (keeping the anchors).</summary>
    public void SetNativeSize()
    {
        var s = Sprite;
        var rt = RectTransformOrNull;
        if (s == null || rt == null) return;
        float ppu = PixelsPerUnit;
        // The upper anchor is moved onto the lower one before the size is written, so a rectangle
        // stretched between two anchors loses its stretch.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    // ------------------------------------------------------------ mesh

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = Sprite;
        var rect = DrawingRect();
        // A missing sprite takes the full uv range, which matches the white texture chosen by
        // MainTexture.
        var uv = s?.UvRect ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            // A sliced image without a sprite or with a zero border has nothing to slice and drops
            // to the default case, one stretched quad.
            case ImageType.Sliced when s != null && s.Border != Vector4.Zero:
                AddSliced(vh, rect, s);
                break;
            case ImageType.Filled:
                AddFilled(vh, rect, uv);
                break;
            default:
                AddQuad(vh, rect, uv, Color);
                break;
        }
    }

    /// <summary>
    /// Gives the area the picture covers: the whole rectangle, or with PreserveAspect the largest
    /// part of it that has the sprite's proportions. OnPopulateMesh and IsRaycastLocationValid both
    /// depend on it, so a change here moves the picture and its hit area together.
    /// </summary>
    Rect DrawingRect()
    {
        var r = RectTransform.Rect;
        var s = Sprite;
        // The height checks also protect the two ratio divisions below from zero.
        if (!_preserveAspect || s == null || s.Rect.Height <= 0f || r.Height <= 0f || _type is ImageType.Sliced or ImageType.Tiled) return r;
        float spriteRatio = s.Rect.Width / s.Rect.Height;
        float rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            // The sprite is relatively wider, so the width is kept and the pivot shares out the
            // spare height. A 200×100 sprite in a 100×100 rectangle gets h = 50, and a pivot of
            // 0.5 lifts it by 25.
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// Cuts the rectangle and the sprite at the borders into a 3×3 set of quads. Corners keep their
    /// size, edges stretch one way and the middle stretches both ways.
    /// </summary>
    void AddSliced(VertexHelper vh, Rect r, Sprite s)
    {
        float ppu = PixelsPerUnit;
        var b = s.Border / ppu; // left, bottom, right, top
        // Borders wider than the rectangle shrink in proportion.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        // Cut positions in interface units. With borders of 20 and 20 in a width of 30, sx is 0.75
        // and the cuts fall at 0, 15, 15 and 30, leaving an empty middle column.
        float[] xs = [r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        float[] ys = [r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        var tex = s.Texture;
        var sr = s.Rect;
        // The uv cuts use the border in sprite pixels, without ppu or the shrink factor, so a
        // shrunk border still shows all of its artwork. A sprite starting at pixel 64 with a left
        // border of 8 in a 256-wide texture has its second cut at 72/256.
        float[] us = [sr.XMin / tex.Width, (sr.XMin + s.Border.X) / tex.Width, (sr.XMax - s.Border.Z) / tex.Width, sr.XMax / tex.Width];
        float[] vs = [sr.YMin / tex.Height, (sr.YMin + s.Border.Y) / tex.Height, (sr.YMax - s.Border.W) / tex.Height, sr.YMax / tex.Height];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Drops columns and rows that the shrinking above, or a zero border, left without
                // any extent.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                AddQuad(vh, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), Color);
            }
    }

    void AddFilled(VertexHelper vh, Rect r, Rect uv)
    {
        float a = _fillAmount;
        // An empty fill adds no vertices, so the mesh ends up empty.
        if (a <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var pr = r; var ur = uv;
                // Position and uv are cropped by the same share, which uncovers the picture
                // instead of squeezing it. At a quarter fill from the right, a rectangle 200 wide
                // draws x 150 to 200 with the last quarter of the uvs.
                if (_fillOrigin == 1) { pr = Rect.MinMax(r.XMax - r.Width * a, r.YMin, r.XMax, r.YMax); ur = Rect.MinMax(uv.XMax - uv.Width * a, uv.YMin, uv.XMax, uv.YMax); }
                else { pr = new Rect(r.X, r.Y, r.Width * a, r.Height); ur = new Rect(uv.X, uv.Y, uv.Width * a, uv.Height); }
                AddQuad(vh, pr, ur, Color);
                return;
            }
            case FillMethod.Vertical:
            {
                Rect pr, ur;
                if (_fillOrigin == 1) { pr = Rect.MinMax(r.XMin, r.YMax - r.Height * a, r.XMax, r.YMax); ur = Rect.MinMax(uv.XMin, uv.YMax - uv.Height * a, uv.XMax, uv.YMax); }
                else { pr = new Rect(r.X, r.Y, r.Width, r.Height * a); ur = new Rect(uv.X, uv.Y, uv.Width, uv.Height * a); }
                AddQuad(vh, pr, ur, Color);
                return;
            }
            default:
                AddRadial(vh, r, uv, a);
                return;
        }
    }

    /// <summary>
    /// Builds a triangle fan from a centre to points on the rectangle's outline. Angles are in
    /// degrees, counter-clockwise from the positive x axis, and the wedge is held as a range with
    /// from below to whichever way the fill turns.
    /// </summary>
    void AddRadial(VertexHelper vh, Rect r, Rect uv, float amount)
    {
        // Centre of the fan and the direction (angle) where a clockwise fill starts.
        Vector2 centre; float start, total;
        int o = _fillOrigin;
        switch (_fillMethod)
        {
            // The centre is a corner, and the quarter turn ending at start faces into the
            // rectangle: from bottom-left it spans 0 to 90.
            case FillMethod.Radial90:
                total = 90f;
                (centre, start) = (o & 3) switch
                {
                    0 => (new Vector2(r.XMin, r.YMin), 90f),
                    1 => (new Vector2(r.XMin, r.YMax), 0f),
                    2 => (new Vector2(r.XMax, r.YMax), -90f),
                    _ => (new Vector2(r.XMax, r.YMin), 180f),
                };
                break;
            // The centre is the middle of an edge and the half turn ending at start faces inwards.
            // Here origin 1 picks the left edge and 3 the right.
            case FillMethod.Radial180:
                total = 180f;
                (centre, start) = (o & 3) switch
                {
                    0 => (new Vector2(r.Center.X, r.YMin), 180f),
                    1 => (new Vector2(r.XMin, r.Center.Y), 90f),
                    2 => (new Vector2(r.Center.X, r.YMax), 0f),
                    _ => (new Vector2(r.XMax, r.Center.Y), -90f),
                };
                break;
            default:
                total = 360f;
                centre = r.Center;
                start = (o & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                break;
        }
        float from, to;
        // A clockwise fill is pinned at start and grows towards lower angles; the other way it
        // grows up from the far end of the sweep. Radial90 from origin 0 at half fill covers 45 to
        // 90 clockwise and 0 to 45 counter-clockwise.
        if (_fillClockwise) { from = start - total * amount; to = start; }
        else { from = start - total; to = from + total * amount; }
        if (!_fillClockwise && total >= 360f) { from = start; to = start + total * amount; }

        // Sample the rectangle's edge along the sweep, including every corner the sweep passes.
        var angles = new List<float>();
        // The density is 32 steps per full turn with at least one step; half of a Radial90 gives
        // 32 × 0.5 × 90 / 360 = 4 steps and so five angles.
        int steps = Math.Max(1, (int)MathF.Ceiling(32f * amount * total / 360f));
        for (int i = 0; i <= steps; i++) angles.Add(from + (to - from) * i / steps);
        foreach (var corner in new[] { new Vector2(r.XMin, r.YMin), new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin) })
        {
            var d = corner - centre;
            // A corner that is itself the centre, as in Radial90, has no direction and is left
            // out.
            if (d.LengthSquared() < 1e-10f) continue;
            float ca = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Atan2 answers within -180 to 180 while the sweep may lie outside that, so each
            // corner is also tried whole turns away. Without the corner points the outline would
            // cut straight across them.
            for (int k = -2; k <= 2; k++)
            {
                float x = ca + 360f * k;
                if (x > from && x < to) angles.Add(x);
            }
        }
        // The corners were appended last; the fan needs neighbouring vertices in angular order.
        angles.Sort();
        int c = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre, 0), Color, UvAt(r, uv, centre));
        for (int i = 0; i < angles.Count; i++)
        {
            var p = EdgePoint(r, centre, angles[i]);
            vh.AddVert(new Vector3(p, 0), Color, UvAt(r, uv, p));
            // The centre is vertex c and angle i is vertex c + i + 1, so each triangle joins the
            // centre to the previous and the current edge point.
            if (i > 0) vh.AddTriangle(c, c + i, c + i + 1);
        }
    }

    /// <summary>
    /// Follows a ray from c until it meets the nearer of the vertical and horizontal sides it
    /// points at. In a 100×50 rectangle with its centre at (50, 25), angle 0 gives t = 50 and the
    /// point (100, 25).
    /// </summary>
    static Vector2 EdgePoint(Rect r, Vector2 c, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.PositiveInfinity;
        // A component this close to zero is treated as parallel to those sides; at 90 degrees the
        // float cosine is tiny but not exactly 0.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (!float.IsFinite(t) || t < 0f) t = 0f;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, r.XMin, r.XMax), Math.Clamp(p.Y, r.YMin, r.YMax));
    }

    /// <summary>
    /// Maps a point linearly from the rectangle to the uv range, so the fan shows the sprite where
    /// a full quad would. A rectangle without width or height maps to the start of the range and
    /// avoids a division by zero.
    /// </summary>
    static Vector2 UvAt(Rect r, Rect uv, Vector2 p)
    {
        float nx = r.Width == 0 ? 0 : (p.X - r.X) / r.Width, ny = r.Height == 0 ? 0 : (p.Y - r.Y) / r.Height;
        return new Vector2(uv.X + uv.Width * nx, uv.Y + uv.Height * ny);
    }

    // ------------------------------------------------------------ hit test

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        float threshold = _alphaHitTestMinimumThreshold;
        // These early answers avoid reading the texture: 0 or less accepts every point, above 1
        // rejects every point.
        if (threshold <= 0f) return true;
        if (threshold > 1f) return false;
        var s = Sprite;
        if (s == null) return true;
        var rt = RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local)) return false;
        var r = DrawingRect();
        if (r.Width <= 0f || r.Height <= 0f) return false;
        // Fractions of the drawn area; a click in the strips left free by PreserveAspect falls
        // outside 0 to 1 and fails the bounds check below.
        float nx = (local.X - r.X) / r.Width, ny = (local.Y - r.Y) / r.Height;
        var sr = s.Rect;
        int px = (int)MathF.Floor(sr.X + sr.Width * nx), py = (int)MathF.Floor(sr.Y + sr.Height * ny);
        // Keeps the lookup inside the sprite's own part of the texture, where other sprites may be
        // its neighbours. For a sprite at x 64 and 32 wide, the fraction 0.5 reads pixel 80, while
        // 1.0 gives 96 and misses.
        if (px < (int)sr.XMin || py < (int)sr.YMin || px >= (int)MathF.Ceiling(sr.XMax) || py >= (int)MathF.Ceiling(sr.YMax)) return false;
        return s.Texture.GetPixel(px, py).A >= threshold;
    }

    // ------------------------------------------------------------ layout

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float PreferredWidth => Sprite is { } s ? s.Rect.Width / PixelsPerUnit : 0f;
    /// <summary>
    /// Negative means no opinion, so LayoutUtility passes over it and the image claims no share of
    /// spare space.
    /// </summary>
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => Sprite is { } s ? s.Rect.Height / PixelsPerUnit : 0f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;
}

/// <summary>Shows a texture (or a part of it through a uv rectangle).</summary>
public class RawImage : MaskableGraphic
{
    [Serialized] Texture? _texture;
    [Serialized] Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture.IsMissing() ? null : _texture;
        // Texture and mesh are marked but layout is not, since this class reports no layout sizes.
        set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetVerticesDirty(); SetMaterialDirty(); }
    }

    public Rect UvRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); } }

    public override Texture MainTexture => Texture ?? WhiteTexture;

    public void SetNativeSize()
    {
        var t = Texture;
        var rt = RectTransformOrNull;
        if (t == null || rt == null) return;
        rt.AnchorMax = rt.AnchorMin;
        // Sizes to the visible part: a texture 256 wide with a uv width of 0.5 becomes 128 units
        // wide.
        rt.SizeDelta = new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        AddQuad(vh, RectTransform.Rect, _uvRect, Color);
    }
}
