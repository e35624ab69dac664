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

    /// <summary>
    /// Checks the tables the game plays on for a set: the shared start-up tables as they were loaded (the battle
    /// reads those) and every other table read fresh. Start-up and the headless battle run it after the load, so
    /// that a set the table check refuses never reaches a battle. Returns the problems; none when all is well.
    /// </summary>
    public static IReadOnlyList<string> CheckLoaded(string set)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Problems(set, new LoadedTables(useShared: true), readResource: null, output: null);
    }

    private static int CheckSet(TextWriter output, string set, Func<string, string?>? readResource)
    {
        output.WriteLine($"set {set}:");
        var problems = Problems(set, new LoadedTables(useShared: false), readResource, output);
        foreach (var problem in problems)
        {
            output.WriteLine($"  ERROR [{set}] {problem}");
        }

        return problems.Count;
    }

    private static List<string> Problems(string set, LoadedTables tables, Func<string, string?>? readResource, TextWriter? output)
    {
        var problems = new List<string>();
        var allLoaded = true;
        foreach (var table in tables.All)
        {
            var report = tables.IsShared(table) ? table.InitChecked(set) : table.LoadDetached(set, readResource);
            output?.WriteLine($"  {table.TableName,-24} {table.ResourceName,-24} {report.RowCount,6} rows");
            if (!report.Succeeded)
            {
                problems.Add(report.ToString());
                allLoaded = false;
            }
        }

        if (tables.Language is null)
        {
            output?.WriteLine("  LanguageConfig: not registered, text ids are not checked");
        }

        if (allLoaded)
        {
            new SetRules(tables, problems).CheckAll();
        }

        return problems;
    }

    /// <summary>
    /// The tables of one check: fresh, unshared objects of every table (the table check), or the shared start-up
    /// tables the game has loaded with fresh objects of the rest (start-up).
    /// </summary>
    private sealed class LoadedTables
    {
        public readonly WildConfig Wild;
        public readonly ArgsConfig Args;
        public readonly ProjectileConfig Projectiles;
        public readonly SoldierConfig Soldiers;
        public readonly SkillDataConfig Skills;
        public readonly IconConfig Icons;
        public readonly BuffConfig Buffs;
        public readonly SummonConfig Summons;
        public readonly SoldierSynthesisConfig Synthesis;
        public readonly AIArgConfig AIArgs;
        public readonly LevelConfig Levels;
        public readonly RankSettleConfig RankSettle;
        public readonly SoldierTalentConfig Talents;
        public readonly SpellConfig Spells;
        public readonly ChestBoxConfig Chests;
        public readonly ChestDropDataConfig ChestDrops;
        public readonly EnchantmentDataConfig Runes;
        public readonly SpellLevelDataConfig SpellLevels;
        public readonly SoldierUpgradeConfig Upgrades;
        public readonly ShopDataConfig ShopData;
        public readonly ArrayArgsConfig ArrayArgs;
        public readonly NickNameConfig NickNames;
        public readonly TeamBuffConfig TeamBuffs;
        public readonly EquipConfig Equipment;
        public readonly EnchantmentUIConfig RuneBoard;
        public readonly TechnologyNewConfig Technologies;
        public readonly ShopConfig Shop;
        public readonly SpecialOfferConfig Offers;
        public readonly EquipBoxConfig EquipBoxes;
        public readonly ChinaShopPriceConfig ChinaPrices;
        public readonly IConfigTable? Language;
        private readonly HashSet<IConfigTable> _shared = new(ReferenceEqualityComparer.Instance);

        public LoadedTables(bool useShared)
        {
            Wild = Pick(useShared, static () => WildConfig.It);
            Args = Pick(useShared, static () => ArgsConfig.It);
            Projectiles = Pick(useShared, static () => ProjectileConfig.It);
            Soldiers = Pick(useShared, static () => SoldierConfig.It);
            Skills = Pick(useShared, static () => SkillDataConfig.It);
            Icons = Pick(useShared, static () => IconConfig.It);
            Buffs = Pick(useShared, static () => BuffConfig.It);
            Summons = Pick(useShared, static () => SummonConfig.It);
            Synthesis = Pick(useShared, static () => SoldierSynthesisConfig.It);
            AIArgs = Pick(useShared, static () => AIArgConfig.It);
            Levels = Pick(useShared, static () => LevelConfig.It);
            RankSettle = Pick(useShared, static () => RankSettleConfig.It);
            Talents = Pick(useShared, static () => SoldierTalentConfig.It);
            Spells = Pick(useShared, static () => SpellConfig.It);
            Chests = Pick(useShared, static () => ChestBoxConfig.It);
            ChestDrops = Pick(useShared, static () => ChestDropDataConfig.It);
            Runes = Pick(useShared, static () => EnchantmentDataConfig.It);
            SpellLevels = Pick(useShared, static () => SpellLevelDataConfig.It);
            Upgrades = Pick(useShared, static () => SoldierUpgradeConfig.It);
            ShopData = Pick(useShared, static () => ShopDataConfig.It);
            ArrayArgs = new();
            NickNames = new();
            TeamBuffs = new();
            Equipment = new();
            RuneBoard = new();
            Technologies = new();
            Shop = new();
            Offers = new();
            EquipBoxes = new();
            ChinaPrices = new();
            Language = useShared && TableRegistry.SharedLanguageTable is { } shared ? Share(shared()) : TableRegistry.NewLanguageTable?.Invoke();
        }

        /// <summary>A shared table is taken as loaded; the others are read for the check.</summary>
        public bool IsShared(IConfigTable table) => _shared.Contains(table);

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

        private T Pick<T>(bool useShared, Func<T> shared)
            where T : IConfigTable, new() => useShared ? Share(shared()) : new T();

        private T Share<T>(T table)
            where T : IConfigTable
        {
            _shared.Add(table);
            return table;
        }
    }
}
