using System.Globalization;
using Nakama;
using Util;
using Warhost.Backend.Social;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Services;
using Warhost.Shop;

namespace Warhost.Seasons;

/// <summary>
/// The rules of the mail box: the notifications that are neither friend gifts, tournament rewards nor accepted
/// invites become mails (newest first), of which the first 15 are shown and taken by the bulk actions. A mail's
/// rewards are credited and saved before it is deleted on the server, and its id is remembered, so a mail paid in
/// an earlier run is deleted without paying again. The server's own notices (codes 0 and below) give a short tip
/// and are deleted. Main thread only.
/// </summary>
public sealed class MailBox
{
#pragma warning disable IDE1006 // The mail box's own name for it.
    public const int onceShowCount = 15;
#pragma warning restore IDE1006
    public const int DescLength = 16;
    public const int RewardsPerPanel = 16;
    public const string NullName = "Null";
    public const string ErrorPrefix = "error notification:";
    public const string ClaimDetail = "mail_get";
    public const string ClaimAllDetail = "mail_get_all";

    /// <summary>A season leaderboard reward's mail: its title, and its text with the final place.</summary>
    public const int SeasonRewardTitleText = 8509;
    public const int SeasonRewardText = 8510;

    /// <summary>The tips of the server's own notices; other codes of 0 and below are deleted without one.</summary>
    public static readonly IReadOnlyDictionary<int, string> BuiltinTips = new Dictionary<int, string>
    {
        [0] = "Reserved",
        [-1] = "User X wants to chat.",
        [-2] = "User X wants to add you as a friend.",
        [-3] = "User X accepted your friend invite.",
        [-4] = "You've been accepted to X group.",
        [-5] = "User X wants to join your group.",
        [-6] = "Your friend X has just joined the game.",
    };

    private readonly Dictionary<string, IApiNotification> _sources = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly Action<Action> _toMainThread;
    private NotificationService? _notifications;
    private bool _deleting;

    public MailBox(Action<Action>? toMainThread = null)
    {
        var main = EngineHost.HasCurrent ? EngineHost.Current.MainThread : null;
        _toMainThread = toMainThread ?? (main is null ? static a => a() : main.Enqueue);
    }

    /// <summary>The mails, first = top.</summary>
    public List<MailData> mailDatas { get; } = [];

    /// <summary>Raised when the list or a mail's state changed.</summary>
    public event Action? Changed;

    /// <summary>Raised with a server notice's tip text.</summary>
    public event Action<string>? TipShown;

    /// <summary>The mails shown, and considered by claim all and delete read.</summary>
    public IEnumerable<MailData> Shown => mailDatas.Take(onceShowCount);

    /// <summary>Unread mails among those shown: the mail button's badge.</summary>
    public int UnreadCount => Shown.Count(static m => !m.isRead);

    public void Attach(NotificationService notifications)
    {
        ArgumentNullException.ThrowIfNull(notifications);
        if (_notifications is not null)
        {
            return;
        }

        _notifications = notifications;
        notifications.NotificationsUpdated += ItemDataInit;
        notifications.NotificationReceived += GetNewItemData;
        ItemDataInit();
    }

    public void Detach()
    {
        if (_notifications is { } n)
        {
            n.NotificationsUpdated -= ItemDataInit;
            n.NotificationReceived -= GetNewItemData;
        }

        _notifications = null;
    }

    /// <summary>
    /// Takes over every cached notification not seen yet (those fetched after a reconnect too), and lets go of
    /// unread mails whose notification was deleted by another page.
    /// </summary>
    public void ItemDataInit()
    {
        if (_notifications is not { } service)
        {
            return;
        }

        var cached = service.GetNotifications();
        var ids = cached.Select(static n => n.Id).ToHashSet(StringComparer.Ordinal);
        var changed = mailDatas.RemoveAll(m => !m.isRead && m.id is { } id && !ids.Contains(id)) > 0;
        foreach (var notification in cached)
        {
            changed |= Take(notification, top: false);
        }

        if (changed)
        {
            Changed?.Invoke();
        }

        if (Shown.Any(static m => m.isRead))
        {
            _ = DeleteAllRead();
        }
    }

    /// <summary>A notification that arrived live: applied at the next frame.</summary>
    public void GetNewItemData(IApiNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (IsOtherPages(notification.Code))
        {
            return;
        }

        _toMainThread(() =>
        {
            if (Take(notification, top: true))
            {
                Changed?.Invoke();
            }
        });
    }

    /// <summary>A server notice: deleted on the server (not waited for), with its tip when it has one.</summary>
    public void NAKAMABuiltinNotifications(IApiNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (_notifications is { } service)
        {
            _ = service.DeleteNotifications([notification.Id]);
        }

        if (BuiltinTips.TryGetValue(notification.Code, out var tip))
        {
            TipShown?.Invoke(tip);
        }
    }

    /// <summary>The line's title: the mail's name, or "Null" when it has none.</summary>
    public static string LineName(MailData mail) => string.IsNullOrEmpty(mail?.name) ? NullName : mail.name;

