/*
 * Presses the sample game screen's own buttons after a boot and watches the results in the scene,
 * the log and a small local web server. The one test goes into the battle room and back, then
 * sends a request that succeeds and one that fails. The server and the host setting that points at
 * it are prepared before the boot, whose own address is a closed port.
 */
using WildVigil.Engine;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The sample game screen's buttons, pressed after an offline boot.</summary>
public class SampleGameTests
{
    /// <summary>
    /// The path is relative to the game screen. A missing object throws at once, which the test
    /// relies on after coming back from the battle.
    /// </summary>
    static Button ButtonAt(string path) =>
        GameObject.Find("UIRoot/LuanchLayer/ui_game/" + path)!.GetComponent<Button>()!;

    [Fact]
    public void The_battle_button_opens_the_battle_room_and_the_request_button_reports_its_answer()
    {
        using var w = new BootWorld();
        w.PackBuiltIn();
        using var dir = new TempFolder();
        using var server = new StaticFileServer(dir.Path);
        server.Put("ping", "pong");
        w.T.Host.Settings.Set(GameHttpTool.HostSetting, server.BaseUrl.TrimEnd('/'));
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Assert.True(w.Pump(() => GameObject.Find("UIRoot/LuanchLayer/ui_game") != null, 30), "the game screen was not built");

        ButtonAt("battle").OnClick.Invoke();
        Assert.True(w.Pump(() => GameObject.Find("BattleRoomSample") != null, 10));
        Assert.Null(GameObject.Find("Shape1")); // the sample world was put away
        // The screen's buttons make way for the arena; a back button stands in the corner.
        Assert.Null(GameObject.Find("UIRoot/LuanchLayer/ui_game/request"));
        Assert.Null(GameObject.Find("UIRoot/LuanchLayer/ui_game/battle"));
        w.Run(1);                  // a second of battle frames runs without errors
        var weapon = GameObject.Find("WeaponButton")!;
        for (int i = 0; i < 4; i++) weapon.GetComponent<Button>()!.Press();   // to the laser
        Assert.Equal("武器: 激光", weapon.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.TextValue);
        w.Run(1);

        ButtonAt("battle_back").OnClick.Invoke();
        Assert.True(w.Pump(() => w.Logged("BattleRoom closed"), 5));
        // The log line alone is not enough: one more frame is run before the scene is checked for
        // the removed room and the returned world.
        w.T.Frames(1);
        Assert.True(GameObject.Find("BattleRoomSample") == null && GameObject.Find("Shape1") != null);
        Assert.Null(GameObject.Find("UIRoot/LuanchLayer/ui_game/battle_back"));

        ButtonAt("request").OnClick.Invoke();
        var answer = GameObject.Find("UIRoot/LuanchLayer/ui_game/answer")!.GetComponent<Text>()!;
        // Arguments are evaluated in order, so the failure message holds the text as it stands
        // after the wait.
        Assert.True(w.Pump(() => answer.TextValue == "回复: pong", 15), answer.TextValue);
        // Single also proves that one press sent exactly one request.
        Assert.Equal("ping", server.Requests.Single().Path.TrimStart('/'));
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err"));

        // A request that fails says so in the log.
        server.SetFault("ping", Fault.WithStatus(500));
        ButtonAt("request").OnClick.Invoke();
        Assert.True(w.Pump(() => w.Lines.Any(l => l.StartsWith("GamePost ping failed: status ", StringComparison.Ordinal)), 15),
            string.Join(" | ", w.Lines.TakeLast(5)));
    }
}
