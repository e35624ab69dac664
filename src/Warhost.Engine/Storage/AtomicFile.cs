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

    /// <summary>One file of <see cref="WriteAll"/>.</summary>
    public readonly record struct Request(string Path, ReadOnlyMemory<byte> Contents, string? PreviousCopyPath);

    /// <summary>
    /// Writes several files as <see cref="WriteAllBytes(string, ReadOnlySpan{byte}, string?)"/> does, flushing their
    /// temporary files to disk together, which costs about one disk flush instead of one per file. Each file
    /// succeeds or fails on its own: the result holds the failure of each request, null where it was written.
    /// </summary>
    public static Exception?[] WriteAll(IReadOnlyList<Request> requests)
    {
        var errors = new Exception?[requests.Count];
        var streams = new FileStream?[requests.Count];
        var temps = new string[requests.Count];
        for (var i = 0; i < requests.Count; i++)
        {
            var full = Path.GetFullPath(requests[i].Path);
            temps[i] = full + TemporarySuffix + Environment.ProcessId;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                streams[i] = new FileStream(temps[i], FileMode.Create, FileAccess.Write, FileShare.None);
                streams[i]!.Write(requests[i].Contents.Span);
                streams[i]!.Flush(flushToDisk: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors[i] = e;
                streams[i]?.Dispose();
                streams[i] = null;
                TryDelete(temps[i]);
            }
        }

        Parallel.For(0, requests.Count, i =>
        {
            try
            {
                streams[i]?.Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors[i] = e;
            }
        });

        for (var i = 0; i < requests.Count; i++)
        {
            if (streams[i] is not { } stream)
            {
                continue;
            }

            try
            {
                stream.Dispose();
                if (errors[i] is null)
                {
                    var full = Path.GetFullPath(requests[i].Path);
                    if (requests[i].PreviousCopyPath is { } previous && File.Exists(full))
                    {
                        File.Replace(temps[i], full, Path.GetFullPath(previous), ignoreMetadataErrors: true);
                    }
                    else
                    {
                        File.Move(temps[i], full, overwrite: true);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors[i] = e;
            }

            if (errors[i] is not null)
            {
                TryDelete(temps[i]);
            }
        }

        return errors;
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
