using System.Text;
using Warhost.Engine.Storage;

namespace Warhost.Engine.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "warhost-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_rewrite_keeps_the_old_content_as_the_previous_copy_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder, "common");
        AtomicFile.WriteAllBytes(path, "one"u8, path + ".previous");
        Assert.False(File.Exists(path + ".previous"));

        AtomicFile.WriteAllBytes(path, "two"u8, path + ".previous");

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(path + ".previous"));
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void In_a_batch_a_failing_file_leaves_its_old_content_and_the_others_are_written()
    {
        var good = Path.Combine(_folder, "good");
        var blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(good, "old");
        File.WriteAllText(blocked, "a file where a folder should be");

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
}
