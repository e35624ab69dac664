using System.Globalization;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Progression;

/// <summary>
/// The shared rules of a levelled item (rune, spell, equipment): reading it from a profile collection, where an item
/// without an entry is level 0 with 0 chips, the upgrade's refusals and the description text.
/// </summary>
public static class OwnedItem
{
    public static (int Level, int Chips) Read(IReadOnlyDictionary<string, SpellConfig.LocalItemSaveData> owned, int id) =>
        owned.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var entry) ? (entry.level, entry.chipCount) : (0, 0);

    public static bool Has(IReadOnlyDictionary<string, SpellConfig.LocalItemSaveData> owned, int id) =>
        owned.ContainsKey(id.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The shop section that sells what an upgrade lacked (gold, else chests of cards), with the page the jump came
    /// from recorded.
    /// </summary>
    public static ShopConfig.ShopType GoToShop(UpgradeOutcome missing, GameConst.UI_Location from)
    {
        var type = missing == UpgradeOutcome.GoldShort ? ShopConfig.ShopType.Gold : ShopConfig.ShopType.Chest;
        Warhost.Battle.ResourceManager.Player.ShopVisit.Start(from, type);
        return type;
    }

    /// <summary>
    /// Why an upgrade is refused, checked in this order: the level cap, the chips, the gold of the price; none when
    /// the upgrade may go ahead.
    /// </summary>
    public static UpgradeOutcome? Refusal(PlayerData player, bool atLimit, bool chipsEnough, int price) =>
        atLimit ? UpgradeOutcome.AtLimit
        : !chipsEnough ? UpgradeOutcome.ChipsShort
        : !player.HasEnoughCurrency(ShopConfig.CurrencyType.Gold, price) ? UpgradeOutcome.GoldShort
        : null;

    /// <summary>A description text with its values filled in; a text that is no valid format shows as it is.</summary>
    public static string Describe(string format, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
