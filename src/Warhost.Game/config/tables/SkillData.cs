/*
 * Plain value that SkillDataConfig fills from one table row. Assigning it copies all fields, so a
 * skill can be adjusted for one use without touching the loaded row.
 */
namespace Warhost.Config.Tables;

/// <summary>One soldier skill, or a skill that a spell or item fires.</summary>
public struct SkillData
{
    public int skillID;
    public int VFXID;
    public int anim;
    public float attackTime;
    public float animTime;
    public float coolTime;
    public float triggerP;
    public float distance;
    public float effectRange;
    public float centerOffset;
    /// <summary>
    /// Holds a number of SkillDataConfig.SkillType as an int, so comparing it with a member needs a
    /// cast.
    /// </summary>
    public int skillType;
    public int DeBuffprojectileID;
    public Int3 projectileID;
    public Int3 SummonID;
    public AttackTargetType targetType;
    public BuffConfig.ComputeValueArgs valueArgs;
    public SkillDataConfig.SkillEffect skillEffect;
    public Int3 debuffID;
    public float debuffP;
    public bool isShowHurt;
    public bool IsNormalAttack;
    public int SpawnAndForgetEffect;
    public float SFESpawnTime;
    public int SFXID;
}
