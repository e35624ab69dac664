using Warhost.Engine.Logging;

namespace Warhost.Config;

/// <summary>
/// The start-up load of the 21 tables the battle and menus need, in their fixed order. Unlike a plain
/// <c>Init</c>, every result is checked: a missing resource or a bad row stops start-up with a message
/// naming the table and the row, instead of leaving an empty or half-filled table behind. The loaded set then
/// goes through the table check's cross-references, so the game and a headless battle refuse what it refuses.
/// </summary>
public static class TableStartup
{
    public const int StartupTableCount = 21;

    /// <summary>How long start-up waits for tables that are still loading on a worker before it gives up.</summary>
    public static readonly TimeSpan PreloadWait = TimeSpan.FromSeconds(60);

    /// <summary>Problems of a refused set written to the log; one broken table can make hundreds.</summary>
    private const int LoggedProblems = 20;

    private static Preload? _preload;

    // Real loads of a table class's shared rows so far; a load of a set whose tables are all in already reads nothing.
    private static int _sharedLoads;

    // The set whose start-up tables last passed the check, with nothing loaded since: loading it again has nothing new to check.
    private static string? _checkedSet;

    /// <summary>
    /// Loads the start-up tables for the set and checks them; throws <see cref="TableLoadException"/> at the first
    /// failure or when the table check refuses the set. Tables of the same set loaded (and checked) ahead by
    /// <see cref="StartPreload"/> are taken as they are, not read a second time.
    /// </summary>
    public static IReadOnlyList<TableLoadReport> LoadStartupTables(string set)
    {
        if (Interlocked.Exchange(ref _preload, null) is { } preload)
        {
            WaitFor(preload);
            if (preload.Set == set)
            {
                try
                {
                    return preload.Loading.GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is not TableLoadException)
                {
                    // Loaded again here, a table that cannot be read fails as it would have without the worker.
                    Log.Warning(ConfigLog.Category, "The tables loaded ahead failed (" + e.Message + "); loading them again.");
                }
            }
        }

        return LoadAndCheck(set, TableRegistry.StartupTables());
    }

    /// <summary>
    /// Starts loading the start-up tables of a set on a worker, while the window opens. Until
    /// <see cref="WaitForPreload"/> (or <see cref="LoadStartupTables"/>) returns, nothing else may touch a table.
    /// </summary>
    public static void StartPreload(string set)
    {
        LanguageConfig.RegisterWithTables();
        var tables = TableRegistry.StartupTables();
        StartPreload(set, () => LoadAndCheck(set, tables));
    }

    /// <summary>Loads the given tables ahead, unchecked (tests load fixtures this way).</summary>
    internal static void StartPreload(string set, IReadOnlyList<Func<IConfigTable>?> tables) =>
        StartPreload(set, () => Load(set, tables));

    private static void StartPreload(string set, Func<IReadOnlyList<TableLoadReport>> load)
    {
        ArgumentNullException.ThrowIfNull(set);
        var preload = new Preload(set, Task.Run(load));
        if (Interlocked.Exchange(ref _preload, preload) is { } earlier)
        {
            WaitFor(earlier);
        }
    }

    /// <summary>
    /// Waits until the tables loading ahead are in (or failed); true at once when none are loading, false when they
    /// are still loading after <see cref="PreloadWait"/> (start-up then stops at the table step).
    /// </summary>
    public static bool WaitForPreload()
    {
        if (Volatile.Read(ref _preload) is not { } preload)
        {
            return true;
        }

        try
        {
            WaitFor(preload);
            return true;
        }
        catch (TableLoadException e)
        {
            Log.Error(ConfigLog.Category, e.Message);
            return false;
        }
    }

    /// <summary>Waits for tables loading ahead and forgets them, so the next load reads the tables again.</summary>
    public static void DiscardPreload()
    {
        if (Interlocked.Exchange(ref _preload, null) is { } preload)
        {
            try
            {
                WaitFor(preload);
            }
            catch (TableLoadException e)
            {
                Log.Error(ConfigLog.Category, e.Message);
            }
        }
    }

    /// <summary>
    /// Refuses a loaded set the table check refuses (an id no row has, a summon with no template, a wild kind
    /// outside the slots...): the battle would run on it with wrong results or fail thousands of times a frame.
    /// </summary>
    internal static void Check(string set)
    {
        var problems = TableCheck.CheckLoaded(set);
        if (problems.Count == 0)
        {
            return;
        }

        foreach (var problem in problems.Take(LoggedProblems))
        {
            Log.Error(ConfigLog.Category, $"Table check [{set}]: {problem}");
        }

        if (problems.Count > LoggedProblems)
        {
            Log.Error(ConfigLog.Category, $"Table check [{set}]: {problems.Count - LoggedProblems} more problems; the tablecheck command lists them all.");
        }

        throw new TableLoadException(set, problems);
    }

    /// <summary>A table class read its shared rows from a resource (not "same set").</summary>
    internal static void CountSharedLoad() => Interlocked.Increment(ref _sharedLoads);

    private static IReadOnlyList<TableLoadReport> LoadAndCheck(string set, IReadOnlyList<Func<IConfigTable>?> tables)
    {
        var loadsBefore = Volatile.Read(ref _sharedLoads);
        var reports = Load(set, tables);
        if (Volatile.Read(ref _checkedSet) == set && Volatile.Read(ref _sharedLoads) == loadsBefore)
        {
            return reports;
        }

        Volatile.Write(ref _checkedSet, null);
        Check(set);
        Volatile.Write(ref _checkedSet, set);
        return reports;
    }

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

    // A worker still writing the tables must never race a second load: past the wait, start-up stops instead.
    private static void WaitFor(Preload preload)
    {
        try
        {
            if (preload.Loading.Wait(PreloadWait))
            {
                return;
            }
        }
        catch (AggregateException)
        {
            return;
        }

        throw new TableLoadException($"The start-up tables of set \"{preload.Set}\" did not load within {PreloadWait.TotalSeconds:0} s.");
    }

    private sealed record Preload(string Set, Task<IReadOnlyList<TableLoadReport>> Loading);
}
