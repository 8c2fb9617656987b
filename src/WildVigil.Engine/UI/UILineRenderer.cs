using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.UI;

/// <summary>
/// An interface polyline: points in the graphic's local space joined by a strip of <see cref="LineThickness"/>
/// in its colour, mitred at the corners (a sharp corner is cut to twice the half width so it cannot spike).
/// An optional texture runs along the length: u from 0 at the first point to 1 at the last, v across.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class UILineRenderer : MaskableGraphic
{
    const float MiterLimit = 2f;

    [Serialized] Vector2[] _points = [];
    [Serialized] float _lineThickness = 2f;
    [Serialized] Texture? _texture;

    /// <summary>The points, local to the rectangle's pivot; setting copies them and rebuilds the strip.</summary>
    public Vector2[] Points
    {
        get => _points;
        set { _points = value == null ? [] : (Vector2[])value.Clone(); SetVerticesDirty(); }
    }

    public float LineThickness
    {
        get => _lineThickness;
        set { if (_lineThickness == value) return; _lineThickness = MathF.Max(0f, value); SetVerticesDirty(); }
    }

    public Texture? Texture
    {
        get => _texture.IsMissing() ? null : _texture;
        set { _texture = value; SetMaterialDirty(); }
    }

    public override Texture MainTexture => Texture ?? WhiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var pts = _points;
        float half = _lineThickness * 0.5f;
        if (pts.Length < 2 || half <= 0f) return;
        float total = 0f;
        for (int i = 1; i < pts.Length; i++) total += Vector2.Distance(pts[i - 1], pts[i]);
        float along = 0f;
        var color = Color;
        for (int i = 0; i < pts.Length; i++)
        {
            if (i > 0) along += Vector2.Distance(pts[i - 1], pts[i]);
            var offset = Offset(pts, i) * half;
            float u = total > 0f ? along / total : 0f;
            vh.AddVert(new Vector3(pts[i] - offset, 0f), color, new Vector2(u, 0f));
            vh.AddVert(new Vector3(pts[i] + offset, 0f), color, new Vector2(u, 1f));
            if (i == 0) continue;
            int b = (i - 1) * 2;
            vh.AddTriangle(b, b + 1, b + 3);
            vh.AddTriangle(b + 3, b + 2, b);
        }
    }

    /// <summary>The left-hand offset at a point for a unit half width: the mitre of its two segments, limited.</summary>
    static Vector2 Offset(Vector2[] pts, int i)
    {
        var inDir = i > 0 ? Dir(pts[i - 1], pts[i]) : Vector2.Zero;
        var outDir = i < pts.Length - 1 ? Dir(pts[i], pts[i + 1]) : Vector2.Zero;
        if (inDir == Vector2.Zero) inDir = outDir;
        if (outDir == Vector2.Zero) outDir = inDir;
        var nIn = new Vector2(-inDir.Y, inDir.X);
        var nOut = new Vector2(-outDir.Y, outDir.X);
        var sum = nIn + nOut;
        if (sum.LengthSquared() < 1e-8f) return nIn;   // the line turns straight back
        var miter = Vector2.Normalize(sum);
        float cos = Vector2.Dot(miter, nIn);
        float len = cos > 1e-4f ? MathF.Min(1f / cos, MiterLimit) : MiterLimit;
        return miter * len;
    }

    static Vector2 Dir(Vector2 a, Vector2 b)
    {
        var d = b - a;
        return d.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(d);
    }
}

/// <summary>A route given by the object's child transforms, in child order; <see cref="GetWorldPoints"/> reads their world positions.</summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class WaypointPath : Behaviour
{
    public int Count => Transform.ChildCount;

    /// <summary>The children's world positions now, first child first.</summary>
    public Vector3[] GetWorldPoints()
    {
        var t = Transform;
        var result = new Vector3[t.ChildCount];
        for (int i = 0; i < result.Length; i++) result[i] = t.GetChild(i).Position;
        return result;
    }

    /// <summary>The same into a list the caller keeps (cleared first), for per-frame use without allocation.</summary>
    public void GetWorldPoints(List<Vector3> into)
    {
        into.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) into.Add(t.GetChild(i).Position);
    }
}
