/*
 * Moves CreateDiedBody requests, which SoldierDieSystem records as entities in a command buffer,
 * into the queue of DiedBodySystem, and then has the request entities destroyed.
 */
using Warhost;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>Hands every body request of the death system to the body queue.</summary>
[FormerName("SpwanDiedBodySystem")]
public sealed class SpawnDiedBodySystem : SystemBase
{
    private EntityQuery _requests = null!;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SoldierDieSystem>();

    protected override void OnCreate()
    {
        _requests = Query().WithAll<CreateDiedBody>().Build();
        RequireForUpdate(_requests);
    }

    protected override void OnUpdate()
    {
        var bodies = World.GetSystem<DiedBodySystem>();
        foreach (var chunk in _requests.GetChunks())
        {
            foreach (ref readonly var request in chunk.GetReadOnlySpan<CreateDiedBody>())
            {
                // DiedBodySystem is ordered after this system, so it empties the queue in the same
                // frame.
                bodies.SpawnDiedBody(request.SoldierType, request.quality, request.team, request.TeamID, request.pos, request.rot);
            }
        }

        // Each request must go once it is queued, or the next update would make a second body from
        // it.
        World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer().DestroyEntities(_requests);
    }
}
