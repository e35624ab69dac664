using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace Warhost.Battle;

/// <summary>
/// Passes over the soldiers that ask their spread choice only when the work is big enough that spreading may pay.
/// A battle starts small and grows: a choice taught by its first frames (a few soldiers, where waking the workers
/// costs many times the work) would go on keeping a big battle's passes on one thread long after spreading pays.
/// </summary>
internal static class SmallWorkRuns
{
    /// <summary>Soldiers from which a pass's choice is asked and taught.</summary>
    public const int SpreadFrom = 1_000;

    /// <summary>
    /// The chunk job now, after <paramref name="dependsOn"/>: as the choice finds faster from <paramref name="spreadFrom"/>
    /// entities on, on this thread below that (the choice neither asked nor taught).
    /// </summary>
    public static void RunParallelFrom<TJob>(this TJob job, EntityQuery query, JobScheduler jobs, JobHandle dependsOn, int entitiesPerBatch, SpreadChoice choice, int spreadFrom = SpreadFrom)
        where TJob : struct, IJobChunk
    {
        if (choice.MaySpread(jobs, query.CalculateEntityCount(), spreadFrom))
        {
            job.RunParallel(query, dependsOn, entitiesPerBatch, choice);
        }
        else
        {
            job.Run(query);
        }
    }

    /// <summary>As <see cref="RunParallelFrom{TJob}(TJob, EntityQuery, JobScheduler, JobHandle, int, SpreadChoice, int)"/>, for an index job of <paramref name="length"/>.</summary>
    public static void RunParallelForFrom<TJob>(this JobScheduler jobs, TJob job, int length, int batchSize, SpreadChoice choice, int spreadFrom = SpreadFrom)
        where TJob : struct, IJobParallelFor =>
        // One batch as long as the work runs on this thread and leaves the choice untaught.
        jobs.RunParallelFor(job, length, choice.MaySpread(jobs, length, spreadFrom) ? batchSize : Math.Max(batchSize, length), choice);
}
