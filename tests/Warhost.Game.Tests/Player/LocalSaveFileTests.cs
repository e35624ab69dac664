/*
 * Checks the save files themselves: which kinds of values survive, the cipher, recovery from
 * damaged files, failing writes, the journal that keeps a save of several collections whole, and
 * which names may become paths. The usual path is ChangeData, a save, then NewRun, which stands
 * for a restart, so that Read has to go to the disk. SaveValues bundles these steps, and calling
 * it twice also leaves a previous copy. Other tests spoil or block files by hand and compare the
 * exact bytes left in the folder.
 */
using System.Security.Cryptography;
using System.Text;
using Util;
using Warhost.Engine.Logging;
using Warhost.Player;
using Warhost.TestSupport;
using static Warhost.Game.Tests.Player.SaveStoreFixture;

namespace Warhost.Game.Tests.Player;

[Collection(EngineHostCollection.Name)]
public sealed class LocalSaveFileTests : IDisposable
{
    // A value no log line may ever show.
    private const string Secret = "gold-is-secret";

    private readonly SaveStoreFixture _store = new();
    private readonly CapturingLogSink _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _store.Dispose();
    }

    /// <summary>
    /// Neither member is 0, so a lost value that came back as 0 would match none of them.
    /// </summary>
    public enum Colour
    {
        Red = 1,
        Blue = 2,
    }

    [Fact]
    public void Every_kind_survives_a_save_and_a_new_run_in_an_enciphered_file_stamped_with_the_clock()
    {
        var items = new Dictionary<string, Warhost.Config.Tables.SpellConfig.LocalItemSaveData> { ["21"] = new() { itemID = 21, level = 3, chipCount = 40 } };
        Store.ChangeData("common/Int", 5, true);
        // Beyond the range of int (2,147,483,647), so the number has to be kept as a long.
        Store.ChangeData("common/GameData-GoldCount", 3_000_000_000L, true);
        // A whole number may be written without its fraction and must still read back as a double.
        Store.ChangeData("common/Double", 3.0, true);
        Store.ChangeData("common/Float", 0.1f, true);
        Store.ChangeData("common/Bool", true, true);
        Store.ChangeData("common/Name", "Kön 王 \"x\"", true);
        Store.ChangeData("common/Races", new[] { 1, 3 }, true);
        Store.ChangeData("common/Flags", new[] { true, false }, true);
        Store.ChangeData("common/Timers", new Dictionary<string, int> { ["a"] = 1 }, true);
        Store.ChangeData("common/States", new Dictionary<string, bool> { ["b"] = true }, true);
        Store.ChangeData("common/Items", items, true);
        Store.ChangeData("common/Setting", new GameSetting { viewOnIndex = 2, MusicIsOn = false }, true);
        Store.ChangeData("common/Colour", Colour.Blue, true);
        Store.SaveLocal("common");

        var text = File.ReadAllText(_store.FileOf("common"));
        Assert.NotEqual('{', text[0]);
        // Int was changed first and stands first in the text: members keep the order in which they
        // were added.
        Assert.StartsWith("{\"Int\":5,", Encrypts.DESDecrypt(text, SaveCipherSettings.Default.Key, SaveCipherSettings.Default.Iv));

        _store.NewRun();
        // Each read passes a fallback that differs from the stored value, so a value that was lost
        // cannot pass unnoticed.
        Assert.Equal(5, Read("common/Int", 0).Value);
        Assert.Equal(3_000_000_000L, Read("common/GameData-GoldCount", 0L).Value);
        Assert.Equal(3.0, Read("common/Double", 0.0).Value);
        Assert.Equal(0.1f, Read("common/Float", 0f).Value);
        Assert.True(Read("common/Bool", false).Value);
        Assert.Equal("Kön 王 \"x\"", Read("common/Name", "").Value);
        Assert.Equal([1, 3], Read("common/Races", Array.Empty<int>()).Value);
        Assert.Equal([true, false], Read("common/Flags", Array.Empty<bool>()).Value);
        Assert.Equal(1, Read("common/Timers", new Dictionary<string, int>()).Value["a"]);
        Assert.True(Read("common/States", new Dictionary<string, bool>()).Value["b"]);
        Assert.Equal(items["21"], Read("common/Items", new Dictionary<string, Warhost.Config.Tables.SpellConfig.LocalItemSaveData>()).Value["21"]);
        Assert.Equal((2, false), Read("common/Setting", new GameSetting()).Value is var s ? (s.viewOnIndex, s.MusicIsOn) : default);
        Assert.Equal(Colour.Blue, Read("common/Colour", Colour.Red).Value);
        // No line above stores TimeSpan; the save adds it by itself from the clock.
        Assert.Equal((true, Stamp), Read("common/TimeSpan", 0));
    }

    [Fact]
    public void A_plain_json_file_loads_and_is_written_back_enciphered_and_the_old_content_stays_as_the_previous_copy()
    {
        _store.WritePlain("common", """{"Gold":4}""");
        Assert.Equal(4, Read("common/Gold", 0).Value);

        Store.ChangeData("common/Gold", 6, false);
        Store.SaveLocal("common");

        Assert.NotEqual('{', File.ReadAllText(_store.FileOf("common"))[0]);
        // The previous copy is the old file as it was, still plain, and not enciphered on the way.
        Assert.Equal("""{"Gold":4}""", File.ReadAllText(_store.FileOf("common") + LocalSaveFiles.PreviousSuffix));
    }

    [Fact]
    public void A_deciphered_byte_order_mark_is_dropped()
    {
        File.WriteAllText(_store.FileOf("common"), Encrypts.DESEncrypt("\uFEFF{\"Gold\":3}", SaveCipherSettings.Default.Key, SaveCipherSettings.Default.Iv));
        Assert.Equal(3, Read("common/Gold", 0).Value);
    }

    [Fact]
    public void A_write_killed_before_its_rename_leaves_the_old_file_which_loads()
    {
        SaveValues(("common/Gold", 100));
        // A half-written temporary file, as a process killed during its write would leave it. It
        // must neither be loaded nor reported as a problem.
        File.WriteAllText(_store.FileOf("common") + ".tmp-99999", "{\"Gold\":");

        _store.NewRun();

        Assert.Equal(100, Read("common/Gold", 0).Value);
        Assert.Empty(Store.LocalLoadProblems);
    }

    /// <summary>
    /// Each case turns the bytes of a good file into a damaged one. The 40 random bytes make five
    /// whole cipher blocks, so their length alone does not give them away. Well-formed JSON counts
    /// as damaged too when a blank comes before it or when it names a member twice.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages() => new()
    {
        { "cut in half", bytes => bytes[..(bytes.Length / 2)] },
        { "empty", _ => [] },
        { "Base64 of garbage", _ => Encoding.ASCII.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(40))) },
        { "not Base64", _ => Encoding.ASCII.GetBytes("%%% not a save %%%") },
        { "a blank before JSON", _ => Encoding.ASCII.GetBytes(" {\"Gold\":1}") },
        { "broken JSON", _ => Encoding.ASCII.GetBytes("{\"Gold\":") },
        { "another key", _ => Encoding.ASCII.GetBytes(Encrypts.DESEncrypt("{\"Gold\":1}", "otherkey", "other-iv")) },
        { "a member named twice", _ => Encoding.ASCII.GetBytes(Encrypts.DESEncrypt("{\"Gold\":1,\"Gold\":2}", SaveCipherSettings.Default.Key, SaveCipherSettings.Default.Iv)) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_kept_aside_and_the_previous_copy_is_used_and_put_back(string damage, Func<byte[], byte[]> spoil)
    {
        _ = damage;
        SaveValues(("common/Gold", 100));
        // The second save moves 100 into the previous copy and leaves 200 in the file. The 200 is
        // then spoiled, so 100 is the value to expect.
        SaveValues(("common/Gold", 200));
        var path = _store.FileOf("common");
        var spoiled = spoil(File.ReadAllBytes(path));
        File.WriteAllBytes(path, spoiled);

        _store.NewRun();

        Assert.Equal(100, Read("common/Gold", 0).Value);
        Assert.Single(Store.LocalLoadProblems);
        // The recovered collection is marked, so it gets written again even if no value changes.
        Assert.True(State("common").needSave);
        // The damaged bytes are kept exactly as they were, under a name with the unreadable
        // suffix; Single also proves that only one such copy was made.
        Assert.Equal(spoiled, File.ReadAllBytes(Directory.GetFiles(_store.Folder, "common" + LocalSaveFiles.UnreadableSuffix + "*").Single()));

        // The previous copy was put back in the file's place: the next run reads it without a problem.
        _store.NewRun();
        Assert.Equal(100, Read("common/Gold", 0).Value);
        Assert.Empty(Store.LocalLoadProblems);
        AssertNoContentLogged();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_without_a_previous_copy_is_kept_aside_and_never_replaced_by_defaults(string damage, Func<byte[], byte[]> spoil)
    {
        _ = damage;
        // The file is written directly and only once, so there is no previous copy to fall back
        // on.
        _store.WritePlain("common", "{\"Gold\":100,\"Name\":\"" + Secret + "\"}");
        var path = _store.FileOf("common");
        var spoiled = spoil(File.ReadAllBytes(path));
        File.WriteAllBytes(path, spoiled);

        // Throwing keeps a damaged save apart from a missing one, for which GetLocalData returns
        // null.
        Assert.Throws<SaveFileException>(() => SaveDataManager.GetLocalData("common"));
        var gold = new AutoSaveData<int>("common/Gold", 0);
        var name = new AutoSaveData<string>("common/Name", "");

        Assert.True(gold.LoadFailed && name.LoadFailed);
        // Cells that failed to load must not mark the collection, or the next save would write
        // their defaults as if they were progress.
        Assert.False(State("common").needSave);
        Store.SaveChangedCollections();
        // The damaged file was moved aside, and the save above put nothing in its place.
        Assert.False(File.Exists(path));
        Assert.Equal(spoiled, File.ReadAllBytes(Directory.GetFiles(_store.Folder, "common" + LocalSaveFiles.UnreadableSuffix + "*").Single()));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"common\" could not be read", StringComparison.Ordinal));
        AssertNoContentLogged();

        // A real change is saved: the unreadable file is safe aside.
        gold.Value = 5;
        Store.SaveChangedCollections();
        Assert.True(File.Exists(path));
        Assert.Equal(spoiled, File.ReadAllBytes(Directory.GetFiles(_store.Folder, "common" + LocalSaveFiles.UnreadableSuffix + "*").Single()));
    }

    [Fact]
    public void An_unwritable_folder_keeps_the_change_marked_logs_once_and_saves_when_it_clears()
    {
        var blocked = Path.Combine(_store.Folder, "blocked");
        // A file stands where a folder is needed, so the saves folder below it cannot be created.
        File.WriteAllText(blocked, "in the way");
        Store.UseLocalFiles(new LocalSaveFiles(Path.Combine(blocked, "saves")));
        Store.ChangeData("common/Gold", 100, true);

        for (var frame = 0; frame < 3; frame++)
        {
            Store.SaveChangedCollections();
        }

        Assert.True(State("common").needSave);
        // Three failed attempts give a single error line; otherwise the log would grow with every
        // frame.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Could not save the collection \"common\"", StringComparison.Ordinal));

        File.Delete(blocked);
        // The change is still marked, so it is saved without being made again, and both missing
        // folders are created on the way.
        Store.SaveChangedCollections();
        Assert.False(State("common").needSave);
        Assert.True(File.Exists(Path.Combine(blocked, "saves", "common")));
    }

    [Fact]
    public void A_full_disk_leaves_a_change_of_two_collections_wholly_unwritten_and_marked_until_space_is_freed()
    {
        SaveValues(("common/Gold", 1), ("timer/Round", 1));
        Store.ChangeData("common/Gold", 2, true);
        Store.ChangeData("timer/Round", 2, true);

        for (var frame = 0; frame < 3; frame++)
        {
            // Opening the link works, but /dev/full refuses every byte. The failed save removes
            // the link, so each round needs a new one.
            File.CreateSymbolicLink(_store.FileOf(LocalSaveFiles.JournalFileName) + Warhost.Engine.Storage.AtomicFile.TemporarySuffix + Environment.ProcessId, "/dev/full");
            Store.SaveChangedCollections();
        }

        Assert.Equal((LocalSaveProblem.DiskFull, 1), (Store.LocalSaveProblem, Store.LocalSaveProblemCount));
        Assert.True(State("common").needSave && State("timer").needSave);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("progress cannot be saved until space is freed", StringComparison.Ordinal));
        // The failed saves leave no journal and no temporary file behind, only the two
        // collections.
        Assert.Equal(["common", "timer"], Directory.GetFiles(_store.Folder).Select(Path.GetFileName).Order());
        // A separate reader still finds both old values: one collection must not move ahead of the
        // other.
        Assert.Equal((1, 1), (new LocalSaveFiles(_store.Folder).Peek("common")!["Gold"]!.GetValue<int>(), new LocalSaveFiles(_store.Folder).Peek("timer")!["Round"]!.GetValue<int>()));

        Store.SaveChangedCollections();
        Assert.Equal(LocalSaveProblem.None, Store.LocalSaveProblem);
        _store.NewRun();
        Assert.Equal((2, 2), (Read("common/Gold", 0).Value, Read("timer/Round", 0).Value));
    }

    [Fact]
    public void An_unfinished_save_is_read_through_by_a_reader_and_finished_by_the_next_run_and_a_bad_journal_changes_nothing()
    {
        SaveValues(("common/Gold", 1), ("timer/Round", 1));
        var journal = _store.FileOf(LocalSaveFiles.JournalFileName);
        var newer = Path.Combine(_store.Folder, "newer");
        // The newer contents are first written in a folder of their own, to get enciphered texts
        // that can be put into a journal.
        var files = new LocalSaveFiles(newer);
        files.Write("common", new System.Text.Json.Nodes.JsonObject { ["Gold"] = 2 });
        files.Write("timer", new System.Text.Json.Nodes.JsonObject { ["Round"] = 2 });
        var entries = new System.Text.Json.Nodes.JsonObject { ["common"] = File.ReadAllText(Path.Combine(newer, "common")), ["timer"] = File.ReadAllText(Path.Combine(newer, "timer")) };
        // This is the state after a crash between writing the journal and replacing the
        // collections: the journal holds 2 and 2, the files still 1 and 1.
        File.WriteAllText(journal, new System.Text.Json.Nodes.JsonObject { ["collections"] = entries }.ToJsonString());
        var before = File.ReadAllBytes(_store.FileOf("common"));

        // A headless battle reads the newer save and writes nothing.
        Assert.Equal(2, new LocalSaveFiles(_store.Folder).Peek("common")!["Gold"]!.GetValue<int>());
        Assert.Equal(before, File.ReadAllBytes(_store.FileOf("common")));

        _store.NewRun();
        Assert.Equal((2, 2), (Read("common/Gold", 0).Value, Read("timer/Round", 0).Value));
        // Once its content has been taken over, the journal must go, or a later run would put old
        // values back over newer ones.
        Assert.False(File.Exists(journal));

        // A journal cut off in the middle: nothing of it is applied, and it is set aside under the
        // unreadable suffix.
        File.WriteAllText(journal, """{"collections":{"common":""");
        _store.NewRun();
        Assert.Equal((2, 2), (Read("common/Gold", 0).Value, Read("timer/Round", 0).Value));
        Assert.Single(Directory.GetFiles(_store.Folder, LocalSaveFiles.JournalFileName + LocalSaveFiles.UnreadableSuffix + "*"));
    }

    [Fact]
    public void Environments_keep_separate_files_and_a_deleted_file_resets_only_its_collection()
    {
        Assert.NotEqual(LocalSaveFiles.EnvironmentFolder("/data", "Dev"), LocalSaveFiles.EnvironmentFolder("/data", "Live"));
        // As a folder name, ".." would lead out of the data folder.
        Assert.Throws<ArgumentException>(() => LocalSaveFiles.EnvironmentFolder("/data", ".."));

        SaveValues(("common/Gold", 5), ("spell/Level", 2));
        File.Delete(_store.FileOf("spell"));
        _store.NewRun();

        Assert.Equal(5, Read("common/Gold", 0).Value);
        // A missing file counts as a new collection and not as a failed load, so the fallback
        // comes back with true.
        Assert.Equal((true, 0), Read("spell/Level", 0));
    }

    [Fact]
    public void The_cipher_reads_what_it_writes_and_tells_bad_text_from_a_wrong_key()
    {
        var (key, iv) = (SaveCipherSettings.Default.Key, SaveCipherSettings.Default.Iv);
        var cipher = Encrypts.DESEncrypt("{\"ab\":1}", key, iv);

        // Eight bytes of text take a whole block of padding.
        Assert.Equal(16, Convert.FromBase64String(cipher).Length);
        Assert.Equal("{\"ab\":1}", Encrypts.DESDecrypt(cipher, key, iv));
        // Text that is not Base64 gives null, while a wrong key throws, so callers have to handle
        // both.
        Assert.Null(Encrypts.DESDecrypt("not base64!", key, iv));
        Assert.ThrowsAny<CryptographicException>(() => Encrypts.DESDecrypt(cipher, "otherkey", iv));
        Assert.Throws<ArgumentException>(() => new SaveCipherSettings("short", iv));
        // Eight characters, but the first is not ASCII, so the length alone does not make a valid
        // vector.
        Assert.Throws<ArgumentException>(() => new SaveCipherSettings(key, "ünicode!"));
        Assert.DoesNotContain(key, new SaveCipherSettings(key, iv).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_configured_cipher_pair_is_the_one_the_files_are_written_and_read_with()
    {
        var own = new SaveCipherSettings("k3yOfOwn", "iv0fOwn1");
        new LocalSaveFiles(_store.Folder, own).Write("common", new System.Text.Json.Nodes.JsonObject { ["Gold"] = 3 });

        var text = File.ReadAllText(_store.FileOf("common"));
        Assert.Equal("{\"Gold\":3}", Encrypts.DESDecrypt(text, own.Key, own.Iv));
        Assert.ThrowsAny<CryptographicException>(() => Encrypts.DESDecrypt(text, SaveCipherSettings.Default.Key, own.Iv));
        Assert.Equal(3, (int)new LocalSaveFiles(_store.Folder, own).Peek("common")!["Gold"]!);
        // Files written with one pair cannot be read with another, so changing the pair makes
        // existing saves unreadable.
        Assert.Equal(LocalLoadOutcome.Unreadable, new LocalSaveFiles(_store.Folder).Load("common").Outcome);
    }

    /// <summary>
    /// The first four names would lead out of the folder; the absolute one would even make
    /// Path.Combine drop it. The last would be mistaken for the previous copy of common.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../common")]
    [InlineData("sub/common")]
    [InlineData("/tmp/common")]
    [InlineData("common.previous")]
    public void A_collection_name_that_would_leave_the_folder_or_take_a_side_files_name_has_no_path(string name)
    {
        var files = new LocalSaveFiles(_store.Folder);
        Assert.Throws<ArgumentException>(() => files.PathOf(name));
        Assert.Equal(Path.Combine(files.Folder, "common"), files.PathOf("common"));
    }

    /// <summary>
    /// Saves all the values in one go and starts a new run, so that nothing read afterwards comes
    /// from memory.
    /// </summary>
    private void SaveValues(params (string Key, int Value)[] values)
    {
        foreach (var (key, value) in values)
        {
            Store.ChangeData(key, value, true);
        }

        Store.SaveChangedCollections();
        _store.NewRun();
    }

    /// <summary>
    /// Looks at warnings and errors only, and counts the member name Gold as content as well as the
    /// stored text.
    /// </summary>
    private void AssertNoContentLogged() =>
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning && (l.Message.Contains(Secret, StringComparison.Ordinal) || l.Message.Contains("Gold", StringComparison.Ordinal)));
}
