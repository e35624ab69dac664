/*
 * Checks how the level, array, nickname, wild and AI tables turn columns into row objects, and
 * that a missing or unreadable column makes the load fail. A test mostly takes a shipped row as a
 * dictionary, changes or removes single columns, and loads it again as JSON. Load returns a table
 * to query, while TryLoad returns a report whose code and error can be checked.
 */
using Warhost.Config;
using Warhost.Config.Tables;

namespace Warhost.Game.Tests.Config;

public class LevelAndTuningTablesTests
{
    private static Dictionary<string, object> LevelRow() => TableFixtures.ShippedRow("LevelConfig", "\"ID\":20,");

    [Fact]
    public void Equipment_levels_fill_the_first_slots_and_leave_the_rest_zero()
    {
        var row = LevelRow();
        // The list is shorter than the 16 slots of equipLevelData: 3 and 5 take the first two and
        // the other 14 stay zero.
        row["EquipmentLevels"] = "3|5";

        var level = TableFixtures.Load<LevelConfig>("LevelConfig", TableFixtures.Json(row)).GetData(20);

        Assert.Equal([3, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], level.equipLevelData.ToArray());
        // MaxGetTroopType is filled from the column "Max#ofdrops", which its name does not show.
        Assert.Equal(level.MaxGetTroopType, ((System.Text.Json.JsonElement)row["Max#ofdrops"]).GetInt32());
    }

    /// <summary>
    /// A null value means that the column is removed; otherwise the text replaces the cell. "1.5"
    /// fails because base_gold does not accept a fraction.
    /// </summary>
    [Theory]
    [InlineData("Max#ofdrops", null)]
    [InlineData("AIItemCountP", "")]
    [InlineData("base_gold", "1.5")]
    public void A_level_row_missing_or_misreading_a_column_is_bad(string column, string? value)
    {
        var row = LevelRow();
        if (value is null)
        {
            row.Remove(column);
        }
        else
        {
            row[column] = value;
        }

        var report = TableFixtures.TryLoad<LevelConfig>("LevelConfig", TableFixtures.Json(row));

        Assert.Equal(TableLoadResult.BadRow, report.Code);
        // The report must name the column at fault, so that a bad row can be traced in the data.
        Assert.Contains(column, report.Error);
    }

    [Fact]
    public void Array_rows_total_their_values_and_need_at_least_one()
    {
        var table = TableFixtures.Load<ArrayArgsConfig>("ArrayArgsConfig",
            TableFixtures.Json(TableFixtures.Row(("id", 1), ("values", "1|2|3.5"))));

        // 1 + 2 + 3.5 = 6.5. An empty list is refused as a bad row rather than totalled as zero.
        Assert.Equal(6.5f, table.GetData(1).summation);
        Assert.Equal(TableLoadResult.BadRow, TableFixtures.TryLoad<ArrayArgsConfig>("ArrayArgsConfig",
            TableFixtures.Json(TableFixtures.Row(("id", 1), ("values", "")))).Code);
    }

    [Fact]
    public void Nick_names_keep_only_the_name_but_are_found_by_their_key()
    {
        var table = TableFixtures.Load<NickNameConfig>("nick_name",
            TableFixtures.Json(TableFixtures.Row(("Avatar_id", 77), ("nick_name", "Ravenfang"), ("country", "DE"))));

        var name = table.GetData(77)!;
        // The row is found by its Avatar_id, 77, yet its own id stays 0 and its country null
        // although the JSON has one. Code that holds such a row cannot learn its key from it.
        Assert.Equal(("Ravenfang", 0, null), (name.nick_name, name.id, name.country));
        Assert.Equal(("Player", 1), (NickNameConfig.NickName.Default.nick_name, NickNameConfig.NickName.Default.id));
    }

    [Fact]
    public void Wild_rows_read_three_groups_of_three_count_options()
    {
        var row = TableFixtures.ShippedRow("WildConfig", "\"ArmID\":1,");
        // Column names count from 1 and the lists from 0, so Soldier2Count3 lands in group 1,
        // option 2.
        row["Soldier2Count3"] = 9;

        var wild = TableFixtures.Load<WildConfig>("WildConfig", TableFixtures.Json(row)).GetData(1)!;

        Assert.Equal(3, wild.soldierTypeAddProbabilities.Count);
        Assert.All(wild.soldierTypeAddProbabilities, g => Assert.Equal(3, g.numAndProbabilities.Count));
        Assert.Equal(9, wild.soldierTypeAddProbabilities[1].numAndProbabilities[2].Count);
        // One missing column among the groups spoils the row; no shorter group is built.
        row.Remove("Soldier3Probability3");
        Assert.Equal(TableLoadResult.BadRow, TableFixtures.TryLoad<WildConfig>("WildConfig", TableFixtures.Json(row)).Code);
    }

    [Fact]
    public void AI_rows_read_all_fourteen_behaviour_values()
    {
        var row = TableFixtures.ShippedRow("AIArgConfig", "\"ID\":5,");
        // One value is a JSON number and the other a text, and both must be read as floats.
        row["ItemReleaseP"] = 0.75;
        row["Interval"] = "2.5";

        var ai = TableFixtures.Load<AIArgConfig>("AIArgConfig", TableFixtures.Json(row)).GetData(5)!;

        Assert.Equal((0.75f, 2.5f), (ai.aiArg.ItemReleaseP, ai.aiArg.Interval));
        Assert.Equal(14, AIArg.Columns.Length);
        row.Remove("move_breakP");
        Assert.Equal(TableLoadResult.BadRow, TableFixtures.TryLoad<AIArgConfig>("AIArgConfig", TableFixtures.Json(row)).Code);
    }
}
