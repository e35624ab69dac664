using System.Diagnostics;

namespace Warhost.Engine.Jobs;

/// <summary>Parallel-for jobs run to their end now, spread or on the calling thread as a <see cref="SpreadChoice"/> finds faster.</summary>
public static class ParallelForRuns
{
    /// <summary>
    /// Runs <c>Execute(i)</c> for every i below <paramref name="length"/> now, after <paramref name="dependsOn"/>:
    /// in batches of <paramref name="batchSize"/> over the workers, or on this thread, whichever
    /// <paramref name="choice"/> has found faster from its own runs. Either way gives the same slots.
    /// </summary>
    public static void RunParallelFor<TJob>(this JobScheduler jobs, TJob job, int length, int batchSize, SpreadChoice choice, JobHandle dependsOn = default)
        where TJob : struct, IJobParallelFor
    {
        ArgumentNullException.ThrowIfNull(jobs);
        ArgumentNullException.ThrowIfNull(choice);
        JobScheduler.ThrowIfInsideJob("schedule a job");
        dependsOn.Complete();
        if (jobs.IsInline || length <= batchSize)
        {
            RunHere(ref job, length);
            return;
        }

        var start = Stopwatch.GetTimestamp();
        var spread = choice.Choose();
        if (spread)
        {
            jobs.ScheduleParallelFor(job, length, batchSize).Complete();
        }
        else
        {
            RunHere(ref job, length);
        }

        choice.Record(spread, Stopwatch.GetElapsedTime(start), length);
    }

    private static void RunHere<TJob>(ref TJob job, int length)
        where TJob : struct, IJobParallelFor
    {
        JobScheduler.EnterJob();
        try
        {
            for (var i = 0; i < length; i++)
            {
                job.Execute(i);
            }
        }
        finally
        {
            JobScheduler.ExitJob();
        }
    }
}
