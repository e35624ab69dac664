using System.Globalization;
using Warhost.Battle;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Routines;
using Warhost.Engine.Scenes;

namespace Warhost.Services;

/// <summary>
/// The China edition's real-name result and the rules for minors: a daily play-time limit, no play from 22:00 to
/// 08:00, tips at fixed minutes of the day's play, and a guest who must verify after 60 minutes of play. The checks
/// run only in the main menu, so a battle is never cut short. Nothing here runs in the standard edition. The views
/// show what it raises: the lock-out pop-up, the tips and the ID entry pop-up.
/// </summary>
public sealed class ChinaIDValidation : Component, Shop.ISpendingGateSource
{
    [FormerName("IsBindingChindIDKey")]
    public const string IsBindingChinaIDKey = "IsBindingChindID";
    public const string IsMinorsKey = "IsMinors";
    public const string ChinaAgeSegmentKey = "ChinaAgeSegment";
    public const string BindAgeKey = "china_id_bind_age";
    public const string SecondsPlayedTodayKey = "SecondsPlayedToday";
    public const string LastDateRecordKey = "LastDateRecord_SecondsPlayedToday";
    public const string LoginPanelKey = "ChinaPersonalIDValidationLoginPanel";

    public const int WeekdayLimitSeconds = 5400;
    public const int WeekendLimitSeconds = 10800;
    public const int GuestMinutes = 60;
    public const string BarredTitle = "您已超过健康游戏时间";

    private const string LogCategory = "China";

    public enum AgeSegment
    {
        age0_8 = 1,
        age8_16 = 2,
        age16_18 = 3,
        age18 = 4,
        age_no = 5,
    }

    /// <summary>The run's instance; none in the standard edition.</summary>
    public static ChinaIDValidation? It { get; private set; }

    /// <summary>Play is barred in the main menu: the title and message of the lock-out pop-up, whose button quits.</summary>
    public static event Action<string, string>? PlayBarred;

    /// <summary>A tip for the in-game tip line, shown for 3 s.</summary>
    public static event Action<string>? MinorTip;

    /// <summary>The ID entry pop-up is wanted: why (1 guest time up, 2 login panel, 3 purchase, 4 settings) and whether it may be closed.</summary>
    public static event Action<int, bool>? ValidationPopupWanted;

    /// <summary>Raised when an ID is bound.</summary>
    [FormerName("BindingChindIDChange")]
    public event Action? BindingChinaIDChange;

    public bool IsMinors { get; private set; } = true;

    [FormerName("IsBindingChindID")]
    public bool IsBindingChinaID { get; private set; }

    public AgeSegment ageSegment { get; private set; } = AgeSegment.age0_8;

    public int SecondsPlayedToday { get; internal set; }

    /// <summary>Minutes of play over all runs; the guest limit is read from it (the analytics' lifetime count by default).</summary>
    public Func<int> PlayedLifetimeMinutes { get; set; } = static () => AnalyticsMgr.TotalPlayedLifeTime;

    private static Engine.Storage.Preferences Store => EngineHost.Current.Preferences;

    private static DateTime Now => EngineHost.Current.Time.GetLocalNow().DateTime;

    /// <summary>Opens the ID entry pop-up.</summary>
    public static void ShowValidationPopup(int source, bool canclose) => ValidationPopupWanted?.Invoke(source, canclose);

    /// <summary>Starts the checks (China edition with real-name checks only).</summary>
    public void Init() => StartRoutine(InitRoutine());

    public void SetIsMinors(bool flag)
    {
        IsMinors = flag;
        Store.SetInt(IsMinorsKey, flag ? 0 : 1);
        Log.Debug(LogCategory, "是儿童吗? : " + flag);
    }

    public void SetAgeSegment(AgeSegment segment)
    {
        ageSegment = segment;
        Store.SetInt(ChinaAgeSegmentKey, (int)segment);
        Store.SetInt(BindAgeKey, (int)segment);
    }

    public void SetIsBindingChindID()
    {
        IsBindingChinaID = true;
        Store.SetInt(IsBindingChinaIDKey, 1);
        Store.Save();
        BindingChinaIDChange?.Invoke();
    }

    /// <summary>Ten more seconds of today's play, stored, then the tip check.</summary>
    public void AddSecondsPlayedToday()
    {
        SecondsPlayedToday += 10;
        Store.SetInt(SecondsPlayedTodayKey, SecondsPlayedToday);
        TipsForMinor();
    }

    /// <summary>At exactly 15, 30, 60 and 120 minutes of today's play a bound minor is told the day's limit.</summary>
    public void TipsForMinor()
    {
        if (!IsBindingChinaID || !IsMinors || SecondsPlayedToday % 60 != 0 || SecondsPlayedToday / 60 is not (15 or 30 or 60 or 120))
        {
            return;
        }

        MinorTip?.Invoke(TipText(SecondsPlayedToday / 60, WeekDay(Now) >= 6));
    }

    /// <summary>The tip at <paramref name="minutes"/> of play, with the day's limit.</summary>
    public static string TipText(int minutes, bool weekend) =>
        "您已被识别为未成年人，按照有关规定，您今日只能使用" + (weekend ? "180" : "90") + "分钟游戏。目前累计使用"
        + minutes.ToString(CultureInfo.InvariantCulture) + "分钟。请合理安排游戏时间，劳逸结合。";

