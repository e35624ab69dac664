/*
 * Fills in the partial methods through which skill instances and dying soldiers start projectiles
 * and summons. SkillUpdateSystem calls ApplyLevel first, so the ids read afterwards come from the
 * levelled row, and the skill type then selects projectiles or summons. Creation itself is handed
 * to SpawnProjectileSystem and SummonUpdateSystem.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;

namespace LogicSystem;

/// <summary>What a skill instance hands to the battle actions: its spell's level, its projectiles and its summons.</summary>
public sealed partial class SkillUpdateSystem
{
    /// <summary>Summons of a skill stand this high over the ground.</summary>
    private const float SummonHeight = 0.03f;

    private static readonly Vector3 LaunchHeight = new(0f, 1f, 0f);

    partial void ApplyLevel(ref SkillComponent skill)
    {
        // Without a spell item the row stays as it is. The level is applied once per instance,
        // since its attack moment comes only once.
        if (skill.ReleaserSpell.itemID > 0)
        {
            SpellRules.ApplyLevelDataToSpellData_Skill(ref skill.skilldata, skill.ReleaserSpell.itemID, skill.ReleaserSpell.level);
        }
    }

    partial void LaunchProjectiles(EntityCommandBuffer buffer, in SkillComponent skill, in SoldierMap caster, Vector3 aim, Entity army, CollisionFilter filter)
    {
        for (var slot = 0; slot < 3; slot++)
        {
            var id = skill.skilldata.projectileID[slot];
            if (id > 0)
            {
                World.GetSystem<SpawnProjectileSystem>().SpawnProjectile(caster.battleProperty, skill, id, caster.translation + LaunchHeight, aim, army, filter);
            }
        }
    }

    partial void CreateSummons(EntityCommandBuffer buffer, in SkillComponent skill, in SoldierMap caster)
    {
        // A zero direction gives no heading to look along, so the caster's rotation stands in.
        var rotation = skill.direction.LengthSquared() > 0f ? QuaternionMath.LookRotation(skill.direction) : caster.rotation;
        // The target's height is dropped: (4, 2, 7) becomes (4, 0.03, 7).
        var point = new Vector3(skill.targetPos.X, SummonHeight, skill.targetPos.Z);
        for (var slot = 0; slot < 3; slot++)
        {
            var id = skill.skilldata.SummonID[slot];
            if (id > 0)
            {
                World.GetSystem<SummonUpdateSystem>().CreateSummon(id, skill.releaser, skill.releaserTeam, skill.ReleaserSpell, skill.target, point, rotation);
            }
        }
    }
}

/// <summary>A dying soldier's summon goes through the summon queue.</summary>
public sealed partial class SoldierDieSystem
{
    /// <summary>
    /// The dying soldier counts as releaser, with no spell and no target.
    /// </summary>
    partial void CreateDeathSummon(int summonId, Entity team, Entity soldier, Vector3 position, Quaternion rotation) =>
        World.GetSystem<SummonUpdateSystem>().CreateSummon(summonId, soldier, team, default, Entity.Null, position, rotation);
}
