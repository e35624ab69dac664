using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;
using Warhost.Backend.Social;
using Warhost.Engine;

namespace Warhost.Backend.Startup;

/// <summary>
/// The first start-up step: registers the services that need nothing else (the logging service with its loggers,
/// social login, player invites and the tournament; the account service joins them as it is built) and starts
/// the game clock. Synchronous; it always succeeds.
/// </summary>
public sealed class VLMServicesStartupTask : StartupTask
{
    private static readonly HttpClient LogPosts = Pellwick.ReplyLimits.Client(null, Pellwick.ReplyLimits.SmallReplyBytes);

    public VLMServicesStartupTask(params StartupTask[] dependencies)
        : base(dependencies)
    {
    }

    /// <summary>Adds the loggers to a newly registered logging service: the engine feed and the hosted log.</summary>
    public Action<LoggerService> AddLoggers { get; init; } = static service =>
    {
        service.AddLogger(new EngineLogger());
        service.AddLogger(new LogglyLogger(LogglyLogger.BuildConfig, LogPosts, hasConsent: static () => false, raisingStack: () => service.RaisingStack));
    };

    /// <summary>The social network's SDK; the desktop has none.</summary>
    public Func<ISocialSdk> SocialSdk { get; init; } = static () => new DesktopSocialSdk();

    /// <summary>The app platform behind invites; the desktop's takes the inviter from the command line.</summary>
    public Func<IAppPlatform> AppPlatform { get; init; } = static () => new DesktopAppPlatform(null);

    protected override void OnStart()
    {
        // A host that set up logging itself (tests, tools) keeps its own.
        if (!ServicesManager.Has<LoggerService>() && EngineHost.HasCurrent)
        {
            var logger = ServicesManager.Set(new LoggerService(EngineHost.Current.MainThread));

            // Read at each record: the user id once the backend client has the account, the name as it is now.
            LoggerExtensions.Sources = new DefaultLogFieldSources
            {
                UserId = static () => NakamaController.Account?.User?.Id,
                Preferences = static () => EngineHost.HasCurrent ? EngineHost.Current.Preferences : null,
            };
            logger.AddLogDataCallback(LoggerExtensions.AddDefaultUserData);
            AddLoggers(logger);
        }

        if (!ServicesManager.Has<FacebookManager>())
        {
            ServicesManager.Set(new FacebookManager(SocialSdk()));
        }

        if (!ServicesManager.Has<FirebaseManager>())
        {
            ServicesManager.Set(new FirebaseManager(AppPlatform()));
        }

        if (!ServicesManager.Has<Warhost.Seasons.KrelManager>())
        {
            ServicesManager.Set(new Warhost.Seasons.KrelManager());
        }

        NetworkTime.It.InitTime();
        Finish(true);
    }

    protected override void OnCancel()
    {
    }
}
