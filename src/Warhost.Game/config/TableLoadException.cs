namespace Warhost.Config;

/// <summary>A data table that start-up needs did not load; the game cannot run on partial data.</summary>
public sealed class TableLoadException : Exception
{
    public TableLoadException(TableLoadReport report)
        : base($"{report} (the game cannot start without this table)")
    {
        Report = report;
    }

    public TableLoadException(string message)
        : base(message)
    {
    }

    /// <summary>The tables of a set loaded, and the table check refused them for these reasons.</summary>
    public TableLoadException(string set, IReadOnlyList<string> problems)
        : base(CheckMessage(set, problems))
    {
        ArgumentNullException.ThrowIfNull(problems);
        Report = new TableLoadReport("", set, TableLoadResult.Loaded, 0, null);
        Problems = problems;
    }

    public TableLoadReport Report { get; }

    /// <summary>What the table check refused in a loaded set, first problem first; empty for a failed load.</summary>
    public IReadOnlyList<string> Problems { get; } = [];

    private static string CheckMessage(string set, IReadOnlyList<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var more = problems.Count > 1 ? $" (and {problems.Count - 1} more)" : "";
        return $"The data tables [{set}] fail the table check: {(problems.Count > 0 ? problems[0] : "no reason given")}{more}; the game cannot run on them.";
    }
}
