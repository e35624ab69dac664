/*
 * Steps a press-and-hold timer frame by frame at 60 frames a second and checks when it fires
 * repeats. A press starts the hold, each step reports whether a repeat is due, and a reset or a
 * hidden button ends it. The helper turns the frames that fired into seconds, so the tests compare
 * times instead of frame numbers.
 */
using Warhost.Widgets;

namespace Warhost.Game.Tests.Widgets;

public sealed class HoldRepeatTests
{
    private const float Frame = 1f / 60f;

    // Holds for a number of frames and gives the times (s since the press) of every repeat.
    private static List<float> Hold(HoldRepeat timing, int frames, Func<int, bool>? shown = null)
    {
        var times = new List<float>();
        for (var f = 0; f < frames; f++)
        {
            if (timing.Step(Frame, shown?.Invoke(f) ?? true))
            {
                times.Add(f * Frame);
            }
        }

        return times;
    }

    [Fact]
    public void A_one_second_hold_repeats_once_after_half_a_second_and_a_third()
    {
        var timing = new HoldRepeat();
        timing.Press();

        var times = Hold(timing, 60);

        // The first repeat is due at 0.5 + 1/3 = 0.833 s; the upper bound leaves about a frame and
        // a half for rounding up to a whole frame.
        var repeat = Assert.Single(times);
        Assert.InRange(repeat, 0.83f, 0.86f);
    }

    [Fact]
    public void A_two_second_hold_repeats_ever_sooner()
    {
        var timing = new HoldRepeat();
        timing.Press();

        var times = Hold(timing, 120);

        // The gaps shrink from 0.294 to 0.218 s, about 1/3.4, 1/3.8, 1/4.2 and 1/4.6, because each
        // repeat raises the frequency by one step.
        float[] expected = [0.833f, 1.127f, 1.39f, 1.628f, 1.846f];
        Assert.Equal(expected.Length, times.Count);
        // A late frame delays all later repeats too, so the tolerance grows by 2.5 frames with
        // each one.
        for (var i = 0; i < expected.Length; i++)
        {
            // Each repeat waits for the first frame past its interval.
            Assert.InRange(times[i], expected[i], expected[i] + 2.5f * Frame * (i + 1));
        }

        Assert.Equal(3f + 5 * HoldRepeat.FrequencyStep, timing.Frequency, 3);
    }

    [Fact]
    public void A_release_or_a_hidden_button_starts_the_next_hold_from_the_beginning()
    {
        var timing = new HoldRepeat();
        timing.Press();
        // 80 frames are 1.33 s, enough for the repeats near 0.833 and 1.127 s but not for the
        // third at 1.39 s.
        Assert.Equal(2, Hold(timing, 80).Count);
        timing.Reset();
        Assert.Empty(Hold(timing, 120));
        Assert.Equal(HoldRepeat.DefaultFrequency, timing.Frequency);

        timing.Press();
        // The button disappears at frame 55, about 0.92 s, between the first and the second
        // repeat, which ends the hold without a reset call.
        var times = Hold(timing, 120, shown: f => f < 55);
        Assert.Single(times);
        Assert.False(timing.IsHeld);

        timing.Press();
        Assert.InRange(Assert.Single(Hold(timing, 60)), 0.83f, 0.86f);
    }
}
