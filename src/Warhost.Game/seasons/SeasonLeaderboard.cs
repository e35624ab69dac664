using System.Globalization;
using Nakama;
using Pellwick;
using Pellwick.Services;
using Util;
using Warhost.Backend;
using Warhost.Backend.Social;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;

namespace Warhost.Seasons;

/// <summary>
/// The season leaderboard: sends each battle's season score gain to the server, lists the top 100 of the current
/// season with the player's own row, and gives the season rewards the server sends (notifications of code 3).
/// Main thread only.
/// </summary>
public sealed class SeasonLeaderboard
{
    public const string ReportRpcId = "report_season_leaderboard";
    public const int ListLimit = 100;

    /// <summary>The player's place when the list does not hold the player.</summary>
    public const int NotListed = 100000;

    public const string NotListedText = "∞";

    public const int SeasonTitleText = 1088;
    public const int DaysLeftText = 545;
    public const int LastDayText = 1024;
    public const int RewardTitleText = 1090;
    public const int RewardDescriptionText = 1121;

    private readonly PendingNotificationRewards _rewards = new(NotificationCodes.LeaderboardReward);

    /// <summary>The current season; the season service keeps it.</summary>
    public Func<SeasonInfo?> CurrentSeason { get; init; } = static () => SeasonInfo.Current;

    /// <summary>The profile whose season score is kept.</summary>
    public Func<PlayerData?> Player { get; init; } = static () => VLMStartup.Instance?.playerData;

    /// <summary>Opens the reward pop-up: the place, the reward, the title and description text ids.</summary>
    public Action<int, DropData, int, int>? ShowReward { get; set; }

    /// <summary>Whether the page is shown now; rewards wait until it is.</summary>
    public Func<bool> IsShown
    {
        get => _rewards.IsShown;
        set => _rewards.IsShown = value;
    }

    /// <summary>The season the list is of.</summary>
    public SeasonInfo? Season { get; private set; }

    /// <summary>The rows of the last list (the shared weekly list is the same list).</summary>
    public IReadOnlyList<GameCenterMgr.WeekRankingData> Rows => GameCenterMgr.WeekRankingList;

    /// <summary>The player's place in the list, 1-based; <see cref="NotListed"/> when absent.</summary>
    public int MeRank { get; private set; } = NotListed;

    /// <summary>The player's own row as shown under the list.</summary>
    public GameCenterMgr.WeekRankingData? MyRow { get; private set; }

    /// <summary>The own row's place text: the number, or "∞" when the player is not listed.</summary>
    public string MyRankText => MeRank > 1000 ? NotListedText : MeRank.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shown when the last load brought no list.</summary>
    public bool NoConnectionWarning { get; private set; } = true;

    public string SeasonTitle { get; private set; } = "";

    /// <summary>Raised after the rows changed.</summary>
    public event Action? ItemsUpdated;

    public IReadOnlyCollection<string> PendingRewardIds => _rewards.Ids;

    /// <summary>
    /// Subscribes to the notifications and to the season service's new seasons, loads the current season's list and
    /// takes the rewards already cached.
    /// </summary>
    public void Init()
    {
        NoConnectionWarning = true;
        UpDateItems();
        _rewards.ShowNow = () => _ = ShowPendingRewards();
        _rewards.Attach();

        // An offline start lists the shipped calendar's season; the server's, when the connection brings it, replaces it.
        if (ServicesManager.Get<SeasonManager>() is { } seasons)
        {
            seasons.OnSeasonConfigUpdated += season => _ = GetLeaderboardAsync(season);
        }

        _ = GetLeaderboardAsync(CurrentSeason());
        _rewards.OnNotificationsUpdated();
    }

    /// <summary>The page came on screen: a new season reloads the list, and waiting rewards are shown.</summary>
    public void OnShown()
    {
        if (CurrentSeason() is { } season && season.seasonID != Season?.seasonID)
        {
            _ = GetLeaderboardAsync(season);
        }

        _ = ShowPendingRewards();
    }

