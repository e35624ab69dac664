using System.Diagnostics;
using System.Numerics;
using System.Runtime.Intrinsics;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace LogicSystem;

/// <summary>
/// Runs every soldier's skill cool-downs, picks by chance the next skill among the ready ones, and when its
/// target is in reach releases it: the attack pose and one skill instance that deals the hit at its attack moment.
/// </summary>
public sealed class TeamFightingSystem : SystemBase, IReservesForSoldiers, ISpreadsOverWorkers
{
    /// <summary>Skill slots a soldier's state has timers for.</summary>
    public const int MaxSkillSlots = 4;

    /// <summary>Lowest cool-down factor a soldier's skills can reach.</summary>
    public const float MinSkillCooltimeP = 0.1f;

    // Cooling and checking a soldier cost little: a few hundred soldiers make a batch worth a worker, and a battle
    // just past the spreading size still gives each worker a batch.
    private const int FightersPerBatch = 512;
    private const int FewestFightersPerBatch = 256;

    // Below this many soldiers the one pass in query order is always cheaper than waking the workers.
    private const int SpreadFrom = 1_000;

    // What each spread pass leaves for the next, by the soldier's place in the query: none when it is busy, held or
    // has no ready slot (it settles on no skill at once, as a draw from no slot would); after the cool-downs a
    // chooses bit and its ready slots above it; after the draws the slot picked (-1 for none) past PickedBase; after
    // the checks whether it releases.
    private const byte NoChoice = 0;
    private const byte Chooses = 1;
    private const int PickedBase = 2;
    private const byte Releases = 1;

    // The frame's shared index of the soldier snapshot, taken from the snapshot's system each update.
    private SoldierSnapshotIndex _soldierIndex = new();
    private readonly EntityPlacesScratch _teamPlaces = new();
    private readonly EntityIndexTable<int> _teamPlacesForJobs = new();

    // Whether the spread passes beat the one pass is learned from the system's own runs.
    private readonly SpreadChoice _spread = new();
    private NativeArray<byte> _choices;
    private NativeArray<int> _types;
    private NativeArray<TeamMap> _teams;
    private SoldierConfig _soldierRows = null!;
    private SkillDataConfig _skillRows = null!;
    private EntityQuery _soldiers = null!;

    public void ReserveForSoldiers(int soldiers)
    {
        _soldierIndex.Reserve(EntityManager);
        _teamPlacesForJobs.Reserve(EntityManager.IndexCapacity);
        _choices.EnsureLength(soldiers);
        _types.EnsureLength(soldiers);
    }

    void ISpreadsOverWorkers.PinSpreading(bool? spread) => _spread.Pinned = spread;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<CanAttackCheckSystem>().After<CharacterControllerSystem>();

    protected override void OnCreate()
    {
        _soldiers = Query()
            .WithAll(
                ComponentType.Of<Soldier>(), ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierBattleProperty>(),
                ComponentType.Of<SoldierState>(), ComponentType.Of<Translation>())
            .WithNone<WaitRecruitSoldier>()
            .Build();
        RequireForUpdate(_soldiers);
    }

    protected override void OnUpdate()
    {
        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu)
        {
            return;
        }

        Dependency.Complete();
        _soldierIndex = World.GetSystem<CopyDataSystem>().SoldierIndex();
        _teams = World.GetSystem<CopyDataSystem>().teamMaps;
        _soldierRows = SoldierConfig.It;
        _skillRows = SkillDataConfig.It;
        var count = _soldiers.CalculateEntityCount();
        var spreads = _spread.MaySpread(World.Jobs, count, SpreadFrom);
        if (!spreads)
        {
            FightInOnePass();
            return;
        }

        var start = Stopwatch.GetTimestamp();
        var spread = _spread.Choose();
        if (spread)
        {
            FightSpread(count);
        }
        else
        {
            FightInOnePass();
        }

