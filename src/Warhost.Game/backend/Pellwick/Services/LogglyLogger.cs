using Warhost.Config;
using Warhost.Engine.Logging;

namespace Pellwick.Services;

/// <summary>
/// Posts LocalAndRemote records to the hosted log service, one form post each, at most
/// <see cref="INTERVAL_LOG_LIMIT"/> in a window of <see cref="INTERVAL_SECONDS"/> seconds; the rest are dropped.
/// Posts are never awaited by the caller and their replies are never examined.
/// </summary>
public sealed class LogglyLogger : ILogger
{
    public const int INTERVAL_LOG_LIMIT = 20;
    public const int INTERVAL_SECONDS = 60;

    /// <summary>Fields that identify the player; they leave the device only with the player's consent.</summary>
    public static readonly IReadOnlySet<string> PersonalFields = new HashSet<string>(StringComparer.Ordinal)
    {
        LoggerConsts.UserID,
        LoggerExtensions.VLMLogglyConsts.UserName,
        LoggerConsts.DeviceModel,
    };

    private readonly LogglyConfig _config;
    private readonly HttpClient _http;
    private readonly Func<DateTime> _utcNow;
    private readonly Func<bool> _hasConsent;
    private readonly Func<string?> _raisingStack;
    private readonly List<Task> _inFlight = [];
    private int _intervalLogCount;
    private DateTime _nextIntervalReset;

    /// <param name="config">The settings of this build's environment.</param>
    /// <param name="http">The client posts go through (tests give it an in-memory handler).</param>
    /// <param name="hasConsent">Whether the player agreed to personal fields leaving the device.</param>
    /// <param name="raisingStack">The stack of the code that raised the record being delivered, when known.</param>
    /// <param name="utcNow">The clock of the rate window.</param>
    public LogglyLogger(LogglyConfig config, HttpClient http, Func<bool> hasConsent, Func<string?>? raisingStack = null, Func<DateTime>? utcNow = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _hasConsent = hasConsent ?? throw new ArgumentNullException(nameof(hasConsent));
        _raisingStack = raisingStack ?? (static () => null);
        _utcNow = utcNow ?? (static () => WallClock.UtcNow());
    }

    /// <summary>The settings this build posts with: Dev in a debug build, Live otherwise.</summary>
    public static LogglyConfig BuildConfig =>
#if DEBUG
        LogglyConfig.Dev;
#else
        LogglyConfig.Live;
#endif

    public void LogInfo(string info, ReportingMethod reportingMethod, Dictionary<string, string>? data)
    {
        if (reportingMethod == ReportingMethod.LocalAndRemote && _config.logLevel == LogType.Info)
        {
            HandleLog(info, CurrentStack(), LogType.Info, data);
        }
    }

    public void LogWarning(string warning, ReportingMethod reportingMethod, Dictionary<string, string>? data)
    {
        if (reportingMethod == ReportingMethod.LocalAndRemote && _config.logLevel is LogType.Info or LogType.Warning)
        {
            HandleLog(warning, CurrentStack(), LogType.Warning, data);
        }
    }

    public void LogError(string error, ReportingMethod reportingMethod, Dictionary<string, string>? data)
    {
        if (reportingMethod == ReportingMethod.LocalAndRemote)
        {
            HandleLog(error, CurrentStack(), LogType.Error, data);
        }
    }

    public void LogException(Exception? exception, string error, ReportingMethod reportingMethod, Dictionary<string, string>? data)
    {
        if (exception is not null)
        {
            data ??= [];
            data[LoggerConsts.ExceptionMessage] = exception.Message;
            data[LoggerConsts.ExceptionStack] = exception.StackTrace ?? "";
        }

        LogError(error, reportingMethod, data);
    }

    /// <summary>Counts the record against the window and starts its post; returns the post (done at once when dropped).</summary>
    public Task HandleLog(string logString, string stackTrace, LogType type, Dictionary<string, string>? data)
    {
        var now = _utcNow();
        if (_nextIntervalReset == default || now > _nextIntervalReset)
        {
            _intervalLogCount = 0;
            _nextIntervalReset = now.AddSeconds(INTERVAL_SECONDS);
        }

        if (_intervalLogCount >= INTERVAL_LOG_LIMIT || !_config.IsConfigured)
        {
            return Task.CompletedTask;
        }

        _intervalLogCount++;
        var post = SendDataAsync(BuildForm(logString, stackTrace, type, data));

        // Transport failures are swallowed inside the post; anything else is a fault of ours and is reported
        // to the engine log like any other exception, never lost with the unobserved task.
        _ = post.ContinueWith(
            static t => Log.Error("Logging", "A hosted log post failed.", t.Exception!.GetBaseException()),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        _inFlight.RemoveAll(t => t.IsCompleted);
        _inFlight.Add(post);
        return post;
    }

    /// <summary>The form fields of one record, in the order they are posted.</summary>
    public List<KeyValuePair<string, string>> BuildForm(string logString, string stackTrace, LogType type, Dictionary<string, string>? data)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("LEVEL", type.ToString()),
            new("Message", logString),
            new("Stack_Trace", stackTrace),
        };
        if (data is not null)
        {
            var consent = _hasConsent();
            foreach (var (name, value) in data)
            {
                if (consent || !PersonalFields.Contains(name))
                {
                    form.Add(new(name, value));
                }
            }
        }

        return form;
    }

    /// <summary>The post address of these settings.</summary>
    public Uri PostUri() => new(
        "https://" + _config.inputHost + "/inputs/" + Uri.EscapeDataString(_config.token) + "/tag/" + Uri.EscapeDataString(_config.tag));

    public async Task SendDataAsync(IEnumerable<KeyValuePair<string, string>> form)
    {
        using var content = new FormUrlEncodedContent(form);
        try
        {
            using var reply = await _http.PostAsync(PostUri(), content).ConfigureAwait(true);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            // A post that fails leaves no trace and is not retried.
        }
    }

    /// <summary>Completes when every post started so far has finished.</summary>
    internal Task WhenIdle() => Task.WhenAll(_inFlight);

    private string CurrentStack() => _raisingStack() ?? Environment.StackTrace;
}
