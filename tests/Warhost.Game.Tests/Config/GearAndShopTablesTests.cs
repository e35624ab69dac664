/*
 * Checks the lookup rules of the equipment, technology, chest and shop tables: which row a query
 * picks, what a miss returns and which input makes a load fail. Most tests build rows in memory or
 * take a shipped row by a marker in its text, turn them into JSON and load them through
 * TableFixtures, then query the resulting table. The row-level helpers are tested on objects made
 * directly.
 */
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Game.Tests.Config;

public class GearAndShopTablesTests
{
    [Fact]
    public void Rune_board_rows_map_between_cells_and_filled_cells()
    {
        var row = new EnchantmentUIConfig.RowData { Datas = [0, 7, 9] };

        Assert.Equal(2, row.ValidDataCount());
        // A zero is an empty cell, so the filled ones are cells 1 and 2. The result is the number
        // of filled cells before the given index: 0 before cells 0 and 1, 1 before cell 2, and 2
        // for index 3, past the end.
        Assert.Equal((0, 0, 1, 2), (row.IndexToValidIndex(0), row.IndexToValidIndex(1), row.IndexToValidIndex(2), row.IndexToValidIndex(3)));
        // The way back: filled cell 0 sits at index 1 and filled cell 1 at index 2. There is no
        // filled cell 2, and the answer stays at 2.
        Assert.Equal((1, 2, 2), (row.ValidIndexToIndex(0), row.ValidIndexToIndex(1), row.ValidIndexToIndex(2)));
    }

    [Fact]
    public void Equipment_descriptions_hold_the_level_inside_the_list()
    {
        var piece = new EquipConfig.Equip { DescIDs = [11, 12, 13] };

        // Levels are zero-based and held to the ends of the list: 5 gives the last entry, -1 the
        // first.
        Assert.Equal((13, 11, 12), (piece.descID(5), piece.descID(-1), piece.descID(1)));
    }

    [Fact]
    public void Technologies_filter_by_quality()
    {
        // These are shipped rows, so the expected IDs depend on their Quality values in the
        // shipped data: changing those of rows 1, 3 or 4 can break this test.
        var rows = new[] { "\"ID\":1,", "\"ID\":3,", "\"ID\":4," }.Select(m => TableFixtures.ShippedRow("TechnologyConfig_New", m)).ToArray();
        var table = TableFixtures.Load<TechnologyNewConfig>("TechnologyConfig_New", TableFixtures.Json(rows));

        Assert.Equal([3, 4], table.GetTechnologyByQuality(2).Select(t => t.ID));
        Assert.Empty(table.GetTechnologyByQuality(9));
    }

    /// <summary>
    /// Only ID, quality and rank matter to GetBox here; the other columns hold fixed values so that
    /// the row loads.
    /// </summary>
    private static Dictionary<string, object> Chest(int id, int quality, int rank) => TableFixtures.Row(
        ("ID", id), ("IconID", 11), ("DescID", 5951), ("Quality", quality), ("Rank", rank), ("AllGetDropDataIDs", "111"),
        ("OrGetDropDataIDs", ""), ("OrInAllIndex", 0), ("ExtraDrop_Faction1", 0));

    [Theory]
    [InlineData(7, 2)]
    [InlineData(20, 3)]
    [InlineData(5, 2)]
    [InlineData(1, 1)]
    public void A_chest_is_the_last_of_its_quality_whose_rank_is_reached(int level, int expectedId)
    {
        // Quality 2 has ranks 1, 5 and 9. Level 7 reaches 1 and 5, so chest 2 wins; level 5 shows
        // that an equal rank counts as reached. Chest 9 has another quality and must be passed
        // over.
        var table = TableFixtures.Load<ChestBoxConfig>("ChestBoxConfig",
            TableFixtures.Json(Chest(1, 2, 1), Chest(9, 1, 1), Chest(2, 2, 5), Chest(3, 2, 9)));

        Assert.Equal(expectedId, table.GetBox(level, 2)!.ID);
    }

    [Fact]
    public void No_chest_below_the_first_rank_or_for_a_missing_quality()
    {
        var table = TableFixtures.Load<ChestBoxConfig>("ChestBoxConfig", TableFixtures.Json(Chest(1, 2, 1), Chest(2, 2, 5)));

        Assert.Null(table.GetBox(0, 2));
        Assert.Null(table.GetBox(50, 4));
    }

