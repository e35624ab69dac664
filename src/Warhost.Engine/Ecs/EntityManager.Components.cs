/*
 * Reads and writes components through a two-step lookup: TryLocate turns an entity into a chunk
 * and row, then the chunk's archetype turns a component type index into a column position. Value
 * access first completes outstanding jobs, then reads or writes chunk memory directly. Adding or
 * removing a component moves the row to another archetype, inside a
 * BeginStructuralChange/EndStructuralChange pair whose finally block closes the batch even on an
 * exception. The Unchecked methods leave the entity check and that pair to their caller. Queries
 * are shared through _queries, and singleton access is built on one-type queries.
 */
using System.Runtime.CompilerServices;
using Warhost.Engine.Collections;

namespace Warhost.Engine.Ecs;

/// <summary>Component access, component changes, singletons and queries of the entity manager.</summary>
public sealed unsafe partial class EntityManager
{
    /// <summary>
    /// Keyed by component type index. A hit skips the sorting and linear search of
    /// GetOrCreateQuery; the same query objects also sit in _queries, which is how they learn of
    /// archetypes made later.
    /// </summary>
    private readonly Dictionary<int, EntityQuery> _singletonQueries = [];

    /// <summary>
    /// Looks only at the archetype, never at the value, so it does not complete jobs. A destroyed
    /// entity gives false.
    /// </summary>
    public bool HasComponent<T>(Entity entity)
        where T : unmanaged =>
        TryLocate(entity, out var chunk, out _) && chunk.Archetype.Has(ComponentTypeId<T>.Value);

    /// <summary>The value of <typeparamref name="T"/> on <paramref name="entity"/>; throws if the entity or the component is missing.</summary>
    public T GetComponent<T>(Entity entity)
        where T : unmanaged
    {
        CompleteAllJobs();
        // A missing entity or component has thrown by the time this returns, so null can only mean
        // a tag, which reads as default.
        var value = ValuePointer(entity, ComponentTypeId<T>.Value, allowTag: true);
        return value == null ? default : Unsafe.ReadUnaligned<T>(value);
    }

    /// <summary>
    /// Unlike GetComponent, a missing entity or component gives false instead of throwing. A tag
    /// that is present gives true with a default value.
    /// </summary>
    public bool TryGetComponent<T>(Entity entity, out T value)
        where T : unmanaged
    {
        CompleteAllJobs();
        var typeIndex = ComponentTypeId<T>.Value;
        if (TryLocate(entity, out var chunk, out var row))
        {
            var position = chunk.Archetype.PositionOf(typeIndex);
            if (position >= 0)
            {
                value = chunk.Archetype.Sizes[position] == 0 ? default : Unsafe.ReadUnaligned<T>(chunk.Value(position, row));
                return true;
            }
        }

        value = default;
        return false;
    }

    /// <summary>A reference to the stored value; valid until the next structural change.</summary>
    public ref T GetComponentRef<T>(Entity entity)
        where T : unmanaged
    {
        CompleteAllJobs();
        // Tags are refused here because their null pointer would otherwise become a reference to
        // nothing.
        return ref Unsafe.AsRef<T>(ValuePointer(entity, ComponentTypeId<T>.Value, allowTag: false));
    }

    public void SetComponent<T>(Entity entity, in T value)
        where T : unmanaged
    {
        CompleteAllJobs();
        var target = ValuePointer(entity, ComponentTypeId<T>.Value, allowTag: true);
        // For a tag there is nothing to write, but the lookup above has still checked that the
        // entity exists and has it.
        if (target != null)
        {
            Unsafe.WriteUnaligned(target, value);
        }
    }

    /// <summary>Adds a zeroed <typeparamref name="T"/> (or a tag); does nothing if the entity already has it.</summary>
    public void AddComponent<T>(Entity entity)
        where T : unmanaged
    {
        // Checked before the change opens, so a dead entity throws without completing jobs or
        // moving StructuralVersion on.
        RequireLocation(entity);
        BeginStructuralChange();
        try
        {
            AddComponentUnchecked(entity, ComponentTypeId<T>.Value, null);
        }
        finally
        {
            EndStructuralChange();
        }
    }

    /// <summary>Adds <typeparamref name="T"/> with <paramref name="value"/>; if the entity already has it, the value is replaced.</summary>
    public void AddComponent<T>(Entity entity, in T value)
        where T : unmanaged
    {
        RequireLocation(entity);
        // A local has a fixed stack address, so its pointer can be taken without pinning and holds
        // while the entity's row moves.
        var copy = value;
        BeginStructuralChange();
        try
        {
            AddComponentUnchecked(entity, ComponentTypeId<T>.Value, (byte*)&copy);
        }
        finally
        {
            EndStructuralChange();
        }
    }

