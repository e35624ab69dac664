/*
 * Forwards each IPreferenceStore call unchanged to the Preferences instance given at construction
 * and caches nothing, so defaults and key handling are decided there.
 */
using Warhost.Engine.Storage;

namespace Warhost.Config;

/// <summary>The engine's preferences file as the configuration code's store.</summary>
public sealed class EnginePreferenceStore(Preferences preferences) : IPreferenceStore
{
    public int GetInt(string key, int defaultValue) => preferences.GetInt(key, defaultValue);

    /// <summary>
    /// Requests no save, here or in SetString; when the value is written out is up to the
    /// Preferences object.
    /// </summary>
    public void SetInt(string key, int value) => preferences.SetInt(key, value);

    public string GetString(string key, string defaultValue) => preferences.GetString(key, defaultValue);

    public void SetString(string key, string value) => preferences.SetString(key, value);

    public bool HasKey(string key) => preferences.HasKey(key);
}
