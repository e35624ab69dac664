using Pellwick.Startup;
using Warhost.Engine.Logging;

namespace Warhost.Backend.Startup;

/// <summary>
/// The player-data step: loads the profile and settles it with the server's copy, asking the player on the
/// loading page when the two disagree (start-up waits for that answer).
/// </summary>
public sealed class PlayerDataStartupTask : StartupTask
{
    private const string LogCategory = "Startup";

    private readonly VLMStartup _startup;

    public PlayerDataStartupTask(VLMStartup startup, params StartupTask[] prerequisites)
        : base(prerequisites)
    {
        _startup = startup ?? throw new ArgumentNullException(nameof(startup));
    }

    /// <summary>How the save was settled; none until it has been.</summary>
    public LoadPlayerDataWithMigrationStartupTask.Result? Result { get; private set; }

    protected override void OnStart() => _ = RunAsync();

    protected override void OnCancel()
    {
    }

    private async Task RunAsync()
    {
        var settle = new LoadPlayerDataWithMigrationStartupTask
        {
            ShowChooser = _startup.loadingPageInstance is { } page
                ? chooser =>
                {
                    page.ShowSaveConflictPanel(chooser);
                    return Task.CompletedTask;
                }
            : null,
        };
        try
        {
            Result = await settle.RunAsync(_startup.playerData).ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An unreadable save is never replaced by a fresh one: start-up stops and says so.
            Log.Error(LogCategory, "The player's save could not be loaded.", e);
            if (Status == Status.Started)
            {
                Fail("The saved game could not be read.");
            }

            return;
        }

        if (Result.Notice is { } notice)
        {
            Log.Warning(LogCategory, notice);
        }

        // The player hears of an unreadable save before the game goes on with what could be read: start-up (and
        // so the tutorial and every write of the profile) waits until the message is closed.
        if (UnreadableSaves() is { Count: > 0 } keptAt && _startup.loadingPageInstance is { } shownPage)
        {
            var closed = new TaskCompletionSource();
            shownPage.ShowUnreadableSave(keptAt, () => closed.TrySetResult());
            await closed.Task.ConfigureAwait(true);
        }

        FinishIfStarted(true);
    }

    /// <summary>
    /// Where the files that could not be read in this run were kept: those with no readable copy, and those whose
    /// previous copy is played instead (the progress since that copy is in the kept file).
    /// </summary>
    public static IReadOnlyList<string> UnreadableSaves() =>
        [.. Util.SaveDataManager.It.LocalLoadProblems
            .Where(static p => p.Outcome is Util.LocalLoadOutcome.Unreadable or Util.LocalLoadOutcome.RecoveredFromPrevious && p.KeptAt is not null)
            .Select(static p => p.KeptAt!)];
}
