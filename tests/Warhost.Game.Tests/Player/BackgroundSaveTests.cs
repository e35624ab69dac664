/*
 * Checks that saves handed to a writer thread reach the disk whole and that a failing write is
 * reported once and tried again. The constructor switches the static store to background writing
 * in the fixture's folder. A test changes values, then calls SaveChangedCollections for a save in
 * one go or SaveChangedCollectionsWithinFrameBudget for one spread over frames. FinishLocalWrites
 * must come before a look at the log, the problem state or the files, or the check races the
 * writer. NewRun with Read, or a new LocalSaveFiles with Peek, then shows the disk's content.
 */
using Util;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;
using Warhost.TestSupport;
using static Warhost.Game.Tests.Player.SaveStoreFixture;

namespace Warhost.Game.Tests.Player;

/// <summary>The save writer's thread, as the game uses it: frames hand the bytes over, the disk catches up.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class BackgroundSaveTests : IDisposable
{
    private readonly SaveStoreFixture _store = new();
    private readonly CapturingLogSink _log = new();

    /// <summary>
    /// Field initializers run before this body, so the fixture has already made its folder and
    /// store when the files are replaced.
    /// </summary>
    public BackgroundSaveTests() => Store.UseLocalFiles(new LocalSaveFiles(_store.Folder), writeInBackground: true);

    public void Dispose()
    {
        _log.Dispose();
        _store.Dispose();
    }

    [Fact]
    public void Frames_handed_over_faster_than_the_disk_writes_leave_the_last_frames_values_in_every_collection()
    {
        for (var round = 1; round <= 30; round++)
        {
            Store.ChangeData("common/Round", round, true);
            Store.ChangeData("timer/Round", round, true);
            // The text grows by 997 characters a round to 29,910 in the last one, so a stale or
            // mixed write would show in the length checked at the end.
            Store.ChangeData("common/Payload", new string('p', round * 997), true);
            Store.SaveChangedCollections();
            Assert.False(State("common").needSave, "a collection handed over is not handed over again");
        }

        Store.FinishLocalWrites();

        Assert.Contains(_log.Lines, l => l.Message.StartsWith("Save Local common ", StringComparison.Ordinal));
        // A completed save leaves no journal behind.
        Assert.False(File.Exists(_store.FileOf(LocalSaveFiles.JournalFileName)));
        _store.NewRun();
        Assert.Equal((30, 30), (Read("common/Round", 0).Value, Read("timer/Round", 0).Value));
        Assert.Equal(30 * 997, Read("common/Payload", "").Value.Length);
    }

    [Fact]
    public void A_write_failing_on_the_writers_thread_marks_the_collections_again_tells_once_and_lands_once_the_disk_has_room()
    {
        Store.ChangeData("common/Gold", 1, true);
        Store.ChangeData("timer/Round", 1, true);
        Store.SaveChangedCollections();
        // Waits until 1 and 1 are on the disk, the state that the failing saves below must leave
        // untouched.
        Store.FinishLocalWrites();
        Store.ChangeData("common/Gold", 2, true);
        Store.ChangeData("timer/Round", 2, true);

        for (var frame = 0; frame < 3; frame++)
        {
            // The link sits where the journal's temporary file goes: it opens normally, but
            // /dev/full answers each write with "no space left". It is made anew each round
            // because a failed save removes it; creating it over an existing one would throw.
            File.CreateSymbolicLink(_store.FileOf(LocalSaveFiles.JournalFileName) + AtomicFile.TemporarySuffix + Environment.ProcessId, "/dev/full");
            Store.SaveChangedCollections();
            Store.FinishLocalWrites();
        }

        // Three failing frames count as one problem, so a player would not be told again on every
        // frame.
        Assert.Equal((LocalSaveProblem.DiskFull, 1), (Store.LocalSaveProblem, Store.LocalSaveProblemCount));
        Assert.True(State("common").needSave && State("timer").needSave);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("progress cannot be saved until space is freed", StringComparison.Ordinal));
        Assert.Equal(1, new LocalSaveFiles(_store.Folder).Peek("common")!["Gold"]!.GetValue<int>());

        // No link is in the way now. Nothing is changed again either, so this save works only
        // because the failure marked both collections once more.
        Store.SaveChangedCollections();
        Store.FinishLocalWrites();
        Assert.Equal(LocalSaveProblem.None, Store.LocalSaveProblem);
        _store.NewRun();
        Assert.Equal((2, 2), (Read("common/Gold", 0).Value, Read("timer/Round", 0).Value));
    }

    [Fact]
    public void A_write_the_folder_refuses_is_told_as_such_naming_each_collection_and_a_new_collection_is_kept_after_its_first_load()
    {
        Store.LoadLocal("fresh");
        // Loading a collection without a file leaves it unmarked, which is why the error below
        // names only the two changed ones.
        Assert.False(State("fresh").needSave);
        Store.ChangeData("common/Gold", 1, true);
        Store.ChangeData("timer/Round", 1, true);
        // A directory in the temporary file's place makes opening it fail, which is reported as
        // CannotWrite and not as DiskFull. It stays there, so one is enough for both frames.
        Directory.CreateDirectory(_store.FileOf(LocalSaveFiles.JournalFileName) + AtomicFile.TemporarySuffix + Environment.ProcessId);

        for (var frame = 0; frame < 2; frame++)
        {
            Store.SaveChangedCollections();
            Store.FinishLocalWrites();
        }

        Assert.Equal((LocalSaveProblem.CannotWrite, 1), (Store.LocalSaveProblem, Store.LocalSaveProblemCount));
        var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("the collections \"common\", \"timer\"", error.Message, StringComparison.Ordinal);
        Assert.Contains("progress cannot be saved until the folder can be written", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_spread_over_frames_is_handed_over_once_whole_with_a_collection_changed_after_its_serializing_taken_anew()
    {
        // No budget: every frame serializes one collection, so three take three frames and more.
        Store.FrameSaveBudget = TimeSpan.Zero;
        Store.ChangeData("common/Gold", 1, true);
        Store.ChangeData("timer/Round", 1, true);
        Store.ChangeData("shop/Bought", 1, true);

        Store.SaveChangedCollectionsWithinFrameBudget();
        Assert.True(Store.SaveStepInProgress);
        // The mark is cleared when a collection is serialized, not when it is written: after one
        // frame only common has been taken.
        Assert.Equal((false, true, true), (State("common").needSave, State("timer").needSave, State("shop").needSave));

        // The next frame spends the gold again: the step must hold the newer value, not the first frame's.
        Store.ChangeData("common/Gold", 2, true);
        // Starts at 1 for the call made above the loop.
        var frames = 1;
        while (Store.SaveStepInProgress)
        {
            // Nothing may reach the files before the step is complete, otherwise a crash between
            // frames could leave collections of different moments on the disk.
            Assert.Equal((null, null, null), (SaveDataManager.GetLocalData("common"), SaveDataManager.GetLocalData("timer"), SaveDataManager.GetLocalData("shop")));
            Store.SaveChangedCollectionsWithinFrameBudget();
            frames++;
        }

        // Three frames take the three collections and a fourth takes common again, because its
        // gold changed after it was serialized.
        Assert.Equal(4, frames);
        Store.FinishLocalWrites();
        // Although common was serialized twice, it is written and logged only once.
        var logged = Assert.Single(_log.Lines, l => l.Message.StartsWith("Save Local common ", StringComparison.Ordinal));
        _store.NewRun();
        Assert.Equal((2, 1, 1), (Read("common/Gold", 0).Value, Read("timer/Round", 0).Value, Read("shop/Bought", 0).Value));
        Assert.Equal("Save Local common " + Read("common/TimeSpan", 0).Value, logged.Message);
    }

    [Fact]
    public void Collections_changing_every_frame_hold_a_spread_save_back_for_a_bounded_number_of_frames_only()
    {
        Store.FrameSaveBudget = TimeSpan.Zero;
        Store.ChangeData("shop/Bought", 1, true);
        var frame = 0;
        do
        {
            // Each frame marks two collections but has the budget to serialize one, so the step
            // cannot catch up by itself and only the frame limit ends it.
            frame++;
            Store.ChangeData("common/Round", frame, true);
            Store.ChangeData("timer/Round", frame, true);
            Store.SaveChangedCollectionsWithinFrameBudget();
        }
        while (Store.SaveStepInProgress && frame < 20);

        Assert.Equal(SaveDataManager.MaxFramesPerSaveStep, frame);
        Store.FinishLocalWrites();
        _store.NewRun();
        // The frame that reaches the limit takes all that is still marked, so its own values are
        // saved too.
        Assert.Equal((frame, frame, 1), (Read("common/Round", 0).Value, Read("timer/Round", 0).Value, Read("shop/Bought", 0).Value));
    }

    [Fact]
    public void A_read_leaves_a_spread_save_unfinished_and_the_quit_flush_finishes_it_whole()
    {
        Store.FrameSaveBudget = TimeSpan.Zero;
        Store.ChangeData("common/Gold", 1, true);
        Store.ChangeData("timer/Round", 1, true);
        Store.SaveChangedCollectionsWithinFrameBudget();

        // A read in the middle of a frame: the frame's changes so far are half made and must not be saved yet.
        Store.ChangeData("timer/Round", 2, true);
        Assert.Null(SaveDataManager.GetLocalData("common"));
        Assert.True(Store.SaveStepInProgress);

        // Completes the open step before waiting, so the timer's 2, changed after the first frame,
        // is written together with the gold.
        Store.FinishLocalWrites();
        Assert.False(Store.SaveStepInProgress);
        var files = new LocalSaveFiles(_store.Folder);
        Assert.Equal((1, 2), (files.Peek("common")!["Gold"]!.GetValue<int>(), files.Peek("timer")!["Round"]!.GetValue<int>()));
    }

    [Fact]
    public void A_read_of_the_files_and_a_switch_to_other_files_wait_for_the_saves_handed_over()
    {
        Store.ChangeData("common/Gold", 7, true);
        Store.SaveChangedCollections();
        // There is no FinishLocalWrites before this read: GetLocalData itself has to wait for the
        // writer, or it could still find no file.
        Assert.Equal(7, SaveDataManager.GetLocalData("common")!["Gold"]!.GetValue<int>());

        Store.ChangeData("common/Gold", 8, true);
        Store.SaveChangedCollections();
        // Returns only after the pending save is written to the old files, so the 8 can be read at
        // once.
        Store.UseLocalFiles(null);
        Assert.Equal(8, new LocalSaveFiles(_store.Folder).Peek("common")!["Gold"]!.GetValue<int>());
    }
}
