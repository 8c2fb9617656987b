/*
 * Tests when image effects switch themselves off, who owns their materials, and how a flat colour
 * strip becomes a 3D lookup table. Each test creates a host, usually a recording device with
 * chosen capabilities, then the effect, and finally draws or steps frames and reads the log and
 * the recorded blits. The device, capabilities and colour space are static. The shared collection
 * keeps these tests from running at the same time as others in it.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Rendering;

namespace WildVigil.Game.Tests.ui.effects;

/// <summary>The effect bases and the colour grading, headless through a recording device.</summary>
[Collection("GraphicsDevice")]
public sealed class ImageEffectTests
{
    sealed class PlainEffect : ImageEffectsBase
    {
        /// <summary>
        /// Passes on to the inherited check so that a test can call it from outside the class.
        /// </summary>
        public Material? Make(Shader s, Material? m) => CheckShaderAndCreateMaterial(s, m);
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }

    sealed class FullEffect : MLImageEffectsBase { }

    [Fact]
    public void Without_image_effects_every_effect_warns_once_and_is_off_from_its_first_frame()
    {
        using var t = new TestHost();
        // Installed before the effects are added, since they judge support by the capabilities
        // they find.
        using var dev = new RecordingDevice(new GraphicsCapabilities { SupportsImageEffects = false });
        var cam = EffectHelpers.Camera();
        var a = cam.GameObject.AddComponent<PlainEffect>();
        var b = cam.GameObject.AddComponent<WaterWaveEffect>();
        t.Frames(2);
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        // Two effects over two frames give two lines, not four: each one warns once and then stays
        // off.
        Assert.Equal(2, t.Log.Count(l => l.text == "This platform does not support image effects."));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]    // effects supported, but no depth targets: off all the same
    [InlineData(false, true, false)]
    public void The_support_check_asks_for_depth_only_when_needed(bool depth, bool expected, bool needDepth)
    {
        using var t = new TestHost();
        var formats = new HashSet<RenderTextureFormat> { RenderTextureFormat.Default };
        if (depth) formats.Add(RenderTextureFormat.Depth);
        using var dev = new RecordingDevice(new GraphicsCapabilities { RenderTextureFormats = formats });
        var cam = EffectHelpers.Camera();
        var fx = cam.GameObject.AddComponent<FullEffect>();
        Assert.Equal(expected, fx.CheckSupport(needDepth));
        Assert.Equal(expected, fx.Enabled && fx.isSupported);
        // The camera is asked for a depth texture only when depth is both needed and supported.
        Assert.Equal(expected && needDepth, cam.DepthTextureMode.HasFlag(DepthTextureMode.Depth));
        Assert.False(fx.supportHDRTextures);
        // The format set has no HDR entry in any row, so asking for HDR fails even where the depth
        // check passed.
        Assert.False(fx.CheckSupport(false, needHdr: true));
    }

    [Fact]
    public void A_made_material_is_reused_for_its_shader_marked_not_to_save_and_destroyed_with_the_effect()
    {
        using var t = new TestHost();
        var shader = Shader.Register("Test/EffectMaterial");
        var a = EffectHelpers.Camera().GameObject.AddComponent<PlainEffect>();
        var b = a.GameObject.AddComponent<FullEffect>();
        var m = a.Make(shader, null)!;
        // Passing the earlier material back in with the same shader returns that material, so
        // calling this each frame creates nothing new.
        Assert.Same(m, a.Make(shader, m));
        Assert.Equal(52, (int)m.HideFlags);
        var m2 = b.CheckShaderAndCreateMaterial(shader, null)!;
        Assert.Same(m2, b.CheckShaderAndCreateMaterial(shader, m2));
        Assert.Null(b.CreateMaterial(null, null));
        // A null shader given to CreateMaterial yields null but leaves the effect on; the full
        // check below also switches it off.
        Assert.True(b.Enabled);
        Assert.Null(b.CheckShaderAndCreateMaterial(null, null));
        Assert.False(b.Enabled);
        EngineObject.Destroy(a.GameObject);
        t.Frames(1);
        Assert.True(m.IsDestroyed && m2.IsDestroyed);
    }

    /// <summary>A strip whose every pixel names its own place: red = column, green = row from the top.</summary>
    static Texture2D Strip(int width, int height)
    {
        var tex = new Texture2D(width, height) { Name = "strip" };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.SetPixel(x, y, Color.FromBytes((byte)x, (byte)(height - 1 - y), 7));
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The shader is registered first because the effect looks for it by name. The object stays
    /// inactive until before has run, so a strip assigned there is present when the effect wakes.
    /// </summary>
    static MLPEColorGrading3DLUT Grading(TestHost t, Action<MLPEColorGrading3DLUT>? before = null)
    {
        EffectHelpers.TwoPassShader(MLPEColorGrading3DLUT.ShaderName);
        var go = new GameObject("cam");
        go.SetActive(false);
        go.AddComponent<Camera>();
        var g = go.AddComponent<MLPEColorGrading3DLUT>();
        before?.Invoke(g);
        go.SetActive(true);
        return g;
    }

    [Fact]
    public void A_strip_of_four_tiles_maps_each_pixel_to_its_texel()
    {
        using var t = new TestHost();
        var g = Grading(t);
        // 16 × 4 is four tiles of 4 × 4 side by side, and each tile becomes one depth slice.
        g.Convert(Strip(16, 4));
        var lut = g.converted3DLut!;
        Assert.Equal((4, 4, 4), (lut.Width, lut.Height, lut.Depth));
        // Texel (i, j, k) = tile k, column i, row j from the top: red = k·4 + i, green = j.
        foreach (var (i, j, k) in new[] { (0, 0, 0), (3, 0, 3), (0, 3, 0), (2, 1, 3), (1, 2, 1) })
        {
            var c = lut.GetPixel(i, j, k);
            // For (2, 1, 3), red is 3 × 4 + 2 = 14 and green is 1.
            Assert.Equal((k * 4 + i, j), ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255)));
        }
        Assert.Equal(TextureWrapMode.Clamp, lut.WrapMode);
    }

    [Fact]
    public void A_converted_table_reaches_the_material_at_once_with_scale_and_offset()
    {
        using var t = new TestHost();
        using var dev = new RecordingDevice();
        var g = Grading(t, x => x.lutTex = Strip(256, 16));
        EffectHelpers.Draw(g);
        var m = g.mainMaterial!;
        Assert.Same(g.converted3DLut, m.GetTexture("_LutTex"));
        // A 256 × 16 strip gives a table of size 16. The scale is 15 / 16 = 0.9375 and the offset
        // 1 / 32 = 0.03125, so inputs from 0 to 1 run from the centre of the first texel to that
        // of the last.
        Assert.Equal(0.9375f, m.GetFloat("_LutScale"));
        Assert.Equal(0.03125f, m.GetFloat("_LutOffset"));
        Assert.Equal(1f, m.GetFloat("_LutAmount"));
        Assert.Equal(MLPEColorGrading3DLUT.ShaderName, dev.Blits[^1].material);
        Assert.Equal(0, dev.Blits[^1].pass);

        // Linear colour space selects the second pass. The setting is static, so it goes back to
        // Gamma even when the draw throws.
        GraphicsSettings.ActiveColorSpace = ColorSpace.Linear;
        try { EffectHelpers.Draw(g); }
        finally { GraphicsSettings.ActiveColorSpace = ColorSpace.Gamma; }
        Assert.Equal(1, dev.Blits[^1].pass);

        // The amount reaches the material per frame only with updateParams.
        g.lutAmount = 0.5f;
        EffectHelpers.Draw(g);
        Assert.Equal(1f, m.GetFloat("_LutAmount"));
        g.updateParams = true;
        EffectHelpers.Draw(g);
        Assert.Equal(0.5f, m.GetFloat("_LutAmount"));

        var old = g.converted3DLut!;
        g.SetIdentityLut();
        // The effect owns its table: setting a new one destroys the old, and the material gets the
        // new one without another draw.
        Assert.True(old.IsDestroyed);
        Assert.Same(g.converted3DLut, m.GetTexture("_LutTex"));
        // In an identity table of size 16, neighbouring texels differ by 1 / 15, about 0.0667.
        Assert.Equal(0.06666667f, g.converted3DLut!.GetPixel(1, 0, 0).R, 2);
    }

    [Theory]
    [InlineData(256, 15)]
    [InlineData(260, 16)]   // passes the square-root test but its rows are not n² wide
    public void A_strip_of_the_wrong_size_warns_copies_the_frame_and_switches_off(int w, int h)
    {
        using var t = new TestHost();
        using var dev = new RecordingDevice();
        var g = Grading(t, x => x.lutTex = Strip(w, h));
        // 256 × 15 fails because the root of 256 is 16, not 15. 260 × 16 fails because 16² is 256,
        // not 260.
        Assert.False(g.ValidDimensions(g.lutTex));
        EffectHelpers.Draw(g);
        Assert.Single(t.Log, l => l.text == "The given 2D texture strip cannot be used as a 3D LUT.");
        Assert.Single(t.Log, l => l.text.StartsWith("No LUT found"));
        // No material means the frame was copied through unchanged, so the picture is not lost in
        // the frame where the effect turns itself off.
        Assert.Null(dev.Blits[^1].material);
        Assert.False(g.Enabled);
    }

    [Fact]
    public void Without_volume_textures_the_grading_copies_and_switches_off_and_its_table_dies_with_it()
    {
        using var t = new TestHost();
        using var dev = new RecordingDevice(new GraphicsCapabilities { Supports3DTextures = false });
        var g = Grading(t);
        g.SetIdentityLut();
        var lut = g.converted3DLut!;
        EffectHelpers.Draw(g);
        Assert.Contains(t.Log, l => l.text == "MLPEColorGrading3DLUT will disable");
        Assert.Null(dev.Blits[^1].material);
        Assert.False(g.Enabled);
        Assert.False(lut.IsDestroyed);    // switching off keeps the table
        // Destroys only the component, not its object; that alone has to release the table.
        EngineObject.Destroy(g);
        t.Frames(1);
        Assert.True(lut.IsDestroyed);
    }
}
