using Pellwick.Startup;

namespace Warhost.Backend.Startup;

/// <summary>
/// A start-up step whose service is not part of the game yet: it finishes at once so start-up goes on, and the
/// step keeps its place in the graph for the service that will fill it.
/// </summary>
public abstract class PendingServiceStartupTask : StartupTask
{
    protected PendingServiceStartupTask(StartupTask[] dependencies)
        : base(dependencies)
    {
    }

    protected override void OnStart() => Finish(true);

    protected override void OnCancel()
    {
    }
}

/// <summary>The single-session stream service (drops this session when the account connects elsewhere).</summary>
public sealed class UserStreamServiceStartupTask(params StartupTask[] dependencies) : PendingServiceStartupTask(dependencies);

/// <summary>The friends service.</summary>
public sealed class FriendsServiceStartupTask(params StartupTask[] dependencies) : PendingServiceStartupTask(dependencies);

/// <summary>The leaderboard service.</summary>
public sealed class LeaderboardServiceStartupTask(params StartupTask[] dependencies) : PendingServiceStartupTask(dependencies);

/// <summary>The notification service.</summary>
public sealed class NotificationServiceStartupTask(params StartupTask[] dependencies) : PendingServiceStartupTask(dependencies);

/// <summary>The season service and the current season.</summary>
public sealed class SeasonStartupTask(params StartupTask[] dependencies) : PendingServiceStartupTask(dependencies);

/// <summary>The purchase listener: the desktop game has no store, so nothing listens for purchases.</summary>
public sealed class IAPListenerStartupTask(params StartupTask[] dependencies) : PendingServiceStartupTask(dependencies);

/// <summary>The live-ops events.</summary>
public sealed class LiveOpStartupTask(params StartupTask[] dependencies) : PendingServiceStartupTask(dependencies);
