/*
 * Checks what PlayerData does with time: named timers, energy that refills by the clock, VIP ends,
 * the daily login rule, time spent without focus, and the integer game clock underneath. Tests set
 * a timer relative to Now or move the fixture's clock, then trigger the rule through a load, a
 * frame step, a focus change or a direct call. Timers hold absolute game-clock seconds, so a value
 * below Now is overdue. Energy limits, ad counters, notification counters and the battle state are
 * static, so tests compare with values read beforehand or put the state back.
 */
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Player;

[Collection(EngineHostCollection.Name)]
public sealed class ProfileTimerTests : IDisposable
{
    private const string EnergyTimer = nameof(PlayerData.StateTimerName.enargyAddTimer);

    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public ProfileTimerTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read anew at each use, since frames, Pass and focus changes move the clock in the middle of
    /// a test.
    /// </summary>
    private static int Now => ProfileFixture.Now;

    /// <summary>
    /// Evaluated when it is enumerated, so it shows the events recorded up to that moment. Gains
    /// from other sources are filtered out by context.
    /// </summary>
    private IEnumerable<string> EnergyEvents => _f.Analytics.Game("game_economy")
        .Select(e => e.Values("transaction_type", "context", "currency_type", "currency_amount", "context_detail"))
        .Where(e => e.StartsWith("earned energy_recover_by_time", StringComparison.Ordinal));

    [Fact]
    public void Timers_store_their_first_default_and_flags_store_only_true()
    {
        Assert.Equal(7, _p.GetStateTimer("x", 7));
        // The first read stored its default 7, so the other default has no effect. Reading a
        // missing timer is therefore a write.
        Assert.Equal(7, _p.GetStateTimer("x", 9));
        Util.SaveDataManager.It.dataStates["timer"].needSave = false;
        using (var changes = ProfileFixture.Count(_p.StateTimers))
        {
            _p.SetStateTimer("y", 3);
            Assert.Equal(1, changes.Count);
        }

        Assert.True(Util.SaveDataManager.It.dataStates["timer"].needSave);
        Assert.Equal(3, _p.GetStateTimer("y", 0));
        Assert.True(_p.HasTimerKey("x"));
        // The duration is the timer minus now, which is negative for a time long past.
        Assert.Equal(7 - Now, _p.GetStateDurationTime("x"));

        _p.SetStateValue("flag", true);
        Assert.True(_p.GetStateValue("flag"));
        _p.SetStateValue("flag", false);
        Assert.False(_p.GetStateValue("flag"));
        // Setting a flag to false removes its key, and reading a missing flag adds none, so the
        // collection does not grow with flags that are off.
        Assert.False(_p.StateValues.Value.ContainsKey("flag"));
        Assert.False(_p.GetStateValue("never"));
        Assert.False(_p.StateValues.Value.ContainsKey("never"));
    }

    [Fact]
    public void A_first_start_fills_energy_to_the_tuned_cap_with_one_event_and_the_next_tick_after_now()
    {
        DeltaDNAMgr.DeltaDNAStarted = true;

        _p.InitEnergyFromTuning();

        Assert.Equal(30, Warhost.Battle.ResourceManager.Player.Energy.EnergyMax);
        Assert.Equal(6 * 60, Warhost.Battle.ResourceManager.Player.Energy.SecondsPerPoint);
        Assert.Equal(5, Warhost.Battle.ResourceManager.Player.Energy.EnergyPerBattle);
        Assert.Equal(30, _p.EnergyPointCount.Value);
        var timer = _p.GetStateTimer(EnergyTimer, 0);
        // The next point is due on a whole multiple of the interval and later than now, so the
        // first wait lasts between 1 and 360 seconds.
        Assert.InRange(timer - Now, 1, Warhost.Battle.ResourceManager.Player.Energy.SecondsPerPoint);
        Assert.Equal(0, timer % Warhost.Battle.ResourceManager.Player.Energy.SecondsPerPoint);
        // The whole fill is booked as one event of 30, not as thirty events of 1.
        Assert.Equal(["earned energy_recover_by_time energy 30 energy_recover_by_time"], EnergyEvents);
    }

