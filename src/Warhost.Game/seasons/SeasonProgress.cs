using System.Globalization;
using Pellwick.Services;
using VLMSaves;
using Warhost.Backend;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;

namespace Warhost.Seasons;

/// <summary>
/// The rules that change the player's season progress: the season change (the finished season's prize, fresh
/// progress, a pass ticket turned into the pass), the contest shares of the day, the points and levels of each
/// victory, the level rewards, the chapter stories, the choice of side and the season pass. The season page shows
/// what these keep and calls them; they save the progress at once.
/// </summary>
[FormerName("SeasonPanel")]
public sealed class SeasonProgress : ISeasonPassGrant
{
    public const string SeasonWinnerAwardDetail = "seasonWinnerAward";

    /// <summary>A share of at least this much on day 15 wins the contest for team A.</summary>
    public const double WinningShare = 50;

    private readonly Func<PlayerData?> _player;
    private readonly Func<DateTime> _utcNow;

    public SeasonProgress()
        : this(static () => VLMStartup.Instance?.playerData, static () => NetworkTime.It.GetCurrentTime().ToUniversalTime())
    {
    }

    public SeasonProgress(Func<PlayerData?> player, Func<DateTime> utcNow)
    {
        _player = player;
        _utcNow = utcNow;
    }

    /// <summary>Season points changed or the pass was bought.</summary>
    public static event Action? OnLevelChange;

    /// <summary>A victory moved the player into another chapter.</summary>
    public static event Action? OnChapterChange;

    /// <summary>A level reward was claimed.</summary>
    public static event Action? OnAwarded;

    /// <summary>The pass was bought: the season page shows its pop-up.</summary>
    public static event Action? OnPassBought;

    /// <summary>The finished season's prize was granted: the season page shows it.</summary>
    public static event Action<DropData>? OnWinnerPrize;

    /// <summary>The registered rules, or none.</summary>
    public static SeasonProgress? Registered => ServicesManager.Get<SeasonProgress>();

    /// <summary>The season shown: the season service's.</summary>
    public SeasonInfo? Season { get; private set; }

    /// <summary>The player's progress record; none before the profile is loaded.</summary>
    public SeasonSaveData? Progress => _player()?.seasonSaveData.Value;

    /// <summary>The running prize routine of the last season change, if any (tests wait on it).</summary>
    public Task? PrizeRoutine { get; private set; }

    public void OnDestroy()
    {
    }

    /// <summary>Shows a season (or none): a new season id is a season change; the day's shares are worked out.</summary>
    public void RefreshInfo(SeasonInfo? info)
    {
        Season = info;
        if (info is not null)
        {
            SeasonChangeCheck();
        }
    }

    /// <summary>The season day: 0 without a season; the first 24 hours are day 1.</summary>
    public int GetCurrentDays() =>
        Season is { } season ? (int)Math.Floor((_utcNow() - season.startSeasonTime).TotalDays) + 1 : 0;

    /// <summary>Time left of the season; zero without one.</summary>
    public TimeSpan TimeLeft => Season is { } season && season.endSeasonTime > _utcNow() ? season.endSeasonTime - _utcNow() : TimeSpan.Zero;

