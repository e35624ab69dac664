namespace Warhost.Engine.Logging;

/// <summary>
/// Writes log lines to standard error, so standard output stays clean for machine-readable output. An exception
/// shows as its type and message only: the stack trace belongs in the log file, not on the player's console.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var line = Log.Format(DateTime.Now, level, category, message, null);
        if (exception is not null)
        {
            line += $" ({exception.GetType().Name}: {OneLine(exception.Message)})";
        }

        lock (_gate)
        {
            Console.Error.WriteLine(line);
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
