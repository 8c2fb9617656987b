/*
 * Runs the sample battle room for twenty simulated seconds and checks that its beams, drops,
 * sparks and traps did something. States that last only a few frames are gathered into flags
 * during the loop, while totals are read from the demo's counters afterwards.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Game.Tests.battle;

public class BattleRoomGearTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_room_shows_beams_drops_sparks_and_traps_at_work()
    {
        BattleRoomSample.Build();
        var gear = GameObject.FindAll<BattleRoomGearDemo>().Single();
        // Stays at -1 until the halfway sample is taken, so the later check for zero or more also
        // proves that the sample happened.
        int collectedBefore = -1;
        bool dropInAir = false, sparkMoving = false;
        for (int f = 0; f < 16 * 20; f++)
        {
            _t.Frames(1);
            // Height alone is not enough: the drop must also be on its parabolic move, so one
            // lifted by other means does not count.
            dropInAir |= GameObject.FindAll<DropItemScript>().Any(d => d.Transform.Position.Y > 0.3f && d._move is DropItemMoveParabolic);
            sparkMoving |= GameObject.FindAll<FxScript>().Any(x => x._fly != null);
            // Sampled about ten seconds in. A higher count at the end shows that drops are still
            // being collected in the second half.
            if (f == 16 * 10) collectedBefore = gear.DropsCollected;
        }
        Assert.True(gear.LaserHits > 0, "laser hit nothing");
        Assert.True(gear.LineHits > 0, "drawn line hit nothing");
        Assert.True(gear.TrapReports >= 10, $"trap reports {gear.TrapReports}");
        Assert.True(gear.DropsSpilled > 0 && gear.DropsCollected > collectedBefore && collectedBefore >= 0,
            $"drops spilled {gear.DropsSpilled}, collected {gear.DropsCollected}");
        Assert.True(gear.SparksShown > 0);
        Assert.True(dropInAir && sparkMoving);
        // Drops and sparks come back to their pools.
        Assert.InRange(GameObject.FindAll<DropItemScript>(includeInactive: true).Count, 1, gear.DropsSpilled / 2 + 48);
        // Counting inactive objects includes pooled sparks. Without reuse there would be one
        // object for each spark shown, well over this bound.
        Assert.InRange(GameObject.FindAll<FxScript>(includeInactive: true).Count, 1, gear.SparksShown / 2);
        foreach (var d in GameObject.FindAll<DropItemScript>())
        {
            var p = d.Transform.Position;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z) && p.Y >= 0, $"{p}");
        }
        Assert.True(GameObject.FindAll<TrapScript>().All(t => t.GetComponent<Collider>()!.IsTrigger));
        Assert.Empty(_t.Errors);
    }
}
