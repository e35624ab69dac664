using System.Globalization;
using Pellwick.Services;
using Warhost.Backend;
using Warhost.Backend.Social;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;

namespace Warhost.Services;

/// <summary>
/// The app-event front door every subsystem calls with a named event. One call reaches, in its order, the in-process
/// channel, the app-event log (the sink, when there is one), the attribution channel and the referral service. The
/// hub also keeps the play counters: launches, days since the first launch, minutes played and the per-battle kill,
/// recruit and spell counts that the result screen copies. One object of it lives in the main scene; its state is
/// static and lasts the run. Battle jobs raise the kill counters from worker threads, so those are atomic.
/// </summary>
public sealed partial class AnalyticsMgr : Component
{
    public const string LogCategory = "Analytics";

    /// <summary>The preference that counts troop upgrades ever made.</summary>
    public const string TotalHeroLevelKey = "TotalHeroLevel";

    public const string TotalPlayedLifeTimeKey = "TotalPlayedLifeTime";
    public const string OpenAppCountKey = "OpenAppCount";
    public const string FirstOpenGameDayKey = "FirstOpenGameDay";

    /// <summary>Seconds after the object starts before the retention milestone and the level reports begin.</summary>
    public const float RetentionDelaySeconds = 5f;

    /// <summary>Seconds of running time per minute played.</summary>
    public const float PlayedMinuteSeconds = 60f;

    private const int SecondsPerDay = 86400;
    private const int CountedKinds = 5;
    private const int KindModulus = 10;
    private const float BattleTimeBucket = 18f;
    private const int MinBucket = 1;
    private const int MaxBucket = 10;

    private static readonly int[] RecruitCompleteCounts = new int[CountedKinds];
    private static readonly int[] KillSoldierCounts = new int[CountedKinds];
    private static int _killAICount;
    private static int _castSpellCount;
    private static int _totalHeroLevel = -1;

    private Backend.VLMStartup? _levelSource;
    private bool _reportsLevels;

    /// <summary>The in-process channel: every event's name and a fresh parameter dictionary.</summary>
    public static event Action<string, Dictionary<string, object?>>? AnalyticsEvent;

    /// <summary>The attribution channel: a milestone's token and its parameters (always none).</summary>
    public static event Action<string, Dictionary<string, object?>?>? adjustAnalytics;

    /// <summary>
    /// The app-event log the social outlet writes to (the desktop's analytics file); none leaves it uninitialised and
    /// the social events are skipped.
    /// </summary>
    public static IAnalyticsSink? Sink { get; set; }

    /// <summary>Whole days between the first launch and this one.</summary>
    public static int OpenAppDaysCount { get; private set; }

    /// <summary>Launches, this one included.</summary>
    public static int OpenAppCount { get; private set; }

    /// <summary>Minutes of running time over all runs.</summary>
    public static int TotalPlayedLifeTime { get; private set; }

    /// <summary>AI teams destroyed in the current battle (a victory counts one more).</summary>
    public static int KillAICount => Volatile.Read(ref _killAICount);

    /// <summary>Items and spells the player used in the current battle.</summary>
    public static int CastSpellCount => Volatile.Read(ref _castSpellCount);

    /// <summary>Troop upgrades ever made; -1 until first read from the preferences.</summary>
    public static int TotalHeroLevel => _totalHeroLevel;

    /// <summary>Finished recruits of the player's team by soldier kind 1 to 5.</summary>
    public static int RecruitCompleteCount(int kind) => ReadKind(RecruitCompleteCounts, kind);

    /// <summary>Enemy soldiers killed by the player's team by soldier kind 1 to 5.</summary>
    public static int KillSoldierCount(int kind) => ReadKind(KillSoldierCounts, kind);

    /// <summary>Whether the app-event log is there to write to.</summary>
    public static bool IsFacebookInitialized() => Sink is not null;

    /// <summary>Logs one app event; the value to sum is never given.</summary>
    public static void FacebookLogEvent(string name, float? valueToSum, AnalyticsParameters? parameters)
    {
        _ = valueToSum;
        Write(new AnalyticsRecord(AnalyticsOutlet.AppEvent, name, parameters?.Items ?? []));
    }

    /// <summary>The experiment group the table-set choice put the player in.</summary>
    public static void ab_test(string experiment_group) =>
        Send("ab_test", new AnalyticsParameters().Add("Experiment_group", experiment_group));

    /// <summary>The current race's level and its points inside the level, after any level or race change.</summary>
    public static void LevelChange(int level, int score) =>
        Send("Level", new AnalyticsParameters().Add("level", level).Add("score", score));

    /// <summary>A battle was created: the per-battle counters start again, then the two start events.</summary>
    public static void GameStart()
    {
        ResetAnalyticsBattleData();
        Send("GameStart_Equitment", new AnalyticsParameters().Add("Level", CurrentLevel()));
        Send("GameStart", new AnalyticsParameters()
            .Add("DayTimeHourNow", LocalHour())
            .Add("OpenAppDaysCount", OpenAppDaysCount)
            .Add("OpenAppCount", OpenAppCount));
    }

