using Warhost.Engine.Logging;

namespace Warhost.Engine.Platform;

/// <summary>One local notification: what it says, when it is due, and on which channel.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, bool RepeatDaily, string Channel);

/// <summary>The device's local-notification service: schedule one, cancel every scheduled and shown one.</summary>
public interface ILocalNotificationService
{
    void Schedule(LocalNotification notification);

    void CancelAll();
}

/// <summary>
/// The desktop's notification schedule. A desktop has no service that keeps a program's notifications while the
/// program is closed, so the schedule lives in the running game: each frame hands what has come due to the desktop's
/// notifier (a repeating one is moved on a day), and cancelling drops them all. A reminder already due when scheduled
/// is dropped, never shown at once.
/// </summary>
public sealed class ScheduledNotifications : ILocalNotificationService
{
    private readonly List<LocalNotification> _pending = [];

    public ScheduledNotifications(Action<LocalNotification> deliver)
    {
        Deliver = deliver ?? throw new ArgumentNullException(nameof(deliver));
    }

    /// <summary>Shows one notification on the desktop.</summary>
    public Action<LocalNotification> Deliver { get; set; }

    /// <summary>The notifications waiting, soonest first.</summary>
    public IReadOnlyList<LocalNotification> Pending => _pending;

    /// <summary>The local time the schedule is compared with; set by the frame that checks it.</summary>
    public DateTime Now { get; set; } = DateTime.MinValue;

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (notification.FireTime <= Now)
        {
            return;
        }

        var at = _pending.FindIndex(p => p.FireTime > notification.FireTime);
        _pending.Insert(at < 0 ? _pending.Count : at, notification);
    }

    public void CancelAll() => _pending.Clear();

    /// <summary>Shows every notification due at <paramref name="now"/>, in their order.</summary>
    public void FireDue(DateTime now)
    {
        Now = now;
        while (_pending.Count > 0 && _pending[0].FireTime <= now)
        {
            var due = _pending[0];
            _pending.RemoveAt(0);
            try
            {
                Deliver(due);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("Desktop", "A reminder could not be shown: " + e.Message);
            }

            if (due.RepeatDaily)
            {
                Schedule(due with { FireTime = due.FireTime.AddDays(1) });
            }
        }
    }
}
