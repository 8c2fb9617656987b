/*
 * Boots the sample game offline in a headless world with freshly packed built-in content and
 * follows the shipped shaders through its menu. The single test waits for the game screen and the
 * toon shader, opens the battle room to check a pawn's material and hit flash, then opens the
 * shader sample to check the hole, mask and route line. Screens are built over several frames, so
 * steps that depend on loading go through Pump with a time limit. The test reads materials and
 * meshes, not pixels.
 */
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The shipped shaders reached from the sample game after an offline boot.</summary>
public class ShaderSampleTests
{
    /// <summary>
    /// Looks a menu entry up by its visible label, since the entries are told apart by their text.
    /// The first match wins, a button without a text child is skipped, and a missing label throws
    /// so that the test stops with the name it looked for.
    /// </summary>
    static Button MenuButton(string label)
    {
        var screen = GameObject.Find("UIRoot/LuanchLayer/ui_game")!;
        foreach (var b in screen.GetComponentsInChildren<Button>())
            if (b.GetComponentInChildren<Text>()?.TextValue == label) return b;
        throw new InvalidOperationException("no menu entry " + label);
    }

    [Fact]
    public void The_shader_archive_loads_at_start_pawns_draw_toon_and_the_sample_shows_hole_mask_and_route()
    {
        using var w = new BootWorld();
        w.PackBuiltIn();
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Assert.True(w.Pump(() => GameObject.Find("UIRoot/LuanchLayer/ui_game") != null, 30), "the game screen was not built");
        Assert.True(w.Pump(() => Shader.Find("Toon/Lit") != null, 10), "the toon shader was not found");
        var toon = Shader.Find("Toon/Lit")!;
        Assert.Equal(1, toon.PassCount);
        Assert.True(toon.FindPropertyIndex("_RimColor") >= 0 && toon.FindPropertyIndex("_RimPower") >= 0 && toon.FindPropertyIndex("_IndirectIntensity") >= 0);

        GameObject.Find("UIRoot/LuanchLayer/ui_game/battle")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(w.Pump(() => GameObject.Find("BattleRoomSample") != null, 10));
        var monster = GameObject.Find("BattleRoomSample/Monster101")!;
        var material = monster.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Same object, not just same name: the pawn must draw with the shader that Shader.Find
        // returns, so the property checks above hold for it too.
        Assert.Same(toon, material.Shader);
        monster.GetComponent<PawnScript>()!.ShowHitFlash();
        w.T.Host.Step(TestHost.Step);          // the flash's first frame
        Assert.Equal(2f, material.GetFloat(PawnHitFlash.RimPower));
        // The open room puts the sample menu away; its back button brings the menu back.
        GameObject.Find("UIRoot/LuanchLayer/ui_game/battle_back")!.GetComponent<Button>()!.OnClick.Invoke();

        // The battle room puts the sample menu away while it stands: close it first.
        GameObject.Find("UIRoot/LuanchLayer/ui_game/battle_back")!.GetComponent<Button>()!.OnClick.Invoke();
        w.Run(0.1);

        MenuButton("着色器").OnClick.Invoke();
        var root = GameObject.Find("UIRoot/LuanchLayer/ui_game/shader_sample");
        Assert.NotNull(root);
        var dark = root!.GetComponent<Image>()!;
        Assert.Equal("UI/Hole", dark.MaterialForRendering.Shader!.Name);
        Assert.Equal(160f, dark.MaterialForRendering.GetFloat("_HalfWidth"));
        Assert.NotSame(Graphic.DefaultGraphicMaterial, dark.MaterialForRendering);
        Assert.NotNull(root.Transform.Find("mask")!.GameObject.GetComponent<RectMask>());
        var line = root.Transform.Find("route")!.GameObject.GetComponent<UILineRenderer>()!;
        Assert.Equal(4, line.Points.Length);
        // Four points make three segments, and six indices are two triangles for each: 18 in all.
        Assert.Equal(3 * 6, line.Mesh.Triangles.Length);

        root.Transform.Find("back")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(w.Pump(() => GameObject.Find("UIRoot/LuanchLayer/ui_game/shader_sample") == null, 10), "the shader sample stayed open");
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err") || l.Contains("Shader"));
    }
}
