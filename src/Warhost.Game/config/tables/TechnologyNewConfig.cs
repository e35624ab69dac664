/*
 * Reads technologies from the TechnologyConfig_New table, keyed by ID, and picks them out by
 * quality. StringToData builds each Technology from its columns, with the value type and direction
 * cast to the enums of BuffConfig. GetTechnologyByQuality filters the loaded rows afresh on each
 * call and keeps no index.
 */
namespace Warhost.Config.Tables;

/// <summary>Technologies and the soldier affixes they carry.</summary>
public sealed class TechnologyNewConfig : BConfig<TechnologyNewConfig, TechnologyNewConfig.Technology>
{
    protected override string ExcelName => "TechnologyConfig_New";

    protected override string Key => "ID";

    public sealed class Technology
    {
        public int ID;
        public int IconID;
        public int[] PropID = [];
        public float UnlockValue;
        public float AddLevelValue;
        public BuffConfig.ValueType ValueType;
        public BuffConfig.AddOrReduceType addOrReduce;
        public int DescID;
        public int NameID;
        public int Quality;
        public int Weight;
        public int AffixTargetSoldierID;
        public int AffixBuffID;
        public int AffixDescID;
    }

    /// <summary>The rows of a quality, in table order.</summary>
    public List<Technology> GetTechnologyByQuality(int quality)
    {
        // A new list per call, so the caller may sort or trim it, but its elements are the table's
        // own Technology objects. When nothing matches it is empty, not null.
        var rows = new List<Technology>();
        for (var i = 0; i < Length(); i++)
        {
            var row = GetDataByIndex(i)!;
            // An exact match, not a minimum: with qualities 1, 2, 1 in the table, asking for 1
            // gives the first and third rows.
            if (row.Quality == quality)
            {
                rows.Add(row);
            }
        }

        return rows;
    }

    protected override Technology StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        IconID = row.Int("IconID"),
        PropID = row.Ints("PropID"),
        UnlockValue = row.Float("UnlockValue"),
        AddLevelValue = row.Float("AddLevelValue"),
        ValueType = (BuffConfig.ValueType)row.Int("ValueType"),
        addOrReduce = (BuffConfig.AddOrReduceType)row.Int("addOrReduce"),
        DescID = row.Int("DescID"),
        NameID = row.Int("NameID"),
        Quality = row.Int("Quality"),
        Weight = row.Int("Weight"),
        AffixTargetSoldierID = row.Int("AffixTargetSoldierID"),
        AffixBuffID = row.Int("AffixBuffID"),
        AffixDescID = row.Int("AffixDescID"),
    };
}
