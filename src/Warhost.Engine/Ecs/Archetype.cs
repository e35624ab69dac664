namespace Warhost.Engine.Ecs;

/// <summary>
/// The storage of every entity that has exactly one set of component types, as a list of chunks in creation
/// order. Entities keep the order in which they arrived: new rows go to the end of the last chunk, and removed
/// rows are closed up without reordering.
/// </summary>
internal sealed class Archetype
{
    /// <summary>Bytes per chunk: small enough to stay in cache while a system walks it.</summary>
    internal const int ChunkBytes = 16 * 1024;

    private const int ColumnAlignment = 16;
    private const int EntityBytes = 8;

    private readonly int[] _typeToPosition;
    private readonly Dictionary<int, Archetype> _addEdges = [];
    private readonly Dictionary<int, Archetype> _removeEdges = [];
    private int _lastAddType = -1;
    private Archetype? _lastAddTarget;

    public Archetype(int id, int[] sortedTypeIndices)
    {
        Id = id;
        TypeIndices = sortedTypeIndices;
        Sizes = new int[sortedTypeIndices.Length];
        Offsets = new int[sortedTypeIndices.Length];
        var maxIndex = -1;
        var rowBytes = EntityBytes;
        var columns = 1;
        for (var i = 0; i < sortedTypeIndices.Length; i++)
        {
            var info = ComponentTypeRegistry.Get(sortedTypeIndices[i]);
            Sizes[i] = info.Size;
            rowBytes += info.Size;
            columns += info.IsTag ? 0 : 1;
            maxIndex = Math.Max(maxIndex, sortedTypeIndices[i]);
        }

        // Every column may lose up to one alignment step to padding.
        ChunkCapacity = Math.Max(1, (ChunkBytes - (columns * ColumnAlignment)) / rowBytes);
        var offset = Align(ChunkCapacity * EntityBytes);
        for (var i = 0; i < sortedTypeIndices.Length; i++)
        {
            if (Sizes[i] == 0)
            {
                Offsets[i] = 0;
                continue;
            }

            Offsets[i] = offset;
            offset = Align(offset + (ChunkCapacity * Sizes[i]));
        }

        ChunkMemoryBytes = Math.Max(ChunkBytes, offset);
        _typeToPosition = new int[maxIndex + 1];
        Array.Fill(_typeToPosition, -1);
        for (var i = 0; i < sortedTypeIndices.Length; i++)
        {
            _typeToPosition[sortedTypeIndices[i]] = i;
        }
    }

    /// <summary>Creation order among the archetypes of its world.</summary>
    public int Id { get; }

    /// <summary>Component type indices, ascending.</summary>
    public int[] TypeIndices { get; }

    /// <summary>Bytes per value at each position; 0 for tags.</summary>
    public int[] Sizes { get; }

    /// <summary>Byte offset of each position's column inside a chunk.</summary>
    public int[] Offsets { get; }

    public int ChunkCapacity { get; }

    public int ChunkMemoryBytes { get; }

    public List<Chunk> Chunks { get; } = [];

    /// <summary>Live entities (rows marked dead excluded).</summary>
    public int EntityCount;

    /// <summary>Some chunk has dead rows or is empty and must be tidied when the batch of changes closes.</summary>
    public bool NeedsCompaction;

    public int PositionOf(int typeIndex) =>
        (uint)typeIndex < (uint)_typeToPosition.Length ? _typeToPosition[typeIndex] : -1;

    public bool Has(int typeIndex) => PositionOf(typeIndex) >= 0;

    // The last edge taken is checked first: playback and creation code tend to repeat the same add.
    public bool TryGetAddEdge(int typeIndex, out Archetype target)
    {
        if (_lastAddType == typeIndex && _lastAddTarget != null)
        {
            target = _lastAddTarget;
            return true;
        }

        if (_addEdges.TryGetValue(typeIndex, out target!))
        {
            _lastAddType = typeIndex;
            _lastAddTarget = target;
            return true;
        }

        return false;
    }

    public void SetAddEdge(int typeIndex, Archetype target) => _addEdges[typeIndex] = target;

    public bool TryGetRemoveEdge(int typeIndex, out Archetype target) => _removeEdges.TryGetValue(typeIndex, out target!);

    public void SetRemoveEdge(int typeIndex, Archetype target) => _removeEdges[typeIndex] = target;

    public override string ToString()
    {
        if (TypeIndices.Length == 0)
        {
            return "Archetype()";
        }

        var names = new string[TypeIndices.Length];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = ComponentTypeRegistry.Get(TypeIndices[i]).Name;
        }

        return $"Archetype({string.Join(", ", names)})";
    }

    private static int Align(int value) => (value + ColumnAlignment - 1) & ~(ColumnAlignment - 1);
}

/// <summary>A set of component types that entities can be created with in one step.</summary>
public readonly struct EntityArchetype : IEquatable<EntityArchetype>
{
    internal readonly Archetype? Archetype;

    internal EntityArchetype(Archetype archetype)
    {
        Archetype = archetype;
    }

    public bool IsCreated => Archetype != null;

    /// <summary>The component types, in type-index order.</summary>
    public ComponentType[] GetComponentTypes()
    {
        var indices = Archetype?.TypeIndices ?? [];
        var types = new ComponentType[indices.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            types[i] = new ComponentType(indices[i]);
        }

        return types;
    }

    public bool Equals(EntityArchetype other) => ReferenceEquals(Archetype, other.Archetype);

    public override bool Equals(object? obj) => obj is EntityArchetype other && Equals(other);

    public override int GetHashCode() => Archetype?.Id ?? -1;

    public override string ToString() => Archetype?.ToString() ?? "EntityArchetype(none)";
}
