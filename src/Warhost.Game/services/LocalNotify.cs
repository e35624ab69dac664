using System.Globalization;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Platform;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Services;

/// <summary>
/// The game's reminders, scheduled when the player leaves the game and cancelled when they come back: each a text of
/// the language table and a fire time worked out from the player's state at that moment (energy refilled, the new
/// player's gift closing, the VIP award, a daily visit, free chests, the day's first-win gems).
/// </summary>
public static class LocalNotify
{
    public const string ChannelId = "channel_id";
    public const string AppTitle = "Warhost";
    public const string NewGiftCloseTimeKey = "NewGiftCloseTime";

    public const int EnergyFullText = 669;
    public const int GiftClosesText = 670;
    public const int VipAwardText = 672;
    public const int DailyText = 673;
    public const int FreeChestText = 674;
    public const int GemWinsText = 675;

    private const int FirstWinsPerDayRow = 45;
    private const int Day = 86400;

    /// <summary>The notification service; none schedules nothing.</summary>
    public static ILocalNotificationService? Service { get; set; }

    /// <summary>How many times every reminder was cancelled.</summary>
    public static int CleanCount { get; private set; }

    /// <summary>How many times the reminders were scheduled.</summary>
    public static int ScheduleCount { get; private set; }

    /// <summary>Schedules one reminder on the game's channel.</summary>
    public static void NotificationMessage(string message, DateTime fireTime, bool isRepeatDay) =>
        Service?.Schedule(new LocalNotification(AppTitle, message, fireTime, isRepeatDay, ChannelId));

    /// <summary>Cancels every scheduled and every shown reminder.</summary>
    public static void CleanLocalNotifyMsg()
    {
        CleanCount++;
        Service?.CancelAll();
    }

    /// <summary>Schedules every reminder that the player's state calls for now.</summary>
    public static void NotifyAllLocalMsg()
    {
        ScheduleCount++;
        if (Service is null || !EngineHost.HasCurrent)
        {
            return;
        }

        var texts = LanguageConfig.It;
        foreach (var (text, fireTime) in Reminders(EngineHost.Current.Time.GetLocalNow().DateTime))
        {
            NotificationMessage(texts.Get(text), fireTime, false);
        }

        // The coming weekly live events, each by its earliest start hour.
        foreach (var reminder in Seasons.LiveOpController.Current?.RegisterNotifications() ?? [])
        {
            NotificationMessage(reminder.Message, reminder.FireTime, false);
        }
    }

    /// <summary>A test hook: <paramref name="msg"/> in <paramref name="sec"/> seconds.</summary>
    public static void TestLocalMsgTime(int sec, string msg) =>
        NotificationMessage(msg, EngineHost.Current.Time.GetLocalNow().DateTime.AddSeconds(sec), false);

    /// <summary>The reminders due from the state at <paramref name="now"/> (local time), in their order: text id and fire time.</summary>
    public static IReadOnlyList<(int Text, DateTime FireTime)> Reminders(DateTime now)
    {
        var list = new List<(int, DateTime)>();
        var startUpDone = VLMStartup.Instance is { startUpDone: true };
        var player = startUpDone ? VLMStartup.Instance!.playerData : null;
        var clock = ResourceManager.getCurrentTime();
        var preferences = EngineHost.Current.Preferences;

        if (player is not null && player.EnergyPointCount.Value < player.Energy.EnergyMax)
        {
            list.Add((EnergyFullText, now.AddSeconds((double)player.Energy.SecondsPerPoint * (player.Energy.EnergyMax - player.EnergyPointCount.Value))));
        }

        if (preferences.HasKey(NewGiftCloseTimeKey))
        {
            // A gift closing within a day has no day-ahead reminder: it would fire at once.
            var closes = preferences.GetInt(NewGiftCloseTimeKey) - clock - Day;
            if (closes > 0)
            {
                list.Add((GiftClosesText, now.AddSeconds(closes)));
            }
        }

        if (player is not null && (player.IsGoldVip.Value || player.IsGemVip.Value) && !player.TodayVipIsAward())
        {
            list.Add((VipAwardText, now.AddSeconds(3600)));
        }

        list.Add((DailyText, now.AddSeconds(Day - 1)));

        if (player is not null)
        {
            for (var chest = 1; chest <= 4; chest++)
            {
                var wait = Day + (chest - 1) * 2 * Day;
                var left = player.GetStateTimer(FreeChestTimer.TimerOf(chest).Key, 0) + wait - clock;
                if (left >= 1)
                {
                    list.Add((FreeChestText, now.AddSeconds(left)));
                }
            }

            var gemWins = ArgsConfig.It.HasKey(FirstWinsPerDayRow) ? (int)ArgsConfig.It.GetData(FirstWinsPerDayRow)!.BasicP : 0;
            var five = now.Date.AddHours(17);
            if (player.TodayWinGemAwardCount.Value < gemWins && five > now)
            {
                list.Add((GemWinsText, five));
            }
        }

        Log.Debug(AnalyticsMgr.LogCategory, string.Create(CultureInfo.InvariantCulture, $"{list.Count} local reminders"));
        return list;
    }
}
