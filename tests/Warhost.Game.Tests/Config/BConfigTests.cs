/*
 * Exercises config tables through ValueFixture and ReferenceFixture. A test puts JSON text into
 * the static Resources under a folder path, creates a table, loads it with Init, InitChecked or
 * LoadDetached, and reads rows back by key or index. The set loaded last is remembered per closed
 * generic type, not per table object, so tests take their own empty tag class as type argument to
 * start from untouched state. Resources must be filled before the load that reads them. A failed
 * load shows as a TableLoadResult code, a report and, where checked, a log line.
 */
using System.Globalization;
using Warhost.Config;

namespace Warhost.Game.Tests.Config;

public class BConfigTests
{
    private const string FolderA = "GameData/Android/a/Fixture";
    private const string FolderB = "GameData/Android/b/Fixture";

    private static string Rows(params string[] rows) => "[" + string.Join(",", rows) + "]";

    /// <summary>
    /// The weight and list arguments are raw JSON, so the caller supplies the quotes: the default
    /// weight makes a string cell, while 1.25 makes a number cell. Row(1, "x") gives
    /// {"ID":1,"name":"x","weight":"0.5","list":"1|2"}. The name is inserted unescaped and must not
    /// hold quotes or backslashes.
    /// </summary>
    private static string Row(int id, string name, string weight = "\"0.5\"", string list = "\"1|2\"") =>
        $"{{\"ID\":{id},\"name\":\"{name}\",\"weight\":{weight},\"list\":{list}}}";

    private sealed class EmptySetTag;

    [Fact]
    public void First_init_with_the_empty_set_does_nothing_because_no_set_was_asked_for_yet()
    {
        // The b folder holds a readable row, so a load started by mistake would show as a length
        // of 1 and a recorded path.
        ValueFixture<EmptySetTag>.Resources[FolderB] = Rows(Row(1, "x"));
        var table = new ValueFixture<EmptySetTag>();

        Assert.Equal(TableLoadResult.SameSet, table.Init(""));
        Assert.Equal(0, table.Length());
        Assert.Empty(ValueFixture<EmptySetTag>.PathsRead);
    }

    private sealed class FolderTag;

    [Fact]
    public void Set_a_reads_the_a_folder_and_every_other_set_the_b_folder()
    {
        ValueFixture<FolderTag>.Resources[FolderA] = Rows(Row(1, "from-a"));
        // The folders differ in row count as well as in name, so the later drop from 2 to 1 proves
        // that a reload replaces the old rows instead of adding to them.
        ValueFixture<FolderTag>.Resources[FolderB] = Rows(Row(1, "from-b"), Row(2, "from-b"));
        var table = new ValueFixture<FolderTag>();

        Assert.Equal(TableLoadResult.Loaded, table.Init("c"));
        Assert.Equal("from-b", table.GetData(1).name);
        Assert.Equal(2, table.Length());

        Assert.Equal(TableLoadResult.Loaded, table.Init("a"));
        Assert.Equal(1, table.Length());
        Assert.Equal("from-a", table.GetData(1).name);

        Assert.Equal(TableLoadResult.SameSet, table.Init("a"));
        // Three Init calls leave two paths, because the repeated "a" is answered without reading
        // anything.
        Assert.Equal([FolderB, FolderA], ValueFixture<FolderTag>.PathsRead);
    }

    private sealed class MissingTag;

    [Fact]
    public void A_missing_resource_gives_2_an_empty_table_and_is_not_retried_for_the_same_set()
    {
        // The suffix `1 is the runtime's mark for a type with one generic parameter, and the
        // brackets hold the set name. The tag type does not appear in the message.
        const string marker = "The table ValueFixture`1 [a] could not be loaded: the resource \"GameData/Android/a/Fixture\" cannot be read.";
        using var log = new MarkedLogCapture(marker);
        var table = new ValueFixture<MissingTag>();

        Assert.Equal(TableLoadResult.ResourceMissing, table.Init("a"));
        Assert.Equal(0, table.Length());
        Assert.Equal(0, table.GetData(7).ID);
        Assert.Null(table.GetData(7).list);
        Assert.Contains(marker, log.Lines);

        // The resource appears only after the failure. Init still answers SameSet with no rows,
        // which shows that a failed load also settles the set.
        ValueFixture<MissingTag>.Resources[FolderA] = Rows(Row(1, "late"));
        Assert.Equal(TableLoadResult.SameSet, table.Init("a"));
        Assert.Equal(0, table.Length());

        // The start-up path still sees the failure behind the "same set" answer.
        var report = table.InitChecked("a");
        Assert.Equal(TableLoadResult.ResourceMissing, report.Code);
        Assert.False(report.Succeeded);
    }

