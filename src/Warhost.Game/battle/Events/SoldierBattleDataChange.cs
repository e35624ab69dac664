/*
 * Pairs one set of soldier stat values with a flag per kind of change, so one event can carry
 * several at once; the struct checks nothing, so its creator must keep flags and values in step.
 */
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Events;

/// <summary>A one-frame event carrying damage, healing or stat deltas for a soldier, chosen by flags.</summary>
public struct SoldierBattleDataChange
{
    public Entity AttackingSoldier;
    public Entity Target;
    public Entity AttackingTeam;

    /// <summary>The changes.</summary>
    public SoldierBattleProperty ChangeData;
    /// <summary>
    /// Flags start false in a default value, so filling ChangeData alone marks nothing as changed.
    /// </summary>
    public bool hp_add_speed_change;
    public bool currentHealth_change;
    public bool max_hp_change;
    public bool critP_change;
    public bool critHurt_change;
    public bool atk_change;
    public bool atk_speed_change;
    public bool suck_blood_change;
    public bool Debuff_P_Add_change;
    public bool reduce_per_change;
    public bool reduce_fix_change;
    public bool moveSpeed_change;
    public bool bounceP_change;
    public bool wasHitP_change;
    public bool dieDelayTime_change;
    public bool NormalAttackHurtP_change;
    public bool BearNormalHurtP_change;
    public bool BearSkillHurtP_change;
    public bool SkillCooltimeP_change;
    public bool ChangeDamagePer_change;
    /// <summary>
    /// Unlike the _change flags above, these four describe the hit itself.
    /// </summary>
    public bool showHurtNum;
    public bool isCrit;
    public bool isNormalAttack;
    public bool isRealDamage;
}
