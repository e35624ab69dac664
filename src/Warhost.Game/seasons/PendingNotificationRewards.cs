using Nakama;
using Pellwick.Services;
using Util;
using Warhost.Backend.Social;

namespace Warhost.Seasons;

/// <summary>
/// The rewards of one notification code that wait for their page: filed as they arrive (or from the cache), and paid
/// the last filed first, one run at a time. Each is credited and the profile saved before its notification is
/// deleted on the server, and the credited id is kept, so a quit in between never pays twice; a reward whose delete
/// fails stays waiting (it is not paid again). Main thread only.
/// </summary>
public sealed class PendingNotificationRewards(int code)
{
    private readonly Dictionary<string, IApiNotification> _pending = new(StringComparer.Ordinal);
    private NotificationService? _notifications;
    private bool _showing;

    /// <summary>Whether the page is shown now; rewards wait until it is.</summary>
    public Func<bool> IsShown { get; set; } = static () => false;

    /// <summary>Runs when a reward arrives while the page is shown.</summary>
    public Action? ShowNow { get; set; }

    public IReadOnlyCollection<string> Ids => _pending.Keys;

    /// <summary>Follows the registered notification service, if any, and files what it already holds.</summary>
    public NotificationService? Attach()
    {
        _notifications = ServicesManager.Get<NotificationService>();
        if (_notifications is not null)
        {
            _notifications.NotificationsUpdated += OnNotificationsUpdated;
            _notifications.NotificationReceived += OnNotificationReceived;
        }

        return _notifications;
    }

    /// <summary>Files every cached notification of the code.</summary>
    public void OnNotificationsUpdated()
    {
        foreach (var notification in _notifications?.GetNotifications() ?? [])
        {
            OnNotificationReceived(notification);
        }
    }

    /// <summary>
    /// Pays the waiting rewards, the last filed first. <paramref name="prepare"/> reads a notification's content and
    /// gives the action that credits and shows it, or none when the content is no reward.
    /// </summary>
    public async Task ShowPendingRewards(Func<IApiNotification, Action?> prepare)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        if (_showing || _notifications is not { } notifications)
        {
            return;
        }

        _showing = true;
        var ids = _pending.Keys.ToList();
        try
        {
            for (var i = ids.Count - 1; i >= 0; i--)
            {
                var notification = _pending[ids[i]];
                var pay = prepare(notification);
                var paid = pay is not null && notifications.TryCredit(notification);
                if (paid)
                {
                    pay!();
                    SaveDataManager.It.SaveChangedCollections();
                }

                if ((paid || notifications.Credited.Contains(notification.Id))
                    && !await notifications.DeleteNotifications([notification.Id]).ConfigureAwait(true))
                {
                    ids.RemoveAt(i);
                }
            }
        }
        finally
        {
            foreach (var id in ids)
            {
                _pending.Remove(id);
            }

            _showing = false;
        }
    }

    private void OnNotificationReceived(IApiNotification notification)
    {
        if (notification.Code != code || string.IsNullOrEmpty(notification.Id))
        {
            return;
        }

        _pending[notification.Id] = notification;
        if (IsShown())
        {
            ShowNow?.Invoke();
        }
    }
}
