using Nakama;
using Pellwick;
using Pellwick.Services;
using Warhost.Engine;

namespace Warhost.Backend.Social;

/// <summary>
/// The current player's notifications: a cache by id, filled from the server's stored list after each connection
/// and from the live socket feed, and sending and deleting on the server. The live feed arrives on the socket's
/// thread, so the cache is locked; the two callbacks always run on the main thread, through its queue, at the next
/// frame. Notifications that claim to come from the server but carry a player as sender are left out.
/// </summary>
public sealed class NotificationService : IService
{
    public const int OfflineFetchLimit = 100;
    public const string RpcId = "send_notification";
    public const string NotConnected = "Nakama is not connected";

    private readonly object _gate = new();
    private readonly Dictionary<string, IApiNotification> _notifications = new(StringComparer.Ordinal);
    private readonly List<IApiNotification> _order = [];
    private readonly Action<Action> _toMainThread;
    private ISocket? _hookedSocket;

    public NotificationService(CreditedNotifications? credited = null)
    {
        Credited = credited ?? new CreditedNotifications(ServerConfig.DataFolder);
        var main = EngineHost.HasCurrent ? EngineHost.Current.MainThread : null;
        _toMainThread = main is null ? static a => a() : main.Enqueue;
        if (NakamaController.Socket is { } socket)
        {
            Hook(socket);
        }
        else
        {
            NakamaController.OnSocketCreated += OnSocketCreated;
        }

        _ = GetOfflineNotifications();
        NakamaController.OnConnected += OnConnected;
    }

    /// <summary>Raised on the main thread for each notification that arrives live and is new to the cache.</summary>
    public event Action<IApiNotification>? NotificationReceived;

    /// <summary>Raised on the main thread after the stored list added something, and after each successful delete.</summary>
    public event Action? NotificationsUpdated;

    /// <summary>The notifications whose rewards were given; a reward is given at most once per notification id.</summary>
    public CreditedNotifications Credited { get; }

    /// <summary>All cached notifications, in the order they were cached; a copy, so it stays consistent.</summary>
    public IReadOnlyList<IApiNotification> GetNotifications()
    {
        lock (_gate)
        {
            return _order.ToArray();
        }
    }

    /// <summary>
    /// Marks a cached notification's reward as given: true the first time for its id, across restarts; false when it
    /// was given before, is not cached, does not come from a sender allowed for its code, or its content does not read
    /// as its code says with sound rewards (none credited then).
    /// </summary>
    public bool TryCredit(IApiNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_gate)
        {
            if (string.IsNullOrEmpty(notification.Id) || !_notifications.ContainsKey(notification.Id))
            {
                return false;
            }
        }

        if (!NotificationCodes.HasSoundContent(notification))
        {
            LoggerService.Warning("A notification with code " + notification.Code.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " was not credited: its content is missing or not a sound reward.");
            return false;
        }

        return NotificationCodes.IsFromAllowedSender(notification) && Credited.TryMark(notification.Id);
    }

    /// <summary>Sends a notification to another player as this session's user; true when the server accepted it.</summary>
    public async Task<bool> SendNotification(NotificationData notificationData)
    {
        ArgumentNullException.ThrowIfNull(notificationData);
        if (NakamaController.Connection != NakamaConnection.Connected || NakamaController.Client is null || NakamaController.Session is null)
        {
            LoggerService.Warning(NotConnected);
            return false;
        }

        try
        {
            await NakamaController.WithSessionAsync((client, session) => client.RpcAsync(session, RpcId, notificationData.ToPayload(session.UserId))).ConfigureAwait(true);
            return true;
        }
        catch (Exception e)
        {
            LoggerService.Warning("An error has occured while sending notification: " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes notifications on the server, then from the cache; true when the server deleted them.</summary>
    public async Task<bool> DeleteNotifications(IEnumerable<string> notificationIDs)
    {
        ArgumentNullException.ThrowIfNull(notificationIDs);
        var ids = notificationIDs.ToArray();
        if (NakamaController.Connection != NakamaConnection.Connected || NakamaController.Client is null || NakamaController.Session is null)
        {
            LoggerService.Warning(NotConnected);
            return false;
        }

        try
        {
            await NakamaController.WithSessionAsync((client, session) => client.DeleteNotificationsAsync(session, ids)).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            LoggerService.Warning("An error has occured while deleting notification: " + e.Message);
            return false;
        }

        lock (_gate)
        {
            foreach (var id in ids)
            {
                if (_notifications.Remove(id, out var removed))
                {
                    _order.Remove(removed);
                }
            }
        }

        _toMainThread(() => NotificationsUpdated?.Invoke());
        return true;
    }

    /// <summary>One fetch of the stored list (its first page); does nothing while not connected.</summary>
    public async Task GetOfflineNotifications()
    {
        if (NakamaController.Connection != NakamaConnection.Connected || NakamaController.Client is null || NakamaController.Session is null)
        {
            return;
        }

        var list = await NakamaController.WithSessionAsync(static (client, session) => client.ListNotificationsAsync(session, OfflineFetchLimit)).ConfigureAwait(true);
        var added = false;
        foreach (var notification in list?.Notifications ?? [])
        {
            added |= TryCache(notification);
        }

        if (Credited.NeedsRebuild)
        {
            // Which of these were credited before is unknown: all of them count as credited, so none pays twice.
            var ids = (list?.Notifications ?? []).Select(static n => n.Id).Where(static id => !string.IsNullOrEmpty(id)).ToArray();
            Credited.Rebuild(ids);
            LoggerService.Warning($"The list of credited notifications was rebuilt: the {ids.Length} notification(s) on the server count as credited; new ones are credited again.");
        }

        if (added)
        {
            _toMainThread(() => NotificationsUpdated?.Invoke());
        }
    }

    /// <summary>Fetches the stored list after every connection; a failed fetch is logged and the cache kept.</summary>
    public async void OnConnected()
    {
        try
        {
            await GetOfflineNotifications().ConfigureAwait(true);
        }
        catch (Exception e)
        {
            if (NakamaController.IsNewFailure("notifications", e, out var reason))
            {
                LoggerService.Warning("An error has occured while fetching notifications: " + reason);
            }
        }
    }

    public void OnSocketCreated()
    {
        NakamaController.OnSocketCreated -= OnSocketCreated;
        if (NakamaController.Socket is { } socket)
        {
            Hook(socket);
        }
    }

    /// <summary>The live feed's handler, on the socket's thread.</summary>
    [FormerName("OnRecievedNotification")]
    public void OnReceivedNotification(IApiNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (TryCache(notification))
        {
            _toMainThread(() => NotificationReceived?.Invoke(notification));
        }
    }

    public void OnDestroy()
    {
        NakamaController.OnSocketCreated -= OnSocketCreated;
        NakamaController.OnConnected -= OnConnected;
        if (_hookedSocket is { } socket)
        {
            socket.ReceivedNotification -= OnReceivedNotification;
        }
    }

    private void Hook(ISocket socket)
    {
        _hookedSocket = socket;
        socket.ReceivedNotification += OnReceivedNotification;
    }

    private bool TryCache(IApiNotification notification)
    {
        if (string.IsNullOrEmpty(notification.Id))
        {
            return false;
        }

        if (!NotificationCodes.IsFromAllowedSender(notification))
        {
            LoggerService.Warning("A notification with code " + notification.Code.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " from a player was ignored: only the server sends it.");
            return false;
        }

        lock (_gate)
        {
            if (!_notifications.TryAdd(notification.Id, notification))
            {
                return false;
            }

            _order.Add(notification);
            return true;
        }
    }
}
