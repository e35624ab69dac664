using System.Collections.Concurrent;

namespace Warhost.Config;

/// <summary>The key-value preferences store as the configuration code uses it (switches, choices, counters).</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    bool HasKey(string key);
}

/// <summary>Preferences held in memory only: for tests and for runs that must leave nothing on disk.</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly ConcurrentDictionary<string, object> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public void SetString(string key, string value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);
}
