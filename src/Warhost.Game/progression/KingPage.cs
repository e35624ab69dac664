using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;

namespace Warhost.Progression;

/// <summary>The king page's sub-tabs, in their order on the page.</summary>
public enum KingSubTab
{
    Equipment = 0,
    Spells = 1,
    Runes = 2,
}

/// <summary>
/// The king page's rules: which sub-tabs are open and their locked tips, the sub-tab badges, the king's level and
/// power, and the faction purchase re-offer.
/// </summary>
public static class KingPage
{
    public const int KingSlot = 13;

    /// <summary>Tuning rows of the rune and the equipment unlock levels.</summary>
    public const int EnchantmentUnlockArgsId = 34;

    public const int EquipmentUnlockArgsId = 35;

    /// <summary>Texts of the locked tip ("unlocks at" and "level") and of the power label.</summary>
    public const int LockedTipTextId = 229;

    public const int LevelWordTextId = 41;
    public const int PowerLabelTextId = 993;

    /// <summary>How long the locked tip shows, in seconds.</summary>
    public const float LockedTipSeconds = 2.6f;

    /// <summary>The sub-tab the page shows first.</summary>
    public const KingSubTab FirstSubTab = KingSubTab.Spells;

    public static int EnchantmentUnlockLevel => ArgsLevel(EnchantmentUnlockArgsId);

    public static int EquipmentUnlockLevel => ArgsLevel(EquipmentUnlockArgsId);

    /// <summary>
    /// The one equipment unlock rule, for the page and the 3D king's gear alike: the highest level reached over the
    /// three races reaches the unlock level.
    /// </summary>
    public static bool EquipmentUnlocked(PlayerData player) => player.GetAllMaxLevel() >= EquipmentUnlockLevel;

    public static bool RunesUnlocked(PlayerData player) => player.GetAllMaxLevel() >= EnchantmentUnlockLevel;

    /// <summary>Whether a sub-tab shows its panel when selected; the spells are always open.</summary>
    public static bool IsOpen(PlayerData player, KingSubTab tab) => tab switch
    {
        KingSubTab.Equipment => EquipmentUnlocked(player),
        KingSubTab.Runes => RunesUnlocked(player),
        _ => true,
    };

    /// <summary>The unlock level of a sub-tab that has one.</summary>
    public static int? UnlockLevel(KingSubTab tab) => tab switch
    {
        KingSubTab.Equipment => EquipmentUnlockLevel,
        KingSubTab.Runes => EnchantmentUnlockLevel,
        _ => null,
    };

    /// <summary>
    /// The tip a press on a closed sub-tab shows for <see cref="LockedTipSeconds"/>: text 229, a blank, text 41 and
    /// the unlock level; none for an open sub-tab or the spells.
    /// </summary>
    public static string? LockedTip(PlayerData player, KingSubTab tab)
    {
        if (IsOpen(player, tab) || UnlockLevel(tab) is not { } level)
        {
            return null;
        }

        var texts = LanguageConfig.It;
        return texts.Get(LockedTipTextId) + " " + texts.Get(LevelWordTextId) + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The king's animator trigger of a sub-tab, fired also for a closed one.</summary>
    public static string AnimatorTrigger(KingSubTab tab) => tab switch
    {
        KingSubTab.Equipment => "ToWeapon",
        KingSubTab.Runes => "ToCrown",
        _ => "ToMagic",
    };

    /// <summary>
    /// A sub-tab's badge: the first owned item of the current race (in the collection's order) whose chips cover its
    /// next level. Gold is not considered. None when nothing qualifies.
    /// </summary>
    public static int? BadgeItem(PlayerData player, KingSubTab tab)
    {
        var race = player.PlayerRace.Value;
        var owned = tab switch
        {
            KingSubTab.Equipment => player.OwnedEquipment.Value,
            KingSubTab.Runes => player.OwnedEnchantments.Value,
            _ => player.OwnedSpells.Value,
        };

        foreach (var saved in owned.Values)
        {
            var (rowRace, chips) = tab switch
            {
                KingSubTab.Equipment => Row(EquipConfig.It.GetData(saved.itemID)),
                KingSubTab.Runes => Row(EnchantmentDataConfig.It.GetData(saved.itemID)),
                _ => Row(SpellConfig.It.GetData(saved.itemID)),
            };

            if (rowRace == race && ChipBar.ForLevel(saved.level, saved.chipCount, chips).Enough)
            {
                return saved.itemID;
            }
        }

        return null;
    }

    public static bool HasBadge(PlayerData player, KingSubTab tab) => BadgeItem(player, tab).HasValue;

    /// <summary>The king of the current race (13, 33 or 53).</summary>
    public static int KingId(PlayerData player) => PlayerData.ExchangeIdByRace(KingSlot, player.PlayerRace.Value);

    /// <summary>The king's power: the soldier power of the race's king at the race's highest level reached.</summary>
    public static long KingPower(PlayerData player) =>
        SoldierUIItem.PowerCompute(player, KingId(player), player.GetCurrentMaxPlayerLevel().Value);

    /// <summary>The power line: text 993 followed by the power's short form.</summary>
    public static string KingPowerText(PlayerData player) =>
        LanguageConfig.It.Get(PowerLabelTextId) + ConvertTools.NumToString(KingPower(player), false);

    /// <summary>
    /// The faction purchase re-offered on a gem change after a trip to the shop: only in the main menu, only with
    /// enough gems and only while the faction is still locked. Faction 2 is the second race's pop-up, any other the
    /// third race's.
    /// </summary>
    public static RacePurchaseOffer FactionReOffer(PlayerData player, int factionIndex, int cost, ResourceManager.GameState state)
    {
        if (player.GemCount.Value < cost || player.UnlockRaces.Value.Contains(factionIndex) || state != ResourceManager.GameState.MainMenu)
        {
            return RacePurchaseOffer.None;
        }

        return factionIndex == 2 ? RacePurchaseOffer.Fire : RacePurchaseOffer.Elven;
    }

    private static (int Race, int[] Chips) Row(in EquipConfig.Equip row) => (row.Race, row.LevelNeeds);

    private static (int Race, int[] Chips) Row(in EnchantmentDataConfig.EnchantmentData row) => (row.Race, row.UpgradeChipCounts);

    private static (int Race, int[] Chips) Row(in SpellConfig.ItemDataAll row) => (row.ItemData.Race, row.UpgradeChipCounts);

    private static int ArgsLevel(int id) => ArgsConfig.It.GetData(id) is { } row ? (int)row.BasicP : 0;
}
