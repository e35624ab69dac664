using Warhost.Config.Tables;

namespace Warhost.Config;

/// <summary>
/// Checks the shipped data: loads all tables of sets "a" and "b" on their own objects (the game's shared
/// tables are left alone), prints one line per table with its row count, then checks that every id a row
/// names exists and that every row the game reads by a fixed id is there. Returns 0 when all is well.
/// </summary>
public static partial class TableCheck
{
    public static readonly IReadOnlyList<string> Sets = ["a", "b"];

    public static int Run(TextWriter output) => Run(output, Sets);

    /// <summary>Checks the given sets; a reader, when given, supplies the resource texts by path.</summary>
    public static int Run(TextWriter output, IReadOnlyList<string> sets, Func<string, string?>? readResource = null)
    {
        var errors = 0;
        foreach (var set in sets)
        {
            errors += CheckSet(output, set, readResource);
        }

        output.WriteLine(errors == 0 ? "tablecheck: every table passed" : $"tablecheck: {errors} error(s)");
        return errors == 0 ? 0 : 1;
    }

    private static int CheckSet(TextWriter output, string set, Func<string, string?>? readResource)
    {
        output.WriteLine($"set {set}:");
        var tables = new LoadedTables();
        var problems = new List<string>();
        var allLoaded = true;
        foreach (var table in tables.All)
        {
            var report = table.LoadDetached(set, readResource);
            output.WriteLine($"  {table.TableName,-24} {table.ResourceName,-24} {report.RowCount,6} rows");
            if (!report.Succeeded)
            {
                problems.Add(report.ToString());
                allLoaded = false;
            }
        }

        if (tables.Language is null)
        {
            output.WriteLine("  LanguageConfig: not registered, text ids are not checked");
        }

        if (allLoaded)
        {
            new SetRules(tables, problems).CheckAll();
        }

        foreach (var problem in problems)
        {
            output.WriteLine($"  ERROR [{set}] {problem}");
        }

        return problems.Count;
    }

    /// <summary>Fresh, unshared objects of every table, typed for the checks.</summary>
    private sealed class LoadedTables
    {
        public readonly WildConfig Wild = new();
        public readonly ArgsConfig Args = new();
        public readonly ProjectileConfig Projectiles = new();
        public readonly SoldierConfig Soldiers = new();
        public readonly SkillDataConfig Skills = new();
        public readonly IconConfig Icons = new();
        public readonly BuffConfig Buffs = new();
        public readonly SummonConfig Summons = new();
        public readonly SoldierSynthesisConfig Synthesis = new();
        public readonly AIArgConfig AIArgs = new();
        public readonly LevelConfig Levels = new();
        public readonly RankSettleConfig RankSettle = new();
        public readonly SoldierSperLevelConfig Talents = new();
        public readonly SpellConfig Spells = new();
        public readonly ChestBoxConfig Chests = new();
        public readonly ChestDropDataConfig ChestDrops = new();
        public readonly EnchantmentDataConfig Runes = new();
        public readonly SpellLevelDataConfig SpellLevels = new();
        public readonly SoldierUpgradeConfig Upgrades = new();
        public readonly ShopDataConfig ShopData = new();
        public readonly ArrayArgsConfig ArrayArgs = new();
        public readonly NickNameConfig NickNames = new();
        public readonly TeamBuffConfig TeamBuffs = new();
        public readonly EquipConfig Equipment = new();
        public readonly EnchantmentUIConfig RuneBoard = new();
        public readonly TechnologyNewConfig Technologies = new();
        public readonly ShopConfig Shop = new();
        public readonly SperShopConfig Offers = new();
        public readonly EquipBoxConfig EquipBoxes = new();
        public readonly ChinaShopPriceConfig ChinaPrices = new();
        public readonly IConfigTable? Language = TableRegistry.NewLanguageTable?.Invoke();

        public IEnumerable<IConfigTable> All
        {
            get
            {
                IConfigTable[] mine =
                [
                    Wild, Args, Projectiles, Soldiers, Skills, Icons, Buffs, Summons, Synthesis, AIArgs, Levels,
                    RankSettle, Talents, Spells, Chests, ChestDrops, Runes, SpellLevels, Upgrades, ShopData,
                    ArrayArgs, NickNames, TeamBuffs, Equipment, RuneBoard, Technologies, Shop, Offers, EquipBoxes,
                    ChinaPrices,
                ];
                return Language is null ? mine : mine.Append(Language);
            }
        }
    }
}
