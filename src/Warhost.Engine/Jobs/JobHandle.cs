namespace Warhost.Engine.Jobs;

/// <summary>
/// Names a scheduled job so later jobs can wait for it and the main thread can complete it.
/// The default handle stands for "nothing to wait for".
/// </summary>
public readonly struct JobHandle
{
    internal readonly JobNode? Node;
    internal readonly int Generation;

    internal JobHandle(JobNode node, int generation)
    {
        Node = node;
        Generation = generation;
    }

    /// <summary>True once the job and everything it depends on have finished.</summary>
    public bool IsCompleted => Node == null || Volatile.Read(ref Node.Generation) != Generation;

    /// <summary>Waits on the calling thread (helping with queued work) until the job has finished; rethrows a job's failure.</summary>
    public void Complete() => Node?.Scheduler.Complete(this);

    /// <summary>A handle that completes when both have completed.</summary>
    public static JobHandle CombineDependencies(JobHandle first, JobHandle second)
    {
        if (first.IsCompleted)
        {
            return second;
        }

        if (second.IsCompleted)
        {
            return first;
        }

        return first.Node!.Scheduler.Combine(first, second);
    }

    /// <summary>A handle that completes when all of <paramref name="handles"/> have completed.</summary>
    public static JobHandle CombineDependencies(ReadOnlySpan<JobHandle> handles)
    {
        var combined = default(JobHandle);
        foreach (var handle in handles)
        {
            combined = CombineDependencies(combined, handle);
        }

        return combined;
    }
}