    /// <summary>
    /// The interval is 360 seconds and the cap 30. A timer 1000 seconds late was due at -1000, -640
    /// and -280, which gives 3 points, and is next due at +80. From 28 there is room for just 2,
    /// and above the cap for none, but the timer moves on all the same. A timer still 100 seconds
    /// ahead changes nothing.
    /// </summary>
    [Theory]
    [InlineData(17, 1000, 3, 80)]
    [InlineData(28, 1000, 2, 80)]
    [InlineData(35, 1000, 0, 80)]
    [InlineData(10, -100, 0, 100)]
    [InlineData(29, 30, 1, 330)]
    [InlineData(10, 720, 2, 0)]
    public void Energy_catches_up_by_whole_intervals_up_to_the_cap(int energy, int overdue, int gain, int timerAhead)
    {
        DeltaDNAMgr.DeltaDNAStarted = true;
        _p.EnergyPointCount.Value = energy;
        _p.SetStateTimer(EnergyTimer, Now - overdue);

        _p.InitEnergyFromTuning();

        Assert.Equal(energy + gain, _p.EnergyPointCount.Value);
        Assert.Equal(Now + timerAhead, _p.GetStateTimer(EnergyTimer, 0));
        Assert.Equal(gain == 0 ? 0 : 1, EnergyEvents.Count());
    }

    [Fact]
    public void A_tuned_interval_below_one_minute_keeps_the_built_in_one_and_the_catch_up_ends()
    {
        var row = Warhost.Config.Tables.ArgsConfig.It.GetData(39)!;
        var saved = row.BasicP;
        // Half a minute is below the one minute that tuning accepts, so the built-in 720 seconds
        // must stay in force.
        row.BasicP = 0.5f;
        try
        {
            // A timer of 0 makes the whole age of the clock overdue, the longest catch-up possible
            // from a timer that is not negative.
            _p.SetStateTimer(EnergyTimer, 0);

            _p.InitEnergyFromTuning();

            Assert.Equal(720, Warhost.Battle.ResourceManager.Player.Energy.SecondsPerPoint);
            Assert.Equal(30, _p.EnergyPointCount.Value);
            Assert.InRange(_p.GetStateTimer(EnergyTimer, 0) - Now, 1, 720);
        }
        finally
        {
            // The config row is shared by later tests, so it has to be restored even when a check
            // above fails.
            row.BasicP = saved;
        }
    }

    [Fact]
    public void The_frame_step_adds_at_most_one_point_per_frame_and_keeps_the_schedule_at_the_cap()
    {
        // Done before analytics is switched on, so the first fill does not show up among the
        // events counted at the end.
        _p.InitEnergyFromTuning();
        DeltaDNAMgr.DeltaDNAStarted = true;
        _p.EnergyPointCount.Value = 27;
        var speed = Warhost.Battle.ResourceManager.Player.Energy.SecondsPerPoint;
        // Three points are due at once, but a frame pays one, so it takes three ticks to get from
        // 27 to 30. The ticks pass no time themselves.
        _p.SetStateTimer(EnergyTimer, Now - 3 * speed);

        _f.Host.Tick(0);
        Assert.Equal(28, _p.EnergyPointCount.Value);
        _f.Host.Tick(0);
        _f.Host.Tick(0);
        Assert.Equal(30, _p.EnergyPointCount.Value);

        // Below the cap, a point that is not due yet neither comes nor moves the schedule.
        _p.EnergyPointCount.Value = 20;
        _p.SetStateTimer(EnergyTimer, Now + 10);
        _f.Host.Tick(0);
        Assert.Equal((20, Now + 10), (_p.EnergyPointCount.Value, _p.GetStateTimer(EnergyTimer, 0)));
        _p.EnergyPointCount.Value = 30;

        // At the cap the timer still moves on, without points.
        _p.SetStateTimer(EnergyTimer, Now - 1);
        var scheduled = _p.GetStateTimer(EnergyTimer, 0);
        _f.Host.Tick(0);
        Assert.Equal(30, _p.EnergyPointCount.Value);
        // The timer advances from its own schedule and not from now, so a late frame does not
        // shift later points. If it stood still at the cap, the next battle would be followed by a
        // burst of overdue points.
        Assert.Equal(scheduled + speed, _p.GetStateTimer(EnergyTimer, 0));
        // Three events match the three paid points; the step at the cap booked nothing.
        Assert.Equal(Enumerable.Repeat("earned energy_recover_by_time energy 1 energy_recover_by_time", 3), EnergyEvents);
    }

