using System.Numerics;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;
using Warhost.Engine.Physics;

namespace Warhost.Battle.Physics;

/// <summary>
/// The battle's physics: a crowd physics world fed from the entities at the build anchor (bodies of new
/// soldiers and map colliders added, vanished ones removed, positions and velocities handed in), stepped at
/// the step anchor, and read back into the soldiers' positions and velocities at the export anchor.
/// </summary>
public sealed class BattlePhysics : IDisposable, IPhysicsRaycaster
{
    private readonly World _world;
    // The body of each tracked entity, by entity index (a slot holds the entity with its version, so a reused
    // index is a new entity), and the indices in use, so a pass can find the ones it did not see.
    private Tracked[] _byIndex = new Tracked[64];

    // The last pass that saw each tracked entity, by entity index: apart from the bodies, so the workers that mark
    // the entities seen write a few compact lines and leave the body look-ups read-only.
    private int[] _seenInPass = new int[64];
    private readonly List<int> _tracked = [];
    private readonly EntityQuery _dynamic;
    private readonly EntityQuery _static;
    private int _pass;

    // A packed crowd touches about this many neighbours per soldier.
    private const int ContactsPerBody = 4;

    // Bodies handed their state per worker batch: a battle's few thousand soldiers spread over the workers.
    private const int BodiesPerBatch = 256;

    // Fewer bodies than this are handed their state here: a batch or two cannot pay for waking the workers, and
    // the learner would keep trying them.
    private const int MinBodiesToSpread = 4 * BodiesPerBatch;

    private readonly SpreadChoice _bodyStateSpread = new();
    private readonly SpreadChoice _exportSpread = new();
    private readonly SpreadChoice _stayHere = new() { Pinned = false };

    // Per chunk of soldiers, at its first entity's place in the query: how many of them had no body at the build,
    // and how many had one.
    private int[] _newInChunk = [];
    private int[] _seenInChunk = [];

    public BattlePhysics(World world)
    {
        _world = world;
        PhysicsWorld = new PhysicsWorld();
        _dynamic = world.EntityManager.Query()
            .WithAll(
                ComponentType.Of<PhysicsCollider>(), ComponentType.Of<PhysicsMass>(), ComponentType.Of<PhysicsVelocity>(),
                ComponentType.Of<PhysicsDamping>(), ComponentType.Of<Translation>())
            .Build();
        _static = world.EntityManager.Query().WithAll<StaticCollider>().Build();
        world.GetSystem<PhysicsBuildAnchor>().Attach(new Phase(this, PhaseKind.Build));
        world.GetSystem<PhysicsStepAnchor>().Attach(new Phase(this, PhaseKind.Step));
        world.GetSystem<PhysicsExportAnchor>().Attach(new Phase(this, PhaseKind.Export));
    }

    public PhysicsWorld PhysicsWorld { get; }

    /// <summary>The entity a body stands for.</summary>
    public static Entity EntityOf(ulong userValue) => new((int)(userValue >> 32), (int)(uint)userValue);

    public static ulong UserValueOf(Entity entity) => ((ulong)(uint)entity.Index << 32) | (uint)entity.Version;

    /// <summary>True when the segment from <paramref name="from"/> to <paramref name="to"/> hits a body the filter meets.</summary>
    public bool CastRay(Vector3 from, Vector3 to, PhysicsFilter filter) =>
        PhysicsWorld.CastRay(new RaycastInput(from, to, new CollisionFilter(filter.BelongsTo, filter.CollidesWith)), out _);

    /// <summary>Room for <paramref name="bodies"/> moving bodies and their contacts, made before the battle fills up.</summary>
    public void Reserve(int bodies)
    {
        _tracked.Capacity = Math.Max(_tracked.Capacity, bodies);
        if (_newInChunk.Length < bodies)
        {
            _newInChunk = new int[bodies];
            _seenInChunk = new int[bodies];
        }

        if (_byIndex.Length < _world.EntityManager.IndexCapacity)
        {
            Array.Resize(ref _byIndex, _world.EntityManager.IndexCapacity);
            Array.Resize(ref _seenInPass, _byIndex.Length);
        }

        PhysicsWorld.Reserve(bodies, bodies * ContactsPerBody);
    }

