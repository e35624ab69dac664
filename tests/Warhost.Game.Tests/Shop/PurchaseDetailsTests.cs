/*
 * Checks the details shown before a purchase: a description and a list of reward cells. Chest
 * parses a description string directly, while For builds the same kind of result from a shop cell,
 * the player and a language, using the chest row for the player's level when the cell is a chest.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class PurchaseDetailsTests : IDisposable
{
    private readonly ProfileFixture _f = new();

    public PurchaseDetailsTests() => _f.Load();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_chest_description_gives_the_info_text_and_one_cell_per_card_part()
    {
        // Parts are split at & into key and value. A card's value holds its name and count on two
        // lines, spaces in the name become ~, and an unknown key such as "other" is skipped.
        var details = PurchaseDetails.Chest("info=A rich chest.&card=Troop cards\nx2&card=Gold\nx1&other=ignored");

        Assert.Equal("A rich chest.", details.Description);
        Assert.Equal([new PurchaseRewardCell("Shop_random", "Troop~cards", "x2"), new PurchaseRewardCell("Shop_random", "Gold", "x1")],
            details.Cells);
        Assert.True(details.IsChest);
    }

    [Fact]
    public void A_chest_without_an_info_part_shows_no_description()
    {
        var details = PurchaseDetails.Chest("card=Gold\nx1");

        Assert.False(details.ShowsDescription);
        Assert.Single(details.Cells);
    }

    [Fact]
    public void A_gold_cell_shows_its_text_with_the_amount_and_one_cell()
    {
        var details = PurchaseDetails.For(new ShopCell(ShopConfig.It.GetData(2)!), _f.Player, SystemLanguage.English);

        Assert.Equal("Buy 5500 gold", details.Description);
        Assert.Equal(new PurchaseRewardCell("shop_gold_2", "Gold", "x5500"), details.Cells.Single());
    }

    [Fact]
    public void A_shop_chest_cell_reads_its_chest_row_for_the_player_level()
    {
        var details = PurchaseDetails.For(new ShopCell(ShopConfig.It.GetData(13)!), _f.Player, SystemLanguage.English);

        // The cells keep the order of the cards in the chest's description, and their names carry
        // the same ~ in place of a space.
        Assert.Equal("A sturdy chest with a rune inside.", details.Description);
        Assert.Equal(["Gold", "Troop~cards", "Spell~cards", "Rune~cards"], details.Cells.Select(c => c.Name));
    }
}
