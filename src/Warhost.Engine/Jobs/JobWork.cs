namespace Warhost.Engine.Jobs;

/// <summary>
/// The typed body of one scheduled job: a pooled object holding the job struct, run batch by batch.
/// Pooling per job type keeps scheduling free of allocation once every job type has run once.
/// </summary>
internal abstract class JobWork
{
    /// <summary>Runs batch <paramref name="batch"/> of the job; batches of one job may run on several threads at once.</summary>
    public abstract void ExecuteBatch(int batch);

    /// <summary>Clears the job struct (it may hold references) and returns this object to its pool.</summary>
    public abstract void Release();
}

/// <summary>A per-type free list of job bodies; shared by every scheduler, so guarded by a lock.</summary>
internal static class JobWorkPool<TWork>
    where TWork : JobWork, new()
{
    private static readonly Stack<TWork> Free = new();

    public static TWork Rent()
    {
        lock (Free)
        {
            return Free.Count > 0 ? Free.Pop() : new TWork();
        }
    }

    public static void Return(TWork work)
    {
        lock (Free)
        {
            Free.Push(work);
        }
    }
}

internal sealed class SingleJobWork<TJob> : JobWork
    where TJob : struct, IJob
{
    public TJob Job;

    public override void ExecuteBatch(int batch) => Job.Execute();

    public override void Release()
    {
        Job = default;
        JobWorkPool<SingleJobWork<TJob>>.Return(this);
    }
}

internal sealed class ParallelForWork<TJob> : JobWork
    where TJob : struct, IJobParallelFor
{
    public TJob Job;
    public int Length;
    public int BatchSize;

    public override void ExecuteBatch(int batch)
    {
        var start = batch * BatchSize;
        var end = Math.Min(Length, start + BatchSize);
        for (var i = start; i < end; i++)
        {
            Job.Execute(i);
        }
    }

    public override void Release()
    {
        Job = default;
        JobWorkPool<ParallelForWork<TJob>>.Return(this);
    }
}
