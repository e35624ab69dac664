using Online;
using Pellwick.Services;
using Warhost.Engine;
using Warhost.Engine.Logging;

namespace Pellwick.Startup;

/// <summary>
/// Creates, registers and connects the backend client. It never fails, so the game can start offline: it finishes
/// with success when the first connect attempt ends or after <see cref="Timeout"/>, whichever comes first, and a
/// failed attempt hands over to the reconnect loop. The client also becomes the records' server.
/// </summary>
public class BaseNakamaStartupTask : StartupTask
{
    /// <summary>A server that has not answered by then is waited for no longer: the game starts offline and connects when it can.</summary>
    public static readonly TimeSpan Timeout = StartupWaits.ServerGrace;

    private const string LogCategory = "Backend";

    public BaseNakamaStartupTask(params StartupTask[] dependencies)
        : base(dependencies)
    {
    }

    /// <summary>Makes the backend client for a provider list; the configured server by default.</summary>
    public Func<List<IAuthProvider>, NakamaController> CreateController { get; init; } = static providers => new NakamaController(providers);

    /// <summary>How the time-out waits; the engine's clock by default.</summary>
    public Func<TimeSpan, Task> Delay { get; init; } = static wait =>
        Task.Delay(wait, EngineHost.HasCurrent ? EngineHost.Current.Time : TimeProvider.System);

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

        _ = Connect(controller);
        _ = TaskTimeout();
    }

    protected override void OnCancel()
    {
        if (Database.Server is NakamaController)
        {
            Database.Server = null;
        }

        ServicesManager.Delete<NakamaController>();
    }

    /// <summary>The first connect attempt; any way it ends but success starts the reconnect loop.</summary>
    private async Task Connect(NakamaController controller)
    {
        try
        {
            if (!await controller.Connect().ConfigureAwait(true))
            {
                controller.AttemptReconnect();
            }
        }
        catch (Exception e)
        {
            // An error here must not leave the game offline until it restarts.
            Log.Warning(LogCategory, "The first connect to the game server failed: " + e.Message);
            controller.AttemptReconnect();
        }

        FinishIfStarted(true);
    }

    private async Task TaskTimeout()
    {
        await Delay(Timeout).ConfigureAwait(true);
        FinishIfStarted(true);
    }
}
