using System.Globalization;
using Nakama;
using Pellwick;
using Pellwick.Services;
using Util;
using VLMSaves;
using Warhost.Backend;
using Warhost.Backend.Social;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Storage;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;

namespace Warhost.Seasons;

/// <summary>
/// The rules behind the friends page: the mutual friends, one gift a day to each, the gifts friends sent (one per
/// friend, the newest), and the invite rewards. Gifts and accepted invites arrive as notifications; what they pay
/// is credited and saved before the notification is deleted on the server, and the id is remembered, so a quit in
/// between shows it again without paying twice. Main thread only.
/// </summary>
public sealed class FriendGifts
{
    public const string MissingAccount = "Missing Nakama Account";
    public const string BindPlatformKey = "account_bind_platform";
    public const string BindPlatformFacebook = "fb";
    public const string FriendCountKey = "friend_count";
    public const string ClaimedGiftDetail = "mail_get";
    public const string InviteRewardDetail = "inviteReward";

    /// <summary>The invite rewards: each goal counts accepted invites, rising.</summary>
    public static readonly IReadOnlyList<InviteTier> DefaultInviteTiers =
    [
        new(1, new DropData(ShopConfig.CurrencyType.Gem, 0, 50, 0)),
        new(3, new DropData(ShopConfig.CurrencyType.Gold, 0, 5_000, 0)),
        new(5, new DropData(ShopConfig.CurrencyType.Gem, 0, 150, 0)),
        new(10, new DropData(ShopConfig.CurrencyType.Gold, 0, 20_000, 0)),
        new(20, new DropData(ShopConfig.CurrencyType.Gem, 0, 500, 0)),
    ];

    private readonly Preferences _preferences;
    private readonly Func<PlayerData> _player;
    private readonly Func<int> _now;
    private readonly Func<DateTime> _today;
    private readonly Dictionary<string, IApiNotification> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _invitesInFlight = new(StringComparer.Ordinal);
    private readonly List<IApiFriend> _friends = [];
    private NotificationService? _notifications;
    private bool _listing;

    /// <param name="preferences">Where the daily gift flags are kept.</param>
    /// <param name="player">The profile the invites count on.</param>
    /// <param name="now">The game clock in seconds.</param>
    /// <param name="today">The game clock's date and time.</param>
    public FriendGifts(Preferences preferences, Func<PlayerData>? player = null, Func<int>? now = null, Func<DateTime>? today = null,
        IReadOnlyList<InviteTier>? inviteTiers = null)
    {
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _player = player ?? (static () => ResourceManager.Player);
        _now = now ?? ResourceManager.getCurrentTime;
        _today = today ?? (static () => NetworkTime.It.GetCurrentTime());
        InviteTiers = inviteTiers ?? DefaultInviteTiers;
        if (InviteTiers.Count == 0)
        {
            throw new ArgumentException("At least one invite tier is needed.", nameof(inviteTiers));
        }
    }

    /// <summary>Raised when a friend's gift, the friend list or the invites changed.</summary>
    public event Action? Changed;

    public IReadOnlyList<InviteTier> InviteTiers { get; }

    /// <summary>The gift pool; none until its load started.</summary>
    public List<DropData>? Gifts { get; private set; }

    /// <summary>The mutual friends, in the server's order.</summary>
    public IReadOnlyList<IApiFriend> apiFriends => _friends;

    /// <summary>The friend list was fetched at least once.</summary>
    public bool hasShow { get; private set; }

    public static string? OwnUserId => NakamaController.Session?.UserId ?? NakamaController.Account?.User?.Id;

    /// <summary>Takes over the notifications already cached and follows new ones.</summary>
    public void Attach(NotificationService notifications)
    {
        ArgumentNullException.ThrowIfNull(notifications);
        if (_notifications is not null)
        {
            return;
        }

        _notifications = notifications;
        notifications.NotificationsUpdated += GetNotifications;
        notifications.NotificationReceived += OnNotificationReceived;
        GetNotifications();
    }

    public void Detach()
    {
        if (_notifications is { } n)
        {
            n.NotificationsUpdated -= GetNotifications;
            n.NotificationReceived -= OnNotificationReceived;
        }

        _notifications = null;
    }

    /// <summary>Every cached notification is looked at again: gifts held per friend, invites counted.</summary>
    public void GetNotifications()
    {
        if (_notifications is not { } service)
        {
            return;
        }

        var cached = service.GetNotifications();
        var ids = cached.Select(static n => n.Id).ToHashSet(StringComparer.Ordinal);

        // A held gift deleted elsewhere is no longer offered.
        foreach (var gone in _held.Where(h => !ids.Contains(h.Value.Id)).Select(static h => h.Key).ToArray())
        {
            _held.Remove(gone);
        }

        foreach (var notification in cached)
        {
            OnNotificationReceived(notification);
        }

        Changed?.Invoke();
    }

