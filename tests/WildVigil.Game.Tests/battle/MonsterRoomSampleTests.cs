/*
 * Builds the monster room through its Lua entry point and then steers it only with the on-screen
 * button. One press moves to the next mode, and after a stretch of simulated time the test reads
 * the label, the monster positions and the demo's counters. The order matters: the first press
 * turns the group on in chase mode, the loop then presses once per remaining mode, and one more
 * press after the last mode turns the group off again.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.battle;

public class MonsterRoomSampleTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_room_monsters_chase_strike_are_knocked_back_and_show_every_way_of_moving()
    {
        using var lua = new WildVigil.Engine.Lua.LuaState();
        lua.DoString("return Native.BattleRoomSample.Build()");
        var demo = GameObject.FindAll<MonsterRoomDemo>().Single();
        var button = GameObject.Find("MonsterButton")!.GetComponent<Button>()!;
        var label = GameObject.Find("MonsterButton")!.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("怪物: 关", label.TextValue);
        Assert.False(demo.Group.ActiveSelf);

        button.Press();
        Assert.Equal("怪物: 追击", label.TextValue);
        var start = demo.Monsters.Select(m => m.Transform.Position).ToList();
        // Sixteen frames make one second, so the chase gets 12 seconds. The distance below ignores
        // height, because only closeness on the floor counts.
        _t.Frames(16 * 12);
        var player = demo.Player.GetPosition();
        Assert.All(demo.Monsters, m => Assert.True(Vector2.Distance(new(m.Transform.Position.X, m.Transform.Position.Z), new(player.X, player.Z)) < 2.5f, $"{m.GameObject.Name} at {m.Transform.Position}"));
        Assert.True(demo.Strikes > 0, "no melee strike");
        Assert.True(demo.KnockBacks > 0, "no shot knocked a monster back");

        // The loop index and the button stay in step only because each pass presses exactly once.
        for (int mode = MonsterRoomDemo.Walk; mode < MonsterRoomDemo.ModeNames.Length; mode++)
        {
            button.Press();
            Assert.Equal("怪物: " + MonsterRoomDemo.ModeNames[mode], label.TextValue);
            var before = demo.Monsters.Select(m => m.Transform.Position).ToList();
            // Keeps the largest distance from the start over 64 frames, so a monster that goes out
            // and comes back still counts as moving.
            float moved = 0;
            for (int f = 0; f < 16 * 4; f++)
            {
                _t.Frames(1);
                for (int i = 0; i < demo.Monsters.Count; i++) moved = MathF.Max(moved, Vector3.Distance(before[i], demo.Monsters[i].Transform.Position));
            }
            Assert.True(moved > 1f, $"{label.TextValue}: moved {moved}");
            foreach (var m in demo.Monsters)
            {
                var p = m.Transform.Position;
                Assert.True(MathF.Abs(p.X) < BattleRoomSample.HalfSize - 0.5f && MathF.Abs(p.Z) < BattleRoomSample.HalfSize - 0.5f, $"{label.TextValue}: {m.GameObject.Name} left the room at {p}");
                Assert.True(p.Y > -0.01f && p.Y < 3f, $"{label.TextValue}: {m.GameObject.Name} at {p}");
            }
        }
        Assert.True(demo.Landings > 0);
        button.Press();
        Assert.False(demo.Group.ActiveSelf);
        Assert.Empty(_t.Errors);
        _ = start;
    }
}
