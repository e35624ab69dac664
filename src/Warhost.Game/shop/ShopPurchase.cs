using System.Globalization;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>What confirming a purchase did.</summary>
public enum PurchaseOutcome
{
    /// <summary>Paid and granted; the pop-up closes.</summary>
    Purchased = 0,

    /// <summary>Not enough gold: the pop-up closes and the shop's gold section opens. Nothing was charged.</summary>
    ShortOfGold = 1,

    /// <summary>Not enough gems: the pop-up closes and the shop's gem section opens. Nothing was charged.</summary>
    ShortOfGems = 2,

    /// <summary>A real-money price: the store purchase has started; the purchase listener grants when it completes.</summary>
    AwaitingStore = 3,

    /// <summary>A real-money price while the store is unavailable: nothing was charged or granted.</summary>
    StoreUnavailable = 4,

    /// <summary>A price this pop-up cannot take (energy, ads, a real-money cell without a product): nothing happens.</summary>
    NotSold = 5,

    /// <summary>The pop-up already completed its purchase: a second confirm or ad success does nothing.</summary>
    AlreadyDone = 6,
}

/// <summary>
/// The rules of the purchase pop-up of one shop cell. In the currency form the player confirms one price button: gold
/// and gem prices are charged (negative change, booked as spent) and the goods credited (booked as earned); a
/// real-money price goes to the store, and only the purchase listener grants it. In the ad form a watched ad grants
/// the goods without charging anything, whatever the cell's price buttons are. Bought gold and gems are credited here;
/// a bought chest is counted and opened at once. A pop-up completes at most once.
/// </summary>
public sealed class ShopPurchase
{
    /// <summary>Seconds the top bar waits before counting bought gold or gems up.</summary>
    public const float CounterDelay = 0.8f;

    /// <summary>Icons of the fly effect after bought gold and after bought gems.</summary>
    public const int GoldEffectCoins = 20;

    public const int GemEffectIcons = 15;

    private readonly PlayerData _player;
    private readonly IChestOpener _opener;
    private readonly IStore? _store;
    private bool _done;

    private ShopPurchase(ShopCell cell, int btnIndex, string? adButtonName, PlayerData player, IChestOpener opener, ShopCatalog? catalog,
        IStore? store)
    {
        shopItem = cell;
        this.btnIndex = btnIndex;
        AdButtonName = adButtonName;
        _player = player;
        _opener = opener;
        Catalog = catalog;
        _store = store;
    }

    public ShopCell shopItem { get; }

    /// <summary>The price button confirmed (0 in the ad form).</summary>
    public int btnIndex { get; }

    /// <summary>The ad placement of the ad form; null in the currency form.</summary>
    public string? AdButtonName { get; }

    public bool IsAdForm => AdButtonName is not null;

    public ShopCatalog? Catalog { get; }

    /// <summary>Called after gold was bought (the shop may then offer its permanent gold bonus).</summary>
    public Action? GoldBought { get; set; }

    /// <summary>Goods credited by this pop-up, for the fly effects: the kind and the amount.</summary>
    public event Action<ShopConfig.CurrencyType, int>? Credited;

    /// <summary>The currency form: the player confirms price button <paramref name="btnIndex"/> of the cell.</summary>
    public static ShopPurchase WithButton(ShopCell cell, int btnIndex, PlayerData player, IChestOpener opener, ShopCatalog? catalog,
        IStore? store)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(btnIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(btnIndex, cell.ButtonCount);
        return new ShopPurchase(cell, btnIndex, null, player, opener, catalog, store);
    }

    /// <summary>The ad form: a rewarded ad of the placement grants the cell's goods.</summary>
    public static ShopPurchase WithAd(ShopCell cell, string adButtonName, PlayerData player, IChestOpener opener, ShopCatalog? catalog) =>
        new(cell, 0, adButtonName, player, opener, catalog, null);

    /// <summary>The title: the amount and name of the goods.</summary>
    public string Title => ShopRewardText.CurrencyToString(shopItem.dropData.count, shopItem.dropData.currencyType, shopItem.dropData.PN);

    /// <summary>The confirm button's price and currency (the currency form).</summary>
    public (ShopConfig.CurrencyType Kind, long Price) Price => (shopItem.PriceKind(btnIndex), shopItem.expandCounts[btnIndex]);

    /// <summary>Confirms the currency form.</summary>
    public PurchaseOutcome CommitBtnEvent()
    {
        if (_done)
        {
            return PurchaseOutcome.AlreadyDone;
        }

        var (kind, price) = Price;
        if (kind == ShopConfig.CurrencyType.Money)
        {
            return BuyInStore();
        }

        if (!_player.HasEnoughCurrency(kind, price))
        {
            return kind switch
            {
                ShopConfig.CurrencyType.Gold => PurchaseOutcome.ShortOfGold,
                ShopConfig.CurrencyType.Gem => PurchaseOutcome.ShortOfGems,
                _ => PurchaseOutcome.NotSold,
            };
        }

        return RewardItems();
    }

