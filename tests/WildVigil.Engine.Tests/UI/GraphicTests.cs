/*
 * Checks the geometry, materials and text layout that graphics produce, without a canvas or any
 * drawing. Make builds a lone object with a set size and pivot, a test sets properties on its
 * graphic, and reading Mesh, GetLines or a preferred size then gives the current result, rebuilt
 * if something changed. Each test holds a TestHost open while it creates engine objects. Text
 * widths come from a simple estimate unless the static Text.Measurer is set, so a test that sets
 * it must put it back.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// The pivot decides the mesh coordinates: with a zero pivot the rectangle runs from (0, 0) to
    /// its size, so expected positions can be read off directly. With the default centre pivot it
    /// runs from minus half to plus half.
    /// </summary>
    static T Make<T>(Vector2 size, Vector2? pivot = null) where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Adds up half the cross product of two edges of each triangle, ignoring z and winding. A 100
    /// × 50 quad gives 2500 + 2500 = 5000. Overlapping triangles count twice, so a mesh that covers
    /// some area twice would show up as too large.
    /// </summary>
    static float Area(Mesh m)
    {
        float a = 0;
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var ab = v[t[i + 1]] - v[t[i]]; var ac = v[t[i + 2]] - v[t[i]];
            a += MathF.Abs(ab.X * ac.Y - ab.Y * ac.X) * 0.5f;
        }
        return a;
    }

    [Fact]
    public void DefaultMeshIsAColouredQuadRebuiltWhenDirty()
    {
        using var th = new TestHost();
        var img = Make<Image>(new Vector2(100, 50), Vector2.Zero);
        img.Color = Color.Red;
        var m = img.Mesh;
        Assert.Equal(4, m.Vertices.Length);
        Assert.Equal(6, m.Triangles.Length);
        Assert.All(m.Colors, c => Assert.Equal(Color.Red, c));
        Assert.Equal(new Vector3(100, 50, 0), m.Bounds.Max);
        // Taken after the first read of Mesh, which has already built it; a second read without a
        // change must not build again.
        int v = img.MeshVersion;
        _ = img.Mesh;
        Assert.Equal(v, img.MeshVersion);
        // Changing the size only marks the mesh as out of date; the next read of Mesh builds it
        // with the new size.
        img.RectTransform.SizeDelta = new Vector2(10, 10);
        Assert.Equal(new Vector3(10, 10, 0), img.Mesh.Bounds.Max);
        Assert.Same(Graphic.WhiteTexture, img.MainTexture);
        Assert.Equal("UI/Default", img.MaterialForRendering.Shader!.Name);
    }

    /// <summary>
    /// The full image covers 100 × 100 = 10000. The radial case of 0.125 is an eighth of a turn,
    /// from the middle of one side to a corner, a triangle with legs of 50 and 50: 1250.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 2500f)]
    [InlineData(FillMethod.Horizontal, 1, 0.5f, 5000f)]
    [InlineData(FillMethod.Vertical, 0, 1f, 10000f)]
    [InlineData(FillMethod.Radial360, 0, 0.5f, 5000f)]
    [InlineData(FillMethod.Radial360, 2, 0.125f, 1250f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, 5000f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f, 5000f)]
    [InlineData(FillMethod.Radial360, 0, 0f, 0f)]
    [InlineData(FillMethod.Radial360, 0, 7f, 10000f)]
    public void FilledImageCoversItsShare(FillMethod method, int origin, float amount, float expectedArea)
    {
        using var th = new TestHost();
        var img = Make<Image>(new Vector2(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // The row with 7 shows that the amount is clamped to 1 when set, which gives the full
        // area.
        Assert.InRange(img.FillAmount, 0f, 1f);
        // Precision 0 compares to whole units, which leaves room for rounding in the radial cuts.
        Assert.Equal(expectedArea, Area(img.Mesh), 0);
    }

    [Fact]
    public void HorizontalFillFromTheRightCutsTheUvs()
    {
        using var th = new TestHost();
        var img = Make<Image>(new Vector2(100, 100), Vector2.Zero);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = 1;
        img.FillAmount = 0.25f;
        var m = img.Mesh;
        // Origin 1 fills from the right, so a quarter of 100 leaves x from 75 to 100. The texture
        // is cut in the same place, at u = 0.75, and not squeezed into the visible part.
        Assert.Equal(75, m.Vertices.Min(v => v.X), 3);
        Assert.Equal(0.75f, m.Uv.Min(u => u.X), 3);
    }

    [Fact]
    public void SlicedImageKeepsItsBordersAndNativeSizeUsesTheSprite()
    {
        using var th = new TestHost();
        var tex = new Texture2D(30, 30);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        var img = Make<Image>(new Vector2(200, 100), Vector2.Zero);
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        var m = img.Mesh;
        // Each of the nine patches has four vertices of its own; none are shared between
        // neighbours.
        Assert.Equal(9 * 4, m.Vertices.Length);
        // The 10 pixel borders keep their size when the image is stretched to 200 × 100, so the
        // inner corners lie at (10, 10) and (190, 90).
        Assert.Contains(m.Vertices, v => v.X == 10 && v.Y == 10);
        Assert.Contains(m.Vertices, v => v.X == 190 && v.Y == 90);
        // Leaves out the middle patch only, so eight remain.
        img.FillCenter = false;
        Assert.Equal(8 * 4, img.Mesh.Vertices.Length);
        img.SetNativeSize();
        Assert.Equal(new Vector2(30, 30), img.RectTransform.Rect.Size);
        Assert.Same(tex, img.MainTexture);
    }

    /// <summary>
    /// A minimal custom graphic that builds a single triangle. It clears the helper first so that
    /// vertices from elsewhere cannot shift its indices.
    /// </summary>
    sealed class Ring : MaskableGraphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            vh.AddVert(new Vector3(0, 0, 0), Color, new Vector2(0, 0));
            vh.AddVert(new Vector3(0, 1, 0), Color, new Vector2(0, 1));
            vh.AddVert(new Vector3(1, 0, 0), Color, new Vector2(1, 0));
            vh.AddTriangle(0, 2, 1);
        }
    }

    [Fact]
    public void CustomGraphicsBuildTheirOwnMesh()
    {
        using var th = new TestHost();
        var g = Make<Ring>(new Vector2(1, 1));
        Assert.Equal(new[] { 0, 2, 1 }, g.Mesh.Triangles);
        var vh = new VertexHelper();
        vh.AddVert(Vector3.Zero, Color.White, Vector2.Zero);
        // Indices must point to vertices already added; here only vertex 0 exists, so 1 and 2 are
        // out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 1, 2));
        var raw = Make<RawImage>(new Vector2(10, 10));
        raw.UvRect = new Rect(0.25f, 0, 0.5f, 1);
        // The rectangle starts at 0.25 and is 0.5 wide, so u ends at 0.75.
        Assert.Equal(0.75f, raw.Mesh.Uv.Max(u => u.X), 3);
    }

    [Fact]
    public void TextLaysOutWrapsAndAlignsWithTheHeadlessMetrics()
    {
        using var th = new TestHost();
        var t = Make<Text>(new Vector2(100, 100), Vector2.Zero);
        // At size 10 the estimate gives 5 for a narrow character, 10 for a wide one and 12 for a
        // line.
        t.FontSize = 10;
        t.TextValue = "hello world\n中文";
        Assert.Equal(55, t.PreferredWidth, 3);         // "hello world" 11 × 5
        Assert.Equal(24, t.PreferredHeight, 3);        // two lines × 12
        t.Alignment = TextAnchor.LowerRight;
        var lines = t.GetLines();
        Assert.Equal(2, lines.Count);
        Assert.Equal(20, lines[1].Width, 3);           // two wide characters × 10
        // Right alignment puts the line at 100 - 20 = 80. Aligned to the bottom, two lines of 12
        // put the top of the first at 24, counted upwards from the lower edge.
        Assert.Equal(80, lines[1].Runs[0].X, 3);
        Assert.Equal(24, lines[0].Top, 3);
        Assert.Empty(t.Mesh.Vertices);

        // "hello " is 6 × 5 = 30 wide and just fits. The space stays at the end of its line, and
        // the line break in the text still starts a new one.
        t.RectTransform.SizeDelta = new Vector2(30, 100);
        t.Alignment = TextAnchor.UpperLeft;
        Assert.Equal(new[] { "hello ", "world", "中文" }, t.GetLines().Select(l => string.Concat(l.Runs.Select(r => r.Text))));
    }

    /// <summary>
    /// Runs split where the style changes: the first row gives bold, plain and red. In the third
    /// the unclosed tag still styles the rest, and the closing tag that does not match stays as
    /// text.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> and <color=#ff0000>red</color>", "bold and red", 3)]
    [InlineData("<size=20>big</size>", "big", 1)]
    [InlineData("a <b>broken</i> tag", "a broken</i> tag", 2)]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>", 1)]
    [InlineData("plain < text >", "plain < text >", 1)]
    public void RichTextTagsStyleRunsAndBadTagsStayVisible(string input, string shown, int runs)
    {
        using var th = new TestHost();
        var t = Make<Text>(new Vector2(1000, 100));
        t.TextValue = input;
        Assert.Equal(shown, t.PlainText);
        Assert.Equal(runs, t.GetLines()[0].Runs.Count);
        t.SupportRichText = false;
        Assert.Equal(input, t.PlainText);
    }

    /// <summary>
    /// A whole font size for each character and two for each line, so the results clearly differ
    /// from the estimate.
    /// </summary>
    sealed class WideMetrics : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, int fontSize, FontStyle style) => text.Length * fontSize;
        public float LineHeight(int fontSize) => fontSize * 2;
    }

    [Fact]
    public void BackendMetricsReplaceTheEstimate()
    {
        using var th = new TestHost();
        var t = Make<Text>(new Vector2(1000, 100));
        t.FontSize = 10;
        t.TextValue = "abc";
        var red = t.GetLines()[0].Runs[0];
        Assert.Equal(15, red.Width, 3);
        try
        {
            // Static, so it affects all texts, including this one that has already been laid out;
            // the finally block resets it even when a check fails.
            Text.Measurer = new WideMetrics();
            Assert.Equal(30, t.PreferredWidth, 3);
            Assert.Equal(20, t.PreferredHeight, 3);
            Assert.Equal(30, t.GetLines()[0].Width, 3);
        }
        finally { Text.Measurer = null!; }
        // Setting null brings the estimate back: 3 × 5 = 15.
        Assert.Equal(15, t.PreferredWidth, 3);
    }

    [Fact]
    public void GradientLabelBlendsItsCorners()
    {
        using var th = new TestHost();
        var l = Make<RichTextLabel>(new Vector2(10, 10));
        Assert.Equal(Color.White, l.GradientAt(new Vector2(0.5f, 0.5f)));
        l.SetGradient(Color.Red, Color.Red, Color.Blue, Color.Blue);
        Assert.Equal(Color.Red, l.GradientAt(new Vector2(0, 1)));
        // The first two colours belong to the top corners and the last two to the bottom. Each
        // pair is equal, so x = 0.3 has no effect and y = 0.5 mixes red and blue evenly.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), l.GradientAt(new Vector2(0.3f, 0.5f)));
    }
}
