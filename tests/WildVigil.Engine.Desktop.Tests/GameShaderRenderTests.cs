/*
 * Draws custom shaders, canvas materials, masks, debug lines, camera viewports and world labels in
 * a 200 by 200 window, then checks the pixels. Each test hands Render a build action, and Render
 * opens the window, runs the action, steps the frames and returns the last one as a Picture.
 * MakeCamera fixes the mapping from world to pixels and Box the mapping from canvas to pixels, so
 * the expected sample points follow from the numbers in each test. Shaders have to be registered
 * or loaded before Shader.Find asks for them, and global shader values are set outside any one
 * material, so the test that uses one resets it afterwards.
 */
using System.Numerics;
using WildVigil.Engine.Desktop.Gl;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Resources;
using WildVigil.Engine.UI;
using WildVigil.Pack;

namespace WildVigil.Engine.Desktop.Tests;

/// <summary>Game shaders, interface materials, masks and the drawing aids, drawn in a real window.</summary>
[Collection("Display")]
public sealed class GameShaderRenderTests
{
    const int Size = 200;
    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), White = new(1, 1, 1), Black = new(0, 0, 0);
    readonly DisplayFixture _fixture;

    public GameShaderRenderTests(DisplayFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Without a log list, an error logged during the run fails the test. With one, the entries are
    /// copied out for the caller to judge, which is how a test can expect an error. The picture
    /// comes from the last frame, so frames must be at least 1 for there to be one.
    /// </summary>
    Picture Render(Action<DesktopBackend> build, List<(string text, LogType type)>? log = null, int frames = 2)
    {
        _fixture.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = Size, Height = Size, Title = "shaders" });
        Assert.NotNull(win);
        build(win!.Backend);
        Picture? pic = null;
        for (int i = 0; i < frames; i++)
            win.Frame(TestHost.Step, i == frames - 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new Picture(b, w, h); } : null);
        // The log is copied under its lock and as plain tuples, so the caller's list stays usable
        // after the host is disposed.
        if (log == null) Assert.Empty(t.Errors);
        else lock (t.Log) log.AddRange(t.Log.Select(l => (l.text, l.type)));
        return pic!;
    }

    /// <summary>
    /// An orthographic size of 0.5 is half the view height, so the square window shows one world
    /// unit each way, at 200 pixels per unit with the origin in the middle. A world x of -0.25
    /// lands at 100 - 50 = 50. Tests that place objects in the world rely on this scale.
    /// </summary>
    static Camera MakeCamera(Color clear)
    {
        var go = new GameObject("cam") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = clear;
        cam.Orthographic = true;
        cam.OrthographicSize = 0.5f;
        go.Transform.Position = new Vector3(0, 0, -1);
        go.Transform.LookAt(Vector3.Zero);
        return cam;
    }

    static GameObject Canvas()
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        return root;
    }

    /// <summary>
    /// The rectangle is set before the component is added, and the component is returned so that
    /// callers can configure it in place. Coordinates are relative to the parent's lower-left
    /// corner, which matters for the nested masks.
    /// </summary>
    static T Box<T>(GameObject parent, Rect r) where T : Component, new()
    {
        var go = new GameObject("box", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = r.Size;
        rt.AnchoredPosition = r.Position;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The four texels differ, so a flipped or swapped axis shows up: red and green form the bottom
    /// row, blue and white the top row. Point filtering keeps the colours from mixing.
    /// </summary>
    static Texture2D Corners()
    {
        var t = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        t.SetPixels([Red, Green, Blue, White]);
        t.Apply();
        return t;
    }

    [DisplayFact]
    public void A_shader_shipped_in_an_archive_draws_with_its_declared_default_and_the_materials_value()
    {
        using var content = new TempFolder();
        content.Write("pack.json", """{ "appVersion": "1", "resVersion": "1", "channel": "t", "archives": [ { "path": "shaders" } ] }""");
        // The GLSL gives _Tint no value of its own; the green default is declared only in the
        // shader's JSON and has to survive packing and loading.
        content.Write("shaders/tint.glsl", "#ifdef FRAGMENT\nuniform vec4 _Tint;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(_Tint.rgb, 1.0); }\n#endif\n");
        content.Write("shaders/tint.shader.json", """
            { "name": "Test/ArchivedTint", "properties": { "_Tint": { "type": "color", "default": [0, 1, 0, 1] } },
              "passes": [ { "glsl": { "asset": "shaders/tint.glsl" }, "vertex": "standard" } ] }
            """);
        var bytes = Packer.Build(new PackOptions { ContentFolder = content.Path }).Archives.Single(a => a.Name == "shaders.assetbundle").Bytes;
        var p = Render(_ =>
        {
            // The archive must be loaded first, since it is what makes the name Test/ArchivedTint
            // known to Shader.Find.
            Assert.NotNull(ResourceArchive.LoadFromMemory(bytes, out string? _));
            MakeCamera(Black);
            var shader = Shader.Find("Test/ArchivedTint");
            Assert.NotNull(shader);
            var left = PrimitiveMesh.CreatePrimitive(PrimitiveType.Quad);
            // Half a unit wide and centred at -0.25, the quad spans world x -0.5..0, or pixels
            // 0..100. Its twin fills 100..200, so the samples at 50 and 150 hit the two centres.
            left.Transform.LocalScale = new Vector3(0.5f, 1, 1);
            left.Transform.Position = new Vector3(-0.25f, 0, 0);
            // This material sets nothing, so it shows the declared default; the right one
            // overrides _Tint with blue.
            left.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(shader);
            var right = PrimitiveMesh.CreatePrimitive(PrimitiveType.Quad);
            right.Transform.LocalScale = new Vector3(0.5f, 1, 1);
            right.Transform.Position = new Vector3(0.25f, 0, 0);
            var m = new Material(shader);
            m.SetColor("_Tint", Blue);
            right.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        });
        Assert.True(Picture.Near(p.At(50, 100), Green), $"default: {p.At(50, 100)}");
        Assert.True(Picture.Near(p.At(150, 100), Blue), $"material value: {p.At(150, 100)}");
    }

    [DisplayFact]
    public void A_compile_error_is_reported_once_with_the_shaders_name_and_line()
    {
        // The undeclared name nope is on the third line of the source. The check for 0:3 therefore
        // also proves that whatever is put around the source keeps its line numbers.
        ShaderLibrary.Register(new ShaderSource("Test/BrokenAtLine3", [ShaderSource.PassFromCombined("#ifdef FRAGMENT\nout vec4 finalColor;\nvoid main() { finalColor = nope; }\n#endif\n", standardVertex: true)]));
        var log = new List<(string text, LogType type)>();
        Render(_ =>
        {
            MakeCamera(Black);
            // Two materials over three frames give the broken shader several chances to be
            // reported, yet exactly one error may appear.
            for (int i = 0; i < 2; i++)
                PrimitiveMesh.CreatePrimitive(PrimitiveType.Quad).GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Test/BrokenAtLine3"));
        }, log, frames: 3);
        var e = Assert.Single(log, l => l.type == LogType.Error && l.text.Contains("Test/BrokenAtLine3"));
        Assert.Contains("0:3", e.text);
    }

    [DisplayFact]
    public void Interface_materials_bind_extra_textures_globals_screen_params_and_their_blend()
    {
        // Left half: the overlay texture's corners times a global tint; right half: additive blend over red.
        ShaderLibrary.Register(new ShaderSource("Test/UiOverlay", [new ShaderPass(ShaderSource.StandardVertex, """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform sampler2D _Overlay;
            uniform vec4 _UiTint;
            uniform vec4 _ScreenParams;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(_Overlay, fragTexCoord) * texture(texture0, fragTexCoord) * _UiTint;
                // The screen's size arrives: a wrong value turns the picture black.
                finalColor = _ScreenParams.x == 200.0 && abs(_ScreenParams.z - 1.005) < 0.0001 ? c : vec4(0.0, 0.0, 0.0, 1.0);
            }
            """)]) { Blend = ShaderBlend.Alpha, ZTest = false, ZWrite = false, Cull = false });
        // Additive blending adds the green output to what is already there: red (1, 0, 0) plus
        // green (0, 1, 0) gives yellow (1, 1, 0). Plain alpha blending would leave green.
        ShaderLibrary.Register(new ShaderSource("Test/UiAdd", [new ShaderPass(ShaderSource.StandardVertex, """
            #version 330
            out vec4 finalColor;
            void main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }
            """)]) { Blend = ShaderBlend.Additive, ZTest = false, ZWrite = false, Cull = false });
        // The overlay shader's own test on _ScreenParams depends on the window being 200 wide: x
        // is 200 and z is 1 + 1/200 = 1.005. Changing Size means changing those constants too.
        var p = Render(_ =>
        {
            MakeCamera(Black);
            // White leaves the product of the textures unchanged, while a tint that failed to
            // arrive would spoil the sampled colours.
            Shader.SetGlobalColor("_UiTint", White);
            var root = Canvas();
            var overlay = Box<RawImage>(root, new Rect(0, 0, 100, 200));
            overlay.Material.Shader = Shader.Find("Test/UiOverlay");
            overlay.Material.SetTexture("_Overlay", Corners());
            Box<Image>(root, new Rect(100, 0, 100, 200)).Color = Red;
            // Shares the rectangle of the red image and is added after it, so it is drawn on top
            // and has red to blend with.
            var add = Box<Image>(root, new Rect(100, 0, 100, 200));
            add.Material = new Material(Shader.Find("Test/UiAdd"));
        });
        // The picture is already taken, so the global can be cleared here to keep white from
        // reaching later tests.
        Shader.SetGlobalColor("_UiTint", Color.Clear);
        // The texture is stretched over 100 by 200 pixels, so each texel covers 50 by 100 and
        // these points are texel centres.
        Assert.True(Picture.Near(p.At(25, 50), Red), $"overlay bottom-left {p.At(25, 50)}");
        Assert.True(Picture.Near(p.At(75, 50), Green), $"overlay bottom-right {p.At(75, 50)}");
        Assert.True(Picture.Near(p.At(25, 150), Blue), $"overlay top-left {p.At(25, 150)}");
        Assert.True(Picture.Near(p.At(150, 100), new Color(1, 1, 0)), $"additive {p.At(150, 100)}");
    }

    [DisplayFact]
    public void A_mask_clips_its_child_exactly_at_its_edges_and_nested_masks_intersect()
    {
        var p = Render(_ =>
        {
            MakeCamera(Black);
            var root = Canvas();
            var mask = Box<RectMask>(root, new Rect(50, 40, 100, 120));
            // The negative offset cancels the mask's own position, so the image covers the whole
            // window and only the mask can limit it.
            Box<Image>(mask.GameObject, new Rect(-50, -40, 200, 200)).Color = Red;
            var inner = Box<RectMask>(mask.GameObject, new Rect(60, 0, 100, 60));   // screen 110..210 × 40..100
            Box<Image>(inner.GameObject, new Rect(-110, -40, 200, 200)).Color = Green;
        });
        // The red child fills the mask (50..150 × 40..160) and stops at its edges (±1 px).
        Assert.True(Picture.Near(p.At(51, 130), Red) && Picture.Near(p.At(148, 130), Red), $"{p.At(51, 130)} {p.At(148, 130)}");
        Assert.True(Picture.Near(p.At(48, 130), Black) && Picture.Near(p.At(151, 130), Black), $"{p.At(48, 130)} {p.At(151, 130)}");
        Assert.True(Picture.Near(p.At(100, 158), Red) && Picture.Near(p.At(100, 161), Black), $"{p.At(100, 158)} {p.At(100, 161)}");
        Assert.True(Picture.Near(p.At(100, 41), Red) && Picture.Near(p.At(100, 38), Black), $"{p.At(100, 41)} {p.At(100, 38)}");
        // The green grandchild shows only where both masks overlap: 110..150 × 40..100.
        Assert.True(Picture.Near(p.At(130, 70), Green), $"{p.At(130, 70)}");
        Assert.True(Picture.Near(p.At(105, 70), Red), $"left of the inner mask {p.At(105, 70)}");
        // This point is inside the inner mask, which reaches to x = 210, but outside the outer
        // one, which ends at 150. Green here would mean that the inner mask replaced the outer one
        // instead of intersecting with it.
        Assert.True(Picture.Near(p.At(160, 70), Black), $"beyond the outer mask {p.At(160, 70)}");
        Assert.True(Picture.Near(p.At(130, 110), Red), $"above the inner mask {p.At(130, 110)}");
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_are_drawn_only_when_turned_on(bool on)
    {
        var p = Render(b =>
        {
            MakeCamera(Black);
            b.DrawDebugLines = on;
            new GameObject("liner").AddComponent<LineEveryFrame>();
        });
        // The line runs through the world origin, so it appears around y = 100. It extends past
        // the view on both sides and should cross all 200 columns; the limit of 150 leaves some
        // slack.
        int yellow = p.Count(new Rect(0, 90, 200, 20), c => c.R > 0.7f && c.G > 0.7f && c.B < 0.3f);
        if (on) Assert.True(yellow > 150, $"{yellow} line pixels");
        else Assert.Equal(0, yellow);
    }

    /// <summary>
    /// Issues the line on each update, so the frame that is read back has one of its own.
    /// </summary>
    sealed class LineEveryFrame : Behaviour
    {
        protected override void Update() => DebugDraw.Line(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Color(1, 1, 0));
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_narrowed_camera_can_clear_the_whole_screen_first(bool clearFullScreen)
    {
        var p = Render(_ =>
        {
            var back = MakeCamera(Green);
            // The lower depth draws first, so green fills the window before the front camera
            // draws.
            back.Depth = -1;
            var front = MakeCamera(Blue);
            // The viewport covers a quarter to three quarters of the width, pixels 50..150, so the
            // samples at 20 and 180 fall in the side bars.
            front.Rect = new Rect(0.25f, 0, 0.5f, 1);
            front.ClearFullScreen = clearFullScreen;
            front.FullScreenClearColor = Red;
        });
        Assert.True(Picture.Near(p.At(100, 100), Blue), $"view {p.At(100, 100)}");
        // With the full clear, red has replaced the back camera's green in the bars; without it,
        // the green is left standing.
        var bars = clearFullScreen ? Red : Green;
        Assert.True(Picture.Near(p.At(20, 100), bars) && Picture.Near(p.At(180, 100), bars), $"bars {p.At(20, 100)} {p.At(180, 100)}");
    }

    [DisplayFact]
    public void A_world_label_draws_cjk_text_over_the_scene_where_its_object_is()
    {
        var p = Render(_ =>
        {
            MakeCamera(Black);
            var label = new GameObject("label").AddComponent<WorldTextLabel>();
            // Maps to pixel (50, 150), the middle of the 40 by 40 area counted below.
            label.Transform.Position = new Vector3(-0.25f, 0.25f, 0);
            label.Text = "格子";
            label.CharacterSize = 0.2f;
            label.Color = White;
            var hidden = new GameObject("hidden").AddComponent<WorldTextLabel>();
            hidden.Transform.Position = new Vector3(0.25f, -0.25f, 0);
            hidden.Text = "格子";
            // The disabled label would land around (150, 50), so the empty lower half proves that
            // it is not drawn.
            hidden.Enabled = false;
        });
        static bool Lit(Color c) => c.R > 0.5f && c.G > 0.5f && c.B > 0.5f;
        Assert.True(p.Count(new Rect(30, 130, 40, 40), Lit) > 40, "no label at its object");
        Assert.Equal(0, p.Count(new Rect(0, 0, 200, 100), Lit));
    }
}
