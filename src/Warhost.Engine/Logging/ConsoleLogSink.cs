namespace Warhost.Engine.Logging;

/// <summary>Writes log lines to standard error, so standard output stays clean for machine-readable output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var line = Log.Format(DateTime.Now, level, category, message, exception);
        lock (_gate)
        {
            Console.Error.WriteLine(line);
        }
    }
}
