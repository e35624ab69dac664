using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Warhost.Engine.Ecs;

/// <summary>
/// One block of an archetype's entities: the entity column first, then one column per data component, each
/// holding <see cref="Archetype.ChunkCapacity"/> values side by side. The memory is a pinned managed array, so
/// pointers into it stay valid and nothing leaks if a world is dropped without being disposed.
/// </summary>
internal sealed unsafe class Chunk
{
    private const int BaseAlignment = 16;

    private readonly byte[] _memory;

    public Chunk(int bytes)
    {
        _memory = GC.AllocateUninitializedArray<byte>(bytes + BaseAlignment, pinned: true);
        var start = (nuint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_memory));
        Base = (byte*)((start + BaseAlignment - 1) & ~(nuint)(BaseAlignment - 1));
        Bytes = bytes;
    }

    public byte* Base { get; }

    public int Bytes { get; }

    public Archetype Archetype = null!;

    /// <summary>Rows in use. While a batch of structural changes is open this includes rows marked dead.</summary>
    public int Count;

    /// <summary>Rows marked dead (their entity slot holds <see cref="Entity.Null"/>) awaiting compaction.</summary>
    public int DeadCount;

    public Entity* Entities => (Entity*)Base;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte* Column(int position) => Base + Archetype.Offsets[position];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte* Value(int position, int row) => Base + Archetype.Offsets[position] + (row * Archetype.Sizes[position]);
}
