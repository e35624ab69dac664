/*
 * Drives the shop tab of a real main menu with taps and frames, then checks wallets, pop-ups, ads,
 * badges and scroll position. A typical case sets the player's currencies, brings a section into
 * view with OpenShopAt, taps a cell's button, fetches the newest pop-up through the fixture's Top
 * and taps its confirm button. Labels and geometry are read after a Frame or Slide, because page
 * moves and several labels settle only when the menu is updated. Both test classes share one xUnit
 * collection, so they do not run side by side; they touch static state such as the ad provider and
 * ResourceManager.Player.
 */
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Shop;
using ShopType = Warhost.Config.Tables.ShopConfig.ShopType;

namespace Warhost.Game.Tests.Ui.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class ShopViewTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each fact and each theory row, so wallets, pop-ups and
    /// timers start fresh in each case.
    /// </summary>
    private readonly ShopViewFixture _f = new();

    /// <summary>
    /// Puts back the ad provider that was in place before the fixture was built; without it, a
    /// canned ad answer would leak into later tests.
    /// </summary>
    public void Dispose() => _f.Dispose();

    private StartShopPanel Shop => _f.Shop;

    /// <summary>
    /// Finds a cell by its config row ID, looking through the ordinary cells before the gem packs.
    /// First throws when the shop lists no such row, so a missing cell fails at once.
    /// </summary>
    private ShopItem Cell(int rowId) => Shop.shopItems.Concat(Shop.GemItems).First(c => c.Cell.shopItemData.ID == rowId);

    /// <summary>
    /// Brings a section into view so that a tap at a cell's place on the screen can land. The move
    /// to the section comes after the slide because opening the tab may itself scroll to a section
    /// with a badge; in the other order that scroll could win.
    /// </summary>
    private void OpenShopAt(ShopType section)
    {
        _f.Menu.OpenPanel(StartPanel.StartPanelType.shop);
        _f.Slide();
        Shop.MoveToTypeTargetPoint(section);
        _f.Frame();
    }

    [Fact]
    public void The_shop_tab_lists_one_cell_per_shown_row_in_its_sections_and_the_offer_slot_shows_only_when_filled()
    {
        Assert.Same(Shop, _f.Menu.PanelsCG[0]);
        // Row 16 is in the config table, since the ad form test loads it directly, yet no chest
        // cell is listed for it. The comparison also fixes the order of the cells.
        Assert.Equal([12, 13, 14, 15, 17], Shop.shopItems.Where(c => c.Cell.shopItemData.ShopType == ShopType.Chest).Select(c => c.Cell.shopItemData.ID));
        Assert.Equal([1, 2, 3], Shop.shopItems.Where(c => c.Cell.shopItemData.ShopType == ShopType.Gold).Select(c => c.Cell.shopItemData.ID));
        Assert.Equal(Enumerable.Range(1, 6), Shop.GemItems.Select(c => c.GemTier));
        Assert.Equal("x" + NumberFormats.Whole(ShopCatalog.GemTierAmount(1)), Shop.GemItems[0].CountT.Text);

        // Row 12's second price is an ad price, which no purchase pop-up can take: the cell shows no button for it.
        Assert.NotNull(Cell(12).buttons[0]);
        Assert.Null(Cell(12).buttons[1]);

        Assert.False(Shop.SpecialOfferContent.Shown);
        // Read before the offer is added, for comparison later. Y falls towards the bottom of the
        // page, so a smaller value means the chests moved down to make room.
        var chestsY = Shop.ChestBoxContent.Root.AnchoredPosition.Y;
        // One node of a cell's size under the slot's content is enough to count as an offer. The
        // checks that follow read the layout only after Relayout has run.
        ShellArt.Node(Shop.SpecialOfferContent.Content, "OfferCell", ShopItem.CellSize);
        Shop.Relayout();
        Assert.True(Shop.SpecialOfferContent.Shown);
        Assert.True(Shop.ChestBoxContent.Root.AnchoredPosition.Y < chestsY);
        Assert.Equal(0f, Shop.SpecialOfferContent.Root.AnchoredPosition.Y);
    }

    /// <summary>
    /// Columns are row ID, starting gold, starting gems, expected outcome, and the section the shop
    /// must jump to. None in the last column means no jump is expected, and the test branches on
    /// it.
    /// </summary>
    public static TheoryData<int, long, int, PurchaseOutcome, ShopType> CurrencyPaths => new()
    {
        // A gold pack for 50 gems with enough gems: paid and credited.
        { 1, 0, 100, PurchaseOutcome.Purchased, ShopType.None },
        // A chest for 1,500 gold with 100 gold: nothing charged, the shop shows its gold.
        { 17, 100, 0, PurchaseOutcome.ShortOfGold, ShopType.Gold },
        // A gold pack for 50 gems with 10 gems: the gem section.
        { 1, 0, 10, PurchaseOutcome.ShortOfGems, ShopType.Gem },
    };

    /// <summary>
    /// One body serves the paid case and both refused ones: the route up to the confirm button is
    /// the same, and only the balances and the place where the player ends up differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(CurrencyPaths))]
    public void A_price_button_opens_the_purchase_popup_whose_confirm_pays_or_sends_the_player_to_the_missing_currency(int rowId, long gold,
        int gems, PurchaseOutcome outcome, ShopType section)
    {
        _f.Player.GoldCount.Value = gold;
        _f.Player.GemCount.Value = gems;
        var cell = Cell(rowId);
        // The section follows the cell being bought, as the tap needs it on screen: row 17 is a
        // chest, row 1 a gold pack.
        OpenShopAt(cell.Cell.shopItemData.ShopType == ShopType.Chest ? ShopType.Chest : ShopType.Gold);
        _f.Tap(cell.buttons[0]!.RectTransform);
        // Top looks only at the newest live pop-up. If another kind lay above the purchase pop-up,
        // it would give null and the case would fail here.
        var popup = _f.Top<BuyShopPopupPanel>()!;
        // The pop-up must hold the very same cell object, so the price it charges is the one the
        // shop shows.
        Assert.Same(cell.Cell, popup.Purchase.shopItem);
        Assert.Equal(cell.Cell.expandCounts[0].ToString(System.Globalization.CultureInfo.InvariantCulture), popup.CommitBtn.text!.Text);

        if (section != ShopType.None)
        {
            // Start the list elsewhere, so the jump is seen.
            Shop.MoveToTypeTargetPoint(section == ShopType.Gold ? ShopType.Chest : ShopType.Gold);
        }

        _f.Tap(popup.CommitBtn.RectTransform);
        Assert.Equal(outcome, popup.Outcome);
        Assert.True(popup.RectTransform.IsDestroyed);
        // Coins fly only for a completed purchase; a refused one must leave no icons at the start
        // point.
        Assert.Equal(outcome == PurchaseOutcome.Purchased ? ShopPurchase.GoldEffectCoins : 0, Effects.CurrencyGainEffectTests.Icons(_f.Manager.GoldEffectStartPoint));
        if (outcome == PurchaseOutcome.Purchased)
        {
            // These amounts belong to row 1, the one case that pays: 100 - 50 = 50 gems and 0 +
            // 1,000 = 1,000 gold. Another paying row in the table would need its own numbers here.
            Assert.Equal((gems - 50, gold + 1000), (_f.Player.GemCount.Value, _f.Player.GoldCount.Value));
        }
        else
        {
            Assert.Equal((gems, gold), (_f.Player.GemCount.Value, _f.Player.GoldCount.Value));
            // The jump has to finish before InView measures the header against the visible list.
            _f.Slide();
            var header = section == ShopType.Gold ? Shop.GoldContent : Shop.JewelContent;
            Assert.Equal((int)StartPanel.StartPanelType.shop, _f.Menu.CurrentIndex);
            Assert.True(_f.InView(header.TitleT.RectTransform), $"{section} header is off the list: y {header.Root.AnchoredPosition.Y} content {Shop.ContentHeight} view {Shop.Viewport.Rect} pos {Shop.ScrollRect.VerticalNormalizedPosition} canvas {Shop.Root.Root.Rect} list {Shop.MainLayout.AnchoredPosition}");
        }
    }

    /// <summary>
    /// Takes both routes to a real-money price: the pack's own button, and a purchase pop-up opened
    /// from code for the second pack. Each must end in the same message.
    /// </summary>
    [Fact]
    public void A_gem_pack_goes_to_the_store_and_the_desktop_says_plainly_it_has_none_and_credits_nothing()
    {
        var gems = _f.Player.GemCount.Value;
        var grants = 0;
        // Counts grants at the event itself, so one that left the gem balance unchanged would be
        // noticed too.
        _f.Manager.RewardScreens.Purchases!.OnProductPurchased += _ => grants++;
        OpenShopAt(ShopType.Gem);
        _f.Tap(Shop.GemItems[0].buttons[0]!.RectTransform);
        var box = _f.Top<PublicPopupPanel>()!;
        Assert.Equal(LanguageConfig.It.Get(StartShopPanel.StoreUnavailableText), box.DescT.Text);
        // Closed so that the message checked at the end has to be a new one; a box left over from
        // the first route could satisfy that check by itself.
        box.Close();

        // A real-money price confirmed in the purchase pop-up is refused the same way.
        var popup = Shop.OpenBuyPopupPanel(Shop.GemItems[1], 0)!;
        _f.Tap(popup.CommitBtn.RectTransform);
        Assert.Equal(PurchaseOutcome.StoreUnavailable, popup.Outcome);
        Assert.True(popup.RectTransform.IsDestroyed);
        Assert.Equal(LanguageConfig.It.Get(StartShopPanel.StoreUnavailableText), _f.Top<PublicPopupPanel>()!.DescT.Text);
        Assert.Equal(gems, _f.Player.GemCount.Value);
        Assert.Equal(0, grants);
    }

    [Fact]
    public void A_chest_bought_for_gold_grows_dearer_and_its_button_shows_the_new_price_red_once_the_gold_is_short()
    {
        // Enough for the first chest at 1,500 and, before any loot, not for the next: 1,500 would
        // remain.
        _f.Player.GoldCount.Value = 3_000;
        var cell = Cell(17);
        OpenShopAt(ShopType.Chest);
        Assert.Equal("<color=white>1500</color>", cell.buttons[0]!.text!.Text);
        _f.Tap(cell.buttons[0]!.RectTransform);
        _f.Tap(_f.Top<BuyShopPopupPanel>()!.CommitBtn.RectTransform);
        _f.Frame();

        // The chest opened at once and may have held gold; the second costs 1,500 x 1.15.
        var opened = _f.Manager.RewardScreens.ChestPanel!.Current!;
        Assert.Equal(1, opened.Quality);
        // Loot varies, so the expected gold is worked out from the opened chest: 3,000 - 1,500,
        // plus whatever gold its items hold.
        var gold = 1_500 + opened.Items.Where(i => i.currencyType == ShopConfig.CurrencyType.Gold).Sum(i => (long)i.count);
        Assert.Equal(gold, _f.Player.GoldCount.Value);
        // On paper 1,500 x 1.15 is 1,725, but the price the cell holds is 1,724, and the limits
        // below are built on that figure.
        Assert.Equal(1_724, cell.Cell.expandCounts[0]);
        // The colour depends on the loot. A chest with 224 gold or more brings the player to
        // 1,724, which just covers the price and keeps it white.
        Assert.Equal(gold < 1_724 ? "<color=red>1724</color>" : "<color=white>1724</color>", cell.buttons[0]!.text!.Text);
        // One gold below the price forces the red case whatever the chest held. The label follows
        // on the next frame, not when the gold is set.
        _f.Player.GoldCount.Value = 1_723;
        _f.Frame();
        Assert.Equal("<color=red>1724</color>", cell.buttons[0]!.text!.Text);
    }

    [Fact]
    public void A_chest_bought_for_gems_is_counted_and_opens_at_once_in_the_chest_view()
    {
        // The chest costs 150 gems, so 350 must remain.
        _f.Player.GemCount.Value = 500;
        var cell = Shop.shopItems.First(c => c.Cell.dropData.PN == 2);
        OpenShopAt(ShopType.Chest);
        _f.Tap(cell.buttons[0]!.RectTransform);
        var popup = _f.Top<BuyShopPopupPanel>()!;
        // Checked before the confirm tap, while the pop-up is still open: it has to picture the
        // chest and list at least one possible content.
        Assert.True(popup.TopEffectImg.Sprite is not null && popup.ItemContent.ChildCount > 0);
        _f.Tap(popup.CommitBtn.RectTransform);
        _f.Frame();

        Assert.Equal(350, _f.Player.GemCount.Value);
        var chest = _f.Manager.RewardScreens.ChestPanel!;
        Assert.Equal(1, chest.currentListIndex);
        Assert.Equal(2, chest.Current!.Quality);
        // The count ends at 0 because the bought chest is opened at once and none is left waiting.
        Assert.Equal(0, _f.Player.ChestBoxCounts.Value[1]);
    }

    [Fact]
    public void At_the_tutorials_free_chest_step_the_chest_is_claimed_once_without_an_ad_and_gives_the_tutorials_contents()
    {
        var cell = Cell(12);
        // The timer asks this delegate for the tutorial's step, so the test can put it at the
        // claim step without playing the tutorial. The fixed contents, 77 gold, make the reward
        // exact.
        cell.FreeTimer!.TutorialStep = () => FreeChestTimer.TutorialClaimStep;
        cell.TutorialContents = [new DropData(ShopConfig.CurrencyType.Gold, 0, 77, 0)];
        cell.FreeTimer.SetFree();
        OpenShopAt(ShopType.Chest);
        Assert.True(cell.AdsBtn!.RectTransform.ActiveSelf);
        // The ad button is used for the free claim too; only its icon is hidden, to show that no
        // ad will play.
        Assert.False(cell.AdsBtn.icon!.RectTransform.ActiveSelf);

        var gold = _f.Player.GoldCount.Value;
        // Closed would refuse the chest if an ad were shown. Getting the reward with no placement
        // recorded proves that the ad was skipped.
        _f.AdAnswer = RewardedAdResult.Closed;
        _f.Tap(cell.AdsBtn.RectTransform);
        _f.Frame();
        Assert.Empty(_f.AdPlacements);
        Assert.Equal(gold + 77, _f.Player.GoldCount.Value);
        Assert.Equal(1, _f.Manager.RewardScreens.ChestPanel!.Current!.Quality);

        // Once used, the next free chest takes an ad again.
        cell.FreeTimer.SetFree();
        _f.Frame();
        // The delegate still returns the claim step, so it is the earlier claim that brings the ad
        // icon back, not a change of step.
        Assert.True(cell.AdsBtn.icon.RectTransform.ActiveSelf);
    }

    [Fact]
    public void The_small_shops_sell_the_first_two_gold_packs_through_the_purchase_popup_and_the_gem_packs_through_the_store()
    {
        // Pays for one 50-gem pack and leaves 10, which must still be there after the refused gem
        // pack.
        _f.Player.GemCount.Value = 60;
        var gold = _f.Player.GoldCount.Value;
        var small = Shop.OpenMiniGoldShopPopupPanel()!;
        Assert.Equal([1, 2], small.Items.Select(c => c.Cell.shopItemData.ID));
        _f.Tap(small.Items[0].buttons[0]!.RectTransform);
        _f.Tap(_f.Top<BuyShopPopupPanel>()!.CommitBtn.RectTransform);
        Assert.Equal((10, gold + 1000), (_f.Player.GemCount.Value, _f.Player.GoldCount.Value));

        var gems = Shop.OpenMiniGemShopPopupPanel()!;
        Assert.Equal(Enumerable.Range(1, 6), gems.Items.Select(c => c.GemTier));
        // Index 5 is tier 6, the last pack. Its tap goes to the store and opens no purchase
        // pop-up.
        _f.Tap(gems.Items[5].buttons[0]!.RectTransform);
        Assert.Equal(LanguageConfig.It.Get(StartShopPanel.StoreUnavailableText), _f.Top<PublicPopupPanel>()!.DescT.Text);
        Assert.Equal(10, _f.Player.GemCount.Value);
    }

    [Fact]
    public void The_chest_view_short_of_gems_for_one_more_chest_closes_and_the_shop_shows_its_gems()
    {
        // Exactly the price of one chest: the first purchase empties the wallet, so buying one
        // more from the chest view must fail.
        _f.Player.GemCount.Value = 150;
        var cell = Shop.shopItems.First(c => c.Cell.dropData.PN == 2);
        OpenShopAt(ShopType.Chest);
        _f.Tap(cell.buttons[0]!.RectTransform);
        _f.Tap(_f.Top<BuyShopPopupPanel>()!.CommitBtn.RectTransform);
        _f.Frame();
        Assert.Equal(0, _f.Player.GemCount.Value);
        var chest = _f.Manager.RewardScreens.ChestPanel!;

        // The chest view can be open over any page: leave the shop elsewhere, on another page.
        Shop.MoveToTypeTargetPoint(ShopType.Gold);
        // Makes sure the gem header starts outside the list; otherwise the final check could pass
        // without any scrolling.
        Assert.False(_f.InView(Shop.JewelContent.TitleT.RectTransform));
        _f.Menu.OpenPanel(StartPanel.StartPanelType.main);
        _f.Slide();
        chest.BuyBtnClick();

        // The view must be gone at once, before any further frame, so it does not cover the shop
        // it sends the player to.
        Assert.True(chest.RectTransform.IsDestroyed);
        _f.Slide();
        Assert.Equal((int)StartPanel.StartPanelType.shop, _f.Menu.CurrentIndex);
        Assert.True(_f.InView(Shop.JewelContent.TitleT.RectTransform));
        Assert.Equal(0, _f.Player.ChestBoxCounts.Value[1]);
    }

    /// <summary>
    /// Runs the same form for each way an ad can end. Only Watched closes the pop-up, raises the
    /// success event and opens the chest.
    /// </summary>
    [Theory]
    [InlineData(RewardedAdResult.Watched)]
    [InlineData(RewardedAdResult.Closed)]
    [InlineData(RewardedAdResult.Unavailable)]
    public void The_ad_form_grants_its_chest_only_for_an_ad_watched_to_the_end(RewardedAdResult answer)
    {
        _f.AdAnswer = answer;
        var gems = _f.Player.GemCount.Value;
        // The shop has no cell for row 16, so the test builds one straight from the table.
        var row = ShopConfig.It.GetData(16)!;
        var popup = Shop.OpenAdBuyPopupPanel(new ShopCell(row), "WinChest")!;
        var succeeded = 0;
        popup.AdAwardSucceeded += () => succeeded++;
        Assert.False(popup.CommitBtn.RectTransform.ActiveSelf);
        _f.Tap(popup.AdsBtn.RectTransform);
        _f.Frame();

        // The ad is asked for exactly once under the caller's placement name, whatever its answer.
        Assert.Equal(["WinChest"], _f.AdPlacements);
        Assert.Equal(gems, _f.Player.GemCount.Value);
        var watched = answer == RewardedAdResult.Watched;
        Assert.Equal(watched, popup.RectTransform.IsDestroyed);
        Assert.Equal(watched ? 1 : 0, succeeded);
        // The pattern is false for a missing chest view as well, so this line also covers the two
        // refused answers.
        Assert.Equal(watched, _f.Manager.RewardScreens.ChestPanel is { Current.Quality: 2 });
        // Only Unavailable brings up a message. After Closed the ad form itself is still the
        // newest pop-up, so Top finds no message box and gives null.
        Assert.Equal(answer == RewardedAdResult.Unavailable, _f.Top<PublicPopupPanel>() is { } box
            && box.DescT.Text == LanguageConfig.It.Get(StartShopPanel.AdUnavailableText));
    }

    [Fact]
    public void A_free_chest_countdown_out_of_view_is_left_alone_and_shows_the_time_left_in_the_first_frame_its_page_is_seen()
    {
        var cell = Shop.shopItems.First(c => c.Cell.shopItemData.ID == 12);
        var timer = cell.FreeTimer!;
        _f.Menu.OpenPanel(StartPanel.StartPanelType.main);
        _f.Slide();
        // Taken once the shop page has slid away, so a later difference could only come from an
        // update out of view.
        var before = cell.TimerHelpT.Text;

        _f.Rewards.Profile.Pass(TimeSpan.FromMinutes(10));
        _f.Frame();
        Assert.Equal(before, cell.TimerHelpT.Text);

        _f.Menu.OpenPanel(StartPanel.StartPanelType.shop);
        // A single frame, not a Slide: the label must be right in the first frame the player sees,
        // while the page is still moving in.
        _f.Frame();
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, LanguageConfig.It.Get(ShopItem.FreeChestCountdownText),
            TextFormatting.IntToTimeString(timer.AwardTime - ResourceManager.getCurrentTime())), cell.TimerHelpT.Text);
    }

    [Fact]
    public void A_free_chest_counts_down_turns_free_with_its_badge_up_the_chain_and_an_ad_claims_it_and_restarts_the_wait()
    {
        var cell = Shop.shopItems.First(c => c.Cell.shopItemData.ID == 12);
        var timer = cell.FreeTimer!;
        // The badge at the top of the chain: a cell's count feeds its section, and the section's
        // feeds the tab.
        var tab = _f.Menu.mainMenuItems[StartPanel.StartPanelType.shop].redPoint;
        Assert.Equal(7200, timer.AwardTime - ResourceManager.getCurrentTime());
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, LanguageConfig.It.Get(ShopItem.FreeChestCountdownText),
            TextFormatting.IntToTimeString(7200)), cell.TimerHelpT.Text);
        Assert.False(cell.AdsBtn!.RectTransform.ActiveSelf);

        // Two hours are exactly the 7,200 seconds of the wait, so the chest must be free at the
        // very moment the time is reached.
        _f.Rewards.Profile.Pass(TimeSpan.FromHours(2));
        _f.Frame();
        Assert.True(cell.AdsBtn.RectTransform.ActiveSelf);
        Assert.False(cell.buttons[0]!.RectTransform.ActiveSelf);
        // Both wooden-chest cells share the timer: each raises its badge, and the section and the tab add them up.
        Assert.Equal((1, 2, 2), (cell.redPoint.count, Shop.ChestBoxContent.redPoint.count, tab.count));

        // Opening the tab scrolls to the first section with a badge: the chests.
        Shop.MoveToTypeTargetPoint(ShopType.Gold);
        // The list was left at the gold section, so only the opening itself can bring the chest
        // header into view.
        _f.Menu.OpenPanel(StartPanel.StartPanelType.shop);
        _f.Slide();
        Assert.True(_f.InView(Shop.ChestBoxContent.TitleT.RectTransform));

        _f.AdAnswer = RewardedAdResult.Closed;
        _f.Tap(cell.AdsBtn.RectTransform);
        // An ad closed early costs nothing: the chest stays claimable and no chest view opens, so
        // the next tap can try again.
        Assert.True(timer.CanAward);
        Assert.Null(_f.Manager.RewardScreens.ChestPanel);

        _f.AdAnswer = RewardedAdResult.Watched;
        _f.Tap(cell.AdsBtn.RectTransform);
        _f.Frame();
        // Two entries, because the ad that was closed early had been asked for as well.
        Assert.Equal(["free_chest_box_1", "free_chest_box_1"], _f.AdPlacements);
        Assert.Equal(1, _f.Manager.RewardScreens.ChestPanel!.Current!.Quality);
        Assert.Equal(ResourceManager.getCurrentTime() + 7200, timer.AwardTime);
        Assert.False(cell.AdsBtn.RectTransform.ActiveSelf);
        Assert.True(cell.buttons[0]!.RectTransform.ActiveSelf);
        // One claim clears both cells' badges, as they share the timer: the section and the tab
        // drop from 2 to 0.
        Assert.Equal((0, 0), (Shop.ChestBoxContent.redPoint.count, tab.count));
    }

    /// <summary>
    /// Columns are gems, action, expected energy, gem change, whether the shop opens, and the close
    /// reason logged. A full bar costs 100 gems: 500 becomes 400 and energy goes from 30 to 60,
    /// while 50 gems buy nothing and lead to the gem section. A watched ad gives 5 energy.
    /// </summary>
    [Theory]
    [InlineData(500, "gems", 30 + 30, -100, false, "CostGem")]
    [InlineData(50, "gems", 30, 0, true, "CancelorInsufficient")]
    [InlineData(0, "Watched", 30 + 5, 0, false, "RV")]
    [InlineData(0, "Closed", 30, 0, false, null)]
    [InlineData(0, "exit", 30, 0, false, "CancelorInsufficient")]
    public void The_energy_popup_sells_a_full_bar_for_gems_or_a_battle_for_an_ad_and_short_of_gems_shows_the_gem_section(int gems, string action,
        int energy, int gemChange, bool toGems, string? closedBy)
    {
        var events = _f.Rewards.Profile.Analytics;
        _f.Player.GemCount.Value = gems;
        _f.Player.EnergyPointCount.Value = 30;
        _f.Tap(_f.Menu.StartTopPanel.AddEnergyBtn.RectTransform);
        var popup = _f.Top<EnergyPopup>()!;
        if (action == "gems")
        {
            _f.Tap(popup.GemBuyBtn.RectTransform);
        }
        else if (action == "exit")
        {
            _f.Tap(popup.ExitBtn!.RectTransform);
        }
        else
        {
            // Any action other than "gems" or "exit" must be the exact name of a RewardedAdResult,
            // or the parse throws.
            _f.AdAnswer = Enum.Parse<RewardedAdResult>(action);
            _f.Tap(popup.AdsBtn.RectTransform);
        }

        _f.Slide();
        Assert.Equal((energy, gems + gemChange), (_f.Player.EnergyPointCount.Value, _f.Player.GemCount.Value));
        // One icon flies per point of energy gained: 30 for the full bar, 5 for the ad, none
        // otherwise.
        Assert.Equal(energy - 30, Effects.CurrencyGainEffectTests.Icons(_f.Manager.EnergyEffectStartPoint));
        Assert.Equal(action != "Closed", popup.RectTransform.IsDestroyed);
        // A null reason expects no close event at all, which fits the one case where the pop-up
        // stays open.
        Assert.Equal(closedBy is null ? [] : ["EnergyPopup " + closedBy], events.App("EnergyPopup").Select(e => "EnergyPopup " + e["howToClosePopup"]));
        Assert.Equal(toGems ? (int)StartPanel.StartPanelType.shop : (int)StartPanel.StartPanelType.main, _f.Menu.CurrentIndex);
        if (toGems)
        {
            Assert.True(_f.InView(Shop.JewelContent.TitleT.RectTransform));
        }
    }
}

