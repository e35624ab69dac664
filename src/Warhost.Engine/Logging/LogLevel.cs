namespace Warhost.Engine.Logging;

/// <summary>Severity of a local log line.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}
