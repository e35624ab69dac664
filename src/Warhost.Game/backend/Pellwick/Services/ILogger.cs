namespace Pellwick.Services;

/// <summary>One destination of the logging service. Called on the main thread; <c>data</c> is shared by every logger of a record.</summary>
public interface ILogger
{
    void LogInfo(string info, ReportingMethod reportingMethod, Dictionary<string, string>? data);

    void LogWarning(string warning, ReportingMethod reportingMethod, Dictionary<string, string>? data);

    void LogError(string error, ReportingMethod reportingMethod, Dictionary<string, string>? data);

    void LogException(Exception? exception, string error, ReportingMethod reportingMethod, Dictionary<string, string>? data);
}
