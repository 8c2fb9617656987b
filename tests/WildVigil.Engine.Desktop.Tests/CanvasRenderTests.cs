/*
 * Builds small canvases in a 200 by 200 window, draws them with the desktop backend and checks
 * single pixels or pixel counts of the result. Each test passes a build action to Render, which
 * opens the window, runs the action, steps two frames and returns the screen as a Picture. Canvas
 * and Box place the elements so that their rectangles read directly as window pixels with y going
 * up, which is why the sample points can be worked out from the rectangles. The host and window
 * live only inside Render, so anything that depends on them has to be read in the build action.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Desktop.Tests;

/// <summary>The toolkit's canvases drawn by the backend in a real window.</summary>
[Collection("Display")]
public sealed class CanvasRenderTests
{
    const int Size = 200;
    static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Red = new(1, 0, 0), Green = new(0, 1, 0);
    readonly DisplayFixture _fixture;

    public CanvasRenderTests(DisplayFixture fixture) => _fixture = fixture;

    /// <summary>
    /// The build action runs once the window is open, so components meet the real backend. Only the
    /// second frame gets a callback, which copies the screen into pic. The using declarations
    /// unwind in reverse, closing the window before its host goes away.
    /// </summary>
    Picture Render(Action build)
    {
        _fixture.Display.UseInThisProcess();
        using var t = new TestHost();
        using var win = DesktopWindow.Open(t.Host, new DesktopOptions { Width = Size, Height = Size, Title = "canvas" });
        Assert.NotNull(win);
        build();
        Picture? pic = null;
        for (int i = 0; i < 2; i++)
            win!.Frame(TestHost.Step, i == 1 ? () => { var (b, w, h) = DesktopWindow.ReadScreen(); pic = new Picture(b, w, h); } : null);
        Assert.Empty(t.Errors);
        return pic!;
    }

    static GameObject Canvas()
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        return root;
    }

    /// <summary>
    /// With both anchors and the pivot at zero, SizeDelta is the plain size and AnchoredPosition is
    /// the offset of the lower-left corner from the parent's lower-left corner. Nested boxes
    /// therefore take coordinates relative to their parent, not to the window.
    /// </summary>
    static GameObject Box(GameObject parent, Rect r)
    {
        var go = new GameObject("box", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = r.Size;
        rt.AnchoredPosition = r.Position;
        return go;
    }

    [DisplayFact]
    public void Images_fill_by_amount_groups_fade_and_scroll_views_clip_their_content()
    {
        var p = Render(() =>
        {
            var root = Canvas();
            // A scroll view in the bottom-left quarter whose content is twice its size.
            var view = Box(root, new Rect(0, 0, 100, 100));
            // No separate mask is added: the scroll view itself must cut the 200 by 200 content
            // down to 0..100 on both axes.
            var sr = view.AddComponent<ScrollRect>();
            var content = Box(view, new Rect(0, 0, 200, 200));
            content.AddComponent<Image>().Color = White;
            sr.Content = (RectTransform)content.Transform;
            // A red bar filled to a quarter along the top.
            var bar = Box(root, new Rect(0, 180, 200, 20)).AddComponent<Image>();
            bar.Color = Red;
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            // A quarter of 200 is 50, so red covers x 0..50: the sample at 25 is filled and the
            // one at 100 is not.
            bar.FillAmount = 0.25f;
            // A green square at half alpha through a canvas group.
            var faded = Box(root, new Rect(150, 0, 50, 50));
            // The alpha sits on the parent and the image on its child, so the group must pass it
            // down. Over black, green becomes 1 × 0.5 + 0 × 0.5 = 0.5.
            faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
            Box(faded, new Rect(0, 0, 50, 50)).AddComponent<Image>().Color = Green;
        });
        Assert.True(Picture.Near(p.At(50, 50), White), $"inside the view {p.At(50, 50)}");
        Assert.True(Picture.Near(p.At(150, 150), Black), $"content outside the view {p.At(150, 150)}");
        Assert.True(Picture.Near(p.At(120, 50), Black), $"content right of the view {p.At(120, 50)}");
        Assert.True(Picture.Near(p.At(25, 190), Red), $"filled part {p.At(25, 190)}");
        Assert.True(Picture.Near(p.At(100, 190), Black), $"unfilled part {p.At(100, 190)}");
        Assert.True(Picture.Near(p.At(175, 25), new Color(0, 0.5f, 0), 0.03f), $"faded {p.At(175, 25)}");
    }

    /// <summary>
    /// A right triangle with its right angle at the lower-left corner of the rectangle. The half
    /// above the diagonal stays undrawn, which tells this mesh from the usual full quad.
    /// </summary>
    sealed class Triangle : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = RectTransform.Rect;
            vh.AddVert(new Vector3(r.XMin, r.YMin, 0), Color, Vector2.Zero);
            vh.AddVert(new Vector3(r.XMin, r.YMax, 0), Color, Vector2.Zero);
            vh.AddVert(new Vector3(r.XMax, r.YMin, 0), Color, Vector2.Zero);
            vh.AddTriangle(0, 1, 2);
        }
    }

    [DisplayFact]
    public void Sliced_sprites_raw_image_uv_rects_and_custom_meshes_draw_what_they_build()
    {
        var blue = new Color(0, 0, 1);
        var p = Render(() =>
        {
            var root = Canvas();
            // 3×3 texture: a blue centre inside a red ring; a one-pixel border (one unit at the reference 100 pixels
            // per unit) keeps the ring thin when stretched.
            var tex = new Texture2D(3, 3) { FilterMode = FilterMode.Point };
            var px = new Color[9];
            // Index 4 is the middle of the nine texels, row 1 and column 1, whichever way the rows
            // run.
            for (int i = 0; i < 9; i++) px[i] = i == 4 ? blue : Red;
            tex.SetPixels(px);
            tex.Apply();
            var sliced = Box(root, new Rect(0, 0, 100, 100)).AddComponent<Image>();
            sliced.Sprite = Sprite.Create(tex, new Rect(0, 0, 3, 3), new Vector2(0.5f, 0.5f), 100f, new Vector4(1, 1, 1, 1));
            sliced.Type = ImageType.Sliced;

            // The top-right texel only, stretched over the box.
            var corners = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            // Pixels run row by row from the bottom: red and green below, blue and white above.
            // White is thus the top-right texel, which the UV rectangle from 0.5 to 1 selects.
            corners.SetPixels([Red, Green, new Color(0, 0, 1), White]);
            corners.Apply();
            var raw = Box(root, new Rect(100, 100, 100, 100)).AddComponent<RawImage>();
            raw.Texture = corners;
            raw.UvRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);

            Box(root, new Rect(100, 0, 100, 100)).AddComponent<Triangle>().Color = Green;
        });
        Assert.True(Picture.Near(p.At(50, 50), blue), $"sliced centre {p.At(50, 50)}");
        // The ring stays one pixel wide, so column 99, the last of the box, is red while column 97
        // already belongs to the stretched centre.
        Assert.True(Picture.Near(p.At(99, 50), Red), $"sliced edge {p.At(99, 50)}");
        Assert.True(Picture.Near(p.At(97, 50), blue), $"inside the one-pixel ring {p.At(97, 50)}");
        Assert.True(Picture.Near(p.At(150, 150), White), $"raw image {p.At(150, 150)}");
        // Relative to the box at x = 100, this point is (10, 20), and 10 + 20 is below 100, so it
        // lies under the diagonal. The next one is (90, 90), whose sum of 180 puts it beyond.
        Assert.True(Picture.Near(p.At(110, 20), Green), $"custom mesh inside {p.At(110, 20)}");
        Assert.True(Picture.Near(p.At(190, 90), Black), $"custom mesh outside {p.At(190, 90)}");
    }

    [DisplayFact]
    public void Texts_are_laid_out_with_the_backend_fonts_and_drawn_inside_their_rectangles()
    {
        // The full name is needed because a plain Text would resolve to the namespace
        // WildVigil.Engine.Desktop.Text, which is nearer than the using directive.
        WildVigil.Engine.UI.Text? text = null;
        ITextMeasurer? measurer = null;
        var p = Render(() =>
        {
            // Read while the window is open, since the measurer is a static that is swapped back
            // when the window closes.
            measurer = WildVigil.Engine.UI.Text.Measurer;
            var root = Canvas();
            text = Box(root, new Rect(10, 100, 180, 60)).AddComponent<WildVigil.Engine.UI.Text>();
            text.TextValue = "Hello 城市";
            text.FontSize = 24;
            text.Color = White;
        });
        Assert.IsNotType<FixedAdvanceTextMeasurer>(measurer);
        Assert.IsType<FixedAdvanceTextMeasurer>(WildVigil.Engine.UI.Text.Measurer);   // put back when the window closed
        int inside = p.Count(new Rect(10, 100, 180, 60), c => c.R > 0.5f);
        // The band stops at y = 95, five pixels under the text's box, so a lit pixel here means
        // that glyphs spilled well below it.
        int outside = p.Count(new Rect(0, 0, Size, 95), c => c.R > 0.5f);
        Assert.True(inside > 100, $"{inside} glyph pixels");
        Assert.Equal(0, outside);
    }
}
