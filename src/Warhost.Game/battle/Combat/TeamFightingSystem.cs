using System.Numerics;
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

    // Cooling a soldier's skills costs little: a few hundred soldiers make a batch worth a worker.
    private const int CooledPerBatch = 512;

    // What each pass leaves for the next, by the soldier's place in the query: none when it is busy or held; after
    // the cool-down a chooses bit and its ready slots; after the draw the slot picked (from -1, none, up); after
    // the checks whether it releases.
    private const byte NoChoice = 0;
    private const byte Chooses = 1;
    private const int PickedBase = 2;
    private const byte Releases = 1;

    // The frame's shared index of the soldier snapshot, taken from the snapshot's system each update.
    private SoldierSnapshotIndex _soldierIndex = new();
    private readonly EntityIndexTable<int> _teamPlaces = new();
    private readonly SpreadChoice _coolSpread = new();
    private readonly SpreadChoice _decideSpread = new();
    private NativeArray<byte> _choices;
    private NativeArray<TeamMap> _teams;
    private EntityQuery _soldiers = null!;

    public void ReserveForSoldiers(int soldiers)
    {
        _soldierIndex.Reserve(EntityManager);
        _teamPlaces.Reserve(EntityManager.IndexCapacity);
    }

    void ISpreadsOverWorkers.PinSpreading(bool? spread)
    {
        _coolSpread.Pinned = spread;
        _decideSpread.Pinned = spread;
    }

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
        var teams = _teams.AsReadOnlySpan();
        _teamPlaces.Clear();
        for (var t = teams.Length - 1; t >= 0; t--)
        {
            // Written last to first, so a team listed twice finds its first record.
            _teamPlaces.Set(teams[t].entity, t);
        }

        var count = _soldiers.CalculateEntityCount();
        if (_choices.Length < count)
        {
            _choices.Dispose();
            _choices = new NativeArray<byte>(Math.Max(count, _choices.Length * 2), clear: false);
        }

        // Cool-downs and the checks after a choice touch only each soldier's own state (spread over the workers where
        // that pays); the draws from the shared generator and the releases through the command buffer stay in query order.
        var dt = DeltaTime;
        new CoolDownJob { System = this, Choices = _choices, Dt = dt }.RunParallel(_soldiers, default, CooledPerBatch, _coolSpread);
        DrawChoices();
        new DecideJob { System = this, Choices = _choices }.RunParallel(_soldiers, default, CooledPerBatch, _decideSpread);

        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var place = 0;
        foreach (var chunk in _soldiers.GetChunks())
        {
            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var battles = chunk.GetReadOnlySpan<SoldierBattleProperty>();
            var states = chunk.GetSpan<SoldierState>();
            for (var i = 0; i < chunk.Count; i++, place++)
            {
                if (_choices[place] == Releases)
                {
                    Release(buffer, entities[i], soldiers[i], battles[i], ref states[i]);
                }
            }
        }
    }

    // Each soldier free to choose draws, from its highest ready slot down, until a slot's chance is met.
    private void DrawChoices()
    {
        var place = 0;
        foreach (var chunk in _soldiers.GetChunks())
        {
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            for (var i = 0; i < chunk.Count; i++, place++)
            {
                var choice = _choices[place];
                if (choice == NoChoice)
                {
                    continue;
                }

                ref readonly var row = ref SoldierConfig.It.DataInPlace(soldiers[i].type);
                var picked = SoldierState.NoSkill;
                var ready = choice >> 1;
                for (var slot = MaxSkillSlots - 1; slot >= 0; slot--)
                {
                    if ((ready & (1 << slot)) != 0 && Utility.GetRandomFloat(0f, 1f) < row.SkillTypeSP[slot])
                    {
                        picked = slot;
                        break;
                    }
                }

                _choices[place] = (byte)(picked + PickedBase);
            }
        }
    }

    protected override void OnDestroy() => _choices.Dispose();

    /// <summary>Slots a soldier kind can release (its skill list, up to the timers a state holds).</summary>
    public static int SlotCount(int[]? skillTypes) => skillTypes is null ? 0 : Math.Min(skillTypes.Length, MaxSkillSlots);

    /// <summary>Every slot the soldier can release cools down; the normal attack at <paramref name="attackSpeed"/>.</summary>
    public static void CoolDown(ref SoldierState state, int slotCount, float attackSpeed, float dt)
    {
        for (var slot = 0; slot < slotCount; slot++)
        {
            var timer = state.skillCoolTimer[slot];
            if (timer > 0f)
            {
                var rate = slot == 0 ? attackSpeed : 1f;
                state.skillCoolTimer[slot] = timer - (rate * dt);
            }
        }
    }

    /// <summary>
    /// Walks the slots: a ready slot joins <paramref name="canUseSkillIDs"/>; a slot still inside its release
    /// answers true (with the wind-up flag) and stops the walk.
    /// </summary>
    public static bool IsReleaseSkilling(in SoldierState bp, int slotCount, List<int> canUseSkillIDs, out bool _isAttackTime)
    {
        canUseSkillIDs.Clear();
        var releasing = IsReleaseSkilling(bp, slotCount, out var ready, out _isAttackTime);
        for (var slot = 0; slot < slotCount; slot++)
        {
            if ((ready & (1 << slot)) != 0)
            {
                canUseSkillIDs.Add(slot);
            }
        }

        return releasing;
    }

    /// <summary>As the list form, with the ready slots as bits of <paramref name="readySlots"/> (slot 0 the lowest).</summary>
    public static bool IsReleaseSkilling(in SoldierState bp, int slotCount, out int readySlots, out bool _isAttackTime)
    {
        readySlots = 0;
        for (var slot = 0; slot < slotCount; slot++)
        {
            var t = bp.skillCoolTimer[slot];
            if (t <= 0f)
            {
                readySlots |= 1 << slot;
            }
            else if (t > bp.skillCoolTime[slot])
            {
                _isAttackTime = t > bp.skillAttackCoolTime[slot];
                return true;
            }
        }

        _isAttackTime = false;
        return false;
    }

    private ref readonly TeamMap TeamOf(Entity team) =>
        ref CopyDataSystem.TeamMapAt(_teams.AsReadOnlySpan(), _teamPlaces.TryGet(team, out var place) ? place : -1);

    private static float PoisonBoost(in SoldierState state, in TeamMap team) => state.InPoison ? 1f + team.teamData.PoisonAffinity : 1f;

    // The soldier's cool-downs and release flags; the bits of its ready slots (shifted past the chooses bit) when it is free to choose.
    private byte CoolDown(in Soldier soldier, in SoldierBattleProperty bp, ref SoldierState state, float dt)
    {
        ref readonly var row = ref SoldierConfig.It.DataInPlace(soldier.type);
        var slots = SlotCount(row.SkillTypes);
        CoolDown(ref state, slots, bp.atk_speed * PoisonBoost(state, TeamOf(soldier.team)), dt);

        state.IsSkillReleasing = IsReleaseSkilling(state, slots, out var ready, out var attackTime);
        state.IsAttackTime = attackTime;
        if (state.IsSkillReleasing || state.IsDizzy > 0 || state.BeenFlow > 0 || state.CantAttack > 0)
        {
            return NoChoice;
        }

        return (byte)(Chooses | (ready << 1));
    }

    // The drawn slot becomes the pending skill; true when its target is held and in reach, so it is released.
    private bool Decide(in Soldier soldier, ref SoldierState state, Vector3 position, int choice)
    {
        ref readonly var row = ref SoldierConfig.It.DataInPlace(soldier.type);
        if (choice != state.ToReleaseSkillIndex)
        {
            state.ToReleaseSkillIndex = choice;
            if (choice != SoldierState.NoSkill)
            {
                state.ReSelectTarget = true;
            }
        }
        else if (choice >= 0 && !state.ReSelectTarget && state.SkillTarget.Index > 0)
        {
            var skillDistance = SkillDataConfig.It.DataInPlace(row.SkillTypes[choice]).distance;
            ref readonly var held = ref _soldierIndex.FindInPlace(state.SkillTarget, out var found);
            if (!found || Vector3.Distance(position, held.translation) > held.property.SkinRadius + skillDistance)
            {
                state.ReSelectTarget = true;
            }
        }

        if (state.ToReleaseSkillIndex < 0 || state.ReSelectTarget || state.SkillTarget.Index <= 0)
        {
            return false;
        }

        ref readonly var skill = ref SkillDataConfig.It.DataInPlace(row.SkillTypes[state.ToReleaseSkillIndex]);
        if (skill.targetType is AttackTargetType.enemyNearest or AttackTargetType.enemyNearestArray && !state.HasAttackTarget)
        {
            return false;
        }

        ref readonly var target = ref _soldierIndex.FindInPlace(state.SkillTarget, out var targetFound);
        return targetFound && !(Vector3.Distance(position, target.translation) > skill.distance + target.property.SkinRadius);
    }

    private void Release(EntityCommandBuffer buffer, Entity entity, in Soldier soldier, in SoldierBattleProperty bp, ref SoldierState state)
    {
        var k = state.ToReleaseSkillIndex;
        ref readonly var row = ref SoldierConfig.It.DataInPlace(soldier.type);
        ref readonly var target = ref _soldierIndex.FindInPlace(state.SkillTarget, out _);
        Release(buffer, entity, soldier, bp, ref state, k, SkillDataConfig.It.DataInPlace(row.SkillTypes[k]), target, PoisonBoost(state, TeamOf(soldier.team)));
    }

    private static void Release(
        EntityCommandBuffer buffer, Entity entity, in Soldier soldier, in SoldierBattleProperty bp, ref SoldierState state, int k, SkillData skill, in SoldierMap target, float poisonBoost)
    {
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
            targetPos = target.translation,
            skilldata = skill,
            atk_speed = animationSpeed,
        });
    }

    private struct CoolDownJob : IJobChunk
    {
        public TeamFightingSystem System;
        public NativeArray<byte> Choices;
        public float Dt;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var battles = chunk.GetReadOnlySpan<SoldierBattleProperty>();
            var states = chunk.GetSpan<SoldierState>();
            for (var i = 0; i < chunk.Count; i++)
            {
                Choices[firstEntityIndex + i] = System.CoolDown(soldiers[i], battles[i], ref states[i], Dt);
            }
        }
    }

    private struct DecideJob : IJobChunk
    {
        public TeamFightingSystem System;
        public NativeArray<byte> Choices;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetSpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                ref var choice = ref Choices[firstEntityIndex + i];
                if (choice != NoChoice)
                {
                    choice = System.Decide(soldiers[i], ref states[i], positions[i].Value, choice - PickedBase) ? Releases : NoChoice;
                }
            }
        }
    }
}
