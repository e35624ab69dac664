/*
 * Exercises the operations of a loaded PlayerData: currencies, owned items, award flags, score and
 * levels, and the economy bookings. The constructor loads a fresh profile for each test, which
 * then sets the cells it needs, calls an operation and checks the cells, the change events, the
 * save flags or the recorded analytics. Event counters are opened after the cells are prepared,
 * because setting a cell raises an event too. Score tests take their amounts from the level table
 * through Need, so they follow the table when it changes.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Game.Tests.Player;

[Collection(EngineHostCollection.Name)]
public sealed class ProfileOperationsTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    /// <summary>
    /// A fresh profile starts with race 1 at level 1, 3 gold, 25 gems and no energy; many expected
    /// numbers below build on these.
    /// </summary>
    public ProfileOperationsTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The score that completes the given level, read from the same table the game uses.
    /// </summary>
    private static int Need(int level) => LevelConfig.It.GetData(level).up_score;

    /// <summary>
    /// Each race owns a block of 20 ids, so race r adds (r - 1) * 20 to the slot. Id 45 is slot 5
    /// of block 3 and becomes 25 for race 2. A negative id keeps its sign before the block is
    /// added: -3 becomes -3 + 20 = 17.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3)]
    [InlineData(3, 2, 23)]
    [InlineData(23, 3, 43)]
    [InlineData(45, 2, 25)]
    [InlineData(-3, 2, 17)]
    [InlineData(13, 1, 13)]
    public void ExchangeIdByRace_keeps_the_slot_and_moves_to_the_race_block(int id, int race, int expected) =>
        Assert.Equal(expected, PlayerData.ExchangeIdByRace(id, race));

    [Fact]
    public void Gold_and_gems_tell_their_listeners_the_amount_before_and_the_delay_and_have_no_limits()
    {
        using var gold = ProfileFixture.Count(_p.GoldCount);
        using var gems = ProfileFixture.Count(_p.GemCount);

        _p.ChangeGold(-10, 0.5f);
        _p.ChangeGemCount(-30, 1f);

        // Neither balance stops at zero: 3 - 10 gives -7 and 25 - 30 gives -5. A caller that must
        // not overdraw has to ask HasEnoughCurrency first.
        Assert.Equal(-7L, _p.GoldCount.Value);
        Assert.Equal(-5, _p.GemCount.Value);
        var goldArgs = ((GameInitEventArgs)gold.Last!).args;
        // The old amount arrives boxed, and gold is a long, hence 3L here and a plain int for the
        // gems.
        Assert.Equal(3L, goldArgs["lastCount"]);
        Assert.Equal(0.5f, goldArgs["delayEffect"]);
        Assert.Equal(25, ((GameInitEventArgs)gems.Last!).args["lastCount"]);
        Assert.Equal(1f, ((GameInitEventArgs)gems.Last!).args["delayEffect"]);
        Assert.Equal((1, 1), (gold.Count, gems.Count));
    }

    /// <summary>
    /// The cap is 20 here because no tuning is applied. A gain stops at it, so 19 + 3 gives 20, but
    /// a balance already above it is not cut down: 25 stays 25. With canOverMax, 19 + 5 gives 24.
    /// Losses ignore the cap and may pass zero. When the amount does not change, no event is
    /// raised.
    /// </summary>
    [Theory]
    [InlineData(19, 3, false, 20, true)]
    [InlineData(20, 3, false, 20, false)]
    [InlineData(25, 1, false, 25, false)]
    [InlineData(19, 5, true, 24, true)]
    [InlineData(3, -5, false, -2, true)]
    [InlineData(0, 30, false, 20, true)]
    public void Energy_gains_respect_the_cap_unless_allowed_over_it(int start, int count, bool canOverMax, int expected, bool raised)
    {
        _p.EnergyPointCount.Value = start;
        using var energy = ProfileFixture.Count(_p.EnergyPointCount);

        _p.ChangeEnergyPointCount(count, canOverMax);

        Assert.Equal(expected, _p.EnergyPointCount.Value);
        Assert.Equal(raised ? 1 : 0, energy.Count);
    }

    /// <summary>
    /// A balance equal to the price is enough. Money passes at any tested amount although the
    /// profile was given none, and ChestBox is refused even for 0, so it is not treated as a
    /// currency with a balance.
    /// </summary>
    [Theory]
    [InlineData(ShopConfig.CurrencyType.Money, 1_000_000, true)]
    [InlineData(ShopConfig.CurrencyType.Gem, 25, true)]
    [InlineData(ShopConfig.CurrencyType.Gem, 26, false)]
    [InlineData(ShopConfig.CurrencyType.Gold, 3, true)]
    [InlineData(ShopConfig.CurrencyType.Gold, 4, false)]
    [InlineData(ShopConfig.CurrencyType.Energy, 1, false)]
    [InlineData(ShopConfig.CurrencyType.Energy, 0, true)]
    [InlineData(ShopConfig.CurrencyType.ChestBox, 0, false)]
    public void HasEnoughCurrency_compares_the_balance(ShopConfig.CurrencyType type, int count, bool expected) =>
        Assert.Equal(expected, _p.HasEnoughCurrency(type, count));

    [Fact]
    public void An_unknown_soldier_reads_as_level_1_unsaved_and_its_first_change_saves_it()
    {
        _p.OwnedSoldiers.Value = [];
        var state = Util.SaveDataManager.It.dataStates["soldier"];
        // Cleared after the assignment above, so that a raised flag can come from nothing but the
        // calls that follow.
        state.needSave = false;
        using var soldiers = ProfileFixture.Count(_p.OwnedSoldiers);

        Assert.Equal(1, _p.GetSoldierLevel(2, 2));
        // Reading the level of a soldier who is not stored must neither mark the collection for
        // saving nor raise an event, or merely showing a soldier would write to disk.
        Assert.False(state.needSave);
        Assert.Equal(0, soldiers.Count);

        Assert.Equal(2, _p.ChangeSoldierData(22, 1, 4));
        // The same gain of one level returns 2 for soldier 22 and 1 for soldier 57, so the result
        // depends on the id as well as on the gain.
        Assert.Equal(1, _p.ChangeSoldierData(57, 1, 0));
        Assert.True(state.needSave);
        Assert.Equal(57, ((GameInitEventArgs)soldiers.Last!).args["itemId"]);
        Assert.Equal(4, _p.OwnedSoldiers.Value["22"].chipCount);
        Assert.Equal(57, _p.OwnedSoldiers.Value["57"].itemID);
    }

    [Fact]
    public void Items_start_at_level_0_and_a_new_spell_is_reported_once_with_the_owned_count()
    {
        var spell = SpellConfig.It.GetAllData()[0].ItemData.ID;
        // Events for the game's analytics are recorded while this switch is on; without it the
        // collection count below would find nothing.
        DeltaDNAMgr.DeltaDNAStarted = true;

        // The return value is the level before the change: it is 0 here, while the stored level
        // checked below is 1. The second argument adds levels, the third adds chips.
        Assert.Equal(0, _p.ChangeEquipDataCount(5, 1, 2));
        Assert.Equal(0, _p.ChangeEnchantmentData(6, 0, 3));
        _p.ChangeSpellData(spell, 1, 0);
        Assert.Single(_f.Analytics.Game("combat_skill_collection"));
        // The second gain raises the spell to level 2 but adds no newly owned spell, so the single
        // event with a count of 1 must stay alone.
        _p.ChangeSpellData(spell, 1, 0);

        Assert.Equal((1, 2), (_p.OwnedEquipment.Value["5"].level, _p.OwnedEquipment.Value["5"].chipCount));
        Assert.Equal((0, 3), (_p.OwnedEnchantments.Value["6"].level, _p.OwnedEnchantments.Value["6"].chipCount));
        // The change must not write into the collection that serves as the default, or a later
        // reset would bring the item back.
        Assert.Empty(_p.OwnedEquipment.defaultValue);
        Assert.Equal(2, _p.OwnedSpells.Value[spell.ToString(System.Globalization.CultureInfo.InvariantCulture)].level);
        Assert.Equal(1, Assert.Single(_f.Analytics.Game("combat_skill_collection"))["combat_skill_collected"]);
    }

    [Fact]
    public void Indexes_outside_their_arrays_fail_without_an_event()
    {
        using var chests = ProfileFixture.Count(_p.ChestBoxCounts);
        using var ranks = ProfileFixture.Count(_p.RankListAwardFlags);
        using var awards = ProfileFixture.Count(_p.LevelAwardFlags);

        // The first invalid index of each array: there are 5 chest counts, 101 level flags and 100
        // rank flags. The valid calls further down use the last index, 4, 100 and 99.
        Assert.Throws<ArgumentOutOfRangeException>(() => _p.ChangeChestBoxCount(5, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _p.ChangeLevelAwardFlag(101, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => _p.ChangeRankListAwardFlag(100));
        _p.ChangeChestBoxCount(4, -2);
        _p.ChangeLevelAwardFlag(100, true);

        Assert.Equal(-2, _p.ChestBoxCounts.Value[4]);
        Assert.True(_p.LevelAwardFlags.Value[100]);
        // One event each for chests and awards comes from the valid calls, so the failed ones
        // raised none; ranks had nothing but a failed call so far.
        Assert.Equal((1, 0, 1), (chests.Count, ranks.Count, awards.Count));
        // The default array still holds five zeros although a count is now -2, so changes must go
        // to a separate array.
        Assert.Equal(new int[5], _p.ChestBoxCounts.defaultValue);

        _p.ChangeRankListAwardFlag(99);
        _p.ChangeAdditionalLevelAwardFlag(0, true);
        Assert.True(_p.RankListAwardFlags.Value[99] && _p.LevelAdditionalAwardFlags.Value[0]);
    }

    [Fact]
    public void A_score_gain_climbs_levels_reports_new_milestones_and_reloads_the_map_once()
    {
        _p.ProgressOf(1).Level.Value = 4;
        _p.ProgressOf(1).MaxLevel.Value = 4;
        var loads = _f.MapLoads;

        // Pays for level 4, then for level 5, and leaves 1 point over, which becomes the score at
        // level 6.
        _p.ChangeScore(Need(4) + Need(5) + 1);

        Assert.Equal(6, _p.ProgressOf(1).Level.Value);
        Assert.Equal(1, _p.ProgressOf(1).Score.Value);
        Assert.Equal(6, _p.ProgressOf(1).MaxLevel.Value);
        Assert.Equal(["reach_rank_1_5"], _f.Analytics.Channel.Where(e => e.StartsWith("reach_rank_", StringComparison.Ordinal)));
        // Two levels were crossed in one call, yet the map loads once, after the climb and not per
        // level.
        Assert.Equal(loads + 1, _f.MapLoads);

        // A score change that crosses no level loads no map.
        _p.ChangeScore(1);
        Assert.Equal(loads + 1, _f.MapLoads);
    }

    [Fact]
    public void Climbing_from_level_1_to_24_reports_each_milestone_level_once_and_no_other()
    {
        _p.ProgressOf(1).Level.Value = 1;
        _p.ProgressOf(1).MaxLevel.Value = 1;
        _p.ProgressOf(1).Score.Value = 0;

        // The summed needs of levels 1 to 23 are the exact price of reaching 24. All 23 climbs
        // happen inside one call, so milestones passed on the way must be reported and not just
        // the final level.
        _p.ChangeScore(Enumerable.Range(1, 23).Sum(Need));

        Assert.Equal(24, _p.ProgressOf(1).Level.Value);
        Assert.Equal(
            ["reach_rank_1_5", "reach_rank_1_8", "reach_rank_1_9", "reach_rank_2_1", "reach_rank_2_9", "reach_rank_3_1", "reach_rank_3_5"],
            _f.Analytics.Channel.Where(e => e.StartsWith("reach_rank_", StringComparison.Ordinal)));
    }

    [Fact]
    public void Reaching_a_level_reached_before_reports_nothing_and_an_exact_need_climbs()
    {
        _p.ProgressOf(1).Level.Value = 4;
        // The highest level is already 5, so arriving there again is no news. Milestones are
        // judged against MaxLevel, not against the level before the call.
        _p.ProgressOf(1).MaxLevel.Value = 5;

        _p.ChangeScore(Need(4));

        Assert.Equal((5, 0, 5), (_p.ProgressOf(1).Level.Value, _p.ProgressOf(1).Score.Value, _p.ProgressOf(1).MaxLevel.Value));
        Assert.DoesNotContain(_f.Analytics.Channel, e => e.StartsWith("reach_rank_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_top_level_keeps_a_full_bar()
    {
        _p.ProgressOf(1).Level.Value = 99;

        _p.ChangeScore(2 * Need(99));

        Assert.Equal(100, _p.ProgressOf(1).Level.Value);
        // Half of the score pays for level 99 and Need(99) is left over. At level 100 there is
        // nothing to climb to, so the rest is cut to Need(100) if it is larger.
        Assert.Equal(Need(100) <= Need(99) ? Need(100) : Need(99), _p.ProgressOf(1).Score.Value);

        _p.ChangeScore(3 * Need(100));
        Assert.Equal((100, Need(100)), (_p.ProgressOf(1).Level.Value, _p.ProgressOf(1).Score.Value));
    }

    /// <summary>
    /// A debt is taken from the bar of the level below: level 4 with 2 points loses 10, which
    /// leaves -8, so the result is level 3 with Need(3) - 8. Falling to exactly 0 keeps the level,
    /// and level 1 is the floor, where the missing points are forgiven.
    /// </summary>
    [Theory]
    [InlineData(1, 3, -5, 1, 0)]
    [InlineData(4, 2, -10, 3, -8)]
    [InlineData(4, 5, -5, 4, 0)]
    public void A_score_loss_falls_down_levels_to_the_floor_and_keeps_the_highest_level(int level, int score, int change,
        int expectedLevel, int expectedFromNeed)
    {
        _p.ProgressOf(1).Level.Value = level;
        _p.ProgressOf(1).MaxLevel.Value = level;
        _p.ProgressOf(1).Score.Value = score;

        _p.ChangeScore(change);

        Assert.Equal(expectedLevel, _p.ProgressOf(1).Level.Value);
        // An expected offset of 0 stands for a score of 0, not for a full bar.
        Assert.Equal(expectedFromNeed == 0 ? 0 : Need(expectedLevel) + expectedFromNeed, _p.ProgressOf(1).Score.Value);
        Assert.Equal(level, _p.ProgressOf(1).MaxLevel.Value);
    }

    [Fact]
    public void A_score_change_of_0_refreshes_the_score_display_and_changes_nothing()
    {
        _p.ProgressOf(1).Score.Value = 7;
        using var score = ProfileFixture.Count(_p.ProgressOf(1).Score);
        using var level = ProfileFixture.Count(_p.ProgressOf(1).Level);

        _p.ChangeScore(0);

        // Listeners of the score hear a change of 0, which lets a display redraw, while level
        // listeners stay quiet.
        Assert.Equal((1, 0), (score.Count, level.Count));
        Assert.Equal(7, _p.ProgressOf(1).Score.Value);
    }

    [Fact]
    public void A_removed_level_observer_hears_nothing_more_and_the_small_setters_save_their_cells()
    {
        var heard = 0;
        void Handler(object? sender, EventArgs e) => heard++;
        _p.AddLevelObserver(Handler);
        _p.ProgressOf(3).Level.Value = 2;
        // Removal works because both conversions of the local function give equal delegates, with
        // the same method and the same captured variables. The one call heard came from race 3
        // while race 1 was chosen, so the observer covers races that are not in play.
        _p.RemoveLevelObserver(Handler);
        _p.ProgressOf(1).Level.Value = 2;
        _p.ProgressOf(2).Level.Value = 2;
        _p.ProgressOf(3).Level.Value = 3;
        _p.PlayerRace.Value = 2;

        _p.ChangeAllGoldAddGift();
        _p.ChangeLevelAdditionalAwardIsOpen();
        _p.SetSuccessionCount(3, 1);
        _p.AddTodayWinGemAwardCount();

        Assert.Equal(1, heard);
        Assert.True(_p.AllGoldAddGift.Value && _p.LevelAdditionalAwardIsOpen.Value);
        Assert.Equal((3, 1, 1), (_p.SuccessionCount.Value, _p.FailureCount.Value, _p.TodayWinGemAwardCount.Value));
    }

    [Fact]
    public void Operations_follow_the_chosen_race()
    {
        _p.PlayerRace.Value = 3;

        _p.ChangeScore(1);

        // The getters must hand out the live cell of the chosen race and not a copy, because
        // callers write to it and listen on it.
        Assert.Same(_p.ProgressOf(3).Level, _p.GetPlayerLevel());
        Assert.Same(_p.ProgressOf(3).Spells, _p.GetCurrentRaceUseSpells());
        Assert.Equal(1, _p.ProgressOf(3).Score.Value);
        Assert.Equal(0, _p.ProgressOf(1).Score.Value);
        _p.ProgressOf(2).MaxLevel.Value = 9;
        // Race 2 holds the highest level while race 3 is chosen, so this maximum is taken over the
        // races and ignores the choice.
        Assert.Equal(9, _p.GetAllMaxLevel());
    }

    [Fact]
    public void Gold_and_gem_bookings_count_for_life_and_ask_for_the_sound_even_with_analytics_off()
    {
        // With analytics off no event may leave, but the lifetime totals and the sounds are part
        // of the game and must go on.
        DeltaDNAMgr.DeltaDNAStarted = false;

        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.battle_complete, DeltaDNAMgr.currency_type.gold, "120", "");
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.buy_engergy, DeltaDNAMgr.currency_type.gem, "7", "");
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.battle_complete, DeltaDNAMgr.currency_type.energy, "5", "");
        DeltaDNAMgr.spell_upgrade("Fire", 2, DeltaDNAMgr.currency_type.gold, 100);
        DeltaDNAMgr.hero_upgrade("Spearman", 2, "100", DeltaDNAMgr.currency_type.gold);

        // The amount comes in as text and is added as a number. Upgrades count 1 each, whatever
        // their level or price.
        Assert.Equal(120, GameConst.Get_TotalName(GameConst.TotalsName.total_gold_earned));
        Assert.Equal(7, GameConst.Get_TotalName(GameConst.TotalsName.total_gem_spent));
        Assert.Equal(1, GameConst.Get_TotalName(GameConst.TotalsName.total_spell_upgrades));
        Assert.Equal(1, GameConst.Get_TotalName(GameConst.TotalsName.total_hero_upgrades));
        // Energy asks for no sound, and neither do the upgrades, although they name gold as their
        // currency.
        Assert.Equal([(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.currency_type.gold), (DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.currency_type.gem)],
            _f.Sounds);
        Assert.Empty(_f.Analytics.Game("game_economy"));
    }
}
