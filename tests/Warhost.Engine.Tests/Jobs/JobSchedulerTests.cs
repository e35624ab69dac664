using System.Reflection;
using Warhost.Engine.Collections;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Tests.Jobs;

/// <summary>Each case runs inline (0 workers) and on a pool of workers; both must give the same results.</summary>
public class JobSchedulerTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(9, 8)]
    [InlineData(64, 8)]
    public void The_suggested_worker_count_leaves_the_main_thread_a_core_and_stops_at_eight(int cores, int workers) =>
        Assert.Equal(workers, JobScheduler.SuggestedWorkerCount(cores));

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_parallel_for_runs_every_index_exactly_once(int workers)
    {
        using var scheduler = new JobScheduler(workers);
        using var hits = new NativeArray<int>(10_001);

        scheduler.ScheduleParallelFor(new CountHits { Hits = hits }, hits.Length, batchSize: 64).Complete();

        Assert.All(hits.ToArray(), count => Assert.Equal(1, count));
    }

    // Spinning workers must still pick up every batch, and a window left open must not keep them from stopping.
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_pool_kept_warm_runs_every_index_exactly_once_and_still_stops(int workers)
    {
        var scheduler = new JobScheduler(workers);
        using var hits = new NativeArray<int>(10_001);
        scheduler.BeginWarm();
        scheduler.BeginWarm();
        scheduler.ScheduleParallelFor(new CountHits { Hits = hits }, hits.Length, batchSize: 64).Complete();
        scheduler.EndWarm();
        scheduler.ScheduleParallelFor(new CountHits { Hits = hits }, hits.Length, batchSize: 64).Complete();

        scheduler.Dispose();

        Assert.All(hits.ToArray(), count => Assert.Equal(2, count));
    }

    // Workers past the join limit take no batch and hold nothing up: the main thread works what they would have,
    // and parked workers still stop on dispose.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Workers_past_the_join_limit_take_no_work_and_hold_nothing_up(int limit)
    {
        var scheduler = new JobScheduler(4) { JoinLimit = limit };
        using var hits = new NativeArray<int>(4_000);
        using var threads = new NativeArray<int>(hits.Length);

        // A worker already past its look at the limit when it dropped may take part in one more job.
        scheduler.ScheduleParallelFor(new CountHitsAndThreads { Hits = hits, Threads = threads }, hits.Length, batchSize: 8).Complete();
        hits.AsSpan().Clear();

        scheduler.ScheduleParallelFor(new CountHitsAndThreads { Hits = hits, Threads = threads }, hits.Length, batchSize: 8).Complete();
        scheduler.Dispose();

        Assert.All(hits.ToArray(), count => Assert.Equal(1, count));
        Assert.InRange(threads.ToArray().Distinct().Count(), 1, limit + 1);

        // With a worker allowed, it may take every batch before the main thread looks; with none, the main thread works them all.
        if (limit == 0)
        {
            Assert.All(threads.ToArray(), thread => Assert.Equal(Environment.CurrentManagedThreadId, thread));
        }
    }

    // A job whose batches each wait until all of them run, scheduled on a sleeping pool that the main thread does
    // not help, must wake a worker for every batch, each time the pool has gone back to sleep.
    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void A_job_on_a_sleeping_pool_wakes_as_many_workers_as_it_has_batches(int workers)
    {
        using var scheduler = new JobScheduler(workers);
        for (var round = 0; round < 3; round++)
        {
            Thread.Sleep(50);
            using var running = new CountdownEvent(workers);
            var handle = scheduler.ScheduleParallelFor(new WaitForEveryBatch { Running = running }, workers, 1);

            Assert.True(running.Wait(TimeSpan.FromSeconds(10)), $"round {round}: {running.CurrentCount} of {workers} batches never started");
            handle.Complete();
        }
    }

    // Each outermost warm window runs with the count its learner chose, kept for a block of windows; nested windows
    // neither choose nor time; the choice lapses a while after the last window.
    [Fact]
    public void Warm_windows_take_the_join_limit_their_learner_chooses()
    {
        using var scheduler = new JobScheduler(4);
        using var hits = new NativeArray<int>(1_000);
        var limits = new List<int>();
        for (var window = 0; window < JoinChoice.Block * 4; window++)
        {
            scheduler.BeginWarm();
            scheduler.BeginWarm();
            scheduler.ScheduleParallelFor(new CountHits { Hits = hits }, hits.Length, batchSize: 16).Complete();
            scheduler.EndWarm();
            limits.Add(scheduler.JoinLimit);
            scheduler.EndWarm();
        }

        int[] counts = [4, 2, 1, 0];
        Assert.Equal(counts.SelectMany(count => Enumerable.Repeat(count, JoinChoice.Block)), limits);
        Assert.All(hits.ToArray(), count => Assert.Equal(limits.Count, count));

        // Once the warm frames stop (a battle that shrank), later work may use every worker again.
        Assert.Equal(0, scheduler.JoinLimit);
        Thread.Sleep(600);
        scheduler.ScheduleParallelFor(new CountHits { Hits = hits }, hits.Length, batchSize: 16).Complete();
        Assert.Equal(4, scheduler.JoinLimit);
    }

    // A batch as large as the work makes one batch, which runs at once when nothing it waits for is running.
    [Theory]
    [InlineData(0, 128)]
    [InlineData(4, 128)]
    [InlineData(4, 4096)]
    public void Dependent_jobs_see_the_results_of_the_jobs_they_wait_for(int workers, int batchSize)
    {
        using var scheduler = new JobScheduler(workers);
        using var values = new NativeArray<int>(4096);
        using var sum = new NativeArray<long>(1);

        var fill = scheduler.ScheduleParallelFor(new FillWithIndex { Values = values }, values.Length, batchSize);
        var doubled = scheduler.ScheduleParallelFor(new Double { Values = values }, values.Length, batchSize, fill);
        var total = scheduler.Schedule(new Sum { Values = values, Total = sum }, doubled);
        total.Complete();

        Assert.True(total.IsCompleted);
        Assert.Equal(2L * 4095 * 4096 / 2, sum[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void A_long_chain_of_short_dependent_jobs_never_overlaps_a_job_with_its_predecessor(int workers)
    {
        const int chainLength = 500;
        using var scheduler = new JobScheduler(workers);
        using var values = new NativeArray<int>(256);

        // Each job adds one to every slot without atomics; any job running before its predecessor finished
        // (a node reused too early, a lost dependency) loses increments.
        var handle = default(JobHandle);
        for (var i = 0; i < chainLength; i++)
        {
            handle = scheduler.ScheduleParallelFor(new AddOne { Values = values }, values.Length, 16, handle);
            if (i % 50 == 0)
            {
                handle = JobHandle.CombineDependencies(handle, scheduler.Schedule(new Noop()));
            }
        }

        handle.Complete();

        Assert.All(values.ToArray(), value => Assert.Equal(chainLength, value));
    }

    // Threads read the job made ready last (node and generation) without the lock, and one taken off its core
    // between the two reads can pair an old node with a newer generation: that node, since reused for a job
    // still waiting on another, must not run yet. The pair is set here by hand to name such a job.
    [Fact]
    public void A_job_met_through_a_stale_ready_hint_still_waits_for_what_it_depends_on()
    {
        using var scheduler = new JobScheduler(2);
        var order = new RunOrder();
        var first = scheduler.Schedule(new RunWhenOpened { Order = order });
        var second = scheduler.Schedule(new SeeWhetherFirstRan { Order = order }, first);
        typeof(JobScheduler).GetField("_hotGeneration", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(scheduler, second.Generation);
        typeof(JobScheduler).GetField("_hotNode", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(scheduler, second.Node);

        var opener = new Thread(() =>
        {
            Thread.Sleep(50);
            Volatile.Write(ref order.Opened, true);
        });
        opener.Start();
        second.Complete();
        opener.Join();

        Assert.True(order.SecondSawFirstDone, "the dependent job ran while the job it waits for was still running");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_combined_handle_completes_after_all_of_its_parts(int workers)
    {
        using var scheduler = new JobScheduler(workers);
        using var left = new NativeArray<int>(1000);
        using var right = new NativeArray<int>(1000);
        using var sum = new NativeArray<long>(1);

        var both = JobHandle.CombineDependencies(
            scheduler.ScheduleParallelFor(new FillWithIndex { Values = left }, left.Length, 10),
            scheduler.ScheduleParallelFor(new FillWithIndex { Values = right }, right.Length, 10));
        var total = scheduler.Schedule(new SumTwo { Left = left, Right = right, Total = sum }, both);
        scheduler.CompleteAll();

        Assert.True(total.IsCompleted);
        Assert.False(scheduler.HasOutstandingJobs);
        Assert.Equal(2L * 999 * 1000 / 2, sum[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_failing_job_surfaces_its_exception_on_the_main_thread(int workers)
    {
        using var scheduler = new JobScheduler(workers);

        var error = Assert.Throws<InvalidOperationException>(() =>
            scheduler.ScheduleParallelFor(new Fails(), 100, 10).Complete());

        Assert.Equal("job failed on purpose", error.Message);
        scheduler.CompleteAll();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Jobs_cannot_schedule_or_wait_for_other_jobs(int workers)
    {
        using var scheduler = new JobScheduler(workers);
        using var caught = new NativeArray<int>(1);

        scheduler.Schedule(new SchedulesInside { Scheduler = scheduler, Caught = caught }).Complete();

        Assert.Equal(1, caught[0]);
    }

    [Fact]
    public void Inline_jobs_run_at_once_in_scheduling_order_on_the_calling_thread()
    {
        using var values = new NativeArray<int>(3);
        var thread = Environment.CurrentManagedThreadId;
        var handle = JobScheduler.Inline.ScheduleParallelFor(new RecordThread { Values = values, Expected = thread }, 3, 1);

        Assert.True(handle.IsCompleted);
        Assert.Equal([1, 1, 1], values.ToArray());
    }

    private struct CountHits : IJobParallelFor
    {
        public NativeArray<int> Hits;

        public readonly void Execute(int index) => Interlocked.Increment(ref Hits[index]);
    }

    private struct WaitForEveryBatch : IJobParallelFor
    {
        public CountdownEvent Running;

        public readonly void Execute(int index)
        {
            Running.Signal();
            Running.Wait(TimeSpan.FromSeconds(10));
        }
    }

    private struct CountHitsAndThreads : IJobParallelFor
    {
        public NativeArray<int> Hits;
        public NativeArray<int> Threads;

        public readonly void Execute(int index)
        {
            Interlocked.Increment(ref Hits[index]);
            Threads[index] = Environment.CurrentManagedThreadId;
        }
    }

    private struct FillWithIndex : IJobParallelFor
    {
        public NativeArray<int> Values;

        public readonly void Execute(int index) => Values[index] = index;
    }

    private struct AddOne : IJobParallelFor
    {
        public NativeArray<int> Values;

        public readonly void Execute(int index) => Values[index]++;
    }

    private struct Double : IJobParallelFor
    {
        public NativeArray<int> Values;

        public readonly void Execute(int index) => Values[index] *= 2;
    }

    private struct Sum : IJob
    {
        public NativeArray<int> Values;
        public NativeArray<long> Total;

        public readonly void Execute()
        {
            foreach (var value in Values)
            {
                Total[0] += value;
            }
        }
    }

    private struct SumTwo : IJob
    {
        public NativeArray<int> Left;
        public NativeArray<int> Right;
        public NativeArray<long> Total;

        public readonly void Execute()
        {
            for (var i = 0; i < Left.Length; i++)
            {
                Total[0] += Left[i] + Right[i];
            }
        }
    }

    private struct Fails : IJobParallelFor
    {
        public readonly void Execute(int index)
        {
            if (index == 42)
            {
                throw new InvalidOperationException("job failed on purpose");
            }
        }
    }

    private sealed class RunOrder
    {
        public bool Opened;
        public bool FirstDone;
        public bool SecondSawFirstDone;
    }

    private struct RunWhenOpened : IJob
    {
        public RunOrder Order;

        public readonly void Execute()
        {
            while (!Volatile.Read(ref Order.Opened))
            {
                Thread.SpinWait(64);
            }

            Volatile.Write(ref Order.FirstDone, true);
        }
    }

    private struct SeeWhetherFirstRan : IJob
    {
        public RunOrder Order;

        public readonly void Execute() => Order.SecondSawFirstDone = Volatile.Read(ref Order.FirstDone);
    }

    private struct Noop : IJob
    {
        public readonly void Execute()
        {
        }
    }

    private struct SchedulesInside : IJob
    {
        public JobScheduler Scheduler;
        public NativeArray<int> Caught;

        public readonly void Execute()
        {
            try
            {
                Scheduler.Schedule(new Noop());
            }
            catch (InvalidOperationException)
            {
                Caught[0] = 1;
            }
        }
    }

    private struct RecordThread : IJobParallelFor
    {
        public NativeArray<int> Values;
        public int Expected;

        public readonly void Execute(int index) => Values[index] = Environment.CurrentManagedThreadId == Expected ? 1 : 0;
    }
}
