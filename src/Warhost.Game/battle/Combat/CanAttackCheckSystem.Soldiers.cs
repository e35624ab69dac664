using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    public static ref readonly SkillData PendingSkill(int soldierType, int toReleaseSkillIndex) =>
        ref toReleaseSkillIndex < 0 ? ref NoSkill : ref PendingSkill(SoldierConfig.It, SkillDataConfig.It, soldierType, toReleaseSkillIndex);

    // As PendingSkill, with the tables looked up once by the caller (every soldier's choice asks).
    private static ref readonly SkillData PendingSkill(SoldierConfig soldierRows, SkillDataConfig skillRows, int soldierType, int toReleaseSkillIndex)
    {
        if (toReleaseSkillIndex < 0)
        {
            return ref NoSkill;
        }

        var skills = soldierRows.DataInPlace(soldierType).SkillTypes;
        return ref skills is not null && toReleaseSkillIndex < skills.Length ? ref skillRows.DataInPlace(skills[toReleaseSkillIndex]) : ref NoSkill;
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
        _soldierRows = SoldierConfig.It;
        _skillRows = SkillDataConfig.It;
        _drawLater.EnsureLength(count);
        _drawStarts.EnsureLength(count);

        var job = new ChooseTargetsJob { System = this, DrawLater = _drawLater, Throttled = quality < 1, Chase = chase };
        job.RunParallelFrom(_soldierG, World.Jobs, default, ChoosersPerBatch, _chooseSpread);

        // The draws of the soldiers with none in reach come from the shared generator in query order, a fifth of
        // their team's list plus one each: taken here in one run, so the picks from them can be made side by side.
        var draws = 0;
        var place = 0;
        var later = _drawLater.AsReadOnlySpan();
        foreach (var chunk in _soldierG.GetChunks())
        {
            // Few soldiers draw: a chunk with none is passed over at once.
            var first = place;
            place += chunk.Count;
            var next = later[first..place].IndexOf(true);
            if (next < 0)
            {
                continue;
            }

            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            for (var i = next; i < chunk.Count; i++)
            {
                if (later[first + i])
                {
                    _drawStarts[first + i] = draws;
                    draws += DrawsFor(TeamAt(TeamPlace(soldiers[i].team)).EnemiesSliceLength);
                }
            }
        }

        if (draws == 0)
        {
            return;
        }

        if (_draws.Length < draws)
        {
            _draws = new uint[Math.Max(draws, _draws.Length * 2)];
        }

        var generator = Utility.random.State;
        for (var d = 0; d < draws; d++)
        {
            _draws[d] = generator;
            generator = XorShiftRandom.Step(generator);
        }

        Utility.random.State = generator;
        var picks = new DrawnTargetsJob { System = this, DrawLater = _drawLater, DrawStarts = _drawStarts, Chase = chase };
        if (draws < SpreadPicksFrom && _drawSpread.Pinned != true)
        {
            picks.Run(_soldierG);
        }
        else
        {
            picks.RunParallel(_soldierG, default, ChoosersPerBatch, _drawSpread);
        }
    }

    // Picks from fewer draws than this take less than waking the workers would.
    private const int SpreadPicksFrom = 8_192;

    // Draws a soldier with none of its team's listed enemies in reach takes.
    private static int DrawsFor(int listed) => (listed / ArrayDrawShare) + 1;

    private struct DrawnTargetsJob : IJobChunk
    {
        public CanAttackCheckSystem System;
        public NativeArray<bool> DrawLater;
        public NativeArray<int> DrawStarts;
        public float Chase;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var next = DrawLater.AsReadOnlySpan().Slice(firstEntityIndex, chunk.Count).IndexOf(true);
            if (next < 0)
            {
                return;
            }

            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetSpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = next; i < chunk.Count; i++)
            {
                var place = firstEntityIndex + i;
                if (DrawLater[place])
                {
                    System.ChooseTarget(System.TeamPlace(soldiers[i].team), entities[i], soldiers[i], ref states[i], positions[i].Value, Chase, DrawStarts[place]);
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
                    later = !System.ChooseTarget(teamPlace, entities[i], soldiers[i], ref state, positions[i].Value, Chase, SearchOnly);
                    if (!later)
                    {
                        states[i] = state;
                    }
                }

                DrawLater[firstEntityIndex + i] = later;
            }
        }
    }

    // A choice that searches its team's list but draws nothing.
    private const int SearchOnly = -1;

    // False, with the state part-written, when no listed enemy is in reach and the choice must draw from the shared
    // generator; called again for that soldier with the place of its draws, it skips the search that found none and
    // picks from those draws.
    private bool ChooseTarget(int teamPlace, Entity entity, in Soldier soldier, ref SoldierState state, Vector3 position, float chase, int drawStart)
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

        ref readonly var skill = ref PendingSkill(_soldierRows, _skillRows, soldier.type, state.ToReleaseSkillIndex);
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
                if (drawStart != SearchOnly)
                {
                    PickNearest(slice, ref state, position, _soldierIndex, _draws.AsSpan(drawStart, DrawsFor(slice.Length)));
                }
                else if (!TakeFirstInReach(skill, slice, PlacesOf(team), ref state, position, _soldierIndex))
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

    // The places of the team's listed enemies, axis by axis, in list order.
    private EnemyPlaces PlacesOf(in PropertiesMap team) => new(
        new(_enemyX, team.EnemiesSliceStart, team.EnemiesSliceLength),
        new(_enemyY, team.EnemiesSliceStart, team.EnemiesSliceLength),
        new(_enemyZ, team.EnemiesSliceStart, team.EnemiesSliceLength));

    private readonly ref struct EnemyPlaces(ReadOnlySpan<float> x, ReadOnlySpan<float> y, ReadOnlySpan<float> z)
    {
        public readonly ReadOnlySpan<float> X = x;
        public readonly ReadOnlySpan<float> Y = y;
        public readonly ReadOnlySpan<float> Z = z;
    }

    // As the list form below, skipping eight at a time the enemies plainly too far for the skill (most of a long
    // list): only those that may be near enough are measured as the list form measures them.
    private static bool TakeFirstInReach(
        in SkillData skill, ReadOnlySpan<EnemyBody> bodies, EnemyPlaces places, ref SoldierState state, Vector3 from,
        SoldierSnapshotIndex snapshot)
    {
        var reach = skill.distance + ArraySearchSlack;
        var bound = RoughBound(reach);
        for (var i = NextNotFarther(places.X, places.Y, places.Z, 0, from, bound); i < bodies.Length; i = NextNotFarther(places.X, places.Y, places.Z, i + 1, from, bound))
        {
            ref readonly var body = ref bodies[i];
            var distance = Vector3.Distance(from, body.Position);
            if (distance < reach && InReach(snapshot, body.Entity, distance, skill.distance))
            {
                state.HasAttackTarget = true;
                state.SkillTarget = body.Entity;
                return true;
            }
        }

        return false;
    }

    // A squared distance above this is surely above the distance given, however the sums are rounded.
    internal static float RoughBound(float distance) => distance * distance * 1.001f;

    /// <summary>
    /// The first place from <paramref name="start"/> on whose squared distance from <paramref name="from"/> is not
    /// above <paramref name="bound"/> (NaN counts as not above); the list's length when there is none.
    /// </summary>
    internal static int NextNotFarther(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, ReadOnlySpan<float> zs, int start, Vector3 from, float bound)
    {
        var i = start;
        var n = xs.Length;
        if (Vector256.IsHardwareAccelerated && n - i >= Vector256<float>.Count)
        {
            var fx = Vector256.Create(from.X);
            var fy = Vector256.Create(from.Y);
            var fz = Vector256.Create(from.Z);
            var b = Vector256.Create(bound);
            ref var x0 = ref MemoryMarshal.GetReference(xs);
            ref var y0 = ref MemoryMarshal.GetReference(ys);
            ref var z0 = ref MemoryMarshal.GetReference(zs);
            for (; i <= n - Vector256<float>.Count; i += Vector256<float>.Count)
            {
                var dx = Vector256.LoadUnsafe(ref x0, (nuint)i) - fx;
                var dy = Vector256.LoadUnsafe(ref y0, (nuint)i) - fy;
                var dz = Vector256.LoadUnsafe(ref z0, (nuint)i) - fz;
                var near = ~Vector256.GreaterThan((dx * dx) + (dy * dy) + (dz * dz), b);
                var bits = near.ExtractMostSignificantBits();
                if (bits != 0)
                {
                    return i + BitOperations.TrailingZeroCount(bits);
                }
            }
        }

        for (; i < n; i++)
        {
            var dx = xs[i] - from.X;
            var dy = ys[i] - from.Y;
            var dz = zs[i] - from.Z;
            if (!((dx * dx) + (dy * dy) + (dz * dz) > bound))
            {
                return i;
            }
        }

        return n;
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

    // As DrawNearest, from draws already taken from the shared generator: the nearest attackable of the bodies they pick, in draw order.
    private static void PickNearest(ReadOnlySpan<EnemyBody> bodies, ref SoldierState state, Vector3 from, SoldierSnapshotIndex snapshot, ReadOnlySpan<uint> draws)
    {
        var best = NearestSearchStart;
        var bound = RoughBound(best);
        var pick = Entity.Null;
        foreach (var draw in draws)
        {
            ref readonly var body = ref bodies[XorShiftRandom.ToRange(draw, 0, bodies.Length)];
            var d = body.Position - from;
            if ((d.X * d.X) + (d.Y * d.Y) + (d.Z * d.Z) > bound)
            {
                continue;
            }

            var distance = Vector3.Distance(from, body.Position);
            if (distance < best && snapshot.ReachOf(body.Entity, out _).CantBeAttack == 0)
            {
                best = distance;
                bound = RoughBound(best);
                pick = body.Entity;
            }
        }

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
        var bound = RoughBound(best);
        var found = Entity.Null;
        foreach (ref readonly var body in bodies)
        {
            // Only a body that may be nearer than the best so far is measured exactly.
            var d = body.Position - from;
            if ((d.X * d.X) + (d.Y * d.Y) + (d.Z * d.Z) > bound)
            {
                continue;
            }

            var distance = Vector3.Distance(from, body.Position);
            if (distance < best && snapshot.ReachOf(body.Entity, out _).CantBeAttack == 0)
            {
                best = distance;
                bound = RoughBound(best);
                found = body.Entity;
            }
        }

        return found;
    }

    // A held target is kept while it stays within the chase range of its team's anchor.
    private static bool HeldWithin(SoldierSnapshotIndex snapshot, Entity target, Vector3 anchor, float chaseRange)
    {
        var held = snapshot.ReachOf(target, out var found);
        return found && Vector3.Distance(anchor, held.Position) <= chaseRange;
    }

    // A listed enemy is taken at once when it can be attacked and the skill reaches its skin.
    private static bool InReach(SoldierSnapshotIndex snapshot, Entity enemy, float distance, float skillDistance)
    {
        var reach = snapshot.ReachOf(enemy, out var found);
        return found && reach.CantBeAttack == 0 && distance < skillDistance + reach.SkinRadius;
    }
}
