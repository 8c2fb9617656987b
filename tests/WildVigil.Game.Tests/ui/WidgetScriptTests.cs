/*
 * Runs the widgets from Lua chunks and checks the outcome from both sides. Chunks create objects
 * and add listeners through the Native table; C# then steps frames, raises events or calls
 * methods, and reads Lua globals back. Each test has its own host and Lua state, but patches live
 * in a registry that outlasts them, so the order of teardown matters.
 */
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui;

/// <summary>The widgets as the scripts reach them: their bound entry points, event fields and patch slots.</summary>
public sealed class WidgetScriptTests : IDisposable
{
    readonly TestHost _t = new();
    readonly LuaState _lua = new();

    public void Dispose()
    {
        // The patches are functions of this Lua state, so they are removed while it is still open;
        // left behind, they would point into a closed state.
        _lua.DoString("Native.WildVigil.Engine.Lua.ScriptPatches.ClearAll()");
        _lua.Close();
        _t.Dispose();
    }

    /// <summary>
    /// DoString gives the chunk's return values as an array, so the code passed in has to return at
    /// least one.
    /// </summary>
    object? Eval(string code) => _lua.DoString(code)[0];

    [Fact]
    public void Scripts_drive_the_texts_bar_reset_and_relays_and_patch_the_page_dots()
    {
        // Names without local are globals, and only these can be read by the later Eval chunks.
        // The bar starts 100 s ago and lasts 50 s, so it is full at once. The search for "none"
        // must reach Lua as nil.
        _lua.DoString("""
            local E = Native.WildVigil.Engine
            local UI = Native.WildVigil.Engine.UI
            local function obj(name) return E.GameObject(name, UI.RectTransform) end
            local timeGo = obj("time")
            timeLabel = timeGo:AddComponent(UI.Text)
            local t = timeGo:AddComponent(Native.UITimeText)
            t:SetFormat("时", "分", "秒")
            t:SetTime(90)
            local dialogGo = obj("dialog")
            dialog = dialogGo:AddComponent(UI.Text)
            dialogGo:AddComponent(Native.UITweenText):ShowText("你好", 0)
            local barGo = obj("bar")
            bar = barGo:AddComponent(UI.Image)
            barGo:AddComponent(Native.UIProgressScript):Run(Native.TimeUtil.GetTimestamp() - 100, 50)
            local relay = obj("relay")
            log = {}
            relay:AddComponent(Native.UIResultAnimEvent).OnAnimOverEvent:AddListener(function() table.insert(log, "over") end)
            relay:AddComponent(Native.UIResidentLevelUpScript).onShowNextLevel:AddListener(function() table.insert(log, "level") end)
            local cg = relay:AddComponent(Native.UICGScript)
            cg.onPlayComplete:AddListener(function() table.insert(log, "cg") end)
            child = Native.UIUtil.FindTransform(E.GameObject.Find("relay").Transform, "none")
            disposed = 0
            Native.WildVigil.Engine.Lua.ScriptPatches.Set("Pagination", "Dispose", function(self) disposed = disposed + 1 end)
            """);
        Assert.Equal("1分30秒", Eval("return timeLabel.TextValue"));
        Assert.Equal(1.0, (double)Eval("return bar.FillAmount")!, 3);
        Assert.Null(Eval("return child"));
        // The typewriter reveals its text over frames, so the two characters need some time before
        // the label is complete.
        _t.Frames(40);
        Assert.Equal("你好", Eval("return dialog.TextValue"));

        var relay = GameObject.Find("relay")!;
        relay.GetComponent<UIResultAnimEvent>()!.OnAnimOver();
        relay.GetComponent<UIResidentLevelUpScript>()!.AnimShowNextLevel();
        relay.GetComponent<UICGScript>()!.onPlayComplete!.Invoke();
        // Lua integers arrive as long, hence 3L; fractions arrive as double, as with the fill
        // amount above.
        Assert.Equal(3L, Eval("return #log"));
        Assert.Equal("over level cg", Eval("return table.concat(log, ' ')"));

        var dots = new GameObject("dots").AddComponent<Pagination>();
        // The call comes from C#, yet the Lua patch runs, which shows that the method looks at its
        // patch slot.
        dots.Dispose();
        Assert.Equal(1L, Eval("return disposed"));
    }

    [Fact]
    public void Scripts_set_the_recruit_animators_value_and_pause_it()
    {
        var go = new GameObject("recruit");
        var controller = new AnimatorController();
        controller.AddParameter("Settle", AnimatorParameterType.Int);
        // Kept inactive until the Animator has its controller, so that the script wakes with a
        // working "Settle" parameter beside it.
        go.SetActive(false);
        go.AddComponent<Animator>().Controller = controller;
        go.AddComponent<UIResidentRecruitSettleScript>();
        go.SetActive(true);
        _lua.DoString("""
            local r = Native.WildVigil.Engine.GameObject.Find("recruit"):GetComponent(Native.UIResidentRecruitSettleScript)
            shown = 0
            r.onShowNext:AddListener(function() shown = shown + 1 end)
            r:SetAnimValue(4)
            r:PauseAnim(true)
            """);
        Assert.Equal(4, go.GetComponent<Animator>()!.GetInteger("Settle"));
        // Pausing works by setting the animator's speed to 0, and the value set before it remains.
        Assert.Equal(0f, go.GetComponent<Animator>()!.Speed);
        go.GetComponent<UIResidentRecruitSettleScript>()!.AnimShowNext();
        Assert.Equal(1L, Eval("return shown"));
    }
}
