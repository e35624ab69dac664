/*
 * Loads one BoxData per row of the EquipBox table, keyed by ID, copying the cells without
 * combining or checking them. The lists start as empty arrays, so a BoxData built elsewhere
 * without them can still be looped over.
 */
namespace Warhost.Config.Tables;

/// <summary>Equipment chest contents by chest quality; its icon is the chest's picture.</summary>
public sealed class EquipBoxConfig : BConfig<EquipBoxConfig, EquipBoxConfig.BoxData>
{
    protected override string ExcelName => "EquipBox";

    protected override string Key => "ID";

    public sealed class BoxData
    {
        public int ID;
        public int IconID;
        public int NameID;
        public int BoxLevel;
        public int AllChipCount;
        /// <summary>
        /// Filled from the column Ps, the one column here whose spelling differs from its field, so
        /// a search for the field name misses it.
        /// </summary>
        public float[] ps = [];
        public int TypeTotalCount;
        public int[] MinChipCounts = [];
        public int[] TypeCounts = [];
        public int RandomRangeMin;
        public int RandomRangeMax;
    }

    protected override BoxData StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        IconID = row.Int("IconID"),
        NameID = row.Int("NameID"),
        BoxLevel = row.Int("BoxLevel"),
        AllChipCount = row.Int("AllChipCount"),
        ps = row.Floats("Ps"),
        TypeTotalCount = row.Int("TypeTotalCount"),
        MinChipCounts = row.Ints("MinChipCounts"),
        TypeCounts = row.Ints("TypeCounts"),
        RandomRangeMin = row.Int("RandomRangeMin"),
        RandomRangeMax = row.Int("RandomRangeMax"),
    };
}
