using System.Globalization;
using System.Text.Json;
using Nakama;
using Pellwick;
using Pellwick.Services;
using Util;
using VLMSaves;
using Warhost.Backend.Social;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Services;
using Warhost.Shop;

namespace Warhost.Seasons;

/// <summary>
/// The tournament page's rules: the goal and countdown texts of each phase, the joined board's listing (at most once
/// a minute unless forced), the per-battle score report, and the tournament rewards the server sends (notifications
/// of code 2). Main thread only.
/// </summary>
public sealed class KrelBoard
{
    public const string ReportRpcId = "report_Krel_score";
    public const int REFRESH_INTERVAL_SECONDS = 60;
    public const int ListLimit = 100;

    /// <summary>The preference holding the tournament whose end was last reported.</summary>
    public const string LastEndSentKey = "last_krel_end_sent";

    public const int WarningText = 945;
    public const int ActiveGoalHeading = 943;
    public const int ActiveTimerHeading = 977;
    public const int CalculationGoalText = 1119;
    public const int ExpiredGoalHeading = 949;
    public const int NextTimeHeading = 948;
    public const int WaitingGoalHeading = 975;
    public const int RewardTitleText = 1125;
    public const int RewardDescriptionText = 1126;
    public const int AnnouncementTimerHeading = 947;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    private readonly PendingNotificationRewards _rewards = new(NotificationCodes.TournamentReward);
    private DateTime _lastRefresh;
    private DateTime _nextActiveTimerRefresh;
    private DateTime _activeTimerEnd;
    private KrelManager? _manager;

    /// <summary>The device clock's now in UTC (the countdown) and the network clock's (the listing throttle).</summary>
    public Func<DateTime> DeviceNow { get; init; } = static () => WallClock.UtcNow();

    public Func<DateTime> NetworkNow { get; init; } = static () => Warhost.Backend.NetworkTime.It.GetCurrentTime().ToUniversalTime();

    /// <summary>The culture dates are written in (the current language's).</summary>
    public Func<CultureInfo> Culture { get; init; } = static () => CultureInfo.InvariantCulture;

    /// <summary>Opens the reward pop-up: the place, the reward, the title and description text ids.</summary>
    public Action<int, DropData, int, int>? ShowReward { get; set; }

    /// <summary>Whether the page is shown now.</summary>
    public Func<bool> IsShown
    {
        get => _rewards.IsShown;
        set => _rewards.IsShown = value;
    }

    public string GoalHeading { get; private set; } = "";

    public string Goal { get; private set; } = "";

    public string TimerHeading { get; private set; } = "";

    public string Timer { get; private set; } = "";

    public string Warning { get; private set; } = "";

    /// <summary>Shown while the results of a joined tournament are up.</summary>
    public bool ResultEffect { get; private set; }

    /// <summary>The banner picture keys of the record; empty for the built-in banner.</summary>
    public string BannerBG { get; private set; } = "";

    public string BannerFG { get; private set; } = "";

    public IReadOnlyList<GameCenterMgr.WeekRankingData> Rows { get; private set; } = [];

    /// <summary>Listings sent to the server (each one a request).</summary>
    public int ListingCount { get; private set; }

    public event Action? Updated;

    public IReadOnlyCollection<string> PendingRewardIds => _rewards.Ids;

    public void Init()
    {
        Warning = Text(WarningText);
        _manager = ServicesManager.Get<KrelManager>();
        if (_manager is not null)
        {
            _manager.OnKrelInfoUpdated += _ => UpdateInfoPanel();
            _manager.OnKrelJoined += joined => _ = GetLeaderboardAsync(true);
        }

        _rewards.ShowNow = () => _ = ShowPendingRewards();
        _rewards.Attach();
    }

    /// <summary>The page came on screen.</summary>
    public void OnShown()
    {
        _ = GetLeaderboardAsync(false);
        UpdateInfoPanel();
        _ = ShowPendingRewards();
    }

