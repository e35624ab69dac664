/*
 * Checks that an account plays on one device at a time. NakamaUserStreamService joins the user's
 * stream and the controller keeps the session id from that join; a later join by another session
 * of the same user requests a drop, which the main thread carries out at its next frame. Most
 * tests first wait for the session id, because presence events before it change nothing. The other
 * device is either a real second socket on the same server or a hand-made presence event.
 */
using Nakama;
using Pellwick;
using Warhost.Backend;
using Warhost.Backend.Social;
using Warhost.Backend.Startup;
using Warhost.Game.Tests.Backend.Connection;
using Warhost.Player;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Backend.Social;

/// <summary>One device per account: the stream join, the drop of the older session, and the presence cases that change nothing.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class UserStreamTests : IDisposable
{
    private readonly SocialFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_second_login_of_the_account_drops_the_first_on_the_next_frame_behind_the_lock_out_page_and_the_second_plays_on()
    {
        var pages = new List<string>();
        // The startup component is what opens the lock-out page, and its screens are replaced by
        // ones that write each page's name to the list.
        var startup = _f.Connection.Host.Scenes.CreateObject("Startup").AddComponent<VLMStartup>();
        startup.Screens = new Screens(pages);
        _f.Connect();
        var service = _f.Register(new NakamaUserStreamService());
        _f.RunUntil(() => _f.Controller.SessionId is not null);
        var first = _f.Server.OpenSockets.Single();
        Assert.Equal(_f.Server.SessionIdOf(first), _f.Controller.SessionId);

        // Another device signs in to the same account and joins the stream.
        var other = SecondDevice(_f.Connection);
        var dropped = 0;
        NakamaController.OnDropped += () => dropped++;
        _f.Await(other.RpcAsync(NakamaUserStreamService.JoinRpc));

        // The drop is asked for on the socket's thread: the leave goes out and the socket closes, but the state
        // only turns Dropped at the main thread's next frame, and it never goes Offline on the way.
        _f.RunUntil(() => !first.IsConnected);
        Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
        // The session id is cleared when the stream is left, before the state changes, so further
        // joins no longer count as a second login.
        Assert.Null(_f.Controller.SessionId);
        _f.Frames(1);
        Assert.Equal(NakamaConnection.Dropped, NakamaController.Connection);
        Assert.Equal(1, dropped);
        Assert.Equal(["multiple logins"], pages);
        // A reconnect would join the stream again and drop the other device in turn.
        Assert.False(_f.Controller.IsReconnecting);

        Assert.True(other.IsConnected);
        Assert.Contains(_f.Server.OpenSockets, s => s.IsConnected);
        service.OnDestroy();
        _ = other.CloseAsync();
    }

    /// <summary>
    /// Rows are the case and whether it requests a drop. They are names and not ids because the own
    /// session id is known only once the test has joined.
    /// </summary>
    public static TheoryData<string, bool> Presences => new()
    {
        // The own join echoed back: the same session.
        { "own session", false },
        // Another user in this user's stream is only logged.
        { "other user", false },
        // A join seen before this instance's own join reply.
        { "before own join", false },
        { "other session", true },
    };

    [Theory]
    [MemberData(nameof(Presences))]
    public void Only_another_session_of_this_user_after_the_own_join_requests_a_drop(string presence, bool drops)
    {
        _f.Connect();
        var service = _f.Register(new NakamaUserStreamService());
        _f.RunUntil(() => _f.Controller.SessionId is not null);
        var own = _f.Controller.SessionId!;
        if (presence == "before own join")
        {
            // Restores the state before the join was answered, when the service cannot yet tell
            // its own session from another.
            _f.Controller.SessionId = null;
        }

        // The cases "before own join" and "other session" both send this user with session "s2".
        // They differ only in the session id cleared above, so that alone decides whether a drop
        // is requested.
        var (user, session) = presence switch
        {
            "own session" => (_f.UserId, own),
            "other user" => ("someone-else", "s2"),
            _ => (_f.UserId, "s2"),
        };
        service.OnConnectedToUserStream(new Presence([new Joined(user, session)]));

        // The request is counted during the call itself, while the connection state changes only
        // when the frames below run.
        Assert.Equal(drops ? 1 : 0, NakamaController.DropRequested);
        _f.Frames(2);
        Assert.Equal(drops ? NakamaConnection.Dropped : NakamaConnection.Connected, NakamaController.Connection);
        if (presence == "other user")
        {
            Assert.Contains("Error: Two different users joined the same stream - Joining user 'someone-else' :: Existing user '" + _f.UserId + "'", _f.Records.Lines);
        }
    }

    [Fact]
    public void Several_other_sessions_in_one_event_request_one_drop_and_a_later_join_after_the_leave_none()
    {
        _f.Connect();
        var service = _f.Register(new NakamaUserStreamService());
        _f.RunUntil(() => _f.Controller.SessionId is not null);

        // Both joins are foreign sessions of this user, but the first already leads to the drop,
        // so the second must not add a request.
        service.OnConnectedToUserStream(new Presence([new Joined(_f.UserId, "s2"), new Joined(_f.UserId, "s3")]));
        Assert.Equal(1, NakamaController.DropRequested);
        service.OnConnectedToUserStream(new Presence([new Joined(_f.UserId, "s4")]));
        Assert.Equal(1, NakamaController.DropRequested);
    }

    [Fact]
    public void Quitting_while_connected_leaves_the_stream_and_closes_the_socket_without_a_drop()
    {
        _f.Connect();
        _f.Register(new NakamaUserStreamService());
        _f.RunUntil(() => _f.Controller.SessionId is not null);
        var socket = _f.Server.OpenSockets.Single();

        // The join was a socket call of the same kind, so the leave is found by comparing with
        // this count.
        var leavesBefore = _f.Server.Requests.Count(r => r == "WS rpc");
        _f.Connection.Host.Shutdown();
        // The socket closes away from the test's thread and no frames run after the shutdown, so
        // the test waits up to five seconds for it.
        Assert.True(SpinWait.SpinUntil(() => !socket.IsConnected, TimeSpan.FromSeconds(5)));

        Assert.Equal(0, NakamaController.DropRequested);
        Assert.Equal(leavesBefore + 1, _f.Server.Requests.Count(r => r == "WS rpc"));
        Assert.Null(_f.Controller.SessionId);
    }

    [Fact]
    public void Created_before_the_socket_it_joins_at_the_first_connection()
    {
        // There is no socket yet, so the service has to wait for one and try again once it is
        // connected.
        _f.Register(new NakamaUserStreamService());
        _f.Connect();
        _f.RunUntil(() => _f.Controller.SessionId is not null);
        Assert.Equal(_f.Server.SessionIdOf(_f.Server.OpenSockets.Single()), _f.Controller.SessionId);
        // Brings the queued log records out before they are searched.
        _f.Frames();
        // The attempt at the socket's creation found it not yet connected and only logged.
        Assert.Contains(_f.Records.Lines, l => l.StartsWith("Info: Attempt JoinUserStream :: SocketConnected = False :: Socket = ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, NakamaConnection.Offline)]
    [InlineData(true, NakamaConnection.Connected)]
    public void A_failed_join_takes_the_game_offline_only_when_the_device_has_no_internet(bool internet, NakamaConnection after)
    {
        _f.Connect();
        // Not registered, so that the test calls the join itself and receives its exception.
        var service = new NakamaUserStreamService();
        // The server no longer knows the function, so the join fails in both rows and only the
        // device's internet access differs.
        _f.Server.MissingFunctions.Add(NakamaUserStreamService.JoinRpc);
        _f.Reachable(internet);

        Assert.ThrowsAny<Exception>(() => _f.Await(service.JoinUserStream()));
        // A failed join alone does not end the connection: with internet the state stays
        // Connected, and without it the state turns Offline.
        Assert.Equal(after, NakamaController.Connection);
    }

    /// <summary>The same account on another device: its own client and socket against the same server.</summary>
    private static ISocket SecondDevice(ConnectionFixture f)
    {
        // Builds its own client instead of going through NakamaController, whose connection state
        // is static and belongs to the first device.
        var client = (Client)new ServerConfig().CreateClient(new HttpRequestAdapter(new HttpClient(f.Server)));
        // The device id is the same as the first one's and creating is off, so this signs in to
        // the existing account or fails; it cannot make a new one.
        var session = f.Await(client.AuthenticateDeviceAsync(ConnectionFixture.DeviceId, create: false));
        var socket = Socket.From(client, f.Server.CreateSocketAdapter());
        f.Await(socket.ConnectAsync(session));
        return socket;
    }

    /// <summary>
    /// Only the user and session ids vary between cases; the other members are fixed.
    /// </summary>
    private sealed record Joined(string UserId, string SessionId) : IUserPresence
    {
        public bool Persistence => false;

        public string Status => "";

        public string Username => "player";
    }

    /// <summary>
    /// A hand-made event with joins and no leaves, which lets a test call the handler directly
    /// without a second socket.
    /// </summary>
    private sealed class Presence(IEnumerable<IUserPresence> joins) : IStreamPresenceEvent
    {
        public IEnumerable<IUserPresence> Joins { get; } = joins;

        public IEnumerable<IUserPresence> Leaves { get; } = [];

        /// <summary>
        /// No stream is supplied, so a handler that used it would fail here; the joins must be
        /// enough.
        /// </summary>
        public IStream Stream => null!;
    }

    /// <summary>
    /// Hands the same list to each page it creates, so the test sees the calls of all of them in
    /// order.
    /// </summary>
    private sealed class Screens(List<string> pages) : IStartupScreens
    {
        public ILoadingPage CreateLoadingPage() => new Page(pages);

        public void InitMainMenu()
        {
        }
    }

    /// <summary>
    /// Writes a word for each call instead of showing anything, so a test can compare which panels
    /// were asked for, how often and in what order.
    /// </summary>
    private sealed class Page(List<string> pages) : ILoadingPage
    {
        public void ShowUpdatePanel() => pages.Add("update");

        public void ShowMultipleLoginsPanel() => pages.Add("multiple logins");

        public void ShowSaveConflictPanel(SaveConflictChooser chooser) => pages.Add("conflict");

        public void ShowUnreadableSave(IReadOnlyList<string> keptAt, Action closed) => pages.Add("unreadable save");

        public void ShowStartupFailed(string reason) => pages.Add("failed");

        public void Hide() => pages.Add("hide");
    }
}
