using Nakama;
using Pellwick;
using Pellwick.Services;
using Warhost.Backend.Social;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Seasons;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Tests.RealServer;

/// <summary>
/// Two accounts on the real server: the game's player, invited by another, tells the inviter, the two become friends,
/// and gifts go both ways through "send_notification", which refuses gifts to strangers and a second invite.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class RealServerFriendsTests
{
    [RealServerFact]
    public void An_invited_player_tells_the_inviter_and_the_two_friends_exchange_gifts_claimed_once()
    {
        using var game = RealServerGame.StartConnected();
        var own = NakamaController.Session!.UserId;
        var inviter = ServerPlayer.SignIn("real-inviter-" + Guid.NewGuid().ToString("N"), create: true);
        var stranger = ServerPlayer.SignIn("real-stranger-" + Guid.NewGuid().ToString("N"), create: true);

        // The invite: the game was opened through the inviter's link and reaches the checkpoint.
        var profile = game.App.Startup.playerData;
        profile.ref_id.Value = inviter.UserId;
        game.Await(ServicesManager.Get<FirebaseManager>()!.AwardReferral().ContinueWith(static _ => true, TaskScheduler.Current));
        Assert.Equal(FirebaseManager.Sent, profile.ref_id.Value);
        var told = Notifications(inviter).Single(n => n.Code == NotificationCodes.PlayerInvited);
        Assert.Equal((NotificationCodes.PlayerInvited, own), (told.Code, told.SenderId));

        // The inviter's game accepts the friend request; a second invite to them is refused.
        ServerPlayer.Wait(() => inviter.Client.AddFriendsAsync(inviter.Session, [own]));
        var again = new NotificationData(NotificationCodes.PlayerInvitedSubject, "{}", inviter.UserId, NotificationCodes.PlayerInvited);
        Assert.False(game.Await(ServicesManager.Get<NotificationService>()!.SendNotification(again)));

        // The friends page lists the inviter; the day's gift goes to them from this player.
        game.Tap(game.Menu!.StartPanel.mainMenuItems[Type.ranklist].toggle.RectTransform);
        game.RunUntil(() => !game.Menu.StartPanel.IsSliding);

        // The tab opens on the tournament while one runs on the server; the friends are its third page.
        var ranking = game.Menu.StartPanel.rankListPanel;
        if (ranking.ActivePage != 2)
        {
            game.Tap(ranking.toggles[2].toggle!.RectTransform);
        }

        var page = game.Menu.StartPanel.RankFriends;
        game.RunUntilServer(() => page.Gifts.apiFriends.Any(f => f.User.Id == inviter.UserId), maxFrames: 600);
        game.RunUntil(() => page.Rows.Any(r => r.friendData?.apiFriend.User.Id == inviter.UserId) && !game.Menu.StartPanel.IsSliding);
        game.Frames(2);
        var row = page.Rows.Single(r => r.friendData?.apiFriend.User.Id == inviter.UserId);
        game.Tap(row.SendGiftBtn.RectTransform);
        game.RunUntilServer(() => Notifications(inviter).Any(n => n.Code == NotificationCodes.Gift), maxFrames: 600);
        var gift = Notifications(inviter).Single(n => n.Code == NotificationCodes.Gift);
        Assert.Equal(own, gift.SenderId);
        Assert.Single(NotificationCodes.ReadMail(gift.Content)!.datas);
        game.RunUntil(() => page.Gifts.HasSent(inviter.UserId));

        // A gift back arrives live; claimed, it is paid once and gone from the server.
        var back = new DropData(Kind.Gem, 0, 9, 0);
        SendRpc(inviter, own, NotificationCodes.Gift, NotificationCodes.GiftContent(back));
        game.RunUntil(() => page.Gifts.HeldGift(inviter.UserId) is not null, maxFrames: 600);
        var gems = ResourceManager.Player.GemCount.Value;
        game.Await(page.Gifts.ClaimGiftAsync(inviter.UserId));
        Assert.Equal(gems + 9, ResourceManager.Player.GemCount.Value);
        Assert.DoesNotContain(Notifications(ServerPlayer.SignInAs(game.DataDir)), n => n.Code == NotificationCodes.Gift);

        // A stranger's gift, a server-only code and a forged sender are refused by the server.
        foreach (var (from, to, code, sender) in new[]
        {
            (stranger, own, NotificationCodes.Gift, (string?)null),
            (inviter, own, NotificationCodes.LeaderboardReward, null),
            (inviter, own, NotificationCodes.Gift, stranger.UserId),
        })
        {
            var refused = Assert.Throws<ApiResponseException>(() => SendRpc(from, to, code, NotificationCodes.GiftContent(back), sender));
            Assert.Equal(403, refused.StatusCode);
        }
    }

    private static IReadOnlyList<IApiNotification> Notifications(ServerPlayer player) =>
        ServerPlayer.Wait(() => player.Client.ListNotificationsAsync(player.Session, 100)).Notifications.ToArray();

    private static void SendRpc(ServerPlayer from, string to, int code, string content, string? sender = null)
    {
        var payload = new NotificationData(code == NotificationCodes.Gift ? NotificationCodes.GiftSubject : "reward", content, to, code).ToPayload(sender ?? from.UserId);
        ServerPlayer.Wait(() => from.Client.RpcAsync(from.Session, NotificationService.RpcId, payload));
    }
}
