using Warhost.Config;

namespace Warhost.Game.Tests.Config;

public class TableStartupTests
{
    private const string FolderA = "GameData/Android/a/Fixture";

    private sealed class GoodTag;

    private sealed class BadTag;

    private sealed class LaterTag;

    [Fact]
    public void Start_up_stops_at_the_first_broken_table_naming_it_and_its_row()
    {
        ValueFixture<GoodTag>.Resources[FolderA] = "[{\"ID\":1,\"name\":\"a\",\"weight\":1,\"list\":\"\"}]";
        ValueFixture<BadTag>.Resources[FolderA] =
            "[{\"ID\":1,\"name\":\"a\",\"weight\":1,\"list\":\"\"},{\"ID\":2,\"name\":\"b\",\"weight\":\"x\",\"list\":\"\"}]";
        var later = new ValueFixture<LaterTag>();
        Func<IConfigTable>?[] order = [() => new ValueFixture<GoodTag>(), () => new ValueFixture<BadTag>(), () => later];

        var failure = Assert.Throws<TableLoadException>(() => TableStartup.Load("a", order));

        Assert.Contains("ValueFixture", failure.Message);
        Assert.Contains("row 2", failure.Message);
        Assert.Contains("weight", failure.Message);
        Assert.Equal(TableLoadResult.BadRow, failure.Report.Code);
        Assert.Equal(0, later.Length());
        Assert.Equal(TableLoadResult.NotLoaded, ValueFixture<LaterTag>.LastLoadReport.Code);
    }

    private sealed class MissingTag;

    [Fact]
    public void A_missing_resource_or_an_unregistered_language_table_stops_start_up()
    {
        Func<IConfigTable>?[] missing = [() => new ValueFixture<MissingTag>()];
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
