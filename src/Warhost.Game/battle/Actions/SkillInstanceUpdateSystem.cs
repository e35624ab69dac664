using System.Diagnostics;
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;
using Warhost.Engine.Physics;

namespace LogicSystem;

/// <summary>
/// Plays out every skill instance: its one-shot effect and sound, and once, at the skill's attack moment, its
/// hit on one target or on an area; the instance goes when the skill's animation time is over, or at once when
/// its soldier caster is stunned, thrown, dead or gone.
/// </summary>
public sealed partial class SkillUpdateSystem : SystemBase, IReservesForSoldiers, ISpreadsOverWorkers
{
    /// <summary>The aim point is this far above the target's feet.</summary>
    public static readonly Vector3 AimHeight = new(0f, 1.3f, 0f);

    private readonly PhysicsWorld _physics;
    // The frame's shared index of the soldier snapshot, taken from the snapshot's system each update.
    private SoldierSnapshotIndex _soldierIndex = new();
    private readonly List<int> _hits = [];
    private EntityQuery _skills = null!;

    // A quiet frame of an instance costs a look-up and a sum: a few hundred are worth a worker.
    private const int InstancesPerBatch = 512;

    // Below this many instances the one pass in query order is always cheaper than waking the workers.
    private const int SpreadFrom = 1_000;

    // Whether stepping the quiet instances on the workers first pays is learned from the system's own runs.
    private readonly SpreadChoice _spread = new();

    // By the instance's place in the query: its frame has something to do beyond its timer, so it is played in order.
    private NativeArray<bool> _eventful;

    void ISpreadsOverWorkers.PinSpreading(bool? spread) => _spread.Pinned = spread;

    protected override void OnDestroy() => _eventful.Dispose();

    public SkillUpdateSystem(PhysicsWorld physics) => _physics = physics;

    public void ReserveForSoldiers(int soldiers)
    {
        _soldierIndex.Reserve(EntityManager);

        // An area skill in a packed crowd can catch a large share of the map; growing the list mid-battle allocates.
        _hits.EnsureCapacity(soldiers);
    }

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<PhysicsBuildAnchor>().After<TeamFightingSystem>();

    protected override void OnCreate()
    {
        _skills = Query().WithAll<SkillComponent>().Build();
        RequireForUpdate(_skills);
    }

    protected override void OnUpdate()
    {
        Dependency.Complete();
        _soldierIndex = World.GetSystem<CopyDataSystem>().SoldierIndex();
        var teams = World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan();
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var dt = DeltaTime;
        var count = _skills.CalculateEntityCount();
        var spreads = _spread.MaySpread(World.Jobs, count, SpreadFrom);
        var start = Stopwatch.GetTimestamp();
        var spread = spreads && _spread.Choose();
        if (spread)
        {
            // The instances whose frame only moves their timer step on the workers; the rest play below, in query
            // order, so their effects, hits and removals come in the same order on every thread count.
            _eventful.EnsureLength(count);
            new QuietStepJob { System = this, Eventful = _eventful, Dt = dt }.ScheduleParallel(_skills, default, InstancesPerBatch).Complete();
        }

        var place = 0;
        foreach (var chunk in _skills.GetChunks())
        {
            var entities = chunk.GetEntities();
            var skills = chunk.GetSpan<SkillComponent>();
            for (var i = 0; i < chunk.Count; i++, place++)
            {
                if (spread && !_eventful[place])
                {
                    continue;
                }

                if (!Play(buffer, ref skills[i], teams, dt))
                {
                    buffer.DestroyEntity(entities[i]);
                }
            }
        }

        if (spreads)
        {
            _spread.Record(spread, Stopwatch.GetElapsedTime(start), count);
        }
    }

