/*
 * Collects projectile requests in a queue and turns them into entities once per update.
 * SpawnProjectile only enqueues; OnUpdate drains the queue on the main thread, and DoSpawn settles
 * the debuff roll, picks the projectile row, builds the flight and records the entity in a command
 * buffer. ProjectileSystem flies the result. Random numbers are drawn while draining, so the order
 * of requests affects which values each projectile gets.
 */
using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;

namespace LogicSystem;

/// <summary>
/// Turns the projectile requests of skill instances into projectile entities on the main thread: settles the
/// debuff roll, jitters the aim, and may pick a random target near the start.
/// </summary>
public sealed class SpawnProjectileSystem(BattlePhysics physics) : SystemBase, IReservesForSoldiers
{
    /// <summary>Aim spread in x and z.</summary>
    public const float AimJitter = 0.6f;

    /// <summary>Makes the debuff roll of the hit fail.</summary>
    public const float NoDebuffChance = -999f;

    private const int SearchStyleRandom = 1;

    private NativeQueue<SpawnEvent> _queue;
    /// <summary>
    /// Handed to both the Projectile component and the effects queue, so that later move, hit and
    /// destroy calls reach the same view.
    /// </summary>
    private uint _viewId;

    private readonly List<int> _found = [];
    private ActionPhysics _queries = null!;

    /// <summary>Projectile requests waiting for the main thread; safe for producers on several threads.</summary>
    public NativeQueue<SpawnEvent> ProjectileSpawnEvent => _queue;

    /// <summary>The next projectile's view id; counts up for the world's life.</summary>
    public uint ViewID => _viewId;

    /// <summary>One projectile to launch.</summary>
    public struct SpawnEvent
    {
        /// <summary>
        /// Read only for its addition to the debuff chance; the hit looks the caster up again.
        /// </summary>
        public SoldierBattleProperty releaseBattleProperty;
        /// <summary>
        /// A copy of the skill instance, which DoSpawn may change without touching the instance
        /// itself.
        /// </summary>
        public SkillComponent skillc;
        public Vector3 pos;
        public Vector3 targetPos;
        public Entity sourceTeamEntity;
        public CollisionFilter collisionFilter;
        public int ProjectileID;
    }

    /// <summary>Queues one projectile; jobs on worker threads may call it.</summary>
    [FormerName("SpwanProjectile")]
    public void SpawnProjectile(
        in SoldierBattleProperty releaseBattleProperty, in SkillComponent skillc, int ProjectileID, Vector3 pos, Vector3 targetPos, Entity sourceTeamEntity, CollisionFilter collisionFilter)
    {
        // Without a live queue the request is dropped silently.
        if (!_queue.IsCreated)
        {
            return;
        }

        _queue.Enqueue(new SpawnEvent
        {
            releaseBattleProperty = releaseBattleProperty,
            skillc = skillc,
            pos = pos,
            targetPos = targetPos,
            sourceTeamEntity = sourceTeamEntity,
            collisionFilter = collisionFilter,
            ProjectileID = ProjectileID,
        });
    }

    protected override bool AlwaysUpdate => true;

    public void ReserveForSoldiers(int soldiers)
    {
        _found.EnsureCapacity(soldiers);
        _queries.Reserve(soldiers);
    }

    protected override void OnCreate()
    {
        _queue = new NativeQueue<SpawnEvent>();
        _queries = new ActionPhysics(physics.PhysicsWorld, EntityManager);
    }

    protected override void OnDestroy() => _queue.Dispose();

    protected override void OnUpdate()
    {
        // An idle frame neither waits for jobs nor asks for a command buffer.
        if (_queue.Count == 0)
        {
            return;
        }

        Dependency.Complete();
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        while (_queue.TryDequeue(out var request))
        {
            DoSpawn(buffer, request);
        }
    }

    /// <summary>Drops every queued request (between battles).</summary>
    public void Clear()
    {
        if (_queue.IsCreated)
        {
            _queue.Clear();
        }
    }

