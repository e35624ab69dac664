/*
 * Checks how records live as JSON files and in an in-memory registry, and what happens with broken
 * files, refused ids and paused edits. Load asks the registry first, then the local file, then the
 * built-in default, and last makes a new record; what comes from the last two is also written to
 * disk. Tests that must read the disk therefore call Database.ResetRegistry before loading.
 * Database keeps static state, so the tests share a collection that xUnit runs one at a time, each
 * with its own fixture.
 */
using Pellwick;

namespace Warhost.Game.Tests.Backend;

[Collection(BackendStaticsCollection.Name)]
public sealed class PersistentDataTests : IDisposable
{
    private readonly RecordFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("Local")]
    [InlineData("Dev")]
    [InlineData("Live")]
    public void Record_files_live_under_the_environment_and_type_folder(string env)
    {
        Database.EnvironmentName = env;

        var expected = Path.Combine(_fx.Root, "Database", env, "TestRecord", "Singleton");
        Assert.Equal(expected, TestRecord.GetFilePath("Singleton"));
        Assert.Equal("DefaultPlayerData/Database/TestRecord/Singleton", Database.GetFilePathResources<TestRecord>("Singleton"));

        // Loading an unknown id writes the new record, which proves that the path is really used
        // and not just computed.
        TestRecord.Load("Singleton");
        Assert.True(File.Exists(expected));
    }

    [Theory]
    [InlineData(RemoteEnv.Dev)]
    [InlineData(RemoteEnv.Live)]
    public void The_records_of_a_run_belong_to_the_environment_of_its_server(RemoteEnv env)
    {
        // Starting from a value that neither row expects shows that the change comes from
        // CreateTask.
        Database.EnvironmentName = "Local";
        Warhost.Backend.GameServerStartup.CreateTask(_fx.Root, env);
        Assert.Equal(env.ToString(), Database.EnvironmentName);
    }

    [Fact]
    public void Unknown_environment_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Database.EnvironmentName = "../Live");
        // The refused value must leave the current environment in place, since the name becomes a
        // folder in every record path.
        Assert.Equal("Dev", Database.EnvironmentName);
    }

    [Fact]
    public void A_new_record_is_written_registered_and_shared_by_later_loads()
    {
        var first = TestRecord.Load("Singleton");
        var path = TestRecord.GetFilePath("Singleton");
        Assert.Equal("{\"instanceId\":\"Singleton\",\"name\":\"\",\"count\":0}", File.ReadAllText(path));

        // With the file gone, only the registry can return the same object. A second read of the
        // disk would have made a new record and written the file again.
        File.Delete(path);
        var second = TestRecord.Load("Singleton");

        Assert.Same(first, second);
        Assert.False(File.Exists(path)); // the registry answered; the disk was not touched
    }

    [Fact]
    public void A_local_file_is_read_and_beats_the_built_in_default()
    {
        _fx.AddBuiltIn<TestRecord>("hero", "{\"instanceId\":\"hero\",\"name\":\"built-in\",\"count\":1}");
        var path = TestRecord.GetFilePath("hero");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The extra "unknown" field must be ignored, so a file with fields the class lacks still
        // loads.
        File.WriteAllText(path, "{\"instanceId\":\"hero\",\"name\":\"local\",\"count\":7,\"unknown\":true}");

        var record = TestRecord.Load("hero");

        Assert.Equal(("local", 7), (record.name, record.count));
        Assert.Same(record, TestRecord.Load("hero"));
    }

    [Fact]
    public void A_missing_file_takes_the_built_in_default_and_saves_it_under_the_asked_id()
    {
        // The default's own id differs: the saved copy must still be found by the id asked for.
        _fx.AddBuiltIn<TestRecord>("hero", "{\"instanceId\":\"Singleton\",\"name\":\"built-in\",\"count\":1}");

        var record = TestRecord.Load("hero");

        // The asked id replaces the one inside the default. Otherwise the copy would be registered
        // and saved as "Singleton", and the next load of "hero" would miss it.
        Assert.Equal(("hero", "built-in"), (record.instanceId, record.name));
        Assert.Contains("\"name\":\"built-in\"", File.ReadAllText(TestRecord.GetFilePath("hero")));
        Assert.Same(record, TestRecord.GetInstance("hero"));
    }

    [Fact]
    public void A_corrupt_file_is_moved_aside_and_replaced_by_the_default()
    {
        _fx.AddBuiltIn<TestRecord>("Singleton", "{\"name\":\"built-in\"}");
        var path = TestRecord.GetFilePath("Singleton");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{not json");

        var record = TestRecord.Load("Singleton");

        Assert.Equal("built-in", record.name);
        Assert.Contains(_fx.Errors, e => e == "Failed to read JSON at filePath: " + path);
        // The broken text is kept in a folder named after the record type, so the player's data
        // can still be looked at.
        var kept = Directory.GetFiles(Path.Combine(Database.GetCorruptPath(), "TestRecord"));
        Assert.Equal("{not json", File.ReadAllText(Assert.Single(kept)));

        // The next run reads the replacement, not the broken text again.
        Database.ResetRegistry();
        var errorsBefore = _fx.Errors.Count(e => e.StartsWith("Failed to read JSON", StringComparison.Ordinal));
        Assert.Equal("built-in", TestRecord.Load("Singleton").name);
        Assert.Equal(errorsBefore, _fx.Errors.Count(e => e.StartsWith("Failed to read JSON", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows cover parent folders, both separators, the empty id, dots, a trailing line break
    /// and a rooted path. Path.Combine drops everything before a rooted part, so such an id would
    /// leave the data folder altogether.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("dot.ted")]
    [InlineData("line\n")]
    [InlineData("/etc/passwd")]
    public void Ids_that_are_not_plain_names_never_reach_the_disk(string id)
    {
        Assert.Throws<ArgumentException>(() => TestRecord.Load(id));

        var record = new TestRecord { instanceId = id, name = "x" };
        // Load throws for a bad id, but SaveLocal only reports an error and returns, so a save in
        // the middle of play does not raise.
        record.SaveLocal();

        Assert.Empty(Directory.GetFiles(_fx.Root, "*", SearchOption.AllDirectories));
        Assert.Contains(_fx.Errors, e => e.StartsWith("Refused record id", StringComparison.Ordinal));
        Assert.Null(TestRecord.GetInstance(id));
    }

    [Fact]
    public void Id_length_is_limited_to_64()
    {
        Assert.True(Database.IsSafeName(new string('a', 64)));
        Assert.False(Database.IsSafeName(new string('a', 65)));
    }

    [Fact]
    public void LoadAll_skips_files_that_are_not_records()
    {
        new TestRecord { instanceId = "one", name = "1" }.SaveLocal();
        new TestRecord { instanceId = "two", name = "2" }.SaveLocal();
        // This looks like a half-written temporary file: its name has a dot, which record ids may
        // not contain, and its text is not JSON.
        File.WriteAllText(Path.Combine(TestRecord.GetClassPath(), "one.tmp-42"), "half");
        Database.ResetRegistry();

        // Sorted because the order in which a folder lists its files is not guaranteed.
        var names = TestRecord.LoadAll().Select(r => r.name).Order().ToList();

        Assert.Equal(["1", "2"], names);
    }

    [Fact]
    public void Records_of_one_environment_are_not_seen_in_another()
    {
        new TestRecord { name = "dev copy" }.SaveLocal();
        // Emptied so that the answer has to come from the Live folder, where no such record
        // exists; an empty name means a new one was made.
        Database.ResetRegistry();
        Database.EnvironmentName = "Live";

        Assert.Equal("", TestRecord.Load("Singleton").name);
    }

    [Fact]
    public void Delete_removes_file_and_entry_and_ignores_a_missing_file()
    {
        var record = TestRecord.Load("gone");
        record.Delete();
        Assert.False(TestRecord.Exists("gone"));
        Assert.Null(TestRecord.GetInstance("gone"));

        var kept = new TestRecord { instanceId = "nofile" };
        // Registered but never saved, so there is no file to delete. Delete then does nothing and
        // the registry entry stays.
        Database.AddReference(kept);
        kept.Delete();
        Assert.Same(kept, TestRecord.GetInstance("nofile"));

        // An id that is not in the registry gives a logged error instead of an exception.
        TestRecord.DeleteInst("never");
        Assert.Contains("Cannot delete Instance :: Inst is null for id 'never'", _fx.Errors);
    }

    [Fact]
    public void Paused_saves_are_queued_once_and_run_when_the_last_reason_ends()
    {
        var record = new TestRecord { instanceId = "queued", name = "later" };
        Database.PauseEdit("sync");
        Database.PauseEdit("conflict");
        record.SaveLocal();
        // A second save of the same record adds no entry: the queue holds one edit for it.
        record.SaveLocal();
        Assert.Equal(1, Database.QueuedEditCount);
        Assert.Equal("sync,conflict,", Database.PausedReason);

        // One reason is still active, so neither the queue nor the disk changes yet.
        Database.ResumeEdit("sync", clearQueuedEdits: false);
        Assert.Equal(1, Database.QueuedEditCount);
        Assert.False(TestRecord.Exists("queued"));

        var server = new FakeRecordServer();
        // Attached just before the last reason ends, so the events list shows only what the final
        // resume causes: one flush after the queued edits are let through.
        Database.Server = server;
        Database.ResumeEdit("conflict", clearQueuedEdits: false);
        Assert.True(TestRecord.Exists("queued"));
        Assert.Same(record, TestRecord.GetInstance("queued"));
        Assert.Equal(0, Database.QueuedEditCount);
        Assert.Equal("none", Database.PausedReason);
        Assert.Equal(["flush all"], server.Events);

        Database.PauseEdit("only");
        Assert.Equal("only", Database.PausedReason);
        new TestRecord { instanceId = "dropped" }.SaveLocal();
        // Clearing throws the queued save away, and with nothing written the server gets no second
        // flush.
        Database.ResumeEdit("only", clearQueuedEdits: true);
        Assert.False(TestRecord.Exists("dropped"));
        Assert.Equal(["flush all"], server.Events);
    }

    [Fact]
    public void Json_form_is_compact_with_base_fields_first_and_round_trips()
    {
        var config = new TestConfig { instanceId = "c1", version = 4, label = "x" };

        var json = config.ToJSON();

        // The exact text matters: instanceId and version come from the base and stand before the
        // class's own label, with no spaces between them.
        Assert.Equal("{\"instanceId\":\"c1\",\"version\":4,\"label\":\"x\"}", json);
        var back = TestConfig.LoadJSON(json);
        Assert.Equal(("c1", 4, "x"), (back.instanceId, back.version, back.label));
        Assert.Equal("Warhost.Game.Tests.Backend.TestRecord :: instanceId = Singleton", new TestRecord().ToString());
    }

    [Fact]
    public void DeleteAllInstances_removes_the_folder_at_once_or_queues_each_delete_while_paused()
    {
        TestRecord.Load("a");
        TestRecord.Load("b");

        Database.PauseEdit("sync");
        TestRecord.DeleteAllInstances();
        // While paused, each loaded record gets its own queued delete, here for "a" and "b", and
        // the files stay until the resume.
        Assert.Equal(2, Database.QueuedEditCount);
        Assert.True(TestRecord.Exists("a"));
        Database.ResumeEdit("sync", clearQueuedEdits: false);
        Assert.False(TestRecord.Exists("a") || TestRecord.Exists("b"));

        TestRecord.Load("c");
        TestRecord.DeleteAllInstances();
        // Without a pause the whole folder goes in one step, and the registry entries must go too,
        // or GetInstance would return a record that has no file.
        Assert.False(Directory.Exists(TestRecord.GetClassPath()));
        Assert.Null(TestRecord.GetInstance("c"));
    }
}
