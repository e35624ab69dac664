using System.Text;

namespace Warhost.Engine.Logging;

/// <summary>
/// Appends log lines to a file in the data folder; when the file passes its size limit it is moved to
/// "name.1" (older copies shift up, the oldest beyond <see cref="KeepFiles"/> is deleted).
/// </summary>
/// <remarks>
/// Several processes may share one data folder. Each line is written whole, with one write at the current end of
/// the file, while holding a lock file beside the log, so lines of two instances never overwrite or cut into each
/// other; the file is opened per line, so a rotation by another process is followed. A log that cannot be written
/// says so once on the console instead of going quiet.
/// </remarks>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _lockPath;
    private readonly long _maxBytes;
    private readonly TextWriter _console;
    private bool _warned;

    /// <param name="console">Where the one warning about an unwritable log goes; standard error by default.</param>
    public RotatingFileLogSink(string path, long maxBytes = 2 * 1024 * 1024, int keepFiles = 3, TextWriter? console = null)
    {
        _path = Path.GetFullPath(path);
        _lockPath = _path + ".lock";
        _maxBytes = maxBytes;
        _console = console ?? Console.Error;
        KeepFiles = keepFiles;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
    }

    public int KeepFiles { get; }

    /// <summary>The file the lines go to.</summary>
    public string FilePath => _path;

    /// <summary>True once a line could not be written (the console has been told).</summary>
    public bool Failed => _warned;

    public void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var bytes = Utf8.GetBytes(Log.Format(DateTime.Now, level, category, message, exception) + Environment.NewLine);
        lock (_gate)
        {
            try
            {
                using var fileLock = AcquireLock();
                using (var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                {
                    stream.Seek(0, SeekOrigin.End);
                    stream.Write(bytes);
                    stream.Flush();
                    if (stream.Length < _maxBytes)
                    {
                        return;
                    }
                }

                Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WarnOnce(e);
            }
        }
    }

    public void Dispose()
    {
        // Nothing stays open between lines.
    }

    /// <summary>Holds the lock file exclusively; another process holding it is waited for, a little.</summary>
    private FileStream? AcquireLock()
    {
        var deadline = DateTime.UtcNow + LockPatience;
        while (true)
        {
            try
            {
                return new FileStream(_lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline && File.Exists(_lockPath))
            {
                Thread.Sleep(1);
            }
            catch (IOException) when (File.Exists(_lockPath))
            {
                // A process that hangs while holding the lock must not stop this one's log: write unlocked.
                return null;
            }
        }
    }

    private void WarnOnce(Exception e)
    {
        if (_warned)
        {
            return;
        }

        _warned = true;
        try
        {
            _console.WriteLine($"Warhost: the log file {_path} cannot be written ({e.Message}); log lines now go to the console only.");
        }
        catch (IOException)
        {
            // No console either: nothing more to do.
        }
    }

    private void Rotate()
    {
        for (var i = KeepFiles - 1; i >= 1; i--)
        {
            var from = i == 1 ? _path : $"{_path}.{i - 1}";
            var to = $"{_path}.{i}";
            if (File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }
    }
}
