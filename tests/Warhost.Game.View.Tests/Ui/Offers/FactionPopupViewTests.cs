/*
 * Tests the purchase of a race with gems, from the priced pop-up through the welcome panel to the
 * opened chest. A test sets the gem balance, opens the pop-up with its static Open, lets a frame
 * pass and taps the button; the results are then read from the player data, the overlay's live
 * pop-ups and the reward screens. Tapping through the fixture also runs two more frames, which is
 * why closed views can be checked as destroyed straight after a tap. The wait for missing gems is
 * static state, so it has to be ended after each test.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Offers;
using Warhost.Ui.Popups;

namespace Warhost.Game.Tests.Ui.Offers;

[Collection(EngineHostCollection.Name)]
public sealed class FactionPopupViewTests : IDisposable
{
    private readonly OfferViewFixture _f = new();

    public void Dispose()
    {
        // The watch belongs to the class, not to one pop-up, so a test that failed while it was
        // still waiting would leave it on for the next test.
        PurchaseFactionPopup.StopReopenWatch();
        _f.Dispose();
    }

    /// <summary>
    /// ChangeGemCount takes a difference, so the target is turned into one: with 300 gems held,
    /// SetGems(800) passes 500.
    /// </summary>
    private void SetGems(int gems) => _f.Player.ChangeGemCount(gems - _f.Player.GemCount.Value, 0f);

    [Theory]
    [InlineData(FactionPurchase.FireRace, 800, 3, 4)]
    [InlineData(FactionPurchase.ElfRace, 880, 4, 5)]
    public void With_exactly_the_price_the_race_is_unlocked_and_its_welcome_chest_opens_with_its_six_cards(int race, int cost, int level, int soldierLevels)
    {
        SetGems(cost);
        var popup = PurchaseFactionPopup.Open(race);
        _f.Steps(1);
        Assert.Equal(cost.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.currencyButton.text!.Text);
        Assert.Contains(level.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.DescT.Text);
        Assert.Contains(soldierLevels.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.DescT.Text);

        // Price and balance are equal here, so this tap covers the boundary: the purchase must
        // succeed and leave exactly 0.
        _f.Tap(popup.currencyButton.RectTransform);

        Assert.True(popup.RectTransform.IsDestroyed);
        Assert.Equal(0, _f.Player.GemCount.Value);
        Assert.Equal(race, _f.Player.PlayerRace.Value);
        Assert.Contains(race, _f.Player.UnlockRaces.Value);
        var welcome = _f.Popups<FactionEarningPanelController>().Single();
        Assert.Equal(6, welcome.Items.Count);

        _f.Tap(welcome.OpenBtn.RectTransform);
        Assert.True(welcome.RectTransform.IsDestroyed);
        var chest = _f.Manager.RewardScreens.ChestPanel!;
        Assert.Equal(6, chest.Current!.Items.Count);
    }

    [Fact]
    public void One_gem_short_takes_nothing_opens_the_gem_shop_and_the_pop_up_comes_back_when_the_gems_are_enough()
    {
        SetGems(FactionPurchase.ElfCost - 1);
        var popup = PurchaseFactionPopup.Open(FactionPurchase.ElfRace);
        _f.Steps(1);

        _f.Tap(popup.currencyButton.RectTransform);

        Assert.True(popup.RectTransform.IsDestroyed);
        Assert.Equal(FactionPurchase.ElfCost - 1, _f.Player.GemCount.Value);
        Assert.DoesNotContain(FactionPurchase.ElfRace, _f.Player.UnlockRaces.Value);
        Assert.Equal((int)StartPanel.StartPanelType.shop, _f.Manager.StartPanel.CurrentIndex);
        Assert.Equal(ShopConfig.ShopType.Gem, ShopJump.LastSection);
        Assert.True(PurchaseFactionPopup.WaitsForGems);

        // Brings the balance from one short up to the price. No frame is run before the next
        // check, so the pop-up has to come back within this call.
        _f.Player.ChangeGemCount(1, 0f);
        var again = _f.Popups<PurchaseFactionPopup>().Single();
        Assert.Equal(FactionPurchase.ElfRace, again.ThisFactionIndex);
        Assert.False(PurchaseFactionPopup.WaitsForGems);
    }

    [Fact]
    public void A_race_unlocked_already_is_refused_before_anything_is_taken()
    {
        _f.Player.UnlockRaces.Value = [1, FactionPurchase.FireRace];
        SetGems(5_000);
        // Opening is still allowed for an owned race; the refusal comes with the tap, and 5,000
        // gems rule out a shortage as its cause.
        var popup = PurchaseFactionPopup.Open(FactionPurchase.FireRace);
        _f.Steps(1);

        _f.Tap(popup.currencyButton.RectTransform);

        Assert.True(popup.RectTransform.IsDestroyed);
        Assert.Equal(5_000, _f.Player.GemCount.Value);
        Assert.Empty(_f.Popups<FactionEarningPanelController>());
        Assert.Equal(LanguageConfig.It.Get(PurchaseFactionPopup.AlreadyUnlockedText), _f.Popups<PublicPopupPanel>().Single().DescT.Text);
    }

    [Fact]
    public void A_tap_beside_the_welcome_panel_still_opens_the_paid_for_chest_once()
    {
        // Qualities count from 1 and the array from 0, hence the minus one.
        var chests = _f.Player.ChestBoxCounts.Value[FactionPurchase.WelcomeChestQuality - 1];
        var welcome = FactionEarningPanelController.Open(FactionPurchase.FireRace);
        _f.Steps(1);

        _f.TapCorner();
        // The corner tap has closed the panel already. This second close must not open another
        // chest, which the pending count of 0 confirms below.
        welcome.Close();

        Assert.True(welcome.RectTransform.IsDestroyed);
        Assert.True(welcome.ChestOpened);
        Assert.NotNull(_f.Manager.RewardScreens.ChestPanel);
        // An unchanged stock shows that the welcome chest is opened directly and neither left in
        // the player's chests nor taken from them.
        Assert.Equal(chests, _f.Player.ChestBoxCounts.Value[FactionPurchase.WelcomeChestQuality - 1]);
        Assert.Equal(6, _f.Manager.RewardScreens.ChestPanel!.Current!.Items.Count);
        Assert.Equal(0, _f.Manager.RewardScreens.ChestPanel.PendingCount);
    }
}
