using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;
using Warhost.Backend.Startup;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Player;

namespace Warhost.Backend;

/// <summary>
/// The game server's side of start-up: the game's twelve steps with the game-server task (which ends after the first
/// connect attempt or its time-out), and the backend alone for the battle window. Without a server the game goes on
/// offline and the backend client keeps trying in the background.
/// </summary>
public static class GameServerStartup
{
    private const string LogCategory = "Backend";

    /// <summary>
    /// The game-server task for the environment; its client reads the device id from <paramref name="dataFolder"/>.
    /// <paramref name="createController"/> makes the client instead of the environment's settings (a test server).
    /// </summary>
    public static NakamaStartupTask CreateTask(
        string dataFolder, RemoteEnv environment, Func<List<IAuthProvider>, NakamaController>? createController = null, params StartupTask[] dependencies)
    {
        ServerConfig.DataFolder = dataFolder;

        // The records of this run belong to the server it talks to.
        Database.EnvironmentName = environment.ToString();
        return new NakamaStartupTask(dependencies)
        {
            CreateController = createController ?? (providers => new NakamaController(providers, environment switch
            {
                RemoteEnv.Local => ServerConfig.Local,
                RemoteEnv.Dev => ServerConfig.Dev,
                _ => ServerConfig.Live,
            })),
        };
    }

    /// <summary>
    /// Starts the backend for a run without the save start-up (the battle window): the frame-loop events, the
    /// account service and the game-server task, none of which holds up the first frame.
    /// </summary>
    public static void StartInBackground(EngineHost host, string dataFolder, RemoteEnv environment)
    {
        ArgumentNullException.ThrowIfNull(host);
        MonoBehaviorEvents.EnsureOn(host.Scenes.CreateObject("Backend"));
        RegisterServices();
        new StartupManager().Run(CreateTask(dataFolder, environment));
    }

    /// <summary>
    /// The game's start-up steps with the game server reached through the backend client; <paramref name="referralId"/>
    /// is the inviter the game was opened with (the desktop's stand-in for an invite link); <paramref name="createController"/>
    /// makes the backend client instead of the environment's settings (a test server).
    /// </summary>
    public static StartupGraph StartupGraph(
        EngineHost host, string dataFolder, RemoteEnv environment, string? referralId = null, Func<List<IAuthProvider>, NakamaController>? createController = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        MonoBehaviorEvents.EnsureOn(host.Scenes.CreateObject("Backend"));
        RegisterServices();
        return new StartupGraph
        {
            Services = (_, prerequisites) => new VLMServicesStartupTask(prerequisites) { AppPlatform = () => new Social.DesktopAppPlatform(referralId) },
            GameServer = (_, prerequisites) => CreateTask(dataFolder, environment, createController, prerequisites),
        };
    }

    /// <summary>Registers the services that follow the backend client's account fetches.</summary>
    public static void RegisterServices()
    {
        if (!ServicesManager.Has<AccountManager>())
        {
            ServicesManager.Set(new AccountManager());
        }
    }

    /// <summary>Runs one task on a manager of its own; completes with the manager's end.</summary>
    private static Task<bool> Run(this StartupManager manager, StartupTask task)
    {
        var done = new TaskCompletionSource<bool>();
        manager.AddTask(task);
        manager.StartTasks(done.SetResult);
        return done.Task;
    }
}
