using Warhost.Services;

namespace Warhost.Game.Tests.Player;

/// <summary>
/// Records what analytics sends: every record the sink gets (game analytics, app events, attribution), the hub's
/// in-process channel and the attribution channel's tokens. <see cref="Attach"/> makes it the run's sink.
/// </summary>
public sealed class RecordingAnalyticsSink : IAnalyticsSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<AnalyticsRecord> _records = [];
    private readonly List<string> _channel = [];
    private readonly List<string> _tokens = [];
    private bool _listening;

    public IReadOnlyList<AnalyticsRecord> Records
    {
        get
        {
            lock (_gate)
            {
                return [.. _records];
            }
        }
    }

    /// <summary>The names raised on the hub's in-process channel, in order.</summary>
    public IReadOnlyList<string> Channel
    {
        get
        {
            lock (_gate)
            {
                return [.. _channel];
            }
        }
    }

    /// <summary>The tokens raised on the attribution channel, in order.</summary>
    public IReadOnlyList<string> Tokens
    {
        get
        {
            lock (_gate)
            {
                return [.. _tokens];
            }
        }
    }

    /// <summary>Everything sent: the records' names, the channel's names and the tokens.</summary>
    public IReadOnlyList<string> All => [.. Records.Select(r => r.Name), .. Channel, .. Tokens];

    /// <summary>Makes this the sink and listens to both channels.</summary>
    public RecordingAnalyticsSink Attach()
    {
        AnalyticsMgr.Sink = this;
        Listen();
        return this;
    }

    /// <summary>Listens to both channels (the sink itself is given elsewhere).</summary>
    public RecordingAnalyticsSink Listen()
    {
        if (!_listening)
        {
            _listening = true;
            AnalyticsMgr.AnalyticsEvent += OnChannel;
            AnalyticsMgr.adjustAnalytics += OnToken;
        }

        return this;
    }

    public void Write(AnalyticsRecord record)
    {
        lock (_gate)
        {
            _records.Add(record);
        }
    }

    /// <summary>The game-analytics events of that name.</summary>
    public IReadOnlyList<AnalyticsRecord> Game(string name) => [.. Records.Where(r => r.Outlet == AnalyticsOutlet.GameAnalytics && r.Name == name)];

    /// <summary>The app events of that name.</summary>
    public IReadOnlyList<AnalyticsRecord> App(string name) => [.. Records.Where(r => r.Outlet == AnalyticsOutlet.AppEvent && r.Name == name)];

    public void Clear()
    {
        lock (_gate)
        {
            _records.Clear();
            _channel.Clear();
            _tokens.Clear();
        }
    }

    public void Dispose()
    {
        if (_listening)
        {
            _listening = false;
            AnalyticsMgr.AnalyticsEvent -= OnChannel;
            AnalyticsMgr.adjustAnalytics -= OnToken;
        }

        if (ReferenceEquals(AnalyticsMgr.Sink, this))
        {
            AnalyticsMgr.Sink = null;
        }
    }

    private void OnChannel(string name, Dictionary<string, object?> parameters)
    {
        lock (_gate)
        {
            _channel.Add(name);
        }
    }

    private void OnToken(string token, Dictionary<string, object?>? parameters)
    {
        lock (_gate)
        {
            _tokens.Add(token);
        }
    }
}

/// <summary>Reading recorded events in tests.</summary>
public static class AnalyticsRecordText
{
    /// <summary>The named parameters' values, invariant text, joined by spaces.</summary>
    public static string Values(this AnalyticsRecord record, params string[] names) =>
        string.Join(' ', names.Select(n => Convert.ToString(record[n], System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The "game_economy" events as "game_economy" and their five own values.</summary>
    public static IEnumerable<string> Economy(this RecordingAnalyticsSink sink) => sink.Game("game_economy")
        .Select(r => "game_economy " + r.Values("transaction_type", "context", "currency_type", "currency_amount", "context_detail"));

    /// <summary>The gem app events as "AddGem contex=.. Count=.. Detail=..".</summary>
    public static IEnumerable<string> GemEvents(this RecordingAnalyticsSink sink) => sink.Records
        .Where(r => r.Outlet == AnalyticsOutlet.AppEvent && r.Name is "AddGem" or "CostGem")
        .Select(r => $"{r.Name} contex={r["contex"]} Count={r["Count"]} Detail={r["Detail"]}");

    /// <summary>Whether some game-analytics event of that name has these values for those parameters.</summary>
    public static bool Has(this RecordingAnalyticsSink sink, string name, string values, params string[] names) =>
        sink.Game(name).Any(r => r.Values(names) == values);
}
