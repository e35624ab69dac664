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
/// The rules every king item's detail pop-up binds to (equipment piece, spell, rune): the description at the item's
/// level, the upgrade button, and the click that upgrades or sends the player to the shop section that sells what is
/// missing (gold short: gold; chips short: chests). What differs by kind is the item's own (its description, its
/// upgrade, the page a shop visit records); every price is written the same way.
/// </summary>
[FormerName("ItemDetailPopup")]
public sealed class ItemDetailRules
{
    public const int FreeUpgradeTextId = 798;
    public const int NeedChipsTextId = 791;

    private readonly PlayerData _player;

    private ItemDetailRules(PlayerData player, IKingItem item)
    {
        _player = player;
        Item = item;
    }

    public static ItemDetailRules ForEquipment(PlayerData player, int equipId) =>
        new(player, new EquipmentItem(player, EquipConfig.It.GetData(equipId)));

    public static ItemDetailRules ForRune(PlayerData player, int runeId) => new(player, new RuneItem(player, runeId));

    public static ItemDetailRules ForSpell(PlayerData player, int spellId) => new(player, new SpellItem(player, spellId));

    /// <summary>The item as the pop-up last read it (after its own upgrades).</summary>
    public IKingItem Item { get; }

    public int Level => Item.Level;

    /// <summary>
    /// The description: an equipment piece's text at its level (entry L - 1 of its list, clamped; level 0 reads entry
    /// 0), a rune's text with its effect now and next ("N/A" at the maximum), a spell's text at its level.
    /// </summary>
    public string Description => Item.Description;

    /// <summary>The text id of an equipment piece's description at its level.</summary>
    public int EquipmentDescriptionId => Item is EquipmentItem item ? item.DescriptionId : 0;

    public UpgradeButtonState Button
    {
        get
        {
            var look = LookOf(Item);
            return look switch
            {
                UpgradeButtonLook.Hidden => new UpgradeButtonState(look, "", false),
                UpgradeButtonLook.NeedChips => new UpgradeButtonState(look, LanguageConfig.It.Get(NeedChipsTextId), false),
                UpgradeButtonLook.Price => new UpgradeButtonState(look, PriceText(Item.Price),
                    !_player.HasEnoughCurrency(ShopConfig.CurrencyType.Gold, Item.Price)),
                _ => new UpgradeButtonState(look, LanguageConfig.It.Get(FreeUpgradeTextId), false),
            };
        }
    }

    /// <summary>The upgrade button's look: none at the top level, then the chips, then a price or a free level.</summary>
    public static UpgradeButtonLook LookOf(IKingItem item) => item.IsLevelMAX ? UpgradeButtonLook.Hidden
        : !item.CanUpgrade ? UpgradeButtonLook.NeedChips
        : item.Price > 0 ? UpgradeButtonLook.Price : UpgradeButtonLook.Free;

    /// <summary>
    /// The upgrade button: upgrades when chips and gold suffice (the pop-up stays and refreshes); otherwise the shop
    /// section that sells what is missing, recorded as the shop visit's origin, and the pop-up closes.
    /// </summary>
    public UpgradeClickResult OnUpgradeBtnClick() => After(Item, Item.Upgrade());

    /// <summary>What an upgrade's outcome leads to for a pop-up: staying, or the shop section that sells what is missing.</summary>
    public static UpgradeClickResult After(IKingItem item, UpgradeOutcome outcome)
    {
        if (outcome == UpgradeOutcome.Upgraded)
        {
            return new UpgradeClickResult(true, ShopConfig.ShopType.None);
        }

        // At the maximum level the button is hidden; a stray click there leads to the chests like a chip shortage.
        var missing = outcome == UpgradeOutcome.GoldShort ? UpgradeOutcome.GoldShort : UpgradeOutcome.ChipsShort;
        return new UpgradeClickResult(false, item.ShopFor(missing));
    }

    /// <summary>A gold price on an item's upgrade button: its decimal digits, ungrouped in every language ("1250").</summary>
    public static string PriceText(int price) => NumberFormats.Whole(price);
}
