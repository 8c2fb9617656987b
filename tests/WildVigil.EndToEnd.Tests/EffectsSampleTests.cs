/*
 * Walks through the sample's effects panel after an offline boot and asks the live camera and
 * images which effects they carry. Order matters: the presses work on the state left by earlier
 * ones, and the last leaves the panel for the battle room. Effects that take time are awaited with
 * Pump, while those set by the press itself are checked at once.
 */
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The screen effects reached from the sample game's menu after an offline boot.</summary>
public class EffectsSampleTests
{
    static Button ButtonLabelled(GameObject under, string label)
    {
        foreach (var b in under.GetComponentsInChildren<Button>())
            if (b.GetComponentInChildren<Text>()?.TextValue == label) return b;
        throw new InvalidOperationException("no button " + label);
    }

    [Fact]
    public void The_effects_panel_grades_ripples_blurs_opens_an_iris_dialog_and_swirls_into_a_glowing_battle()
    {
        using var w = new BootWorld();
        w.PackBuiltIn();
        w.Boot("http://127.0.0.1:" + SilentTcpListener.ClosedPort());
        Assert.True(w.Pump(() => GameObject.Find("UIRoot/LuanchLayer/ui_game") != null, 30), "the game screen was not built");
        Assert.True(w.Pump(() => Shader.Find(MLPEColorGrading3DLUT.ShaderName) != null, 10), "the effect shaders were not found");
        var screen = GameObject.Find("UIRoot/LuanchLayer/ui_game")!;
        ButtonLabelled(screen, "特效").OnClick.Invoke();
        var panel = GameObject.Find("UIRoot/LuanchLayer/ui_game/effects_sample")!;
        Assert.NotNull(panel);
        var cam = Camera.Main!;
        // Run waits for both clocks: at least 5 frames of 1/16 s (0.3 / 0.0625 = 4.8, rounded up)
        // and 0.3 s of wall-clock time.
        w.Run(0.3);   // the table loads

        ButtonLabelled(panel, "暖色调色: 关").OnClick.Invoke();
        var grading = cam.GetComponent<MLPEColorGrading3DLUT>();
        Assert.NotNull(grading);
        Assert.Equal((256, 16), (grading!.lutTex!.Width, grading.lutTex.Height));
        // The label carries the state, so finding the button under its new text already proves
        // that the first press switched it; otherwise the lookup throws.
        ButtonLabelled(panel, "暖色调色: 开").OnClick.Invoke();

        ButtonLabelled(panel, "点击涟漪: 关").OnClick.Invoke();
        Assert.NotNull(cam.GetComponent<WaterWaveEffect>()?.material);

        ButtonLabelled(panel, "模糊背景对话框").OnClick.Invoke();
        Assert.NotNull(cam.GetComponent<BgBlurEffect>()?.m_material);
        var dialog = panel.Transform.Find("fx_dialog")!.GameObject;
        ButtonLabelled(dialog, "关闭").OnClick.Invoke();
        Assert.True(w.Pump(() => cam.GetComponent<BgBlurEffect>() == null, 10), "the blur stayed after the dialog closed");

        ButtonLabelled(panel, "光圈对话框").OnClick.Invoke();
        // Looked up again, as the variable still holds the dialog closed above.
        dialog = panel.Transform.Find("fx_dialog")!.GameObject;
        var iris = dialog.Transform.Find("iris")!.GameObject;
        Assert.Equal("UI/HollowMask", iris.GetComponent<Image>()!.MaterialForRendering.Shader!.Name);
        Assert.NotNull(dialog.Transform.Find("bg")!.GameObject.GetComponent<BlurBGFade>());
        Assert.True(w.Pump(() => iris.GetComponent<Image>()!.MaterialForRendering.GetFloat("_Radius") > 1f, 10), "the iris did not open");

        ButtonLabelled(panel, "漩涡进入战斗").OnClick.Invoke();
        Assert.True(w.Pump(() => GameObject.Find("BattleRoomSample") != null, 10));
        // The main camera is asked for afresh, because cam was taken before the battle room was
        // opened.
        var roomCam = Camera.Main!;
        Assert.NotNull(roomCam.GetComponent<RotationDistortEffect>());
        Assert.NotNull(roomCam.GetComponent<SkyLight>()?.SkyLightMaterial);
        Assert.NotNull(roomCam.GetComponentInChildren<BloomRenderer>(true));
        var enabled = new List<Renderer>();
        // The enabled renderers are asked for again before each frame, and one of them must be
        // both named Ball and drawn with the glow shader.
        Assert.True(w.Pump(() => { Renderer.GetEnabled(enabled); return enabled.Any(r => r.GameObject.Name == "Ball" && r.SharedMaterial?.Shader?.Name == "Effects/Glow"); }, 10),
            "no glowing projectile");
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("[LogError] Lua exception") || l.Contains("luaUpdate err") || l.Contains("Shader is"));
    }
}
