using System.Numerics;
using System.Runtime.CompilerServices;

namespace WildVigil.Engine;

/// <summary>
/// A* over a <see cref="NavGrid"/>: 8 moves read from the grid's move bits (a diagonal only when both
/// side cells are walkable, so no corner is cut), octile heuristic, a binary heap with lazy deletion and generation-stamped per-cell
/// arrays, so a query allocates nothing once the heap has grown to its working size.
/// </summary>
public sealed class NavPathFinder
{
    const float Sqrt2 = 1.41421356f;
    // Costs in fixed point (a straight step is 65536): sums are exact, so equal paths tie exactly and
    // the tie-break on the heuristic keeps the search on one of them. The diagonal is off √2 by 1e-6.
    const int Straight = 65536, Diagonal = 92682;

    readonly NavGrid _grid;
    // Per-cell search state in one record, so a visit touches one cache line. Stamp: 2 × generation while
    // open, 2 × generation + 1 once closed; older values mean unseen.
    struct Node { public uint Stamp; public int G; }
    readonly Node[] _nodes;
    readonly int[] _parent;   // apart from the records: written once per improvement, read only at the end
    uint _gen;
    int[] _heapNode;
    long[] _heapKey;
    int _heapCount;
    int _next = -1;      // packed cell to expand next, bypassing the heap
    int _held = -1;      // cheapest neighbour of the cell being expanded, not yet queued
    long _heldKey, _nextKey;
    readonly List<int> _cells = new();
    readonly List<int> _turns = new();

    public NavPathFinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.CellCount;
        _nodes = new Node[n];
        _parent = new int[n];
        int cap = Math.Max(64, n / 4);
        _heapNode = new int[cap];
        _heapKey = new long[cap];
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
        var moves = grid._moves;
        int w = grid.Width;
        if (++_gen >= uint.MaxValue / 2)
        {
            Array.Clear(_nodes);
            _gen = 1;
        }
        uint open = _gen * 2, closed = open + 1;
        var nodes = _nodes;
        int goalX = goal % w, goalZ = goal / w;
        _heapCount = 0;
        nodes[start] = new Node { Stamp = open, G = 0 };
        _parent[start] = -1;
        int h0 = Heuristic(start % w, start / w, goalX, goalZ);
        // Heap entries carry the cell as (z << 16 | x), so a pop needs no division.
        _next = Pack(start % w, start / w);
        _nextKey = Key(h0, h0);
        _held = -1;
        int best = start, bestH = h0, bestG = 0;
        int expanded = 0;
        bool reached = false;
        while (true)
        {
            int packed;
            long key;
            if (_next >= 0) { packed = _next; key = _nextKey; _next = -1; }
            else if (_heapCount > 0) packed = Pop(out key);
            else break;
            int x = packed & 0xFFFF, z = packed >> 16;
            int c = z * w + x;
            ref var node = ref nodes[c];
            if (node.Stamp == closed) continue;
            node.Stamp = closed;
            expanded++;
            if (c == goal) { reached = true; best = c; break; }
            int gc = node.G;
            int hc = (int)(uint)key;   // the heuristic rides in the key's low half
            if (hc < bestH || (hc == bestH && gc < bestG)) { best = c; bestH = hc; bestG = gc; }

            int gs = gc + Straight, gd = gc + Diagonal;
            for (int m = moves[c]; m != 0; m &= m - 1)
            {
                int k = BitOperations.TrailingZeroCount(m);
                int nx = x + Dx[k], nz = z + Dz[k];
                Relax(c, nz * w + nx, nx, nz, k < 4 ? gs : gd, goalX, goalZ, open, closed);
            }
            // The cheapest new neighbour is expanded next, past the heap, when nothing open is cheaper:
            // a corridor is walked without a heap operation until its cost passes another branch's.
            if (_held >= 0)
            {
                if (_heapCount == 0 || _heldKey <= _heapKey[0]) { _next = _held; _nextKey = _heldKey; }
                else PushKey(_held, _heldKey);
                _held = -1;
            }
        }
        LastExpanded = expanded;
        for (int c = best; c >= 0; c = _parent[c]) cells.Add(c);
        cells.Reverse();
        return reached;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Relax(int from, int n, int nx, int nz, int ng, int goalX, int goalZ, uint open, uint closed)
    {
        ref var node = ref _nodes[n];
        uint st = node.Stamp;
        if (st == closed || (st == open && ng >= node.G)) return;
        node.G = ng; node.Stamp = open; _parent[n] = from;
        int h = Heuristic(nx, nz, goalX, goalZ);
        long key = Key(ng + h, h);
        int packed = Pack(nx, nz);
        if (_held < 0) { _held = packed; _heldKey = key; return; }
        if (key < _heldKey)
        {
            PushKey(_held, _heldKey);
            _held = packed; _heldKey = key;
        }
        else PushKey(packed, key);
    }

    // Steps of the move bits of NavGrid._moves.
    static ReadOnlySpan<sbyte> Dx => [-1, 1, 0, 0, -1, 1, -1, 1];
    static ReadOnlySpan<sbyte> Dz => [0, 0, -1, 1, -1, -1, 1, 1];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Key(int f, int h) => ((long)f << 32) | (uint)h;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Pack(int x, int z) => z << 16 | x;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return dx > dz ? dx * Straight + (Diagonal - Straight) * dz : dz * Straight + (Diagonal - Straight) * dx;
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

    // ------------------------------------------------------------------ heap (min f, ties: smaller h, as one key)

    void PushKey(int node, long key)
    {
        if (_heapCount == _heapNode.Length)
        {
            int cap = _heapNode.Length * 2;
            Array.Resize(ref _heapNode, cap);
            Array.Resize(ref _heapKey, cap);
        }
        var nodes = _heapNode; var keys = _heapKey;
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (keys[p] <= key) break;
            nodes[i] = nodes[p]; keys[i] = keys[p];
            i = p;
        }
        nodes[i] = node; keys[i] = key;
    }

    int Pop(out long topKey)
    {
        var nodes = _heapNode; var keys = _heapKey;
        int top = nodes[0];
        topKey = keys[0];
        int n = --_heapCount;
        if (n == 0) return top;
        int node = nodes[n];
        long key = keys[n];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && keys[r] < keys[l] ? r : l;
            if (key <= keys[m]) break;
            nodes[i] = nodes[m]; keys[i] = keys[m];
            i = m;
        }
        nodes[i] = node; keys[i] = key;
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
