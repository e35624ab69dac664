namespace Pellwick.Startup;

/// <summary>How long start-up waits on the game server.</summary>
public static class StartupWaits
{
    /// <summary>
    /// The most start-up waits for one answer of the game server once signed in (the game definitions, the save)
    /// before it goes on offline: about the logo's time, which the player waits anyway. A hanging server then costs
    /// no more than that; what it says later is settled in the running game by the same rules, the save-conflict
    /// chooser showing over the menu when the saves disagree.
    /// </summary>
    public static readonly TimeSpan ServerGrace = TimeSpan.FromSeconds(1.5);

    /// <summary>The task's result when it comes within <paramref name="wait"/>; otherwise none (the task runs on unwatched).</summary>
    public static async Task<(bool Answered, T? Result)> Within<T>(Task<T> task, TimeSpan wait, Func<TimeSpan, Task>? delay = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        var timer = (delay ?? (static t => Task.Delay(t)))(wait);
        if (await Task.WhenAny(task, timer).ConfigureAwait(true) != task)
        {
            // Its fault, if any, is its own business now: observed so it is not reported as unhandled.
            _ = task.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            return (false, default);
        }

        return (true, await task.ConfigureAwait(true));
    }
}
