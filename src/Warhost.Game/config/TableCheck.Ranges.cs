/*
 * Holds the numeric limits of table columns and applies them to one row at a time. ColumnRanges
 * leads from a resource name to its limited columns, and CheckRanges takes the matching cells of a
 * row, splits them into pieces and tests each number with CellRange.Contains. The first number out
 * of range ends the check with a TableCellException, unlike the cross-reference rules, which
 * collect their problems in a list. A limit changed here therefore decides whether a row is
 * accepted at all.
 */
using System.Globalization;

namespace Warhost.Config;

/// <summary>A closed or half-open range a numeric cell must lie in.</summary>
public readonly record struct CellRange(double Min, double Max, bool MinIncluded = true)
{
    /// <summary>Above zero, up to <paramref name="max"/>: radii, speeds, durations, masses.</summary>
    public static CellRange Positive(double max) => new(0, max, MinIncluded: false);

    /// <summary>
    /// Both ends belong to the range, so From(0, 1) accepts 0 and 1. With max below min the range
    /// would contain nothing.
    /// </summary>
    public static CellRange From(double min, double max) => new(min, max);

    /// <summary>
    /// NaN and the infinities are refused whatever the bounds. The upper end is always included,
    /// while the lower one depends on MinIncluded: Positive(100) refuses 0 but accepts 0.001 and
    /// 100.
    /// </summary>
    public bool Contains(double value) =>
        double.IsFinite(value) && (MinIncluded ? value >= Min : value > Min) && value <= Max;

    /// <summary>
    /// Gives interval notation for the error message: Positive(100) reads "(0, 100]" and From(0, 1)
    /// reads "[0, 1]". The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{(MinIncluded ? "[" : "(")}{Min}, {Max}]");
}

public static partial class TableCheck
{
    /// <summary>Longest time a battle-side duration may take, in seconds (timers are kept as floats).</summary>
    private const double LongestSeconds = 100_000;

    /// <summary>Farthest distance on a battle map, in metres.</summary>
    private const double FarthestDistance = 1_000;

    /// <summary>Most hit points or damage of a soldier: its growth over 250 levels and every bonus must still fit 64 bits.</summary>
    private const double MostHitPoints = 1e9;

    /// <summary>Largest per-level growth factor: raised to the level cap it must stay finite.</summary>
    private const double LargestGrowth = 10;

    /// <summary>
    /// These shared ranges must stay above ColumnRanges, because static fields are initialised in
    /// the order they are written. Below it, the dictionary would copy default values with both
    /// bounds 0 and the lower one excluded, a range that refuses every number.
    /// </summary>
    private static readonly CellRange Chance = CellRange.From(0, 1);
    /// <summary>
    /// Zero is refused, for durations that must really pass, such as animTime, LifeTime or a buff's
    /// updateInterval.
    /// </summary>
    private static readonly CellRange Seconds = CellRange.Positive(LongestSeconds);
    /// <summary>
    /// Zero is accepted here, so a skill may have a coolTime or attackTime of 0, while an animTime
    /// of 0 is refused.
    /// </summary>
    private static readonly CellRange SecondsOrNone = CellRange.From(0, LongestSeconds);
    private static readonly CellRange Distance = CellRange.From(0, FarthestDistance);
    /// <summary>
    /// The bound of 10 keeps the power finite: 10 to the 250th is 1e250, below the double limit of
    /// about 1.8e308, whereas 20 to the 250th would be about 1e325 and overflow. A factor of 0 is
    /// refused, one below 1 is allowed.
    /// </summary>
    private static readonly CellRange Growth = CellRange.Positive(LargestGrowth);

