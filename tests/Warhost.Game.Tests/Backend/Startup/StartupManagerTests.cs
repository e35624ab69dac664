/*
 * Pins down the order and the ending rules of StartupManager with ProbeTask objects, which write
 * their starts and cancels into one shared journal. A test adds tasks with their prerequisites,
 * calls Start, and then drives the graph by finishing tasks by hand or letting them finish inside
 * their own start. Every call of the end callback lands in _ends, so a list of one value proves
 * both the result and that it came once. The logger is registered in the static ServicesManager,
 * which is emptied before and after each test.
 */
using Pellwick.Services;
using Pellwick.Startup;
using Warhost.Engine.Threading;
using static Warhost.Game.Tests.Backend.LoggerServiceTests;

namespace Warhost.Game.Tests.Backend.Startup;

[Collection(BackendStaticsCollection.Name)]
public sealed class StartupManagerTests : IDisposable
{
    private readonly List<string> _journal = [];
    private readonly List<bool> _ends = [];
    private readonly StartupManager _manager = new();
    private readonly MainThreadContext _main = new();
    private readonly RecordingLogger _log = new();

    public StartupManagerTests()
    {
        // Clears services left by an earlier test before this test's logger is registered.
        ServicesManager.DeleteAll();
        ServicesManager.Set(new LoggerService(_main)).AddLogger(_log);
    }

    public void Dispose() => ServicesManager.DeleteAll();

    /// <summary>
    /// The order of the calls matters, since the manager scans from the last task added to the
    /// first. With finishAtStart null the task stays running until the test finishes it.
    /// </summary>
    private ProbeTask Add(string name, bool? finishAtStart = null, params StartupTask[] dependencies)
    {
        var task = new ProbeTask(name, _journal, finishAtStart, dependencies);
        _manager.AddTask(task);
        return task;
    }

    private void Start() => _manager.StartTasks(_ends.Add);

    [Fact]
    public void Tasks_that_finish_inside_their_start_run_last_added_first_and_the_end_fires_once_after_all()
    {
        var a = Add("a", true);
        Add("b", true);
        Add("c", true, a);
        Add("d", true);

        Start();

        // The first walk starts d and b; c is not ready until a finishes, so the rescan that a's finish asks for starts it.
        Assert.Equal(["start d", "start b", "start a", "start c"], _journal);
        Assert.Equal([true], _ends);
        Assert.Empty(_manager.WaitingTasks);
        Assert.Empty(_manager.RunningTasks);
    }

    /// <summary>
    /// The scan goes z, y, x: z is still blocked, y starts and finishes at once, x starts, and only
    /// the next scan picks up z.
    /// </summary>
    [Fact]
    public void A_task_made_ready_by_a_finish_inside_a_scan_waits_for_that_scan_to_end()
    {
        Add("x", true);
        var y = Add("y", true);
        Add("z", true, y);

        Start();

        // A nested scan would start z the moment y finished, before x.
        Assert.Equal(["start y", "start x", "start z"], _journal);
        Assert.Equal([true], _ends);
    }

    [Fact]
    public void Tasks_that_become_ready_together_start_in_one_scan_from_last_added_to_first()
    {
        var root = Add("root");
        var tasks = Enumerable.Range(1, 4).Select(i => Add("t" + i, null, root)).ToList();
        Start();
        Assert.Equal(["start root"], _journal);

        root.Finish(true);

        Assert.Equal(["start root", "start t4", "start t3", "start t2", "start t1"], _journal);
        // With three of the four finished the end must not fire yet; the last one brings it.
        foreach (var task in tasks.Take(3))
        {
            task.Finish(true);
        }

        Assert.Empty(_ends);
        tasks[3].Finish(true);
        Assert.Equal([true], _ends);
    }

