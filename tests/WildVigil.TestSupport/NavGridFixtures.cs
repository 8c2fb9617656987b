using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.TestSupport;

/// <summary>Surface grids for the navigation tests and benchmarks, and a plain search to check paths against.</summary>
public static class NavGridFixtures
{
    /// <summary>A grid drawn as text: row i is z = i, '#' is blocked, anything else walkable; origin (0, 0).</summary>
    public static NavGrid FromText(float cellSize, params string[] rows)
    {
        int w = rows[0].Length, d = rows.Length;
        var mask = new bool[w * d];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++) mask[z * w + x] = rows[z][x] != '#';
        return NavGrid.FromMask(w, d, cellSize, Vector2.Zero, mask);
    }

    /// <summary>Blocked cells scattered with the given share.</summary>
    public static NavGrid Random(int seed, int w, int d, double blocked)
    {
        var rng = new System.Random(seed);
        var mask = new bool[w * d];
        for (int i = 0; i < mask.Length; i++) mask[i] = rng.NextDouble() >= blocked;
        return NavGrid.FromMask(w, d, 1f, Vector2.Zero, mask);
    }

    public static NavGrid Open(int w, int d) => NavGrid.FromMask(w, d, 1f, Vector2.Zero, Enumerable.Repeat(true, w * d).ToArray());

    /// <summary>
    /// A perfect maze carved by a seeded depth-first walk: rooms on odd cells, one-cell walls between
    /// them, so every room is reachable by exactly one route.
    /// </summary>
    public static NavGrid Maze(int seed, int w, int d)
    {
        var rng = new System.Random(seed);
        var mask = new bool[w * d];
        int rw = (w - 1) / 2, rd = (d - 1) / 2;
        var seen = new bool[rw * rd];
        var stack = new Stack<(int x, int z)>();
        stack.Push((0, 0));
        seen[0] = true;
        mask[1 * w + 1] = true;
        Span<(int dx, int dz)> dirs = stackalloc (int, int)[4];
        while (stack.Count > 0)
        {
            var (x, z) = stack.Peek();
            int n = 0;
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = x + dx, nz = z + dz;
                if (nx >= 0 && nz >= 0 && nx < rw && nz < rd && !seen[nz * rw + nx]) dirs[n++] = (dx, dz);
            }
            if (n == 0) { stack.Pop(); continue; }
            var (ddx, ddz) = dirs[rng.Next(n)];
            int tx = x + ddx, tz = z + ddz;
            seen[tz * rw + tx] = true;
            mask[(2 * z + 1 + ddz) * w + 2 * x + 1 + ddx] = true;
            mask[(2 * tz + 1) * w + 2 * tx + 1] = true;
            stack.Push((tx, tz));
        }
        return NavGrid.FromMask(w, d, 1f, Vector2.Zero, mask);
    }

    /// <summary>Plain Dijkstra (see <see cref="NavDijkstra"/>) in one call.</summary>
    public static double Dijkstra(NavGrid g, int start, int goal) => new NavDijkstra(g).Search(start, goal);
}

/// <summary>
/// Plain Dijkstra with the same moves as the path finder (8 directions, no corner cutting) and the
/// library priority queue; its arrays are kept between searches so a comparison measures the search.
/// </summary>
public sealed class NavDijkstra
{
    readonly NavGrid _g;
    readonly double[] _dist;
    readonly PriorityQueue<int, double> _queue = new();

    public NavDijkstra(NavGrid g)
    {
        _g = g;
        _dist = new double[g.CellCount];
    }

    /// <summary>The shortest cost in world units, or +infinity when the goal cannot be reached.</summary>
    public double Search(int start, int goal)
    {
        var g = _g;
        var dist = _dist;
        Array.Fill(dist, double.PositiveInfinity);
        _queue.Clear();
        dist[start] = 0;
        _queue.Enqueue(start, 0);
        int w = g.Width;
        while (_queue.TryDequeue(out int c, out double dc))
        {
            if (dc > dist[c]) continue;
            if (c == goal) return dc * g.CellSize;
            int x = c % w, z = c / w;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    if (!g.IsWalkable(x + dx, z + dz)) continue;
                    if (dx != 0 && dz != 0 && (!g.IsWalkable(x + dx, z) || !g.IsWalkable(x, z + dz))) continue;
                    int n = (z + dz) * w + x + dx;
                    double nd = dc + (dx != 0 && dz != 0 ? Math.Sqrt(2) : 1);
                    if (nd < dist[n]) { dist[n] = nd; _queue.Enqueue(n, nd); }
                }
        }
        return double.PositiveInfinity;
    }
}
