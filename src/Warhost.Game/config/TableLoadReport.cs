namespace Warhost.Config;

/// <summary>Result codes of a table load, as <c>Init</c> returns them.</summary>
public static class TableLoadResult
{
    public const int Loaded = 0;
    public const int SameSet = 1;
    public const int ResourceMissing = 2;
    public const int BadRow = 3;

    /// <summary>Not an <c>Init</c> result: the text of the resource is not a JSON array of rows.</summary>
    public const int NotJson = 4;

    /// <summary>Not an <c>Init</c> result: the table has not been loaded yet.</summary>
    public const int NotLoaded = -1;
}

/// <summary>
/// The outcome of the last real load of a table: which set, which code, and for a failure the reason
/// (the failing row's JSON and the error). Start-up and the table check read it to refuse broken data.
/// </summary>
public readonly record struct TableLoadReport(string Table, string Set, int Code, int RowCount, string? Error)
{
    public bool Succeeded => Code == TableLoadResult.Loaded;

    public override string ToString() => Succeeded
        ? $"{Table} [{Set}]: {RowCount} rows"
        : $"{Table} [{Set}]: {Describe(Code)} after {RowCount} rows: {Error}";

    private static string Describe(int code) => code switch
    {
        TableLoadResult.ResourceMissing => "resource missing",
        TableLoadResult.BadRow => "bad row",
        TableLoadResult.NotJson => "not a JSON array of rows",
        TableLoadResult.NotLoaded => "not loaded",
        _ => $"result {code}",
    };
}