    private sealed class BadThirdTag;

    [Fact]
    public void A_bad_third_row_keeps_the_first_two_and_logs_table_row_column_and_value_not_the_rows_json()
    {
        // The long name would stand out if the row's JSON were logged; the comparison with the
        // whole line below rules that out.
        var padding = new string('x', 300);
        var third = $"{{\"ID\":7003,\"name\":\"{padding}\",\"weight\":\"heavy\",\"list\":\"\"}}";
        ValueFixture<BadThirdTag>.Resources[FolderA] = Rows(Row(1, "one"), Row(2, "two"), third, Row(4, "four"));
        using var log = new MarkedLogCapture("(ID 7003)");
        var table = new ValueFixture<BadThirdTag>();

        Assert.Equal(TableLoadResult.BadRow, table.Init("a"));
        // Row 4 is well formed but absent, since loading stops at the first bad row and keeps what
        // came before it. The message counts rows from 1.
        Assert.Equal([1, 2], table.Keys());
        var line = Assert.Single(log.Lines);
        Assert.Equal("The table ValueFixture`1 [a] has a bad row: Fixture row 3 (ID 7003): column \"weight\": \"heavy\" does not read", line);

        var report = ValueFixture<BadThirdTag>.LastLoadReport;
        Assert.Equal(TableLoadResult.BadRow, report.Code);
        Assert.Contains("row 3", report.Error);
        Assert.Contains(nameof(ValueFixture<BadThirdTag>), report.ToString());
    }

    private sealed class BadCellTag;

    /// <summary>
    /// For null and "heavy" the error must show the value itself. An empty cell has no text to look
    /// for, so that case looks for the column name.
    /// </summary>
    [Theory]
    [InlineData("\"weight\":null", "null")]
    [InlineData("\"weight\":\"heavy\"", "heavy")]
    [InlineData("\"weight\":\"\"", "weight")]
    public void A_null_or_unreadable_cell_makes_the_row_bad(string weightCell, string expectedInError)
    {
        ValueFixture<BadCellTag>.Resources[FolderA] = Rows(Row(1, "ok"), $"{{\"ID\":2,\"name\":\"x\",{weightCell},\"list\":\"1\"}}");
        var table = new ValueFixture<BadCellTag>();

        // LoadDetached reads the folder again on each call and does not record the set, so the
        // three cases can share one tag type.
        var report = table.LoadDetached("a");

        Assert.Equal(TableLoadResult.BadRow, report.Code);
        Assert.Equal(1, report.RowCount);
        Assert.Contains(expectedInError, report.Error);
    }

    private sealed class DuplicateTag;

    [Fact]
    public void A_repeated_key_stops_the_load_at_the_second_row()
    {
        // Row 6 is valid and has a new key, yet it must stay out because it follows the repeated
        // one. The first row with key 5 is kept, not overwritten.
        ReferenceFixture<DuplicateTag>.Resources[FolderA] = Rows(Row(5, "first"), Row(5, "again"), Row(6, "never"));
        var table = new ReferenceFixture<DuplicateTag>();

        Assert.Equal(TableLoadResult.BadRow, table.Init("a"));
        Assert.Equal(1, table.Length());
        Assert.Equal("first", table.GetData(5)!.name);
        Assert.False(table.HasKey(6));
    }

    private sealed class ValueRowsTag;

