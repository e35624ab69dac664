using Warhost.Engine.Collections;

namespace Warhost.Engine.Tests.Collections;

public class NativeContainerTests
{
    [Fact]
    public void Arrays_start_zeroed_check_bounds_and_forget_their_memory_on_dispose()
    {
        var array = new NativeArray<long>(5);
        array[4] = 9;

        Assert.Equal([0, 0, 0, 0, 9], array.ToArray());
        Assert.Throws<IndexOutOfRangeException>(() => array[5]);
        Assert.Throws<IndexOutOfRangeException>(() => array[-1]);
        array.Dispose();
        array.Dispose();
        Assert.False(array.IsCreated);
        Assert.Equal(0, array.Length);
    }

    // A store kept across frames hands out its first rows: they share its memory, check their own length and
    // cannot reach past the store.
    [Fact]
    public void A_sub_array_shares_the_first_rows_and_checks_its_own_bounds()
    {
        var store = new NativeArray<int>(8);
        var rows = store.GetSubArray(3);
        rows[2] = 7;

        Assert.Equal(7, store[2]);
        Assert.Equal(3, rows.Length);
        Assert.Throws<IndexOutOfRangeException>(() => rows[3]);
        Assert.Equal(0, store.GetSubArray(0).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => store.GetSubArray(9));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.GetSubArray(-1));
        store.Dispose();
    }

    // A kept buffer is made on first use, left alone while it is long enough, and at least doubled when it is not.
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, 5, 5)]
    [InlineData(8, 8, 8)]
    [InlineData(8, 3, 8)]
    [InlineData(8, 9, 16)]
    [InlineData(8, 40, 40)]
    public void A_buffer_kept_across_frames_grows_by_doubling(int start, int needed, int expected)
    {
        var buffer = start > 0 ? new NativeArray<int>(start) : default;
        buffer.EnsureLength(needed);

        Assert.True(buffer.IsCreated);
        Assert.Equal(expected, buffer.Length);
        buffer[expected - 1] = 1;
        buffer.Dispose();
    }

    [Fact]
    public void Lists_grow_remove_and_share_state_between_copies()
    {
        using var list = new NativeList<int>(2);
        var copy = list;
        for (var i = 0; i < 100; i++)
        {
            copy.Add(i);
        }

        list.RemoveAt(0);
        list.RemoveAtSwapBack(0);
        list.AddRange([500, 501]);

        Assert.Equal(100, copy.Length);
        Assert.Equal(99, list[0]);
        Assert.Equal(2, list[1]);
        Assert.Equal(501, list[list.Length - 1]);
        Assert.Throws<IndexOutOfRangeException>(() => list[100]);
        copy.Clear();
        Assert.Equal(0, list.Length);
    }

    [Fact]
    public void A_queue_is_first_in_first_out_across_growth_and_wrap_around()
    {
        using var queue = new NativeQueue<int>(16);
        var expected = new Queue<int>();
        var next = 0;
        // Interleaving keeps the head inside the ring when it grows, which exercises the unrolling copy.
        for (var round = 0; round < 50; round++)
        {
            for (var i = 0; i < round % 7 + 3; i++)
            {
                queue.Enqueue(next);
                expected.Enqueue(next++);
            }

            for (var i = 0; i < round % 5; i++)
            {
                Assert.True(queue.TryDequeue(out var value));
                Assert.Equal(expected.Dequeue(), value);
            }
        }

        Assert.Equal(expected.Count, queue.Count);
        while (queue.TryDequeue(out var value))
        {
            Assert.Equal(expected.Dequeue(), value);
        }

        Assert.Empty(expected);
    }

    [Theory]
    [InlineData(0, 5)] // fits without wrapping
    [InlineData(12, 8)] // wraps past the ring's end
    [InlineData(12, 40)] // grows more than once, head inside the ring
    [InlineData(3, 0)] // an empty run adds nothing
    public void A_run_added_at_once_comes_out_in_order_after_what_was_there(int headOffset, int runLength)
    {
        using var queue = new NativeQueue<int>(16);
        var expected = new Queue<int>();
        var next = 0;

        // Records in and out first put the head where the case wants it, with a few records still waiting.
        for (var i = 0; i < headOffset + 3; i++)
        {
            queue.Enqueue(next);
            expected.Enqueue(next++);
        }

        for (var i = 0; i < headOffset; i++)
        {
            Assert.True(queue.TryDequeue(out var value));
            Assert.Equal(expected.Dequeue(), value);
        }

        var run = Enumerable.Range(next, runLength).ToArray();
        next += runLength;
        queue.EnqueueRange(run);
        foreach (var value in run)
        {
            expected.Enqueue(value);
        }

        queue.Enqueue(next);
        expected.Enqueue(next);
        Assert.Equal(expected.Count, queue.Count);
        while (queue.TryDequeue(out var value))
        {
            Assert.Equal(expected.Dequeue(), value);
        }

        Assert.Empty(expected);
    }

    [Fact]
    public void A_drain_that_reads_the_count_after_each_record_handles_records_added_while_draining()
    {
        using var queue = new NativeQueue<int>();
        queue.Enqueue(3);
        var handled = new List<int>();

        // Each record asks for a follow-up record one lower, as a handler may enqueue new work.
        while (queue.TryDequeue(out var record))
        {
            handled.Add(record);
            if (record > 0)
            {
                queue.Enqueue(record - 1);
            }
        }

        Assert.Equal([3, 2, 1, 0], handled);
    }
}

[Collection(nameof(NativeMemoryCollection))]
public class NativeMemoryAccountingTests
{
    [Fact]
    public void Every_container_returns_its_memory_when_disposed()
    {
        var before = NativeAllocator.LiveBlocks;
        var array = new NativeArray<int>(10);
        var list = new NativeList<int>();
        var queue = new NativeQueue<int>();
        for (var i = 0; i < 1000; i++)
        {
            list.Add(i);
            queue.Enqueue(i);
        }

        Assert.True(NativeAllocator.LiveBlocks > before);
        array.Dispose();
        list.Dispose();
        queue.Dispose();
        Assert.Equal(before, NativeAllocator.LiveBlocks);
    }
}

/// <summary>Tests that read the process-wide allocation count run alone.</summary>
[CollectionDefinition(nameof(NativeMemoryCollection), DisableParallelization = true)]
public class NativeMemoryCollection
{
}
