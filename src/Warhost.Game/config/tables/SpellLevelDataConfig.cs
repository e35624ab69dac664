/*
 * Reads spell levels from the SpellLevelData table and finds one by spell and level. StringToData
 * builds a row from its named columns; GetLevelData then walks StrMapList row by row, because the
 * table is keyed by ID and not by the pair it searches for.
 */
namespace Warhost.Config.Tables;

/// <summary>What each spell level changes, and the values its description shows.</summary>
public sealed class SpellLevelDataConfig : BConfig<SpellLevelDataConfig, SpellLevelDataConfig.SpellLevelData>
{
    protected override string ExcelName => "SpellLevelData";

    protected override string Key => "ID";

    /// <summary>
    /// The table stores these numbers and StringToData casts them unchecked, so a 0 or an 8 becomes
    /// an EffectType without a name.
    /// </summary>
    public enum EffectType
    {
        coolTime = 1,
        addBuff = 2,
        changeBuff = 3,
        addSkill = 4,
        changeSkill = 5,
        changeSummon = 6,
        sper1 = 7,
    }

    public struct SpellLevelData
    {
        public int ID;
        public int SpellID;
        public int SpellLevel;
        public EffectType EffectType;
        public float[] EffectValue;
        public int ItemEffectRangeChange;
        public int IconID;
        public float[] DescArgs;
    }

    /// <summary>The first row, in table order, of that spell and level; the all-zero row when there is none.</summary>
    public SpellLevelData GetLevelData(int itemid, int itemlevel)
    {
        for (var i = 0; i < StrMapList.Count; i++)
        {
            var row = StrMapList.GetAt(i).Value;
            if (row.SpellID == itemid && row.SpellLevel == itemlevel)
            {
                // The caller gets a struct copy, but its EffectValue and DescArgs are still the
                // stored row's arrays, so writing to their elements changes the table.
                return row;
            }
        }

        // Both arrays are null in this row, so a caller must rule it out before indexing them.
        return default;
    }

    protected override SpellLevelData StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        SpellID = row.Int("SpellID"),
        SpellLevel = row.Int("SpellLevel"),
        EffectType = (EffectType)row.Int("EffectType"),
        EffectValue = row.Floats("EffectValue"),
        ItemEffectRangeChange = row.Int("ItemEffectRangeChange"),
        IconID = row.Int("IconID"),
        DescArgs = row.Floats("DescArgs"),
    };
}
