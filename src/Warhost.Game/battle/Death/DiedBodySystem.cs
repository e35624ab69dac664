/*
 * Turns queued body requests into entities on the ground and counts down the time left to each
 * body. SpawnDiedBodySystem fills the queue through SpawnDiedBody; OnUpdate then empties it,
 * recording the new entities in a command buffer, and lowers TimeCount on the bodies that already
 * exist. DiedBodyDestroySystem, ordered after this one, removes those that reach zero. The queue
 * lives from OnCreate to OnDestroy.
 */
using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>Makes queued bodies into body entities on the ground and ages every body by the frame time.</summary>
public sealed class DiedBodySystem : SystemBase
{
    /// <summary>Bodies lie just above the ground.</summary>
    public const float BodyHeight = 0.01f;

    private const int InitialQueueCapacity = 64;

    private NativeQueue<SpawnDiedBodyEvent> _spawnDiedBodyEventQueue;

    private EntityArchetype _archetype;
    private EntityQuery _bodies = null!;

    /// <summary>One body waiting to be made.</summary>
    public struct SpawnDiedBodyEvent
    {
        public int soldierType;
        public int quality;
        public Entity team;
        /// <summary>
        /// Filled from TeamProperty.Index, a slot that wild teams share, so it does not identify a
        /// team; the entity above does.
        /// </summary>
        public int teamID;
        public Vector3 pos;
        public Quaternion rot;
    }

    /// <summary>
    /// Waiting requests are queue items, not entities, so the body query cannot show that there is
    /// work.
    /// </summary>
    protected override bool AlwaysUpdate => true;

    /// <summary>Queues a body; callable from any thread.</summary>
    [FormerName("SpwanDiedBody")]
    public void SpawnDiedBody(int soldierType, int quality, Entity team, int teamID, Vector3 pos, Quaternion rot)
    {
        // Outside the queue's lifetime a request is dropped silently.
        if (_spawnDiedBodyEventQueue.IsCreated)
        {
            _spawnDiedBodyEventQueue.Enqueue(new SpawnDiedBodyEvent { soldierType = soldierType, quality = quality, team = team, teamID = teamID, pos = pos, rot = rot });
        }
    }

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SpawnDiedBodySystem>();

    protected override void OnCreate()
    {
        _spawnDiedBodyEventQueue = new NativeQueue<SpawnDiedBodyEvent>(InitialQueueCapacity);

        _archetype = EntityManager.CreateArchetype(ComponentType.Of<DiedBody>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>(), ComponentType.Of<LocalToWorld>());
        _bodies = Query().WithAll<DiedBody>().Build();
    }

    protected override void OnDestroy()
    {
        if (_spawnDiedBodyEventQueue.IsCreated)
        {
            _spawnDiedBodyEventQueue.Dispose();
            _spawnDiedBodyEventQueue = default;
        }
    }

    protected override void OnUpdate()
    {
        if (_spawnDiedBodyEventQueue.Count > 0)
        {
            var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
            while (_spawnDiedBodyEventQueue.TryDequeue(out var request))
            {
                // The entity exists only after the buffer's playback, so the ageing below does not
                // reach it yet and it starts with its full lifetime.
                var body = buffer.CreateEntity(_archetype);
                // Only x and z come from the soldier: a death at (3, 1.2, 7) leaves a body at (3,
                // 0.01, 7).
                buffer.SetComponent(body, new Translation { Value = new Vector3(request.pos.X, BodyHeight, request.pos.Z) });
                buffer.SetComponent(body, new Rotation { Value = request.rot });
                buffer.SetComponent(body, new DiedBody
                {
                    team = request.team,
                    TeamID = request.teamID,
                    SoldierType = request.soldierType,
                    quality = request.quality,
                    TimeCount = DiedBody.Lifetime,
                });
            }
        }

        if (_bodies.IsEmpty)
        {
            return;
        }

        var dt = DeltaTime;
        foreach (var chunk in _bodies.GetChunks())
        {
            foreach (ref var body in chunk.GetSpan<DiedBody>())
            {
                // May pass below zero: 0.02 s left and a 0.05 s frame give -0.03, which is why the
                // removal tests for zero or less.
                body.TimeCount -= dt;
            }
        }
    }
}