    /// <summary>Sends one battle's gain (already 0 to 100); keeps the server's answer as the saved score and reloads.</summary>
    public async Task ReportSeasonLeaderboardScore(int score)
    {
        if (NakamaController.Connection != NakamaConnection.Connected)
        {
            return;
        }

        LoggerService.Info("Send score to nakama server for leaderboard");
        try
        {
            var account = NakamaController.Account;
            var report = new GlobalLeaderboardReport
            {
                ownerID = NakamaController.Session?.UserId ?? "",
                rank = Player()?.GetPlayerLevel().Value ?? 1,
                score = score,
                metaData = account?.User is { } user ? new LeaderBoardMetaData { username = user.Username ?? "" }.ToJson() : "{}",
            };
            var reply = await NakamaController.WithSessionAsync((client, session) => client.RpcAsync(session, ReportRpcId, report.ToJson())).ConfigureAwait(true);
            if (!string.IsNullOrEmpty(reply.Payload) && int.TryParse(reply.Payload, NumberStyles.Integer, CultureInfo.InvariantCulture, out var total)
                && Player() is { } player)
            {
                var save = player.seasonSaveData.Value;
                save.leaderboardScore = total;
                player.seasonSaveData.OnValueChange();
            }

            await GetLeaderboardAsync(null).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            LoggerService.Info(e.Message);
        }
    }

    /// <summary>Loads the top 100 of <paramref name="seasonInfo"/> (none: the current season).</summary>
    public async Task GetLeaderboardAsync(SeasonInfo? seasonInfo)
    {
        var season = seasonInfo ?? Season ?? CurrentSeason();
        if (season is null || string.IsNullOrEmpty(season.seasonID))
        {
            return;
        }

        Season = season;
        var list = ServicesManager.Get<LeaderboardService>() is { } service
            ? await service.GetLeaderboardAsync(season.seasonID, ListLimit, null).ConfigureAwait(true)
            : null;
        var myId = NakamaController.Account?.User?.Id;
        GameCenterMgr.WeekRankingList = RankingRows.From(list?.Records ?? [], myId);
        NoConnectionWarning = list is null;
        SeasonTitle = Text(SeasonTitleText) + " " + TextFormatting.ToRoman(season.seasonNum);
        UpDateItems();
    }

    /// <summary>Finds the player's place; a player not listed shows "∞" with the saved score and the local name.</summary>
    public void UpDateItems()
    {
        MeRank = NotListed;
        MyRow = null;
        var rows = GameCenterMgr.WeekRankingList;
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].IsMe)
            {
                MeRank = i + 1;
                MyRow = rows[i];
            }
        }

        if (MeRank > 1000)
        {
            MyRow = new GameCenterMgr.WeekRankingData
            {
                Score = Player()?.seasonSaveData.Value.leaderboardScore ?? 0,
                Name = ResourceManager.It?.GetLocalPlayerName() ?? "",
                IsMe = true,
            };
        }

        GameCenterMgr.RaiseWeekRankingListUpdate();
        ItemsUpdated?.Invoke();
    }

    /// <summary>The time-left line of the season at <paramref name="nowUtc"/>.</summary>
    public string TimeLeftText(DateTime nowUtc)
    {
        if (Season is not { } season)
        {
            return "";
        }

        var left = season.endSeasonTime - nowUtc;
        if (left > TimeSpan.FromDays(1))
        {
            return string.Format(CultureInfo.InvariantCulture, Text(DaysLeftText), (int)left.TotalDays);
        }

        return left > TimeSpan.Zero ? Text(LastDayText) + " " + TextFormatting.IntToTimeString((int)left.TotalSeconds) : "";
    }

    /// <summary>The total score of a player level and the score within it.</summary>
    public static int LevelToScore(int level, int score)
    {
        var total = score;
        for (var key = 1; key < level; key++)
        {
            if (LevelConfig.It.GetData(key) is { } row)
            {
                total += row.up_score;
            }
        }

        return total;
    }

    /// <summary>Gives the waiting season rewards, the last filed first, one at a time, each once.</summary>
    public Task ShowPendingRewards() => _rewards.ShowPendingRewards(notification =>
        NotificationCodes.ReadLeaderboardReward(notification.Content) is not { } content ? null : () => Pay(content));

    private void Pay(LeaderboardRewardContent content)
    {
        var reward = ShopDataHelper.RandomArgs(content.dropData, true);
        AwardCrediting.GetAward(reward, DeltaDNAMgr.context.season_reward, "seasonAward", DeltaDNAMgr.transaction_type.earned);
        ShowReward?.Invoke(content.rank, reward, RewardTitleText, RewardDescriptionText);
    }

    private static string Text(int id) => LanguageConfig.It.Get(id);
}