    /// <summary>Brings the bodies in line with the entities and rebuilds the world; the step after it takes the query snapshot.</summary>
    public void Build()
    {
        _pass++;

        // Bodies whose entities are seen or made in this pass; when they are all the tracked ones, none is stale.
        var current = 0;
        foreach (var chunk in _static.GetChunks())
        {
            var entities = chunk.GetEntities();
            var colliders = chunk.GetReadOnlySpan<StaticCollider>();
            for (var i = 0; i < entities.Length; i++)
            {
                current++;
                if (!Touch(entities[i]))
                {
                    var body = PhysicsWorld.AddStaticBody(new StaticBodyDesc(colliders[i].Shape)
                    {
                        Filter = colliders[i].Filter,
                        UserValue = UserValueOf(entities[i]),
                    });
                    Track(entities[i], body);
                }
            }
        }

        // Every tracked body takes its entity's state, chunk by chunk on the workers (each writes only its own bodies
        // and marks its own entities seen), and counts the entities of its chunk that have no body yet...
        var soldiers = _dynamic.CalculateEntityCount();
        if (_newInChunk.Length < soldiers)
        {
            _newInChunk = new int[Math.Max(soldiers, _newInChunk.Length * 2)];
            _seenInChunk = new int[_newInChunk.Length];
        }

        RunOverBodies(new BodyStateJob { Physics = this }, _bodyStateSpread);

        // ...then the new soldiers get their bodies here, in entity order (the order decides their body numbers),
        // made with the state they would have been handed.
        var first = 0;
        foreach (var chunk in _dynamic.GetChunks())
        {
            var entities = chunk.GetEntities();
            if (_newInChunk[first] > 0)
            {
                AddBodies(chunk);
            }

            current += _newInChunk[first] + _seenInChunk[first];
            first += entities.Length;
        }

        if (current != _tracked.Count)
        {
            RemoveStale();
        }

        // The step comes next and takes the query snapshot itself.
        PhysicsWorld.BuildWorld(refreshQueries: false, _world.Jobs);
    }

    public void Step(float deltaTime)
    {
        // The broad phase spreads over the battle's workers; the result is the same on any thread count. A
        // paused frame's step only takes the query snapshot.
        PhysicsWorld.Step(deltaTime > 0f ? deltaTime : 0f, _world.Jobs);
    }

    /// <summary>Writes the stepped positions and velocities back to the entities, chunk by chunk on the workers.</summary>
    public void Export() => RunOverBodies(new ExportJob { Physics = this }, _exportSpread);

    // The bodies of the last build stand for the entities' count; either way gives the same bodies.
    private void RunOverBodies<TJob>(TJob job, SpreadChoice choice)
        where TJob : struct, IJobChunk =>
        job.RunParallel(_dynamic, default, BodiesPerBatch, PhysicsWorld.DynamicBodyCount < MinBodiesToSpread ? _stayHere : choice);

    // Nothing of its own to free: its bodies live in the entity world, and obstacle tests find the physics through
    // the current battle world, so a disposed world's physics is no longer reached.
    public void Dispose()
    {
    }

    private static float MassOf(in PhysicsMass mass) => mass.InverseMass > 0f ? 1f / mass.InverseMass : float.PositiveInfinity;

    // Gives each entity of the chunk that has no body yet its body.
    private void AddBodies(in ArchetypeChunk chunk)
    {
        var entities = chunk.GetEntities();
        var colliders = chunk.GetReadOnlySpan<PhysicsCollider>();
        var masses = chunk.GetReadOnlySpan<PhysicsMass>();
        var velocities = chunk.GetReadOnlySpan<PhysicsVelocity>();
        var dampings = chunk.GetReadOnlySpan<PhysicsDamping>();
        var translations = chunk.GetReadOnlySpan<Translation>();
        var gravity = chunk.Has<PhysicsGravityFactor>() ? chunk.GetReadOnlySpan<PhysicsGravityFactor>() : default;
        for (var i = 0; i < entities.Length; i++)
        {
            if (IsTracked(entities[i]))
            {
                continue;
            }

            var body = PhysicsWorld.AddDynamicBody(new DynamicBodyDesc
            {
                Position = translations[i].Value,
                LinearVelocity = velocities[i].Linear,
                Capsule = colliders[i].Capsule,
                Mass = MassOf(masses[i]),
                LinearDamping = dampings[i].Linear,
                GravityFactor = gravity.IsEmpty ? 1f : gravity[i].Value,
                Material = colliders[i].Material,
                Filter = colliders[i].Filter,
                UserValue = UserValueOf(entities[i]),
            });
            Track(entities[i], body);
        }
    }

