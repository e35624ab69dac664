using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Warhost.Engine.Logging;

namespace Warhost.Engine.Storage;

/// <summary>
/// The key-value preferences store: ints, floats and strings under string keys, saved atomically as one JSON file.
/// Changes are written at the end of the frame they happen in (and on <see cref="Save"/>). A file that cannot be
/// read is moved aside and reported through <see cref="LoadProblem"/>, never silently overwritten.
/// </summary>
public sealed class Preferences
{
    private const int FormatVersion = 1;
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _saveBlocked;
    private string? _saveFailure;

    /// <param name="filePath">The file to load from and save to; null keeps the store in memory only.</param>
    public Preferences(string? filePath)
    {
        FilePath = filePath;
        if (filePath is not null)
        {
            Load(filePath);
        }
    }

    public string? FilePath { get; }

    /// <summary>Why the stored file could not be read at start, and where the unreadable copy was kept; null if it loaded.</summary>
    public string? LoadProblem { get; private set; }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var e) && e.Kind == Kind.Int ? (int)e.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var e) && e.Kind == Kind.Float ? (float)e.Number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _dirty |= _entries.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _entries.Count > 0;
            _entries.Clear();
        }
    }

    /// <summary>Writes the store now if anything changed since the last write.</summary>
    public void SaveIfChanged()
    {
        if (_dirty)
        {
            Save();
        }
    }

    public void Save()
    {
        string text;
        lock (_gate)
        {
            _dirty = false;
            if (FilePath is null || _saveBlocked)
            {
                return;
            }

            var entries = new JsonObject();
            foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                entries[key] = new JsonObject
                {
                    ["type"] = e.Kind.ToString().ToLowerInvariant(),
                    ["value"] = e.Kind == Kind.String ? e.Text : e.Number.ToString("R", CultureInfo.InvariantCulture),
                };
            }

            text = new JsonObject { ["version"] = FormatVersion, ["entries"] = entries }
                .ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        }

        try
        {
            AtomicFile.WriteAllText(FilePath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true;

            // Tried again at every frame's end: said once, and again only when it fails another way.
            if (_saveFailure != e.Message)
            {
                _saveFailure = e.Message;
                Log.Error("Preferences", $"Could not save preferences to {FilePath}: {e.Message}; trying again at each change.");
            }

            return;
        }

        if (_saveFailure is not null)
        {
            _saveFailure = null;
            Log.Info("Preferences", $"The preferences are saved to {FilePath} again.");
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old == entry)
            {
                return;
            }

            _entries[key] = entry;
            _dirty = true;
        }
    }

    private bool TryGet(string key, out Entry entry)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out entry);
        }
    }

    private void Load(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new FormatException("the file is not a JSON object");
            if (root["entries"] is not JsonObject entries)
            {
                throw new FormatException("the file has no entries");
            }

            foreach (var (key, node) in entries)
            {
                var type = node?["type"]?.GetValue<string>();
                var value = node?["value"]?.GetValue<string>() ?? throw new FormatException($"'{key}' has no value");
                _entries[key] = type switch
                {
                    "int" => new Entry(Kind.Int, int.Parse(value, CultureInfo.InvariantCulture), null),
                    "float" => new Entry(Kind.Float, double.Parse(value, CultureInfo.InvariantCulture), null),
                    "string" => new Entry(Kind.String, 0, value),
                    _ => throw new FormatException($"'{key}' has an unknown type '{type}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException
                                       or IOException or UnauthorizedAccessException)
        {
            _entries.Clear();
            var kept = MoveAside(path);
            if (kept is null)
            {
                // The unreadable file stays where it is and must not be overwritten: this run keeps its settings in memory.
                _saveBlocked = true;
                LoadProblem = $"The preferences file {path} could not be read ({e.Message}) and could not be moved aside; " +
                              "the game goes on with default settings, and settings will not be saved.";
            }
            else
            {
                LoadProblem = $"The preferences file could not be read ({e.Message}); it was kept as {kept}.";
            }

            Log.Error("Preferences", LoadProblem);
        }
    }

    /// <summary>True when the stored file could not be read nor moved aside, so nothing is written over it.</summary>
    public bool SavingBlocked => _saveBlocked;

    /// <summary>Moves the unreadable file to a name of its own (never over an earlier copy); null when it cannot be moved.</summary>
    private static string? MoveAside(string path)
    {
        var stem = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (var n = 1; n < 1000; n++)
        {
            var kept = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(kept))
            {
                continue;
            }

            try
            {
                File.Move(path, kept, overwrite: false);
                return kept;
            }
            catch (IOException) when (File.Exists(kept))
            {
                // Another process took the name first: try the next.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Preferences", $"Could not move {path} aside: {e.Message}");
                return null;
            }
        }

        return null;
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, double Number, string? Text);
}