    private void SeasonChangeCheck()
    {
        var player = _player();
        if (player is null || Season is not { } season)
        {
            return;
        }

        var p = player.seasonSaveData.Value;
        var content = season.currentSeasonData;
        if (!string.Equals(p.seasonID, season.seasonID, StringComparison.Ordinal) && season.seasonID.Length > 0)
        {
            if (p.joinedIndex is 1 or 2)
            {
                PrizeRoutine = GetPreSeasonReward(p.seasonConfigID, p.joinedIndex, p.finalAScore);
            }

            p = SeasonSaveData.DefaultData(content, season.seasonID, season.seasonConfigID);
            if (player.PortalPassTicketCount.Value > 0)
            {
                player.PortalPassTicketCount.Value -= 1;
                p.isPurchased = true;
            }

            // A season change is the normal course of things, not an error.
            LoggerService.Info("赛季切换 " + season.seasonID);
        }

        var day = GetCurrentDays();
        var teamA = content.ATeamData;
        if (day != p.currentDay && teamA is not null)
        {
            p.currentDay = day;
            p.currentAScore = day switch
            {
                15 => teamA.FifteenDayWinCount,
                10 => teamA.TenDayWinCount,
                5 => teamA.FiveDayWinCount,
                _ => Utility.GetRandomFloat((float)teamA.FiveDayWinCount, (float)teamA.FifteenDayWinCount),
            };
            p.currentBScore = 100 - p.currentAScore;
        }

        // The prize of this season is judged by the share the page shows on day 15, whatever the stored content says.
        if (teamA is not null)
        {
            p.finalAScore = teamA.FifteenDayWinCount;
        }

        Pad(p.awardFlags, season.maxLevel + 1);
        Pad(p.additionalAwardFlags, season.maxLevel + 1);
        Pad(p.storyReadFlags, content.chapterDatas.Count);
        player.seasonSaveData.Value = p;
    }

    /// <summary>
    /// The finished season's prize, when the joined side won: team A wins with a day-15 share of at least 50. The
    /// share is the one the page showed for that season (server adjustment included); a progress saved before it
    /// was kept falls back to the stored content's.
    /// </summary>
    public async Task GetPreSeasonReward(string seasonConfigID, int joinedIndex, double shownAScore)
    {
        var finished = await SeasonManager.GetRemoteSeasonData(seasonConfigID).ConfigureAwait(true);
        if (finished is null)
        {
            return;
        }

        var share = shownAScore >= 0 ? shownAScore : finished.ATeamData?.FifteenDayWinCount ?? 0;
        var winner = share >= WinningShare ? 1 : 2;
        if (winner != joinedIndex)
        {
            return;
        }

        AwardCrediting.GetAward(finished.WinnerTeamPrize, DeltaDNAMgr.context.LevelAward, SeasonWinnerAwardDetail, DeltaDNAMgr.transaction_type.earned);
        OnWinnerPrize?.Invoke(finished.WinnerTeamPrize);
    }

    /// <summary>A won battle: the season's points per win, levels up while the points reach the level's need.</summary>
    public void OnWonBattle()
    {
        var player = _player();
        if (player is null || Season is not { } season)
        {
            return;
        }

        var p = player.seasonSaveData.Value;
        var chapter = p.currentChapter;
        var score = p.currentScore + season.currentSeasonData.progressPerWin;
        var level = p.currentLevel;
        while (true)
        {
            var need = UpScore(level);
            if (score < need)
            {
                break;
            }

            score -= need;
            if (level >= season.maxLevel)
            {
                // The last level stays full.
                score = need;
                break;
            }

            level++;
        }

        p.currentLevel = level;
        p.currentScore = score;
        p.currentChapter = season.currentSeasonData.ChapterOf(level);
        player.seasonSaveData.Value = p;
        OnLevelChange?.Invoke();
        if (p.currentChapter != chapter)
        {
            OnChapterChange?.Invoke();
        }
    }

    /// <summary>The points level <paramref name="level"/> needs (its rank row's <c>up_score</c>); a level with no row never fills.</summary>
    public static int UpScore(int level) =>
        LevelConfig.It.HasKey(level) && LevelConfig.It.GetData(level) is { up_score: > 0 } row ? row.up_score : int.MaxValue;

    /// <summary>Whether the reward of a level is taken.</summary>
    public bool IsTaken(int level, bool pass)
    {
        var flags = pass ? Progress?.additionalAwardFlags : Progress?.awardFlags;
        return flags is not null && level >= 0 && level < flags.Count && flags[level];
    }

    /// <summary>Whether the reward of a level can be claimed now.</summary>
    public bool CanClaim(int level, bool pass) =>
        Progress is { } p && !IsTaken(level, pass) && p.currentLevel >= level && (!pass || p.isPurchased) && level >= 1;

    public enum ClaimResult
    {
        /// <summary>Nothing happened: taken already, not reached, or no such level.</summary>
        None,

        /// <summary>A pass reward without the pass: the page offers the pass instead.</summary>
        NeedsPass,

