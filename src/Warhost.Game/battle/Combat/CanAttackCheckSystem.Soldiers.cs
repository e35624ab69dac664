using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace LogicSystem;

public sealed partial class CanAttackCheckSystem
{
    /// <summary>The skill row a soldier is about to release; all zero without one.</summary>
    public static SkillData PendingSkill(int soldierType, int toReleaseSkillIndex)
    {
        if (toReleaseSkillIndex < 0)
        {
            return default;
        }

        var skills = SoldierConfig.It.GetData(soldierType).SkillTypes;
        return skills is not null && toReleaseSkillIndex < skills.Length ? SkillDataConfig.It.GetData(skills[toReleaseSkillIndex]) : default;
    }

    /// <summary>A held target stays usable only for a skill aimed at enemies and only when it is another kind of soldier.</summary>
    public static bool TargetIsCanUse(in SoldierMap targetSoldier, in SkillData skill, in Soldier soldier) =>
        skill.targetType is AttackTargetType.enemyNearest or AttackTargetType.enemyNearestArray && targetSoldier.soldier.type != soldier.type;

    /// <summary>The soldier pass over every soldier of a player or AI team.</summary>
    private void ChooseTargets()
    {
        var quality = CombatSettings.ViewQuality;
        var chase = ResourceManager.It?.ChaseAreaRatio ?? 1.5f;
        foreach (var chunk in _soldierG.GetChunks())
        {
            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetSpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (quality < 1 && entities[i].Index % DivideValue != WhoCanDetect)
                {
                    continue;
                }

                ChooseTarget(entities[i], soldiers[i], ref states[i], positions[i].Value, chase);
            }
        }
    }

    private void ChooseTarget(Entity entity, in Soldier soldier, ref SoldierState state, Vector3 position, float chase)
    {
        ref readonly var team = ref FindTeam(soldier.team);
        var teamType = team.MyTeamProperty.type;
        if (TeamType.IsPlayerOrAI(teamType) && team.MyTeamState.IsMove)
        {
            state.HasAttackTarget = false;
            return;
        }

        if (teamType == TeamType.Wild || state.IsSkillReleasing || state.IsDizzy > 0 || state.BeenFlow > 0)
        {
            return;
        }

        var skill = PendingSkill(soldier.type, state.ToReleaseSkillIndex);
        var chaseRange = team.MyTeamState.AlertRange * chase;
        var usable = false;
        if (state.HasAttackTarget && state.SkillTarget.Index > 0)
        {
            ref readonly var target = ref _soldierIndex.FindInPlace(state.SkillTarget, out var found);
            if (!found || target.soldierState.DieSign)
            {
                state.SkillTarget = Entity.Null;
            }
            else if (state.ToReleaseSkillIndex == SoldierState.NoSkill)
            {
                state.HasAttackTarget = Vector3.Distance(team.translation, target.translation) < chaseRange;
                return;
            }
            else if (Vector3.Distance(position, target.translation) < skill.distance + target.property.SkinRadius)
            {
                usable = TargetIsCanUse(target, skill, soldier);
            }
        }

        if (state.ToReleaseSkillIndex == SoldierState.NoSkill && !usable)
        {
            state.HasAttackTarget = false;
            return;
        }

        var slice = new ReadOnlySpan<EnemyBody>(_enemies, team.EnemiesSliceStart, team.EnemiesSliceLength);
        if (!usable)
        {
            CatchSomeone2Fight(skill, slice, ref state, position, entity, soldier, _soldierIndex, _drawn);
        }

        state.ReSelectTarget = state.SkillTarget.Index == 0;
        if (!slice.IsEmpty || !state.HasAttackTarget)
        {
            return;
        }

        if (state.SkillTarget.Index > 0 && HeldWithin(_soldierIndex, state.SkillTarget, team.translation, chaseRange))
        {
            return;
        }

        state.HasAttackTarget = false;
    }

    /// <summary>
    /// Picks a new target for the pending skill <paramref name="c1"/> of soldier <paramref name="entity"/> at
    /// <paramref name="t"/> among its team's enemies, or among its own soldiers of the snapshot.
    /// </summary>
    public static void CatchSomeone2Fight(
        in SkillData c1, ReadOnlySpan<EnemyBody> allHitBodies, ref SoldierState c2, Vector3 t, Entity entity, in Soldier soldier, SoldierSnapshotIndex snapshot, List<EnemyBody> drawn)
    {
        c2.SkillTarget = Entity.Null;
        switch (c1.targetType)
        {
            case AttackTargetType.enemyNearest:
                if (allHitBodies.IsEmpty)
                {
                    return;
                }

                c2.HasAttackTarget = true;
                c2.SkillTarget = Nearest(allHitBodies, t, snapshot);
                return;
            case AttackTargetType.enemyNearestArray:
                if (allHitBodies.IsEmpty)
                {
                    return;
                }

                foreach (ref readonly var body in allHitBodies)
                {
                    var distance = Vector3.Distance(t, body.Position);
                    if (distance < c1.distance + ArraySearchSlack && InReach(snapshot, body.Entity, distance, c1.distance))
                    {
                        c2.HasAttackTarget = true;
                        c2.SkillTarget = body.Entity;
                        return;
                    }
                }

                drawn.Clear();
                var draws = (allHitBodies.Length / ArrayDrawShare) + 1;
                for (var d = 0; d < draws; d++)
                {
                    drawn.Add(allHitBodies[Utility.random.NextInt(allHitBodies.Length)]);
                }

                var pick = Nearest(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(drawn), t, snapshot);
                if (pick.Index >= 1)
                {
                    c2.HasAttackTarget = true;
                    c2.SkillTarget = pick;
                }

                return;
            case AttackTargetType.self:
                c2.SkillTarget = entity;
                c2.HasAttackTarget = false;
                return;
            case AttackTargetType.myTeamHurtSoldier:
            case AttackTargetType.myTeamDebuffSoldier:
            case AttackTargetType.myTeamSoldier:
                foreach (ref readonly var map in snapshot.Maps)
                {
                    if (map.soldier.team == soldier.team
                        && (c1.targetType == AttackTargetType.myTeamSoldier || map.battleProperty.hp < map.battleProperty.maxhp))
                    {
                        c2.SkillTarget = map.entity;
                        break;
                    }
                }

                c2.HasAttackTarget = false;
                return;
            default:
                return;
        }
    }

    /// <summary>The nearest attackable body (a body missing from the snapshot counts as attackable); null when none.</summary>
    private static Entity Nearest(ReadOnlySpan<EnemyBody> bodies, Vector3 from, SoldierSnapshotIndex snapshot)
    {
        var best = NearestSearchStart;
        var found = Entity.Null;
        foreach (ref readonly var body in bodies)
        {
            var distance = Vector3.Distance(from, body.Position);
            if (distance < best && snapshot.FindInPlace(body.Entity, out _).soldierState.CantBeAttack == 0)
            {
                best = distance;
                found = body.Entity;
            }
        }

        return found;
    }

    // A held target is kept while it stays within the chase range of its team's anchor.
    private static bool HeldWithin(SoldierSnapshotIndex snapshot, Entity target, Vector3 anchor, float chaseRange)
    {
        ref readonly var held = ref snapshot.FindInPlace(target, out var found);
        return found && Vector3.Distance(anchor, held.translation) <= chaseRange;
    }

    // A listed enemy is taken at once when it can be attacked and the skill reaches its skin.
    private static bool InReach(SoldierSnapshotIndex snapshot, Entity enemy, float distance, float skillDistance)
    {
        ref readonly var map = ref snapshot.FindInPlace(enemy, out var found);
        return found && map.soldierState.CantBeAttack == 0 && distance < skillDistance + map.property.SkinRadius;
    }
}
