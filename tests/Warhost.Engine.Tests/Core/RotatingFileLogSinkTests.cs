/*
 * Checks that RotatingFileLogSink writes whole lines when several writers share a file, limits the
 * number of files it keeps, and survives losing its folder. The tests write through real sinks and
 * then read back the files or the captured console text. Dispose removes the whole folder, after
 * the sinks have been closed by their using declarations.
 */
using System.Text.RegularExpressions;
using Warhost.Engine.Logging;

namespace Warhost.Engine.Tests.Core;

public sealed partial class RotatingFileLogSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "warhost-log-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The extra "logs" level lets a test replace the log folder with a file while the test's own
    /// folder stays in place for Dispose.
    /// </summary>
    private string LogPath => Path.Combine(_dir, "logs", "warhost.log");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Writers_sharing_one_file_keep_every_line_whole()
    {
        // Two sinks on one file stand for two game instances sharing a data folder.
        using var first = new RotatingFileLogSink(LogPath);
        using var second = new RotatingFileLogSink(LogPath);
        // Four writers per sink make eight in all and 8 * 150 = 1200 lines. At about 250 bytes
        // each that is some 300 KB, which must stay below the sink's default size limit, since
        // only the live file is read back.
        const int Writers = 4, LinesEach = 150;
        Parallel.For(0, Writers * 2, w =>
        {
            var sink = w % 2 == 0 ? first : second;
            for (var i = 0; i < LinesEach; i++)
            {
                sink.Write(LogLevel.Info, "Test", $"writer {w} line {i} " + new string('x', 200), null);
            }
        });

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(Writers * 2 * LinesEach, lines.Length);
        Assert.All(lines, l => Assert.Matches(WholeLine(), l));
        // The writer and line numbers make each text unique, so a repeated line can't make up for
        // a lost one in the count.
        Assert.Equal(Writers * 2 * LinesEach, lines.Distinct().Count());
    }

    [Fact]
    public void A_full_file_rotates_and_only_the_kept_copies_remain()
    {
        // A line takes about 95 bytes, so 100 lines fill the 1000 bytes many times over. The three
        // files to keep include the live one, which leaves .1 and .2; the lock file is not
        // counted.
        using var sink = new RotatingFileLogSink(LogPath, maxBytes: 1_000, keepFiles: 3);
        for (var i = 0; i < 100; i++)
        {
            sink.Write(LogLevel.Info, "Test", $"line {i} " + new string('y', 50), null);
        }

        var files = Directory.GetFiles(Path.GetDirectoryName(LogPath)!, "warhost.log*").Select(Path.GetFileName).Order();
        Assert.Equal(["warhost.log", "warhost.log.1", "warhost.log.2", "warhost.log.lock"], files);
    }

    [Fact]
    public void A_log_that_cannot_be_written_warns_once_on_the_console_and_never_throws()
    {
        var console = new StringWriter();
        using var sink = new RotatingFileLogSink(LogPath, console: console);
        sink.Write(LogLevel.Info, "Test", "before", null);

        // The log folder turns into a file under the running game.
        Directory.Delete(Path.GetDirectoryName(LogPath)!, recursive: true);
        File.WriteAllText(Path.GetDirectoryName(LogPath)!, "");
        // On Unix an open handle would go on taking writes to the deleted file, so the sink must
        // notice that its path is gone.
        sink.Write(LogLevel.Info, "Test", "after 1", null);
        sink.Write(LogLevel.Info, "Test", "after 2", null);

        Assert.True(sink.Failed);
        // Two writes failed, but only the first may warn.
        var warning = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Warhost: the log file {LogPath} cannot be written", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Anchored at both ends with an exact count of x, so a line that is cut short or has another
    /// mixed into it doesn't match. One digit is enough for writers 0 to 7.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[INF\] Test: writer \d line \d+ x{200}$")]
    private static partial Regex WholeLine();
}
