using System.Globalization;
using Util;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Services;

namespace Warhost.Player;

// The time-driven rules: named timers and flags, energy regeneration, VIP, the first login of a day, the time away,
// the frame step (game clock and saves) and focus.
public sealed partial class PlayerData
{
    /// <summary>Length of one VIP period: 30 days.</summary>
    public const int VipPeriodSeconds = 2_592_000;

    /// <summary>The preference that holds the game clock at the latest focus loss.</summary>
    public const string OffLineTimeKey = "OffLineTime";

    private const int EnergyCapRow = 38;
    private const int EnergyIntervalRow = 39;
    private const int EnergyCostRow = 40;
    private const int SecondsPerMinute = 60;
    private const double FocusIgnoredSeconds = 5;
    private const int AwayEndsBattleSeconds = 20;

    // Regeneration waits for the energy rules of this run: a timer never caught up would otherwise add a point in
    // every frame until it reached now.
    private bool _energyRulesSet;

    private ProfileCollaborators? _collaborators;

    /// <summary>The built-in named timers.</summary>
    public enum StateTimerName
    {
        enargyAddTimer = 0,
        LastGetVipAwardTime = 1,
        GemVipExpireTime = 2,
        GoldVipExpireTime = 3,
        TodayFirstUpLineTime = 4,
        NextWinChestAwardTime = 5,
        TotalUpLineDays = 6,
        NextGamingChestCreate = 7,
    }

    /// <summary>Seconds since the latest focus loss.</summary>
    public int OffLineTime => LoadOffLineTime();

    /// <summary>Whether the application has focus, as the profile last heard.</summary>
    public bool IsFocused => isFocused;

    private static int Now => ResourceManager.getCurrentTime();

    /// <summary>The named timer; a name not stored yet is stored with the default (and saved) first.</summary>
    public int GetStateTimer(string state, int defaultValue)
    {
        var timers = StateTimers.Value;
        if (timers.TryGetValue(state, out var value))
        {
            return value;
        }

        OwnMap(StateTimers)[state] = defaultValue;
        StateTimers.OnValueChange();
        return defaultValue;
    }

    public void SetStateTimer(string state, int time)
    {
        OwnMap(StateTimers)[state] = time;
        StateTimers.OnValueChange();
    }

    public bool HasTimerKey(string key) => StateTimers.Value.ContainsKey(key);

    /// <summary>Seconds left of a timed state (0 or less when it does not run).</summary>
    public int GetStateDurationTime(string state) => GetStateTimer(state, 0) - Now;

    public bool GetStateValue(string key) => StateValues.Value.TryGetValue(key, out var value) && value;

    /// <summary>True stores the flag, false removes it.</summary>
    public void SetStateValue(string key, bool value)
    {
        var values = OwnMap(StateValues);
        if (value)
        {
            values[key] = true;
        }
        else
        {
            values.Remove(key);
        }

        StateValues.OnValueChange();
    }

