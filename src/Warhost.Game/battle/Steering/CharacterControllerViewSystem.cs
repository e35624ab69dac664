/*
 * Sends the visibility and pose of each matching soldier to the soldier view queue, after
 * CullingSystem in the presentation group because that system writes the Visible flag forwarded
 * here.
 */
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>Forwards every soldier's visibility, then its position and rotation, to the soldier view each frame.</summary>
public sealed class CharacterControllerViewSystem : SystemBase
{
    private EntityQuery _soldiers = null!;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<PresentationSystemGroup>().After<CullingSystem>();

    protected override void OnCreate()
    {
        _soldiers = Query().WithAll<Soldier, Translation, CullingStateComponent, Rotation>().Build();
        RequireForUpdate(_soldiers);
    }

    protected override void OnUpdate()
    {
        // A missing queue set and a closed soldier queue both end the update here. Nothing is
        // stored for later, and nothing needs to be: the next open frame sends whole current
        // values, not differences.
        if (BattleViewQueues.Current?.Soldiers is not { IsOpen: true } soldiers)
        {
            return;
        }

        foreach (var chunk in _soldiers.GetChunks())
        {
            var entities = chunk.GetEntities();
            var translations = chunk.GetReadOnlySpan<Translation>();
            var rotations = chunk.GetReadOnlySpan<Rotation>();
            var culling = chunk.GetReadOnlySpan<CullingStateComponent>();
            for (var i = 0; i < entities.Length; i++)
            {
                // The view is addressed by entity index alone, without the entity's version.
                soldiers.SetCullingState(entities[i].Index, culling[i].Visible);
                soldiers.MoveUpdate(entities[i].Index, translations[i].Value, rotations[i].Value);
            }
        }
    }
}
