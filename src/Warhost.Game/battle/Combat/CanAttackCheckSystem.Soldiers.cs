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
        var team = FindTeam(soldier.team);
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
            if (!_soldierIndex.TryFind(state.SkillTarget, out var target) || target.soldierState.DieSign)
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

        if (state.SkillTarget.Index > 0 && _soldierIndex.TryFind(state.SkillTarget, out var held)
            && Vector3.Distance(team.translation, held.translation) <= chaseRange)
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
                    if (distance < c1.distance + ArraySearchSlack && snapshot.TryFind(body.Entity, out var map)
                        && map.soldierState.CantBeAttack == 0 && distance < c1.distance + map.property.SkinRadius)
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
            if (distance < best && snapshot.Find(body.Entity).soldierState.CantBeAttack == 0)
            {
                best = distance;
                found = body.Entity;
            }
        }

        return found;
    }
}
