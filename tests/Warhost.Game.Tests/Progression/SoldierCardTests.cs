/*
 * Checks the soldier card: its limits and button row, the payment and reports of a level-up,
 * levelling by holding the button, the upgrade milestones and the offline gold of a race. Most
 * tests start with the Spearman helper, which brings soldier 1 and the player to a known state and
 * returns a card for it. They then level up through Upgrade, or through SoldierUpgradeHold, which
 * repeats the upgrade until something runs out. The effects are read from the profile, the
 * analytics and two static menu events, one for sounds and one for haptics.
 */
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Progression;
using Warhost.Services;

namespace Warhost.Game.Tests.Progression;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. The sound and
/// haptic events are static, so an upgrade in a class running alongside would be counted here as
/// well.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class SoldierCardTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;
    private readonly List<GameSFXType> _sounds = [];
    private int _haptics;

    public SoldierCardTests()
    {
        _p = _f.Load();
        DeltaDNAMgr.DeltaDNAStarted = true;
        MenuSounds.Requested += _sounds.Add;
        MenuSounds.SuccessHaptic += OnHaptic;
    }

    /// <summary>
    /// A named method, so that Dispose can take off the very handler the constructor added.
    /// </summary>
    private void OnHaptic() => _haptics++;

    public void Dispose()
    {
        MenuSounds.Requested -= _sounds.Add;
        MenuSounds.SuccessHaptic -= OnHaptic;
        _f.Dispose();
    }

    /// <summary>
    /// The price of leaving the given level: Gold(1) is 25 and takes the soldier from 1 to 2. Ships
    /// works the same way for chips.
    /// </summary>
    private static int Gold(int level) => SoldierUpgradeConfig.It.GetData(level).NeedGolds[0];

    private static int Ships(int level) => SoldierUpgradeConfig.It.GetData(level).NeedShips[0];

    /// <summary>
    /// Brings soldier 1 to exact values although ChangeSoldierData only adds: it passes the wanted
    /// value less the present one, so going from level 250 to 5 adds -245. This lets a test call it
    /// repeatedly. The card is built after all the writes, and the default highest level of 100
    /// keeps the cap out of the way.
    /// </summary>
    private SoldierCard Spearman(int level, int chips, long gold, int maxPlayerLevel = 100)
    {
        _p.ChangeSoldierData(1, level - _p.GetSoldierLevel(1), chips - new SoldierCard(_p, 1).Chips);
        _p.GoldCount.Value = gold;
        _p.ProgressOf(1).MaxLevel.Value = maxPlayerLevel;
        return new SoldierCard(_p, 1);
    }

    [Fact]
    public void A_soldier_at_250_or_at_the_cap_shows_the_max_text_and_never_opens_its_row()
    {
        var top = Spearman(250, 7, 1_000_000);
        Assert.Equal((SoldierLevelState.Max, ChipBar.MaxTextId, "7", 1f), (top.State, top.LevelTextId, top.ChipText, top.BarFill));
        Assert.Equal(SoldierControlRow.Hidden, top.ControlRow);
        Assert.Equal(UpgradeOutcome.AtLimit, top.Upgrade());

        // The race's highest level 1 caps soldiers at 5: the chip progress still shows, the button is dimmed.
        var capped = Spearman(5, 0, 1_000_000, maxPlayerLevel: 1);
        Assert.Equal(5, capped.Cap);
        Assert.Equal((SoldierLevelState.Capped, ChipBar.MaxTextId, $"0/ {Ships(5)}"), (capped.State, capped.LevelTextId, capped.ChipText));
        Assert.True(capped.ButtonDimmed);
        Assert.False(capped.BarReady);
        // AtLimit comes back although the card has no chips either, so the limit is checked before
        // the cost.
        Assert.Equal(UpgradeOutcome.AtLimit, capped.Upgrade());
        Assert.Equal(5, _p.GetSoldierLevel(1));

        // One level below the cap of 5 the card is open again. Three times the needed chips still
        // fill the bar only to 1, and it counts as ready with no gold at all.
        var open = Spearman(4, Ships(4) * 3, 0, maxPlayerLevel: 1);
        Assert.Equal((SoldierLevelState.Open, (int?)null, 1f, true), (open.State, open.LevelTextId, open.BarFill, open.BarReady));
    }

    /// <summary>
    /// The row and the upgrade look in a different order: with nothing in hand the row reports
    /// missing cards, while Upgrade reports missing gold. Level 1 costs 1 chip and 25 gold, so 24
    /// is one short and 25 is just enough.
    /// </summary>
    [Theory]
    [InlineData(0, 0, SoldierControlRow.CardsShort, UpgradeOutcome.GoldShort)] // gold is checked first: the page opens the gold shop
    [InlineData(0, 25, SoldierControlRow.CardsShort, UpgradeOutcome.ChipsShort)]
    [InlineData(1, 24, SoldierControlRow.GoldShort, UpgradeOutcome.GoldShort)]
    [InlineData(1, 25, SoldierControlRow.Upgrade, UpgradeOutcome.Upgraded)]
    public void The_row_and_the_level_up_follow_cards_and_gold_and_a_refusal_changes_nothing(int chips, long gold,
        SoldierControlRow row, UpgradeOutcome outcome)
    {
        // The rows above are built around this price, so a change in the table fails here first.
        Assert.Equal(25, Gold(1));
        var card = Spearman(1, chips, gold);
        Assert.Equal(row, card.ControlRow);

        Assert.Equal(outcome, card.Upgrade());
        var upgraded = outcome == UpgradeOutcome.Upgraded;
        Assert.Equal(upgraded ? 2 : 1, _p.GetSoldierLevel(1));
        Assert.Equal(upgraded ? 0 : gold, _p.GoldCount.Value);
        Assert.Equal(upgraded ? [GameSFXType.soldierLevelUp] : [], _sounds);
    }

    [Fact]
    public void A_level_up_pays_the_old_level_s_price_and_reports_the_new_level()
    {
        var card = Spearman(1, 3, 100);
        Assert.Equal(UpgradeOutcome.Upgraded, card.Upgrade());

        // One chip and 25 gold are gone, from 3 and 100. The card already quotes the price of
        // level 2, while the reports below carry the 25 that was paid.
        Assert.Equal((2, 2, 75L), (card.Level, card.Chips, _p.GoldCount.Value));
        Assert.Equal(Gold(2), card.NeedGold);
        var name = LanguageConfig.It.Get(card.SoldierData.nameID, SystemLanguage.English);
        Assert.Contains("game_economy spent hero_upgrade gold 25 1", _f.Analytics.Economy());
        Assert.Equal("1 2 1", Assert.Single(_f.Analytics.App("Upgrade_Soldier")).Values("soldierID", "soldierLevel", "Level"));
        Assert.True(_f.Analytics.Has("hero_upgrade", $"{name} 2 25 gold", "army_type", "army_type_level", "army_type_cost", "army_type_cost_currency"));
        Assert.Equal(1, GameConst.Get_TotalName(GameConst.TotalsName.total_hero_upgrades));
        Assert.Equal(25, GameConst.Get_TotalName(GameConst.TotalsName.total_gold_spent));
        Assert.Equal(1, _f.Host.Preferences.GetInt(AnalyticsMgr.TotalHeroLevelKey, 0));
        Assert.Equal(1, _haptics);
    }

    [Fact]
    public void The_40th_and_80th_troop_upgrades_are_milestones_sent_once_and_the_count_goes_on()
    {
        // The count is read from the preferences once, then kept: a later write there is not read again.
        _f.Host.Preferences.SetInt(AnalyticsMgr.TotalHeroLevelKey, 38);
        // Counting from 38, the 2nd call reaches 40, the 42nd reaches 80 and the last one ends at
        // 81.
        for (var i = 0; i < 43; i++)
        {
            AnalyticsMgr.hero_upgrades();
        }

        Assert.Equal(["hero_upgrades_40", "hero_upgrades_80"], _f.Analytics.Channel);
        Assert.Equal([AdjustTokens.hero_upgrades_40, AdjustTokens.hero_upgrades_80], _f.Analytics.Tokens);
        Assert.Equal(81, _f.Host.Preferences.GetInt(AnalyticsMgr.TotalHeroLevelKey, 0));

        // A player whose count was set back below 40 (another device's preferences) gets no second milestone.
        AnalyticsMgr.ResetForRun();
        // The reset makes the stored count be read again, so the next call reaches 40 a second
        // time. The channel must still hold only the two earlier events, so the reset does not
        // forget which milestones were sent.
        _f.Host.Preferences.SetInt(AnalyticsMgr.TotalHeroLevelKey, 39);
        AnalyticsMgr.hero_upgrades();
        Assert.Equal(2, _f.Analytics.Channel.Count);
    }

    [Theory]
    [InlineData(1000, 1_000_000, 1, 4)] // the cap of level 1 (5) ends the hold
    [InlineData(2, 1_000_000, 100, 2)] // the cards run out
    [InlineData(1000, -3, 100, 3)] // the gold runs out: exactly the price of three levels
    public void Holding_levels_up_until_gold_cards_or_the_cap_run_out_and_stops_there(int chips, long gold, int maxPlayerLevel, int steps)
    {
        // A negative gold value stands for a number of levels: -3 becomes Gold(1) + Gold(2) +
        // Gold(3), which leaves nothing over after the third step.
        var card = Spearman(1, chips, gold < 0 ? Enumerable.Range(1, (int)-gold).Sum(Gold) : gold, maxPlayerLevel);
        var hold = new SoldierUpgradeHold(card);

        Assert.Equal(UpgradeOutcome.Upgraded, hold.Press());
        var repeats = 0;
        while (hold.Repeat())
        {
            // Keeps a hold that never stops from looping forever; the longest row needs only three
            // repeats after the press.
            Assert.True(++repeats < 10);
        }

        // The press counts as a step too, so a soldier from level 1 ends at 1 + steps. Once the
        // hold has ended, a further Repeat must not start it again.
        Assert.Equal(steps, hold.Steps);
        Assert.Equal(1 + steps, _p.GetSoldierLevel(1));
        Assert.False(hold.Holding);
        Assert.False(hold.Repeat());
        Assert.True(_p.GoldCount.Value >= 0);
        Assert.Equal(steps, _sounds.Count);
    }

    [Fact]
    public void A_press_without_gold_only_says_so_and_a_release_ends_the_hold()
    {
        // Five chips but no gold: a refused press does not begin a hold, so the Repeat after it
        // does nothing.
        var hold = new SoldierUpgradeHold(Spearman(1, 5, 0));
        Assert.Equal(UpgradeOutcome.GoldShort, hold.Press());
        Assert.False(hold.Repeat());

        // With plenty of gold and four chips left after the press, only the release can be what
        // stops the next step.
        _p.GoldCount.Value = 1_000_000;
        var held = new SoldierUpgradeHold(new SoldierCard(_p, 1));
        held.Press();
        held.Release();
        Assert.False(held.Repeat());
        Assert.Equal(2, _p.GetSoldierLevel(1));

        Assert.Equal(ShopConfig.ShopType.Gold, SoldierCard.GoToShop(UpgradeOutcome.GoldShort));
        Assert.Equal((GameConst.UI_Location.troop, ShopConfig.ShopType.Gold), (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
    }

    [Fact]
    public void The_race_s_cards_are_slots_1_to_5_and_their_offline_shares_add_up()
    {
        _p.PlayerRace.Value = 2;
        var cards = SoldierCard.ForRace(_p, 2);
        Assert.Equal([21, 22, 23, 24, 25], cards.Select(c => c.SoldierId));
        // 33 is the id of race 2's king, and a card accepts only the soldiers in slots 1 to 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoldierCard(_p, 33));

        // All the soldiers of the race are at level 1, where they earn nothing. Raising 21 to
        // level 2 then makes its share the whole sum.
        Assert.Equal(0, SoldierCard.RaceOfflineAward(_p));
        _p.ChangeSoldierData(21, 1, 0);
        _p.ChangeSoldierData(1, 5, 0); // another race's soldier adds nothing
        Assert.Equal(SoldierUIItem.OfflineAward(21, 2), SoldierCard.RaceOfflineAward(_p));
    }
}
