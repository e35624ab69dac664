namespace Warhost.Config;

/// <summary>A data table that start-up needs did not load; the game cannot run on partial data.</summary>
public sealed class TableLoadException : Exception
{
    public TableLoadException(TableLoadReport report)
        : base($"The data table {report} could not be loaded, so the game cannot start.")
    {
        Report = report;
    }

    public TableLoadException(string message)
        : base(message)
    {
    }

    public TableLoadReport Report { get; }
}
