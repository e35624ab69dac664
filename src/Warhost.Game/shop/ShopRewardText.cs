using System.Globalization;
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>
/// The name, picture and small price icon of any reward kind, as texts and sprite names of the "UI" atlas. The shop
/// tab, its pop-ups, the chest cards and the award cells all name rewards through these.
/// </summary>
public static class ShopRewardText
{
    public const string Atlas = "UI";

    /// <summary>The picture callers pass for a chest or card that names no item.</summary>
    public const string RandomSprite = "Shop_random";

    private static readonly int[] ChestNameTexts = [353, 354, 355, 356, 881];

    /// <summary>The generic troop card's name: text 800 is the tutorial's "back into battle" tip, not a card.</summary>
    public const int TroopCardText = 8600;

    /// <summary>
    /// The name of a reward: currencies read "amount name" (the amount left out for 0); a chest its quality's name;
    /// a card the item's name, or the card kind's name when <paramref name="pn"/> (the item id) is 0; anything else
    /// the plain amount.
    /// </summary>
    public static string CurrencyToString(BigInteger count, ShopConfig.CurrencyType currencyType, int pn,
        SystemLanguage language = SystemLanguage.Unknown)
    {
        var prefix = count.IsZero ? "" : ConvertTools.NumToString(count, false) + " ";
        var plain = count.ToString(CultureInfo.InvariantCulture);
        string Text(int id) => LanguageConfig.It.Get(id, language);
        return currencyType switch
        {
            ShopConfig.CurrencyType.Gem => prefix + Text(337),
            ShopConfig.CurrencyType.Gold => prefix + Text(220),
            ShopConfig.CurrencyType.EnchantmentPoint => prefix + Text(357),
            ShopConfig.CurrencyType.Energy => prefix + Text(544),
            ShopConfig.CurrencyType.ChestBox => pn is >= 1 and <= 5 ? Text(ChestNameTexts[pn - 1]) : plain,
            ShopConfig.CurrencyType.EquipShip => Text(pn == 0 || !EquipConfig.It.HasKey(pn) ? 792 : EquipConfig.It.GetData(pn).nameID(0)),
            ShopConfig.CurrencyType.SpellShip => Text(pn == 0 || !SpellConfig.It.HasKey(pn) ? 793 : SpellConfig.It.GetData(pn).ItemData.nameID),
            ShopConfig.CurrencyType.SoldierShip => Text(pn == 0 || !SoldierConfig.It.HasKey(pn) ? TroopCardText : SoldierConfig.It.GetData(pn).nameID),
            ShopConfig.CurrencyType.EnchantmentShip =>
                Text(pn == 0 || !EnchantmentDataConfig.It.HasKey(pn) ? 794 : EnchantmentDataConfig.It.GetData(pn).NameID),
            ShopConfig.CurrencyType.PortalPassTicket => Text(852),
            _ => plain,
        };
    }

    /// <summary>The small currency icon of a price button; other kinds fall back to their picture.</summary>
    public static string? GetCurrencyIcon(ShopConfig.CurrencyType currencyType, int arg, string name, PlayerData? player = null) =>
        currencyType switch
        {
            ShopConfig.CurrencyType.Gem => "dm",
            ShopConfig.CurrencyType.Gold => "Gold",
            ShopConfig.CurrencyType.EnchantmentPoint => "tech_1TP",
            ShopConfig.CurrencyType.Ads => "ads_img",
            _ => CurrencyShowToSprite(currencyType, arg, name, player),
        };

    /// <summary>
    /// The picture of a reward. A chest or card with <paramref name="arg"/> below 1 (no item) gets
    /// <paramref name="name"/>; an equipment card shows the tier of the player's level of it. Money and unlisted
    /// kinds have none.
    /// </summary>
    public static string? CurrencyShowToSprite(ShopConfig.CurrencyType currencyType, int arg, string name, PlayerData? player = null)
    {
        switch (currencyType)
        {
            case ShopConfig.CurrencyType.None: return "a0";
            case ShopConfig.CurrencyType.Gem: return "shop_dm_1";
            case ShopConfig.CurrencyType.Gold: return "shop_gold_1";
            case ShopConfig.CurrencyType.EnchantmentPoint: return "tech_1TP";
            case ShopConfig.CurrencyType.Ads: return "ads_img";
            case ShopConfig.CurrencyType.Energy: return "ph_icon_max";
            case ShopConfig.CurrencyType.friendGift: return "UI_gift";
            case ShopConfig.CurrencyType.PortalPassTicket: return "icon_seasonPass";
            case ShopConfig.CurrencyType.ChestBox or ShopConfig.CurrencyType.EquipShip or ShopConfig.CurrencyType.SpellShip
                or ShopConfig.CurrencyType.SoldierShip or ShopConfig.CurrencyType.EnchantmentShip when arg < 1:
                return name;
            case ShopConfig.CurrencyType.ChestBox:
                return EquipBoxConfig.It.HasKey(arg) ? IconName(EquipBoxConfig.It.GetData(arg)!.IconID) : name;
            case ShopConfig.CurrencyType.EquipShip:
                {
                    if (!EquipConfig.It.HasKey(arg))
                    {
                        return name;
                    }

                    var icons = EquipConfig.It.GetData(arg).IconID;
                    var level = player is not null && player.OwnedEquipment.Value.TryGetValue(arg.ToString(CultureInfo.InvariantCulture), out var owned)
                        ? owned.level
                        : 0;
                    return icons.Length == 0 ? name : IconName(icons[Math.Clamp(level, 0, icons.Length - 1)]);
                }

            case ShopConfig.CurrencyType.SpellShip:
                return SpellConfig.It.HasKey(arg) ? IconName(SpellConfig.It.GetData(arg).ItemData.IconID) : name;
            case ShopConfig.CurrencyType.SoldierShip:
                return "Soldier" + arg.ToString(CultureInfo.InvariantCulture) + "_icon";
            case ShopConfig.CurrencyType.EnchantmentShip:
                return EnchantmentDataConfig.It.HasKey(arg) ? IconName(EnchantmentDataConfig.It.GetData(arg).IconID) : name;
            default:
                return null;
        }
    }

    /// <summary>The quality frame of a reward: a chest's quality, an equipment row's quality, else 1.</summary>
    [FormerName("GetCurrecyQuality")]
    public static int GetCurrencyQuality(ShopConfig.CurrencyType currencyType, int arg) => currencyType switch
    {
        ShopConfig.CurrencyType.ChestBox => arg,
        ShopConfig.CurrencyType.EquipShip when EquipConfig.It.HasKey(arg) => EquipConfig.It.GetData(arg).Quality,
        _ => 1,
    };

    private static string IconName(int iconId) => IconConfig.It.GetData(iconId)?.name ?? "";
}
