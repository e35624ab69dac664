/*
 * Tests the special offers in the three places they appear: as pop-ups on the overlay, as cells in
 * the shop and as buttons on the main page. Opening an offer lists it in Shown, from which the
 * offer screens make its pop-up and button on a later frame, so tests that want a single view of
 * their own clear that list first. Purchases go through the test store and are granted by
 * Complete; the frames run afterwards let views close and follow-up offers appear. The last class
 * starts without the main menu, to check that offers opened early wait for it.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;
using Warhost.TestSupport;
using Warhost.Ui.Offers;
using Warhost.Ui.Popups;

namespace Warhost.Game.Tests.Ui.Offers;

[Collection(EngineHostCollection.Name)]
public sealed class SpecialOfferViewTests : IDisposable
{
    private readonly OfferViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Opens the offer in the rules, then its pop-up by hand. Shown is cleared before any frame
    /// runs; otherwise the offer screens would add a pop-up of their own and the tests would find
    /// two.
    /// </summary>
    private SpecialOfferPopupPanel OpenOffer(int id)
    {
        _f.Offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(id));
        _f.Offers.Shown.Clear();
        var panel = SpecialOfferPopupPanel.Open(id);
        _f.Steps(1);
        return panel;
    }

    [Fact]
    public void The_starter_pack_pop_up_shows_its_offer_and_on_the_desktop_the_buy_button_says_the_store_is_unavailable()
    {
        var gems = _f.Player.GemCount.Value;
        var panel = OpenOffer(SpecialOfferPanel.StarterPack);

        Assert.Equal(3, panel.itemUIs.Count);
        // The order matters as well as the amounts, since the cells are compared as a sequence.
        Assert.Equal(["x300", "x5000", "x1"], panel.itemUIs.Select(c => c.CountT!.Text));
        Assert.Equal(LanguageConfig.It.Get(854), panel.TagT.Text);
        Assert.True(panel.TagGo.ActiveSelf);
        Assert.Equal(SpecialOfferPanel.DiscountFor(80, LanguageConfig.CurrentLanguage), panel.OffT.Text);
        Assert.Equal("48:00:00", panel.ShowTimerT.Text);
        Assert.Equal(LanguageConfig.It.Get(StoreButton.BuyText), panel.BuyBtn.text!.Text);
        Assert.NotNull(panel.Picture.Sprite);

        _f.Tap(panel.BuyBtn.RectTransform);

        var box = _f.Popups<PublicPopupPanel>().Single();
        Assert.Equal(LanguageConfig.It.Get(StoreButton.UnavailableText), box.DescT.Text);
        Assert.Equal(gems, _f.Player.GemCount.Value);
        Assert.False(_f.Offers.IsBought(SpecialOfferPanel.StarterPack));
        Assert.False(panel.RectTransform.IsDestroyed);
        // The box lies over the offer. Its single button must close the box alone and leave the
        // offer open behind it.
        _f.Tap(box.Buttons.Single().RectTransform);
        Assert.True(box.RectTransform.IsDestroyed);
        Assert.False(panel.RectTransform.IsDestroyed);
    }

    [Theory]
    [InlineData(false, 27, 28)] // the exit button at the starter pack's tutorial step moves the tutorial on
    [InlineData(true, 27, 28)] // a tap on the background is the same close
    [InlineData(false, 50, 50)] // past the tutorial it only closes
    public void Every_close_of_the_starter_pack_takes_two_frames_and_advances_only_its_tutorial_step(bool background, int step, int after)
    {
        // The step is set before the offer opens, so the whole life of the pop-up runs at that
        // step.
        _f.Manager.GuideControl.CurrentGuideStep = step;
        var panel = OpenOffer(SpecialOfferPanel.StarterPack);

        if (background)
        {
            _f.TapCorner();
        }
        else
        {
            _f.Tap(panel.ExitBtn!.RectTransform);
        }

        Assert.True(panel.RectTransform.IsDestroyed);
        Assert.Equal(after, _f.Manager.GuideControl.CurrentGuideStep);

        // A second close of a closed view changes nothing.
        panel.Close();
        // Gives a wrongly repeated close time to take effect: a second advance would show as 29 in
        // place of 28.
        _f.Steps(3);
        Assert.Equal(after, _f.Manager.GuideControl.CurrentGuideStep);
    }

    [Fact]
    public void A_starter_pack_already_bought_closes_at_once_through_the_same_close_and_the_tutorial_goes_on()
    {
        _f.Manager.GuideControl.CurrentGuideStep = SpecialOfferPanel.StarterPackGuideStep;
        _f.Offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(SpecialOfferPanel.StarterPack));
        // Marks the pack as bought in the player's state before either view exists, so both find
        // it bought when they are built.
        _f.Player.SetStateValue("SperShopPackBuy1", true);

        var popup = SpecialOfferPopupPanel.Open(SpecialOfferPanel.StarterPack);
        // Open puts the view on the overlay as a pop-up, while Create puts it under the given
        // parent as a shop cell. Both must take the same way out.
        var cell = SpecialOfferPopupPanel.Create(_f.Manager.StartPanel.Pages, SpecialOfferPanel.StarterPack);
        var closed = 0;
        // Subscribing after Create is early enough: the close is completed in a later frame, so
        // the event is still counted.
        cell.Closed += _ => closed++;
        _f.Steps(3);

        Assert.True(popup.RectTransform.IsDestroyed);
        Assert.True(cell.RectTransform.IsDestroyed);
        Assert.Equal(1, closed);
        // The first of the two to close moves the tutorial on; the step has moved when the second one closes.
        Assert.Equal(SpecialOfferPanel.StarterPackGuideStep + 1, _f.Manager.GuideControl.CurrentGuideStep);
    }

    [Fact]
    public void A_granted_starter_pack_in_the_shop_is_credited_by_the_listener_closes_the_cell_and_pops_up_the_elite_pack()
    {
        var store = _f.UseTestStore();
        _f.Offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(SpecialOfferPanel.StarterPack));
        // Drops the starter pack's own pending pop-up, so that the only offer pop-up found later
        // is the elite pack's.
        _f.Offers.Shown.Clear();
        var cell = SpecialOfferPopupPanel.Create(_f.Manager.StartPanel.Pages, SpecialOfferPanel.StarterPack);
        var gems = _f.Player.GemCount.Value;
        _f.Steps(1);
        // A cell in the shop has no exit button; it goes away through the purchase.
        Assert.Null(cell.ExitBtn);

        _f.Tap(cell.BuyBtn.RectTransform);
        Assert.Equal(["starter_pack"], store.Started);
        Assert.Equal(gems, _f.Player.GemCount.Value);
        Assert.False(cell.RectTransform.IsDestroyed);

        store.Complete("starter_pack", 0.99m);
        // Enough frames for the whole chain: the grant is credited, the cell closes and the elite
        // pack's pop-up opens.
        _f.Steps(6);

        Assert.Equal(gems + 300, _f.Player.GemCount.Value);
        Assert.True(_f.Offers.IsBought(SpecialOfferPanel.StarterPack));
        Assert.True(cell.RectTransform.IsDestroyed);
        Assert.True(_f.Offers.IsOpen(SpecialOfferPanel.EliteStarterPack));
        Assert.Equal(SpecialOfferPanel.EliteStarterPack, _f.Popups<SpecialOfferPopupPanel>().Single().Rules!.Offer.ID);
        // The elite pack is now waiting to be shown a second time; the count drops to 0 once that
        // has happened.
        Assert.Equal(1, _f.Manager.OfferScreens.EliteWaitCount);

        // Another product's grant does not touch the elite pack's view.
        store.Complete("gems_1", 0.99m);
        _f.Steps(3);
        var elite = _f.Popups<SpecialOfferPopupPanel>().Single();

        // The grants' award pop-ups lie over it: its exit button is pressed directly.
        elite.OnExitBtnClick();
        _f.Steps(2);

        // More than four battles in all (and two since the purchase), back on the main tab: the elite pack pops up
        // again, once.
        Warhost.Engine.EngineHost.Current.Preferences.SetInt(nameof(GameConst.TotalsName.total_battle_end_count), 4);
        _f.Steps(3);
        Assert.Empty(_f.Popups<SpecialOfferPopupPanel>());
        Warhost.Engine.EngineHost.Current.Preferences.SetInt(nameof(GameConst.TotalsName.total_battle_end_count), 5);
        _f.Steps(6);
        Assert.Equal(SpecialOfferPanel.EliteStarterPack, _f.Popups<SpecialOfferPopupPanel>().Single().Rules!.Offer.ID);
        Assert.Equal(0, _f.Manager.OfferScreens.EliteWaitCount);
    }

    [Fact]
    public void A_race_change_builds_the_reward_cells_again_for_the_new_race()
    {
        var chest = OpenOffer(SpecialOfferPanel.WarChest);
        // A copy of the list, so that the old cells can still be checked after the panel has
        // rebuilt its own.
        var before = chest.itemUIs.ToList();
        // The race is unlocked before the player changes to it, so the change is to a race the
        // player owns.
        _f.Player.UnlockRaces.Value = [1, 2];

        _f.Player.PlayerRace.Value = 2;
        _f.Steps(1);

        Assert.Equal(4, chest.itemUIs.Count);
        Assert.All(before, c => Assert.True(c.RectTransform.IsDestroyed));
        // Destroyed children are filtered out, so the count covers live cells: 4, not 8, means the
        // old set was replaced and not added to.
        Assert.Equal(4, chest.ItemContent.Children.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void A_granted_pop_up_without_a_cell_marks_its_buy_once_offer_bought_for_good_while_the_war_chest_cell_hands_over_to_the_timed_war_chest()
    {
        var store = _f.UseTestStore();
        var popup = OpenOffer(SpecialOfferPanel.StarterPack);
        // No shop cell exists in this half of the test, so marking the offer as bought has to work
        // from the pop-up alone.
        Assert.Empty(_f.Manager.StartPanel.StartShopPanel.OfferCells);
        store.Complete("starter_pack", 0.99m);
        _f.Steps(6);
        Assert.True(popup.RectTransform.IsDestroyed);
        Assert.True(_f.Offers.IsBought(SpecialOfferPanel.StarterPack));
        // In contrast to a purchase through the shop's cell, the pop-up alone does not open the
        // elite pack.
        Assert.False(_f.Offers.IsOpen(SpecialOfferPanel.EliteStarterPack));

        // Not offered again: neither the shop's cell rebuilt as at a start nor another pop-up stays.
        _f.Offers.InitSpecialOffers();
        // A view of a bought offer can still be created, but it closes itself within the next
        // frames.
        var reopened = SpecialOfferPopupPanel.Open(SpecialOfferPanel.StarterPack);
        _f.Steps(3);
        Assert.True(reopened.RectTransform.IsDestroyed);
        Assert.Empty(_f.Manager.StartPanel.StartShopPanel.OfferCells);
        Assert.False(_f.Manager.StartPanel.StartShopPanel.SpecialOfferContent.Shown);

        _f.Offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(SpecialOfferPanel.WarChest));
        _f.Offers.Shown.Clear();
        // This half uses a cell, because the hand-over to the timed war chest is expected from the
        // shop's view.
        var chest = SpecialOfferPopupPanel.Create(_f.Manager.StartPanel.Pages, SpecialOfferPanel.WarChest);
        _f.Steps(1);
        Assert.Equal(4, chest.itemUIs.Count);
        store.Complete("warchest_pack", 4.99m);
        _f.Steps(6);

        Assert.True(chest.RectTransform.IsDestroyed);
        Assert.True(_f.Offers.IsOpen(SpecialOfferPanel.TimedWarChest));
        // The plain war chest is used up by its purchase: a new view of it closes by itself, while
        // the timed one stays open.
        var again = SpecialOfferPopupPanel.Open(SpecialOfferPanel.WarChest);
        _f.Steps(3);
        Assert.True(again.RectTransform.IsDestroyed);
        var timed = SpecialOfferPopupPanel.Open(SpecialOfferPanel.TimedWarChest);
        _f.Steps(1);
        Assert.Equal(LanguageConfig.It.Get(889), timed.TagT.Text);
        // Hours carry no leading zero: six hours read 6:00:00.
        Assert.Equal("6:00:00", timed.ShowTimerT.Text);
    }

    [Fact]
    public void The_three_item_view_puts_a_chest_third_in_the_small_row_and_a_deal_pack_carries_the_deal_title()
    {
        var level = OpenOffer(5);
        Assert.Equal(OfferView.ThreeItemsWithChest, level.Rules!.View);
        // The three rewards are split between the large and the small row: two and one when a
        // chest is among them, one and two for the deal pack below.
        Assert.Equal((2, 1), (level.ItemContent.ChildCount, level.ItemContentMini.ChildCount));
        Assert.False(level.TagGo.ActiveSelf);

        var deal = OpenOffer(19);
        Assert.Equal(LanguageConfig.It.Get(SpecialOfferPopupPanel.DealTitleText), deal.TitleT.Text);
        Assert.Equal(OfferView.ThreeItems, deal.Rules!.View);
        Assert.Equal((1, 2), (deal.ItemContent.ChildCount, deal.ItemContentMini.ChildCount));
        Assert.False(deal.TimerGo.ActiveSelf);
    }

    [Fact]
    public void A_timed_offer_counts_down_on_its_main_page_button_which_opens_it_and_goes_when_time_is_up()
    {
        // Shown is left alone here on purpose of the check: the offer screens themselves have to
        // make both the pop-up and the button.
        _f.Offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(5));
        _f.Steps(2);
        var strip = _f.Manager.StartPanel.StartMainPanel.OfferStrip;
        // Single also proves that one offer gets one button, not one for each frame.
        var button = strip.Visible.Single();
        Assert.Equal(5, button.OfferId);
        Assert.True(button.TimeBG.ActiveSelf);
        Assert.Equal("24:00:00", button.TimerT.Text);
        Assert.NotNull(button.image.Sprite);

        // The offer popped up when it opened; its button lies under that pop-up until it is closed.
        var popped = _f.Popups<SpecialOfferPopupPanel>().Single();
        _f.Tap(popped.ExitBtn!.RectTransform);
        _f.Tap(button.RectTransform);
        Assert.Equal(5, _f.Popups<SpecialOfferPopupPanel>().Single().Rules!.Offer.ID);

        // Moves the clock by the offer's full 24 hours; the frames after it let both the button
        // and the open pop-up notice the end.
        _f.Rewards.Profile.Pass(TimeSpan.FromHours(24));
        _f.Steps(3);
        Assert.True(button.RectTransform.IsDestroyed);
        Assert.Empty(_f.Popups<SpecialOfferPopupPanel>());
    }

    [Fact]
    public void A_fourth_offer_button_hides_the_oldest_and_a_gone_button_lets_it_show_again()
    {
        var main = _f.Manager.StartPanel.StartMainPanel;
        foreach (var id in new[] { 5, 6, 7, 19 })
        {
            // All four are opened before a frame runs, so their buttons are made together and the
            // limit of three has to pick which one to hide.
            _f.Offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(id));
        }

        _f.Steps(1);
        // Taken after the first frame, while offer 5's button is still the first child. The
        // reference is kept because Visible no longer contains the button once it is hidden.
        var oldest = main.OfferStrip.RectTransform.GetChild(0).GetComponent<MainPanelSpecialOfferButton>()!;
        Assert.Equal(5, oldest.OfferId);
        _f.Steps(1);
        // Visible lists the newest first: of 5, 6, 7 and 19 the last three remain, in reverse
        // order of opening.
        Assert.Equal([19, 7, 6], main.OfferStrip.Visible.Select(b => b.OfferId));
        Assert.False(oldest.RectTransform.ActiveSelf);

        // Removes the button of offer 19. That frees one of the three places, and the hidden
        // button of offer 5 returns at the end of the row.
        main.OfferStrip.Visible.First().RectTransform.Destroy();
        _f.Steps(1);
        Assert.Equal([7, 6, 5], main.OfferStrip.Visible.Select(b => b.OfferId));
    }
}

/// <summary>
/// Uses the reward fixture directly, because the offer fixture builds the main menu in its
/// constructor and the state before that could not be tested.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class OfferScreensTests
{
    [Fact]
    public void An_offer_opened_before_the_main_menu_is_built_gets_its_pop_up_and_button_once_the_menu_exists()
    {
        using var f = new Rewards.RewardViewFixture();
        var offers = f.Manager.OfferScreens.Offers!;
        offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(5));
        f.Frame(null, false);
        f.Profile.Host.RunFrames(2);
        // Two engine frames have passed and the offer is still listed: without a menu it has to be
        // kept, not dropped.
        Assert.Single(offers.Shown);

        f.Manager.StartPanel.Init();
        // The engine frame comes first, since it runs the offer screens that make the pop-up and
        // the button; the UI frame then updates them.
        f.Profile.Host.RunFrames(1);
        f.Frame(null, false);

        Assert.Empty(offers.Shown);
        Assert.Equal(5, f.Manager.StartPanel.StartMainPanel.OfferStrip.Visible.Single().OfferId);
        // Looks for the pop-up among the overlay's children directly, as the fixture used here is
        // not the one with the Popups helper.
        Assert.Contains(f.Manager.PopupPanelOverlayRoot.Children, c => c.GetComponent<SpecialOfferPopupPanel>() is not null);
    }
}
