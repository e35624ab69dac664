/*
 * Follows one StopFade through its whole life: idle it leaves samples alone, after Begin it scales
 * them down frame by frame, then it holds silence until Reset.
 */
using Warhost.Engine.Audio;

namespace Warhost.Engine.Tests.Audio;

public sealed class StopFadeTests
{
    [Fact]
    public void A_fade_ramps_down_across_buffers_then_stays_silent_until_reset()
    {
        var fade = new StopFade();
        var idle = new[] { 0.5f, -0.5f };
        fade.Apply(idle, 2);
        Assert.Equal([0.5f, -0.5f], idle);
        Assert.False(fade.IsFading);

        // Four frames of fade, handed over in two stereo buffers of three and two frames.
        fade.Begin(4);
        var first = new[] { 1f, 1f, 1f, 1f, 1f, 1f };
        var second = new[] { 1f, 1f, 1f, 1f };
        fade.Apply(first, 2);
        Assert.False(fade.IsSilent);
        fade.Apply(second, 2);
        Assert.Equal([1f, 1f, 0.75f, 0.75f, 0.5f, 0.5f], first);
        Assert.Equal([0.25f, 0.25f, 0f, 0f], second);
        Assert.True(fade.IsSilent && fade.IsFading);

        var after = new[] { 1f };
        fade.Apply(after, 1);
        Assert.Equal(0f, after[0]);

        fade.Reset();
        after[0] = 1f;
        fade.Apply(after, 1);
        Assert.Equal(1f, after[0]);
        Assert.False(fade.IsFading);
    }
}
