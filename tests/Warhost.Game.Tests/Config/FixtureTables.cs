/*
 * Supplies the table tests with one table of struct rows, one of class rows, and a log sink that
 * keeps marked error lines. A test puts path and text pairs into the static Resources before it
 * asks the table for data; ReadResource serves that text and StringToData turns a parsed row into
 * a fixture row. Statics belong to each closed generic type, so tests stay apart as long as they
 * bring their own tag type.
 */
using System.Collections.Concurrent;
using Warhost.Config;
using Warhost.Engine.Logging;

namespace Warhost.Game.Tests.Config;

public struct FixtureValueRow
{
    public int ID;
    public string name;
    public float weight;
    public int[] list;
}

public sealed class FixtureReferenceRow
{
    public int ID;
    public string name = "";
    public float weight;
}

/// <summary>
/// A value-row table over in-memory resources. Each tag type is a table class of its own, so every
/// test starts from fresh static state (no set asked for yet).
/// </summary>
public sealed class ValueFixture<TTag> : BConfig<ValueFixture<TTag>, FixtureValueRow>
{
    public static readonly ConcurrentDictionary<string, string> Resources = new();

    public static readonly List<string> PathsRead = [];

    protected override string ExcelName => "Fixture";

    protected override string Key => "ID";

    protected override string? ReadResource(string path)
    {
        // List is not thread-safe, so concurrent reads must add under this lock. The path goes in
        // before the lookup, so a read that finds nothing is listed too.
        lock (PathsRead)
        {
            PathsRead.Add(path);
        }

        return Resources.TryGetValue(path, out var text) ? text : null;
    }

    protected override FixtureValueRow StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        name = row.Text("name"),
        weight = row.Float("weight"),
        list = row.Ints("list"),
    };
}

public sealed class ReferenceFixture<TTag> : BConfig<ReferenceFixture<TTag>, FixtureReferenceRow>
{
    public static readonly ConcurrentDictionary<string, string> Resources = new();

    protected override string ExcelName => "Fixture";

    protected override string Key => "ID";

    protected override string? ReadResource(string path) => Resources.TryGetValue(path, out var text) ? text : null;

    protected override FixtureReferenceRow StringToData(TableRow row) => new()
    {
        ID = row.Int("ID"),
        name = row.Text("name"),
        weight = row.Float("weight"),
    };
}

/// <summary>Collects error lines that contain a marker, so parallel tests do not see each other's lines.</summary>
public sealed class MarkedLogCapture : ILogSink, IDisposable
{
    private readonly string _marker;
    private readonly ConcurrentQueue<string> _lines = new();

    public MarkedLogCapture(string marker)
    {
        _marker = marker;
        // Capture starts here: earlier lines are missed, and the sink stays registered until
        // Dispose runs.
        Log.AddSink(this);
    }

    public IReadOnlyList<string> Lines => [.. _lines];

    public void Write(LogLevel level, string category, string message, Exception? exception)
    {
        if (level == LogLevel.Error && message.Contains(_marker, StringComparison.Ordinal))
        {
            _lines.Enqueue(message);
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
