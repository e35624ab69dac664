/*
 * Drives ABConfigStartupTask through the ways a table set can be picked: service variable, debug
 * override, forced set and time-out. NewTask replaces table loading with a recorder, so
 * _loadedSets holds the set asked for followed by "prepared", and _ends holds the success flag the
 * step reports when it finishes. The choice itself lives in static state of ABServerInit, which is
 * why constructor and Dispose both reset it and why a test sets service, override or forced set
 * before it calls Start. Only the bad-table test uses the real loader.
 */
using Pellwick.Startup;
using Warhost.Backend.Startup;
using Warhost.Config;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;
using Warhost.Game.Tests.Config;
using Warhost.Game.Tests.Player;
using Warhost.Services;

namespace Warhost.Game.Tests.Backend.Startup;

[Collection(EngineHostCollection.Name)]
public sealed class TableSetChoiceTests : IDisposable
{
    private readonly List<string> _loadedSets = [];
    private readonly List<bool> _ends = [];

    public TableSetChoiceTests() => ABServerInit.Reset();

    public void Dispose()
    {
        ABServerInit.Reset();
        // Tests assign these two directly, so both are put back by hand; otherwise an override or
        // a release-build setting would reach later tests.
        ABServerInit.DeveloperPreferences = null;
        ABServerInit.DebugBuild = true;
    }

    /// <summary>
    /// The default delay never completes, so the time-out cannot be what makes a step load unless
    /// the test passes a delay of its own.
    /// </summary>
    private ABConfigStartupTask NewTask(Func<TimeSpan, CancellationToken, Task>? delay = null) => new()
    {
        LoadTables = set =>
        {
            _loadedSets.Add(set);
            return [];
        },
        AfterTablesLoaded = () => _loadedSets.Add("prepared"),
        Delay = delay ?? ((_, _) => new TaskCompletionSource().Task),
    };

    /// <summary>
    /// The override needs both keys: the flag switches it on and the string names the set.
    /// </summary>
    private static Preferences Override(string set, int on = 1)
    {
        var preferences = new Preferences(null);
        preferences.SetInt(ABServerInit.CheatAbKey, on);
        preferences.SetString(ABServerInit.BossAbKey, set);
        return preferences;
    }

    /// <summary>
    /// The match is exact: "c", "B" and an empty variable all end as "a". An active override
    /// replaces the service's answer before that check, so variable "b" with override "c" also
    /// gives "a", not "b". Outside a debug build the override is ignored.
    /// </summary>
    [Theory]
    [InlineData("b", null, true, "b")]
    [InlineData("a", null, true, "a")]
    [InlineData("c", null, true, "a")]
    [InlineData("B", null, true, "a")]
    [InlineData("", null, true, "a")]
    [InlineData("a", "b", true, "b")]
    [InlineData("b", "c", true, "a")]
    [InlineData("a", "b", false, "a")]
    public void The_service_variable_or_the_debug_override_picks_set_a_or_b(string variable, string? overrideSet, bool debugBuild, string expected)
    {
        ABServerInit.Service = new DesktopVariableService(variable);
        ABServerInit.DeveloperPreferences = overrideSet is null ? null : Override(overrideSet);
        ABServerInit.DebugBuild = debugBuild;
        var task = NewTask();

        task.Start(_ends.Add);

        // Comparing the whole list also proves that the load happens once and that the preparation
        // comes after it.
        Assert.Equal([expected, "prepared"], _loadedSets);
        Assert.Equal((expected, expected), (Utility.AorB, ABServerInit.VariableValue));
        Assert.Equal([true], _ends);
        Assert.Equal((Status.Done, expected), (task.Status, task.LoadedSet));
    }

    [Fact]
    public void An_override_that_is_switched_off_reads_the_service()
    {
        ABServerInit.Service = new DesktopVariableService("b");
        // Override and service name different sets, so loading "b" can only mean the override was
        // skipped.
        ABServerInit.DeveloperPreferences = Override("a", on: 0);

        NewTask().Start(_ends.Add);

        Assert.Equal("b", _loadedSets[0]);
    }

    /// <summary>
    /// An empty variable sends "a_" plus AppVersion, here "a_9.9", while "a_group" is what
    /// ABServerInit keeps. A filled one, "grp7", is sent and kept unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "a_9.9", "a_group")]
    [InlineData("grp7", "grp7", "grp7")]
    public void The_experiment_group_goes_to_analytics_and_a_missing_one_is_made_from_the_version(string variable, string sent, string kept)
    {
        // Attached before InitializeSdk, because the event is sent during that call.
        using var events = new RecordingAnalyticsSink().Attach();
        var previousVersion = ABServerInit.AppVersion;
        try
        {
            ABServerInit.AppVersion = "9.9";
            ABServerInit.Service = new DesktopVariableService("b", variable);

            ABServerInit.InitializeSdk();

            Assert.Equal(sent, DeltaDNAMgr.experiment_group);
            Assert.Equal(kept, ABServerInit.Experiment_group);
            Assert.Equal(sent, Assert.Single(events.App("ab_test"))["Experiment_group"]);
        }
        finally
        {
            ABServerInit.AppVersion = previousVersion;
        }
    }

