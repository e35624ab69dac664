using Warhost.Engine.Logging;
using Warhost.Engine.Storage;

namespace Warhost.App;

/// <summary>
/// Opens the log file in the data folder. A folder that cannot be used stops a run that keeps settings or saves
/// there; a run that needs neither (the table check, a headless battle) goes on with console logging only.
/// </summary>
internal static class DataFolderLog
{
    /// <summary>False when the run cannot go on (the console has been told why); <paramref name="fileLog"/> is null when there is no log file.</summary>
    public static bool TryOpen(string dataDir, bool needsDataFolder, out RotatingFileLogSink? fileLog)
    {
        fileLog = null;
        var logs = Path.Combine(dataDir, "logs");
        var problem = WriteCheck.FolderProblem(dataDir) ?? WriteCheck.FolderProblem(logs);
        if (problem is null)
        {
            try
            {
                fileLog = new RotatingFileLogSink(Path.Combine(logs, "warhost.log"));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
        }

        if (needsDataFolder)
        {
            Console.Error.WriteLine($"Warhost: the data folder {dataDir} cannot be used ({problem}); choose a writable one with --data-dir.");
            return false;
        }

        Console.Error.WriteLine($"Warhost: the data folder {dataDir} cannot be used ({problem}); going on with console logging only.");
        return true;
    }
}
