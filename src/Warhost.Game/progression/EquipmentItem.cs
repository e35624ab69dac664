using System.Globalization;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Progression;

/// <summary>The equipment slot of a piece: its id mod 10.</summary>
public enum GearSlot
{
    None = 0,
    Sword = 1,
    Armor = 2,
    Gauntlet = 3,
}

/// <summary>
/// One equipment card of the king page: level, chips, bonus and upgrade of a piece. A piece without an entry is level
/// 0 with 0 chips; it can rise while its level is below the length of its chip list.
/// </summary>
public sealed class EquipmentItem : IKingItem
{
    private const int SlotModulus = 10;
    private const float Percent = 100f;

    private readonly PlayerData _player;

    public EquipmentItem(PlayerData player, in EquipConfig.Equip row)
    {
        _player = player;
        Row = row;
        Refresh();
    }

    public EquipConfig.Equip Row { get; }

    public int Level { get; private set; }

    public int Chips { get; private set; }

    public GearSlot Slot => SlotOf(Row.ID);

    public bool IsOwned => Level > 0;

    /// <summary>Cards of another race hide themselves.</summary>
    public bool Visible => Row.Race == _player.PlayerRace.Value;

    public ChipBar Bar => ChipBar.ForLevel(Level, Chips, Row.LevelNeeds);

    public bool IsLevelMAX => Level >= (Row.LevelNeeds?.Length ?? 0);

    public bool CanUpgrade => Bar.Enough;

    /// <summary>The next level's gold price; 0 at the maximum level.</summary>
    public int Price => !IsLevelMAX && Row.LevelNeedGems is { } gems && Level < gems.Length ? gems[Level] : 0;

    /// <summary>The bonus at the level: the first value grown per level above the first, nothing at level 0.</summary>
    public float Bonus => BonusAt(Row, Level);

    /// <summary>The bonus as the card shows it: " +" and the percentage with one decimal.</summary>
    public string BonusText => " +" + (Bonus * Percent).ToString("f1", CultureInfo.InvariantCulture) + "%";

    /// <summary>The icon row of the current level (its sprite name and name text), or none when the table lacks it.</summary>
    public IconConfig.Icon? Icon => Row.IconID is { } icons && Level >= 0 && Level < icons.Length ? IconConfig.It.GetData(icons[Level]) : null;

    /// <summary>The text id of the description at the level: entry L - 1 of its list, clamped; level 0 reads entry 0.</summary>
    public int DescriptionId => Row.descID(Math.Max(Level - 1, 0));

    public string Description => LanguageConfig.It.Get(DescriptionId);

    public void Refresh() => (Level, Chips) = OwnedItem.Read(_player.OwnedEquipment.Value, Row.ID);

    /// <summary>
    /// One level up: chips and gold paid, the analytics of the spend and of the upgrade with the level after it, and
    /// the gear tier of the new level. Refused without chips or gold; a refusal changes nothing.
    /// </summary>
    public UpgradeOutcome Upgrade()
    {
        Refresh();
        var price = Price;
        if (OwnedItem.Refusal(_player, IsLevelMAX, CanUpgrade, price) is { } refused)
        {
            return refused;
        }

        var need = Row.LevelNeeds[Level];
        _player.ChangeEquipDataCount(Row.ID, 1, -need);
        _player.ChangeGold(-price, 0f);
        Refresh();

        var priceText = price.ToString(CultureInfo.InvariantCulture);
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.upgrade_item, DeltaDNAMgr.currency_type.gold,
            priceText, "");
        DeltaDNAMgr.item_upgrade(EnglishName(), Row.ID, Level, DeltaDNAMgr.currency_type.gold, price);
        return UpgradeOutcome.Upgraded;
    }

    /// <summary>The shop section a missing resource leads to, recording the visit's origin (the equipment).</summary>
    public static ShopConfig.ShopType GoToShop(UpgradeOutcome missing) => OwnedItem.GoToShop(missing, GameConst.UI_Location.item);

    ShopConfig.ShopType IKingItem.ShopFor(UpgradeOutcome missing) => GoToShop(missing);

    public static float BonusAt(in EquipConfig.Equip row, int level) =>
        level < 1 || row.PropertyChangeInitValue is not { Length: > 0 } values ? 0f : values[0] * MathF.Pow(1f + row.PropertyChangeUpP, level - 1);

    public static GearSlot SlotOf(int equipId) => (equipId % SlotModulus) switch
    {
        1 => GearSlot.Sword,
        2 => GearSlot.Armor,
        3 => GearSlot.Gauntlet,
        _ => GearSlot.None,
    };

    /// <summary>Every equipment card in table order (the list hides the other races' cards).</summary>
    public static IReadOnlyList<EquipmentItem> All(PlayerData player) => [.. EquipConfig.It.GetAllData().Select(row => new EquipmentItem(player, row))];

    private string EnglishName() => Icon is { } icon
        ? LanguageConfig.It.Get(icon.descID, SystemLanguage.English)
        : Row.ID.ToString(CultureInfo.InvariantCulture);
}
