using System.Text.Json;
using Nakama;
using Warhost.Config.Tables;

namespace Warhost.Backend.Social;

/// <summary>The notification codes the game sends and reads, the sender rule, and the readers of their contents.</summary>
public static class NotificationCodes
{
    /// <summary>A friend's gift: a mail record holding one reward.</summary>
    public const int Gift = 1;

    /// <summary>A tournament reward from the server: one reward; the subject is the tournament id.</summary>
    public const int TournamentReward = 2;

    /// <summary>A season leaderboard reward from the server: the final place and one reward.</summary>
    public const int LeaderboardReward = 3;

    /// <summary>The invited player's game tells the inviter the invite was accepted.</summary>
    public const int PlayerInvited = 4;

    public const string GiftSubject = "Gift";
    public const string GiftText = "friend gift";
    public const string PlayerInvitedSubject = "player invited";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// Whether a notification may count at all: rewards from the server (codes 2 and 3, and the server's own codes
    /// 0 and below) count only when the server sent them, which the server marks with an empty sender. Any player can
    /// send a notification with any code, so a "reward" from a player is not one.
    /// </summary>
    public static bool IsFromAllowedSender(IApiNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        return !IsServerOnly(notification.Code) || string.IsNullOrEmpty(notification.SenderId);
    }

    public static bool IsServerOnly(int code) => code is TournamentReward or LeaderboardReward or <= 0;

    /// <summary>The content of a friend's gift carrying one reward.</summary>
    public static string GiftContent(DropData gift) =>
        JsonSerializer.Serialize(new MailData { name = GiftText, desc = GiftText, datas = [gift], isRead = false }, Json);

    /// <summary>Reads a mail record (codes 1 and above but 2); none when the content is not one, or a reward in it is not sound.</summary>
    public static MailData? ReadMail(string? content) =>
        Read<MailData>(content) is { datas: { } datas } mail && datas.All(IsSound) ? mail : null;

    /// <summary>Reads a tournament reward's content (code 2); none when it is not one sound reward.</summary>
    public static DropData? ReadTournamentReward(string? content) => Read<DropData?>(content) is { } reward && IsSound(reward) ? reward : null;

    /// <summary>Reads a season leaderboard reward's content (code 3); none when the place or the reward is not sound.</summary>
    public static LeaderboardRewardContent? ReadLeaderboardReward(string? content) =>
        Read<LeaderboardRewardContent>(content) is { rank: >= 0 } reward && IsSound(reward.dropData) ? reward : null;

    /// <summary>
    /// Whether a reward can be given as it stands: a currency the game knows and no negative amount. Anyone can send
    /// a notification, and the server's content is only as good as the server: nothing is credited unread.
    /// </summary>
    public static bool IsSound(DropData reward) => Enum.IsDefined(reward.currencyType) && reward.count >= 0 && reward.PN >= 0;

    /// <summary>Whether a notification's content reads as its code says and every reward in it is sound.</summary>
    public static bool HasSoundContent(IApiNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        return notification.Code switch
        {
            PlayerInvited or <= 0 => true,
            TournamentReward => ReadTournamentReward(notification.Content) is not null,
            LeaderboardReward => ReadLeaderboardReward(notification.Content) is not null,
            _ => ReadMail(notification.Content) is not null,
        };
    }

    private static T? Read<T>(string? content)
    {
        if (string.IsNullOrWhiteSpace(content))
        {
            return default;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(content, Json);
        }
        catch (JsonException)
        {
            return default;
        }
    }
}
