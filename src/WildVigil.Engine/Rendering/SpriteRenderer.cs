using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world: a rectangle in the object's x-y plane, sized by the sprite's pixels per
/// unit around its pivot, facing -z (towards a default camera), tinted by <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    static Material? s_default;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The shared "Sprites/Default" material sprite renderers start with.</summary>
    public static Material DefaultMaterial =>
        s_default is { IsDestroyed: false } m ? m : s_default = new Material(Shader.Find("Sprites/Default")) { Name = "Sprites-Default" };

    protected override void Awake()
    {
        if (SharedMaterial == null) SharedMaterial = DefaultMaterial;
    }

    /// <summary>The four corners in world space (bottom-left, bottom-right, top-right, top-left) and their uvs.</summary>
    public bool GetQuad(Span<Vector3> corners, Span<Vector2> uvs)
    {
        var s = Sprite;
        if (EngineObject.IsMissing(s) || s!.Texture.IsDestroyed) return false;
        float w = s.Rect.Width / s.PixelsPerUnit, h = s.Rect.Height / s.PixelsPerUnit;
        float x0 = -s.Pivot.X * w, y0 = -s.Pivot.Y * h;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        corners[1] = Vector3.Transform(new Vector3(x0 + w, y0, 0), m);
        corners[2] = Vector3.Transform(new Vector3(x0 + w, y0 + h, 0), m);
        corners[3] = Vector3.Transform(new Vector3(x0, y0 + h, 0), m);
        var uv = s.UvRect;
        float u0 = FlipX ? uv.XMax : uv.XMin, u1 = FlipX ? uv.XMin : uv.XMax;
        float v0 = FlipY ? uv.YMax : uv.YMin, v1 = FlipY ? uv.YMin : uv.YMax;
        uvs[0] = new(u0, v0); uvs[1] = new(u1, v0); uvs[2] = new(u1, v1); uvs[3] = new(u0, v1);
        return true;
    }

    public override Bounds Bounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            Span<Vector2> uv = stackalloc Vector2[4];
            if (!GetQuad(c, uv)) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(c[0], Vector3.Zero);
            for (int i = 1; i < 4; i++) b.Encapsulate(c[i]);
            return b;
        }
    }
}
