/*
 * Checks two effects that animate an Image's material: the HollowMaskEffect's hole and the
 * BlurBGFade's blur size. A test makes its TestHost before any object, steps it in frames of Dt
 * and reads the shader values back from the image's own material. Mask builds the image, and
 * Hollow adds the mask effect with known curves, so the expected numbers can be worked out by
 * hand.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui.effects;

public sealed class ImageMaterialAnimatorTests
{
    /// <summary>
    /// A power of two is exact in binary, so frames add up without rounding: 16 of them are exactly
    /// 0.5 s.
    /// </summary>
    const float Dt = 1f / 32f;

    static Image Mask(string name = "mask")
    {
        var go = new GameObject(name, typeof(RectTransform));
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// The radius curve is the straight line from 0 to 1 and the blend curve is flat at 0.5. The
    /// tests expect a tenth of the curve values in the material: 0.1 for a fully open radius and
    /// 0.05 for the blend width.
    /// </summary>
    static HollowMaskEffect Hollow(Image image)
    {
        var fx = image.GameObject.AddComponent<HollowMaskEffect>();
        fx.hollowRadiusCurve = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        fx.blendWidthCurve = new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(1, 0.5f));
        return fx;
    }

    [Fact]
    public void The_hole_opens_at_the_screen_point_closes_to_zero_in_real_time_and_reverses_around_the_same_centre()
    {
        using var t = new TestHost();
        ScreenState.For(t.Host).SetSize(1080, 1920);
        var image = Mask();
        var fx = Hollow(image);
        // No frame has run yet, so this radius comes from adding the component, not from a run.
        Assert.Equal(10f, image.Material.GetFloat("_Radius"));
        t.Frames(1, Dt);
        // The centre is stored as a fraction of the screen, 540 / 1080 and 960 / 1920, and the z
        // of 5 is dropped. The run lasts 16 frames; stepping 20 shows that the end values stay.
        fx.Play(new Vector3(540, 960, 5), 0.5f);
        t.Frames(20, Dt);
        var m = image.Material;
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), m.GetVector("_CenterPos"));
        Assert.Equal(0.1f, m.GetFloat("_Radius"), 4);
        Assert.Equal(0.05f, m.GetFloat("_BlendWidth"), 4);

        // With game time stopped, the radius can only move if the close counts real time.
        Time.timeScale = 0f;
        fx.PlayHollowClose(new Vector3(270, 480, 0), 0.5f);
        var radii = new List<float>();
        for (int i = 0; i < 20; i++) { t.Frames(1, Dt); radii.Add(m.GetFloat("_Radius")); }
        Assert.Equal(0f, radii[15], 4);        // 16 steps of 1/32 s = the half second
        Assert.All(radii, r => Assert.True(r >= 0f));
        Assert.Equal(new Vector4(0.25f, 0.25f, 0, 0), m.GetVector("_CenterPos"));

        // The time scale is still 0, so the reverse needs real time too. It is given no point and
        // must reuse the last centre, 270 / 1080 = 0.25. Its 0.25 s are 8 frames: still open after
        // 2, shut after 12.
        fx.ReversePlay(0.25f);
        t.Frames(2, Dt);
        Assert.True(m.GetFloat("_Radius") > 0.05f);
        Assert.Equal(new Vector4(0.25f, 0.25f, 0, 0), m.GetVector("_CenterPos"));
        t.Frames(10, Dt);
        Assert.Equal(0f, m.GetFloat("_Radius"), 4);
    }

    [Fact]
    public void Sibling_masks_keep_their_own_values_a_new_run_replaces_the_old_and_no_time_ends_at_once()
    {
        using var t = new TestHost();
        // Both images start from one material; the values may differ only because writing goes to
        // a copy per image.
        var shared = new Material(Shader.Register("Test/Hollow"));
        var a = Mask("a"); a.SharedMaterial = shared;
        var b = Mask("b"); b.SharedMaterial = shared;
        var fa = Hollow(a);
        var fb = Hollow(b);
        t.Frames(1, Dt);
        fa.Play(Vector3.Zero, 0f);
        Assert.Equal(0.1f, a.Material.GetFloat("_Radius"), 4);     // the end value at once
        Assert.Equal(10f, b.Material.GetFloat("_Radius"));          // untouched by its sibling

        fb.Play(Vector3.Zero, 1f);
        t.Frames(8, Dt);
        // The first run is still going after 8 of its 32 frames. Had it survived this call,
        // currentTime would grow by two frames per frame.
        fb.Play(Vector3.Zero, 1f);
        float before = fb.currentTime;
        t.Frames(1, Dt);
        Assert.Equal(before + Dt, fb.currentTime, 5);   // one run only
    }

    [Fact]
    public void The_background_fade_climbs_to_the_materials_size_restarts_when_shown_again_and_ignores_other_shaders()
    {
        using var t = new TestHost();
        var blurShader = Shader.Register(BlurBGFade.ShaderName);
        var image = Mask("bg");
        // The object stays inactive during the setup, so the material and totalTime are in place
        // when the fade is first enabled.
        image.GameObject.SetActive(false);
        var m = new Material(blurShader);
        m.SetFloat("_Size", 4f);
        image.SharedMaterial = m;
        var fade = image.GameObject.AddComponent<BlurBGFade>();
        fade.totalTime = 0.5f;
        image.GameObject.SetActive(true);
        var own = image.MaterialForRendering;
        Assert.NotSame(m, own);
        t.Frames(24, Dt);
        // 24 frames are 0.75 s, past the 0.5 s fade. The last step may overshoot by one frame's
        // growth, 4 / 32 / 0.5 = 0.25, so up to 4.25 is accepted.
        Assert.InRange(own.GetFloat("_Size"), 4f, 4f + 4f * Dt / 0.5f + 1e-4f);
        image.GameObject.SetActive(false);
        image.GameObject.SetActive(true);
        // No frame passes between showing and reading, so enabling alone must have put the size
        // back near its start.
        Assert.True(own.GetFloat("_Size") < 1f);
        Assert.Equal(4f, m.GetFloat("_Size"));   // the shared material keeps its value

        // This image's material does not use the blur shader, so the fade must leave its _Size
        // alone even though the property is there.
        var other = Mask("other");
        other.Material.SetFloat("_Size", 3f);
        other.GameObject.AddComponent<BlurBGFade>();
        t.Frames(4, Dt);
        Assert.Equal(3f, other.Material.GetFloat("_Size"));
    }
}
