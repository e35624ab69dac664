using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Shop;
using Warhost.Ui.Rewards;

namespace Warhost.Ui.Offers;

/// <summary>
/// The rune detail pop-up, opened from a rune cell: a copy of the cell, the rune's effect now and at the next level
/// ("N/A" at the maximum level, where the upgrade button is gone) and the upgrade button.
/// </summary>
public sealed class EnchantmentItemPropPanel : ItemDetailPanel
{
    public const int TitleText = 7866;

    /// <summary>The item the pop-up's rules hold: the card copy and the button read the same one.</summary>
    public RuneItem? Item => (RuneItem?)Rules?.Item;

    /// <summary>Opens the detail pop-up of a rune on top of the overlay root.</summary>
    public static EnchantmentItemPropPanel Open(int runeId)
    {
        var panel = Create<EnchantmentItemPropPanel>("rune");
        panel.Init(runeId);
        return panel;
    }

    public void Init(int runeId) => Bind(ItemDetailRules.ForRune(ResourceManager.Player, runeId), TitleText);

    protected override void ShowCard()
    {
        var item = Item!;
        item.Refresh();
        var own = IconConfig.It.GetData(item.Row.IconID) is { } icon ? ShellArt.Sprite(ShellArt.UiAtlas, icon.name) : null;
        ShowCard(own ?? RewardArt.RewardSprite(ShopConfig.CurrencyType.EnchantmentShip, item.RuneId), LanguageConfig.It.Get(item.Row.NameID),
            RewardArt.RewardQuality(ShopConfig.CurrencyType.EnchantmentShip, item.RuneId), item.Level, item.Bar);
    }
}
