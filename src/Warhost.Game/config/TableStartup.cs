using Warhost.Engine.Logging;

namespace Warhost.Config;

/// <summary>
/// The start-up load of the 21 tables the battle and menus need, in their fixed order. Unlike a plain
/// <c>Init</c>, every result is checked: a missing resource or a bad row stops start-up with a message
/// naming the table and the row, instead of leaving an empty or half-filled table behind.
/// </summary>
public static class TableStartup
{
    public const int StartupTableCount = 21;

    /// <summary>Loads the start-up tables for the set; throws <see cref="TableLoadException"/> at the first failure.</summary>
    public static IReadOnlyList<TableLoadReport> LoadStartupTables(string set) =>
        Load(set, TableRegistry.StartupTables());

    internal static IReadOnlyList<TableLoadReport> Load(string set, IReadOnlyList<Func<IConfigTable>?> tables)
    {
        var reports = new List<TableLoadReport>(tables.Count);
        for (var i = 0; i < tables.Count; i++)
        {
            var table = tables[i]?.Invoke() ?? throw new TableLoadException(
                $"Start-up table {i + 1} (the language table) is not registered with TableRegistry.SharedLanguageTable.");
            var report = table.InitChecked(set);
            if (!report.Succeeded)
            {
                Log.Error(ConfigLog.Category, "Start-up table load failed: " + report);
                throw new TableLoadException(report);
            }

            reports.Add(report);
        }

        return reports;
    }
}
