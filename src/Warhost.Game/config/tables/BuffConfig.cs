/*
 * Turns each row of the Debuff table into a BuffData keyed by debuffID. Enum cells are stored as
 * numbers and cast, so the enum values below are part of the table format. StringToData also
 * groups three of the columns into one ComputeValueArgs.
 */
namespace Warhost.Config.Tables;

/// <summary>Buffs and debuffs: a timed property change, damage over time or control state on one soldier.</summary>
public sealed class BuffConfig : BConfig<BuffConfig, BuffConfig.BuffData>
{
    protected override string ExcelName => "Debuff";

    protected override string Key => "debuffID";

    /// <summary>
    /// EnchantmentDataConfig and EquipConfig cast their own columns to this enum and to
    /// AddOrReduceType, so renumbering a member changes the meaning of those tables too. No member
    /// is 0, so a default value matches none of them.
    /// </summary>
    public enum ValueType
    {
        FIX = 1,
        PER = 2,
        TargetMaxPER = 3,
    }

    public enum AddOrReduceType
    {
        fix = 0,
        add = 1,
        reduce = 2,
    }

    public enum ActorType
    {
        releaser = 1,
        target = 2,
    }

    public enum RangeValueType
    {
        Property = 1,
        State = 2,
    }

    public enum PropertyType
    {
        max_hp = 0,
        hp = 1,
        atk_speed = 2,
        hp_add_speed = 3,
        suck_blood = 4,
        atk = 5,
        damage_per = 6,
        move_speed = 7,
        debuff_p_add = 8,
        reduce_fix = 9,
        critP = 10,
        critHurt = 11,
        bounceP = 12,
        turncoat = 13,
        NormalAttackHurtUpP = 14,
        BearNormalHurtReduceP = 15,
        BearSkillHurtReduceP = 16,
        SkillCooltimeReduceP = 17,
        ChangeDamage_per = 18,
        DieDelayTime = 19,
        WasHitP = 20,
        AttackDistanceP = 21,
        [FormerName("DieCreateSummom")]
        DieCreateSummon = 22,
        AttackedAddDebuff = 23,
        DeAttackAddDebuff = 24,
    }

    public enum StateType
    {
        vertiginous = 1,
        beenFlow = 2,
        cantAttack = 3,
        cantBeControl = 4,
    }

    /// <summary>One computed change: a fixed amount, a share of a value, or a share of the target's maximum.</summary>
    [FormerName("ConputeValueArgs")]
    public struct ComputeValueArgs
    {
        public ValueType HurtType;
        public AddOrReduceType addOrReduce;
        public float HurtValue;
    }

    public struct BuffData
    {
        public int debuffID;
        public int effectID;
        public ActorType actor;
        public RangeValueType rangeType;
        /// <summary>
        /// Kept as a plain int because its meaning depends on rangeType: 3 is hp_add_speed among
        /// the PropertyType numbers but cantAttack among the StateType numbers.
        /// </summary>
        public int rangeValue;
        public ComputeValueArgs valueArgs;
        public int debuffLayer;
        public float continueTime;
        public float updateInterval;
        public Color32 StateColor;
        public float RimPower;
        public Color32 RimColor;
        /// <summary>
        /// Not a table column: StringToData sets it to 0 for every row. BuffData is a struct, so
        /// setting this on a copy leaves the row it was copied from unchanged.
        /// </summary>
        public float suck_blood;
        public bool IsRealDamage;
    }

    /// <summary>
    /// The enum casts do not check their number: a cell of 9 in rangeType would load without an
    /// error and equal neither Property nor State.
    /// </summary>
    protected override BuffData StringToData(TableRow row) => new()
    {
        debuffID = row.Int("debuffID"),
        effectID = row.Int("effectID"),
        actor = (ActorType)row.Int("actor"),
        rangeType = (RangeValueType)row.Int("rangeType"),
        rangeValue = row.Int("rangeValue"),
        valueArgs = new ComputeValueArgs
        {
            HurtType = (ValueType)row.Int("HurtType"),
            addOrReduce = (AddOrReduceType)row.Int("addOrReduce"),
            HurtValue = row.Float("HurtValue"),
        },
        debuffLayer = row.Int("debuffLayer"),
        continueTime = row.Float("continueTime"),
        updateInterval = row.Float("updateInterval"),
        StateColor = row.Color("StateColor"),
        RimPower = row.Float("RimPower"),
        RimColor = row.Color("RimColor"),
        suck_blood = 0f,
        IsRealDamage = row.FlagAboveZero("IsRealDamage"),
    };
}
