/*
 * Tests the shop's fixed offers, the two monthly cards and the lasting gold bonus, along with the
 * list that reverses after a purchase and the spending limits on store buttons. A tap on a buy
 * button only starts a purchase; the grant follows when the test calls Complete on the test store,
 * and the cells react to it over the next frames. Tests that need purchases therefore put in the
 * test store before they build the cell under test. The spending gate is static and must be reset
 * by the test that sets it.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Shop;
using Warhost.Ui.Offers;
using Warhost.Ui.Popups;

namespace Warhost.Game.Tests.Ui.Offers;

[Collection(EngineHostCollection.Name)]
public sealed class MonthlyCardViewTests : IDisposable
{
    private readonly OfferViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the cell under the start panel's pages and runs one frame, so that frame-driven state
    /// is up to date before the checks.
    /// </summary>
    private MonthlyCardShopItem Cell(FixedOfferKind kind)
    {
        var cell = MonthlyCardShopItem.Create(_f.Manager.StartPanel.Pages, kind);
        _f.Steps(1);
        return cell;
    }

    [Theory]
    [InlineData(FixedOfferKind.GoldMonthCard, 41, 42, "MonthlyCard1")]
    [InlineData(FixedOfferKind.GemMonthCard, 43, 44, "MonthlyCard2")]
    public void A_card_shows_its_gems_and_once_its_purchase_is_granted_the_thirty_days_it_runs(FixedOfferKind kind, int atPurchaseRow, int dailyRow, string product)
    {
        var store = _f.UseTestStore();
        var cell = Cell(kind);
        // The expected amounts are read from the config rows and cut to whole numbers, so the test
        // follows the table if the amounts change.
        Assert.Equal("x" + (int)ArgsConfig.It.GetData(atPurchaseRow)!.BasicP, cell.numT1.Text);
        Assert.Equal("x" + (int)ArgsConfig.It.GetData(dailyRow)!.BasicP, cell.numT2.Text);
        Assert.Equal(LanguageConfig.It.Get(MonthlyCardShopItem.BestValueText), cell.TagT.Text);
        Assert.False(cell.TimerT.RectTransform.ActiveSelf);

        _f.Tap(cell.BuyBtn.RectTransform);
        // The tap has only started the purchase. Nothing is granted until Complete is called
        // below.
        Assert.Equal([product], store.Started);
        store.Complete(product, 4.99m);
        _f.Steps(3);

        Assert.False(cell.RectTransform.IsDestroyed);
        Assert.True(cell.TimerT.RectTransform.ActiveSelf);
        Assert.Equal(MonthlyCard.DaysLeftText(_f.Player, kind), cell.TimerT.Text);
        // Thirty days from the grant, whole days truncated: a moment later that reads 29.
        Assert.InRange(MonthlyCard.DaysLeft(_f.Player, kind)!.Value, 29, 30);
    }

    [Fact]
    public void The_gold_bonus_leaves_the_shop_two_frames_after_its_grant_and_on_the_desktop_only_says_the_store_is_unavailable()
    {
        var desktop = Cell(FixedOfferKind.AllGoldAdd);
        Assert.False(desktop.numT1.RectTransform.ActiveSelf);
        // Tapped before the test store is put in, so this goes to the desktop's default store: one
        // message box, no grant, and the cell stays.
        _f.Tap(desktop.BuyBtn.RectTransform);
        Assert.Single(_f.Popups<PublicPopupPanel>());
        Assert.False(_f.Player.AllGoldAddGift.Value);
        Assert.False(desktop.RectTransform.IsDestroyed);

        var store = _f.UseTestStore();
        var cell = Cell(FixedOfferKind.AllGoldAdd);
        var removed = 0;
        cell.Removed += _ => removed++;
        store.Complete("2_Reward_Gold_Forever", 9.99m);
        _f.Steps(1);
        // One frame after the grant the cell must still exist; the two further frames remove it,
        // and Removed must be raised once only.
        Assert.False(cell.RectTransform.IsDestroyed);
        _f.Steps(2);

        Assert.True(_f.Player.AllGoldAddGift.Value);
        Assert.True(cell.RectTransform.IsDestroyed);
        Assert.Equal(1, removed);
    }

    [Fact]
    public void A_list_with_the_reorder_turns_round_at_the_first_granted_purchase_and_never_back()
    {
        var store = _f.UseTestStore();
        var list = _f.Manager.StartPanel.Pages.CreateChild("List");
        foreach (var name in new[] { "A", "B", "C" })
        {
            list.CreateChild(name);
        }

        // Added after the children exist. The first grant turns A, B, C into C, B, A; a second
        // reversal would bring back A, B, C, which the last check rules out.
        list.AddComponent<ResetOrderOnPurchased>();
        store.Complete("gems_1", 0.99m);
        Assert.Equal(["C", "B", "A"], list.Children.Select(c => c.Name));
        store.Complete("gems_2", 4.99m);
        Assert.Equal(["C", "B", "A"], list.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_store_button_is_gated_by_the_spending_limits_once_the_store_has_started_and_again_after_each_grant()
    {
        var store = _f.UseTestStore();
        // The store counts as not started while the cells are built, so the gold card's button
        // stays usable although its price would already pass the limit.
        store.IsInitialized = false;
        store.Prices["MonthlyCard1"] = 40m;
        store.Prices["MonthlyCard2"] = 25m;
        IAPCallBack.GateSource = new Gate(segment: 2);
        // The gate source is static: without the finally, a failed check would leave the limits on
        // for later tests.
        try
        {
            _f.Player.TheMonthCurrency.Value = 170;
            var gold = Cell(FixedOfferKind.GoldMonthCard);
            var gem = Cell(FixedOfferKind.GemMonthCard);
            Assert.True(gold.BuyBtn.button!.Interactable);

            // 170 spent this month: 40 more would pass the month's 200 for a player under 16; 25 would not.
            store.IsInitialized = true;
            _f.Steps(1);
            Assert.False(gold.BuyBtn.button!.Interactable);
            Assert.True(gem.BuyBtn.button!.Interactable);

            // The grant lifts the month's spending from 170 to 180. The gem card's 25 would now
            // make 205, over the 200, so its button has to be gated again after the grant.
            store.Complete("gems_1", 10m);
            _f.Steps(1);
            Assert.Equal(180, _f.Player.TheMonthCurrency.Value);
            Assert.False(gem.BuyBtn.button!.Interactable);
        }
        finally
        {
            IAPCallBack.GateSource = null;
        }
    }

    /// <summary>
    /// A gate that is switched on, with the identity bound and a fixed age segment, so that the
    /// amounts alone decide whether a button is usable.
    /// </summary>
    private sealed class Gate(int segment) : ISpendingGateSource
    {
        public bool GateOn => true;

        public bool IsBindingChinaID => true;

        public int AgeSegment => segment;

        /// <summary>
        /// The values never change, so the event is never raised; empty accessors satisfy the
        /// interface without keeping any subscriber.
        /// </summary>
        public event Action? BindingChinaIDChange
        {
            add { }
            remove { }
        }
    }
}
