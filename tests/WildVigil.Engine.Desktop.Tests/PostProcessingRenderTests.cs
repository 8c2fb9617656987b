/*
 * Draws small scenes in a real 100 by 100 window and checks single pixels of the result. Each test
 * hands Render a build action, which sets up the scene once the host and window exist; Render then
 * runs the frames and reads the screen back during the last one. Image effects go through the
 * Effect behaviour, whose delegate receives the source and destination of the camera's image.
 * Errors logged by the host fail the test before a pixel is looked at.
 */
using System.Numerics;
using WildVigil.Engine.Desktop.Gl;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Desktop.Tests;

/// <summary>The post-processing layer in a window: blits with many samplers and volumes, texel sizes, border quads.</summary>
[Collection("Display")]
public sealed class PostProcessingRenderTests(DisplayFixture fixture)
{
    /// <summary>
    /// At 100 pixels a side, one pixel is 0.01 of the target and pixel coordinates read as
    /// percentages.
    /// </summary>
    const int Size = 100;

    sealed class Effect : Behaviour
    {
        /// <summary>
        /// While this is null the hook does nothing, so a test must set it during build, before the
        /// first frame.
        /// </summary>
        public Action<RenderTexture, RenderTexture?>? Run;
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Run?.Invoke(source, destination);
    }

