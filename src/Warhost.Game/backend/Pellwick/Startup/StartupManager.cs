using Pellwick.Services;
using Warhost.Engine.Logging;

namespace Pellwick.Startup;

/// <summary>
/// Runs start-up tasks as a dependency graph: every task whose prerequisites are Done is started, the waiting list
/// scanned from last to first (so of several tasks that become ready together, the one added last starts first).
/// The end callback fires once: true when every task is Done, false after the first failure, which cancels the
/// rest. Main thread only; the scan flags guard against re-entry from tasks that finish inside their own start.
/// A manager is used once.
/// </summary>
public sealed class StartupManager
{
    private const string LogCategory = "Startup";

    private readonly List<StartupTask> _waitingTasks = [];
    private readonly List<StartupTask> _runningTasks = [];
    private bool _hasStarted;
    private bool _startingWaitingTasks;
    private bool _checkForWaitingTasks;
    private Action<bool>? _onFinished;

    /// <summary>Tasks added and not yet started, in the order they were added.</summary>
    public IReadOnlyList<StartupTask> WaitingTasks => _waitingTasks;

    /// <summary>Tasks started and not yet seen Done.</summary>
    public IReadOnlyList<StartupTask> RunningTasks => _runningTasks;

    public bool HasStarted => _hasStarted;

    /// <summary>The task whose failure ended the graph; none while it runs or after a success.</summary>
    public StartupTask? FailedTask { get; private set; }

    public void AddTask(StartupTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (_hasStarted)
        {
            Log.Error(LogCategory, "Can not add more startup tasks after the startup manager has already started!");
            return;
        }

        _waitingTasks.Add(task);
    }

    /// <summary>Starts the graph. An empty graph never calls back: the end is only ever seen from a task's finish.</summary>
    public void StartTasks(Action<bool> onFinished)
    {
        if (_hasStarted)
        {
            Log.Error(LogCategory, "You can not start the startup task manager more than once");
            return;
        }

        _hasStarted = true;
        _onFinished = onFinished;
        StartWaitingTasks();
    }

    private void StartWaitingTasks()
    {
        if (_startingWaitingTasks)
        {
            _checkForWaitingTasks = true;
            return;
        }

        do
        {
            _checkForWaitingTasks = false;
            _startingWaitingTasks = true;
            try
            {
                // A task that fails inside its own start empties both lists; the index check ends the walk there.
                for (var i = _waitingTasks.Count - 1; i >= 0; i--)
                {
                    if (i >= _waitingTasks.Count)
                    {
                        break;
                    }

                    var task = _waitingTasks[i];
                    if (!task.CanStart())
                    {
                        continue;
                    }

                    _waitingTasks.RemoveAt(i);
                    _runningTasks.Add(task);
                    task.Start(OnTaskFinished);
                }
            }
            finally
            {
                _startingWaitingTasks = false;
            }
        }
        while (_checkForWaitingTasks);
    }

    private void OnTaskFinished(bool success)
    {
        if (!success)
        {
            if (_onFinished is not null)
            {
                FailedTask = FirstFailed();
            }

            // The callback is taken before the cancellations: a task that finishes late inside its own cancel must
            // find the graph already ended, never report success for it.
            var failed = _onFinished;
            _onFinished = null;
            CancelAllTasks();
            if (failed is not null)
            {
                LoggerService.Warning("Startup tasks failed ");
                failed(false);
            }

            return;
        }

        for (var i = _runningTasks.Count - 1; i >= 0; i--)
        {
            if (_runningTasks[i].Status == Status.Done)
            {
                _runningTasks.RemoveAt(i);
            }
        }

        if (_waitingTasks.Count > 0 || _runningTasks.Count > 0 || _onFinished is null)
        {
            StartWaitingTasks();
            return;
        }

        Log.Info(LogCategory, "Startup tasks finished");
        var finished = _onFinished;
        _onFinished = null;
        finished(true);
    }

    // The failing task is the one running task that is Failed before the cancellations begin.
    private StartupTask? FirstFailed()
    {
        foreach (var task in _runningTasks)
        {
            if (task.Status == Status.Failed)
            {
                return task;
            }
        }

        return null;
    }

    private void CancelAllTasks()
    {
        // Copies: a task's cancel may finish it late, which calls back here while the lists are walked.
        var running = _runningTasks.ToArray();
        var waiting = _waitingTasks.ToArray();
        _runningTasks.Clear();
        _waitingTasks.Clear();
        foreach (var task in running)
        {
            task.Cancel();
        }

        foreach (var task in waiting)
        {
            task.Cancel();
        }
    }
}