    /// <summary>The line's text: the first 16 characters of the text and "...", or the id when there is no text.</summary>
    public static string LineText(MailData mail)
    {
        ArgumentNullException.ThrowIfNull(mail);
        if (string.IsNullOrEmpty(mail.desc))
        {
            return ErrorPrefix + mail.id;
        }

        // Counted as the player sees characters, so a pair or an accent is never cut in half.
        var info = new StringInfo(mail.desc);
        return info.LengthInTextElements > DescLength ? info.SubstringByTextElements(0, DescLength) + "..." : mail.desc;
    }

    public static bool HasRewards(MailData mail) => mail?.datas is { Count: > 0 };

    /// <summary>
    /// Claims one unread mail with rewards: credited and saved (once per mail, across runs), marked read. The
    /// rewards credited: empty when it had none to give or was paid before. The caller deletes the read mails.
    /// </summary>
    public IReadOnlyList<DropData> Claim(MailData mail)
    {
        ArgumentNullException.ThrowIfNull(mail);
        if (mail.isRead || !HasRewards(mail))
        {
            return [];
        }

        var credited = Credit(mail) ? mail.datas.ToArray() : [];
        mail.isRead = true;
        if (credited.Length > 0)
        {
            AwardCrediting.GetAward(credited, DeltaDNAMgr.context.mail_get, ClaimDetail, DeltaDNAMgr.transaction_type.earned);
            SaveDataManager.It.SaveChangedCollections();
        }

        Changed?.Invoke();
        return credited;
    }

    /// <summary>A mail without rewards that the player has seen: read.</summary>
    public void MarkSeen(MailData mail)
    {
        ArgumentNullException.ThrowIfNull(mail);
        if (!HasRewards(mail) && !mail.isRead)
        {
            mail.isRead = true;
            Changed?.Invoke();
        }
    }

    /// <summary>
    /// Claims every unread mail with rewards among those shown, credited together; the rewards in groups of 16, one
    /// award panel each (none when nothing was credited).
    /// </summary>
    public IReadOnlyList<IReadOnlyList<DropData>> ClaimAll()
    {
        var rewards = new List<DropData>();
        foreach (var mail in Shown.Where(static m => !m.isRead && HasRewards(m)).ToArray())
        {
            if (Credit(mail))
            {
                rewards.AddRange(mail.datas);
            }

            mail.isRead = true;
        }

        if (rewards.Count > 0)
        {
            AwardCrediting.GetAward(rewards, DeltaDNAMgr.context.mail_get, ClaimAllDetail, DeltaDNAMgr.transaction_type.earned);
            SaveDataManager.It.SaveChangedCollections();
        }

        Changed?.Invoke();
        return rewards.Chunk(RewardsPerPanel).Select(static g => (IReadOnlyList<DropData>)g).ToArray();
    }

    /// <summary>
    /// Deletes the read mails among those shown on the server in one request. They leave the list either way; when
    /// the delete fails they come back from the server at the next start (already paid, so they are deleted then).
    /// </summary>
    [FormerName("DeleteAllReaded")]
    public async Task<bool> DeleteAllRead()
    {
        var read = Shown.Where(static m => m.isRead).ToArray();
        if (read.Length == 0 || _deleting)
        {
            return false;
        }

        foreach (var mail in read)
        {
            mailDatas.Remove(mail);
        }

        Changed?.Invoke();
        var ids = read.Select(static m => m.id).OfType<string>().ToArray();
        if (_notifications is not { } service || ids.Length == 0)
        {
            return false;
        }

        _deleting = true;
        try
        {
            return await service.DeleteNotifications(ids).ConfigureAwait(true);
        }
        finally
        {
            _deleting = false;
        }
    }

    // Gifts belong to the friends page, tournament rewards to the tournament, accepted invites to the invite
    // rewards: a mail of them could delete what those pages still have to count.
    private static bool IsOtherPages(int code) => code is NotificationCodes.Gift or NotificationCodes.TournamentReward or NotificationCodes.PlayerInvited;

    private bool Take(IApiNotification notification, bool top)
    {
        if (string.IsNullOrEmpty(notification.Id) || IsOtherPages(notification.Code) || !_seen.Add(notification.Id))
        {
            return false;
        }

        if (notification.Code <= 0)
        {
            NAKAMABuiltinNotifications(notification);
            return false;
        }

        var mail = ToMail(notification);
        mail.id = notification.Id;
        if (_notifications?.Credited.Contains(notification.Id) == true)
        {
            mail.isRead = true;
        }

        _sources[notification.Id] = notification;
        if (top)
        {
            mailDatas.Insert(0, mail);
        }
        else
        {
            mailDatas.Add(mail);
        }

        return true;
    }

    private static MailData ToMail(IApiNotification notification)
    {
        if (notification.Code == NotificationCodes.LeaderboardReward)
        {
            if (NotificationCodes.ReadLeaderboardReward(notification.Content) is { } reward)
            {
                var language = LanguageConfig.It;
                return new MailData
                {
                    name = language.Get(SeasonRewardTitleText),
                    desc = string.Format(CultureInfo.InvariantCulture, language.Get(SeasonRewardText), reward.rank.ToString(CultureInfo.InvariantCulture)),
                    datas = [reward.dropData],
                };
            }

            return new MailData();
        }

        // Anything that is not a mail record shows as one without name, text or rewards.
        return NotificationCodes.ReadMail(notification.Content) ?? new MailData();
    }

    private bool Credit(MailData mail) =>
        mail.id is { } id && _notifications is { } service && _sources.TryGetValue(id, out var source) && service.TryCredit(source);
}
