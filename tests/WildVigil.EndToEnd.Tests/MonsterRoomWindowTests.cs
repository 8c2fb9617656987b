using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Desktop.Tests;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The battle room's monsters in a real window: they gather round the player, and the debug button shows the surface.</summary>
[Collection("Display")]
public class MonsterRoomWindowTests(DisplayFixture display)
{
    [DisplayFact]
    public void The_monsters_close_in_on_the_player_and_the_debug_button_draws_the_surface()
    {
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 480, Height = 360, Title = "monsters" });
        Assert.NotNull(win);
        BattleRoomSample.Build();
        var demo = GameObject.FindAll<MonsterRoomDemo>().Single();

        Picture Frames(int n)
        {
            Picture? pic = null;
            for (int i = 0; i < n; i++)
                win!.Frame(TestHost.Step, i == n - 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new(b, w, h); } : null);
            return pic!;
        }

        // The monsters' violet, bluer than red (the room's other actors are red, green and blue, and the
        // player's laser is a pink whose red is above its blue).
        static bool Violet(Color c) => c.R > c.G + 0.1f && c.B > c.G + 0.1f && c.B > c.R;
        // The surface outline's unlit cyan.
        static bool Outline(Color c) => Picture.Near(c, new Color(0.2f, 0.8f, 1f), 0.08f);
        var centre = Camera.Main!.WorldToScreenPoint(demo.Player.GetPosition());
        var nearPlayer = new Rect(centre.X - 90, centre.Y - 90, 180, 180);
        var full = new Rect(0, 0, 480, 360);

        int before = Frames(2).Count(nearPlayer, Violet);
        GameObject.Find("MonsterButton")!.GetComponent<Button>()!.Press();
        var chased = Frames(16 * 8);
        int gathered = chased.Count(nearPlayer, Violet);
        int outlineOff = chased.Count(full, Outline);
        GameObject.Find("MonsterDebugButton")!.GetComponent<Button>()!.Press();
        var debug = Frames(3);
        int outlineOn = debug.Count(full, Outline);
        NavigationSample.ToggleDebug();
        Assert.True(before == 0, $"violet near the player before the monsters came: {before}");
        // How much violet shows depends on where the chase leaves the monsters and on the health bars drawn
        // over them; before they come there is none at all.
        Assert.True(gathered > 150, $"violet near the player once chased: {gathered}");
        Assert.True(outlineOff < 20 && outlineOn > 400, $"outline pixels {outlineOff} off, {outlineOn} on");
        Assert.True(demo.Strikes > 0);
        Assert.Empty(t.Errors);
    }
}
