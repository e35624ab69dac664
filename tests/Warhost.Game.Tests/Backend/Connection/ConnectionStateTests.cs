/*
 * Pins down which events a state change raises, in what order and on which thread. Requests and
 * socket closes come from other threads and only take effect when the frame loop runs, so the
 * tests act first, check that nothing has happened yet, then run a counted number of frames. A
 * close ends in Dropped if a drop was requested before it, and otherwise in Offline, which starts
 * the reconnect loop. Record collects the static events as plain words so that whole sequences can
 * be compared.
 */
using Pellwick;
using Pellwick.Services;
using Warhost.Engine.Logging;
using Warhost.TestSupport;
using LogSink = Warhost.TestSupport.CapturingLogSink;

namespace Warhost.Game.Tests.Backend.Connection;

/// <summary>The connection state table, its events, and the two ways a socket close can end.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ConnectionStateTests
{
    /// <summary>
    /// Only events raised after this call are collected, so the place where a test calls it decides
    /// what counts. Tests that connect first call it afterwards to keep the connect's own events
    /// out of the list.
    /// </summary>
    private static List<string> Record()
    {
        var events = new List<string>();
        NakamaController.OnConnected += () => events.Add("connected");
        NakamaController.OnDropped += () => events.Add("dropped");
        NakamaController.OnWentOffline += () => events.Add("offline");
        NakamaController.OnConnectionChanged += () => events.Add("changed");
        NakamaController.OnSocketCreated += () => events.Add("socket created");
        return events;
    }

    [Fact]
    public void Construction_enters_Offline_as_a_reported_change_and_a_second_client_reports_nothing()
    {
        using var log = new LogSink();
        // The client is built later by hand, because the handlers must be in place before its
        // constructor changes the state.
        using var f = new ConnectionFixture(register: false);
        var events = Record();

        f.MakeController(null);
        Assert.Equal(NakamaConnection.Offline, NakamaController.Connection);
        Assert.Equal(["offline", "changed"], events);
        Assert.Contains(log.Lines, l => l.Message.Contains("Connection changing from <color=grey>Unknown</color> to <color=yellow>Offline</color>", StringComparison.Ordinal));

        // Nothing was connected, and the first connect is the start-up task's: construction starts no loop.
        Assert.False(f.Controller.IsReconnecting);
        Assert.Empty(f.Server.Requests);

        // Destroying the client leaves the static state at Offline, so the second constructor sets
        // a value that is already there and raises nothing.
        f.Controller.OnDestroy();
        f.MakeController(null);
        Assert.Equal(["offline", "changed"], events);
    }

    /// <summary>
    /// Each case starts from the Offline state that construction left behind. Dead has no event of
    /// its own, so its row passes null and only the general change event is expected.
    /// </summary>
    [Theory]
    [InlineData(NakamaConnection.Connected, "connected")]
    [InlineData(NakamaConnection.Dropped, "dropped")]
    [InlineData(NakamaConnection.Dead, null)]
    public void Each_change_raises_its_own_event_then_the_change_event_and_a_repeat_or_Unknown_raises_nothing(NakamaConnection to, string? own)
    {
        using var log = new LogSink();
        using var f = new ConnectionFixture();
        var events = Record();

        NakamaController.Connection = to;
        NakamaController.Connection = to;
        // Unknown is refused: an error is logged, the state stays and no event is raised.
        NakamaController.Connection = NakamaConnection.Unknown;

        // The specific event comes before the general one, so handlers of the latter run after
        // those of the former.
        Assert.Equal(own is null ? ["changed"] : [own, "changed"], events);
        Assert.Equal(to, NakamaController.Connection);
        Assert.True(log.Contains(LogLevel.Error, "Can't set the connection to unknown!"));
    }

    [Fact]
    public void One_drop_request_gives_one_Dropped_on_the_next_frame_and_two_requests_are_consumed_one_a_frame()
    {
        using var f = new ConnectionFixture();
        Assert.True(f.Await(f.Controller.Connect()));
        var events = Record();

        // Asked from the socket's thread, as the user-stream service does.
        var socketThread = new Thread(() =>
        {
            // A request only raises a counter, which is why it may come from a foreign thread. The
            // state changes later, on the frame loop.
            NakamaController.RequestDrop();
            NakamaController.RequestDrop();
        });
        socketThread.Start();
        Assert.True(socketThread.Join(TimeSpan.FromSeconds(5)));
        Assert.Empty(events);

        f.Host.RunFrames(1);
        // The first frame takes one of the two requests: the state is Dropped and the counter goes
        // from 2 to 1.
        Assert.Equal((NakamaConnection.Dropped, 1), (NakamaController.Connection, NakamaController.DropRequested));
        f.Host.RunFrames(1);
        Assert.Equal(0, NakamaController.DropRequested);
        // The second request was used up as well, but the state was already Dropped, so it raised
        // no further events.
        Assert.Equal(["dropped", "changed"], events);
    }

    [Fact]
    public void A_close_with_a_pending_drop_gives_Dropped_and_no_reconnect_and_later_closes_are_ignored()
    {
        using var f = new ConnectionFixture();
        Assert.True(f.Await(f.Controller.Connect()));
        // Set by hand so that the test can see the close clear it.
        f.Controller.SessionId = "stream-session";
        var events = Record();

        // The request has to come before the close, because a pending request is what tells a
        // deliberate drop from a lost connection.
        NakamaController.RequestDrop();
        f.Server.OpenSockets.Single().CloseFromServer("second session");
        f.Host.RunFrames(2);

        Assert.Equal(NakamaConnection.Dropped, NakamaController.Connection);
        Assert.Equal(["dropped", "changed"], events);
        Assert.Null(f.Controller.SessionId);
        Assert.False(f.Controller.IsReconnecting);

        // The socket is opened again and then lost: the state stays Dropped and nothing reconnects.
        f.Await(NakamaController.Socket!.ConnectAsync(NakamaController.Session!));
        // Taking the server down closes the open socket without a new drop request. From Connected
        // this would lead to Offline; from Dropped it must change nothing.
        f.Server.Mode = ServerMode.Down;
        f.Host.RunFrames(2);
        Assert.Equal(NakamaConnection.Dropped, NakamaController.Connection);
        Assert.False(f.Controller.IsReconnecting);
        Assert.Equal(["dropped", "changed"], events);
    }

    [Fact]
    public void A_close_without_a_drop_request_goes_Offline_on_the_main_thread_and_the_loop_connects_again()
    {
        using var f = new ConnectionFixture();
        Assert.True(f.Await(f.Controller.Connect()));
        var events = Record();
        // The test's own thread runs the frames, so its id is the main thread's id.
        var mainThread = Environment.CurrentManagedThreadId;
        var changedOn = new List<int>();
        NakamaController.OnConnectionChanged += () => changedOn.Add(Environment.CurrentManagedThreadId);

        // The server goes away: its close arrives on the transport's thread and waits for the frame loop.
        f.Server.Mode = ServerMode.Down;
        // The close has already been sent, but without a frame the state must not move.
        Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
        f.Host.RunFrames(1);
        Assert.Equal(NakamaConnection.Offline, NakamaController.Connection);
        Assert.True(f.Controller.IsReconnecting);

        f.Server.Mode = ServerMode.Up;
        // A pending wait means that an attempt has failed and the loop is holding before its next
        // one, so releasing it leads to an attempt with the server up.
        f.RunUntil(() => f.Clock.Pending == 1);
        f.Clock.ReleaseNext();
        f.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected);

        Assert.Equal(["offline", "changed", "connected", "changed"], events);
        // Handlers may touch engine objects only if they run here, so the thread is checked for
        // both changes, the loss and the return.
        Assert.All(changedOn, id => Assert.Equal(mainThread, id));
        Assert.Equal(2, f.Server.Count("WS /ws"));
        // The state turns Connected before the loop has fully ended, so the test gives it the
        // frames it needs to finish.
        f.RunUntil(() => !f.Controller.IsReconnecting);
    }

    [Fact]
    public void Stream_data_from_the_socket_is_logged_on_the_main_thread()
    {
        using var log = new LogSink();
        using var f = new ConnectionFixture();
        Assert.True(f.Await(f.Controller.Connect()));

        f.Server.OpenSockets.Single().Push("""{"stream_data":{"stream":{"mode":2,"subject":"user-1"},"data":"hello"}}""");
        // The message arrived outside a frame, so it must still be waiting and not yet be logged.
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Received data from stream", StringComparison.Ordinal));
        f.Host.RunFrames(1);

        // The log names the stream by its subject and writes the data on a line of its own.
        Assert.Contains(log.Lines, l => l.Message == "Received data from stream: user-1");
        Assert.Contains(log.Lines, l => l.Message == "Data content: hello");
    }

    /// <summary>
    /// After removal the static state can still be set, but the removed client must no longer react
    /// to it.
    /// </summary>
    [Fact]
    public void Removing_the_client_leaves_the_frame_loop_and_the_reconnect_hook()
    {
        using var f = new ConnectionFixture();
        ServicesManager.Delete<NakamaController>();

        NakamaController.Connection = NakamaConnection.Connected;
        NakamaController.RequestDrop();
        f.Host.RunFrames(2);
        // Nobody consumes the request now: two frames later the counter is still 1 and the state
        // still Connected.
        Assert.Equal((NakamaConnection.Connected, 1), (NakamaController.Connection, NakamaController.DropRequested));

        NakamaController.Connection = NakamaConnection.Offline;
        // Going Offline from Connected would start the loop of a registered client. Here it must
        // not.
        Assert.False(f.Controller.IsReconnecting);
    }
}
