/*
 * Covers the start-up load of the config tables, both directly and after a preload on a worker.
 * TableStartupTests passes its own table factories to TableStartup.Load and checks where loading
 * stops and what the exception reports. TablePreloadTests calls StartPreload and then
 * LoadStartupTables, which uses the preloaded set only if it is the set asked for. The fixture
 * tables read their text from static Resources maps, which a test must fill before the load
 * starts.
 */
using Warhost.Config;

namespace Warhost.Game.Tests.Config;

public class TableStartupTests
{
    private const string FolderA = "GameData/Android/a/Fixture";

    /// <summary>
    /// Each tag type closes ValueFixture into a separate generic type with its own static Resources
    /// and LastLoadReport, so the same folder key can hold different text for each table and tests
    /// do not disturb one another.
    /// </summary>
    private sealed class GoodTag;

    private sealed class BadTag;

    private sealed class LaterTag;

    [Fact]
    public void Start_up_stops_at_the_first_broken_table_naming_it_and_its_row()
    {
        ValueFixture<GoodTag>.Resources[FolderA] = "[{\"ID\":1,\"name\":\"a\",\"weight\":1,\"list\":\"\"}]";
        ValueFixture<BadTag>.Resources[FolderA] =
            "[{\"ID\":1,\"name\":\"a\",\"weight\":1,\"list\":\"\"},{\"ID\":2,\"name\":\"b\",\"weight\":\"x\",\"list\":\"\"}]";
        // Created up front and returned by its factory, so the test can look at this very instance
        // after the failure.
        var later = new ValueFixture<LaterTag>();
        Func<IConfigTable>?[] order = [() => new ValueFixture<GoodTag>(), () => new ValueFixture<BadTag>(), () => later];

        var failure = Assert.Throws<TableLoadException>(() => TableStartup.Load("a", order));

        Assert.Contains("ValueFixture", failure.Message);
        Assert.Contains("row 2", failure.Message);
        Assert.Contains("weight", failure.Message);
        Assert.Equal(TableLoadResult.BadRow, failure.Report.Code);
        // An empty table and a NotLoaded report together show that loading never reached the third
        // factory.
        Assert.Equal(0, later.Length());
        Assert.Equal(TableLoadResult.NotLoaded, ValueFixture<LaterTag>.LastLoadReport.Code);
    }

    private sealed class MissingTag;

    [Fact]
    public void A_missing_resource_or_an_unregistered_language_table_stops_start_up()
    {
        // Nothing fills Resources for MissingTag, so the table's lookup finds no text.
        Func<IConfigTable>?[] missing = [() => new ValueFixture<MissingTag>()];
        // A null entry is what the order holds for a language table that has not been registered;
        // the load must refuse it and mention the language.
        Func<IConfigTable>?[] noLanguage = [null];

        Assert.Equal(TableLoadResult.ResourceMissing, Assert.Throws<TableLoadException>(() => TableStartup.Load("a", missing)).Report.Code);
        Assert.Contains("language", Assert.Throws<TableLoadException>(() => TableStartup.Load("a", noLanguage)).Message);
    }

    [Fact]
    public void Start_up_lists_the_twenty_one_tables_in_their_fixed_order()
    {
        // Registration only ever sets the hook, so registering first keeps this test independent of the others.
        LanguageConfig.RegisterWithTables();
        var order = TableRegistry.StartupTables();

        Assert.Equal(TableStartup.StartupTableCount, order.Length);
        Assert.NotNull(order[TableRegistry.LanguageStartupPosition]);
    }
}

/// <summary>Tables loaded ahead on a worker while the window opens; touches the shared tables, so never in parallel.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class TablePreloadTests : IDisposable
{
    private const string FolderA = "GameData/Android/a/Fixture";

    private sealed class AheadTag;

    private sealed class BrokenAheadTag;

    private sealed class OtherSetTag;

    /// <summary>
    /// The test framework calls this after each test, so a preload left over from a failed
    /// assertion cannot be taken by the next start-up load.
    /// </summary>
    public void Dispose() => TableStartup.DiscardPreload();

    [Fact]
    public void The_set_loaded_ahead_is_taken_once_by_the_start_up_load_and_the_next_load_reads_the_tables()
    {
        ValueFixture<AheadTag>.Resources[FolderA] = "[{\"ID\":1,\"name\":\"ahead\",\"weight\":1,\"list\":\"\"}]";
        try
        {
            var table = new ValueFixture<AheadTag>();
            TableStartup.StartPreload("a", [() => table]);
            Assert.True(TableStartup.WaitForPreload());

            // The worker's one fixture table, not the game's own tables read again.
            var taken = TableStartup.LoadStartupTables("a");
            // ValueFixture`1 is the runtime name of a generic type with one type parameter.
            Assert.Equal(("ValueFixture`1", "a"), (Assert.Single(taken).Table, taken[0].Set));
            Assert.Equal(1, table.Length());

            // The preload is used up by now, so this call reads the full list of start-up tables.
            // Getting one report again would mean the old result was handed out twice.
            Assert.Equal(TableStartup.StartupTableCount, TableStartup.LoadStartupTables("a").Count);
            Assert.True(TableStartup.WaitForPreload());
        }
        finally
        {
            ValueFixture<AheadTag>.Resources.TryRemove(FolderA, out _);
        }
    }

    [Fact]
    public void Start_up_that_chose_another_set_loads_that_set_and_a_broken_table_ahead_still_stops_start_up()
    {
        ValueFixture<OtherSetTag>.Resources[FolderA] = "[{\"ID\":1,\"name\":\"ahead\",\"weight\":1,\"list\":\"\"}]";
        ValueFixture<BrokenAheadTag>.Resources[FolderA] = "[{\"ID\":1,\"name\":\"a\",\"weight\":\"x\",\"list\":\"\"}]";
        try
        {
            // Set "a" is loaded ahead but "b" is asked for, so the result must hold the full count
            // of reports, all for "b", and not the single fixture report.
            TableStartup.StartPreload("a", [() => new ValueFixture<OtherSetTag>()]);
            var other = TableStartup.LoadStartupTables("b");
            Assert.Equal(TableStartup.StartupTableCount, other.Count);
            Assert.All(other, report => Assert.Equal("b", report.Set));

            // The broken weight does not surface here. The worker's failure is kept and thrown to
            // the caller of LoadStartupTables.
            TableStartup.StartPreload("a", [() => new ValueFixture<BrokenAheadTag>()]);
            var failure = Assert.Throws<TableLoadException>(() => TableStartup.LoadStartupTables("a"));
            Assert.Equal(TableLoadResult.BadRow, failure.Report.Code);
        }
        finally
        {
            ValueFixture<OtherSetTag>.Resources.TryRemove(FolderA, out _);
            ValueFixture<BrokenAheadTag>.Resources.TryRemove(FolderA, out _);
            // The load of set "b" above went into the shared tables, so set "a" is loaded again
            // for the tests that follow.
            TableStartup.LoadStartupTables("a");
        }
    }
}
