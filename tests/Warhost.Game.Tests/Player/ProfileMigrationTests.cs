/*
 * Checks how loading a profile moves progress from flat preference entries into the cells of
 * PlayerData, and how equipment cards turn into gems. A migration test writes old entries into the
 * host's preferences, calls Load on the fixture, then reads the cells, the marker keys or the log.
 * The entries have to exist before Load, because the move happens inside it. The marker keys
 * record a finished move, while the MovingV5 key stands for one that began and did not end. Tests
 * that load twice use one fixture, so preferences and saved cells carry over from the first load.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Storage;
using Warhost.Game.Tests.Config;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Game.Tests.Player;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which matters here because the
/// config tables, the analytics switches and the lifetime totals are static. It also builds a new
/// instance for each test, so no fixture is shared between tests.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class ProfileMigrationTests : IDisposable
{
    private readonly ProfileFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Preferences Prefs => _f.Host.Preferences;

    [Fact]
    public void A_new_installation_only_sets_the_three_markers()
    {
        var p = _f.Load();

        Assert.True(Prefs.HasKey(PlayerData.MarkerV5) && Prefs.HasKey(PlayerData.MarkerV6) && Prefs.HasKey(PlayerData.MarkerV7));
        Assert.Equal("", Prefs.GetString(PlayerData.MarkerV5, "x"));
        // With nothing to move there must be no unfinished mark, or the next load would try to
        // resume a move.
        Assert.False(Prefs.HasKey(PlayerData.MovingV5));
        Assert.Equal((1, 3L), (p.ProgressOf(1).Level.Value, p.GoldCount.Value));
    }

    [Fact]
    public void Old_entries_move_into_the_cells_of_the_current_race()
    {
        var spells = SpellConfig.It.GetAllData().Select(s => s.ItemData.ID).Take(2).ToArray();
        // Level 6 is above the level 1 of a fresh profile, and that is what lets the move start.
        Prefs.SetInt("GameData-playerLevel", 6);
        Prefs.SetInt("GameData-playerScore", 11);
        // Five billion does not fit into an int, so gold has to travel as text and be parsed as a
        // long.
        Prefs.SetString("GameData-GoldCount", "5000000000");
        Prefs.SetInt("GetedMaxLevel", 7);
        Prefs.SetInt("GemCount", 90);
        Prefs.SetInt("EnargyPointCount", 12);
        Prefs.SetString("LevelAwardFlagList", "0|1|1");
        Prefs.SetString("LevelAdditionalAwardFlags", "1|0");
        Prefs.SetString("RankListAwardFlags", "0|0|1");
        Prefs.SetInt("LevelAdditionalAwardIsOpen", 1);
        // A record reads id&level&chips, with | between records. The id 99999 is in no spell
        // table, so its record is dropped and two owned spells remain.
        Prefs.SetString("CurrentUnlockItems", $"{spells[0]}&2&3|{spells[1]}&1&0|99999&5&5");
        // Position matters in the selection: the unknown id in the middle becomes the empty slot
        // 0, and the spell after it stays in the third slot instead of moving up.
        Prefs.SetString("CurrentSelectedItems", $"{spells[1]}|99999|{spells[0]}");
        Prefs.SetString("getedSoldierDatas", "61&4&2");
        Prefs.SetString("getedEnchantmentDatas", "3&2&5");
        Prefs.SetInt("AllGoldAddGift", 1);
        var now = ProfileFixture.Now;
        // One end lies ahead of the clock and one behind it. Both timers move unchanged, but the
        // VIP flag is worked out from them, so gold is on and gem is off.
        Prefs.SetInt("GoldVipExpireTime", now + 100);
        Prefs.SetInt("GemVipExpireTime", now - 100);
        Prefs.SetInt("BattleWinCount-AwardPanel", 3);
        Prefs.SetInt("NextCanAwardTime-AwardPanel", 1234);
        Prefs.SetInt("CurrentGuideStep", 17);
        Prefs.SetInt("ColorPicked", 4);
        Prefs.SetInt("TheMonthCurrencyValue", 60);
        // For the pack flags the presence of the key is what counts; the stored text is not read
        // as a number or a switch.
        Prefs.SetString("SperShopPackBuy44", "");
        Prefs.SetString("SperShopPackOpen3", "");
        Prefs.SetInt("SperShopPackTipBtnShowTime3", 77);
        Prefs.SetInt("open_chest_count", 9);

        var p = _f.Load();

        Assert.Equal((6, 11, 7), (p.ProgressOf(1).Level.Value, p.ProgressOf(1).Score.Value, p.ProgressOf(1).MaxLevel.Value));
        Assert.Equal((5_000_000_000L, 90, 12), (p.GoldCount.Value, p.GemCount.Value, p.EnergyPointCount.Value));
        Assert.Equal([false, true, true], p.LevelAwardFlags.Value);
        Assert.Equal([true, false], p.LevelAdditionalAwardFlags.Value);
        Assert.Equal([false, false, true], p.RankListAwardFlags.Value);
        Assert.Equal(2, p.OwnedEnchantments.Value["3"].level);
        Assert.Equal((4, 60), (p.ColorPicked.Value, p.TheMonthCurrency.Value));
        Assert.True(p.GetStateValue("SperShopPackOpen3"));
        Assert.Equal(now - 100, p.GetStateTimer("GemVipExpireTime", 0));
        Assert.True(p.LevelAdditionalAwardIsOpen.Value);
        Assert.Equal(2, p.OwnedSpells.Value.Count);
        Assert.Equal([spells[1], 0, spells[0]], p.ProgressOf(1).Spells.Value);
        Assert.Equal((4, 2), (p.OwnedSoldiers.Value["61"].level, p.OwnedSoldiers.Value["61"].chipCount));
        Assert.Single(p.OwnedSoldiers.Value);
        Assert.True(p.AllGoldAddGift.Value);
        Assert.True(p.IsGoldVip.Value);
        Assert.False(p.IsGemVip.Value);
        Assert.Equal(now + 100, p.GetStateTimer("GoldVipExpireTime", 0));
        Assert.Equal(3, p.AwardBattleWinCount.Value);
        Assert.Equal(1234, p.GetStateTimer("NextWinChestAwardTime", 0));
        Assert.Equal(17, p.GuideCurrentStep.Value);
        Assert.True(p.GetStateValue("SperShopPackBuy44"));
        Assert.Equal(77, p.GetStateTimer("SperShopPackTipBtnShowTime3", 0));
        // The chest count belongs to no PlayerData cell, so it is read straight from the save
        // store by its collection and key.
        Assert.Equal(9, SaveStoreFixture.Read("common/open_chest_count", 0).Value);
    }

    [Fact]
    public void Entries_of_zero_or_missing_move_as_off_or_as_their_defaults_and_spell_lists_of_any_length_move()
    {
        var spells = SpellConfig.It.GetAllData().Select(s => s.ItemData.ID).Take(2).ToArray();
        // Without an old level above the current one the other entries would not move, and the
        // checks below would say nothing about zeros.
        Prefs.SetInt("GameData-playerLevel", 6);
        Prefs.SetInt("LevelAdditionalAwardIsOpen", 0);
        Prefs.SetInt("AllGoldAddGift", 0);
        // An end equal to the present second counts as expired; VIP needs an end later than now.
        Prefs.SetInt("GoldVipExpireTime", ProfileFixture.Now);
        Prefs.SetString("CurrentUnlockItems", $"{spells[0]}&2&3|{spells[1]}&1&0");
        // Five entries meet three slots: the first three are kept in order and the last two are
        // cut off.
        Prefs.SetString("CurrentSelectedItems", $"{spells[1]}|{spells[0]}|{spells[1]}|{spells[0]}|{spells[1]}");

        var p = _f.Load();

        Assert.True(Prefs.HasKey(PlayerData.MarkerV5));
        Assert.Equal((6, 3L), (p.ProgressOf(1).Level.Value, p.GoldCount.Value));
        Assert.False(p.LevelAdditionalAwardIsOpen.Value || p.AllGoldAddGift.Value || p.IsGoldVip.Value);
        Assert.Equal([spells[1], spells[0], spells[1]], p.ProgressOf(1).Spells.Value);
    }

    [Fact]
    public void A_shorter_selection_fills_the_rest_with_empty_slots()
    {
        var spell = SpellConfig.It.GetAllData().First().ItemData.ID;
        Prefs.SetInt("GameData-playerLevel", 6);
        Prefs.SetString("CurrentUnlockItems", $"{spell}&2&3");
        Prefs.SetString("CurrentSelectedItems", $"{spell}");

        // The spell must also be among the unlocked ones written above. One entry gives [spell, 0,
        // 0], so the list keeps its length of three.
        Assert.Equal([spell, 0, 0], _f.Load().ProgressOf(1).Spells.Value);
    }

    // Old entries stay behind after the move; a later load must not move them over newer progress.
    [Fact]
    public void A_finished_migration_never_runs_again()
    {
        Prefs.SetInt("CurrentGuideStep", 17);
        Prefs.SetInt("open_chest_count", 9);
        var p = _f.Load();
        // The new values 30 and 12 differ from the old entries 17 and 9, so a second move would
        // show up as either number falling back.
        p.GuideCurrentStep.Value = 30;
        new Util.AutoSaveData<int>("common/open_chest_count", 0).Value = 12;

        p = _f.Load();

        Assert.Equal((30, 12), (p.GuideCurrentStep.Value, SaveStoreFixture.Read("common/open_chest_count", 0).Value));
    }

    /// <summary>
    /// Level 5 is below the current 7, and 7 is the boundary: an equal level does not start the
    /// move either. The gems stay at the starting 25 instead of the old 900, yet the marker is set,
    /// so the question is settled for later loads.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void An_old_level_not_above_the_current_one_moves_nothing(int oldLevel)
    {
        _f.Player.ProgressOf(1).Level.Value = 7;
        Prefs.SetInt("GameData-playerLevel", oldLevel);
        Prefs.SetInt("GemCount", 900);

        var p = _f.Load();

        Assert.Equal((7, 25), (p.ProgressOf(1).Level.Value, p.GemCount.Value));
        Assert.True(Prefs.HasKey(PlayerData.MarkerV5));
    }

    [Fact]
    public void A_move_that_fails_half_way_is_logged_with_its_step_and_finished_at_the_next_load()
    {
        Prefs.SetInt("GameData-playerLevel", 6);
        // The text cannot be parsed as a number, so the move stops at the gold, after the level
        // and before the equipment. Load itself must not throw.
        Prefs.SetString("GameData-GoldCount", "not a number");
        Prefs.SetString("getedEquipDatas", "5&2&0");
        using var log = new LogCapture(PlayerData.LogCategory);

        var p = _f.Load();

        Assert.Equal(6, p.ProgressOf(1).Level.Value);
        Assert.False(Prefs.HasKey(PlayerData.MarkerV5));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("player data migrated", StringComparison.Ordinal)
            && l.Message.Contains("version=V5", StringComparison.Ordinal) && l.Message.EndsWith("step=3", StringComparison.Ordinal));
        // Equipment comes after the failing step, so it is still missing here and arrives with the
        // second load.
        Assert.Empty(p.OwnedEquipment.Value);

        // The level already moved no longer tells the move to run; the mark left behind does.
        Prefs.SetString("GameData-GoldCount", "40");
        p = _f.Load();

        Assert.Equal(40L, p.GoldCount.Value);
        Assert.Equal(2, p.OwnedEquipment.Value["5"].level);
        Assert.True(Prefs.HasKey(PlayerData.MarkerV5));
        Assert.False(Prefs.HasKey(PlayerData.MovingV5));
    }

    /// <summary>
    /// The rows give 1 gem a card for qualities 2 and 7, 5 for quality 3 and 10 for quality 4, so 3
    /// cards of quality 4 make 30. Quality 1 is worth less than a gem a card and the rest is lost:
    /// 7 cards give 1 gem, a single card gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 30)]
    [InlineData(3, 7, 3)]
    [InlineData(1, 1, 0)]
    [InlineData(7, 1, 1)]
    [InlineData(9, 2, 9)]
    [InlineData(2, 3, 10)]
    public void Equipment_cards_exchange_into_gems_by_quality(int cards, int quality, int gems) =>
        Assert.Equal(gems, PlayerData.ExchangeEquipmentChipsToGems(cards, quality));

    [Fact]
    public void Compensation_credits_and_reports_the_gems_and_nothing_for_0()
    {
        var p = _f.Load();
        // Drops what Load itself reported, so that the empty channel after a compensation of 0
        // means something.
        _f.Analytics.Clear();

        p.EquipmentChipReturnGems(0);
        Assert.Empty(_f.Analytics.Channel);
        Assert.Equal(25, p.GemCount.Value);

        p.EquipmentChipReturnGems(12);

        // The starting 25 plus 12. The same 12 must reach the balance, the AddGem event, the
        // lifetime total and the sound request.
        Assert.Equal(37, p.GemCount.Value);
        Assert.Equal("open_eqp_chest_return 12 null", Assert.Single(_f.Analytics.App("AddGem")).Values("contex", "Count", "Detail"));
        Assert.Equal(12, GameConst.Get_TotalName(GameConst.TotalsName.total_gem_earned));
        Assert.Equal([(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.currency_type.gem)], _f.Sounds);
    }
}
