namespace Warhost.Config;

/// <summary>
/// What every data table offers without knowing its row type: start-up and the table check use it to
/// load tables in a list and to test that an id named by another table exists.
/// </summary>
public interface IConfigTable
{
    /// <summary>The table class's name, for messages.</summary>
    string TableName { get; }

    /// <summary>The resource name inside the set folder.</summary>
    string ResourceName { get; }

    int Length();

    bool HasKey(int key);

    /// <summary>The keys in row order.</summary>
    IReadOnlyList<int> Keys();

    /// <summary>
    /// <c>Init(set)</c> on the shared state of the table class, then the report of the last real load
    /// (so asking again for a set whose load failed still reports that failure).
    /// </summary>
    TableLoadReport InitChecked(string set);

    /// <summary>
    /// Loads this object alone from the given set, leaving the shared state of the table class alone;
    /// the table check reads both sets this way while the game's own tables stay as they are. A reader,
    /// when given, supplies the resource texts by path instead of the assets folder.
    /// </summary>
    TableLoadReport LoadDetached(string set, Func<string, string?>? readResource = null);
}
