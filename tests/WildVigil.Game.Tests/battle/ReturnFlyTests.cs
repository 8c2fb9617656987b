/*
 * Checks the flight of a bullet that is called back to a point with Return. A shared helper
 * launches the bullet, attaches a recorder and starts the return; each test then steps frames and
 * compares the position with the recorded hits and ends. At speed 16 and sixteen frames a second
 * the bullet covers one unit per frame, which is where the expected positions come from.
 */
using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class ReturnFlyTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    (BulletScript b, Recorder rec) Returning(Vector3 from, Vector3 home, int mask = PawnMask | WallMask, float maxDistance = 100f)
    {
        var b = Bullet(from);
        b.Init(Straight(Vector3.UnitX, 16, mask, maxDistance) with { FlyType = 0 });
        var target = new GameObject("home");
        target.Transform.Position = home;
        // The recorder is attached before Return, so an event raised during that call would be
        // caught too.
        var rec = new Recorder(b);
        b.Return(target.Transform);
        return (b, rec);
    }

    [Fact]
    public void It_turns_toward_its_point_and_flies_back_on_the_ground_plane()
    {
        var (b, rec) = Returning(new Vector3(0, 0, 5), new Vector3(0, 9, 0));
        _t.Frames(1);
        // The home point lies at height 9, but the bullet moves only from z 5 to z 4 and keeps its
        // height of 0.
        Near(new Vector3(0, 0, 4), b.Transform.Position);
        Near(-Vector3.UnitZ, b.Transform.Forward);
        Assert.Empty(rec.Order);
    }

    [Fact]
    public void Within_half_a_unit_it_stays_and_ends_every_frame_where_it_stands()
    {
        var (b, rec) = Returning(new Vector3(0, 0, 2), Vector3.Zero);
        _t.Frames(4);
        var at = b.Transform.Position;
        Assert.True(new Vector2(at.X, at.Z).Length() < 0.5f);
        int ends = rec.Ends.Count;
        Assert.True(ends >= 2);
        _t.Frames(3);
        // An end is raised on each frame spent at the point, so a listener must cope with repeats.
        Assert.Equal(ends + 3, rec.Ends.Count);
        Assert.All(rec.Ends.Skip(ends), p => Assert.Equal(at, p));
        Assert.Equal(at, b.Transform.Position);
    }

    [Fact]
    public void A_monster_in_the_way_is_reported_once_and_passed()
    {
        Pawn(3, new Vector3(0, 0, 5), radius: 0.8f);
        var (b, rec) = Returning(new Vector3(0, 0, 10), Vector3.Zero);
        _t.Frames(6);
        Assert.Equal(new[] { "hit3" }, rec.Order);      // several frames in the sweep, one report
        _t.Frames(4);
        Assert.True(b.Transform.Position.Z < 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wall_or_a_prop_is_reported_and_ends_the_flight_where_it_stands(bool prop)
    {
        if (prop) Pawn(8, new Vector3(0, 0, 5), radius: 0.8f, type: PawnType.Destruction);
        else Wall(new Vector3(0, 0, 5), new Vector3(4, 2, 1));
        var (b, rec) = Returning(new Vector3(0, 0, 10), Vector3.Zero);
        // Stops at the first end, so the order and the position are read before later frames can
        // add events.
        for (int i = 0; i < 10 && rec.Ends.Count == 0; i++) _t.Frames(1);
        Assert.Equal(new[] { prop ? "hit8" : "hit0", "end" }, rec.Order);
        Assert.Equal(b.Transform.Position, rec.Ends[0]);
        // The wall's near face is at z 5.5, and the bullet must stay on its own side of it.
        Assert.True(b.Transform.Position.Z > 5.5f);
        var stood = b.Transform.Position;
        _t.Frames(2);
        Assert.Equal(stood, b.Transform.Position);
    }

    [Fact]
    public void Past_its_range_it_ends_every_frame_and_flies_on()
    {
        var (b, rec) = Returning(new Vector3(0, 0, 10), Vector3.Zero, maxDistance: 1.5f);
        _t.Frames(3);
        // The range is 1.5. After one frame the bullet has flown 1 unit and raises nothing; after
        // two and three frames it is past the range and raises an end at z 8 and z 7.
        Assert.Equal(new[] { new Vector3(0, 0, 8), new Vector3(0, 0, 7) }, rec.Ends);
    }
}
