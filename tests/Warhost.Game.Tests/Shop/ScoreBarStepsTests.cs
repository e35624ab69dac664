/*
 * Checks how a change of level and score becomes a series of bar movements, with a fill target, a
 * duration and, where a level changes, the new level and a pulse.
 */
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

public sealed class ScoreBarStepsTests
{
    /// <summary>
    /// A different need per level, such as 103 for level 3, shows which level a step was scaled by.
    /// </summary>
    private static int UpScore(int level) => 100 + level;

    [Fact]
    public void Within_one_level_the_bar_moves_once_in_half_a_second_per_level_of_score()
    {
        var step = Assert.Single(ScoreBarSteps.Steps(new BattleScoreChange(4, 10, 4, 62), UpScore));

        Assert.Equal(62f / 104, step.Target, 5);
        // From 10 to 62 of 104 is half the bar, so 0.25 seconds.
        Assert.Equal(52f / 104 * 0.5f, step.Seconds, 5);
        Assert.Null(step.LevelAfter);
    }

    [Fact]
    public void Two_levels_up_fill_two_bars_with_two_pulses_then_the_remainder()
    {
        var steps = ScoreBarSteps.Steps(new BattleScoreChange(3, 90, 5, 20), UpScore);

        Assert.Equal([1f, 1f, 20f / 105], steps.Select(s => s.Target));
        Assert.Equal([4, 5, null], steps.Select(s => s.LevelAfter));
        Assert.Equal([103, 104, 105], steps.Select(s => s.ScoreScale));
        Assert.Equal(ScoreBarSteps.PulseUpScale, steps[0].PulseScale);
        // The last step is timed by the part of the bar left empty: (105 - 20) / 105 × 0.2, about
        // 0.16 seconds.
        Assert.Equal(85f / 105 * 0.2f, steps[2].Seconds, 5);
    }

    [Fact]
    public void A_level_lost_empties_the_bar_and_restarts_it_full()
    {
        var steps = ScoreBarSteps.Steps(new BattleScoreChange(6, 3, 5, 100), UpScore);

        Assert.Equal((0f, 5, 1f, ScoreBarSteps.PulseDownScale), (steps[0].Target, steps[0].LevelAfter, steps[0].BarAfter, steps[0].PulseScale));
        Assert.Equal(2, steps.Count);
    }

    /// <summary>
    /// Float division of zero by zero gives NaN without throwing, so the values themselves must be
    /// tested.
    /// </summary>
    [Fact]
    public void A_level_that_needs_no_score_does_not_divide_by_zero() =>
        Assert.All(ScoreBarSteps.Steps(new BattleScoreChange(2, 0, 2, 0), _ => 0), s => Assert.True(float.IsFinite(s.Seconds) && float.IsFinite(s.Target)));
}
