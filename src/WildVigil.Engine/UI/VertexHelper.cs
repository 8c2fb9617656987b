/*
 * Gathers interface geometry in growing lists and copies it into a mesh at the end. A caller such
 * as UILineRenderer clears the helper, adds vertices, then joins them by index, so vertices must
 * go in before the triangles that use them. FillMesh reads the lists without emptying them, so
 * Clear has to come before the next shape.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.UI;

/// <summary>One vertex of an interface mesh: position in the graphic's local space, colour, texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color color, Vector2 uv0) { Position = position; Color = color; Uv0 = uv0; }

    public static UIVertex Simple => new(Vector3.Zero, Color.White, Vector2.Zero);
}

/// <summary>Collects the vertices and triangles that a graphic's populate-mesh step produces.</summary>
public sealed class VertexHelper
{
    /// <summary>
    /// The first three lists run in parallel: entry i of each belongs to vertex i, so they must
    /// grow, shrink and clear together.
    /// </summary>
    readonly List<Vector3> _positions = new();
    readonly List<Color> _colors = new();
    readonly List<Vector2> _uv0 = new();
    readonly List<int> _indices = new();

    public int CurrentVertCount => _positions.Count;
    public int CurrentIndexCount => _indices.Count;

    /// <summary>
    /// These are live views of the lists, not copies: a later Clear empties what a caller still
    /// holds.
    /// </summary>
    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Color> Colors => _colors;
    public IReadOnlyList<Vector2> Uvs => _uv0;
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _positions.Clear(); _colors.Clear(); _uv0.Clear(); _indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv0)
    {
        _positions.Add(position);
        _colors.Add(color);
        _uv0.Add(uv0);
    }

    public void AddVert(UIVertex v) => AddVert(v.Position, v.Color, v.Uv0);

    /// <summary>Adds a triangle of vertex indices already added.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        int n = _positions.Count;
        // The cast turns a negative index into a huge one, so one comparison rejects both ends.
        // The check precedes the adds, so a rejected triangle leaves no partial indices.
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) refers past the {n} vertices.");
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Four vertices in order (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4) throw new ArgumentException("A quad has four vertices.", nameof(quad));
        // Indices are relative to the vertices already present: with 4 there, the quad becomes (4,
        // 5, 6) and (6, 7, 4), sharing the diagonal 4–6.
        int start = _positions.Count;
        for (int i = 0; i < 4; i++) AddVert(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index)
    {
        vertex.Position = _positions[index];
        vertex.Color = _colors[index];
        vertex.Uv0 = _uv0[index];
    }

    /// <summary>
    /// Overwrites an existing vertex; triangles using that index pick up the change.
    /// </summary>
    public void SetUIVertex(UIVertex vertex, int index)
    {
        _positions[index] = vertex.Position;
        _colors[index] = vertex.Color;
        _uv0[index] = vertex.Uv0;
    }

    /// <summary>Writes the collected data into a mesh (positions, colours, uvs, triangles).</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        // ToArray copies, so the helper can be reused without altering these arrays.
        mesh.Vertices = _positions.ToArray();
        mesh.Colors = _colors.ToArray();
        mesh.Uv = _uv0.ToArray();
        mesh.Triangles = _indices.ToArray();
        mesh.RecalculateBounds();
    }
}