        _spread.Record(spread, Stopwatch.GetElapsedTime(start), count);
    }

    // Every soldier in query order on this thread: the cheapest way for a small battle or without free workers.
    private void FightInOnePass()
    {
        var teams = _teams.AsReadOnlySpan();
        var teamPlaces = _teamPlaces.For(teams.Length);
        for (var t = 0; t < teams.Length; t++)
        {
            teamPlaces.Add(teams[t].entity, t);
        }

        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var dt = DeltaTime;
        var generator = Utility.random.State;
        try
        {
            foreach (var chunk in _soldiers.GetChunks())
            {
                var entities = chunk.GetEntities();
                var soldiers = chunk.GetReadOnlySpan<Soldier>();
                var battles = chunk.GetReadOnlySpan<SoldierBattleProperty>();
                var states = chunk.GetSpan<SoldierState>();
                var positions = chunk.GetReadOnlySpan<Translation>();

                // Soldiers of a chunk mostly share a team: its record is looked up again only when the team changes.
                var lastTeam = Entity.Null;
                var teamPlace = -1;
                var looked = false;
                for (var i = 0; i < chunk.Count; i++)
                {
                    if (!looked || soldiers[i].team != lastTeam)
                    {
                        looked = true;
                        lastTeam = soldiers[i].team;
                        teamPlace = teamPlaces.IndexOf(lastTeam);
                    }

                    ref readonly var team = ref CopyDataSystem.TeamMapAt(teams, teamPlace);
                    Fight(buffer, entities[i], soldiers[i], battles[i], ref states[i], positions[i].Value, team, dt, ref generator);
                }
            }
        }
        finally
        {
            Utility.random.State = generator;
        }
    }

    // Cool-downs and the checks after a choice touch only each soldier's own state, on the workers; the draws from the
    // shared generator and the releases through the command buffer stay in query order and touch only the soldiers
    // that draw or release, so every thread count plays the same.
    private void FightSpread(int count)
    {
        var teams = _teams.AsReadOnlySpan();
        _teamPlacesForJobs.Clear();
        for (var t = teams.Length - 1; t >= 0; t--)
        {
            // Written last to first, so a team listed twice finds its first record.
            _teamPlacesForJobs.Set(teams[t].entity, t);
        }

        _choices.EnsureLength(count);
        _types.EnsureLength(count);
        var batch = Math.Clamp(count / Math.Max(1, World.Jobs.WorkerCount), FewestFightersPerBatch, FightersPerBatch);
        new CoolDownJob { System = this, Choices = _choices, Types = _types, Dt = DeltaTime }.ScheduleParallel(_soldiers, default, batch).Complete();
        if (!DrawChoices(count))
        {
            return;
        }

        new DecideJob { System = this, Choices = _choices }.ScheduleParallel(_soldiers, default, batch).Complete();

        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var place = 0;
        foreach (var chunk in _soldiers.GetChunks())
        {
            var first = place;
            place += chunk.Count;
            if (_choices.AsReadOnlySpan()[first..place].IndexOf(Releases) < 0)
            {
                continue;
            }

            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var battles = chunk.GetReadOnlySpan<SoldierBattleProperty>();
            var states = chunk.GetSpan<SoldierState>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (_choices[first + i] == Releases)
                {
                    Release(buffer, entities[i], soldiers[i], battles[i], ref states[i]);
                }
            }
        }
    }

    // Each soldier free to choose draws, from its highest ready slot down, until a slot's chance is met; the runs of
    // soldiers that draw nothing are skipped a vector at a time. False when no soldier drew, leaving nothing to check.
    private bool DrawChoices(int count)
    {
        var choices = _choices.AsSpan()[..count];
        var types = _types.AsReadOnlySpan();
        var generator = Utility.random.State;
        var drew = false;
        try
        {
            var place = 0;
            while (true)
            {
                var next = choices[place..].IndexOfAnyExcept(NoChoice);
                if (next < 0)
                {
                    return drew;
                }

                place += next;
                drew = true;
                var picked = Draw(_soldierRows.DataInPlace(types[place]), choices[place] >> 1, ref generator);
                choices[place] = (byte)(picked + PickedBase);
                place++;
            }
        }
        finally
        {
            Utility.random.State = generator;
        }
    }

    protected override void OnDestroy()
    {
        _choices.Dispose();
        _types.Dispose();
    }

    /// <summary>Slots a soldier kind can release (its skill list, up to the timers a state holds).</summary>
    public static int SlotCount(int[]? skillTypes) => skillTypes is null ? 0 : Math.Min(skillTypes.Length, MaxSkillSlots);

    /// <summary>Every slot the soldier can release cools down; the normal attack at <paramref name="attackSpeed"/>.</summary>
    public static void CoolDown(ref SoldierState state, int slotCount, float attackSpeed, float dt)
    {
        // All four timers in one step, each lane as the slot's own subtraction; slots past the count and those
        // already at zero or below keep their timer.
        var timers = state.skillCoolTimer.AsVector128();
        var cooling = Vector128.GreaterThan(timers, Vector128<float>.Zero) & SlotLanes(slotCount);
        if (cooling == Vector128<float>.Zero)
        {
            return;
        }

        var step = Vector128.Create(attackSpeed, 1f, 1f, 1f) * dt;
        state.skillCoolTimer = Vector128.ConditionalSelect(cooling, timers - step, timers).AsVector4();
    }

    /// <summary>
    /// Walks the slots: a ready slot sets its bit in <paramref name="readySlots"/> (slot 0 the lowest); a slot still
    /// inside its release answers true (with the wind-up flag) and stops the walk.
    /// </summary>
    public static bool IsReleaseSkilling(in SoldierState bp, int slotCount, out int readySlots, out bool _isAttackTime)
    {
        // The walk's answers read from the four slots' comparisons at once: the first releasing slot stops it, so
        // only the ready slots below that one count.
        var timers = bp.skillCoolTimer.AsVector128();
        var slots = (int)SlotBits(slotCount);
        var ready = (int)Vector128.LessThanOrEqual(timers, Vector128<float>.Zero).ExtractMostSignificantBits() & slots;
        var releasing = (int)Vector128.GreaterThan(timers, bp.skillCoolTime.AsVector128()).ExtractMostSignificantBits() & slots & ~ready;
        if (releasing == 0)
        {
            readySlots = ready;
            _isAttackTime = false;
            return false;
        }

        var first = BitOperations.TrailingZeroCount(releasing);
        readySlots = ready & ((1 << first) - 1);
        _isAttackTime = ((Vector128.GreaterThan(timers, bp.skillAttackCoolTime.AsVector128()).ExtractMostSignificantBits() >> first) & 1) != 0;
        return true;
    }

    private static uint SlotBits(int slotCount) => (1u << Math.Clamp(slotCount, 0, MaxSkillSlots)) - 1;

    private static Vector128<float> SlotLanes(int slotCount) =>
        Vector128.LessThan(Vector128.Create(0, 1, 2, 3), Vector128.Create(slotCount)).AsSingle();

    private static float PoisonBoost(in SoldierState state, in TeamMap team) => state.InPoison ? 1f + team.teamData.PoisonAffinity : 1f;

    private ref readonly TeamMap TeamOf(Entity team) =>
        ref CopyDataSystem.TeamMapAt(_teams.AsReadOnlySpan(), _teamPlacesForJobs.TryGet(team, out var place) ? place : -1);

    private void Fight(EntityCommandBuffer buffer, Entity entity, in Soldier soldier, in SoldierBattleProperty bp, ref SoldierState state, Vector3 position, in TeamMap team, float dt, ref uint generator)
    {
        ref readonly var row = ref _soldierRows.DataInPlace(soldier.type);
        var poisonBoost = PoisonBoost(state, team);
        if (!CoolDown(row, bp, ref state, poisonBoost, dt, out var ready))
        {
            return;
        }

        var choice = Draw(row, ready, ref generator);
        if (Decide(row, ref state, position, choice))
        {
            Release(buffer, entity, soldier, bp, ref state, poisonBoost);
        }
    }

    // The soldier's cool-downs and release flags; true, with the bits of its ready slots, when it is free to choose.
    private static bool CoolDown(in SoldierConfig.SoldierData row, in SoldierBattleProperty bp, ref SoldierState state, float poisonBoost, float dt, out int ready)
    {
        var slots = SlotCount(row.SkillTypes);
        CoolDown(ref state, slots, bp.atk_speed * poisonBoost, dt);
        state.IsSkillReleasing = IsReleaseSkilling(state, slots, out ready, out var attackTime);
        state.IsAttackTime = attackTime;
        return !(state.IsSkillReleasing || state.IsDizzy > 0 || state.BeenFlow > 0 || state.CantAttack > 0);
    }

    // The ready slots draw from the shared generator, from the highest down, until one is chosen. The generator's
    // state is carried by the caller through a whole pass (nothing else draws meanwhile) and handed back after it,
    // sparing every draw the generator's thread-safe step.
    private static int Draw(in SoldierConfig.SoldierData row, int ready, ref uint generator)
    {
        for (var slot = MaxSkillSlots - 1; slot >= 0; slot--)
        {
            if ((ready & (1 << slot)) != 0)
            {
                // As Utility.GetRandomFloat(0f, 1f): the draw is the state before its step.
                var draw = XorShiftRandom.ToUnitFloat(generator);
                generator = XorShiftRandom.Step(generator);
                if (draw < row.SkillTypeSP[slot])
                {
                    return slot;
                }
            }
        }

        return SoldierState.NoSkill;
    }

    // The drawn slot becomes the pending skill; true when its target is held and in reach, so it is released. A
    // skill just drawn anew asks for a new target, so only a soldier keeping its pending skill can release, and its
    // target is looked up once for both the keeping and the release.
    private bool Decide(in SoldierConfig.SoldierData row, ref SoldierState state, Vector3 position, int choice)
    {
        if (choice != state.ToReleaseSkillIndex)
        {
            state.ToReleaseSkillIndex = choice;
            if (choice != SoldierState.NoSkill)
            {
                state.ReSelectTarget = true;
            }

            return false;
        }

        if (choice < 0 || state.ReSelectTarget || state.SkillTarget.Index <= 0)
        {
            return false;
        }

        ref readonly var skill = ref _skillRows.DataInPlace(row.SkillTypes[choice]);
        var held = _soldierIndex.ReachOf(state.SkillTarget, out var found);
        if (!found || Vector3.Distance(position, held.Position) > held.SkinRadius + skill.distance)
        {
            state.ReSelectTarget = true;
            return false;
        }

        return !(skill.targetType is AttackTargetType.enemyNearest or AttackTargetType.enemyNearestArray && !state.HasAttackTarget);
    }

    // The spread passes' release: the team and the target found again for the few soldiers that release.
    private void Release(EntityCommandBuffer buffer, Entity entity, in Soldier soldier, in SoldierBattleProperty bp, ref SoldierState state) =>
        Release(buffer, entity, soldier, bp, ref state, PoisonBoost(state, TeamOf(soldier.team)));

    private void Release(EntityCommandBuffer buffer, Entity entity, in Soldier soldier, in SoldierBattleProperty bp, ref SoldierState state, float poisonBoost)
    {
        var k = state.ToReleaseSkillIndex;
        var skill = _skillRows.DataInPlace(_soldierRows.DataInPlace(soldier.type).SkillTypes[k]);
        var targetPosition = _soldierIndex.ReachOf(state.SkillTarget, out _).Position;
        state.skillCoolTime[k] = skill.coolTime;
        var e = k == 0 ? 1f : Math.Clamp(bp.SkillCooltimeP, MinSkillCooltimeP, float.MaxValue);
        var total = skill.animTime + (skill.coolTime * e);
        state.skillCoolTimer[k] = total;
        state.skillAttackCoolTime[k] = total - skill.attackTime;
        var speed = bp.atk_speed * poisonBoost;
        var cycle = total / speed;
        var animationSpeed = cycle < skill.animTime ? skill.animTime / cycle : 1f;
        skill.IsNormalAttack = k == 0;
        BattleViewQueues.Current?.Soldiers.Attack(entity.Index, skill, animationSpeed);
        var instance = buffer.CreateEntity();
        buffer.AddComponent(instance, new SkillComponent
        {
            releaserTeam = soldier.team,
            releaser = entity,
            target = state.SkillTarget,
            targetPos = targetPosition,
            skilldata = skill,
            atk_speed = animationSpeed,
        });
    }

    private struct CoolDownJob : IJobChunk
    {
        public TeamFightingSystem System;
        public NativeArray<byte> Choices;
        public NativeArray<int> Types;
        public float Dt;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var battles = chunk.GetReadOnlySpan<SoldierBattleProperty>();
            var states = chunk.GetSpan<SoldierState>();
            var rows = System._soldierRows;

            // Soldiers of a chunk mostly share a team: its record is looked up again only when the team changes.
            var lastTeam = Entity.Null;
            var poisonAffinity = 0f;
            var looked = false;
            for (var i = 0; i < chunk.Count; i++)
            {
                if (!looked || soldiers[i].team != lastTeam)
                {
                    looked = true;
                    lastTeam = soldiers[i].team;
                    poisonAffinity = System.TeamOf(lastTeam).teamData.PoisonAffinity;
                }

                ref readonly var row = ref rows.DataInPlace(soldiers[i].type);
                var poisonBoost = states[i].InPoison ? 1f + poisonAffinity : 1f;
                var place = firstEntityIndex + i;
                if (!CoolDown(row, battles[i], ref states[i], poisonBoost, Dt, out var ready))
                {
                    Choices[place] = NoChoice;
                }
                else if (ready == 0)
                {
                    // No ready slot draws nothing: the soldier settles on no skill here, as the check would.
                    states[i].ToReleaseSkillIndex = SoldierState.NoSkill;
                    Choices[place] = NoChoice;
                }
                else
                {
                    Types[place] = soldiers[i].type;
                    Choices[place] = (byte)(Chooses | (ready << 1));
                }
            }
        }
    }

    private struct DecideJob : IJobChunk
    {
        public TeamFightingSystem System;
        public NativeArray<byte> Choices;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            // A chunk where no soldier drew is left untouched.
            if (Choices.AsReadOnlySpan().Slice(firstEntityIndex, chunk.Count).IndexOfAnyExcept(NoChoice) < 0)
            {
                return;
            }

            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetSpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            var rows = System._soldierRows;
            for (var i = 0; i < chunk.Count; i++)
            {
                var place = firstEntityIndex + i;
                var choice = Choices[place];
                if (choice == NoChoice)
                {
                    continue;
                }

                ref readonly var row = ref rows.DataInPlace(soldiers[i].type);
                Choices[place] = System.Decide(row, ref states[i], positions[i].Value, choice - PickedBase) ? Releases : NoChoice;
            }
        }
    }
}
