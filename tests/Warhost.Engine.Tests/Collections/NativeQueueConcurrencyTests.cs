/*
 * Stresses NativeQueue with eight producer threads and the test thread as the single consumer. A
 * barrier releases them together, so filling and draining overlap. The consumer checks order and
 * run boundaries on each record it takes, then the totals once the producers are joined. The
 * producers share only the queue, the barrier and the finished counter with it.
 */
using Warhost.Engine.Collections;

namespace Warhost.Engine.Tests.Collections;

public class NativeQueueConcurrencyTests
{
    private const int Producers = 8;
    /// <summary>
    /// Must divide evenly by the run lengths in the theory, or the last run would carry sequence
    /// numbers past the expected total.
    /// </summary>
    private const int RecordsPerProducer = 50_000;

    // Records a producer adds at once: one by one, or in runs through the bulk add.
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void Eight_producers_filling_while_the_main_thread_drains_lose_nothing_and_keep_each_producers_order(int run)
    {
        using var queue = new NativeQueue<Record>(16);
        // One place more than the producers, because the main thread signals as well.
        using var start = new Barrier(Producers + 1);
        var finished = 0;
        var threads = new Thread[Producers];
        for (var p = 0; p < Producers; p++)
        {
            var producer = p;
            threads[p] = new Thread(() =>
            {
                // One buffer per producer, overwritten for the next run, so the queue may not read
                // it again once EnqueueRange has returned.
                var records = new Record[run];
                start.SignalAndWait();
                for (var i = 0; i < RecordsPerProducer; i += run)
                {
                    if (run == 1)
                    {
                        queue.Enqueue(new Record(producer, i));
                        continue;
                    }

                    for (var k = 0; k < run; k++)
                    {
                        records[k] = new Record(producer, i + k);
                    }

                    queue.EnqueueRange(records);
                }

                Interlocked.Increment(ref finished);
            });
            threads[p].Start();
        }

        var nextExpected = new int[Producers];
        var received = 0;
        var inRun = -1;
        start.SignalAndWait();
        // Drain while producing; after the last producer is done, one more pass empties the rest.
        var done = false;
        while (!done)
        {
            // Read before draining, not after. When it is true, the producers' adds came earlier,
            // so the pass below sees them; read after the pass, it could miss records added in
            // between.
            done = Volatile.Read(ref finished) == Producers;
            while (queue.TryDequeue(out var record))
            {
                Assert.Equal(nextExpected[record.Producer], record.Sequence);

                // A run comes out whole: no other producer's record inside it.
                Assert.True(inRun < 0 || inRun == record.Producer, "another producer's record landed inside a run");
                // With runs of 10, sequence 3 keeps the run open for its producer, and sequence 9
                // closes it because 10 % 10 is 0. With runs of 1 it closes after each record, so
                // the check above only bites for bulk adds.
                inRun = (record.Sequence + 1) % run == 0 ? -1 : record.Producer;
                nextExpected[record.Producer]++;
                received++;
            }
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        Assert.Equal(Producers * RecordsPerProducer, received);
        Assert.All(nextExpected, count => Assert.Equal(RecordsPerProducer, count));
        Assert.Equal(0, queue.Count);
    }

    private readonly record struct Record(int Producer, int Sequence);
}
