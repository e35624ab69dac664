using System.Text;
using System.Text.Json;
using Warhost.Engine.Logging;

namespace Warhost.Services;

/// <summary>
/// The desktop's analytics: every event, with its parameters in their order, as one JSON line in a file of the data
/// folder. Nothing leaves the machine. When the file passes its size limit it becomes "name.1" (the one previous file
/// kept) and a new one starts.
/// </summary>
public sealed class AnalyticsFileSink : IAnalyticsSink
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly object _gate = new();
    private readonly long _maxBytes;
    private bool _warned;

    public AnalyticsFileSink(string path, long maxBytes = DefaultMaxBytes)
    {
        FilePath = Path.GetFullPath(path);
        _maxBytes = maxBytes;
    }

    /// <summary>The analytics file of a data folder.</summary>
    public static AnalyticsFileSink InDataFolder(string dataDirectory) => new(Path.Combine(dataDirectory, "logs", "analytics.jsonl"));

    public string FilePath { get; }

    public void Write(AnalyticsRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var line = Line(record);
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                long length;
                using (var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                {
                    stream.Write(line);
                    stream.Flush();
                    length = stream.Length;
                }

                if (length >= _maxBytes)
                {
                    File.Move(FilePath, FilePath + ".1", overwrite: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics are never worth stopping the game for; say so once.
                if (!_warned)
                {
                    _warned = true;
                    Log.Warning(AnalyticsMgr.LogCategory, "The analytics file cannot be written: " + e.Message);
                }
            }
        }
    }

    /// <summary>The record as one JSON line: {"outlet":..,"event":..,"parameters":[[name, value], ..]}.</summary>
    public static byte[] Line(AnalyticsRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", WallClockText());
            json.WriteString("outlet", record.Outlet.ToString());
            json.WriteString("event", record.Name);
            json.WritePropertyName("parameters");
            WriteParameters(json, record.Parameters);
            json.WriteEndObject();
        }

        buffer.Write(Utf8.GetBytes("\n"));
        return buffer.ToArray();
    }

    private static string WallClockText() =>
        Warhost.Engine.EngineHost.HasCurrent
            ? Warhost.Engine.EngineHost.Current.Time.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture)
            : "";

    // Pairs in an array keep their order for any reader, and a repeated name stays visible.
    private static void WriteParameters(Utf8JsonWriter json, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        json.WriteStartArray();
        foreach (var (name, value) in parameters)
        {
            json.WriteStartArray();
            json.WriteStringValue(name);
            WriteValue(json, value);
            json.WriteEndArray();
        }

        json.WriteEndArray();
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                json.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumberValue(d);
                break;
            case decimal m:
                json.WriteNumberValue(m);
                break;
            case IReadOnlyList<KeyValuePair<string, object?>> nested:
                WriteParameters(json, nested);
                break;
            default:
                json.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }
}
