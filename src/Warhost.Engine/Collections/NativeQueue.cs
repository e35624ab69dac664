namespace Warhost.Engine.Collections;

/// <summary>
/// A first-in first-out queue in unmanaged memory that any number of threads may fill at once while its owner
/// drains it. Records are copied in and out whole. It grows when full, so nothing is ever dropped. The owner
/// creates it, drains it on its own thread and disposes it once no producer can still call.
/// </summary>
/// <remarks>
/// A short spin lock guards the ring: each side holds it only for one record copy, which costs less than the
/// bookkeeping a lock-free segmented queue would need, and growth stays simple.
/// </remarks>
public unsafe struct NativeQueue<T> : IDisposable
    where T : unmanaged
{
    private const int MinimumCapacity = 16;

    private QueueHeader* _header;

    public NativeQueue()
        : this(MinimumCapacity)
    {
    }

    public NativeQueue(int initialCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        var capacity = Math.Max(initialCapacity, MinimumCapacity);
        _header = (QueueHeader*)NativeAllocator.Allocate((nuint)sizeof(QueueHeader), clear: true);
        _header->Items = NativeAllocator.Allocate((nuint)capacity * (nuint)sizeof(T), clear: false);
        _header->Capacity = capacity;
    }

    public readonly bool IsCreated => _header != null;

    /// <summary>Records waiting now; producers may add more at any moment.</summary>
    public readonly int Count => _header == null ? 0 : Volatile.Read(ref _header->Count);

    /// <summary>Adds a copy of <paramref name="item"/>; safe from any thread, concurrently with other producers and the drain.</summary>
    public readonly void Enqueue(in T item)
    {
        var header = Header;
        Lock(header);
        try
        {
            if (header->Count == header->Capacity)
            {
                Grow(header);
            }

            var tail = header->Head + header->Count;
            if (tail >= header->Capacity)
            {
                tail -= header->Capacity;
            }

            ((T*)header->Items)[tail] = item;
            Volatile.Write(ref header->Count, header->Count + 1);
        }
        finally
        {
            Unlock(header);
        }
    }

    /// <summary>
    /// Adds copies of <paramref name="items"/> in their order, as one run no other producer's record lands inside;
    /// safe from any thread. One lock for the run instead of one per record.
    /// </summary>
    public readonly void EnqueueRange(ReadOnlySpan<T> items)
    {
        if (items.IsEmpty)
        {
            return;
        }

        var header = Header;
        Lock(header);
        try
        {
            while (header->Capacity - header->Count < items.Length)
            {
                Grow(header);
            }

            var tail = header->Head + header->Count;
            if (tail >= header->Capacity)
            {
                tail -= header->Capacity;
            }

            // The run fills the ring up to its end and carries on from its start.
            var firstPart = Math.Min(items.Length, header->Capacity - tail);
            items[..firstPart].CopyTo(new Span<T>((T*)header->Items + tail, firstPart));
            items[firstPart..].CopyTo(new Span<T>((T*)header->Items, items.Length - firstPart));
            Volatile.Write(ref header->Count, header->Count + items.Length);
        }
        finally
        {
            Unlock(header);
        }
    }

    /// <summary>Takes the oldest record, or returns false when the queue is empty at this moment.</summary>
    public readonly bool TryDequeue(out T item)
    {
        var header = Header;
        if (Volatile.Read(ref header->Count) == 0)
        {
            item = default;
            return false;
        }

        Lock(header);
        try
        {
            if (header->Count == 0)
            {
                item = default;
                return false;
            }

            item = ((T*)header->Items)[header->Head];
            header->Head = header->Head + 1 == header->Capacity ? 0 : header->Head + 1;
            Volatile.Write(ref header->Count, header->Count - 1);
            return true;
        }
        finally
        {
            Unlock(header);
        }
    }

    public readonly void Clear()
    {
        var header = Header;
        Lock(header);
        header->Head = 0;
        Volatile.Write(ref header->Count, 0);
        Unlock(header);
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

    private readonly QueueHeader* Header => _header != null
        ? _header
        : throw new ObjectDisposedException(nameof(NativeQueue<T>), "The native queue was never created or is already disposed.");

    private static void Lock(QueueHeader* header)
    {
        if (Interlocked.CompareExchange(ref header->Lock, 1, 0) == 0)
        {
            return;
        }

        var spinner = default(SpinWait);
        while (Volatile.Read(ref header->Lock) != 0 || Interlocked.CompareExchange(ref header->Lock, 1, 0) != 0)
        {
            spinner.SpinOnce();
        }
    }

    private static void Unlock(QueueHeader* header) => Volatile.Write(ref header->Lock, 0);

    // Called under the lock when the ring has too little room: unrolls it into a buffer twice the size.
    private static void Grow(QueueHeader* header)
    {
        var oldItems = (T*)header->Items;
        var capacity = header->Capacity;
        var newItems = (T*)NativeAllocator.Allocate((nuint)capacity * 2 * (nuint)sizeof(T), clear: false);
        var firstPart = capacity - header->Head;
        new Span<T>(oldItems + header->Head, firstPart).CopyTo(new Span<T>(newItems, firstPart));
        new Span<T>(oldItems, header->Head).CopyTo(new Span<T>(newItems + firstPart, header->Head));
        NativeAllocator.Free(oldItems);
        header->Items = newItems;
        header->Head = 0;
        header->Capacity = capacity * 2;
    }

    private struct QueueHeader
    {
        public int Lock;
        public int Head;
        public int Count;
        public int Capacity;
        public void* Items;
    }
}
