namespace Warhost.Engine.Jobs;

/// <summary>
/// One scheduled job inside a scheduler: its work, how many of its batches are claimed and finished, and the jobs
/// waiting for it. Nodes are pooled; <see cref="Generation"/> moves on each time a node finishes, which is how a
/// <see cref="JobHandle"/> knows its job is done even after the node has been reused, and why a thread holding a
/// stale reference can never claim a batch of the node's next job.
/// </summary>
internal sealed class JobNode
{
    public readonly JobScheduler Scheduler;
    public int Generation;
    public JobWork? Work;
    public int BatchCount;

    /// <summary>
    /// The generation (high half) and the next unclaimed batch (low half), claimed by compare-and-swap; the batch
    /// half stays past the last batch until the job is ready to run.
    /// </summary>
    public long Claim;

    public int RemainingBatches;
    public int PendingDependencies;
    public JobNode[] Dependents = new JobNode[4];
    public int DependentCount;

    public JobNode(JobScheduler scheduler)
    {
        Scheduler = scheduler;
    }

    public void AddDependent(JobNode node)
    {
        if (DependentCount == Dependents.Length)
        {
            Array.Resize(ref Dependents, Dependents.Length * 2);
        }

        Dependents[DependentCount++] = node;
    }
}
