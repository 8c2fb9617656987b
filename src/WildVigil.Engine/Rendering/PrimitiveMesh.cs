/*
 * Builds the basic shapes in code and hands them out as shared meshes or ready-made objects. Get
 * returns a cached mesh and calls Build only when there is none or it was destroyed. Each shape
 * method adds vertices with outward normals to a Builder, then triangles, and Finish turns these
 * into a Mesh. Since Builder.Tri corrects the winding from the normals, shape code need not care
 * about the order of corners, but its normals must be right. Cached meshes and the default
 * material are shared, so changing one changes every object that uses it.
 */
using System.Numerics;

namespace WildVigil.Engine.Rendering;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>
/// The built-in shapes, built once and shared: a unit cube, a sphere of diameter 1, a capsule and a
/// cylinder 2 high and 1 wide, a 10×10 plane facing +y and a unit quad facing -z (towards a default camera).
/// Front faces wind clockwise seen from outside, as everywhere in the engine.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public static class PrimitiveMesh
{
    /// <summary>
    /// A plain dictionary used without a lock, so calls to Get must not overlap on several threads.
    /// </summary>
    static readonly Dictionary<PrimitiveType, Mesh> s_cache = new();

    public static Mesh Get(PrimitiveType type)
    {
        if (s_cache.TryGetValue(type, out var m) && !m.IsDestroyed) return m;
        m = Build(type);
        s_cache[type] = m;
        return m;
    }

    /// <summary>
    /// Makes a new mesh on each call and leaves the cache alone; use it for a mesh that will be
    /// modified.
    /// </summary>
    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Revolved("Sphere", 0f, 24, 16),
        PrimitiveType.Capsule => Revolved("Capsule", 0.5f, 24, 16),
        PrimitiveType.Cylinder => Cylinder(24),
        PrimitiveType.Plane => Plane(10),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>A new object with a mesh filter and a mesh renderer using the default lit material.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().SharedMesh = Get(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterial;
        return go;
    }

    static Material? s_default;

    /// <summary>The shared white lit material the built-in shapes start with.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            // A destroyed material is replaced on the next read; objects that already hold the old
            // one are not updated.
            if (s_default == null || s_default.IsDestroyed) s_default = new Material(Shader.Find("Standard")) { Name = "Default-Material" };
            return s_default;
        }
    }

    sealed class Builder
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); Uv.Add(uv); return V.Count - 1; }

        /// <summary>Adds a triangle wound clockwise about its vertices' normals; drops zero-area ones (poles).</summary>
        public void Tri(int a, int b, int c)
        {
            var cr = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            // A small limit, not zero, because sin(π) in floats is about -9e-8: the vertices of a
            // sphere's bottom ring nearly coincide but are not equal.
            if (cr.LengthSquared() < 1e-14f) return;
            // The cross product must point the same way as the summed normals; if not, swapping
            // two corners turns the triangle round.
            if (Vector3.Dot(cr, N[a] + N[b] + N[c]) < 0f) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        /// <summary>
        /// Splits along the a–c diagonal, so the corners must follow the outline in order; either
        /// direction will do.
        /// </summary>
        public void QuadTris(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Finish(string name)
        {
            var m = new Mesh { Name = name };
            m.Vertices = V.ToArray();
            m.Normals = N.ToArray();
            m.Uv = Uv.ToArray();
            // Must come after Vertices, because the Triangles setter checks each index against
            // them.
            m.Triangles = T.ToArray();
            m.RecalculateBounds();
            return m;
        }
    }

    static Mesh Cube()
    {
        var b = new Builder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // For the top and bottom faces the cross product with UnitY would be zero, so UnitX
            // serves as the side direction. Each face has four vertices of its own, 24 in all,
            // which keeps the edges hard and gives each face the full texture.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            int i0 = b.Add(n * 0.5f - u * 0.5f - v * 0.5f, n, new(0, 0));
            int i1 = b.Add(n * 0.5f + u * 0.5f - v * 0.5f, n, new(1, 0));
            int i2 = b.Add(n * 0.5f + u * 0.5f + v * 0.5f, n, new(1, 1));
            int i3 = b.Add(n * 0.5f - u * 0.5f + v * 0.5f, n, new(0, 1));
            b.QuadTris(i0, i1, i2, i3);
        }
        return b.Finish("Cube");
    }

    /// <summary>A sphere of radius 0.5 whose two halves sit <paramref name="halfGap"/> above and below the centre (a capsule when > 0).</summary>
    static Mesh Revolved(string name, float halfGap, int segments, int rings)
    {
        var b = new Builder();
        float total = 1f + 2f * halfGap;
        // Each hemisphere gets its own ring set so a capsule's straight part is one band between them.
        int half = rings / 2;
        var ringStart = new List<int>();
        // A capsule has one ring more, since the equator is used twice. With 16 rings, r = 8 and r
        // = 9 both give k = 8, placed at y = +0.5 and -0.5 for a gap of 0.5; the band between them
        // is the straight wall. The ring count must be even for k = half to fall on the equator.
        for (int r = 0; r <= rings + (halfGap > 0 ? 1 : 0); r++)
        {
            int k = halfGap > 0 && r > half ? r - 1 : r;
            float phi = MathF.PI * k / rings;            // 0 at the top pole
            float y = MathF.Cos(phi) * 0.5f, rad = MathF.Sin(phi) * 0.5f;
            float yOff = halfGap > 0 ? (r <= half ? halfGap : -halfGap) : 0f;
            ringStart.Add(b.V.Count);
            // Runs to segments inclusive: the last vertex repeats the first position with u = 1
            // instead of 0, so the texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(th) * MathF.Sin(phi), MathF.Cos(phi), MathF.Cos(th) * MathF.Sin(phi));
                var p = new Vector3(MathF.Sin(th) * rad, y + yOff, MathF.Cos(th) * rad);
                b.Add(p, Vector3.Normalize(n), new((float)s / segments, (p.Y + total * 0.5f) / total));
            }
        }
        for (int r = 0; r + 1 < ringStart.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = ringStart[r] + s, c = ringStart[r + 1] + s;
                // At the poles one edge of the quad shrinks to a point; Tri drops that half and
                // keeps the other.
                b.QuadTris(a, a + 1, c + 1, c);
            }
        return b.Finish(name);
    }

    static Mesh Cylinder(int segments)
    {
        var b = new Builder();
        for (int s = 0; s <= segments; s++)
        {
            float th = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            b.Add(n * 0.5f + Vector3.UnitY, n, new((float)s / segments, 1));
            b.Add(n * 0.5f - Vector3.UnitY, n, new((float)s / segments, 0));
        }
        // The loop above adds vertices in pairs, top at 2s and bottom at 2s + 1, so these four are
        // top, next top, next bottom, bottom.
        for (int s = 0; s < segments; s++) b.QuadTris(2 * s, 2 * s + 2, 2 * s + 3, 2 * s + 1);
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            // Caps get their own vertices because their normals point along y, while the wall's
            // point sideways.
            int c = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
            int first = b.V.Count;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                b.Add(new(MathF.Sin(th) * 0.5f, y, MathF.Cos(th) * 0.5f), n, new(0.5f + MathF.Sin(th) * 0.5f, 0.5f + MathF.Cos(th) * 0.5f));
            }
            // The same order serves both caps: it is already right for the upper one, and Tri
            // swaps the last two corners for the lower.
            for (int s = 0; s < segments; s++) b.Tri(c, first + s, first + s + 1);
        }
        return b.Finish("Cylinder");
    }

    static Mesh Plane(int cells)
    {
        var b = new Builder();
        // The side stays 10 long for any cell count. Ten cells need 11 × 11 = 121 vertices.
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new(x * 10f / cells - 5f, 0, z * 10f / cells - 5f), Vector3.UnitY, new((float)x / cells, (float)z / cells));
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Vertices lie row by row along x. With 10 cells, x = 2 and z = 3 give a = 35 and
                // the corners 35, 36, 47, 46.
                int a = z * row + x;
                b.QuadTris(a, a + 1, a + row + 1, a + row);
            }
        return b.Finish("Plane");
    }

    static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int i1 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 0));
        int i2 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 1));
        int i3 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1));
        // The corners run counter-clockwise as seen from the -z side, so Tri flips both triangles,
        // storing (i0, i2, i1) and (i0, i3, i2).
        b.QuadTris(i0, i1, i2, i3);
        return b.Finish("Quad");
    }
}
