/*
 * Exercises the pool of temporary render textures, volume textures, the image-effect and camera
 * hooks, and the capability record. The pool clock, the graphics device and the capabilities are
 * static, so each test that replaces one puts it back in a finally block; a skipped restore would
 * leak into later tests. The pool tests move time forward through PoolClock and do not wait.
 * Recorder takes the place of the device and Throws that of a broken effect, and together they
 * show what RenderHooks and Camera send on.
 */
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Tests.Rendering;

/// <summary>The post-processing layer headless: the temporary pool, volume textures, capabilities and the hooks.</summary>
[Collection("RenderTexturePool")]
public sealed class PostProcessingTests
{
    [Fact]
    public void The_pool_matches_normalised_sizes_resets_sampling_counts_use_and_drops_idle_entries()
    {
        double now = 0;
        RenderTexture.PoolClock = () => now;
        try
        {
            // The count covers the whole pool, so later results are compared with this starting
            // value and not with zero.
            int inUse = RenderTexture.TemporaryInUseCount;
            var a = RenderTexture.GetTemporary(0, 0);
            Assert.Equal((1, 1), (a.Width, a.Height));
            a.FilterMode = FilterMode.Point;
            a.WrapMode = TextureWrapMode.Repeat;
            Assert.Equal(inUse + 1, RenderTexture.TemporaryInUseCount);
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(a);   // a second release is ignored
            Assert.Equal(inUse, RenderTexture.TemporaryInUseCount);

            // A zero size asks for the same 1×1 texture again, with the default sampling back.
            var b = RenderTexture.GetTemporary(0, -3);
            Assert.Same(a, b);
            Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp), (b.FilterMode, b.WrapMode));
            RenderTexture.ReleaseTemporary(b);

            // Last released at time 0, the texture survives 1.5 s of idling and is gone at 2.5 s,
            // so the idle limit lies between the two.
            now += 1.5;
            RenderTexture.ReleaseIdleTemporaries();
            Assert.False(a.IsDestroyed);
            now += 1.0;
            RenderTexture.ReleaseIdleTemporaries();
            Assert.True(a.IsDestroyed);
        }
        finally { RenderTexture.PoolClock = null; }
    }

    [Fact]
    public void A_thousand_frames_of_an_effect_chain_keep_the_pool_at_a_constant_size()
    {
        double now = 0;
        RenderTexture.PoolClock = () => now;
        try
        {
            int inUse = RenderTexture.TemporaryInUseCount;
            // Collects distinct textures: three requested sizes must leave three entries, or the
            // pool made a new texture where it could have reused one.
            var made = new HashSet<RenderTexture>();
            // The loop covers about 16.7 s of clock time, well past the idle limit, but each
            // texture is used again in every frame and so is not dropped.
            for (int frame = 0; frame < 1000; frame++, now += 1.0 / 60)
            {
                var src = RenderTexture.GetTemporary(64, 32, 24);
                var half = RenderTexture.GetTemporary(32, 16);
                var quarter = RenderTexture.GetTemporary(16, 8);
                made.Add(src); made.Add(half); made.Add(quarter);
                RenderTexture.ReleaseTemporary(quarter);
                RenderTexture.ReleaseTemporary(half);
                RenderTexture.ReleaseTemporary(src);
                RenderTexture.ReleaseIdleTemporaries();
            }
            Assert.Equal(3, made.Count);
            Assert.Equal(inUse, RenderTexture.TemporaryInUseCount);
        }
        finally { RenderTexture.PoolClock = null; }
    }

    [Fact]
    public void A_volume_texture_keeps_x_fastest_then_y_then_z()
    {
        var t = new Texture3D(2, 3, 4);
        var colours = new Color[2 * 3 * 4];
        for (int i = 0; i < colours.Length; i++) colours[i] = Color.FromBytes((byte)i, 0, 0);
        t.SetPixels(colours);
        // Red holds the index. Texel (1, 2, 3) sits at 1 + 2*2 + 3*6 = 23, the last of 24, and
        // scaling by 255 with rounding recovers the byte.
        Assert.Equal(1 + 2 * 2 + 3 * 6, (int)MathF.Round(t.GetPixel(1, 2, 3).R * 255));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture3D(0, 1, 1));
    }

    /// <summary>
    /// Turns each device call into one line of text. A null destination, material, shader or tag
    /// becomes an empty string, so absent parts show up as bare spaces in the expected lines.
    /// </summary>
    sealed class Recorder : IGraphicsDevice
    {
        public readonly List<string> Calls = new();
        public void Blit(Texture source, RenderTexture? destination, Material? material, int pass) => Calls.Add($"blit {source.Name}->{destination?.Name} {material?.Name} {pass}");
        public void RenderCamera(Camera camera, Shader? replacement, string? tag) => Calls.Add($"render {camera.Name} {replacement?.Name} {tag}");
    }

    sealed class Throws : Behaviour
    {
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_effect_passes_its_picture_through_and_camera_renders_reach_the_device()
    {
        using var t = new TestHost();
        var rec = new Recorder();
        var before = Graphics.Device;
        Graphics.Device = rec;
        try
        {
            var go = new GameObject("cam");
            var cam = go.AddComponent<Camera>();
            var fx = go.AddComponent<Throws>();
            var src = new RenderTexture(4, 4) { Name = "src" };
            var dst = new RenderTexture(4, 4) { Name = "dst" };
            // The exception must not escape from the hook. In place of the effect, a plain blit
            // with no material and pass -1 copies source to destination.
            RenderHooks.RenderImage(fx, src, dst);
            cam.Render();
            cam.RenderWithShader(Shader.Register("Test/Replace"), "RenderType");
            Assert.Equal(["blit src->dst  -1", "render cam  ", "render cam Test/Replace RenderType"], rec.Calls);
            Assert.Contains(t.Log, l => l.type == LogType.Exception || l.text.Contains("boom"));
        }
        finally { Graphics.Device = before; }
    }

    [Fact]
    public void Capabilities_are_settable_and_fall_back_to_the_headless_record()
    {
        var before = SystemInfo.Capabilities;
        try
        {
            SystemInfo.Capabilities = new GraphicsCapabilities { Supports3DTextures = false, RenderTextureFormats = new HashSet<RenderTextureFormat> { RenderTextureFormat.Default } };
            Assert.False(SystemInfo.Supports3DTextures);
            Assert.False(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf));
            // Null selects the fallback record, which reports 3D textures and image effects as
            // supported.
            SystemInfo.Capabilities = null!;
            Assert.True(SystemInfo.Supports3DTextures && SystemInfo.SupportsImageEffects);
            Assert.Equal(ColorSpace.Gamma, GraphicsSettings.ActiveColorSpace);
        }
        finally { SystemInfo.Capabilities = before; }
    }
}