    [Fact]
    public void Value_rows_are_copies_and_absent_keys_give_the_all_zero_record()
    {
        ValueFixture<ValueRowsTag>.Resources[FolderA] = Rows(Row(1, "one"), Row(2, "two"));
        var table = new ValueFixture<ValueRowsTag>();
        table.Init("a");

        // GetData hands out a copy of the struct, so the new name stays local. The list field is a
        // reference to an array, so writing an element reaches the stored row too.
        var copy = table.GetData(1);
        copy.name = "changed";
        copy.list[0] = 99;

        Assert.Equal("one", table.GetData(1).name);
        // Lists are shared between the stored row and its copies.
        Assert.Equal(99, table.GetData(1).list[0]);
        Assert.Equal(default, table.GetData(3));
        // The indexes just below and just above the valid range, -1 and 2 here, give a default row
        // instead of raising.
        Assert.Equal(default, table.GetDataByIndex(-1));
        Assert.Equal(default, table.GetDataByIndex(table.Length()));
        Assert.Equal("two", table.GetDataByIndex(1).name);
    }

    private sealed class ReferenceRowsTag;

    [Fact]
    public void Reference_rows_are_shared_and_absent_keys_give_null()
    {
        ReferenceFixture<ReferenceRowsTag>.Resources[FolderA] = Rows(Row(1, "one"));
        var table = new ReferenceFixture<ReferenceRowsTag>();
        table.Init("a");

        // Rows of a reference table are the stored objects themselves, so a change is visible to
        // later readers without SetData.
        table.GetData(1)!.weight = 4f;

        Assert.Equal(4f, table.GetData(1)!.weight);
        Assert.Same(table.GetData(1), table.GetAllData()[0]);
        Assert.Null(table.GetData(2));
        Assert.Null(table.GetDataByIndex(1));
    }

    private sealed class SetDataTag;

    [Fact]
    public void SetData_replaces_in_place_and_appends_new_keys()
    {
        ValueFixture<SetDataTag>.Resources[FolderA] = Rows(Row(10, "a"), Row(20, "b"), Row(30, "c"));
        var table = new ValueFixture<SetDataTag>();
        table.Init("a");

        // A value row has to be read, changed and written back. Key 20 keeps index 1, while the
        // new key 5 goes to the end although it is the smallest: order follows insertion, not key
        // value.
        var row = table.GetData(20);
        row.name = "B";
        table.SetData(20, row);
        table.SetData(5, new FixtureValueRow { ID = 5, name = "new" });

        Assert.Equal([10, 20, 30, 5], table.Keys());
        Assert.Equal("B", table.GetDataByIndex(1).name);
        Assert.Equal(["a", "B", "c", "new"], table.GetAllData().Select(r => r.name));
    }

    private sealed class FirstUseTag;

    [Fact]
    public void It_creates_one_object_and_loads_it_with_the_current_set()
    {
        ValueFixture<FirstUseTag>.Resources[FolderA] = Rows(Row(1, "a"));

        // There is no Init call here. Reading It both creates the table and loads it, which is why
        // the resource is set up first.
        var first = ValueFixture<FirstUseTag>.It;

        Assert.Same(first, ValueFixture<FirstUseTag>.It);
        Assert.Equal(1, first.Length());
        Assert.Equal(TableLoadResult.Loaded, ValueFixture<FirstUseTag>.LastLoadReport.Code);
    }

    private sealed class DetachedTag;

    [Fact]
    public void A_detached_load_leaves_the_shared_state_alone()
    {
        ValueFixture<DetachedTag>.Resources[FolderA] = Rows(Row(1, "a"));
        ValueFixture<DetachedTag>.Resources[FolderB] = Rows(Row(1, "b"), Row(2, "b"));

        var detached = new ValueFixture<DetachedTag>();
        Assert.Equal(2, detached.LoadDetached("b").RowCount);

        var shared = new ValueFixture<DetachedTag>();
        // A different object of the same closed type answers Loaded. Had the detached load
        // recorded set "b", the answer would be SameSet.
        Assert.Equal(TableLoadResult.Loaded, shared.Init("b"));
        Assert.Equal(2, shared.Length());
    }

    private sealed class NotJsonTag;

