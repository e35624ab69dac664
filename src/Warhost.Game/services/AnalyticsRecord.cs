namespace Warhost.Services;

/// <summary>Where an analytics record goes: the game-analytics service, the app-event log or the attribution service.</summary>
public enum AnalyticsOutlet
{
    GameAnalytics = 0,
    AppEvent = 1,
    Attribution = 2,
}

/// <summary>
/// One analytics event as it leaves the game: its outlet, its name (an attribution token for attribution events) and
/// its parameters in the order they were added. Values are int, long, text, bool, float or a nested parameter list.
/// </summary>
public sealed record AnalyticsRecord(AnalyticsOutlet Outlet, string Name, IReadOnlyList<KeyValuePair<string, object?>> Parameters)
{
    /// <summary>The value of the first parameter of that name; none when the event has no such parameter.</summary>
    public object? this[string name] => Parameters.FirstOrDefault(p => p.Key == name).Value;

    /// <summary>The parameter names in their order.</summary>
    public IEnumerable<string> Names => Parameters.Select(p => p.Key);
}

/// <summary>Receives every analytics event the game sends; the desktop's writes them to a file in the data folder.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsRecord record);
}

/// <summary>Builds an event's parameters in their order.</summary>
public sealed class AnalyticsParameters
{
    private readonly List<KeyValuePair<string, object?>> _items = [];

    public AnalyticsParameters Add(string name, object? value)
    {
        _items.Add(new KeyValuePair<string, object?>(name, value));
        return this;
    }

    public IReadOnlyList<KeyValuePair<string, object?>> Items => _items;

    /// <summary>The parameters as the in-process channel's dictionary (a later duplicate name wins).</summary>
    public Dictionary<string, object?> ToDictionary()
    {
        var dictionary = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in _items)
        {
            dictionary[key] = value;
        }

        return dictionary;
    }
}
