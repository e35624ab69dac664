/*
 * Tests how records and configurations are loaded, saved and deleted, both in the local folder and
 * through the server interface. The fixture field is created first and clears Database.Server; the
 * constructor then installs the fake server, and the other order would lose it. Tests put JSON
 * into the fake's Objects or the fixture's Resources, call the record type, and read the result
 * from files, Writes, Deletes and Events. On the server, the record's type name is the collection
 * and its id is the key.
 */
using Pellwick;

namespace Warhost.Game.Tests.Backend;

[Collection(BackendStaticsCollection.Name)]
public sealed class RemoteConfigTests : IDisposable
{
    private readonly RecordFixture _fx = new();
    private readonly FakeRecordServer _server = new();

    public RemoteConfigTests() => Database.Server = _server;

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Null means that the copy doesn't exist. With a built-in version 3, a local 4 wins, while a
    /// local 3 or 2 loses. With no built-in copy the local one is taken even at version 0, and with
    /// neither the label keeps its empty default.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "built-in")]
    [InlineData(3, 4, "local")]
    [InlineData(3, 2, "built-in")]
    [InlineData(3, null, "built-in")]
    [InlineData(null, 0, "local")]
    [InlineData(null, 9, "local")]
    [InlineData(null, null, "")]
    public void Version_rule_picks_the_local_copy_only_when_strictly_newer(int? builtInVersion, int? localVersion, string expected)
    {
        if (builtInVersion is { } b)
        {
            _fx.AddBuiltIn<TestConfig>("Singleton", $"{{\"instanceId\":\"Singleton\",\"version\":{b},\"label\":\"built-in\"}}");
        }

        var path = TestConfig.GetFilePath("Singleton");
        if (localVersion is { } l)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A local file holds the bare record, unlike a built-in default, which AddBuiltIn
            // wraps in "data".
            File.WriteAllText(path, $"{{\"instanceId\":\"Singleton\",\"version\":{l},\"label\":\"local\"}}");
        }

        // Null when there is no local file, so the last check also fails if Load creates one.
        var before = localVersion is null ? null : File.ReadAllText(path);
        var config = TestConfig.Load("Singleton");

        Assert.Equal(expected, config.label);
        // Load also registers what it returns, so later lookups share the same object.
        Assert.Same(config, TestConfig.GetInstance("Singleton"));
        Assert.Equal(before, File.Exists(path) ? File.ReadAllText(path) : null); // nothing is written either way
    }

    [Fact]
    public void A_default_that_holds_no_record_gives_default_values()
    {
        _fx.Resources[Database.GetFilePathResources<TestConfig>("Singleton")] = "{\"data\":null}";

        var config = TestConfig.Load("Singleton");

        Assert.Equal((0, ""), (config.version, config.label));
    }

    [Fact]
    public async Task Configuration_records_are_never_written_to_the_server()
    {
        var config = TestConfig.Load("Singleton");

        // The first two must throw in the call itself; the async one is awaited, so its exception
        // may also arrive through the task.
        Assert.Throws<NotSupportedException>(config.EnqueueSaveRemote);
        Assert.Throws<NotSupportedException>(config.SaveRemote);
        await Assert.ThrowsAsync<NotSupportedException>(config.SaveRemoteAsync);
        Assert.Empty(_server.Writes);
    }

    [Fact]
    public void ToString_ends_with_the_version()
    {
        var config = new TestConfig { version = 5 };
        Assert.EndsWith(" :: instanceId = Singleton :: version = 5", config.ToString());
    }

    [Fact]
    public async Task System_read_asks_for_the_ownerless_singleton_and_gives_none_when_absent()
    {
        // The fake has no such object yet, so the read gives null and not a default record; the
        // "-" in the event shows that no owner was sent.
        Assert.Null(await TestConfig.LoadRemoteAsyncSystem());
        Assert.Equal(["read TestConfig/Singleton/-"], _server.Events);

        _server.Objects[("TestConfig", "Singleton", null)] = "{\"instanceId\":\"Singleton\",\"version\":8,\"label\":\"server\"}";
        var config = await TestConfig.LoadRemoteAsyncSystem();

        Assert.Equal((8, "server"), (config!.version, config.label));
        Assert.Null(TestConfig.GetInstance("Singleton")); // the caller decides what to keep
    }

    [Fact]
    public async Task A_user_read_uses_the_session_user_unless_one_is_given()
    {
        // An empty id is read as "Singleton" and a null owner as the session's user, "user-1";
        // values that are given go through unchanged.
        await TestRecord.LoadRemoteAsync("", null, userRead: true);
        await TestRecord.LoadRemoteAsync("k", "someone", userRead: true);

        Assert.Equal(["read TestRecord/Singleton/user-1", "read TestRecord/k/someone"], _server.Events);
    }

    [Fact]
    public async Task A_failed_read_is_reported_to_the_server_before_it_reaches_the_caller()
    {
        _server.ReadError = new HttpRequestException("no route");

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => TestConfig.LoadRemoteAsyncSystem());

        Assert.Equal("no route", error.Message);
        // The fake lists the read itself first, so the report of the failure must be the last
        // event.
        Assert.Equal("read failed: no route", _server.Events[^1]);
    }

    [Fact]
    public async Task Remote_save_writes_locally_and_queues_the_same_text_then_flushes()
    {
        var record = new TestRecord { instanceId = "p1", name = "saved" };

        var acks = await record.SaveRemoteAsync();

        var write = Assert.Single(_server.Writes);
        Assert.Equal(("TestRecord", "p1"), (write.Collection, write.Key));
        // Comparing the queued value with the file catches a save that serialises the record
        // differently for each place.
        Assert.Equal(File.ReadAllText(TestRecord.GetFilePath("p1")), write.Value);
        Assert.Equal(["p1"], acks);
    }

    [Fact]
    public async Task Remote_delete_removes_the_file_and_queues_the_delete()
    {
        var record = TestRecord.Load("p2");

        await record.DeleteRemoteAsync();

        Assert.False(TestRecord.Exists("p2"));
        Assert.Equal([("TestRecord", "p2")], _server.Deletes);
        // The flush has to come last, or the queued delete would not have been sent when the call
        // returns.
        Assert.Equal("flush deletes", _server.Events[^1]);
    }

    [Fact]
    public async Task A_server_record_with_a_hostile_id_cannot_be_saved_outside_the_records_folder()
    {
        // The record takes its id from the JSON, not from the key it was read by, so a save would
        // build its path from "../../outside". SaveLocal must return without throwing and leave no
        // file in or below Root.
        _server.Objects[("TestRecord", "Singleton", null)] = "{\"instanceId\":\"../../outside\",\"name\":\"x\"}";

        var record = await TestRecord.LoadRemoteAsyncSystem();
        record!.SaveLocal();

        Assert.Empty(Directory.GetFiles(_fx.Root, "*", SearchOption.AllDirectories));
    }
}
