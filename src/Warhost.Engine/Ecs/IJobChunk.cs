using System.Diagnostics;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Ecs;

/// <summary>
/// A job over the chunks of a query. Write it as a struct; <see cref="Execute"/> gets each chunk with the
/// entity-in-query index of its first entity, so entity i of the chunk owns slot <c>firstEntityIndex + i</c>
/// of any per-entity output array.
/// </summary>
public interface IJobChunk
{
    void Execute(in ArchetypeChunk chunk, int firstEntityIndex);
}

/// <summary>Scheduling of chunk jobs over a query, on the query's world's scheduler.</summary>
public static class JobChunkExtensions
{
    // A parallel job of fewer batches runs on the scheduling thread.
    private const int MinBatchesToSpread = 3;

    /// <summary>Runs the job over every chunk, in query order, as one job on one thread.</summary>
    public static JobHandle Schedule<TJob>(this TJob job, EntityQuery query, JobHandle dependsOn = default)
        where TJob : struct, IJobChunk => ScheduleChunks(job, query, dependsOn, parallel: false);

    /// <summary>
    /// Runs the job in batches of whole chunks (about <see cref="JobScheduler.EntitiesPerBatch"/> entities each);
    /// batches may run on several threads at once. A query smaller than <see cref="JobScheduler.InlineThreshold"/>
    /// whose dependencies are done runs at once on the calling thread.
    /// </summary>
    public static JobHandle ScheduleParallel<TJob>(this TJob job, EntityQuery query, JobHandle dependsOn = default)
        where TJob : struct, IJobChunk => ScheduleChunks(job, query, dependsOn, parallel: true);

    /// <summary>
    /// As <see cref="ScheduleParallel{TJob}(TJob, EntityQuery, JobHandle)"/>, in batches of about
    /// <paramref name="entitiesPerBatch"/> entities (or the scheduler's own batch, if smaller), for work heavy
    /// enough per entity that a few hundred already pay for a worker; a query of one batch or less whose
    /// dependencies are done runs on the calling thread.
    /// </summary>
    public static JobHandle ScheduleParallel<TJob>(this TJob job, EntityQuery query, JobHandle dependsOn, int entitiesPerBatch)
        where TJob : struct, IJobChunk
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(entitiesPerBatch);
        return ScheduleChunks(job, query, dependsOn, parallel: true, entitiesPerBatch);
    }

    /// <summary>
    /// Runs the parallel job to its end now, after <paramref name="dependsOn"/>: spread over the workers or on the
    /// calling thread, whichever <paramref name="choice"/> has found faster for it from its own runs (the machine's
    /// load decides as much as the size). Either way gives the same rows.
    /// </summary>
    public static void RunParallel<TJob>(this TJob job, EntityQuery query, JobHandle dependsOn, int entitiesPerBatch, SpreadChoice choice)
        where TJob : struct, IJobChunk
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(choice);
        JobScheduler.ThrowIfInsideJob("schedule a job");
        dependsOn.Complete();
        if (query.Manager.Jobs.IsInline)
        {
            job.ScheduleParallel(query, default, entitiesPerBatch);
            return;
        }

        var start = Stopwatch.GetTimestamp();
        var spread = choice.Choose();
        if (spread)
        {
            job.ScheduleParallel(query, default, entitiesPerBatch).Complete();
        }
        else
        {
            query.UpdateCache();
            RunInline(ref job, query);
        }

        choice.Record(spread, Stopwatch.GetElapsedTime(start), EntityCount(query));
    }

    /// <summary>Runs the job now, on the calling thread, after every outstanding job has finished.</summary>
    public static void Run<TJob>(this TJob job, EntityQuery query)
        where TJob : struct, IJobChunk
    {
        query.Manager.CompleteAllJobs();
        query.UpdateCache();
        RunInline(ref job, query);
    }

    private static JobHandle ScheduleChunks<TJob>(TJob job, EntityQuery query, JobHandle dependsOn, bool parallel, int entitiesPerBatch = 0)
        where TJob : struct, IJobChunk
    {
        JobScheduler.ThrowIfInsideJob("schedule a job");
        var scheduler = query.Manager.Jobs;
        query.UpdateCache();
        if (scheduler.IsInline)
        {
            JobScheduler.PrepareInline(dependsOn);
            RunInline(ref job, query);
            return default;
        }

        var chunkCount = query.CachedChunkCount;
        var entityCount = EntityCount(query);
        var perBatch = entitiesPerBatch > 0 ? Math.Min(entitiesPerBatch, scheduler.EntitiesPerBatch) : scheduler.EntitiesPerBatch;
        var inlineBelow = entitiesPerBatch > 0 ? Math.Min(scheduler.InlineThreshold, entitiesPerBatch + 1) : scheduler.InlineThreshold;
        var chunksPerBatch = chunkCount;
        if (parallel)
        {
            chunksPerBatch = Math.Max(1, (int)Math.Clamp((long)perBatch * chunkCount / Math.Max(1, entityCount), 1, Math.Max(1, chunkCount)));
        }

        var batchCount = chunkCount == 0 ? 1 : (chunkCount + chunksPerBatch - 1) / chunksPerBatch;
        if (entityCount < inlineBelow || (parallel && batchCount < MinBatchesToSpread))
        {
            // Too little work to pay for handing it to a worker (two batches spare the main thread half the work
            // at best, and a worker that is not running holds the frame). What it waits for is finished here
            // first, the main thread helping with it, so a chain of small jobs never waits on a worker waking up.
            dependsOn.Complete();
            RunInline(ref job, query);
            return default;
        }

        var work = JobWorkPool<ChunkJobWork<TJob>>.Rent();
        work.Job = job;
        work.Query = query;
        work.ChunksPerBatch = chunksPerBatch;
        return scheduler.ScheduleWork(work, batchCount, dependsOn);
    }

    // The entities of the query's cached chunks.
    private static int EntityCount(EntityQuery query)
    {
        var chunkCount = query.CachedChunkCount;
        return chunkCount == 0 ? 0 : query.CachedFirstIndices[chunkCount - 1] + query.CachedChunks[chunkCount - 1].Count;
    }

    private static void RunInline<TJob>(ref TJob job, EntityQuery query)
        where TJob : struct, IJobChunk
    {
        JobScheduler.EnterJob();
        try
        {
            for (var i = 0; i < query.CachedChunkCount; i++)
            {
                job.Execute(query.CachedChunk(i), query.CachedFirstIndices[i]);
            }
        }
        finally
        {
            JobScheduler.ExitJob();
        }
    }

    private sealed class ChunkJobWork<TJob> : JobWork
        where TJob : struct, IJobChunk
    {
        public TJob Job;
        public EntityQuery? Query;
        public int ChunksPerBatch;

        public override void ExecuteBatch(int batch)
        {
            var query = Query!;
            var end = Math.Min(query.CachedChunkCount, (batch + 1) * ChunksPerBatch);
            for (var i = batch * ChunksPerBatch; i < end; i++)
            {
                Job.Execute(query.CachedChunk(i), query.CachedFirstIndices[i]);
            }
        }

        public override void Release()
        {
            Job = default;
            Query = null;
            JobWorkPool<ChunkJobWork<TJob>>.Return(this);
        }
    }
}
