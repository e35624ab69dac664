/*
 * Exercises account set-up, reads of server-owned records, the user stream and sign-up on a live
 * server. The game's calls complete while frames run, so results come through game.Await and
 * expected failures through Record. A ServerPlayer signs in separately, often to the same account,
 * and shows the state the server really holds. Most tests pair a call that must work with ones
 * that must be refused, and pin the status or message of each refusal.
 */
using System.Text.Json.Nodes;
using Nakama;
using Pellwick;
using Pellwick.Services;
using VLMSaves;
using Warhost.Backend;
using Warhost.Backend.Social;
using Warhost.Battle;

namespace Warhost.Tests.RealServer;

/// <summary>
/// The game's functions in server/modules on the real server, each called by the game's own client code with what the
/// game sends, and with payloads it never sends, which the functions refuse.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ServerFunctionTests
{
    [RealServerFact]
    public void The_account_set_up_keeps_what_the_game_sends_once_and_refuses_a_malformed_set_up()
    {
        using var game = RealServerGame.StartConnected();
        var player = ServerPlayer.SignInAs(game.DataDir);

        // The account manager set the new account up at the first connection: its name became the account's.
        game.RunUntilServer(() => Metadata(player.Account())["hasInitAccountData"]?.GetValue<bool>() == true, maxFrames: 300);
        // The expected name comes from the game's own default-name rule, so the test holds
        // whatever that rule yields.
        var name = ResourceManager.It!.GetDefaultPlayerName();
        Assert.Equal(name, player.Account().User.Username);
        game.RunUntil(() => NakamaController.Account?.User.Username == name);

        var controller = NakamaController.Instance!;
        // One fault per payload: no JSON at all, an array instead of an object, metadata that is
        // itself an array, metadata holding a 3000-character value, a username of 129 characters,
        // and a language containing a space.
        string[] malformed =
        [
            "not json",
            "[]",
            """{"metadata":"[1]"}""",
            new JsonObject { ["metadata"] = "{\"a\":\"" + new string('1', 3000) + "\"}" }.ToJsonString(),
            new JsonObject { ["metadata"] = "{}", ["username"] = new string('n', 129) }.ToJsonString(),
            """{"metadata":"{}","lang":"en US"}""",
        ];
        foreach (var payload in malformed)
        {
            var refused = Assert.IsType<ApiResponseException>(Record(game, controller.RpcAsync(AccountManager.InitAccountRpc, payload)));
            Assert.Equal(400, refused.StatusCode);
        }

        // A set-up account is left as it is: a later call cannot rewrite its name or its server-owned fields.
        game.Await(controller.RpcAsync(AccountManager.InitAccountRpc, """{"username":"Forged","lang":"en","metadata":"{\"tournamentID\":\"forged\"}"}"""));
        // Read again through the separate client, so the assertions look at the server's copy and
        // not at the game's cached account.
        var account = player.Account();
        Assert.Equal(name, account.User.Username);
        Assert.Null(Metadata(account)["tournamentID"]?.GetValue<string>());

        // Another account asking for a name already taken keeps its own and is set up all the same.
        var second = ServerPlayer.SignIn("real-second-" + Guid.NewGuid().ToString("N"), create: true);
        // Taken before the call, since the name conflict must leave exactly this name in place.
        var ownName = second.Account().User.Username;
        // Wait would rethrow a refusal, so getting past this line already shows that the taken
        // name did not fail the call.
        ServerPlayer.Wait(() => second.Client.RpcAsync(second.Session, AccountManager.InitAccountRpc, new JsonObject { ["username"] = name, ["lang"] = "English", ["metadata"] = "{}" }.ToJsonString()));
        Assert.Equal(ownName, second.Account().User.Username);
        Assert.True(Metadata(second.Account())["hasInitAccountData"]!.GetValue<bool>());
    }

    [RealServerFact]
    public void Server_owned_records_are_read_by_key_and_by_collection_and_no_other_record_is()
    {
        // A random suffix gives each run its own keys, so records left by an earlier run cannot
        // satisfy or upset the assertions.
        var run = Guid.NewGuid().ToString("N")[..8];
        string first = "first-" + run, second = "second-" + run, hidden = "hidden-" + run;
        ServerPlayer.Wait(() => RealGameServer.PutServerRecordAsync(nameof(GameDefs), first, """{"minVersionAndroid":"9.1","faction_2_spell_arrow_value_mul":1.5}"""));
        ServerPlayer.Wait(() => RealGameServer.PutServerRecordAsync(nameof(GameDefs), second, """{"minVersionAndroid":"9.2"}"""));
        // Differs from the other two in its read permission, and must therefore stay out of both
        // the single read and the whole-collection read below.
        ServerPlayer.Wait(() => RealGameServer.PutServerRecordAsync(nameof(GameDefs), hidden, """{"minVersionAndroid":"9.3"}""", permissionRead: 1));
        using var game = RealServerGame.StartConnected();
        var config = NakamaController.Server!;
        // Without an owner the id names a server-owned record; the 403 case below passes the
        // player's id instead.
        StorageObjectId Id(string key, string? owner = null) => new() { Collection = nameof(GameDefs), Key = key, UserId = owner };

        var one = game.Await(NakamaSystemStorage.ReadObject<GameDefs>(config, Id(first)))!;
        Assert.Equal(("9.1", 1.5f), (one.minVersionAndroid, one.faction_2_spell_arrow_value_mul));
        // The answer follows the order of the request and leaves out the missing key: asking for
        // second, missing, first gives 9.2, 9.1.
        var several = game.Await(NakamaSystemStorage.ReadObjects<GameDefs>(config, [Id(second), Id("missing-" + run), Id(first)]));
        Assert.Equal(["9.2", "9.1"], several.Select(static d => d.minVersionAndroid));
        // The collection may hold records from elsewhere, so only presence and absence are
        // checked, not the full list.
        var all = game.Await(GameDefs.LoadAllRemoteAsync()).Select(static d => d.minVersionAndroid).ToList();
        Assert.Contains("9.1", all);
        Assert.Contains("9.2", all);
        Assert.DoesNotContain("9.3", all);

        var ownerId = NakamaController.Session!.UserId;
        // Building the array starts every call at once; the loop then waits for each in turn. An
        // unreadable record answers 404, as if it did not exist, while naming an owner gives 403.
        // A list of 101 ids is too long, a wrong HTTP key gives 401, and the right key with a body
        // that is no array gives 400. The read function called with a player's session is
        // forbidden, and a collection name with a space is malformed.
        var refusals = new (Task Call, long Status)[]
        {
            (NakamaSystemStorage.ReadObject<GameDefs>(config, Id(hidden)), 404),
            (NakamaSystemStorage.ReadObject<GameDefs>(config, Id(first, ownerId)), 403),
            (NakamaSystemStorage.ReadObjects<GameDefs>(config, Enumerable.Range(0, 101).Select(i => (IApiReadStorageObjectId)Id(first)).ToArray()), 400),
            (NakamaController.Client!.RpcAsyncPost("not-the-key", NakamaSystemStorage.systemStorageReadRpcId, Id(first)), 401),
            (NakamaController.Client!.RpcAsyncPost(config.HttpKey, NakamaSystemStorage.readObjectsRpcId, "not an array"), 400),
            (NakamaController.Instance!.RpcAsync(NakamaSystemStorage.systemStorageReadRpcId, """{"collection":"GameDefs","key":"x"}"""), 403),
            (NakamaController.Instance!.RetrieveCollectionAsync("Game Defs"), 400),
        };
        foreach (var (call, status) in refusals)
        {
            Assert.Equal(status, Assert.IsType<ApiResponseException>(Record(game, call)).StatusCode);
        }
    }

    [RealServerFact]
    public void The_user_stream_is_joined_and_left_over_the_socket_alone_and_a_session_that_left_is_not_dropped()
    {
        using var game = RealServerGame.StartConnected();
        game.RunUntil(() => NakamaController.Instance?.SessionId is not null);
        var service = ServicesManager.Get<NakamaUserStreamService>()!;
        var socket = NakamaController.Socket!;
        var controller = NakamaController.Instance!;

        // Over the socket a refusal is recognised by its message; the HTTP calls further down
        // carry a status code instead.
        Assert.Contains("takes no payload", Record(game, socket.RpcAsync(NakamaUserStreamService.JoinRpc, "{}"))?.Message, StringComparison.Ordinal);
        Assert.Contains("takes no payload", Record(game, socket.RpcAsync(NakamaUserStreamService.LeaveRpc, "x"))?.Message, StringComparison.Ordinal);
        // The payload is null here, so it cannot be the reason for the refusal: what is refused is
        // joining or leaving over HTTP.
        Assert.Equal(400, Assert.IsType<ApiResponseException>(Record(game, controller.RpcAsync(NakamaUserStreamService.JoinRpc, null))).StatusCode);
        Assert.Equal(400, Assert.IsType<ApiResponseException>(Record(game, controller.RpcAsync(NakamaUserStreamService.LeaveRpc, null))).StatusCode);

        // Left: another device of the account joining afterwards drops nothing.
        Assert.Null(Record(game, service.LeaveUserStream()));
        // Leaving clears the session id, while the connection itself has to survive, as the last
        // assertion checks.
        Assert.Null(controller.SessionId);
        var other = ServerPlayer.SignInAs(game.DataDir);
        var otherSocket = RealGameServer.NewSocket(other.Client);
        ServerPlayer.Wait(() => otherSocket.ConnectAsync(other.Session));
        try
        {
            Assert.False(string.IsNullOrEmpty(ServerPlayer.Wait(() => otherSocket.RpcAsync(NakamaUserStreamService.JoinRpc)).Payload));
            // Time for an unwanted drop to arrive; without these frames the connection check would
            // pass too early.
            game.Frames(60);
            Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
        }
        finally
        {
            ServerPlayer.Wait(() => otherSocket.CloseAsync());
        }
    }

    [RealServerFact]
    public void Devices_signing_up_after_each_restart_of_the_server_all_get_an_account()
    {
        try
        {
            // The server's own made-up names start over at each of its starts.
            RealGameServer.Restart();
            var first = ServerPlayer.SignIn("real-signup-" + Guid.NewGuid().ToString("N"), create: true);
            RealGameServer.Restart();
            // A new device id makes this a second account, whose generated name must not collide
            // with the one given before the restart.
            var second = ServerPlayer.SignIn("real-signup-" + Guid.NewGuid().ToString("N"), create: true);
            Assert.NotEqual(first.Account().User.Username, second.Account().User.Username);
        }
        finally
        {
            // Runs even when a restart or sign-up failed, so the tests that follow find the server
            // started.
            RealGameServer.Start();
        }
    }

    /// <summary>
    /// Metadata that parses to something other than an object becomes an empty one, so looking up a
    /// field gives null and does not throw.
    /// </summary>
    private static JsonObject Metadata(IApiAccount account) => JsonNode.Parse(account.User.Metadata) as JsonObject ?? [];

    /// <summary>The error a call of the game ended with, once the frames have brought its answer; null when it succeeded.</summary>
    private static Exception? Record(ComposedGame game, Task call)
    {
        game.RunUntil(() => call.IsCompleted);
        // A failed task wraps its error in an AggregateException; the inner one is what the
        // callers check by type and message.
        return call.Exception?.InnerException;
    }
}
