namespace Warhost.Shop;

/// <summary>
/// The main page's hint of the next season reward to claim (<c>LevelAwardTipsUI</c>): from the saved season level
/// down to 1, the season-pass reward of a level when the pass is bought and it is unclaimed, else its basic reward
/// when unclaimed; the first found is shown.
/// </summary>
public static class SeasonAwardHint
{
    /// <summary>The level and row of the reward to show, or null to hide the hint.</summary>
    public static (int Level, bool PassReward)? Pick(int savedLevel, bool passBought, Func<int, bool> basicClaimed, Func<int, bool> passClaimed)
    {
        for (var level = savedLevel; level >= 1; level--)
        {
            if (passBought && !passClaimed(level))
            {
                return (level, true);
            }

            if (!basicClaimed(level))
            {
                return (level, false);
            }
        }

        return null;
    }
}
