/*
 * Keeps the arrays of a triangle mesh and derives bounds and normals from them on request.
 * Vertices must be set before Triangles, whose setter checks the indices against the current
 * vertices. Bounds follow only when RecalculateBounds is called. Arrays are held by reference, so
 * an edit inside one does not raise Version; assigning it again does.
 */
using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>Triangle mesh data: vertices with optional normals, uvs and colours, and triangle indices.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = [];
    int[] _triangles = [];

    public Vector3[] Vertices
    {
        get => _vertices;
        // Existing triangles are not checked again here, so after assigning a shorter array set
        // Triangles anew.
        set { _vertices = value ?? []; Version++; }
    }

    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color[] _colors = [];

    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Version++; } }
    public Vector2[] Uv { get => _uv; set { _uv = value ?? []; Version++; } }
    public Color[] Colors { get => _colors; set { _colors = value ?? []; Version++; } }

    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
            // The uint cast makes a negative index fail the same test. Nothing is stored until all
            // indices have passed, so a rejected array leaves the mesh unchanged.
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {_vertices.Length} vertices.");
            _triangles = value;
            Version++;
        }
    }

    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on change, for backends that upload meshes.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's own copy (vertex buffers); null headless.</summary>
    public object? BackendHandle { get; set; }

    public void Clear()
    {
        _vertices = []; _triangles = []; Normals = []; Uv = []; Colors = [];
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        // Starts from a real vertex, not zero, so a mesh far from the origin does not get bounds
        // that reach back to it.
        var mn = _vertices[0]; var mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        Bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Clockwise front faces seen from outside in a left-handed space.
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            // The cross product is twice the triangle's area long, so larger faces weigh more.
            // Vertices (0,0,0), (0,1,0), (1,0,0) give (0,0,-1). Only shared indices are smoothed;
            // duplicated vertices keep a hard edge.
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathEx.SafeNormalize(n[i]);
        Normals = n;
        Version++;
    }

    /// <summary>A separate mesh with copies of this one's arrays.</summary>
    public Mesh Copy()
    {
        var m = new Mesh { Name = Name };
        // Set through the fields, as the index check has already been passed. BackendHandle is not
        // copied, so the two meshes never share one.
        m._vertices = (Vector3[])_vertices.Clone();
        m._triangles = (int[])_triangles.Clone();
        m.Normals = (Vector3[])Normals.Clone();
        m.Uv = (Vector2[])Uv.Clone();
        m.Colors = (Color[])Colors.Clone();
        m.Bounds = Bounds;
        return m;
    }

    public static event Action<Mesh>? Released;

    protected internal override void OnObjectDestroyed()
    {
        // Handlers run while BackendHandle is still set, so they can free what it holds. It is
        // cleared even if one throws, and the exception still reaches the caller.
        try { Released?.Invoke(this); }
        finally { BackendHandle = null; }
    }
}
