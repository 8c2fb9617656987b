/*
 * Times navigation at four levels: path search, rays and point samples, building a surface from
 * colliders, and a crowd of walking agents. The first two work on ready-made grids without a host,
 * while the other two create an EngineHost for their components and dispose of it afterwards.
 * Random positions come from fixed seeds, so each run meets the same queries and walls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using WildVigil.Engine;
using WildVigil.TestSupport;

namespace WildVigil.Bench.Navigation;

/// <summary>
/// Path searches on 256 × 256 cells, ours beside a plain Dijkstra on the same grids and queries
/// (targets: 0.3 ms per path on the open grid, 1 ms on the maze). Each operation is one path.
/// </summary>
[MemoryDiagnoser]
public class PathBenchmarks
{
    NavGrid _open = null!, _maze = null!;
    NavPathFinder _openFinder = null!, _mazeFinder = null!;
    NavDijkstra _openPlain = null!, _mazePlain = null!;
    /// <summary>
    /// One result object is reused by both A* benchmarks, which keeps its creation out of the
    /// allocation figures.
    /// </summary>
    readonly NavPath _path = new();
    (Vector3 from, Vector3 to)[] _openQueries = null!, _mazeQueries = null!;
    /// <summary>
    /// Counts searches; masking with 15 cycles through the queries, so 16 maps back to 0, and still
    /// yields 0 to 15 after the counter overflows. The mask relies on the arrays holding exactly 16
    /// entries.
    /// </summary>
    int _i;

    [GlobalSetup]
    public void Setup()
    {
        _open = NavGridFixtures.Open(256, 256);
        _maze = NavGridFixtures.Maze(11, 256, 256);
        _openFinder = new NavPathFinder(_open);
        _mazeFinder = new NavPathFinder(_maze);
        _openPlain = new NavDijkstra(_open);
        _mazePlain = new NavDijkstra(_maze);
        var rng = new Random(5);
        _openQueries = new (Vector3, Vector3)[16];
        _mazeQueries = new (Vector3, Vector3)[16];
        for (int i = 0; i < 16; i++)
        {
            // Long queries: from one side of the grid to the other.
            _openQueries[i] = (new Vector3(rng.Next(0, 40) + 0.5f, 0, rng.Next(0, 256) + 0.5f), new Vector3(rng.Next(216, 256) + 0.5f, 0, rng.Next(0, 256) + 0.5f));
            // Starts use room columns 0 to 19 (x from 1.5 to 39.5) and goals columns 107 to 126 (x
            // from 215.5 to 253.5), so these queries also cross the grid.
            _mazeQueries[i] = (MazeRoom(rng, 0, 20), MazeRoom(rng, 107, 127));
        }
    }

    /// <summary>
    /// Room n is centred at 2n + 1.5, the middle of an odd-numbered cell: n = 3 gives 7.5, in cell
    /// 7. The upper bound is exclusive, so the last room in z is 126, at 253.5.
    /// </summary>
    static Vector3 MazeRoom(Random rng, int lo, int hi) =>
        new(2 * rng.Next(lo, hi) + 1.5f, 0, 2 * rng.Next(0, 127) + 1.5f);

    /// <summary>
    /// The Dijkstra search takes cell indices where the A* finder takes points, so this conversion
    /// is timed along with it.
    /// </summary>
    int Cell(NavGrid g, Vector3 p) => g.CellAt(p);

    [Benchmark(Description = "A* open 256²")]
    public NavPathStatus AStarOpen()
    {
        var q = _openQueries[_i++ & 15];
        return _openFinder.FindPath(q.from, q.to, _path);
    }

    [Benchmark(Description = "Dijkstra open 256²")]
    public double DijkstraOpen()
    {
        var q = _openQueries[_i++ & 15];
        return _openPlain.Search(Cell(_open, q.from), Cell(_open, q.to));
    }

    [Benchmark(Description = "A* maze 256²")]
    public NavPathStatus AStarMaze()
    {
        var q = _mazeQueries[_i++ & 15];
        return _mazeFinder.FindPath(q.from, q.to, _path);
    }

    [Benchmark(Description = "Dijkstra maze 256²")]
    public double DijkstraMaze()
    {
        var q = _mazeQueries[_i++ & 15];
        return _mazePlain.Search(Cell(_maze, q.from), Cell(_maze, q.to));
    }
}

/// <summary>The straight ray on the surface across 100 cells (target: 1 µs), and nearest-point sampling.</summary>
[MemoryDiagnoser]
public class SurfaceRayBenchmarks
{
    NavGrid _grid = null!;

    [GlobalSetup]
    public void Setup() => _grid = NavGridFixtures.Open(128, 128);

    /// <summary>
    /// The ray spans 60 cells in x and 40 in z, so it crosses 60 + 40 = 100 cell borders.
    /// </summary>
    [Benchmark(Description = "surface ray, 100 cells")]
    public bool Ray() => _grid.Raycast(new Vector3(1.5f, 0, 1.5f), new Vector3(61.5f, 0, 41.5f), out _);

    /// <summary>
    /// Starts 3 units outside the x = 0 edge, within the search distance of 5.
    /// </summary>
    [Benchmark(Description = "sample nearest point")]
    public bool Sample() => _grid.SamplePosition(new Vector3(-3f, 0, 40.2f), out _, 5f);
}

/// <summary>Building 256 × 256 cells from a floor and 150 walls (target: under 20 ms).</summary>
[MemoryDiagnoser]
public class SurfaceBuildBenchmarks
{
    EngineHost _host = null!;
    NavSurface _surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        var floor = new GameObject("Floor") { Layer = 3 };
        // A box one unit high centred at -0.5 has its top at y = 0, the height of the walking
        // surface.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(64, 1, 64);
        var rng = new Random(3);
        for (int i = 0; i < 150; i++)
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, 1, rng.NextSingle() * 60 - 30);
            wall.Transform.Rotation = MathEx.Euler(0, rng.NextSingle() * 360, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f + rng.NextSingle() * 4, 2, 0.5f + rng.NextSingle());
        }
        _surface = new GameObject("Surface").AddComponent<NavSurface>();
        _surface.Size = new Vector2(64, 64);
        // Bit 3 selects the floor's layer. The walls are not given that layer, so they do not
        // count as ground to walk on.
        _surface.WalkableMask = 1 << 3;
        _surface.Build();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "build 256² cells")]
    public int Build()
    {
        _surface.Build();
        return _surface.Grid!.RegionCount;
    }
}

/// <summary>
/// 300 agents walking to and fro over a 64 × 64 surface with walls, keeping apart (target: 0.5 ms
/// per frame, 0 B per frame). Each operation is one host frame.
/// </summary>
[MemoryDiagnoser]
public class AgentBenchmarks
{
    EngineHost _host = null!;
    NavAgent[] _agents = null!;
    /// <summary>
    /// These arrays run parallel to _agents: agent i walks between _a[i] and _b[i], and _toB[i] is
    /// true while it heads for _b[i].
    /// </summary>
    Vector3[] _a = null!, _b = null!;
    bool[] _toB = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Echo = false;
        _host = new EngineHost();
        var floor = new GameObject("Floor") { Layer = 3 };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(64, 1, 64);
        var rng = new Random(9);
        for (int i = 0; i < 30; i++)
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(rng.NextSingle() * 50 - 25, 1, rng.NextSingle() * 50 - 25);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f + rng.NextSingle() * 5, 2, 0.5f);
        }
        var surface = new GameObject("Surface").AddComponent<NavSurface>();
        surface.Size = new Vector2(64, 64);
        surface.WalkableMask = 1 << 3;
        surface.Build();
        _agents = new NavAgent[300];
        _a = new Vector3[300]; _b = new Vector3[300]; _toB = new bool[300];
        for (int i = 0; i < 300; i++)
        {
            _a[i] = Pick(surface, rng);
            _b[i] = Pick(surface, rng);
            var go = new GameObject("Agent" + i);
            go.Transform.Position = _a[i];
            _agents[i] = go.AddComponent<NavAgent>();
            _agents[i].Radius = 0.4f;
            _agents[i].SetDestination(_b[i]);
            _toB[i] = true;
        }
        // Past the first plans and into the steady state.
        for (int f = 0; f < 120; f++) Frame();
    }

    /// <summary>
    /// Draws points within 30 units of the centre until one falls on a walkable cell. The surface
    /// must be built first, as its grid is read here, and the loop ends only if such a cell exists.
    /// </summary>
    static Vector3 Pick(NavSurface s, Random rng)
    {
        while (true)
        {
            var p = new Vector3(rng.NextSingle() * 60 - 30, 0, rng.NextSingle() * 60 - 30);
            if (s.Grid!.IsWalkable(s.Grid.CellAt(p))) return p;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "300 agents, one frame")]
    public void Frame()
    {
        for (int i = 0; i < _agents.Length; i++)
        {
            var a = _agents[i];
            // An agent still waiting for its path is left alone, so one that has just been turned
            // round is not turned again before its new plan is ready.
            if (a.PathPending || a.RemainingDistance > 0.3f) continue;
            // Flips before choosing the goal: an agent arriving at _b[i] has true here, gets false
            // and is sent back to _a[i].
            _toB[i] = !_toB[i];
            a.SetDestination(_toB[i] ? _b[i] : _a[i]);
        }
        _host.Step(1f / 60f);
    }
}