    // The instance's frame when it only moves its timer: its caster still stands, and it neither spawns its effect,
    // nor hits, nor ends. False, with the instance untouched, when it does any of those (it is then played in order).
    private bool StepQuietly(ref SkillComponent skill, float dt)
    {
        if (!skill.IsTeamRelease)
        {
            ref readonly var caster = ref _soldierIndex.FindInPlace(skill.releaser, out var found);
            if (!found || caster.soldierState.IsDizzy > 0 || caster.soldierState.BeenFlow > 0 || caster.soldierState.DieSign)
            {
                return false;
            }
        }

        ref readonly var data = ref skill.skilldata;
        if (skill.timer >= data.SFESpawnTime && !skill.IsForgetEffectSpawned)
        {
            return false;
        }

        var timer = skill.timer + (dt * skill.atk_speed);
        if ((!skill.isComputedHurt && timer >= data.attackTime) || !(timer < data.animTime))
        {
            return false;
        }

        skill.timer = timer;
        return true;
    }

    private struct QuietStepJob : IJobChunk
    {
        public SkillUpdateSystem System;
        public NativeArray<bool> Eventful;
        public float Dt;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var skills = chunk.GetSpan<SkillComponent>();
            for (var i = 0; i < chunk.Count; i++)
            {
                Eventful[firstEntityIndex + i] = !System.StepQuietly(ref skills[i], Dt);
            }
        }
    }

    /// <summary>Layers a skill hits: its own army for self and wounded-friend aims, every other army otherwise.</summary>
    public static uint TargetMask(AttackTargetType targetType, int teamIndex)
    {
        var own = (uint)teamIndex < CollisionLayers.Count ? 1u << teamIndex : 0u;
        return targetType is AttackTargetType.self or AttackTargetType.myTeamHurtSoldier or AttackTargetType.myTeamDebuffSoldier
            ? own
            : ~own & CanAttackCheckSystem.EnemyLayers;
    }

    /// <summary>Where between caster and target a skill's area and effect lie.</summary>
    public static Vector3 AreaCenter(Vector3 caster, Vector3 targetPos, float centerOffset) => caster + ((targetPos - caster) * centerOffset);

    /// <summary>One frame of one instance; false when the instance is over.</summary>
    private bool Play(EntityCommandBuffer buffer, ref SkillComponent skill, ReadOnlySpan<TeamMap> teams, float dt)
    {
        // The caster's record and the skill's row are read in place: an instance plays every frame of its skill.
        var teamCaster = default(SoldierMap);
        teamCaster.battleProperty.atk_speed = 1f;
        ref readonly var caster = ref teamCaster;
        if (!skill.IsTeamRelease)
        {
            caster = ref _soldierIndex.FindInPlace(skill.releaser, out var found);
            if (!found || caster.soldierState.IsDizzy > 0 || caster.soldierState.BeenFlow > 0 || caster.soldierState.DieSign)
            {
                return false;
            }
        }

        ref readonly var data = ref skill.skilldata;
        if (skill.timer >= data.SFESpawnTime && !skill.IsForgetEffectSpawned)
        {
            var from = caster.translation;
            var at = new Vector3(
                from.X + ((skill.targetPos.X - from.X) * data.centerOffset),
                from.Y * (1f - data.centerOffset),
                from.Z + ((skill.targetPos.Z - from.Z) * data.centerOffset));
            BattleViewQueues.Current?.Effects.SpawnAndForget(data.SpawnAndForgetEffect, at, caster.rotation);
            BattleViewQueues.Current?.Sounds.SkillPlay(data.SFXID, new Vector3(skill.targetPos.X, 0f, skill.targetPos.Z));
            skill.IsForgetEffectSpawned = true;
        }

        skill.timer += dt * skill.atk_speed;
        if (!skill.isComputedHurt && skill.timer >= data.attackTime)
        {
            skill.isComputedHurt = true;
            if (!skill.IsTeamRelease && !EntityManager.Exists(skill.releaser))
            {
                return false;
            }

            Attack(buffer, ref skill, caster, teams);
        }

        return skill.timer < skill.skilldata.animTime;
    }

    private void Attack(EntityCommandBuffer buffer, ref SkillComponent skill, in SoldierMap caster, ReadOnlySpan<TeamMap> teams)
    {
        var army = skill.releaserTeam.Index > 0 ? skill.releaserTeam : caster.soldier.team;
        ref readonly var team = ref CopyDataSystem.FindTeamMap(army, teams);
        if (skill.IsTeamRelease)
        {
            // A team's release acts from where the team stands.
            var moved = caster;
            moved.translation = team.translation;
            moved.rotation = team.rotation;
            Hit(buffer, ref skill, moved, team, army);
        }
        else
        {
            Hit(buffer, ref skill, caster, team, army);
        }
    }

    private void Hit(EntityCommandBuffer buffer, ref SkillComponent skill, in SoldierMap caster, in TeamMap team, Entity army)
    {
        ref readonly var target = ref _soldierIndex.FindInPlace(skill.target, out _);
        var aim = target.translation + AimHeight;
        ApplyLevel(ref skill);
        var filter = new CollisionFilter(CollisionLayers.All, TargetMask(skill.skilldata.targetType, team.teamProperty.Index));
        ref readonly var data = ref skill.skilldata;
        switch ((SkillDataConfig.SkillType)data.skillType)
        {
            case SkillDataConfig.SkillType.projectile:
                if (EntityManager.Exists(skill.target))
                {
                    LaunchProjectiles(buffer, skill, caster, aim, army, filter);
                }

                break;
            case SkillDataConfig.SkillType.normal:
                CreateSummons(buffer, skill, caster);
                if (data.effectRange <= 0f)
                {
                    if (EntityManager.Exists(skill.target))
                    {
                        DamageRules.CreateDamageInput(buffer, skill.releaser, caster.battleProperty, skill.target, target.battleProperty, data, army);
                    }
                }
                else
                {
                    ProjectCircleDamage(buffer, skill.releaser, caster.battleProperty, caster.translation, skill.targetPos, data, filter, army);
                }

                break;
        }
    }

    /// <summary>The area hit: every soldier of the filter's layers within the skill's range of the area centre.</summary>
    private void ProjectCircleDamage(
        EntityCommandBuffer buffer, Entity releaseE, in SoldierBattleProperty rp, Vector3 pos, Vector3 targetPos, in SkillData skill, CollisionFilter filter, Entity sourceTeamEntity)
    {
        var center = AreaCenter(pos, targetPos, skill.centerOffset);
        var r = skill.effectRange;
        _hits.Clear();
        _physics.OverlapAabb(new Warhost.Engine.Maths.Aabb(center - new Vector3(r), center + new Vector3(r)), filter, _hits);
        foreach (var body in _hits)
        {
            if (!_physics.IsValidBodyIndex(body) || Vector3.Distance(_physics.GetBodyPosition(body), center) > r)
            {
                continue;
            }

            var soldier = BattlePhysics.EntityOf(_physics.GetBodyUserValue(body));
            if (!EntityManager.Exists(soldier) || !EntityManager.HasComponent<Soldier>(soldier))
            {
                continue;
            }

            DamageRules.CreateDamageInput(buffer, releaseE, rp, soldier, _soldierIndex.FindInPlace(soldier, out _).battleProperty, skill, sourceTeamEntity);
        }
    }

    /// <summary>A spell's level may change the instance's own copy of the row before it acts.</summary>
    partial void ApplyLevel(ref SkillComponent skill);

    /// <summary>A projectile skill launches its projectiles at the aim point.</summary>
    partial void LaunchProjectiles(EntityCommandBuffer buffer, in SkillComponent skill, in SoldierMap caster, Vector3 aim, Entity army, CollisionFilter filter);

    /// <summary>A normal skill creates its summons before it hits.</summary>
    partial void CreateSummons(EntityCommandBuffer buffer, in SkillComponent skill, in SoldierMap caster);
}
