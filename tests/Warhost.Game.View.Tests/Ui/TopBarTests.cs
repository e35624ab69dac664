/*
 * Exercises the menu's top bar through a MenuFixture that each test creates and disposes for
 * itself. The tests take the bar from `f.Menu.StartTopPanel`, change the player's data or call the
 * bar directly, and then read its widgets back. Most expected figures are worked out from
 * LevelConfig, ArgsConfig or OfflineGoldRate, so they follow the tables instead of repeating their
 * values. Where the bar is not refreshed by the change itself, the test calls the update before it
 * reads.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine.Tweening;
using Warhost.Player;
using Warhost.Progression;
using Warhost.Shop;
using Warhost.TestSupport;
using Warhost.Ui;
using Warhost.Ui.Rewards;

namespace Warhost.Game.Tests.Ui;

[Collection(EngineHostCollection.Name)]
public sealed class TopBarTests
{
    [Fact]
    public void The_profile_badge_shows_on_a_fresh_profile_and_stays_away_after_the_first_tap_across_a_rebuild()
    {
        using (var f = new MenuFixture())
        {
            // The badge has to be read before the tap, because the tap sets `newProfileChecked`
            // and that flag is what empties it.
            var bar = f.Menu.StartTopPanel;
            Assert.Equal(1, bar.ProfileBadge.count);
            bar.ProfileBtn.OnClick.Invoke();
            Assert.Equal(0, bar.ProfileBadge.count);
            Assert.True(f.Player.newProfileChecked.Value);
            Assert.Contains(f.Ui.PopupPanelOverlayRoot.Children.ToArray(), c => c.GetComponent<Warhost.Ui.Settings.ProfilePopupPanel>() is not null);

            // The flag is the profile's: a menu built again over it shows no badge.
            var again = new StartTopPanel();
            again.Init(f.Menu, f.Menu.Pages);
            Assert.Equal(0, again.ProfileBadge.count);
            again.Dispose();
        }
    }

    [Fact]
    public void The_portrait_sits_on_the_team_colour_and_the_score_bar_shows_the_way_to_the_next_level()
    {
        using var f = new MenuFixture();
        var bar = f.Menu.StartTopPanel;
        var c = Warhost.Config.BattleConfig.GetTeamColorForUI(1);
        Assert.Equal(new Warhost.Engine.Ui.Color(c.X, c.Y, c.Z, 1f), bar.KingTeamColorImage.Color);
        Assert.NotNull(bar.KingImg.Sprite);

        var level = f.Player.GetPlayerLevel().Value;
        var need = LevelConfig.It.GetData(level)!.up_score;
        // A quarter of the needed score may lose a remainder in the division, so the expected fill
        // divides the same rounded quarter by the full need. With a need of 50, the score is 12
        // and the bar stands at 0.24, not 0.25.
        f.Player.GetPlayerScore().Value = need / 4;
        Assert.Equal((float)(need / 4) / need, bar.UpScoreSlider.Value, 3);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.LevelNumText.Text);
    }

    [Fact]
    public void The_offline_rate_is_capped_by_the_level_row_and_the_gold_bonus_doubles_it_with_its_marks()
    {
        using var f = new MenuFixture();
        var bar = f.Menu.StartTopPanel;
        var player = f.Player;
        var race = player.PlayerRace.Value;
        // ChangeSoldierData is given the difference to level 120, not the level itself: a soldier
        // at level 1 gets 119 more. All five slots are raised so that their joint earnings outgrow
        // the cap.
        for (var slot = 1; slot <= 5; slot++)
        {
            var id = PlayerData.ExchangeIdByRace(slot, race);
            player.ChangeSoldierData(id, 120 - player.GetSoldierLevel(id), 0);
        }

        var cap = LevelConfig.It.GetData(player.GetAllMaxLevel())!.MaxOfflineAward;
        // Guards the test's own premise: if the soldiers earned less than the cap, the equality
        // below would say nothing about capping.
        Assert.True(SoldierCard.RaceOfflineAward(player) / 10 > cap, "the soldiers earn more than the level allows");
        bar.UpdateAllOfflineAwardT();
        Assert.Equal(cap, bar.OffLineAwardGoldOneMin_Base);
        Assert.Contains(Warhost.Config.ConvertTools.NumToString(cap, false) + "/", bar.AllOfflineAwardT.Text);
        Assert.False(bar.OfflineDoubleImg.RectTransform.ActiveSelf);
        Assert.False(bar.GoldDoubleImg.RectTransform.ActiveSelf);

        // The handler is attached after the first update and `told` starts as null, so the doubled
        // rate can only come from an event raised by the gold bonus.
        BigInteger? told = null;
        bar.OfflineAwardChanged += rate => told = rate;
        player.ChangeAllGoldAddGift();
        Assert.Equal(cap * 2, told);
        Assert.Equal(cap * 2, OfflineGoldRate.FinalRate(player));
        Assert.True(bar.OfflineDoubleImg.RectTransform.ActiveSelf);
        Assert.True(bar.GoldDoubleImg.RectTransform.ActiveSelf);
    }

    [Theory]
    [InlineData(59, false, false)] // under a minute: nothing offered, streaks kept
    [InlineData(3_600, true, false)] // an hour: an hour's gold
    [InlineData(90_000, true, true)] // over a day: the streaks start again
    [InlineData(2_000_000, true, true)] // over a week counts as a week
    public void An_absence_offers_the_gold_of_its_whole_minutes_and_a_long_one_restarts_the_streaks(int seconds, bool offered, bool streaksReset)
    {
        using var f = new MenuFixture();
        var player = f.Player;
        var id = PlayerData.ExchangeIdByRace(1, player.PlayerRace.Value);
        // Level 30 gives the race a rate above zero; with a zero rate the gold comparisons would
        // hold for any number of minutes.
        player.ChangeSoldierData(id, 30 - player.GetSoldierLevel(id), 0);
        // A win streak of 3 makes a kept streak (3) differ from a restarted one (0).
        player.SetSuccessionCount(3, 0);
        var rate = OfflineGoldRate.BaseRate(player);
        Assert.True(rate > 0);

        var panel = f.Menu.StartTopPanel.GetOffLineAward(seconds, 1);
        Assert.Equal(offered, panel is not null);
        if (panel is not null)
        {
            // The seconds are capped first and then cut to whole minutes: 3,600 gives 60 and
            // 90,000 gives 1,500, while 59 would give 0, the case where no panel is offered.
            var minutes = Math.Min(seconds, OfflineGoldRate.MaxSeconds) / 60;
            Assert.Equal(rate * minutes, panel.GetGoldCount);
            // The balance is read just before the click, so the difference is the payout alone.
            var gold = player.GoldCount.Value;
            panel.OnGetBtnClick();
            Assert.Equal(gold + (long)(rate * minutes), player.GoldCount.Value);
        }

        Assert.Equal(streaksReset ? 0 : 3, player.SuccessionCount.Value);
        if (streaksReset)
        {
            // A restart does not zero the loss streak: it becomes one more than the BasicP of its
            // table row.
            Assert.Equal((int)ArgsConfig.It.GetData(OfflineGoldRate.LossStreakRow)!.BasicP + 1, player.FailureCount.Value);
        }
    }

    [Fact]
    public void A_second_pulse_ends_the_first_at_once_and_the_button_comes_back_to_scale_one()
    {
        using var f = new MenuFixture();
        var bar = f.Menu.StartTopPanel;
        // With its own runner the test decides how much tween time passes, and can count what is
        // still running.
        var runner = new TweenRunner();
        bar.Runner = runner;
        var gold = bar.AddGoldBtn.RectTransform.Parent!;
        var gem = bar.AddGemBtn.RectTransform.Parent!;
        bar.IconShake(ShopConfig.ShopType.Gold);
        // After 0.05 seconds the gold pulse is still under way, which the next check confirms, so
        // the second pulse has something to interrupt.
        runner.Update(0.05f, 0.05f);
        Assert.True(gold.LocalScale.X > 1f);
        bar.IconShake(ShopConfig.ShopType.Gem);
        // No update runs between the second pulse and this check, so gold must be put back to one
        // by the IconShake call itself.
        Assert.Equal(Vector3.One, gold.LocalScale);
        // The gem pulse reaches 1.2 at 0.1 seconds and is back at one by 0.3 seconds in total.
        runner.Update(0.1f, 0.1f);
        Assert.Equal(1.2f, gem.LocalScale.X, 2);
        runner.Update(0.2f, 0.2f);
        Assert.Equal(Vector3.One, gem.LocalScale);
        // A chest has no pulse here, so the count of zero also shows that the finished gem tween
        // has left the runner.
        bar.IconShake(ShopConfig.ShopType.Chest);
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void The_bar_can_be_made_inert_and_the_unlimited_energy_event_swaps_the_count_for_its_icon()
    {
        using var f = new MenuFixture();
        var bar = f.Menu.StartTopPanel;
        bar.SetInterable(false);
        Assert.False(bar.CG.Interactable);
        bar.SetInterable(true);
        Assert.True(bar.CG.Interactable);

        bar.SetEnergyInfinity(true);
        Assert.True(bar.InfiniteEnergy.Enabled);
        Assert.True(bar.InfiniteEnergyVFX.ActiveSelf);
        Assert.False(bar.EnergyCountText.RectTransform.ActiveSelf);
        // Switching the event off must undo both swaps, or the count would stay hidden after the
        // event.
        bar.SetEnergyInfinity(false);
        Assert.True(bar.EnergyCountText.RectTransform.ActiveSelf);
        Assert.False(bar.InfiniteEnergyVFX.ActiveSelf);
    }
}