/// <summary>Jumps to the shop from elsewhere in the menu, at both screen shapes (each case builds its own menu).</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ShopJumpTests
{
    /// <summary>
    /// Gem and gold also run on the tall screen, where the visible list has another shape and the
    /// scroll target has to be worked out anew.
    /// </summary>
    public static TheoryData<ShopType, float, float> Jumps => new()
    {
        { ShopType.Gem, 1280f, 720f },
        { ShopType.Gold, 1280f, 720f },
        { ShopType.Chest, 1280f, 720f },
        { ShopType.Gem, 720f, 1280f },
        { ShopType.Gold, 720f, 1280f },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_jump_from_another_page_turns_the_shop_tab_on_and_shows_the_section(ShopType type, float width, float height)
    {
        using var f = new ShopViewFixture(width, height);
        // The jump must start on another page, or the tab check at the end would prove nothing.
        Assert.Equal((int)StartPanel.StartPanelType.main, f.Menu.CurrentIndex);
        var missing = type switch
        {
            ShopType.Gold => Warhost.Progression.UpgradeOutcome.GoldShort,
            _ => Warhost.Progression.UpgradeOutcome.ChipsShort,
        };

        // An upgrade refused on a page goes through the pages' shared routine; the top bar's gem button asks for gems.
        var section = type;
        if (type == ShopType.Gem)
        {
            f.Menu.ToShopPanel(ShopType.Gem);
        }
        else
        {
            f.Menu.ToShopPanel(missing, GameConst.UI_Location.troop);
        }

        f.Slide();
        // Only the refused upgrade passes an origin, the troop page, so only that route has its
        // visit record checked here.
        if (type != ShopType.Gem)
        {
            Assert.Equal((GameConst.UI_Location.troop, type), (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
        }

        var header = section switch
        {
            ShopType.Gem => f.Shop.JewelContent,
            ShopType.Gold => f.Shop.GoldContent,
            _ => f.Shop.ChestBoxContent,
        };
        Assert.Equal((int)StartPanel.StartPanelType.shop, f.Menu.CurrentIndex);
        Assert.Equal(1f, f.Shop.CG.Alpha);
        Assert.True(f.InView(header.TitleT.RectTransform), $"{section} header is off the list");

        // The top bar points at the currency the section sells.
        var top = f.Menu.StartTopPanel;
        // The chest section sells no currency, so no button may be shaken and null is expected.
        Assert.Same(section switch { ShopType.Gem => top.AddGemBtn, ShopType.Gold => top.AddGoldBtn, _ => null }, top.Shaken);
    }

    /// <summary>
    /// A tab press records its own origin and no section. The gem button also turns the tab on, but
    /// from code, and that must not overwrite the Shortcut origin it has recorded.
    /// </summary>
    [Fact]
    public void Only_a_press_on_the_shop_tab_records_the_tab_bar_as_where_the_visit_came_from()
    {
        using var f = new ShopViewFixture();
        var tab = f.Menu.mainMenuItems[StartPanel.StartPanelType.shop];
        f.Tap(tab.RT);
        Assert.True(tab.toggle.IsOn);
        Assert.Equal((GameConst.UI_Location.shop_navigator, ShopType.None), (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));

        // Leaves the shop first, so the gem button really has to switch the toggle on again.
        f.Menu.OpenPanel(StartPanel.StartPanelType.main);
        f.Slide();
        f.Menu.StartTopPanel.AddGemBtn.OnClick.Invoke();
        Assert.True(tab.toggle.IsOn);
        Assert.Equal((GameConst.UI_Location.Shortcut, ShopType.Gem), (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
    }
}
