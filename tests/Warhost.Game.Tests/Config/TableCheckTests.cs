/*
 * Runs the whole table check, first on the shipped data sets and then on set "a" with one
 * deliberate error. The first test expects result 0 and a report that lists both sets with row
 * counts. The second passes a reader that goes through Patch, which alters one row of one resource
 * as it is read, and expects result 1 with an error line that leads to the faulty row.
 */
using System.Globalization;
using Warhost.Config;
using Warhost.Engine.Resources;

namespace Warhost.Game.Tests.Config;

public class TableCheckTests
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void The_shipped_data_sets_pass_the_table_check(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        var output = new StringWriter();
        int result;
        try
        {
            // German writes the decimal comma, so a number parsed with the current culture would
            // misread a cell such as 0.4. The finally block puts the culture back for whatever
            // runs next on this thread.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            result = TableCheck.Run(output);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        var report = output.ToString();
        // The report doubles as the failure message, so a broken data set shows its errors in the
        // test output.
        Assert.True(result == 0, report);
        Assert.Contains("set a:", report);
        Assert.Contains("set b:", report);
        Assert.Matches(@"SoldierConfig\s+SoldierConfig\s+18 rows", report);
        Assert.Matches(@"NickNameConfig\s+nick_name\s+1\d{3} rows", report);
    }

    /// <summary>
    /// Each case names the resource, the row marker, the text to find, its replacement and the
    /// expected message. The SpellLevelData case renames row 131 to 9131, so the error is about the
    /// id that is now missing, not the changed row.
    /// </summary>
    [Theory]
    [InlineData("Skill", "\"skillID\":1020,", "\"projectileID\":\"101\"", "\"projectileID\":\"199\"", "names ProjectileConfig 199")]
    [InlineData("LevelConfig", "\"ID\":1,", "\"AI\":\"1|1|2\"", "\"AI\":\"1|1|999\"", "names AIArgConfig 999")]
    [InlineData("SperShopConfig", "\"ID\":16,", "daily_deal_16", "daily_deal_15", "\"daily_deal_15\" is empty or repeated")]
    [InlineData("SpellLevelData", "\"ID\":131,", "\"ID\":131,", "\"ID\":9131,", "SpellLevelData 131")]
    [InlineData("Debuff", "\"debuffID\":201,", "\"HurtValue\":0.4", "\"HurtValue\":\"0,4\"", "Debuff row")]
    [InlineData("LevelConfig", "\"ID\":2,", "\"up_score\":58", "\"up_score\":0", "LevelConfig 2: up_score 0 must be above 0")]
    [InlineData("ArgsConfig", "\"id\":39,", "\"BasicP\":6", "\"BasicP\":0", "ArgsConfig 39: minutes per energy point")]
    public void Broken_data_is_reported_with_the_table_and_row(string resource, string rowMarker, string find, string replace,
        string expected)
    {
        var output = new StringWriter();

        var result = TableCheck.Run(output, ["a"], path => Patch(path, resource, rowMarker, find, replace));

        Assert.Equal(1, result);
        Assert.Contains(expected, output.ToString());
        Assert.Contains("ERROR [a]", output.ToString());
    }

    /// <summary>The shipped resource, with one change in the row that carries the marker.</summary>
    private static string? Patch(string path, string resource, string rowMarker, string find, string replace)
    {
        var text = TextResources.Load(path);
        // The slash makes the resource name match as a whole last path segment; all other
        // resources pass through unchanged.
        if (text is null || !path.EndsWith("/" + resource, StringComparison.Ordinal))
        {
            return text;
        }

        // Relies on the shipped resources keeping each row on a line of its own.
        var lines = text.Split('\n');
        var index = Array.FindIndex(lines, l => l.Contains(rowMarker, StringComparison.Ordinal));
        // Without this check, a change in the shipped data would turn the replacement into a no-op
        // and the test would fail without saying why.
        Assert.True(index >= 0 && lines[index].Contains(find, StringComparison.Ordinal), $"{resource} has no row {rowMarker} with {find}");
        lines[index] = lines[index].Replace(find, replace, StringComparison.Ordinal);
        return string.Join('\n', lines);
    }
}
