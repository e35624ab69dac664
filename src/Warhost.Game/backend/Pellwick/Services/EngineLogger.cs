using Warhost.Engine.Logging;

namespace Pellwick.Services;

/// <summary>
/// The local logger. It writes nothing itself (code that wants a line on the device uses the engine log directly);
/// it adds an exception's message and stack to the shared field map, and turns every exception the engine logs
/// into one remote error record.
/// </summary>
public sealed class EngineLogger : ILogger, IDisposable
{
    public const string UnhandledClientException = "Unhandled Client Exception";

    private readonly EngineFeed _feed = new();

    public EngineLogger() => Log.AddSink(_feed);

    public void Dispose() => Log.RemoveSink(_feed);

    public void LogInfo(string info, ReportingMethod reportingMethod, Dictionary<string, string>? data)
    {
    }

    public void LogWarning(string warning, ReportingMethod reportingMethod, Dictionary<string, string>? data)
    {
    }

    public void LogError(string error, ReportingMethod reportingMethod, Dictionary<string, string>? data)
    {
    }

    public void LogException(Exception? exception, string error, ReportingMethod reportingMethod, Dictionary<string, string>? data)
    {
        if (exception is null || data is null)
        {
            // With no map there is nobody after us to see the fields, since the map cannot be handed back.
            return;
        }

        data[LoggerConsts.ExceptionMessage] = exception.Message;
        data[LoggerConsts.ExceptionStack] = exception.StackTrace ?? "";
    }

    /// <summary>The message followed by one "name:value" line per field.</summary>
    public static string ConstructErrorWithMessageAndData(string errorMessage, Dictionary<string, string>? dataFields)
    {
        var text = new System.Text.StringBuilder();
        text.Append(errorMessage).Append('\n');
        if (dataFields is not null)
        {
            foreach (var (name, value) in dataFields)
            {
                text.Append(name).Append(':').Append(value).Append('\n');
            }
        }

        return text.ToString();
    }

    /// <summary>A message of the engine log, on whatever thread logged it. Only logged exceptions become records.</summary>
    public static void OnMessage(LogLevel level, string condition, Exception? exception)
    {
        if (level != LogLevel.Error || exception is null)
        {
            return;
        }

        var map = new Dictionary<string, string>
        {
            [LoggerConsts.Condition] = condition,
            [LoggerConsts.ExceptionStack] = exception.StackTrace ?? "",
        };
        LoggerService.Error(UnhandledClientException, ReportingMethod.LocalAndRemote, map);
    }

    private sealed class EngineFeed : ILogSink
    {
        public void Write(LogLevel level, string category, string message, Exception? exception) =>
            OnMessage(level, message, exception);
    }
}
