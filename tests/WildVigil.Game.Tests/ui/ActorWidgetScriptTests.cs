/*
 * Drives the hit number, the health bar and the guide panel from Lua and checks that the calls
 * reach the same C# objects. The tests that run scripts publish their widgets as Lua globals, run
 * snippets with DoString, then read the outcome from C# properties or from values the snippet
 * returns. The rig supplies canvas, cameras and frame clock, and the Lua state holds the globals.
 * Both are made per test, and Dispose closes the Lua state before the rig.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui;

public sealed class ActorWidgetScriptTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    readonly LuaState _lua = new();

    public void Dispose()
    {
        _lua.Close();
        _r.Dispose();
    }

    [Fact]
    public void Every_method_of_the_actor_widgets_reads_its_own_slot_first() =>
        PatchSlotCheck.EveryMethodReadsItsSlotFirst(_lua, typeof(UIHitNumScript), typeof(UIPawnScript));

    [Fact]
    public void Scripts_drive_the_widgets_and_a_patch_replaces_a_step()
    {
        var bar = ActorWidgetTemplates.HealthBar(_r.Layer).AddComponent<UIPawnScript>();
        var number = ActorWidgetTemplates.HitNumber(_r.Layer).AddComponent<UIHitNumScript>();
        _lua.SetGlobal("bar", bar);
        _lua.SetGlobal("num", number);
        _lua.SetGlobal("layer", _r.Layer);
        _lua.SetGlobal("actor", new GameObject("actor"));
        _lua.DoString("""
            bar:Init(layer, actor, true, true, nil)
            bar:SetHPValue(30, 60)
            bar:ShowWaring(true)
            bar:LateUpdateFollow()
            num:Init(layer, actor, Native.Vector3(0, 1, 0))
            num:ShowBuff(7)
            """);
        // 30 of 60 gives 0.5, so both arguments crossed from Lua in the right order.
        Assert.Equal(0.5f, bar.CurHPRate);
        Assert.True(bar.Transform.Find("hp/waring") == null);      // optional child: nothing to show
        Assert.Equal("7", number.Transform.Find("view/normal")!.GameObject.GetComponent<RichTextLabel>()!.TextValue);
        // Template data and helpers stay out of the scripts' reach.
        Assert.Throws<LuaScriptException>(() => _lua.DoString("return bar.CurHP"));
        Assert.Throws<LuaScriptException>(() => _lua.DoString("num:Follow()"));

        _lua.DoString("Native.WildVigil.Engine.Lua.ScriptPatches.Set('UIPawnScript', 'SetHPValue', function(self, cur, max) shown = cur .. '/' .. max end)");
        // The call comes from C# and still lands in the Lua function, so a patch replaces the step
        // for native callers as well as for scripts.
        bar.SetHPValue(1, 2);
        Assert.Equal("1/2", _lua.DoString("return shown")[0]);
        Assert.Equal(0.5f, bar.CurHPRate);
    }

    [Fact]
    public void Scripts_run_a_guide_step_and_hear_its_end()
    {
        var guide = GuideSample.Build(_r.Layer).GetComponent<UIGuideScript>()!;
        _lua.SetGlobal("guide", guide);
        _lua.DoString("""
            heard = {}
            guide.GameObject:SetActive(true)
            guide.onComplete:AddListener(function(done) heard[#heard + 1] = tostring(done) end)
            guide:Init(Native.Vector3(0, 0, 0), Native.Vector2(100, 100), Native.Vector2(80, 80), 1)
            """);
        // 20 frames of 1/16 s make 1.25 s, past the 1 s limit given to Init. A second report would
        // make the joined text "false,false".
        _r.T.Frames(20);
        Assert.Equal("false", _lua.DoString("return table.concat(heard, ',')")[0]);
        Assert.Equal(100.0, (double)_lua.DoString("return guide.MaskSize.x")[0]!);
        Assert.Throws<LuaScriptException>(() => _lua.DoString("return guide.bg"));
    }
}
