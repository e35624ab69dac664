/*
 * Carries a summon from request to removal. Producers queue requests through CreateSummon, and
 * OnUpdate drains the queue first, so that Spawn can build entities directly before chunks are
 * walked. The same update then ages all summons, ends those whose time is up or whose caster is
 * gone, and moves those that follow a target. Removal goes through a command buffer because the
 * chunk spans are in use at that point. The templates are built once in OnCreate, and a row whose
 * resource name is not among them cannot be spawned.
 */
using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;
using Warhost.Engine.Maths;

namespace LogicSystem;

/// <summary>
/// Creates the summons that skills, projectiles and deaths ask for from their templates, counts their lives,
/// makes them follow their target, and ends them at their lifetime or with their caster.
/// </summary>
[FormerName("SummonUpdaetSystem")]
public sealed class SummonUpdateSystem : SystemBase, IReservesForSoldiers
{
    /// <summary>Summons stand this far above the requested point.</summary>
    public const float SpawnLift = 0.05f;

    /// <summary>A following summon floats this far above its target.</summary>
    public const float FollowHeight = 0.08f;

    /// <summary>
    /// Lives from OnCreate to OnDestroy; the IsCreated checks cover calls made before that.
    /// </summary>
    private NativeQueue<DelayCreateSummon> _queue;

    /// <summary>
    /// Keyed by resource name, so table rows with the same name share one template.
    /// </summary>
    private Dictionary<string, Entity> _templates = [];
    private EntityQuery _summons = null!;
    // The frame's shared index of the soldier snapshot, taken from the snapshot's system each update.
    private SoldierSnapshotIndex _soldierIndex = new();

    /// <summary>Summons waiting for the main thread; safe for producers on several threads.</summary>
    public NativeQueue<DelayCreateSummon> DelayCreateSummonQ => _queue;

    /// <summary>The templates by resource name.</summary>
    public IReadOnlyDictionary<string, Entity> SummonECSPrefabEntities => _templates;

    /// <summary>One summon to create.</summary>
    public struct DelayCreateSummon
    {
        /// <summary>
        /// The data given by the producer ends up in the summon and sets its lifetime and
        /// following. The template, however, is chosen from the table row with this ID.
        /// </summary>
        public SummonConfig.SummonData summonData;
        public Entity releaser;
        public Entity releaserTeam;
        /// <summary>
        /// Only its item id and level are read, and an item id of 0 means no level effects.
        /// </summary>
        public SpellConfig.LocalItemSaveData ReleaserSpell;
        /// <summary>
        /// Matters only for rows that follow their target.
        /// </summary>
        public Entity target;
        public Vector3 pos;
        public Quaternion quaternion;
    }

    /// <summary>Queues a summon of a table row, 0.05 above <paramref name="pos"/>; jobs on worker threads may call it.</summary>
    public void CreateSummon(
        SummonConfig.SummonDataClass? summonData, Entity releaser, Entity releaserTeam, SpellConfig.LocalItemSaveData releaserSpell, Entity target, Vector3 pos, Quaternion quaternion)
    {
        if (summonData is null)
        {
            Log.Warning(ResourceManager.LogCategory, "summon row missing");
            return;
        }

        // Before the queue exists a request is dropped without a log entry.
        if (_queue.IsCreated)
        {
            _queue.Enqueue(new DelayCreateSummon
            {
                summonData = summonData.data,
                releaser = releaser,
                releaserTeam = releaserTeam,
                ReleaserSpell = releaserSpell,
                target = target,
                pos = pos + new Vector3(0f, SpawnLift, 0f),
                quaternion = quaternion,
            });
        }
    }

    /// <summary>Queues a summon by its table id; a missing row is logged and skipped.</summary>
    public void CreateSummon(int summonId, Entity releaser, Entity releaserTeam, SpellConfig.LocalItemSaveData releaserSpell, Entity target, Vector3 pos, Quaternion quaternion) =>
        CreateSummon(SummonConfig.It.GetData(summonId), releaser, releaserTeam, releaserSpell, target, pos, quaternion);

    /// <summary>
    /// Finds a template by resource name; on failure the result is false and the entity is
    /// Entity.Null.
    /// </summary>
    public bool GetSummonPrefab(string name, out Entity SummonE)
    {
        if (_templates.TryGetValue(name, out SummonE))
        {
            return true;
        }

        SummonE = Entity.Null;
        return false;
    }

    /// <summary>Drops every queued summon (between battles).</summary>
    public void Clear()
    {
        if (_queue.IsCreated)
        {
            _queue.Clear();
        }
    }

    /// <summary>
    /// The first summon of a battle comes out of the queue, so the update must run even while no
    /// summon exists.
    /// </summary>
    protected override bool AlwaysUpdate => true;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SpawnProjectileSystem>();

    public void ReserveForSoldiers(int soldiers) => _soldierIndex.Reserve(EntityManager);