    [Fact]
    public void VIP_extends_from_its_end_or_from_now_and_its_state_is_worked_out_at_load()
    {
        const int Day = 86_400;
        // Gold still has 10 days, so 30 more make 40. Gem ran out a day ago, so its 30 days start
        // now and the lapsed day is not deducted.
        _p.SetStateTimer(nameof(PlayerData.StateTimerName.GoldVipExpireTime), Now + 10 * Day);
        _p.SetStateTimer(nameof(PlayerData.StateTimerName.GemVipExpireTime), Now - Day);

        _p.ChangeGoldVIP();
        _p.ChangeGemVIP();

        Assert.Equal(Now + 40 * Day, _p.GetStateTimer(nameof(PlayerData.StateTimerName.GoldVipExpireTime), 0));
        Assert.Equal(Now + 30 * Day, _p.GetStateTimer(nameof(PlayerData.StateTimerName.GemVipExpireTime), 0));
        Assert.True(_p.IsGoldVip.Value && _p.IsGemVip.Value);

        _f.Pass(TimeSpan.FromDays(35));
        // The flag is a stored state, so it stays on past the end of day 30 until a load works it
        // out again.
        Assert.True(_p.IsGemVip.Value);
        _f.Load();
        Assert.True(_p.IsGoldVip.Value);
        Assert.False(_p.IsGemVip.Value);
    }

    [Fact]
    public void A_reload_works_the_VIP_states_out_again_and_runs_the_day_rule()
    {
        _p.ChangeGemVIP();
        _f.Pass(TimeSpan.FromDays(31));

        _p.OnDataReloaded();

        // 31 days have passed since a purchase of 30, and the reload alone must notice it.
        Assert.False(_p.IsGemVip.Value);
        // The count goes from 1 to 2, not to 32: it counts days with a login, not days gone by.
        Assert.Equal(2, _p.GetStateTimer(nameof(PlayerData.StateTimerName.TotalUpLineDays), 0));
    }

    [Fact]
    public void A_new_calendar_day_counts_a_day_and_resets_the_days_counters_and_the_VIP_award()
    {
        // The fixture's clock is at noon: 13 hours later is the next date.
        var days = _p.GetStateTimer(nameof(PlayerData.StateTimerName.TotalUpLineDays), 0);
        var clears = AdsCountControl.ClearCount;
        _p.AddTodayWinGemAwardCount();
        _p.SetTodayVipIsAward();

        _f.Pass(TimeSpan.FromHours(6));
        _p.CountFirstLoginOfDay();
        Assert.True(_p.TodayVipIsAward());
        Assert.Equal(1, _p.TodayWinGemAwardCount.Value);
        // Six hours later it is 18:00 on the same date. The call still passes the day count to the
        // ad counters but resets nothing.
        Assert.Equal(days, AdsCountControl.OpenAppDaysCount);
        Assert.Equal(clears, AdsCountControl.ClearCount);

        _f.Pass(TimeSpan.FromHours(7));
        _p.CountFirstLoginOfDay();
        Assert.False(_p.TodayVipIsAward());
        Assert.Equal(0, _p.TodayWinGemAwardCount.Value);
        Assert.Equal(days + 1, _p.GetStateTimer(nameof(PlayerData.StateTimerName.TotalUpLineDays), 0));
        Assert.Equal(clears + 1, AdsCountControl.ClearCount);
        // The stored login time moves to the new day, and the next call compares its date with
        // this one.
        Assert.Equal(Now, _p.GetStateTimer(nameof(PlayerData.StateTimerName.TodayFirstUpLineTime), 0));
    }

