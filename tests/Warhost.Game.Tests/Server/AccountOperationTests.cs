/*
 * Exercises account calls of NakamaController against the in-memory server: updating fields,
 * signing in again after a refusal, and moving this device's login to another account. Each test
 * makes its own fixture and connects before anything else. The move tests first sign in with
 * OtherDevice to get a session of a second account, then call SwitchSessionAndMigrateDeviceIdAsync
 * and check both the controller's static session and what the server has linked to the device.
 * Request counts on the server show how often a call was tried.
 */
using Pellwick;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Server;

/// <summary>Account update and moving this device to another account, against the in-memory server.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class AccountOperationTests
{
    private const string OtherDevice = "social-account-device-0002";

    [Fact]
    public async Task An_account_update_changes_only_the_given_fields_and_a_failure_answers_false()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        var fetched = 0;
        NakamaController.OnGotAccount += () => fetched++;

        // The null arguments are the fields not to be changed. A successful update also fetches
        // the account again, which is why the event fires once and Account shows the new names.
        Assert.True(await f.Controller.UpdateAccountAsync("Rowan", "Rowan the Bold", null, null));
        Assert.Equal(("Rowan", "Rowan the Bold"), (NakamaController.Account!.User.Username, NakamaController.Account.User.DisplayName));
        Assert.Equal(1, fetched);

        f.Server.Mode = ServerMode.ErrorStatus;
        Assert.False(await f.Controller.UpdateAccountAsync("Ash"));
        // The cached account keeps its old name, so a refused update does not leak into what the
        // client shows.
        Assert.Equal("Rowan", NakamaController.Account.User.Username);
    }

    [Fact]
    public async Task A_call_the_server_refuses_with_401_signs_in_again_and_is_tried_once_more()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        // Connecting has already signed in, so later counts are measured against this number.
        var signIns = f.Server.Count("POST /v2/account/authenticate/device");

        // The server forgot every token (a restart): the client still thinks its session good.
        f.Server.ForgetSessions();
        Assert.True(await f.Controller.UpdateAccountAsync("Rowan"));
        Assert.Equal(signIns + 1, f.Server.Count("POST /v2/account/authenticate/device"));
        // Two requests for one update: the one refused for its forgotten token and the repeat
        // after signing in.
        Assert.Equal(2, f.Server.Count("PUT /v2/account"));

        // A server that refuses every time gets exactly one more try.
        f.Server.ErrorStatus = System.Net.HttpStatusCode.Unauthorized;
        // The refusal is limited to the update call, so signing in again still works. The failed
        // update then adds two requests to the earlier two, making 4, and does not loop.
        f.Server.FailOnly = (method, path) => method == HttpMethod.Put && path == "/v2/account";
        Assert.False(await f.Controller.UpdateAccountAsync("Ash"));
        Assert.Equal(4, f.Server.Count("PUT /v2/account"));
    }

    [Fact]
    public async Task Moving_the_device_links_it_to_the_new_account_and_leaves_the_old_one_a_login()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        var oldUser = NakamaController.Session!.UserId;
        // Signing in on the client directly yields a session but does not make it the controller's
        // current one; that is left to the move.
        var newSession = await NakamaController.Client!.AuthenticateDeviceAsync(OtherDevice);

        await NakamaController.SwitchSessionAndMigrateDeviceIdAsync(newSession);

        Assert.Same(newSession, NakamaController.Session);
        Assert.Equal(newSession.UserId, NakamaController.Account!.User.Id);
        Assert.Equal(newSession.Username, f.Server.AccountOf(ServerSaveFixture.DeviceId)!["username"]!.GetValue<string>());
        // The old account keeps a login whose id is the device id, an underscore and 36 more
        // characters. Without it, unlinking the device would leave that account with no device
        // login.
        var oldLogins = f.Server.Devices.Where(d => d.StartsWith(ServerSaveFixture.DeviceId + "_", StringComparison.Ordinal)).ToArray();
        Assert.Single(oldLogins);
        Assert.Equal(36, oldLogins[0].Length - ServerSaveFixture.DeviceId.Length - 1);
        Assert.NotEqual(oldUser, newSession.UserId);
    }

    [Fact]
    public async Task Moving_the_device_leaves_the_user_stream_and_the_socket_comes_back_as_the_new_account()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        // Registered before the move so that there is a stream to leave and join again; the
        // finally block removes it, as the service registry is shared by other tests.
        Pellwick.Services.ServicesManager.Replace(new Warhost.Backend.Social.NakamaUserStreamService());
        try
        {
            // The move must start with a live socket, or there would be no connection to close and
            // no stream to leave.
            Assert.True(await ServerSaveFixture.Eventually(() => f.Controller.SessionId is not null));
            var newSession = await NakamaController.Client!.AuthenticateDeviceAsync(OtherDevice);

            await NakamaController.SwitchSessionAndMigrateDeviceIdAsync(newSession);

            // The one socket closed and connected again, now as the new account.
            Assert.True(await ServerSaveFixture.Eventually(() => f.Server.OpenSockets.Any(s => f.Server.UserOfSocket(s) == newSession.UserId)));
            Assert.DoesNotContain(f.Server.OpenSockets, s => f.Server.UserOfSocket(s) != newSession.UserId);
            // Two in total: the first connect and one reconnect, so the move does not open extra
            // sockets.
            Assert.Equal(2, f.Server.Count("WS /ws"));
            // Join, leave, and join again as the new account.
            Assert.True(await ServerSaveFixture.Eventually(() => f.Server.Count("WS rpc") >= 3));
            Assert.Equal(0, NakamaController.DropRequested);
            Assert.True(await ServerSaveFixture.Eventually(() => NakamaController.Connection == NakamaConnection.Connected));
        }
        finally
        {
            Pellwick.Services.ServicesManager.Delete<Warhost.Backend.Social.NakamaUserStreamService>();
        }
    }

    [Theory]
    [InlineData("unlink")]
    [InlineData("link to the new account")]
    public async Task A_move_failing_half_way_leaves_the_device_with_its_old_account(string failingStep)
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        var oldSession = NakamaController.Session!;
        var oldName = f.Server.AccountOf(ServerSaveFixture.DeviceId)!["username"]!.GetValue<string>();
        var newSession = await NakamaController.Client!.AuthenticateDeviceAsync(OtherDevice);
        if (failingStep == "unlink")
        {
            // Fails the first change to the device's own link, before it belongs to neither
            // account.
            f.Server.RefuseUnlink = true;
        }
        else
        {
            // The dummy link goes through, the device's link to the new account fails, linking back works.
            var links = 0;
            // The counter rises only when the path matches, because && stops early. Link 1 is the
            // old account's substitute login, link 2 fails, and link 3, which puts the device
            // back, is let through.
            f.Server.FailOnly = (_, path) => path == "/v2/account/link/device" && ++links == 2;
        }

        await Assert.ThrowsAnyAsync<Exception>(() => NakamaController.SwitchSessionAndMigrateDeviceIdAsync(newSession));

        Assert.Same(oldSession, NakamaController.Session);
        Assert.Equal(oldSession.AuthToken, NakamaController.AuthToken);
        // The server side has to be restored as well as the session: the device must lead to the
        // old account again, or the next sign-in would open another one.
        Assert.Equal(oldName, f.Server.AccountOf(ServerSaveFixture.DeviceId)?["username"]?.GetValue<string>());
    }
}
