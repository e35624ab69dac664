/*
 * Runs the composed game against a server held in memory and checks three sides of one action: the
 * page, the player's balances and the notifications left on the server. Each test takes the
 * account id belonging to DeviceId from the server, and Start writes the same id into a fresh data
 * folder, so whatever is stored for that account reaches the game. Notifications stored before
 * Start are there at the first connection. RunUntil and Frame move the game on, so an assertion
 * about server traffic comes after a wait for its effect. Restart keeps the data folder and the
 * server, which shows what was really saved. The finally block disposes the game and then deletes
 * the folder.
 */
using Pellwick;
using Warhost.Backend.Social;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Storage;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Player;
using Warhost.Seasons;
using Warhost.TestSupport;
using Warhost.Ui;
using Warhost.Ui.MainPage;
using Warhost.Ui.Rewards;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Tests;

/// <summary>
/// The friends page (daily gifts, a friend's gift claimed, invite rewards) and the mail box, in the composed game
/// against the in-memory server: what the player sees, what is paid, and what is left on the server.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class FriendsAndMailTests
{
    /// <summary>
    /// Links the game to the server's account: Start saves it as the device id, and the tests pass
    /// it to UserIdOf. With two different values the seeded mails would belong to somebody else and
    /// the waits would not end.
    /// </summary>
    private const string DeviceId = "composed-device-0057";

    [Fact]
    public void The_mail_box_shows_the_first_15_cuts_texts_after_16_characters_and_claims_all_in_panels_of_16()
    {
        var server = new InMemoryGameServer();
        var own = server.UserIdOf(DeviceId);

        // 20 mails: the first holds 3 rewards and the next 14 one each (17 among the 15 shown), the last 5 more.
        for (var i = 0; i < 20; i++)
        {
            // The amounts differ from mail to mail (10, 11, 12 and so on), so a mail skipped or
            // paid twice shows in the total.
            var rewards = Enumerable.Repeat(new DropData(Kind.Gold, 0, 10 + i, 0), i == 0 ? 3 : 1).ToList();
            // The two texts sit on either side of the limit: the one with 16 characters stays
            // whole, the one with 17 loses its last character and gains three dots.
            var desc = i switch { 1 => "Sixteen chars ok", 2 => "Seventeen chars!!", _ => "Mail " + i };
            server.StoreNotification(own, 5, Mail("Title " + i, desc, rewards));
        }

        using var game = Start(server, out var dataDir);
        try
        {
            var main = game.Menu!.StartPanel.StartMainPanel;
            var host = (MailBoxHost)main.MailPanel!;
            // The box holds all 20 mails; the limit of 15 applies to the badge and the list, not
            // to what is fetched.
            game.RunUntil(() => host.Box.mailDatas.Count == 20);
            Assert.Equal(15, main.MailBadge.count);
            // The panel does not exist until the player first opens the box, so it has to be read
            // after the tap.
            Assert.Null(host.Panel);

            game.Tap(main.OpenMailPanelBtn.RectTransform);
            game.Frame();
            var panel = host.Panel!;
            Assert.True(panel.IsShown);
            Assert.Equal(15, panel.ShowMailListItems.Count);
            // Skipping one row leads to mails 1 and 2, which have the special texts; the rows
            // therefore keep the order in which the mails were stored.
            Assert.Equal(["Sixteen chars ok", "Seventeen chars!..."], panel.ShowMailListItems.Skip(1).Take(2).Select(l => l.DescT.Text));

            var gold = ResourceManager.Player.GoldCount.Value;
            game.Tap(panel.ClaimAllBtn.RectTransform);
            game.Frame();
            // Children without an award component give null, and OfType drops those, so other
            // pop-ups in the overlay do not disturb the count.
            var awards = game.Menu.PopupPanelOverlayRoot.Children.Select(c => c.GetComponent<AwardShowPopupPanel>()).OfType<AwardShowPopupPanel>().ToArray();
            Assert.Equal([16, 1], awards.Select(a => a.Items.Count));
            // Mail 0 pays 3 x 10 = 30 and mails 1 to 14 pay 11 + 12 + ... + 24 = 245, together
            // 275. The five mails not shown must not be part of it.
            var paid = 3 * 10 + Enumerable.Range(1, 14).Sum(i => 10 + i);
            // The gold is already there while the award panels are still open; closing them is not
            // what pays.
            Assert.Equal(gold + paid, ResourceManager.Player.GoldCount.Value);

            // The read ones are deleted on the server; the five below move up.
            game.RunUntil(() => server.NotificationIdsOf(own).Count == 5);
            Assert.Equal(5, panel.ShowMailListItems.Count);
            Assert.Equal(5, main.MailBadge.count);

            game.Restart();
            game.WaitForMainMenu();
            // After the restart the box is looked up through game.Menu again instead of through
            // the host variable. Waiting for the five mails first makes the gold check run after
            // the new fetch, when a second payment would show.
            game.RunUntil(() => ((MailBoxHost)game.Menu!.StartPanel.StartMainPanel.MailPanel!).Box.mailDatas.Count == 5);
            Assert.Equal(gold + paid, ResourceManager.Player.GoldCount.Value);
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Covers the gap between paying and deleting. The server still lists the mail after the
    /// outage, so the game itself has to remember across a restart that it was paid.
    /// </summary>
    [Fact]
    public void A_mail_paid_whose_delete_failed_comes_back_at_the_next_start_and_is_deleted_without_paying_again()
    {
        var server = new InMemoryGameServer();
        var own = server.UserIdOf(DeviceId);
        server.StoreNotification(own, 5, Mail("Compensation", "For the downtime", [new DropData(Kind.Gem, 0, 40, 0)]));
        using var game = Start(server, out var dataDir);
        try
        {
            var host = (MailBoxHost)game.Menu!.StartPanel.StartMainPanel.MailPanel!;
            game.RunUntil(() => host.Box.mailDatas.Count == 1);
            var gems = ResourceManager.Player.GemCount.Value;
            host.Show();
            var panel = host.Panel!;
            game.Frame();
            game.Tap(panel.ShowMailListItems[0].RectTransform);
            game.Frame();
            var detail = game.Menu.PopupPanelOverlayRoot.GetComponentInChildren<MailDetailPopupPanel>()!;
            // A mail with a reward offers the claim text on its button; one without shows the
            // close text instead.
            Assert.Equal(LanguageConfig.It.Get(MailDetailPopupPanel.ClaimText), detail.CommitBtn.text!.Text);

            // The server goes away just as the mail is claimed: paid here, not deleted there.
            server.Mode = ServerMode.Down;
            game.Tap(detail.CommitBtn.RectTransform);
            // These frames let the payment and the failing delete run before both are checked. The
            // mail still on the server proves that the delete did not get through.
            game.Frames(5);
            Assert.Equal(gems + 40, ResourceManager.Player.GemCount.Value);
            Assert.Single(server.NotificationIdsOf(own));

            server.Mode = ServerMode.Up;
            game.Restart();
            game.WaitForMainMenu();
            // The empty server list is awaited before the gems are compared, so the comparison
            // comes after the returned mail has been dealt with.
            game.RunUntil(() => server.NotificationIdsOf(own).Count == 0);
            Assert.Equal(gems + 40, ResourceManager.Player.GemCount.Value);
            Assert.Empty(((MailBoxHost)game.Menu!.StartPanel.StartMainPanel.MailPanel!).Box.mailDatas);
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Three kinds of notification without a reward: a proper mail, one whose content is not JSON,
    /// and a notice with code -2 that never becomes a row.
    /// </summary>
    [Fact]
    public void Mails_without_rewards_go_only_once_seen_notices_give_a_tip_and_mails_after_a_reconnect_are_shown()
    {
        var server = new InMemoryGameServer();
        var own = server.UserIdOf(DeviceId);
        var hello = server.StoreNotification(own, 5, """{"name":"Hello","desc":"Welcome to the game"}""");
        var broken = server.StoreNotification(own, 3, "not a record");
        var notice = server.StoreNotification(own, -2, "{}");
        using var game = Start(server, out var dataDir);
        try
        {
            var host = (MailBoxHost)game.Menu!.StartPanel.StartMainPanel.MailPanel!;
            // Two mails remain of the three notifications. The notice is deleted without any
            // action by the player, and its tip is the only trace.
            game.RunUntil(() => host.Box.mailDatas.Count == 2 && !server.NotificationIdsOf(own).Contains(notice));
            Assert.Contains("User X wants to add you as a friend.", Tips(game));

            host.Show();
            var panel = host.Panel!;
            game.Frame();
            // "Welcome to the game" has 19 characters and is cut after the 16th, the g. The
            // unreadable content still gives a row, named "Null", and its error text is longer
            // than 16 characters yet shown whole, so the id can be read.
            Assert.Equal([("Hello", "Welcome to the g..."), ("Null", "error notification:" + broken)],
                panel.ShowMailListItems.Select(l => (l.NameT.Text, l.DescT.Text)));

            // A tap opens the mail; it is read and deleted once the player closes it, not before.
            game.Tap(panel.ShowMailListItems[0].RectTransform);
            // Several frames pass with the mail open, so that a delete sent too early would have
            // reached the server before the check below.
            game.Frames(5);
            var detail = game.Menu.PopupPanelOverlayRoot.GetComponentInChildren<MailDetailPopupPanel>()!;
            Assert.Equal(("Hello", LanguageConfig.It.Get(MailDetailPopupPanel.CloseText)), (detail.TitleT.Text, detail.CommitBtn.text!.Text));
            Assert.Contains(hello, server.NotificationIdsOf(own));
            game.Tap(detail.ExitBtn!.RectTransform);
            game.RunUntil(() => !server.NotificationIdsOf(own).Contains(hello));
            // The mail left over is the unreadable one, which nobody has opened.
            Assert.Single(panel.Box.mailDatas);

            // Offline for a while: what arrives meanwhile is fetched at the reconnection and listed.
            server.Mode = ServerMode.Down;
            // The game has to notice the outage before the next mail is stored; otherwise the mail
            // could arrive over the old connection and the fetch at reconnection would go
            // untested.
            game.RunUntil(() => NakamaController.Connection != NakamaConnection.Connected);
            server.StoreNotification(own, 5, Mail("While away", "Back again", [new DropData(Kind.Gold, 0, 5, 0)]));
            server.Mode = ServerMode.Up;
            // The panel has stayed open and there was no restart, so the new mail must reach the
            // box that this panel already shows.
            game.RunUntil(() => panel.Box.mailDatas.Any(m => m.name == "While away"));
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_friends_newer_gift_is_claimed_once_and_the_daily_gift_flag_resets_on_a_new_calendar_date()
    {
        var server = new InMemoryGameServer();
        var own = server.UserIdOf(DeviceId);
        var friend = server.UserIdOf("friend-device-0057");
        // Friendship is stored for each side separately, so both directions are set.
        server.SetFriendState(own, friend, 0);
        server.SetFriendState(friend, own, 0);
        var older = server.StoreNotification(own, 1, NotificationCodes.GiftContent(new DropData(Kind.Gold, 0, 100, 0)), friend, "Gift");
        // Stored second, this is the newer gift. It is in gems and the older one in gold, so the
        // row's gift data shows which of the two was kept.
        var newer = server.StoreNotification(own, 1, NotificationCodes.GiftContent(new DropData(Kind.Gem, 0, 7, 0)), friend, "Gift");
        using var game = Start(server, out var dataDir);
        try
        {
            var page = OpenFriendsPage(game);
            Assert.True(page.SignInNote.RectTransform.ActiveInHierarchy);
            Assert.Equal(LanguageConfig.It.Get(RankFriendsPanel.SignInUnavailableText), page.SignInNote.Text);
            var row = page.Rows.Single(r => r.friendData is not null);

            // One claim button, for the newer gift; the older is deleted on the server.
            game.RunUntil(() => !server.NotificationIdsOf(own).Contains(older));
            Assert.Equal(new DropData(Kind.Gem, 0, 7, 0), row.giveGiftData);
            var gems = ResourceManager.Player.GemCount.Value;
            // Despite its name, giveGiftButton claims the gift received from the friend;
            // SendGiftBtn is the one that sends.
            game.Tap(row.giveGiftButton.RectTransform);
            game.RunUntil(() => !server.NotificationIdsOf(own).Contains(newer));
            game.Frame();
            Assert.Equal(gems + 7, ResourceManager.Player.GemCount.Value);
            Assert.False(row.giveGiftButton.RectTransform.ActiveSelf);
            var award = game.Menu!.PopupPanelOverlayRoot.GetComponentInChildren<AwardShowPopupPanel>()!;
            Assert.Equal(LanguageConfig.It.Get(RankFriendsPanel.ClaimedGiftTitleText), award.TitleT.Text);
            award.Close();

            // One gift a day: sent, the button says so, and it stays so at a restart the same day.
            game.Tap(row.SendGiftBtn.RectTransform);
            game.RunUntil(() => server.NotificationIdsOf(friend).Count == 1);
            game.Frame();
            Assert.Equal(LanguageConfig.It.Get(RankFriendItem.SentText), row.SendGiftBtn.text!.Text);
            Assert.True(page.Gifts.HasSent(friend));

            // The gift sent is the one reported; the friends shown are reported once, with the player's total score.
            var gift = NotificationCodes.ReadMail(server.NotificationContentsOf(friend).Single())!.datas[0];
            Assert.Equal($"{gift.currencyType} {gift.count}", game.Analytics.Game("gift_sent").Single().Values("gift_type", "gift_count"));
            var player = ResourceManager.Player;
            var total = SeasonLeaderboard.LevelToScore(player.GetPlayerLevel().Value, player.GetPlayerScore().Value);
            Assert.Equal($"{total} 1", game.Analytics.Game("royal_guard_stats").Single().Values("royal_guard_score", "friend_count"));

            // The first round restarts on the same day and expects the gift still marked as sent;
            // the second expects the mark gone.
            foreach (var (days, sent) in new[] { (0, true), (30, false) })
            {
                // 30 days on is the same day of the next month (1 June, 1 July): another date all the same.
                game.Advance(TimeSpan.FromDays(days));
                game.Restart();
                game.WaitForMainMenu();
                page = OpenFriendsPage(game);
                Assert.Equal(sent, page.Gifts.HasSent(friend));
                var label = page.Rows.Single(r => r.friendData is not null).SendGiftBtn.text!.Text;
                // Compares two truths: in the first round the label must be the sent text, in the
                // second it must be anything else.
                Assert.Equal(sent, label == LanguageConfig.It.Get(RankFriendItem.SentText));
            }
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Five_accepted_invites_count_once_each_and_pay_the_three_tiers_reached_one_pop_up_after_another()
    {
        var server = new InMemoryGameServer();
        var own = server.UserIdOf(DeviceId);
        var invitees = Enumerable.Range(0, 5).Select(i => server.UserIdOf("invitee-0057-" + i)).ToArray();
        foreach (var invitee in invitees)
        {
            // Each acceptance has a sender of its own, so five notifications stand for five
            // different invitees.
            server.StoreNotification(own, 4, "{}", invitee, "player invited");
        }

        using var game = Start(server, out var dataDir);
        try
        {
            var player = game.App.Startup.playerData;
            // A notification is deleted once handled, so an empty list means that all five have
            // been counted.
            game.RunUntil(() => server.NotificationIdsOf(own).Count == 0);
            Assert.Equal(5, player.inviteProgress.Value);
            // An accepted invite also makes a friend entry for the invitee; without one
            // FriendState gives null.
            Assert.All(invitees, i => Assert.NotNull(server.FriendState(own, i)));

            // The balances are read before the page opens, because opening it starts the series of
            // rewards.
            var gems = ResourceManager.Player.GemCount.Value;
            var gold = ResourceManager.Player.GoldCount.Value;
            var page = OpenFriendsPage(game);
            var titles = new List<string>();
            for (var tier = 0; tier < 3; tier++)
            {
                var popup = game.Menu!.PopupPanelOverlayRoot.GetComponentInChildren<AwardShowPopupPanel>()!;
                titles.Add(popup.TitleT.Text + "|" + popup.HelpT.Text);
                // The saved tier still has the old number while its pop-up is open: 0, 1, then 2.
                // It moves on with the tap on the button, and the next pop-up follows within two
                // frames.
                Assert.Equal(tier, player.currentInviteTier.Value);
                game.Tap(popup.CommitBtn.RectTransform);
                game.Frames(2);
            }

            var title = LanguageConfig.It.Get(RankFriendsPanel.InviteRewardTitleText);
            Assert.Equal(Enumerable.Range(0, 3).Select(t => title + "|" + LanguageConfig.It.Get(RankFriendsPanel.InviteRewardFirstText + t)), titles);
            Assert.Null(game.Menu!.PopupPanelOverlayRoot.GetComponentInChildren<AwardShowPopupPanel>());
            // The three tiers together pay 50 + 150 = 200 gems and 5,000 gold.
            Assert.Equal((3, gems + 50 + 150, gold + 5_000), (player.currentInviteTier.Value, ResourceManager.Player.GemCount.Value, ResourceManager.Player.GoldCount.Value));
            Assert.Equal("5/10", page.Banner.BarT.Text);

            game.Restart();
            game.WaitForMainMenu();
            // Opened for its effect: this is what would bring up a reward again if the tier had
            // not been saved.
            OpenFriendsPage(game);
            Assert.Equal((5, 3), (game.App.Startup.playerData.inviteProgress.Value, game.App.Startup.playerData.currentInviteTier.Value));
            Assert.Null(game.Menu!.PopupPanelOverlayRoot.GetComponentInChildren<AwardShowPopupPanel>());
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void The_server_takes_a_gift_only_for_a_friend_and_an_accepted_invite_once_for_whom_the_player_asked()
    {
        var server = new InMemoryGameServer();
        var own = server.UserIdOf(DeviceId);
        var stranger = server.UserIdOf("stranger-0057");
        var inviter = server.UserIdOf("inviter-0057");
        using var game = Start(server, out var dataDir);
        try
        {
            game.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected);
            var service = Pellwick.Services.ServicesManager.Get<NotificationService>()!;
            // Sends through the game's own service and returns the server's answer. Code 1 carries
            // a gift of one gold; the other codes carry an empty record.
            bool Send(string to, int code) =>
                Await(game, service.SendNotification(new NotificationData(code == 1 ? "Gift" : "player invited",
                    code == 1 ? NotificationCodes.GiftContent(new DropData(Kind.Gold, 0, 1, 0)) : "{}", to, code)));

            Assert.False(Send(stranger, 1));
            Assert.False(Send(stranger, 4));
            Assert.False(Send(inviter, 2));
            // State 1 on the player's side means that the player has asked this user. The same
            // kind of message was refused for the stranger, where no such entry exists.
            server.SetFriendState(own, inviter, 1);
            Assert.True(Send(inviter, 4));
            Assert.False(Send(inviter, 4));
            // Counts what was delivered: the refused messages, the repeated one included, left
            // nothing behind.
            Assert.Single(server.NotificationIdsOf(inviter));
            Assert.Empty(server.NotificationIdsOf(stranger));
        }
        finally
        {
            game.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// System.Text.Json leaves out public fields by default. Without IncludeFields, data that the
    /// records keep in fields would be missing from the mail's content.
    /// </summary>
    private static string Mail(string name, string desc, List<DropData> datas) =>
        System.Text.Json.JsonSerializer.Serialize(new MailData { name = name, desc = desc, datas = datas }, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });

    /// <summary>
    /// The id file must be in place before the game starts, or the game would sign in as another
    /// account. The caller owns the folder returned in dataDir and deletes it after disposing the
    /// game.
    /// </summary>
    private static ComposedGame Start(InMemoryGameServer server, out string dataDir)
    {
        dataDir = Directory.CreateTempSubdirectory("warhost-composed-friends-").FullName;
        File.WriteAllText(Path.Combine(dataDir, DeviceIdStore.FileName), DeviceId);
        var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, DataDir = dataDir });
        game.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected);
        return game;
    }

    /// <summary>Opens the ranking tab and waits for the friends page's list.</summary>
    private static RankFriendsPanel OpenFriendsPage(ComposedGame game)
    {
        var menu = game.Menu!;
        game.Tap(menu.StartPanel.mainMenuItems[Type.ranklist].toggle.RectTransform);
        var page = menu.StartPanel.RankFriends;
        // Waits for the list and for the end of the slide between tabs, since a tap aimed at a
        // moving row could miss it.
        game.RunUntil(() => page.Gifts.hasShow && page.LoggedInPanel.ActiveSelf && !menu.StartPanel.IsSliding);
        game.Frames(2);
        return page;
    }

    /// <summary>
    /// Runs game frames until the task is done instead of blocking on it, as a blocked test could
    /// not move the game on. GetResult then returns at once, and a failed task throws its own
    /// exception, not an AggregateException.
    /// </summary>
    private static T Await<T>(ComposedGame game, Task<T> task)
    {
        game.RunUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Reads the tips present in the overlay when the sequence is enumerated; one that has already
    /// gone is not found.
    /// </summary>
    private static IEnumerable<string> Tips(ComposedGame game) =>
        game.Menu!.PopupPanelOverlayRoot.Children.Where(c => c.Name == "Tip").Select(c => c.GetComponentInChildren<Label>()!.Text);
}
