namespace Warhost.Config.Tables;

/// <summary>The king's equipment: per-level icons and costs, and the property bonus each piece gives.</summary>
public sealed class EquipConfig : BConfig<EquipConfig, EquipConfig.Equip>
{
    protected override string ExcelName => "EquipConfig";

    protected override string Key => "ID";

    public struct Equip
    {
        public int ID;
        public int Race;

        /// <summary>Icon rows by equipment level.</summary>
        public int[] IconID;

        public int[] LevelNeeds;
        public int[] LevelNeedGems;
        public int[] PropertyID;
        public BuffConfig.AddOrReduceType addOrReduce;
        public BuffConfig.ValueType ChangeValueType;
        public float[] PropertyChangeInitValue;
        public float PropertyChangeUpP;
        public int Quality;
        public int UnlockRank;
        public int[] DescIDs;

        /// <summary>The name text of the piece at a level: the text of its icon row at that level.</summary>
        public readonly int nameID(int level) => IconConfig.It.GetData(IconID[level])!.descID;

        /// <summary>The description text at a level, the level held inside the list.</summary>
        public readonly int descID(int level) => DescIDs[Math.Clamp(level, 0, DescIDs.Length - 1)];
    }

    public static List<Equip> GetDatasByRace(int race, List<Equip> source) => source.FindAll(r => r.Race == race);

    public static List<Equip> GetDatasByQuality(int quality, List<Equip> source) =>
        source.FindAll(r => r.Quality == quality);

    protected override Equip StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        Race = row.Int("Race"),
        IconID = row.Ints("IconID"),
        LevelNeeds = row.Ints("LevelNeeds"),
        LevelNeedGems = row.Ints("LevelNeedGems"),
        PropertyID = row.Ints("PropertyID"),
        addOrReduce = (BuffConfig.AddOrReduceType)row.Int("addOrReduce"),
        ChangeValueType = (BuffConfig.ValueType)row.Int("ChangeValueType"),
        PropertyChangeInitValue = row.Floats("PropertyChangeInitValue"),
        PropertyChangeUpP = row.Float("PropertyChangeUpP"),
        Quality = row.Int("Quality"),
        UnlockRank = row.Int("UnlockRank"),
        DescIDs = row.Ints("DescIDs"),
    };
}
