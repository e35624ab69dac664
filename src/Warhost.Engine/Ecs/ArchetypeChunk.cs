using System.Runtime.CompilerServices;

namespace Warhost.Engine.Ecs;

/// <summary>
/// One chunk of a query's entities as seen by a job or a main-thread loop: the entities and a span per component,
/// all of <see cref="Count"/> elements and in the same order.
/// </summary>
public readonly unsafe struct ArchetypeChunk
{
    private readonly Chunk _chunk;

    internal ArchetypeChunk(Chunk chunk, int indexInQuery, int firstEntityIndex)
    {
        _chunk = chunk;
        IndexInQuery = indexInQuery;
        FirstEntityIndex = firstEntityIndex;
    }

    public int Count => _chunk.Count;

    /// <summary>The chunk's position among the query's chunks; a good sort key for command buffers.</summary>
    public int IndexInQuery { get; }

    /// <summary>Entity-in-query index of the first entity; entity i of the chunk has index <c>FirstEntityIndex + i</c>.</summary>
    public int FirstEntityIndex { get; }

    public ReadOnlySpan<Entity> GetEntities() => new(_chunk.Entities, _chunk.Count);

    public bool Has<T>()
        where T : unmanaged => _chunk.Archetype.Has(ComponentTypeId<T>.Value);

    /// <summary>Read-write values of <typeparamref name="T"/>; throws if the chunk lacks it or it is a tag.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<T> GetSpan<T>()
        where T : unmanaged => new(ColumnOf(ComponentTypeId<T>.Value), _chunk.Count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<T> GetReadOnlySpan<T>()
        where T : unmanaged => new(ColumnOf(ComponentTypeId<T>.Value), _chunk.Count);

    private byte* ColumnOf(int typeIndex)
    {
        var archetype = _chunk.Archetype;
        var position = archetype.PositionOf(typeIndex);
        if (position < 0 || archetype.Sizes[position] == 0)
        {
            ThrowNoColumn(typeIndex, position < 0);
        }

        return _chunk.Column(position);
    }

    private static void ThrowNoColumn(int typeIndex, bool missing)
    {
        var name = ComponentTypeRegistry.Get(typeIndex).Name;
        throw new InvalidOperationException(missing ? $"This chunk has no {name}; test with Has<{name}>() first." : $"{name} is a tag and holds no values.");
    }
}
