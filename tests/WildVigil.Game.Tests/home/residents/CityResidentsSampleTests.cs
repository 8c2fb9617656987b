/*
 * Builds the sample city and checks that residents can move on its navigation surface while
 * buildings are dragged about. A resident runs to a building first, then another building is moved
 * and the surface must follow, and lastly a house NPC walks to a point near a third one. The steps
 * share one city, so their order matters.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using static WildVigil.Game.Tests.home.residents.ResidentWorld;

namespace WildVigil.Game.Tests.home.residents;

/// <summary>The sample city's residents, built without the scripts.</summary>
public sealed class CityResidentsSampleTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A search distance of zero accepts only a point that is itself on the surface, not one with
    /// open ground nearby.
    /// </summary>
    static bool Open(NavSurface s, Vector3 p) => s.SamplePosition(p, out _, 0f);

    [Fact]
    public void Residents_walk_the_city_surface_and_it_rebuilds_where_a_building_settled()
    {
        var root = CitySample.Build(null);
        var surface = CityResidentsSample.AddSurface(root, 6);
        var building = CityResidentsSample.Movable(root, 2)!;
        // The centre is brought down to ground height, where the surface is sampled.
        var oldCentre = building.Center with { Y = 0 };
        var newCentre = oldCentre + new Vector3(0, 0, 5);
        Assert.False(Open(surface, oldCentre));
        Assert.True(Open(surface, newCentre));

        var r = CityResidentsSample.Resident(root, "Walker", new Vector3(-2, 0, -4), new Color(1, 1, 1, 1));
        Assert.Equal(0.3f, r.Radius, 5);
        var ends = Ends(r);
        r.RunToMovable(3, CityResidentsSample.Movable(root, 3)!);
        for (int i = 0; i < 200 && ends.Count == 0; i++) _t.Frames(1, Dt);
        Assert.NotEmpty(ends);
        var body = r.GetComponentInChildren<Animator>()!;
        Assert.True(body.GetBool("Run"));
        Assert.Equal("Run", body.CurrentState?.Name);

        building.StartDrag();
        building.Transform.Position += new Vector3(0, 0, 5);
        building.StopDrag(true);
        _t.Frames(1, Dt);
        // Settling the building causes one rebuild by the next frame, which frees the old ground
        // and blocks the new. The three idle frames below must add none.
        Assert.Equal(1, surface.GetComponent<ResidentSurfaceKeeper>()!.Rebuilds);
        Assert.True(Open(surface, oldCentre));
        Assert.False(Open(surface, newCentre));
        _t.Frames(3, Dt);
        Assert.Equal(1, surface.GetComponent<ResidentSurfaceKeeper>()!.Rebuilds);

        var npc = CityResidentsSample.HouseNpc(root, "Npc", new Vector3(-2, 0, 0), new Color(1, 1, 1, 1));
        var house = CityResidentsSample.Movable(root, 1)!;
        var to = CityResidentsSample.PointNear(house, 0.5f);
        float r0 = Vector2.Distance(new Vector2(to.X, to.Z), new Vector2(house.Center.X, house.Center.Z));
        // The point lies beside the house, not at its blocked centre.
        Assert.InRange(r0, 1.5f, 2.5f);
        npc.MoveToPos(to, 2, 0.3f);
        _t.Frames(5, Dt);
        Assert.True(npc.GetComponentInChildren<Animator>()!.GetBool("Walk"));
        Assert.Empty(_t.Errors);
    }
}
