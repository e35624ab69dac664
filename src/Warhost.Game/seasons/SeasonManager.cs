using System.Text.Json;
using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;
using VLMSaves;
using Warhost.Backend;

namespace Warhost.Seasons;

/// <summary>
/// Knows the current season: asks the game server ("get_current_season"), assembles a <see cref="SeasonInfo"/>,
/// announces each one through <see cref="OnSeasonConfigUpdated"/> and asks again when the season has ended. Offline
/// it works the season out from the calendar and content shipped with the game (or their newer local copies), so
/// the season panel works without a server; the server's season replaces it once the connection comes.
/// </summary>
public sealed class SeasonManager : IService
{
    public const string RpcId = "get_current_season";

    /// <summary>
    /// The least time between two reloads. A server that still answers with a season that has ended is asked again
    /// only this often, not on every frame.
    /// </summary>
    public static readonly TimeSpan ReloadFloor = TimeSpan.FromSeconds(60);

    private readonly Func<bool> _isConnected;
    private readonly Func<Task<string>> _fetch;
    private readonly Func<DateTime> _utcNow;
    private readonly Action _onUpdate;
    private readonly Action _onConnected;
    private SeasonInfo? _seasonInfo;
    private bool _loadingConfig;
    private DateTime _nextInfoUpdate;

    /// <summary>The service of the running game: the backend client's connection and RPC, the game clock.</summary>
    public SeasonManager()
        : this(static () => NakamaController.Connection == NakamaConnection.Connected, FetchFromServerAsync, GameClockUtcNow)
    {
    }

    /// <param name="isConnected">Whether the game server can be asked now.</param>
    /// <param name="fetch">The payload of the "get_current_season" reply.</param>
    /// <param name="utcNow">The game clock in UTC.</param>
    public SeasonManager(Func<bool> isConnected, Func<Task<string>> fetch, Func<DateTime> utcNow)
    {
        _isConnected = isConnected;
        _fetch = fetch;
        _utcNow = utcNow;
        _onUpdate = OnUpdate;
        _onConnected = () => LoadCurrentConfig(null);
        MonoBehaviorEvents.UpdateEvent += _onUpdate;

        // The season of the shipped calendar stands in while offline; the server's replaces it on connecting.
        NakamaController.OnConnected += _onConnected;
    }

    /// <summary>Raised after every successful load.</summary>
    public event Action<SeasonInfo>? OnSeasonConfigUpdated;

    /// <summary>When the next reload is planned; the zero date-time when none is.</summary>
    public DateTime NextInfoUpdate => _nextInfoUpdate;

    /// <summary>Whether the season shown came from the game server (else from the shipped calendar).</summary>
    public bool FromServer { get; private set; }

    /// <summary>The registered service's season, or none.</summary>
    public static SeasonInfo? Registered => ServicesManager.Get<SeasonManager>()?.GetSeasonInfo();

    public SeasonInfo? GetSeasonInfo() => _seasonInfo;

    public void OnDestroy()
    {
        MonoBehaviorEvents.UpdateEvent -= _onUpdate;
        NakamaController.OnConnected -= _onConnected;
        if (ReferenceEquals(SeasonInfo.Current, _seasonInfo))
        {
            SeasonInfo.Current = null;
        }
    }

    /// <summary>
    /// Asks for the current season; <paramref name="callback"/> runs once when the attempt ends, whatever its
    /// outcome. Offline the season comes from the shipped calendar; a request already running makes this a no-op.
    /// </summary>
    public void LoadCurrentConfig(Action? callback) => _ = LoadAsync(callback);

    private async Task LoadAsync(Action? callback)
    {
        if (_loadingConfig)
        {
            callback?.Invoke();
            return;
        }

        if (!_isConnected())
        {
            LoadLocal(callback);
            return;
        }

        _loadingConfig = true;
        SeasonInfo info;
        try
        {
            var payload = await _fetch().ConfigureAwait(true);
            info = Parse(payload);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (NakamaController.IsMissingFunction(e))
            {
                // A server without the function is said once a run; the shipped calendar stands in.
                if (NakamaController.RpcFailureLine(RpcId, e) is { } line)
                {
                    LoggerService.Warning(line);
                }
            }
            else
            {
                LoggerService.Error("get season data exception " + e.Message);
            }

            _loadingConfig = false;

            // A season from the shipped calendar is better than none; a season already shown stays.
            if (_seasonInfo is null)
            {
                LoadLocal(callback);
            }
            else
            {
                callback?.Invoke();
            }

            return;
        }

        FromServer = true;
        Publish(info, callback);
        _loadingConfig = false;
    }

