namespace Warhost.Config;

/// <summary>A cell of a table row that is missing, null or does not read as its column says.</summary>
public sealed class TableCellException : FormatException
{
    public TableCellException(string column, string message, Exception? inner = null)
        : base($"column \"{column}\": {message}", inner)
    {
        Column = column;
    }

    public string Column { get; }
}
