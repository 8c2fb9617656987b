using System.Numerics;
using System.Runtime.CompilerServices;

namespace WildVigil.Engine;

/// <summary>
/// A* over a <see cref="NavGrid"/>: 8 moves (a diagonal only when both side cells are walkable, so no
/// corner is cut), octile heuristic, a binary heap with lazy deletion and generation-stamped per-cell
/// arrays, so a query allocates nothing once the heap has grown to its working size.
/// </summary>
public sealed class NavPathFinder
{
    const float Sqrt2 = 1.41421356f;
    const byte Open = 4, Carved = 8;

    readonly NavGrid _grid;
    readonly float[] _g;
    readonly int[] _parent;
    readonly uint[] _seen;
    readonly uint[] _closed;
    uint _gen;
    int[] _heapNode;
    float[] _heapF, _heapH;
    int _heapCount;
    readonly List<int> _cells = new();
    readonly List<int> _turns = new();

    public NavPathFinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.CellCount;
        _g = new float[n];
        _parent = new int[n];
        _seen = new uint[n];
        _closed = new uint[n];
        int cap = Math.Max(64, n / 4);
        _heapNode = new int[cap];
        _heapF = new float[cap];
        _heapH = new float[cap];
    }

    public NavGrid Grid => _grid;

    /// <summary>Cells taken off the open list by the last search (for budgets and figures).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Fills <paramref name="path"/> from <paramref name="from"/> to <paramref name="to"/>. The start is
    /// snapped to a walkable cell within four cells; a goal off the static surface is projected onto its
    /// nearest walkable cell; a goal in another static region fails at once (Invalid, no search); a goal
    /// that cannot be reached (carved in or cut off) gives a Partial path to the closest reachable cell.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        LastExpanded = 0;
        var g = _grid;
        if (!from.IsFinite() || !to.IsFinite()) return NavPathStatus.Invalid;
        int s = g.CellAt(from);
        var startPoint = from;
        if (!g.IsWalkable(s))
        {
            if (!g.SamplePosition(from, out var snap, g.CellSize * 4f)) return NavPathStatus.Invalid;
            s = snap.Cell;
            startPoint = snap.Position;
        }
        startPoint.Y = g.HeightOf(s);

        int gx = Math.Clamp(g.CellX(to.X), 0, g.Width - 1), gz = Math.Clamp(g.CellZ(to.Z), 0, g.Depth - 1);
        int goal = gz * g.Width + gx;
        var goalPoint = new Vector3(to.X, 0f, to.Z);
        if (!g.IsStaticWalkable(goal) || g.CellAt(to) != goal)
        {
            goal = g._nearest[goal];
            if (goal < 0) return NavPathStatus.Invalid;
            goalPoint = g.CellCentre(goal);
        }
        goalPoint.Y = g.HeightOf(goal);
        if (g.RegionOf(goal) != g.RegionOf(s)) return NavPathStatus.Invalid;

        bool complete = SearchCells(s, goal, _cells);
        var end = complete ? goalPoint : g.CellCentre(_cells[^1]);
        Smooth(startPoint, end, path._corners);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return path.Status;
    }

    /// <summary>
    /// The cell chain from <paramref name="start"/> to <paramref name="goal"/>, or to the reachable cell
    /// nearest the goal (by the heuristic, then by path cost) when the goal cannot be reached. Returns
    /// whether the goal was reached. The start must be walkable.
    /// </summary>
    public bool SearchCells(int start, int goal, List<int> cells)
    {
        cells.Clear();
        var grid = _grid;
        var flags = grid._flags;
        int w = grid.Width, d = grid.Depth;
        if (++_gen == 0)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _gen = 1;
        }
        uint gen = _gen;
        var gArr = _g; var parent = _parent; var seen = _seen; var closed = _closed;
        int goalX = goal % w, goalZ = goal / w;
        _heapCount = 0;
        gArr[start] = 0f; seen[start] = gen; parent[start] = -1;
        float h0 = Heuristic(start % w, start / w, goalX, goalZ);
        Push(start, h0, h0);
        int best = start;
        float bestH = h0, bestG = 0f;
        int expanded = 0;
        bool reached = false;
        while (_heapCount > 0)
        {
            int c = Pop();
            if (closed[c] == gen) continue;
            closed[c] = gen;
            expanded++;
            if (c == goal) { reached = true; best = c; break; }
            int x = c % w, z = c / w;
            float gc = gArr[c];
            float hc = Heuristic(x, z, goalX, goalZ);
            if (hc < bestH || (hc == bestH && gc < bestG)) { best = c; bestH = hc; bestG = gc; }

            bool l = x > 0 && (flags[c - 1] & (Open | Carved)) == Open;
            bool r = x < w - 1 && (flags[c + 1] & (Open | Carved)) == Open;
            bool b = z > 0 && (flags[c - w] & (Open | Carved)) == Open;
            bool t = z < d - 1 && (flags[c + w] & (Open | Carved)) == Open;
            if (l) Relax(c, c - 1, x - 1, z, gc + 1f);
            if (r) Relax(c, c + 1, x + 1, z, gc + 1f);
            if (b) Relax(c, c - w, x, z - 1, gc + 1f);
            if (t) Relax(c, c + w, x, z + 1, gc + 1f);
            if (l && b && (flags[c - w - 1] & (Open | Carved)) == Open) Relax(c, c - w - 1, x - 1, z - 1, gc + Sqrt2);
            if (r && b && (flags[c - w + 1] & (Open | Carved)) == Open) Relax(c, c - w + 1, x + 1, z - 1, gc + Sqrt2);
            if (l && t && (flags[c + w - 1] & (Open | Carved)) == Open) Relax(c, c + w - 1, x - 1, z + 1, gc + Sqrt2);
            if (r && t && (flags[c + w + 1] & (Open | Carved)) == Open) Relax(c, c + w + 1, x + 1, z + 1, gc + Sqrt2);
        }
        LastExpanded = expanded;
        for (int c = best; c >= 0; c = parent[c]) cells.Add(c);
        cells.Reverse();
        return reached;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Relax(int from, int n, int nx, int nz, float ng)
        {
            if (closed[n] == gen) return;
            if (seen[n] == gen && ng >= gArr[n]) return;
            gArr[n] = ng; seen[n] = gen; parent[n] = from;
            float h = Heuristic(nx, nz, goalX, goalZ);
            Push(n, ng + h, h);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? dx + (Sqrt2 - 1f) * dz : dz + (Sqrt2 - 1f) * dx;
    }

    /// <summary>World length of a cell chain (centre to centre).</summary>
    public float ChainLength(List<int> cells)
    {
        float sum = 0f;
        int w = _grid.Width;
        for (int i = 1; i < cells.Count; i++)
        {
            int a = cells[i - 1], b = cells[i];
            sum += (a % w != b % w && a / w != b / w) ? Sqrt2 : 1f;
        }
        return sum * _grid.CellSize;
    }

    // ------------------------------------------------------------------ heap (min f, ties: smaller h)

    void Push(int node, float f, float h)
    {
        if (_heapCount == _heapNode.Length)
        {
            int cap = _heapNode.Length * 2;
            Array.Resize(ref _heapNode, cap);
            Array.Resize(ref _heapF, cap);
            Array.Resize(ref _heapH, cap);
        }
        var nodes = _heapNode; var fs = _heapF; var hs = _heapH;
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (fs[p] < f || (fs[p] == f && hs[p] <= h)) break;
            nodes[i] = nodes[p]; fs[i] = fs[p]; hs[i] = hs[p];
            i = p;
        }
        nodes[i] = node; fs[i] = f; hs[i] = h;
    }

    int Pop()
    {
        var nodes = _heapNode; var fs = _heapF; var hs = _heapH;
        int top = nodes[0];
        int n = --_heapCount;
        if (n == 0) return top;
        int node = nodes[n]; float f = fs[n], h = hs[n];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && (fs[r] < fs[l] || (fs[r] == fs[l] && hs[r] < hs[l])) ? r : l;
            if (f < fs[m] || (f == fs[m] && h <= hs[m])) break;
            nodes[i] = nodes[m]; fs[i] = fs[m]; hs[i] = hs[m];
            i = m;
        }
        nodes[i] = node; fs[i] = f; hs[i] = h;
        return top;
    }

    // ------------------------------------------------------------------ smoothing

    /// <summary>
    /// String pulling over the chain's turning cells: a corner is kept only where the straight walk from
    /// the last kept corner to the next turn leaves the surface. Straight runs are never tested cell by cell.
    /// </summary>
    void Smooth(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        var cells = _cells;
        var turns = _turns;
        turns.Clear();
        for (int i = 1; i < cells.Count - 1; i++)
        {
            int d0 = cells[i] - cells[i - 1], d1 = cells[i + 1] - cells[i];
            if (d0 != d1) turns.Add(cells[i]);
        }
        corners.Clear();
        corners.Add(start);
        var anchor = start;
        var previous = start;
        for (int k = 0; k <= turns.Count; k++)
        {
            var candidate = k < turns.Count ? _grid.CellCentre(turns[k]) : end;
            if (previous != anchor && !_grid.LineOfSight(anchor, candidate))
            {
                corners.Add(previous);
                anchor = previous;
            }
            previous = candidate;
        }
        corners.Add(end);
    }
}
