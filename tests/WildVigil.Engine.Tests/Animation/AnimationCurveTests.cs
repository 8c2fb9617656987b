using WildVigil.Engine.Animation;

namespace WildVigil.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    // Flat tangents between (0, 0) and (1, 1): smoothstep.
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0.25f, 0.15625f)]
    // Unit slopes on both sides: the straight line.
    [InlineData(1f, 1f, 0.25f, 0.25f)]
    // Slopes of 2: h10*2 + h01 + h11*2 at s = 0.25 is 0.28125 + 0.15625 - 0.09375.
    [InlineData(2f, 2f, 0.25f, 0.34375f)]
    [InlineData(2f, 2f, 0.5f, 0.5f)]
    // Outgoing slope 3 only, at s = 0.5: 0.125 * 3 + 0.5.
    [InlineData(3f, 0f, 0.5f, 0.875f)]
    // Outside the keys the end values hold.
    [InlineData(5f, 5f, -1f, 0f)]
    [InlineData(5f, 5f, 7f, 1f)]
    public void Hermite_between_two_keys(float outTangent, float inTangent, float time, float expected)
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, outTangent), new Keyframe(1f, 1f, inTangent, 0f));
        Assert.Equal(expected, c.Evaluate(time), 5);
    }

    [Fact]
    public void Segments_of_any_length_keys_in_any_order_and_steps()
    {
        // Given out of order; the middle segment spans 2 s, so tangents scale with it.
        var c = new AnimationCurve(new Keyframe(4f, 20f), new Keyframe(2f, 10f, 0f, 5f), new Keyframe(0f, 0f, 0f, 5f));
        Assert.Equal([0f, 2f, 4f], c.Keys.Select(k => k.Time));
        Assert.Equal(10f, c.Evaluate(2f));
        // s = 0.5, dt = 2: 0.5 * 10 + 0.125 * 2 * 5 + 0.5 * 20 + (-0.125) * 2 * 0.
        Assert.Equal(16.25f, c.Evaluate(3f), 4);
        Assert.Equal(20f, c.Evaluate(100f));

        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(3f, step.Evaluate(1f));

        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2f, 7f)).Evaluate(-3f));
        Assert.Equal(0.5f, AnimationCurve.Linear(0f, 0f, 2f, 1f).Evaluate(1f), 5);
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 0f)));
    }

    [Fact]
    public void Keys_added_later_go_in_time_order()
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(1, c.AddKey(0.5f, 2f));
        Assert.Equal(2f, c.Evaluate(0.5f));
        Assert.Equal(3, c.Length);
    }
}
