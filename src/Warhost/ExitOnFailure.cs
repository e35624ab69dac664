using Warhost.Config;
using Warhost.Engine.Logging;

namespace Warhost.App;

/// <summary>
/// How the executable stops on a failure a player can meet: one line on the console, the details (stack trace
/// included) in the log file only, and exit code 1, never an unhandled exception.
/// </summary>
internal static class ExitOnFailure
{
    public const int FailedExitCode = 1;
    private const string Category = "App";

    /// <summary>The run's log file, when the data folder has one.</summary>
    public static RotatingFileLogSink? FileLog { get; set; }

    /// <summary>Runs a command; a failure it does not handle itself ends it with one line and exit code 1.</summary>
    public static int Run(Func<int> command)
    {
        try
        {
            return command();
        }
        catch (TableLoadException e)
        {
            return Fail(e.Message, e);
        }
        catch (Warhost.Engine.Storage.DataFolderInUseException e)
        {
            return Fail($"the data folder {e.Folder} is in use by another Warhost; close that one first, or choose another folder with --data-dir.");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Fail($"stopped by an unexpected error ({e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")})", e);
        }
    }

    /// <summary>Says why the run cannot go on; returns the exit code to end it with.</summary>
    public static int Fail(string message, Exception? exception = null)
    {
        var details = exception is not null && FileLog is { Failed: false } log ? $" Details are in {log.FilePath}." : "";
        Console.Error.WriteLine($"Warhost: {message}{details}");
        FileLog?.Write(LogLevel.Error, Category, message, exception);
        return FailedExitCode;
    }
}
