using System.Numerics;
using WildVigil.Engine;
using WildVigil.TestSupport;

namespace WildVigil.Engine.Tests.Navigation;

/// <summary>The straight ray on the surface and nearest-point sampling against hand-computed answers.</summary>
public class SurfaceQueryTests
{
    // 10 × 10 cells of 1 unit; the column x = 5 is blocked.
    static NavGrid Wall() => NavGridFixtures.FromText(1f, Enumerable.Repeat(".....#....", 10).ToArray());

    public static TheoryData<Vector3, Vector3, bool, Vector3, Vector3, float> Rays => new()
    {
        // into the wall along +x: stops on its face
        { new(1.5f, 0, 2.5f), new(8.5f, 0, 2.5f), true, new(5f, 0, 2.5f), new(-1, 0, 0), 3.5f },
        // along -x from the other side
        { new(8.5f, 0, 2.5f), new(1.5f, 0, 2.5f), true, new(6f, 0, 2.5f), new(1, 0, 0), 2.5f },
        // diagonally through the wall's corner point (5, 5): the wall cell beside it blocks
        { new(1.5f, 0, 1.5f), new(8.5f, 0, 8.5f), true, new(5f, 0, 5f), new(-1, 0, 0), 3.5f * MathF.Sqrt(2f) },
        // open ground: no hit, the whole length
        { new(8.5f, 0, 2.5f), new(6f, 0, 7f), false, new(6f, 0, 7f), Vector3.Zero, MathF.Sqrt(2.5f * 2.5f + 4.5f * 4.5f) },
        // out of the grid's far edge
        { new(8.5f, 0, 2.5f), new(12f, 0, 2.5f), true, new(10f, 0, 2.5f), new(-1, 0, 0), 1.5f },
        // starting inside the wall: a hit where it starts
        { new(5.5f, 0, 2.5f), new(8.5f, 0, 2.5f), true, new(5.5f, 0, 2.5f), Vector3.Zero, 0f },
        // ending exactly on the wall face does not reach the wall
        { new(1.5f, 0, 2.5f), new(4.999f, 0, 2.5f), false, new(4.999f, 0, 2.5f), Vector3.Zero, 3.499f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void The_surface_ray_stops_at_the_first_blocked_cell_face(Vector3 from, Vector3 to, bool blocked, Vector3 point, Vector3 normal, float distance)
    {
        Assert.Equal(blocked, Wall().Raycast(from, to, out var hit));
        Assert.Equal(blocked, hit.Hit);
        Assert.True(Vector3.Distance(point, hit.Position) < 1e-4f, $"point {hit.Position}");
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-4f, $"normal {hit.Normal}");
        Assert.Equal(distance, hit.Distance, 3);
    }

    public static TheoryData<Vector3, float, bool, Vector3, float> Samples => new()
    {
        { new(2.3f, 0, 3.3f), 0.1f, true, new(2.3f, 0, 3.3f), 0f },    // on the surface: the point itself
        { new(5.2f, 0, 2.5f), 1f, true, new(4.5f, 0, 2.5f), 0.7f },    // in the wall: nearest cell centre
        { new(5.8f, 0, 2.5f), 1f, true, new(6.5f, 0, 2.5f), 0.7f },    // the other side is nearer
        { new(5.2f, 0, 2.5f), 0.5f, false, new(5.2f, 0, 2.5f), float.PositiveInfinity }, // too far
        { new(-3f, 0, 2.5f), 4f, true, new(0.5f, 0, 2.5f), 3.5f },     // off the grid: its edge cell
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sampling_snaps_to_the_nearest_walkable_cell(Vector3 p, float max, bool found, Vector3 point, float distance)
    {
        Assert.Equal(found, Wall().SamplePosition(p, out var hit, max));
        Assert.True(Vector3.Distance(point, hit.Position) < 1e-4f, $"point {hit.Position}");
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void Sampling_skips_a_nearest_cell_that_an_obstacle_carved()
    {
        var g = Wall();
        g.SetCarved(2 * 10 + 4, true);
        Assert.True(g.SamplePosition(new Vector3(5.2f, 0, 2.5f), out var hit, 2f));
        Assert.NotEqual(new Vector3(4.5f, 0, 2.5f), hit.Position);
        Assert.True(g.IsWalkable(hit.Cell));
        Assert.True(hit.Distance <= 1.5f);
    }

    [Fact]
    public void A_long_surface_ray_allocates_nothing()
    {
        var g = NavGridFixtures.Open(128, 128);
        g.Raycast(new Vector3(1.5f, 0, 1.5f), new Vector3(101.5f, 0, 60.5f), out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int hits = 0;
        for (int i = 0; i < 100; i++) if (g.Raycast(new Vector3(1.5f, 0, 1.5f), new Vector3(101.5f, 0, 60.5f), out _)) hits++;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, hits);
    }
}
