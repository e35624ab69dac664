/*
 * Pins down how the save store keeps its data: a tree of JSON objects, one per collection,
 * addressed by keys such as "common/Gold" and saved as one file per collection. Tests change
 * values with ChangeData, read them through the fixture's Read, which tells whether the callback
 * came, and look at the tree and the state flags directly. Where the file matters, SaveLocal
 * writes it and NewRun starts the store over on the same folder, so that the next read has to load
 * it. The largest test runs a table of stored kinds against requested kinds.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Util;
using Warhost.Player;

namespace Warhost.Game.Tests.Player;

/// <summary>
/// The store and its flags are reached through static members, so these tests must not run beside
/// others that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class SaveTreeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// empty folder and a store started over on it.
    /// </summary>
    private readonly SaveStoreFixture _store = new();

    public void Dispose() => _store.Dispose();

    private static SaveDataManager Store => SaveStoreFixture.Store;

    [Theory]
    [InlineData("common/GemCount", new[] { "common", "GemCount" })]
    [InlineData("common\\GemCount", new[] { "common", "GemCount" })]
    [InlineData("levelAward/Season/Progress", new[] { "levelAward", "Season", "Progress" })]
    [InlineData("common/GameData-playerLevel", new[] { "common", "GameData-playerLevel" })]
    [InlineData("setting", new[] { "setting" })]
    public void Keys_split_on_both_separators(string key, string[] parts) => Assert.Equal(parts, SaveDataManager.ParseKey(key));

    /// <summary>
    /// The first part of a key becomes a file name in the save folder, so dot segments, a dotted
    /// name and a NUL are refused there; an empty part is refused at the start, middle or end.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("common//GemCount")]
    [InlineData("/GemCount")]
    [InlineData("common/")]
    [InlineData("../GemCount")]
    [InlineData("..\\..\\etc")]
    [InlineData("./GemCount")]
    [InlineData("common.previous/x")]
    [InlineData("a\0b/x")]
    public void Keys_with_empty_parts_or_collections_outside_the_folder_are_refused(string key)
    {
        Assert.Throws<ArgumentException>(() => SaveDataManager.ParseKey(key));

        // ParseKey throws on such a key, but a write or read with it must not: the write leaves
        // tree and folder empty, and the read ends without a callback.
        Store.ChangeData(key, 5, true);
        Assert.Empty(Store.saveData);
        Assert.False(SaveStoreFixture.Read(key, 0).Called);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_store.Folder));
    }

    [Fact]
    public void Paths_address_members_nested_objects_and_whole_collections()
    {
        // Written with a backslash and read with a slash: both spellings reach the same member.
        Store.ChangeData("common\\Gold", 7, true);
        Assert.Equal((true, 7), SaveStoreFixture.Read("common/Gold", 0));

        Store.ChangeData("levelAward/Season/Progress", 3, true);
        // Nothing stored "Season" itself; the write made the object on its way to "Progress".
        Assert.IsType<JsonObject>(Store.saveData["levelAward"]!["Season"]);

        // A key of one part replaces the whole collection, here by the mapped record, whose
        // members can then be read by path.
        Store.ChangeData("setting", new GameSetting { viewOnIndex = 2 }, false);
        Assert.Equal(2, SaveStoreFixture.Read("setting/viewOnIndex", 0).Value);

        // A collection holds an object, and no path runs through a plain value: refused, nothing changes.
        SaveStoreFixture.State("setting").needSave = false;
        // Both flags are cleared by hand, since the writes above set them; a flag found set below
        // could then only come from a refused write.
        SaveStoreFixture.State("common").needSave = false;
        Store.ChangeData("setting", 5, false);
        Store.ChangeData("common/Gold/Inner", 1, false);
        Assert.False(SaveStoreFixture.State("setting").needSave || SaveStoreFixture.State("common").needSave);
        Assert.Equal(Setting(2), SaveJson.ToText(Store.saveData["setting"]!));
        Assert.Equal(7, SaveStoreFixture.Read("common/Gold", 0).Value);
    }

    [Fact]
    public void Members_keep_the_order_of_their_first_insertion()
    {
        Store.ChangeData("common/b", 1, false);
        Store.ChangeData("common/a", 2, false);
        // Writing "b" again replaces its value in place, so it stays ahead of "a" although it was
        // written last.
        Store.ChangeData("common/b", 3, false);
        Assert.Equal("""{"b":3,"a":2}""", SaveJson.ToText(Store.saveData["common"]!));
    }

    [Fact]
    public void Flags_follow_writes_local_saves_and_reconciling()
    {
        Store.ChangeData("common/Gems", 1, true);
        var state = SaveStoreFixture.State("common");
        Assert.True(state is { needSave: true, needToServer: true, loadInServerFinish: false, loadInServering: false });

        // A local-only write after a server write of the same collection clears the pending server write.
        Store.ChangeData("common/Setting", 1, false);
        Assert.True(state is { needSave: true, needToServer: false });

        Store.SaveLocal("common");
        Assert.True(state is { needSave: false, needToServer: false });

        // Reads made before the collection is reconciled are local data; afterwards they are not.
        bool? local = null;
        // The variable starts as null, which fails the assertion, so a callback that never comes
        // is not taken for an answer.
        Store.ReadData("common/Gems", 0, false, (_, isLocal) => local = isLocal);
        Assert.True(local);
        state.loadInServerFinish = true;
        Store.ReadData("common/Gems", 0, false, (_, isLocal) => local = isLocal);
        Assert.False(local);
    }

    [Fact]
    public void A_write_to_an_untouched_collection_loads_its_file_first_and_marks_it()
    {
        _store.WritePlain("common", """{"Gold":40,"TimeSpan":1}""");

        // Without loading the file first, the save below would replace it with "Gems" alone and
        // the 40 gold would be lost.
        Store.ChangeData("common/Gems", 9, true);

        Assert.True(SaveStoreFixture.State("common") is { needSave: true, needToServer: true });
        Store.SaveLocal("common");
        _store.NewRun();
        Assert.Equal(40, SaveStoreFixture.Read("common/Gold", 0).Value);
        Assert.Equal(9, SaveStoreFixture.Read("common/Gems", 0).Value);
    }

    [Fact]
    public void The_first_read_of_a_collection_loads_its_file_once()
    {
        _store.WritePlain("common", """{"Gold":1,"Gems":2}""");
        Assert.Equal(1, SaveStoreFixture.Read("common/Gold", 0).Value);

        // The file changes behind the store's back; reading 2 and not 20 shows that the second
        // read came from the tree in memory.
        _store.WritePlain("common", """{"Gold":10,"Gems":20}""");
        Assert.Equal(2, SaveStoreFixture.Read("common/Gems", 0).Value);
    }

    [Fact]
    public void Values_the_mapper_or_json_cannot_hold_are_refused_and_change_nothing()
    {
        Store.ChangeData("common/Gold", 1, false);
        SaveStoreFixture.State("common").needSave = false;

        // NaN has no JSON form, null is no value to store and a delegate cannot be mapped. All
        // three aim at the member that holds 1, so an accepted one would show.
        Store.ChangeData("common/Gold", double.NaN, true);
        Store.ChangeData("common/Gold", (string?)null, true);
        Store.ChangeData("common/Gold", new Action(() => { }), true);

        Assert.Equal(1, SaveStoreFixture.Read("common/Gold", 0).Value);
        Assert.False(SaveStoreFixture.State("common").needSave);
    }

    /// <summary>
    /// Neither member has the value 5, yet the kind table expects a stored 5 to read as this enum:
    /// the stored kind decides, not whether the value is defined.
    /// </summary>
    public enum Mode
    {
        Off = 0,
        On = 3,
    }

    // Each default's kind against each stored kind: the value read, or null for "no callback, stored value kept".
    // A record missing a member keeps a new record's value (the view level of a new record is the device's).
    private static readonly (string Stored, string?[] Expected)[] KindTable =
    [
        //              int     long          double float  bool    string  int[]    dict        record            enum
        ("5",          ["5",    "5",          null,  null,  null,   null,   null,    null,       null,             "5"]),
        ("3000000000", [null,   "3000000000", null,  null,  null,   null,   null,    null,       null,             null]),
        ("2.5",        [null,   null,         "2.5", "2.5", null,   null,   null,    null,       null,             null]),
        ("3.0",        [null,   null,         "3",   "3",   null,   null,   null,    null,       null,             null]),
        ("true",       [null,   null,         null,  null,  "true", null,   null,    null,       null,             null]),
        ("\"x\"",      [null,   null,         null,  null,  null,   "\"x\"", null,   null,       null,             null]),
        ("[1,2]",      [null,   null,         null,  null,  null,   null,   "[1,2]", null,       null,             null]),
        ("{\"a\":1}",  [null,   null,         null,  null,  null,   null,   null,    "{\"a\":1}", Setting(GameSetting.GetDefaultViewSettingValue()), null]),
        ("{\"viewOnIndex\":2}", [null, null,  null,  null,  null,   null,   null,    "{\"viewOnIndex\":2}", Setting(2), null]),
    ];

    /// <summary>
    /// The JSON text of a settings record with its three switches on. The member order counts,
    /// because one test compares this text as it stands, without sorting.
    /// </summary>
    private static string Setting(int view) =>
        $$"""{"MusicIsOn":true,"SoundIsOn":true,"VibrateIsOn":true,"viewOnIndex":{{view}}}""";

    /// <summary>
    /// Makes one case for each cell, 9 stored values by 10 defaults, so 90. A case carries the
    /// column's index, from which the test looks up the expected text and picks the type to read.
    /// </summary>
    public static TheoryData<string, int> KindCases()
    {
        var data = new TheoryData<string, int>();
        foreach (var (stored, expected) in KindTable)
        {
            for (var d = 0; d < expected.Length; d++)
            {
                data.Add(stored, d);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(KindCases))]
    public void Reads_follow_the_kind_table_and_keep_a_stored_value_of_another_kind(string stored, int defaultIndex)
    {
        // Single throws if two rows share the same stored text, so each row needs its own.
        var expected = KindTable.Single(r => r.Stored == stored).Expected[defaultIndex];
        _store.WritePlain("kinds", $$"""{"v":{{stored}}}""");

        // The arms must stay in the order of the table's columns. The last one takes any other
        // index, so a column added without its own arm would be read as the enum.
        var (called, value) = defaultIndex switch
        {
            0 => Text(SaveStoreFixture.Read("kinds/v", 0)),
            1 => Text(SaveStoreFixture.Read("kinds/v", 0L)),
            2 => Text(SaveStoreFixture.Read("kinds/v", 0.0)),
            3 => Text(SaveStoreFixture.Read("kinds/v", 0f)),
            4 => Text(SaveStoreFixture.Read("kinds/v", false)),
            5 => Text(SaveStoreFixture.Read("kinds/v", "")),
            6 => Text(SaveStoreFixture.Read("kinds/v", Array.Empty<int>())),
            7 => Text(SaveStoreFixture.Read("kinds/v", new Dictionary<string, int>())),
            8 => Text(SaveStoreFixture.Read("kinds/v", new GameSetting())),
            _ => Text(SaveStoreFixture.Read("kinds/v", Mode.Off)),
        };

        // A null cell means that the callback must not come; the value is then only the default
        // passed in and is not compared.
        Assert.Equal(expected is not null, called);
        if (expected is not null)
        {
            Assert.Equal(Normalise(expected), Normalise(value));
        }

        // Whatever the read gave, the next save of the collection keeps the stored value.
        Store.ChangeData("kinds/other", 1, false);
        Store.SaveLocal("kinds");
        _store.NewRun();
        // Reading another member makes the store load the collection again, so that Get finds the
        // stored node itself, not converted to any requested type.
        SaveStoreFixture.Read("kinds/other", 0);
        Assert.True(Store.Get(["kinds", "v"], out var node));
        Assert.Equal(Normalise(stored), Normalise(node!.ToJsonString()));
    }

    [Fact]
    public void Sixty_four_bit_values_keep_their_full_value_and_small_ones_read_back_after_becoming_32_bit()
    {
        // Three billion is above int.MaxValue (2,147,483,647), so a path through 32 bits would
        // spoil it.
        Store.ChangeData("common/GameData-GoldCount", 3_000_000_000L, true);
        Store.ChangeData("common/Small", 5L, true);
        Assert.Equal(SaveNodeKind.Int64, SaveJson.KindOf(Store.saveData["common"]!["Small"]!));
        Store.SaveLocal("common");
        _store.NewRun();

        Assert.Equal(3_000_000_000L, SaveStoreFixture.Read("common/GameData-GoldCount", 0L).Value);
        // JSON text does not tell a long from an int: the 5 stored as Int64 comes back from the
        // file as Int32, and a read as long must still accept it.
        Assert.Equal(SaveNodeKind.Int32, SaveJson.KindOf(Store.saveData["common"]!["Small"]!));
        Assert.Equal(5L, SaveStoreFixture.Read("common/Small", 0L).Value);
        Assert.False(SaveStoreFixture.Read("common/Small", false).Called);
    }

    /// <summary>
    /// Serialises with the store's own mapper options, so that results of ten different types can
    /// be compared with the table as text.
    /// </summary>
    private static (bool, string) Text<T>((bool Called, T Value) read) =>
        (read.Called, JsonSerializer.Serialize(read.Value, SaveJson.MapperOptions));

    // Compares JSON by content, members sorted, numbers by value.
    private static string Normalise(string json) => Sort(JsonNode.Parse(json))?.ToJsonString() ?? "null";

    /// <summary>
    /// Rebuilds the tree because a JsonNode can have only one parent; other values are cloned for
    /// the same reason. Numbers become doubles, so 3.0 and 3 compare equal, and 3000000000 is still
    /// exact. Arrays keep their order, and a JSON null stays null, which the caller turns into the
    /// text "null".
    /// </summary>
    private static JsonNode? Sort(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => KeyValuePair.Create(p.Key, Sort(p.Value)))),
        JsonArray a => new JsonArray(a.Select(Sort).ToArray()),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => JsonValue.Create(v.GetValue<double>()),
        _ => node?.DeepClone(),
    };
}
