/*
 * Checks the shop's cells: which table rows get one, what they cost and how the price is written.
 * ShopCatalog builds the cells from the table, and a ShopCell fixes its prices when constructed,
 * reading the stored purchase count, so preferences must be written before the cell is made.
 */
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class ShopCellTests : IDisposable
{
    private const int GoldChestRow = 17;

    private readonly ProfileFixture _f = new();

    public ShopCellTests() => _f.Load();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first unit's price is cut to a whole number before the following units are added, and
    /// the total is cut again: after one purchase, 1500 × 1.15 becomes 1724, and ten units cost
    /// 1724 × 20.3037, so 35003. Growth 1.0 must work too, though the closed form of the sum would
    /// divide by zero there, and a price too large for a long stops at its maximum.
    /// </summary>
    [Theory]
    [InlineData(1.15, 0, 1500, 1, 1500)]
    [InlineData(1.15, 1, 1500, 1, 1724)]
    [InlineData(1.15, 2, 1500, 1, 1983)]
    [InlineData(1.15, 0, 1500, 2, 3225)]
    [InlineData(1.15, 1, 1500, 10, 35003)]
    [InlineData(1.0, 5, 200, 3, 600)]
    [InlineData(2.0, 200, 1500, 1, long.MaxValue)]
    public void Gold_prices_escalate_with_the_units_bought(double growth, int bought, int basePrice, int units, long expected) =>
        Assert.Equal(expected, ShopCell.EscalatedGoldPrice(growth, bought, basePrice, units));

    [Fact]
    public void The_shop_has_cells_only_for_shown_gold_and_chest_rows_and_the_fifth_chest_quality_has_none()
    {
        var catalog = new ShopCatalog();

        Assert.Equal([1, 2, 3, 12, 13, 14, 15, 17], catalog.shopItems.Select(c => c.shopItemData.ID));
        Assert.Equal(12, catalog.GetChestShopItem(1)!.shopItemData.ID);
        // A quality without a shown row gives null, so callers have to check.
        Assert.Null(catalog.GetChestShopItem(5));
        Assert.Equal([true, true, false, true], new[] { 12, 13, 14, 17 }.Select(id => catalog.shopItems.First(c => c.shopItemData.ID == id).HasFreeChestTimer));
        Assert.Equal([1, 2], ShopCatalog.MiniGoldShopCells().Select(c => c.shopItemData.ID));
    }

    [Fact]
    public void A_gold_price_is_worked_out_from_the_units_bought_when_the_cell_is_made_so_a_restart_keeps_it()
    {
        var row = ShopConfig.It.GetData(GoldChestRow)!;
        // Stored before the cell exists: two earlier purchases give 1500 × 1.15², cut to 1983.
        _f.Host.Preferences.SetInt("GoldBuyShopCount" + GoldChestRow + "0", 2);

        var cell = new ShopCell(row);
        var gemCell = new ShopCell(ShopConfig.It.GetData(12)!);

        Assert.Equal(1983, cell.expandCounts[0]);
        Assert.Equal([60L, 1L], gemCell.expandCounts);
    }

    [Fact]
    public void A_gold_caption_is_red_while_the_player_cannot_pay_it()
    {
        var cell = new ShopCell(ShopConfig.It.GetData(GoldChestRow)!);
        var gems = new ShopCell(ShopConfig.It.GetData(13)!);

        _f.Player.GoldCount.Value = 1499;
        // Taken before the gold changes, since the caption depends on the balance at the call.
        // Having exactly the price is enough to turn it white, and a gem price carries no colour.
        var poor = cell.PriceCaption(_f.Player, 0);
        _f.Player.GoldCount.Value = 1500;

        Assert.Equal("<color=red>1500</color>", poor);
        Assert.Equal("<color=white>1500</color>", cell.PriceCaption(_f.Player, 0));
        Assert.Equal("150", gems.PriceCaption(_f.Player, 0));
    }

    [Fact]
    public void Gem_rows_are_the_gem_store_products_in_table_order()
    {
        Assert.Equal(["gems_1", "gems_6"], new[] { 4, 9 }.Select(id => new ShopCell(ShopConfig.It.GetData(id)!).ProductId));
        Assert.Null(new ShopCell(ShopConfig.It.GetData(1)!).ProductId);
        // Tiers count from 1, in the order of the gem rows: rows 4 and 9 are the products of tiers
        // 1 and 6.
        Assert.Equal([80, 14000], new[] { 1, 6 }.Select(ShopCatalog.GemTierAmount));
    }
}
