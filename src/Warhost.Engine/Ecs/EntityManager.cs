using System.Runtime.CompilerServices;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Ecs;

/// <summary>
/// Creates, changes and destroys the entities of one world, on the main thread. Every structural change
/// (create, destroy, add or remove a component) first completes the world's outstanding jobs, so jobs never
/// see storage move under them; jobs record such changes in command buffers instead.
/// </summary>
/// <remarks>
/// Index reuse: a destroyed entity's index goes back into use only after the frame in which it was destroyed has
/// ended (<see cref="World.Update"/> returns), and freed indices are reused oldest first. So within a frame an
/// index names at most one entity, and a view keyed by entity index cannot mistake a new entity for a dead one.
/// </remarks>
public sealed unsafe partial class EntityManager
{
    private const int InitialRecordCapacity = 1024;

    private readonly JobScheduler _jobs;
    private readonly List<Archetype> _archetypes = [];
    private readonly Dictionary<int[], Archetype> _archetypeByTypes = new(TypeSetComparer.Instance);
    private readonly List<EntityQuery> _queries = [];
    private readonly Dictionary<int, Stack<Chunk>> _chunkPools = [];
    private readonly List<Archetype> _dirtyArchetypes = [];
    private readonly Queue<int> _reusableIndices = new();
    private readonly List<int> _indicesFreedThisFrame = [];
    private EntityRecord[] _records = new EntityRecord[InitialRecordCapacity];
    private int _nextIndex = 1;
    private int _liveEntities;
    private int _batchDepth;

    internal EntityManager(World world, JobScheduler jobs)
    {
        World = world;
        _jobs = jobs;
        EmptyArchetype = GetOrCreateArchetype([]);
    }

    public World World { get; }

    /// <summary>Entities alive now.</summary>
    public int EntityCount => _liveEntities;

    internal JobScheduler Jobs => _jobs;

    internal Archetype EmptyArchetype { get; }

    /// <summary>Moves on at every structural change; query caches and chunk iterators compare against it.</summary>
    internal int StructuralVersion { get; private set; }

    internal IReadOnlyList<Archetype> Archetypes => _archetypes;

    /// <summary>Archetypes made so far (they are never freed): a world that prepared its kinds keeps this steady.</summary>
    public int ArchetypeCount => _archetypes.Count;

    /// <summary>True if <paramref name="entity"/> is alive; safe to call from jobs.</summary>
    public bool Exists(Entity entity) => TryLocate(entity, out _, out _);

    public EntityArchetype CreateArchetype(params ComponentType[] types) => CreateArchetype(types.AsSpan());

    public EntityArchetype CreateArchetype(ReadOnlySpan<ComponentType> types) => new(GetOrCreateArchetype(SortedTypeSet(types)));

    public Entity CreateEntity() => CreateEntity(EmptyArchetype);

    public Entity CreateEntity(params ComponentType[] types) => CreateEntity(GetOrCreateArchetype(SortedTypeSet(types)));

    public Entity CreateEntity(EntityArchetype archetype) =>
        CreateEntity(archetype.Archetype ?? throw new ArgumentException("The archetype was never created.", nameof(archetype)));

    /// <summary>A new entity carrying a copy of every component of <paramref name="template"/> except its <see cref="Prefab"/> tag.</summary>
    public Entity Instantiate(Entity template)
    {
        RequireLocation(template);
        BeginStructuralChange();
        try
        {
            return InstantiateUnchecked(template);
        }
        finally
        {
            EndStructuralChange();
        }
    }

    /// <summary>Destroys <paramref name="entity"/>; returns false (and does nothing) if it no longer exists.</summary>
    public bool DestroyEntity(Entity entity)
    {
        if (!Exists(entity))
        {
            return false;
        }

        BeginStructuralChange();
        try
        {
            DestroyUnchecked(entity);
            return true;
        }
        finally
        {
            EndStructuralChange();
        }
    }

