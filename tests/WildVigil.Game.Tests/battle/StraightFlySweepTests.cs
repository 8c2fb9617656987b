using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

/// <summary>What each of the straight flight's two sweeps may hit, bad directions given later, and where the shot faces.</summary>
public class StraightFlySweepTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    static BulletStraightFly Fly(BulletScript b) => (BulletStraightFly)b._fly!;

    [Fact]
    public void Walls_are_met_by_the_thin_ray_and_other_layers_only_when_targeted()
    {
        // A wall 0.3 beside the line of flight: the ray passes it, a sweep of the shot's radius 0.5 would not.
        Wall(new Vector3(1.3f, 0, 4), new Vector3(2, 2, 2));
        Ball(new Vector3(0, 0, 7), 0.5f, Layer.Player);  // in the way, but not a target layer
        Pawn(3, new Vector3(0, 0, 11));
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Straight(Vector3.UnitZ, 16, PawnMask | WallMask, 20f));
        for (int i = 0; i < 20 && rec.Hits.Count == 0; i++) _t.Frames(1);

        var hit = Assert.Single(rec.Hits);
        Assert.Equal(3, hit.PawnID);
        Near(new Vector3(0, 0, 10.5f), hit.Position);
    }

    [Theory]
    [InlineData(0f, float.NaN, 1f)]
    [InlineData(1f, 0f, float.NaN)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f, 1f)]
    public void A_direction_passed_with_any_non_finite_part_stands_still(float x, float y, float z)
    {
        var b = Bullet(new Vector3(1, 0, 1));
        b.Init(Straight(Vector3.UnitX, 16, PawnMask));
        _t.Frames(1);
        var at = b.Transform.Position;
        Fly(b).Pass(new Vector3(x, y, z));
        _t.Frames(3);
        Assert.Equal(at, b.Transform.Position);
        var q = b.Transform.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
    }

    [Fact]
    public void A_free_step_faces_the_way_the_shot_now_flies()
    {
        var b = Bullet(Vector3.Zero);
        b.Init(Straight(Vector3.UnitX, 16, PawnMask));
        _t.Frames(1);
        Near(Vector3.UnitX, b.Transform.Forward);
        Fly(b).Pass(Vector3.UnitZ);
        _t.Frames(1);
        Near(Vector3.UnitZ, b.Transform.Forward);
    }

    [Fact]
    public void A_hit_step_faces_the_contact_point()
    {
        // A pawn off the line: the contact point on it lies to the side, at (2.6, 0, 0.3).
        Pawn(1, new Vector3(3, 0, 0.6f));
        var b = Bullet(Vector3.Zero);
        var before = Vector3.Zero;
        Vector3? facing = null, contact = null;
        b.onHit.AddListener(h => { facing = b.Transform.Forward; contact = h.Position; });
        b.Init(Straight(Vector3.UnitX, 16, PawnMask));
        for (int i = 0; i < 10 && facing == null; i++)
        {
            before = b.Transform.Position;
            _t.Frames(1);
        }
        Assert.NotNull(facing);
        Near(new Vector3(2.6f, 0, 0.3f), contact!.Value, 1e-3f);
        Near(Vector3.Normalize(contact.Value - before), facing!.Value, 1e-3f);
        Assert.True(facing.Value.Z > 0.1f);
    }
}