    /// <summary>
    /// Takes the energy rules from the tuning table and credits the points regenerated while the game was away. A
    /// regeneration interval that is not positive keeps the built-in one (the catch-up would never end).
    /// </summary>
    [FormerName("EnargyInitByPitch")]
    public void InitEnergyFromTuning()
    {
        Energy.EnergyMax = (int)ArgsConfig.It.GetData(EnergyCapRow)!.BasicP;
        var interval = (int)ArgsConfig.It.GetData(EnergyIntervalRow)!.BasicP * SecondsPerMinute;
        if (interval > 0)
        {
            Energy.SecondsPerPoint = interval;
        }
        else
        {
            Log.Error(LogCategory, $"ArgsConfig {EnergyIntervalRow} gives {interval} s per energy point; keeping {Energy.SecondsPerPoint} s");
        }

        Energy.EnergyPerBattle = (int)ArgsConfig.It.GetData(EnergyCostRow)!.BasicP;

        var timerName = nameof(StateTimerName.enargyAddTimer);
        var speed = Energy.SecondsPerPoint;
        var t = GetStateTimer(timerName, 0);
        var now = Now;
        var before = EnergyPointCount.Value;

        // Whole intervals are counted at once instead of one by one: the same result, without a loop of millions
        // of turns for a timer stored long ago.
        if (t < now && EnergyPointCount.Value < Energy.EnergyMax)
        {
            var due = ((long)now - t + speed - 1) / speed;
            var room = Energy.EnergyMax - EnergyPointCount.Value;
            var points = (int)Math.Min(due, room);
            ChangeEnergyPointCount(points, false);
            t = (int)(t + (long)points * speed);
        }

        if (t < now)
        {
            // At the cap: the next point comes on the old schedule after now.
            t = (int)(now + speed - ((long)now - t) % speed);
        }

        SetStateTimer(timerName, t);
        _energyRulesSet = true;

        var gain = EnergyPointCount.Value - before;
        if (gain > 0)
        {
            DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.energy_recover_by_time,
                DeltaDNAMgr.currency_type.energy, gain.ToString(CultureInfo.InvariantCulture), "");
        }
    }

    /// <summary>Extends gold VIP by 30 days from its end, or from now when it has ended.</summary>
    public void ChangeGoldVIP() => ExtendVip(nameof(StateTimerName.GoldVipExpireTime), IsGoldVip);

    /// <summary>Extends gem VIP by 30 days from its end, or from now when it has ended.</summary>
    public void ChangeGemVIP()
    {
        var end = ExtendVip(nameof(StateTimerName.GemVipExpireTime), IsGemVip);
        Log.Debug(LogCategory, string.Create(CultureInfo.InvariantCulture, $"gem VIP ends at {end}"));
    }

    public void SetTodayVipIsAward() => SetStateTimer(nameof(StateTimerName.LastGetVipAwardTime), Now);

    /// <summary>Whether the VIP daily award was taken on today's calendar date.</summary>
    public bool TodayVipIsAward() =>
        IsCommonDay(NetworkTime.It.GetCurrentTime(), IntTimeToDateTime(GetStateTimer(nameof(StateTimerName.LastGetVipAwardTime), 0)));

    /// <summary>True when the date of <paramref name="time2"/> is the date of <paramref name="time1"/> or later.</summary>
    public static bool IsCommonDay(DateTime time1, DateTime time2) => time2.Date >= time1.Date;

    /// <summary>The local date-time of a game-clock value.</summary>
    public static DateTime IntTimeToDateTime(int timeC) => ResourceManager.IntTimeToDateTime(timeC);

    /// <summary>The first login of a calendar day counts the day and resets the day's first-win gems and ad counters.</summary>
    [FormerName("DayFirstUpLineInit")]
    public void CountFirstLoginOfDay()
    {
        var sameDay = IsCommonDay(NetworkTime.It.GetCurrentTime(),
            IntTimeToDateTime(GetStateTimer(nameof(StateTimerName.TodayFirstUpLineTime), 0)));
        var days = GetStateTimer(nameof(StateTimerName.TotalUpLineDays), 0);
        if (!sameDay)
        {
            SetStateTimer(nameof(StateTimerName.TodayFirstUpLineTime), Now);
            TodayWinGemAwardCount.Value = 0;
            days += 1;
            SetStateTimer(nameof(StateTimerName.TotalUpLineDays), days);
        }

        AdsCountControl.Init(!sameDay, days, EngineHost.Current.Preferences.GetInt(GameConst.SomeIAPSuccess, 0) == 1);
    }

    /// <summary>Stores the game clock as the time of the latest focus loss.</summary>
    public static void SaveTime() => EngineHost.Current.Preferences.SetInt(OffLineTimeKey, Now);

    /// <summary>
    /// Seconds since the latest focus loss: 0 when none was stored, or when the stored time lies ahead of now (a
    /// clock set back); any earlier stored time counts.
    /// </summary>
    public static int LoadOffLineTime()
    {
        var preferences = EngineHost.Current.Preferences;
        if (!preferences.HasKey(OffLineTimeKey))
        {
            return 0;
        }

        var away = (long)Now - preferences.GetInt(OffLineTimeKey, 0);
        return away > 0 ? (int)Math.Min(away, int.MaxValue) : 0;
    }

    /// <summary>
    /// Gives the profile what its frame step and focus rules work with; until then both do nothing (a throwaway
    /// profile is never stepped).
    /// </summary>
    public void UseCollaborators(ProfileCollaborators collaborators) => _collaborators = collaborators;

    /// <summary>
    /// The frame step: while the game has focus and start-up has finished, advances the game clock by the frame,
    /// regenerates energy and saves every changed collection (server writes at most every 15 s).
    /// </summary>
    public void Update()
    {
        if (!isFocused || _collaborators is not { } with || !with.StartUpDone())
        {
            return;
        }

        with.GameClock.Tick(with.Clock.UnscaledDeltaTime);
        if (_energyRulesSet)
        {
            RegenerateEnergy();
        }

        // Local saves at the first frame step after a change, the frame's collections as one step on disk; the
        // server side goes through the store's 15 s gate.
        with.Saves.SaveChangedCollectionsWithinFrameBudget();
        with.Saves.SendToServerIfDue((long)(with.Clock.UnscaledTime * 1000.0));
    }

    /// <summary>Relayed by the start-up object when the application gains or loses focus.</summary>
    public void OnApplicationFocus(bool isFocus)
    {
        if (_collaborators is not { } with || with.Clock.UnscaledTime < FocusIgnoredSeconds || !with.StartUpDone())
        {
            return;
        }

        if (isFocus)
        {
            LocalNotify.CleanLocalNotifyMsg();
            if (!isFocused)
            {
                // The clock stood still while the window was in the background: take the real time again.
                with.GameClock.SyncWithWallClock();
                OnFocusRegained();
            }

            isFocused = true;
            return;
        }

        if (isFocused)
        {
            isFocused = false;
            SaveTime();
            LocalNotify.NotifyAllLocalMsg();
        }
    }

    private void OnFocusRegained()
    {
        var inGuide = GuideControl.It?.InGuide() ?? false;
        if (OffLineTime > AwayEndsBattleSeconds && !inGuide)
        {
            LogicSystem.GameOverSystem.OnApplicationFocusFalse();
        }
    }

    // At most one point per frame; at the cap the timer keeps its schedule without adding points.
    private void RegenerateEnergy()
    {
        var timers = StateTimers.Value;
        var timerName = nameof(StateTimerName.enargyAddTimer);
        var due = timers.TryGetValue(timerName, out var t) ? t : 0;
        if (Now < due)
        {
            return;
        }

        SetStateTimer(timerName, due + Energy.SecondsPerPoint);
        var before = EnergyPointCount.Value;
        ChangeEnergyPointCount(1, false);
        if (EnergyPointCount.Value > before)
        {
            DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.earned, DeltaDNAMgr.context.energy_recover_by_time,
                DeltaDNAMgr.currency_type.energy, "1", "");
        }
    }

    private int ExtendVip(string timerName, ObservableData<bool> flag)
    {
        var now = Now;
        var end = GetStateTimer(timerName, now);
        if (end < now)
        {
            end = now;
        }

        end += VipPeriodSeconds;
        SetStateTimer(timerName, end);
        flag.Value = true;
        return end;
    }
}
