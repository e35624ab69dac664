using System.Runtime.InteropServices;

namespace Warhost.Engine.Collections;

/// <summary>Unmanaged memory behind the native containers, with a live-block count so tests can catch leaks.</summary>
public static unsafe class NativeAllocator
{
    // Sixteen bytes keeps every unmanaged struct (vectors included) naturally aligned.
    private const nuint Alignment = 16;

    private static long _liveBlocks;

    /// <summary>Blocks allocated and not yet freed, over the whole process.</summary>
    public static long LiveBlocks => Interlocked.Read(ref _liveBlocks);

    internal static void* Allocate(nuint bytes, bool clear)
    {
        var size = bytes == 0 ? 1 : bytes;
        var block = NativeMemory.AlignedAlloc(size, Alignment);
        if (clear)
        {
            NativeMemory.Clear(block, size);
        }

        Interlocked.Increment(ref _liveBlocks);
        return block;
    }

    internal static void Free(void* block)
    {
        if (block == null)
        {
            return;
        }

        NativeMemory.AlignedFree(block);
        Interlocked.Decrement(ref _liveBlocks);
    }

    /// <summary>A new block of <paramref name="newBytes"/> holding the first <paramref name="keepBytes"/> of the old one; the old block is freed.</summary>
    internal static void* Grow(void* block, nuint keepBytes, nuint newBytes)
    {
        var grown = Allocate(newBytes, clear: false);
        if (block != null)
        {
            Buffer.MemoryCopy(block, grown, newBytes, keepBytes);
            Free(block);
        }

        return grown;
    }
}
