using System.Globalization;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>
/// One gold or chest cell of the shop: the shop row, what it sells and the current price of each button. A button
/// priced in gold grows dearer with every unit bought: the count of units bought is kept per row and button in the
/// preference "GoldBuyShopCount" + row id + button index, and the price is worked out from it whenever the cell is
/// made, so a restart keeps the escalated price.
/// </summary>
public sealed class ShopCell
{
    public const string GoldBuyShopCountKey = "GoldBuyShopCount";

    /// <summary>The tuning row of the growth factor of gold prices.</summary>
    public const int GoldGrowthRow = 31;

    public ShopCell(ShopConfig.ShopItemData row, int onceBuyCount = 1)
    {
        shopItemData = row;
        this.onceBuyCount = onceBuyCount;
        var gain = ShopDataConfig.It.GetData(row.GainDatas);
        dropData = gain is null ? default : ShopDataHelper.ParseToDropData(gain);
        expandCounts = new long[row.ExpandType.Count];
        for (var k = 0; k < expandCounts.Length; k++)
        {
            expandCounts[k] = (long)onceBuyCount * BasePrice(k);
            ExpandCountChange(k);
        }
    }

    public ShopConfig.ShopItemData shopItemData { get; }

    /// <summary>What one unit of the cell gives.</summary>
    public DropData dropData { get; }

    /// <summary>How many units one purchase buys.</summary>
    public int onceBuyCount { get; }

    /// <summary>The current price of each button.</summary>
    public long[] expandCounts { get; }

    public int ButtonCount => expandCounts.Length;

    /// <summary>Whether the chest sale halves this chest cell's first price now.</summary>
    public bool OnSale { get; private set; }

    /// <summary>
    /// Starts or ends the chest sale on a chest cell: its first price becomes half the row's price (truncated), or
    /// the full price again. False when nothing changed.
    /// </summary>
    public bool ApplyChestSale(bool on)
    {
        if (shopItemData.ShopType != ShopConfig.ShopType.Chest || expandCounts.Length == 0 || OnSale == on)
        {
            return false;
        }

        OnSale = on;
        if (on)
        {
            expandCounts[0] = BasePrice(0) / 2;
        }
        else
        {
            expandCounts[0] = (long)onceBuyCount * BasePrice(0);
            ExpandCountChange(0);
        }

        return true;
    }

    /// <summary>
    /// The store product a real-money button of this row buys: the gem rows, in table order, are the products
    /// "gems_1" to "gems_6"; other rows have none.
    /// </summary>
    public string? ProductId
    {
        get
        {
            if (shopItemData.ShopType != ShopConfig.ShopType.Gem)
            {
                return null;
            }

            var tier = 1 + ShopConfig.It.GetAllData().TakeWhile(r => r.ID != shopItemData.ID).Count(r => r.ShopType == ShopConfig.ShopType.Gem);
            return tier <= ShopCatalog.GemProductCount ? ShopCatalog.GemProductId(tier) : null;
        }
    }

    /// <summary>A chest cell of quality 1 or 2 carries a free-chest timer.</summary>
    public bool HasFreeChestTimer =>
        shopItemData.ShopType == ShopConfig.ShopType.Chest && dropData.PN is 1 or 2;

    /// <summary>The currency button <paramref name="k"/> is priced in.</summary>
    public ShopConfig.CurrencyType PriceKind(int k) => shopItemData.ExpandType[k];

    /// <summary>The preference that counts the gold units bought through button <paramref name="k"/>.</summary>
    public string GoldBuyCountKey(int k) =>
        GoldBuyShopCountKey + shopItemData.ID.ToString(CultureInfo.InvariantCulture) + k.ToString(CultureInfo.InvariantCulture);

    /// <summary>Gold units bought so far through button <paramref name="k"/>.</summary>
    public int GoldBoughtCount(int k) => EngineHost.Current.Preferences.GetInt(GoldBuyCountKey(k), 0);

    /// <summary>Re-prices a gold button from the units bought so far; other buttons keep their price.</summary>
    public void ExpandCountChange(int k)
    {
        if (PriceKind(k) != ShopConfig.CurrencyType.Gold)
        {
            return;
        }

        var growth = (double)(ArgsConfig.It.GetData(GoldGrowthRow)?.BasicP ?? 1f);
        expandCounts[k] = EscalatedGoldPrice(growth, GoldBoughtCount(k), BasePrice(k), onceBuyCount);
    }

    /// <summary>
    /// The price of the next <paramref name="units"/> gold purchases after <paramref name="bought"/> ones: the unit
    /// price is truncate(a^b x base) and n units cost truncate((1 - a^n) / (1 - a) x unit). A factor of exactly 1
    /// (no growth) makes that n x unit.
    /// </summary>
    public static long EscalatedGoldPrice(double growth, int bought, int basePrice, int units)
    {
        var unit = Math.Truncate(Math.Pow(growth, bought) * basePrice);
        var sum = growth == 1d ? units * unit : Math.Truncate((1d - Math.Pow(growth, units)) / (1d - growth) * unit);
        return SoldierConfig.SaturatingTruncate(sum);
    }

    /// <summary>Whether the player can pay button <paramref name="k"/> now.</summary>
    public bool CanAfford(PlayerData player, int k) => player.HasEnoughCurrency(PriceKind(k), expandCounts[k]);

    /// <summary>The caption of button <paramref name="k"/>: a gold price is red while the player cannot pay it.</summary>
    public string PriceCaption(PlayerData player, int k)
    {
        var price = expandCounts[k].ToString(CultureInfo.InvariantCulture);
        if (OnSale && k == 0)
        {
            // The sale price, then the full price in the sale's orange.
            return price + " <color=#ff4400ff>" + ((long)onceBuyCount * BasePrice(0)).ToString(CultureInfo.InvariantCulture) + "</color>";
        }

        if (PriceKind(k) != ShopConfig.CurrencyType.Gold)
        {
            return price;
        }

        return (CanAfford(player, k) ? "<color=white>" : "<color=red>") + price + "</color>";
    }

    /// <summary>The cell's title: the amount and name of what it sells (a gold cell shows its amount only).</summary>
    public string Title => shopItemData.ShopType == ShopConfig.ShopType.Gold
        ? ((long)dropData.count * onceBuyCount).ToString(CultureInfo.InvariantCulture)
        : ShopRewardText.CurrencyToString((long)dropData.count * onceBuyCount, dropData.currencyType, 0);

    private int BasePrice(int k) => k < shopItemData.ExpandCount.Length ? shopItemData.ExpandCount[k] : 0;
}
