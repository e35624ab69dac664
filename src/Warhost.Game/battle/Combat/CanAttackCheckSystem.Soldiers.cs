using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace LogicSystem;

public sealed partial class CanAttackCheckSystem
{
    /// <summary>The skill row a soldier is about to release, read in place (every soldier's choice reads it each frame); all zero without one.</summary>
    public static ref readonly SkillData PendingSkill(int soldierType, int toReleaseSkillIndex)
    {
        if (toReleaseSkillIndex < 0)
        {
            return ref NoSkill;
        }

        var skills = SoldierConfig.It.DataInPlace(soldierType).SkillTypes;
        return ref skills is not null && toReleaseSkillIndex < skills.Length ? ref SkillDataConfig.It.DataInPlace(skills[toReleaseSkillIndex]) : ref NoSkill;
    }

    /// <summary>A held target stays usable only for a skill aimed at enemies and only when it is another kind of soldier.</summary>
    public static bool TargetIsCanUse(in SoldierMap targetSoldier, in SkillData skill, in Soldier soldier) =>
        skill.targetType is AttackTargetType.enemyNearest or AttackTargetType.enemyNearestArray && targetSoldier.soldier.type != soldier.type;

    /// <summary>
    /// The soldier pass over every soldier of a player or AI team. Soldiers choose on their own (spread over the
    /// workers where that pays); those whose choice draws from the shared generator choose afterwards, here, in
    /// query order, so the draws come in the same order on every thread count.
    /// </summary>
    private void ChooseTargets()
    {
        var quality = CombatSettings.ViewQuality;
        var chase = ResourceManager.It?.ChaseAreaRatio ?? 1.5f;
        var count = _soldierG.CalculateEntityCount();
        if (_drawLater.Length < count)
        {
            _drawLater.Dispose();
            _drawLater = new NativeArray<bool>(Math.Max(count, _drawLater.Length * 2), clear: false);
        }

        var job = new ChooseTargetsJob { System = this, DrawLater = _drawLater, Throttled = quality < 1, Chase = chase };
        job.RunParallel(_soldierG, default, ChoosersPerBatch, _chooseSpread);

        var place = 0;
        foreach (var chunk in _soldierG.GetChunks())
        {
            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetSpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++, place++)
            {
                if (_drawLater[place])
                {
                    ChooseTarget(TeamPlace(soldiers[i].team), entities[i], soldiers[i], ref states[i], positions[i].Value, chase, drawsNow: true);
                }
            }
        }
    }

    private struct ChooseTargetsJob : IJobChunk
    {
        public CanAttackCheckSystem System;
        public NativeArray<bool> DrawLater;
        public bool Throttled;
        public float Chase;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetSpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();

            // Soldiers of a chunk mostly share a team: its record is looked up again only when the team changes.
            var lastTeam = Entity.Null;
            var teamPlace = -1;
            var looked = false;
            for (var i = 0; i < chunk.Count; i++)
            {
                var later = false;
                if (!Throttled || entities[i].Index % System.DivideValue == System.WhoCanDetect)
                {
                    if (!looked || soldiers[i].team != lastTeam)
                    {
                        looked = true;
                        lastTeam = soldiers[i].team;
                        teamPlace = System.TeamPlace(lastTeam);
                    }

                    // The choice is made on a copy: one that would draw leaves the state as it was for its turn later.
                    var state = states[i];
                    later = !System.ChooseTarget(teamPlace, entities[i], soldiers[i], ref state, positions[i].Value, Chase, drawsNow: false);
                    if (!later)
                    {
                        states[i] = state;
                    }
                }

                DrawLater[firstEntityIndex + i] = later;
            }
        }
    }

    // False, with the state part-written, when no listed enemy is in reach and the choice must draw from the shared
    // generator; called again for that soldier with drawsNow, it skips the search that found none and draws.
    private bool ChooseTarget(int teamPlace, Entity entity, in Soldier soldier, ref SoldierState state, Vector3 position, float chase, bool drawsNow)
    {
        ref readonly var team = ref TeamAt(teamPlace);
        var teamType = team.MyTeamProperty.type;
        if (TeamType.IsPlayerOrAI(teamType) && team.MyTeamState.IsMove)
        {
            state.HasAttackTarget = false;
            return true;
        }

        if (teamType == TeamType.Wild || state.IsSkillReleasing || state.IsDizzy > 0 || state.BeenFlow > 0)
        {
            return true;
        }

        ref readonly var skill = ref PendingSkill(soldier.type, state.ToReleaseSkillIndex);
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
                return true;
            }
            else if (Vector3.Distance(position, target.translation) < skill.distance + target.property.SkinRadius)
            {
                usable = TargetIsCanUse(target, skill, soldier);
            }
        }

        if (state.ToReleaseSkillIndex == SoldierState.NoSkill && !usable)
        {
            state.HasAttackTarget = false;
            return true;
        }

        var slice = new ReadOnlySpan<EnemyBody>(_enemies, team.EnemiesSliceStart, team.EnemiesSliceLength);
        if (!usable)
        {
            if (skill.targetType == AttackTargetType.enemyNearestArray && !slice.IsEmpty)
            {
                // The list is searched here; only a soldier with none in reach goes on to draw, on its turn later.
                state.SkillTarget = Entity.Null;
                if (drawsNow)
                {
                    DrawNearest(slice, ref state, position, _soldierIndex, _drawn);
                }
                else if (!TakeFirstInReach(skill, slice, ref state, position, _soldierIndex))
                {
                    return false;
                }
            }
            else
            {
                CatchSomeone2Fight(skill, slice, ref state, position, entity, soldier, _soldierIndex, _drawn);
            }
        }

        state.ReSelectTarget = state.SkillTarget.Index == 0;
        if (!slice.IsEmpty || !state.HasAttackTarget)
        {
            return true;
        }

        if (state.SkillTarget.Index > 0 && HeldWithin(_soldierIndex, state.SkillTarget, team.translation, chaseRange))
        {
            return true;
        }

        state.HasAttackTarget = false;
        return true;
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

                if (!TakeFirstInReach(c1, allHitBodies, ref c2, t, snapshot))
                {
                    DrawNearest(allHitBodies, ref c2, t, snapshot, drawn);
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

    // The first listed enemy the skill reaches (its range plus the enemy's skin) that can be attacked, taken as the target.
    private static bool TakeFirstInReach(in SkillData skill, ReadOnlySpan<EnemyBody> bodies, ref SoldierState state, Vector3 from, SoldierSnapshotIndex snapshot)
    {
        foreach (ref readonly var body in bodies)
        {
            var distance = Vector3.Distance(from, body.Position);
            if (distance < skill.distance + ArraySearchSlack && InReach(snapshot, body.Entity, distance, skill.distance))
            {
                state.HasAttackTarget = true;
                state.SkillTarget = body.Entity;
                return true;
            }
        }

        return false;
    }

    // None in reach: the nearest of a fifth of the list (plus one) drawn at random from the shared generator.
    private static void DrawNearest(ReadOnlySpan<EnemyBody> bodies, ref SoldierState state, Vector3 from, SoldierSnapshotIndex snapshot, List<EnemyBody> drawn)
    {
        drawn.Clear();
        var draws = (bodies.Length / ArrayDrawShare) + 1;
        for (var d = 0; d < draws; d++)
        {
            drawn.Add(bodies[Utility.random.NextInt(bodies.Length)]);
        }

        var pick = Nearest(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(drawn), from, snapshot);
        if (pick.Index >= 1)
        {
            state.HasAttackTarget = true;
            state.SkillTarget = pick;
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
