/*
 * Drives one shop purchase at a time against a loaded test profile and checks the balances, chest
 * counts, analytics records and opened chests it leaves behind. Cell picks the catalogue's cell
 * for a row, Buy wraps it with a chosen price button, and CommitBtnEvent settles it and returns
 * the outcome; the ad form settles through OnGetAdsAwardSuccess instead. The purchase, the
 * catalogue and the assertions share the same profile, so balances must be set before the commit
 * and listeners attached before it too.
 */
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// they write static state such as DeltaDNAStarted and the GameConst totals.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class ShopPurchaseTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;
    private readonly RecordingOpener _opener = new();
    private readonly ShopCatalog _catalog;

    public ShopPurchaseTests()
    {
        _p = _f.Load();
        _catalog = new ShopCatalog();
        // The flag is static and not part of the fixture, so it is set for each test, xUnit
        // building a new instance of the class every time.
        DeltaDNAMgr.DeltaDNAStarted = true;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A row the catalogue does not list gets a fresh cell built from the config table, so tests
    /// can buy it all the same. For a listed row this returns the shop's own cell, which is how
    /// later price changes become visible.
    /// </summary>
    private ShopCell Cell(int id) => _catalog.shopItems.FirstOrDefault(c => c.shopItemData.ID == id) ?? new ShopCell(ShopConfig.It.GetData(id)!);

    private ShopPurchase Buy(int id, int button = 0, IStore? store = null) => ShopPurchase.WithButton(Cell(id), button, _p, _opener, _catalog, store);

    [Fact]
    public void Gold_bought_with_gems_takes_the_gems_credits_the_gold_after_the_counter_delay_and_books_both()
    {
        _p.GemCount.Value = 60;
        _p.GoldCount.Value = 10;
        using var gold = ProfileFixture.Count(_p.GoldCount);
        var goldBought = 0;
        var purchase = Buy(1);
        purchase.GoldBought = () => goldBought++;
        var credited = new List<(ShopConfig.CurrencyType, int)>();
        purchase.Credited += (kind, amount) => credited.Add((kind, amount));

        Assert.Equal(PurchaseOutcome.Purchased, purchase.CommitBtnEvent());

        Assert.Equal([(ShopConfig.CurrencyType.Gold, 1000)], credited);
        Assert.Equal(["game_economy spent gem_exchange_gold_gem_spent gem 50 gem_exchange_gold_gem_spent",
            "game_economy earned gem_exchange_gold_gold_earned gold 1000 gem_exchange_gold_gold_earned"],
            _f.Analytics.Economy());

        // The price of 50 gems leaves 60 - 50 = 10, and the gold becomes 10 + 1000 = 1010. The
        // balance is already final here; the counter delay only travels in the arguments of the
        // change event checked next.
        Assert.Equal((10, 1010L), (_p.GemCount.Value, _p.GoldCount.Value));
        Assert.Equal(ShopPurchase.CounterDelay, ((GameInitEventArgs)gold.Last!).args["delayEffect"]);
        Assert.Contains("CostGem contex=gem_exchange_gold_gem_spent Count=-50 Detail=null", _f.Analytics.GemEvents());
        Assert.Equal([(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.currency_type.gem),
            (DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.currency_type.gold)], _f.Sounds);
        Assert.Equal((50, 1000), (GameConst.Get_TotalName(GameConst.TotalsName.total_gem_spent), GameConst.Get_TotalName(GameConst.TotalsName.total_gold_earned)));
        Assert.Equal(1, goldBought);
        // Only 10 gems are left, less than the price of 50, yet the answer is AlreadyDone and not
        // ShortOfGems: a finished purchase is recognised before its price is looked at.
        Assert.Equal(PurchaseOutcome.AlreadyDone, purchase.CommitBtnEvent());
        Assert.Equal(1010L, _p.GoldCount.Value);
    }

    /// <summary>
    /// Row 17 costs 1500 gold, so 1499 is the closest balance that must still fail. Each case
    /// leaves the other currency at zero, and the outcome tells which one is lacking.
    /// </summary>
    [Theory]
    [InlineData(13, 149, 0, PurchaseOutcome.ShortOfGems)]
    [InlineData(17, 0, 1499, PurchaseOutcome.ShortOfGold)]
    public void Short_of_the_price_charges_nothing_grants_nothing_and_names_the_section_to_open(int row, int gems, long gold,
        PurchaseOutcome expected)
    {
        _p.GemCount.Value = gems;
        _p.GoldCount.Value = gold;

        Assert.Equal(expected, Buy(row).CommitBtnEvent());

        Assert.Equal((gems, gold), (_p.GemCount.Value, _p.GoldCount.Value));
        // There is one counter per chest quality, stored at quality - 1, so five zeros mean that
        // no chest of any quality was counted.
        Assert.Equal(new int[5], _p.ChestBoxCounts.Value);
        Assert.Empty(_opener.Opened);
    }

    [Fact]
    public void A_chest_bought_with_gold_is_counted_opened_at_once_and_the_next_one_costs_more_on_every_cell_of_the_row()
    {
        _p.GoldCount.Value = 5000;
        var purchase = Buy(17);
        var credited = new List<(ShopConfig.CurrencyType, int)>();
        purchase.Credited += (kind, amount) => credited.Add((kind, amount));

        Assert.Equal(PurchaseOutcome.Purchased, purchase.CommitBtnEvent());

        Assert.Equal([(ShopConfig.CurrencyType.ChestBox, 1)], credited);
        Assert.Equal(["game_economy spent buy_treasure_chest gold 1500 1"], _f.Analytics.Economy());
        Assert.Equal(3500L, _p.GoldCount.Value);
        Assert.Equal(1, _p.ChestBoxCounts.Value[0]);
        // The null list means the chest is opened without fixed contents.
        Assert.Equal([(1, (IReadOnlyList<DropData>?)null)], _opener.Opened);
        Assert.Equal(1, _f.Host.Preferences.GetInt("GoldBuyShopCount170", 0));
        // The cell is looked up again after the purchase: the price has risen from 1500 to 1724,
        // while the 1500 actually paid is what the analytics and the spent total hold.
        Assert.Equal(1724, Cell(17).expandCounts[0]);
        Assert.Equal(1500, GameConst.Get_TotalName(GameConst.TotalsName.total_gold_spent));
    }

    [Fact]
    public void A_chest_bought_through_a_cell_outside_the_shop_re_prices_the_shops_cell_of_the_same_row()
    {
        _p.GoldCount.Value = 5000;
        // This cell is a separate object from the one in the catalogue. Both must show 1724
        // afterwards, or the shop would go on offering the old price.
        var outside = new ShopCell(ShopConfig.It.GetData(17)!);

        Assert.Equal(PurchaseOutcome.Purchased, ShopPurchase.WithButton(outside, 0, _p, _opener, _catalog, null).CommitBtnEvent());

        Assert.Equal((1724L, 1724L), (outside.expandCounts[0], Cell(17).expandCounts[0]));
    }

    [Fact]
    public void A_bundle_of_gem_packs_bought_with_gold_credits_every_pack_after_the_counter_delay_and_books_the_gems()
    {
        // Two packs of 300 gems for gold in one purchase.
        var row = new ShopConfig.ShopItemData { ID = 90, ShopType = ShopConfig.ShopType.Gold, GainDatas = 1000, ExpandType = [ShopConfig.CurrencyType.Gold], ExpandCount = [2000] };
        var cell = new ShopCell(row, onceBuyCount: 2);
        _p.GoldCount.Value = 100_000;
        _p.GemCount.Value = 5;
        using var gems = ProfileFixture.Count(_p.GemCount);
        var purchase = ShopPurchase.WithButton(cell, 0, _p, _opener, _catalog, null);
        var credited = new List<(ShopConfig.CurrencyType, int)>();
        purchase.Credited += (kind, amount) => credited.Add((kind, amount));
        // The price is read before the commit because a purchase can re-price its cell; reading it
        // later could compare the payment with the next price.
        var price = cell.expandCounts[0];

        Assert.Equal(PurchaseOutcome.Purchased, purchase.CommitBtnEvent());

        // Two packs of 300 add 600 gems to the 5 already held. They arrive as a single credit of
        // 600, not as two of 300.
        Assert.Equal((605, 100_000 - price), (_p.GemCount.Value, _p.GoldCount.Value));
        Assert.Equal([(ShopConfig.CurrencyType.Gem, 600)], credited);
        Assert.Equal(ShopPurchase.CounterDelay, ((GameInitEventArgs)gems.Last!).args["delayEffect"]);
        Assert.Contains("AddGem contex=iap Count=600 Detail=null", _f.Analytics.GemEvents());
        Assert.Equal(["game_economy spent gem_exchange_gold_gem_spent gold " + price + " 0", "game_economy earned iap gem 600 iap"], _f.Analytics.Economy());
        Assert.Empty(_opener.Opened);
    }

    [Fact]
    public void A_chest_bought_with_gems_books_the_chest_purchase()
    {
        // The balance equals the price exactly, so this also shows that having just enough is
        // accepted and leaves zero.
        _p.GemCount.Value = 400;

        Assert.Equal(PurchaseOutcome.Purchased, Buy(14).CommitBtnEvent());

        Assert.Equal(0, _p.GemCount.Value);
        Assert.Equal(1, _p.ChestBoxCounts.Value[2]);
        Assert.Equal(3, _opener.Opened.Single().Quality);
        Assert.Contains("CostGem contex=buy_treasure_chest Count=-400 Detail=3", _f.Analytics.GemEvents());
        Assert.Equal(["game_economy spent buy_treasure_chest gem 400 3"], _f.Analytics.Economy());
    }

    [Fact]
    public void A_real_money_price_goes_to_the_store_and_grants_nothing_here()
    {
        var store = new TestStore();
        var gems = _p.GemCount.Value;

        // The three calls differ only in the store: one that takes the order, the desktop one, and
        // none at all. Only the first records a started product, and the gems stay unchanged
        // because starting an order grants nothing.
        Assert.Equal(PurchaseOutcome.AwaitingStore, Buy(5, store: store).CommitBtnEvent());
        Assert.Equal(PurchaseOutcome.StoreUnavailable, Buy(5, store: new DesktopStore()).CommitBtnEvent());
        Assert.Equal(PurchaseOutcome.StoreUnavailable, Buy(5).CommitBtnEvent());

        Assert.Equal(["gems_2"], store.Started);
        Assert.Equal(gems, _p.GemCount.Value);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    public void The_ad_form_grants_the_goods_without_charging_whatever_the_price_and_only_once(int row)
    {
        _p.GoldCount.Value = 5000;
        var purchase = ShopPurchase.WithAd(Cell(row), "WinChest", _p, _opener, _catalog);

        Assert.Equal(PurchaseOutcome.Purchased, purchase.OnGetAdsAwardSuccess());
        // A repeated award callback must not grant again, so the chest count, the opener and the
        // pop-up event below each show one entry after two calls.
        Assert.Equal(PurchaseOutcome.AlreadyDone, purchase.OnGetAdsAwardSuccess());

        Assert.Equal(5000L, _p.GoldCount.Value);
        Assert.Single(_opener.Opened);
        Assert.Equal(1, _p.ChestBoxCounts.Value.Sum());
        Assert.Equal("RV", Assert.Single(_f.Analytics.App("WinChestPopup"))["howToClosePopup"]);
    }

    /// <summary>
    /// Row 17 has a single price at index 0, so -1 and 1 are the nearest invalid indexes on either
    /// side. The exception comes from building the purchase, before any commit.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_price_button_the_cell_does_not_have_is_refused_when_the_pop_up_opens(int button) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Buy(17, button));

    [Fact]
    public void A_price_in_energy_or_ads_in_the_currency_form_charges_and_grants_nothing()
    {
        // Button 1 selects the second price of row 12, which the currency form cannot take as
        // payment; the commit reports that as an outcome instead of throwing.
        var purchase = Buy(12, button: 1);

        Assert.Equal(PurchaseOutcome.NotSold, purchase.CommitBtnEvent());

        Assert.Empty(_opener.Opened);
        Assert.Equal(new int[5], _p.ChestBoxCounts.Value);
    }
}
