using System.Numerics;

namespace WildVigil.Engine;

/// <summary>
/// The walkable surface as a rectangle of square cells on the xz plane. Static cells come from the scene
/// (ground, solid, eroded by the agent radius); carved cells come from obstacles and are kept apart so
/// that moving an obstacle never needs a rebuild. Cell (x, z) has index z × Width + x.
/// </summary>
public sealed class NavGrid
{
    const byte Ground = 1, Solid = 2, Open = 4, Carved = 8;

    public readonly int Width, Depth;
    public readonly float CellSize;
    /// <summary>World x and z of the grid's minimum corner.</summary>
    public readonly Vector2 Origin;

    internal readonly byte[] _flags;
    internal readonly float[] _height;
    internal readonly int[] _region;
    internal readonly int[] _nearest;
    internal float[] _clearance;
    internal int _regionCount;
    int[]? _stack;   // flood-fill stack, kept for rebuilds

    /// <summary>Grows whenever the walkable set changes (a build, a region update or a carve).</summary>
    public int Version { get; internal set; }

    /// <summary>Grows whenever the carved layer changes.</summary>
    public int CarveVersion { get; internal set; }

    public NavGrid(int width, int depth, float cellSize, Vector2 origin)
    {
        if (width < 1 || depth < 1) throw new ArgumentOutOfRangeException(nameof(width), "A surface needs at least one cell.");
        // The path search packs a cell's column and row into one int.
        if (width > 32767 || depth > 32767) throw new ArgumentOutOfRangeException(nameof(width), "A surface has at most 32767 cells a side.");
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        Width = width; Depth = depth; CellSize = cellSize; Origin = origin;
        int n = width * depth;
        _flags = new byte[n];
        _height = new float[n];
        _region = new int[n];
        _nearest = new int[n];
        _clearance = new float[n];
        _moves = new byte[n];
    }

    /// <summary>A flat grid at height 0 from a mask (true = walkable), already eroded. For tests and tools.</summary>
    public static NavGrid FromMask(int width, int depth, float cellSize, Vector2 origin, ReadOnlySpan<bool> walkable)
    {
        if (walkable.Length != width * depth) throw new ArgumentException("The mask must hold one value per cell.", nameof(walkable));
        var g = new NavGrid(width, depth, cellSize, origin);
        for (int i = 0; i < walkable.Length; i++) g._flags[i] = walkable[i] ? (byte)(Ground | Open) : (byte)0;
        g.Derive(0f);
        return g;
    }

    public int CellCount => _flags.Length;

    /// <summary>Number of connected walkable regions of the static surface.</summary>
    public int RegionCount => _regionCount;

    // ------------------------------------------------------------------ cells

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public int CellX(float wx) => (int)MathF.Floor((wx - Origin.X) / CellSize);

    public int CellZ(float wz) => (int)MathF.Floor((wz - Origin.Y) / CellSize);

    /// <summary>Index of the cell under a world point, or -1 outside the grid.</summary>
    public int CellAt(Vector3 p)
    {
        int x = CellX(p.X), z = CellZ(p.Z);
        return InBounds(x, z) ? z * Width + x : -1;
    }