    protected override void OnCreate()
    {
        _queue = new NativeQueue<DelayCreateSummon>();
        _summons = Query().WithAll<SummonComponent, Translation, Rotation>().Build();
        _templates = SummonTemplates.Build(EntityManager);
        foreach (var template in _templates.Values)
        {
            // Spawn adds SummonComponent to every instance, so that combination of components is
            // prepared for each template in advance.
            EntityManager.PrepareWith(EntityManager.PrepareInstanceOf(template), ComponentType.Of<SummonComponent>());
        }
    }

    protected override void OnDestroy() => _queue.Dispose();

    protected override void OnUpdate()
    {
        // Draining comes before the empty check and the loop, so a new summon is already aged by
        // one frame time in the frame it appears.
        while (_queue.TryDequeue(out var request))
        {
            Spawn(request);
        }

        if (_summons.IsEmpty)
        {
            return;
        }

        Dependency.Complete();
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        // Fetched anew each update, because the caster and target checks below must use this
        // frame's soldiers.
        _soldierIndex = World.GetSystem<CopyDataSystem>().SoldierIndex();
        var views = BattleViewQueues.Current;
        foreach (var chunk in _summons.GetChunks())
        {
            var entities = chunk.GetEntities();
            var summons = chunk.GetSpan<SummonComponent>();
            var positions = chunk.GetSpan<Translation>();
            var rotations = chunk.GetSpan<Rotation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                ref var summon = ref summons[i];
                summon.timer += DeltaTime;
                // The comparison includes equality, so a summon with a lifetime of 0 ends in the
                // very update that spawned it.
                if (summon.timer >= summon.data.LifeTime)
                {
                    views?.Summons.Destroy(summon.data, entities[i], positions[i].Value);
                    buffer.DestroyEntity(entities[i]);
                    continue;
                }

                // The index holds soldiers only. With this flag set, a summon whose releaser is
                // not a soldier in the snapshot ends at its first update.
                if (summon.data.FollowReleaserDie && !_soldierIndex.Contains(summon.releaser))
                {
                    views?.Summons.Destroy(summon.data, entities[i], positions[i].Value);
                    buffer.DestroyEntity(entities[i]);
                    continue;
                }

                // The reference may be read only when targetFound is true.
                ref readonly var target = ref _soldierIndex.FindInPlace(summon.target, out var targetFound);
                if (targetFound && summon.data.FollowWho == SummonConfig.FollowWho.FollowTarget)
                {
                    // When the target disappears the summon is not ended; it stays at its last
                    // position until another rule removes it.
                    positions[i].Value = target.translation + new Vector3(0f, FollowHeight, 0f);
                    rotations[i].Value = Quaternion.Identity;
                }

                // Sent for every surviving summon, including those that stand still.
                views?.Summons.Move(summon.data, entities[i], positions[i].Value, Quaternion.Identity);
            }
        }
    }

    private void Spawn(in DelayCreateSummon request)
    {
        // The row is read again by id because the request carries the data but not the template
        // choice.
        var row = SummonConfig.It.GetData(request.summonData.ID);
        if (row is null || !GetSummonPrefab(row.ResourceName, out var template))
        {
            Log.Warning(ResourceManager.LogCategory, "summon " + request.summonData.ID + " has no template");
            return;
        }

        var summon = EntityManager.Instantiate(template);
        EntityManager.AddComponent(summon, new SummonComponent
        {
            data = request.summonData,
            releaser = request.releaser,
            releaserTeam = request.releaserTeam,
            target = request.target,
            timer = 0f,
        });
        // Removing the height from the direction keeps only the heading, so a summon requested by
        // a projectile tilted 30° downwards still stands upright.
        var forward = QuaternionMath.Rotate(request.quaternion, VectorMath.Forward);
        forward.Y = 0f;
        EntityManager.SetComponent(summon, new Translation { Value = request.pos });
        EntityManager.SetComponent(summon, new Rotation { Value = QuaternionMath.LookRotation(forward) });
        // This is a copy of the instance's component, so level changes reach the entity only
        // through SetComponent, and the template keeps its plain values.
        if (EntityManager.TryGetComponent<MushComponent>(summon, out var mush))
        {
            if (request.ReleaserSpell.itemID > 0 && SpellRules.ApplyLevelDataToSpellData_Summon(ref mush, request.ReleaserSpell.itemID, request.ReleaserSpell.level))
            {
                EntityManager.SetComponent(summon, mush);
            }

            // The scale is the diameter: a radius of 2.5 gives 5. It is set after the level
            // effects.
            EntityManager.SetComponent(summon, new NonUniformScale { Value = new Vector3(2f * mush.Radius) });
        }

        if (EntityManager.HasComponent<SummonAreaMarker>(summon))
        {
            // Without a team factory the caster's team is compared with Entity.Null.
            EntityManager.SetComponent(summon, new SummonAreaMarker { IsLocal = request.releaserTeam == (World.GetExistingSystem<CreateTeamSystem>()?.MyTeam ?? Entity.Null) });
        }

        // Reached only after a successful spawn, so requests without a template are not counted.
        BattleWorld.Current?.Actions.Stats.CountSummon();
        // The view receives the requested rotation, not the levelled one stored in the entity.
        BattleViewQueues.Current?.Summons.Spawn(request.summonData, summon, request.pos, request.quaternion);
    }
}
