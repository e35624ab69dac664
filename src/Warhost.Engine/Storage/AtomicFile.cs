using System.Text;

namespace Warhost.Engine.Storage;

/// <summary>Writes files so that a crash mid-write leaves either the old or the new content, never half of it.</summary>
public static class AtomicFile
{
    /// <summary>Marks the temporary files this class leaves behind if the process dies before the rename.</summary>
    public const string TemporarySuffix = ".tmp-";

    public static void WriteAllText(string path, string contents) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(contents));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents) => WriteAllBytes(path, contents, null);

    /// <summary>
    /// Writes a temporary file beside <paramref name="path"/>, flushes it to disk and renames it over the old file.
    /// With <paramref name="previousCopyPath"/>, the old content is kept there first (a hard link where the file
    /// system allows it), so the path itself always holds a complete file.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents, string? previousCopyPath)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + TemporarySuffix + Environment.ProcessId;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            if (previousCopyPath is not null && File.Exists(full))
            {
                File.Replace(temp, full, Path.GetFullPath(previousCopyPath), ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, full, overwrite: true);
            }
        }
        catch
        {
            // A write that did not reach the rename leaves the old file as it was; the half-written copy goes.
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