    /// <summary>
    /// The ranges the game's rules need, by resource and column; a list cell has each piece checked. Every table
    /// load applies them (so a battle refuses what the table check refuses); every float cell must also be finite.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, CellRange>> ColumnRanges =
        new Dictionary<string, IReadOnlyDictionary<string, CellRange>>(StringComparer.Ordinal)
        {
            ["SoldierConfig"] = new Dictionary<string, CellRange>
            {
                ["ModScale"] = CellRange.Positive(100),
                ["SkinRadius"] = CellRange.Positive(100),
                ["physicRadius"] = CellRange.Positive(100),
                ["HP"] = CellRange.From(1, MostHitPoints),
                ["Damage"] = CellRange.From(0, MostHitPoints),
                ["RotateSpeed"] = CellRange.Positive(1_000),
                ["MoveSpeed"] = CellRange.Positive(FarthestDistance),
                ["MoveSpeedBattle"] = CellRange.Positive(FarthestDistance),
                ["PhysicMass"] = CellRange.Positive(10_000),
                ["SkillTypeSP"] = Chance,
                ["developP"] = Growth,
                ["developP2"] = Growth,
                ["perTenDevelepP"] = Growth,
                ["priceP"] = Growth,
                ["offlineAwardP"] = Growth,
                ["price"] = CellRange.From(0, 1e15),
            },
            ["ProjectileConfig"] = new Dictionary<string, CellRange>
            {
                ["Speed"] = CellRange.Positive(FarthestDistance),
                ["LifeTime"] = Seconds,
                ["searchDistance"] = Distance,
            },
            ["Skill"] = new Dictionary<string, CellRange>
            {
                ["attackTime"] = SecondsOrNone,
                ["animTime"] = Seconds,
                ["coolTime"] = SecondsOrNone,
                ["triggerP"] = Chance,
                ["distance"] = Distance,
                ["effectRange"] = Distance,
                ["centerOffset"] = Distance,
                ["debuffP"] = Chance,
                ["SFESpawnTime"] = SecondsOrNone,
            },
            ["Debuff"] = new Dictionary<string, CellRange>
            {
                ["rangeValue"] = Distance,
                ["continueTime"] = Seconds,
                ["updateInterval"] = Seconds,
                ["debuffLayer"] = CellRange.From(1, 1_000),
            },
            ["Summon"] = new Dictionary<string, CellRange>
            {
                ["LifeTime"] = Seconds,
            },
            ["AIArgConfig"] = new Dictionary<string, CellRange>
            {
                ["win_attackP"] = Chance,
                ["win_attack_breakP"] = Chance,
                ["lose_attackP"] = Chance,
                ["lose_attack_breakP"] = Chance,
                ["fleeP"] = Chance,
                ["flee_breakP"] = Chance,
                ["recruitP"] = Chance,
                ["recruit_breakP"] = Chance,
                ["moveP"] = Chance,
                ["move_breakP"] = Chance,
                ["ItemReleaseP"] = Chance,
                ["Interval"] = Seconds,
                ["flee_distance"] = Distance,
                ["move_distance"] = Distance,
                ["level"] = CellRange.From(1, 100),
            },
            ["LevelConfig"] = new Dictionary<string, CellRange>
            {
                ["base_gold_randomizer"] = Chance,
                ["ai_gold_randomizer"] = Chance,
                ["AIItemCountP"] = Chance,
                ["initSoldierNum"] = CellRange.From(0, 1_000),
            },
            ["WildConfig"] = new Dictionary<string, CellRange>
            {
                ["RecruitTime"] = Seconds,
                ["ArmProbability"] = Chance,
                ["SoldierProbability1"] = Chance,
                ["SoldierProbability2"] = Chance,
                ["SoldierProbability3"] = Chance,
                ["Soldier1Probability1"] = Chance,
                ["Soldier1Probability2"] = Chance,
                ["Soldier1Probability3"] = Chance,
                ["Soldier2Probability1"] = Chance,
                ["Soldier2Probability2"] = Chance,
                ["Soldier2Probability3"] = Chance,
                ["Soldier3Probability1"] = Chance,
                ["Soldier3Probability2"] = Chance,
                ["Soldier3Probability3"] = Chance,
            },
            ["SpellConfig"] = new Dictionary<string, CellRange>
            {
                ["cooltime"] = SecondsOrNone,
                ["EffectRange"] = Distance,
                ["Lengthoftime"] = SecondsOrNone,
            },
            ["EquipBox"] = new Dictionary<string, CellRange>
            {
                ["Ps"] = Chance,
            },
            ["RankSettleConfig"] = new Dictionary<string, CellRange>
            {
                ["gold_add_p"] = CellRange.From(0, LargestGrowth),
            },
        };

    /// <summary>Refuses a row of the resource with a number outside its column's range, naming the column and the value.</summary>
    internal static void CheckRanges(string resource, TableRow row)
    {
        // A resource without an entry has no limits and passes. The name is compared exactly, so
        // "skill" would not find the limits of "Skill", and a renamed resource must be renamed in
        // the dictionary too.
        if (!ColumnRanges.TryGetValue(resource, out var columns))
        {
            return;
        }

        foreach (var (column, range) in columns)
        {
            // A column the row lacks is no error here; only cells that are present are measured.
            if (!row.Has(column))
            {
                continue;
            }

            // A cell with a single number is simply a list of one piece. In a Chance column that
            // lists 0.2 and 1.5, the first piece passes and the second is refused.
            foreach (var piece in row.Text(column).Split(ConvertTools.ListSeparator))
            {
                // Empty pieces and pieces that are not numbers are passed over, as this method
                // judges only size. The text "NaN" does parse as a number and is then refused by
                // Contains. The invariant culture makes "0.5" read alike on machines that write a
                // decimal comma.
                if (piece.Length > 0
                    && double.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
                    && !range.Contains(value))
                {
                    // The piece is quoted as it was written in the table, so the full message
                    // reads, for example: column "triggerP": 1.5 is outside [0, 1].
                    throw new TableCellException(column, $"{piece} is outside {range}");
                }
            }
        }
    }
}
