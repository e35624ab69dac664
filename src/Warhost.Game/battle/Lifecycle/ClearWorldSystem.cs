using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Empties the battle world one frame after it is asked: soldiers are marked to die without bodies, and teams,
/// summons, skills and bodies go at once; then every battle system and manager is reset and the menu opens.
/// The map's colliders stay.
/// </summary>
public sealed class ClearWorldSystem : SystemBase
{
    private EntityQuery _teamGroup = null!;
    private EntityQuery _soldierGroup = null!;
    private EntityQuery _diedBodies = null!;
    private EntityQuery _summonGroup = null!;
    private EntityQuery _skillGroup = null!;

    /// <summary>A clear was requested.</summary>
    public bool DoClear;

    protected override bool AlwaysUpdate => true;

    /// <summary>Clears the world on the next update.</summary>
    public void Clear() => DoClear = true;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<LateSimulationSystemGroup>().After<GameOverSystem>();

    protected override void OnCreate()
    {
        _teamGroup = Query().WithAll<Team, TeamState>().Build();
        _soldierGroup = Query().WithAll<Soldier, SoldierState>().Build();
        _diedBodies = Query().WithAll<DiedBody>().Build();
        _summonGroup = Query().WithAll<SummonComponent>().Build();
        _skillGroup = Query().WithAll<SkillComponent>().Build();
    }

    protected override void OnUpdate()
    {
        if (!DoClear)
        {
            return;
        }

        DoClear = false;
        EntityManager.CompleteAllJobs();
        foreach (var chunk in _soldierGroup.GetChunks())
        {
            foreach (ref var state in chunk.GetSpan<SoldierState>())
            {
                state.DieSign = true;
                state.NotCreateDiedBody = true;
            }
        }

        foreach (var chunk in _summonGroup.GetChunks())
        {
            var entities = chunk.GetEntities();
            var summons = chunk.GetReadOnlySpan<SummonComponent>();
            for (var i = 0; i < summons.Length; i++)
            {
                BattleViewQueues.Current?.Summons.Destroy(summons[i].data, entities[i], Vector3.Zero);
            }
        }

        EntityManager.DestroyEntity(_summonGroup);
        EntityManager.DestroyEntity(_teamGroup);
        EntityManager.DestroyEntity(_skillGroup);
        EntityManager.DestroyEntity(_diedBodies);
        ResourceManager.It?.GameOverReset();
        BattleViewQueues.Current?.Menus.Request(MenuRequest.OpenStartGamePanel);
    }
}