    [Fact]
    public void A_set_forced_before_the_step_is_loaded_at_once_and_a_later_force_changes_nothing()
    {
        ABServerInit.Service = new SilentService();
        // The service stays silent and the default delay never ends, so only the forced set can
        // let the step load. A forced name is not narrowed to "a" or "b" as the service's answer
        // is: "c" is loaded as it stands.
        ABServerInit.CheatSetAB("c");

        var task = NewTask();
        task.Start(_ends.Add);
        ABServerInit.CheatSetAB("d");

        Assert.Equal(["c", "prepared"], _loadedSets);
        Assert.Equal("c", Utility.AorB);
        Assert.Equal([true], _ends);
    }

    [Fact]
    public void A_service_that_never_answers_holds_start_up_only_until_the_time_out()
    {
        ABServerInit.Service = new SilentService();
        var timeout = new TaskCompletionSource();
        TimeSpan? asked = null;
        var task = NewTask((t, _) =>
        {
            asked = t;
            return timeout.Task;
        });

        task.Start(_ends.Add);
        // With neither an answer nor a time-out, Start returns while the step is still waiting and
        // nothing has been loaded.
        Assert.Equal((Status.Started, 0), (task.Status, _loadedSets.Count));

        // The assertions follow at once, so the step has to finish inside this call.
        timeout.SetResult();

        Assert.Equal(ABConfigStartupTask.SdkTimeout, asked);
        Assert.Equal(["a", "prepared"], _loadedSets);
        Assert.Equal([true], _ends);
    }

    [Fact]
    public void A_late_answer_of_the_service_does_not_load_the_tables_again()
    {
        var service = new SilentService();
        ABServerInit.Service = service;
        var timeout = new TaskCompletionSource();
        var task = NewTask((_, _) => timeout.Task);
        task.Start(_ends.Add);
        timeout.SetResult();

        // SilentService answers "b" for the table set, so a second load would show up as another
        // entry after "a" and "prepared".
        service.Answer();

        Assert.Equal(["a", "prepared"], _loadedSets);
        Assert.Equal([true], _ends);
    }

    /// <summary>
    /// Static members of a generic class are separate for each type argument, so this empty marker
    /// keeps the broken table away from other users of ValueFixture.
    /// </summary>
    private sealed class BadTag;

    [Fact]
    public void A_table_that_does_not_load_fails_the_step_naming_table_and_row_without_a_stack_trace()
    {
        using var log = new LogCapture("Startup");
        // The key contains the chosen set "b". Row 1 is valid and row 2 has text where weight
        // needs a number, so the error must name row 2.
        ValueFixture<BadTag>.Resources["GameData/Android/b/Fixture"] =
            "[{\"ID\":1,\"name\":\"a\",\"weight\":1,\"list\":\"\"},{\"ID\":2,\"name\":\"b\",\"weight\":\"x\",\"list\":\"\"}]";
        ABServerInit.Service = new DesktopVariableService("b");
        var prepared = false;
        var task = new ABConfigStartupTask
        {
            LoadTables = set => TableStartup.Load(set, [() => new ValueFixture<BadTag>()]),
            AfterTablesLoaded = () => prepared = true,
        };

        task.Start(_ends.Add);

        // A failed load is still reported, once and as false, and AfterTablesLoaded is not run.
        Assert.Equal([false], _ends);
        Assert.Equal((Status.Failed, false), (task.Status, prepared));
        Assert.Contains("ValueFixture", task.FailureReason);
        Assert.Contains("[b], row 2", task.FailureReason);
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("weight", line.Message);
        Assert.Null(line.Exception);
    }

    /// <summary>A mediation service that reports ready only when told.</summary>
    private sealed class SilentService : IVariableService
    {
        private Action? _ready;

        public bool IsInitialized { get; private set; }

        public string ConsentDialogState => "Unknown";

        /// <summary>
        /// Only stores the callback, so a step that waits for it stays waiting until Answer is
        /// called.
        /// </summary>
        public void Initialize(Action onInitialized) => _ready = onInitialized;

        public void SetHasUserConsent(bool consent)
        {
        }

        public void Answer()
        {
            // Set before the callback runs, so code that checks IsInitialized from inside it
            // already sees true.
            IsInitialized = true;
            _ready?.Invoke();
        }

        public string GetVariable(string name) => name == ABServerInit.TableSetVariable ? "b" : "";
    }
}
