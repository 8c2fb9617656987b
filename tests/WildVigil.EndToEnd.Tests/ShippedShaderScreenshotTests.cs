/*
 * Draws the shipped shaders in a real window on the private display and judges them by the pixels
 * read back. Each test packs the shader folder, points the process at the display, opens a window
 * and loads the archive, and only then builds a small scene whose materials find their shaders by
 * name. Frames are stepped by hand, and the picture is read in a callback passed to the last of
 * them. Expected colours are worked out from the scene's geometry, with sample points placed on
 * both sides of an edge.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Desktop;
using WildVigil.Engine.Desktop.Tests;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Resources;
using WildVigil.Pack;
using WildVigil.TestSupport;

namespace WildVigil.EndToEnd.Tests;

/// <summary>The shipped shaders in a window: the battle room's hit flash, the guide's hole, the background blur.</summary>
[Collection("Display")]
public class ShippedShaderScreenshotTests(DisplayFixture display)
{
    /// <summary>The repository's shader folder packed on its own, as the app ships it.</summary>
    internal static byte[] ShippedShaders()
    {
        // The folder is deleted when the method returns, which is fine because the packed bytes
        // are already in memory. The pack file lists one archive, and Single throws if the packer
        // does not give exactly one with the expected name.
        using var content = new TempFolder();
        Paths.CopyTree(Path.Combine(Paths.Content, "shaders"), content.Combine("shaders"));
        content.Write("pack.json", """{ "appVersion": "1", "resVersion": "1", "channel": "t", "archives": [ { "path": "shaders" } ] }""");
        return Packer.Build(new PackOptions { ContentFolder = content.Path }).Archives.Single(a => a.Name == "shaders.assetbundle").Bytes;
    }

    /// <summary>A window on <paramref name="t"/> with the shipped shaders loaded, as the sample game has them.</summary>
    internal static DesktopWindow OpenWithShippedShaders(TestHost t, int width, int height, string title)
    {
        // The caller must have chosen the display already, as this method does not do it, and it
        // owns the returned window and has to dispose it.
        var archive = ShippedShaders();
        var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = width, Height = height, Title = title });
        Assert.NotNull(win);
        Assert.NotNull(ResourceArchive.LoadFromMemory(archive, out string? error));
        Assert.Null(error);
        return win!;
    }

    [DisplayFact]
    public void The_hit_flash_lights_a_pawns_edge_and_leaves_its_middle()
    {
        var archive = ShippedShaders();
        // Must come before the window opens, because the window is made in this process and would
        // otherwise go to whatever display the process had.
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 300, Height = 300, Title = "flash" });
        Assert.NotNull(win);
        Assert.NotNull(ResourceArchive.LoadFromMemory(archive, out string? error));
        Assert.Null(error);
        BattleRoomSample.Build();
        // Only the flash under test: the demo shooter stays still.
        foreach (var demo in GameObject.FindAll<BattleRoomDemo>()) demo.Enabled = false;
        var monster = GameObject.Find("BattleRoomSample/Monster101")!.GetComponent<PawnScript>()!;
        Assert.Equal("Toon/Lit", monster.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader!.Name);
        win!.Frame(TestHost.Step);            // the battle camera fits its field of view to the window in its first frame
        var cam = Camera.Main!;
        var centre = cam.WorldToScreenPoint(monster.Transform.Position);
        // A point just inside the sphere's silhouette, to the camera's right.
        var edge = cam.WorldToScreenPoint(monster.Transform.Position + cam.Transform.Right * 0.46f);

        // Steps the given number of frames and reads the screen in the last one, so the count also
        // sets how far an effect has run: 1 catches the flash's first frame, 12 lets it finish.
        Picture Shot(int frames)
        {
            Picture? pic = null;
            for (int i = 0; i < frames; i++)
                win!.Frame(TestHost.Step, i == frames - 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new Picture(b, w, h); } : null);
            return pic!;
        }

        var before = Shot(2);
        monster.ShowHitFlash();
        var during = Shot(1);                 // the flash's first, grey-white frame (the red ones follow on a red monster)
        var after = Shot(12);                 // over: rim power back to 0
        // The building flash's value: a stronger indirect light brightens the whole body.
        monster.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_IndirectIntensity", 3f);
        var brighter = Shot(1);
        Assert.Empty(t.Errors);

        var e0 = before.At(edge.X, edge.Y); var e1 = during.At(edge.X, edge.Y); var e2 = after.At(edge.X, edge.Y);
        var c0 = before.At(centre.X, centre.Y); var c1 = during.At(centre.X, centre.Y);
        // Green and blue are compared because the monster is red: its red channel is high before
        // the flash and would show little change.
        Assert.True(e1.G - e0.G > 0.25f && e1.B - e0.B > 0.25f, $"edge before {e0}, during {e1}");
        // The rim light must stay at the silhouette, so the middle may move by less than 0.12
        // while the edge gains more than 0.25.
        Assert.True(MathF.Abs(c1.G - c0.G) < 0.12f, $"middle before {c0}, during {c1}");
        Assert.True(Picture.Near(e2, e0), $"edge after {e2}, before {e0}");
        var c3 = brighter.At(centre.X, centre.Y);
        // Opposite case to the flash: indirect light acts on the whole body, so here the middle
        // has to brighten.
        Assert.True(c3.G - c0.G > 0.1f, $"middle before {c0}, with indirect 3 {c3}");
    }

    [DisplayFact]
    public void The_shipped_hole_shader_clears_its_rectangle_in_the_images_own_units()
    {
        var archive = ShippedShaders();
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 200, Height = 200, Title = "hole" });
        Assert.NotNull(win);
        Assert.NotNull(ResourceArchive.LoadFromMemory(archive, out string? _));
        // A green background behind a black image: green in the picture means the hole let the
        // camera's colour through, black means the image covered it.
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 1, 0);
        var root = new GameObject("Canvas", typeof(WildVigil.Engine.UI.RectTransform));
        root.AddComponent<WildVigil.Engine.UI.Canvas>();
        // A parent at twice the scale: the image's own units are two pixels each.
        var holder = new GameObject("holder", typeof(WildVigil.Engine.UI.RectTransform));
        var hrt = (WildVigil.Engine.UI.RectTransform)holder.Transform;
        hrt.SetParent(root.Transform, false);
        // With anchors and pivot at zero the holder's origin sits in the canvas corner, so a
        // child's position only has to be doubled to give pixels.
        hrt.AnchorMin = hrt.AnchorMax = hrt.Pivot = Vector2.Zero;
        hrt.LocalScale = new Vector3(2, 2, 1);
        var go = new GameObject("dark", typeof(WildVigil.Engine.UI.RectTransform));
        var rt = (WildVigil.Engine.UI.RectTransform)go.Transform;
        rt.SetParent(hrt, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(50, 50);            // covers the screen: pixels 0..200
        var image = go.AddComponent<WildVigil.Engine.UI.Image>();
        image.Color = new Color(0, 0, 0, 1);
        image.Material.Shader = Shader.Find("UI/Hole");
        image.Material.SetColor("_Color", new Color(1, 1, 1, 1));
        // The image's pivot is at unit 50, pixel 100. Adding the centre at twice the scale gives
        // 100 + 2 * 20 = 140 and 100 + 2 * 10 = 120.
        image.Material.SetVector("_Center", new Vector4(20, 10, 0, 0));   // local: pixels (140, 120)
        image.Material.SetFloat("_HalfWidth", 10);                          // 20 px each side
        image.Material.SetFloat("_HalfHeight", 5);                          // 10 px each side
        Picture? pic = null;
        for (int i = 0; i < 2; i++)
            win!.Frame(TestHost.Step, i == 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new Picture(b, w, h); } : null);
        Assert.Empty(t.Errors);
        var green = new Color(0, 1, 0);
        Assert.True(Picture.Near(pic!.At(140, 120), green), $"hole centre {pic.At(140, 120)}");
        Assert.True(Picture.Near(pic.At(122, 112), green) && Picture.Near(pic.At(158, 128), green), $"inside the corners {pic.At(122, 112)} {pic.At(158, 128)}");
        // The hole spans x 120 to 160 and y 110 to 130. These points lie 3 pixels outside its four
        // sides, plus one far away, while the points above lie 2 pixels inside two opposite
        // corners. A shader that took the sizes as pixels would leave those corners dark.
        foreach (var (x, y) in new[] { (117, 120), (163, 120), (140, 107), (140, 133), (50, 50) })
            Assert.True(Picture.Near(pic.At(x, y), new Color(0, 0, 0)), $"dark at {x},{y}: {pic.At(x, y)}");
    }

    [DisplayTheory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void The_shipped_grab_blur_blurs_what_lies_beneath_by_its_size(float size)
    {
        var archive = ShippedShaders();
        display.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = 200, Height = 200, Title = "blur" });
        Assert.NotNull(win);
        Assert.NotNull(ResourceArchive.LoadFromMemory(archive, out string? _));
        new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
        var root = new GameObject("Canvas", typeof(WildVigil.Engine.UI.RectTransform));
        root.AddComponent<WildVigil.Engine.UI.Canvas>();
        // Adds a full-height strip that starts at x and is w wide, measured from the canvas
        // corner. Strips become siblings in the order of the calls, which decides what lies
        // beneath what.
        WildVigil.Engine.UI.Image Box(float x, float w)
        {
            var go = new GameObject("box", typeof(WildVigil.Engine.UI.RectTransform));
            var rt = (WildVigil.Engine.UI.RectTransform)go.Transform;
            rt.SetParent(root.Transform, false);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(w, 200);
            rt.AnchoredPosition = new Vector2(x, 0);
            return go.AddComponent<WildVigil.Engine.UI.Image>();
        }
        Box(0, 100).Color = new Color(1, 0, 0);
        Box(100, 100).Color = new Color(0, 0, 1);
        // Added last and as wide as the window, so both coloured strips are beneath it when it
        // grabs the picture.
        var blur = Box(0, 200);
        blur.Material.Shader = Shader.Find("Ostra/SimpleGrabPassBlur");
        blur.Material.SetFloat("_Size", size);
        Picture? pic = null;
        for (int i = 0; i < 2; i++)
            win!.Frame(TestHost.Step, i == 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new Picture(b, w, h); } : null);
        Assert.Empty(t.Errors);
        // Far from the seam the colours stay; at the seam a blur mixes both.
        Assert.True(Picture.Near(pic!.At(30, 100), new Color(1, 0, 0)) && Picture.Near(pic.At(170, 100), new Color(0, 0, 1)), $"{pic.At(30, 100)} {pic.At(170, 100)}");
        // Two pixels left of the seam at x = 100, so in the red strip. With size 0 it must stay
        // pure red, and with size 4 enough blue has to reach it to pass 0.2.
        var seam = pic.At(98, 100);
        if (size > 0) Assert.True(seam.R > 0.2f && seam.B > 0.2f, $"seam {seam}");
        else Assert.True(Picture.Near(seam, new Color(1, 0, 0)), $"seam {seam}");
    }
}
