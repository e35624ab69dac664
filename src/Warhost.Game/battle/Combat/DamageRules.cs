using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Combat;

public static class DamageRules
{
    /// <summary>Debuff and projectile ids a skill row lists.</summary>
    [FormerName("UtinityLogic.SkillListSlots")]
    public const int SkillListSlots = 3;

    /// <summary>
    /// The one value rule of damage, buffs and bonuses: a fixed amount, a share of the initial value (add) or of
    /// the current value (otherwise), or a share of the target's maximum hit points; positive adds, negative takes.
    /// </summary>
    [FormerName("UtinityLogic.valueCompote")]
    public static double valueCompute(in BuffConfig.ComputeValueArgs data, double originalValue, double currentValue, in SoldierBattleProperty soldierBattle)
    {
        var add = data.addOrReduce == BuffConfig.AddOrReduceType.add;
        var sign = add ? 1f : -1f;
        return data.HurtType switch
        {
            BuffConfig.ValueType.TargetMaxPER => data.HurtValue * (float)soldierBattle.maxhp * sign,
            BuffConfig.ValueType.PER => add ? data.HurtValue * sign * originalValue : data.HurtValue * sign * Math.Max(currentValue, 0d),
            BuffConfig.ValueType.FIX => data.HurtValue * sign,
            _ => 0d,
        };
    }

    /// <summary>
    /// Turns one skill hit into events: the damage (with critical hit and the normal-attack factor), the
    /// releaser's life steal, and the skill's and the releaser's debuffs on the target. A positive value heals nobody.
    /// </summary>
    [FormerName("UtinityLogic.CreateDamageInput")]
    public static void CreateDamageInput(
        EntityCommandBuffer buffer, Entity releaseE, in SoldierBattleProperty releaseRP, Entity targetE, in SoldierBattleProperty targetRP, in SkillData skill, Entity MyTeam)
    {
        var v = valueCompute(skill.valueArgs, releaseRP.atk, releaseRP.atk, targetRP);
        var crit = Utility.GetRandomFloat(0f, 1f) <= releaseRP.critP;
        if (crit)
        {
            v *= releaseRP.critHurt;
        }

        if (skill.IsNormalAttack)
        {
            v *= Math.Clamp(releaseRP.NormalAttackHurtP, 0f, float.MaxValue);
        }

        var damage = BattleNumbers.ToLong(v);
        if (damage < 0)
        {
            var hit = CombatEvents.Health(targetE, damage);
            hit.AttackingSoldier = releaseE;
            hit.AttackingTeam = MyTeam;
            hit.showHurtNum = skill.isShowHurt;
            hit.isCrit = crit;
            hit.isNormalAttack = skill.IsNormalAttack;
            CombatEvents.Send(buffer, hit);
            if (skill.IsNormalAttack && releaseRP.suck_blood > 0f)
            {
                CombatEvents.Send(buffer, CombatEvents.Health(releaseE, BattleNumbers.ToLong(Math.Abs(releaseRP.suck_blood * (double)damage))));
            }
        }

        // The roll is drawn even when the skill has no debuff, so later draws do not depend on the row.
        if (Utility.GetRandomFloat(0f, 1f) < skill.debuffP + releaseRP.Debuff_P_Add)
        {
            for (var i = 0; i < SkillListSlots; i++)
            {
                var id = skill.debuffID[i];
                if (id > 0)
                {
                    BattleWorld.Current?.Debuffs.CreateDebuff(releaseE, MyTeam, targetE, BuffConfig.It.GetData(id));
                }
            }
        }

        if (releaseRP.AttackedAddDebuffId > 0)
        {
            BattleWorld.Current?.Debuffs.CreateDebuff(releaseE, MyTeam, targetE, BuffConfig.It.GetData(releaseRP.AttackedAddDebuffId));
        }
    }
}
