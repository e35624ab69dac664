using System.Globalization;
using Nakama;
using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;
using VLMSaves;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Services;

namespace Warhost.Seasons;

/// <summary>
/// The client side of the timed tournament: reads the server's current tournament record, tells the time windows on
/// the network clock, places the player in the tournament while it is active and keeps the table of rank rewards.
/// Main thread only: frame callbacks, connection events and the continuations of its reads run there.
/// </summary>
public sealed class KrelManager : IService
{
    public const string CURRENT_KREL_INFO_COLLECTION = "CurrentKrel";
    public const string CURRENT_KREL_INFO_KEY = "CurrentKrel";
    public const string JoinRpcId = "join_Krel";

    /// <summary>How long the join waits for the analytics group before it goes on with group 0.</summary>
    public static readonly TimeSpan GroupAnswerTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The least time between two reads of a record whose next time is already past, so a server that is late to
    /// publish the next tournament is not asked every frame.
    /// </summary>
    public static readonly TimeSpan StaleRecordRetry = TimeSpan.FromSeconds(60);

    private static readonly TimeSpan AwardCalculation = TimeSpan.FromHours(1);

    // A generator of its own: the battle's shared one draws in a fixed order, which a network answer must not disturb.
    private static readonly Warhost.Config.XorShiftRandom Jitter = new(Warhost.Config.Utility.ClockAndDeviceSeed());

    private bool _isLoadingInfo;
    private bool _checkingKrelJoin;
    private bool _waitingForGuide;
    private bool _sentStats;
    private DateTime _nextInfoUpdate;
    private AccountMetaData? _metaData;
    private string? _currentKrelJoined;
    private KrelRewardsData? _rewardsData;
    private CurrentKrelInfo? _info;
    private readonly VLMStartup? _startup;

    public KrelManager()
    {
        MonoBehaviorEvents.UpdateEvent += OnUpdate;
        NakamaController.OnGotAccount += OnGotAccount;
        NakamaController.OnConnected += OnConnected;
        _startup = VLMStartup.Instance;
        if (_startup is not null)
        {
            _startup.OnStartUpDone += OnStartUpDone;
        }
    }

    /// <summary>Raised after the server placed the player; the argument is the joined board's id.</summary>
    public event Action<string>? OnKrelJoined;

    /// <summary>Raised after every successful read of the record.</summary>
    public event Action<CurrentKrelInfo>? OnKrelInfoUpdated;

    /// <summary>The group number from the analytics engagement, 0 by default.</summary>
    public int sgGroup { get; private set; }

    /// <summary>
    /// Asks the analytics engagement "sgGroupCheck"; its answer's "parameters"/"action" is the group. The desktop has
    /// no engagement service and answers none at once.
    /// </summary>
    public Func<Task<IReadOnlyDictionary<string, object>?>> AskGroup { get; init; } = static () => Task.FromResult<IReadOnlyDictionary<string, object>?>(null);

    /// <summary>How long the join waits for the group's answer.</summary>
    public TimeSpan GroupTimeout { get; init; } = GroupAnswerTimeout;

    /// <summary>The network clock's now, in UTC.</summary>
    public Func<DateTime> Now { get; init; } = static () => NetworkTime.It.GetCurrentTime().ToUniversalTime();

    /// <summary>Whether the player may join now; the tutorial blocks it.</summary>
    public Func<bool> CanJoin { get; init; } = static () => !(GuideControl.It?.InGuide() ?? false);

    /// <summary>The record's JSON from the server, or none.</summary>
    public Func<Task<string?>> ReadRecord { get; init; } = ReadServerRecord;

    /// <summary>Seconds added to the record's next time, 0 to 59, so players do not all ask at once.</summary>
    public Func<int> NextRecordDelay { get; init; } = static () => Jitter.NextInt(0, 60);

    /// <summary>The board id the player is in ("{tournamentID}_{tournamentIndex}"); none when not placed.</summary>
    public string? GetCurrentKrelJoined() => _currentKrelJoined;

    public CurrentKrelInfo? GetCurrentKrelInfo() => _info;

    public KrelRewardsData? GetRewardsData() => _rewardsData;

