/*
 * Checks the desktop renderer from end to end: a test builds a scene or an interface list, steps
 * one or more frames, and compares sampled pixels with colours worked out by hand. Render does
 * this in one go, opening a host and window, running the build action, and returning the last
 * frame as a Picture. Tests that need changes between frames, or the whole run loop, open
 * DesktopWindow or call DesktopRunner themselves. Whichever way is used, the fixture's display
 * must be selected before a window opens, and scene objects are created while a TestHost is alive.
 * Sample points count from the bottom-left, because Picture.At flips the rows it is given.
 */
using System.Numerics;
using WildVigil.Engine.Desktop.Gl;
using WildVigil.Engine.Desktop.Interface;
using WildVigil.Engine.Desktop.Text;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Desktop.Tests;

/// <summary>Draws small scenes in a real window on the test display and reads the pixels back.</summary>
[Collection("Display")]
public sealed class WindowRenderTests
{
    /// <summary>
    /// The window is square, and many sample points below are plain numbers (50, 100, 150) that
    /// assume 200 pixels a side. Changing this means recalculating them.
    /// </summary>
    const int Size = 200;
    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), White = new(1, 1, 1), Black = new(0, 0, 0);
    /// <summary>
    /// Shared by the whole "Display" collection, so one display serves all these tests; it is
    /// started lazily when Display is first read.
    /// </summary>
    readonly DisplayFixture _fixture;

    public WindowRenderTests(DisplayFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Passing no log makes Render itself assert that the host recorded no errors.
    /// </summary>
    Picture Render(Action<DesktopBackend> build, int frames = 2) => Render(build, frames, null);

    /// <summary>
    /// Needs at least one frame, since the picture is taken during the last one; with zero frames
    /// it would return null. The window is disposed before the host, as using declarations unwind
    /// in reverse order.
    /// </summary>
    Picture Render(Action<DesktopBackend> build, int frames, List<(string text, LogType type)>? log)
    {
        // Must come before the window opens, because the window library finds its display through
        // the DISPLAY variable.
        _fixture.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = Size, Height = Size, Title = "test" });
        Assert.NotNull(win);
        build(win!.Backend);
        Picture? pic = null;
        // Only the last frame gets the read-back callback, so earlier frames serve as warm-up and
        // their pixels are not looked at.
        for (int i = 0; i < frames; i++)
            win.Frame(TestHost.Step, i == frames - 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new Picture(b, w, h); } : null);
        // A caller that passes a list expects messages, so it receives them all to check and the
        // no-errors assertion is dropped. The entries are copied under the log's lock.
        if (log == null) Assert.Empty(t.Errors);
        else lock (t.Log) log.AddRange(t.Log.Select(l => (l.text, l.type)));
        return pic!;
    }

    /// <summary>
    /// With ortho set, a half-height of 0.5 makes one world unit span the 200 pixel window, so a
    /// point looked at from the origin's axis lands at pixel 100 + 200 × world. Tests that raise
    /// OrthographicSize to 2 get 100 + 50 × world instead.
    /// </summary>
    static Camera MakeCamera(Vector3 pos, Vector3 lookAt, Color clear, bool ortho = false, float depth = 0)
    {
        var go = new GameObject("cam") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = clear;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 0.5f;
        cam.Depth = depth;
        // Position is set before LookAt, which needs it to work out the direction.
        go.Transform.Position = pos;
        go.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>Bottom-left red, bottom-right green, top-left blue, top-right white (rows bottom first).</summary>
    static Texture2D Corners()
    {
        // Point filtering keeps each texel one flat colour across its quarter of the picture.
        var t = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        t.SetPixels([Red, Green, Blue, White]);
        t.Apply();
        return t;
    }

    static GameObject TexturedQuad(Texture tex)
    {
        var q = PrimitiveMesh.CreatePrimitive(PrimitiveType.Quad);
        q.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { MainTexture = tex };
        return q;
    }

    [DisplayFact]
    public void Texture_rows_and_world_axes_reach_the_screen_unmirrored_and_back_faces_are_culled()
    {
        // Interface: a texture over the whole screen keeps its corners.
        var ui = Render(b =>
        {
            // Created outside the drawing callback, so the callback draws this one texture however
            // often it runs.
            var tex = Corners();
            b.Interface.Add(l => l.Quad(new Rect(0, 0, Size, Size), White, tex));
        });
        AssertCorners(ui);

        // Scene: a quad facing a camera that looks along +z shows the same corners (+x right, +y up).
        var front = Render(_ =>
        {
            // The unit quad exactly fills the one-unit view, so its four texels land on the same
            // quarters as in the interface case and AssertCorners serves both.
            MakeCamera(new Vector3(0, 0, -1), Vector3.Zero, Black, ortho: true);
            TexturedQuad(Corners());
        });
        AssertCorners(front);

        // From behind, the quad's back faces it: culled, only the clear colour.
        var back = Render(_ =>
        {
            MakeCamera(new Vector3(0, 0, 1), Vector3.Zero, Black, ortho: true);
            TexturedQuad(Corners());
        });
        // None of the four texels is black, so a quad drawn by mistake would show even at the
        // centre, where they meet.
        Assert.True(Picture.Near(back.At(Size / 2, Size / 2), Black), $"back face drawn: {back.At(Size / 2, Size / 2)}");
    }

    /// <summary>
    /// Samples the middle of each quarter, at pixels 50 and 150, well away from the edges between
    /// texels. A mirrored axis would swap two of the colours and fail.
    /// </summary>
    static void AssertCorners(Picture p)
    {
        Assert.True(Picture.Near(p.At(Size * 0.25f, Size * 0.25f), Red), $"bottom-left {p.At(Size * 0.25f, Size * 0.25f)}");
        Assert.True(Picture.Near(p.At(Size * 0.75f, Size * 0.25f), Green), $"bottom-right {p.At(Size * 0.75f, Size * 0.25f)}");
        Assert.True(Picture.Near(p.At(Size * 0.25f, Size * 0.75f), Blue), $"top-left {p.At(Size * 0.25f, Size * 0.75f)}");
        Assert.True(Picture.Near(p.At(Size * 0.75f, Size * 0.75f), White), $"top-right {p.At(Size * 0.75f, Size * 0.75f)}");
    }

    /// <summary>
    /// The scenes hold only cameras, so every pixel read is the clear colour of whichever camera
    /// drew there last.
    /// </summary>
    [DisplayFact]
    public void Cameras_draw_by_depth_into_their_viewport_rectangles()
    {
        // The right-half camera draws after the full-screen one: its rectangle shows.
        var p = Render(_ =>
        {
            MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Green, depth: 0);
            // Rect is in fractions of the screen: x from 0.5 to 1 is pixels 100 to 199, so the
            // sample at 50 lies outside it and the one at 150 inside.
            MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Blue, depth: 1).Rect = new Rect(0.5f, 0, 0.5f, 1);
        });
        Assert.True(Picture.Near(p.At(50, 100), Green));
        Assert.True(Picture.Near(p.At(150, 100), Blue));

        // With a lower depth it draws first and the full-screen camera covers it.
        var q = Render(_ =>
        {
            MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Green, depth: 0);
            MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Blue, depth: -1).Rect = new Rect(0.5f, 0, 0.5f, 1);
        });
        Assert.True(Picture.Near(q.At(150, 100), Green));
    }

    [DisplayFact]
    public void A_camera_with_a_target_texture_draws_into_it_and_the_texture_can_be_shown()
    {
        var magenta = new Color(1, 0, 1);
        var p = Render(_ =>
        {
            var rt = new RenderTexture(64, 64);
            // Depth -1 draws this camera ahead of the screen camera at depth 0, so the texture is
            // filled before the quad samples it.
            var off = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, magenta, depth: -1);
            // MakeCamera tags what it creates as MainCamera; clearing the tag leaves the screen
            // camera as the only one carrying it.
            off.GameObject.Tag = "Untagged";
            off.TargetTexture = rt;
            // The mask 1 << 5 admits layer 5 alone. Without it this camera would also see the
            // quad, which would then be drawn into the very texture it shows.
            off.CullingMask = 1 << 5;   // sees nothing on the default layer
            MakeCamera(new Vector3(0, 0, -1), Vector3.Zero, Black, ortho: true);
            TexturedQuad(rt);
        });
        Assert.True(Picture.Near(p.At(100, 100), magenta), $"centre {p.At(100, 100)}");
    }

    /// <summary>
    /// An image effect that records how it was called and then blits source to destination through
    /// the shared material. A null destination stands for the camera's own target.
    /// </summary>
    sealed class Invert : Behaviour
    {
        /// <summary>
        /// Static, so that every instance in a chain uses it. The test sets it inside the build
        /// action, before the first frame can call OnRenderImage.
        /// </summary>
        public static Material? Mat;
        public readonly List<(int w, int h, bool toTarget)> Calls = new();
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add((source.Width, source.Height, destination == null));
            Graphics.Blit(source, destination, Mat, 0);
        }
    }

    [DisplayTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void Image_effects_chain_through_blits_with_a_registered_shader(int effects)
    {
        // Runs for each theory case, so registering has to accept a name that is already present.
        // The fragment program returns 1 - rgb; depth testing and culling are off so that neither
        // can reject the blit's fragments.
        ShaderLibrary.Register(new ShaderSource("Test/Invert", [new ShaderPass(ShaderLibrary.CommonVertex, """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(1.0 - c.rgb, 1.0); }
            """)]) { ZWrite = false, ZTest = false, Cull = false });
        var list = new List<Invert>();
        int freeBefore = 0;
        var p = Render(_ =>
        {
            Invert.Mat = new Material(Shader.Find("Test/Invert"));
            var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Red);
            for (int i = 0; i < effects; i++) list.Add(cam.GameObject.AddComponent<Invert>());
            // Read before any frame has run, so it shows what the pool held before the effects
            // borrowed from it.
            freeBefore = RenderTexture.FreeTemporaryCount;
        }, frames: 1);
        // Each effect inverts once: one turns red (1, 0, 0) into cyan (0, 1, 1), and a second
        // turns it back to red.
        var expected = effects % 2 == 1 ? new Color(0, 1, 1) : Red;
        Assert.True(Picture.Near(p.At(100, 100), expected), $"got {p.At(100, 100)}");
        Assert.All(list, e => Assert.Equal((Size, Size), (e.Calls[0].w, e.Calls[0].h)));
        // Only the last effect writes to the camera's own target; every scratch texture went back to the pool.
        Assert.True(list[^1].Calls[0].toTarget);
        // With a single effect Take(0) is empty and this passes without checking anything; the
        // two-effect case is the one that tests it.
        Assert.All(list.Take(list.Count - 1), e => Assert.False(e.Calls[0].toTarget));
        // One effect needs a scratch texture for its source, and two need another between them, so
        // at least as many textures as effects must be free afterwards, and no fewer than before.
        Assert.True(RenderTexture.FreeTemporaryCount >= Math.Max(freeBefore, effects));
    }

    [DisplayFact]
    public void Unknown_and_broken_shaders_are_reported_once_and_drawn_with_the_lit_default()
    {
        // The vertex stage is the common one, so only the fragment text can make this program fail
        // to build.
        ShaderLibrary.Register(new ShaderSource("Test/Broken", [new ShaderPass(ShaderLibrary.CommonVertex, "#version 330\nthis is not glsl")]));
        var log = new List<(string text, LogType type)>();
        var p = Render(_ =>
        {
            // A half-height of 2 gives 50 pixels per unit, which puts the cubes at x = -1 and x =
            // 1 on pixels 50 and 150.
            MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Black, ortho: true).OrthographicSize = 2f;
            // An unrotated light shines along +z, onto the cube faces the camera sees, so the lit
            // default draws them bright.
            new GameObject("sun").AddComponent<Light>().Transform.Rotation = MathEx.Euler(0, 0, 0);
            var a = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube);
            a.Transform.Position = new Vector3(-1, 0, 0);
            // No ShaderSource is registered under this name, so the material has a shader but
            // there is no program to draw it with.
            a.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Register("Test/NoSuchProgram")) { Color = White };
            var b = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube);
            b.Transform.Position = new Vector3(1, 0, 0);
            b.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Test/Broken")) { Color = White };
        }, frames: 3, log);
        Assert.True(p.At(50, 100).G > 0.5f, $"unknown shader drew {p.At(50, 100)}");
        Assert.True(p.At(150, 100).G > 0.5f, $"broken shader drew {p.At(150, 100)}");
        // Three frames were drawn, so a report made per frame would appear three times and fail
        // Single. A missing program is a warning, one that does not compile an error.
        Assert.Single(log, l => l.type == LogType.Warning && l.text.Contains("Test/NoSuchProgram"));
        Assert.Single(log, l => l.type == LogType.Error && l.text.Contains("Test/Broken"));
    }

    [DisplayFact]
    public void Global_shader_values_reach_programs_that_read_them()
    {
        ShaderLibrary.Register(new ShaderSource("Test/GlobalTint", [new ShaderPass(ShaderLibrary.CommonVertex, """
            #version 330
            uniform vec4 _GlobalTint;
            out vec4 finalColor;
            void main() { finalColor = _GlobalTint; }
            """)]));
        var p = Render(_ =>
        {
            // The material is given no tint of its own, so green can only reach the uniform
            // through the global value.
            Shader.SetGlobalColor("_GlobalTint", Green);
            MakeCamera(new Vector3(0, 0, -1), Vector3.Zero, Black, ortho: true);
            var q = PrimitiveMesh.CreatePrimitive(PrimitiveType.Quad);
            q.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Test/GlobalTint"));
        });
        // Global values outlive the scene. Resetting comes before the assertion so that a wrong
        // colour does not leave green behind for other tests.
        Shader.SetGlobalColor("_GlobalTint", Color.Clear);
        Assert.True(Picture.Near(p.At(100, 100), Green), $"got {p.At(100, 100)}");
    }

    [DisplayFact]
    public void Lines_and_particles_are_drawn_facing_the_camera()
    {
        var yellow = new Color(1, 1, 0);
        var cyan = new Color(0, 1, 1);
        var p = Render(_ =>
        {
            MakeCamera(new Vector3(0, 0, -1), Vector3.Zero, Black, ortho: true);
            // The line runs past both sides of the view. At 200 pixels per unit, y = 0.25 is pixel
            // 150 and a width of 0.1 covers about 140 to 160, so the sample at 170 is just above
            // it.
            var line = new GameObject("line").AddComponent<LineRenderer>();
            line.SetPositions([new Vector3(-1, 0.25f, 0), new Vector3(1, 0.25f, 0)]);
            line.WidthMultiplier = 0.1f;
            line.StartColor = line.EndColor = yellow;
            var pe = new GameObject("fx").AddComponent<ParticleEmitter>();
            // Automatic play is off, so the particle comes from Emit(1), and zero speed keeps it
            // at the emitter. At y = -0.2 with size 0.3 it is centred on pixel 60 and about 60
            // pixels wide; equal start and end values mean its age does not matter.
            pe.PlayOnAwake = false;
            pe.StartSpeed = 0f;
            pe.StartSize = pe.EndSize = 0.3f;
            pe.StartColor = pe.EndColor = cyan;
            pe.Transform.Position = new Vector3(0, -0.2f, 0);
            pe.Emit(1);
        }, frames: 1);
        Assert.True(Picture.Near(p.At(100, 150), yellow), $"line {p.At(100, 150)}");
        Assert.True(Picture.Near(p.At(100, 170), Black), $"above line {p.At(100, 170)}");
        Assert.True(Picture.Near(p.At(100, 60), cyan), $"particle {p.At(100, 60)}");
    }

    /// <summary>
    /// Asks to quit in its fifth Update, and counts updates, quit callbacks and frame times so a
    /// test can see how the loop ended.
    /// </summary>
    sealed class Quitter : Behaviour
    {
        public int Frames, Quits;
        public readonly List<float> Times = new();
        protected override void Update()
        {
            Frames++;
            // Unscaled time, so the value is the step the loop really passed, whatever the time
            // scale.
            Times.Add(EngineHost.Current.Time.UnscaledDeltaTime);
            if (Frames == 5) Application.Quit();
        }
        protected override void OnApplicationQuit() => Quits++;
    }

    [DisplayFact]
    public void A_quit_request_ends_the_window_loop_after_that_frame_and_frees_the_window()
    {
        _fixture.Display.UseInThisProcess();
        using var t = new TestHost();
        Quitter? q = null;
        int code = DesktopRunner.Run(t.Host, new DesktopOptions { Width = 120, Height = 200, DefaultFrameRate = 60 },
            (_, backend) => { Assert.NotNull(backend); q = new GameObject("q").AddComponent<Quitter>(); });
        Assert.Equal(DesktopRunner.ExitOk, code);
        // A loop that ran on after the request would reach a sixth Update, and one that stopped
        // late or notified twice would show in Quits.
        Assert.Equal(5, q!.Frames);
        Assert.Equal(1, q.Quits);
        Assert.Null(DesktopBackend.Current);
        // Frames are stepped with the real time they took; once the pacing settles (the first frame is not
        // waited for), near 1/60 s.
        Assert.All(q.Times.Skip(2), dt => Assert.InRange(dt, 0.008f, 0.5f));
        // The screen size is still that of the window after it has closed.
        Assert.Equal((120, 200), (Screen.Width, Screen.Height));
        Assert.Empty(t.Errors);
    }

    [DisplayFact]
    public void A_run_that_ends_before_the_screenshot_frame_says_so()
    {
        _fixture.Display.UseInThisProcess();
        using var t = new TestHost();
        var png = Path.Combine(t.Root, "never.png");
        // Quitter ends the run at frame 5, far short of frame 50, so the screenshot can never be
        // taken.
        int code = DesktopRunner.Run(t.Host, new DesktopOptions { Width = 64, Height = 64, ScreenshotPath = png, ScreenshotAfterFrames = 50 },
            (_, _) => new GameObject("q").AddComponent<Quitter>());
        Assert.Equal(DesktopRunner.ExitScreenshotFailed, code);
        Assert.False(File.Exists(png));
        Assert.Contains(t.Errors, e => e.Contains("before the screenshot frame 50"));
    }

    [DisplayFact]
    public void Gpu_copies_follow_model_changes_and_are_freed_with_their_textures()
    {
        _fixture.Display.UseInThisProcess();
        using var t = new TestHost();
        // Opened here and not through Render, because the scene has to change between frames of
        // the same window.
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = Size, Height = Size })!;
        MakeCamera(new Vector3(0, 0, -1), Vector3.Zero, Black, ortho: true);
        var tex = new Texture2D(1, 1);
        tex.SetPixel(0, 0, Red);
        tex.Apply();
        var quad = TexturedQuad(tex);
        var mesh = quad.GetComponent<MeshFilter>()!.Mesh!;   // the filter's own copy, uploaded in the first frame
        // Draws a whole frame on each call, which is what brings pending texture and mesh changes
        // to the GPU. Calls are therefore steps of the test and their order matters.
        Color Centre()
        {
            Color c = default;
            win.Frame(TestHost.Step, () => { var (b, w, h) = DesktopWindow.ReadScreen(); c = new Picture(b, w, h).At(100, 100); });
            return c;
        }
        Assert.True(Picture.Near(Centre(), Red));
        tex.SetPixel(0, 0, Green);
        tex.Apply();
        Assert.True(Picture.Near(Centre(), Green), "changed pixels were not uploaded again");

        // Meshes too: a mesh replaced in place is drawn with its new vertices (here: nothing in the centre).
        mesh.Vertices = mesh.Vertices.Select(v => v * 0.2f + new Vector3(0.35f, 0.35f, 0)).ToArray();
        Assert.True(Picture.Near(Centre(), Black), "the changed mesh was not uploaded again");

        // Counted after frames that drew the texture, so its GPU copy is included.
        int before = win.Backend.GpuTextureCount;
        EngineObject.Destroy(tex);
        // No frame is drawn in between: destroying the texture must free its GPU copy at once.
        Assert.Equal(before - 1, win.Backend.GpuTextureCount);
        Assert.Empty(t.Errors);
    }

    [DisplayFact]
    public void Per_renderer_material_copies_change_only_their_renderer_and_big_meshes_draw()
    {
        var p = Render(_ =>
        {
            MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Black, ortho: true).OrthographicSize = 2f;
            var shared = new Material(Shader.Find("Unlit/Color")) { Color = White };
            var left = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube);
            var right = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube);
            left.Transform.Position = new Vector3(-1, 1, 0);
            right.Transform.Position = new Vector3(1, 1, 0);
            left.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
            right.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
            // Reading Material gives this renderer its own copy, so the red stays off the shared
            // material and the right cube remains white. It has to follow the SharedMaterial
            // assignment, which would otherwise replace the copy.
            left.GetComponent<MeshRenderer>()!.Material!.Color = Red;

            // A grid of 300×300 cells (90 601 vertices) is past 16-bit indices: drawn unindexed.
            const int n = 300;
            var verts = new Vector3[(n + 1) * (n + 1)];
            // Vertices are stored row by row, 301 to a row. x runs from -1 to 1 and y from -1.5 to
            // -0.5, which is pixels 50 to 150 across and 25 to 75 up, clear of the cubes above.
            for (int y = 0; y <= n; y++) for (int x = 0; x <= n; x++) verts[y * (n + 1) + x] = new Vector3(x / (float)n * 2 - 1, y / (float)n - 1.5f, 0);
            var tris = new List<int>();
            for (int y = 0; y < n; y++) for (int x = 0; x < n; x++)
            {
                // The cell's lower-left vertex; a + n + 1 is the one above it. The first cell
                // gives triangles 0, 301, 302 and 0, 302, 1, both clockwise as seen from the
                // camera.
                int a = y * (n + 1) + x;
                tris.AddRange([a, a + n + 1, a + n + 2, a, a + n + 2, a + 1]);
            }
            var big = new Mesh();
            big.Vertices = verts;
            big.Triangles = tris.ToArray();
            var go = new GameObject("big");
            go.AddComponent<MeshFilter>().SharedMesh = big;
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = Green };
        });
        Assert.True(Picture.Near(p.At(50, 150), Red), $"left {p.At(50, 150)}");
        Assert.True(Picture.Near(p.At(150, 150), White), $"right {p.At(150, 150)}");
        Assert.True(Picture.Near(p.At(100, 30), Green), $"big mesh {p.At(100, 30)}");
    }

    [DisplayFact]
    public void Sprites_show_their_texture_region_and_flip()
    {
        var p = Render(_ =>
        {
            MakeCamera(new Vector3(0, 0, -1), Vector3.Zero, Black, ortho: true);
            var tex = Corners();
            var sr = new GameObject("s").AddComponent<SpriteRenderer>();
            // The bottom row (red, green), 2 pixels per unit: one unit wide, half a unit high, centred.
            sr.Sprite = Sprite.Create(tex, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2);
            // Flipping swaps the row's colours, so green is expected on the left. An ignored flip
            // would show red there.
            sr.FlipX = true;
        });
        Assert.True(Picture.Near(p.At(50, 100), Green), $"left {p.At(50, 100)}");
        Assert.True(Picture.Near(p.At(150, 100), Red), $"right {p.At(150, 100)}");
        // The sprite is half a unit high, pixels 50 to 150, so 170 must be empty. Drawing the
        // whole texture would put blue or white there.
        Assert.True(Picture.Near(p.At(100, 170), Black), $"above {p.At(100, 170)}");
    }

    [DisplayFact]
    public void Interface_clips_nested_rectangles_and_applies_group_alpha()
    {
        var p = Render(b => b.Interface.Add(l =>
        {
            l.PushClip(new Rect(0, 0, 100, 200));
            l.PushClip(new Rect(0, 100, 200, 100));   // intersection: the top-left quarter
            l.Quad(new Rect(0, 0, Size, Size), White);
            l.PopClip();
            l.PopClip();
            // Both clips are popped by now; the quad at the bottom right lies outside them and
            // would otherwise vanish. Half-transparent white over black gives 0.5 grey.
            l.PushAlpha(0.5f);
            l.Quad(new Rect(100, 0, 100, 100), White);
            l.PopAlpha();
        }));
        Assert.True(Picture.Near(p.At(50, 150), White));
        // Each black sample lies inside one clip and outside the other, so it would turn white if
        // only that one were applied.
        Assert.True(Picture.Near(p.At(50, 50), Black));
        Assert.True(Picture.Near(p.At(150, 150), Black));
        Assert.True(Picture.Near(p.At(150, 50), new Color(0.5f, 0.5f, 0.5f), 0.03f), $"half alpha {p.At(150, 50)}");
    }

    [DisplayFact]
    public void Bold_glyphs_cover_more_pixels_and_italic_ones_lean_right()
    {
        // Draws one "I" in a fresh window and returns its count of bright pixels. The two means
        // give the horizontal centre of a band near the top and one near the bottom, so their
        // difference measures the lean.
        int Ink(bool bold, bool italic, out float topMid, out float bottomMid)
        {
            var p = Render(b => b.Interface.Add(l => l.Glyphs("I", 90, 150, 60, 48, 1f, White, static v => v, bold: bold, italic: italic)));
            var box = new Rect(60, 80, 80, 80);
            topMid = MeanX(p, new Rect(60, 125, 80, 15));
            bottomMid = MeanX(p, new Rect(60, 95, 80, 15));
            return p.Count(box, c => c.R > 0.5f);
        }
        int plain = Ink(false, false, out float pt, out float pb);
        int bold = Ink(true, false, out _, out _);
        Ink(false, true, out float it, out float ib);
        // Guards the next check, since any bold glyph at all would beat a plain one that drew
        // nothing.
        Assert.True(plain > 30, $"plain glyph drew {plain} pixels");
        Assert.True(bold > plain * 1.2f, $"bold {bold} vs plain {plain}");
        Assert.True(MathF.Abs(pt - pb) < 1.5f, $"plain leans: {pt} vs {pb}");
        Assert.True(it > ib + 3f, $"italic top {it} should sit right of its bottom {ib}");
    }

    [DisplayFact]
    public void The_glyph_atlas_starts_afresh_when_text_at_many_sizes_fills_it()
    {
        _fixture.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = Size, Height = Size })!;
        var fonts = win.Backend.Fonts;
        // Large glyphs at many sizes: each size is rasterised on its own.
        const string text = "城市防御WV";
        // Get may push the page count past MaxPages, since the atlas is only cleared by a frame.
        // The limit of 256 stops the loop if the pages never fill.
        for (int size = 120; fonts.PageCount <= FontSystem.MaxPages && size < 256; size++)
            foreach (var r in text.EnumerateRunes()) fonts.Get(r.Value, size);
        // If the atlas had not overflowed, the zero after the next frame would not show what the
        // test is about.
        Assert.True(fonts.PageCount > FontSystem.MaxPages, $"{fonts.PageCount} pages");
        win.Frame(TestHost.Step);
        Assert.Equal(0, fonts.PageCount);
        // Text still draws afterwards.
        Picture? pic = null;
        win.Backend.Interface.Add(l => l.Text("WV", new Rect(0, 0, Size, Size), 40, White, new Vector2(0.5f, 0.5f)));
        win.Frame(TestHost.Step, () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new Picture(b, w, h); });
        Assert.True(pic!.Count(new Rect(0, 0, Size, Size), c => c.R > 0.5f) > 50);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Average x of the bright pixels in a rectangle, whose right and top edges are excluded.
    /// </summary>
    static float MeanX(Picture p, Rect r)
    {
        float sum = 0; int n = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
                if (p.At(x, y).R > 0.5f) { sum += x; n++; }
        // NaN for an empty band makes every comparison with it false, so a glyph that was not
        // drawn fails the lean checks.
        return n == 0 ? float.NaN : sum / n;
    }

    [DisplayFact]
    public void The_lit_shader_is_brighter_where_the_light_faces_the_surface()
    {
        // Builds a new scene for each angle and returns the green channel at the centre, where the
        // sphere's surface faces the camera.
        float Brightness(float lightYaw) => Render(_ =>
        {
            MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, Black);
            PrimitiveMesh.CreatePrimitive(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!.Material!.Color = White;
            var l = new GameObject("sun").AddComponent<Light>();
            l.Transform.Rotation = MathEx.Euler(0, lightYaw, 0);
        }).At(100, 100).G;

        float lit = Brightness(0f);      // shining along +z, onto the side the camera sees
        float unlit = Brightness(180f);  // shining at the far side
        Assert.True(lit > unlit + 0.4f, $"lit {lit}, unlit {unlit}");
        // Turned away from the light, a white surface shows just the ambient colour, so the
        // reading can be compared with it directly.
        Assert.InRange(unlit, RenderSettings.AmbientLight.G - 0.05f, RenderSettings.AmbientLight.G + 0.05f);
    }
}
