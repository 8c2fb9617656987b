using WildVigil.Engine;

namespace WildVigil.Game.Tests.battle;

public class BattleRoomSampleTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_sample_room_fires_hits_and_recycles_its_projectiles()
    {
        using var lua = new WildVigil.Engine.Lua.LuaState();
        var root = lua.DoString("return Native.BattleRoomSample.Build()")[0] as GameObject;
        var demo = GameObject.FindAll<BattleRoomDemo>().Single();
        var monsters = GameObject.FindAll<PawnScript>().Where(p => p.PawnType == PawnType.Monster).ToList();
        Assert.Equal(5, monsters.Count);
        _t.Frames(16 * 20);

        Assert.True(demo.Shots > 40, $"shots {demo.Shots}");
        Assert.True(demo.Hits > 20, $"hits {demo.Hits}");
        // Projectiles come back to the pool: far fewer objects than shots.
        int bullets = GameObject.FindAll<BulletScript>(includeInactive: true).Count;
        Assert.InRange(bullets, 1, demo.Shots / 2);
        foreach (var b in GameObject.FindAll<BulletScript>())
        {
            var p = b.Transform.Position;
            Assert.InRange(p.X, -BattleRoomSample.HalfSize, BattleRoomSample.HalfSize);
            Assert.InRange(p.Z, -BattleRoomSample.HalfSize, BattleRoomSample.HalfSize);
        }
        Assert.Empty(_t.Errors);
        Assert.NotNull(root);
    }
}
