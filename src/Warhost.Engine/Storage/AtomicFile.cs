using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Warhost.Engine.Storage;

/// <summary>Writes files so that a crash mid-write leaves either the old or the new content, never half of it.</summary>
public static class AtomicFile
{
    /// <summary>Marks the temporary files this class leaves behind if the process dies before the rename.</summary>
    public const string TemporarySuffix = ".tmp-";

    // Linux error numbers for a full disk and a full quota.
    private const int NoSpaceErrno = 28;
    private const int QuotaErrno = 122;

    // Windows: ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL as HRESULTs.
    private const int HandleDiskFullHResult = unchecked((int)0x80070027);
    private const int DiskFullHResult = unchecked((int)0x80070070);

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
        var temp = TemporaryPathOf(full);
        try
        {
            using (var stream = OpenTemporary(temp))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            Commit(temp, full, previousCopyPath);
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
    /// succeeds or fails on its own: the result holds the failure of each request, null where it was written. No
    /// failure of the disk escapes as an exception, and a failed file leaves no temporary file behind.
    /// </summary>
    public static Exception?[] WriteAll(IReadOnlyList<Request> requests)
    {
        ArgumentNullException.ThrowIfNull(requests);
        var errors = new Exception?[requests.Count];
        var streams = new FileStream?[requests.Count];
        var temps = new string[requests.Count];
        for (var i = 0; i < requests.Count; i++)
        {
            var full = Path.GetFullPath(requests[i].Path);
            temps[i] = TemporaryPathOf(full);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                streams[i] = OpenTemporary(temps[i]);
                streams[i]!.Write(requests[i].Contents.Span);
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                errors[i] = e;
            }
        }

        Parallel.For(0, requests.Count, i =>
        {
            if (errors[i] is not null || streams[i] is null)
            {
                return;
            }

            try
            {
                streams[i]!.Flush(flushToDisk: true);
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                errors[i] = e;
            }
        });

        for (var i = 0; i < requests.Count; i++)
        {
            CloseQuietly(streams[i]);
            if (errors[i] is null)
            {
                try
                {
                    Commit(temps[i], Path.GetFullPath(requests[i].Path), requests[i].PreviousCopyPath);
                }
                catch (Exception e) when (IsStorageFailure(e))
                {
                    errors[i] = e;
                }
            }

            if (errors[i] is not null)
            {
                TryDelete(temps[i]);
            }
        }

        return errors;
    }

    /// <summary>Whether a failed write failed because the disk (or the user's quota) is full.</summary>
    public static bool IsDiskFull(Exception? failure) => failure is IOException { HResult: var code } &&
        (OperatingSystem.IsWindows() ? code is HandleDiskFullHResult or DiskFullHResult : code is NoSpaceErrno or QuotaErrno);

    /// <summary>
    /// Removes the temporary files that writes of processes which died before their rename left in
    /// <paramref name="folder"/> and below it: files whose process is no longer running, or that carry this
    /// process's own id from before it started writing. Returns how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in Directory.EnumerateFiles(folder, "*" + TemporarySuffix + "*", options))
        {
            var name = Path.GetFileName(file.AsSpan());
            var digits = name[(name.LastIndexOf(TemporarySuffix, StringComparison.Ordinal) + TemporarySuffix.Length)..];
            if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || IsOtherLiveProcess(pid))
            {
                continue;
            }

            if (TryDelete(file))
            {
                removed++;
            }
        }

        return removed;
    }

    private static bool IsOtherLiveProcess(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return false;
        }

        Process process;
        try
        {
            process = Process.GetProcessById(pid);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }

        using (process)
        {
            try
            {
                return !process.HasExited;
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // A process this one may not look into is still a running process.
                return true;
            }
        }
    }

    private static string TemporaryPathOf(string fullPath) =>
        fullPath + TemporarySuffix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    // Unbuffered: a write the disk cannot take fails at the write, not again when the stream is closed.
    private static FileStream OpenTemporary(string temp) =>
        new(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);

    private static void Commit(string temp, string full, string? previousCopyPath)
    {
        if (previousCopyPath is not null && File.Exists(full))
        {
            File.Replace(temp, full, Path.GetFullPath(previousCopyPath), ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(temp, full, overwrite: true);
        }
    }

    private static void CloseQuietly(FileStream? stream)
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            // The handle is closed whatever the flush in the dispose said; the write's own failure is already kept.
        }
    }

    private static bool IsStorageFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            return false;
        }
    }
}
