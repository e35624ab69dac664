/*
 * Drives the reconnect loop by hand through the fixture's step clock, then checks how the start-up
 * task hands over to it. The loop makes an attempt, asks the clock for a wait if it failed, and
 * goes round again while the state is Offline. Waiting until one wait is pending therefore means
 * that an attempt is over, and ReleaseNext allows the next one. The start-up task reports success
 * before the first connect has an outcome, and a failure of that connect starts the loop.
 */
using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;
using Warhost.TestSupport;
using LogSink = Warhost.TestSupport.CapturingLogSink;

namespace Warhost.Game.Tests.Backend.Connection;

/// <summary>The reconnect loop's waits and single flight, and the game-server start-up task around the first connect.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ReconnectTests
{
    [Fact]
    public void Without_network_the_loop_waits_3_4_5_up_to_30_seconds_and_connects_once_the_network_is_back()
    {
        using var log = new LogSink();
        using var f = new ConnectionFixture();
        f.Reachable = false;
        var connected = 0;
        NakamaController.OnConnected += () => connected++;

        f.Controller.AttemptReconnect();
        // The second call must find the loop running and add nothing. Two loops would ask for
        // waits in pairs and spoil the sequence checked below.
        f.Controller.AttemptReconnect();
        for (var i = 0; i < 30; i++)
        {
            f.RunUntil(() => f.Clock.Pending == 1);
            f.Clock.ReleaseNext();
        }

        f.RunUntil(() => f.Clock.Pending == 1);
        // Range(3, 28) gives 3 to 30, and three more 30s make 31 waits: the 30 released in the
        // loop above and the one still pending. The wait grows by one second each time and stops
        // growing at 30.
        var expected = Enumerable.Range(3, 28).Append(30).Append(30).Append(30).Select(s => TimeSpan.FromSeconds(s));
        Assert.Equal(expected, f.Clock.Asked);
        // There is one attempt before each wait, so 31 waits go with 31 attempts.
        Assert.Equal(31, log.Lines.Count(l => l.Message == "Attempt Connect :: Internet = False"));
        Assert.Empty(f.Server.Requests);

        f.Reachable = true;
        // The return of the network does not cut a wait short; the loop notices it only at the
        // next attempt.
        f.Clock.ReleaseNext();
        f.RunUntil(() => !f.Controller.IsReconnecting);
        Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
        Assert.Equal(1, connected);
        Assert.Contains(log.Lines, l => l.Message == "Attempt Connect :: Internet = True");
    }

    [Fact]
    public void An_attempt_that_throws_is_logged_and_the_loop_goes_on()
    {
        using var f = new ConnectionFixture(register: false);
        // Call 0 throws and later calls sign in with the real device provider. A scripted answer
        // must be ready when it returns, so the delegate itself runs frames until the sign-in is
        // done.
        var provider = new ScriptedProvider("A", call => call == 0
            ? throw new InvalidOperationException("provider broke")
            : f.Await(new Online.DeviceAuth().AuthenticateAsync()));
        ServicesManager.Replace(f.MakeController([provider]));

        f.Controller.AttemptReconnect();
        f.RunUntil(() => f.Clock.Pending == 1);
        // The exception neither ended the loop nor changed the state; the loop went on to its
        // normal wait.
        Assert.Equal(NakamaConnection.Offline, NakamaController.Connection);
        f.Clock.ReleaseNext();
        f.RunUntil(() => !f.Controller.IsReconnecting);

        Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
        Assert.Equal(2, provider.Calls.Count);
    }

    [Fact]
    public void The_loop_ends_when_the_state_leaves_Offline_by_other_means()
    {
        using var f = new ConnectionFixture();
        f.Reachable = false;
        f.Controller.AttemptReconnect();
        f.RunUntil(() => f.Clock.Pending == 1);

        // A drop request also takes effect while Offline. It moves the state to Dropped while the
        // loop is still holding in its wait.
        NakamaController.RequestDrop();
        f.Host.RunFrames(1);
        f.Clock.ReleaseNext();
        f.RunUntil(() => !f.Controller.IsReconnecting);

        Assert.Equal(NakamaConnection.Dropped, NakamaController.Connection);
        // After the released wait the loop checks the state and ends, without another attempt and
        // without asking for a second wait.
        Assert.Single(f.Clock.Asked);
    }

    [Fact]
    public void Quitting_the_game_ends_the_loop_at_its_next_check()
    {
        using var f = new ConnectionFixture();
        f.Reachable = false;
        f.Controller.AttemptReconnect();
        f.RunUntil(() => f.Clock.Pending == 1);

        f.Host.Quit();
        // Network and server are both available again, so quitting is the only thing left that can
        // keep the loop from connecting.
        f.Reachable = true;
        f.Clock.ReleaseNext();
        f.RunUntil(() => !f.Controller.IsReconnecting);
        Assert.Equal(NakamaConnection.Offline, NakamaController.Connection);
        Assert.Empty(f.Server.Requests);
    }

    /// <summary>
    /// Routes the client's creation through the fixture, so the start-up task works with the
    /// in-memory server and the step clock.
    /// </summary>
    private static NakamaStartupTask Task(ConnectionFixture f) => new() { CreateController = p => f.MakeController(p) };

    [Fact]
    public void The_task_registers_the_client_ends_at_once_and_the_first_connect_succeeds_by_itself()
    {
        using var f = new ConnectionFixture(register: false);
        var task = Task(f);
        var ends = new List<bool>();
        task.Start(ends.Add);

        Assert.Same(f.Controller, NakamaController.Instance);
        Assert.Same(f.Controller, Database.Server);
        // No frame has run yet, so the result was reported from within Start, before the connect
        // could end.
        Assert.Equal([true], ends);
        Assert.Equal(Status.Done, task.Status);

        // Nothing in start-up waits on a clock; the connect ends by itself and finishes nothing twice.
        f.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected);
        // The first connect needs no wait from the clock; only the reconnect loop asks for one.
        Assert.Empty(f.Clock.Asked);
        Assert.Equal([true], ends);
    }

    [Fact]
    public void A_slow_connect_holds_nothing_up_and_its_later_failure_starts_the_loop()
    {
        using var f = new ConnectionFixture(register: false);
        // A hanging server never answers, so the first connect is neither successful nor failed
        // while the next frames run.
        f.Server.Mode = ServerMode.Hang;
        var task = Task(f);
        var ends = new List<bool>();
        task.Start(ends.Add);

        Assert.Equal([true], ends);
        f.Host.RunFrames(3);
        // An attempt still under way must not start the loop, or two connects would run at once.
        Assert.False(f.Controller.IsReconnecting);

        // The hanging sign-in gives up (the client's own time-out), the attempt fails, and the loop takes over.
        f.Server.Mode = ServerMode.Down;
        // The client's time-out runs in real time and not on the step clock, so more frames are
        // allowed than the usual 2,000.
        f.RunUntil(() => f.Controller.IsReconnecting, maxFrames: 10_000);
        Assert.Equal([true], ends);
        Assert.Equal(NakamaConnection.Offline, NakamaController.Connection);
    }

    [Fact]
    public void Started_with_no_server_the_task_ends_at_once_and_the_game_goes_online_by_itself_when_the_server_appears()
    {
        using var f = new ConnectionFixture(register: false);
        f.Server.Mode = ServerMode.Down;
        var task = Task(f);
        var ends = new List<bool>();
        task.Start(ends.Add);
        Assert.Equal([true], ends);
        f.RunUntil(() => f.Controller.IsReconnecting);

        f.Server.Mode = ServerMode.Up;
        f.RunUntil(() => f.Clock.Pending == 1);
        f.Clock.ReleaseNext();
        f.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected);
        // Going online later must not report to the start-up sequence a second time.
        Assert.Equal([true], ends);
    }

    [Fact]
    public void An_error_in_the_first_connect_still_hands_over_to_the_loop_and_a_cancelled_task_removes_the_client()
    {
        using var f = new ConnectionFixture(register: false);
        var task = new NakamaStartupTask
        {
            CreateController = _ => f.MakeController([new ScriptedProvider("A", _ => throw new InvalidOperationException("provider broke"))]),
        };
        var ends = new List<bool>();
        task.Start(ends.Add);
        f.RunUntil(() => f.Controller.IsReconnecting);

        // Removing the client stops its loop in the middle of a wait.
        task.Cancel();
        Assert.False(ServicesManager.Has<NakamaController>());
        Assert.Null(Database.Server);
        // No wait is released in this test, so the loop can only end because its wait is cancelled
        // with the client.
        f.RunUntil(() => !f.Controller.IsReconnecting);
        Assert.Equal([true], ends);
    }
}
