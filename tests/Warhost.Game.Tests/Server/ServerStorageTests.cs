/*
 * Runs the save store against an in-memory game server and checks which copy of a collection
 * survives a load, which flags are set for later writing, and when writes are sent. Most tests put
 * a local file and a server copy in place, connect, load, then read the result from saveData and
 * dataStates. The choice rests first on a digest of the content both sides last agreed on: if one
 * side alone has changed since, it wins, and otherwise the stamps decide. NewRun gives the store a
 * fresh start on the same folder, so an agreement seen after it must have come from disk. The
 * store is one shared instance, so these tests belong to a collection that does not run in
 * parallel, and each fixture resets the store when disposed.
 */
using System.Text.Json.Nodes;
using Pellwick;
using Util;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Server;

/// <summary>Which copy of a collection wins between the device and the server, and what is then marked for writing.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ServerStorageTests
{
    [Fact]
    public async Task A_new_run_settles_with_the_server_although_the_last_one_ended_while_settling()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        var store = ServerSaveFixture.Store;
        store.ReconcileWhenConnected(["common"]);
        f.Server.Mode = ServerMode.Hang;
        // Left unawaited on purpose: the server is silent, and the run has to end while this call
        // is still pending.
        var cutOff = store.OnServerConnectedAsync();

        // The run ends while the server is still silent; the next one starts on the same folder.
        f.Server.Mode = ServerMode.Up;
        f.NewRun();
        Assert.True(await f.ConnectAsync());
        store.ReconcileWhenConnected(["common"]);
        // The old call has not been awaited yet, so a non-null result shows that the new run can
        // settle without waiting for what the old one left behind.
        Assert.NotNull(await store.OnServerConnectedAsync());
        // Awaited last so that an exception from the abandoned call fails the test, and so that it
        // ends before the fixture is disposed.
        await cutOff;
    }

    /// <summary>
    /// Equal stamps keep the local copy. Forcing takes even an older server copy, but not one
    /// without a stamp, nor one that is not a JSON object. The stamp must be a number that fits an
    /// int: "500" is a string, and 4000000000 is above 2147483647, so both count as invalid.
    /// </summary>
    public static TheoryData<int?, string?, bool, ServerLoadOutcome, int?> StampCases => new()
    {
        // local stamp (null: no local collection), server copy, forced, outcome, stamp in the tree afterwards
        { 400, """{"TimeSpan":500,"GemCount":7}""", false, ServerLoadOutcome.TakenFromServer, 500 },
        { 400, """{"TimeSpan":400,"GemCount":7}""", false, ServerLoadOutcome.KeptLocal, 400 },
        { 500, """{"TimeSpan":400,"GemCount":7}""", false, ServerLoadOutcome.KeptLocal, 500 },
        { 500, """{"TimeSpan":400,"GemCount":7}""", true, ServerLoadOutcome.TakenFromServer, 400 },
        { 400, """{"GemCount":7}""", true, ServerLoadOutcome.KeptLocal, 400 },
        { null, """{"TimeSpan":300,"GemCount":7}""", false, ServerLoadOutcome.TakenFromServer, 300 },
        { 0, """{"TimeSpan":300,"GemCount":7}""", false, ServerLoadOutcome.TakenFromServer, 300 },
        { 400, null, false, ServerLoadOutcome.NothingOnServer, 400 },
        { 400, """not json""", true, ServerLoadOutcome.ServerCopyInvalid, 400 },
        { 400, """[1,2]""", true, ServerLoadOutcome.ServerCopyInvalid, 400 },
        { 400, """{"TimeSpan":"500"}""", true, ServerLoadOutcome.ServerCopyInvalid, 400 },
        { 400, """{"TimeSpan":4000000000}""", true, ServerLoadOutcome.ServerCopyInvalid, 400 },
    };

    /// <summary>
    /// Each row is a first load in an empty folder, so there is no earlier agreement and the stamps
    /// decide. The local copy holds GemCount 3 and the server's 7, which tells afterwards whose
    /// content is in the tree.
    /// </summary>
    [Theory]
    [MemberData(nameof(StampCases))]
    public async Task The_later_stamp_wins_unless_forced_and_bad_server_copies_leave_the_local_one(
        int? localStamp, string? server, bool force, ServerLoadOutcome expected, int? stampAfter)
    {
        using var f = new ServerSaveFixture();
        // A null stamp writes no file at all, which is a different case from a file whose stamp is
        // 0.
        if (localStamp is { } stamp)
        {
            f.WriteLocal("common", $$"""{"TimeSpan":{{stamp}},"GemCount":3,"LocalOnly":1}""");
        }

        if (server is not null)
        {
            f.PutOnServer("common", server);
        }

        Assert.True(await f.ConnectAsync());
        // Created after connecting, so that the check at the end looks at the lines logged by the
        // load.
        using var log = new CapturingLogSink();
        var outcome = await ServerSaveFixture.Store.LoadFromServerOutcome("common", force);

        Assert.Equal(expected, outcome);
        var tree = ServerSaveFixture.Store.saveData["common"] as JsonObject;
        Assert.Equal(stampAfter, tree?["TimeSpan"]?.GetValue<int>());
        var state = ServerSaveFixture.State("common");
        // The load must be marked finished and no longer running whatever the outcome, including
        // an invalid or missing server copy.
        Assert.True(state.loadInServerFinish);
        Assert.False(state.loadInServering);
        if (expected == ServerLoadOutcome.TakenFromServer)
        {
            // Taken whole: what only the local copy had is gone, and the local file is rewritten next frame.
            Assert.Equal(7, tree!["GemCount"]!.GetValue<int>());
            Assert.False(tree.ContainsKey("LocalOnly"));
            Assert.True(state.needSave);
            Assert.False(state.needToServer);
        }
        else if (expected == ServerLoadOutcome.KeptLocal && server!.Contains("TimeSpan", StringComparison.Ordinal))
        {
            // The kept local copy is queued for upload, even when the stamps are equal as in 400
            // against 400. The local file is already right, so it needs no rewrite. The condition
            // leaves out the row whose server copy has no stamp.
            Assert.True(state.needToServer);
            Assert.False(state.needSave);
        }
        else
        {
            // Reached when the server has nothing, has an invalid copy or has one without a stamp:
            // the local data stays, but the load does not queue it for upload.
            Assert.False(state.needToServer);
        }

        // A load logs the collection and the size, never the save's content.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("GemCount", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is one hour, inclusive: 3,600 seconds ahead is still taken and 3,601 is refused as
    /// invalid, leaving the local 3 gems. Forcing lifts the limit, so a copy a whole day ahead is
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(60, false, ServerLoadOutcome.TakenFromServer, 9)]
    [InlineData(3_600, false, ServerLoadOutcome.TakenFromServer, 9)]
    [InlineData(3_601, false, ServerLoadOutcome.ServerCopyInvalid, 3)]
    [InlineData(86_400, false, ServerLoadOutcome.ServerCopyInvalid, 3)]
    [InlineData(86_400, true, ServerLoadOutcome.TakenFromServer, 9)]
    public async Task With_nothing_known_of_the_last_agreement_a_stamp_far_ahead_of_the_game_clock_is_refused_unless_forced(
        int ahead, bool force, ServerLoadOutcome expected, int gems)
    {
        using var f = new ServerSaveFixture();
        // The local copy is stamped with the current game time, so the server's stamp is later in
        // every row. Comparing stamps alone would always take the server copy; a refusal can come
        // only from the limit.
        f.WriteLocal("common", $$"""{"TimeSpan":{{ServerSaveFixture.Now}},"GemCount":3}""");
        f.PutOnServer("common", $$"""{"TimeSpan":{{ServerSaveFixture.Now + ahead}},"GemCount":9}""");
        Assert.True(await f.ConnectAsync());

        Assert.Equal(expected, await ServerSaveFixture.Store.LoadFromServerOutcome("common", force));
        Assert.Equal(gems, ServerSaveFixture.Store.saveData["common"]!["GemCount"]!.GetValue<int>());
    }

    public static TheoryData<bool, int, bool, int, ServerLoadOutcome> AgreedCases => new()
    {
        // the device changed, its stamp; the server changed, its stamp (offsets from now); outcome
        { false, -50, true, -86_400, ServerLoadOutcome.TakenFromServer },  // only the server changed, stamped by a clock a day behind
        { false, -50, true, 86_400, ServerLoadOutcome.TakenFromServer },   // only the server changed, stamped by a clock a day ahead
        { true, -86_400, false, -20, ServerLoadOutcome.KeptLocal },        // only the device changed, its clock a day behind
        { true, -50, true, -20, ServerLoadOutcome.TakenFromServer },       // both changed: the later stamp wins
        { true, -20, true, -50, ServerLoadOutcome.KeptLocal },
        { false, -20, false, -50, ServerLoadOutcome.KeptLocal },           // neither changed, only a stamp moved
    };

    /// <summary>
    /// Plays two runs. The first loads equal copies to record an agreement on GemCount 1; the
    /// second changes one side, both or neither, and loads again with a fresh store.
    /// </summary>
    [Theory]
    [MemberData(nameof(AgreedCases))]
    public async Task The_side_that_changed_since_the_last_agreement_wins_whatever_its_clock_says(
        bool deviceChanged, int deviceStamp, bool serverChanged, int serverStamp, ServerLoadOutcome expected)
    {
        using var f = new ServerSaveFixture();
        var now = ServerSaveFixture.Now;
        f.WriteLocal("common", $$"""{"TimeSpan":{{now - 100}},"GemCount":1}""");
        // The keys are in a different order from the local file, so the two sides agree by content
        // and not by text.
        f.PutOnServer("common", $$"""{"GemCount":1,"TimeSpan":{{now - 100}}}""");
        Assert.True(await f.ConnectAsync());
        Assert.Equal(ServerLoadOutcome.KeptLocal, await ServerSaveFixture.Store.LoadFromServerOutcome("common", false));
        // Without a recorded agreement the second run would fall back on the stamps, and the rows
        // with a clock a day off would test something else.
        Assert.NotNull(ServerSaveFixture.Store.AgreedDigest("common"));

        // The next run: each side as it now stands.
        f.WriteLocal("common", $$"""{"TimeSpan":{{now + deviceStamp}},"GemCount":{{(deviceChanged ? 2 : 1)}}}""");
        f.PutOnServer("common", $$"""{"TimeSpan":{{now + serverStamp}},"GemCount":{{(serverChanged ? 3 : 1)}}}""");
        f.NewRun();
        Assert.True(await f.ConnectAsync());

        Assert.Equal(expected, await ServerSaveFixture.Store.LoadFromServerOutcome("common", false));
        var gems = ServerSaveFixture.Store.saveData["common"]!["GemCount"]!.GetValue<int>();
        // The winner's own value is expected: a changed device holds 2, a changed server 3, an
        // unchanged side 1. When both changed and the server's stamp is later (-20 against -50),
        // the result is 3. When neither changed, both hold 1 and only the outcome tells them
        // apart.
        Assert.Equal(expected == ServerLoadOutcome.TakenFromServer ? (serverChanged ? 3 : 1) : (deviceChanged ? 2 : 1), gems);
    }

    /// <summary>
    /// Here the agreement comes from a sent write instead of a load. The second run then shows what
    /// the store does with its record intact and with it unreadable.
    /// </summary>
    [Theory]
    [InlineData(false, ServerLoadOutcome.TakenFromServer)]
    [InlineData(true, ServerLoadOutcome.KeptLocal)]
    public async Task A_write_the_server_took_is_the_agreement_the_next_run_starts_from_unless_its_record_is_damaged(
        bool damageRecord, ServerLoadOutcome expected)
    {
        using var f = new ServerSaveFixture();
        var store = ServerSaveFixture.Store;
        var now = ServerSaveFixture.Now;
        f.WriteLocal("common", $$"""{"TimeSpan":{{now - 100}},"GemCount":1}""");
        f.PutOnServer("common", $$"""{"TimeSpan":{{now - 100}},"GemCount":1}""");
        Assert.True(await f.ConnectAsync());
        // The fixture does not join the two, so the test itself subscribes the store to the
        // controller's notice of sent writes, before anything is sent.
        NakamaController.OnWritesSent += store.OnWritesSent;
        Assert.Equal(ServerLoadOutcome.KeptLocal, await store.LoadFromServerOutcome("common", false));
        store.ChangeData("common/GemCount", 2, true);
        store.SaveToServer("common");
        await f.Controller.FlushWritesAsync();
        // The load before the change agreed on GemCount 1. Matching the tree that now holds 2
        // shows that the sent write moved the agreement forward.
        Assert.Equal(store.DigestOf((JsonObject)store.saveData["common"]!), store.AgreedDigest("common"));

        // The next run: the device holds what it sent; another device changed the server copy with a clock a day behind.
        f.WriteLocal("common", $$"""{"TimeSpan":{{now - 50}},"GemCount":2}""");
        f.PutOnServer("common", $$"""{"TimeSpan":{{now - 86_400}},"GemCount":3}""");
        if (damageRecord)
        {
            // Damaged after the flush, so that write cannot replace it, and before the new run, so
            // the fresh store finds only the broken file.
            File.WriteAllText(Path.Combine(f.Folder, SaveDataManager.SyncRecordName), "{ not json");
        }

        f.NewRun();
        Assert.True(await f.ConnectAsync());

        // A damaged record is no agreement: the stamps decide, and the device's is the later.
        Assert.Equal(expected, await store.LoadFromServerOutcome("common", false));
        // With the record intact, the device still matches the agreement on 2 and only the server
        // changed, so 3 is taken despite its older stamp. With it damaged, now - 50 is later than
        // now - 86,400, so the device keeps 2.
        Assert.Equal(damageRecord ? 2 : 3, store.saveData["common"]!["GemCount"]!.GetValue<int>());
    }

    /// <summary>
    /// Taking the server copy with 5 gems must record it as the agreement, although the device sent
    /// nothing.
    /// </summary>
    [Fact]
    public async Task A_server_copy_taken_is_the_agreement_so_a_later_change_on_the_device_wins_whatever_its_clock()
    {
        using var f = new ServerSaveFixture();
        var store = ServerSaveFixture.Store;
        var now = ServerSaveFixture.Now;
        f.WriteLocal("common", $$"""{"TimeSpan":{{now - 100}},"GemCount":1}""");
        f.PutOnServer("common", $$"""{"TimeSpan":{{now - 50}},"GemCount":5}""");
        Assert.True(await f.ConnectAsync());
        Assert.Equal(ServerLoadOutcome.TakenFromServer, await store.LoadFromServerOutcome("common", false));

        // The next run: only the device changed, stamped by a clock a day behind.
        f.WriteLocal("common", $$"""{"TimeSpan":{{now - 86_400}},"GemCount":6}""");
        f.NewRun();
        Assert.True(await f.ConnectAsync());

        // By stamps alone the server would win, now - 50 against now - 86,400. The device wins
        // because the server still holds the agreed 5 and only the device has moved on, to 6.
        Assert.Equal(ServerLoadOutcome.KeptLocal, await store.LoadFromServerOutcome("common", false));
        Assert.Equal(6, store.saveData["common"]!["GemCount"]!.GetValue<int>());
    }

    [Fact]
    public async Task Overwriting_the_server_with_the_device_sends_each_listed_collection_as_it_stands()
    {
        using var f = new ServerSaveFixture();
        f.WriteLocal("common", """{"TimeSpan":400,"GemCount":7}""");
        f.PutOnServer("common", """{"TimeSpan":900,"GemCount":1}""");
        Assert.True(await f.ConnectAsync());
        ServerSaveFixture.Store.MarkCollectionsLoaded(["common"]);

        // The server's stamp is the later one, 900 against 400, so an ordinary load would favour
        // it. The overwrite compares nothing and sends the device's 7.
        ServerSaveFixture.Store.OverwriteServerWithLocalCollections(["common"]);
        await f.Controller.FlushWritesAsync();

        Assert.Contains("\"GemCount\":7", f.Server.Value("common"), StringComparison.Ordinal);
        // Once the write has gone out the collection must not stay marked, or it would be sent
        // again.
        Assert.False(ServerSaveFixture.State("common").needToServer);
    }

    /// <summary>
    /// Key order and number spelling do not count: 1e2 equals 100 and 5e-1 equals 0.5. The stamp is
    /// ignored only at the top level, so a nested TimeSpan is content. Array order counts, [1,2]
    /// must not run together into [12], the string "1" differs from the number 1, and a null member
    /// differs from a missing one.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"b":{"c":2}}""", """{"b":{"c":2},"a":1}""", true)]
    [InlineData("""{"a":1.0,"b":1e2,"c":0.5}""", """{"a":1,"b":100,"c":5e-1}""", true)]
    [InlineData("""{"TimeSpan":1,"a":1}""", """{"a":1,"TimeSpan":2}""", true)]
    [InlineData("""{"n":{"TimeSpan":1}}""", """{"n":{"TimeSpan":2}}""", false)]
    [InlineData("""{"a":[1,2]}""", """{"a":[2,1]}""", false)]
    [InlineData("""{"a":[1,2]}""", """{"a":[12]}""", false)]
    [InlineData("""{"a":"1"}""", """{"a":1}""", false)]
    [InlineData("""{"a":null}""", """{}""", false)]
    [InlineData("""{"a":true}""", """{"a":false}""", false)]
    [InlineData("""{"a":1.5}""", """{"a":1.25}""", false)]
    [InlineData("""{"a":1}""", """{"b":1}""", false)]
    public void Digests_match_for_equal_content_however_written_and_leave_out_only_the_top_stamp(string first, string second, bool same)
    {
        var store = ServerSaveFixture.Store;
        var a = store.DigestOf((JsonObject)JsonNode.Parse(first)!);
        var b = store.DigestOf((JsonObject)JsonNode.Parse(second)!);
        Assert.Equal(same, a == b);
    }

    /// <summary>
    /// Times are in milliseconds. The frame at 500 has nothing to send and must not start the wait,
    /// or the one at 1,000 would be held. After the send at 1,000, 15,999 is 14,999 later and held,
    /// while 16,000 is exactly 15,000 later and sent. The frame at 20,000 is only 4,000 after that
    /// and waits.
    /// </summary>
    [Fact]
    public async Task Marked_collections_go_to_the_server_at_most_every_15_seconds_of_the_frame_step()
    {
        using var f = new ServerSaveFixture();
        Assert.True(await f.ConnectAsync());
        var store = ServerSaveFixture.Store;
        store.MarkCollectionsLoaded(["common"]);
        var sends = new List<int>();
        // A frame with nothing to send leaves the gate open (gems 0: no change).
        foreach (var (at, gems) in new[] { (500L, 0), (1_000L, 1), (15_999L, 2), (16_000L, 3), (20_000L, 4) })
        {
            if (gems > 0)
            {
                store.ChangeData("common/GemCount", gems, true);
            }

            store.SendToServerIfDue(at);
            // Flushing in every frame leaves the 15-second gate as the only thing that can hold a
            // write back.
            await f.Controller.FlushWritesAsync();
            sends.Add(f.Server.Count("PUT /v2/storage"));
        }

        // These are running totals. The second send carries 3 because the held value 2 was
        // replaced before it left; the last change, 4, is still marked as waiting.
        Assert.Equal([0, 1, 1, 2, 2], sends);
        Assert.Contains("\"GemCount\":3", f.Server.Value("common"), StringComparison.Ordinal);
        Assert.True(ServerSaveFixture.State("common").needToServer);
    }

    /// <summary>
    /// The server copy is later (900 against 400) and the load is forced, so a read that worked
    /// would replace the local 3 gems with 9. Keeping 3 therefore shows that the failure was
    /// noticed.
    /// </summary>
    [Theory]
    [InlineData(ServerMode.Down, 0)]
    [InlineData(ServerMode.Hang, 0)]
    [InlineData(ServerMode.ErrorStatus, 500)]
    [InlineData(ServerMode.ErrorStatus, 404)]
    [InlineData(ServerMode.ErrorStatus, 401)]
    public async Task A_failed_read_keeps_the_local_copy_and_says_so(ServerMode mode, int status)
    {
        using var f = new ServerSaveFixture();
        f.WriteLocal("common", """{"TimeSpan":400,"GemCount":3}""");
        f.PutOnServer("common", """{"TimeSpan":900,"GemCount":9}""");
        Assert.True(await f.ConnectAsync());
        // Changed only after connecting, so it is the storage read that fails and not the sign-in.
        f.Server.Mode = mode;
        f.Server.ErrorStatus = (System.Net.HttpStatusCode)status;

        Assert.Equal(ServerLoadOutcome.ReadFailed, await ServerSaveFixture.Store.LoadFromServerOutcome("common", true));
        Assert.False(await ServerSaveFixture.Store.LoadFromServer_Pellwick("common", true));
        Assert.Equal(3, ServerSaveFixture.Store.saveData["common"]!["GemCount"]!.GetValue<int>());
        var state = ServerSaveFixture.State("common");
        // A failed read still ends the load, but it must not queue an upload: what the server
        // holds is unknown, and here its copy is in fact the later one.
        Assert.True(state.loadInServerFinish);
        Assert.False(state.needToServer);

        // No answer, a hang or a refused session count as offline; a server error answer does not.
        Assert.Equal(mode == ServerMode.ErrorStatus && status != 401, NakamaController.Connection == NakamaConnection.Connected);
    }

    [Fact]
    public async Task Loading_a_list_offline_calls_back_with_local_data_only_and_reconciles_nothing()
    {
        using var f = new ServerSaveFixture();
        f.Server.Mode = ServerMode.Down;
        Assert.False(await f.Controller.Connect());
        f.WriteLocal("common", """{"TimeSpan":400,"GemCount":3}""");

        // Turns the callback into a task that can be awaited; the five-second limit makes a
        // callback that never comes fail the test instead of hanging it.
        var done = new TaskCompletionSource<CollectionsLoadResult>();
        ServerSaveFixture.Store.LoadCollections(Warhost.Backend.LoadPlayerDataWithMigrationStartupTask.Collections, false, done.SetResult);
        var result = await done.Task.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(12, result.Outcomes.Count);
        // NotAsked is kept apart from ReadFailed: offline, the server is not tried at all. That is
        // also why loadInServerFinish stays false here, whereas a failed read sets it.
        Assert.All(result.Outcomes.Values, o => Assert.Equal(ServerLoadOutcome.NotAsked, o));
        Assert.False(result.ServerAnsweredAll);
        Assert.All(ServerSaveFixture.Store.dataStates.Values, s => Assert.False(s.loadInServerFinish));
        Assert.Equal(3, ServerSaveFixture.Store.saveData["common"]!["GemCount"]!.GetValue<int>());
        // The connection attempt made while the server was down is not recorded either, so the
        // list must be completely empty.
        Assert.Empty(f.Server.Requests);
    }

    [Fact]
    public async Task Two_loads_of_one_collection_read_the_server_once()
    {
        using var f = new ServerSaveFixture();
        f.PutOnServer("common", """{"TimeSpan":500}""");
        Assert.True(await f.ConnectAsync());
        var store = ServerSaveFixture.Store;
        // The delay keeps the first read in flight while the second load starts. With an instant
        // answer the two might not overlap, and sharing one read would go untested.
        f.Server.AnswerDelay = TimeSpan.FromMilliseconds(100);

        // Neither call is awaited before both have started, so the second finds the collection
        // already being loaded and must join that read instead of sending its own.
        var first = store.LoadCollectionsAsync(["common"], false);
        var second = store.LoadCollectionsAsync(["common"], false);
        await Task.WhenAll(first, second).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(1, f.Server.Count("POST /v2/storage"));
        Assert.Equal(ServerLoadOutcome.TakenFromServer, (await first).Outcomes["common"]);
        Assert.Equal(500, store.saveData["common"]!["TimeSpan"]!.GetValue<int>());
    }
}
