/*
 * Checks the positions and sizes that row, column and grid groups give their children, and how a
 * fitter resizes the group itself. Most tests build a small tree with Rect and Element, call
 * ForceRebuildLayoutImmediate on its root and then read the rectangles; one lets the normal frame
 * step do the layout. Groups measured by position get a pivot at the top left, so child edges read
 * as offsets from that corner, with y going down into negative values. After a change a new
 * rebuild or frame is needed before reading.
 */
using System.Numerics;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Attaches the object without keeping its world position, then sets the size. The size is
    /// often zero, so that a size read later can only come from the layout.
    /// </summary>
    static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A value of -1 leaves that size unset, so it adds nothing or lets another source on the same
    /// object decide.
    /// </summary>
    static LayoutElement Element(RectTransform rt, float minW, float prefW, float flexW, float prefH = -1)
    {
        var e = rt.GameObject.AddComponent<LayoutElement>();
        e.MinWidth = minW; e.PreferredWidth = prefW; e.FlexibleWidth = flexW; e.PreferredHeight = prefH;
        return e;
    }

    // Row 300 wide, padding 10/10, spacing 5, children (min, preferred, flexible) widths -> child x ranges (left edge, width)
    public static TheoryData<bool, float[][], float[][]> Rows => new()
    {
        // Force-expand off, no flexibility: preferred widths laid from the left.
        { false, [[10, 50, -1], [10, 70, -1]], [[10, 50], [65, 70]] },
        // Flexible child takes the surplus.
        { false, [[10, 50, -1], [10, 70, 1]], [[10, 50], [65, 225]] },
        // Force-expand shares the surplus between both.
        { true, [[10, 50, -1], [10, 70, -1]], [[10, 127.5f], [142.5f, 147.5f]] },
        // Too little room: between minimum and preferred.
        { false, [[100, 200, -1], [100, 200, -1]], [[10, 137.5f], [152.5f, 137.5f]] },
    };

    /// <summary>
    /// The children share 300 - 20 - 5 = 275. In the flexible row the surplus is 275 - 120 = 155,
    /// so the second child gets 70 + 155 = 225; with force-expand each gets 77.5 more. In the last
    /// row (275 - 200) / (400 - 200) = 0.375 of the way from minimum to preferred gives 100 + 37.5
    /// = 137.5.
    /// </summary>
    [Theory, MemberData(nameof(Rows))]
    public void HorizontalGroupSharesTheRow(bool expand, float[][] children, float[][] expected)
    {
        using var th = new TestHost();
        var row = Rect("row", null, new Vector2(300, 40));
        row.Pivot = new Vector2(0, 1);
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 5, 5);
        g.Spacing = 5;
        g.ChildForceExpandWidth = expand;
        g.ChildForceExpandHeight = true;
        var kids = children.Select((c, i) => { var r = Rect("c" + i, row, Vector2.Zero); Element(r, c[0], c[1], c[2]); return r; }).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float left = k.LocalPosition.X + k.Rect.XMin; // parent pivot at its left edge
            Assert.Equal(expected[i][0], left, 3);
            Assert.Equal(expected[i][1], k.Rect.Width, 3);
            Assert.Equal(30, k.Rect.Height, 3); // 40 minus vertical padding
        }
        // The group's own sizes come from padding, spacing and children, not from its current
        // width. The first row gives 25 + 120 = 145 preferred and 25 + 20 = 45 minimum.
        Assert.Equal(10 + 10 + 5 + children.Sum(c => c[1]), LayoutUtility.GetPreferredWidth(row), 3);
        Assert.Equal(10 + 10 + 5 + children.Sum(c => c[0]), LayoutUtility.GetMinWidth(row), 3);
    }

    [Fact]
    public void ColumnOfWrappedTextsFitsItsContent()
    {
        using var th = new TestHost();
        var col = Rect("col", null, new Vector2(100, 10));
        col.Pivot = new Vector2(0, 1);
        var g = col.GameObject.AddComponent<VerticalLayoutGroup>();
        // Without this, spare height would be shared out and the children would not keep their
        // preferred heights.
        g.ChildForceExpandHeight = false;
        g.Spacing = 2;
        var fitter = col.GameObject.AddComponent<ContentSizeFitter>();
        // Replaces the starting height of 10 with the height of the content.
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Rect("a", col, Vector2.Zero).GameObject.AddComponent<Text>();
        a.FontSize = 10;
        a.TextValue = "one two three four"; // 18 chars × 5 = 90 wide: one line in 100
        var b = Rect("b", col, Vector2.Zero).GameObject.AddComponent<Text>();
        b.FontSize = 10;
        b.TextValue = "alpha beta gamma delta epsilon"; // wraps to 100
        // Widths must be settled before heights, because the height of a wrapped text depends on
        // the width it was given.
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // The text prefers only 90, yet it is stretched to the column's 100, though the test does
        // not set force-expand for width.
        Assert.Equal(100, a.RectTransform.Rect.Width, 3);
        Assert.Equal(12, a.RectTransform.Rect.Height, 3);
        Assert.Equal(2, b.GetLines().Count);
        Assert.Equal(24, b.RectTransform.Rect.Height, 3);
        Assert.Equal(12 + 2 + 24, col.Rect.Height, 3);
        // The second text starts below the first and the spacing: 12 + 2 = 14 under the top edge.
        Assert.Equal(-14f, b.RectTransform.LocalPosition.Y + b.RectTransform.Rect.YMax, 3);
        // The preferred width ignores wrapping: 30 characters × 5 = 150, although the column gives
        // the text only 100.
        Assert.Equal(150, LayoutUtility.GetPreferredWidth(b.RectTransform), 3);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 5, new[] { 0f, 0f, 60f, 0f, 0f, -60f, 60f, -60f, 0f, -120f })]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 4, new[] { 0f, 0f, 60f, 0f, 120f, 0f, 0f, -60f })]
    public void GridFillsRowsOfCells(GridLayoutGroup.Constraint constraint, int count, int children, float[] expectedTopLefts)
    {
        using var th = new TestHost();
        var grid = Rect("grid", null, new Vector2(170, 200));
        grid.Pivot = new Vector2(0, 1);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Cells repeat every 50 + 10 = 60 units. A width of 170 holds exactly three, 3 × 50 + 2 ×
        // 10, so the flexible grid puts its fourth child in a second row.
        g.CellSize = new Vector2(50, 50);
        g.Spacing = new Vector2(10, 10);
        g.ConstraintKind = constraint;
        // A count of 0 in the test data means that the property is left at its default.
        if (count > 0) g.ConstraintCount = count;
        var kids = Enumerable.Range(0, children).Select(i => Rect("c" + i, grid, new Vector2(5, 5))).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            // The cell size replaces the children's own 5 × 5.
            Assert.Equal(new Vector2(50, 50), k.Rect.Size);
            Assert.Equal(expectedTopLefts[i * 2], k.LocalPosition.X + k.Rect.XMin, 3);
            Assert.Equal(expectedTopLefts[i * 2 + 1], k.LocalPosition.Y + k.Rect.YMax, 3);
        }
    }

    [Fact]
    public void FitterUsesMinimumOrPreferredSizeAndIgnoredChildrenDoNotCount()
    {
        using var th = new TestHost();
        var row = Rect("row", null, new Vector2(10, 10));
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var fitter = row.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.MinSize;
        Element(Rect("a", row, Vector2.Zero), 20, 100, -1);
        Element(Rect("b", row, Vector2.Zero), 30, 100, -1);
        var ignored = Rect("ignored", row, new Vector2(500, 5));
        Element(ignored, 999, 999, -1).IgnoreLayout = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // The minimum widths 20 + 30. The ignored child adds nothing here and also keeps its own
        // width of 500.
        Assert.Equal(50, row.Rect.Width, 3);
        Assert.Equal(500, ignored.Rect.Width, 3);
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // A new rebuild applies the changed fit mode; the row then grows to 100 + 100.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(200, row.Rect.Width, 3);
        // The priority of a layout element beats the text's own sizes.
        var t = Rect("t", null, new Vector2(10, 10)).GameObject.AddComponent<Text>();
        t.TextValue = "abcd";
        // Four narrow characters at half the default font size: 4 × 7 = 28.
        Assert.Equal(28, LayoutUtility.GetPreferredWidth(t.RectTransform), 3);
        Element(t.RectTransform, -1, 5, -1);
        Assert.Equal(5, LayoutUtility.GetPreferredWidth(t.RectTransform), 3);
    }

    [Fact]
    public void TheInterfaceStepLaysOutEveryFrame()
    {
        using var f = new UiFixture();
        var row = f.Add<HorizontalLayoutGroup>("row", null, new Vector2(500, 500), new Vector2(400, 100));
        row.ChildForceExpandWidth = true;
        var a = new GameObject("a", typeof(RectTransform)); a.Transform.SetParent(row.Transform, false);
        var b = new GameObject("b", typeof(RectTransform)); b.Transform.SetParent(row.Transform, false);
        // No rebuild is asked for in this test, so the sizes can only come from the frame step.
        // The two children split 400 evenly.
        f.Th.Frames(1);
        Assert.Equal(200, ((RectTransform)a.Transform).Rect.Width, 3);
        // An inactive child no longer takes a share, so the other one gets the whole 400 after the
        // next frame.
        b.SetActive(false);
        f.Th.Frames(1);
        Assert.Equal(400, ((RectTransform)a.Transform).Rect.Width, 3);
    }
}

public class LayoutEdgeTests
{
    [Fact]
    public void AChildWiderThanAFlexibleRowDoesNotBreakTheLayout()
    {
        using var th = new TestHost();
        var row = (RectTransform)new GameObject("row", typeof(RectTransform)).Transform;
        row.SizeDelta = new Vector2(100, 20);
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var child = (RectTransform)new GameObject("c", typeof(RectTransform)).Transform;
        child.SetParent(row, false);
        var e = child.GameObject.AddComponent<LayoutElement>();
        e.MinHeight = 50;          // taller than the row, with height flexibility from force-expand
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // The minimum wins over the row's height of 20, so the child sticks out. The lower limit
        // of 50 is above the room available, and Math.Clamp would throw if given such limits the
        // wrong way round.
        Assert.Equal(50, child.Rect.Height, 3);
        Assert.Empty(th.Errors);
    }
}
