using Pellwick;
using Warhost.Engine.Logging;
using Warhost.Player;

namespace Warhost.Backend;

/// <summary>
/// The game's start-up with the game server: makes the backend client from the server settings and the device id,
/// makes one attempt to connect (waiting a few seconds at most), settles the save, and finishes start-up. Without a
/// server the game goes on offline at once and keeps trying in the background.
/// </summary>
public static class GameServerStartup
{
    private const string LogCategory = "Backend";

    public static readonly TimeSpan FirstConnectionWait = TimeSpan.FromSeconds(3);

    /// <summary>The backend client of the environment, installed as <see cref="NakamaController.Client"/>; none (offline) when its settings or the device id cannot be read.</summary>
    public static NakamaController? CreateClient(string dataFolder, RemoteEnv environment)
    {
        try
        {
            ServerConfig.DataFolder = dataFolder;
            var config = environment switch
            {
                RemoteEnv.Local => ServerConfig.Local,
                RemoteEnv.Dev => ServerConfig.Dev,
                _ => ServerConfig.Live,
            };
            var controller = new NakamaController(config.Client!, DeviceIdStore.LoadOrCreate(dataFolder));
            NakamaController.Client = controller;
            Log.Info(LogCategory, "Game server: " + config);
            return controller;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error(LogCategory, $"The game runs offline: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Connects, settles the save and finishes start-up; never throws, and finishes start-up in every case.
    /// Resumes on the caller's (main-thread) context, so frames go on while it waits.
    /// </summary>
    public static async Task<LoadPlayerDataWithMigrationStartupTask.Result?> RunAsync(
        VLMStartup startup, NakamaController? controller, Func<SaveConflictChooser, Task>? showChooser, TimeSpan? firstWait = null)
    {
        ArgumentNullException.ThrowIfNull(startup);
        try
        {
            if (controller is not null)
            {
                LoadPlayerDataWithMigrationStartupTask.KeepInSync(controller, startup.playerData);
                await controller.ConnectAsync(firstWait ?? FirstConnectionWait).ConfigureAwait(true);
            }

            var result = await new LoadPlayerDataWithMigrationStartupTask { ShowChooser = showChooser }.RunAsync(startup.playerData).ConfigureAwait(true);
            if (result.Notice is { } notice)
            {
                Log.Warning(LogCategory, notice);
            }

            return result;
        }
        catch (Exception e)
        {
            Log.Error(LogCategory, "Start-up could not settle the save with the server; playing from the device save.", e);
            return null;
        }
        finally
        {
            startup.FinishStartUp();
        }
    }
}
