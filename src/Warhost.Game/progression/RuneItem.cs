using System.Globalization;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Progression;

/// <summary>
/// One rune of the rune page: level, chips, its value now and at the next level, and the upgrade. A rune without an
/// entry is level 0 with 0 chips; it is owned from level 1. Its bonus acts in battle through the owned runes.
/// </summary>
public sealed class RuneItem : IKingItem
{
    public const int TargetMaxTextId = 364;

    private const float Percent = 100f;

    /// <summary>Property ids whose fixed values are percentages already.</summary>
    private static readonly int[] PercentFixProps = [6, 18, 22, 23, 24];

    private readonly PlayerData _player;

    public RuneItem(PlayerData player, int runeId)
    {
        _player = player;
        RuneId = runeId;
        Row = EnchantmentDataConfig.It.GetData(runeId);
        Refresh();
    }

    public int RuneId { get; }

    public EnchantmentDataConfig.EnchantmentData Row { get; }

    public int Level { get; private set; }

    public int Chips { get; private set; }

    public bool IsOwned => Level > 0;

    public bool Visible => Row.Race == _player.PlayerRace.Value;

    public ChipBar Bar => ChipBar.ForLevel(Level, Chips, Row.UpgradeChipCounts);

    public bool IsLevelMAX => Level >= (Row.UpgradeChipCounts?.Length ?? 0);

    public bool CanUpgrade => Bar.Enough;

    public int Price => !IsLevelMAX && Row.UpgradeGemCounts is { } gold && Level < gold.Length ? gold[Level] : 0;

    /// <summary>The value the description shows at the current level: 0 when not owned.</summary>
    public float CurrentValue => ValueAt(Row, Level);

    /// <summary>The value at the next level; none at the maximum level ("N/A").</summary>
    public float? NextValue => IsLevelMAX ? null : ValueAt(Row, Level + 1);

    /// <summary>The value at a level: nothing below level 1, the first argument at level 1, then its step per level.</summary>
    public static float ValueAt(in EnchantmentDataConfig.EnchantmentData row, int level)
    {
        if (level < 1 || row.DescArgs is not { Length: > 0 } args)
        {
            return 0f;
        }

        var step = args.Length > 1 ? args[1] : 0f;
        return args[0] + (step * (level - 1));
    }

    /// <summary>
    /// A value as the rune texts show it, by value type: fixed with two decimals (and "%" for the properties that are
    /// percentages), a share as a percentage with one decimal, a share of the target's maximum behind text 364.
    /// </summary>
    public static string ValueTypeToString(int propId, BuffConfig.ValueType type, float value) => type switch
    {
        BuffConfig.ValueType.FIX => value.ToString("f2", CultureInfo.InvariantCulture) + (Array.IndexOf(PercentFixProps, propId) >= 0 ? "%" : ""),
        BuffConfig.ValueType.PER => (value * Percent).ToString("f1", CultureInfo.InvariantCulture) + "%",
        BuffConfig.ValueType.TargetMaxPER => LanguageConfig.It.Get(TargetMaxTextId) + (value * Percent).ToString("f1", CultureInfo.InvariantCulture) + "%",
        _ => "",
    };

    /// <summary>The description: the rune's text with the current value as {0} and the next as {1} ("N/A" at the maximum).</summary>
    public string Description
    {
        get
        {
            var format = LanguageConfig.It.Get(Row.DescID);
            var now = ValueTypeToString(Row.PropID, Row.ValueType, CurrentValue);
            var next = NextValue is { } v ? ValueTypeToString(Row.PropID, Row.ValueType, v) : "N/A";
            return OwnedItem.Describe(format, now, next);
        }
    }

    public void Refresh() => (Level, Chips) = OwnedItem.Read(_player.OwnedEnchantments.Value, RuneId);

    /// <summary>
    /// One level up: chips spent, the upgrade sound, gold paid and booked, and the upgrade reported with the level after
    /// it. Refused without chips or gold; a refusal changes nothing.
    /// </summary>
    public UpgradeOutcome Upgrade()
    {
        Refresh();
        var price = Price;
        if (OwnedItem.Refusal(_player, IsLevelMAX, CanUpgrade, price) is { } refused)
        {
            return refused;
        }

        _player.ChangeEnchantmentData(RuneId, 1, -Row.UpgradeChipCounts[Level]);
        MenuSounds.Play(GameSFXType.sfx_spell_upgrade);
        _player.ChangeGold(-price, 0f);
        Refresh();
        var english = LanguageConfig.It.Get(Row.NameID, SystemLanguage.English);
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.upgrade_rune, DeltaDNAMgr.currency_type.gold,
            price.ToString(CultureInfo.InvariantCulture), english);
        DeltaDNAMgr.rune_upgrade(Level, english, DeltaDNAMgr.currency_type.gold, price);
        return UpgradeOutcome.Upgraded;
    }

    /// <summary>The shop section a missing resource leads to, recording the visit's origin (the runes).</summary>
    public static ShopConfig.ShopType GoToShop(UpgradeOutcome missing) => OwnedItem.GoToShop(missing, GameConst.UI_Location.rune);

    ShopConfig.ShopType IKingItem.ShopFor(UpgradeOutcome missing) => GoToShop(missing);

    /// <summary>Every rune cell in table order (the page hides the other races' cells).</summary>
    public static IReadOnlyList<RuneItem> All(PlayerData player) =>
        [.. EnchantmentDataConfig.It.GetAllData().Select(row => new RuneItem(player, row.ID))];
}
