/*
 * Checks the arithmetic of a battle's result: score change, gold, energy drop and troop cards. The
 * first class calls static formulas with literal numbers, and randomness comes in as a drawn
 * value, a delegate or a seeded generator, so the results repeat. Only its troop bar test compares
 * against the loaded upgrade table, which a helper loads first. The second class needs a player
 * profile, because whether a live event is open depends on a stored timer compared with the
 * fixture's clock.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

public sealed class BattleRewardFormulasTests
{
    /// <summary>
    /// Two energy per later battle, sure up to 150 s, then 1 % less likely per second down to 30 %.
    /// The list is read at battle number minus one, so battle 3 gives 5 and battle 10 gives 1.
    /// </summary>
    private static readonly EnergyDropTuning Tuning = new(2, 150, 0.01f, 0.3f, [5, 5, 5, 4, 4, 3, 3, 3, 2, 1]);

    /// <summary>
    /// SortScores has seven entries, so placing 6 is the last one and placing 12 falls back to it.
    /// The troop card tests rely on the defaults: 2 base cards, 1 per kill and a cap of 5.
    /// </summary>
    private static LevelConfig.LevelData Row(int baseCards = 2, int perKill = 1, int max = 5, int groups = 1) => new()
    {
        SortScores = [25, 16, 10, 5, 1, 0, -2],
        BaseTroopCardsperBattle = baseCards,
        TroopCardsperKill = perKill,
        MaxTroopCards = max,
        MaxGetTroopType = groups,
    };

    [Theory]
    [InlineData(0, 25, "+25")]
    [InlineData(3, 5, "+5")]
    [InlineData(5, 0, "+0")]
    [InlineData(6, -2, "-2")]
    [InlineData(12, -2, "-2")]
    public void The_score_change_is_the_placings_entry_and_a_placing_past_the_list_takes_the_last(int placing, int score, string text)
    {
        Assert.Equal(score, BattleRewardFormulas.ScoreChange(Row(), placing));
        // The sign is part of the text, and zero takes a plus: "+0".
        Assert.Equal(text, BattleRewardFormulas.ScoreText(score));
    }

    /// <summary>
    /// The bonuses multiply rather than add: two give 4 and three give 8. A factor of 1 shows a
    /// bare "x" without colour or trailing space.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 1, "x")]
    [InlineData(true, false, false, 2, "<color=#77FF9E>2</color> x ")]
    [InlineData(false, true, true, 4, "<color=#77FF9E>4</color> x ")]
    [InlineData(true, true, true, 8, "<color=#77FF9E>8</color> x ")]
    public void Each_gold_bonus_doubles_the_gold(bool blessing, bool gift, bool goldRush, int factor, string prefix)
    {
        var multiplier = BattleRewardFormulas.GoldMultiplier(blessing, gift, goldRush);

        Assert.Equal(factor, multiplier);
        Assert.Equal(prefix, BattleRewardFormulas.CountPrefix(multiplier));
    }

    // The spread is [1 - r, 1 + r) over the draw; base gold of late levels is far beyond 32 bits and single precision.
    [Theory]
    [InlineData(17L, 40L, 0f, 0.73f, 57L)]
    [InlineData(0L, 40L, 0.1f, 0f, 36L)]
    [InlineData(0L, 40L, 0.1f, 0.5f, 40L)]
    [InlineData(5L, 1000L, 0.25f, 0.999f, 1254L)]
    [InlineData(3L, 123_456_789_012L, 0f, 0.4f, 123_456_789_015L)]
    [InlineData(9_000_000_000L, 16_777_217L, 0f, 0.2f, 9_016_777_217L)]
    [InlineData(0L, 40L, float.NaN, 0.3f, 40L)] // a spread that is no number, or absurdly wide, is none
    [InlineData(0L, 40L, 1e6f, 0.3f, 40L)]
    [InlineData(long.MaxValue - 5, 40L, 0f, 0.5f, long.MaxValue)] // the sum saturates
    public void Base_gold_is_the_pickups_plus_the_spread_base_in_64_bits(long pickups, long baseGold, float r, float u, long expected) =>
        Assert.Equal(expected, BattleRewardFormulas.BaseBattleGold(pickups, baseGold, r, u));

    /// <summary>
    /// 3 billion times 8 already exceeds 32 bits. Half of the largest long times 4 would wrap round
    /// in plain multiplication, so the product stops at the end of the range matching its sign.
    /// </summary>
    [Theory]
    [InlineData(3_000_000_000L, 8, 24_000_000_000L)]
    [InlineData(long.MaxValue / 2, 4, long.MaxValue)]
    [InlineData(long.MinValue / 2, 4, long.MinValue)]
    [InlineData(-7L, 2, -14L)]
    public void Multiplied_gold_stays_64_bit_and_saturates(long gold, int factor, long expected) =>
        Assert.Equal(expected, BattleRewardFormulas.Multiply(gold, factor));

    /// <summary>
    /// With the balance 10 below the maximum, a gain of 500 shrinks to 10. A negative balance takes
    /// even the largest gain whole, although maximum minus balance would itself overflow there. A
    /// loss passes uncut, also from a full balance.
    /// </summary>
    [Theory]
    [InlineData(3L, 500L, 500L)]
    [InlineData(long.MaxValue - 10, 500L, 10L)]
    [InlineData(long.MaxValue, 1L, 0L)]
    [InlineData(-5L, long.MaxValue, long.MaxValue)]
    [InlineData(long.MaxValue, -7L, -7L)]
    public void A_gold_gain_is_cut_to_what_the_balance_still_holds(long balance, long gain, long expected) =>
        Assert.Equal(expected, BattleRewardFormulas.GoldGainThatFits(balance, gain));

    // Battles are counted from 1; the first ten drop from the list whatever their length, later ones the tuned
    // amount for sure up to 150 s and then with a chance falling 1 % a second to at least 30 %.
    [Theory]
    [InlineData(3, 999f, 0.99f, 5)]
    [InlineData(10, 10f, 0f, 1)]
    [InlineData(0, 10f, 0f, 5)]
    [InlineData(11, 150f, 0.99f, 2)]
    [InlineData(11, 170.9f, 0.79f, 2)]
    [InlineData(11, 170.9f, 0.8f, 0)]
    [InlineData(40, 900f, 0.29f, 2)]
    [InlineData(40, 900f, 0.3f, 0)]
    public void The_energy_drop_follows_the_battle_number_and_length(int battle, float seconds, float draw, int expected) =>
        Assert.Equal(expected, BattleRewardFormulas.EnergyDrop(battle, seconds, Tuning, () => draw));

    // Short tables give nothing where an entry is missing rather than failing the result screen.
    [Fact]
    public void Short_tables_give_nothing_for_the_entries_they_lack()
    {
        // The copy leaves the shared Tuning untouched. Battle 3 reads the last of the three
        // entries; battle 4 still counts as one of the first ten, so it gets 0 and not the later
        // battles' 2.
        var fewDrops = Tuning with { FirstBattles = [5, 4, 3] };

        // An empty list has no last entry to fall back to, so the change is 0.
        Assert.Equal(0, BattleRewardFormulas.ScoreChange(new LevelConfig.LevelData { SortScores = [] }, 0));
        Assert.Equal(3, BattleRewardFormulas.EnergyDrop(3, 10f, fewDrops, () => 0f));
        Assert.Equal(0, BattleRewardFormulas.EnergyDrop(4, 10f, fewDrops, () => 0f));
        // A slot past the end or below zero gives an empty bar with a need of 0 instead of an
        // index error.
        Assert.Equal(new TroopCardBar(0, 0, false), BattleRewardFormulas.TroopBar(null, BattleRewardFormulas.TroopSlots));
        Assert.Equal(new TroopCardBar(0, 0, false), BattleRewardFormulas.TroopBar(null, -1));
    }

    [Fact]
    public void The_energy_drop_draws_only_for_the_chance()
    {
        var draws = 0;
        // Counts its calls through the captured variable; the returned 0 would pass any positive
        // chance, so only the count matters here.
        float Draw()
        {
            draws++;
            return 0f;
        }

        // Battle 3 reads the list, so even 500 s asks for no draw; battle 12 at 100 s is inside
        // the sure 150 s.
        BattleRewardFormulas.EnergyDrop(3, 500f, Tuning, Draw);
        BattleRewardFormulas.EnergyDrop(12, 100f, Tuning, Draw);
        Assert.Equal(0, draws);
        // At 200 s the chance is 1 - 50 * 0.01 = 0.5, so exactly one draw decides.
        BattleRewardFormulas.EnergyDrop(12, 200f, Tuning, Draw);
        Assert.Equal(1, draws);
    }

    /// <summary>
    /// First place is worth one card: 2 + 0 + 1 = 3. Four kills and first place make 2 + 4 + 1 = 7,
    /// which the cap cuts to 5.
    /// </summary>
    [Theory]
    [InlineData(0, true, 3)]
    [InlineData(4, true, 5)]
    [InlineData(1, false, 3)]
    [InlineData(0, false, 2)]
    public void Troop_cards_are_base_plus_kills_plus_first_place_capped(int kills, bool first, int expected) =>
        Assert.Equal(expected, BattleRewardFormulas.TroopCardCount(Row(), kills, first));

    /// <summary>
    /// Zero groups count as one, and firstSlotOnly overrides the group count, so all 7 cards land
    /// in slot 0 despite three groups.
    /// </summary>
    [Theory]
    [InlineData(5, 1, false, 1)]
    [InlineData(9, 3, false, 3)]
    [InlineData(9, 0, false, 1)]
    [InlineData(7, 3, true, 1)]
    public void Troop_cards_fall_on_at_most_one_slot_per_group(int count, int groups, bool firstSlotOnly, int maxSlots)
    {
        // Which slots are hit depends on the seed, so the rules are checked over forty of them: no
        // card is lost or added, and the slots used stay within the limit.
        for (uint seed = 1; seed <= 40; seed++)
        {
            var slots = BattleRewardFormulas.DistributeTroopCards(count, groups, firstSlotOnly, new XorShiftRandom(seed));

            Assert.Equal(count, slots.Sum());
            Assert.InRange(slots.Count(n => n > 0), 1, maxSlots);
            if (firstSlotOnly)
            {
                Assert.Equal(count, slots[0]);
            }
        }
    }

    /// <summary>
    /// The test above only sets an upper limit, which a distribution using a single slot would also
    /// meet. This one proves that some seed really spreads the cards over all three groups.
    /// </summary>
    [Fact]
    public void Three_groups_reach_several_slots_over_seeds()
    {
        var used = Enumerable.Range(1, 40)
            .Select(seed => BattleRewardFormulas.DistributeTroopCards(9, 3, false, new XorShiftRandom((uint)seed)).Count(n => n > 0))
            .Max();

        Assert.Equal(3, used);
    }

    [Fact]
    public void A_troop_bar_shows_chips_over_the_need_of_its_level_and_a_maxed_troop_full()
    {
        // This call also loads the config tables, so it has to stay ahead of the TroopBar calls
        // that look up a need.
        var need1 = SoldierUpgradeNeed(1, 2);

        // A troop not yet owned is shown as level 1 with no chips.
        var notOwned = BattleRewardFormulas.TroopBar(null, 2);
        var maxed = BattleRewardFormulas.TroopBar(new SpellConfig.LocalItemSaveData { itemID = 3, level = 250, chipCount = 41 }, 2);

        Assert.Equal(new TroopCardBar(0, need1, false), notOwned);
        Assert.Equal(new TroopCardBar(0, SoldierUpgradeNeed(1, 0), false), BattleRewardFormulas.TroopBar(null, 0));
        Assert.Equal(new TroopCardBar(5, SoldierUpgradeNeed(3, 2), false),
            BattleRewardFormulas.TroopBar(new SpellConfig.LocalItemSaveData { itemID = 3, level = 3, chipCount = 5 }, 2));
        Assert.Equal("0/" + need1, notOwned.Text);
        // A maxed troop has no next need, so the bar is full and the text is the bare chip count
        // without a slash.
        Assert.Equal((1f, "41"), (maxed.Value, maxed.Text));
        // A need of 0 gives an empty bar; dividing 7 by 0 would give infinity.
        Assert.Equal(0f, new TroopCardBar(7, 0, false).Value);
    }

    /// <summary>
    /// Takes the expected need from the same table the formula uses, so the test survives a change
    /// of balance numbers. The slot is a zero-based index into NeedShips.
    /// </summary>
    private static int SoldierUpgradeNeed(int level, int slot)
    {
        Warhost.Battle.HeadlessBattle.LoadData();
        return SoldierUpgradeConfig.It.GetData(level).NeedShips[slot];
    }
}

/// <summary>
/// Runs in the shared engine collection, so it does not run in parallel with the other profile
/// tests there.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class LiveEventWindowTests : IDisposable
{
    private readonly ProfileFixture _f = new();

    public void Dispose() => _f.Dispose();

    // The end timer, from now in seconds (null: the event was never opened).
    [Theory]
    [InlineData(null, false)]
    [InlineData(60, true)]
    [InlineData(0, false)]
    [InlineData(-60, false)]
    public void A_live_event_runs_only_before_its_stored_end(int? endFromNow, bool open)
    {
        var player = _f.Load();
        // With null no timer is written, which covers an event that has no stored end.
        if (endFromNow is { } end)
        {
            // The name comes from the same helper for writing as the formulas offer for reading.
            // An end of exactly now counts as closed, so the end is exclusive.
            player.SetStateTimer(BattleRewardFormulas.LiveOpTimerName("GoldRush"), ProfileFixture.Now + end);
        }

        Assert.Equal(open, BattleRewardFormulas.IsLiveOpOpen(player, "GoldRush"));
    }
}
