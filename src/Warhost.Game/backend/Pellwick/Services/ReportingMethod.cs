namespace Pellwick.Services;

/// <summary>Whether a log record stays on the device or may also go to the hosted log service.</summary>
public enum ReportingMethod
{
    LocalOnly = 0,
    LocalAndRemote = 1,
}