    private void DoSpawn(EntityCommandBuffer buffer, SpawnEvent request)
    {
        var id = request.ProjectileID;
        // Refers to the request's own copy, so the settled debuffP travels on with this projectile
        // alone.
        ref var skill = ref request.skillc.skilldata;
        // With a debuffP of 0.2 and an addition of 0.1, a roll of 0.25 wins and one of 0.35 loses.
        if (Utility.GetRandomFloat(0f, 1f) < skill.debuffP + request.releaseBattleProperty.Debuff_P_Add)
        {
            // One filled slot is enough to swap in the debuff projectile and raise the chance to
            // 1. If all slots are empty, a won roll changes nothing.
            for (var slot = 0; slot < 3; slot++)
            {
                if (skill.debuffID[slot] > 0)
                {
                    id = skill.DeBuffprojectileID;
                    skill.debuffP = 1f;
                }
            }
        }
        else
        {
            skill.debuffP = NoDebuffChance;
        }

        // The debuff projectile's id may be zero too; then nothing is launched and no view id is
        // used up.
        if (id == 0)
        {
            return;
        }

        var row = ProjectileConfig.It.GetData(id);
        var heading = VectorMath.NormalizeSafe(request.targetPos - request.pos);
        // Three draws are made but only the first and third are used. The middle one still
        // advances the shared generator, so removing it would shift the numbers drawn afterwards.
        var u1 = Utility.random.NextFloat();
        _ = Utility.random.NextFloat();
        var u3 = Utility.random.NextFloat();
        var aim = request.targetPos + new Vector3(AimJitter * u1, 0f, AimJitter * u3);
        var toAim = VectorMath.NormalizeSafe(aim - request.pos);
        // One unit up at the start and one unit down at the end give ProjectileSystem.Move the two
        // directions it blends into an arc. Both headings are unit length, so Speed alone sets the
        // pace.
        var projectile = new Projectile
        {
            skillComponent = request.skillc,
            projectileData = row,
            SourceTeamEntity = request.sourceTeamEntity,
            RaycastEffective = true,
            StartDirection = heading + Vector3.UnitY,
            EndDirection = toAim - Vector3.UnitY,
            StartPos = request.pos,
            EndPos = aim,
            FlyTime = Projectile.FlightTime(Vector3.Distance(request.pos, aim), row.Speed),
            collisionFilter = request.collisionFilter,
            ViewID = _viewId,
            ProjectileIDInUse = id,
        };
        // Must run before the component is recorded below, as it changes the local struct.
        if (row.targetSearchStyle == SearchStyleRandom)
        {
            SearchTarget(ref projectile, request.pos);
        }

        var entity = buffer.CreateEntity();
        buffer.AddComponent(entity, projectile);
        // The entity starts one unit ahead of StartPos; homing flight places it from StartPos
        // again on its first move.
        buffer.AddComponent(entity, new Translation { Value = request.pos + heading });
        buffer.AddComponent(entity, new Rotation { Value = QuaternionMath.LookRotation(projectile.StartDirection) });
        BattleWorld.Current?.Actions.Stats.CountProjectile();
        BattleViewQueues.Current?.Effects.SpawnProjectile(_viewId, request.pos, id);
        // Raised only after the component and the effect have both received the current number.
        _viewId++;
        BattleViewQueues.Current?.Sounds.PlayProjectile(id, ProjectileSoundType.shoot, request.pos);
    }

    private void SearchTarget(ref Projectile projectile, Vector3 pos)
    {
        var range = projectile.projectileData.searchDistance;
        var found = _found;
        found.Clear();
        foreach (var body in _queries.Overlap(pos, range, projectile.collisionFilter))
        {
            // Keeps only bodies whose position lies within the search distance, the limit
            // included.
            if (_queries.World.IsValidBodyIndex(body) && Vector3.Distance(_queries.BodyPosition(body), pos) <= range)
            {
                found.Add(body);
            }
        }

        // With nobody in range the skill's own target and flight time stand.
        if (found.Count == 0)
        {
            return;
        }

        var chosen = found[Utility.random.NextInt(found.Count)];
        // Only the target and flight time change. Homing flight finds the new place by itself,
        // because ProjectileSystem reads the target's position every frame.
        projectile.skillComponent.target = BattlePhysics.EntityOf(_queries.World.GetBodyUserValue(chosen));
        projectile.FlyTime = Projectile.FlightTime(Vector3.Distance(_queries.BodyPosition(chosen), pos), projectile.projectileData.Speed);
    }
}
