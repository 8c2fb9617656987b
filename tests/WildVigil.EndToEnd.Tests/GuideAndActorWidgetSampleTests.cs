/*
 * Checks the guide sample and the battle room's health bars and hit numbers without a window, on a
 * world booted offline by BootToScreen. The guide test drives real touches through Tap at screen
 * points from ScreenOf, so it covers which object receives a tap, while menu buttons are invoked
 * directly. The battle test lets the fight run until a number appears, then compares a bar's place
 * with its actor's projection.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The guide sample and the battle room's bars and numbers, after an offline boot.</summary>
public class GuideAndActorWidgetSampleTests
{
    const string Screen = "UIRoot/LuanchLayer/ui_game";

    /// <summary>
    /// Leaves the world with the game screen built, which the lookups in both tests rely on. The
    /// caller creates and disposes the world.
    /// </summary>
    static void BootToScreen(BootWorld w)
    {
        w.PackBuiltIn();
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Assert.True(w.Pump(() => GameObject.Find(Screen) != null, 30), "the game screen was not built");
    }

    /// <summary>
    /// Looks through all children of the screen and skips those without an m_text label; it throws
    /// when no label matches. The lookup is made afresh on each call.
    /// </summary>
    static Button MenuButton(string label)
    {
        foreach (var t in GameObject.Find(Screen)!.Transform.Children)
            if (t.Find("m_text")?.GameObject.GetComponent<Text>()?.TextValue == label) return t.GameObject.GetComponent<Button>()!;
        throw new InvalidOperationException("no menu button " + label);
    }

    static Vector2 ScreenOf(RectTransform rt) => RectTransformUtility.WorldToScreenPoint(UITool.camera, rt.Position);

    /// <summary>
    /// Press and release are separated by a step, so one step runs with the finger down and the
    /// next sees it lifted. The further step lets the effects of the tap settle before the caller
    /// checks them.
    /// </summary>
    static void Tap(BootWorld w, Vector2 at)
    {
        var touches = TouchState.For(w.T.Host);
        touches.Press(0, at);
        w.T.Host.Step(TestHost.Step);
        touches.Release(0);
        w.T.Host.Step(TestHost.Step);
        w.T.Host.Step(TestHost.Step);
    }

    [Fact]
    public void The_guide_darkens_around_its_target_completes_on_a_tap_there_and_times_out_after_ten_seconds()
    {
        using var w = new BootWorld();
        BootToScreen(w);
        MenuButton("引导").OnClick.Invoke();
        var root = GameObject.Find(Screen + "/guide_sample")!;
        var guide = root.Transform.Find("guide")!.GameObject.GetComponent<UIGuideScript>()!;
        var target = (RectTransform)root.Transform.Find("target")!;
        var result = root.Transform.Find("result")!.GameObject.GetComponent<Text>()!;
        // The global guiding flag goes up with the panel and has to come down again when the guide
        // completes.
        Assert.True(guide.IsActiveAndEnabled && MiscData.Guiding);
        Assert.IsType<GameLogic.Common.UI.Guide.GuideUIClickListener>(guide.CurrentListener);
        // The hole's centre is the target's centre expressed in the guide's own rectangle, so the
        // two agree whatever the parents of either are.
        Assert.True(Vector2.Distance(UITool.CalcRectCenterInOtherRect(target, guide.MyRectTransform!), guide.CenterPos) < 0.01f);
        var m = guide.bg!.MaterialForRendering;
        Assert.Equal(130f, m.GetFloat("_HalfWidth"));

        // A tap beside the target is caught by the panel: the back button under it stays put.
        Tap(w, ScreenOf((RectTransform)root.Transform.Find("back")!));
        Assert.NotNull(GameObject.Find(Screen + "/guide_sample"));
        Tap(w, ScreenOf(target));
        Assert.Equal("引导完成", result.TextValue);
        Assert.False(guide.GameObject.ActiveSelf);
        Assert.False(MiscData.Guiding);

        // The same spot that the panel blocked before now reaches the back button, because the
        // completed guide is inactive.
        Tap(w, ScreenOf((RectTransform)root.Transform.Find("back")!));
        Assert.Null(GameObject.Find(Screen + "/guide_sample"));
        Assert.True(MenuButton("引导").GameObject.ActiveSelf);

        MenuButton("引导").OnClick.Invoke();
        // The first sample root is gone after the back button, so the root and the result label
        // have to be looked up again.
        root = GameObject.Find(Screen + "/guide_sample")!;
        result = root.Transform.Find("result")!.GameObject.GetComponent<Text>()!;
        w.T.Frames(150);                                   // 9.4 s
        Assert.Equal("点击高亮的按钮", result.TextValue);
        // Twelve more frames make 162, about 10.1 s at the same step, which crosses the ten-second
        // limit that 150 frames stay under.
        w.T.Frames(12);
        Assert.Equal("引导超时", result.TextValue);
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err"));
    }

    [Fact]
    public void The_battle_room_shows_a_bar_over_every_actor_and_numbers_rise_on_hits()
    {
        using var w = new BootWorld();
        BootToScreen(w);
        GameObject.Find(Screen + "/battle")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(w.Pump(() => GameObject.Find("BattleRoomSample") != null, 10));
        w.T.Frames(2);
        var room = GameObject.Find("BattleRoomSample")!;
        var pawns = room.GetComponentsInChildren<PawnScript>();
        var bars = GameObject.FindAll<UIPawnScript>();
        Assert.Equal(pawns.Length, bars.Count);
        var widgets = room.GetComponent<BattleRoomWidgets>()!;
        UIHitNumScript? shown = null;
        // The condition also stores the first hit number it finds, so shown is set whenever the
        // pump succeeds.
        Assert.True(w.Pump(() => (shown = GameObject.FindAll<UIHitNumScript>().FirstOrDefault()) != null, 20), "no hit number appeared");
        var label = shown!.Transform.Find("view/normal")!.GameObject.GetComponent<RichTextLabel>()!;
        Assert.True(int.Parse(label.TextValue) > 0, label.TextValue);
        // Ties the number to real damage: at least one actor's health has to be below the maximum
        // by now.
        Assert.Contains(pawns, p => widgets.Health(p.PawnID) < BattleRoomWidgets.MaxHealth);

        // Each bar sits where its actor projects into the bars' canvas.
        var monster = pawns.First(p => p.PawnType == PawnType.Monster);
        var bar = widgets.BarOf(monster.PawnID)!;
        // The bar's anchor point lies above the actor by its height scale plus 1; an actor at y 0
        // with scale 2 gives y 3.
        var at = monster.Transform.Position + new Vector3(0, monster.Transform.LossyScale.Y + 1, 0);
        // Repeats the projection from world to the bar's parent rectangle, the space in which
        // AnchoredPosition is compared next.
        Assert.True(UITool.CheckWorldPositionToLocalRect((RectTransform)bar.Transform.Parent!, at, Camera.Main, out var expected));
        Assert.True(Vector2.Distance(expected, ((RectTransform)bar.Transform).AnchoredPosition) < 0.01f);
        Assert.Empty(w.T.Errors);
    }
}
