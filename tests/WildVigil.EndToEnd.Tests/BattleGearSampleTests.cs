/*
 * Boots the packed game offline, opens the battle room through its menu button and lets it play by
 * itself until the counters of its gear have moved. The test then holds the room to a log free of
 * error lines from the moment it was found.
 */
using WildVigil.Engine;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The battle room reached from the sample screen shows its beams, drops, sparks and traps working.</summary>
public class BattleGearSampleTests
{
    [Fact]
    public void The_battle_room_fires_beams_spills_and_collects_drops_and_its_traps_report()
    {
        using var w = new BootWorld();
        w.PackBuiltIn();
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Assert.True(w.Pump(() => GameObject.Find("UIRoot/LuanchLayer/ui_game") != null, 30), "the game screen was not built");

        GameObject.Find("UIRoot/LuanchLayer/ui_game/battle")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(w.Pump(() => GameObject.Find("BattleRoomSample") != null, 10));
        var gear = GameObject.FindAll<BattleRoomGearDemo>().Single();
        int seen = w.Lines.Count;                    // the offline boot logs its failed fetches before this
        // Pump asks before every frame and stops at the first one where all four hold, so the 60
        // wall-clock seconds are spent only by a failing run. Two trap reports are needed, not
        // one.
        Assert.True(w.Pump(() => gear.DropsCollected > 0 && gear.TrapReports > 1 && gear.LineHits > 0 && gear.LaserHits > 0, 60),
            $"laser {gear.LaserHits}, line {gear.LineHits}, drops {gear.DropsSpilled}/{gear.DropsCollected}, traps {gear.TrapReports}");
        Assert.True(gear.SparksShown > 0);
        var errors = w.Lines.Skip(seen).Where(l => l.StartsWith("[LogError]") || l.StartsWith("[LogException]")).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