    /// <summary>The goal and countdown texts of the tournament's phase.</summary>
    public void UpdateInfoPanel()
    {
        if (_manager?.GetCurrentKrelInfo() is not { } info)
        {
            return;
        }

        BannerBG = info.config?.bannerBG ?? "";
        BannerFG = info.config?.bannerFG ?? "";
        var condition = info.config is { } config ? ConditionToLocalizedString(config.condition) : "";
        if (_manager.IsTournamentActive())
        {
            GoalHeading = Text(ActiveGoalHeading);
            Goal = condition;
            TimerHeading = Text(ActiveTimerHeading);
            _activeTimerEnd = KrelManager.UnixToDateTime(info.endActive);
            _nextActiveTimerRefresh = DeviceNow();
            ResultEffect = false;
            RepaintCountdown();
            Updated?.Invoke();
            return;
        }

        var next = KrelManager.UnixToDateTime(info.nextTime);
        if (_manager.IsTimeForAwardCalculation())
        {
            GoalHeading = "";
            Goal = Text(CalculationGoalText);
        }
        else if (_manager.HasTournamentExpired())
        {
            GoalHeading = Text(ExpiredGoalHeading);
            Goal = TimerHeading = Timer = Warning = "";
            ResultEffect = false;
            if (next > NetworkNow())
            {
                TimerHeading = Text(NextTimeHeading);
                Timer = NextTimeText(next);
                Warning = TimerHeading + " " + Timer;
            }

            Updated?.Invoke();
            return;
        }
        else
        {
            GoalHeading = Text(WaitingGoalHeading);
            Goal = condition;
        }

        TimerHeading = Text(NextTimeHeading);
        Timer = NextTimeText(next);
        ResultEffect = _manager.GetCurrentKrelJoined() is not null;
        Warning = ResultEffect ? "" : TimerHeading + " " + Timer;
        Updated?.Invoke();
    }

    /// <summary>Per frame while shown: the play window's countdown, once a second.</summary>
    public void Update() => RepaintCountdown();

    /// <summary>The countdown text: whole hours (not rounded up), minutes and seconds.</summary>
    public static string CountdownText(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0:N0}:{1:D2}:{2:D2}", Math.Floor(left.TotalHours), left.Minutes, left.Seconds);

    /// <summary>The goal text of a condition; empty for an unknown one.</summary>
    public static string ConditionToLocalizedString(KrelCondition condition) => condition switch
    {
        KrelCondition.wins => Text(950),
        KrelCondition.troopsRecruited => Text(973),
        KrelCondition.troopsKilled => Text(974),
        KrelCondition.spellsCast => Text(956),
        KrelCondition.commandersKilled => Text(957),
        KrelCondition.winStreak => Text(963),
        _ => "",
    };

    /// <summary>Lists the joined board; unless forced, at most once in <see cref="REFRESH_INTERVAL_SECONDS"/>.</summary>
    public async Task GetLeaderboardAsync(bool forceUpdate)
    {
        if (_manager is null || NakamaController.Connection != NakamaConnection.Connected)
        {
            return;
        }

        var now = NetworkNow();
        if (!forceUpdate && _lastRefresh != default && now - _lastRefresh < TimeSpan.FromSeconds(REFRESH_INTERVAL_SECONDS))
        {
            return;
        }

        _lastRefresh = now;
        if (_manager.GetCurrentKrelJoined() is not { } joined)
        {
            return;
        }

        try
        {
            ListingCount++;
            var list = await NakamaController.WithSessionAsync((client, session) =>
                client.ListTournamentRecordsAsync(session, joined, null, null, ListLimit, null)).ConfigureAwait(true);
            Rows = RankingRows.From((list.Records ?? []).Take(ListLimit), NakamaController.Session?.UserId);
            SendEndOnce();
            _rewards.OnNotificationsUpdated();
            Warning = "";
            UpdateInfoPanel();
            Updated?.Invoke();
        }
        catch (Exception e)
        {
            LoggerService.Info("The tournament board could not be listed: " + e.Message);
        }
    }

