/*
 * Measures the entity runtime in four independent parts: query loops against arrays, event churn,
 * allocation per frame and queue throughput. The world-based parts fill their own worlds and warm
 * them up before anything is recorded, so compilation and buffer growth stay out of the results.
 * The private systems form the event workload: the producer records 10,000 creations in a command
 * buffer, and on the next frame the consumer sums those events and records their destruction.
 * Results go to the report either as plain figures or as goals with a limit.
 */
using System.Diagnostics;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace Warhost.Bench;

/// <summary>Entity runtime: query loops against plain arrays, event churn through command buffers, allocation per frame, queue throughput.</summary>
public sealed class EcsBenchmark : IBenchmark
{
    private const int LoopEntities = 100_000;
    /// <summary>
    /// Passes timed together as one sample, which keeps a sample long compared with the clock's
    /// resolution. Results are divided by this afterwards.
    /// </summary>
    private const int PassesPerSample = 10;
    private const int EventsPerFrame = 10_000;
    private const int SteadyFrames = 60;
    private const int QueueProducers = 8;
    private const int RecordsPerProducer = 100_000;
    private const double LoopRatioGoal = 1.5;
    private const double ParallelRatioGoal = 0.5;
    private const int ParallelGoalWorkers = 8;
    private const double EventChurnGoalMs = 2.0;
    private const float FrameStep = 1f / 30;
    /// <summary>
    /// Minimum warm-up per variant, well beyond the runtime's default tiering delay of 100 ms.
    /// </summary>
    private const int WarmUpMs = 400;
    /// <summary>
    /// Odd, so that index 2 of the five sorted values is the true median.
    /// </summary>
    private const int SideBySideRounds = 5;

    public string Name => "ecs";

    public string Description => "entity queries vs plain arrays, 10k events per frame, allocation per frame, queue throughput";

    public void Run(BenchReport report)
    {
        QueryAgainstArrays(report);
        EventChurn(report);
        AllocationPerFrame(report);
        QueueThroughput(report);
    }

    /// <summary>
    /// Runs the same integration over arrays, over query chunks and through a chunk job run inline,
    /// all on the calling thread. The arrays are the baseline, so the ratios show what the entity
    /// storage and the job wrapper add to the bare arithmetic.
    /// </summary>
    private static void QueryAgainstArrays(BenchReport report)
    {
        var positions = new Position[LoopEntities];
        var velocities = new Velocity[LoopEntities];
        for (var i = 0; i < LoopEntities; i++)
        {
            velocities[i] = new Velocity { X = i, Y = 1, Z = -i };
        }

        using var world = new World("bench");
        var manager = world.EntityManager;
        var archetype = manager.CreateArchetype(ComponentType.Of<Position>(), ComponentType.Of<Velocity>());
        for (var i = 0; i < LoopEntities; i++)
        {
            // Entities get the array's velocities in the same order, so every variant computes
            // with the same numbers.
            manager.SetComponent(manager.CreateEntity(archetype), velocities[i]);
        }

        var query = manager.Query().WithAll<Position, Velocity>().Build();
        var job = new IntegrateJob { DeltaTime = FrameStep };

        Action arrays = () =>
        {
            for (var pass = 0; pass < PassesPerSample; pass++)
            {
                IntegrateArrays(positions, velocities, FrameStep);
            }
        };
        Action loop = () =>
        {
            for (var pass = 0; pass < PassesPerSample; pass++)
            {
                IntegrateChunks(query, FrameStep);
            }
        };
        Action runJob = () =>
        {
            for (var pass = 0; pass < PassesPerSample; pass++)
            {
                job.Run(query);
            }
        };
        // The order of the arguments fixes the order of the results: arrays, chunk loop, job.
        var (arraysMs, loopMs, jobMs) = SideBySide(arrays, loop, runJob);
        // Turns a sample of ten passes into the time of one: 5 ms becomes 0.5 ms. All three are
        // divided alike, so the ratios below do not change.
        arraysMs /= PassesPerSample;
        loopMs /= PassesPerSample;
        jobMs /= PassesPerSample;

        report.Figure("plain arrays, 100k entities, ms", arraysMs, "ms");
        report.Figure("query chunk loop, 100k entities, ms", loopMs, "ms");
        report.Figure("chunk job run inline, 100k entities, ms", jobMs, "ms");
        report.Goal("query chunk loop / plain arrays", loopMs / arraysMs, "x", LoopRatioGoal);
        report.Goal("chunk job / plain arrays", jobMs / arraysMs, "x", LoopRatioGoal);

        // The runJob delegate still uses this method's world, which stays alive until the method
        // returns, so the call has to be made from inside it.
        ParallelAgainstSingleThread(report, velocities, runJob);
    }

