/*
 * Loads each drop list as three int arrays read side by side: index i in DropTypes, DropCounts and
 * DropWeights describes one entry, so an edit to one list must keep the others aligned.
 */
namespace Warhost.Config.Tables;

/// <summary>Weighted drop lists: parallel reward codes, amounts and weights.</summary>
public sealed class ChestDropDataConfig : BConfig<ChestDropDataConfig, ChestDropDataConfig.ChestDropData>
{
    protected override string ExcelName => "ChestDropData";

    protected override string Key => "ID";

    /// <summary>
    /// The tens digit groups the kind and the units digit numbers it within the group: 23 is
    /// spell3, 2 for spell and 3 for the third.
    /// </summary>
    public enum DropType
    {
        equip1 = 11,
        equip2 = 12,
        equip3 = 13,
        spell1 = 21,
        spell2 = 22,
        spell3 = 23,
        gold = 31,
        gem = 41,
        enchantment = 51,
        soldier1 = 61,
    }

    public sealed class ChestDropData
    {
        public int ID;
        public int[] DropTypes = [];
        public int[] DropCounts = [];
        public int[] DropWeights = [];
    }

    protected override ChestDropData StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        DropTypes = row.Ints("DropTypes"),
        DropCounts = row.Ints("DropCounts"),
        DropWeights = row.Ints("DropWeights"),
    };
}
