using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Decides each frame whether a team fights: a fighting team goes on while one of its soldiers has a target; a
/// standing team starts when an enemy is inside its alert range.
/// </summary>
public sealed class TeamRetreatComputeSystem : SystemBase
{
    private EntityQuery _teams = null!;

    protected override void DeclareOrder(SystemOrder order) => order.After<MoveTeamSystem>().After<CanAttackCheckSystem>();

    protected override void OnCreate()
    {
        _teams = Query().WithAll<Team, TeamState, TeamProperty>().Build();
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate() =>
        Dependency = new RetreatJob { Soldiers = World.GetSystem<CopyDataSystem>().soldierMaps }.ScheduleParallel(_teams, Dependency);

    /// <summary>One team's fighting flag from its soldiers' targets, its movement and its alert area.</summary>
    public static void Compute(Entity team, ref TeamState state, ReadOnlySpan<SoldierMap> soldiers)
    {
        if (state.IsFighting)
        {
            state.IsFighting = AnySoldierHasTarget(team, soldiers);
        }
        else if (!state.IsMove && state.IsAnyEnemyInAlertArea)
        {
            state.IsFighting = true;
        }
    }

    private static bool AnySoldierHasTarget(Entity team, ReadOnlySpan<SoldierMap> soldiers)
    {
        foreach (ref readonly var s in soldiers)
        {
            if (s.soldier.team == team && s.soldierState.HasAttackTarget)
            {
                return true;
            }
        }

        return false;
    }

    [FormerName("TeamRetreatComputeSystem.Job1")]
    private struct RetreatJob : IJobChunk
    {
        public NativeArray<SoldierMap> Soldiers;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var states = chunk.GetSpan<TeamState>();
            var soldiers = Soldiers.AsReadOnlySpan();
            for (var i = 0; i < entities.Length; i++)
            {
                Compute(entities[i], ref states[i], soldiers);
            }
        }
    }
}