    public Vector3 CellCentre(int index)
    {
        int x = index % Width, z = index / Width;
        float h = _height[index];
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, float.IsFinite(h) ? h : 0f, Origin.Y + (z + 0.5f) * CellSize);
    }

    /// <summary>Walkable now: on the static surface and not carved by an obstacle.</summary>
    public bool IsWalkable(int index) => (uint)index < (uint)_flags.Length && (_flags[index] & (Open | Carved)) == Open;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && (_flags[z * Width + x] & (Open | Carved)) == Open;

    public bool IsStaticWalkable(int index) => (uint)index < (uint)_flags.Length && (_flags[index] & Open) != 0;

    public bool IsCarved(int index) => (uint)index < (uint)_flags.Length && (_flags[index] & Carved) != 0;

    /// <summary>Static region of a cell (-1 when it is not on the static surface).</summary>
    public int RegionOf(int index) => (uint)index < (uint)_region.Length ? _region[index] : -1;

    /// <summary>Ground height of a cell (0 where no ground was found).</summary>
    public float HeightOf(int index) => (uint)index < (uint)_height.Length && float.IsFinite(_height[index]) ? _height[index] : 0f;

    internal void SetCell(int index, bool ground, float height, bool solid)
    {
        _height[index] = ground ? height : float.NaN;
        _flags[index] = (byte)((ground ? Ground : 0) | (solid ? Solid : 0) | (_flags[index] & Carved));
    }

    internal void SetCarved(int index, bool carved)
    {
        byte f = _flags[index];
        byte now = carved ? (byte)(f | Carved) : (byte)(f & ~Carved);
        if (now == f) return;
        _flags[index] = now;
        int x = index % Width, z = index / Width;
        if (carved) { _carveMin = Vector2Int.Min(_carveMin, x, z); _carveMax = Vector2Int.Max(_carveMax, x, z); }
        RefreshMoves(x - 1, z - 1, x + 1, z + 1);
    }

    /// <summary>Uncarves every cell (only the box that carving touched is visited).</summary>
    internal void ClearCarved()
    {
        var (min, max) = (_carveMin, _carveMax);
        _carveMin = (int.MaxValue, int.MaxValue);
        _carveMax = (-1, -1);
        for (int z = min.z; z <= max.z; z++)
            for (int x = min.x; x <= max.x; x++) SetCarved(z * Width + x, false);
        _carveMin = (int.MaxValue, int.MaxValue);
        _carveMax = (-1, -1);
    }

    // Box of the cells carved since the last clear.
    (int x, int z) _carveMin = (int.MaxValue, int.MaxValue), _carveMax = (-1, -1);

    static class Vector2Int
    {
        public static (int, int) Min((int x, int z) a, int x, int z) => (Math.Min(a.x, x), Math.Min(a.z, z));
        public static (int, int) Max((int x, int z) a, int x, int z) => (Math.Max(a.x, x), Math.Max(a.z, z));
    }

    /// <summary>
    /// The moves allowed out of each cell, one bit per direction (−x, +x, −z, +z, then the diagonals
    /// −x−z, +x−z, −x+z, +x+z): a walkable neighbour, and for a diagonal both side cells walkable too.
    /// Kept up to date by every change, so the path search reads one byte per cell.
    /// </summary>
    internal readonly byte[] _moves;

    internal void RefreshMoves(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0);
        x1 = Math.Min(Width - 1, x1); z1 = Math.Min(Depth - 1, z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int m = 0;
                if (IsWalkable(x, z))
                {
                    bool l = IsWalkable(x - 1, z), r = IsWalkable(x + 1, z), b = IsWalkable(x, z - 1), t = IsWalkable(x, z + 1);
                    if (l) m |= 1;
                    if (r) m |= 2;
                    if (b) m |= 4;
                    if (t) m |= 8;
                    if (l && b && IsWalkable(x - 1, z - 1)) m |= 16;
                    if (r && b && IsWalkable(x + 1, z - 1)) m |= 32;
                    if (l && t && IsWalkable(x - 1, z + 1)) m |= 64;
                    if (r && t && IsWalkable(x + 1, z + 1)) m |= 128;
                }
                _moves[z * Width + x] = (byte)m;
            }
    }

    // ------------------------------------------------------------------ derived maps

    /// <summary>
    /// Erodes the ground-and-not-solid set by the agent radius (a chamfer distance transform, so a cell is
    /// kept when its centre lies at least radius + half a cell from every unwalkable cell centre and the
    /// grid's edge), then labels regions and fills the nearest-walkable map.
    /// </summary>
    internal void Derive(float agentRadius)
    {
        int w = Width, d = Depth, n = w * d;
        var f = _flags;
        var dist = _clearance;
        const float D1 = 1f, D2 = 1.41421356f;
        // Cells outside the grid count as blocked: an edge cell lies one step from them.
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                bool free = (f[i] & Ground) != 0 && (f[i] & Solid) == 0;
                if (!free) { dist[i] = 0f; continue; }
                float v = MathF.Min(MathF.Min(x + 1, w - x), MathF.Min(z + 1, d - z));
                if (x > 0) v = MathF.Min(v, dist[i - 1] + D1);
                if (z > 0)
                {
                    v = MathF.Min(v, dist[i - w] + D1);
                    if (x > 0) v = MathF.Min(v, dist[i - w - 1] + D2);
                    if (x < w - 1) v = MathF.Min(v, dist[i - w + 1] + D2);
                }
                dist[i] = v;
            }
        for (int z = d - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = z * w + x;
                float v = dist[i];
                if (v == 0f) continue;
                if (x < w - 1) v = MathF.Min(v, dist[i + 1] + D1);
                if (z < d - 1)
                {
                    v = MathF.Min(v, dist[i + w] + D1);
                    if (x < w - 1) v = MathF.Min(v, dist[i + w + 1] + D2);
                    if (x > 0) v = MathF.Min(v, dist[i + w - 1] + D2);
                }
                dist[i] = v;
            }
        float need = agentRadius / CellSize + 0.5f - 1e-4f;
        // A radius of 0 keeps every free cell.
        if (agentRadius <= 0f) need = 0.5f;
        for (int i = 0; i < n; i++)
        {
            if (dist[i] >= need) f[i] |= Open;
            else f[i] &= unchecked((byte)~Open);
        }
        LabelRegions();
        FillNearest();
        RefreshMoves(0, 0, Width - 1, Depth - 1);
        Version++;
    }

    void LabelRegions()
    {
        int w = Width, n = _flags.Length;
        var region = _region;
        Array.Fill(region, -1);
        var stack = _stack ??= new int[n];
        int label = 0, top = 0;
        for (int s = 0; s < n; s++)
        {
            if (region[s] != -1 || (_flags[s] & Open) == 0) continue;
            top = 0;
            stack[top++] = s;
            region[s] = label;
            while (top > 0)
            {
                int c = stack[--top];
                int x = c % w;
                if (x > 0) Visit(c - 1);
                if (x < w - 1) Visit(c + 1);
                if (c >= w) Visit(c - w);
                if (c + w < n) Visit(c + w);
            }
            label++;
        }
        _regionCount = label;

        void Visit(int c)
        {
            if (region[c] != -1 || (_flags[c] & Open) == 0) return;
            region[c] = label;
            stack[top++] = c;
        }
    }

    /// <summary>Nearest static walkable cell of every cell: seeds propagated forward and back, compared by true distance.</summary>
    void FillNearest()
    {
        int w = Width, d = Depth;
        var near = _nearest;
        for (int i = 0; i < near.Length; i++) near[i] = (_flags[i] & Open) != 0 ? i : -1;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int z = 0; z < d; z++)
                for (int x = 0; x < w; x++)
                {
                    int i = z * w + x;
                    if (x > 0) Take(i, x, z, near[i - 1]);
                    if (z > 0)
                    {
                        Take(i, x, z, near[i - w]);
                        if (x > 0) Take(i, x, z, near[i - w - 1]);
                        if (x < w - 1) Take(i, x, z, near[i - w + 1]);
                    }
                }
            for (int z = d - 1; z >= 0; z--)
                for (int x = w - 1; x >= 0; x--)
                {
                    int i = z * w + x;
                    if (x < w - 1) Take(i, x, z, near[i + 1]);
                    if (z < d - 1)
                    {
                        Take(i, x, z, near[i + w]);
                        if (x < w - 1) Take(i, x, z, near[i + w + 1]);
                        if (x > 0) Take(i, x, z, near[i + w - 1]);
                    }
                }
        }

        void Take(int i, int x, int z, int candidate)
        {
            if (candidate < 0) return;
            int cur = near[i];
            if (cur == candidate) return;
            if (cur < 0 || Dist2(candidate, x, z) < Dist2(cur, x, z)) near[i] = candidate;
        }

        int Dist2(int c, int x, int z)
        {
            int dx = c % w - x, dz = c / w - z;
            return dx * dx + dz * dz;
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// The walkable point nearest to <paramref name="p"/> within <paramref name="maxDistance"/> (horizontal
    /// distance to the cell centre, or to <paramref name="p"/> itself when it stands on a walkable cell).
    /// </summary>
    public bool SamplePosition(Vector3 p, out NavHit hit, float maxDistance)
    {
        hit = NavHit.None(p);
        if (!p.IsFinite() || !(maxDistance >= 0f)) return false;
        int x = Math.Clamp(CellX(p.X), 0, Width - 1), z = Math.Clamp(CellZ(p.Z), 0, Depth - 1);
        int i = z * Width + x;
        bool inside = CellAt(p) == i;
        if (inside && IsWalkable(i))
        {
            hit = new NavHit(true, new Vector3(p.X, HeightOf(i), p.Z), Vector3.UnitY, 0f, i);
            return true;
        }
        // The map holds the nearest cell to each cell's centre; the point's own nearest is among those of
        // its cell and the eight around it.
        var q = new Vector2(p.X, p.Z);
        int best = -1;
        float dist = float.PositiveInfinity;
        for (int nz = Math.Max(0, z - 1); nz <= Math.Min(Depth - 1, z + 1); nz++)
            for (int nx = Math.Max(0, x - 1); nx <= Math.Min(Width - 1, x + 1); nx++)
            {
                int cand = _nearest[nz * Width + nx];
                if (cand < 0) continue;
                var cc = CellCentre(cand);
                float dd = Vector2.Distance(q, new Vector2(cc.X, cc.Z));
                if (dd < dist) { dist = dd; best = cand; }
            }
        if (best >= 0 && IsCarved(best))
        {
            best = NearestUncarved(x, z, maxDistance);
            if (best >= 0) { var cc = CellCentre(best); dist = Vector2.Distance(q, new Vector2(cc.X, cc.Z)); }
        }
        if (best < 0) return false;
        var c = CellCentre(best);
        if (dist > maxDistance) return false;
        hit = new NavHit(true, c, Vector3.UnitY, dist, best);
        return true;
    }

    /// <summary>
    /// The point on the static surface nearest to <paramref name="p"/>, carving ignored (so a goal inside a
    /// carved obstacle stays where it is); false when the surface has no walkable cell at all.
    /// </summary>
    public bool ProjectStatic(Vector3 p, out Vector3 point)
    {
        point = p;
        if (!p.IsFinite()) return false;
        int x = Math.Clamp(CellX(p.X), 0, Width - 1), z = Math.Clamp(CellZ(p.Z), 0, Depth - 1);
        int i = z * Width + x;
        if (CellAt(p) == i && IsStaticWalkable(i)) { point = new Vector3(p.X, HeightOf(i), p.Z); return true; }
        int near = _nearest[i];
        if (near < 0) return false;
        point = CellCentre(near);
        return true;
    }

    /// <summary>Ring search for a walkable, uncarved cell; used only where the nearest static cell is carved.</summary>
    internal int NearestUncarved(int cx, int cz, float maxDistance)
    {
        int rings = (int)MathF.Min(MathF.Ceiling(maxDistance / CellSize) + 1, Math.Max(Width, Depth));
        int best = -1;
        float bestD = float.MaxValue;
        for (int r = 0; r <= rings; r++)
        {
            for (int z = cz - r; z <= cz + r; z++)
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Abs(x - cx) != r && Math.Abs(z - cz) != r) continue;
                    if (!IsWalkable(x, z)) continue;
                    float dd = (x - cx) * (x - cx) + (z - cz) * (z - cz);
                    if (dd < bestD) { bestD = dd; best = z * Width + x; }
                }
            // Anything in a later ring is at least r + 1 cells away.
            if (best >= 0 && bestD <= (r + 1f) * (r + 1f)) break;
        }
        return best;
    }

    /// <summary>
    /// A straight walk on the surface from <paramref name="from"/> toward <paramref name="to"/> (grid
    /// traversal on xz). A hit is the first crossing into an unwalkable cell or out of the grid: the point
    /// on that cell's face, the face's normal (pointing back toward the start), and the distance so far.
    /// No hit: the point is <paramref name="to"/> and the distance the whole length. A start off the
    /// surface is a hit at the start.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit)
    {
        float ox = (from.X - Origin.X) / CellSize, oz = (from.Z - Origin.Y) / CellSize;
        float dx = (to.X - from.X) / CellSize, dz = (to.Z - from.Z) / CellSize;
        int x = (int)MathF.Floor(ox), z = (int)MathF.Floor(oz);
        float length = MathF.Sqrt(dx * dx + dz * dz) * CellSize;
        if (!from.IsFinite() || !to.IsFinite()) { hit = NavHit.None(from); return false; }
        if (!IsWalkable(x, z))
        {
            hit = new NavHit(true, from, Vector3.Zero, 0f, InBounds(x, z) ? z * Width + x : -1);
            return true;
        }
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0, stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        // Parametric distance (0..1 of the segment) to the next x and z cell faces, and per cell.
        float tDeltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (x + 1 - ox) * tDeltaX : stepX < 0 ? (ox - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (z + 1 - oz) * tDeltaZ : stepZ < 0 ? (oz - z) * tDeltaZ : float.PositiveInfinity;
        // A face reached exactly at the end is touched, not crossed. The guard bounds float drift.
        int guard = (int)(MathF.Abs(dx) + MathF.Abs(dz)) + 4;
        while (guard-- > 0)
        {
            if (tMaxX < tMaxZ)
            {
                if (tMaxX >= 1f) break;
                float t = tMaxX;
                x += stepX; tMaxX += tDeltaX;
                if (!IsWalkable(x, z)) return Blocked(t, new Vector3(-stepX, 0, 0), out hit);
            }
            else if (tMaxZ < tMaxX)
            {
                if (tMaxZ >= 1f) break;
                float t = tMaxZ;
                z += stepZ; tMaxZ += tDeltaZ;
                if (!IsWalkable(x, z)) return Blocked(t, new Vector3(0, 0, -stepZ), out hit);
            }
            else
            {
                // Exactly through a corner: both side cells must be open, or the walk would squeeze between them.
                float t = tMaxX;
                if (t >= 1f) break;
                if (!IsWalkable(x + stepX, z)) return Blocked(t, new Vector3(-stepX, 0, 0), out hit);
                if (!IsWalkable(x, z + stepZ)) return Blocked(t, new Vector3(0, 0, -stepZ), out hit);
                x += stepX; z += stepZ; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
                if (!IsWalkable(x, z)) return Blocked(t, Vector3.Normalize(new Vector3(-stepX, 0, -stepZ)), out hit);
            }
        }
        int last = z * Width + x;
        hit = new NavHit(false, new Vector3(to.X, HeightOf(last), to.Z), Vector3.Zero, length, last);
        return false;

        bool Blocked(float t, Vector3 n, out NavHit h)
        {
            var p = new Vector3(from.X + (to.X - from.X) * t, 0f, from.Z + (to.Z - from.Z) * t);
            int prev = CellAt(p + n * (CellSize * 0.5f));
            p.Y = HeightOf(prev);
            h = new NavHit(true, p, n, length * t, prev);
            return true;
        }
    }

    /// <summary>True when the straight walk between two points stays on walkable cells.</summary>
    public bool LineOfSight(Vector3 from, Vector3 to) => !Raycast(from, to, out _);
}