    /// <summary>Removes <typeparamref name="T"/>; returns false if the entity did not have it.</summary>
    public bool RemoveComponent<T>(Entity entity)
        where T : unmanaged
    {
        RequireLocation(entity);
        BeginStructuralChange();
        try
        {
            return RemoveComponentUnchecked(entity, ComponentTypeId<T>.Value);
        }
        finally
        {
            EndStructuralChange();
        }
    }

    /// <summary>Read (and optionally write) access to <typeparamref name="T"/> of any entity, for jobs.</summary>
    public ComponentLookup<T> GetComponentLookup<T>(bool readOnly = true)
        where T : unmanaged => new(this, readOnly);

    /// <summary>A builder for a query over this world's entities.</summary>
    public EntityQueryBuilder Query() => new(this);

    /// <summary>
    /// The type indices go into a new array because GetOrCreateQuery sorts its arrays in place and
    /// the query is built on them.
    /// </summary>
    public EntityQuery CreateEntityQuery(params ComponentType[] all)
    {
        var indices = new int[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            indices[i] = all[i].TypeIndex;
        }

        return GetOrCreateQuery(indices, []);
    }

    /// <summary>
    /// True for one or more such entities; only GetSingletonEntity insists on exactly one.
    /// </summary>
    public bool HasSingleton<T>()
        where T : unmanaged => !SingletonQuery(ComponentTypeId<T>.Value).IsEmpty;

    /// <summary>The one entity with <typeparamref name="T"/>; throws unless exactly one exists.</summary>
    public Entity GetSingletonEntity<T>()
        where T : unmanaged
    {
        var query = SingletonQuery(ComponentTypeId<T>.Value);
        var count = query.CalculateEntityCount();
        if (count != 1)
        {
            throw new InvalidOperationException(
                $"Expected exactly one entity with {ComponentTypeRegistry.Get(ComponentTypeId<T>.Value).Name}, found {count}.");
        }

        return query.FirstEntity();
    }

    public T GetSingleton<T>()
        where T : unmanaged => GetComponent<T>(GetSingletonEntity<T>());

    public ref T GetSingletonRef<T>()
        where T : unmanaged => ref GetComponentRef<T>(GetSingletonEntity<T>());

    public void SetSingleton<T>(in T value)
        where T : unmanaged => SetComponent(GetSingletonEntity<T>(), value);

    /// <summary>Creates the entity that carries singleton <typeparamref name="T"/>; throws if one exists already.</summary>
    public Entity CreateSingleton<T>(in T value)
        where T : unmanaged
    {
        if (HasSingleton<T>())
        {
            throw new InvalidOperationException($"A {ComponentTypeRegistry.Get(ComponentTypeId<T>.Value).Name} singleton exists already.");
        }

        // The entity starts zeroed and is then given its value; for a tag, the second step writes
        // nothing.
        var entity = CreateEntity(ComponentType.Of<T>());
        SetComponent(entity, value);
        return entity;
    }

    /// <summary>Adds the component, or replaces its value when the entity has it already. <paramref name="value"/> may be null (zeroed).</summary>
    internal void AddComponentUnchecked(Entity entity, int typeIndex, byte* value)
    {
        // This reference survives the move below: MoveToArchetype updates the record in place and
        // does not resize _records, so Chunk and Row read afterwards name the new row.
        ref var record = ref _records[entity.Index];
        var archetype = record.Chunk!.Archetype;
        var position = archetype.PositionOf(typeIndex);
        if (position < 0)
        {
            var target = ArchetypeWith(archetype, typeIndex);
            MoveToArchetype(entity, target);
            archetype = target;
            // Positions belong to one archetype, so they must be looked up again. Adding type 3 to
            // types [2, 5] gives [2, 3, 5]: type 3 lands at position 1 and type 5 shifts from 1 to
            // 2.
            position = target.PositionOf(typeIndex);
        }
        else if (value == null)
        {
            // Adding without a value keeps what the entity already stores rather than zeroing it.
            return;
        }

        var size = archetype.Sizes[position];
        if (value != null && size > 0)
        {
            Unsafe.CopyBlockUnaligned(record.Chunk!.Value(position, record.Row), value, (uint)size);
        }
    }

