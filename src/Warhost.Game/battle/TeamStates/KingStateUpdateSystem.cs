/*
 * Sets each king's CantBeAttack from the soldier count in its team's TeamMap copy, which
 * SoldierStateChangeSystem then consults before letting damage through.
 */
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>A king cannot be attacked while its team still has another soldier.</summary>
public sealed class KingStateUpdateSystem : SystemBase
{
    private EntityQuery _kings = null!;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<TeamStateChangeSystem>();

    protected override void OnCreate()
    {
        _kings = Query().WithAll<Soldier, SoldierState, KingComponent>().Build();
        RequireForUpdate(_kings);
    }

    /// <summary>
    /// The array is fetched from CopyDataSystem at each update, so the job sees the counts as they
    /// were copied, not the live team components.
    /// </summary>
    protected override void OnUpdate() =>
        Dependency = new KingJob { Teams = World.GetSystem<CopyDataSystem>().teamMaps }.ScheduleParallel(_kings, Dependency);

    private struct KingJob : IJobChunk
    {
        public NativeArray<TeamMap> Teams;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetSpan<SoldierState>();
            var teams = Teams.AsReadOnlySpan();
            for (var i = 0; i < soldiers.Length; i++)
            {
                ref readonly var team = ref CopyDataSystem.FindTeamMap(soldiers[i].team, teams);
                // The count includes the king: 2 gives 1 (protected), while 1 or a negative count
                // gives 0. The value is assigned, not added, so it replaces whatever the counter
                // held.
                states[i].CantBeAttack = team.teamData.SoldierCount > 1 ? 1 : 0;
            }
        }
    }
}