    /// <summary>The day of the week, 1 Monday to 7 Sunday.</summary>
    public static int WeekDay(DateTime date) => date.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)date.DayOfWeek;

    /// <summary>Whether the player may play at <paramref name="now"/>: 0 yes or an adult; 1 weekday limit, 2 weekend limit, 3 night.</summary>
    public bool CouldPlay(DateTime now, out int reason)
    {
        reason = 0;
        if (!IsMinors)
        {
            return true;
        }

        var weekend = WeekDay(now) >= 6;
        if (SecondsPlayedToday >= (weekend ? WeekendLimitSeconds : WeekdayLimitSeconds))
        {
            reason = weekend ? 2 : 1;
            return false;
        }

        if (now.Hour is >= 8 and <= 21)
        {
            return true;
        }

        reason = 3;
        return false;
    }

    /// <summary>The lock-out message of a reason.</summary>
    public static string BarredMessage(int reason) => reason switch
    {
        1 => "您今日累计游戏时间已经超过1.5个小时，今日将无法继续游戏。请合理安排游戏时间，劳逸结合。",
        2 => "您今日累计游戏时间已经超过3个小时，今日将无法继续游戏。请合理安排游戏时间，劳逸结合。",
        3 => "您已被识别为未成年人，每日22时至次日8时无法进入游戏。请合理安排游戏时间，劳逸结合。",
        _ => "",
    };

    /// <summary>In the main menu, a bound player who may not play now is shown the lock-out pop-up.</summary>
    public void RepeatCheckCouldPlay()
    {
        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu && IsBindingChinaID && !CouldPlay(Now, out var reason))
        {
            PlayBarred?.Invoke(BarredTitle, BarredMessage(reason));
        }
    }

    /// <summary>
    /// Whether the first-run choice between guest mode and verification is shown now: once per install, in the China
    /// edition with real-name checks, while no ID is bound. Showing it is remembered.
    /// </summary>
    public bool LoginPanelDue()
    {
        if (!ForChinaGOV.RealNameChecks() || IsBindingChinaID || Store.HasKey(LoginPanelKey))
        {
            return false;
        }

        Store.SetString(LoginPanelKey, "");
        return true;
    }

    /// <summary>The calendar date as one number (yyyyMMdd), the form the day of today's play is stored in.</summary>
    public static int DateNumber(DateTime date) => (date.Year * 100 + date.Month) * 100 + date.Day;

    /// <summary>The purchase buttons' spending gate is on while the edition's real-name checks are.</summary>
    public bool GateOn => ForChinaGOV.RealNameChecks();

    int Shop.ISpendingGateSource.AgeSegment => (int)ageSegment;

    protected override void OnCreated()
    {
        It = this;
        IsBindingChinaID = Store.GetInt(IsBindingChinaIDKey) == 1;
        IsMinors = Store.GetInt(IsMinorsKey) == 0;
        ageSegment = (AgeSegment)Store.GetInt(ChinaAgeSegmentKey, 1);

        // The purchase buttons ask this run's real-name state whether, and how much, the player may spend.
        Shop.IAPCallBack.GateSource = this;
    }

    protected override void OnDestroyed()
    {
        if (Shop.IAPCallBack.GateSource == this)
        {
            Shop.IAPCallBack.GateSource = null;
        }

        if (It == this)
        {
            It = null;
            PlayBarred = null;
            MinorTip = null;
            ValidationPopupWanted = null;
        }
    }

    private System.Collections.IEnumerator InitRoutine()
    {
        yield return new WaitSecondsUnscaled(0.1f);
        if (!ForChinaGOV.RealNameChecks())
        {
            yield break;
        }

        if (IsBindingChinaID)
        {
            Log.Debug(LogCategory, "绑定了身份证了");
            if (!IsMinors)
            {
                Log.Debug(LogCategory, "你是成年人");
                yield break;
            }

            Log.Debug(LogCategory, "你是未成年人");
        }
        else
        {
            Log.Debug(LogCategory, "未绑定身份证，进入累计1小时游客体验模式");
            StartRoutine(WaitingToShowValidationPopup());
        }

        // Today's seconds belong to the stored calendar date: a day of the year alone would match a year later.
        var today = DateNumber(Now);
        SecondsPlayedToday = Store.GetInt(LastDateRecordKey, today) == today ? Store.GetInt(SecondsPlayedTodayKey) : 0;
        Store.SetInt(LastDateRecordKey, today);
        StartRoutine(Every(1f, RepeatCheckCouldPlay));
        StartRoutine(Every(10f, AddSecondsPlayedToday));
    }

    private static System.Collections.IEnumerator Every(float first, Action step)
    {
        yield return new WaitSecondsUnscaled(first);
        while (true)
        {
            step();
            yield return new WaitSecondsUnscaled(10f);
        }
    }

    private System.Collections.IEnumerator WaitingToShowValidationPopup()
    {
        yield return new WaitUntil(() => PlayedLifetimeMinutes() >= GuestMinutes);
        yield return new WaitUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.MainMenu);
        if (!IsBindingChinaID)
        {
            ShowValidationPopup(1, false);
        }
    }
}
