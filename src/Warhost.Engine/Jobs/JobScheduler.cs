using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Warhost.Engine.Logging;

namespace Warhost.Engine.Jobs;

/// <summary>
/// Runs jobs either inline (at once, on the calling thread, in the order they are scheduled: deterministic, for
/// tests and headless runs) or on a fixed pool of worker threads, with dependencies between jobs. Jobs are
/// scheduled and completed from one thread (the main thread); after warm-up, scheduling allocates nothing.
/// A job that throws still counts as finished; its exception is rethrown by the next Complete on the main thread.
/// </summary>
public sealed class JobScheduler : IDisposable
{
    private const string LogCategory = "Jobs";

    /// <summary>Default of <see cref="InlineThreshold"/>.</summary>
    public const int DefaultInlineThreshold = 2048;

    /// <summary>Default of <see cref="EntitiesPerBatch"/>.</summary>
    public const int DefaultEntitiesPerBatch = 2048;

    private const int MaxSuggestedWorkers = 8;

    // The batch part of a claim while the node still waits for its dependencies: past any batch count.
    private const long NotReadyClaim = int.MaxValue;

    // An idle worker keeps looking for new work this long before it sleeps, so the jobs of one frame, which come
    // in quick succession, do not each pay for waking the pool. Spinning never yields: a yield can hand the core
    // away for a whole time slice.
    private static readonly long IdleSpinTicks = Stopwatch.Frequency / 10_000;

    // A spinning thread that saw this much time pass between two looks at the clock was off its core meanwhile.
    private static readonly long PreemptedTicks = Stopwatch.Frequency / 10_000;

    // After a spinner lost its core, warm windows keep no worker spinning for this long: the cores are taken.
    private static readonly long ContendedTicks = Stopwatch.Frequency / 20;

    // A join limit chosen by warm windows holds this long after the last one; work after that may use every worker.
    private static readonly long ChosenLimitTicks = Stopwatch.Frequency / 2;

    // However long a caller keeps the pool warm, an idle worker sleeps after this much spinning.
    private static readonly long MaxWarmSpinTicks = Stopwatch.Frequency / 50;

    [ThreadStatic]
    private static int _jobDepth;

    private readonly object _gate = new();

    // Sleeping workers wait on their own monitor and the completing thread on another, so finishing a job never
    // wakes the pool and new work never wakes the waiting main thread for nothing.
    private readonly object _workSignal = new();
    private readonly object _doneSignal = new();
    private readonly Thread[] _workers;
    private readonly Stack<JobNode> _freeNodes = new();
    private readonly Stack<JobNode> _finishing = new();
    private readonly List<ExceptionDispatchInfo> _errors = [];
    private ReadyEntry[] _ready = new ReadyEntry[64];

    // The job made ready last, read without the lock so a waking thread can join it at once. A torn or stale
    // pair is harmless: claiming checks the generation against the node's own, and a node reused for a job
    // that is not ready yet has no batch to claim.
    private JobNode? _hotNode;
    private int _hotGeneration;
    private int _readyHead;
    private int _readyCount;
    private int _outstanding;
    private int _sleepers;
    private int _completionWaiters;
    private int _warmCallers;
    private bool _stopping;
    private bool _disposed;

    // Workers from this index on do not take work; they wait on their own monitor until the limit rises.
    private int _joinLimit;
    private readonly object _parkSignal = new();
    private readonly JoinChoice? _joinChoice;
    private int _warmJoiners;
    private long _warmStart;
    private long _warmEnd;
    private bool _warmChoseLimit;
    private long _preemptedAt = long.MinValue / 2;

