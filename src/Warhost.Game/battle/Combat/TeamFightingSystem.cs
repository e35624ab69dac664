using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Runs every soldier's skill cool-downs, picks by chance the next skill among the ready ones, and when its
/// target is in reach releases it: the attack pose and one skill instance that deals the hit at its attack moment.
/// </summary>
public sealed class TeamFightingSystem : SystemBase, IReservesForSoldiers
{
    /// <summary>Skill slots a soldier's state has timers for.</summary>
    public const int MaxSkillSlots = 4;

    /// <summary>Lowest cool-down factor a soldier's skills can reach.</summary>
    public const float MinSkillCooltimeP = 0.1f;

    // The frame's shared index of the soldier snapshot, taken from the snapshot's system each update.
    private SoldierSnapshotIndex _soldierIndex = new();
    private readonly List<int> _ready = [];
    private readonly EntityPlacesScratch _teamPlaces = new();
    private EntityQuery _soldiers = null!;

    public void ReserveForSoldiers(int soldiers) => _soldierIndex.Reserve(EntityManager);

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
        var teams = World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan();
        var teamPlaces = _teamPlaces.For(teams.Length);
        for (var t = 0; t < teams.Length; t++)
        {
            teamPlaces.Add(teams[t].entity, t);
        }

        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var dt = DeltaTime;
        var soldierRows = SoldierConfig.It;
        var skillRows = SkillDataConfig.It;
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
                Fight(buffer, soldierRows, skillRows, entities[i], soldiers[i], battles[i], ref states[i], positions[i].Value, team, dt);
            }
        }
    }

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
        for (var slot = 0; slot < slotCount; slot++)
        {
            var t = bp.skillCoolTimer[slot];
            if (t <= 0f)
            {
                canUseSkillIDs.Add(slot);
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

    private void Fight(
        EntityCommandBuffer buffer, SoldierConfig soldierRows, SkillDataConfig skillRows, Entity entity, in Soldier soldier, in SoldierBattleProperty bp,
        ref SoldierState state, Vector3 position, in TeamMap team, float dt)
    {
        ref readonly var row = ref soldierRows.DataInPlace(soldier.type);
        var slots = SlotCount(row.SkillTypes);
        var poisonBoost = state.InPoison ? 1f + team.teamData.PoisonAffinity : 1f;

        CoolDown(ref state, slots, bp.atk_speed * poisonBoost, dt);

        state.IsSkillReleasing = IsReleaseSkilling(state, slots, _ready, out var attackTime);
        state.IsAttackTime = attackTime;
        if (state.IsSkillReleasing || state.IsDizzy > 0 || state.BeenFlow > 0 || state.CantAttack > 0)
        {
            return;
        }

        // The ready slots draw from the highest down until one is chosen.
        var choice = SoldierState.NoSkill;
        for (var r = _ready.Count - 1; r >= 0; r--)
        {
            var slot = _ready[r];
            if (Utility.GetRandomFloat(0f, 1f) < row.SkillTypeSP[slot])
            {
                choice = slot;
                break;
            }
        }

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
            var skillDistance = skillRows.DataInPlace(row.SkillTypes[choice]).distance;
            ref readonly var held = ref _soldierIndex.FindInPlace(state.SkillTarget, out var found);
            if (!found || Vector3.Distance(position, held.translation) > held.property.SkinRadius + skillDistance)
            {
                state.ReSelectTarget = true;
            }
        }

        if (state.ToReleaseSkillIndex < 0 || state.ReSelectTarget || state.SkillTarget.Index <= 0)
        {
            return;
        }

        var k = state.ToReleaseSkillIndex;
        ref readonly var skill = ref skillRows.DataInPlace(row.SkillTypes[k]);
        if (skill.targetType is AttackTargetType.enemyNearest or AttackTargetType.enemyNearestArray && !state.HasAttackTarget)
        {
            return;
        }

        ref readonly var target = ref _soldierIndex.FindInPlace(state.SkillTarget, out var targetFound);
        if (!targetFound || Vector3.Distance(position, target.translation) > skill.distance + target.property.SkinRadius)
        {
            return;
        }

        Release(buffer, entity, soldier, bp, ref state, k, skill, target, poisonBoost);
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
}
