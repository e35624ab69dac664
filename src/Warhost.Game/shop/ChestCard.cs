/*
 * Turns one drop into the texts, picture and bar state a card needs, without changing the player's
 * data. The currency type picks a branch; the item branches look up the table row and the player's
 * saved entry for the id. Equipment, spells and enchantments then share one rule for level and
 * bar, while soldiers apply their own top level and cost table before using the same bar builder.
 * A drop that matches no branch still yields a card, with its amount alone.
 */
using System.Globalization;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>
/// One card of an opened chest as the chest-opening view shows it: the amount won, the name and its quality (for the
/// name's colour), the picture, and for an item card the progress toward its next level (cards owned / cards needed,
/// or text 603 and a full bar at the top level). Gold and gems show the player's total instead, with a larger icon.
/// </summary>
public sealed record ChestCard(string AmountText, string Name, int Quality, string? Sprite, bool ShowsBar, float Progress, string CurrentText,
    bool LargeIcon)
{
    public const int MaxLevelText = 603;

    /// <summary>
    /// Totals and progress are read from the player at the moment of the call, so a card built
    /// after the drop was credited already counts it.
    /// </summary>
    public static ChestCard For(DropData drop, PlayerData player, bool doubled, SystemLanguage language = SystemLanguage.Unknown)
    {
        // Doubling changes only this caption, never the count: a drop of 5 reads "2 x 5" rather
        // than "+10". ChestOpened.AmountCaption builds the same text, so the two must change
        // together.
        var amount = doubled
            ? "<color=#77FF9E>2</color> x " + Text(drop.count)
            : "+" + Text(drop.count);
        var id = drop.typeID;
        switch (drop.currencyType)
        {
            case ShopConfig.CurrencyType.Gem or ShopConfig.CurrencyType.Gold:
                {
                    var total = drop.currencyType == ShopConfig.CurrencyType.Gem ? player.GemCount.Value : player.GoldCount.Value;
                    return new ChestCard(amount, ShopRewardText.CurrencyToString(0, drop.currencyType, 0, language), 1,
                        ShopRewardText.CurrencyShowToSprite(drop.currencyType, 0, ShopRewardText.RandomSprite), false, 0f,
                        total.ToString(CultureInfo.InvariantCulture), true);
                }

            // The key test in the guard sends an id without a row to the default branch, so the
            // row can be used here without a null check.
            case ShopConfig.CurrencyType.EquipShip when EquipConfig.It.HasKey(id):
                {
                    var row = EquipConfig.It.GetData(id);
                    var owned = Owned(player.OwnedEquipment.Value, id);
                    // The owned level picks the name and icon, held at the last icon: with 3
                    // icons, level 5 uses index 2. A row without icons must skip the clamp, which
                    // throws when its upper bound is -1.
                    var tier = row.IconID.Length == 0 ? 0 : Math.Clamp(owned.level, 0, row.IconID.Length - 1);
                    var name = row.IconID.Length == 0 ? "" : LanguageConfig.It.Get(row.nameID(tier), language);
                    var sprite = row.IconID.Length == 0 ? null : IconConfig.It.GetData(row.IconID[tier])?.name;
                    return Item(amount, name, row.Quality, sprite, owned, row.LevelNeeds, language);
                }

            case ShopConfig.CurrencyType.SpellShip when SpellConfig.It.HasKey(id):
                {
                    var row = SpellConfig.It.GetData(id);
                    return Item(amount, LanguageConfig.It.Get(row.ItemData.nameID, language), row.ItemData.Quality,
                        IconConfig.It.GetData(row.ItemData.IconID)?.name, Owned(player.OwnedSpells.Value, id), row.UpgradeChipCounts, language);
                }

            case ShopConfig.CurrencyType.EnchantmentShip when EnchantmentDataConfig.It.HasKey(id):
                {
                    var row = EnchantmentDataConfig.It.GetData(id);
                    return Item(amount, LanguageConfig.It.Get(row.NameID, language), 1, IconConfig.It.GetData(row.IconID)?.name,
                        Owned(player.OwnedEnchantments.Value, id), row.UpgradeChipCounts, language);
                }

            case ShopConfig.CurrencyType.SoldierShip when SoldierConfig.It.HasKey(id):
                {
                    var row = SoldierConfig.It.GetData(id);
                    var owned = Owned(player.OwnedSoldiers.Value, id);
                    var name = LanguageConfig.It.Get(row.nameID, language);
                    var sprite = "Soldier" + Text(row.ID) + "_icon";
                    // The top level for soldiers is a constant, not the length of a cost list, and
                    // is tested before any cost is looked up.
                    if (owned.level >= GameConst.SoldierMaxLevel)
                    {
                        return new ChestCard(amount, name, 1, sprite, true, 1f, LanguageConfig.It.Get(MaxLevelText, language), false);
                    }

                    // The cards a level needs are listed for the five fighting slots; a king's card shows no bar.
                    var slot = id % GameConst.RaceCount - 1;
                    var level = Math.Max(0, owned.level);
                    // A level without a row, or a row without a list, becomes an empty array,
                    // which fails the slot test below and gives a card without a bar.
                    var needs = SoldierUpgradeConfig.It.HasKey(level) ? SoldierUpgradeConfig.It.GetData(level).NeedShips ?? [] : [];
                    return slot >= 0 && slot < needs.Length
                        ? Bar(amount, name, 1, sprite, owned.chipCount, needs[slot])
                        : new ChestCard(amount, name, 1, sprite, false, 0f, "", false);
                }

            default:
                return new ChestCard(amount, "", 1, null, false, 0f, "", false);
        }
    }

    /// <summary>
    /// The list is indexed by the current level and its length is the top level: with 4 entries,
    /// levels 0 to 3 show a bar and level 4 shows the top-level text. An empty list counts as top
    /// level at once, and a negative level as 0.
    /// </summary>
    private static ChestCard Item(string amount, string name, int quality, string? sprite, SpellConfig.LocalItemSaveData owned, int[] needs,
        SystemLanguage language) =>
        Math.Max(0, owned.level) >= needs.Length
            ? new ChestCard(amount, name, quality, sprite, true, 1f, LanguageConfig.It.Get(MaxLevelText, language), false)
            : Bar(amount, name, quality, sprite, owned.chipCount, needs[Math.Max(0, owned.level)]);

    /// <summary>
    /// The cast keeps the division fractional: 5 of 20 gives 0.25. Surplus cards fill the bar but
    /// stay in the text, so 30 of 20 gives 1 and "30/20"; a need of 0 or less gives a full bar
    /// instead of a division by zero.
    /// </summary>
    private static ChestCard Bar(string amount, string name, int quality, string? sprite, int chips, int need) =>
        new(amount, name, quality, sprite, true, need > 0 ? Math.Clamp((float)chips / need, 0f, 1f) : 1f, Text(chips) + "/" + Text(need), false);

    /// <summary>
    /// Saved entries are keyed by the id as invariant decimal text, so the lookup must format it
    /// the same way. An id with no entry gives the default value instead of throwing.
    /// </summary>
    private static SpellConfig.LocalItemSaveData Owned(Dictionary<string, SpellConfig.LocalItemSaveData> items, int id) =>
        items.TryGetValue(Text(id), out var entry) ? entry : default;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
