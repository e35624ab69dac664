/*
 * Checks ItemDetailRules, the logic behind the detail pop-up for equipment, runes and spells. Each
 * test gives the profile a level, chips and gold, opens the rules for one item, and checks the
 * button's look, then the result of OnUpgradeBtnClick. A click either upgrades in place or records
 * a ShopVisit that leads to the shop selling what is missing: chests for chips, gold for gold.
 * Expected texts are read from the language table and not written out.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class ItemDetailRulesTests : IDisposable
{
    private const int Rune = 1; // chips 1|2|4..., gold 0|400|900...
    private const int Sword = 1; // chips 1|2|3..., gold 500|610|744...
    private const int Spell = 7;

    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public ItemDetailRulesTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_rune_at_level_0_reads_0_now_and_its_first_value_next_and_at_the_top_next_is_na_with_no_button()
    {
        var fresh = ItemDetailRules.ForRune(_p, Rune);
        var format = LanguageConfig.It.Get(EnchantmentDataConfig.It.GetData(Rune).DescID);
        Assert.Equal(UpgradeButtonLook.NeedChips, fresh.Button.Look);
        Assert.Equal(LanguageConfig.It.Get(ItemDetailRules.NeedChipsTextId), fresh.Button.Caption);
        // The next value is visible only if the shipped text has a second placeholder, so the
        // check is skipped for a text without one.
        if (format.Contains("{1}", StringComparison.Ordinal))
        {
            Assert.Contains("0.30", fresh.Description, StringComparison.Ordinal);
        }

        // Ten levels take the rune to its top, where the text shows 1.65 now and N/A next and
        // there is no upgrade button.
        _p.ChangeEnchantmentData(Rune, 10, 0);
        var top = ItemDetailRules.ForRune(_p, Rune);
        Assert.Equal(UpgradeButtonLook.Hidden, top.Button.Look);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, "1.65", "N/A"), top.Description);
    }

    [Fact]
    public void A_free_level_shows_its_text_and_upgrades_in_place()
    {
        // One chip meets the need at level 0, and that step costs 0 gold, so the button reads as
        // free and not as a price.
        _p.ChangeEnchantmentData(Rune, 0, 1);
        var popup = ItemDetailRules.ForRune(_p, Rune);

        Assert.Equal((UpgradeButtonLook.Free, LanguageConfig.It.Get(ItemDetailRules.FreeUpgradeTextId)), (popup.Button.Look, popup.Button.Caption));
        var click = popup.OnUpgradeBtnClick();

        Assert.True(click.Upgraded);
        Assert.False(click.Closes);
        Assert.Equal(1, popup.Level);
    }

    /// <summary>
    /// The first sword level costs 500 gold: exactly 500 upgrades, while 499 shows red and the
    /// click goes to the gold shop.
    /// </summary>
    [Theory]
    [InlineData(500, false, true)]
    [InlineData(499, true, false)]
    public void The_price_reads_red_when_gold_is_short_and_the_click_then_leads_to_the_gold_shop(int gold, bool red, bool upgrades)
    {
        _p.ChangeEquipDataCount(Sword, 0, 1);
        _p.GoldCount.Value = gold;
        var popup = ItemDetailRules.ForEquipment(_p, Sword);

        Assert.Equal(new UpgradeButtonState(UpgradeButtonLook.Price, "500", red), popup.Button);
        var click = popup.OnUpgradeBtnClick();

        Assert.Equal(upgrades, click.Upgraded);
        Assert.Equal(upgrades ? ShopConfig.ShopType.None : ShopConfig.ShopType.Gold, click.GoToShop);
        Assert.Equal(upgrades ? 1 : 0, popup.Level);
        if (!upgrades)
        {
            Assert.Equal((GameConst.UI_Location.item, ShopConfig.ShopType.Gold), (Warhost.Battle.ResourceManager.Player.ShopVisit.Origin, Warhost.Battle.ResourceManager.Player.ShopVisit.Section));
        }
    }

    [Fact]
    public void Short_chips_lead_a_rune_to_the_chest_shop_and_close_the_pop_up()
    {
        // Level 1 needs two chips and the rune has one. Gold is plentiful, so chips are the only
        // thing that can stop the upgrade.
        _p.ChangeEnchantmentData(Rune, 1, 1);
        _p.GoldCount.Value = 100_000;

        var click = ItemDetailRules.ForRune(_p, Rune).OnUpgradeBtnClick();

        Assert.Equal((false, true, ShopConfig.ShopType.Chest), (click.Upgraded, click.Closes, click.GoToShop));
        Assert.Equal(GameConst.UI_Location.rune, Warhost.Battle.ResourceManager.Player.ShopVisit.Origin);
        Assert.Equal(100_000, _p.GoldCount.Value);
    }

    /// <summary>
    /// The entry is the level minus one, held between the first and last: level 0 gives 0, level 3
    /// gives 2, and level 9 also gives 2 because there are three entries.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(9, 2)]
    public void An_equipment_piece_describes_itself_by_the_entry_before_its_level(int level, int entry)
    {
        var shipped = EquipConfig.It.GetData(Sword);
        var row = shipped;
        // Three distinct ids make it visible which entry was chosen.
        row.DescIDs = [5801, 5802, 5803];
        EquipConfig.It.SetData(Sword, row);
        try
        {
            _p.ChangeEquipDataCount(Sword, level, 0);

            Assert.Equal(row.DescIDs[entry], ItemDetailRules.ForEquipment(_p, Sword).EquipmentDescriptionId);
        }
        finally
        {
            // EquipConfig.It is shared by the whole run, so the saved row is written back even
            // when the assertion fails.
            EquipConfig.It.SetData(Sword, shipped);
        }
    }

    /// <summary>
    /// Public because the public test method below takes it as a parameter, and C# rejects a
    /// parameter type less accessible than its method.
    /// </summary>
    public enum Kind
    {
        Equipment,
        Rune,
        Spell,
    }

    [Theory]
    [InlineData(Kind.Equipment, GameConst.UI_Location.item)]
    [InlineData(Kind.Rune, GameConst.UI_Location.rune)]
    [InlineData(Kind.Spell, GameConst.UI_Location.spell)]
    public void Every_kind_sends_short_chips_to_the_chests_from_its_own_page(Kind kind, GameConst.UI_Location page)
    {
        // Ample gold leaves the missing chips as the only reason to refuse, and the unchanged
        // total at the end shows nothing was charged.
        _p.GoldCount.Value = 100_000;
        var popup = kind switch
        {
            Kind.Equipment => Owned(() => _p.ChangeEquipDataCount(Sword, 1, 0), () => ItemDetailRules.ForEquipment(_p, Sword)),
            Kind.Rune => Owned(() => _p.ChangeEnchantmentData(Rune, 1, 0), () => ItemDetailRules.ForRune(_p, Rune)),
            _ => Owned(() => _p.ChangeSpellData(Spell, 1, 0), () => ItemDetailRules.ForSpell(_p, Spell)),
        };

        Assert.Equal(UpgradeButtonLook.NeedChips, popup.Button.Look);
        var click = popup.OnUpgradeBtnClick();

        Assert.Equal((false, ShopConfig.ShopType.Chest), (click.Upgraded, click.GoToShop));
        Assert.Equal((page, ShopConfig.ShopType.Chest), (_p.ShopVisit.Origin, _p.ShopVisit.Section));
        Assert.Equal((1, 100_000L), (popup.Level, _p.GoldCount.Value));
    }

    /// <summary>
    /// Runs the profile change before opening the rules, so the pop-up is built from the new level.
    /// It also lets each switch arm do both steps as a single expression.
    /// </summary>
    private static ItemDetailRules Owned(Action own, Func<ItemDetailRules> open)
    {
        own();
        return open();
    }
}
