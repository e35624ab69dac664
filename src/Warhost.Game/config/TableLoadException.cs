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

    public TableLoadReport Report { get; }
}
