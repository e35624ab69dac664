using Pellwick.Startup;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Logging;

namespace Warhost.Backend.Startup;

/// <summary>
/// The table-set step: waits for the ad-mediation service's variables (at most <see cref="SdkTimeout"/>, then goes
/// on with the set it has), loads the start-up tables of the chosen set and prepares the battle data that depends
/// on them. A table that does not load fails the step, naming the table and the row.
/// </summary>
public sealed class ABConfigStartupTask : StartupTask
{
    /// <summary>How long start-up waits for the service before it plays the set it already has.</summary>
    public static readonly TimeSpan SdkTimeout = TimeSpan.FromSeconds(10);

    private const string LogCategory = "Startup";
    private static readonly string[] KnownSets = ["a", "b", "c", "d"];

    private CancellationTokenSource? _timeout;

    public ABConfigStartupTask(params StartupTask[] dependencies)
        : base(dependencies)
    {
    }

    /// <summary>Loads the start-up tables of a set; throws <see cref="TableLoadException"/> at the first that fails.</summary>
    public Func<string, IReadOnlyList<TableLoadReport>> LoadTables { get; init; } = TableStartup.LoadStartupTables;

    /// <summary>Waits; the continuation resumes on the main thread.</summary>
    public Func<TimeSpan, CancellationToken, Task> Delay { get; init; } = static (t, token) => Task.Delay(t, token);

    /// <summary>What follows the tables: fresh rune data, the AI tuning and the rivals' names.</summary>
    public Action AfterTablesLoaded { get; init; } = PrepareBattleData;

    /// <summary>The set whose tables were loaded; none until then.</summary>
    public string? LoadedSet { get; private set; }

    /// <summary>The set a variable value stands for: "a" to "d" as they are, anything else "a".</summary>
    public static string SetOf(string value) => Array.IndexOf(KnownSets, value) >= 0 ? value : "a";

    protected override void OnStart()
    {
        ABServerInit.OnMaxVariableServiceDone += InitComplete;
        ABServerInit.InitializeSdk();

        // The variables may have been read (or forced) before this step began; their event has passed then.
        if (Status == Status.Started && ABServerInit.VariableService_Done)
        {
            InitComplete();
        }

        if (Status == Status.Started)
        {
            _timeout = new CancellationTokenSource();
            _ = WaitForService(_timeout.Token);
        }
    }

    protected override void OnCancel() => StopWaiting();

    private async Task WaitForService(CancellationToken token)
    {
        try
        {
            await Delay(SdkTimeout, token).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (Status == Status.Started)
        {
            Log.Warning(LogCategory, $"The ad-mediation service did not answer within {SdkTimeout.TotalSeconds:0} s; playing table set \"{ABServerInit.VariableValue}\".");
            InitComplete();
        }
    }

    private void InitComplete()
    {
        // Once only: a later report of the service must not load the tables again under a running game.
        StopWaiting();
        if (Status != Status.Started)
        {
            return;
        }

        var set = SetOf(ABServerInit.VariableValue);
        try
        {
            LoadTables(set);
        }
        catch (TableLoadException e)
        {
            Log.Error(LogCategory, "Start-up stopped: " + e.Message);
            Fail("The game data could not be loaded: " + Describe(e));
            return;
        }

        AfterTablesLoaded();
        LoadedSet = set;
        Finish(true);
    }

    private void StopWaiting()
    {
        ABServerInit.OnMaxVariableServiceDone -= InitComplete;
        _timeout?.Cancel();
        _timeout?.Dispose();
        _timeout = null;
    }

    private static string Describe(TableLoadException e)
    {
        var report = e.Report;
        if (e.Problems.Count > 0)
        {
            var more = e.Problems.Count > 1 ? $" (and {e.Problems.Count - 1} more)" : "";
            return $"tables [{report.Set}] fail the table check: {e.Problems[0]}{more}.";
        }

        if (string.IsNullOrEmpty(report.Table))
        {
            return "a data table is missing.";
        }

        return report.Code switch
        {
            TableLoadResult.BadRow => $"table {report.Table} [{report.Set}], row {report.RowCount + 1}.",
            TableLoadResult.ResourceMissing => $"table {report.Table} [{report.Set}] is missing.",
            _ => $"table {report.Table} [{report.Set}] is unreadable.",
        };
    }

    private static void PrepareBattleData()
    {
        ResourceManager.AllEnchantmentManager.Reset();
        if (ResourceManager.It is { } manager)
        {
            manager.InitAIConfig();
            manager.ShuffleNameList();
        }
    }
}
