/*
 * Turns model textures and meshes into GL objects on demand and keeps them in step with their
 * source. A lookup reads the handle stored in the model object's BackendHandle, makes one if this
 * instance has none there, and uploads again when version, size or sampling no longer match. Each
 * handle carries its Owner, so one left by another window's instance is replaced instead of used.
 * The two sets hold what this instance must free, either when the model raises Released or in
 * Dispose.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = WildVigil.Engine.Rendering.Mesh;
using EngineTexture = WildVigil.Engine.Rendering.Texture;
using EngineTexture2D = WildVigil.Engine.Rendering.Texture2D;
using EngineRenderTexture = WildVigil.Engine.Rendering.RenderTexture;
using EngineTexture3D = WildVigil.Engine.Rendering.Texture3D;

namespace WildVigil.Engine.Desktop.Gl;

/// <summary>A model texture's GPU copy.</summary>
internal sealed class GpuTexture
{
    public GpuResources? Owner;
    public uint Id;
    /// <summary>
    /// A new handle starts at -1, so a version of zero or more counts as changed and gets uploaded.
    /// Render textures leave Version alone and go by size.
    /// </summary>
    public int Width, Height, Version = -1;
    public RenderTexture2D? Target;   // set for render textures (framebuffer + colour texture + depth)
    public bool Is3D;
    /// <summary>
    /// Here -1 stands for sampling not yet applied: it differs from the texture's real mode, so the
    /// next lookup sets the GL parameters.
    /// </summary>
    public Rendering.FilterMode Filter = (Rendering.FilterMode)(-1);
    public Rendering.TextureWrapMode Wrap = (Rendering.TextureWrapMode)(-1);
}

/// <summary>A model mesh's GPU copy (vertex array in GL space, winding reversed).</summary>
internal sealed class GpuMesh
{
    public GpuResources? Owner;
    public Raylib_cs.Mesh Mesh;
    public int Version = -1;
    public bool Indexed;
    /// <summary>
    /// The number of triangle corners, not of vertices. It serves both draw paths, because an
    /// unindexed copy stores one vertex per corner.
    /// </summary>
    public int Count;

    /// <summary>
    /// Issues geometry only; the caller must have bound the program, its uniforms and its textures
    /// beforehand.
    /// </summary>
    public void Draw()
    {
        if (Count == 0) return;
        Rlgl.EnableVertexArray(Mesh.VaoId);
        unsafe
        {
            // The null buffer makes GL read indices from the start of the element buffer recorded
            // in the bound vertex array.
            if (Indexed) Native.rlDrawVertexArrayElements(0, Count, null);
            else Native.rlDrawVertexArray(0, Count);
        }
        Rlgl.DisableVertexArray();
    }
}

/// <summary>
/// Uploads model textures and meshes when their version changes and frees the GPU side when the model
/// object is destroyed. Main thread only, while the window's GL context exists.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    readonly HashSet<GpuTexture> _textures = new();
    readonly HashSet<GpuMesh> _meshes = new();
    bool _disposed;

    public GpuResources()
    {
        EngineTexture.Released += OnTextureReleased;
        EngineMesh.Released += OnMeshReleased;
        WhiteTexture = LoadRgba(1, 1, [255, 255, 255, 255]);
    }

    public uint WhiteTexture { get; }

    // ------------------------------------------------------------ textures

    /// <summary>The GL texture id to sample for a model texture (white for none).</summary>
    public uint TextureId(EngineTexture? t)
    {
        if (t == null || t.IsDestroyed) return WhiteTexture;
        var g = Texture(t);
        // The lookup gives null for volumes without the 3D calls and for texture kinds it does not
        // know, so those sample as white.
        return g?.Id ?? WhiteTexture;
    }

    public GpuTexture? Texture(EngineTexture t)
    {
        var g = t.BackendHandle as GpuTexture;
        // A handle left by an earlier window is stale: its GL objects died with that context.
        if (g != null && g.Owner != this) g = null;
        switch (t)
        {
            case EngineTexture2D t2:
                if (g == null) { g = new GpuTexture { Owner = this }; t.BackendHandle = g; _textures.Add(g); }
                if (g.Version != t2.ContentVersion || g.Width != t2.Width || g.Height != t2.Height)
                {
                    fixed (byte* p = t2.Pixels)
                    {
                        // With the size unchanged the texels are replaced in place and the id
                        // stays valid. Otherwise a new texture is loaded, and Filter is reset
                        // because a new GL object does not carry the old one's sampling
                        // parameters.
                        if (g.Id != 0 && g.Width == t2.Width && g.Height == t2.Height)
                            Rlgl.UpdateTexture(g.Id, 0, 0, t2.Width, t2.Height, PixelFormat.UncompressedR8G8B8A8, p);
                        else
                        {
                            if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                            g.Id = Rlgl.LoadTexture(p, t2.Width, t2.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                            g.Filter = (Rendering.FilterMode)(-1);
                        }
                    }
                    g.Width = t2.Width; g.Height = t2.Height; g.Version = t2.ContentVersion;
                }
                break;
            case EngineRenderTexture rt:
                if (g == null) { g = new GpuTexture { Owner = this }; t.BackendHandle = g; _textures.Add(g); }
                // Only the size decides here: the contents are drawn on the GPU, so there are no
                // pixels to compare or upload. A resize makes a new target and drops what the old
                // one held.
                if (g.Target == null || g.Width != rt.Width || g.Height != rt.Height)
                {
                    if (g.Target is { } old) Raylib.UnloadRenderTexture(old);
                    var target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
                    g.Target = target;
                    // This id is the target's own colour texture. It is freed together with the
                    // target and must not be unloaded separately.
                    g.Id = target.Texture.Id;
                    g.Width = rt.Width; g.Height = rt.Height;
                    g.Filter = (Rendering.FilterMode)(-1);
                    if (!rt.IsCreated) rt.Create();
                }
                break;
            case EngineTexture3D t3:
                if (!GlVolume.Available) return null;
                if (g == null) { g = new GpuTexture { Owner = this, Is3D = true }; t.BackendHandle = g; _textures.Add(g); }
                if (g.Version != t3.ContentVersion)
                {
                    // Upload reuses a nonzero id and specifies the whole image again, so a changed
                    // size needs no separate branch. It also sets the sampling, which is why both
                    // modes are recorded here.
                    g.Id = GlVolume.Upload(g.Id, t3.Width, t3.Height, t3.Depth, t3.Pixels, t3.FilterMode != Rendering.FilterMode.Point, WrapOf(t3.WrapMode));
                    g.Width = t3.Width; g.Height = t3.Height; g.Version = t3.ContentVersion;
                    g.Filter = t3.FilterMode; g.Wrap = t3.WrapMode;
                }
                else if (g.Filter != t.FilterMode || g.Wrap != t.WrapMode)
                {
                    GlVolume.SetParameters(g.Id, t.FilterMode != Rendering.FilterMode.Point, WrapOf(t.WrapMode));
                    g.Filter = t.FilterMode; g.Wrap = t.WrapMode;
                }
                // Volumes leave early because the shared block below sets parameters through rlgl,
                // which addresses 2D textures.
                return g;
            default:
                return null;
        }
        if (g.Filter != t.FilterMode || g.Wrap != t.WrapMode)
        {
            int f = t.FilterMode == Rendering.FilterMode.Point ? Native.Nearest : Native.Linear;
            int w = WrapOf(t.WrapMode);
            Rlgl.TextureParameters(g.Id, Native.TextureMinFilter, f);
            Rlgl.TextureParameters(g.Id, Native.TextureMagFilter, f);
            Rlgl.TextureParameters(g.Id, Native.TextureWrapS, w);
            Rlgl.TextureParameters(g.Id, Native.TextureWrapT, w);
            g.Filter = t.FilterMode; g.Wrap = t.WrapMode;
        }
        return g;
    }

    static int WrapOf(Rendering.TextureWrapMode m) => m switch
    {
        Rendering.TextureWrapMode.Repeat => Native.Repeat,
        Rendering.TextureWrapMode.Mirror => Native.MirroredRepeat,
        _ => Native.ClampToEdge,
    };

    /// <summary>The framebuffer of a render texture, made on first use.</summary>
    public RenderTexture2D Framebuffer(EngineRenderTexture rt) => Texture(rt)!.Target!.Value;

    /// <summary>
    /// The result is not entered in _textures, so whoever calls this must unload it. The span must
    /// hold w * h * 4 bytes, since only its pointer is passed on.
    /// </summary>
    public uint LoadRgba(int w, int h, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* p = rgba) return Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    void OnTextureReleased(EngineTexture t)
    {
        // The event reaches every live instance, so the Owner test keeps this one from deleting
        // ids that belong to another context.
        if (_disposed || t.BackendHandle is not GpuTexture g || g.Owner != this) return;
        Free(g);
        _textures.Remove(g);
    }

    static void Free(GpuTexture g)
    {
        // The target comes first because Id then names its colour texture, and unloading the
        // target already covers that.
        if (g.Target is { } rt) Raylib.UnloadRenderTexture(rt);
        else if (g.Is3D) GlVolume.Delete(g.Id);
        else if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
        g.Id = 0; g.Target = null;
    }

    // ------------------------------------------------------------ meshes

    public GpuMesh? Mesh(EngineMesh m)
    {
        // A mesh that has become empty is not drawn, but an earlier GPU copy stays until the mesh
        // is refilled, released or this object is disposed.
        if (m.IsDestroyed || m.Vertices.Length == 0 || m.Triangles.Length == 0) return null;
        var g = m.BackendHandle as GpuMesh;
        if (g != null && g.Owner != this) g = null;
        if (g == null) { g = new GpuMesh { Owner = this }; m.BackendHandle = g; _meshes.Add(g); }
        if (g.Version != m.Version) Upload(g, m);
        return g;
    }

    static void Upload(GpuMesh g, EngineMesh m)
    {
        // Also frees the CPU arrays allocated below, which is why they come from Raylib.MemAlloc
        // and not from managed memory.
        if (g.Mesh.VaoId != 0) Raylib.UnloadMesh(g.Mesh);
        var v = m.Vertices;
        var tri = m.Triangles;
        // Attribute arrays count only when they match the vertex array in length. Otherwise
        // normals are computed, texture coordinates are zero and colours white.
        var normals = m.Normals.Length == v.Length ? m.Normals : SmoothNormals(v, tri);
        var uv = m.Uv.Length == v.Length ? m.Uv : null;
        var col = m.Colors.Length == v.Length ? m.Colors : null;
        // 16-bit indices reach 65535 vertices; larger meshes are drawn unindexed.
        bool indexed = v.Length <= ushort.MaxValue;
        int n = indexed ? v.Length : tri.Length;

        var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = tri.Length / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        // For unindexed corners k = 3, 4, 5 the source positions are tri[3], tri[5], tri[4], the
        // same swap the index loop makes below.
        for (int k = 0; k < n; k++)
        {
            // Unindexed meshes walk the triangles with the winding reversed (a, c, b).
            int i = indexed ? k : tri[k - k % 3 + (k % 3 == 0 ? 0 : 3 - k % 3)];
            var p = GlSpace.Point(v[i]);
            var nn = GlSpace.Direction(normals[i]);
            rm.Vertices[k * 3] = p.X; rm.Vertices[k * 3 + 1] = p.Y; rm.Vertices[k * 3 + 2] = p.Z;
            rm.Normals[k * 3] = nn.X; rm.Normals[k * 3 + 1] = nn.Y; rm.Normals[k * 3 + 2] = nn.Z;
            var t = uv?[i] ?? Vector2.Zero;
            rm.TexCoords[k * 2] = t.X; rm.TexCoords[k * 2 + 1] = t.Y;
            var c = col?[i] ?? Color.White;
            rm.Colors[k * 4] = ToByte(c.R); rm.Colors[k * 4 + 1] = ToByte(c.G); rm.Colors[k * 4 + 2] = ToByte(c.B); rm.Colors[k * 4 + 3] = ToByte(c.A);
        }
        if (indexed)
        {
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(tri.Length * sizeof(ushort)));
            for (int t = 0; t < tri.Length; t += 3)
            {
                rm.Indices[t] = (ushort)tri[t];
                rm.Indices[t + 1] = (ushort)tri[t + 2];
                rm.Indices[t + 2] = (ushort)tri[t + 1];
            }
        }
        // UploadMesh writes the vertex array and buffer ids into rm, so the copy into g.Mesh has
        // to come after it.
        Raylib.UploadMesh(ref rm, false);
        g.Mesh = rm;
        g.Indexed = indexed;
        g.Count = tri.Length;
        g.Version = m.Version;
    }

    /// <summary>
    /// Works in engine space, before the z flip. The cross product's length is twice the triangle's
    /// area, so larger triangles weigh more in the sum. Corners (0,0,0), (0,1,0), (1,0,0) run
    /// clockwise seen from -z and give (0,0,-1), towards that viewer.
    /// </summary>
    static Vector3[] SmoothNormals(Vector3[] v, int[] tri)
    {
        var n = new Vector3[v.Length];
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            var fn = Vector3.Cross(v[tri[t + 1]] - v[tri[t]], v[tri[t + 2]] - v[tri[t]]);
            n[tri[t]] += fn; n[tri[t + 1]] += fn; n[tri[t + 2]] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathEx.SafeNormalize(n[i]);
        return n;
    }

    /// <summary>
    /// Values outside 0 to 1 saturate: 1.5 gives 382 and is clamped to 255, while 0.5 gives 127.5
    /// and rounds to 128.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0f, 255f);

    void OnMeshReleased(EngineMesh m)
    {
        if (_disposed || m.BackendHandle is not GpuMesh g || g.Owner != this) return;
        if (g.Mesh.VaoId != 0) Raylib.UnloadMesh(g.Mesh);
        g.Mesh = default;
        _meshes.Remove(g);
    }

    public int TextureCount => _textures.Count;
    public int MeshCount => _meshes.Count;

    /// <summary>Frees every GPU copy (the window is closing); model objects forget their handles.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // Set before anything is freed, so a late Released call returns at once. Model objects
        // still hold their handles afterwards; the Owner test makes a later instance replace them.
        _disposed = true;
        EngineTexture.Released -= OnTextureReleased;
        EngineMesh.Released -= OnMeshReleased;
        foreach (var g in _textures) Free(g);
        foreach (var g in _meshes) if (g.Mesh.VaoId != 0) Raylib.UnloadMesh(g.Mesh);
        _textures.Clear();
        _meshes.Clear();
        Rlgl.UnloadTexture(WhiteTexture);
    }
}
