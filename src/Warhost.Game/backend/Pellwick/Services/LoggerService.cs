using System.Diagnostics;
using System.Runtime.CompilerServices;
using Warhost.Engine.Threading;

namespace Pellwick.Services;

/// <summary>
/// The game's diagnostic records. The static entry points may be called on any thread: they only queue the record
/// for the main thread, where the default fields are added and every logger runs in the order it was added.
/// </summary>
public sealed class LoggerService : IService
{
    private readonly Action<Action> _postToMainThread;
    private readonly List<ILogger> _loggers = [];
    private readonly List<Action<Dictionary<string, string>>> _logDataCallbacks = [];

    public LoggerService(MainThreadContext mainThread)
        : this(mainThread.Enqueue)
    {
    }

    /// <summary>For hosts with their own main-thread queue: <paramref name="postToMainThread"/> must run actions in order.</summary>
    public LoggerService(Action<Action> postToMainThread) =>
        _postToMainThread = postToMainThread ?? throw new ArgumentNullException(nameof(postToMainThread));

    /// <summary>
    /// The call stack of the code that raised the record being delivered, or none outside a delivery. A logger
    /// that reports a stack uses this one: the delivering frame on the main thread says nothing about the fault.
    /// </summary>
    public string? RaisingStack { get; private set; }

    public IReadOnlyList<ILogger> Loggers => _loggers;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(string error, ReportingMethod reportingMethod = ReportingMethod.LocalOnly, Dictionary<string, string>? dataFields = null) =>
        Raise(static (s, text, method, data) => s.LogInfo(text, method, data), error, reportingMethod, dataFields);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(string error, ReportingMethod reportingMethod = ReportingMethod.LocalOnly, Dictionary<string, string>? dataFields = null) =>
        Raise(static (s, text, method, data) => s.LogWarning(text, method, data), error, reportingMethod, dataFields);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string error, ReportingMethod reportingMethod = ReportingMethod.LocalOnly, Dictionary<string, string>? dataFields = null) =>
        Raise(static (s, text, method, data) => s.LogError(text, method, data), error, reportingMethod, dataFields);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Exception(Exception? e, string error, ReportingMethod reportingMethod = ReportingMethod.LocalOnly, Dictionary<string, string>? dataFields = null) =>
        Raise((s, text, method, data) => s.LogException(e, text, method, data), error, reportingMethod, dataFields);

    public void OnDestroy()
    {
    }

    public void AddLogger(ILogger logger) => _loggers.Add(logger ?? throw new ArgumentNullException(nameof(logger)));

    public void AddLogDataCallback(Action<Dictionary<string, string>> callback) =>
        _logDataCallbacks.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    public void LogInfo(string info, ReportingMethod reportingMethod, Dictionary<string, string>? data) =>
        Deliver(data, (logger, map) => logger.LogInfo(info, reportingMethod, map));

    public void LogWarning(string warning, ReportingMethod reportingMethod, Dictionary<string, string>? data) =>
        Deliver(data, (logger, map) => logger.LogWarning(warning, reportingMethod, map));

    public void LogError(string error, ReportingMethod reportingMethod, Dictionary<string, string>? data) =>
        Deliver(data, (logger, map) => logger.LogError(error, reportingMethod, map));

    public void LogException(Exception? exception, string error, ReportingMethod reportingMethod, Dictionary<string, string>? data) =>
        Deliver(data, (logger, map) => logger.LogException(exception, error, reportingMethod, map));

    // Neither the entry points nor this may be inlined: the stack below skips exactly these two frames, and an
    // entry point inlined into its caller would take the caller's frame with it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Raise(
        Action<LoggerService, string, ReportingMethod, Dictionary<string, string>?> deliver,
        string text,
        ReportingMethod reportingMethod,
        Dictionary<string, string>? data)
    {
        var service = ServicesManager.Get<LoggerService>();
        if (service is null)
        {
            return;
        }

        // Skip this frame and the public entry point so the stack starts at the caller.
        var stack = new StackTrace(2, fNeedFileInfo: true).ToString();

        // The map travels by reference: fields the caller adds before delivery still appear.
        service._postToMainThread(() => service.WithRaisingStack(stack, () => deliver(service, text, reportingMethod, data)));
    }

    private void WithRaisingStack(string stack, Action deliver)
    {
        var previous = RaisingStack;
        RaisingStack = stack;
        try
        {
            deliver();
        }
        finally
        {
            RaisingStack = previous;
        }
    }

    private void Deliver(Dictionary<string, string>? data, Action<ILogger, Dictionary<string, string>?> call)
    {
        if (data is null && _logDataCallbacks.Count > 0)
        {
            data = [];
        }

        foreach (var callback in _logDataCallbacks)
        {
            callback(data!);
        }

        foreach (var logger in _loggers)
        {
            call(logger, data);
        }
    }
}
