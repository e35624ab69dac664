namespace Warhost.Engine.Storage;

/// <summary>Where the game keeps its files: a folder given on the command line, else XDG_DATA_HOME/warhost, else ~/.local/share/warhost.</summary>
public static class DataFolder
{
    public const string AppFolderName = "warhost";

    /// <summary>
    /// The data folder. A given folder that is empty or only blanks names no folder and is refused, rather than
    /// quietly meaning the player's own data folder.
    /// </summary>
    public static string Resolve(string? overrideDirectory = null)
    {
        if (overrideDirectory is not null)
        {
            if (string.IsNullOrWhiteSpace(overrideDirectory))
            {
                throw new ArgumentException("The data folder's name is empty.", nameof(overrideDirectory));
            }

            return Path.GetFullPath(overrideDirectory);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }

        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
