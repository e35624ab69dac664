using Warhost.Engine.Collections;

namespace Warhost.Engine.Ecs;

/// <summary>
/// The entities that have all of one set of component types and none of another. Iteration order is stable and
/// deterministic: archetypes in the order they were first created, and within each the order in which entities
/// arrived in it. The position of an entity in that order is its entity-in-query index. Template entities
/// (<see cref="Prefab"/>) match only queries that require <see cref="Prefab"/>.
/// </summary>
public sealed unsafe class EntityQuery
{
    private const int InitialCacheSize = 16;

    private int _cacheVersion = -1;

    internal EntityQuery(EntityManager manager, int[] all, int[] none)
    {
        Manager = manager;
        All = all;
        None = none;
        foreach (var type in all)
        {
            if (Array.IndexOf(none, type) >= 0)
            {
                throw new ArgumentException($"{ComponentTypeRegistry.Get(type).Name} is both required and excluded.");
            }
        }
    }

    internal EntityManager Manager { get; }

    internal int[] All { get; }

    internal int[] None { get; }

    internal List<Archetype> Archetypes { get; } = [];

    internal Chunk[] CachedChunks { get; private set; } = new Chunk[InitialCacheSize];

    /// <summary>Entity-in-query index of each cached chunk's first entity.</summary>
    internal int[] CachedFirstIndices { get; private set; } = new int[InitialCacheSize];

    internal int CachedChunkCount { get; private set; }

    public bool IsEmpty
    {
        get
        {
            foreach (var archetype in Archetypes)
            {
                if (archetype.EntityCount > 0)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Entities matching now; cheap (one addition per matching archetype).</summary>
    public int CalculateEntityCount()
    {
        var count = 0;
        foreach (var archetype in Archetypes)
        {
            count += archetype.EntityCount;
        }

        return count;
    }

    /// <summary>The matching entities in query order, in a new array the caller disposes.</summary>
    public NativeArray<Entity> ToEntityArray()
    {
        var result = new NativeArray<Entity>(CalculateEntityCount(), clear: false);
        var span = result.AsSpan();
        var at = 0;
        foreach (var archetype in Archetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                new ReadOnlySpan<Entity>(chunk.Entities, chunk.Count).CopyTo(span[at..]);
                at += chunk.Count;
            }
        }

        return result;
    }

    /// <summary>The values of <typeparamref name="T"/> in query order, in a new array the caller disposes; <typeparamref name="T"/> must be required by the query.</summary>
    public NativeArray<T> ToComponentDataArray<T>()
        where T : unmanaged => Manager.CopyComponents<T>(this);

    /// <summary>The chunks of matching entities, for main-thread loops; structural changes during the loop throw.</summary>
    public ChunkEnumerable GetChunks()
    {
        Manager.CompleteAllJobs();
        UpdateCache();
        return new ChunkEnumerable(this);
    }

    /// <summary>True if the query matches this entity's current component set.</summary>
    public bool Matches(Entity entity) =>
        Manager.TryLocate(entity, out var chunk, out _) && Matches(chunk.Archetype);

    public override string ToString()
    {
        static string Names(int[] types) => string.Join(", ", types.Select(t => ComponentTypeRegistry.Get(t).Name));
        return None.Length == 0 ? $"Query(all: {Names(All)})" : $"Query(all: {Names(All)}; none: {Names(None)})";
    }

    internal bool HasSameFilter(int[] all, int[] none) => All.AsSpan().SequenceEqual(all) && None.AsSpan().SequenceEqual(none);

    internal void OnArchetypeCreated(Archetype archetype)
    {
        if (Matches(archetype))
        {
            Archetypes.Add(archetype);
        }
    }

    internal Entity FirstEntity()
    {
        foreach (var archetype in Archetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                if (chunk.Count > 0)
                {
                    return chunk.Entities[0];
                }
            }
        }

        return Entity.Null;
    }

    internal void ReserveCache(int chunks)
    {
        if (CachedChunks.Length < chunks)
        {
            var cached = CachedChunks;
            var indices = CachedFirstIndices;
            Array.Resize(ref cached, chunks);
            Array.Resize(ref indices, chunks);
            CachedChunks = cached;
            CachedFirstIndices = indices;
        }
    }

    /// <summary>Refreshes the chunk list and first indices after structural changes; main thread only.</summary>
    internal void UpdateCache()
    {
        if (_cacheVersion == Manager.StructuralVersion)
        {
            return;
        }

        var count = 0;
        var firstIndex = 0;
        foreach (var archetype in Archetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                if (count == CachedChunks.Length)
                {
                    var chunks = CachedChunks;
                    var indices = CachedFirstIndices;
                    Array.Resize(ref chunks, count * 2);
                    Array.Resize(ref indices, count * 2);
                    CachedChunks = chunks;
                    CachedFirstIndices = indices;
                }

                CachedChunks[count] = chunk;
                CachedFirstIndices[count] = firstIndex;
                firstIndex += chunk.Count;
                count++;
            }
        }

        Array.Clear(CachedChunks, count, CachedChunkCount > count ? CachedChunkCount - count : 0);
        CachedChunkCount = count;
        _cacheVersion = Manager.StructuralVersion;
    }

    internal ArchetypeChunk CachedChunk(int index) => new(CachedChunks[index], index, CachedFirstIndices[index]);

    private bool Matches(Archetype archetype)
    {
        if (archetype.Has(ComponentTypeId<Prefab>.Value) && Array.IndexOf(All, ComponentTypeId<Prefab>.Value) < 0)
        {
            return false;
        }

        foreach (var type in All)
        {
            if (!archetype.Has(type))
            {
                return false;
            }
        }

        foreach (var type in None)
        {
            if (archetype.Has(type))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>The chunks of a query, for <c>foreach</c> on the main thread.</summary>
public readonly struct ChunkEnumerable
{
    private readonly EntityQuery _query;

    internal ChunkEnumerable(EntityQuery query)
    {
        _query = query;
    }

    public ChunkEnumerator GetEnumerator() => new(_query);
}

/// <summary>Walks a query's chunks; throws if the world's structure changes during the walk.</summary>
public struct ChunkEnumerator
{
    private readonly EntityQuery _query;
    private readonly int _version;
    private int _index;

    internal ChunkEnumerator(EntityQuery query)
    {
        _query = query;
        _version = query.Manager.StructuralVersion;
        _index = -1;
    }

    public readonly ArchetypeChunk Current => _query.CachedChunk(_index);

    public bool MoveNext()
    {
        if (_query.Manager.StructuralVersion != _version)
        {
            throw new InvalidOperationException(
                "Entities were created, destroyed or changed in shape while a query was being walked; record such changes in a command buffer.");
        }

        return ++_index < _query.CachedChunkCount;
    }
}