    [Fact]
    public void A_clock_set_back_a_day_is_not_a_new_day_so_the_days_first_win_gems_are_not_given_again()
    {
        var days = _p.GetStateTimer(nameof(PlayerData.StateTimerName.TotalUpLineDays), 0);
        _p.CountFirstLoginOfDay();
        _p.AddTodayWinGemAwardCount();
        // Read after the first call, so that a reset can come from the set-back clock alone.
        var clears = AdsCountControl.ClearCount;

        _f.Pass(TimeSpan.FromDays(-1));
        _p.CountFirstLoginOfDay();

        // Just a later date starts a new day. If any different date did, moving the clock back and
        // forth would hand out the daily gems again.
        Assert.Equal(1, _p.TodayWinGemAwardCount.Value);
        Assert.Equal(days, _p.GetStateTimer(nameof(PlayerData.StateTimerName.TotalUpLineDays), 0));
        Assert.Equal(clears, AdsCountControl.ClearCount);
    }

    [Fact]
    public void A_first_login_counts_day_1_and_reads_the_purchase_preference()
    {
        _f.Host.Preferences.SetInt(GameConst.SomeIAPSuccess, 1);
        // The load in the constructor has already counted day 1, so the call below must not make
        // it 2, yet it still reads the preference.
        Assert.Equal(1, _p.GetStateTimer(nameof(PlayerData.StateTimerName.TotalUpLineDays), 0));

        _p.CountFirstLoginOfDay();

        Assert.True(AdsCountControl.Spender);
        Assert.Equal(1, AdsCountControl.OpenAppDaysCount);
    }

    [Fact]
    public void The_clock_stands_still_without_focus_and_catches_up_with_the_real_time_away_when_focus_returns()
    {
        var start = Now;
        // 190 frames move the clock by 6 whole seconds, which passes the first 5 seconds in which
        // focus changes are ignored.
        _f.Host.RunFrames(190);
        var beforeLoss = Now;
        Assert.Equal(start + 6, beforeLoss);
        var (cleans, schedules) = (LocalNotify.CleanCount, LocalNotify.ScheduleCount);

        _f.Host.SetFocus(false);
        Assert.False(_p.IsFocused);
        Assert.Equal(schedules + 1, LocalNotify.ScheduleCount);
        // The clock is saved at the moment focus is lost, so the time away can be worked out even
        // if the process ends before focus returns.
        Assert.Equal(beforeLoss, _f.Host.Preferences.GetInt(PlayerData.OffLineTimeKey, 0));
        _f.Clock.Advance(TimeSpan.FromHours(3));
        _f.Host.RunFrames(60);
        // Neither the real time nor the frames move the game clock while focus is away, so nothing
        // that depends on it comes due in between.
        Assert.Equal(beforeLoss, Now);

        _f.Host.SetFocus(true);

        Assert.True(_p.IsFocused);
        Assert.Equal(cleans + 1, LocalNotify.CleanCount);
        // On return the clock is set from the local time instead of adding up frames.
        var expected = NetworkTime.TimeToInt(_f.Clock.GetLocalNow().LocalDateTime, false);
        Assert.Equal(expected, Now);
        // The margin of 10 seconds allows for the game clock having drifted from the real one
        // before focus was lost.
        Assert.InRange(_p.OffLineTime, 3 * 3600 - 10, 3 * 3600 + 10);
    }

    [Theory]
    [InlineData(10, 0, false)]
    [InlineData(30, 0, true)]
    [InlineData(30, 3, false)]
    public void Coming_back_after_more_than_20_seconds_ends_a_running_battle_outside_the_tutorial(int secondsAway, int guideStep, bool ends)
    {
        var guide = _f.Host.Scenes.CreateObject("Guide").AddComponent<Warhost.Battle.GuideControl>();
        // A guideStep of 0 in the data stands for a finished tutorial and is stored as 99, while 3
        // is a step inside it, where the battle must survive even a long absence.
        guide.CurrentGuideStep = guideStep == 0 ? 99 : guideStep;
        _f.Host.RunFrames(190);
        ResourceManager.SetGameState(ResourceManager.GameState.GameStart);
        var battle = BattleWorld.Default.GameOver;
        battle.GameOver = false;
        battle.NotNormalGameOver = false;
        try
        {
            _f.Host.SetFocus(false);
            _f.Clock.Advance(TimeSpan.FromSeconds(secondsAway));
            _f.Host.SetFocus(true);

            Assert.Equal(ends, battle.NotNormalGameOver);
            Assert.Equal(ends, battle.GameOver);
        }
        finally
        {
            // The battle flags and the game state are static, so a battle left over here would
            // leak into other tests.
            battle.GameOver = false;
            battle.NotNormalGameOver = false;
            ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        }
    }

