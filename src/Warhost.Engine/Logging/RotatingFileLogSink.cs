using System.Text;

namespace Warhost.Engine.Logging;

/// <summary>
/// Appends log lines to a file in the data folder; when the file passes its size limit it is moved to
/// "name.1" (older copies shift up, the oldest beyond <see cref="KeepFiles"/> is deleted).
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private StreamWriter? _writer;

    public RotatingFileLogSink(string path, long maxBytes = 2 * 1024 * 1024, int keepFiles = 3)
    {
        _path = path;
        _maxBytes = maxBytes;
        KeepFiles = keepFiles;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public int KeepFiles { get; }

    public void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var line = Log.Format(DateTime.Now, level, category, message, exception);
        lock (_gate)
        {
            _writer ??= Open();
            _writer.WriteLine(line);
            _writer.Flush();
            if (_writer.BaseStream.Length >= _maxBytes)
            {
                Rotate();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private StreamWriter Open() =>
        new(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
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
