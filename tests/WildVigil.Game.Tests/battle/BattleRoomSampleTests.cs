/*
 * Plays the sample battle room and checks that its projectiles are fired, hit something and are
 * reused. One test builds the room through the Lua binding and watches the default weapon for
 * twenty seconds; the other builds it directly and presses the weapon button through a full cycle.
 * Both compare the demo's running counters with the number of bullet objects that exist.
 */
using WildVigil.Engine;

namespace WildVigil.Game.Tests.battle;

public class BattleRoomSampleTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_sample_room_fires_hits_and_recycles_its_projectiles()
    {
        // Building through Lua also checks that the room's builder is bound and that its root
        // object reaches C# again.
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
        // The search includes inactive bullets, so those waiting in the pool count too; a new
        // object for each shot would break the bound.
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

    [Fact]
    public void The_weapon_button_cycles_every_flight_and_each_one_fires_lands_and_recycles()
    {
        BattleRoomSample.Build();
        var demo = GameObject.FindAll<BattleRoomDemo>().Single();
        var button = GameObject.Find("WeaponButton")!.GetComponent<WildVigil.Engine.UI.Button>()!;
        var label = GameObject.Find("WeaponButton")!.Transform.Find("Label")!.GameObject.GetComponent<WildVigil.Engine.UI.Text>()!;
        Assert.Equal("武器: 直线", label.TextValue);
        var labels = new List<string>();
        // Weapon numbers start at 1, while WeaponNames is an ordinary array indexed from 0.
        for (int w = 1; w <= BattleRoomDemo.WeaponNames.Length; w++)
        {
            Assert.Equal(w, demo.Weapon);
            // The counters run on across weapons, so each pass measures only its own increase.
            int shots = demo.Shots, hits = demo.Hits;
            bool cameBack = false;
            for (int f = 0; f < 16 * 4; f++)
            {
                _t.Frames(1);
                // A return move without a flight marks a bullet on its way back. It is sampled in
                // each frame because it may be over before the four seconds end.
                cameBack |= GameObject.FindAll<BulletScript>().Any(b => b._return != null && b._fly == null);
            }
            // This works both ways: the returning weapon must show the state, and the others must
            // not.
            Assert.Equal(w == BattleRoomDemo.ReturnWeapon, cameBack);
            Assert.True(demo.Shots - shots >= 8, $"weapon {w}: {demo.Shots - shots} shots");
            Assert.True(demo.Hits > hits, $"weapon {w} ({label.TextValue}) hit nothing");
            foreach (var b in GameObject.FindAll<BulletScript>())
            {
                var p = b.Transform.Position;
                Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"weapon {w}: {p}");
            }
            labels.Add(label.TextValue);
            // The label is stored before the press, so the list starts with the first weapon, and
            // the last press wraps back to it.
            button.Press();
        }
        Assert.Equal(1, demo.Weapon);                    // round again
        Assert.Equal(BattleRoomDemo.WeaponNames.Select(n => "武器: " + n), labels);
        Assert.InRange(GameObject.FindAll<BulletScript>(includeInactive: true).Count, 1, demo.Shots / 3);
        Assert.Empty(_t.Errors);
    }
}