    // Once per tournament per device, when the board is first listed after the tournament's play window.
    private void SendEndOnce()
    {
        var place = Rows.ToList().FindIndex(static r => r.IsMe) + 1;
        if (place == 0 || _manager is not { } manager || manager.IsTournamentActive() || manager.HasTournamentExpired()
            || manager.GetCurrentKrelInfo() is not { } info || !EngineHost.HasCurrent)
        {
            return;
        }

        var preferences = EngineHost.Current.Preferences;
        var id = info.tournamentID ?? "";
        if (preferences.GetString(LastEndSentKey, "") == id)
        {
            return;
        }

        DeltaDNAMgr.krel_end(manager.IsTournamentActive(), ConditionName(info), place);
        preferences.SetString(LastEndSentKey, id);
    }

    /// <summary>Sends one battle's statistics while the tournament is active; the reply is not read.</summary>
    public async Task ReportKrelScore(KrelScoreReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (_manager is null || !_manager.IsTournamentActive())
        {
            return;
        }

        LoggerService.Info("Send score to nakama server for Krel");
        try
        {
            if (NakamaController.Account?.User is { } user)
            {
                report.metaData = new LeaderBoardMetaData { username = user.Username ?? "" }.ToJson();
            }

            await NakamaController.WithSessionAsync((client, session) => client.RpcAsync(session, ReportRpcId, report.ToString())).ConfigureAwait(true);
            if (IsShown())
            {
                await GetLeaderboardAsync(true).ConfigureAwait(true);
            }
            else
            {
                _lastRefresh = default;
            }
        }
        catch (Exception e)
        {
            LoggerService.Info(e.Message);
        }
    }

    /// <summary>The place whose reward matches <paramref name="reward"/> by kind and count; 0 when none does or the table is not loaded.</summary>
    public int RewardToRank(DropData reward)
    {
        if (_manager?.GetRewardsData() is not { } table)
        {
            return 0;
        }

        foreach (var entry in table.rewardData)
        {
            if (entry.reward.currencyType == reward.currencyType && entry.reward.count == reward.count)
            {
                return entry.rank;
            }
        }

        return 0;
    }

    /// <summary>Gives the waiting tournament rewards, the last filed first, each once, with the place its reward earns.</summary>
    public Task ShowPendingRewards() => _rewards.ShowPendingRewards(notification =>
        NotificationCodes.ReadTournamentReward(notification.Content) is not { } content ? null : () => Pay(content));

    private void Pay(DropData content)
    {
        var reward = ShopDataHelper.RandomArgs(content, true);
        AwardCrediting.GetAward(reward, DeltaDNAMgr.context.krel_reward, "krelAward", DeltaDNAMgr.transaction_type.earned);
        var rank = RewardToRank(reward);
        ShowReward?.Invoke(rank, reward, RewardTitleText, RewardDescriptionText);
        if (_manager is { } manager)
        {
            DeltaDNAMgr.krel_rewards(manager.IsTournamentActive(), ConditionName(manager.GetCurrentKrelInfo()), rank, reward.currencyType.ToString(), reward.count);
        }
    }

    private void RepaintCountdown()
    {
        var now = DeviceNow();
        if (now < _activeTimerEnd && now >= _nextActiveTimerRefresh)
        {
            Timer = CountdownText(_activeTimerEnd - now);
            _nextActiveTimerRefresh = now.AddSeconds(1);
        }
    }

    private string NextTimeText(DateTime nextUtc) => nextUtc.ToLocalTime().ToString("MMMM dd hh:mm:ss tt", Culture());

    /// <summary>The condition's member name; empty without a record or its config.</summary>
    internal static string ConditionName(CurrentKrelInfo? info) => info?.config?.condition.ToString() ?? "";

    private static string Text(int id) => LanguageConfig.It.Get(id);

    internal static string ToJson(KrelScoreReport report) => JsonSerializer.Serialize(report, Json);
}