    /// <summary>
    /// Opens a window, builds the scene, runs the frames and returns the last one as a picture. The
    /// host and window are closed on return, so callers may only use the copied pixels.
    /// </summary>
    Picture Render(Action build, int frames = 2)
    {
        // The display has to be chosen before the window opens on it.
        fixture.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = Size, Height = Size, Title = "post" });
        Assert.NotNull(win);
        Assert.True(SystemInfo.Supports3DTextures);
        Assert.False(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf));
        build();
        Picture? pic = null;
        // Only the last frame gets the read-back callback; the frames before it let the scene
        // settle. With no frames there would be no picture to return.
        for (int i = 0; i < frames; i++)
            win!.Frame(TestHost.Step, i == frames - 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new Picture(b, w, h); } : null);
        // A failure inside a render hook is logged to the host, not thrown, so without this check
        // it would show up only as a wrong pixel.
        Assert.Empty(t.Errors);
        return pic!;
    }

    static Effect CameraWithEffect()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        // A solid black clear gives a known background, so any colour in the picture comes from
        // the effect under test.
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0);
        return go.AddComponent<Effect>();
    }

    /// <summary>
    /// One texel gives the same colour at any coordinate, so the shader's choice of sampling point
    /// can't affect the result.
    /// </summary>
    static Texture2D Solid(Color c)
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    [DisplayFact]
    public void A_blit_binds_six_extra_textures_and_a_volume_and_knows_its_texel_size()
    {
        // Each channel of the left half comes from a different sampler, so white appears only if
        // the volume, the sixth and the first texture are all bound to their own names. A mix-up
        // leaves a channel dark.
        const string fragment = """
            #ifdef FRAGMENT
            in vec2 fragTexCoord;
            uniform sampler2D _T1; uniform sampler2D _T2; uniform sampler2D _T3;
            uniform sampler2D _T4; uniform sampler2D _T5; uniform sampler2D _T6;
            uniform sampler3D _Vol;
            uniform vec4 _MainTex_TexelSize;
            out vec4 finalColor;
            void main()
            {
                // Left half: the sixth texture and the far corner of the volume; right half: the texel size.
                if (fragTexCoord.x < 0.5)
                    finalColor = vec4(texture(_Vol, vec3(0.9)).r, texture(_T6, vec2(0.5)).g, texture(_T1, vec2(0.5)).b, 1.0);
                else
                    finalColor = vec4(_MainTex_TexelSize.z / 255.0, _MainTex_TexelSize.x * 50.0, 0.0, 1.0);
            }
            #endif
            """;
        var p = Render(() =>
        {
            ShaderLibrary.Register(new ShaderSource("Test/ManySamplers", [ShaderSource.PassFromCombined(fragment, standardVertex: true)]));
            var m = new Material(Shader.Find("Test/ManySamplers"));
            // Only _T6 is green and only _T1 is blue; the four between are black, so a sampler
            // shifted by one unit loses its channel.
            for (int i = 1; i <= 6; i++) m.SetTexture("_T" + i, Solid(i == 6 ? new Color(0, 1, 0) : i == 1 ? new Color(0, 0, 1) : new Color(0, 0, 0)));
            var vol = new Texture3D(2, 2, 2) { FilterMode = FilterMode.Point };
            var texels = new Color[8];
            // Index 7 is the last of the 2×2×2 texels, the far corner. With point filtering, 0.9
            // on each axis lands in it without blending.
            texels[7] = new Color(1, 0, 0);
            vol.SetPixels(texels);
            vol.Apply();
            m.SetTexture("_Vol", vol);
            CameraWithEffect().Run = (src, dst) => Graphics.Blit(src, dst, m, 0);
        });
        Assert.True(Picture.Near(p.At(25, 50), new Color(1, 1, 1)), $"samplers: {p.At(25, 50)}");
        // The z part is the width, 100, giving 100/255 in red; the x part is 1/100, and times 50
        // that gives 0.5 in green.
        Assert.True(Picture.Near(p.At(75, 50), new Color(Size / 255f, 0.5f, 0), 0.02f), $"texel size: {p.At(75, 50)}");
    }

    [DisplayFact]
    public void Border_quads_cover_one_pixel_along_each_edge_of_the_target()
    {
        var p = Render(() =>
        {
            var red = new Material(Shader.Find("Unlit/Color")) { Color = new Color(1, 0, 0) };
            CameraWithEffect().Run = (src, dst) =>
            {
                // The plain copy goes first, because the quads only touch the edges and the inside
                // must hold the camera's image.
                Graphics.Blit(src, dst);
                float px = 1f / Size;
                // Rectangles are in shares of the target: left and right strips are px wide,
                // bottom and top strips px high.
                Graphics.DrawQuads(dst, red, -1, [new(new Rect(0, 0, px, 1), 0.1f), new(new Rect(1 - px, 0, px, 1), 0.1f),
                    new(new Rect(0, 0, 1, px), 0.1f), new(new Rect(0, 1 - px, 1, px), 0.1f)]);
            };
        });
        foreach (var (x, y) in new[] { (0, 50), (99, 50), (50, 0), (50, 99) })
            Assert.True(Picture.Near(p.At(x, y), new Color(1, 0, 0)), $"edge ({x}, {y}): {p.At(x, y)}");
        // Pixel 1 is the direct neighbour of the left strip, so it turns red if the strip is even
        // one pixel too wide.
        Assert.True(Picture.Near(p.At(1, 50), new Color(0, 0, 0)) && Picture.Near(p.At(50, 50), new Color(0, 0, 0)), $"inside: {p.At(1, 50)}");
    }

    [DisplayFact]
    public void The_interface_grab_copies_the_screen_into_a_pooled_texture_that_goes_back_each_frame()
    {
        const string fragment = """
            #ifdef FRAGMENT
            uniform sampler2D _GrabTexture;
            uniform vec4 _ScreenParams;
            out vec4 finalColor;
            void main() { finalColor = vec4(texture(_GrabTexture, gl_FragCoord.xy / _ScreenParams.xy).gbr, 1.0); }
            #endif
            """;
        // Taken before the window opens, so the last check compares against whatever was already
        // in use.
        int inUse = RenderTexture.TemporaryInUseCount;
        var p = Render(() =>
        {
            ShaderLibrary.Register(new ShaderSource("Test/GrabRotate", [ShaderSource.PassFromCombined(fragment, standardVertex: true)]) { ZTest = false, ZWrite = false, Cull = false });
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(1, 0, 0);
            var root = new GameObject("Canvas", typeof(WildVigil.Engine.UI.RectTransform));
            root.AddComponent<WildVigil.Engine.UI.Canvas>();
            var go = new GameObject("grab", typeof(WildVigil.Engine.UI.RectTransform));
            var rt = (WildVigil.Engine.UI.RectTransform)go.Transform;
            rt.SetParent(root.Transform, false);
            // With anchors and pivot at the bottom left, a size of 50 by 100 covers exactly the
            // left half of the window, leaving the right half to show the untouched background.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(50, 100);
            go.AddComponent<WildVigil.Engine.UI.Image>().Material.Shader = Shader.Find("Test/GrabRotate");
        }, frames: 3);
        // Under the image the grabbed red comes back with its channels turned (red → blue); beside it, red.
        Assert.True(Picture.Near(p.At(25, 50), new Color(0, 0, 1)), $"grabbed: {p.At(25, 50)}");
        Assert.True(Picture.Near(p.At(75, 50), new Color(1, 0, 0)), $"beside: {p.At(75, 50)}");
        // Three frames have grabbed the screen by now; a texture kept from any of them would leave
        // the count higher.
        Assert.Equal(inUse, RenderTexture.TemporaryInUseCount);
    }
}
