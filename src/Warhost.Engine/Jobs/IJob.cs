namespace Warhost.Engine.Jobs;

/// <summary>A job that runs once, on one thread. Write it as a struct: its fields are the job's inputs and outputs.</summary>
public interface IJob
{
    void Execute();
}

/// <summary>
/// A job run once per index over a range, in batches that may run on different threads at once. A parallel job
/// must write only to slots owned by its index; its fields are shared by every batch and must not be changed.
/// </summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