    private void LoadLocal(Action? callback)
    {
        SeasonInfo? info = null;
        try
        {
            info = LocalSeasonCalendar.CurrentSeason(_utcNow());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or IOException)
        {
            LoggerService.Error("get season data exception " + e.Message);
        }

        if (info is null)
        {
            callback?.Invoke();
            return;
        }

        FromServer = false;
        Publish(info, callback);
    }

    private void Publish(SeasonInfo info, Action? callback)
    {
        _seasonInfo = info;
        SeasonInfo.Current = info;

        // The next ask is just after the season's end, but never sooner than the floor: a server whose season has
        // already ended would otherwise be asked on every frame.
        var floor = _utcNow() + ReloadFloor;
        var end = info.endSeasonTime.AddSeconds(1);
        _nextInfoUpdate = end > floor ? end : floor;
        callback?.Invoke();
        OnSeasonConfigUpdated?.Invoke(info);
    }

    private void OnUpdate()
    {
        if (_nextInfoUpdate != default && _utcNow() > _nextInfoUpdate)
        {
            // Pushed on at once, so the frames while the request runs do not start another.
            _nextInfoUpdate = _utcNow() + ReloadFloor;
            LoadCurrentConfig(null);
        }
    }

    /// <summary>
    /// Reads a "get_current_season" reply: the content inside it as JSON text, team A's shares with the reply's
    /// adjustment added. Throws when the reply or the content cannot be read.
    /// </summary>
    public static SeasonInfo Parse(string payload)
    {
        var reply = JsonSerializer.Deserialize<CurrentSeasonResponse>(payload, ReplyOptions)
            ?? throw new JsonException("The season reply is empty.");
        var mod = reply.teamWinMod ?? throw new JsonException("The season reply has no teamWinMod.");
        if (string.IsNullOrEmpty(reply.seasonID))
        {
            throw new JsonException("The season reply has no seasonID.");
        }

        var content = SeasonData.LoadJSON(reply.currentSeasonData ?? throw new JsonException("The season reply has no content."));
        var teamA = content.ATeamData ?? throw new JsonException("The season content has no ATeamData.");
        teamA.FiveDayWinCount += mod.FiveDayWinCount;
        teamA.TenDayWinCount += mod.TenDayWinCount;
        teamA.FifteenDayWinCount += mod.FifteenDayWinCount;
        content.instanceId = string.IsNullOrEmpty(reply.seasonConfigID) ? content.instanceId : reply.seasonConfigID;
        return new SeasonInfo
        {
            seasonID = reply.seasonID,
            seasonNum = reply.seasonNum,
            seasonConfigID = reply.seasonConfigID ?? "",
            startSeasonTime = DateTime.UnixEpoch.AddSeconds(reply.startSeasonTime),
            endSeasonTime = DateTime.UnixEpoch.AddSeconds(reply.endSeasonTime),
            ATeamData = reply.ATeamData,
            BTeamData = reply.BTeamData,
            currentSeasonData = content,
            maxLevel = content.LevelCount,
        };
    }

    /// <summary>
    /// The content of any season by its id: the server's record while connected, else (or when the server has
    /// none, or the read fails) the local copy or the shipped one; none when neither exists.
    /// </summary>
    public static async Task<SeasonData?> GetRemoteSeasonData(string key)
    {
        if (!Database.IsSafeName(key))
        {
            return null;
        }

        if (NakamaController.Connection == NakamaConnection.Connected)
        {
            try
            {
                if (await SeasonData.LoadRemoteAsync(key, null, false).ConfigureAwait(true) is { } remote)
                {
                    return remote;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LoggerService.Warning("load season data error: " + e.Message);
            }
        }

        return LocalSeasonCalendar.Content(key);
    }

    private static readonly JsonSerializerOptions ReplyOptions = new() { IncludeFields = true };

    private static async Task<string> FetchFromServerAsync()
    {
        var controller = NakamaController.Instance ?? throw new InvalidOperationException("Nakama is not connected");
        var reply = await controller.RpcAsync(RpcId, null).ConfigureAwait(true);
        return reply.Payload;
    }

    private static DateTime GameClockUtcNow() => NetworkTime.It.GetCurrentTime().ToUniversalTime();

    /// <summary>The JSON object of the "get_current_season" reply.</summary>
    public sealed class CurrentSeasonResponse
    {
        public string? seasonID;
        public int seasonNum;
        public long startSeasonTime;
        public long endSeasonTime;
        public SeasonTeamData ATeamData;
        public SeasonTeamData BTeamData;
        public SeasonData.TeamData? teamWinMod;
        public string? seasonConfigID;
        public string? currentSeasonData;
    }
}
