/*
 * Records log lines from construction until disposal, so a test can check what was logged: Write
 * fills a queue that Lines and Contains read.
 */
using System.Collections.Concurrent;
using Warhost.Engine.Logging;

namespace Warhost.TestSupport;

/// <summary>Collects log lines while installed; dispose to remove it. Tests filter by text, since the log is global.</summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    /// <summary>
    /// A concurrent queue lets one thread log while another enumerates.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Message, Exception? Exception)> _lines = new();

    public CapturingLogSink() => Log.AddSink(this);

    public IReadOnlyCollection<(LogLevel Level, string Category, string Message, Exception? Exception)> Lines => _lines;

    /// <summary>
    /// The level must match exactly; the case-sensitive text may be in the message or in the
    /// exception's ToString, stack trace included.
    /// </summary>
    public bool Contains(LogLevel level, string text) =>
        _lines.Any(l => l.Level == level && (l.Message.Contains(text, StringComparison.Ordinal) ||
                                              (l.Exception?.ToString().Contains(text, StringComparison.Ordinal) ?? false)));

    public void Write(LogLevel level, string category, string message, Exception? exception) =>
        _lines.Enqueue((level, category, message, exception));

    public void Dispose() => Log.RemoveSink(this);
}