    /// <summary>The result screen has appeared: the battle's length in 18-second buckets and the player's placing from 1.</summary>
    public static void GameOver(float gameTime, int ranking)
    {
        var count = Interlocked.Increment(ref _gameOverCount);
        var screen = EngineHost.HasCurrent && EngineHost.Current.Screen.Height > EngineHost.Current.Screen.Width ? "v" : "H";
        Send("GameOver", new AnalyticsParameters()
            .Add("KillAI", KillAICount)
            .Add("gameover_time", TimeBucket(gameTime))
            .Add("gameover_ranking", ranking)
            .Add("Level", CurrentLevel())
            .Add("ScreenInfo", screen)
            .Add("GameOverCount", count));
    }

    /// <summary>An item or spell from the battle's item bar, with the battle time in 18-second buckets (1 to 10).</summary>
    public static void UseItem(int itemID, bool drag, float gametime)
    {
        Interlocked.Increment(ref _castSpellCount);
        Send("UseItem", new AnalyticsParameters().Add("itemID", itemID).Add("drag", drag ? 1 : 0).Add("gametime", TimeBucket(gametime)));
    }

    /// <summary>A troop kind was upgraded on the soldier page, with the player level of the current race.</summary>
    public static void UpgradeSoldier(int soldierID, int soldierLevel) =>
        Send("Upgrade_Soldier", new AnalyticsParameters().Add("soldierID", soldierID).Add("soldierLevel", soldierLevel).Add("Level", CurrentLevel()));

    /// <summary>A player-level or season-chapter reward was claimed.</summary>
    public static void ClaimRankAward(int RankAwardLevel) =>
        Send("ClaimRankAward", new AnalyticsParameters().Add("RankAwardLevel", RankAwardLevel).Add("Level", CurrentLevel()));

    /// <summary>A gem gain (positive) or cost (negative); nothing for 0.</summary>
    public static void ChangeGem(DeltaDNAMgr.context contex, int count, string detail)
    {
        if (count == 0)
        {
            return;
        }

        Send(count > 0 ? "AddGem" : "CostGem", new AnalyticsParameters().Add("contex", contex.ToString()).Add("Count", count).Add("Detail", detail));
    }

    /// <summary>How a pop-up with a price and an ad was closed.</summary>
    public enum HowToClosePopup
    {
        CostGem = 0,
        RV = 1,
        CancelorInsufficient = 2,
    }

    /// <summary>How the energy pop-up was closed.</summary>
    public static void EnergyPopup(HowToClosePopup how) =>
        Send("EnergyPopup", new AnalyticsParameters().Add("howToClosePopup", how.ToString()));

    /// <summary>A shop chest was obtained through an ad.</summary>
    public static void WinChestPopup(HowToClosePopup how) =>
        Send("WinChestPopup", new AnalyticsParameters().Add("howToClosePopup", how.ToString()));

    public static void RecruitComplete(int type) => CountKind(RecruitCompleteCounts, type);

    public static void KillOneSoldier(int type) => CountKind(KillSoldierCounts, type);

    public static void KillAI() => Interlocked.Increment(ref _killAICount);

    /// <summary>Zeroes the per-battle counters (not the run's battle count).</summary>
    public static void ResetAnalyticsBattleData()
    {
        for (var i = 0; i < CountedKinds; i++)
        {
            Interlocked.Exchange(ref KillSoldierCounts[i], 0);
            Interlocked.Exchange(ref RecruitCompleteCounts[i], 0);
        }

        Interlocked.Exchange(ref _killAICount, 0);
        Interlocked.Exchange(ref _castSpellCount, 0);
    }

    /// <summary>One more minute played, stored.</summary>
    public static void SaveTotalPlayedLifeTime()
    {
        TotalPlayedLifeTime++;
        Preferences.SetInt(TotalPlayedLifeTimeKey, TotalPlayedLifeTime);
    }

    [FormerName("ClickEnviroment")]
    public static void ClickEnvironment()
    {
    }

    public static void ClickSoldier()
    {
    }

    public static void ClickWild()
    {
    }

    /// <summary>Whole seconds of battle in buckets of 18, rounded to the nearest and held to 1 .. 10.</summary>
    public static int TimeBucket(float seconds) =>
        Math.Clamp((int)Math.Round(seconds / BattleTimeBucket, MidpointRounding.ToEven), MinBucket, MaxBucket);

    /// <summary>The referral service, which reports a few milestones to the app platform; none when not registered.</summary>
    private static FirebaseManager? Referrals => ServicesManager.Get<FirebaseManager>();

    private static Warhost.Engine.Storage.Preferences Preferences => EngineHost.Current.Preferences;

    /// <summary>The in-process channel, then the app-event log when it is there.</summary>
    internal static void Send(string name, AnalyticsParameters parameters)
    {
        RaiseChannel(name, parameters);
        SendSocial(name, parameters);
    }

    /// <summary>A real-name check succeeded: the age in whole years of 365 days and whether the player is an adult (channel only).</summary>
    public static void Verified(int age, bool isAdult) =>
        RaiseChannel("Verified", new AnalyticsParameters().Add("age", age).Add("isAdult", isAdult));

