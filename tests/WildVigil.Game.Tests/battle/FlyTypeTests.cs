/*
 * Gives one bullet after another each FlyType from 1 to 13, checks which flight strategy Init
 * creates, then runs four frames and requires a finite position and no logged errors.
 */
using System.Numerics;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class FlyTypeTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Every_fly_type_from_1_to_13_makes_its_flight_and_steps_it_with_finite_placements()
    {
        // Entry type - 1 belongs to FlyType type, so the order here is the number-to-class
        // mapping; a new type needs its entry at the end and a higher loop bound.
        var expected = new[]
        {
            typeof(BulletStraightFly), typeof(BulletParabolicFly), typeof(BulletDropFly), typeof(BulletFxChainFly),
            typeof(BulletLaserFly), typeof(BulletFlamerFly), typeof(BulletCrookFly), typeof(BulletTrackFly),
            typeof(BulletSineFly), typeof(BulletRoundFly), typeof(BulletTrackThornFly), typeof(BulletBezierFly),
            typeof(BulletHitSlowFly),
        };
        Pawn(1, new Vector3(0, 0, 4));
        for (int type = 1; type <= 13; type++)
        {
            var b = Bullet(Vector3.Zero);
            b.Init(Straight(new Vector3(0, 0, 3), 8, PawnMask) with { FlyType = type, TargetPosition = new Vector3(2, 0, 6) });
            Assert.IsType(expected[type - 1], b._fly);
            // The strategy has the normalised direction; the projectile keeps the record as given.
            Assert.Equal(new Vector3(0, 0, 3), b._param.Direction);
            _t.Frames(4);
            var p = b.Transform.Position;
            // A NaN or infinity in one component makes the sum non-finite too, so one check covers
            // all three.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"type {type}: {p}");
            b.Stop();
        }
        Assert.Empty(_t.Errors);
    }
}
