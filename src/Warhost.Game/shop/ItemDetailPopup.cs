using System.Globalization;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Progression;

namespace Warhost.Shop;

/// <summary>How a detail pop-up's upgrade button shows.</summary>
public enum UpgradeButtonLook
{
    /// <summary>At the maximum level: no button.</summary>
    Hidden = 0,

    /// <summary>Chips suffice and the level costs gold: the gold icon and the price.</summary>
    Price = 1,

    /// <summary>Chips suffice and the level is free: text 798, no icon.</summary>
    Free = 2,

    /// <summary>Chips are short: text 791, no icon.</summary>
    NeedChips = 3,
}

/// <summary>The upgrade button of a detail pop-up: its look, caption and whether the price reads red (gold short).</summary>
public sealed record UpgradeButtonState(UpgradeButtonLook Look, string Caption, bool PriceRed);

/// <summary>What a click on the upgrade button led to: an upgrade (the pop-up stays and refreshes) or a shop section.</summary>
public sealed record UpgradeClickResult(bool Upgraded, ShopConfig.ShopType GoToShop)
{
    /// <summary>The pop-up closes when the click sent the player to the shop.</summary>
    public bool Closes => !Upgraded;
}

/// <summary>
/// The rules the equipment and rune detail pop-ups bind to: the description at the piece's level (a rune's effect now
/// and at the next level), the upgrade button, and the click that upgrades or sends the player to the shop section
/// that sells what is missing (gold short: gold; chips short: chests).
/// </summary>
public sealed class ItemDetailPopup
{
    public const int FreeUpgradeTextId = 798;
    public const int NeedChipsTextId = 791;

    private readonly PlayerData _player;
    private readonly EquipmentItem? _equipment;
    private readonly RuneItem? _rune;

    private ItemDetailPopup(PlayerData player, EquipmentItem? equipment, RuneItem? rune)
    {
        _player = player;
        _equipment = equipment;
        _rune = rune;
    }

    public static ItemDetailPopup ForEquipment(PlayerData player, int equipId) =>
        new(player, new EquipmentItem(player, EquipConfig.It.GetData(equipId)), null);

    public static ItemDetailPopup ForRune(PlayerData player, int runeId) => new(player, null, new RuneItem(player, runeId));

    public int Level => _equipment?.Level ?? _rune!.Level;

    private bool IsLevelMax => _equipment?.IsLevelMAX ?? _rune!.IsLevelMAX;

    private bool ChipsSuffice => _equipment?.CanUpgrade ?? _rune!.CanUpgrade;

    private int Price => _equipment?.Price ?? _rune!.Price;

    /// <summary>
    /// The description: an equipment piece's text at its level (entry L - 1 of its list, clamped; level 0 reads entry
    /// 0), a rune's text with its effect now and next ("N/A" at the maximum).
    /// </summary>
    public string Description => _equipment is { } item
        ? LanguageConfig.It.Get(item.Row.descID(Math.Max(item.Level - 1, 0)))
        : _rune!.Description;

    /// <summary>The text id of an equipment piece's description at its level.</summary>
    public int EquipmentDescriptionId => _equipment is { } item ? item.Row.descID(Math.Max(item.Level - 1, 0)) : 0;

    public UpgradeButtonState Button
    {
        get
        {
            if (IsLevelMax)
            {
                return new UpgradeButtonState(UpgradeButtonLook.Hidden, "", false);
            }

            if (!ChipsSuffice)
            {
                return new UpgradeButtonState(UpgradeButtonLook.NeedChips, LanguageConfig.It.Get(NeedChipsTextId), false);
            }

            var price = Price;
            return price > 0
                ? new UpgradeButtonState(UpgradeButtonLook.Price, price.ToString(CultureInfo.InvariantCulture),
                    !_player.HasEnoughCurrency(ShopConfig.CurrencyType.Gold, price))
                : new UpgradeButtonState(UpgradeButtonLook.Free, LanguageConfig.It.Get(FreeUpgradeTextId), false);
        }
    }

    /// <summary>
    /// The upgrade button: upgrades when chips and gold suffice (the pop-up stays and refreshes); otherwise the shop
    /// section that sells what is missing, recorded as the shop visit's origin, and the pop-up closes.
    /// </summary>
    public UpgradeClickResult OnUpgradeBtnClick()
    {
        var outcome = _equipment?.Upgrade() ?? _rune!.Upgrade();
        if (outcome == UpgradeOutcome.Upgraded)
        {
            return new UpgradeClickResult(true, ShopConfig.ShopType.None);
        }

        // At the maximum level the button is hidden; a stray click there leads to the chests like a chip shortage.
        var missing = outcome == UpgradeOutcome.GoldShort ? UpgradeOutcome.GoldShort : UpgradeOutcome.ChipsShort;
        var shop = _equipment is not null ? EquipmentItem.GoToShop(missing) : RuneItem.GoToShop(missing);
        return new UpgradeClickResult(false, shop);
    }
}
