using Pellwick.Services;
using Pellwick.Startup;
using Warhost.Engine;

namespace Warhost.Backend.Startup;

/// <summary>
/// The first start-up step: registers the services that need nothing else (today the logging service with its
/// loggers; the social-login, referral, account and tournament services join it as they are built) and starts the
/// game clock. Synchronous; it always succeeds.
/// </summary>
public sealed class VLMServicesStartupTask : StartupTask
{
    private static readonly HttpClient LogPosts = new();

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

    protected override void OnStart()
    {
        // A host that set up logging itself (tests, tools) keeps its own.
        if (!ServicesManager.Has<LoggerService>() && EngineHost.HasCurrent)
        {
            var logger = ServicesManager.Set(new LoggerService(EngineHost.Current.MainThread));
            logger.AddLogDataCallback(LoggerExtensions.AddDefaultUserData);
            AddLoggers(logger);
        }

        NetworkTime.It.InitTime();
        Finish(true);
    }

    protected override void OnCancel()
    {
    }
}
