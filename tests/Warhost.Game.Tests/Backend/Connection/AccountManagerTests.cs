/*
 * Checks when AccountManager asks the server to set up an account, and how the account's user name
 * and the locally stored one are brought together. ConnectionFixture supplies a scripted server, a
 * controlled clock and a host whose frames are run by hand. A test prepares the stored name or the
 * account first, then connects, then runs frames so that follow-up requests can finish before it
 * counts calls. The manager gets its ResourceManager through a delegate, which lets one test
 * supply it late. Each test ends the manager with OnDestroy while the fixture is still alive.
 */
using System.Text.Json.Nodes;
using Pellwick;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Backend.Connection;

/// <summary>Account set-up on the first fetch, and the local name kept equal to the account's afterwards.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class AccountManagerTests
{
    /// <summary>
    /// The local name is stored before the ResourceManager component is created, so the name is
    /// already there when the component starts.
    /// </summary>
    private static (ConnectionFixture F, AccountManager Accounts, ResourceManager Names) Start(string localName)
    {
        var f = new ConnectionFixture();
        f.Host.Preferences.SetString(ResourceManager.LocalPlayerNameKey, localName);
        var names = f.Host.Scenes.CreateObject("GameManager").AddComponent<ResourceManager>();
        return (f, new AccountManager(() => names), names);
    }

    /// <summary>
    /// The account holds its metadata as a string of JSON, not as a nested object, so it has to be
    /// parsed a second time.
    /// </summary>
    private static JsonObject Metadata(ConnectionFixture f) =>
        JsonNode.Parse(f.Server.AccountOf(ConnectionFixture.DeviceId)!["metadata"]!.GetValue<string>())!.AsObject();

    [Fact]
    public void A_new_account_is_set_up_once_with_the_local_name_and_the_next_fetch_only_compares_names()
    {
        var (f, accounts, _) = Start("Local_abc");
        // A variable from a deconstructed tuple cannot be declared with using, so this second name
        // is what disposes the fixture at the end.
        using var fixture = f;
        var fetches = 0;
        NakamaController.OnGotAccount += () => fetches++;

        Assert.True(f.Await(f.Controller.Connect()));
        // The first fetch finds an account that is not set up and leads to the init call; the
        // second reads the account after it.
        f.RunUntil(() => fetches == 2);
        // The extra frames give an unwanted third fetch or second init call time to appear before
        // the counts are checked.
        f.Host.RunFrames(3);

        Assert.Equal(1, f.Server.Count("POST /v2/rpc/init_account_data"));
        Assert.Equal(2, fetches);
        var payload = JsonNode.Parse(f.Server.RpcCalls.Single().Payload)!;
        Assert.Equal("Local_abc", payload["username"]!.GetValue<string>());
        Assert.Equal(Warhost.Config.Utility.Device.SystemLanguage.ToString(), payload["lang"]!.GetValue<string>());
        var metadata = Metadata(f);
        Assert.True(metadata["hasInitAccountData"]!.GetValue<bool>());
        Assert.Equal(0, metadata["tournamentIndex"]!.GetValue<int>());
        accounts.OnDestroy();
    }

    [Fact]
    public void A_server_that_does_not_keep_the_metadata_is_asked_once_per_connection()
    {
        var (f, accounts, _) = Start("Local_abc");
        using var fixture = f;
        // With the metadata dropped, every fetch shows an account that still looks new. Only a
        // limit per connection stops a cycle of set-up and fetch.
        f.Server.StoresAccountMetadata = false;

        Assert.True(f.Await(f.Controller.Connect()));
        f.Host.RunFrames(10);
        // A fetch asked for by hand on the same connection must not start the set-up again either.
        f.Await(NakamaController.GetAccountAsync());
        f.Host.RunFrames(10);
        Assert.Equal(1, f.Server.Count("POST /v2/rpc/init_account_data"));

        // The next connection asks again, once.
        f.Server.Mode = ServerMode.Down;
        // One frame runs with the server down so that the loss is noticed before it comes back.
        // The test then waits for the one delay pending on the clock and releases it, which lets
        // the reconnect go ahead without real waiting.
        f.Host.RunFrames(1);
        f.Server.Mode = ServerMode.Up;
        f.RunUntil(() => f.Clock.Pending == 1);
        f.Clock.ReleaseNext();
        f.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected);
        f.Host.RunFrames(10);
        Assert.Equal(2, f.Server.Count("POST /v2/rpc/init_account_data"));
        accounts.OnDestroy();
    }

    [Theory]
    [InlineData("Server_name", "Server_name")]
    [InlineData("Local_abc", "Local_abc")]
    public void An_initialised_account_sends_nothing_and_its_user_name_becomes_the_local_name(string serverName, string expected)
    {
        var (f, accounts, names) = Start("Local_abc");
        using var fixture = f;
        f.Server.SetAccount(ConnectionFixture.DeviceId, "username", serverName);
        // The flag hasInitAccountData is what marks the account as done; the other fields are just
        // carried along.
        f.Server.SetAccount(ConnectionFixture.DeviceId, "metadata", """{"hasInitAccountData":true,"tournamentID":"t-7","tournamentIndex":3,"extra":1}""");

        Assert.True(f.Await(f.Controller.Connect()));
        f.Host.RunFrames(5);

        Assert.Equal(0, f.Server.Count("POST /v2/rpc/init_account_data"));
        // The server's name wins: Server_name replaces Local_abc both in the preferences and in
        // the running ResourceManager.
        Assert.Equal(expected, f.Host.Preferences.GetString(ResourceManager.LocalPlayerNameKey, ""));
        Assert.Equal(expected, names.GetDefaultPlayerName());
        accounts.OnDestroy();
    }

    [Fact]
    public void An_account_fetched_before_the_game_manager_is_set_up_once_the_manager_is_there()
    {
        var f = new ConnectionFixture();
        using var fixture = f;
        f.Host.Preferences.SetString(ResourceManager.LocalPlayerNameKey, "Local_abc");
        ResourceManager? names = null;
        // The lambda captures the variable, not its present value, so the manager sees the
        // component as soon as names is assigned below.
        var accounts = new AccountManager(() => names);
        accounts.OnGameManagerReady();

        Assert.True(f.Await(f.Controller.Connect()));
        f.Host.RunFrames(5);
        // The account has arrived but there is no local name to send yet, so set-up has to wait.
        Assert.Equal(0, f.Server.Count("POST /v2/rpc/init_account_data"));

        names = f.Host.Scenes.CreateObject("GameManager").AddComponent<ResourceManager>();
        // This call makes the manager take up the account it already fetched; no new connection is
        // needed.
        accounts.OnGameManagerReady();
        f.RunUntil(() => f.Server.Count("POST /v2/rpc/init_account_data") == 1);
        f.Host.RunFrames(5);

        // Once set up, a second word from the manager changes nothing.
        accounts.OnGameManagerReady();
        f.Host.RunFrames(5);
        Assert.Equal(1, f.Server.Count("POST /v2/rpc/init_account_data"));
        Assert.True(Metadata(f)["hasInitAccountData"]!.GetValue<bool>());
        accounts.OnDestroy();
    }

    [Fact]
    public void Setting_up_keeps_the_fields_the_metadata_already_had()
    {
        var (f, accounts, _) = Start("Local_abc");
        using var fixture = f;
        // The flag is missing here, so the account still counts as new although it has other
        // fields.
        f.Server.SetAccount(ConnectionFixture.DeviceId, "metadata", """{"tournamentID":"t-7","tournamentIndex":3,"extra":1}""");

        Assert.True(f.Await(f.Controller.Connect()));
        f.RunUntil(() => f.Server.Count("POST /v2/rpc/init_account_data") == 1);
        f.Host.RunFrames(3);

        var metadata = Metadata(f);
        // Set-up adds its flag to the existing object: tournamentIndex stays 3, where a wholly new
        // account gets 0, and the unrelated field extra survives.
        Assert.Equal((true, "t-7", 3, 1), (metadata["hasInitAccountData"]!.GetValue<bool>(), metadata["tournamentID"]!.GetValue<string>(),
            metadata["tournamentIndex"]!.GetValue<int>(), metadata["extra"]!.GetValue<int>()));
        accounts.OnDestroy();
    }
}
