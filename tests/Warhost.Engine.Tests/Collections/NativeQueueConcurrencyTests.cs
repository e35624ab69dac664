using Warhost.Engine.Collections;

namespace Warhost.Engine.Tests.Collections;

public class NativeQueueConcurrencyTests
{
    private const int Producers = 8;
    private const int RecordsPerProducer = 50_000;

    [Fact]
    public void Eight_producers_filling_while_the_main_thread_drains_lose_nothing_and_keep_each_producers_order()
    {
        using var queue = new NativeQueue<Record>(16);
        using var start = new Barrier(Producers + 1);
        var finished = 0;
        var threads = new Thread[Producers];
        for (var p = 0; p < Producers; p++)
        {
            var producer = p;
            threads[p] = new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < RecordsPerProducer; i++)
                {
                    queue.Enqueue(new Record(producer, i));
                }

                Interlocked.Increment(ref finished);
            });
            threads[p].Start();
        }

        var nextExpected = new int[Producers];
        var received = 0;
        start.SignalAndWait();
        // Drain while producing; after the last producer is done, one more pass empties the rest.
        var done = false;
        while (!done)
        {
            done = Volatile.Read(ref finished) == Producers;
            while (queue.TryDequeue(out var record))
            {
                Assert.Equal(nextExpected[record.Producer], record.Sequence);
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
