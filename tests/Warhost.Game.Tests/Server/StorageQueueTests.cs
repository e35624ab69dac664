/*
 * Checks how the client's write and delete queues behave when sends succeed, are refused or get
 * lost, and how fetched collections are split into records. Queued items are mirrored by local
 * files, from which the queues are rebuilt in a later run. A batch refused as invalid is retried
 * item by item, while one lost to the network stays queued. The tests share static state such as
 * the controller's queues and Database.Server, so they run in the engine host collection and reset
 * what they set.
 */
using System.Net;
using Pellwick;
using Warhost.Backend;
using Warhost.Engine.Logging;
using Warhost.Player;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Server;

/// <summary>The backend client's write and delete queues against the in-memory server: batches, refusals and losses.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class StorageQueueTests
{
    // "bad" is refused as invalid (400, gRPC 3); "busy" gets a server error (503) whenever it is in a request.
    private static HttpStatusCode? Refusals(string collection, string key) => key switch
    {
        "bad" => HttpStatusCode.BadRequest,
        "busy" => HttpStatusCode.ServiceUnavailable,
        _ => null,
    };

    [Fact]
    public async Task Each_queued_item_is_mirrored_by_a_local_record_until_it_is_sent_and_the_queues_can_be_rebuilt_from_them()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        IRecordServer server = f.Controller;
        // Lists the mirror files of one queue, sorted so the comparison does not depend on
        // directory order. A folder that does not exist yet counts as empty. File names join
        // collection and key, so "Notes" and "a" give "Notes_a".
        string[] Mirrors(string kind) =>
            Directory.Exists(Path.Combine(Database.GetEnvPath(), kind)) ? Directory.GetFiles(Path.Combine(Database.GetEnvPath(), kind)).Select(static p => Path.GetFileName(p)).Order().ToArray() : [];

        // Queuing the same collection and key twice must leave one mirror, for writes and deletes
        // alike.
        server.EnqueueWriteObject("Notes", "a", """{"n":1}""");
        server.EnqueueWriteObject("Notes", "a", """{"n":2}""");
        server.EnqueueDeleteObject("Old", "x");
        server.EnqueueDeleteObject("Old", "x");
        Assert.Equal(["Notes_a"], Mirrors("PersistentReferenceWrite"));
        Assert.Equal(["Old_x"], Mirrors("PersistentReferenceDelete"));

        // A failed send keeps them; a sent one leaves no mirror behind.
        f.Server.Mode = ServerMode.ErrorStatus;
        await server.ProcessWriteQueueAsync();
        Assert.Equal(["Notes_a"], Mirrors("PersistentReferenceWrite"));
        f.Server.Mode = ServerMode.Up;
        await server.ProcessWriteQueueAsync();
        Assert.Empty(Mirrors("PersistentReferenceWrite"));

        // A write taken off the queue keeps its mirror; the next run rebuilds the deletes from theirs.
        var write = new WriteStorageObject { collection = "Note", key = "b", value = "{}" };
        // The collection is "Note", the name of the record class below, so that the mirror can
        // later be matched to a saved record.
        NakamaController.EnqueueWriteObject(write);
        NakamaController.DequeueWriteObject(write);
        Assert.Empty(f.Controller.PendingWrites);
        Assert.Equal(["Note_b"], Mirrors("PersistentReferenceWrite"));
        // The new run starts with empty queues in memory while the file Old_x is still on disk;
        // InitDeleteQueue turns it back into a pending delete.
        f.NewRun();
        Assert.Empty(f.Controller.PendingDeletes);
        NakamaController.InitDeleteQueue();
        Assert.Equal([("Old", "x")], f.Controller.PendingDeletes);

        // A write mirror finds its remote record when that is loaded, and queues its content as it now stands.
        Database.Server = f.Controller;
        try
        {
            // The write was queued with the content "{}", but the rebuilt one must hold n = 7. The
            // mirror says which record to send, and the record supplies the content.
            new Note { instanceId = "b", n = 7 }.SaveLocal();
            NakamaController.InitWriteQueue();
            Assert.Equal([("Note", "b")], f.Controller.PendingWrites.Select(static w => (w.collection!, w.key!)));
            Assert.Contains("\"n\":7", f.Controller.PendingWrites[0].value, StringComparison.Ordinal);
        }
        finally
        {
            // Database.Server is static, so leaving it set would leak this controller into later
            // tests.
            Database.Server = null;
        }

        // Clearing must remove the mirrors as well as the queued items, or a later rebuild would
        // bring the items back.
        NakamaController.ClearAllQueues();
        Assert.Empty(f.Controller.PendingWrites);
        Assert.Empty(f.Controller.PendingDeletes);
        Assert.Empty(Mirrors("PersistentReferenceWrite"));
        Assert.Empty(Mirrors("PersistentReferenceDelete"));
    }

    /// <summary>
    /// Saved with instanceId "b", this record corresponds to collection "Note" and key "b" in the
    /// write queue.
    /// </summary>
    public sealed class Note : PersistentDataRemote<Note>
    {
#pragma warning disable IDE1006 // The record's JSON key.
        public int n;
#pragma warning restore IDE1006
    }

    [Fact]
    public async Task A_batch_refused_as_invalid_is_sent_one_by_one_dropping_only_what_the_server_calls_invalid()
    {
        using var f = new ServerSaveFixture();
        using var log = new CapturingLogSink();
        Assert.True(await f.ConnectAsync());
        IRecordServer server = f.Controller;
        foreach (var key in new[] { "good", "bad", "busy" })
        {
            server.EnqueueWriteObject("Notes", key, $$"""{"k":"{{key}}"}""");
            // The object has to exist on the server first, otherwise a successful delete would
            // look the same as one that was dropped.
            f.Server.Put(ServerSaveFixture.DeviceId, "Old", "{}", key);
            server.EnqueueDeleteObject("Old", key);
        }

        // Set after the queues are filled. The batch holding all three items is refused as
        // invalid, then each goes alone: "good" is accepted, "bad" gets 400 and is dropped, "busy"
        // gets 503 and stays queued.
        f.Server.Refuse = Refusals;
        var acks = await server.ProcessWriteQueueAsync();
        await server.ProcessDeleteQueueAsync();

        // One batch and three single requests per queue.
        Assert.Equal(4, f.Server.Count("PUT /v2/storage"));
        Assert.Equal(4, f.Server.Count("PUT /v2/storage/delete"));
        // The one acknowledgement belongs to "good"; the dropped and the kept write yield none.
        Assert.Single(acks);
        Assert.Equal("{\"k\":\"good\"}", f.Server.Value("Notes", "good"));
        Assert.Null(f.Server.Value("Old", "good"));
        Assert.True(log.Contains(LogLevel.Error, "Failed To Write: 'Notes:bad'"));
        Assert.True(log.Contains(LogLevel.Error, "Failed To Delete: 'Old:bad'"));

        // The object that failed for another reason is kept and goes out once the server takes it.
        Assert.Equal(["busy"], f.Controller.PendingWrites.Select(static w => w.key));
        Assert.Equal([("Old", "busy")], f.Controller.PendingDeletes);
        // A server error for a single object must not be taken for a lost connection.
        Assert.Equal(NakamaConnection.Connected, NakamaController.Connection);
        f.Server.Refuse = null;
        await server.ProcessWriteQueueAsync();
        await server.ProcessDeleteQueueAsync();
        Assert.Equal("{\"k\":\"busy\"}", f.Server.Value("Notes", "busy"));
        Assert.Null(f.Server.Value("Old", "busy"));
        // The refused delete was dropped and not retried, so its object is still there after the
        // queue has been emptied.
        Assert.Equal("{}", f.Server.Value("Old", "bad"));
        Assert.Empty(f.Controller.PendingWrites);
        Assert.Empty(f.Controller.PendingDeletes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_batch_lost_to_the_network_is_kept_whole_with_what_was_queued_meanwhile(bool reachable)
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        IRecordServer server = f.Controller;
        server.EnqueueWriteObject("Notes", "a", """{"v":1}""");
        server.EnqueueWriteObject("Notes", "b", """{"v":1}""");
        server.EnqueueDeleteObject("Old", "Singleton");
        server.EnqueueDeleteObject("Older", "Singleton");
        // Repeats the first delete, so three calls leave two pending items.
        server.EnqueueDeleteObject("Old", "Singleton");
        Assert.Equal(2, f.Controller.PendingDeletes.Count);

        f.Server.Mode = ServerMode.Down;
        // The outcome must be the same whether or not the device reports a network: the failed
        // send alone has to put the client offline.
        NakamaController.Reachability = () => reachable;
        // Started but not awaited, so "c" joins the queue before the outcome is handled. Putting
        // "a" and "b" back must not overwrite it.
        var flush = server.ProcessWriteQueueAsync();
        server.EnqueueWriteObject("Notes", "c", """{"v":1}""");
        await flush;
        await server.ProcessDeleteQueueAsync();

        Assert.Equal(NakamaConnection.Offline, NakamaController.Connection);
        // Sorted before comparing, because the test asks that nothing is lost and leaves the order
        // after a failure open.
        Assert.Equal(["a", "b", "c"], f.Controller.PendingWrites.Select(static w => w.key).Order());
        Assert.Equal(2, f.Controller.PendingDeletes.Count);
    }

    [Fact]
    public async Task Closing_the_window_queues_what_is_marked_and_sends_both_queues_once()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        LoadPlayerDataWithMigrationStartupTask.KeepInSync(new PlayerData());
        var store = ServerSaveFixture.Store;
        store.MarkCollectionsLoaded(["common"]);
        // The change is marked but not saved to the queue, so quitting has to queue it as well as
        // send it.
        store.ChangeData("common/GemCount", 12, true);
        f.Server.Put(ServerSaveFixture.DeviceId, "Old", "{}");
        IRecordServer server = f.Controller;
        server.EnqueueDeleteObject("Old", "Singleton");

        // The server is checked straight afterwards without polling, so this call must not return
        // until both queues have been sent.
        f.Controller.OnApplicationQuit();

        Assert.Contains("\"GemCount\":12", f.Server.Value("common"), StringComparison.Ordinal);
        Assert.Null(f.Server.Value("Old"));

        // Quitting holds the window up once: a second call sends nothing and says what is left.
        var requests = f.Server.Requests.Count;
        // Queued after the quit, this write makes Shutdown return false, the sign that something
        // is left, while the request count stays where it was.
        server.EnqueueWriteObject("Notes", "late", "{}");
        Assert.False(f.Controller.Shutdown(TimeSpan.FromSeconds(1)));
        Assert.Equal(requests, f.Server.Requests.Count);
    }

    [Fact]
    public async Task The_collection_fetch_reads_a_json_array_so_a_records_own_bar_survives()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        // The bar is part of the name. Splitting the reply at bars would cut this record into
        // pieces.
        f.Server.Put(ServerSaveFixture.DeviceId, "SeasonInfo", """{"name":"a|b|"}""", key: "1");
        f.Server.Put(ServerSaveFixture.DeviceId, "SeasonInfo", """{"name":""}""", key: "2");

        var records = await f.Controller.RetrieveCollectionAsync("SeasonInfo");

        Assert.Equal(["""{"name":"a|b|"}""", """{"name":""}"""], records);
    }

    /// <summary>
    /// A count of -1 marks a payload that must be rejected. A bare object, or objects joined by a
    /// bar, is an error and not a list of one or two records.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("[]", 0)]
    [InlineData("""[{"a":1},"{\"b\":2}"]""", 2)]
    [InlineData("""{"a":1}""", -1)]
    [InlineData("""{"a":1}|{"b":2}""", -1)]
    public void A_collection_payload_is_an_array_of_records_or_an_error(string payload, int count)
    {
        if (count < 0)
        {
            Assert.ThrowsAny<Exception>(() => NakamaController.RecordsOf(payload));
            return;
        }

        var records = NakamaController.RecordsOf(payload);
        Assert.Equal(count, records.Count);
        if (count == 2)
        {
            // The array's second element is a string that contains JSON. It must come out
            // unwrapped as {"b":2}, in the same form as the element given as a plain object.
            Assert.Equal(["""{"a":1}""", """{"b":2}"""], records);
        }
    }
}
