using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Haptics;
using Warhost.Engine.Jobs;
using Warhost.Services;

namespace LogicSystem;

/// <summary>
/// Removes dead soldiers: the killer's army may take the soldier over, otherwise it leaves a body (kings and
/// soldiers removed without a body leave nothing); both teams' counts change through team events. A soldier
/// that falls below the map is marked to go without a body in the next frame.
/// </summary>
public sealed partial class SoldierDieSystem : SystemBase, IReservesForSoldiers, ISpreadsOverWorkers
{
    /// <summary>Below this height a soldier has fallen out of the map.</summary>
    public const float FallOutHeight = -5f;

    /// <summary>A king's death takes this many from its team's count, so the team dies with it.</summary>
    public const int KingCountLoss = -999;

    // Looking for the dead is a read of every soldier's state: a batch needs a thousand soldiers to be worth a worker.
    private const int SoldiersPerBatch = 1024;

    private readonly SpreadChoice _spread = new();

    // Which soldiers of the query were dead at the start of the pass, by place, so the rare removals run in query
    // order after a search that may run side by side.
    private NativeArray<bool> _dead;
    private EntityQuery _soldiers = null!;

    void ISpreadsOverWorkers.PinSpreading(bool? spread) => _spread.Pinned = spread;

    public void ReserveForSoldiers(int soldiers) => Reserve(soldiers);

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<TeamFightingSystem>();

    protected override void OnCreate()
    {
        _soldiers = Query()
            .WithAll(ComponentType.Of<Soldier>(), ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierState>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>())
            .Build();
        RequireForUpdate(_soldiers);
    }

    protected override void OnDestroy() => _dead.Dispose();

    protected override void OnUpdate()
    {
        Dependency.Complete();
        Reserve(_soldiers.CalculateEntityCount());
        new FindDeadJob { Dead = _dead }.RunParallelFrom(_soldiers, World.Jobs, default, SoldiersPerBatch, _spread);

        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var teams = World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan();
        var place = 0;
        foreach (var chunk in _soldiers.GetChunks())
        {
            var dead = _dead.AsReadOnlySpan().Slice(place, chunk.Count);
            place += chunk.Count;
            if (!dead.Contains(true))
            {
                continue;
            }

            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var properties = chunk.GetReadOnlySpan<SoldierProperty>();
            var states = chunk.GetSpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            var rotations = chunk.GetReadOnlySpan<Rotation>();
            var king = chunk.Has<KingComponent>();
            var battles = chunk.Has<SoldierBattleProperty>() ? chunk.GetReadOnlySpan<SoldierBattleProperty>() : default;
            for (var i = 0; i < chunk.Count; i++)
            {
                if (!dead[i])
                {
                    continue;
                }

                ref var state = ref states[i];
                var summon = battles.IsEmpty ? 0 : battles[i].DieCreateSummonId;
                Remove(buffer, new Dead(entities[i], soldiers[i], properties[i], state, positions[i].Value, rotations[i].Value, king), teams, summon);
                MarkIfFallen(ref state, positions[i].Value);
            }
        }
    }

    // A soldier below the map goes without a body in the next frame's pass.
    private static void MarkIfFallen(ref SoldierState state, System.Numerics.Vector3 position)
    {
        if (position.Y < FallOutHeight)
        {
            state.DieSign = true;
            state.NotCreateDiedBody = true;
        }
    }

    private void Reserve(int soldiers) => _dead.EnsureLength(soldiers);

    // Notes the dead; the living that fell below the map are marked now (the dead are marked after their removal,
    // which reads their state as it was).
    private struct FindDeadJob : IJobChunk
    {
        public NativeArray<bool> Dead;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var states = chunk.GetSpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var dead = states[i].DieSign;
                Dead[firstEntityIndex + i] = dead;
                if (!dead)
                {
                    MarkIfFallen(ref states[i], positions[i].Value);
                }
            }
        }
    }

    private void Remove(EntityCommandBuffer buffer, in Dead dead, ReadOnlySpan<TeamMap> teams, int deathSummon)
    {
        var views = BattleViewQueues.Current;
        ref readonly var own = ref CopyDataSystem.FindTeamMap(dead.Soldier.team, teams);
        var index = dead.Entity.Index;
        if (dead.IsKing)
        {
            views?.Soldiers.Die(index);
        }
        else if (dead.State.NotCreateDiedBody)
        {
            views?.Soldiers.DestroySoldier(index);
        }
        else
        {
            ref readonly var killer = ref CopyDataSystem.FindTeamMap(dead.State.KillMeTeam, teams);
            if (Utility.random.NextFloat() < killer.teamData.ForceRecruitPer)
            {
                World.GetExistingSystem<CreateTeamSystem>()?.CreateSoldierToMainThread(dead.State.KillMeTeam, dead.Soldier.type, dead.Position, dead.Rotation, dead.Property.quality);
            }
            else
            {
                var body = buffer.CreateEntity();
                buffer.AddComponent(body, new CreateDiedBody
                {
                    team = dead.Soldier.team,
                    TeamID = own.teamProperty.Index,
                    SoldierType = dead.Soldier.type,
                    quality = dead.Property.quality,
                    pos = dead.Position,
                    rot = dead.Rotation,
                });
            }

            views?.Soldiers.Die(index);
            if (deathSummon >= 1)
            {
                CreateDeathSummon(deathSummon, dead.Soldier.team, dead.Entity, dead.Position, dead.Rotation);
            }
        }

        var myTeam = World.GetExistingSystem<CreateTeamSystem>()?.MyTeam ?? Entity.Null;
        if (!myTeam.IsNull && dead.State.KillMeTeam == myTeam)
        {
            views?.Haptics.Haptic(HapticKind.MediumImpact);
            views?.PostEffects.KillOneSoldier(dead.Soldier.type);
            AnalyticsMgr.KillOneSoldier(dead.Soldier.type);
        }

        if (!myTeam.IsNull && dead.Soldier.team == myTeam)
        {
            views?.PostEffects.LoseOneSoldier(own.teamData.SoldierCount);
        }

        var remembered = new TeamStateChange { Target = dead.Soldier.team, data = own.teamState, ischange_KillMeTeam = true };
        remembered.data.KillMeTeam = dead.State.KillMeTeam;
        CombatEvents.Send(buffer, remembered);

        var delta = SoldierId.IsKing(dead.Soldier.type) ? KingCountLoss : -1;
        var count = new TeamDataChange { Target = dead.Soldier.team, ChangeSoldierCount = true };
        count.data.SoldierCount = delta;
        count.data.SoldierTypeCount[SoldierId.Slot(dead.Soldier.type)] = delta;
        count.data.SoldierLineIndexCount[dead.Property.LineIndexInTeam] = delta;
        CombatEvents.Send(buffer, count);

        var kill = new TeamDataChange { Target = dead.State.KillMeTeam, ChangeKillSoldierNum = true };
        kill.data.KillSoldierNum = 1;
        CombatEvents.Send(buffer, kill);

        buffer.DestroyEntity(dead.Entity);
    }

    /// <summary>A soldier that leaves a body or is captured calls up its death summon for its own army.</summary>
    partial void CreateDeathSummon(int summonId, Entity team, Entity soldier, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation);

    private readonly record struct Dead(
        Entity Entity, Soldier Soldier, SoldierProperty Property, SoldierState State, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, bool IsKing);
}
