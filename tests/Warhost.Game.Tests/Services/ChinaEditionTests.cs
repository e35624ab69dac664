/*
 * Tests the rules for minors piece by piece: ID and name checks, the age taken from an ID, allowed
 * playing hours, the tip text, spending limits and the edition's switches. Most are plain calls
 * with fixed dates or sums. The rest add a ChinaIDValidation component to the test scene or set
 * ForChinaGOV, whose switches are static and outlive a test. Dispose therefore returns it to the
 * standard edition before the fixture goes.
 */
using Warhost.Game.Tests.Player;
using Warhost.Services;
using static Warhost.Services.ChinaIDValidation.AgeSegment;

namespace Warhost.Game.Tests.Services;

/// <summary>The China edition's rules on their own: the ID entry's checks, ages, play time and spending limits.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ChinaEditionTests : IDisposable
{
    private readonly ProfileFixture _f = new();

    public void Dispose()
    {
        // Some tests turn the China edition on; left on, it would gate spending in tests that run
        // later.
        ForChinaGOV.Init(false);
        _f.Dispose();
    }

    /// <summary>
    /// -1 stands for an ID that is not 18 characters long, -2 for a name that is not at least two
    /// Chinese characters, and 1 for a pass. A digit, a Latin letter or a space spoils the name. An
    /// X as the last character of the ID is accepted.
    /// </summary>
    [Theory]
    [InlineData("11010520080101001", "张三", -1)]
    [InlineData("1101052008010100123", "张三", -1)]
    [InlineData("", "张三", -1)]
    [InlineData("110105200801010012", "张", -2)]
    [InlineData("110105200801010012", "张3", -2)]
    [InlineData("110105200801010012", "Li明", -2)]
    [InlineData("110105200801010012", "张 三", -2)]
    [InlineData("110105200801010012", "张三", 1)]
    [InlineData("11010520080101001X", "欧阳娜娜", 1)]
    public void The_entry_is_checked_before_any_request(string id, string name, int expected) =>
        Assert.Equal(expected, ChinaIDCheck.CheckInput(id, name));

    /// <summary>
    /// Unescaped, the &amp; would start a second parameter and the # would cut off the rest of the
    /// address as a fragment. The empty fragment shows that it did not.
    /// </summary>
    [Fact]
    public void The_id_and_the_name_are_escaped_so_neither_adds_a_parameter()
    {
        var uri = ChinaIDCheck.RequestUri("https://idcard.test/", "1101&name=x#1234567", "张三&idCard=1");

        Assert.Equal("/idcard", uri.AbsolutePath);
        Assert.Equal("?idCard=1101%26name%3Dx%231234567&name=%E5%BC%A0%E4%B8%89%26idCard%3D1", uri.Query);
        Assert.Equal("", uri.Fragment);
    }

    /// <summary>
    /// The date is the eight digits after the first six: 110105 20080229 0012 gives 2008-02-29.
    /// February 30, month 13 and a letter among the digits each give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("110105200802300012", null)]
    [InlineData("110105200813010012", null)]
    [InlineData("11010520080A010012", null)]
    [InlineData("110105200802290012", "2008-02-29")]
    [InlineData("110105199912310012", "1999-12-31")]
    public void The_birth_date_is_read_from_the_id_and_one_that_is_no_date_gives_none(string id, string? birth) =>
        Assert.Equal(birth is null ? null : DateTime.Parse(birth, System.Globalization.CultureInfo.InvariantCulture), ChinaIDCheck.BirthDate(id));

    /// <summary>
    /// A segment begins on the birthday itself: the day before the eighth one is still age0_8, the
    /// day itself is age8_16. Someone born on February 29 turns a year older on February 28 when
    /// the year has no leap day.
    /// </summary>
    [Theory]
    [InlineData("2018-06-02", "2026-06-01", 7, age0_8)]
    [InlineData("2018-06-01", "2026-06-01", 8, age8_16)]
    [InlineData("2010-06-02", "2026-06-01", 15, age8_16)]
    [InlineData("2010-06-01", "2026-06-01", 16, age16_18)]
    [InlineData("2008-06-02", "2026-06-01", 17, age16_18)]
    [InlineData("2008-06-01", "2026-06-01", 18, age18)]
    [InlineData("2008-02-29", "2026-02-27", 17, age16_18)]
    [InlineData("2008-02-29", "2026-02-28", 18, age18)]
    public void Ages_count_calendar_birthdays_leap_days_included(string birth, string today, int years, ChinaIDValidation.AgeSegment segment)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;

        Assert.Equal((years, segment), ChinaIDCheck.AgeOf(DateTime.Parse(birth, culture), DateTime.Parse(today, culture)));
    }

    [Fact]
    public void Eighteen_times_365_days_is_not_yet_eighteen_years()
    {
        // Dividing the days by 365 would already give 18 here, so this fails if ages stop being
        // counted by calendar.
        var today = new DateTime(2026, 6, 1);

        // 6,570 days back is four leap days short of the eighteenth birthday.
        Assert.Equal((17, age16_18), ChinaIDCheck.AgeOf(today.AddDays(-6570), today));
        Assert.Equal((18, age18), ChinaIDCheck.AgeOf(today.AddYears(-18), today));
    }

    /// <summary>
    /// The limits are 5,400 seconds (90 minutes) on a weekday and 10,800 (180 minutes) at the
    /// weekend; June 5, 2026 is a Friday. Reaching the limit already blocks play. Reason 1 is the
    /// weekday limit, 2 the weekend limit and 3 the hour, with 08:00 allowed and 22:00 not. The
    /// last row breaks two rules and reports 2, so the day limit is judged before the hour.
    /// </summary>
    [Theory]
    [InlineData("2026-06-05 21:59", 0, true, 0)]
    [InlineData("2026-06-05 22:00", 0, false, 3)]
    [InlineData("2026-06-06 07:59", 0, false, 3)]
    [InlineData("2026-06-06 08:00", 0, true, 0)]
    [InlineData("2026-06-05 12:00", 5390, true, 0)]
    [InlineData("2026-06-05 12:00", 5400, false, 1)]
    [InlineData("2026-06-06 12:00", 5400, true, 0)]
    [InlineData("2026-06-07 12:00", 10800, false, 2)]
    [InlineData("2026-06-07 23:00", 10800, false, 2)]
    public void A_minor_plays_within_the_day_limit_from_eight_to_twenty_two(string at, int played, bool allowed, int reason)
    {
        var validation = _f.Host.Scenes.CreateObject("China").AddComponent<ChinaIDValidation>();
        validation.SetIsMinors(true);
        validation.SecondsPlayedToday = played;

        Assert.Equal((allowed, reason), (validation.CouldPlay(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture), out var why), why));

        // With the same time and the same seconds played, an adult is let in, so both limits hang
        // on the minor flag alone.
        validation.SetIsMinors(false);
        Assert.True(validation.CouldPlay(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture), out _));
    }

    [Theory]
    [InlineData(15, false, "90", "15")]
    [InlineData(120, true, "180", "120")]
    public void The_tip_names_the_days_limit_and_the_minutes_played(int minutes, bool weekend, string limit, string played) =>
        Assert.Equal("您已被识别为未成年人，按照有关规定，您今日只能使用" + limit + "分钟游戏。目前累计使用" + played + "分钟。请合理安排游戏时间，劳逸结合。",
            ChinaIDValidation.TipText(minutes, weekend));

    /// <summary>
    /// Limits are inclusive and the month is judged with the new price added: for age8_16, 40 + 160
    /// = 200 passes and 41 + 160 = 201 does not. For age16_18, 100 + 300 = 400 passes and 99 + 302
    /// = 401 does not. Under 8 even a price of 1 is refused.
    /// </summary>
    [Theory]
    [InlineData(age0_8, 0, 0, MinorSpendingLimits.Verdict.Allowed)]
    [InlineData(age0_8, 1, 0, MinorSpendingLimits.Verdict.OverPurchaseLimit)]
    [InlineData(age8_16, 40, 160, MinorSpendingLimits.Verdict.Allowed)]
    [InlineData(age8_16, 41, 160, MinorSpendingLimits.Verdict.OverMonthLimit)]
    [InlineData(age8_16, 51, 0, MinorSpendingLimits.Verdict.OverPurchaseLimit)]
    [InlineData(age16_18, 100, 300, MinorSpendingLimits.Verdict.Allowed)]
    [InlineData(age16_18, 100.5, 0, MinorSpendingLimits.Verdict.OverPurchaseLimit)]
    [InlineData(age16_18, 99, 302, MinorSpendingLimits.Verdict.OverMonthLimit)]
    [InlineData(age18, 648, 100000, MinorSpendingLimits.Verdict.Allowed)]
    [InlineData(age_no, 648, 100000, MinorSpendingLimits.Verdict.Allowed)]
    public void Spending_limits_follow_the_age_segment(ChinaIDValidation.AgeSegment segment, double price, double spent, MinorSpendingLimits.Verdict verdict) =>
        Assert.Equal(verdict, MinorSpendingLimits.Allows(segment, (decimal)price, (decimal)spent));

    [Fact]
    public void Spending_is_gated_only_in_the_china_edition_and_first_asks_for_an_id()
    {
        // This overload takes the segment from the current state, so the steps build on each
        // other: the standard edition allows all, the China edition asks for an ID, a bound ID
        // brings in the segment's limit, and switching the identity check off lifts it again.
        Assert.Equal(MinorSpendingLimits.Verdict.Allowed, MinorSpendingLimits.Allows(1000m, 0m));

        ForChinaGOV.Init(true);
        var validation = _f.Host.Scenes.CreateObject("China").AddComponent<ChinaIDValidation>();
        Assert.Equal(MinorSpendingLimits.Verdict.NeedsId, MinorSpendingLimits.Allows(1m, 0m));

        validation.SetAgeSegment(age8_16);
        validation.SetIsBindingChindID();
        Assert.Equal(MinorSpendingLimits.Verdict.OverPurchaseLimit, MinorSpendingLimits.Allows(60m, 0m));

        ForChinaGOV.ChinaValidationConfig(new ChinaGOVConfigData { persionalidentityvalidation = false });
        Assert.Equal(MinorSpendingLimits.Verdict.Allowed, MinorSpendingLimits.Allows(60m, 0m));
    }

    [Fact]
    public void The_standard_edition_keeps_every_switch_at_its_default_and_a_record_sets_all_seven()
    {
        ForChinaGOV.Init(false);
        Assert.False(ForChinaGOV.IsChinaVersion());
        Assert.False(ForChinaGOV.RealNameChecks());
        Assert.Equal((true, false, true, true, true, true, false), Flags());

        // The record names two switches but all seven are taken from it. Minors_iap turns from
        // false to true only because that is the record's own default, so a record replaces the
        // switches and does not merge with them.
        ForChinaGOV.ChinaValidationConfig(new ChinaGOVConfigData { FTUE = false, battlefieldtext = false });
        Assert.True(ForChinaGOV.ConfigReceived);
        Assert.Equal((true, true, false, true, false, true, false), Flags());

        ForChinaGOV.Init(true);
        Assert.True(ForChinaGOV.RealNameChecks());

        static (bool, bool, bool, bool, bool, bool, bool) Flags() => (ForChinaGOV.persionalidentityvalidation, ForChinaGOV.Minors_iap,
            ForChinaGOV.battlefieldtext, ForChinaGOV.teamheadui, ForChinaGOV.FTUE, ForChinaGOV.SettingsUserInfo, ForChinaGOV.languageChange);
    }

    /// <summary>
    /// The stored seconds count only if the stored date number equals today's. The row a year back
    /// guards against a number made of month and day alone, which would usually match again after
    /// 365 days.
    /// </summary>
    [Theory]
    [InlineData(0, 5400)]
    [InlineData(-1, 0)]
    [InlineData(-365, 0)]
    public void Todays_play_counts_only_on_the_same_calendar_date_and_a_year_later_starts_afresh(int daysAgo, int counted)
    {
        ForChinaGOV.Init(true);
        var preferences = _f.Host.Preferences;
        var today = _f.Clock.GetLocalNow().DateTime;
        // The preferences have to be in place before Init, since the component takes its state
        // from them.
        preferences.SetInt(ChinaIDValidation.IsBindingChinaIDKey, 1);
        preferences.SetInt(ChinaIDValidation.SecondsPlayedTodayKey, 5400);
        preferences.SetInt(ChinaIDValidation.LastDateRecordKey, ChinaIDValidation.DateNumber(today.AddDays(daysAgo)));
        var validation = _f.Host.Scenes.CreateObject("China").AddComponent<ChinaIDValidation>();
        validation.Init();
        for (var i = 0; i < 10; i++)
        {
            _f.Host.Tick(0);
        }

        Assert.True(validation.IsMinors);
        Assert.Equal(counted, validation.SecondsPlayedToday);
        // The date is moved on to today in each row, so seconds played from now on belong to the
        // new day.
        Assert.Equal(ChinaIDValidation.DateNumber(today), preferences.GetInt(ChinaIDValidation.LastDateRecordKey));
    }
}
