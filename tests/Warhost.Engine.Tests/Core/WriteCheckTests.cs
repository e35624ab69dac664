/*
 * Checks the answers WriteCheck gives about output paths, where null means usable and a string
 * names the problem. Each case gets its own temporary folder holding one file with known text, so
 * the folder cases can also look for anything the check left behind or changed.
 */
using Warhost.Engine.Storage;

namespace Warhost.Engine.Tests.Core;

public sealed class WriteCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "warhost-write-" + Guid.NewGuid().ToString("N"));

    public WriteCheckTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "file"), "kept");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("new/nested", null)]
    [InlineData("file", "it is a file, not a folder")]
    [InlineData("file/below", "*")]
    public void A_folder_is_usable_only_when_it_can_take_a_file(string folder, string? problem)
    {
        var path = Path.Combine(_dir, folder);
        var found = WriteCheck.FolderProblem(path);

        // The asterisk accepts any non-null answer, so the wording of that problem is not pinned.
        if (problem == "*")
        {
            Assert.NotNull(found);
        }
        else
        {
            Assert.Equal(problem, found);
        }

        // A usable folder must exist afterwards, so the check itself has to create new/nested,
        // parent included.
        Assert.Equal(problem is null, Directory.Exists(path));
        // A probe file left at the top level, or a damaged existing file, would fail these two
        // asserts.
        Assert.Equal(["file"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Where(n => n != "new"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_dir, "file")));
    }

    [Theory]
    [InlineData("shots/a.png", null)]
    [InlineData("file", null)]
    [InlineData("", "it is a folder")]
    [InlineData("file/a.png", "*")]
    public void A_file_path_is_usable_when_its_folder_is_and_it_is_no_folder(string file, string? problem)
    {
        var found = WriteCheck.FileProblem(Path.Combine(_dir, file));

        if (problem == "*")
        {
            Assert.NotNull(found);
        }
        else
        {
            Assert.Equal(problem, found);
        }
    }
}
