using System.Runtime.CompilerServices;

namespace Warhost.Engine.Collections;

/// <summary>
/// A fixed-length array in unmanaged memory, created and disposed by its owner. Copies of the struct share the
/// same memory (so a job can carry one); only one of them may be disposed, and none used after that.
/// </summary>
public unsafe struct NativeArray<T> : IDisposable
    where T : unmanaged
{
    private T* _buffer;
    private int _length;

    /// <summary>Allocates <paramref name="length"/> elements, zeroed unless <paramref name="clear"/> is false.</summary>
    public NativeArray(int length, bool clear = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _buffer = (T*)NativeAllocator.Allocate((nuint)length * (nuint)sizeof(T), clear);
        _length = length;
    }

    /// <summary>A new array holding a copy of <paramref name="source"/>.</summary>
    public NativeArray(ReadOnlySpan<T> source)
        : this(source.Length, clear: false)
    {
        source.CopyTo(AsSpan());
    }

    public readonly int Length => _length;

    public readonly bool IsCreated => _buffer != null;

    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)_length)
            {
                ThrowIndex(index, _length);
            }

            return ref _buffer[index];
        }
    }

    /// <summary>
    /// Makes room for at least <paramref name="length"/> elements (one at the least), growing by doubling so a
    /// buffer kept across frames is not re-made as its work grows frame by frame. What it held is not kept, and new
    /// room is not zeroed.
    /// </summary>
    public void EnsureLength(int length)
    {
        if (IsCreated && _length >= length)
        {
            return;
        }

        var grown = Math.Max(Math.Max(length, 1), _length * 2);
        Dispose();
        this = new NativeArray<T>(grown, clear: false);
    }

    /// <summary>
    /// The first <paramref name="length"/> elements as an array sharing this one's memory (a buffer kept across
    /// frames and handed out at each frame's length); only the owner disposes it.
    /// </summary>
    public readonly NativeArray<T> GetSubArray(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, _length);
        return new NativeArray<T> { _buffer = _buffer, _length = length };
    }

    public readonly Span<T> AsSpan() => new(_buffer, _length);

    public readonly ReadOnlySpan<T> AsReadOnlySpan() => new(_buffer, _length);

    public readonly Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    public readonly T[] ToArray() => AsReadOnlySpan().ToArray();

    public void Dispose()
    {
        NativeAllocator.Free(_buffer);
        _buffer = null;
        _length = 0;
    }

    internal static void ThrowIndex(int index, int length) =>
        throw new IndexOutOfRangeException($"Index {index} is outside a native container of length {length}.");
}
