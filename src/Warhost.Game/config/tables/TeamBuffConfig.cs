/*
 * Reads army buffs from the TeamBuff table, keyed by ID. StringToData copies the columns into a
 * TeamBuffData object as they are; it neither counts soldiers nor applies buffs.
 */
namespace Warhost.Config.Tables;

/// <summary>Army buffs triggered by how many soldiers of some kinds an army holds.</summary>
public sealed class TeamBuffConfig : BConfig<TeamBuffConfig, TeamBuffConfig.TeamBuffData>
{
    protected override string ExcelName => "TeamBuff";

    protected override string Key => "ID";

    /// <summary>
    /// There is no member for 0, so a row whose e_range is 0 is neither ALL nor SELF; code that
    /// branches on it needs to allow for that.
    /// </summary>
    public enum ERange
    {
        ALL = 1,
        SELF = 2,
    }

    public enum BuffType
    {
        HP_MAX_ADD = 1,
        ATTACK_SPEED_ADD = 2,
        ATTACK_VALUE_ADD = 3,
        HP_ADD_ADD = 4,
        suck_blood = 5,
        TOX_P_ADD = 6,
        FIRE_P_ADD = 7,
        REDUCE_INJURY = 8,
        MOVE_SPEED_ADD = 9,
    }

    /// <summary>
    /// A class, so whoever holds a row shares it, and a changed field shows for every other holder.
    /// </summary>
    public sealed class TeamBuffData
    {
        public int ID;
        public int nameID;
        public Int4 soldierType;
        public Int3 buffID;
        public int minTriggerNum;
        public ERange e_range;
        public int iconID;
    }

    protected override TeamBuffData StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        nameID = row.Int("nameID"),
        soldierType = row.Int4("soldierType"),
        buffID = row.Int3("buffID"),
        minTriggerNum = row.Int("minTriggerNum"),
        e_range = (ERange)row.Int("e_range"),
        iconID = row.Int("iconID"),
    };
}