    [FormerName("OnNotificationRecieved")]
    public void OnNotificationReceived(IApiNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        switch (notification.Code)
        {
            case NotificationCodes.Gift:
                SetCanGiveGift(notification);
                break;
            case NotificationCodes.PlayerInvited:
                _ = OnInviteAccepted(notification);
                break;
        }
    }

    /// <summary>The gift pool: the server's copy, else the local one, else the built-in one.</summary>
    public async Task InitTodayGiftData()
    {
        var gifts = new List<DropData>();
        Gifts = gifts;
        GiftingConfigData? pool;
        try
        {
            pool = NakamaController.Client is null ? null : await GiftingConfigData.LoadRemoteAsyncSystem().ConfigureAwait(true);
        }
        catch (Exception e)
        {
            LoggerService.Warning("The gift pool could not be read from the server: " + e.Message);
            pool = null;
        }

        pool ??= GiftingConfigData.Load(PersistentData<GiftingConfigData>._DefaultInstanceId);
        gifts.AddRange(pool.dropData.Where(NotificationCodes.IsSound));
        Changed?.Invoke();
    }

    /// <summary>Refreshes the mutual friends from the server; the daily flags of a past date are cleared.</summary>
    public async Task ToShowApiFriends()
    {
        if (_listing || ServicesManager.Get<FriendsService>() is not { } service)
        {
            return;
        }

        _listing = true;
        try
        {
            var list = await service.UpdateAndGetFriendsAsync().ConfigureAwait(true);
            _friends.Clear();
            _friends.AddRange(list.Where(static f => f.State == FriendsService.MutualFriends && f.User is not null));
            var first = !hasShow;
            hasShow = true;
            _preferences.SetInt(FriendCountKey, _friends.Count);
            CheckTime();
            if (first)
            {
                DeltaDNAMgr.royal_guard_stats();
            }
        }
        catch (Exception e)
        {
            LoggerService.Warning("An error has occured while listing friends: " + e.Message);
        }
        finally
        {
            _listing = false;
            Changed?.Invoke();
        }
    }

    public string GetFriendGiftSaveKey(string friendId) =>
        string.Format(CultureInfo.InvariantCulture, "SaveFriendItemSendStateBy{0}-{1}", OwnUserId ?? throw new InvalidOperationException(MissingAccount), friendId);

    public string GetFriendSendStateTimeKey() =>
        string.Format(CultureInfo.InvariantCulture, "SaveFriendItemSendStateTime{0}", OwnUserId ?? throw new InvalidOperationException(MissingAccount));

    /// <summary>Whether a gift went to this friend today.</summary>
    public bool HasSent(string friendId) => OwnUserId is not null && _preferences.HasKey(GetFriendGiftSaveKey(friendId));

    public void SaveFriendItemSendState(string friendId)
    {
        _preferences.SetInt(GetFriendGiftSaveKey(friendId), 1);
        _preferences.SetInt(GetFriendSendStateTimeKey(), _now());
    }

    /// <summary>
    /// Clears every friend's gift flag once the last gift was sent on an earlier calendar date: the same day of
    /// another month is another day.
    /// </summary>
    public void CheckTime()
    {
        if (OwnUserId is null)
        {
            return;
        }

        var timeKey = GetFriendSendStateTimeKey();
        if (!_preferences.HasKey(timeKey) || ResourceManager.IntTimeToDateTime(_preferences.GetInt(timeKey)).Date == _today().Date)
        {
            return;
        }

        foreach (var friend in _friends)
        {
            _preferences.DeleteKey(GetFriendGiftSaveKey(friend.User.Id));
        }

        _preferences.DeleteKey(timeKey);
    }

