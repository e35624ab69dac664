using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;
using Warhost.Config;
using Warhost.Engine.Logging;

namespace Warhost.Backend;

public sealed partial class VLMStartup
{
    /// <summary>The short reason shown when a step failed without saying why.</summary>
    public const string UnexplainedFailure = "A start-up step failed.";

    /// <summary>
    /// Shows the loading page and runs the start-up graph; its end callback finishes start-up or leaves the page up
    /// with the reason. An exception while the graph is built is logged and leaves the page up the same way.
    /// </summary>
    public void BeginStartup()
    {
        startUpDone = false;
        FailureReason = null;
        try
        {
            // The page's tips need the texts before the table-set step loads the chosen set.
            LanguageConfig.RegisterWithTables();
            LanguageConfig.InitLanguage();
            loadingPageInstance = Screens?.CreateLoadingPage();
            var manager = new StartupManager();
            Manager = manager;
            Tasks = Graph.Build(this);
            foreach (var task in Tasks)
            {
                manager.AddTask(task);
            }

            manager.StartTasks(OnFinished);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(LogCategory, "Start-up could not begin.", e);
            LoggerService.Error("startup exception", ReportingMethod.LocalAndRemote, new Dictionary<string, string> { ["exception_message"] = e.Message });
            ShowFailure("Start-up could not begin: " + e.Message);
        }
    }

    /// <summary>Lowers the saved view quality to what the device can carry; never raises it.</summary>
    public void CheckViewLevel()
    {
        var level = Math.Max(0, Utility.GetDeviceLevel());
        var setting = playerData.gameSetting;
        if (level < setting.Value.viewOnIndex)
        {
            setting.Value.viewOnIndex = level;
            setting.Value.Setting();
            setting.OnValueChange();
            Log.Info(LogCategory, "Changed value: " + level);
        }
    }

    /// <summary>
    /// The network-error retry: behind a new loading page, the player data is loaded again from the server's save
    /// the player chose, then every cell reads it and the screens are told; a failure says so again.
    /// </summary>
    public async void ReloadPlayerData()
    {
        startUpDone = false;
        var page = loadingPageInstance = Screens?.CreateLoadingPage();
        try
        {
            await new LoadPlayerDataWithMigrationStartupTask().TakeServerSaveAsync(playerData, atStartUp: false).ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nobody waits for the retry: said here, or never.
            Log.Error(LogCategory, "Reloading the player data failed.", e);
        }
        finally
        {
            page?.Hide();
            if (loadingPageInstance == page)
            {
                loadingPageInstance = null;
            }

            startUpDone = true;
        }
    }

    /// <summary>The account has connected elsewhere: back to a loading page whose only way out is quitting.</summary>
    public void OnMultipleLogins()
    {
        startUpDone = false;
        loadingPageInstance = Screens?.CreateLoadingPage();
        loadingPageInstance?.ShowMultipleLoginsPanel();
    }

    /// <summary>Whether start-up has tuned the balance rows (definitions that come later re-tune them).</summary>
    public bool TablesTuned { get; private set; }

    /// <summary>The server requires a newer game after start-up: back to a loading page whose only way out is the update.</summary>
    public void ShowForcedUpdate()
    {
        startUpDone = false;
        loadingPageInstance = Screens?.CreateLoadingPage();
        loadingPageInstance?.ShowUpdatePanel();
    }

    private void OnFinished(bool success)
    {
        if (!success)
        {
            LoggerService.Error("Failed startup tasks", ReportingMethod.LocalAndRemote);
            var failed = Manager?.FailedTask;
            Log.Error(LogCategory, $"Start-up stopped at {failed?.Name ?? "a step"}: {failed?.FailureReason ?? UnexplainedFailure}");
            ShowFailure(failed?.FailureReason ?? UnexplainedFailure);
            return;
        }

        try
        {
            CheckViewLevel();
            LogicSystem.SceneManager.LoadMap();
            TableTuningRules.Tune_Config(gameDefs?.ToTableTuning());
            TablesTuned = true;
            Screens?.InitMainMenu();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Called from a step's finish, an exception here would be lost in that step's code: the page says it.
            Log.Error(LogCategory, "The main menu could not be set up.", e);
            LoggerService.Error("startup exception", ReportingMethod.LocalAndRemote, new Dictionary<string, string> { ["exception_message"] = e.Message });
            ShowFailure("The main menu could not be set up: " + e.Message);
            return;
        }

        loadingPageInstance?.Hide();
        loadingPageInstance = null;
        LoggerService.Info("startup done");
        Log.Info(LogCategory, "Start-up done.");
        FinishStartUp();
    }

    private void ShowFailure(string reason)
    {
        FailureReason = reason;
        loadingPageInstance?.ShowStartupFailed(reason);
    }
}
