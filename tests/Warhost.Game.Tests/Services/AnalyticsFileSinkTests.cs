/*
 * Runs the file-writing analytics sink in a temporary folder. One record is written and parsed
 * back, then twelve more push the file over its size cap so that the rollover can be checked.
 */
using System.Text.Json;
using Warhost.Services;

namespace Warhost.Game.Tests.Services;

public sealed class AnalyticsFileSinkTests
{
    [Fact]
    public void Each_event_is_one_json_line_with_its_parameters_in_order_and_a_full_file_becomes_the_one_previous_file()
    {
        var dir = Directory.CreateTempSubdirectory("warhost-analytics-").FullName;
        try
        {
            var path = Path.Combine(dir, "logs", "analytics.jsonl");
            var sink = new AnalyticsFileSink(path, maxBytes: 400);
            // The names are not in alphabetical order, so sorting them would fail the test, and
            // 5,000,000,000 is above the 32-bit limit, so it must be kept as a 64-bit number.
            var record = new AnalyticsRecord(AnalyticsOutlet.GameAnalytics, "e", [new("z", 1), new("a", "text"), new("m", true), new("big", 5_000_000_000L)]);
            sink.Write(record);

            var line = JsonDocument.Parse(Assert.Single(File.ReadAllLines(path))).RootElement;
            Assert.Equal(("GameAnalytics", "e"), (line.GetProperty("outlet").GetString(), line.GetProperty("event").GetString()));
            Assert.Equal(["z", "a", "m", "big"], line.GetProperty("parameters").EnumerateArray().Select(p => p[0].GetString()));
            Assert.Equal(5_000_000_000L, line.GetProperty("parameters")[3][1].GetInt64());

            for (var i = 0; i < 12; i++)
            {
                sink.Write(record with { Name = "e" + i });
            }

            Assert.True(new FileInfo(path).Length < 400);
            Assert.True(File.Exists(path + ".1"));
            // Thirteen lines of about 100 bytes pass the 400-byte cap several times, so finding
            // just two files shows that a rollover replaces the earlier .1.
            Assert.Equal(["analytics.jsonl", "analytics.jsonl.1"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order());
            Assert.All(File.ReadAllLines(path + ".1"), l => JsonDocument.Parse(l));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
