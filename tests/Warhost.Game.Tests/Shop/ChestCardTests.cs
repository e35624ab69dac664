/*
 * Checks how a drop from a chest becomes the card shown to the player. A test first puts the
 * player's stock and levels into a fresh profile, then builds the card with ChestCard.For, which
 * reads them back to fill the text and the bar. Expected needs come from the config tables, so the
 * tests follow the tables when numbers change.
 */
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class ChestCardTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public ChestCardTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks the text up in the language table, so a reworded translation does not break the tests.
    /// </summary>
    private static string MaxText => LanguageConfig.It.Get(ChestCard.MaxLevelText, SystemLanguage.English);

    [Fact]
    public void Gold_shows_the_players_total_with_a_large_icon_and_no_bar()
    {
        // The total is shown as the profile holds it: the 300 of the drop appear in the amount
        // text but are not added to 1234.
        _p.GoldCount.Value = 1234;

        var card = ChestCard.For(new DropData(Kind.Gold, 0, 300, 0), _p, false, SystemLanguage.English);

        Assert.Equal(new ChestCard("+300", "Gold", 1, "shop_gold_1", false, 0f, "1234", true), card);
    }

    [Fact]
    public void An_item_card_shows_the_cards_owned_toward_the_next_level_and_the_top_level_shows_full()
    {
        var spell = SpellConfig.It.GetData(7);
        _p.ChangeSpellData(7, 1, 1);
        var equip = EquipConfig.It.GetData(2);
        // Raising the level by the length of the need list leaves no further need to show, which
        // is the top level case.
        _p.ChangeEquipDataCount(2, equip.LevelNeeds.Length, 0);

        // The true flag marks a doubled chest, which puts the coloured factor before the count: 2
        // x 2 instead of +2.
        var spellCard = ChestCard.For(new DropData(Kind.SpellShip, 1, 2, 7), _p, true, SystemLanguage.English);
        var equipCard = ChestCard.For(new DropData(Kind.EquipShip, 2, 2, 2), _p, false, SystemLanguage.English);

        Assert.Equal("<color=#77FF9E>2</color> x 2", spellCard.AmountText);
        Assert.Equal("1/" + spell.UpgradeChipCounts[1], spellCard.CurrentText);
        Assert.Equal(1f / spell.UpgradeChipCounts[1], spellCard.Progress, 5);
        // At the top level the bar stays visible but full, with the maximum text in place of a
        // fraction. The quality is the drop's own.
        Assert.Equal((true, 1f, MaxText, 2), (equipCard.ShowsBar, equipCard.Progress, equipCard.CurrentText, equipCard.Quality));
    }

    [Fact]
    public void Soldier_cards_read_the_upgrade_row_of_their_level_and_a_kings_card_has_no_bar()
    {
        _p.ChangeSoldierData(2, 0, 1);
        var archer = ChestCard.For(new DropData(Kind.SoldierShip, 2, 1, 2), _p, false, SystemLanguage.English);
        var king = ChestCard.For(new DropData(Kind.SoldierShip, 6, 1, 13), _p, false, SystemLanguage.English);
        // Lifts soldier 3 by the maximum level, so its card must switch from a fraction to the
        // maximum text.
        _p.ChangeSoldierData(3, GameConst.SoldierMaxLevel, 0);
        var top = ChestCard.For(new DropData(Kind.SoldierShip, 3, 1, 3), _p, false, SystemLanguage.English);

        // The level is read from the profile rather than assumed, because it selects the row
        // holding the need.
        var need = SoldierUpgradeConfig.It.GetData(_p.GetSoldierLevel(2)).NeedShips[1];
        Assert.Equal(("Soldier2_icon", "1/" + need), (archer.Sprite, archer.CurrentText));
        Assert.False(king.ShowsBar);
        Assert.Equal(MaxText, top.CurrentText);
    }
}
