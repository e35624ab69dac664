using Warhost.Engine.Logging;

namespace Warhost.Services;

/// <summary>
/// Local reminders (energy refilled, VIP award, daily gifts). The desktop has no reminder service the game may
/// schedule into while it is closed, so this provider only counts and logs what it was asked.
/// </summary>
public static class LocalNotify
{
    /// <summary>How many times every reminder was cancelled.</summary>
    public static int CleanCount { get; private set; }

    /// <summary>How many times the reminders were scheduled.</summary>
    public static int ScheduleCount { get; private set; }

    public static void CleanLocalNotifyMsg() => CleanCount++;

    public static void NotifyAllLocalMsg()
    {
        ScheduleCount++;
        var liveEvents = Seasons.LiveOpController.Current?.RegisterNotifications().Count ?? 0;
        Log.Debug(AnalyticsMgr.LogCategory, "local reminders are not available on the desktop (" + liveEvents.ToString(System.Globalization.CultureInfo.InvariantCulture) + " live-event reminders not scheduled)");
    }
}