    public static DateTime UnixToDateTime(int seconds) => DateTime.UnixEpoch.AddSeconds(seconds);

    public bool CanJoinKrel() => CanJoin();

    /// <summary>Inside the play window, both ends excluded.</summary>
    public bool IsTournamentActive() =>
        _info is { } info && UnixToDateTime(info.startTime) < Now() && Now() < UnixToDateTime(info.endActive);

    /// <summary>The hour after the play window in which the server works out the places, both ends excluded.</summary>
    public bool IsTimeForAwardCalculation()
    {
        if (_info is not { } info)
        {
            return false;
        }

        var end = UnixToDateTime(info.endActive);
        var now = Now();
        return end < now && now < end + AwardCalculation;
    }

    /// <summary>After the tournament's end; true before any record was read.</summary>
    public bool HasTournamentExpired() => _info is not { } info || Now() > UnixToDateTime(info.endTime);

    public void LoadCurrentKrelInfo() => _ = LoadCurrentKrelInfoAsync();

    public void CheckKrelJoin() => _ = CheckKrelJoinAsync();

    /// <summary>Reads the record once; a read in flight makes this a no-op.</summary>
    public async Task LoadCurrentKrelInfoAsync()
    {
        if (_isLoadingInfo)
        {
            return;
        }

        _isLoadingInfo = true;
        try
        {
            if (await ReadRecord().ConfigureAwait(true) is not { } json)
            {
                return;
            }

            CurrentKrelInfo info;
            try
            {
                info = RecordJson.Deserialize<CurrentKrelInfo>(json);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
            {
                LoggerService.Warning("The tournament record could not be read: " + e.Message);
                return;
            }

            _info = info;
            OnKrelInfoUpdated?.Invoke(info);
            var now = Now();
            if (UnixToDateTime(info.nextTime) > now)
            {
                _nextInfoUpdate = UnixToDateTime(info.nextTime + NextRecordDelay());
            }
            else
            {
                info.nextTime = 0;
                if (_nextInfoUpdate != default)
                {
                    _nextInfoUpdate = now + StaleRecordRetry;
                }
            }

            if (_metaData is not null && StartUpDone)
            {
                CheckKrelJoin();
            }

            if (StartUpDone)
            {
                SendStatsOnce();
            }
        }
        finally
        {
            _isLoadingInfo = false;
        }
    }

    /// <summary>The reward table: the server's copy while connected, else the local one; read once a run.</summary>
    public async Task LoadRewardsDataAsync()
    {
        if (_rewardsData is not null)
        {
            return;
        }

        if (NakamaController.Connection == NakamaConnection.Connected)
        {
            try
            {
                _rewardsData = await KrelRewardsData.LoadRemoteAsyncSystem().ConfigureAwait(true);
            }
            catch (Exception e)
            {
                LoggerService.Warning("The tournament rewards could not be read from the server: " + e.Message);
                _rewardsData = LocalRewards();
            }
        }

        _rewardsData ??= LocalRewards();
    }

    /// <summary>Places the player in the current tournament when it is active and the account is in none of it yet.</summary>
    public async Task CheckKrelJoinAsync()
    {
        if (!CanJoinKrel() || _checkingKrelJoin)
        {
            return;
        }

        _checkingKrelJoin = true;
        try
        {
            sgGroup = await GroupAsync().ConfigureAwait(true);
            var info = _info;
            if (_metaData?.tournamentID is { } joined && info?.tournamentID is { } current && joined.StartsWith(current, StringComparison.Ordinal))
            {
                _currentKrelJoined = BoardId(_metaData);
                return;
            }

            _currentKrelJoined = null;
            if (!IsTournamentActive() || NakamaController.Client is null || NakamaController.Session is null)
            {
                return;
            }

            var payload = sgGroup.ToString(CultureInfo.InvariantCulture);
            var reply = await NakamaController.WithSessionAsync((client, session) => client.RpcAsync(session, JoinRpcId, payload)).ConfigureAwait(true);
            var meta = AccountMetaData.Parse(reply.Payload);
            if (string.IsNullOrEmpty(meta.tournamentID))
            {
                throw new InvalidOperationException("the reply names no tournament");
            }

            _metaData = meta;
            _currentKrelJoined = BoardId(meta);
            OnKrelJoined?.Invoke(_currentKrelJoined);
        }
        catch (Exception e)
        {
            LoggerService.Error("join Krel exception " + e.Message);
        }
        finally
        {
            _checkingKrelJoin = false;
        }
    }

    /// <summary>The analytics group from an engagement answer: "parameters"/"action" as an integer, else 0.</summary>
    public static int GroupFromAnswer(IReadOnlyDictionary<string, object>? answer) =>
        answer is not null && answer.TryGetValue("parameters", out var value) && value is IReadOnlyDictionary<string, object> parameters
        && parameters.TryGetValue("action", out var action)
        && int.TryParse(action?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var group)
            ? group
            : 0;

    public void OnDestroy()
    {
        MonoBehaviorEvents.UpdateEvent -= OnUpdate;
        NakamaController.OnGotAccount -= OnGotAccount;
        NakamaController.OnConnected -= OnConnected;
        if (_startup is not null)
        {
            _startup.OnStartUpDone -= OnStartUpDone;
        }
    }

    private bool StartUpDone => VLMStartup.Instance is { startUpDone: true };

    private static string BoardId(AccountMetaData meta) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", meta.tournamentID, meta.tournamentIndex);

    private static KrelRewardsData LocalRewards() => KrelRewardsData.Load(PersistentData<KrelRewardsData>._DefaultInstanceId);

    private static async Task<string?> ReadServerRecord()
    {
        if (Database.Server is not { } server)
        {
            return null;
        }

        try
        {
            return await server.ReadStorageObjectAsync(CURRENT_KREL_INFO_COLLECTION, CURRENT_KREL_INFO_KEY, null).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            LoggerService.Warning("The tournament record could not be read from the server: " + e.Message);
            return null;
        }
    }

    // The engagement never holds the join for long: no answer within the time-out is group 0.
    private async Task<int> GroupAsync()
    {
        try
        {
            var ask = AskGroup();
            var first = await Task.WhenAny(ask, Task.Delay(GroupTimeout)).ConfigureAwait(true);
            return first == ask ? GroupFromAnswer(await ask.ConfigureAwait(true)) : 0;
        }
        catch (Exception e)
        {
            LoggerService.Warning("The tournament group could not be asked: " + e.Message);
            return 0;
        }
    }

    private void OnUpdate()
    {
        if (_nextInfoUpdate != default && Now() > _nextInfoUpdate)
        {
            LoadCurrentKrelInfo();
        }

        if (_waitingForGuide && CanJoinKrel())
        {
            _waitingForGuide = false;
            if (_info is not null && _metaData is not null && StartUpDone)
            {
                CheckKrelJoin();
            }
        }
    }

    private void OnGotAccount()
    {
        if (_metaData is not null)
        {
            return;
        }

        try
        {
            _metaData = AccountMetaData.Parse(NakamaController.Account?.User?.Metadata);
        }
        catch (System.Text.Json.JsonException e)
        {
            LoggerService.Warning("The account metadata could not be read: " + e.Message);
            return;
        }

        if (_info is not null && StartUpDone)
        {
            CheckKrelJoin();
        }
    }

    private void OnConnected() => _ = ConnectedAsync();

    private async Task ConnectedAsync()
    {
        try
        {
            await LoadRewardsDataAsync().ConfigureAwait(true);
        }
        catch (Exception e)
        {
            // The record is read all the same: without the table, rewards show place 0.
            LoggerService.Warning("The tournament rewards could not be loaded: " + e.Message);
        }

        await LoadCurrentKrelInfoAsync().ConfigureAwait(true);
    }

    private void OnStartUpDone()
    {
        if (!CanJoinKrel())
        {
            _waitingForGuide = true;
        }

        if (_info is not null)
        {
            SendStatsOnce();
        }

        if (_metaData is not null && _info is not null)
        {
            CheckKrelJoin();
        }
    }

    // Once a run: whether the tournament runs and what it scores.
    private void SendStatsOnce()
    {
        if (_sentStats)
        {
            return;
        }

        _sentStats = true;
        DeltaDNAMgr.krel_stats(IsTournamentActive(), _info?.config?.condition.ToString() ?? "");
    }
}
