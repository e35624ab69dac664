using Warhost.Config.Tables;

namespace Warhost.Config;

/// <summary>
/// Every data table of the game in one place: the start-up tables in their load order, fresh objects of
/// all tables for the table check, and the hooks through which the localisation code adds its table.
/// </summary>
public static class TableRegistry
{
    /// <summary>Position of the language table in the start-up order (the 15th load).</summary>
    public const int LanguageStartupPosition = 14;

    /// <summary>The shared language table (its <c>It</c>); set by the localisation code.</summary>
    public static Func<IConfigTable>? SharedLanguageTable { get; set; }

    /// <summary>Makes a fresh, unshared language table; set by the localisation code.</summary>
    public static Func<IConfigTable>? NewLanguageTable { get; set; }

    /// <summary>The shared tables start-up loads, in order; null marks the language table's place.</summary>
    internal static Func<IConfigTable>?[] StartupTables() =>
    [
        () => WildConfig.It,
        () => ArgsConfig.It,
        () => ProjectileConfig.It,
        () => SoldierConfig.It,
        () => SkillDataConfig.It,
        () => IconConfig.It,
        () => BuffConfig.It,
        () => SummonConfig.It,
        () => SoldierSynthesisConfig.It,
        () => AIArgConfig.It,
        () => LevelConfig.It,
        () => RankSettleConfig.It,
        () => SoldierTalentConfig.It,
        () => SpellConfig.It,
        SharedLanguageTable,
        () => ChestBoxConfig.It,
        () => ChestDropDataConfig.It,
        () => EnchantmentDataConfig.It,
        () => SpellLevelDataConfig.It,
        () => SoldierUpgradeConfig.It,
        () => ShopDataConfig.It,
    ];
}
