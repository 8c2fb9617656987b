/*
 * Checks horizontal scrolling: how the normalised position maps to the content's offset, how drags
 * and a scrollbar drive it, and how the view limits what can be hit. Setup builds the scene that
 * the tests share: a 200-wide view over 600-wide content, leaving 400 hidden, so normalised 0 to 1
 * runs from x 0 to −400. Tests then scroll by property, by simulated touch or by bar, stepping
 * frames where the change is applied during an update. Each one disposes the fixture that Setup
 * returns.
 */
using System.Numerics;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.UI;

public class ScrollTests
{
    static (UiFixture f, ScrollRect scroll, RectTransform content) Setup(ScrollRect.MovementType movement)
    {
        var f = new UiFixture();
        var view = f.AddImage("view", new Vector2(500, 500), new Vector2(200, 200));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Movement = movement;
        // Without inertia the content doesn't coast on after a release, so positions depend on the
        // drag and the movement type alone.
        scroll.Inertia = false;
        var content = (RectTransform)new GameObject("content", typeof(RectTransform)).Transform;
        content.SetParent(view.Transform, false);
        // Anchored to the view's left edge and stretched over its height, with the pivot on the
        // left, so anchored x is the distance of the content's left edge from the view's.
        content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(600, 0);
        content.AnchoredPosition = Vector2.Zero;
        // The content's image is not a raycast target, so touches inside the view land on the
        // view's own image.
        content.GameObject.AddComponent<Image>().RaycastTarget = false;
        scroll.Content = content;
        f.Th.Frames(1);
        return (f, scroll, content);
    }