        /// <summary>Granted; the page shows the reward.</summary>
        Granted,

        /// <summary>Granted a chest; the chest opening takes over the screen, so the page closes.</summary>
        GrantedChest,
    }

    /// <summary>Claims the free (<paramref name="pass"/> false) or the pass reward of a reached level.</summary>
    public ClaimResult Claim(int level, bool pass)
    {
        var player = _player();
        if (player is null || Season is not { } season || season.currentSeasonData.GetLevelData(level) is not { } rewards)
        {
            return ClaimResult.None;
        }

        var p = player.seasonSaveData.Value;
        if (pass && !p.isPurchased)
        {
            return ClaimResult.NeedsPass;
        }

        if (IsTaken(level, pass) || p.currentLevel < level)
        {
            return ClaimResult.None;
        }

        var flags = pass ? p.additionalAwardFlags : p.awardFlags;
        Pad(flags, level + 1);
        flags[level] = true;
        var drop = pass ? rewards.additionalDropdata : rewards.dropData;
        var detail = (pass ? "AdddtionalLevelAward_" : "LevelAward_") + level.ToString(CultureInfo.InvariantCulture);
        AwardCrediting.GetAward(drop, DeltaDNAMgr.context.LevelAward, detail, DeltaDNAMgr.transaction_type.earned);
        player.seasonSaveData.Value = p;
        DeltaDNAMgr.rank_reward(level, LevelAwardTrack.ResourceName(drop.currencyType), drop.count,
            pass ? DeltaDNAMgr.resource_category.crusader : DeltaDNAMgr.resource_category.normal, p.isPurchased);
        AnalyticsMgr.ClaimRankAward(level);
        var preferences = EngineHost.Current.Preferences;
        if (!preferences.HasKey(LevelAwardTrack.FirstClaimKey))
        {
            preferences.SetString(LevelAwardTrack.FirstClaimKey, "");
            DeltaDNAMgr.ftue_flow(player.GuideCurrentStep.Value, "-claim tiered rewards", false, "null");
        }

        OnAwarded?.Invoke();
        return drop.currencyType == ShopConfig.CurrencyType.ChestBox ? ClaimResult.GrantedChest : ClaimResult.Granted;
    }

    /// <summary>Marks a chapter's story read; false while the chapter is locked.</summary>
    public bool ReadStory(int chapter)
    {
        var player = _player();
        if (player is null || Season is null || chapter < 1)
        {
            return false;
        }

        var p = player.seasonSaveData.Value;
        if (p.currentChapter < chapter)
        {
            return false;
        }

        Pad(p.storyReadFlags, chapter);
        if (!p.storyReadFlags[chapter - 1])
        {
            p.storyReadFlags[chapter - 1] = true;
            player.seasonSaveData.Value = p;
        }

        return true;
    }

    /// <summary>Joins side 1 (A) or 2 (B); 0 leaves the choice open. Once joined, the side stays for the season.</summary>
    public void Join(int index)
    {
        var player = _player();
        if (player is null || index is < 0 or > 2 || player.seasonSaveData.Value.joinedIndex != 0)
        {
            return;
        }

        var p = player.seasonSaveData.Value;
        p.joinedIndex = index;
        player.seasonSaveData.Value = p;
    }

    /// <summary>The season pass was bought: owned for this season.</summary>
    [FormerName("IapCrusaderPassBuySeccess")]
    public void IapCrusaderPassBuySuccess()
    {
        var player = _player();
        if (player is null)
        {
            return;
        }

        AnalyticsMgr.buy_battle_pass();
        var p = player.seasonSaveData.Value;
        p.isPurchased = true;
        player.seasonSaveData.Value = p;
        OnPassBought?.Invoke();
        OnLevelChange?.Invoke();
    }

    public bool GrantSeasonPass()
    {
        if (_player() is null || Season is null)
        {
            return false;
        }

        IapCrusaderPassBuySuccess();
        return true;
    }

    private static void Pad(List<bool> flags, int count)
    {
        while (flags.Count < count)
        {
            flags.Add(false);
        }
    }
}
