using System.Text.Json;
using Pellwick.Services;
using Warhost.Engine.Logging;
using Warhost.Engine.Resources;

namespace Pellwick;

/// <summary>
/// The hosted log service's settings for one environment, read from "LogglyConfigs/&lt;Local|Dev|Live&gt;" in the
/// resources. An empty <see cref="inputHost"/> or token turns posting off.
/// </summary>
public sealed class LogglyConfig
{
    public const string LOGGLY_CONFIGS_PATH = "LogglyConfigs/";
    public const string LOCAL_FILENAME = "Local";
    public const string DEV_FILENAME = "Dev";
    public const string LIVE_FILENAME = "Live";

    private static LogglyConfig? _local;
    private static LogglyConfig? _dev;
    private static LogglyConfig? _live;

    /// <summary>Lowest level of Info and Warning records that are posted; Error records are posted at any level.</summary>
    public LogType logLevel = LogType.Error;

    /// <summary>The customer token; part of the post path.</summary>
    public string token = "";

    /// <summary>The tag the service files records under; part of the post path.</summary>
    public string tag = "";

    /// <summary>The service's input host name (posts always go over https).</summary>
    public string inputHost = "";

    public static LogglyConfig Local => _local ??= LoadSettings(LOCAL_FILENAME);

    public static LogglyConfig Dev => _dev ??= LoadSettings(DEV_FILENAME);

    public static LogglyConfig Live => _live ??= LoadSettings(LIVE_FILENAME);

    public bool IsConfigured => inputHost.Length > 0 && token.Length > 0;

    /// <summary>The settings object at the path; built-in defaults (posting off) when it is missing or unreadable.</summary>
    public static LogglyConfig LoadSettings(string fileName)
    {
        var text = TextResources.Load(LOGGLY_CONFIGS_PATH + fileName);
        if (text is null)
        {
            return new LogglyConfig();
        }

        try
        {
            return RecordJson.Deserialize<LogglyConfig>(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error("Logging", "Unreadable hosted-log settings " + LOGGLY_CONFIGS_PATH + fileName + "; remote logging is off.", e);
            return new LogglyConfig();
        }
    }
}
