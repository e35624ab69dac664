namespace Warhost.Engine.Storage;

/// <summary>
/// Finds out before a long run whether its files can be written at all, so a player hears it at once instead of
/// after the run (or never).
/// </summary>
public static class WriteCheck
{
    /// <summary>
    /// Why the folder cannot hold files (it cannot be created, is a file, or refuses a write), or null when it can:
    /// creates it if needed and writes and removes a small probe file.
    /// </summary>
    public static string? FolderProblem(string folder)
    {
        try
        {
            if (File.Exists(folder))
            {
                return "it is a file, not a folder";
            }

            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>Why a file cannot be written at the path (a folder there, or its folder unusable), or null when it can.</summary>
    public static string? FileProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }

        if (Directory.Exists(full))
        {
            return "it is a folder";
        }

        var folder = Path.GetDirectoryName(full);
        return folder is null ? "it names no file" : FolderProblem(folder);
    }
}
