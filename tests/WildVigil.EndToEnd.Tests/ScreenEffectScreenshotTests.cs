/*
 * Renders small scenes in a 128 × 128 window and checks the screen effects by the colour of chosen
 * pixels: table-based grading, background blur, ripple, bloom and hollow mask. Each test opens its
 * own Window, which makes sure the shaders are loaded, builds what it needs with the camera and
 * quad helpers, and takes one or more shots. The view is one unit wide and high, so world
 * positions turn into pixels by a shift and a scale. Each test ends by requiring that the host
 * logged no errors.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Desktop.Tests;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Resources;
using WildVigil.Engine.UI;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The screen effects with the shipped shaders in a real window, checked pixel by pixel.</summary>
[Collection("Display")]
public class ScreenEffectScreenshotTests(DisplayFixture display)
{
    const int Size = 128;
    static readonly Color Red = new(1, 0, 0), Black = new(0, 0, 0), White = new(1, 1, 1);
    /// <summary>
    /// Built on first use and then shared by the tests of this class. A failure while building is
    /// remembered too, so the later tests would fail with the same exception.
    /// </summary>
    static readonly Lazy<byte[]> s_shaders = new(ShippedShaderScreenshotTests.ShippedShaders);

    sealed class Window : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly DesktopWindow Win;

        public Window(DisplayFixture display)
        {
            display.Display.UseInThisProcess();
            Win = DesktopWindow.Open(Host.Host, new DesktopOptions { Width = Size, Height = Size, Title = "effects" })!;
            Assert.NotNull(Win);
            // One shader name stands for the whole archive: if it is already known, the archive
            // was loaded earlier in this process and is not loaded again.
            if (Shader.Find(MLPEColorGrading3DLUT.ShaderName) == null)
                Assert.NotNull(ResourceArchive.LoadFromMemory(s_shaders.Value, out string? _));
        }

        /// <summary>
        /// Only the last frame is read back; the earlier ones let the scene settle. frames must be
        /// at least 1, or the result is null.
        /// </summary>
        public Picture Shot(int frames = 2)
        {
            Picture? pic = null;
            for (int i = 0; i < frames; i++)
                Win.Frame(TestHost.Step, i == frames - 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new Picture(b, w, h); } : null);
            return pic!;
        }

        public void Dispose()
        {
            // The window goes first because it was opened on the host.
            Win.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>An orthographic camera seeing the square -0.5..0.5 (one pixel = 1/128 unit).</summary>
    static Camera MakeCamera(Color clear, string name = "cam")
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = clear;
        cam.Orthographic = true;
        // The orthographic size is half the view's height, so 0.5 shows one unit, and the square
        // window makes the width the same.
        cam.OrthographicSize = 0.5f;
        go.Transform.Position = new Vector3(0, 0, -1);
        return cam;
    }

    static GameObject Quad(float x, float y, float w, float h, Color c, string shader = "Unlit/Color")
    {
        var q = PrimitiveMesh.CreatePrimitive(PrimitiveType.Quad);
        q.Transform.Position = new Vector3(x, y, 0);
        q.Transform.LocalScale = new Vector3(w, h, 1);
        // Each quad gets a material of its own, so setting its colour does not touch the others.
        var m = new Material(Shader.Find(shader));
        m.Color = c;
        q.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        return q;
    }

    /// <summary>
    /// Four colours at the quadrant centres. Drawn as squares of side 0.5 they fill the view
    /// exactly, and each probe lies well away from a border.
    /// </summary>
    static readonly (Vector2 at, Color c)[] Patches =
    [
        (new(-0.25f, 0.25f), new Color(1, 0, 0)), (new(0.25f, 0.25f), new Color(0.2f, 0.6f, 0.4f)),
        (new(-0.25f, -0.25f), new Color(0.9f, 0.8f, 0.1f)), (new(0.25f, -0.25f), new Color(0.5f, 0.5f, 0.5f)),
    ];

    /// <summary>
    /// Moves the origin from the centre to the corner and scales to pixels: (-0.25, 0.25) becomes
    /// (0.25, 0.75) × 128 = (32, 96).
    /// </summary>
    static Vector2 Pixel(Vector2 world) => (world + new Vector2(0.5f)) * Size;

    /// <summary>A strip whose tables swap red and blue: tile k, column i, row j from the top holds (k, j, i) / 15.</summary>
    static Texture2D SwapStrip()
    {
        // Sixteen tiles of 16 × 16 side by side; 15 - j turns rows counted from the top into
        // texture rows counted from the bottom. Pure red is looked up in tile 0, column 15, top
        // row, where k = 0, j = 0 and i = 15 store (0, 0, 1), blue.
        var t = new Texture2D(256, 16) { Name = "swap" };
        for (int k = 0; k < 16; k++)
            for (int j = 0; j < 16; j++)
                for (int i = 0; i < 16; i++)
                    t.SetPixel(k * 16 + i, 15 - j, new Color(k / 15f, j / 15f, i / 15f));
        t.Apply();
        return t;
    }

    static MLPEColorGrading3DLUT AddGrading(Camera cam, Action<MLPEColorGrading3DLUT> setup)
    {
        // The object is inactive while the component is added, so setup can fill in the fields
        // before the component becomes active. The camera is off for that time too and must be
        // switched on again before a shot.
        cam.GameObject.SetActive(false);
        var g = cam.GameObject.AddComponent<MLPEColorGrading3DLUT>();
        setup(g);
        cam.GameObject.SetActive(true);
        return g;
    }

    [DisplayFact]
    public void Grading_with_the_identity_table_keeps_the_frame_and_a_swap_table_turns_red_blue_by_the_amount()
    {
        using var w = new Window(display);
        var cam = MakeCamera(Black);
        foreach (var (at, c) in Patches) Quad(at.X, at.Y, 0.5f, 0.5f, c);
        var plain = w.Shot();
        var g = AddGrading(cam, x => { });
        g.SetIdentityLut();
        var identity = w.Shot();
        foreach (var (at, _) in Patches)
        {
            var p = Pixel(at);
            // The tolerance is two steps of an 8-bit channel, with a little added so that rounding
            // cannot reject a difference of exactly two.
            Assert.True(Picture.Near(plain.At(p.X, p.Y), identity.At(p.X, p.Y), 2.01f / 255f), $"{plain.At(p.X, p.Y)} vs {identity.At(p.X, p.Y)}");
        }
        // Removed at once, so that the next shot passes through one grading only.
        EngineObject.DestroyImmediate(g);

        var swap = AddGrading(cam, x => x.lutTex = SwapStrip());
        var swapped = w.Shot();
        var red = Pixel(Patches[0].at);
        Assert.True(Picture.Near(swapped.At(red.X, red.Y), new Color(0, 0, 1)), $"swapped {swapped.At(red.X, red.Y)}");
        EngineObject.DestroyImmediate(swap);

        AddGrading(cam, x => { x.lutTex = SwapStrip(); x.lutAmount = 0.5f; });
        var half = w.Shot();
        // Half the amount lies midway between red (1, 0, 0) and its swapped blue (0, 0, 1).
        Assert.True(Picture.Near(half.At(red.X, red.Y), new Color(0.5f, 0, 0.5f), 0.03f), $"half {half.At(red.X, red.Y)}");
        Assert.Empty(w.Host.Errors);
    }

    [DisplayFact]
    public void The_background_blur_spreads_a_one_pixel_dot()
    {
        using var w = new Window(display);
        var cam = MakeCamera(Black);
        // Centred half a pixel off the origin and one pixel in size, the quad covers pixel (64,
        // 64) alone.
        Quad(0.5f / Size, 0.5f / Size, 1f / Size, 1f / Size, White);
        var sharp = w.Shot();
        Assert.True(sharp.At(64, 64).R > 0.9f && sharp.At(66, 64).R < 0.02f, $"{sharp.At(64, 64)} {sharp.At(66, 64)}");
        BgBlurEffect.ApplyEffect(new Material(Shader.Find("Hidden/Effects/BgBlur")), cam);
        cam.GetComponent<BgBlurEffect>()!.downSample = 1;
        // The count is taken before the blurred frames and compared after them: the effect must
        // give back each temporary texture it takes, or they would pile up frame by frame.
        int inUse = RenderTexture.TemporaryInUseCount;
        var blurred = w.Shot();
        Assert.True(blurred.At(64, 64).R < 0.5f, $"centre {blurred.At(64, 64)}");
        Assert.True(blurred.At(66, 64).R > 0.005f && blurred.At(64, 66).R > 0.005f, $"beside {blurred.At(66, 64)} {blurred.At(64, 66)}");
        Assert.Equal(inUse, RenderTexture.TemporaryInUseCount);
        BgBlurEffect.StopBgBlurEffect();
        Assert.Empty(w.Host.Errors);
    }

    [DisplayFact]
    public void The_ripple_shifts_a_stripe_at_the_ring_and_leaves_one_far_from_it()
    {
        using var w = new Window(display);
        var cam = MakeCamera(Black);
        // Stripes at a quarter and at 0.45 of the picture from its centre.
        Quad(0.25f, 0, 4f / Size, 1, White);
        Quad(-0.45f, 0, 4f / Size, 1, White);
        var fx = cam.GameObject.AddComponent<WaterWaveEffect>();
        fx.material = new Material(Shader.Find("Hidden/Effects/WaterWave"));
        fx.totalFactor = 0f;
        fx.Play(new Vector2(64, 64));
        var plain = w.Shot();   // through the same effect, without a wave
        fx.totalFactor = 4f;
        fx.timeFactor = 0f;
        fx.waveWidth = 0.08f;
        fx.waveSpeed = 0f;   // the ring stays where it is put
        fx.Play(new Vector2(64, 64));
        // Putting the start 100 seconds back makes the radius nearly independent of the clock: a
        // whole second more moves the ring by 0.0025, about a third of a pixel. It is set after
        // Play, so that the value is not overwritten.
        fx._waveStartTime = -100f;
        fx.waveSpeed = 0.0025f;   // (t + 100) × 0.0025 ≈ 0.25
        var rippled = w.Shot();
        int atRing = 0, far = 0;
        // The first range surrounds the stripe at pixel 96, where the ring passes; the second
        // surrounds the one at about 6.4, outside it. Rows 40 to 87 stay near the centre line,
        // where the ring is close to vertical.
        for (int y = 40; y < 88; y++)
        {
            for (int x = 88; x < 106; x++) if (!Picture.Near(rippled.At(x, y), plain.At(x, y), 0.1f)) atRing++;
            for (int x = 2; x < 12; x++) if (!Picture.Near(rippled.At(x, y), plain.At(x, y), 0.1f)) far++;
        }
        Assert.True(atRing > 10, $"changed at the ring: {atRing}");
        Assert.Equal(0, far);
        Assert.Empty(w.Host.Errors);
    }

    [DisplayFact]
    public void The_bloom_texture_holds_only_the_glowing_object()
    {
        using var w = new Window(display);
        var main = MakeCamera(Black, "main");
        Quad(-0.25f, 0, 0.25f, 0.25f, Red);
        Quad(0.25f, 0, 0.25f, 0.25f, new Color(1, 0.9f, 0.4f), "Effects/Glow");
        var bloomCam = MakeCamera(Black, "bloom");
        var target = new RenderTexture(Size, Size, 24) { Name = "bloom target" };
        bloomCam.TargetTexture = target;
        var bloom = bloomCam.GameObject.AddComponent<BloomRenderer>();
        bloom.mainCamera = main;
        bloom.renderBloomTexShader = Shader.Find("Hidden/Effects/BloomTex");
        // The bloom texture shown over the whole screen.
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = new GameObject("bloom view", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        go.AddComponent<RawImage>().Texture = target;
        var p = w.Shot(3);
        // The camera itself must be off by now, yet its target still has to hold a picture, as the
        // checks below show.
        Assert.False(bloomCam.Enabled);
        // World x -0.25 and 0.25 at y 0 are pixels (32, 64) and (96, 64): the plain quad must be
        // missing and the glowing one keep its colour.
        Assert.True(Picture.Near(p.At(32, 64), Black), $"plain object in the bloom texture: {p.At(32, 64)}");
        Assert.True(Picture.Near(p.At(96, 64), new Color(1, 0.9f, 0.4f)), $"glowing object: {p.At(96, 64)}");
        Assert.Empty(w.Host.Errors);
    }

    [DisplayFact]
    public void The_hollow_mask_shows_the_scene_at_its_centre_and_black_at_the_corners()
    {
        using var w = new Window(display);
        MakeCamera(White);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = new GameObject("mask", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        var image = go.AddComponent<Image>();
        image.Material.Shader = Shader.Find("UI/HollowMask");
        var fx = go.AddComponent<HollowMaskEffect>();
        // Both curves start at 0, so shortly after Play the hole is still small: the centre is
        // open while the corners are covered.
        fx.hollowRadiusCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 3));
        fx.blendWidthCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0.2f));
        var open = w.Shot();   // radius 10 at creation: nothing masked yet
        Assert.True(Picture.Near(open.At(2, 2), White), $"before: {open.At(2, 2)}");
        fx.Play(new Vector3(64, 64, 0), 0f);
        var p = w.Shot();
        Assert.True(Picture.Near(p.At(64, 64), White), $"centre {p.At(64, 64)}");
        foreach (var (x, y) in new[] { (1, 1), (126, 1), (1, 126), (126, 126) })
            Assert.True(Picture.Near(p.At(x, y), Black), $"corner ({x}, {y}): {p.At(x, y)}");
        Assert.Empty(w.Host.Errors);
    }
}