    private static Dictionary<string, object> Offer(int id, string iap) => TableFixtures.Row(
        ("ID", id), ("GainDatas", "1"), ("DurationTime", 0), ("UnlockRank", 0), ("UnlockPopup", 0), ("OnlyBuyOnce", 1),
        ("IapName", iap), ("PanelBgName", "bg"), ("UIOrder", 0), ("IconName", "0"), ("OffValue", 0));

    /// <summary>
    /// Case is ignored, but the whole key must match: "pack1" may not find "pack12", nor may a key
    /// with a prefix or suffix. A miss gives a row with ID 0, not null.
    /// </summary>
    [Theory]
    [InlineData("pack1", 1)]
    [InlineData("PACK1", 1)]
    [InlineData("pack12", 2)]
    [InlineData("pack1_ios", 0)]
    [InlineData("super_pack12", 0)]
    [InlineData("", 0)]
    public void Offers_are_found_by_their_whole_product_id_only(string key, int expectedId)
    {
        var table = TableFixtures.Load<SpecialOfferConfig>("SperShopConfig", TableFixtures.Json(Offer(1, "Pack1"), Offer(2, "pack12")));

        Assert.Equal(expectedId, table.GetDataByIapkey(key).ID);
    }

    [Fact]
    public void Rewards_write_their_compact_json_form_and_compare_field_by_field()
    {
        var gems = new DropData(ShopConfig.CurrencyType.Gem, 0, 50, 0);

        Assert.Equal("{\"currencyType\":2,\"PN\":0,\"count\":50,\"typeID\":0}", gems.ToString());
        // An enum value without a name is still written as its number, so the text does not depend
        // on the enum's names.
        Assert.Equal("{\"currencyType\":77,\"PN\":1,\"count\":-3,\"typeID\":4}", new DropData((ShopConfig.CurrencyType)77, 1, -3, 4).ToString());
        Assert.True(gems.CheckEquals(new DropData(ShopConfig.CurrencyType.Gem, 0, 50, 0)));
        Assert.False(gems.CheckEquals(gems with { typeID = 1 }));
    }

    [Fact]
    public void Regional_prices_match_keys_exactly_and_fall_back_to_row_minus_one()
    {
        static Dictionary<string, object> Price(int id, string key) =>
            TableFixtures.Row(("ID", id), ("Key", key), ("Name", key), ("Price", "6"), ("Type", 1));

        var plain = TableFixtures.Load<ChinaShopPriceConfig>("ChinaShopPrice", TableFixtures.Json(Price(1, "gems_1")));
        var withFallback = TableFixtures.Load<ChinaShopPriceConfig>("ChinaShopPrice", TableFixtures.Json(Price(1, "gems_1"), Price(-1, "other")));

        Assert.Equal(1, plain.GetDataByKey("gems_1").ID);
        // Keys are case-sensitive here. Without a row -1, a miss gives a row with ID 0 and a null
        // key; with one, as below, the miss gives that row.
        Assert.Equal((0, null), (plain.GetDataByKey("GEMS_1").ID, plain.GetDataByKey("GEMS_1").Key));
        Assert.Equal(-1, withFallback.GetDataByKey("gems_9").ID);
    }

    [Fact]
    public void Shop_rows_read_their_price_kinds_and_an_empty_equipment_box_chance_list_is_bad()
    {
        var shop = TableFixtures.Load<ShopConfig>("ShopConfig", TableFixtures.Json(TableFixtures.ShippedRow("ShopConfig", "\"ID\":12,")));
        Assert.Equal([ShopConfig.CurrencyType.Gem, ShopConfig.CurrencyType.Ads], shop.GetData(12)!.ExpandType);

        var box = TableFixtures.ShippedRow("EquipBox", "\"ID\":1,");
        // Emptying this single column of a shipped row is enough to make the load report a bad
        // row.
        box["Ps"] = "";
        Assert.Equal(TableLoadResult.BadRow, TableFixtures.TryLoad<EquipBoxConfig>("EquipBox", TableFixtures.Json(box)).Code);
    }
}