    /// <summary>
    /// Creates a scheduler; 0 workers gives inline mode. <paramref name="inlineThreshold"/> and
    /// <paramref name="entitiesPerBatch"/> tune how work is handed out (0 and 1 send every chunk to the workers on
    /// its own, which tests use to shake out jobs that touch rows they do not own).
    /// </summary>
    public JobScheduler(int workerCount, int inlineThreshold = DefaultInlineThreshold, int entitiesPerBatch = DefaultEntitiesPerBatch)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(workerCount);
        ArgumentOutOfRangeException.ThrowIfNegative(inlineThreshold);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(entitiesPerBatch);
        InlineThreshold = inlineThreshold;
        EntitiesPerBatch = entitiesPerBatch;
        _joinLimit = workerCount;
        _joinChoice = workerCount > 0 ? new JoinChoice(workerCount) : null;
        _workers = new Thread[workerCount];
        for (var i = 0; i < workerCount; i++)
        {
            var index = i;
            _workers[i] = new Thread(() => WorkerLoop(index)) { IsBackground = true, Name = $"Job worker {i + 1}" };
            _workers[i].Start();
        }
    }

    /// <summary>The shared inline scheduler: every job runs at once on the thread that schedules it.</summary>
    public static JobScheduler Inline { get; } = new(0);

    /// <summary>
    /// Workers for a game on a machine of <paramref name="processorCount"/> cores: one core stays with the main
    /// thread, and past eight workers a battle's jobs gain nothing but wake-up costs. 0 (one core) means inline.
    /// </summary>
    public static int SuggestedWorkerCount(int processorCount) => Math.Clamp(processorCount - 1, 0, MaxSuggestedWorkers);

    /// <summary>True on a thread that is running a job's body right now.</summary>
    public static bool IsInsideJob => _jobDepth > 0;

    public int WorkerCount => _workers.Length;

    /// <summary>Parallel work of fewer items (entities, indices) whose dependencies are done runs at once on the scheduling thread.</summary>
    public int InlineThreshold { get; }

    /// <summary>About how many entities one batch of a parallel chunk job covers.</summary>
    public int EntitiesPerBatch { get; }

    public bool IsInline => _workers.Length == 0;

    /// <summary>
    /// How many workers take part in jobs now; the others sleep and the main thread works the batches they would
    /// have taken. Each frame kept warm chooses it from the frames before (see <see cref="BeginWarm"/>).
    /// </summary>
    internal int JoinLimit
    {
        get => Volatile.Read(ref _joinLimit);
        set
        {
            value = Math.Clamp(value, 0, _workers.Length);
            if (value == Volatile.Read(ref _joinLimit))
            {
                return;
            }

            Volatile.Write(ref _joinLimit, value);
            lock (_parkSignal)
            {
                Monitor.PulseAll(_parkSignal);
            }
        }
    }

    /// <summary>True while some scheduled job has not finished.</summary>
    public bool HasOutstandingJobs => Volatile.Read(ref _outstanding) > 0;

    public JobHandle Schedule<TJob>(TJob job, JobHandle dependsOn = default)
        where TJob : struct, IJob
    {
        if (IsInline)
        {
            PrepareInline(dependsOn);
            _jobDepth++;
            try
            {
                job.Execute();
            }
            finally
            {
                _jobDepth--;
            }

            return default;
        }

        var work = JobWorkPool<SingleJobWork<TJob>>.Rent();
        work.Job = job;
        return ScheduleWork(work, 1, dependsOn);
    }

    /// <summary>Runs <c>Execute(i)</c> for every i below <paramref name="length"/>, in batches of <paramref name="batchSize"/> indices.</summary>
    public JobHandle ScheduleParallelFor<TJob>(TJob job, int length, int batchSize, JobHandle dependsOn = default)
        where TJob : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(batchSize);
        if (IsInline)
        {
            PrepareInline(dependsOn);
            RunNow(ref job, length);
            return default;
        }

        if (length <= batchSize && length < InlineThreshold && dependsOn.IsCompleted)
        {
            // One small batch gains nothing from a worker; running it here saves the hand-over.
            RunNow(ref job, length);
            return default;
        }

        var work = JobWorkPool<ParallelForWork<TJob>>.Rent();
        work.Job = job;
        work.Length = length;
        work.BatchSize = batchSize;
        return ScheduleWork(work, (length + batchSize - 1) / batchSize, dependsOn);
    }

    private static void RunNow<TJob>(ref TJob job, int length)
        where TJob : struct, IJobParallelFor
    {
        _jobDepth++;
        try
        {
            for (var i = 0; i < length; i++)
            {
                job.Execute(i);
            }
        }
        finally
        {
            _jobDepth--;
        }
    }

    /// <summary>Waits until the job of <paramref name="handle"/> has finished, running queued batches meanwhile.</summary>
    public void Complete(JobHandle handle)
    {
        if (handle.Node != null && handle.Node.Scheduler != this)
        {
            handle.Node.Scheduler.Complete(handle);
            return;
        }

        if (!handle.IsCompleted)
        {
            ThrowIfInsideJob("wait for another job");
            WaitUntil(static (self, h) => h.IsCompleted, handle);
        }

        ThrowPendingErrors();
    }

    /// <summary>Waits until every scheduled job has finished; rethrows the first failure of any of them.</summary>
    public void CompleteAll()
    {
        if (HasOutstandingJobs)
        {
            ThrowIfInsideJob("wait for other jobs");
            WaitUntil(static (self, _) => Volatile.Read(ref self._outstanding) == 0, default);
        }

        ThrowPendingErrors();
    }

    /// <summary>
    /// From here until <see cref="EndWarm"/> idle workers keep spinning instead of going to sleep, and sleeping ones
    /// are woken now: a frame whose parallel passes lie a few hundred microseconds apart would otherwise pay for
    /// waking the pool at each of them. Calls nest; the spin stops after at most 20 ms however long the window,
    /// and at once for a worker that finds it lost its core while spinning (the machine's cores are taken).
    /// Each outermost window is timed and runs with as many workers as the windows before found fastest: on a
    /// busy machine fewer threads that get a core beat more that wait for one holding a share of the work.
    /// </summary>
    public void BeginWarm()
    {
        if (_workers.Length == 0)
        {
            return;
        }

        if (Interlocked.Increment(ref _warmCallers) == 1)
        {
            _warmJoiners = _joinChoice!.Choose();
            JoinLimit = _warmJoiners;
            _warmChoseLimit = true;
            _warmStart = Stopwatch.GetTimestamp();
        }

        // Workers woken now would only spin; while the cores are taken they are left asleep until work comes.
        if (Volatile.Read(ref _sleepers) > 0 && !Contended(Stopwatch.GetTimestamp()))
        {
            lock (_workSignal)
            {
                Monitor.PulseAll(_workSignal);
            }
        }
    }

    /// <summary>Ends a <see cref="BeginWarm"/> window: idle workers go back to sleeping after their usual short spin.</summary>
    public void EndWarm()
    {
        if (_workers.Length > 0 && Interlocked.Decrement(ref _warmCallers) == 0)
        {
            _joinChoice!.Record(_warmJoiners, Stopwatch.GetElapsedTime(_warmStart));
            _warmEnd = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Stops the workers after every scheduled job has finished. The shared inline scheduler ignores this.</summary>
    public void Dispose()
    {
        if (_disposed || this == Inline)
        {
            return;
        }

        try
        {
            CompleteAll();
        }
        finally
        {
            lock (_gate)
            {
                _disposed = true;
                Volatile.Write(ref _stopping, true);
            }

            lock (_workSignal)
            {
                Monitor.PulseAll(_workSignal);
            }

            lock (_parkSignal)
            {
                Monitor.PulseAll(_parkSignal);
            }

            foreach (var worker in _workers)
            {
                worker.Join();
            }
        }
    }

    internal static void ThrowIfInsideJob(string what)
    {
        if (IsInsideJob)
        {
            throw new InvalidOperationException($"A job cannot {what}; do it on the main thread, outside the job.");
        }
    }

    internal JobHandle Combine(JobHandle first, JobHandle second)
    {
        first = SameSchedulerOrCompleted(first);
        second = SameSchedulerOrCompleted(second);
        lock (_gate)
        {
            var node = RentNode(null, 0);
            var handle = new JobHandle(node, node.Generation);
            AddDependency(node, first);
            AddDependency(node, second);
            if (node.PendingDependencies == 0)
            {
                MakeReady(node);
            }

            return handle;
        }
    }

    /// <summary>Schedules typed work of <paramref name="batchCount"/> batches; used by the job kinds of other layers (chunk jobs).</summary>
    internal JobHandle ScheduleWork(JobWork work, int batchCount, JobHandle dependsOn)
    {
        ThrowIfInsideJob("schedule a job");
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_warmChoseLimit && Volatile.Read(ref _warmCallers) == 0 && Stopwatch.GetTimestamp() - _warmEnd > ChosenLimitTicks)
        {
            _warmChoseLimit = false;
            JoinLimit = _workers.Length;
        }

        dependsOn = SameSchedulerOrCompleted(dependsOn);
        lock (_gate)
        {
            var node = RentNode(work, batchCount);
            var handle = new JobHandle(node, node.Generation);
            AddDependency(node, dependsOn);
            if (node.PendingDependencies == 0)
            {
                MakeReady(node);
            }

            return handle;
        }
    }

    /// <summary>Marks the calling thread as running a job body (for inline runs of other job kinds).</summary>
    internal static void EnterJob() => _jobDepth++;

    internal static void ExitJob() => _jobDepth--;

    /// <summary>Inline jobs run at once, so whatever they depend on must be finished first.</summary>
    internal static void PrepareInline(JobHandle dependsOn)
    {
        ThrowIfInsideJob("schedule a job");
        dependsOn.Complete();
    }

    private JobHandle SameSchedulerOrCompleted(JobHandle handle)
    {
        if (handle.Node != null && handle.Node.Scheduler != this)
        {
            handle.Complete();
            return default;
        }

        return handle;
    }

    // Under the lock.
    private JobNode RentNode(JobWork? work, int batchCount)
    {
        var node = _freeNodes.Count > 0 ? _freeNodes.Pop() : new JobNode(this);
        node.Work = work;
        node.BatchCount = batchCount;
        // Nothing can be claimed until the node is ready: a thread holding a stale or torn hot pair may meet this
        // node under its new generation while what it waits for still runs.
        node.Claim = ((long)node.Generation << 32) | NotReadyClaim;
        node.RemainingBatches = batchCount;
        node.PendingDependencies = 0;
        _outstanding++;
        return node;
    }

    // Under the lock: the generation test is only stable while the lock is held.
    private static void AddDependency(JobNode node, JobHandle dependency)
    {
        if (dependency.IsCompleted)
        {
            return;
        }

        node.PendingDependencies++;
        dependency.Node!.AddDependent(node);
    }

    // Under the lock.
    private void MakeReady(JobNode node)
    {
        if (node.BatchCount == 0)
        {
            Finish(node);
            return;
        }

        if (_readyCount == _ready.Length)
        {
            var grown = new ReadyEntry[_ready.Length * 2];
            for (var i = 0; i < _readyCount; i++)
            {
                grown[i] = _ready[(_readyHead + i) % _ready.Length];
            }

            _ready = grown;
            _readyHead = 0;
        }

        Volatile.Write(ref node.Claim, (long)node.Generation << 32);
        _ready[(_readyHead + _readyCount) % _ready.Length] = new ReadyEntry(node, node.Generation);
        Volatile.Write(ref _hotGeneration, node.Generation);
        Volatile.Write(ref _hotNode, node);
        Volatile.Write(ref _readyCount, _readyCount + 1);
        WakeForWork(node.BatchCount);
    }

    // The ready count was written before this; the full fence pairs with the one a worker makes between counting
    // itself as a sleeper and looking at the ready count, so either the worker sees the work or this sees the worker.
    private void WakeForWork(int batches)
    {
        Interlocked.MemoryBarrier();
        var sleepers = Volatile.Read(ref _sleepers);
        if (sleepers == 0)
        {
            return;
        }

        lock (_workSignal)
        {
            if (batches >= sleepers)
            {
                Monitor.PulseAll(_workSignal);
                return;
            }

            for (var i = 0; i < batches; i++)
            {
                Monitor.Pulse(_workSignal);
            }
        }
    }

    // Same pairing as above, for the thread waiting in Complete.
    private void SignalCompletion()
    {
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _completionWaiters) == 0)
        {
            return;
        }

        lock (_doneSignal)
        {
            Monitor.PulseAll(_doneSignal);
        }
    }

    // Under the lock: the oldest ready job with a batch left to claim; fully claimed ones leave the ring.
    private bool TryTake(out JobNode node, out int generation)
    {
        while (_readyCount > 0)
        {
            var entry = _ready[_readyHead];
            var claim = Volatile.Read(ref entry.Node.Claim);
            if ((int)(claim >> 32) == entry.Generation && (int)claim < entry.Node.BatchCount)
            {
                node = entry.Node;
                generation = entry.Generation;
                return true;
            }

            _ready[_readyHead] = default;
            _readyHead = (_readyHead + 1) % _ready.Length;
            Volatile.Write(ref _readyCount, _readyCount - 1);
        }

        node = null!;
        generation = 0;
        return false;
    }

    // Claims and runs batches of one job until none is left; the generation check stops at once if the node
    // has finished and been reused meanwhile, the limit check a worker the join limit has just left out (the
    // main thread passes -1).
    private void RunBatches(JobNode node, int generation, int worker)
    {
        while (true)
        {
            var claim = Volatile.Read(ref node.Claim);
            var batch = (int)claim;
            if ((int)(claim >> 32) != generation || batch >= node.BatchCount || worker >= Volatile.Read(ref _joinLimit))
            {
                return;
            }

            if (Interlocked.CompareExchange(ref node.Claim, claim + 1, claim) == claim)
            {
                RunBatch(node, batch);
            }
        }
    }

    private void RunBatch(JobNode node, int batch)
    {
        _jobDepth++;
        try
        {
            node.Work!.ExecuteBatch(batch);
        }
        catch (Exception exception)
        {
            lock (_gate)
            {
                _errors.Add(ExceptionDispatchInfo.Capture(exception));
            }
        }
        finally
        {
            _jobDepth--;
        }

        if (Interlocked.Decrement(ref node.RemainingBatches) == 0)
        {
            lock (_gate)
            {
                Finish(node);
            }
        }
    }

    // Under the lock: finishes a node and every fence that it releases, then frees them.
    private void Finish(JobNode first)
    {
        _finishing.Push(first);
        while (_finishing.Count > 0)
        {
            var node = _finishing.Pop();
            node.Work?.Release();
            node.Work = null;
            for (var i = 0; i < node.DependentCount; i++)
            {
                var dependent = node.Dependents[i];
                node.Dependents[i] = null!;
                if (--dependent.PendingDependencies == 0)
                {
                    if (dependent.BatchCount == 0)
                    {
                        _finishing.Push(dependent);
                    }
                    else
                    {
                        MakeReady(dependent);
                    }
                }
            }

            node.DependentCount = 0;
            Volatile.Write(ref node.Generation, node.Generation + 1);
            _outstanding--;
            _freeNodes.Push(node);
        }

        SignalCompletion();
    }

    private void WaitUntil(Func<JobScheduler, JobHandle, bool> done, JobHandle handle)
    {
        while (true)
        {
            if (TryJoinHotJob(-1))
            {
                continue;
            }

            JobNode node;
            int generation;
            lock (_gate)
            {
                if (done(this, handle))
                {
                    return;
                }

                if (!TryTake(out node, out generation))
                {
                    node = null!;
                }
            }

            if (node != null)
            {
                RunBatches(node, generation, -1);
                continue;
            }

            // Workers are finishing the last batches: look again for a moment before sleeping.
            if (Spin(done, handle, -1))
            {
                continue;
            }

            lock (_doneSignal)
            {
                Interlocked.Increment(ref _completionWaiters);
                if (!WaitIsOver(done, handle))
                {
                    Monitor.Wait(_doneSignal);
                }

                Interlocked.Decrement(ref _completionWaiters);
            }
        }
    }

    // Read without the lock: a stale answer only means one more pass of the wait loop.
    private bool WaitIsOver(Func<JobScheduler, JobHandle, bool> done, JobHandle handle) =>
        Volatile.Read(ref _readyCount) > 0 || done(this, handle);

    private void ThrowPendingErrors()
    {
        ExceptionDispatchInfo first;
        lock (_gate)
        {
            if (_errors.Count == 0)
            {
                return;
            }

            first = _errors[0];
            for (var i = 1; i < _errors.Count; i++)
            {
                Log.Error(LogCategory, "A further job failed in the same batch of work", _errors[i].SourceException);
            }

            _errors.Clear();
        }

        first.Throw();
    }

    private void WorkerLoop(int index)
    {
        while (true)
        {
            if (index >= Volatile.Read(ref _joinLimit))
            {
                lock (_parkSignal)
                {
                    if (index >= Volatile.Read(ref _joinLimit) && !Volatile.Read(ref _stopping))
                    {
                        Monitor.Wait(_parkSignal);
                    }
                }

                // Stopping comes after every job has finished; entries left in the ready ring are spent ones.
                if (Volatile.Read(ref _stopping))
                {
                    return;
                }

                continue;
            }

            if (TryJoinHotJob(index))
            {
                continue;
            }

            JobNode node;
            int generation;
            lock (_gate)
            {
                if (!TryTake(out node, out generation))
                {
                    node = null!;
                }
            }

            if (node != null)
            {
                RunBatches(node, generation, index);
                continue;
            }

            if (Spin(null, default, index))
            {
                if (Volatile.Read(ref _stopping) && Volatile.Read(ref _readyCount) == 0)
                {
                    return;
                }

                continue;
            }

            lock (_workSignal)
            {
                Interlocked.Increment(ref _sleepers);
                if (!HasReadyWorkOrStop())
                {
                    Monitor.Wait(_workSignal);
                }

                Interlocked.Decrement(ref _sleepers);
            }
        }
    }

    private bool TryJoinHotJob(int worker)
    {
        var node = Volatile.Read(ref _hotNode);
        if (node == null)
        {
            return false;
        }

        var generation = Volatile.Read(ref _hotGeneration);
        var claim = Volatile.Read(ref node.Claim);
        if ((int)(claim >> 32) != generation || (int)claim >= node.BatchCount)
        {
            return false;
        }

        RunBatches(node, generation, worker);
        return true;
    }

    // An idle worker spins on through a warm window, for a while, unless some spinner lately lost its core.
    private bool KeepsSpinning(long now, long spun) =>
        Volatile.Read(ref _warmCallers) > 0 && spun <= MaxWarmSpinTicks && !Contended(now);

    private bool Contended(long now) => now - Volatile.Read(ref _preemptedAt) <= ContendedTicks;

    private bool HasReadyWorkOrStop() => Volatile.Read(ref _readyCount) > 0 || Volatile.Read(ref _stopping);

    // Spins until there is work (or, for a completing thread, its wait is over, or, for a worker, it is past the
    // join limit); false when the spin ran out. A worker that finds a gap between two looks at the clock was
    // taken off its core: the cores are wanted elsewhere, and it sleeps rather than take one back.
    private bool Spin(Func<JobScheduler, JobHandle, bool>? done, JobHandle handle, int worker)
    {
        var start = Stopwatch.GetTimestamp();
        var last = start;
        while (true)
        {
            for (var i = 0; i < 16; i++)
            {
                if (done == null ? HasReadyWorkOrStop() || worker >= Volatile.Read(ref _joinLimit) : WaitIsOver(done, handle))
                {
                    return true;
                }

                Thread.SpinWait(8);
            }

            var now = Stopwatch.GetTimestamp();
            var spun = now - start;
            if (done == null && now - last > PreemptedTicks)
            {
                Volatile.Write(ref _preemptedAt, now);
                return false;
            }

            last = now;
            if (spun > IdleSpinTicks && (done != null || !KeepsSpinning(now, spun)))
            {
                return false;
            }
        }
    }

    private readonly record struct ReadyEntry(JobNode Node, int Generation);
}
