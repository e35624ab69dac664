/*
 * Checks that the atlas JSON copied beside the test binaries contains the sprite names that code
 * and tables ask for. One test goes through names from shop helpers and a fixed list, the other
 * through the picture columns of the tables in sets "a" and "b". Both collect what is missing
 * before they assert, so a single failure names every absent sprite.
 */
using System.Text.Json;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Shop;

namespace Warhost.Game.Tests.Ui;

/// <summary>The shared "UI" atlas the game ships, read as the game reads it.</summary>
public sealed class UiAtlasTests
{
    [Fact]
    public void The_shipped_atlas_reads_and_holds_every_sprite_the_shop_chests_cards_and_boosts_ask_for_by_name()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "Ui", "Atlases");
        var atlas = SpriteAtlas.Parse(File.ReadAllText(Path.Combine(folder, "UI.json")), folder);

        // The entries may be null because the helpers may return null; such a name is counted as
        // missing below instead of being passed to the atlas.
        string?[] named =
        [
            ShopRewardText.CurrencyShowToSprite(ShopConfig.CurrencyType.Gem, 0, ""),
            ShopRewardText.CurrencyShowToSprite(ShopConfig.CurrencyType.Gold, 0, ""),
            ShopRewardText.CurrencyShowToSprite(ShopConfig.CurrencyType.Energy, 0, ""),
            ShopRewardText.RandomSprite,
            MonthlyCard.DiscountSprite(SystemLanguage.English), MonthlyCard.DiscountSprite(SystemLanguage.ChineseSimplified),
            "fg_blue", "fg_gree", "up_arrow", "up_arrow_2", "shop_gold_2", "shop_gold_3",
            "chest_1", "chest_2", "chest_3", "chest_4", "chest_5", "quanjunchuji", "quanjunchuji_zh",
            "icon_level_pack", "icon_warchest", "icon_starter", "icon_tournament", "icon_deal",
            "soldier_preview_bg", "ff_preview_bg", "elf_preview_bg",
        ];
        var missing = named.Where(n => n is null || !atlas.Contains(n)).ToList();

        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_picture_the_shipped_tables_name_is_in_the_atlas_the_screens_draw_from()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "Ui", "Atlases");
        var atlas = SpriteAtlas.Parse(File.ReadAllText(Path.Combine(folder, "UI.json")), folder);
        var data = Path.Combine(AppContext.BaseDirectory, "assets", "GameData", "Android");

        // the icon table's names, and the offers' pictures and backdrops; "0" is "none"
        (string Table, string Column)[] columns = [("Icon", "name"), ("SperShopConfig", "IconName"), ("SperShopConfig", "PanelBgName")];
        // A sorted set reports a picture once, in a steady order, even when many rows or both
        // table sets name it.
        var missing = new SortedSet<string>();
        var seen = 0;
        foreach (var set in new[] { "a", "b" })
        {
            foreach (var (table, column) in columns)
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, set, table + ".json")));
                foreach (var row in doc.RootElement.EnumerateArray())
                {
                    // A row without the column throws here, so a renamed column fails the test
                    // instead of being skipped.
                    var name = row.GetProperty(column).GetString();
                    if (name is null or "" or "0")
                    {
                        continue;
                    }

                    // Counted after the empty names are skipped, so the total covers just the
                    // names looked up in the atlas.
                    seen++;
                    if (!atlas.Contains(name))
                    {
                        missing.Add($"{table}.{column} {name}");
                    }
                }
            }
        }

        // Without this floor, empty tables would pass, since nothing looked up means nothing
        // missing.
        Assert.True(seen > 100, "the tables named only " + seen + " pictures");
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }
}