    [Fact]
    public void Text_that_is_not_json_reaches_the_caller_of_Init_and_is_reported_by_InitChecked()
    {
        // Folder a holds text that cannot be parsed, folder b valid JSON whose root is an object
        // instead of an array of rows. InitChecked reports both as NotJson.
        ValueFixture<NotJsonTag>.Resources[FolderA] = "{ not json";
        ValueFixture<NotJsonTag>.Resources[FolderB] = "{\"ID\":1}";
        var table = new ValueFixture<NotJsonTag>();

        // ThrowsAny is needed because the JSON reader raises a type derived from JsonException,
        // which an exact type check would refuse.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => table.Init("a"));
        Assert.Equal(TableLoadResult.NotJson, table.InitChecked("a").Code);
        Assert.Equal(TableLoadResult.NotJson, table.InitChecked("b").Code);
    }

    private sealed class CultureTag;

    [Fact]
    public void Cells_read_the_same_under_a_comma_decimal_culture()
    {
        // One weight is a string cell and the other a number cell, so both ways of reading a float
        // are covered.
        ValueFixture<CultureTag>.Resources[FolderA] = Rows(Row(1, "x", "\"0.5\""), Row(2, "y", "1.25"));
        var table = new ValueFixture<CultureTag>();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // In German the point groups thousands, so a culture-bound parse would turn "0.5" into
            // 5. The old culture is restored in the finally block to keep later code on this
            // thread unaffected.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(TableLoadResult.Loaded, table.Init("a"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal(0.5f, table.GetData(1).weight);
        Assert.Equal(1.25f, table.GetData(2).weight);
    }

    private sealed class KeyRangeTag;

    // Small keys are found through an index array, negative and very large keys through the dictionary: every
    // kind of key finds its row, misses find nothing, and a set row or a reload is seen at once; rows read in
    // place answer the same.
    [Theory]
    [InlineData(new[] { 1, 2, 53 })]
    [InlineData(new[] { 0, 24_301, 67 })]
    [InlineData(new[] { -4, 3, 9 })]
    [InlineData(new[] { 5, 1 << 20 })]
    public void Rows_are_found_by_any_key_and_set_rows_and_reloads_show_at_once(int[] keys)
    {
        // All cases share one tag and so one remembered set. Each case ends on set "b", which
        // makes the next case's Init("a") a real load of its own keys instead of a SameSet answer.
        ValueFixture<KeyRangeTag>.Resources[FolderA] = Rows([.. keys.Select(k => Row(k, $"row {k}"))]);
        // Set b holds just the first key, so after the reload the second key must be gone.
        ValueFixture<KeyRangeTag>.Resources[FolderB] = Rows(Row(keys[0], "from b"));
        var table = new ValueFixture<KeyRangeTag>();
        table.Init("a");

        foreach (var key in keys)
        {
            Assert.Equal($"row {key}", table.GetData(key).name);
            Assert.Equal($"row {key}", table.DataInPlace(key).name);
        }

        // No case contains any of these keys. For -4, 3 and 9 the first two probes are 10 and -5;
        // 10,000 falls in the gap between the keys of the two widest cases. A miss shows as a null
        // name, since the default row has one.
        foreach (var missing in new[] { keys.Max() + 1, keys.Min() - 1, 10_000, int.MaxValue, int.MinValue })
        {
            Assert.Null(table.GetData(missing).name);
            Assert.Null(table.DataInPlace(missing).name);
        }

        table.SetData(keys[1], table.GetData(keys[1]) with { name = "set" });
        // Key 77 occurs in no case, so this call adds a row, while the one above overwrites an
        // existing row.
        table.SetData(77, new FixtureValueRow { ID = 77, name = "added" });
        Assert.Equal(("set", "added"), (table.GetData(keys[1]).name, table.GetData(77).name));
        Assert.Equal(("set", "added"), (table.DataInPlace(keys[1]).name, table.DataInPlace(77).name));

        table.Init("b");
        Assert.Equal("from b", table.GetData(keys[0]).name);
        Assert.Null(table.GetData(keys[1]).name);
        Assert.Equal("from b", table.DataInPlace(keys[0]).name);
        Assert.Null(table.DataInPlace(keys[1]).name);
    }
}