    /// <summary>A watched ad in the ad form: the goods, free of charge.</summary>
    [FormerName("OnGetAdsAwardSucces")]
    public PurchaseOutcome OnGetAdsAwardSuccess()
    {
        if (_done || !IsAdForm)
        {
            return PurchaseOutcome.AlreadyDone;
        }

        AnalyticsMgr.WinChestPopup(AnalyticsMgr.HowToClosePopup.RV);
        BuySuccessBack(ShopConfig.CurrencyType.Ads, 0);
        return PurchaseOutcome.Purchased;
    }

    /// <summary>Counts a unit bought through a gold button and re-prices that button on every cell of the row.</summary>
    public static void CountGoldPurchase(ShopCell cell, int k, ShopCatalog? catalog)
    {
        var preferences = EngineHost.Current.Preferences;
        preferences.SetInt(cell.GoldBuyCountKey(k), cell.GoldBoughtCount(k) + cell.onceBuyCount);
        cell.ExpandCountChange(k);
        catalog?.BuyCountChangeByShopID(cell.shopItemData.ID, k);
    }

    // Charges by the confirmed button's currency, then grants.
    private PurchaseOutcome RewardItems()
    {
        var (kind, price) = Price;
        switch (kind)
        {
            case ShopConfig.CurrencyType.Gold:
                _player.ChangeGold(-price, 0);
                CountGoldPurchase(shopItem, btnIndex, Catalog);
                BuySuccessBack(ShopConfig.CurrencyType.Gold, price);
                return PurchaseOutcome.Purchased;
            case ShopConfig.CurrencyType.Gem:
                _player.ChangeGemCount((int)-price, 0);
                BuySuccessBack(ShopConfig.CurrencyType.Gem, price);
                return PurchaseOutcome.Purchased;
            default:
                return PurchaseOutcome.NotSold;
        }
    }

    private PurchaseOutcome BuyInStore()
    {
        if (shopItem.ProductId is not { } product)
        {
            return PurchaseOutcome.NotSold;
        }

        if (_store is not { IsAvailable: true })
        {
            return PurchaseOutcome.StoreUnavailable;
        }

        _store.Purchase(product);
        return PurchaseOutcome.AwaitingStore;
    }

    // Books what was paid, then credits the goods.
    [FormerName("BuySeccessBack")]
    private void BuySuccessBack(ShopConfig.CurrencyType costKind, long cost)
    {
        _done = true;
        var drop = shopItem.dropData;
        var costText = cost.ToString(CultureInfo.InvariantCulture);
        var pnText = drop.PN.ToString(CultureInfo.InvariantCulture);
        switch (costKind)
        {
            case ShopConfig.CurrencyType.Gem when drop.currencyType == ShopConfig.CurrencyType.ChestBox:
                AnalyticsMgr.ChangeGem(DeltaDNAMgr.context.buy_treasure_chest, (int)-cost, pnText);
                DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.buy_treasure_chest, DeltaDNAMgr.currency_type.gem,
                    costText, pnText);
                break;
            case ShopConfig.CurrencyType.Gem:
                AnalyticsMgr.ChangeGem(DeltaDNAMgr.context.gem_exchange_gold_gem_spent, (int)-cost, "null");
                DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.gem_exchange_gold_gem_spent,
                    DeltaDNAMgr.currency_type.gem, costText, "");
                break;
            case ShopConfig.CurrencyType.Gold:
                // Gold spent on a cell is booked too, so every currency change reaches the lifetime counters.
                DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent,
                    drop.currencyType == ShopConfig.CurrencyType.ChestBox ? DeltaDNAMgr.context.buy_treasure_chest : DeltaDNAMgr.context.gem_exchange_gold_gem_spent,
                    DeltaDNAMgr.currency_type.gold, costText, pnText);
                break;
        }

        var units = drop.count * shopItem.onceBuyCount;
        switch (drop.currencyType)
        {
            case ShopConfig.CurrencyType.ChestBox:
                _player.ChangeChestBoxCount(drop.PN - 1, shopItem.onceBuyCount);
                Credited?.Invoke(drop.currencyType, shopItem.onceBuyCount);
                _opener.OpenChestBox(drop.PN, null);
                break;
            case ShopConfig.CurrencyType.Gold:
                _player.ChangeGold(units, CounterDelay);
                Credited?.Invoke(drop.currencyType, units);
                DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.gem_exchange_gold_gold_earned,
                    DeltaDNAMgr.currency_type.gold, units.ToString(CultureInfo.InvariantCulture), "");
                GoldBought?.Invoke();
                break;
            case ShopConfig.CurrencyType.Gem:
                _player.ChangeGemCount(units, CounterDelay);
                Credited?.Invoke(drop.currencyType, units);
                AnalyticsMgr.ChangeGem(DeltaDNAMgr.context.iap, units, "null");
                DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.iap, DeltaDNAMgr.currency_type.gem,
                    units.ToString(CultureInfo.InvariantCulture), "");
                break;
        }
    }
}
