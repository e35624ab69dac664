/*
 * Holds notifications, friendships, leaderboards and socket sessions in memory and answers the
 * HTTP requests and RPCs that read or change them. SocialRoute records a request, checks its
 * session and answers it, handing board paths to LeaderboardRoutes; SocialRpc and SocialSocketRpc
 * serve the RPCs. The state is guarded by _gate: the public methods take it themselves, while
 * helpers such as AddNotification, WriteRecord and SocketsOf take no lock and rely on their
 * caller. Sockets are pushed to outside the lock, so code that already runs under it hands the
 * push to a background task.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace Warhost.TestSupport;

/// <summary>
/// The social routes of the in-memory server, with the server's JSON shapes: stored notifications (GET and DELETE
/// /v2/notification) and the "send_notification" RPC, which takes the sender from the session and pushes the new
/// notification to the receiver's open sockets; friends (GET, POST and DELETE /v2/friend, an add becoming mutual
/// once both sides asked); leaderboards (list, around an owner, write, delete); and the socket RPCs
/// "user_stream_join" and "user_stream_leave" of the per-user stream, whose members get a presence event for every
/// join and leave.
/// </summary>
public sealed partial class InMemoryGameServer
{
    private const string NotificationRoute = "/v2/notification";
    private const string FriendRoute = "/v2/friend";
    private const string LeaderboardRoute = "/v2/leaderboard/";

    /// <summary>
    /// Keyed by user id, oldest first; a user has no entry until a first notification is added.
    /// </summary>
    private readonly Dictionary<string, List<JsonObject>> _notifications = new(StringComparer.Ordinal);
    /// <summary>
    /// One entry per direction, so a friendship is two entries. A missing entry means no relation,
    /// which differs from state 0.
    /// </summary>
    private readonly Dictionary<(string User, string Other), int> _friendStates = [];
    /// <summary>
    /// Lists are unsorted and hold at most one record per owner; readers sort them by score.
    /// </summary>
    private readonly Dictionary<string, List<(string Owner, long Score, long Subscore, string Metadata)>> _leaderboards = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by SocketAccepted; the stream code looks up a socket's user and session here.
    /// </summary>
    private readonly Dictionary<InMemorySocketAdapter, (string User, string SessionId)> _socketUsers = [];
    /// <summary>
    /// One set for the streams of all users; readers filter it by user. Each member needs an entry
    /// in _socketUsers, which is indexed without a check.
    /// </summary>
    private readonly HashSet<InMemorySocketAdapter> _streamMembers = [];
    private readonly List<string> _socialRequests = [];
    /// <summary>
    /// Callers who have used up their single notification of code 4.
    /// </summary>
    private readonly HashSet<string> _invitesTold = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by all users, so ids are unique across the server; it also sets each notification's
    /// creation time.
    /// </summary>
    private int _notificationIds;

    /// <summary>"METHOD /path?query" of every social request, in order.</summary>
    public IReadOnlyList<string> SocialRequests
    {
        get
        {
            lock (_gate)
            {
                // Copied under the lock, so a test can enumerate the result while further requests
                // are recorded.
                return _socialRequests.ToArray();
            }
        }
    }

    /// <summary>The user id of a device's account (made when the device is new).</summary>
    public string UserIdOf(string deviceId)
    {
        lock (_gate)
        {
            return UserOf(deviceId);
        }
    }

    /// <summary>The user a connected socket signed in as.</summary>
    public string? UserOfSocket(InMemorySocketAdapter socket)
    {
        lock (_gate)
        {
            // Null for a socket that SocketAccepted has not registered.
            return _socketUsers.TryGetValue(socket, out var s) ? s.User : null;
        }
    }

    /// <summary>The socket session id the server gave a connected socket.</summary>
    public string? SessionIdOf(InMemorySocketAdapter socket)
    {
        lock (_gate)
        {
            return _socketUsers.TryGetValue(socket, out var s) ? s.SessionId : null;
        }
    }

    /// <summary>Stores a notification for a user, as the server does for a persistent one; its id.</summary>
    public string StoreNotification(string userId, int code, string content, string senderId = "", string subject = "")
    {
        lock (_gate)
        {
            return AddNotification(userId, code, content, senderId, subject)["id"]!.GetValue<string>();
        }
    }

    /// <summary>Stores a notification and delivers it live to the user's open sockets; its id.</summary>
    public string SendLive(string userId, int code, string content, string senderId = "", string subject = "")
    {
        JsonObject notification;
        InMemorySocketAdapter[] sockets;
        // The notification is stored and the receivers are chosen in one locked step; the push
        // waits until the lock is released, so a socket's handler can call back into the server
        // from another thread without blocking.
        lock (_gate)
        {
            notification = AddNotification(userId, code, content, senderId, subject);
            sockets = SocketsOf(userId);
        }

        PushNotification(sockets, notification, wait: true);
        return notification["id"]!.GetValue<string>();
    }

    /// <summary>Delivers a notification again on the user's open sockets (a duplicate delivery).</summary>
    public void Redeliver(string userId, string notificationId)
    {
        JsonObject notification;
        InMemorySocketAdapter[] sockets;
        lock (_gate)
        {
            // Throws when the user has no notifications or the id is no longer stored, for example
            // after a DELETE, so redeliver before the client deletes it.
            notification = _notifications[userId].Single(n => n["id"]!.GetValue<string>() == notificationId);
            sockets = SocketsOf(userId);
        }

        PushNotification(sockets, notification, wait: true);
    }

    /// <summary>The ids of a user's stored notifications.</summary>
    public IReadOnlyList<string> NotificationIdsOf(string userId)
    {
        lock (_gate)
        {
            return _notifications.TryGetValue(userId, out var list) ? list.Select(n => n["id"]!.GetValue<string>()).ToArray() : [];
        }
    }

    /// <summary>The contents of a user's stored notifications.</summary>
    public IReadOnlyList<string> NotificationContentsOf(string userId)
    {
        lock (_gate)
        {
            return _notifications.TryGetValue(userId, out var list) ? list.Select(n => n["content"]?.GetValue<string>() ?? "").ToArray() : [];
        }
    }

    /// <summary>Sets the friendship state of <paramref name="userId"/> towards <paramref name="otherId"/> (0 mutual, 1 sent, 2 received, 3 blocked).</summary>
    public void SetFriendState(string userId, string otherId, int state)
    {
        lock (_gate)
        {
            // Sets one direction only; a mutual friendship set up this way needs a second call
            // with the ids swapped.
            _friendStates[(userId, otherId)] = state;
        }
    }

    /// <summary>
    /// Null means no entry at all, while 0 means mutual friends, so callers must not treat the two
    /// alike.
    /// </summary>
    public int? FriendState(string userId, string otherId)
    {
        lock (_gate)
        {
            return _friendStates.TryGetValue((userId, otherId), out var state) ? state : null;
        }
    }

    /// <summary>Writes a leaderboard record as another player would have.</summary>
    public void PutRecord(string leaderboardId, string ownerId, long score, string metadata = "{}")
    {
        lock (_gate)
        {
            // Replaces the owner's earlier record, even one with a higher score; the subscore
            // becomes 0.
            WriteRecord(leaderboardId, ownerId, score, 0, metadata);
        }
    }

    /// <summary>
    /// False both for a board nobody has written to and for an owner without a record on it.
    /// </summary>
    public bool HasRecord(string leaderboardId, string ownerId)
    {
        lock (_gate)
        {
            return _leaderboards.TryGetValue(leaderboardId, out var list) && list.Any(r => r.Owner == ownerId);
        }
    }

    /// <summary>
    /// Reads and changes the shared state without taking _gate, so it must be called with the lock
    /// held.
    /// </summary>
    private HttpResponseMessage? SocialRoute(HttpRequestMessage request, string path, string body)
    {
        // Null says that the path is not a social one; such a request is not recorded.
        if (!path.StartsWith(NotificationRoute, StringComparison.Ordinal) && !path.StartsWith(FriendRoute, StringComparison.Ordinal)
            && !path.StartsWith(LeaderboardRoute, StringComparison.Ordinal))
        {
            return null;
        }

        // Recorded before the session check, so requests refused as unauthorized show up in
        // SocialRequests too. Unescaping lets tests compare plain text.
        _socialRequests.Add(request.Method.Method + " " + Uri.UnescapeDataString(request.RequestUri!.PathAndQuery));
        if (SessionUser(request) is not { } caller)
        {
            return Error(HttpStatusCode.Unauthorized, "Auth token invalid");
        }

        var query = System.Web.HttpUtility.ParseQueryString(request.RequestUri.Query);
        var ids = query.GetValues("ids") ?? [];
        // A missing or unreadable limit counts as 1, so a client that forgets it gets a single
        // entry.
        var limit = int.TryParse(query["limit"], CultureInfo.InvariantCulture, out var l) ? l : 1;
        switch (request.Method.Method, path)
        {
            case ("GET", NotificationRoute):
                var notifications = new JsonArray();
                foreach (var n in (_notifications.GetValueOrDefault(caller) ?? []).Take(limit))
                {
                    // A JSON node can have only one parent. Adding the stored object itself would
                    // tie it to this reply, and the next GET would throw.
                    notifications.Add(n.DeepClone());
                }

                return Json(HttpStatusCode.OK, new JsonObject { ["notifications"] = notifications, ["cacheable_cursor"] = "" });
            case ("DELETE", NotificationRoute):
                // Ids that are not stored are ignored, and only the caller's own list is touched.
                // With no ids nothing is removed.
                _notifications.GetValueOrDefault(caller)?.RemoveAll(n => ids.Contains(n["id"]!.GetValue<string>()));
                return Json(HttpStatusCode.OK, []);
            case ("GET", FriendRoute):
                // Without a readable state the filter is off and friendships of every state are
                // listed.
                var wanted = int.TryParse(query["state"], CultureInfo.InvariantCulture, out var s) ? s : (int?)null;
                var friends = new JsonArray();
                // Only entries the caller owns are read, so the state is the one seen from the
                // caller's side: 1 for a request sent, 2 for one received.
                foreach (var ((user, other), state) in _friendStates.Where(f => f.Key.User == caller && (wanted is null || f.Value == wanted)).Take(limit))
                {
                    friends.Add(new JsonObject { ["user"] = UserJson(other), ["state"] = state, ["update_time"] = "2026-01-01T00:00:00Z" });
                }

                return Json(HttpStatusCode.OK, new JsonObject { ["friends"] = friends, ["cursor"] = "" });
            case ("POST", FriendRoute):
                foreach (var id in ids)
                {
                    AddFriend(caller, id);
                }

                return Json(HttpStatusCode.OK, []);
            case ("DELETE", FriendRoute):
                foreach (var id in ids)
                {
                    // Both directions go, or the other player would still see a friendship or
                    // request. A later add then starts again as a new request.
                    _friendStates.Remove((caller, id));
                    _friendStates.Remove((id, caller));
                }

                return Json(HttpStatusCode.OK, []);
        }

        return LeaderboardRoutes(request.Method.Method, path[LeaderboardRoute.Length..], caller, query, limit, body);
    }

    private HttpResponseMessage LeaderboardRoutes(string method, string rest, string caller, System.Collections.Specialized.NameValueCollection query, int limit, string body)
    {
        // "board" gives one part and "board/owner/id" three, which picks the case below.
        // Unescaping comes after the split, so an escaped slash inside an id does not add a part.
        var parts = rest.Split('/');
        var board = Uri.UnescapeDataString(parts[0]);
        // The sort is stable and ignores the subscore: equal scores keep the order in which they
        // were written. An unknown board reads as empty.
        var records = (_leaderboards.GetValueOrDefault(board) ?? []).OrderByDescending(r => r.Score).ToList();
        switch (method, parts.Length)
        {
            case ("GET", 1):
                var owners = query.GetValues("owner_ids") ?? [];
                // Asking for owners turns the page off: the answer then has their records only,
                // under owner_records, and the limit does not apply to them.
                var page = owners.Length == 0 ? records.Take(limit) : [];
                var ownerRecords = records.Where(r => owners.Contains(r.Owner));
                return Json(HttpStatusCode.OK, new JsonObject
                {
                    ["records"] = RecordArray(board, records, page),
                    ["owner_records"] = RecordArray(board, records, ownerRecords),
                    ["next_cursor"] = "",
                    ["prev_cursor"] = "",
                });
            case ("GET", 3) when parts[1] == "owner":
                var ownerId = Uri.UnescapeDataString(parts[2]);
                // FindIndex gives -1 for an owner without a record; raising it to 0 shows the top
                // of the board instead.
                var at = Math.Max(0, records.FindIndex(r => r.Owner == ownerId));
                // Puts the owner in the middle where possible. With limit 5 and index 7 it skips 5
                // and shows indexes 5 to 9; at index 1 the start is held at 0, so indexes 0 to 4
                // are shown. Near the end fewer than limit records come back.
                var around = records.Skip(Math.Max(0, at - (limit / 2))).Take(limit);
                return Json(HttpStatusCode.OK, new JsonObject { ["records"] = RecordArray(board, records, around), ["owner_records"] = new JsonArray() });
            case ("POST", 1):
                var write = JsonNode.Parse(body)!.AsObject();
                // Scores travel as JSON strings, as RecordJson writes them. A missing one counts
                // as 0; text that is not a whole number throws.
                var score = long.Parse(write["score"]?.GetValue<string>() ?? "0", CultureInfo.InvariantCulture);
                var subscore = long.Parse(write["subscore"]?.GetValue<string>() ?? "0", CultureInfo.InvariantCulture);
                // The owner is the session's caller, so a client can write only its own record.
                // The new score replaces the old one even when lower.
                var written = WriteRecord(board, caller, score, subscore, write["metadata"]?.GetValue<string>() ?? "{}");
                return Json(HttpStatusCode.OK, RecordJson(board, written, 1));
            case ("DELETE", 1):
                _leaderboards.GetValueOrDefault(board)?.RemoveAll(r => r.Owner == caller);
                return Json(HttpStatusCode.OK, []);
            default:
                return Error(HttpStatusCode.NotFound, "Not Found");
        }
    }

    /// <summary>
    /// Must run under _gate, since it reads friendships and adds a notification without locking.
    /// Null means the RPC is not handled here.
    /// </summary>
    private HttpResponseMessage? SocialRpc(string caller, string id, string payload)
    {
        if (id != "send_notification")
        {
            return null;
        }

        var sent = JsonNode.Parse(payload)!.AsObject();
        var receiver = sent["userID"]!.GetValue<string>();
        var code = sent["code"]!.GetValue<int>();

        // As the real module: a gift to a mutual friend, an accepted invite to whom the caller asked, once per caller.
        var state = _friendStates.TryGetValue((caller, receiver), out var s) ? s : (int?)null;
        // A missing friendship is null and matches neither rule. For code 4 the state is tested
        // first, so an attempt without state 0 or 1 does not use up the caller's one chance; after
        // a success, Add returns false and a second attempt is refused, whoever the receiver is.
        var allowed = code switch
        {
            1 => state == 0,
            4 => state is 0 or 1 && _invitesTold.Add(caller),
            _ => false,
        };
        if (!allowed || receiver == caller)
        {
            return Error(HttpStatusCode.Forbidden, "This notification may not be sent to that player.");
        }

        // The sender is the caller's session, whatever the payload says.
        var notification = AddNotification(receiver, code, sent["contentJson"]!.GetValue<string>(), caller, sent["subject"]!.GetValue<string>());
        // Not waited for, because the lock is held here; the receiver may get the push before or
        // after the sender gets this answer.
        PushNotification(SocketsOf(receiver), notification, wait: false);
        return Json(HttpStatusCode.OK, new JsonObject { ["id"] = id, ["payload"] = "" });
    }

    /// <summary>Answers the stream RPCs, sending the presence event to every member outside the lock; none for other RPCs.</summary>
    private JsonObject? SocialSocketRpc(InMemorySocketAdapter socket, string cid, JsonObject rpc)
    {
        var id = rpc["id"]?.GetValue<string>();
        if (id is not ("user_stream_join" or "user_stream_leave"))
        {
            return null;
        }

        (string User, string SessionId) me;
        InMemorySocketAdapter[] members;
        bool changed;
        lock (_gate)
        {
            // Throws for a socket that was never registered, so SocketAccepted must come first.
            me = _socketUsers[socket];
            // False when the socket was already in, or already out, of the stream: repeating a
            // call still gets an answer but sends no event.
            changed = id == "user_stream_join" ? _streamMembers.Add(socket) : _streamMembers.Remove(socket);
            // Taken after the change, so a joining socket hears of its own join but a leaving one
            // does not hear of its leave. If sockets A and B of one user are in and B leaves, only
            // A is told.
            members = _streamMembers.Where(m => _socketUsers[m].User == me.User).ToArray();
        }

        if (changed)
        {
            PushPresence(members, me, joined: id == "user_stream_join");
        }

        // A join answers with the socket's session id, the same one its presence events carry, so
        // a client can recognise itself.
        return new JsonObject { ["cid"] = cid, ["rpc"] = new JsonObject { ["id"] = id, ["payload"] = id == "user_stream_join" ? me.SessionId : "" } };
    }

    /// <summary>
    /// Takes no lock itself. Each accepted socket gets a fresh session id, so two sockets of one
    /// user can be told apart.
    /// </summary>
    private void SocketAccepted(InMemorySocketAdapter socket, string user) => _socketUsers[socket] = (user, Guid.NewGuid().ToString());

    // A closed socket leaves the stream; the members that stay are told.
    private void SocketForgotten(InMemorySocketAdapter socket)
    {
        (string User, string SessionId) me;
        InMemorySocketAdapter[] members;
        lock (_gate)
        {
            // Membership is removed first: a socket that never joined, or is forgotten a second
            // time, ends here without an event.
            if (!_streamMembers.Remove(socket) || !_socketUsers.TryGetValue(socket, out me))
            {
                return;
            }

            members = _streamMembers.Where(m => _socketUsers[m].User == me.User).ToArray();
        }

        PushPresence(members, me, joined: false);
    }

    /// <summary>
    /// Call without holding _gate, since it pushes to the sockets directly; it takes the lock only
    /// briefly, through UserName.
    /// </summary>
    private void PushPresence(InMemorySocketAdapter[] members, (string User, string SessionId) who, bool joined)
    {
        var presence = new JsonObject
        {
            ["user_id"] = who.User,
            ["session_id"] = who.SessionId,
            ["username"] = UserName(who.User),
            ["persistence"] = false,
            ["status"] = "",
        };
        // Both lists are sent, one of them empty. The presence node goes into just one, as it can
        // have only one parent.
        var joins = joined ? new JsonArray(presence) : [];
        var leaves = joined ? [] : new JsonArray(presence);
        var envelope = new JsonObject
        {
            ["stream_presence_event"] = new JsonObject
            {
                ["stream"] = new JsonObject { ["mode"] = 11, ["subject"] = who.User },
                ["joins"] = joins,
                ["leaves"] = leaves,
            },
        }.ToJsonString();
        foreach (var member in members)
        {
            member.Push(envelope);
        }
    }

    /// <summary>
    /// Locks for itself because PushPresence runs outside the lock. An unknown user gives an empty
    /// name, where UserJson falls back to the id.
    /// </summary>
    private string UserName(string user)
    {
        lock (_gate)
        {
            return _accounts.TryGetValue(user, out var a) ? a["username"]?.GetValue<string>() ?? "" : "";
        }
    }

    /// <summary>
    /// Returns an array rather than a lazy query, so callers can go through it after leaving the
    /// lock.
    /// </summary>
    private InMemorySocketAdapter[] SocketsOf(string user) => _socketUsers.Where(s => s.Value.User == user).Select(s => s.Key).ToArray();

    private static void PushNotification(InMemorySocketAdapter[] sockets, JsonObject notification, bool wait)
    {
        // Cloned because the stored object may be sent again, and turned into text once, before
        // any background task starts, so those tasks never touch shared JSON.
        var envelope = new JsonObject { ["notifications"] = new JsonObject { ["notifications"] = new JsonArray(notification.DeepClone()) } }.ToJsonString();
        foreach (var socket in sockets)
        {
            if (wait)
            {
                socket.Push(envelope);
            }
            else
            {
                // Sent from inside a request the lock holds: delivered once the request is answered.
                _ = Task.Run(() => socket.Push(envelope));
            }
        }
    }

    /// <summary>
    /// Needs _gate held. It returns the stored object itself, not a copy, so clone it before
    /// placing it in another JSON tree. The third notification gets id "n3" and a time three
    /// seconds after the base.
    /// </summary>
    private JsonObject AddNotification(string userId, int code, string content, string senderId, string subject)
    {
        _notificationIds++;
        var notification = new JsonObject
        {
            ["id"] = "n" + _notificationIds.ToString(CultureInfo.InvariantCulture),
            ["subject"] = subject,
            ["content"] = content,
            ["code"] = code,
            ["sender_id"] = senderId,
            // Later notifications are newer, a second apart.
            ["create_time"] = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(_notificationIds).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            ["persistent"] = true,
        };
        if (!_notifications.TryGetValue(userId, out var list))
        {
            _notifications[userId] = list = [];
        }

        list.Add(notification);
        return notification;
    }

    /// <summary>
    /// Needs _gate held. When A adds B, A's entry becomes 1 and B's 2; when B then adds A, B's
    /// entry is 2 and both become 0.
    /// </summary>
    private void AddFriend(string caller, string other)
    {
        // Already friends, already asked or blocked: adding again changes nothing. The lookup
        // result must be tested too, since a missing entry also leaves state at 0.
        if (_friendStates.TryGetValue((caller, other), out var state) && state is 0 or 1 or 3)
        {
            return;
        }

        if (state == 2)
        {
            _friendStates[(caller, other)] = 0;
            _friendStates[(other, caller)] = 0;
            return;
        }

        _friendStates[(caller, other)] = 1;
        _friendStates[(other, caller)] = 2;
    }

    /// <summary>
    /// Names are cloned because the account's nodes already have a parent. On an unknown user a is
    /// null, so the display name is null as well.
    /// </summary>
    private JsonObject UserJson(string user) => new()
    {
        ["id"] = user,
        ["username"] = _accounts.TryGetValue(user, out var a) ? a["username"]?.DeepClone() : user,
        ["display_name"] = a?["display_name"]?.DeepClone(),
    };

    /// <summary>
    /// Needs _gate held; creates the board on first use.
    /// </summary>
    private (string Owner, long Score, long Subscore, string Metadata) WriteRecord(string board, string owner, long score, long subscore, string metadata)
    {
        if (!_leaderboards.TryGetValue(board, out var list))
        {
            _leaderboards[board] = list = [];
        }

        // Removing first keeps one record per owner. The new one goes to the end, so a rewritten
        // record ranks behind others with the same score.
        list.RemoveAll(r => r.Owner == owner);
        var record = (owner, score, subscore, metadata);
        list.Add(record);
        return record;
    }

    /// <summary>
    /// Ranks come from the whole sorted board, not from the page: a page starting at index 5 begins
    /// with rank 6. Every shown record must be in ranked, or its rank would come out as 0.
    /// </summary>
    private static JsonArray RecordArray(string board, List<(string Owner, long Score, long Subscore, string Metadata)> ranked, IEnumerable<(string Owner, long Score, long Subscore, string Metadata)> shown)
    {
        var array = new JsonArray();
        foreach (var r in shown)
        {
            array.Add(RecordJson(board, r, ranked.IndexOf(r) + 1));
        }

        return array;
    }

    /// <summary>
    /// Score, subscore and rank are written as strings, and the owner id doubles as the username.
    /// </summary>
    private static JsonObject RecordJson(string board, (string Owner, long Score, long Subscore, string Metadata) r, int rank) => new()
    {
        ["leaderboard_id"] = board,
        ["owner_id"] = r.Owner,
        ["username"] = r.Owner,
        ["score"] = r.Score.ToString(CultureInfo.InvariantCulture),
        ["subscore"] = r.Subscore.ToString(CultureInfo.InvariantCulture),
        ["metadata"] = r.Metadata,
        ["rank"] = rank.ToString(CultureInfo.InvariantCulture),
    };
}
