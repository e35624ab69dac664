/*
 * Checks that curves hold their end values outside the keys, pass through each key and ease
 * between them.
 */
using Warhost.Engine.Tweening;

namespace Warhost.Engine.Tests.Tweening;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.01f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_default_linear_curve_is_the_identity_and_holds_its_ends(float time, float value) =>
        Assert.Equal(value, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(time), 5);

    [Fact]
    public void Keys_join_by_their_tangents()
    {
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        // Easing runs below the straight line near the start and above it near the end.
        Assert.True(ease.Evaluate(0.1f) < 0.1f && ease.Evaluate(0.9f) > 0.9f);

        // Keys out of order are sorted; a hump through three keys passes each of them.
        var hump = new AnimationCurve(new Keyframe(1f, 0f), new Keyframe(0f, 0f), new Keyframe(0.5f, 2f));
        Assert.Equal(2f, hump.Evaluate(0.5f), 5);
        Assert.InRange(hump.Evaluate(0.25f), 0.5f, 1.5f);
        // A curve without keys has no end value to hold and gives 0.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }
}
