/*
 * Checks how a sign-in is made, shared, renewed and linked, by running the real backend client
 * against an in-memory server. A test starts the controller's static flow or calls a provider
 * directly, and pumps frames through the fixture until the task ends. Results are then read from
 * the returned value, the server's request record and the controller's static state. That state is
 * shared by the whole process, so the fixture has to exist before a test touches it and be
 * disposed before the next test. The shared collection keeps classes that carry it from running
 * side by side.
 */
using System.Text.Json.Nodes;
using Nakama;
using Online;
using Pellwick;
using Warhost.TestSupport;
using LogSink = Warhost.TestSupport.CapturingLogSink;

namespace Warhost.Game.Tests.Backend.Connection;

/// <summary>The authentication flow over its providers, and the device and Game Center providers themselves.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class AuthenticationTests
{
    /// <summary>
    /// Each row holds the server's condition, the expected answer and how many device sign-in
    /// requests the server must have recorded. "new" needs 2, one that asks without creating and
    /// one that creates. A server that is down records none, so both of those rows expect 0.
    /// </summary>
    public static TheoryData<string, AuthenticationResponse, int> DeviceCases => new()
    {
        { "known", AuthenticationResponse.Authenticated, 1 },
        { "new", AuthenticationResponse.NewAccountCreated, 2 },
        { "refused", AuthenticationResponse.Error, 1 },
        // The client retries nothing on its own, not even a transient error: only the reconnect loop retries.
        { "server error", AuthenticationResponse.Error, 1 },
        { "down", AuthenticationResponse.Error, 0 },
        { "down and unreachable", AuthenticationResponse.Error, 0 },
    };

    [Theory]
    [MemberData(nameof(DeviceCases))]
    public void Device_sign_in_asks_without_creating_and_creates_only_when_the_device_is_unknown(string server, AuthenticationResponse expected, int requests)
    {
        using var f = new ConnectionFixture();
        switch (server)
        {
            // A record stored under the device id makes the device known to the server, so the
            // first request already succeeds.
            case "known":
                f.Server.Put(ConnectionFixture.DeviceId, "common", "{}");
                break;
            case "refused":
                f.Server.Mode = ServerMode.ErrorStatus;
                f.Server.ErrorStatus = System.Net.HttpStatusCode.Unauthorized;
                break;
            // Only the mode is set, so the server answers with its default error status instead of
            // the Unauthorized used above.
            case "server error":
                f.Server.Mode = ServerMode.ErrorStatus;
                break;
            case "down":
                f.Server.Mode = ServerMode.Down;
                break;
            case "down and unreachable":
                f.Server.Mode = ServerMode.Down;
                f.Reachable = false;
                break;
        }

        // Building the client has already put the state at Offline. Starting from Connected is
        // what lets the last assertion tell a move to Offline from no change.
        NakamaController.Connection = NakamaConnection.Connected;

        var answer = f.Await(new DeviceAuth().AuthenticateAsync());

        Assert.Equal(expected, answer.responseCode);
        // A session comes back exactly when the answer is not Error, so callers can rely on the
        // two agreeing.
        Assert.Equal(expected != AuthenticationResponse.Error, answer.session is not null);
        Assert.Equal(requests, f.Server.Count("POST /v2/account/authenticate/device"));
        // A failed sign-in must not leave the device registered on the server.
        Assert.Equal(server is "known" or "new", f.Server.Devices.Contains(ConnectionFixture.DeviceId));

        // Only a transport failure while the device reports no network changes the state.
        Assert.Equal(server == "down and unreachable" ? NakamaConnection.Offline : NakamaConnection.Connected, NakamaController.Connection);
    }

    /// <summary>
    /// Two calls are made before any frame runs. The first starts the run, and the second must wait
    /// for it instead of signing in again.
    /// </summary>
    [Fact]
    public void Callers_in_the_same_frame_share_one_run_and_the_waiting_one_ends_by_a_frame_check()
    {
        using var f = new ConnectionFixture();
        // The delay keeps the first run open over several frames, so the second call surely finds
        // it in progress.
        f.Server.AnswerDelay = TimeSpan.FromMilliseconds(30);
        var runs = 0;
        NakamaController.OnAuthenticated += () => runs++;

        var first = NakamaController.AuthFlow(null);
        var second = NakamaController.AuthFlow(null);
        Assert.False(NakamaController.AuthenticationComplete);

        // The waiting caller never finishes ahead of the run it waits on; its frame check may come in the
        // frame the run ends or in the next one, depending on when the answer lands in the frame.
        var secondEndedFirst = false;
        // The condition is evaluated repeatedly while frames run, so it doubles as a probe: it
        // notes any moment at which the second call was done and the first was not.
        f.RunUntil(() =>
        {
            secondEndedFirst |= second.IsCompleted && !first.IsCompleted;
            return first.IsCompleted;
        });
        Assert.False(secondEndedFirst);
        if (!second.IsCompleted)
        {
            f.Host.RunFrames(1);
        }

        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(1, runs);
        // One run for a new device costs 2 requests, the ask and the create. A second run would
        // push the count above 2.
        Assert.Equal(2, f.Server.Count("POST /v2/account/authenticate/device"));

        // A valid session is kept: no more requests.
        f.Await(NakamaController.AuthFlow(null));
        // OnAuthenticated stays silent when the flow finds a valid session, so handlers run once
        // per real sign-in and not once per call.
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_pause_forces_a_new_sign_in_though_the_token_is_still_good()
    {
        using var f = new ConnectionFixture();
        var runs = 0;
        NakamaController.OnAuthenticated += () => runs++;
        f.Await(NakamaController.AuthFlow(null));
        var first = NakamaController.Session!;

        // Pausing and resuming is enough to make the session invalid; no time has to pass.
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        Assert.False(NakamaController.SessionIsValid);
        f.Await(NakamaController.AuthFlow(null));

        Assert.Equal(2, runs);
        Assert.NotSame(first, NakamaController.Session);
        // The first token is still within its lifetime, which proves that the pause and not an
        // expiry caused the second sign-in.
        Assert.False(first.HasExpired(DateTime.UtcNow));
    }

    /// <summary>
    /// Callers may hold on to a session that has since been replaced. The reads must sign in again
    /// when needed and use the session that results, not the one passed in.
    /// </summary>
    [Fact]
    public void A_read_after_a_renewed_sign_in_goes_out_with_the_new_session()
    {
        using var f = new ConnectionFixture();
        // Storing the record first also creates the device's account, so both sign-ins land on the
        // same user and can read it.
        f.Server.Put(ConnectionFixture.DeviceId, "common", """{"GemCount":4}""");
        f.Await(NakamaController.AuthFlow(null));
        var old = NakamaController.Session!;

        // The old token no longer works on the server, and a pause makes the flow sign in again.
        f.Server.ForgetSessions();
        f.Host.SetPaused(true);
        var id = new StorageObjectId { Collection = "common", Key = "Singleton", UserId = old.UserId };
        // The old session is passed on purpose. The server has forgotten it, so the read can only
        // succeed with a renewed one.
        var read = f.Await(NakamaController.ReadStorageObjectsAsync(old, [id]));
        Assert.Contains("\"GemCount\":4", read.Objects.Single().Value, StringComparison.Ordinal);

        // The host is still paused from before, so it is resumed first and then paused again to
        // make the session invalid a second time.
        f.Host.SetPaused(false);
        f.Host.SetPaused(true);
        // The same renewal must happen on the instance method, which takes no session and returns
        // the record's value as text.
        Assert.Contains("GemCount", f.Await(f.Controller.ReadStorageObjectAsync("common", "Singleton", old.UserId)), StringComparison.Ordinal);
    }

    [Fact]
    public void Providers_are_tried_in_order_and_those_before_the_winner_are_linked_to_its_session()
    {
        using var f = new ConnectionFixture();
        var order = new List<string>();
        NakamaController.OnNewAccountCreated += () => order.Add("new");
        NakamaController.OnAuthenticated += () => order.Add("authenticated");
        // The scripted winner needs a real session to hand out. Both handlers are already
        // subscribed, so the final order list also shows that creating an account directly raises
        // neither event.
        var winning = f.Await(new DeviceAuth().CreateAccountAsync())!;
        // The link answer is Conflict, which shows that a provider that can't be linked does not
        // undo the sign-in.
        var failing = new ScriptedProvider("A", _ => new(AuthenticationResponse.Error, null), LinkProviderResponse.Conflict);
        var succeeding = new ScriptedProvider("B", _ => new(AuthenticationResponse.NewAccountCreated, winning));
        // Being asked at all would throw, and the flow passes a provider's exception on to its
        // caller, so the test would fail at once.
        var never = new ScriptedProvider("C", _ => throw new InvalidOperationException("never asked"));

        f.Await(NakamaController.AuthFlow([failing, succeeding, never]));

        // The link call comes after the failed sign-in, because there is no session to link to
        // until B has won.
        Assert.Equal(["A authenticate", "A link"], failing.Calls);
        Assert.Equal(["B authenticate"], succeeding.Calls);
        Assert.Empty(never.Calls);
        Assert.Same(winning, failing.LinkedTo.Single());
        Assert.Same(winning, NakamaController.Session);
        Assert.Equal(winning.AuthToken, NakamaController.AuthToken);
        Assert.Equal(["new", "authenticated"], order);

        // Every provider failing raises nothing and keeps the session there was.
        f.Host.SetPaused(true);
        // The pause made the session invalid; without it the flow would keep the session and never
        // ask the provider.
        f.Await(NakamaController.AuthFlow([failing]));
        Assert.Same(winning, NakamaController.Session);
        Assert.Equal(2, order.Count);
    }

    /// <summary>
    /// Covers both sides of the check made before linking: a device the account already lists, and
    /// one it does not.
    /// </summary>
    [Fact]
    public void Linking_the_device_sends_nothing_when_the_account_already_lists_it()
    {
        using var f = new ConnectionFixture();
        var device = new DeviceAuth();
        var own = f.Await(device.CreateAccountAsync())!;
        NakamaController.Session = own;
        // Error here also covers "nothing to link", so it does not have to mean that a request
        // failed.
        Assert.Equal(LinkProviderResponse.Error, f.Await(device.LinkProvider(own)));
        Assert.Equal(0, f.Server.Count("POST /v2/account/link/device"));

        // Another account (signed in by another device) gets this device linked.
        NakamaController.UseDeviceId("other-device-0003");
        var other = f.Await(new DeviceAuth().CreateAccountAsync())!;
        NakamaController.Session = other;
        // The id changes after the sign-in, so the account lists other-device-0003 while the
        // device now calls itself device-never-seen-0004. The provider object was made at the top
        // of the test and still links the new id, so it reads the id at the time of the call.
        NakamaController.UseDeviceId("device-never-seen-0004");
        Assert.Equal(LinkProviderResponse.Linked, f.Await(device.LinkProvider(other)));
        Assert.Equal(1, f.Server.Count("POST /v2/account/link/device"));
        Assert.Contains("device-never-seen-0004", f.Server.Devices);
    }

    [Fact]
    public void Game_Center_has_no_desktop_counterpart_and_answers_with_its_failures()
    {
        using var log = new LogSink();
        using var f = new ConnectionFixture();
        var provider = new GameCenterAuth();
        // Link and unlink take a session, so one is made through the device. It accounts for the
        // single request expected below.
        var session = f.Await(new DeviceAuth().CreateAccountAsync())!;

        Assert.Equal(AuthenticationResponse.Error, f.Await(provider.AuthenticateAsync()).responseCode);
        Assert.Equal(LinkProviderResponse.Error, f.Await(provider.LinkProvider(session)));
        f.Await(provider.UnlinkProvider(session));

        Assert.True(log.Contains(Warhost.Engine.Logging.LogLevel.Info, "Failed to authenticate with Game Center: GameCenter authentication is only available for iOS"));
        // The only request is the device's own account creation, so none of the three Game Center
        // calls reached the server.
        Assert.Equal(["POST /v2/account/authenticate/device"], f.Server.Requests);
        // The largest ulong must come out as its full unsigned decimal text. A detour through a
        // signed 64-bit number would turn it into -1.
        Assert.Equal("18446744073709551615", GameCenterAuth.Timestamp(new GameCenter.Signature("u", ulong.MaxValue, "s", "salt", "p", "a", "b")));
    }

    [Fact]
    public void The_account_shows_its_linked_identities()
    {
        using var f = new ConnectionFixture();
        // Before an account has been fetched the question is answered with false and does not
        // throw.
        Assert.False(NakamaController.HasLinkedAccount(NakamaLinkedAccount.Facebook));
        f.Server.SetAccount(ConnectionFixture.DeviceId, "gamecenter_id", JsonValue.Create("G:1"));
        // The identities come from the fetched account, so a full connect is needed here and not
        // just a sign-in.
        Assert.True(f.Await(f.Controller.Connect()));

        Assert.True(NakamaController.HasLinkedAccount(NakamaLinkedAccount.GameCenter));
        Assert.False(NakamaController.HasLinkedAccount(NakamaLinkedAccount.Facebook));
    }
}
