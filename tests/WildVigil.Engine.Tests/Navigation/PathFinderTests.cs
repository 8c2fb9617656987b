/*
 * Checks the path finder on grids whose answers are known: small maps with hand-worked corners,
 * and random ones where a plain Dijkstra search supplies the cost. Text maps put the row index on
 * z and the column on x, one unit per cell, so cell (6, 3) has its centre at (6.5, 3.5).
 * SearchCells is tested for the raw cell chain, FindPath for the smoothed corners, the status and
 * the length.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.TestSupport;

namespace WildVigil.Engine.Tests.Navigation;

/// <summary>Path search, smoothing and the path's status on small grids drawn as text.</summary>
public class PathFinderTests
{
    /// <summary>
    /// Row 3 is the wall and column 6 its gap, so the opening spans x 6 to 7 and z 3 to 4.
    /// </summary>
    static readonly string[] WallWithGap =
    {
        "............",
        "............",
        "............",
        "######.#####",
        "............",
        "............",
        "............",
    };

    /// <summary>
    /// Tests each pair of neighbouring corners for line of sight. A path with fewer than two
    /// corners passes, so this says nothing about whether a path was found.
    /// </summary>
    static void AssertWalkable(NavGrid g, NavPath path)
    {
        for (int i = 1; i < path.CornerCount; i++)
            Assert.True(g.LineOfSight(path.Corners[i - 1], path.Corners[i]), $"segment {i} leaves the surface");
    }

    [Fact]
    public void A_path_through_a_wall_gap_goes_through_the_gap_with_few_corners()
    {
        var g = NavGridFixtures.FromText(1f, WallWithGap);
        var path = new NavPath();
        var status = new NavPathFinder(g).FindPath(new Vector3(1.5f, 0, 1.5f), new Vector3(10.5f, 0, 5.5f), path);

        Assert.Equal(NavPathStatus.Complete, status);
        // The straight line enters the wall row at x 4.875, left of the gap, so at least one bend
        // is needed between start and goal.
        Assert.InRange(path.CornerCount, 3, 4);
        Assert.Equal(new Vector3(1.5f, 0, 1.5f), path.Corners[0]);
        Assert.Equal(new Vector3(10.5f, 0, 5.5f), path.Corners[^1]);
        AssertWalkable(g, path);
        // The gap cell is the one way across z = 3: some segment must cross it there.
        bool crossesGap = false;
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.Corners[i - 1]; var b = path.Corners[i];
            // Two ends on the same side of z 3.5 give a positive product; an end lying on it gives
            // 0 and still counts. From (1.5, 1.5) to (6.5, 3.5), t is 1 and x is 6.5, inside the
            // gap.
            if ((a.Z - 3.5f) * (b.Z - 3.5f) > 0) continue;
            float t = (3.5f - a.Z) / (b.Z - a.Z);
            float x = a.X + (b.X - a.X) * t;
            crossesGap |= x >= 6f && x <= 7f;
        }
        Assert.True(crossesGap);
        Assert.True(path.Length < 12f, $"smoothed length {path.Length}");
    }

    [Fact]
    public void A_goal_in_an_unconnected_room_fails_without_searching()
    {
        var g = NavGridFixtures.FromText(1f, "....#....", "....#....", "....#....");
        var finder = new NavPathFinder(g);
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Invalid, finder.FindPath(new Vector3(0.5f, 0, 0.5f), new Vector3(8.5f, 0, 2.5f), path));
        // The static wall puts start and goal in different regions, which settles the answer
        // before any cell is expanded.
        Assert.Equal(0, finder.LastExpanded);
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(float.PositiveInfinity, path.Length);
        Assert.Equal(2, g.RegionCount);
    }

    [Fact]
    public void A_carved_in_goal_gives_a_partial_path_to_the_closest_reachable_cell()
    {
        var g = NavGridFixtures.Open(12, 12);
        // A ring of carved cells round (8, 8): the goal stands inside, cut off.
        for (int z = 6; z <= 10; z++)
            for (int x = 6; x <= 10; x++)
                if (x == 6 || x == 10 || z == 6 || z == 10) g.SetCarved(z * 12 + x, true);
        var path = new NavPath();
        var status = new NavPathFinder(g).FindPath(new Vector3(8.5f, 0, 1.5f), new Vector3(8.5f, 0, 8.5f), path);

        Assert.Equal(NavPathStatus.Partial, status);
        // Cell (8, 5) lies 3 units from the goal, just outside the ring. Cell (5, 8) is equally
        // near, so this also fixes how the tie falls: to the start's side.
        Assert.Equal(new Vector3(8.5f, 0, 5.5f), path.Corners[^1]);
        AssertWalkable(g, path);
    }

    [Fact]
    public void A_goal_off_the_surface_is_projected_onto_its_nearest_walkable_cell()
    {
        var g = NavGridFixtures.FromText(1f, WallWithGap);
        var path = new NavPath();
        // The goal's z of 3.4 lies in the wall row; the cell centre at z 2.5 is 0.9 away and the
        // one at 4.5 is 1.1. Reaching the projected goal still counts as Complete.
        Assert.Equal(NavPathStatus.Complete, new NavPathFinder(g).FindPath(new Vector3(1.5f, 0, 1.5f), new Vector3(2.5f, 0, 3.4f), path));
        Assert.Equal(new Vector3(2.5f, 0, 2.5f), path.Corners[^1]);
    }

    [Fact]
    public void Shortest_costs_match_a_plain_search_on_seeded_random_grids_also_after_carving_and_clearing()
    {
        var cells = new List<int>();
        var path = new NavPath();
        int compared = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            var g = NavGridFixtures.Random(seed, 40, 32, seed % 2 == 0 ? 0.3 : 0.4);
            // One finder serves all three phases, so nothing it keeps from an earlier search may
            // leak into the next once the carving has changed.
            var finder = new NavPathFinder(g);
            var rng = new Random(seed * 7919);
            // Phase 0: the static grid; 1: with carved cells; 2: the carving cleared again.
            for (int phase = 0; phase < 3; phase++)
            {
                if (phase == 1) for (int i = 0; i < g.CellCount / 10; i++) g.SetCarved(rng.Next(g.CellCount), true);
                if (phase == 2) g.ClearCarved();
                for (int q = 0; q < 6; q++)
                {
                    int s = rng.Next(g.CellCount), t = rng.Next(g.CellCount);
                    if (!g.IsWalkable(s) || !g.IsWalkable(t)) continue;
                    double expected = NavGridFixtures.Dijkstra(g, s, t);
                    bool reached = finder.SearchCells(s, t, cells);
                    Assert.Equal(!double.IsInfinity(expected), reached);
                    if (!reached) continue;
                    compared++;
                    // Lengths are compared rather than cells, because several different chains can
                    // tie for the shortest.
                    Assert.True(Math.Abs(expected - finder.ChainLength(cells)) < 1e-3, $"seed {seed} phase {phase}: {finder.ChainLength(cells)} against {expected}");

                    // The smoothed path is never longer than the cell chain and stays on the surface.
                    if (finder.FindPath(g.CellCentre(s), g.CellCentre(t), path) == NavPathStatus.Partial) continue; // cut off by carving only
                    Assert.True(path.Length <= expected + 1e-3, $"seed {seed}: {path.Length} > {expected}");
                    AssertWalkable(g, path);
                }
            }
        }
        // At most 40 × 3 × 6 = 720 pairs are drawn, and blocked or unconnected ones are skipped;
        // this bound stops the test from passing with hardly anything compared.
        Assert.True(compared > 150, $"only {compared} connected pairs");
    }

    [Fact]
    public void Repeated_searches_reuse_their_arrays()
    {
        var g = NavGridFixtures.Maze(3, 65, 65);
        var finder = new NavPathFinder(g);
        var path = new NavPath();
        var from = new Vector3(1.5f, 0, 1.5f); var to = new Vector3(63.5f, 0, 63.5f);
        // Warm-up: buffers that grow on demand reach their full size here, before the allocation
        // counter is read.
        for (int i = 0; i < 50; i++) finder.FindPath(from, to, path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int complete = 0;
        // Successes are only counted here and asserted later, which keeps the assertion's own
        // allocations out of the measured span.
        for (int i = 0; i < 20; i++) if (finder.FindPath(from, to, path) == NavPathStatus.Complete) complete++;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, complete);
    }
}