    /// <summary>Destroys every entity of <paramref name="entities"/> that still exists, closing up storage once.</summary>
    public void DestroyEntity(ReadOnlySpan<Entity> entities)
    {
        BeginStructuralChange();
        try
        {
            foreach (var entity in entities)
            {
                if (Exists(entity))
                {
                    DestroyUnchecked(entity);
                }
            }
        }
        finally
        {
            EndStructuralChange();
        }
    }

    /// <summary>Destroys every entity that matches <paramref name="query"/> now.</summary>
    public void DestroyEntity(EntityQuery query)
    {
        RequireOwnQuery(query);
        BeginStructuralChange();
        try
        {
            foreach (var archetype in query.Archetypes)
            {
                foreach (var chunk in archetype.Chunks)
                {
                    for (var row = 0; row < chunk.Count; row++)
                    {
                        var entity = chunk.Entities[row];
                        if (!entity.IsNull)
                        {
                            FreeRecord(entity.Index);
                        }
                    }

                    chunk.Count = 0;
                    chunk.DeadCount = 0;
                }

                archetype.EntityCount = 0;
                MarkForCompaction(archetype);
            }
        }
        finally
        {
            EndStructuralChange();
        }
    }

    /// <summary>Waits for every outstanding job of the world's scheduler.</summary>
    public void CompleteAllJobs()
    {
        JobScheduler.ThrowIfInsideJob("use the entity manager; read through a ComponentLookup and write through a command buffer");
        if (_jobs.HasOutstandingJobs)
        {
            _jobs.CompleteAll();
        }
    }

    internal Entity CreateEntity(Archetype archetype)
    {
        BeginStructuralChange();
        try
        {
            return CreateUnchecked(archetype);
        }
        finally
        {
            EndStructuralChange();
        }
    }

