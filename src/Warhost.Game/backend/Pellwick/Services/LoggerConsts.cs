/*
 * Keys of a record's shared field map, matched ordinally when loggers leave out fields or withhold
 * personal ones.
 */
namespace Pellwick.Services;

/// <summary>Field names the loggers fill in.</summary>
public static class LoggerConsts
{
    public const string ExceptionMessage = "exception_message";
    public const string ExceptionStack = "exception_stack";
    /// <summary>
    /// Holds the engine's message, since those records share one fixed text.
    /// </summary>
    public const string Condition = "condition";
    public const string UserID = "user_id";
    public const string DeviceModel = "device_model";
    public const string AppID = "app_id";
    public const string AppVersion = "app_version";
}
