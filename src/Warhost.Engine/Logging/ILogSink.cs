namespace Warhost.Engine.Logging;

/// <summary>Receives finished log lines. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string category, string message, Exception? exception);
}
