using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Shop;
using Warhost.Ui.Rewards;

namespace Warhost.Ui.Offers;

/// <summary>
/// The equipment detail pop-up, opened from an equipment card: a copy of the card, the piece's description at its
/// level and the upgrade button priced in gold (red while the gold is short).
/// </summary>
public sealed class EquipmentPropPanel : ItemDetailPanel
{
    public const int TitleText = 7865;

    /// <summary>The item the pop-up's rules hold: the card copy and the button read the same one.</summary>
    public EquipmentItem? Item => (EquipmentItem?)Rules?.Item;

    /// <summary>Opens the detail pop-up of an equipment piece on top of the overlay root.</summary>
    public static EquipmentPropPanel Open(int equipId)
    {
        var panel = Create<EquipmentPropPanel>("equipment");
        panel.Init(equipId);
        return panel;
    }

    public void Init(int equipId) => Bind(ItemDetailRules.ForEquipment(ResourceManager.Player, equipId), TitleText);

    protected override void ShowCard()
    {
        var item = Item!;
        item.Refresh();
        var icon = item.Icon is { } own ? ShellArt.Sprite(ShellArt.UiAtlas, own.name) : null;
        var name = item.Icon is { } named ? LanguageConfig.It.Get(named.descID) : "";
        ShowCard(icon ?? RewardArt.RewardSprite(ShopConfig.CurrencyType.EquipShip, item.Row.ID), name, item.Row.Quality, item.Level, item.Bar);
    }
}
