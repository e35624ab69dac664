/*
 * Reads neutral groups from the WildConfig table, keyed by ArmID. StringToData first takes the
 * four single columns, then gathers the numbered columns into nested lists: three soldier types
 * per row, each with three pairs of count and probability. Probabilities are stored as read, with
 * no check that they add up.
 */
namespace Warhost.Config.Tables;

/// <summary>The kinds of neutral group that spawn over the map and can be recruited.</summary>
public sealed class WildConfig : BConfig<WildConfig, WildConfig.WildConfiger>
{
    /// <summary>
    /// Both constants are part of the column names StringToData asks for, so raising one needs
    /// matching columns in the table.
    /// </summary>
    public const int GroupCount = 3;
    public const int CountOptions = 3;

    protected override string ExcelName => "WildConfig";

    protected override string Key => "ArmID";

    public struct NumAndProbability
    {
        public int Count;
        public float Probability;
    }

    public struct SoldierTypeAddProbability
    {
        public int SoldierType;
        public float SoldierTypeProbability;
        public List<NumAndProbability> numAndProbabilities;
    }

    public sealed class WildConfiger
    {
        public int ArmID;
        public float RecruitTime;
        public float ArmProbability;
        public int SpawnCount;
        public List<SoldierTypeAddProbability> soldierTypeAddProbabilities = [];
    }

    protected override WildConfiger StringToData(TableRow row)
    {
        var row0 = new WildConfiger
        {
            ArmID = row.Int("ArmID"),
            RecruitTime = row.Float("RecruitTime"),
            ArmProbability = row.Float("ArmProbability"),
            SpawnCount = row.Int("SpawnCount"),
        };

        for (var k = 1; k <= GroupCount; k++)
        {
            // Each soldier type needs its own list, since the struct below keeps only a reference
            // to it.
            var counts = new List<NumAndProbability>(CountOptions);
            for (var m = 1; m <= CountOptions; m++)
            {
                // Column numbers start at 1 and list indexes at 0: k = 2, m = 3 reads
                // Soldier2Count3, which ends up at
                // soldierTypeAddProbabilities[1].numAndProbabilities[2].
                counts.Add(new NumAndProbability
                {
                    Count = row.Int($"Soldier{k}Count{m}"),
                    Probability = row.Float($"Soldier{k}Probability{m}"),
                });
            }

            row0.soldierTypeAddProbabilities.Add(new SoldierTypeAddProbability
            {
                SoldierType = row.Int($"SoldierType{k}"),
                SoldierTypeProbability = row.Float($"SoldierProbability{k}"),
                numAndProbabilities = counts,
            });
        }

        return row0;
    }
}
