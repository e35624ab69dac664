using System.Runtime.CompilerServices;

namespace Warhost.Engine.Collections;

/// <summary>
/// A growable list in unmanaged memory, created and disposed by its owner. The list's state lives in a shared
/// header, so copies of the struct (in a job, in a static field) all see the same elements and length.
/// </summary>
public unsafe struct NativeList<T> : IDisposable
    where T : unmanaged
{
    private const int MinimumCapacity = 8;

    private ListHeader* _header;

    public NativeList()
        : this(MinimumCapacity)
    {
    }

    public NativeList(int initialCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        _header = (ListHeader*)NativeAllocator.Allocate((nuint)sizeof(ListHeader), clear: true);
        Reserve(Math.Max(initialCapacity, MinimumCapacity));
    }

    public readonly bool IsCreated => _header != null;

    public readonly int Length => _header == null ? 0 : _header->Length;

    public readonly int Capacity => _header == null ? 0 : _header->Capacity;

    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var header = _header;
            if (header == null || (uint)index >= (uint)header->Length)
            {
                NativeArray<T>.ThrowIndex(index, Length);
            }

            return ref ((T*)header->Items)[index];
        }
    }

    public readonly Span<T> AsSpan() => _header == null ? default : new Span<T>(_header->Items, _header->Length);

    public readonly ReadOnlySpan<T> AsReadOnlySpan() => AsSpan();

    public readonly Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    public readonly void Add(in T item)
    {
        var header = Header;
        if (header->Length == header->Capacity)
        {
            Reserve(header->Capacity * 2);
        }

        ((T*)header->Items)[header->Length++] = item;
    }

    public readonly void AddRange(ReadOnlySpan<T> items)
    {
        var header = Header;
        var needed = header->Length + items.Length;
        if (needed > header->Capacity)
        {
            Reserve(Math.Max(needed, header->Capacity * 2));
        }

        items.CopyTo(new Span<T>((T*)header->Items + header->Length, items.Length));
        header->Length = needed;
    }

    /// <summary>Removes the element at <paramref name="index"/>, keeping the order of the rest.</summary>
    public readonly void RemoveAt(int index)
    {
        var span = AsSpan();
        if ((uint)index >= (uint)span.Length)
        {
            NativeArray<T>.ThrowIndex(index, span.Length);
        }

        span[(index + 1)..].CopyTo(span[index..]);
        _header->Length--;
    }

    /// <summary>Removes the element at <paramref name="index"/> by moving the last element into its place.</summary>
    public readonly void RemoveAtSwapBack(int index)
    {
        var span = AsSpan();
        if ((uint)index >= (uint)span.Length)
        {
            NativeArray<T>.ThrowIndex(index, span.Length);
        }

        span[index] = span[^1];
        _header->Length--;
    }

    public readonly void Clear() => Header->Length = 0;

    /// <summary>Makes room for at least <paramref name="capacity"/> elements without changing the length.</summary>
    public readonly void Reserve(int capacity)
    {
        var header = Header;
        if (capacity <= header->Capacity)
        {
            return;
        }

        header->Items = NativeAllocator.Grow(header->Items, (nuint)header->Length * (nuint)sizeof(T), (nuint)capacity * (nuint)sizeof(T));
        header->Capacity = capacity;
    }

    public void Dispose()
    {
        if (_header == null)
        {
            return;
        }

        NativeAllocator.Free(_header->Items);
        NativeAllocator.Free(_header);
        _header = null;
    }

    private readonly ListHeader* Header => _header != null
        ? _header
        : throw new ObjectDisposedException(nameof(NativeList<T>), "The native list was never created or is already disposed.");

    private struct ListHeader
    {
        public void* Items;
        public int Length;
        public int Capacity;
    }
}
