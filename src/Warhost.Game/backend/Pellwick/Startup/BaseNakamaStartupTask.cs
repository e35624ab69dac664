using Online;
using Pellwick.Services;
using Warhost.Engine.Logging;

namespace Pellwick.Startup;

/// <summary>
/// Creates, registers and connects the backend client. It never fails and never waits: it finishes with success as
/// soon as the first connect attempt is under way, so the menu comes up offline and the connection, when it comes,
/// settles the save and the game definitions (<see cref="Warhost.Backend.Startup.LateGameDefinitions"/>); a failed
/// attempt hands over to the reconnect loop. The client also becomes the records' server.
/// </summary>
public class BaseNakamaStartupTask : StartupTask
{
    private const string LogCategory = "Backend";

    public BaseNakamaStartupTask(params StartupTask[] dependencies)
        : base(dependencies)
    {
    }

    /// <summary>Makes the backend client for a provider list; the configured server by default.</summary>
    public Func<List<IAuthProvider>, NakamaController> CreateController { get; init; } = static providers => new NakamaController(providers);

    protected override void OnStart()
    {
        var providers = new List<IAuthProvider> { new DeviceAuth() };
        NakamaController controller;
        try
        {
            controller = ServicesManager.Set(CreateController(providers));
            Database.Server = controller;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Without server settings there is no client to connect; the game plays offline.
            Log.Error(LogCategory, "The game runs offline: " + e.Message);
            FinishIfStarted(true);
            return;
        }

        // The menu never waits for the server: the connection settles the save and the definitions when it comes.
        _ = Connect(controller);
        FinishIfStarted(true);
    }

    protected override void OnCancel()
    {
        if (Database.Server is NakamaController)
        {
            Database.Server = null;
        }

        ServicesManager.Delete<NakamaController>();
    }

    /// <summary>
    /// The first connect attempt; any way it ends but success starts the reconnect loop and, on a device with
    /// internet, says that the game server could not be reached.
    /// </summary>
    private async Task Connect(NakamaController controller)
    {
        bool connected;
        try
        {
            connected = await controller.Connect().ConfigureAwait(true);
        }
        catch (Exception e)
        {
            // An error here must not leave the game offline until it restarts.
            Log.Warning(LogCategory, "The first connect to the game server failed: " + e.Message);
            connected = false;
        }

        if (!connected)
        {
            if (NakamaController.InternetConnection)
            {
                LoggerService.Info("Nakama failed to connect", ReportingMethod.LocalAndRemote);
            }

            controller.AttemptReconnect();
        }
    }
}
