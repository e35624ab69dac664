/*
 * Follows one call of Connect from sign-in to the Connected state, and stops it at each step to
 * see what is left behind. Event handlers and a connection task write into one list to show the
 * order, while the server's request record shows how far the call got. Faults are injected through
 * the server's switches, the reachability flag, a failing connection task or a ScriptedProvider,
 * which stands in for a real sign-in method and is also used by the other test classes.
 */
using Nakama;
using Pellwick;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Backend.Connection;

/// <summary>The connect steps in order: sign-in, account, socket, connection tasks, Connected; and where each one stops.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ConnectTests
{
    /// <summary>
    /// Handlers are added after the fixture has reset the static state and before Connect runs, so
    /// the list holds the complete sequence of a first connect.
    /// </summary>
    [Fact]
    public void A_first_connect_creates_the_account_fetches_it_opens_the_socket_once_and_then_is_Connected()
    {
        using var f = new ConnectionFixture();
        var order = new List<string>();
        NakamaController.OnNewAccountCreated += () => order.Add("new account");
        NakamaController.OnAuthenticated += () => order.Add("authenticated");
        NakamaController.OnGotAccount += () => order.Add("account");
        NakamaController.OnSocketCreated += () => order.Add("socket");
        NakamaController.OnConnected += () => order.Add("connected");
        // Connection tasks run after the socket is open and before the state changes, so their
        // work is finished when OnConnected is raised.
        f.Controller.AddConnectionTask(() =>
        {
            order.Add("connection task");
            return Task.CompletedTask;
        });

        Assert.True(f.Await(f.Controller.Connect()));

        Assert.Equal(["new account", "authenticated", "account", "socket", "connection task", "connected"], order);
        Assert.Equal(
            ["POST /v2/account/authenticate/device", "POST /v2/account/authenticate/device", "GET /v2/account", "WS /ws"],
            f.Server.Requests);
        // The fetched account must belong to the user who signed in.
        Assert.Equal(NakamaController.Session!.UserId, NakamaController.Account!.User.Id);

        // The socket connects as "not appearing online", with the session just made.
        Assert.Equal("ws", f.Server.OpenSockets.Single().LastUri!.Scheme);
        var uri = f.Server.OpenSockets.Single().LastUri!.Query;
        Assert.Contains("status=false", uri, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("token=" + NakamaController.Session.AuthToken, uri, StringComparison.Ordinal);

        // Connected: a second call sends nothing.
        Assert.True(f.Await(f.Controller.Connect()));
        // The count is still the 4 requests of the first connect, so an established connection is
        // neither signed in nor opened again.
        Assert.Equal(4, f.Server.Requests.Count);
    }

    /// <summary>
    /// Each row names a failure and lists the requests that must have been sent up to it. A refused
    /// socket still counts as "WS /ws", so the last two rows look the same on the server and differ
    /// only in what fails afterwards.
    /// </summary>
    public static TheoryData<string, string[]> Failures => new()
    {
        // No reachability: nothing is sent at all.
        { "unreachable", [] },
        // The server refuses the device (not a 404): no account is created, so no session and no socket.
        { "device refused", ["POST /v2/account/authenticate/device"] },
        { "socket refused", ["POST /v2/account/authenticate/device", "POST /v2/account/authenticate/device", "GET /v2/account", "WS /ws"] },
        { "connection task fails", ["POST /v2/account/authenticate/device", "POST /v2/account/authenticate/device", "GET /v2/account", "WS /ws"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_step_answers_false_and_leaves_the_state_Offline(string failure, string[] requests)
    {
        using var f = new ConnectionFixture();
        switch (failure)
        {
            case "unreachable":
                f.Reachable = false;
                break;
            case "device refused":
                f.Server.ErrorStatus = System.Net.HttpStatusCode.Unauthorized;
                // The prefix covers both the device sign-in and the account fetch, so the
                // Unauthorized status would hit either of them.
                f.Server.FailOnly = (_, path) => path.StartsWith("/v2/account", StringComparison.Ordinal);
                break;
            case "socket refused":
                f.Server.RefuseSockets = true;
                break;
            default:
                // The task returns a failed Task instead of throwing, and Connect must turn that
                // into the answer false.
                f.Controller.AddConnectionTask(() => Task.FromException(new InvalidOperationException("task failed")));
                break;
        }

        Assert.False(f.Await(f.Controller.Connect()));
        Assert.Equal(NakamaConnection.Offline, NakamaController.Connection);
        // The filter keeps only the sign-in, account and socket traffic, so other entries in the
        // record do not disturb the comparison.
        Assert.Equal(requests, f.Server.Requests.Where(r => r.StartsWith("POST", StringComparison.Ordinal) || r.StartsWith("GET", StringComparison.Ordinal) || r == "WS /ws"));
        if (failure == "device refused")
        {
            Assert.Empty(f.Server.Devices);
        }
    }

    [Fact]
    public void The_records_read_a_whole_collection_through_the_server_function_in_order()
    {
        using var f = new ConnectionFixture();
        // No connect came before this call, so the method has to obtain its session by itself. An
        // unknown collection gives an empty list, not null.
        Assert.Empty(f.Await(f.Controller.RetrieveCollectionAsync("SeasonInfo")));

        f.Server.Put(ConnectionFixture.DeviceId, "SeasonInfo", "{\"id\":1}", key: "a");
        f.Server.Put(ConnectionFixture.DeviceId, "SeasonInfo", "{\"id\":2}", key: "b");
        // A record of the same user in another collection must stay out of the result.
        f.Server.Put(ConnectionFixture.DeviceId, "Other", "{\"id\":3}");
        Assert.Equal(["{\"id\":1}", "{\"id\":2}"], f.Await(f.Controller.RetrieveCollectionAsync("SeasonInfo")));
        // Each of the two calls costs one request, however many records come back.
        Assert.Equal(2, f.Server.Count("POST /v2/rpc/retrieve_collection"));
    }

    [Fact]
    public void A_failed_account_fetch_does_not_stop_the_connect()
    {
        using var f = new ConnectionFixture();
        // Only the GET fails. The sign-in is a POST and goes through as usual.
        f.Server.FailOnly = (method, path) => method == HttpMethod.Get && path == "/v2/account";

        Assert.True(f.Await(f.Controller.Connect()));
        // Account can therefore be null while the state is Connected, and code that reads it has
        // to allow for that.
        Assert.Null(NakamaController.Account);
    }

    [Fact]
    public void A_provider_that_throws_ends_the_connect_with_its_error_and_goes_Offline_only_without_internet()
    {
        using var f = new ConnectionFixture(register: false);
        var provider = new ScriptedProvider("A", _ => throw new InvalidOperationException("provider broke"));
        f.MakeController([provider]);
        NakamaController.Connection = NakamaConnection.Connected;
        // Dropped differs from Offline, so the first half can show that the error alone leaves the
        // state as it was.
        NakamaController.Connection = NakamaConnection.Dropped;

        // An exception from a provider reaches the caller of Connect; it is not turned into the
        // answer false as a failed step is.
        var error = Assert.Throws<InvalidOperationException>(() => f.Await(f.Controller.Connect()));
        Assert.Equal("provider broke", error.Message);
        Assert.Equal(NakamaConnection.Dropped, NakamaController.Connection);
        // The run must count as over even when it threw, since other callers wait for it to end.
        Assert.True(NakamaController.AuthenticationComplete);

        // The same error with the device offline sends the state Offline first.
        NakamaController.Reachability = () => false;
        // The flow is called without Connect around it, which shows that the flow itself sends the
        // state Offline.
        Assert.Throws<InvalidOperationException>(() => f.Await(NakamaController.AuthFlow([provider])));
        Assert.Equal(NakamaConnection.Offline, NakamaController.Connection);
    }
}

/// <summary>A provider whose answers the test writes; records each call.</summary>
internal sealed class ScriptedProvider(string name, Func<int, AuthenticationResponseData> authenticate, LinkProviderResponse link = LinkProviderResponse.Linked) : IAuthProvider
{
    /// <summary>
    /// Counts the sign-in calls from 0. The delegate receives the number and can answer differently
    /// each time, for example fail on call 0 and succeed on call 1.
    /// </summary>
    private int _calls;

    public List<string> Calls { get; } = [];

    /// <summary>
    /// The sessions passed to LinkProvider in call order, so a test can check that the winner's own
    /// session object was handed over.
    /// </summary>
    public List<ISession> LinkedTo { get; } = [];

    public Task<AuthenticationResponseData> AuthenticateAsync()
    {
        // Recorded before the delegate runs, so a call that throws is listed too.
        Calls.Add(name + " authenticate");
        // The counter goes up before the delegate is entered, so a throwing call still uses up its
        // number. The exception leaves this method directly and not through a failed task.
        return Task.FromResult(authenticate(_calls++));
    }

    public Task<LinkProviderResponse> LinkProvider(ISession session)
    {
        Calls.Add(name + " link");
        LinkedTo.Add(session);
        return Task.FromResult(link);
    }

    /// <summary>
    /// Unlinking succeeds and is not recorded in Calls.
    /// </summary>
    public Task UnlinkProvider(ISession session) => Task.CompletedTask;
}
