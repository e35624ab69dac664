namespace Warhost.Config.Tables;

/// <summary>Runes: a property or army value that grows with the rune level, and its upgrade costs.</summary>
public sealed class EnchantmentDataConfig : BConfig<EnchantmentDataConfig, EnchantmentDataConfig.EnchantmentData>
{
    protected override string ExcelName => "EnchantmentDataConfig";

    protected override string Key => "ID";

    public struct EnchantmentData
    {
        public int ID;
        public int Race;

        /// <summary>A soldier property up to 100, an army value above it.</summary>
        public int PropID;

        public BuffConfig.AddOrReduceType addOrReduce;
        public BuffConfig.ValueType ValueType;
        public float StartValue;
        public float AddValue;
        public int NameID;
        public int IconID;
        public int DescID;

        /// <summary>Description arguments: the value at level 1, then the gain per further level.</summary>
        public float[] DescArgs;

        public int[] UpgradeChipCounts;
        public int[] UpgradeGemCounts;
    }

    public static List<EnchantmentData> GetDatasByRace(int race, List<EnchantmentData> source) =>
        source.FindAll(r => r.Race == race);

    /// <summary>Runes have no quality: every row of the source.</summary>
    public static List<EnchantmentData> GetDatasByQuality(int quality, List<EnchantmentData> source) => [.. source];

    protected override EnchantmentData StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        Race = row.Int("Race"),
        PropID = row.Int("PropID"),
        addOrReduce = (BuffConfig.AddOrReduceType)row.Int("addOrReduce"),
        ValueType = (BuffConfig.ValueType)row.Int("ValueType"),
        StartValue = row.Float("StartValue"),
        AddValue = row.Float("AddValue"),
        NameID = row.Int("NameID"),
        IconID = row.Int("IconID"),
        DescID = row.Int("DescID"),
        DescArgs = row.Floats("DescArgs"),
        UpgradeChipCounts = row.Ints("UpgradeChipCounts"),
        UpgradeGemCounts = row.Ints("UpgradeGemCounts"),
    };
}