    /// <summary>Sends this friend one gift drawn from the pool; true when the server took it (the day's flag is then set).</summary>
    public async Task<bool> SendGiftAsync(string friendId)
    {
        ArgumentException.ThrowIfNullOrEmpty(friendId);
        if (OwnUserId is not { } own || _notifications is not { } service || Gifts is not { Count: > 0 } gifts || HasSent(friendId))
        {
            return false;
        }

        var gift = gifts[(int)(Utility.random.NextState() % (uint)gifts.Count)];
        var content = NotificationCodes.GiftContent(gift);
        var fields = new Dictionary<string, string> { ["gift_content"] = content, ["senderID"] = own, ["recieverID"] = friendId };
        LoggerService.Info("Sent Gift", ReportingMethod.LocalOnly, fields);
        if (!await service.SendNotification(new NotificationData(NotificationCodes.GiftSubject, content, friendId, NotificationCodes.Gift)).ConfigureAwait(true))
        {
            LoggerService.Warning("Sent Gift Failed", ReportingMethod.LocalAndRemote, fields);
            return false;
        }

        SaveFriendItemSendState(friendId);
        DeltaDNAMgr.gift_sent(gift);
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// Holds a friend's gift on that friend's row: one per friend, the newest by creation time; the older one is
    /// deleted on the server. A gift that was already paid (its delete never ran) is only deleted.
    /// </summary>
    public void SetCanGiveGift(IApiNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (notification.Code != NotificationCodes.Gift || string.IsNullOrEmpty(notification.SenderId) || _notifications is not { } service)
        {
            return;
        }

        if (service.Credited.Contains(notification.Id))
        {
            _ = service.DeleteNotifications([notification.Id]);
            return;
        }

        if (_held.TryGetValue(notification.SenderId, out var held))
        {
            if (held.Id == notification.Id)
            {
                return;
            }

            if (CreatedAt(held) > CreatedAt(notification))
            {
                _ = service.DeleteNotifications([notification.Id]);
                return;
            }

            _ = service.DeleteNotifications([held.Id]);
        }

        _held[notification.SenderId] = notification;
        Changed?.Invoke();
    }

    /// <summary>The gift this friend sent that waits to be claimed; none when there is none or it is not one sound gift.</summary>
    public DropData? HeldGift(string friendId) =>
        _held.TryGetValue(friendId, out var n) && NotificationCodes.ReadMail(n.Content) is { datas: [var gift, ..] } ? gift : null;

    /// <summary>
    /// Claims this friend's gift: credited and saved, then deleted on the server. The gift credited, or none (no
    /// gift, or it was paid before). A failed delete keeps the gift offered; claimed again it only deletes.
    /// </summary>
    public async Task<DropData?> ClaimGiftAsync(string friendId)
    {
        if (_notifications is not { } service || !_held.TryGetValue(friendId, out var notification))
        {
            return null;
        }

        DropData? credited = null;
        if (HeldGift(friendId) is { } gift && service.TryCredit(notification))
        {
            AwardCrediting.GetAward(gift, DeltaDNAMgr.context.mail_get, ClaimedGiftDetail, DeltaDNAMgr.transaction_type.earned);
            SaveDataManager.It.SaveChangedCollections();
            credited = gift;
            LoggerService.Info("Claimed Gift", ReportingMethod.LocalAndRemote, new Dictionary<string, string>
            {
                ["gift_content"] = gift.ToString(),
                ["senderID"] = notification.SenderId,
                ["recieverID"] = OwnUserId ?? "",
            });
        }

        if (await service.DeleteNotifications([notification.Id]).ConfigureAwait(true))
        {
            _held.Remove(friendId);
        }

        Changed?.Invoke();
        return credited;
    }

    /// <summary>An accepted invite: counted once (saved), the sender befriended, then deleted on the server.</summary>
    public async Task OnInviteAccepted(IApiNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (_notifications is not { } service || !_invitesInFlight.Add(notification.Id))
        {
            return;
        }

        try
        {
            if (service.TryCredit(notification))
            {
                var player = _player();
                player.inviteProgress.Value += 1;
                SaveDataManager.It.SaveChangedCollections();
                if (FirebaseManager.IsWellFormedUserId(notification.SenderId))
                {
                    ServicesManager.Get<FriendsService>()?.AddFriendsAsync([notification.SenderId]);
                }
            }

            await service.DeleteNotifications([notification.Id]).ConfigureAwait(true);
        }
        finally
        {
            _invitesInFlight.Remove(notification.Id);
        }

        Changed?.Invoke();
    }

    /// <summary>What the invite banner shows: invites counted (up to the last goal), the goal (0 once all are paid), the tier.</summary>
    public (int Progress, int Goal, int Tier) InviteState()
    {
        var player = _player();
        var progress = Math.Min(player.inviteProgress.Value, InviteTiers[^1].goal);
        var tier = player.currentInviteTier.Value;
        var goal = tier >= 0 && tier < InviteTiers.Count ? InviteTiers[tier].goal : 0;
        return (progress, goal, tier);
    }

    /// <summary>The tier whose goal is reached and not yet paid; none when there is none.</summary>
    public int? DueTier()
    {
        var (progress, goal, tier) = InviteState();
        return goal > 0 && progress >= goal ? tier : null;
    }

    /// <summary>Pays a reached tier once and moves to the next; false when that tier is not the one due.</summary>
    public bool PayInviteTier(int tier)
    {
        if (DueTier() != tier)
        {
            return false;
        }

        AwardCrediting.GetAward(InviteTiers[tier].reward, DeltaDNAMgr.context.invite_reward, InviteRewardDetail, DeltaDNAMgr.transaction_type.earned);
        _player().currentInviteTier.Value = tier + 1;
        SaveDataManager.It.SaveChangedCollections();
        Changed?.Invoke();
        return true;
    }

    private static DateTime CreatedAt(IApiNotification n) =>
        DateTime.TryParse(n.CreateTime, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : DateTime.MinValue;
}
