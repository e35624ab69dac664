using System.Globalization;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>
/// The numbers of a finished battle: score change, battle gold, the energy drop, troop cards and the day's first-win
/// gems. Pure functions of their inputs and the draws they are handed, so each can be pinned by a table of cases;
/// <see cref="BattleResultRules"/> applies them to the profile.
/// </summary>
public static class BattleRewardFormulas
{
    /// <summary>The prefix of an amount shown with a bonus factor starts with this colour.</summary>
    public const string BonusColour = "<color=#77FF9E>";

    /// <summary>Win and loss streaks count once the race's highest level is above this.</summary>
    public const int StreakMinLevel = 5;

    /// <summary>The season leaderboard takes at most this score from one battle.</summary>
    public const int SeasonScoreCap = 100;

    /// <summary>Placings 0 to 2 that gain score count as lifetime wins.</summary>
    public const int LastCountedWinPlacing = 2;

    /// <summary>The first battles drop energy from a fixed list.</summary>
    public const int FixedEnergyBattles = 10;

    /// <summary>The five troop slots of a race.</summary>
    public const int TroopSlots = 5;

    /// <summary>Below this tutorial step every troop card goes to the first slot.</summary>
    public const int FirstSlotOnlyBelowStep = 12;

    /// <summary>The troop level from which the card bar shows full.</summary>
    public const int TroopMaxLevel = GameConst.SoldierMaxLevel;

    /// <summary>Score change of a placing; a placing past the table's list takes its last entry (the list has one per team).</summary>
    public static int ScoreChange(LevelConfig.LevelData row, int placing)
    {
        var scores = row.SortScores;
        if (scores is null || scores.Length == 0)
        {
            return 0;
        }

        return scores[Math.Clamp(placing, 0, scores.Length - 1)];
    }

    /// <summary>"+" before a gain or 0, the plain number for a loss.</summary>
    public static string ScoreText(int addScore) =>
        addScore >= 0 ? "+" + addScore.ToString(CultureInfo.InvariantCulture) : addScore.ToString(CultureInfo.InvariantCulture);

    /// <summary>1 doubled for each gold bonus that runs: 1, 2, 4 or 8.</summary>
    public static int GoldMultiplier(bool goldenBlessing, bool permanentGoldGift, bool goldRush) =>
        (goldenBlessing ? 2 : 1) * (permanentGoldGift ? 2 : 1) * (goldRush ? 2 : 1);

    /// <summary>
    /// Gold before the multiplier: the battle's pick-ups plus the level's base gold spread by
    /// [1 - r, 1 + r) through the draw <paramref name="u"/> in [0, 1). Worked in 64-bit integers and doubles, so large
    /// levels keep every coin.
    /// </summary>
    public static long BaseBattleGold(long pickups, long baseGold, float randomizer, float u)
    {
        // The table's spread is a decimal such as 0.1; taken at its decimal value, a draw of 0 gives exactly 0.9.
        var r = float.IsFinite(randomizer) && Math.Abs(randomizer) < 1e6f ? (double)(decimal)randomizer : 0.0;
        var factor = 1.0 - r + 2.0 * r * u;
        return SaturatingAdd(pickups, (long)Math.Truncate(factor * baseGold));
    }

    /// <summary>The battle gold after the multiplier (and, on leaving, after the ad factor).</summary>
    public static long Multiply(long gold, int factor)
    {
        var product = (Int128)gold * factor;
        return product > long.MaxValue ? long.MaxValue : product < long.MinValue ? long.MinValue : (long)product;
    }

    /// <summary>A gold gain cut to what the balance can still hold, so a huge gain never wraps the balance negative.</summary>
    public static long GoldGainThatFits(long balance, long gain) =>
        gain > 0 && balance > 0 && gain > long.MaxValue - balance ? long.MaxValue - balance : gain;

    /// <summary>"x" for a plain amount, the coloured factor and " x " for a boosted one.</summary>
    public static string CountPrefix(int factor) =>
        factor == 1 ? "x" : BonusColour + factor.ToString(CultureInfo.InvariantCulture) + "</color> x ";

