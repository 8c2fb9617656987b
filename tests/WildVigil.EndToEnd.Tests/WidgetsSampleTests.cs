/*
 * Boots the sample game against a loopback port with no listener, opens the widgets panel from the
 * main menu, and checks it through scene paths and public state. Each test owns a BootWorld and
 * hands it to Open, which has to succeed before a path under Panel can resolve. After that the
 * tests either pump the world until a condition holds, or assert straight after a call to prove
 * that the call did its work at once.
 */
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.Engine.Video;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The widgets sample of the sample game, headless after an offline boot.</summary>
public class WidgetsSampleTests
{
    const string Screen = "UIRoot/LuanchLayer/ui_game";
    const string Panel = Screen + "/" + WidgetsSample.PanelName;

    /// <summary>
    /// The caption identifies the button: children without an m_text label drop out through the
    /// null-conditional chain, and the first match wins. The screen must already exist, so call
    /// this after the boot wait in Open.
    /// </summary>
    static Button MenuButton(string label)
    {
        foreach (var t in GameObject.Find(Screen)!.Transform.Children)
            if (t.Find("m_text")?.GameObject.GetComponent<Text>()?.TextValue == label) return t.GameObject.GetComponent<Button>()!;
        throw new InvalidOperationException("no menu button " + label);
    }

    static WidgetsSample Open(BootWorld w)
    {
        w.PackBuiltIn();
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Assert.True(w.Pump(() => GameObject.Find(Screen) != null && w.Logged("GameMain.Start()"), 30), "no sample screen");
        w.Run(0.2);
        MenuButton("控件示例").OnClick.Invoke();
        WidgetsSample? s = null;
        // The condition also assigns s, so the poll that succeeds leaves the found component
        // behind for the return.
        Assert.True(w.Pump(() => (s = GameObject.Find(Panel)?.GetComponent<WidgetsSample>()) != null, 20), "no widgets panel");
        return s!;
    }

    [Fact]
    public void The_intro_clip_from_the_archive_plays_to_its_end_then_the_widgets_run_and_the_freeze_holds_the_camera()
    {
        using var w = new BootWorld();
        var s = Open(w);
        var player = s.Player!;
        Assert.NotNull(player.Clip);                                       // the sample clip came from its archive
        Assert.True(w.Pump(() => player.IsPlaying, 20), "the intro did not start");
        Assert.Equal("片头播放中", s.Status);
        Assert.Equal((640, 360), (player.Width, player.Height));
        Assert.True(w.Pump(() => s.IntroFinished, 20), "the intro did not end");
        Assert.Equal("片头结束", s.Status);
        // Accepts both outcomes for the clip's object, inactive or no longer found.
        Assert.False(GameObject.Find(Panel + "/cg")?.ActiveSelf ?? false);

        var dialog = GameObject.Find(Panel + "/dialog")!.GetComponent<Text>()!;
        Assert.True(w.Pump(() => dialog.TextValue == WidgetsSample.Dialog, 20), dialog.TextValue);
        Assert.Contains("秒", GameObject.Find(Panel + "/countdown")!.GetComponent<Text>()!.TextValue);
        var bar = GameObject.Find(Panel + "/bar_track/bar")!.GetComponent<Image>()!;
        Assert.InRange(bar.FillAmount, 0f, 0.5f);
        var lit = GameObject.Find(Panel + "/pagination/Scroll View/Viewport/Content/dot0/light")!;
        Assert.True(lit.ActiveInHierarchy);

        var cam = Camera.Main!;
        s.ToggleFreeze();
        w.Run(0.3);
        Assert.True(s.Frozen);
        Assert.False(cam.Enabled);
        s.ToggleFreeze();
        // No frame runs after the second toggle, so the camera has to be restored inside the call
        // itself.
        Assert.True(cam.Enabled);
        Assert.Null(cam.TargetTexture);

        GameObject.Find(Panel + "/back")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(w.Pump(() => GameObject.Find(Panel) == null, 10), "the widgets panel stayed open");
        Assert.True(MenuButton("控件示例").GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err"));
        // Errors naming the loopback address or res_version are expected, because the boot has no
        // server to answer it.
        Assert.DoesNotContain(w.T.Errors, e => !e.Contains("127.0.0.1") && !e.Contains("res_version"));
    }

    [Fact]
    public void Skipping_the_intro_reports_its_end_at_once()
    {
        using var w = new BootWorld();
        var s = Open(w);
        // Nothing is pumped between the click and the checks, so the handler alone must stop the
        // player and set the status.
        GameObject.Find(Panel + "/cg/skip")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(s.IntroFinished);
        Assert.Equal("片头结束", s.Status);
        Assert.False(s.Player!.IsPlaying);
    }
}
