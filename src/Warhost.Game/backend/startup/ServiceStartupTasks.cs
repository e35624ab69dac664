using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;
using Warhost.Backend.Social;
using Warhost.Engine.Logging;

namespace Warhost.Backend.Startup;

/// <summary>
/// A start-up step whose service is not part of the game yet: it says so in the log and finishes at once so start-up
/// goes on, and the step keeps its place in the graph for the service that will fill it.
/// </summary>
public abstract class PendingServiceStartupTask : StartupTask
{
    protected PendingServiceStartupTask(StartupTask[] dependencies)
        : base(dependencies)
    {
    }

    /// <summary>What the step stands in for, as the log names it.</summary>
    protected abstract string Missing { get; }

    protected override void OnStart()
    {
        Log.Info("Startup", $"{GetType().Name}: {Missing} is not part of the game yet; the step finishes at once.");
        Finish(true);
    }

    protected override void OnCancel()
    {
    }
}

/// <summary>
/// Creates a service once the game server's step is done, registers it and finishes at once; the service then
/// follows the connection by itself. A service left from an earlier start-up is replaced.
/// </summary>
public abstract class ServiceStartupTask<T> : StartupTask
    where T : IService
{
    protected ServiceStartupTask(StartupTask[] dependencies)
        : base(dependencies)
    {
    }

    protected abstract T Create();

    protected override void OnStart()
    {
        ServicesManager.Replace(Create());
        Finish(true);
    }

    protected override void OnCancel()
    {
    }
}

/// <summary>The single-session stream service (drops this session when the account connects elsewhere).</summary>
public sealed class UserStreamServiceStartupTask(params StartupTask[] dependencies) : ServiceStartupTask<NakamaUserStreamService>(dependencies)
{
    protected override NakamaUserStreamService Create() => new();
}

/// <summary>The friends service.</summary>
public sealed class FriendsServiceStartupTask(params StartupTask[] dependencies) : ServiceStartupTask<FriendsService>(dependencies)
{
    protected override FriendsService Create() => new();
}

/// <summary>The leaderboard service.</summary>
public sealed class LeaderboardServiceStartupTask(params StartupTask[] dependencies) : ServiceStartupTask<LeaderboardService>(dependencies)
{
    protected override LeaderboardService Create() => new();
}

/// <summary>The notification service.</summary>
public sealed class NotificationServiceStartupTask(params StartupTask[] dependencies) : ServiceStartupTask<NotificationService>(dependencies)
{
    protected override NotificationService Create() => new();
}

/// <summary>
/// The season service and the season rules (which the purchase grant hands a bought pass to); finishes once the
/// first season has been asked for, whatever the answer.
/// </summary>
public sealed class SeasonStartupTask(params StartupTask[] dependencies) : StartupTask(dependencies)
{
    protected override void OnStart()
    {
        var manager = ServicesManager.Replace(new Warhost.Seasons.SeasonManager());
        var progress = ServicesManager.Replace(new Warhost.Seasons.SeasonProgress());
        ServicesManager.Replace<Warhost.Seasons.ISeasonPassGrant>(progress);
        manager.LoadCurrentConfig(() => FinishIfStarted(true));
    }

    protected override void OnCancel()
    {
    }
}

/// <summary>The live-ops events: their texts and weekly calendar, from the server or the local copies.</summary>
public sealed class LiveOpStartupTask(params StartupTask[] dependencies) : StartupTask(dependencies)
{
    protected override void OnStart() => _ = LoadAsync();

    protected override void OnCancel()
    {
    }

    private async Task LoadAsync()
    {
        var controller = new Warhost.Seasons.LiveOpController();
        Warhost.Seasons.LiveOpController.Current = controller;
        await controller.LoadAsync().ConfigureAwait(true);
        if (!controller.LoadedFromServer)
        {
            // Start-up does not wait for the server: its events replace the local copies once it connects.
            void Connected()
            {
                NakamaController.OnConnected -= Connected;
                if (ReferenceEquals(Warhost.Seasons.LiveOpController.Current, controller))
                {
                    _ = controller.ReloadAsync();
                }
            }

            NakamaController.OnConnected += Connected;
        }

        FinishIfStarted(true);
    }
}