    /// <summary>
    /// Energy dropped by battle <paramref name="battleNumber"/> (1 for the first) that lasted
    /// <paramref name="battleSeconds"/>: the fixed list for the first ten, then the tuned amount, certain up to the
    /// tuned length and with a falling chance beyond it. <paramref name="draw"/> is taken only for that chance.
    /// </summary>
    public static int EnergyDrop(int battleNumber, float battleSeconds, EnergyDropTuning tuning, Func<float> draw)
    {
        var n = Math.Max(1, battleNumber);
        if (n <= FixedEnergyBattles)
        {
            var list = tuning.FirstBattles;
            return n - 1 < list.Count ? (int)list[n - 1] : 0;
        }

        if (battleSeconds <= tuning.MaxGameTime)
        {
            return tuning.InitCount;
        }

        var chance = 1f - tuning.ChanceLostPerSecond * (int)(battleSeconds - tuning.MaxGameTime);
        chance = Math.Max(Math.Min(chance, 1f), tuning.MinChance);
        return chance > draw() ? tuning.InitCount : 0;
    }

    /// <summary>Troop cards of a battle: base plus per destroyed enemy, one more for first place, capped by the level.</summary>
    public static int TroopCardCount(LevelConfig.LevelData row, int enemiesDestroyed, bool firstPlace)
    {
        var count = row.BaseTroopCardsperBattle + row.TroopCardsperKill * enemiesDestroyed + (firstPlace ? 1 : 0);
        return Math.Clamp(count, 0, Math.Max(0, row.MaxTroopCards));
    }

    /// <summary>
    /// Splits the cards into <paramref name="groupCount"/> random groups, then lays each non-empty group on one troop
    /// slot (the first slot while the tutorial is early, else a random slot). Returns the cards per slot 0 to 4.
    /// </summary>
    public static int[] DistributeTroopCards(int count, int groupCount, bool firstSlotOnly, XorShiftRandom random)
    {
        var slots = new int[TroopSlots];
        if (count <= 0)
        {
            return slots;
        }

        // A level row without groups still gives its cards: they form one group.
        var groups = new int[Math.Max(1, groupCount)];
        for (var i = 0; i < count; i++)
        {
            groups[random.NextInt(groups.Length)]++;
        }

        foreach (var cards in groups)
        {
            if (cards >= 1)
            {
                slots[firstSlotOnly ? 0 : random.NextInt(TroopSlots)] += cards;
            }
        }

        return slots;
    }

    /// <summary>The bar of a troop card cell: its chips before the grant over what its next level needs.</summary>
    public static TroopCardBar TroopBar(SpellConfig.LocalItemSaveData? owned, int slot)
    {
        if (owned is { level: >= 1 } troop)
        {
            if (troop.level >= TroopMaxLevel)
            {
                return new TroopCardBar(troop.chipCount, 0, true);
            }

            return new TroopCardBar(troop.chipCount, NeedChips(troop.level, slot), false);
        }

        return new TroopCardBar(0, NeedChips(1, slot), false);
    }

    /// <summary>A win earns the first-win gems while fewer than the daily number of them were given today.</summary>
    public static bool EarnsFirstWinGems(int givenToday, float perDay) => givenToday < (int)perDay;

    /// <summary>Whether a live event runs: the game clock is below its end timer.</summary>
    public static bool IsLiveOpOpen(PlayerData player, string eventName)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(eventName);
        var timers = player.StateTimers.Value;
        int end;
        if (eventName.Length <= 64 && timers.TryGetAlternateLookup<ReadOnlySpan<char>>(out var byName))
        {
            // The shop asks every frame: the timer's name is put together on the stack, not as a new string.
            Span<char> name = stackalloc char[LiveOpTimerPrefix.Length + eventName.Length];
            LiveOpTimerPrefix.CopyTo(name);
            eventName.CopyTo(name[LiveOpTimerPrefix.Length..]);
            if (!byName.TryGetValue(name, out end))
            {
                return false;
            }
        }
        else if (!timers.TryGetValue(LiveOpTimerName(eventName), out end))
        {
            return false;
        }

        return ResourceManager.getCurrentTime() < end;
    }

    /// <summary>The named timer of a live event's end.</summary>
    public static string LiveOpTimerName(string eventName) => LiveOpTimerPrefix + eventName;

    private const string LiveOpTimerPrefix = "LiveOp_";

    private static int NeedChips(int level, int slot)
    {
        if (!SoldierUpgradeConfig.It.HasKey(level))
        {
            return 0;
        }

        var needs = SoldierUpgradeConfig.It.GetData(level).NeedShips;
        return slot >= 0 && slot < needs.Length ? needs[slot] : 0;
    }

    private static long SaturatingAdd(long a, long b)
    {
        var sum = (Int128)a + b;
        return sum > long.MaxValue ? long.MaxValue : sum < long.MinValue ? long.MinValue : (long)sum;
    }
}
