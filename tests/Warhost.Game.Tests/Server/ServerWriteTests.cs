/*
 * Exercises the path from a changed value to the server: ChangeData alters and marks a collection,
 * SaveToServer or SendMarkedCollectionsToServer queues it, and FlushWritesAsync or Shutdown sends
 * the queue. A fixture supplies the in-memory server, the controller and the store.
 * MarkCollectionsLoaded has to come before a save, or the change stays marked and is not queued.
 * The server can be switched down and up, or made to forget its sessions, to check that a change
 * survives until it can be delivered.
 */
using System.Text.Json.Nodes;
using Pellwick;
using Pellwick.Services;
using Util;
using Warhost.Backend;
using Warhost.Player;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Server;

/// <summary>Writes to server storage: one pending write per collection, and nothing lost while the server is away.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ServerWriteTests
{
    /// <summary>
    /// Falls back to -1 when the collection or its GemCount is absent, so a write that did not
    /// arrive cannot be mistaken for a real count.
    /// </summary>
    private static int ServerGems(ServerSaveFixture f) =>
        JsonNode.Parse(f.Server.Value("common") ?? "{}")?["GemCount"]?.GetValue<int>() ?? -1;

    [Fact]
    public async Task A_second_write_of_a_collection_replaces_the_first_in_the_queue()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        var store = ServerSaveFixture.Store;
        // Without this the saves below would queue nothing, as the next test shows.
        store.MarkCollectionsLoaded(["common", "shop"]);

        store.ChangeData("common/GemCount", 5, true);
        store.SaveToServer("common");
        store.ChangeData("shop/Bought", 1, true);
        store.SaveToServer("shop");
        store.ChangeData("common/GemCount", 6, true);
        store.SaveToServer("common");

        var pending = f.Controller.PendingWrites;
        // The second save of "common" removes its earlier entry and joins at the back, so the
        // order is shop, common and not common, shop.
        Assert.Equal(["shop", "common"], pending.Select(static w => w.collection));
        Assert.All(pending, static w => Assert.Equal((1, 1, "Singleton", null), (w.permissionRead, w.permissionWrite, w.key, w.version)));
        // Two lookups of one collection must give the same instance, not a fresh object per read.
        Assert.Same(store.writeStorageObjects["common"], store.writeStorageObjects["common"]);

        Assert.True(await f.Controller.FlushWritesAsync());
        // Both collections travel in a single request, and the count stored is 6 because the
        // queued 5 was replaced before sending.
        Assert.Equal(1, f.Server.Count("PUT /v2/storage"));
        Assert.Equal(6, ServerGems(f));
        Assert.Empty(f.Controller.PendingWrites);
    }

    [Fact]
    public async Task Nothing_is_sent_before_a_collection_is_reconciled_and_it_stays_marked()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        var store = ServerSaveFixture.Store;

        // The connection is up but the collection was not marked as loaded, so the save must leave
        // the queue empty and keep needToServer set.
        store.ChangeData("common/GemCount", 5, true);
        store.SaveToServer("common");

        Assert.Empty(f.Controller.PendingWrites);
        Assert.True(ServerSaveFixture.State("common").needToServer);
    }

    [Fact]
    public async Task A_change_made_offline_reaches_the_server_when_the_connection_returns_without_another_change()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        var store = ServerSaveFixture.Store;
        LoadPlayerDataWithMigrationStartupTask.KeepInSync(new PlayerData());
        store.MarkCollectionsLoaded(["common"]);

        // The server goes away: the first failed send finds out and keeps the write.
        f.Server.Mode = ServerMode.Down;
        store.ChangeData("common/GemCount", 5, true);
        store.SaveToServer("common");
        Assert.False(await f.Controller.FlushWritesAsync());
        Assert.NotEqual(NakamaConnection.Connected, NakamaController.Connection);

        // A later change while known offline stays marked instead of being dropped.
        store.ChangeData("common/GemCount", 7, true);
        store.SaveToServer("common");
        Assert.True(ServerSaveFixture.State("common").needToServer);

        // Nothing below saves or flushes, so the client has to notice the server's return by
        // itself. That happens in the background, hence the polling. The value awaited is 7: the 5
        // kept from the failed send must not be the last one to land.
        f.Server.Mode = ServerMode.Up;
        Assert.True(await ServerSaveFixture.Eventually(() => ServerGems(f) == 7), "the offline change never reached the server");
        // The server can hold the value before the client has handled the reply, so the emptied
        // queue is awaited separately.
        Assert.True(await ServerSaveFixture.Eventually(() => f.Controller.PendingWrites.Count == 0));
        Assert.False(ServerSaveFixture.State("common").needToServer);
    }

    [Fact]
    public async Task A_change_saved_offline_reaches_the_server_in_the_next_run()
    {
        using var f = new ServerSaveFixture();
        // Local and server copies start out identical, stamp included, so the first run ends as
        // Agreed and any later difference comes from the offline change.
        f.WriteLocal("common", $$"""{"TimeSpan":{{ServerSaveFixture.Now - 100}},"GemCount":1,"GameData-playerLevel":4}""");
        f.PutOnServer("common", $$"""{"TimeSpan":{{ServerSaveFixture.Now - 100}},"GemCount":1,"GameData-playerLevel":4}""");
        Assert.True(await f.ConnectAsync());
        Assert.Equal(LoadPlayerDataWithMigrationStartupTask.Path.Agreed, (await new LoadPlayerDataWithMigrationStartupTask().RunAsync(new PlayerData())).Path);

        // Offline from here on: the change is saved locally, stamped now, and the game quits without a connection.
        f.Server.Mode = ServerMode.Down;
        var store = ServerSaveFixture.Store;
        store.ChangeData("common/GemCount", 8, true);
        var common = (JsonObject)store.saveData["common"]!;
        // The local stamp is now 100 ahead of the server's copy, which marks the local one as the
        // newer.
        common["TimeSpan"] = ServerSaveFixture.Now;
        Assert.All(store.LocalFiles!.WriteAll([("common", common)]), Assert.Null);
        store.SaveToServer("common");
        // Checks the starting point for the next run: the change must not have gone out already.
        // Shutdown runs in any case; the count is read only if it reports success.
        Assert.False(f.Controller.Shutdown(TimeSpan.FromSeconds(1)) && ServerGems(f) == 8);

        f.Server.Mode = ServerMode.Up;
        // The server is up again before the new run starts, so what carries the change over is the
        // local file and not the old queue.
        f.NewRun();
        Assert.True(await f.ConnectAsync());
        var result = await new LoadPlayerDataWithMigrationStartupTask().RunAsync(new PlayerData());

        // The path is still Agreed although the counts differ, 8 locally and 1 on the server. The
        // newer local value is sent without RunAsync waiting for it, so its arrival is polled.
        Assert.Equal(LoadPlayerDataWithMigrationStartupTask.Path.Agreed, result.Path);
        Assert.True(await ServerSaveFixture.Eventually(() => ServerGems(f) == 8), "the change saved offline was lost");
    }

    [Fact]
    public async Task Quitting_while_connected_sends_what_is_queued()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        ServerSaveFixture.Store.MarkCollectionsLoaded(["common"]);
        ServerSaveFixture.Store.ChangeData("common/GemCount", 9, true);
        // This queues the marked collection, and no flush is awaited, so delivery is left to
        // Shutdown.
        ServerSaveFixture.Store.SendMarkedCollectionsToServer();

        Assert.True(f.Controller.Shutdown(TimeSpan.FromSeconds(5)));
        Assert.Equal(9, ServerGems(f));
    }

    [Fact]
    public async Task Sign_in_uses_the_server_key_and_a_refused_session_signs_in_again()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        Assert.Equal([ServerSaveFixture.DeviceId], f.Server.Devices);
        LoadPlayerDataWithMigrationStartupTask.KeepInSync(new PlayerData());
        ServerSaveFixture.Store.MarkCollectionsLoaded(["common"]);

        // Counted before the sessions are forgotten, so the later comparison isolates the one
        // extra sign-in.
        var signIns = f.Server.Count("POST /v2/account/authenticate/device");
        // The client still believes it is signed in, so the refusal first shows when the write is
        // sent.
        f.Server.ForgetSessions();
        ServerSaveFixture.Store.ChangeData("common/GemCount", 4, true);
        ServerSaveFixture.Store.SaveToServer("common");

        // The refused session is dropped, the device signs in again and the write is sent once more, all in this flush.
        Assert.True(await f.Controller.FlushWritesAsync());
        Assert.Equal(4, ServerGems(f));
        Assert.Equal(signIns + 1, f.Server.Count("POST /v2/account/authenticate/device"));
        Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
    }

    [Fact]
    public async Task A_client_with_a_wrong_server_key_stays_offline()
    {
        using var f = new ServerSaveFixture();
        var controller = f.MakeController(null, serverKey: "not-the-key");
        // Takes the place of the fixture's controller, so code that looks up the service meets the
        // one with the wrong key.
        ServicesManager.Replace(controller);
        try
        {
            Assert.False(await controller.Connect());
            Assert.Empty(f.Server.Devices);
        }
        finally
        {
            // In a finally block so the extra controller is shut down even when an assertion
            // fails; a zero time limit keeps the test from waiting.
            controller.Shutdown(TimeSpan.Zero);
        }
    }
}
