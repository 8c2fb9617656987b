/*
 * Checks the easing curves as plain functions of progress from 0 to 1, then through a running
 * tween. Known values fix the shape of selected curves, while a sweep over the whole enum tests
 * end points and smoothness. The last test ties the static default ease to what a new tween picks
 * up and plays.
 */
using WildVigil.Engine.Tweening;

namespace WildVigil.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// The expected values follow from the formulas. InOutQuad at 0.25 is 2 * 0.25² = 0.125, and at
    /// 0.75 its mirror, 1 - 0.125 = 0.875. The Back curves leave the 0 to 1 range on purpose, so
    /// results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    public void Values_at_fixed_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Built from the enum itself, so a newly added ease is swept without touching this test.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_is_continuous(Ease ease)
    {
        // Compared without tolerance: a tween has to land exactly on its start and end values.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Exponential and elastic shapes start within 2^-10 of their ends.
        Assert.True(MathF.Abs(Easing.Evaluate(ease, 1e-6f)) < 2e-3f);
        Assert.True(MathF.Abs(1f - Easing.Evaluate(ease, 1f - 1e-6f)) < 2e-3f);
        float prev = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            Assert.True(float.IsFinite(v));
            // With steps of 0.001, a change of 0.05 allows a slope of up to 50, enough for steep
            // curves while still catching a break between pieces.
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"{ease} jumps at {i / 1000f}: {prev} -> {v}");
            prev = v;
        }
    }

    [Fact]
    public void Default_ease_is_out_quad_and_tweens_use_it()
    {
        Assert.Equal(Ease.OutQuad, Easing.Default);
        using var th = new TestHost();
        float x = 0f;
        var tw = Tweens.To(() => x, v => x = v, 1f, 1f);
        Assert.Equal(Ease.OutQuad, tw.Ease);
        // Eight frames of 1/16 s reach the middle of the tween, where OutQuad gives 1 - 0.5² =
        // 0.75.
        th.Frames(8);
        Assert.Equal(0.75f, x, 5);
    }
}
