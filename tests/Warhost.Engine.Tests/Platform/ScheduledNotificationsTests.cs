/*
 * Drives ScheduledNotifications with fixed times and a callback that records each text, so no test
 * waits or touches a desktop. Every test sets Now to Noon before scheduling, then moves time on
 * only through the argument of FireDue.
 */
using Warhost.Engine.Platform;

namespace Warhost.Engine.Tests.Platform;

/// <summary>The desktop's reminder schedule: in time order, shown once when due, a daily one moved on, past ones dropped.</summary>
public sealed class ScheduledNotificationsTests
{
    private static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0);

    /// <summary>
    /// Hours count from Noon, so a negative value makes a reminder that is already past when it is
    /// scheduled.
    /// </summary>
    private static LocalNotification At(string text, double hours, bool daily = false) => new("Warhost", text, Noon.AddHours(hours), daily, "channel_id");

    [Fact]
    public void Reminders_are_shown_in_time_order_once_each_and_a_daily_one_comes_again_a_day_later()
    {
        var shown = new List<string>();
        var schedule = new ScheduledNotifications(n => shown.Add(n.Text)) { Now = Noon };
        schedule.Schedule(At("late", 3));
        schedule.Schedule(At("daily", 1, daily: true));
        schedule.Schedule(At("past", -1));
        schedule.Schedule(At("soon", 0.5));

        Assert.Equal(["soon", "daily", "late"], schedule.Pending.Select(p => p.Text));
        schedule.FireDue(Noon.AddHours(2));
        // Repeating the call with the same time proves that a fired reminder is not shown twice.
        schedule.FireDue(Noon.AddHours(2));
        Assert.Equal(["soon", "daily"], shown);
        // The daily one was due at Noon + 1 h, so it now waits at 1 + 24 = 25 h, behind "late" at
        // 3 h.
        Assert.Equal([Noon.AddHours(3), Noon.AddHours(25)], schedule.Pending.Select(p => p.FireTime));

        schedule.CancelAll();
        schedule.FireDue(Noon.AddDays(3));
        Assert.Equal(["soon", "daily"], shown);
    }

    [Fact]
    public void A_notifier_that_fails_loses_its_one_reminder_and_the_rest_still_come()
    {
        var shown = new List<string>();
        var schedule = new ScheduledNotifications(n =>
        {
            if (n.Text == "bad")
            {
                throw new InvalidOperationException("no desktop");
            }

            shown.Add(n.Text);
        })
        { Now = Noon };
        schedule.Schedule(At("bad", 1));
        schedule.Schedule(At("good", 2));

        // Both are due in this one call, so the throw for "bad" must neither escape nor stop
        // "good".
        schedule.FireDue(Noon.AddHours(3));

        Assert.Equal(["good"], shown);
        Assert.Empty(schedule.Pending);
    }
}
