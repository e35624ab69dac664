/*
 * Builds one SkillData per row of the skill table, keyed by skillID. Most cells are copied
 * straight across, while two fields do not come from a column: the direction of the value change
 * is set to reduce, and IsNormalAttack is set to false.
 */
namespace Warhost.Config.Tables;

/// <summary>Soldier skills, and the skills that spells, items and special appearances fire.</summary>
public sealed class SkillDataConfig : BConfig<SkillDataConfig, SkillData>
{
    protected override string ExcelName => "Skill";

    protected override string Key => "skillID";

    public enum SkillType
    {
        projectile = 1,
        normal = 2,
    }

    /// <summary>
    /// There is no member for 0, so a 0 in the skillEffect column becomes a value that matches none
    /// of these names.
    /// </summary>
    public enum SkillEffect
    {
        hurt = 1,
        reply = 2,
        clear_debuff = 3,
    }

    /// <summary>
    /// The skillValue cell holds the size of the loss, not a signed change: 50 with a FIX value
    /// type comes out of SoldierTalentConfig.valueCompute as -50, and a negative cell would come
    /// out positive.
    /// </summary>
    protected override SkillData StringToData(TableRow row) => new()
    {
        skillID = row.Int("skillID"),
        VFXID = row.Int("VFXID"),
        anim = row.Int("anim"),
        attackTime = row.Float("attackTime"),
        animTime = row.Float("animTime"),
        coolTime = row.Float("coolTime"),
        triggerP = row.Float("triggerP"),
        distance = row.Float("distance"),
        effectRange = row.Float("effectRange"),
        centerOffset = row.Float("centerOffset"),
        skillType = row.Int("skillType"),
        DeBuffprojectileID = row.Int("DeBuffprojectileID"),
        projectileID = row.Int3("projectileID"),
        SummonID = row.Int3("SummonID"),
        targetType = (AttackTargetType)row.Int("targetType"),
        // Skills always take value away; healing comes from buffs.
        valueArgs = new BuffConfig.ComputeValueArgs
        {
            HurtType = (BuffConfig.ValueType)row.Int("skillValueType"),
            addOrReduce = BuffConfig.AddOrReduceType.reduce,
            HurtValue = row.Float("skillValue"),
        },
        skillEffect = (SkillEffect)row.Int("skillEffect"),
        debuffID = row.Int3("debuffID"),
        debuffP = row.Float("debuffP"),
        isShowHurt = row.FlagAboveZero("isShowHurt"),
        IsNormalAttack = false,
        SpawnAndForgetEffect = row.Int("SpawnAndForgetEffect"),
        SFESpawnTime = row.Float("SFESpawnTime"),
        SFXID = row.Int("SFXID"),
    };
}
