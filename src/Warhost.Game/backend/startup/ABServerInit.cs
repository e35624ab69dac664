using Pellwick.Services;
using Warhost.Config;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;
using Warhost.Services;

namespace Warhost.Backend.Startup;

/// <summary>
/// The A/B state: which data-table set and experiment group the player is in. The sets "a" and "b" come from the
/// ad-mediation service's variables; "c" and "d" only from <see cref="CheatSetAB"/>.
/// </summary>
public static class ABServerInit
{
    public const string TableSetVariable = "spenderbonuses2";
    public const string ExperimentGroupVariable = "experiment_group";

    /// <summary>Preferences of the developer override (written by the cheat panel, read in debug builds only).</summary>
    public const string CheatAbKey = "cheatabgroup";
    public const string BossAbKey = "bossab";
    public const string BossAbGroupKey = "bossabgroup";

    private const string LogCategory = "Startup";

    /// <summary>The ad-mediation service; the desktop one answers at once.</summary>
    public static IVariableService Service { get; set; } = new DesktopVariableService();

    /// <summary>Where the developer override is read from; none reads no override.</summary>
    public static Preferences? DeveloperPreferences { get; set; }

    /// <summary>The application version that the default experiment group is made from.</summary>
    public static string AppVersion { get; set; } = LoggerExtensions.Sources.AppVersion;

    /// <summary>Whether this is a developer build, where the developer override counts.</summary>
    public static bool DebugBuild { get; set; } =
#if DEVTOOLS
        true;
#else
        false;
#endif

    public static string VariableValue { get; private set; } = "a";

    public static string Experiment_group { get; private set; } = "a_group";

    public static bool VariableService_Done { get; private set; }

    public static bool InitializeCalled { get; private set; }

    /// <summary>Raised each time the variables have been read or forced.</summary>
    public static event Action? OnMaxVariableServiceDone;

    /// <summary>Asks the service to initialise, once per run; its ready report reads the variables.</summary>
    public static void InitializeSdk()
    {
        if (Service.IsInitialized || InitializeCalled)
        {
            return;
        }

        InitializeCalled = true;
        Service.Initialize(OnSdkInitialized);
    }

    /// <summary>Reads the table set and the experiment group from the service (or the developer override).</summary>
    public static void getABVariable()
    {
        var overrideOn = DebugBuild && DeveloperPreferences?.GetInt(CheatAbKey) == 1;
        var set = overrideOn ? DeveloperPreferences!.GetString(BossAbKey, "a") : Service.GetVariable(TableSetVariable);
        LoggerService.Info("VariableValue:" + set);
        if (!string.IsNullOrEmpty(set))
        {
            // Only "a" and "b" come from the service; anything else is the default set.
            VariableValue = set == "b" ? "b" : "a";
            Utility.AorB = VariableValue;
        }

        var group = overrideOn
            ? DeveloperPreferences!.GetString(BossAbGroupKey, "a_" + AppVersion)
            : Service.GetVariable(ExperimentGroupVariable);
        if (string.IsNullOrEmpty(group))
        {
            DeltaDNAMgr.experiment_group = "a_" + AppVersion;
            AnalyticsMgr.ab_test(DeltaDNAMgr.experiment_group);
        }
        else
        {
            DeltaDNAMgr.experiment_group = group;
            AnalyticsMgr.ab_test(group);
            Experiment_group = group;
        }

        VariableService_Done = true;
        OnMaxVariableServiceDone?.Invoke();
    }

    /// <summary>Forces a set before the variables arrive; the only way to the sets "c" and "d".</summary>
    public static void CheatSetAB(string ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        if (VariableService_Done || VLMStartup.Instance is { startUpDone: true })
        {
            return;
        }

        Log.Debug(LogCategory, "Now using table set A" + Utility.GetPlatform() + ab.ToUpperInvariant());
        VariableValue = ab;
        Experiment_group = ab;
        Utility.AorB = ab;
        VariableService_Done = true;
        OnMaxVariableServiceDone?.Invoke();
    }

    /// <summary>A new run of the game asks its own service afresh, as a new process would.</summary>
    public static void StartRun(IVariableService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        Reset();
        Service = service;
    }

    /// <summary>Back to the state of a fresh run (tests and a rebuilt start-up).</summary>
    internal static void Reset()
    {
        VariableValue = "a";
        Experiment_group = "a_group";
        VariableService_Done = false;
        InitializeCalled = false;
        OnMaxVariableServiceDone = null;
        Utility.AorB = "a";
        Service = new DesktopVariableService();
    }

    private static void OnSdkInitialized()
    {
        getABVariable();
        LoggerService.Info("sdkConfiguration.ConsentDialogState:" + Service.ConsentDialogState);
        if (Service.ConsentDialogState == "DoesNotApply")
        {
            GDRPManager.NotRequired();
        }
        else
        {
            GDRPManager.It?.Init();
        }
    }
}
