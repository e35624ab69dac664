using System.Text.Json.Nodes;
using Pellwick;
using Warhost.Backend;
using Warhost.TestSupport;

namespace Warhost.Tests;

/// <summary>The saves and the game server over a whole run of the composed game: outages, reconnection, focus and quit.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ServerSyncTests
{
    /// <summary>Frames of the profile's 15 s server gate at the fixed step, with a second to spare.</summary>
    private const int GateFrames = 16 * 30;

    [Theory]
    [InlineData(ServerMode.Down)]
    [InlineData(ServerMode.ErrorStatus)]
    public void A_game_started_without_its_server_plays_and_saves_on_the_device(ServerMode mode)
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = new InMemoryGameServer { Mode = mode } });

        Assert.NotEqual(NakamaConnection.Connected, NakamaController.Connection);
        var gold = game.App.Startup.playerData.GoldCount.Value + 250;
        game.App.Startup.playerData.GoldCount.Value = gold;
        game.Frames(2);
        Assert.Equal(gold, Util.SaveDataManager.GetLocalData("common")![LoadPlayerDataWithMigrationStartupTask.GoldKey]!.GetValue<long>());
    }

    [Fact]
    public void A_game_started_while_the_server_is_down_sends_what_it_kept_and_later_changes_once_the_server_is_back()
    {
        var server = new InMemoryGameServer { Mode = ServerMode.Down };
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server });
        var profile = game.App.Startup.playerData;

        // Earned during the outage: kept on the device and marked for the server.
        var offlineGold = profile.GoldCount.Value + 300;
        profile.GoldCount.Value = offlineGold;
        game.Frames(2);
        Assert.Null(server.Value("common"));

        server.Mode = ServerMode.Up;
        game.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected, maxFrames: 2_000);
        game.RunUntil(() => StoredGold(server) == offlineGold, maxFrames: GateFrames);

        // A change after the reconnection leaves at the next opening of the 15 s gate, not only at quit.
        var laterGold = offlineGold + 40;
        profile.GoldCount.Value = laterGold;
        game.RunUntil(() => StoredGold(server) == laterGold, maxFrames: GateFrames);
    }

    [Fact]
    public void Changes_made_every_frame_leave_for_the_server_at_most_every_15_seconds_and_the_last_one_arrives()
    {
        var server = new InMemoryGameServer();
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server });
        var profile = game.App.Startup.playerData;
        game.RunUntil(() => server.Count("PUT /v2/storage") > 0);

        // 40 s of a player earning gold every frame: each send opens the gate for the next only 15 s later.
        var sendFrames = new List<int>();
        var sent = server.Count("PUT /v2/storage");
        for (var frame = 0; frame < 40 * 30; frame++)
        {
            profile.GoldCount.Value += 1;
            game.Frame();
            Thread.Sleep(1);
            if (server.Count("PUT /v2/storage") > sent)
            {
                sent = server.Count("PUT /v2/storage");
                sendFrames.Add(frame);
            }
        }

        Assert.InRange(sendFrames.Count, 2, 3);
        Assert.All(sendFrames.Zip(sendFrames.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 15 * 30, 15 * 30 + 5));
        var gold = profile.GoldCount.Value;
        game.RunUntil(() => StoredGold(server) == gold, maxFrames: GateFrames);
    }

    [Fact]
    public void One_focus_loss_sends_one_write_batch_even_while_the_server_is_slow()
    {
        var server = new InMemoryGameServer();
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server });
        game.RunUntil(() => NakamaController.Connection == NakamaConnection.Connected);

        // Past start-up's own push and the first gate, so only the focus loss can send.
        game.RunUntil(() => server.Count("PUT /v2/storage") > 0);
        game.Frames(GateFrames);
        server.AnswerDelay = TimeSpan.FromMilliseconds(50);
        var before = server.Count("PUT /v2/storage");
        game.App.Startup.playerData.GoldCount.Value += 10;
        game.Frames(2);
        game.Focus(false);
        game.RunUntil(() => server.Count("PUT /v2/storage") > before);
        for (var i = 0; i < 30; i++)
        {
            game.Frame();
            Thread.Sleep(5);
        }

        Assert.Equal(before + 1, server.Count("PUT /v2/storage"));
    }

    [Fact]
    public void A_second_flush_asked_while_one_is_in_flight_waits_and_sends_only_what_changed_meanwhile()
    {
        var server = new InMemoryGameServer();
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server });
        game.RunUntil(() => server.Count("PUT /v2/storage") > 0);
        game.Frames(GateFrames);
        var client = NakamaController.Instance!;
        var profile = game.App.Startup.playerData;
        server.AnswerDelay = TimeSpan.FromMilliseconds(200);
        var before = server.Count("PUT /v2/storage");

        profile.GoldCount.Value += 10;
        game.Frames(1);
        Util.SaveDataManager.It.SendMarkedCollectionsToServer();
        var first = client.FlushWritesAsync();
        var again = client.FlushWritesAsync();
        var gold = profile.GoldCount.Value + 5;
        profile.GoldCount.Value = gold;
        game.Frames(1);
        Util.SaveDataManager.It.SendMarkedCollectionsToServer();
        var third = client.FlushWritesAsync();
        game.RunUntil(() => first.IsCompleted && again.IsCompleted && third.IsCompleted);

        // The batch in flight went once; the change made meanwhile went in the one batch after it.
        Assert.Equal(before + 2, server.Count("PUT /v2/storage"));
        Assert.Equal(gold, StoredGold(server));
    }

    [Fact]
    public void A_server_that_never_answers_the_sign_in_holds_the_menu_back_only_for_the_grace()
    {
        // The client would wait a minute for the answer; start-up waits the grace (the frame budget of StartToMenu
        // holds a few seconds of these frames, less than the ten the game-server step used to wait).
        var server = new InMemoryGameServer { Mode = ServerMode.Hang };
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, ClientTimeoutSeconds = 60 });

        Assert.NotEqual(NakamaConnection.Connected, NakamaController.Connection);
        Assert.Null(NakamaController.Session);
    }

    [Fact]
    public void A_save_read_that_hangs_lets_the_menu_come_and_the_save_settles_once_the_server_answers()
    {
        // Five seconds, as the game's own client waits: longer than StartToMenu's frames take.
        var server = new InMemoryGameServer { HangOnly = static (method, path) => method == HttpMethod.Post && path == "/v2/storage" };
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, ClientTimeoutSeconds = 5 });
        Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
        Assert.Null(server.Value("common"));

        // Answering again, the server gets the new profile's save: it had none, so the device's goes up whole.
        server.HangOnly = null;
        game.RunUntil(() => LoadPlayerDataWithMigrationStartupTask.Collections.All(c => server.Value(c) is not null), maxFrames: 20_000);
    }

    [Fact]
    public void Start_up_reads_the_save_in_one_request_and_the_game_definitions_with_the_servers_key()
    {
        var server = new InMemoryGameServer();
        server.PutSystem("GameDefs", "Singleton", """{"instanceId":"Singleton","version":9,"minVersionAndroid":"1.0","faction_1_rune_gold_value_mul":2.5}""");
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server });

        Assert.Equal(2.5f, game.App.Startup.gameDefs!.faction_1_rune_gold_value_mul);
        // One read for every collection of the save, and one for the tournament's server-owned record.
        Assert.Equal(2, server.Count("POST /v2/storage"));
        // The game definitions come with the server's key (other server-owned records may be read the same way).
        Assert.InRange(server.Count("POST /v2/rpc/default_user_read"), 1, 3);
    }

    [Fact]
    public void Every_frame_and_focus_event_of_the_backend_is_raised_once()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = new InMemoryGameServer() });
        var updates = 0;
        var focusLosses = 0;
        void OnUpdate() => updates++;
        void OnFocus(bool has) => focusLosses += has ? 0 : 1;
        Pellwick.Startup.MonoBehaviorEvents.UpdateEvent += OnUpdate;
        Pellwick.Startup.MonoBehaviorEvents.OnApplicationFocusEvent += OnFocus;
        try
        {
            game.Frames(2);
            game.Focus(false);
            Assert.Equal(2, updates);
            Assert.Equal(1, focusLosses);
        }
        finally
        {
            Pellwick.Startup.MonoBehaviorEvents.UpdateEvent -= OnUpdate;
            Pellwick.Startup.MonoBehaviorEvents.OnApplicationFocusEvent -= OnFocus;
        }
    }

    private static long? StoredGold(InMemoryGameServer server) =>
        server.Value("common") is { } text && JsonNode.Parse(text) is JsonObject common && common[LoadPlayerDataWithMigrationStartupTask.GoldKey] is { } gold
            ? gold.GetValue<long>()
            : null;
}
