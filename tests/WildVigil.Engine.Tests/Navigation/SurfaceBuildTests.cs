/*
 * Builds grids from real colliders in a NavRoom and probes single cells by world position. Each
 * test places its colliders and sets layers and masks first, then calls Build, since the grid
 * reflects the scene as it was when built. Later scene changes show only after another Build or an
 * UpdateRegion over the affected area.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Navigation;

/// <summary>Building the cells from the scene's colliders: ground, blocking, erosion, regions, partial rebuilds.</summary>
public class SurfaceBuildTests
{
    static bool Walkable(NavGrid g, float x, float z) => g.IsWalkable(g.CellAt(new Vector3(x, 0, z)));

    [Fact]
    public void A_wall_blocks_its_cells_and_the_agent_radius_round_it()
    {
        using var room = new NavRoom();
        room.Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 10));
        var g = room.Build();

        // 20 units over 80 cells makes a cell 0.25 wide, so centres lie at odd multiples of 0.125.
        Assert.Equal(80, g.Width);
        Assert.False(Walkable(g, 0, 0));
        // Cell centres 0.375 from the wall face are inside the radius of 0.5; those 0.625 away are not.
        Assert.False(Walkable(g, -0.875f, 0));
        Assert.True(Walkable(g, -1.125f, 0));
        Assert.False(Walkable(g, 0.875f, 0));
        Assert.True(Walkable(g, 1.125f, 0));
        // The floor's edge erodes the same way; beyond the wall's end the two sides join.
        Assert.False(Walkable(g, -9.625f, 3));
        // The floor ends at x -10, so this centre is 0.625 from the edge and the one before it
        // 0.375.
        Assert.True(Walkable(g, -9.375f, 3));
        Assert.True(Walkable(g, 0, 6.125f));
        Assert.Equal(1, g.RegionCount);
    }

    public static TheoryData<string, bool> Blockers => new()
    {
        { "solid", true },
        { "low, under the step height", false },
        { "high, above the agent", false },
        { "trigger", false },
        { "carries an agent", false },
        { "on a layer outside the obstacle mask", false },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Only_solid_static_colliders_in_the_agent_band_block(string kind, bool blocks)
    {
        // The kind text both labels the case and selects its setup. A text that matches no branch
        // below leaves a plain solid box, so rewording a row in Blockers means changing its branch
        // too.
        using var room = new NavRoom();
        // The blocker is never ground here, so only the obstacle rules decide.
        room.Surface.WalkableMask = ~(1 << 7);
        if (kind.StartsWith("on a layer")) room.Surface.ObstacleMask = ~(1 << 7);
        var at = new Vector3(4, 1, 4);
        var size = new Vector3(1, 2, 1);
        // This box spans y 0 to 0.2 and the high one 3 to 4, while the default spans 0 to 2.
        if (kind.StartsWith("low")) { at.Y = 0.1f; size.Y = 0.2f; }
        if (kind.StartsWith("high")) { at.Y = 3.5f; size.Y = 1f; }
        var wall = room.Wall(at, size);
        if (kind == "trigger") wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        if (kind == "carries an agent") wall.AddComponent<NavAgent>();
        // The layer must be set before Build, as both masks are tested against it there.
        wall.Layer = 7;
        var g = room.Build();
        Assert.Equal(!blocks, Walkable(g, 4, 4));
    }

    [Fact]
    public void Ground_heights_come_from_the_highest_walkable_collider_and_its_mask()
    {
        using var room = new NavRoom();
        room.Surface.WalkableMask = -1;
        var step = room.Wall(new Vector3(5, 0.1f, 5), new Vector3(4, 0.2f, 4));
        var g = room.Build();
        // The box's top is 0.1 + 0.2 / 2 = 0.2, above the floor's top at 0, so it wins where the
        // two overlap.
        Assert.Equal(0.2f, g.HeightOf(g.CellAt(new Vector3(5, 0, 5))), 4);
        Assert.Equal(0f, g.HeightOf(g.CellAt(new Vector3(-5, 0, -5))), 4);

        step.Layer = 6;
        room.Surface.WalkableMask = 1 << 6;
        g = room.Build();
        Assert.True(Walkable(g, 5, 5));
        Assert.False(Walkable(g, -5, -5));   // the floor is not ground any more
    }

    [Fact]
    public void A_wall_across_the_room_splits_it_into_two_regions_and_a_region_update_follows_its_move()
    {
        using var room = new NavRoom();
        var wall = room.Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 20));
        var g = room.Build();
        Assert.Equal(2, g.RegionCount);
        Assert.NotEqual(g.RegionOf(g.CellAt(new Vector3(-5, 0, 0))), g.RegionOf(g.CellAt(new Vector3(5, 0, 0))));
        int version = g.Version;

        wall.Transform.Position = new Vector3(5, 1, 0);
        // The box has to cover both the cells the wall left and those it now blocks, each widened
        // by the radius of 0.5: the old faces reach x -0.5 - 0.5 = -1, the new ones 5.5 + 0.5 = 6.
        room.Surface.UpdateRegion(Bounds.FromMinMax(new Vector3(-1, 0, -10), new Vector3(6, 2, 10)));
        Assert.Same(g, room.Surface.Grid);
        // The update changes the same grid object in place, so the version is what tells a holder
        // of it that the cells changed.
        Assert.True(g.Version > version);
        Assert.True(Walkable(g, 0, 0));
        Assert.False(Walkable(g, 5, 0));
        Assert.Equal(2, g.RegionCount);
        Assert.Equal(g.RegionOf(g.CellAt(new Vector3(-5, 0, 0))), g.RegionOf(g.CellAt(new Vector3(2, 0, 0))));
    }

    [Fact]
    public void A_surface_builds_itself_on_its_first_frame()
    {
        using var room = new NavRoom();
        room.Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        // Build is deliberately not called here; the frame that follows has to do it.
        Assert.False(room.Surface.IsBuilt);
        room.Frames(1);
        Assert.True(room.Surface.IsBuilt);
        Assert.False(Walkable(room.Surface.Grid!, 0, 0));
    }
}
