/*
 * Checks how RectTransform turns anchors, pivot, anchored position and size delta into a
 * rectangle, and how those fields stay consistent when something else moves. Parent and Child
 * build bare transforms inside a TestHost, with no canvas, so the expected numbers follow from
 * plain arithmetic. The tests cover layout, parent resizing, reparenting, world corners, cloning
 * and sibling order, and read results without stepping a frame. RectTemplateTests does the same
 * for a tree whose serialized fields are filled while it is dormant.
 */
using System.Numerics;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The result has no parent of its own, so its pivot sits at the world origin until a test
    /// moves it.
    /// </summary>
    static RectTransform Parent(Vector2 size, Vector2 pivot)
    {
        var p = (RectTransform)new GameObject("parent", typeof(RectTransform)).Transform;
        p.Pivot = pivot;
        p.SizeDelta = size;
        return p;
    }

    static RectTransform Child(RectTransform parent)
    {
        var c = (RectTransform)new GameObject("child", typeof(RectTransform)).Transform;
        // Passing false keeps the child's layout fields rather than its world placement, so its
        // anchors apply to the new parent from the start.
        c.SetParent(parent, false);
        return c;
    }

    // parent 400×300 with pivot (px, py); child anchor min, anchor max, pivot, anchored position, size delta
    // -> child rect size, child local position, offsetMin, offsetMax
    public static TheoryData<float[], float[]> Layouts => new()
    {
        // centred anchors, centred pivot
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [100, 50, 0, 0, -50, -25, 50, 25] },
        // parent pivot bottom-left moves the anchor reference
        { [0f, 0f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50], [100, 50, 210, 170, -40, -5, 60, 45] },
        // anchored bottom-left, pivot bottom-left
        { [0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 5, 5, 40, 30], [40, 30, -195, -145, 5, 5, 45, 35] },
        // full stretch with insets (offsets 10 each side)
        { [0.5f, 0.5f, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -20], [380, 280, 0, 0, 10, 10, -10, -10] },
        // horizontal stretch along the top, pivot top-centre
        { [0.5f, 0.5f, 0f, 1f, 1f, 1f, 0.5f, 1f, 0, -10, 0, 60], [400, 60, 0, 140, 0, -70, 0, -10] },
        // stretch with an uneven pivot and an anchored offset
        { [0.5f, 0.5f, 0.25f, 0f, 0.75f, 1f, 0.2f, 0.5f, 30, 0, 0, 0], [200, 300, -30, 0, 30, 0, 30, 0] },
    };

    /// <summary>
    /// Size is parent size × (anchor max − anchor min) + size delta. The local position is the
    /// anchor point picked by the child's pivot, measured from the parent's pivot, plus the
    /// anchored position. In the last row the x anchor point is 0.25 + 0.5 × 0.2 = 0.35, so x is
    /// 0.35 × 400 − 200 + 30 = −30 and the width is 400 × 0.5 + 0 = 200.
    /// </summary>
    [Theory, MemberData(nameof(Layouts))]
    public void AnchorsPivotAndOffsetsPlaceTheRectangle(float[] input, float[] expected)
    {
        using var th = new TestHost();
        var p = Parent(new Vector2(400, 300), new Vector2(input[0], input[1]));
        var c = Child(p);
        c.AnchorMin = new Vector2(input[2], input[3]);
        c.AnchorMax = new Vector2(input[4], input[5]);
        c.Pivot = new Vector2(input[6], input[7]);
        c.AnchoredPosition = new Vector2(input[8], input[9]);
        c.SizeDelta = new Vector2(input[10], input[11]);

        Assert.Equal(new Vector2(expected[0], expected[1]), c.Rect.Size);
        Assert.Equal(new Vector2(expected[2], expected[3]), new Vector2(c.LocalPosition.X, c.LocalPosition.Y));
        // OffsetMin is anchored position − size delta × pivot, and OffsetMax is anchored position
        // + size delta × (1 − pivot). In the second row that gives x values of 10 − 50 = −40 and
        // 10 + 50 = 60.
        Assert.Equal(new Vector2(expected[4], expected[5]), c.OffsetMin);
        Assert.Equal(new Vector2(expected[6], expected[7]), c.OffsetMax);

        // Setting the offsets back reproduces the same placement.
        var (min, max) = (c.OffsetMin, c.OffsetMax);
        // Size and position are spoiled first, so the check passes only if the two offsets alone
        // restore both. After the first assignment the values are still intermediate, because the
        // far edge comes from the spoiled fields.
        c.SizeDelta = Vector2.Zero;
        c.AnchoredPosition = new Vector2(123, -77);
        c.OffsetMin = min;
        c.OffsetMax = max;
        // The round trip adds and subtracts floats, so it is compared with a small tolerance
        // instead of exactly.
        Assert.True(Vector2.Distance(new Vector2(expected[0], expected[1]), c.Rect.Size) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(input[8], input[9]), c.AnchoredPosition) < 1e-3f);
    }

    [Fact]
    public void ParentResizeMovesAndStretchesChildrenKeepingAnchoredPositions()
    {
        using var th = new TestHost();
        var p = Parent(new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        var stretch = Child(p);
        stretch.AnchorMin = Vector2.Zero; stretch.AnchorMax = Vector2.One; stretch.SizeDelta = new Vector2(-10, -10);
        var corner = Child(p);
        corner.AnchorMin = corner.AnchorMax = Vector2.One; corner.Pivot = Vector2.One; corner.SizeDelta = new Vector2(20, 20);
        // A grandchild on the stretched child's bottom-left corner shows that a resize travels
        // down more than one level.
        var grandchild = Child(stretch);
        grandchild.AnchorMin = grandchild.AnchorMax = Vector2.Zero;

        p.SizeDelta = new Vector2(400, 300);
        // The stretched child becomes 400 − 10 by 300 − 10. The corner child sits at half the
        // parent size, (200, 150), with its anchored position still zero, and the grandchild at
        // minus half of 390 × 290.
        Assert.Equal(new Vector2(390, 290), stretch.Rect.Size);
        Assert.Equal(new Vector3(200, 150, 0), corner.LocalPosition);
        Assert.Equal(Vector2.Zero, corner.AnchoredPosition);
        Assert.Equal(new Vector3(-195, -145, 0), grandchild.LocalPosition);

        corner.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 55);
        Assert.Equal(55, corner.Rect.Width);
        // The anchors span the parent's 300 height, so the size delta must become 100 − 300 = −200
        // to give a height of 100. The width has to stay at 390.
        stretch.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100);
        Assert.Equal(new Vector2(390, 100), stretch.Rect.Size);
    }

    [Fact]
    public void PositionWritesAndReparentingKeepTheFieldsInStep()
    {
        using var th = new TestHost();
        var a = Parent(new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        var b = Parent(new Vector2(100, 100), Vector2.Zero);
        // Moving b away from a makes the two kinds of reparenting below give different numbers.
        b.Position = new Vector3(1000, 0, 0);
        var c = Child(a);
        c.AnchorMin = c.AnchorMax = Vector2.One;
        c.AnchoredPosition = new Vector2(-10, -10);

        // The anchor is a's top-right corner, (100, 100) from its centred pivot, so local (0, 0)
        // reads as anchored (−100, −100). Depth has no anchor and passes through unchanged.
        c.LocalPosition = new Vector3(0, 0, 5);
        Assert.Equal(new Vector2(-100, -100), c.AnchoredPosition);
        Assert.Equal(5, c.AnchoredPosition3D.Z);

        // Without keeping the world placement the anchored position stays.
        c.AnchoredPosition = new Vector2(-10, -10);
        c.SetParent(b, false);
        Assert.Equal(new Vector2(-10, -10), c.AnchoredPosition);
        // b's pivot is its bottom-left corner, so its top-right anchor is at (100, 100) and 100 −
        // 10 gives 90. The z of 5 survives both the two-dimensional write and the move.
        Assert.Equal(new Vector3(90, 90, 5), c.LocalPosition);

        // Keeping it rewrites the anchored position.
        var world = c.Position;
        c.SetParent(a, true);
        Assert.True(Vector3.Distance(world, c.Position) < 1e-3f);
        // a lies at the origin, so world and local coordinates agree there and only the anchor
        // corner at (100, 100) is subtracted.
        Assert.Equal(new Vector2(world.X - 100, world.Y - 100), c.AnchoredPosition);
    }

    [Fact]
    public void WorldCornersFollowScaleAndRotation()
    {
        using var th = new TestHost();
        var r = Parent(new Vector2(100, 50), new Vector2(0.5f, 0.5f));
        r.Position = new Vector3(10, 20, 0);
        r.LocalScale = new Vector3(2, 2, 1);
        var c = r.GetWorldCorners();
        // Scale 2 makes the half extents 100 and 50 around (10, 20). Corners run bottom-left,
        // top-left, top-right, bottom-right, and callers index them by that order.
        Assert.Equal(new Vector3(-90, -30, 0), c[0]);
        Assert.Equal(new Vector3(-90, 70, 0), c[1]);
        Assert.Equal(new Vector3(110, 70, 0), c[2]);
        Assert.Equal(new Vector3(110, -30, 0), c[3]);
        r.LocalRotation = WildVigil.Engine.MathEx.Euler(0, 0, 90);
        c = r.GetWorldCorners();
        // A quarter turn takes the scaled corner offset (−100, −50) to (50, −100), and adding the
        // position (10, 20) gives (60, −80).
        Assert.True(Vector3.Distance(new Vector3(60, -80, 0), c[0]) < 1e-3f, c[0].ToString());
    }

    [Fact]
    public void InstantiateCopiesLayoutFieldsUnderANewParent()
    {
        using var th = new TestHost();
        var a = Parent(new Vector2(400, 400), new Vector2(0.5f, 0.5f));
        var template = Child(a);
        template.AnchorMin = new Vector2(0, 1); template.AnchorMax = new Vector2(0, 1);
        template.Pivot = new Vector2(0, 1);
        template.AnchoredPosition = new Vector2(10, -10);
        template.SizeDelta = new Vector2(50, 20);
        var inner = Child(template);
        inner.AnchorMin = Vector2.Zero; inner.AnchorMax = Vector2.One; inner.SizeDelta = new Vector2(-4, -4);

        var b = Parent(new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        var copy = (RectTransform)EngineObject.Instantiate(template.GameObject, b, false).Transform;
        Assert.Equal(template.AnchoredPosition, copy.AnchoredPosition);
        Assert.Equal(template.SizeDelta, copy.SizeDelta);
        // The copy is anchored to b's top-left corner at (−50, 50), so the same anchored position
        // of (10, −10) lands at (−40, 40).
        Assert.Equal(new Vector3(-40, 40, 0), copy.LocalPosition);
        var innerCopy = (RectTransform)copy.GetChild(0);
        // The inner rectangle stretches over the 50 × 20 copy less 4 on each axis.
        Assert.Equal(new Vector2(46, 16), innerCopy.Rect.Size);
        Assert.Equal(inner.LocalPosition, innerCopy.LocalPosition);

        var free = (RectTransform)EngineObject.Instantiate(template.GameObject).Transform;
        // Without a parent there is no anchor reference, so the anchored position is the local
        // position and the size delta is the size.
        Assert.Equal(new Vector3(10, -10, 0), free.LocalPosition);
        Assert.Equal(new Vector2(50, 20), free.Rect.Size);
    }

    [Fact]
    public void SiblingOrderIsTheTransformOrder()
    {
        using var th = new TestHost();
        var p = Parent(new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        var x = Child(p); var y = Child(p); var z = Child(p);
        z.SetAsFirstSibling();
        Assert.Equal(new Transform[] { z, x, y }, p.Children);
        // An index past the end is clamped to the last of the three places.
        x.SetSiblingIndex(5);
        Assert.Equal(2, x.GetSiblingIndex());
    }
}

/// <summary>
/// Fills layout fields through SerializedFields on objects that are not yet awake, and checks that
/// the placement seen after waking comes from those values.
/// </summary>
public class RectTemplateTests
{
    [Fact]
    public void FieldsFilledOnADormantTreeWinWhenItWakes()
    {
        using var th = new TestHost();
        var names = SerializedFields.For(typeof(RectTransform)).Select(f => f.Name).ToHashSet();
        // Superset takes the required names first, so further serialized fields are allowed, but
        // renaming one of these five breaks the test.
        Assert.Superset(new HashSet<string> { "_anchorMin", "_anchorMax", "_anchoredPosition", "_sizeDelta", "_pivot" }, names);

        // Single throws when a name matches no field or more than one, so a misspelt field can't
        // pass unnoticed.
        static void Fill(RectTransform rt, string field, object value) =>
            SerializedFields.For(typeof(RectTransform)).Single(f => f.Name == field).SetValue(rt, value);

        var root = GameObject.CreateDormant("root", typeof(RectTransform));
        var child = GameObject.CreateDormant("child", typeof(RectTransform));
        child.Transform.SetParent(root.Transform, false);
        var r = (RectTransform)root.Transform;
        var c = (RectTransform)child.Transform;
        Fill(r, "_sizeDelta", new Vector2(300, 200));
        Fill(c, "_anchorMin", new Vector2(1, 1));
        Fill(c, "_anchorMax", new Vector2(1, 1));
        Fill(c, "_pivot", new Vector2(1, 1));
        Fill(c, "_anchoredPosition", new Vector2(-5, -5));
        Fill(c, "_sizeDelta", new Vector2(20, 10));
        // Waking the root has to wake the child as well, with its parent's filled size already in
        // effect.
        root.Awaken();
        // The root's top-right corner is at (150, 100) from its centre, and adding (−5, −5) gives
        // (145, 95). That is the child's own top-right pivot, so its bottom-left corner is 20 × 10
        // lower, at (125, 85).
        Assert.Equal(new Vector3(145, 95, 0), c.LocalPosition);
        Assert.Equal(new Vector3(125, 85, 0), c.GetWorldCorners()[0]);
    }
}