    // The same chunk job inline and on pools of workers, measured side by side, with what a pass allocates.
    private static void ParallelAgainstSingleThread(BenchReport report, Velocity[] velocities, Action single)
    {
        var job = new IntegrateJob { DeltaTime = FrameStep };
        // With up to nine logical processors both entries are 8, and Distinct leaves one run. With
        // 16 the pools have 8 and 15 workers.
        foreach (var workers in new[] { ParallelGoalWorkers, Math.Max(ParallelGoalWorkers, Environment.ProcessorCount - 1) }.Distinct())
        {
            // Declared before the world, so it is disposed after the world that schedules on it.
            using var scheduler = new JobScheduler(workers);
            using var world = new World("bench parallel", scheduler);
            var manager = world.EntityManager;
            var archetype = manager.CreateArchetype(ComponentType.Of<Position>(), ComponentType.Of<Velocity>());
            for (var i = 0; i < LoopEntities; i++)
            {
                manager.SetComponent(manager.CreateEntity(archetype), velocities[i]);
            }

            var query = manager.Query().WithAll<Position, Velocity>().Build();
            Action parallel = () =>
            {
                for (var pass = 0; pass < PassesPerSample; pass++)
                {
                    // Waits for each pass before scheduling the next, as both write the same
                    // positions. The time therefore includes scheduling and waiting as well as the
                    // arithmetic.
                    job.ScheduleParallel(query).Complete();
                }
            };
            // The single-threaded job is measured again beside each pool, so that both sides of
            // the ratio saw the same machine load. The empty action only fills the third place,
            // and its time is discarded.
            var (singleMs, parallelMs, _) = SideBySide(single, parallel, static () => { });
            singleMs /= PassesPerSample;
            parallelMs /= PassesPerSample;
            // Counts the whole process, because worker threads may allocate too. It comes after
            // SideBySide, so the pool and the job code are already warm.
            var before = GC.GetTotalAllocatedBytes(precise: true);
            parallel();
            var bytesPerPass = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)PassesPerSample;

            report.Figure($"chunk job parallel on {workers} workers, 100k entities, ms", parallelMs, "ms");
            report.Figure("  same job single-threaded, measured beside it, ms", singleMs, "ms");
            // Only the fixed pool size is held to goals; the larger pool varies with the machine
            // and is reported for information.
            if (workers == ParallelGoalWorkers)
            {
                report.Goal($"parallel on {workers} workers / single-threaded", parallelMs / singleMs, "x", ParallelRatioGoal);
                report.Goal($"allocated per parallel pass on {workers} workers (all threads)", bytesPerPass, "bytes", 0);
            }
            else
            {
                report.Figure($"parallel on {workers} workers / single-threaded", parallelMs / singleMs, "x");
                report.Figure($"allocated per parallel pass on {workers} workers (all threads)", bytesPerPass, "bytes");
            }
        }
    }

    // Warms every variant past the JIT's tiering delay, then measures them in alternating rounds and keeps the
    // median of each one's round medians, so neither load from other processes nor measuring order favours one side.
    private static (double First, double Second, double Third) SideBySide(Action first, Action second, Action third)
    {
        var actions = new[] { first, second, third };
        foreach (var action in actions)
        {
            var warm = Stopwatch.StartNew();
            // The clock is checked between calls, so a slow action may run past the limit but is
            // never cut short.
            while (warm.ElapsedMilliseconds < WarmUpMs)
            {
                action();
            }
        }

        var rounds = new double[actions.Length][];
        for (var a = 0; a < actions.Length; a++)
        {
            rounds[a] = new double[SideBySideRounds];
        }

        // Rounds are the outer loop, giving the order 1, 2, 3, 1, 2, 3. With the loops swapped, a
        // burst of load could fall on one variant alone.
        for (var round = 0; round < SideBySideRounds; round++)
        {
            for (var a = 0; a < actions.Length; a++)
            {
                rounds[a][round] = BenchReport.MedianMs(actions[a]);
            }
        }

        foreach (var samples in rounds)
        {
            // Sorts each variant's round medians by themselves. Rounds of 4, 9, 5, 5 and 6 ms sort
            // to 4, 5, 5, 6, 9 and give 5, so one disturbed round does not move the result.
            Array.Sort(samples);
        }

        return (rounds[0][SideBySideRounds / 2], rounds[1][SideBySideRounds / 2], rounds[2][SideBySideRounds / 2]);
    }

    /// <summary>
    /// Times whole frames of a world holding just the consumer and the producer, created without a
    /// job scheduler. One frame covers reading the old events, destroying them and creating the new
    /// ones.
    /// </summary>
    private static void EventChurn(BenchReport report)
    {
        using var world = new World("bench events");
        // A failing system should stop the benchmark, not leave broken frames to be timed.
        world.CatchSystemExceptions = false;
        world.CreateSystem<EventConsumerSystem>();
        world.CreateSystem<EventProducerSystem>();
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < WarmUpMs)
        {
            world.Update(FrameStep);
        }

        var frameMs = BenchReport.MedianMs(() => world.Update(FrameStep), runs: 41);
        // Checks the workload itself: nothing here creates entities except the producer, so a
        // steady state holds one frame's 10,000 events. A larger count would mean that events pile
        // up.
        report.Figure("live event entities at frame end", world.EntityManager.EntityCount, "entities");
        report.Goal("10k events created, read and destroyed next frame (1 core)", frameMs, "ms", EventChurnGoalMs);
    }

    /// <summary>
    /// Builds the same busy world twice, once without a scheduler and once with worker threads, and
    /// reports the bytes that a warm frame allocates in each.
    /// </summary>
    private static void AllocationPerFrame(BenchReport report)
    {
        using var inlineWorld = new World("bench alloc inline");
        BuildBusyWorld(inlineWorld);
        // Leaves one core to the main thread, but keeps one worker on a single-core machine.
        var workers = Math.Max(1, Environment.ProcessorCount - 1);
        using var scheduler = new JobScheduler(workers);
        using var workerWorld = new World("bench alloc workers", scheduler);
        BuildBusyWorld(workerWorld);
        // Lets both worlds reach their steady size first, so that the growth of buffers and pools
        // is not charged to the measured frames.
        for (var frame = 0; frame < SteadyFrames; frame++)
        {
            inlineWorld.Update(FrameStep);
            workerWorld.Update(FrameStep);
        }

        // The cast makes the division fractional: 30 bytes over 60 frames must show as 0.5 and not
        // vanish as 0.
        var inlineBytes = BenchReport.AllocatedBytes(() => RunFrames(inlineWorld)) / (double)SteadyFrames;
        var workerBytes = BenchReport.AllocatedBytes(() => RunFrames(workerWorld)) / (double)SteadyFrames;
        // A second run of the same world counts the allocations of the whole process, which takes
        // in the worker threads. It has no goal, as anything else allocating in the process is
        // counted too.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        RunFrames(workerWorld);
        var processBytes = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)SteadyFrames;

        report.Goal("allocated per frame, inline jobs", inlineBytes, "bytes", 0);
        report.Goal("allocated per frame, worker jobs (main thread)", workerBytes, "bytes", 0);
        report.Figure("allocated per frame, worker jobs (all threads)", processBytes, "bytes");
    }

    /// <summary>
    /// Eight threads enqueue 100,000 records each while this thread dequeues, so the time covers
    /// contention and not just filling and then emptying.
    /// </summary>
    private static void QueueThroughput(BenchReport report)
    {
        using var queue = new NativeQueue<QueueRecord>();
        // One place for each producer and one for the draining thread. Nobody passes until all
        // have arrived, which keeps thread start-up out of the time.
        using var start = new Barrier(QueueProducers + 1);
        var finished = 0;
        var threads = new Thread[QueueProducers];
        for (var p = 0; p < QueueProducers; p++)
        {
            // The lambda would capture the loop variable itself, which may have moved on by the
            // time the thread reads it. The copy keeps each producer's own number.
            var producer = p;
            threads[p] = new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < RecordsPerProducer; i++)
                {
                    queue.Enqueue(new QueueRecord(producer, i, i * 0.5f));
                }

                // Comes after the thread's last Enqueue, so a count of eight means that every
                // record is already in the queue.
                Interlocked.Increment(ref finished);
            });
            threads[p].Start();
        }

        start.SignalAndWait();
        var watch = Stopwatch.StartNew();
        var drained = 0L;
        var done = false;
        while (!done)
        {
            // Must be read before the inner loop. If it already shows eight, no more records can
            // arrive and the drain below takes the last of them. Read after the drain, it could
            // end the loop while records added in between were still queued.
            done = Volatile.Read(ref finished) == QueueProducers;
            while (queue.TryDequeue(out _))
            {
                drained++;
            }
        }

        // Taken before the joins, so thread shutdown is not counted.
        var ms = watch.Elapsed.TotalMilliseconds;
        foreach (var thread in threads)
        {
            thread.Join();
        }

        report.Figure($"queue: {QueueProducers} producers x {RecordsPerProducer} records while draining, ms", ms, "ms");
        // Records per millisecond divided by 1,000 are millions per second: 800,000 records in 40
        // ms are 20,000 per ms, or 20 M/s.
        report.Figure("queue: records per second (millions)", drained / ms / 1000, "M/s");
    }

    /// <summary>
    /// Fills a world with 10,000 moving entities, the two event systems and the snapshot system, so
    /// that a frame uses command buffers, single jobs and parallel jobs.
    /// </summary>
    private static void BuildBusyWorld(World world)
    {
        world.CatchSystemExceptions = false;
        var manager = world.EntityManager;
        var archetype = manager.CreateArchetype(ComponentType.Of<Position>(), ComponentType.Of<Velocity>());
        for (var i = 0; i < LoopEntities / 10; i++)
        {
            manager.SetComponent(manager.CreateEntity(archetype), new Velocity { X = 1 });
        }

        world.CreateSystem<EventConsumerSystem>();
        world.CreateSystem<EventProducerSystem>();
        world.CreateSystem<SnapshotSystem>();
    }

    /// <summary>
    /// Runs exactly SteadyFrames frames. AllocationPerFrame divides by the same constant, so the
    /// two have to change together.
    /// </summary>
    private static void RunFrames(World world)
    {
        for (var frame = 0; frame < SteadyFrames; frame++)
        {
            world.Update(FrameStep);
        }
    }

    /// <summary>
    /// The baseline loop. Its arithmetic is repeated in IntegrateChunks and IntegrateJob and has to
    /// stay the same in all three, or the ratios would compare different work. Needs at least as
    /// many velocities as positions.
    /// </summary>
    private static void IntegrateArrays(Position[] positions, Velocity[] velocities, float deltaTime)
    {
        for (var i = 0; i < positions.Length; i++)
        {
            ref var position = ref positions[i];
            var velocity = velocities[i];
            position.X += velocity.X * deltaTime;
            position.Y += velocity.Y * deltaTime;
            position.Z += velocity.Z * deltaTime;
        }
    }

    private static void IntegrateChunks(EntityQuery query, float deltaTime)
    {
        foreach (var chunk in query.GetChunks())
        {
            var positions = chunk.GetSpan<Position>();
            var velocities = chunk.GetReadOnlySpan<Velocity>();
            // Index i is the same entity in both spans, so one counter serves them.
            for (var i = 0; i < positions.Length; i++)
            {
                ref var position = ref positions[i];
                var velocity = velocities[i];
                position.X += velocity.X * deltaTime;
                position.Y += velocity.Y * deltaTime;
                position.Z += velocity.Z * deltaTime;
            }
        }
    }

    private struct Position
    {
        public float X;
        public float Y;
        public float Z;
    }

    private struct Velocity
    {
        public float X;
        public float Y;
        public float Z;
    }

    /// <summary>An event the size of a typical one-frame battle request (64 bytes).</summary>
    private unsafe struct DamageEvent
    {
        /// <summary>
        /// The fields fill the size exactly, 8 + 4 + 52 = 64 bytes, with no padding. Changing one
        /// means adjusting the payload.
        /// </summary>
        public long Amount;
        public int Flags;
        public fixed byte Payload[52];
    }

    private readonly record struct QueueRecord(int Producer, int Sequence, float Value);

    private struct IntegrateJob : IJobChunk
    {
        public float DeltaTime;

        /// <summary>
        /// Touches only the chunk it is given and shares nothing that it writes, which is why the
        /// same job can run inline or on many workers. The entity index is not needed for that.
        /// </summary>
        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var positions = chunk.GetSpan<Position>();
            var velocities = chunk.GetReadOnlySpan<Velocity>();
            for (var i = 0; i < positions.Length; i++)
            {
                ref var position = ref positions[i];
                var velocity = velocities[i];
                position.X += velocity.X * DeltaTime;
                position.Y += velocity.Y * DeltaTime;
                position.Z += velocity.Z * DeltaTime;
            }
        }
    }

    /// <summary>
    /// Adds to one shared element without locking, so it is scheduled with Schedule and not
    /// ScheduleParallel: chunks running at once could lose additions. Nothing resets the total, so
    /// it keeps growing over the frames.
    /// </summary>
    private struct SumDamageJob : IJobChunk
    {
        public NativeArray<long> Total;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            foreach (var damage in chunk.GetReadOnlySpan<DamageEvent>())
            {
                Total[0] += damage.Amount;
            }
        }
    }

    /// <summary>
    /// Gathers positions from separate chunks into one array. A chunk of 100 entities whose first
    /// index is 300 writes elements 300 to 399, so parallel chunks never overlap and need no lock.
    /// The array must be as long as the query's entity count, or the copy throws.
    /// </summary>
    private struct CopyPositionsJob : IJobChunk
    {
        public NativeArray<Position> Snapshot;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex) =>
            chunk.GetReadOnlySpan<Position>().CopyTo(Snapshot.AsSpan()[firstEntityIndex..]);
    }

    /// <summary>Makes the frame's events through the end-of-simulation buffer.</summary>
    private sealed class EventProducerSystem : SystemBase
    {
        private EndSimulationCommandBufferSystem _endSimulation = null!;

        /// <summary>
        /// Running after the consumer means that the request to destroy last frame's events is
        /// recorded before this frame's creations.
        /// </summary>
        protected override void DeclareOrder(SystemOrder order) => order.After<EventConsumerSystem>();

        protected override void OnCreate() => _endSimulation = World.GetSystem<EndSimulationCommandBufferSystem>();

        protected override void OnUpdate()
        {
            var buffer = _endSimulation.CreateCommandBuffer();
            for (var i = 0; i < EventsPerFrame; i++)
            {
                // The new entity is used through the buffer that made it. Amounts run from 0 to
                // 9,999, so one frame's events add 49,995,000 to the consumer's total.
                buffer.AddComponent(buffer.CreateEntity(), new DamageEvent { Amount = i, Flags = 1 });
            }
        }
    }

    /// <summary>Reads last frame's events and destroys them through the end-of-simulation buffer.</summary>
    private sealed class EventConsumerSystem : SystemBase
    {
        private EntityQuery _events = null!;
        private EndSimulationCommandBufferSystem _endSimulation = null!;
        private NativeArray<long> _total;

        protected override void OnCreate()
        {
            _events = Query().WithAll<DamageEvent>().Build();
            _endSimulation = World.GetSystem<EndSimulationCommandBufferSystem>();
            // One element that lives as long as the system, so that summing costs no allocation
            // per frame.
            _total = new NativeArray<long>(1);
            RequireForUpdate(_events);
        }

        protected override void OnUpdate()
        {
            // Takes the incoming dependency and stores the new job as the outgoing one, so later
            // work can wait for it.
            Dependency = new SumDamageJob { Total = _total }.Schedule(_events, Dependency);
            // Only records the request. The events have to stay in place while the job reads them,
            // so they are not destroyed directly here.
            _endSimulation.CreateCommandBuffer().DestroyEntities(_events);
        }

        protected override void OnDestroy() => _total.Dispose();
    }

    /// <summary>Rebuilds a frame-scoped snapshot array in parallel, as the battle's copy system does.</summary>
    private sealed class SnapshotSystem : SystemBase
    {
        private EntityQuery _moving = null!;
        private NativeArray<Position> _snapshot;

        protected override void OnCreate() => _moving = Query().WithAll<Position, Velocity>().Build();

        protected override void OnUpdate()
        {
            // Last frame's copy job writes into the snapshot, so it has to finish before the array
            // is released. On the first update the field still holds its default value when it is
            // disposed.
            Dependency.Complete();
            _snapshot.Dispose();
            // Sized anew from the current count, because the copy job indexes by entity position
            // within the query.
            _snapshot = new NativeArray<Position>(_moving.CalculateEntityCount());
            Dependency = new IntegrateJob { DeltaTime = DeltaTime }.ScheduleParallel(_moving, Dependency);
            // Chained on the integration job, so the snapshot holds this frame's moved positions
            // and no chunk is copied while it is being written.
            Dependency = new CopyPositionsJob { Snapshot = _snapshot }.ScheduleParallel(_moving, Dependency);
        }

        protected override void OnDestroy() => _snapshot.Dispose();
    }
}
