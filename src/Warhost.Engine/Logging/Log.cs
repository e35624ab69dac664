using System.Collections.Immutable;

namespace Warhost.Engine.Logging;

/// <summary>
/// The local log: levels, a category per line, any number of sinks (console, rotating file, tests).
/// Thread-safe; sinks are swapped as an immutable list so writers never take a lock.
/// </summary>
public static class Log
{
    private static ImmutableArray<ILogSink> _sinks = ImmutableArray<ILogSink>.Empty;

    /// <summary>Lines below this level are dropped before any sink sees them.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>True when a line at <paramref name="level"/> would reach a sink: format costly lines only then.</summary>
    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel && !_sinks.IsEmpty;

    public static void AddSink(ILogSink sink) => ImmutableInterlocked.Update(ref _sinks, s => s.Add(sink));

    public static void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref _sinks, s => s.Remove(sink));

    public static void Debug(string category, string message) => Write(LogLevel.Debug, category, message, null);

    public static void Info(string category, string message) => Write(LogLevel.Info, category, message, null);

    public static void Warning(string category, string message) => Write(LogLevel.Warning, category, message, null);

    public static void Error(string category, string message, Exception? exception = null) =>
        Write(LogLevel.Error, category, message, exception);

    public static void Write(LogLevel level, string category, string message, Exception? exception)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(level, category, message, exception);
            }
            catch
            {
                // A broken sink must never take the game down with it.
            }
        }
    }

    internal static string Format(DateTime time, LogLevel level, string category, string message, Exception? exception)
    {
        var line = $"{time:yyyy-MM-dd HH:mm:ss.fff} [{LevelTag(level)}] {category}: {message}";
        return exception is null ? line : line + Environment.NewLine + exception;
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DBG",
        LogLevel.Info => "INF",
        LogLevel.Warning => "WRN",
        _ => "ERR",
    };
}
