using System.Diagnostics;
using Pellwick.Services;

namespace Pellwick.Startup;

/// <summary>
/// One step of the start-up graph. It names the steps it waits for; the manager starts it once they are all Done,
/// and the task reports its end with <see cref="Finish"/>, exactly once, from <see cref="OnStart"/> or later.
/// </summary>
public abstract class StartupTask
{
    private readonly StartupTask[] _dependencies;
    private Action<bool>? _onFinished;
    private long _startedAt;
    private long _finishedAt;

    protected StartupTask(params StartupTask[] dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        _dependencies = (StartupTask[])dependencies.Clone();
    }

    public Status Status { get; set; } = Status.NotStarted;

    /// <summary>The tasks that must be Done before this one starts.</summary>
    public IReadOnlyList<StartupTask> Dependencies => _dependencies;

    /// <summary>Why the task failed, in a few words a player can read; none when it did not say.</summary>
    public string? FailureReason { get; protected set; }

    /// <summary>From the start to the first finish; none until both have happened (the start-up report reads it).</summary>
    public TimeSpan? Elapsed => _startedAt != 0 && _finishedAt != 0 ? Stopwatch.GetElapsedTime(_startedAt, _finishedAt) : null;

    /// <summary>The class name without its namespace, as the start-up log shows it.</summary>
    public string Name => GetType().Name;

    /// <summary>Called by the manager only.</summary>
    public void Start(Action<bool> onFinished)
    {
        _onFinished = onFinished;
        _startedAt = Stopwatch.GetTimestamp();
        Status = Status.Started;
        LoggerService.Info($"Startup Task Started: {Name}");
        OnStart();
    }

    /// <summary>Ends the task's work. A call when the task is no longer Started (cancelled, timed out, twice) is logged and still goes through.</summary>
    public void Finish(bool success)
    {
        if (Status != Status.Started)
        {
            LoggerService.Warning($"A startup task is trying to be finished before it has been started: {GetType().FullName}");
        }

        if (_finishedAt == 0 && _startedAt != 0)
        {
            _finishedAt = Stopwatch.GetTimestamp();
        }

        Status = success ? Status.Done : Status.Failed;
        LoggerService.Info($"Startup Task Ended: {Name}");
        if (!success)
        {
            LoggerService.Info("Startup Task Failed", ReportingMethod.LocalAndRemote, new Dictionary<string, string> { ["task"] = Name });
        }

        _onFinished?.Invoke(success);
    }

    /// <summary>Fails the task with a short reason that the loading page can show (details belong in the log).</summary>
    protected void Fail(string reason)
    {
        FailureReason = reason;
        Finish(false);
    }

    /// <summary>
    /// Finishes only while the task is still Started; for tasks racing their own time-out against their work,
    /// so whichever comes second does nothing. True when this call finished the task.
    /// </summary>
    protected bool FinishIfStarted(bool success)
    {
        if (Status != Status.Started)
        {
            return false;
        }

        Finish(success);
        return true;
    }

    public bool CanStart()
    {
        if (Status != Status.NotStarted)
        {
            return false;
        }

        foreach (var dependency in _dependencies)
        {
            if (dependency.Status != Status.Done)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Marks the task Failed, then lets it stop its work.</summary>
    public void Cancel()
    {
        Status = Status.Failed;
        OnCancel();
    }

    /// <summary>Begins the work; the task must later call <see cref="Finish"/> exactly once.</summary>
    protected abstract void OnStart();

    /// <summary>Stops the work and releases what was started; the status is already Failed.</summary>
    protected abstract void OnCancel();
}
