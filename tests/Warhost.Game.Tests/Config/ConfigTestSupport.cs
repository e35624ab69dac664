using System.Collections.Concurrent;
using Warhost.Engine.Logging;

namespace Warhost.Game.Tests.Config;

/// <summary>Tests that change the shared generator, the device, the language or the team colours run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedConfigStateCollection
{
    public const string Name = "Shared config state";
}

/// <summary>Collects the log lines of one category while it is alive.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly string _category;
    private readonly ConcurrentQueue<(LogLevel Level, string Message, Exception? Exception)> _lines = new();

    public LogCapture(string category)
    {
        _category = category;
        Log.AddSink(this);
    }

    public IReadOnlyList<(LogLevel Level, string Message, Exception? Exception)> Lines => [.. _lines];

    public void Write(LogLevel level, string category, string message, Exception? exception)
    {
        if (category == _category)
        {
            _lines.Enqueue((level, message, exception));
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
