using Pellwick.Startup;

namespace Warhost.Backend.Startup;

/// <summary>
/// The game's twelve start-up steps with their prerequisites, added in their fixed order. With the manager's
/// last-to-first scan they start 1; 2; 3; then 12, 10, 9, 8, 7, 6 and 4 together; 5 after 4; 11 after 5.
/// Each step can be replaced (the game-server step is offline until the backend connection is wired in).
/// </summary>
public sealed class StartupGraph
{
    public delegate StartupTask Step(VLMStartup startup, StartupTask[] prerequisites);

    public Step Services { get; init; } = static (_, p) => new VLMServicesStartupTask(p);

    public Step TableSet { get; init; } = static (_, p) => new ABConfigStartupTask(p);

    public Step GameServer { get; init; } = static (_, p) => new OfflineGameServerStartupTask(p);

    public Step RemoteConfig { get; init; } = static (s, p) => new GameDefinitionsStartupTask(s, null, p);

    public Step PlayerData { get; init; } = static (s, p) => new PlayerDataStartupTask(s, p);

    public Step UserStream { get; init; } = static (_, p) => new UserStreamServiceStartupTask(p);

    public Step Friends { get; init; } = static (_, p) => new FriendsServiceStartupTask(p);

    public Step Leaderboard { get; init; } = static (_, p) => new LeaderboardServiceStartupTask(p);

    public Step Notification { get; init; } = static (_, p) => new NotificationServiceStartupTask(p);

    public Step Season { get; init; } = static (_, p) => new SeasonStartupTask(p);

    public Step PurchaseListener { get; init; } = static (s, p) => new IAPListenerStartupTask(s, p);

    public Step LiveOp { get; init; } = static (_, p) => new LiveOpStartupTask(p);

    /// <summary>The twelve tasks in the order they are added, each given its prerequisites.</summary>
    public IReadOnlyList<StartupTask> Build(VLMStartup startup)
    {
        ArgumentNullException.ThrowIfNull(startup);
        var services = Services(startup, []);
        var tableSet = TableSet(startup, [services]);
        var gameServer = GameServer(startup, [tableSet]);
        var remoteConfig = RemoteConfig(startup, [gameServer, tableSet]);
        var playerData = PlayerData(startup, [gameServer, tableSet, remoteConfig]);
        return
        [
            services,
            tableSet,
            gameServer,
            remoteConfig,
            playerData,
            UserStream(startup, [gameServer]),
            Friends(startup, [gameServer]),
            Leaderboard(startup, [gameServer]),
            Notification(startup, [gameServer]),
            Season(startup, [gameServer]),
            PurchaseListener(startup, [playerData]),
            LiveOp(startup, [gameServer]),
        ];
    }
}
