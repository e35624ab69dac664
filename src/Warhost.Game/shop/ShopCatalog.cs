using System.Globalization;
using Warhost.Config.Tables;

namespace Warhost.Shop;

/// <summary>
/// The shop tab's goods: one <see cref="ShopCell"/> per shown gold or chest row of the shop table, in table order
/// (rows of other sections, and hidden rows, get no cell), and the store products of the gem section.
/// </summary>
public sealed class ShopCatalog
{
    /// <summary>The tuning row of the first gem product's amount; the others follow.</summary>
    public const int FirstGemAmountRow = 55;

    public const int GemProductCount = 6;

    private readonly List<ShopCell> _cells = [];

    public ShopCatalog()
    {
        foreach (var row in ShopConfig.It.GetAllData())
        {
            if (row.ShopIsShow && row.ShopType is ShopConfig.ShopType.Chest or ShopConfig.ShopType.Gold)
            {
                _cells.Add(new ShopCell(row));
            }
        }
    }

    /// <summary>The gold and chest cells in table order.</summary>
    public IReadOnlyList<ShopCell> shopItems => _cells;

    /// <summary>The cells of one section.</summary>
    public IEnumerable<ShopCell> Section(ShopConfig.ShopType type) => _cells.Where(c => c.shopItemData.ShopType == type);

    /// <summary>The first chest cell that sells the quality, or null when none does.</summary>
    public ShopCell? GetChestShopItem(int chestIndex) =>
        _cells.Find(c => c.shopItemData.ShopType == ShopConfig.ShopType.Chest && c.dropData.PN == chestIndex);

    /// <summary>Starts or ends the chest sale on every chest cell; true when a price changed.</summary>
    public bool ApplyChestSale(bool on)
    {
        var changed = false;
        foreach (var cell in _cells)
        {
            changed |= cell.ApplyChestSale(on);
        }

        return changed;
    }

    /// <summary>Re-prices button <paramref name="btnIndex"/> of every cell of the row (after a gold purchase).</summary>
    public void BuyCountChangeByShopID(int shopID, int btnIndex)
    {
        foreach (var cell in _cells)
        {
            if (cell.shopItemData.ID == shopID && btnIndex < cell.ButtonCount)
            {
                cell.ExpandCountChange(btnIndex);
            }
        }
    }

    /// <summary>The small gold shop's cells: the first two gold rows of the table, shown or not.</summary>
    public static List<ShopCell> MiniGoldShopCells() =>
        [.. ShopConfig.It.GetAllData().Where(r => r.ShopType == ShopConfig.ShopType.Gold).Take(2).Select(r => new ShopCell(r))];

    /// <summary>The store product of gem tier <paramref name="tier"/> (1 to 6).</summary>
    public static string GemProductId(int tier) => "gems_" + tier.ToString(CultureInfo.InvariantCulture);

    /// <summary>The gems the store product of gem tier <paramref name="tier"/> (1 to 6) grants.</summary>
    public static int GemTierAmount(int tier) => (int)(ArgsConfig.It.GetData(FirstGemAmountRow + tier - 1)?.BasicP ?? 0f);
}
