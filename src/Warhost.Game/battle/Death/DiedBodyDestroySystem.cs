/*
 * Destroys each body entity once the countdown that DiedBodySystem lowers has run out, recording
 * the removals in a command buffer so that the chunks stay unchanged while they are walked.
 */
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>Removes bodies whose time on the ground has run out.</summary>
public sealed class DiedBodyDestroySystem : SystemBase
{
    private EntityQuery _bodies = null!;

    /// <summary>
    /// Runs after the ageing, so a body that reaches zero is caught in the same frame.
    /// </summary>
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<DiedBodySystem>();

    protected override void OnCreate()
    {
        _bodies = Query().WithAll<DiedBody>().Build();
        RequireForUpdate(_bodies);
    }

    protected override void OnUpdate()
    {
        EntityCommandBuffer? buffer = null;
        foreach (var chunk in _bodies.GetChunks())
        {
            var entities = chunk.GetEntities();
            var bodies = chunk.GetReadOnlySpan<DiedBody>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (bodies[i].TimeCount <= 0f)
                {
                    // Made at the first expired body, so a pass without one creates no buffer.
                    buffer ??= World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
                    buffer.DestroyEntity(entities[i]);
                }
            }
        }
    }
}