    internal bool RemoveComponentUnchecked(Entity entity, int typeIndex)
    {
        var archetype = _records[entity.Index].Chunk!.Archetype;
        // ArchetypeWithout builds an array one shorter than the current type list, so it must only
        // be asked to drop a type that is there.
        if (!archetype.Has(typeIndex))
        {
            return false;
        }

        MoveToArchetype(entity, ArchetypeWithout(archetype, typeIndex));
        return true;
    }

    /// <summary>Writes a component the entity has; returns false when it lacks it.</summary>
    internal bool SetComponentUnchecked(Entity entity, int typeIndex, byte* value)
    {
        ref var record = ref _records[entity.Index];
        var archetype = record.Chunk!.Archetype;
        var position = archetype.PositionOf(typeIndex);
        if (position < 0)
        {
            return false;
        }

        // Exactly this many bytes are read from value, so it must point at a full component unless
        // the type is a tag.
        var size = archetype.Sizes[position];
        if (size > 0)
        {
            Unsafe.CopyBlockUnaligned(record.Chunk.Value(position, record.Row), value, (uint)size);
        }

        return true;
    }

    internal EntityQuery GetOrCreateQuery(int[] all, int[] none)
    {
        // Sorting makes the filter independent of the caller's order: [7, 3] and [3, 7] find the
        // same query.
        Array.Sort(all);
        Array.Sort(none);
        foreach (var existing in _queries)
        {
            if (existing.HasSameFilter(all, none))
            {
                return existing;
            }
        }

        var query = new EntityQuery(this, all, none);
        // Archetypes announce themselves only to queries that exist when they are made, so a new
        // query must be shown the earlier ones here.
        foreach (var archetype in _archetypes)
        {
            query.OnArchetypeCreated(archetype);
        }

        query.ReserveCache(_reservedChunks);
        _queries.Add(query);
        return query;
    }

    internal NativeArray<T> CopyComponents<T>(EntityQuery query)
        where T : unmanaged
    {
        CompleteAllJobs();
        var typeIndex = ComponentTypeId<T>.Value;
        // Requiring the type in the query guarantees a valid column position in each archetype
        // visited below.
        if (Array.IndexOf(query.All, typeIndex) < 0)
        {
            throw new ArgumentException($"The query does not require {ComponentTypeRegistry.Get(typeIndex).Name}, so not every entity has it.");
        }

        var result = new NativeArray<T>(query.CalculateEntityCount(), clear: false);
        var span = result.AsSpan();
        var at = 0;
        foreach (var archetype in query.Archetypes)
        {
            var position = archetype.PositionOf(typeIndex);
            foreach (var chunk in archetype.Chunks)
            {
                var values = archetype.Sizes[position] == 0
                    ? default
                    : new ReadOnlySpan<T>(chunk.Column(position), chunk.Count);
                if (values.IsEmpty)
                {
                    // The result was allocated uncleared, so the slots of a tag must be zeroed
                    // explicitly.
                    span.Slice(at, chunk.Count).Clear();
                }
                else
                {
                    values.CopyTo(span[at..]);
                }

                // Keeps values in chunk order: chunks of 3 and 2 rows fill slots 0 to 2, then 3
                // and 4.
                at += chunk.Count;
            }
        }

        return result;
    }

    private EntityQuery SingletonQuery(int typeIndex)
    {
        if (!_singletonQueries.TryGetValue(typeIndex, out var query))
        {
            query = GetOrCreateQuery([typeIndex], []);
            _singletonQueries.Add(typeIndex, query);
        }

        return query;
    }

    // Null for a tag when tags are allowed (there is no value to point at).
    private byte* ValuePointer(Entity entity, int typeIndex, bool allowTag)
    {
        if (!TryLocate(entity, out var chunk, out var row))
        {
            throw new ArgumentException($"{entity} does not exist (never created, or destroyed).", nameof(entity));
        }

        var position = chunk.Archetype.PositionOf(typeIndex);
        if (position < 0)
        {
            throw new ArgumentException($"{entity} has no {ComponentTypeRegistry.Get(typeIndex).Name}.", nameof(entity));
        }

        if (chunk.Archetype.Sizes[position] == 0)
        {
            return allowTag
                ? null
                : throw new ArgumentException($"{ComponentTypeRegistry.Get(typeIndex).Name} is a tag and holds no value.", nameof(entity));
        }

        // Points straight into chunk memory, so use it before the row can move.
        return chunk.Value(position, row);
    }
}