    /// <summary>Frees the indices of entities destroyed this frame for reuse; called once the frame has ended.</summary>
    internal void ReleaseIndicesFreedThisFrame()
    {
        foreach (var index in _indicesFreedThisFrame)
        {
            _reusableIndices.Enqueue(index);
        }

        _indicesFreedThisFrame.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryLocate(Entity entity, out Chunk chunk, out int row)
    {
        var records = _records;
        if ((uint)entity.Index < (uint)_nextIndex && entity.Index > 0)
        {
            ref var record = ref records[entity.Index];
            if (record.Version == entity.Version && record.Chunk != null)
            {
                chunk = record.Chunk;
                row = record.Row;
                return true;
            }
        }

        chunk = null!;
        row = 0;
        return false;
    }

    internal ref EntityRecord RequireLocation(Entity entity)
    {
        if (!Exists(entity))
        {
            throw new ArgumentException($"{entity} does not exist (never created, or destroyed).", nameof(entity));
        }

        return ref _records[entity.Index];
    }

    /// <summary>Opens a batch: rows removed inside it are only marked, and closed up once when the outermost batch ends.</summary>
    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth == 0 && _dirtyArchetypes.Count > 0)
        {
            Compact();
        }
    }

    internal void BeginStructuralChange()
    {
        CompleteAllJobs();
        StructuralVersion++;
        _batchDepth++;
    }

    internal void EndStructuralChange() => EndBatch();

    internal void RequireOwnQuery(EntityQuery query)
    {
        if (query.Manager != this)
        {
            throw new ArgumentException("The query belongs to another world.", nameof(query));
        }
    }

    internal Entity CreateUnchecked(Archetype archetype)
    {
        var entity = AllocateEntity(archetype, out var chunk, out var row);
        for (var position = 0; position < archetype.Sizes.Length; position++)
        {
            var size = archetype.Sizes[position];
            if (size > 0)
            {
                Unsafe.InitBlockUnaligned(chunk.Value(position, row), 0, (uint)size);
            }
        }

        return entity;
    }

    internal Entity InstantiateUnchecked(Entity template)
    {
        ref var source = ref _records[template.Index];
        var sourceChunk = source.Chunk!;
        var sourceRow = source.Row;
        var sourceArchetype = sourceChunk.Archetype;
        var prefab = ComponentTypeId<Prefab>.Value;
        var archetype = sourceArchetype.Has(prefab) ? ArchetypeWithout(sourceArchetype, prefab) : sourceArchetype;
        var entity = AllocateEntity(archetype, out var chunk, out var row);
        for (var position = 0; position < archetype.Sizes.Length; position++)
        {
            var size = archetype.Sizes[position];
            if (size > 0)
            {
                var sourcePosition = sourceArchetype.PositionOf(archetype.TypeIndices[position]);
                Unsafe.CopyBlockUnaligned(chunk.Value(position, row), sourceChunk.Value(sourcePosition, sourceRow), (uint)size);
            }
        }

        return entity;
    }

    internal void DestroyUnchecked(Entity entity)
    {
        ref var record = ref _records[entity.Index];
        RemoveRow(record.Chunk!, record.Row);
        FreeRecord(entity.Index);
    }

    internal Archetype GetOrCreateArchetype(int[] sortedTypes)
    {
        if (_archetypeByTypes.TryGetValue(sortedTypes, out var existing))
        {
            return existing;
        }

        var archetype = new Archetype(_archetypes.Count, sortedTypes);
        archetype.Chunks.EnsureCapacity(_reservedChunks);
        _archetypes.Add(archetype);
        _archetypeByTypes.Add(sortedTypes, archetype);
        foreach (var query in _queries)
        {
            query.OnArchetypeCreated(archetype);
        }

        return archetype;
    }

    // Preparing: a kind of entity first reached mid-run (an archetype, or a step between two) allocates in that
    // frame. A world that knows its kinds makes them, and the steps to them, up front.

    /// <summary>
    /// Makes the archetypes an entity passes through when it is created empty and given <paramref name="types"/>
    /// one by one in this order (as a command buffer plays it back); returns the last.
    /// </summary>
    public EntityArchetype PrepareArchetype(params ReadOnlySpan<ComponentType> types) => PrepareWith(new EntityArchetype(EmptyArchetype), types);

    /// <summary>Makes the steps from <paramref name="from"/> as <paramref name="added"/> are added in this order; returns the last.</summary>
    public EntityArchetype PrepareWith(EntityArchetype from, params ReadOnlySpan<ComponentType> added)
    {
        var archetype = from.Archetype ?? throw new ArgumentException("The archetype was never created.", nameof(from));
        foreach (var type in added)
        {
            archetype = ArchetypeWith(archetype, type.TypeIndex);
        }

        return new EntityArchetype(archetype);
    }

    /// <summary>Makes the step from <paramref name="from"/> when <paramref name="removed"/> is taken away; returns where it leads.</summary>
    public EntityArchetype PrepareWithout(EntityArchetype from, ComponentType removed)
    {
        var archetype = from.Archetype ?? throw new ArgumentException("The archetype was never created.", nameof(from));
        return archetype.Has(removed.TypeIndex) ? new EntityArchetype(ArchetypeWithout(archetype, removed.TypeIndex)) : from;
    }

    /// <summary>Makes the archetype <see cref="Instantiate"/> gives copies of <paramref name="template"/>; returns it.</summary>
    public EntityArchetype PrepareInstanceOf(Entity template)
    {
        var archetype = RequireLocation(template).Chunk!.Archetype;
        return PrepareWithout(new EntityArchetype(archetype), ComponentType.Of<Prefab>());
    }

    internal Archetype ArchetypeWith(Archetype archetype, int typeIndex)
    {
        if (archetype.TryGetAddEdge(typeIndex, out var target))
        {
            return target;
        }

        var types = archetype.TypeIndices;
        var grown = new int[types.Length + 1];
        var at = 0;
        while (at < types.Length && types[at] < typeIndex)
        {
            at++;
        }

        Array.Copy(types, grown, at);
        grown[at] = typeIndex;
        Array.Copy(types, at, grown, at + 1, types.Length - at);
        target = GetOrCreateArchetype(grown);
        archetype.SetAddEdge(typeIndex, target);
        target.SetRemoveEdge(typeIndex, archetype);
        return target;
    }

    internal Archetype ArchetypeWithout(Archetype archetype, int typeIndex)
    {
        if (archetype.TryGetRemoveEdge(typeIndex, out var target))
        {
            return target;
        }

        var types = archetype.TypeIndices;
        var shrunk = new int[types.Length - 1];
        var to = 0;
        foreach (var type in types)
        {
            if (type != typeIndex)
            {
                shrunk[to++] = type;
            }
        }

        target = GetOrCreateArchetype(shrunk);
        archetype.SetRemoveEdge(typeIndex, target);
        target.SetAddEdge(typeIndex, archetype);
        return target;
    }

    /// <summary>Moves an entity's row into <paramref name="target"/>, keeping the values of the components both share; new ones start zeroed.</summary>
    internal void MoveToArchetype(Entity entity, Archetype target)
    {
        ref var record = ref _records[entity.Index];
        var sourceChunk = record.Chunk!;
        var sourceRow = record.Row;
        var source = sourceChunk.Archetype;
        AllocateRow(target, out var chunk, out var row);
        for (var position = 0; position < target.Sizes.Length; position++)
        {
            var size = target.Sizes[position];
            if (size == 0)
            {
                continue;
            }

            var sourcePosition = source.PositionOf(target.TypeIndices[position]);
            if (sourcePosition >= 0)
            {
                Unsafe.CopyBlockUnaligned(chunk.Value(position, row), sourceChunk.Value(sourcePosition, sourceRow), (uint)size);
            }
            else
            {
                Unsafe.InitBlockUnaligned(chunk.Value(position, row), 0, (uint)size);
            }
        }

        chunk.Entities[row] = entity;
        RemoveRow(sourceChunk, sourceRow);
        record.Chunk = chunk;
        record.Row = row;
    }

    private static int[] SortedTypeSet(ReadOnlySpan<ComponentType> types)
    {
        var indices = new int[types.Length];
        for (var i = 0; i < types.Length; i++)
        {
            indices[i] = types[i].TypeIndex;
        }

        Array.Sort(indices);
        for (var i = 1; i < indices.Length; i++)
        {
            if (indices[i] == indices[i - 1])
            {
                throw new ArgumentException($"Component type {ComponentTypeRegistry.Get(indices[i]).Name} is listed twice.", nameof(types));
            }
        }

        return indices;
    }

    private Entity AllocateEntity(Archetype archetype, out Chunk chunk, out int row)
    {
        int index;
        if (_reusableIndices.Count > 0)
        {
            index = _reusableIndices.Dequeue();
        }
        else
        {
            index = _nextIndex;
            if (index == _records.Length)
            {
                Array.Resize(ref _records, _records.Length * 2);
            }

            _records[index].Version = 1;
            _nextIndex++;
        }

        AllocateRow(archetype, out chunk, out row);
        ref var record = ref _records[index];
        var entity = new Entity(index, record.Version);
        chunk.Entities[row] = entity;
        record.Chunk = chunk;
        record.Row = row;
        _liveEntities++;
        return entity;
    }

    private void FreeRecord(int index)
    {
        ref var record = ref _records[index];
        record.Chunk = null;
        // Version 0 and below never name a live entity.
        record.Version = record.Version == int.MaxValue ? 1 : record.Version + 1;
        _indicesFreedThisFrame.Add(index);
        _liveEntities--;
    }

    internal struct EntityRecord
    {
        public Chunk? Chunk;
        public int Row;
        public int Version;
    }

    private sealed class TypeSetComparer : IEqualityComparer<int[]>
    {
        public static readonly TypeSetComparer Instance = new();

        public bool Equals(int[]? x, int[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(int[] obj)
        {
            var hash = default(HashCode);
            foreach (var value in obj)
            {
                hash.Add(value);
            }

            return hash.ToHashCode();
        }
    }
}
