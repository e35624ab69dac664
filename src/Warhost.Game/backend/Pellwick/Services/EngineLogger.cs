using Warhost.Engine.Logging;

namespace Pellwick.Services;

/// <summary>
/// The local logger: writes every record to the device's log (its own fields with it; the default fields that name
/// the player and the build stay out, the stack too), adds an exception's message and stack to the shared field
/// map, and turns every exception the engine logs into one remote error record.
/// </summary>
public sealed class EngineLogger : ILogger, IDisposable
{
    public const string UnhandledClientException = "Unhandled Client Exception";

    /// <summary>The device log's category of the records.</summary>
    public const string LogCategory = "Records";

    private static readonly HashSet<string> LeftOut = new(StringComparer.Ordinal)
    {
        LoggerConsts.UserID, LoggerExtensions.VLMLogglyConsts.UserName, LoggerConsts.DeviceModel, LoggerConsts.AppID,
        LoggerConsts.AppVersion, LoggerConsts.ExceptionStack,
    };

    private readonly EngineFeed _feed = new();

    public EngineLogger() => Log.AddSink(_feed);

    public void Dispose() => Log.RemoveSink(_feed);

    public void LogInfo(string info, ReportingMethod reportingMethod, Dictionary<string, string>? data) =>
        Log.Info(LogCategory, Line(info, data));

    public void LogWarning(string warning, ReportingMethod reportingMethod, Dictionary<string, string>? data) =>
        Log.Warning(LogCategory, Line(warning, data));

    public void LogError(string error, ReportingMethod reportingMethod, Dictionary<string, string>? data)
    {
        // Made from a line the engine log already holds.
        if (error != UnhandledClientException)
        {
            Log.Error(LogCategory, Line(error, data));
        }
    }

    public void LogException(Exception? exception, string error, ReportingMethod reportingMethod, Dictionary<string, string>? data)
    {
        // Written without the exception object: the engine feed would make a second record of it.
        Log.Error(LogCategory, Line(exception is null ? error : error + ": " + exception.Message, data));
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

    private static string Line(string text, Dictionary<string, string>? data)
    {
        if (data is null || data.Count == 0)
        {
            return text;
        }

        var line = new System.Text.StringBuilder(text);
        foreach (var (name, value) in data)
        {
            if (!LeftOut.Contains(name))
            {
                line.Append(" [").Append(name).Append(": ").Append(value).Append(']');
            }
        }

        return line.ToString();
    }

    private sealed class EngineFeed : ILogSink
    {
        public void Write(LogLevel level, string category, string message, Exception? exception) =>
            OnMessage(level, message, exception);
    }
}
