using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>
/// Turns a polyline into a strip of triangles that faces a viewer, for line and trail renderers.
/// Two vertices per point (left, right); uv.x runs 0..1 along the line, uv.y is 0 on the left and 1 on the right.
/// </summary>
public static class Ribbon
{
    public readonly record struct Vertex(Vector3 Position, Vector2 Uv, Color Color);

    [ThreadStatic] static List<Vector3>? s_points;
    [ThreadStatic] static List<float>? s_along;

    /// <summary>
    /// Builds the strip. <paramref name="width"/> and <paramref name="color"/> are read at t = 0..1 along
    /// the line. Points that repeat the previous one are skipped. Fewer than two distinct points give nothing.
    /// </summary>
    public static void Build(IReadOnlyList<Vector3> points, Vector3 viewer, Func<float, float> width, Func<float, Color> color,
        List<Vertex> vertices, List<int> triangles, bool loop = false)
    {
        vertices.Clear();
        triangles.Clear();
        // Scratch reused across calls (the main thread draws): strips are built every frame.
        var pts = s_points ??= new List<Vector3>();
        var along = s_along ??= new List<float>();
        pts.Clear();
        along.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (pts.Count == 0 || (p - pts[^1]).LengthSquared() > 1e-12f) pts.Add(p);
        }
        if (loop && pts.Count > 2) pts.Add(pts[0]);
        if (pts.Count < 2) return;

        float total = 0f;
        along.Add(0f);
        for (int i = 1; i < pts.Count; i++) { total += Vector3.Distance(pts[i], pts[i - 1]); along.Add(total); }
        for (int i = 0; i < pts.Count; i++)
        {
            float t = total > 0 ? along[i] / total : 0f;
            Vector3 dir;
            if (i == 0) dir = loop ? pts[1] - pts[^2] : pts[1] - pts[0];
            else if (i == pts.Count - 1) dir = loop ? pts[1] - pts[^2] : pts[i] - pts[i - 1];
            else dir = MathEx.SafeNormalize(pts[i] - pts[i - 1]) + MathEx.SafeNormalize(pts[i + 1] - pts[i]);
            var toViewer = viewer - pts[i];
            var side = MathEx.SafeNormalize(Vector3.Cross(dir, toViewer));
            if (side == Vector3.Zero) side = MathEx.SafeNormalize(Vector3.Cross(dir, Vector3.UnitY));
            if (side == Vector3.Zero) side = Vector3.UnitX;
            float half = MathF.Max(0f, width(t)) * 0.5f;
            var c = color(t);
            vertices.Add(new Vertex(pts[i] - side * half, new Vector2(t, 0f), c));
            vertices.Add(new Vertex(pts[i] + side * half, new Vector2(t, 1f), c));
        }
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            int a = 2 * i;
            triangles.Add(a); triangles.Add(a + 1); triangles.Add(a + 3);
            triangles.Add(a); triangles.Add(a + 3); triangles.Add(a + 2);
        }
    }
}
