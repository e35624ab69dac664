using Pellwick;
using Pellwick.Startup;
using VLMSaves;

namespace Warhost.Backend.Startup;

/// <summary>
/// The remote-configuration step: the game definitions from the server (or the local or built-in copy) and the
/// forced-update check, kept in the start-up object for the re-tuning at the end of start-up.
/// </summary>
public sealed class GameDefinitionsStartupTask : StartupTask
{
    private readonly RemoteConfigStartupTask _work;

    public GameDefinitionsStartupTask(VLMStartup startup, RemoteConfigStartupTask.Dependencies? dependencies, params StartupTask[] prerequisites)
        : base(prerequisites)
    {
        ArgumentNullException.ThrowIfNull(startup);
        _work = new RemoteConfigStartupTask(dependencies ?? new RemoteConfigStartupTask.Dependencies
        {
            AppVersion = ABServerInit.AppVersion,
            IsConnected = static () => NakamaController.Connection == NakamaConnection.Connected,
            ShowUpdatePanel = () => startup.loadingPageInstance?.ShowUpdatePanel(),
            Store = defs => startup.gameDefs = defs,
        });
        _work.Finished += FinishIfStartedAndForget;
    }

    public GameDefs? GameDefs => _work.GameDefs;

    protected override void OnStart() => _work.OnStart();

    protected override void OnCancel() => _work.OnCancel();

    private void FinishIfStartedAndForget(bool success) => FinishIfStarted(success);
}
