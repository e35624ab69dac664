namespace Pellwick.Services;

/// <summary>The level of a remote log record.</summary>
public enum LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