    [Fact]
    public void The_first_failure_cancels_running_and_waiting_tasks_and_ends_once_with_false()
    {
        var root = Add("root");
        var running = Enumerable.Range(1, 3).Select(i => Add("run" + i, null, root)).ToList();
        var failing = Add("failing", null, root);
        // These depend on a task that is still running when the failure comes, so they are
        // cancelled without ever having started.
        var waiting = Enumerable.Range(1, 5).Select(i => Add("wait" + i, null, running[0])).ToList();
        Start();
        root.Finish(true);

        failing.Finish(false);

        Assert.Equal([false], _ends);
        Assert.Same(failing, _manager.FailedTask);
        // All nine count as failed and are cancelled exactly once, the task that failed included.
        Assert.All(running.Append(failing).Concat(waiting), t => Assert.Equal((Status.Failed, 1), (t.Status, t.Cancels)));
        // The root was already done, so the failure does not reach back to it.
        Assert.Equal(0, root.Cancels);
        Assert.DoesNotContain(_journal, e => e.StartsWith("start wait", StringComparison.Ordinal));
        Assert.Empty(_manager.WaitingTasks);
        Assert.Empty(_manager.RunningTasks);

        // A cancelled task that reports success later changes nothing.
        running[0].Finish(true);
        Assert.Equal([false], _ends);
        Assert.DoesNotContain(_journal, e => e.StartsWith("start wait", StringComparison.Ordinal));

        // The logger was built on _main, so that context is pumped before the records are read.
        _main.Pump();
        var failed = Assert.Single(_log.Records, r => r.Text == "Startup Task Failed");
        Assert.Equal((ReportingMethod.LocalAndRemote, nameof(ProbeTask)), (failed.Method, failed.Data!["task"]));
        Assert.Single(_log.Records, r => r.Text == "Startup tasks failed " && r.Kind == "Warning");
        // Only the late finish is warned about, not the finishes of started tasks.
        Assert.Single(_log.Records, r => r.Kind == "Warning" && r.Text.EndsWith("been started: " + typeof(ProbeTask).FullName, StringComparison.Ordinal));
    }

    /// <summary>
    /// The scan starts "last", then "fails", and stops before "never". The cancels go through the
    /// running tasks in the order they started, then the waiting one.
    /// </summary>
    [Fact]
    public void A_task_that_fails_inside_its_start_stops_the_scan_there()
    {
        Add("never");
        Add("fails", false);
        Add("last");

        Start();

        Assert.Equal(["start last", "start fails", "cancel last", "cancel fails", "cancel never"], _journal);
        Assert.Equal([false], _ends);
    }

    /// <summary>
    /// The failure cancels "late", which then finishes with true in the middle of the clean-up. By
    /// then no task is left open, so without a guard the manager could take this for a successful
    /// end.
    /// </summary>
    [Fact]
    public void A_task_that_reports_success_from_inside_its_cancel_does_not_end_the_graph_with_true()
    {
        var root = Add("root");
        var failing = Add("failing", null, root);
        _manager.AddTask(new ProbeTask("late", _journal, null, root) { FinishOnCancel = true });
        Start();
        root.Finish(true);

        failing.Finish(false);

        Assert.Equal([false], _ends);
    }

    [Fact]
    public void Added_late_started_twice_or_empty_the_manager_changes_nothing()
    {
        var empty = new StartupManager();
        // With no tasks the callback is not called at all, so a caller must not wait for it.
        empty.StartTasks(_ends.Add);
        Assert.Empty(_ends);

        var first = Add("first");
        Start();
        // This task would finish at once if it were started, so its NotStarted status below shows
        // that the manager ignored it.
        var late = Add("late", true);
        // A second start that took effect would put false into _ends; the single true shows that
        // the first callback stays in force.
        _manager.StartTasks(_ => _ends.Add(false));
        first.Finish(true);

        Assert.Equal([true], _ends);
        Assert.Equal(Status.NotStarted, late.Status);
        Assert.Equal(["start first"], _journal);
    }

    [Fact]
    public void A_task_whose_time_out_raced_its_work_finishes_only_once()
    {
        var task = Add("racing");
        Start();

        // The first call moves the task from Started to Done and returns true. The second finds it
        // no longer started, so it returns false and leaves the result alone.
        Assert.True(task.TryFinishWhileStarted(true));
        Assert.False(task.TryFinishWhileStarted(false));

        Assert.Equal(Status.Done, task.Status);
        Assert.Equal([true], _ends);
    }

    /// <summary>
    /// The task has two prerequisites, one always done and one with the given status, so a single
    /// unfinished prerequisite is enough to hold it back.
    /// </summary>
    [Theory]
    [InlineData(Status.NotStarted, Status.Done, true)]
    [InlineData(Status.NotStarted, Status.Started, false)]
    [InlineData(Status.NotStarted, Status.Failed, false)]
    [InlineData(Status.Started, Status.Done, false)]
    [InlineData(Status.Done, Status.Done, false)]
    [InlineData(Status.Failed, Status.Done, false)]
    public void A_task_can_start_only_when_not_started_and_every_prerequisite_is_done(Status own, Status prerequisite, bool expected)
    {
        var before = new ProbeTask("before", _journal) { Status = prerequisite };
        var done = new ProbeTask("done", _journal) { Status = Status.Done };
        var task = new ProbeTask("task", _journal, null, done, before) { Status = own };

        Assert.Equal(expected, task.CanStart());
        // With no prerequisites there is nothing to wait for.
        Assert.True(new ProbeTask("alone", _journal).CanStart());
    }
}
