/*
 * Checks that AtomicFile replaces a file as a whole or leaves it as it was, singly and in a batch,
 * and that it clears up its temporary files. The tests work on real files in a folder of their
 * own, made by the constructor and deleted by Dispose. Failures are provoked through the file
 * system: a file stands where a folder is needed, or a link leads to a device that is full. The
 * tests know the temporary name, which is the target path, TemporarySuffix and the process id.
 */
using System.Text;
using Warhost.Engine.Storage;

namespace Warhost.Engine.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps tests apart even
    /// when classes run in parallel.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "warhost-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_rewrite_keeps_the_old_content_as_the_previous_copy_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder, "common");
        AtomicFile.WriteAllBytes(path, "one"u8, path + ".previous");
        // The first write has no old content to keep, so it makes no previous copy.
        Assert.False(File.Exists(path + ".previous"));

        AtomicFile.WriteAllBytes(path, "two"u8, path + ".previous");

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(path + ".previous"));
        // Just the file and its previous copy; a leftover temporary file would make three.
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void In_a_batch_a_failing_file_leaves_its_old_content_and_the_others_are_written()
    {
        var good = Path.Combine(_folder, "good");
        var blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(good, "old");
        File.WriteAllText(blocked, "a file where a folder should be");

        // Errors come back by position in the request list, with null for a file that was written,
        // so one failure neither throws nor stops the others.
        var errors = AtomicFile.WriteAll(
        [
            new AtomicFile.Request(good, Encoding.UTF8.GetBytes("new"), good + ".previous"),
            new AtomicFile.Request(Path.Combine(blocked, "inner"), Encoding.UTF8.GetBytes("lost?"), null),
        ]);

        Assert.Null(errors[0]);
        Assert.IsAssignableFrom<IOException>(errors[1]);
        Assert.Equal("new", File.ReadAllText(good));
        Assert.Equal("old", File.ReadAllText(good + ".previous"));
        Assert.Equal("a file where a folder should be", File.ReadAllText(blocked));
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.Contains(AtomicFile.TemporarySuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_disk_fails_the_write_once_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        // The temporary file of this process is the full-disk device: every write to it fails with "no space".
        var common = Path.Combine(_folder, "common");
        var timer = Path.Combine(_folder, "timer");
        File.WriteAllText(common, "old");
        FillDiskFor(common);

        var single = Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(common, "new"u8, common + ".previous"));
        // The failed write has removed the first link along with its temporary file, so it is set
        // up again. Creating the link would throw if the old one were still there.
        FillDiskFor(common);
        var batch = AtomicFile.WriteAll(
        [
            new AtomicFile.Request(common, Encoding.UTF8.GetBytes("new"), common + ".previous"),
            new AtomicFile.Request(timer, Encoding.UTF8.GetBytes("new"), null),
        ]);

        Assert.True(AtomicFile.IsDiskFull(single));
        Assert.True(AtomicFile.IsDiskFull(batch[0]));
        Assert.Null(batch[1]);
        // An IOException of another kind must not count as a full disk.
        Assert.False(AtomicFile.IsDiskFull(new IOException("in the way")));
        // No common.previous either: a write that fails leaves no previous copy behind.
        Assert.Equal(["common", "timer"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order());
        Assert.Equal("old", File.ReadAllText(common));
    }

    [Fact]
    public void Start_up_removes_temporary_files_of_dead_processes_only()
    {
        var sub = Directory.CreateDirectory(Path.Combine(_folder, "saves")).FullName;
        // Counts as stale only while no running process has the id 4194000.
        File.WriteAllText(Path.Combine(sub, "common" + AtomicFile.TemporarySuffix + "4194000"), "killed mid-write");
        // Carries the id of this very process, yet counts as stale: at start-up it can only come
        // from an earlier process that had the same id. It lies in the top folder and the others
        // in a subfolder, so both levels are searched.
        File.WriteAllText(Path.Combine(_folder, "preferences.json" + AtomicFile.TemporarySuffix + Environment.ProcessId), "from before this start");
        // Process 1 is always running on Unix, so its file must stay.
        File.WriteAllText(Path.Combine(sub, "timer" + AtomicFile.TemporarySuffix + "1"), "a running process's write");
        // What follows the suffix is not a process id, so the file is left alone.
        File.WriteAllText(Path.Combine(sub, "notes" + AtomicFile.TemporarySuffix + "draft"), "not ours");

        Assert.Equal(2, AtomicFile.RemoveStaleTemporaryFiles(_folder));

        Assert.Equal(["notes.tmp-draft", "timer.tmp-1"], Directory.GetFiles(sub).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// Plants a link under the name AtomicFile will use for its temporary file, so the write goes
    /// through it to the device. Needs a system that has /dev/full.
    /// </summary>
    private static void FillDiskFor(string path) =>
        File.CreateSymbolicLink(path + AtomicFile.TemporarySuffix + Environment.ProcessId, "/dev/full");
}