    private static void RaiseChannel(string name, AnalyticsParameters? parameters)
    {
        Log.Debug(LogCategory, name);
        AnalyticsEvent?.Invoke(name, parameters?.ToDictionary() ?? []);
    }

    private static void SendSocial(string name, AnalyticsParameters? parameters)
    {
        if (IsFacebookInitialized())
        {
            FacebookLogEvent(name, null, parameters);
        }
    }

    private static void SendAttribution(string token) => adjustAnalytics?.Invoke(token, null);

    internal static void Write(AnalyticsRecord record, bool withoutConsent = false)
    {
        if (!withoutConsent && !GDRPManager.AnalyticsAllowed)
        {
            return;
        }

        try
        {
            Sink?.Write(record);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An outlet that fails loses its event, never the caller's work.
            Log.Warning(LogCategory, "An analytics event was lost: " + e.Message);
        }
    }

    private static int CurrentLevel() => Backend.VLMStartup.Instance?.playerData is { } player && player.PlayerRace is not null
        ? player.GetPlayerLevel().Value
        : 0;

    private static int LocalHour() => EngineHost.HasCurrent
        ? TimeZoneInfo.ConvertTime(EngineHost.Current.Time.GetUtcNow(), TimeZoneInfo.Local).Hour
        : 0;

    private static void CountKind(int[] counts, int type)
    {
        // The three kings are no troop kind.
        if (type is 13 or 33 or 53)
        {
            return;
        }

        var kind = type % KindModulus;
        if (kind is >= 1 and <= CountedKinds)
        {
            Interlocked.Increment(ref counts[kind - 1]);
        }
    }

    private static int ReadKind(int[] counts, int kind) =>
        kind is >= 1 and <= CountedKinds ? Volatile.Read(ref counts[kind - 1]) : 0;

    /// <summary>The counters as a fresh process has them; the lifetime ones are read again from the preferences.</summary>
    internal static void ResetForRun()
    {
        ResetAnalyticsBattleData();
        Interlocked.Exchange(ref _gameOverCount, 0);
        _totalHeroLevel = -1;
        OpenAppDaysCount = 0;
        OpenAppCount = 0;
        TotalPlayedLifeTime = Preferences.GetInt(TotalPlayedLifeTimeKey, 0);
    }

    protected override void OnCreated()
    {
        ResetForRun();
        StartRoutine(CountPlayedMinutes());
    }

    protected override void OnStart() => StartRoutine(StartRun());

    protected override void OnDestroyed()
    {
        if (_levelSource is not null)
        {
            _levelSource.OnStartUpDone -= OnStartUpDone;
        }

        StopLevelReports();
    }

    private System.Collections.IEnumerator CountPlayedMinutes()
    {
        while (true)
        {
            yield return new WaitSecondsUnscaled(PlayedMinuteSeconds);
            SaveTotalPlayedLifeTime();
        }
    }

    private System.Collections.IEnumerator StartRun()
    {
        OpenAppCount = Preferences.GetInt(OpenAppCountKey, 0) + 1;
        Preferences.SetInt(OpenAppCountKey, OpenAppCount);
        OpenAppDaysCount = DaysSinceFirstLaunch();
        yield return new WaitSecondsUnscaled(RetentionDelaySeconds);
        dn_day_retained(OpenAppDaysCount);

        // A start-up that finished within those seconds has raised its event already; the level reports start now.
        _levelSource = Backend.VLMStartup.Instance;
        if (_levelSource is { startUpDone: true })
        {
            OnStartUpDone();
        }
        else if (_levelSource is not null)
        {
            _levelSource.OnStartUpDone += OnStartUpDone;
        }
    }

    private static int DaysSinceFirstLaunch()
    {
        var now = ResourceManagerClock();
        if (Preferences.HasKey(FirstOpenGameDayKey))
        {
            return (now - Preferences.GetInt(FirstOpenGameDayKey, now)) / SecondsPerDay;
        }

        Preferences.SetInt(FirstOpenGameDayKey, now);
        return 0;
    }

    private static int ResourceManagerClock() => Warhost.Battle.ResourceManager.getCurrentTime();

    private void OnStartUpDone()
    {
        if (_reportsLevels || _levelSource?.playerData is not { } player)
        {
            return;
        }

        _reportsLevels = true;
        foreach (var cell in LevelCells(player))
        {
            cell.AddObserver(OnLevelChanged);
        }
    }

    private void StopLevelReports()
    {
        if (!_reportsLevels || _levelSource?.playerData is not { } player)
        {
            return;
        }

        _reportsLevels = false;
        foreach (var cell in LevelCells(player))
        {
            cell.RemoveObserver(OnLevelChanged);
        }
    }

    private static global::Util.ObservableData<int>[] LevelCells(Player.PlayerData player) =>
        [.. player.Races.Select(static r => r.Level), player.PlayerRace];

    private void OnLevelChanged(object? sender, EventArgs args)
    {
        if (_levelSource?.playerData is { } player)
        {
            LevelChange(player.GetPlayerLevel().Value, player.GetPlayerScore().Value);
        }
    }
}