    [Fact]
    public void Focus_changes_in_the_first_5_seconds_are_ignored()
    {
        var schedules = LocalNotify.ScheduleCount;

        // No frames have run yet, so the loss comes too early: the focus flag stays on, no
        // notification is planned and no time is stored.
        _f.Host.SetFocus(false);

        Assert.True(_p.IsFocused);
        Assert.Equal(schedules, LocalNotify.ScheduleCount);
        Assert.False(_f.Host.Preferences.HasKey(PlayerData.OffLineTimeKey));
    }

    /// <summary>
    /// The time away is now minus the stored clock: 250 seconds back gives 250. A stored time in
    /// the future gives 0, never a negative number.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-250, 250)]
    [InlineData(400_000_000, 0)]
    public void The_time_away_counts_from_the_stored_clock(int storedFromNow, int expected)
    {
        // With no stored time the result is 0, as on the very first start.
        Assert.Equal(0, PlayerData.LoadOffLineTime());

        _f.Host.Preferences.SetInt(PlayerData.OffLineTimeKey, Now + storedFromNow);

        Assert.Equal(expected, PlayerData.LoadOffLineTime());
    }

    [Fact]
    public void A_stored_clock_above_300000001_still_counts_as_time_away()
    {
        // Guards the premise: with a smaller clock the check below would not reach the range it is
        // about.
        Assert.True(Now > 300_000_001);
        _f.Host.Preferences.SetInt(PlayerData.OffLineTimeKey, Now - 90);

        Assert.Equal(90, PlayerData.LoadOffLineTime());
    }

    [Theory]
    [InlineData(2030, 1, 1)]
    [InlineData(2044, 6, 1)]
    [InlineData(2045, 1, 1)]
    [InlineData(2060, 7, 4)]
    public void The_game_clock_keeps_counting_past_2044_and_turns_back_into_the_same_date(int year, int month, int day)
    {
        var date = new DateTime(year, month, day, 8, 30, 0, DateTimeKind.Local);
        var clock = NetworkTime.TimeToInt(date, false);
        var secondLater = NetworkTime.TimeToInt(date.AddSeconds(1), false);

        // Two neighbouring seconds must differ by exactly 1, which would fail if the seconds were
        // rounded or wrapped.
        Assert.Equal(clock + 1, secondLater);
        Assert.Equal(date, ResourceManager.IntTimeToDateTime(clock));
        // Being later than a date in 2026 shows that the number keeps growing over decades instead
        // of starting again.
        Assert.True(clock > NetworkTime.TimeToInt(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), true));
    }

    [Fact]
    public void The_game_clock_runs_on_through_the_second_it_used_to_wrap_to_0()
    {
        // FromFileTimeUtc counts steps of 100 nanoseconds from 1601, so the factor turns
        // 14,000,000,000 seconds into its unit. The clock reads 1,000,000,000 at that instant, an
        // offset of 13,000,000,000 seconds.
        var wrap = DateTime.FromFileTimeUtc(14_000_000_000L * TimeSpan.TicksPerSecond);

        Assert.Equal(999_999_999, NetworkTime.TimeToInt(wrap.AddSeconds(-1), true));
        Assert.Equal(1_000_000_000, NetworkTime.TimeToInt(wrap, true));
    }

    [Fact]
    public void Two_changed_collections_are_both_written_at_the_next_frame_step()
    {
        var store = Util.SaveDataManager.It;
        // Writes whatever the load left pending, so both flags start out clear.
        _f.Host.Tick(0);
        Assert.False(store.dataStates["common"].needSave || store.dataStates["state"].needSave);

        _p.ChangeGold(5, 0);
        _p.SetStateValue("a", true);
        Assert.True(store.dataStates["common"].needSave && store.dataStates["state"].needSave);
        _f.Host.Tick(0);

        // One step must clear both flags; if it stopped after the first changed collection, the
        // second would wait for a later frame.
        Assert.False(store.dataStates["common"].needSave || store.dataStates["state"].needSave);
        Assert.True(File.Exists(_f.Store.FileOf("common")) && File.Exists(_f.Store.FileOf("state")));
    }
}
