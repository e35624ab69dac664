/*
 * Checks which unclaimed season reward the hint points to, given the saved level, the pass and two
 * claimed-level lookups.
 */
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

public sealed class SeasonAwardHintTests
{
    // Levels are claimed when listed; the hint looks from the saved level down.
    [Theory]
    [InlineData(5, true, "", "", 5, true)]
    [InlineData(5, false, "", "", 5, false)]
    [InlineData(5, true, "", "5", 5, false)]
    [InlineData(5, true, "5", "5 4", 4, false)]
    [InlineData(3, false, "3 2", "", 1, false)]
    [InlineData(2, false, "1 2", "", 0, false)]
    [InlineData(2, true, "1 2", "1 2", 0, false)]
    [InlineData(0, true, "", "", 0, false)]
    public void The_hint_prefers_a_higher_level_and_the_pass_reward_of_a_level(int saved, bool pass, string basic, string passClaimed, int level, bool passReward)
    {
        // Blank pieces are dropped because int.Parse would throw on them.
        var basicSet = basic.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        var passSet = passClaimed.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();

        var hint = SeasonAwardHint.Pick(saved, pass, basicSet.Contains, passSet.Contains);

        // Level 0 in a row stands for no hint. With 5 claimed on both sides and 4 claimed on the
        // pass side, the answer is the basic reward of level 4.
        Assert.Equal(level == 0 ? null : (level, passReward), hint);
    }
}
