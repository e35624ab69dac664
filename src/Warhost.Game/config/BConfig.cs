using System.Text.Json;
using Warhost.Engine.Logging;
using Warhost.Engine.Resources;

namespace Warhost.Config;

/// <summary>
/// The base of every data table: rows under 32-bit keys in the order they were first added, loaded from
/// one JSON resource of a data set. A table class supplies its resource name, its key column and its row
/// reader. Struct rows are value rows (every lookup is a copy, an absent key the all-zero record); class
/// rows are reference rows (shared by every reader, an absent key null).
/// </summary>
/// <remarks>
/// Loads and writes happen on the main thread while no job reads the table; lookups take no lock.
/// </remarks>
public abstract class BConfig<TTable, TRow> : IConfigTable
    where TTable : BConfig<TTable, TRow>, new()
{
    public const string LogCategory = ConfigLog.Category;

    private static TTable? _instance;
    private static string lastInitConfigID = "";
    private static TableLoadReport lastLoadReport =
        new(typeof(TTable).Name, "", TableLoadResult.NotLoaded, 0, "no set has been loaded yet");

    // Tables whose keys all lie below this find rows through an array of row places (4 bytes a key).
    private const int MaxIndexedKey = 1 << 17;

    /// <summary>The loaded rows in key-insertion order.</summary>
    protected readonly OrderedDictionary<int, TRow> StrMapList = new();

    private static readonly TRow NoRow = default!;

    private RowIndex? _rowIndex;
    private LargeKeyRows? _largeKeyRows;

    /// <summary>The single table object, loaded with the set in <see cref="Utility.AorB"/> on first use.</summary>
    public static TTable It
    {
        get
        {
            if (_instance is null)
            {
                // A resource that is not JSON is recorded in the load report (which start-up refuses), not thrown
                // out of a property read.
                _instance = new TTable();
                var report = _instance.InitChecked(Utility.AorB);
                if (!report.Succeeded)
                {
                    Log.Error(LogCategory, report.ToString());
                }
            }

            return _instance;
        }
    }

    /// <summary>The report of the last real load of this table class (not of a detached object).</summary>
    public static TableLoadReport LastLoadReport => lastLoadReport;

    /// <summary>The resource name of the table inside the set folder.</summary>
    protected abstract string ExcelName { get; }

    /// <summary>The column whose cell is the row's key.</summary>
    protected abstract string Key { get; }

    public string TableName => typeof(TTable).Name;

    public string ResourceName => ExcelName;

    /// <summary>Builds one row; any failure is raised and makes the row bad.</summary>
    protected abstract TRow StringToData(TableRow row);

    /// <summary>
    /// Loads the rows of the set: 0 loaded, 1 the set of the last call (nothing done, even when that load
    /// failed), 2 resource missing, 3 a bad row stopped the load (earlier rows stay).
    /// </summary>
    public int Init(string set)
    {
        if (string.Equals(set, lastInitConfigID, StringComparison.Ordinal))
        {
            return TableLoadResult.SameSet;
        }

        lastInitConfigID = set;
        TableStartup.CountSharedLoad();
        lastLoadReport = new TableLoadReport(TableName, set, TableLoadResult.NotJson, 0, "the resource is not a JSON array of rows");
        lastLoadReport = Load(set, out var result);
        return result;
    }

    public TableLoadReport InitChecked(string set)
    {
        try
        {
            Init(set);
        }
        catch (JsonException e)
        {
            lastLoadReport = lastLoadReport with { RowCount = StrMapList.Count, Error = e.Message };
        }

        return lastLoadReport;
    }

    public TableLoadReport LoadDetached(string set, Func<string, string?>? readResource = null)
    {
        try
        {
            return Load(set, out _, readResource);
        }
        catch (JsonException e)
        {
            return new TableLoadReport(TableName, set, TableLoadResult.NotJson, StrMapList.Count, e.Message);
        }
    }

    /// <summary>The set folder for the platform: "a" reads the a folder, any other set the b folder.</summary>
    public static string SetFolder(string set, int platform)
    {
        var letter = set == "a" ? "a" : "b";
        return platform switch
        {
            Utility.AndroidPlatformCode => $"GameData/Android/{letter}/",
            Utility.IosPlatformCode => $"GameData/IOS/{letter}/",
            _ => "",
        };
    }

    /// <summary>The text of a table resource; tests read fixtures through here.</summary>
    protected virtual string? ReadResource(string path) => TextResources.Load(path);

    public TRow? GetData(int key)
    {
        var index = _rowIndex;
        if (index is not null)
        {
            return (uint)key < (uint)index.ByKey.Length && index.ByKey[key] > 0 ? index.Rows[index.ByKey[key] - 1] : default;
        }

        return StrMapList.TryGetValue(key, out var row) ? row : default;
    }

    /// <summary>
    /// The row under <paramref name="key"/> read in place, for hot loops over rows of value type (a skill row is
    /// some 150 bytes, copied by every <see cref="GetData"/>); the default row when there is none. Valid until the
    /// table is loaded or changed again.
    /// </summary>
    public ref readonly TRow DataInPlace(int key)
    {
        var index = _rowIndex;
        if (index is not null)
        {
            if ((uint)key < (uint)index.ByKey.Length && index.ByKey[key] > 0)
            {
                return ref index.Rows[index.ByKey[key] - 1];
            }

            return ref NoRow;
        }

        var large = _largeKeyRows;
        if (large is not null && large.Positions.TryGetValue(key, out var position))
        {
            return ref large.Rows[position];
        }

        return ref NoRow;
    }

    public TRow? GetDataByIndex(int index) =>
        index >= 0 && index < StrMapList.Count ? StrMapList.GetAt(index).Value : default;

    public bool HasKey(int key) => StrMapList.ContainsKey(key);

    /// <summary>Stores the row, replacing one under the key in its position or adding it at the end.</summary>
    public void SetData(int key, TRow row)
    {
        StrMapList[key] = row;
        IndexRows();
    }

    public int Length() => StrMapList.Count;

    public List<TRow> GetAllData() => [.. StrMapList.Values];

    public IReadOnlyList<int> Keys() => [.. StrMapList.Keys];

    private TableLoadReport Load(string set, out int result, Func<string, string?>? readResource = null)
    {
        try
        {
            return LoadRows(set, out result, readResource);
        }
        finally
        {
            IndexRows();
        }
    }

    // A battle frame reads rows by key thousands of times: keys from 0 up to a limit find their row through
    // an array. Index and rows are published as one object, so a reader never pairs a new table with an old one.
    private void IndexRows()
    {
        var max = -1;
        foreach (var key in StrMapList.Keys)
        {
            if (key < 0 || key >= MaxIndexedKey)
            {
                _rowIndex = null;
                IndexLargeKeys();
                return;
            }

            max = Math.Max(max, key);
        }

        var byKey = new int[max + 1];
        var rows = new TRow[StrMapList.Count];
        var position = 0;
        foreach (var (key, row) in StrMapList)
        {
            rows[position++] = row;
            byKey[key] = position;
        }

        _largeKeyRows = null;
        _rowIndex = new RowIndex(byKey, rows);
    }

    // Keys past the array's limit find their row's place through a dictionary, for reads in place.
    private void IndexLargeKeys()
    {
        var positions = new Dictionary<int, int>(StrMapList.Count);
        var rows = new TRow[StrMapList.Count];
        var position = 0;
        foreach (var (key, row) in StrMapList)
        {
            positions[key] = position;
            rows[position++] = row;
        }

        _largeKeyRows = new LargeKeyRows(positions, rows);
    }

    private TableLoadReport LoadRows(string set, out int result, Func<string, string?>? readResource)
    {
        StrMapList.Clear();
        var path = SetFolder(set, Utility.GetPlatform()) + ExcelName;
        var text = readResource is null ? ReadResource(path) : readResource(path);
        if (text is null)
        {
            Log.Error(LogCategory, $"The table {TableName} [{set}] could not be loaded: the resource \"{path}\" cannot be read.");
            result = TableLoadResult.ResourceMissing;
            return new TableLoadReport(TableName, set, result, 0, $"no resource \"{path}\"");
        }

        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException($"{path}: the top level is {document.RootElement.ValueKind}, not an array of rows");
        }

        var position = 0;
        foreach (var element in document.RootElement.EnumerateArray())
        {
            try
            {
                var row = new TableRow(element);
                var data = StringToData(row);
                TableCheck.CheckRanges(ExcelName, row);
                var key = row.Int(Key);
                if (!StrMapList.TryAdd(key, data))
                {
                    throw new FormatException($"the key {key} is already in the table");
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The table, the row, the column and the value: the row's whole JSON would bury them.
                var error = $"{ExcelName} row {position + 1}{KeyOf(element)}: {e.Message}";
                Log.Error(LogCategory, $"The table {TableName} [{set}] has a bad row: {error}");
                result = TableLoadResult.BadRow;
                return new TableLoadReport(TableName, set, result, StrMapList.Count, error);
            }

            position++;
        }

        result = TableLoadResult.Loaded;
        return new TableLoadReport(TableName, set, result, StrMapList.Count, null);
    }

    /// <summary>" (ID 7)" for a row whose key cell reads, for error lines; empty otherwise.</summary>
    private string KeyOf(JsonElement element) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(Key, out var cell)
            && cell.ValueKind is JsonValueKind.Number or JsonValueKind.String && cell.ToString() is { Length: > 0 and <= 20 } key
            ? $" ({Key} {key})"
            : "";

    private sealed record RowIndex(int[] ByKey, TRow[] Rows);

    private sealed record LargeKeyRows(Dictionary<int, int> Positions, TRow[] Rows);
}