    [Fact]
    public void NormalisedPositionMapsTheHiddenLength()
    {
        var (f, scroll, content) = Setup(ScrollRect.MovementType.Clamped);
        using var _ = f;
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 4);
        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(-400f, content.AnchoredPosition.X, 3);
        scroll.HorizontalNormalizedPosition = 0.5f;
        Assert.Equal(-200f, content.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, scroll.NormalizedPosition.X, 4);
        // Content narrower than the view reads as 0 or 1.
        content.SizeDelta = new Vector2(100, 0);
        // Content 100 wide in a 200-wide view leaves no hidden length to divide by; at the left
        // edge the answer must be exactly 0.
        content.AnchoredPosition = Vector2.Zero;
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
    }

    [Fact]
    public void DraggingMovesTheContentAndRaisesValueChanges()
    {
        var (f, scroll, content) = Setup(ScrollRect.MovementType.Clamped);
        using var _ = f;
        var values = new List<float>();
        scroll.OnValueChanged.AddListener(v => values.Add(v.X));
        f.Touches.Press(0, new Vector2(550, 500));
        f.Th.Frames(1);
        // A move of 20 is enough to pass the drag threshold, and the drag starts from x 530.
        f.Touches.MoveTo(0, new Vector2(530, 500));
        f.Th.Frames(1);
        f.Touches.MoveTo(0, new Vector2(450, 500));
        f.Th.Frames(1);
        // The drag counts from where it began (past the threshold), not from the press.
        Assert.Equal(-80f, content.AnchoredPosition.X, 3);
        // The content moved 80 of the 400 hidden units, so the last reported value is 80 / 400 =
        // 0.2.
        Assert.Equal(0.2f, values[^1], 3);
        // Clamped at the end.
        f.Touches.MoveTo(0, new Vector2(-500, 500));
        f.Th.Frames(1);
        Assert.Equal(-400f, content.AnchoredPosition.X, 3);
        f.Touches.Release(0);
        f.Th.Frames(2);
        // Two frames let the release settle before the count is taken, so later events would mean
        // a change was raised without movement.
        int n = values.Count;
        f.Th.Frames(2);
        Assert.Equal(n, values.Count); // nothing moves, nothing raised
    }

    [Fact]
    public void ElasticContentSpringsBackAfterRelease()
    {
        var (f, scroll, content) = Setup(ScrollRect.MovementType.Elastic);
        using var _ = f;
        f.Touches.Press(0, new Vector2(450, 500));
        f.Th.Frames(1);
        // The content already rests at its left end, so pulling right goes straight past the
        // limit.
        f.Touches.MoveTo(0, new Vector2(470, 500));
        f.Th.Frames(1);
        f.Touches.MoveTo(0, new Vector2(570, 500));
        f.Th.Frames(1);
        float pulled = content.AnchoredPosition.X;
        // The finger travels 100 from where the drag began at 470, and an elastic pull must give
        // some of that but not all.
        Assert.InRange(pulled, 1f, 99f); // rubber band: less than the finger moved
        f.Touches.Release(0);
        f.Th.Frames(40);
        Assert.InRange(content.AnchoredPosition.X, -0.5f, 0.5f);
    }

    [Fact]
    public void ScrollbarAndViewFollowEachOther()
    {
        var (f, scroll, content) = Setup(ScrollRect.MovementType.Clamped);
        using var _ = f;
        var barGo = new GameObject("bar", typeof(RectTransform));
        barGo.Transform.SetParent(f.CanvasRect, false);
        var handle = new GameObject("handle", typeof(RectTransform));
        handle.Transform.SetParent(barGo.Transform, false);
        var bar = barGo.AddComponent<Scrollbar>();
        bar.HandleRect = (RectTransform)handle.Transform;
        scroll.HorizontalScrollbar = bar;
        // Setting the bar moves the content at once, with no frame between; the opposite direction
        // is checked after a frame.
        bar.Value = 1f;
        Assert.Equal(-400f, content.AnchoredPosition.X, 3);
        scroll.HorizontalNormalizedPosition = 0.25f;
        f.Th.Frames(1);
        Assert.Equal(0.25f, bar.Value, 3);
        // The handle shows the visible share, 200 / 600. Its lower anchor is value × (1 − size),
        // here 0.25 × 2/3, so that the handle ends flush with the bar at value 1.
        Assert.Equal(1f / 3f, bar.Size, 3);
        Assert.Equal(0.25f * (2f / 3f), bar.HandleRect!.AnchorMin.X, 3);
        bar.NumberOfSteps = 3;
        // Three steps allow 0, 0.5 and 1, and 0.3 is nearest to 0.5. Values outside 0 to 1 are
        // clamped, as −2 shows.
        bar.SetValueWithoutNotify(0.3f);
        Assert.Equal(0.5f, bar.Value, 3);
        bar.Value = -2f;
        Assert.Equal(0f, bar.Value);
    }

    [Fact]
    public void ContentOutsideTheViewportIsNotHit()
    {
        var (f, scroll, content) = Setup(ScrollRect.MovementType.Clamped);
        using var _ = f;
        // An item near the content's right end lies outside the 200-wide view (at x 700 on screen).
        var item = new GameObject("item", typeof(RectTransform));
        item.Transform.SetParent(content, false);
        var rt = (RectTransform)item.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        // The content's left edge is at screen x 400, so the item's centre is at 900 and its
        // rectangle covers 875 to 925.
        rt.AnchoredPosition = new Vector2(500, 0);
        rt.SizeDelta = new Vector2(50, 50);
        var img = item.AddComponent<Image>();
        f.Th.Frames(1);
        Assert.DoesNotContain(f.Events.RaycastAll(new Vector2(900, 500)), r => r.GameObject == item);
        // Turning masking off for this one image lets the same point hit it, which proves that the
        // clipping, not the placement, hid it before.
        img.Maskable = false;
        Assert.Contains(f.Events.RaycastAll(new Vector2(900, 500)), r => r.GameObject == item);
        img.Maskable = true;
        // Scrolling to the end shifts the content by −400 and brings the item from 900 to 500,
        // inside the view. The view behind it must still be reported too.
        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Contains(f.Events.RaycastAll(new Vector2(500, 500)), r => r.GameObject == item);
        Assert.Contains(f.Events.RaycastAll(new Vector2(500, 500)), r => r.GameObject!.Name == "view");
    }
}
