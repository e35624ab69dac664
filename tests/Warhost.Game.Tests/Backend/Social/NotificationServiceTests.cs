/*
 * Runs the notification cache against an in-memory game server, with SocialFixture supplying the
 * connection, the frames and the recorded log lines. A test usually connects, puts notifications
 * on the server, registers a NotificationService and runs frames until the cache or a callback
 * shows the result. Stored notifications come in through a fetch and live ones through the socket,
 * and both ways must obey the same rules. Credits are written to a CreditedNotifications list in a
 * temporary folder, so building a new list over that folder plays the part of a restart.
 */
using Nakama;
using Pellwick;
using Warhost.Backend.Social;
using Warhost.Config.Tables;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Backend.Social;

/// <summary>The notification cache: stored and live notifications, the main-thread callbacks, the sender rule, sending, deleting and crediting once.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class NotificationServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so no server,
    /// session or cache carries over between them.
    /// </summary>
    private readonly SocialFixture _f = new();
    /// <summary>
    /// A separate folder for each instance keeps the credited ids of one test from blocking the
    /// credits of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("warhost-credited").FullName;

    /// <summary>
    /// The fixture goes first, so the services are removed before the folder they write to. The
    /// delete is recursive because the list and its set-aside copy may be inside, and deleting a
    /// non-empty directory would otherwise throw.
    /// </summary>
    public void Dispose()
    {
        _f.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Stored_and_live_copies_of_one_notification_are_cached_once_and_callbacks_run_on_the_main_thread_at_the_next_frame()
    {
        _f.Connect();
        // Stored before the service is registered, so it can only come in through the service's
        // own first fetch.
        var stored = _f.Server.StoreNotification(_f.UserId, 1, "{}", senderId: "friend");
        var service = _f.Register(new NotificationService(new CreditedNotifications(_folder)));
        // The test's own thread runs the frames, so its id is the one the callback has to report.
        var main = Environment.CurrentManagedThreadId;
        var received = new List<(string Id, int Thread)>();
        var updates = 0;
        service.NotificationReceived += n => received.Add((n.Id, Environment.CurrentManagedThreadId));
        service.NotificationsUpdated += () => updates++;

        // The first fetch raises NotificationsUpdated, not NotificationReceived: the received list
        // is still empty further down, after this stored notification has been cached.
        _f.RunUntil(() => updates == 1);
        Assert.Equal([stored], service.GetNotifications().Select(n => n.Id));

        // Arrives on the socket's thread; the callback waits for the main thread's next frame.
        var live = _f.Server.SendLive(_f.UserId, 2, "{}", subject: "tour-1");
        // The cache already holds the live notification before any frame has run; only the
        // callback is queued. Code that reads the cache can therefore see an entry whose event has
        // not been raised yet.
        Assert.Equal(2, service.GetNotifications().Count);
        Assert.Empty(received);
        _f.Frames(1);
        Assert.Equal([(live, main)], received);

        // A second delivery of either, and a fetch that brings nothing new, raise nothing.
        _f.Server.Redeliver(_f.UserId, stored);
        // Both ids are already cached, one from the fetch and one from the socket, so the check
        // for duplicates has to work by id whichever way the first copy came.
        _f.Server.Redeliver(_f.UserId, live);
        _f.Await(service.GetOfflineNotifications());
        // Runs the default three frames, so a callback queued by mistake would show up before the
        // counts are checked.
        _f.Frames();
        Assert.Single(received);
        Assert.Equal(1, updates);
        Assert.Equal([stored, live], service.GetNotifications().Select(n => n.Id));
    }

    [Fact]
    public void Created_offline_it_fetches_nothing_until_connected_and_hooks_the_socket_as_soon_as_it_exists()
    {
        var service = _f.Register(new NotificationService(new CreditedNotifications(_folder)));
        var received = 0;
        service.NotificationReceived += _ => received++;
        // Without a session there is nobody to fetch for, so registering the service must not send
        // a request.
        Assert.DoesNotContain(_f.Server.SocialRequests, r => r.StartsWith("GET /v2/notification", StringComparison.Ordinal));

        _f.Connect();
        // Can only be read after Connect, because UserId goes through the session, which does not
        // exist before.
        var user = _f.UserId;
        _f.RunUntil(() => _f.Server.SocialRequests.Any(r => r.StartsWith("GET /v2/notification?", StringComparison.Ordinal)));
        // Single also checks that the connection led to exactly one fetch, and the query shows
        // that it asks for up to 100 notifications.
        Assert.Contains("limit=100", _f.Server.SocialRequests.Single(r => r.StartsWith("GET /v2/notification?", StringComparison.Ordinal)), StringComparison.Ordinal);
        _f.Server.SendLive(user, 1, "{}", senderId: "friend");
        _f.RunUntil(() => received == 1);
    }

    /// <summary>
    /// Rows are code, sender and whether the notification counts. Gift and PlayerInvited may come
    /// from a player, while the two reward codes, 0 and the negative code count only without a
    /// sender id. For example, TournamentReward from "friend" must leave the cache empty, so one
    /// player cannot hand another a reward by naming that code.
    /// </summary>
    public static TheoryData<int, string, bool> Senders => new()
    {
        { NotificationCodes.Gift, "friend", true },
        { NotificationCodes.PlayerInvited, "friend", true },
        { NotificationCodes.TournamentReward, "", true },
        { NotificationCodes.LeaderboardReward, "", true },
        { 0, "", true },
        { -3, "", true },
        { NotificationCodes.TournamentReward, "friend", false },
        { NotificationCodes.LeaderboardReward, "friend", false },
        { 0, "friend", false },
        { -3, "friend", false },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public void Server_codes_count_only_when_the_server_sent_them(int code, string sender, bool counts)
    {
        _f.Connect();
        var service = _f.Register(new NotificationService(new CreditedNotifications(_folder)));
        _f.Frames();
        // The same code and sender go in twice, once by fetch here and once by socket below,
        // because the sender rule has to hold on both ways into the cache.
        var stored = _f.Server.StoreNotification(_f.UserId, code, "{}", sender);
        _f.Await(service.GetOfflineNotifications());
        var live = _f.Server.SendLive(_f.UserId, code, "{}", sender);
        _f.Frames();

        var cached = service.GetNotifications().Select(n => n.Id).ToArray();
        // A refused notification is not cached at all, rather than cached and refused later. In
        // those rows the loop below has nothing to go through.
        Assert.Equal(counts ? [stored, live] : [], cached);
        foreach (var n in service.GetNotifications())
        {
            // The content "{}" passes the content check for each code that counts here, so the
            // credit succeeds. This differs from text that is not JSON, which is refused.
            Assert.True(service.TryCredit(n));
        }
    }

    /// <summary>
    /// Each refused row spoils one thing: the text, the sign of the count, the currency type, the
    /// rank or the list of drops. The reward sits at the top level for a tournament, under dropData
    /// for a leaderboard and in the datas list for a gift, so each code needs its own reader.
    /// </summary>
    public static TheoryData<int, string?, bool> Contents => new()
    {
        // code, content, credited
        { NotificationCodes.TournamentReward, """{"currencyType":2,"PN":0,"count":50,"typeID":0}""", true },
        { NotificationCodes.TournamentReward, null, false },
        { NotificationCodes.TournamentReward, "", false },
        { NotificationCodes.TournamentReward, "not json", false },
        { NotificationCodes.TournamentReward, """{"currencyType":2,"PN":0,"count":-50,"typeID":0}""", false },
        { NotificationCodes.TournamentReward, """{"currencyType":999,"PN":0,"count":50,"typeID":0}""", false },
        { NotificationCodes.LeaderboardReward, """{"rank":3,"dropData":{"currencyType":3,"PN":0,"count":900,"typeID":0}}""", true },
        { NotificationCodes.LeaderboardReward, """{"rank":-1,"dropData":{"currencyType":3,"PN":0,"count":900,"typeID":0}}""", false },
        { NotificationCodes.LeaderboardReward, """{"rank":3,"dropData":{"currencyType":7,"PN":0,"count":900,"typeID":0}}""", false },
        { NotificationCodes.Gift, """{"name":"friend gift","desc":"friend gift","datas":[{"currencyType":31,"PN":0,"count":1,"typeID":0}],"isRead":false}""", true },
        { NotificationCodes.Gift, """{"name":"friend gift","datas":null}""", false },
        { NotificationCodes.Gift, """{"name":"friend gift","datas":[{"currencyType":31,"PN":0,"count":-1,"typeID":0}]}""", false },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void A_notification_is_credited_only_when_its_content_reads_as_its_code_says_with_sound_rewards(int code, string? content, bool credited)
    {
        _f.Connect();
        // The sender has to satisfy the sender rule for the code. Otherwise the notification would
        // never be cached and the wait below could not end with one entry.
        var sender = NotificationCodes.IsServerOnly(code) ? "" : "friend";
        _f.Server.StoreNotification(_f.UserId, code, content ?? "", sender);
        var service = _f.Register(new NotificationService(new CreditedNotifications(_folder)));
        // The wait succeeds in the refused rows too: unsound content does not keep a notification
        // out of the cache, it only keeps it from being credited.
        _f.RunUntil(() => service.GetNotifications().Count == 1);

        var notification = service.GetNotifications().Single();
        // The content check, the credit and the stored list must agree. A refused notification
        // must not be marked as credited either.
        Assert.Equal(credited, NotificationCodes.HasSoundContent(notification));
        Assert.Equal(credited, service.TryCredit(notification));
        Assert.Equal(credited, service.Credited.Contains(notification.Id));
    }

    [Fact]
    public void A_damaged_list_of_credited_notifications_is_kept_aside_and_nothing_is_credited_until_it_is_rebuilt()
    {
        // The array is cut off after its first id, so the text cannot be parsed as JSON, as after
        // an interrupted write.
        File.WriteAllText(Path.Combine(_folder, CreditedNotifications.FileName), "[\"n1\", ");
        var credited = new CreditedNotifications(_folder);
        // The constructor finds the damage itself. It moves the file aside under the ".corrupt"
        // name, and until the rebuild TryMark refuses even an id that was never seen.
        Assert.True(credited.NeedsRebuild);
        Assert.True(File.Exists(Path.Combine(_folder, CreditedNotifications.FileName + ".corrupt")));
        Assert.False(credited.TryMark("any"));

        // The notifications the server still holds may have been credited already: once fetched, they count as credited.
        _f.Connect();
        var old = _f.Server.StoreNotification(_f.UserId, NotificationCodes.TournamentReward, "{}");
        var service = _f.Register(new NotificationService(credited));
        _f.RunUntil(() => service.GetNotifications().Count == 1);
        // The first fetch did the rebuild: the ids the server held were marked as credited. A
        // reward not yet paid may be lost this way, but none is paid twice.
        Assert.False(credited.NeedsRebuild);
        Assert.False(service.TryCredit(service.GetNotifications().Single(n => n.Id == old)));

        // Sent after the rebuild, so its id is not among those marked, and it can be credited as
        // usual.
        var fresh = _f.Server.SendLive(_f.UserId, NotificationCodes.TournamentReward, "{}");
        _f.RunUntil(() => service.GetNotifications().Count == 2);
        Assert.True(service.TryCredit(service.GetNotifications().Single(n => n.Id == fresh)));
        // Reads the folder again, which shows that both the rebuilt ids and the new credit reached
        // the disk and not just the list in memory.
        var reread = new CreditedNotifications(_folder);
        Assert.True(reread.Contains(old) && reread.Contains(fresh) && !reread.NeedsRebuild);
    }

    [Fact]
    public void A_restart_before_a_damaged_list_was_rebuilt_still_credits_nothing_the_server_held()
    {
        _f.Connect();
        var old = _f.Server.StoreNotification(_f.UserId, NotificationCodes.TournamentReward, "{}");
        File.WriteAllText(Path.Combine(_folder, CreditedNotifications.FileName), "[\"n1\", ");
        // This instance finds the damage, sets the file aside and is then dropped, so the folder
        // no longer holds a list under its usual name.
        Assert.True(new CreditedNotifications(_folder).NeedsRebuild);

        // The run that found the damage ended before any fetch; the next one must not take the missing list as empty.
        var restarted = new CreditedNotifications(_folder);
        Assert.True(restarted.NeedsRebuild);
        var service = _f.Register(new NotificationService(restarted));
        _f.RunUntil(() => service.GetNotifications().Count == 1);
        // The fetch through the restarted list marked the old id, so the pending rebuild survived
        // the restart and was completed by this run.
        Assert.False(service.TryCredit(service.GetNotifications().Single(n => n.Id == old)));
        // Another list over the same folder needs no rebuild, so the finished rebuild was saved.
        Assert.False(new CreditedNotifications(_folder).NeedsRebuild);
    }

    [Fact]
    public void A_notification_is_credited_once_by_its_id_across_restarts()
    {
        _f.Connect();
        var id = _f.Server.StoreNotification(_f.UserId, NotificationCodes.TournamentReward, "{}");
        var service = _f.Register(new NotificationService(new CreditedNotifications(_folder)));
        _f.RunUntil(() => service.GetNotifications().Count == 1);
        var notification = service.GetNotifications().Single();

        Assert.True(service.TryCredit(notification));
        // The same object passes the cache and content checks a second time; only its id in the
        // credited list refuses it.
        Assert.False(service.TryCredit(notification));

        // The next run reads the same list: the notification is still on the server, but pays nothing again.
        service.OnDestroy();
        // Both the service and its list are new, so the cache is filled by a fetch again and the
        // only memory of the credit is the file in the folder.
        var restarted = _f.Register(new NotificationService(new CreditedNotifications(_folder)));
        _f.RunUntil(() => restarted.GetNotifications().Count == 1);
        Assert.False(restarted.TryCredit(restarted.GetNotifications().Single()));
        Assert.True(new CreditedNotifications(_folder).Contains(id));

        // A notification this service never cached is not credited.
        Assert.False(restarted.TryCredit(new OtherNotification()));
    }

    [Fact]
    public void A_sent_notification_reaches_the_receiver_from_this_session_with_the_payload_keys_in_order()
    {
        _f.Connect();
        var service = _f.Register(new NotificationService(new CreditedNotifications(_folder)));
        var gift = NotificationCodes.GiftContent(new DropData(ShopConfig.CurrencyType.Gem, 0, 5, 0));
        // State 0 is mutual friendship in Nakama.
        _f.Server.SetFriendState(_f.UserId, "receiver-1", 0);

        Assert.True(_f.Await(service.SendNotification(new NotificationData(NotificationCodes.GiftSubject, gift, "receiver-1", NotificationCodes.Gift))));

        // Single fails if the send called the function more than once.
        var payload = _f.Server.RpcCalls.Single(c => c.Id == NotificationService.RpcId).Payload;
        // The whole text is compared, so a change in key order fails as well. The content is
        // itself JSON and travels as a string, so it is serialized a second time with its quotes
        // escaped. The sender id is taken from the session, since NotificationData is given only
        // the receiver.
        Assert.Equal(
            "{\"subject\":\"Gift\",\"contentJson\":" + System.Text.Json.JsonSerializer.Serialize(gift) + ",\"persistent\":true,\"senderID\":\"" + _f.UserId
            + "\",\"userID\":\"receiver-1\",\"code\":1}",
            payload);
        Assert.Single(_f.Server.NotificationIdsOf("receiver-1"));

        // The sent notification is the receiver's: nothing changes here.
        Assert.Empty(service.GetNotifications());
    }

    [Fact]
    public void Send_and_delete_answer_false_with_their_warning_when_offline_or_refused_and_the_cache_is_kept()
    {
        var service = _f.Register(new NotificationService(new CreditedNotifications(_folder)));
        var invite = new NotificationData(NotificationCodes.PlayerInvitedSubject, "{}", "receiver-1", NotificationCodes.PlayerInvited);
        // No connection has been made yet, so the send and the delete each answer false instead of
        // throwing, and each logs the same warning. That gives the count of two below.
        Assert.False(_f.Await(service.SendNotification(invite)));
        Assert.False(_f.Await(service.DeleteNotifications(["x"])));
        // The fixture's logger passes its records through the main-thread queue, so frames must
        // run before the lines can be read.
        _f.Frames();
        Assert.Equal(2, _f.Records.Lines.Count(l => l == "Warning: " + NotificationService.NotConnected));

        _f.Connect();
        var id = _f.Server.StoreNotification(_f.UserId, 1, "{}", "friend");
        _f.Await(service.GetOfflineNotifications());
        // Switched only after the fetch, so the cache holds an entry that a refused delete could
        // wrongly remove.
        _f.Server.Mode = ServerMode.ErrorStatus;
        Assert.False(_f.Await(service.SendNotification(invite)));
        Assert.False(_f.Await(service.DeleteNotifications([id])));
        _f.Frames();
        // Only the start of the line is compared, because the rest depends on the error.
        Assert.Contains(_f.Records.Lines, l => l.StartsWith("Warning: An error has occured while sending notification: ", StringComparison.Ordinal));
        Assert.Contains(_f.Records.Lines, l => l.StartsWith("Warning: An error has occured while deleting notification: ", StringComparison.Ordinal));
        Assert.Equal([id], service.GetNotifications().Select(n => n.Id));
    }

    [Fact]
    public void A_confirmed_delete_empties_the_cache_of_those_ids_and_raises_the_update_even_for_ids_never_cached()
    {
        _f.Connect();
        var id = _f.Server.StoreNotification(_f.UserId, 1, "{}", "friend");
        var service = _f.Register(new NotificationService(new CreditedNotifications(_folder)));
        _f.RunUntil(() => service.GetNotifications().Count == 1);
        // Lets the update raised by the first fetch run before the handler is added, so the count
        // below starts at zero and covers the deletes alone.
        _f.Frames();
        var updates = 0;
        service.NotificationsUpdated += () => updates++;

        Assert.True(_f.Await(service.DeleteNotifications(["never-cached"])));
        _f.Frames(1);
        // The update follows the server's confirmation, not a change in the cache: this id was not
        // in it, and the event is still raised once.
        Assert.Equal(1, updates);
        Assert.True(_f.Await(service.DeleteNotifications([id])));
        _f.Frames(1);
        Assert.Equal(2, updates);
        Assert.Empty(service.GetNotifications());
        // The notification is gone from the server too, so a later fetch cannot bring it back.
        Assert.Empty(_f.Server.NotificationIdsOf(_f.UserId));
    }

    [Fact]
    public void Each_code_reads_its_content_and_a_malformed_content_reads_as_none()
    {
        var drop = new DropData(ShopConfig.CurrencyType.Gold, 2, 300, 7);

        // Writes and reads back in one step, so the writer and the reader of a gift must agree on
        // the keys. The content carries no id, which is why the id reads as null.
        var gift = NotificationCodes.ReadMail(NotificationCodes.GiftContent(drop))!;
        Assert.Equal(("friend gift", "friend gift", false, null), (gift.name, gift.desc, gift.isRead, gift.id));
        Assert.True(gift.datas.Single().CheckEquals(drop));

        Assert.True(NotificationCodes.ReadTournamentReward(drop.ToString())!.Value.CheckEquals(drop));

        // Joining the drop to the text calls its ToString, which gives JSON, so it is nested as an
        // object and not as a quoted string.
        var season = NotificationCodes.ReadLeaderboardReward("{\"rank\":3,\"dropData\":" + drop + "}")!;
        Assert.Equal(3, season.rank);
        Assert.True(season.dropData.CheckEquals(drop));

        // Three kinds of bad content give null instead of an exception: text that is not JSON,
        // JSON of the wrong shape, and a field of the wrong type.
        Assert.Null(NotificationCodes.ReadMail("not json"));
        Assert.Null(NotificationCodes.ReadTournamentReward("[1,2]"));
        Assert.Null(NotificationCodes.ReadLeaderboardReward("{\"rank\":\"first\"}"));
    }

    /// <summary>
    /// Has a code, content and sender that would be credited if it were cached, as the first
    /// Senders row shows. Only its absence from the cache can make TryCredit refuse it.
    /// </summary>
    private sealed class OtherNotification : IApiNotification
    {
        public int Code => 1;

        public string Content => "{}";

        public string CreateTime => "2026-01-01T00:00:00Z";

        public string Id => "elsewhere";

        public bool Persistent => true;

        public string SenderId => "friend";

        public string Subject => "";
    }
}
