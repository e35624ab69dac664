/*
 * Plays the composed game by taps and counted frames, then reads the outcome from the player data,
 * the saved preferences, the recorded analytics and the open popups. Advert tests first bring the
 * game to a screen with an ad button and pass that button to WatchAdvert, which returns once the
 * advert has gone. Purchase tests put a TestStore behind the reward screens and switch startUpDone
 * to hold back or release a grant. Player and battle are reached through static managers, so a
 * test reads them only after its own game has started.
 */
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Shop;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Shop;
using ShopType = Warhost.Config.Tables.ShopConfig.ShopType;

namespace Warhost.Tests;

/// <summary>
/// Every rewarded road of the composed game played with the desktop's test advert, and store purchases as the shell
/// shows them (a test store stands in for a phone's).
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class AdsAndPurchasesTests
{
    /// <summary>
    /// The longest wait for an advert to finish: 240 frames, which is eight seconds at 30 frames a
    /// second.
    /// </summary>
    private const int AdvertFrames = 30 * 8;

    /// <summary>
    /// Looks only at the last child that is not destroyed, the popup on top. Null therefore means
    /// either that no popup is open or that the top one is of another kind, even if a T lies
    /// beneath it.
    /// </summary>
    private static T? Top<T>(UIManager ui)
        where T : PopupPanelBase =>
        ui.PopupPanelOverlayRoot.Children.LastOrDefault(c => !c.IsDestroyed)?.GetComponent<T>();

    // Taps the ad button, checks the advert says what it gives, and watches it to the end.
    private static void WatchAdvert(ComposedGame game, RectTransform adButton, int rewardText)
    {
        // The reward is passed as a language text id and looked up here, so the check holds
        // whichever language the game runs in.
        var ui = game.Menu!;
        game.Tap(adButton);
        var advert = Top<TestAdvertPanel>(ui);
        Assert.NotNull(advert);
        Assert.Equal(TestAdvertPanel.Caption, advert!.TitleT.Text);
        Assert.Equal(LanguageConfig.It.Get(rewardText), advert.RewardT.Text);
        // The wait ends as soon as the top popup is not the advert, so a popup the reward opens
        // over it would end the wait too.
        game.RunUntil(() => Top<TestAdvertPanel>(ui) is null, AdvertFrames);
    }

    /// <summary>
    /// Follows both boosts from advert to effect: the timers and counts in the popup, then attack
    /// speed in a running battle, then the gold multiplier on the result. The adverts must be
    /// watched before the battle starts, because the later checks rest on the boosts they gave.
    /// </summary>
    [Fact]
    public void Both_boosts_watched_in_the_pre_battle_popup_run_two_hours_speed_the_players_attacks_and_double_the_result_gold()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        var player = ResourceManager.Player;
        // Switched off before the popup opens, so the multiplier of 2 at the end is measured
        // without this gift.
        player.AllGoldAddGift.Value = false;
        game.Tap(ui.StartPanel.StartMainPanel.StartBtn.RectTransform);
        var popup = Top<StartGamePopupPanel>(ui)!;
        Assert.Equal(LanguageConfig.It.Get(UIAdsAwardPanel.GoldBlessingTitleText), popup.C1.titleT.Text);
        Assert.Equal("Golden_Blessing", popup.C1.typeImg.Sprite?.Name);
        Assert.Equal("High_Morale", popup.C2.typeImg.Sprite?.Name);
        Assert.Contains("2", popup.C1.TipsT.Text, StringComparison.Ordinal);
        // The 50 in the tip is the same bonus as the factor 1.5 checked on the soldiers below.
        Assert.Contains("50", popup.C2.TipsT.Text, StringComparison.Ordinal);

        WatchAdvert(game, popup.C1.rewardedAdsButton.RectTransform, UIAdsAwardPanel.GoldBlessingTitleText);
        WatchAdvert(game, popup.C2.rewardedAdsButton.RectTransform, UIAdsAwardPanel.HighMoraleTitleText);

        foreach (var card in new[] { popup.C1, popup.C2 })
        {
            Assert.False(card.rewardedAdsButton.RectTransform.ActiveSelf);
            Assert.True(card.timerT.RectTransform.ActiveSelf);
            // Two hours are 7200 seconds. The ten seconds of slack cover the time that runs on
            // while the adverts play, the first boost having already started when the second is
            // watched.
            Assert.InRange(player.GetStateDurationTime(card.panelType.ToString()), 7200 - 10, 7200);
            Assert.Equal(1, AdsCountControl.GetCurrentRVCount(card.panelType.ToString()));
        }

        Assert.Contains("jinbizhufuPopup", game.Analytics.Channel);
        Assert.Contains("shiqi_angyangPopup", game.Analytics.Channel);

        game.Tap(popup.StartGameBtn.RectTransform);
        game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
        game.Frames(30);
        var entities = BattleWorld.Current!.EntityManager;
        using (var soldiers = entities.Query().WithAll<Soldier, SoldierProperty, SoldierBattleProperty>().Build().ToEntityArray())
        {
            // The one entity with LocalTeam is the player's team. Soldiers of other teams are
            // filtered out, as the boost is checked on the player's own.
            using var locals = entities.Query().WithAll<LocalTeam>().Build().ToEntityArray();
            var myTeam = Assert.Single(locals.ToArray());
            var mine = soldiers.ToArray().Where(s => entities.GetComponent<Soldier>(s).team == myTeam).ToList();
            Assert.NotEmpty(mine);
            // SoldierProperty holds the base speed and SoldierBattleProperty the speed used in
            // battle, so a base of 2 must give 3. The last argument compares to four decimals.
            Assert.All(mine, s => Assert.Equal(entities.GetComponent<SoldierProperty>(s).atk_speed * 1.5f, entities.GetComponent<SoldierBattleProperty>(s).atk_speed, 4));
        }

        ui.BattleResultRules.DebugWin = 1;
        game.Tap(ui.GamePanel.ExitBtn!.RectTransform);
        // The multiplier is read only once the result panel takes input.
        game.RunUntil(() => ui.RewardScreens.ResultPanel.Interactive);
        Assert.Equal(2, ui.BattleResultRules.GoldMultiplier);
    }

    /// <summary>
    /// The timer stores an end time, not a length. With 600 seconds left, a further 7200 must end
    /// 7800 seconds from now; starting afresh would end at 7200 and lose the rest. The award is
    /// called directly, so no advert time enters the sum.
    /// </summary>
    [Fact]
    public void A_boost_watched_again_while_it_runs_adds_its_two_hours_to_the_end()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        var player = ResourceManager.Player;
        var now = ResourceManager.getCurrentTime();
        player.SetStateTimer("High_Morale", now + 600);
        var popup = ui.StartPanel.StartMainPanel.OpenStartPopupPanel();

        popup.C2.OnAwardSuccess();

        Assert.Equal(now + 600 + 7200, player.GetStateTimer("High_Morale", 0));
    }

    [Fact]
    public void The_energy_advert_fills_energy_and_counts_the_days_energy_ads()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        var player = ResourceManager.Player;
        // Emptied first, so any energy found afterwards came from the advert.
        player.EnergyPointCount.Value = 0;
        var popup = ui.CreatePopup(ui.StartPanel.StartMainPanel.BuyEnergyPopupPanelPrefab);
        game.Frames(2);
        var energy = Assert.IsType<EnergyPopup>(popup);

        WatchAdvert(game, energy.AdsBtn.RectTransform, TestAdvertPanel.EnergyTextId);

        Assert.True(player.EnergyPointCount.Value > 0);
        Assert.Equal(1, AdsCountControl.GetCurrentRVCount(RewardedAds.BuyEnergy));
        // One watched advert is counted under two separate preference keys, and both must move.
        Assert.Equal(1, game.Host.Preferences.GetInt(RewardedAds.BuyEnergyCountKey, 0));
        Assert.Equal(1, game.Host.Preferences.GetInt("BuyEnergy" + AdsCountControl.CountKeySuffix, 0));
    }

    /// <summary>
    /// PlayToResult brings the game to a won result screen, where the double button is offered.
    /// </summary>
    [Fact]
    public void The_double_gold_advert_on_the_result_doubles_the_gold_and_counts_as_a_double_gold_ad()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        ResultRewardsTests.PlayToResult(game, win: true);

        WatchAdvert(game, ui.RewardScreens.ResultPanel.GetDoubleAwardBtn.RectTransform, TestAdvertPanel.DoubleGoldTextId);

        // Nothing is tapped after the advert: the result screen must leave by itself.
        game.RunUntil(() => ui.BattleResultRules.State == BattleResultRules.ExitState.Left, AdvertFrames);
        Assert.True(ui.BattleResultRules.isDouble);
        Assert.Equal(1, AdsCountControl.GetCurrentRVCount(RewardedAds.GameOverDouble));
        Assert.Equal(1, game.Host.Preferences.GetInt(RewardedAds.DoubleGoldCountKey, 0));
    }

    [Fact]
    public void A_free_chest_advert_in_the_shop_gives_the_chest()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        var player = ResourceManager.Player;
        // An end time one second in the past makes the free chest due now.
        player.SetStateTimer(FreeChestTimer.TimerOf(1).Key, ResourceManager.getCurrentTime() - 1);
        ui.StartPanel.ToShopPanel(ShopType.Chest);
        game.Frames(30);
        var item = ui.StartPanel.StartShopPanel.shopItems.First(i => i.FreeTimer is { Quality: 1 });
        // Waits for the button as well as the timer, since the tap needs a button that is showing.
        game.RunUntil(() => item.FreeTimer!.CanAward && item.AdsBtn!.RectTransform.ActiveInHierarchy);
        // Taken before the advert, so that only a chest opened afterwards raises the count.
        var opened = game.Analytics.Records.Count(r => r.Name == "treasure_chest_open");

        WatchAdvert(game, item.AdsBtn!.RectTransform, TestAdvertPanel.FreeChestTextId);

        Assert.False(item.FreeTimer!.CanAward);
        Assert.Equal(1, game.Host.Preferences.GetInt(RewardedAds.WatchedTimesKey, 0));
        game.Frames(5);
        // Either sign will do: a new chest event in the analytics, or the chest panel on screen.
        Assert.True(game.Analytics.Records.Count(r => r.Name == "treasure_chest_open") > opened || ui.RewardScreens.ChestPanel is not null);
    }

    /// <summary>
    /// The store finishes a purchase while start-up is marked as not done. The gems must stay
    /// unchanged until the flag is set again, and then arrive within two frames, together with the
    /// month's spend and a message.
    /// </summary>
    [Fact]
    public void A_purchase_completed_behind_a_loading_page_is_granted_once_start_up_is_done_and_a_failure_names_its_reason()
    {
        using var game = ComposedGame.StartToMenu();
        var store = new TestStore();
        var ui = game.Menu!;
        ui.RewardScreens.UseStore(store);
        var gems = ResourceManager.Player.GemCount.Value;

        // As while the player data is loaded again behind the loading page.
        game.App.Startup.startUpDone = false;
        store.Complete("gems_1", 0.99m);
        game.Frames(2);
        Assert.Equal(gems, ResourceManager.Player.GemCount.Value);

        game.App.Startup.startUpDone = true;
        game.Frames(2);
        Assert.True(ResourceManager.Player.GemCount.Value > gems);
        // A price of 0.99 is booked as 1 in the month's spend.
        Assert.Equal(1, ResourceManager.Player.TheMonthCurrency.Value);
        var message = Top<PublicPopupPanel>(ui)!;
        Assert.Contains(LanguageConfig.It.Get(IAPListener.GemsText), message.DescT.Text, StringComparison.Ordinal);
        // Closed so that the next popup read is the failure's and not this one.
        message.Close();

        store.Fail("gems_2", PurchaseFailureReason.PaymentDeclined);
        var failure = Top<PublicPopupPanel>(ui)!;
        Assert.Equal(LanguageConfig.It.Get(IAPListener.FailedTitleText), failure.TitleT.Text);
        Assert.Equal(LanguageConfig.It.Get(862), failure.DescT.Text);
        Assert.False(GlobalBlockUI.IsShown);
    }

    [Fact]
    public void A_season_pass_replayed_behind_the_loading_page_goes_to_the_season_once_start_up_is_done()
    {
        using var game = ComposedGame.StartToMenu();
        var store = new TestStore();
        game.Menu!.RewardScreens.UseStore(store);
        var season = new FakeSeasonPass(answer: true);
        // The service is registered statically and would outlive this game, so the finally block
        // removes it even when a check fails.
        Pellwick.Services.ServicesManager.Replace<Warhost.Seasons.ISeasonPassGrant>(season);
        try
        {
            game.App.Startup.startUpDone = false;
            store.Complete("portal_pass_season", 4.99m);
            game.Frames(2);
            Assert.Equal(0, season.Calls);

            game.App.Startup.startUpDone = true;
            game.Frames(2);
            // Exactly one call: the held purchase is handed on once, not again on the second
            // frame.
            Assert.Equal(1, season.Calls);
            Assert.Equal(5, ResourceManager.Player.TheMonthCurrency.Value);
        }
        finally
        {
            Pellwick.Services.ServicesManager.Delete<Warhost.Seasons.ISeasonPassGrant>();
        }
    }

    /// <summary>
    /// Both restarts keep the saved preferences, so what changes the outcome is the stored year
    /// alone.
    /// </summary>
    [Fact]
    public void The_months_spend_is_kept_through_a_restart_in_the_same_month_and_zeroed_when_the_month_is_of_another_year()
    {
        using var game = ComposedGame.StartToMenu();
        ResourceManager.Player.TheMonthCurrency.Value = 50;

        game.Restart();
        game.WaitForMainMenu();
        Assert.Equal(50, ResourceManager.Player.TheMonthCurrency.Value);
        Assert.Equal((6, 2026), (game.Host.Preferences.GetInt(IAPListener.SaveMonthKey, 0), game.Host.Preferences.GetInt(IAPListener.SaveYearKey, 0)));

        // The last reset was in this month number a year ago.
        game.Host.Preferences.SetInt(IAPListener.SaveYearKey, 2025);
        game.Restart();
        game.WaitForMainMenu();
        // The stored month still matches. Comparing months without the year would have kept the
        // 50.
        Assert.Equal(0, ResourceManager.Player.TheMonthCurrency.Value);
    }
}