    // Hands the entity's position, velocity, layers, gravity and mass to its body and marks it seen; counts the
    // chunk's entities that have no body yet at the chunk's first slot.
    private void UpdateBodies(in ArchetypeChunk chunk, int firstEntityIndex)
    {
        var entities = chunk.GetEntities();
        var colliders = chunk.GetReadOnlySpan<PhysicsCollider>();
        var masses = chunk.GetReadOnlySpan<PhysicsMass>();
        var velocities = chunk.GetReadOnlySpan<PhysicsVelocity>();
        var translations = chunk.GetReadOnlySpan<Translation>();
        var gravity = chunk.Has<PhysicsGravityFactor>() ? chunk.GetReadOnlySpan<PhysicsGravityFactor>() : default;
        var untracked = 0;
        for (var i = 0; i < entities.Length; i++)
        {
            if (!IsTracked(entities[i]))
            {
                untracked++;
                continue;
            }

            _seenInPass[entities[i].Index] = _pass;
            PhysicsWorld.SetInputs(_byIndex[entities[i].Index].Body, translations[i].Value, velocities[i].Linear, colliders[i].Filter,
                gravity.IsEmpty ? 1f : gravity[i].Value, MassOf(masses[i]));
        }

        _newInChunk[firstEntityIndex] = untracked;
        _seenInChunk[firstEntityIndex] = entities.Length - untracked;
    }

    private bool IsTracked(Entity entity) => (uint)entity.Index < (uint)_byIndex.Length && _byIndex[entity.Index].Entity == entity;

    // Hands each body's stepped position and velocity to its entity; an entity that got no body at the build
    // (none should) is left as it is.
    private void ExportBodies(in ArchetypeChunk chunk)
    {
        var entities = chunk.GetEntities();
        var translations = chunk.GetSpan<Translation>();
        var velocities = chunk.GetSpan<PhysicsVelocity>();
        for (var i = 0; i < entities.Length; i++)
        {
            if ((uint)entities[i].Index >= (uint)_byIndex.Length)
            {
                continue;
            }

            ref readonly var tracked = ref _byIndex[entities[i].Index];
            if (tracked.Entity == entities[i])
            {
                PhysicsWorld.GetMotion(tracked.Body, out translations[i].Value, out velocities[i].Linear);
            }
        }
    }

    /// <summary>Marks a tracked entity as seen in this pass; false when it has no body yet.</summary>
    private bool Touch(Entity entity)
    {
        if ((uint)entity.Index >= (uint)_byIndex.Length || _byIndex[entity.Index].Entity != entity)
        {
            return false;
        }

        _seenInPass[entity.Index] = _pass;
        return true;
    }

    private void Track(Entity entity, BodyHandle body)
    {
        if (entity.Index >= _byIndex.Length)
        {
            Array.Resize(ref _byIndex, Math.Max(entity.Index + 1, _byIndex.Length * 2));
            Array.Resize(ref _seenInPass, _byIndex.Length);
        }

        // An index still held by a destroyed entity's body is freed first.
        if (_byIndex[entity.Index].Entity != default)
        {
            PhysicsWorld.RemoveBody(_byIndex[entity.Index].Body);
        }
        else
        {
            _tracked.Add(entity.Index);
        }

        _byIndex[entity.Index] = new Tracked(entity, body);
        _seenInPass[entity.Index] = _pass;
    }

    private void RemoveStale()
    {
        for (var t = _tracked.Count - 1; t >= 0; t--)
        {
            var index = _tracked[t];
            if (_seenInPass[index] == _pass)
            {
                continue;
            }

            PhysicsWorld.RemoveBody(_byIndex[index].Body);
            _byIndex[index] = default;
            _tracked[t] = _tracked[^1];
            _tracked.RemoveAt(_tracked.Count - 1);
        }
    }

    private readonly struct Tracked(Entity entity, BodyHandle body)
    {
        public readonly Entity Entity = entity;
        public readonly BodyHandle Body = body;
    }

    private enum PhaseKind
    {
        Build,
        Step,
        Export,
    }

    /// <summary>One physics phase at its anchor; it runs on the main thread once the frame's jobs so far are done.</summary>
    private sealed class Phase(BattlePhysics physics, PhaseKind kind) : IAnchorWork
    {
        public JobHandle Run(World world, JobHandle dependency)
        {
            dependency.Complete();
            switch (kind)
            {
                case PhaseKind.Build:
                    physics.Build();
                    break;
                case PhaseKind.Step:
                    physics.Step(world.Time.DeltaTime);
                    break;
                default:
                    physics.Export();
                    break;
            }

            return default;
        }
    }

    private struct BodyStateJob : IJobChunk
    {
        public BattlePhysics Physics;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex) => Physics.UpdateBodies(chunk, firstEntityIndex);
    }

    private struct ExportJob : IJobChunk
    {
        public BattlePhysics Physics;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex) => Physics.ExportBodies(chunk);
    }
}
