/*
 * Checks the tween methods made for cameras, materials' fellow components and interface elements,
 * each of which makes the component itself the tween's target. The tests step the host in frames
 * of 1/16 s, compare halfway and end values, and then kill or complete tweens through the
 * component.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.Tweening;

public class TypedTweenTests
{
    /// <summary>
    /// Halfway from 4 to 8 is 6, and the size must stay there after the kill although the remaining
    /// time runs out.
    /// </summary>
    [Fact]
    public void Camera_size_tweens_and_is_killed_with_its_camera_as_target()
    {
        using var th = new TestHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 4f;
        int done = 0;
        cam.TweenOrthographicSize(8f, 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        th.Frames(4);
        Assert.Equal(6f, cam.OrthographicSize, 5);
        Assert.Equal(1, Tweens.Kill(cam));
        th.Frames(8);
        Assert.Equal(6f, cam.OrthographicSize, 5);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Interface_values_tween_on_their_components()
    {
        using var th = new TestHost();
        var go = new GameObject("bar", typeof(RectTransform));
        var rect = (RectTransform)go.Transform;
        var image = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();
        image.FillAmount = 1f;
        rect.AnchoredPosition = new Vector2(-340, 3);
        // After the 8 frames below, this tween is only 0.3 s into its 0.5 s, so completing it has
        // a visible jump to make.
        image.TweenFill(0.25f, 0.5f).SetDelay(0.2f);
        group.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        rect.TweenAnchoredPositionX(0f, 1f).SetEase(Ease.Linear);
        th.Frames(8);
        Assert.Equal(0.5f, group.Alpha, 5);
        Assert.Equal(new Vector2(-170, 3), rect.AnchoredPosition);
        Tweens.Complete(image, withCallbacks: false);
        Assert.Equal(0.25f, image.FillAmount);
        // Only the rect's own tween is counted. The group's alpha tween sits on the same object
        // but has another target, so it goes on and reaches 0 at 1 s.
        Assert.Equal(1, Tweens.Kill(rect));
        rect.TweenAnchoredPosition(new Vector2(10, 20), 0.25f);
        th.Frames(8);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
    }
}
