/*
 * Runs the real VLMStartup component through whole start-ups without a server, and checks the
 * order of the twelve steps and what the player gets to see. Most tests set a StartupGraph, call
 * BeginStartup and run engine frames; the first builds the graph from probes and drives its own
 * manager. The recording screens, the page and the done event all write to one journal, so its
 * sequence is the proof. Saves come from a store fixture, while the variable service, the tables
 * and the device data are static and must be put back.
 */
using Pellwick;
using Pellwick.Services;
using Pellwick.Startup;
using VLMSaves;
using Warhost.Backend;
using Warhost.Backend.Startup;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Game.Tests.Config;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.TestSupport;

namespace Warhost.Game.Tests.Backend.Startup;

[Collection(EngineHostCollection.Name)]
public sealed class StartupSequenceTests : IDisposable
{
    private readonly List<string> _journal = [];
    private readonly SaveStoreFixture _store = new();
    private readonly EngineHost _host = TestHost.Create();
    private readonly VLMStartup _startup;
    private readonly RecordingScreens _screens;

    public StartupSequenceTests()
    {
        ABServerInit.Reset();
        // No backend client: the game plays offline by design.
        ServicesManager.Delete<NakamaController>();
        _startup = _host.Scenes.CreateObject("Startup").AddComponent<VLMStartup>();
        _screens = new RecordingScreens(_journal);
        // The recorder has to be in place before start-up begins, because creating the page is the
        // first thing it journals.
        _startup.Screens = _screens;
        _startup.OnStartUpDone += () => _journal.Add("start-up done");
    }

    public void Dispose()
    {
        ABServerInit.Reset();
        // The host goes before the save store, the reverse of the order in which they were
        // created.
        _host.Dispose();
        _store.Dispose();
    }

    private static readonly string[] Labels = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12"];

    /// <summary>
    /// A probe enters the dictionary only when Build calls its step, so probes can be looked up by
    /// label only after that. The starts then follow from the prerequisites and from the scan that
    /// runs from the last task to the first.
    /// </summary>
    [Fact]
    public void The_twelve_steps_start_1_2_3_then_12_10_9_8_7_6_4_together_then_5_then_11()
    {
        var probes = new Dictionary<string, ProbeTask>();
        StartupGraph.Step Probe(string label) => (_, p) => probes[label] = new ProbeTask(label, _journal, null, p);
        var graph = new StartupGraph
        {
            Services = Probe("1"), TableSet = Probe("2"), GameServer = Probe("3"), RemoteConfig = Probe("4"),
            PlayerData = Probe("5"), UserStream = Probe("6"), Friends = Probe("7"), Leaderboard = Probe("8"),
            Notification = Probe("9"), Season = Probe("10"), PurchaseListener = Probe("11"), LiveOp = Probe("12"),
        };
        var manager = new StartupManager();
        var tasks = graph.Build(_startup);
        // Build returns the tasks in label order, which is why other tests reach step 2 as
        // Tasks[1] and step 5 as Tasks[4].
        Assert.Equal(Labels, tasks.Select(t => ((ProbeTask)t).Label));
        foreach (var task in tasks)
        {
            manager.AddTask(task);
        }

        var ends = new List<bool>();
        manager.StartTasks(ends.Add);
        // Cuts the "start " prefix off each entry, so it works only while the journal holds
        // nothing but starts.
        string[] Started() => [.. _journal.Select(e => e["start ".Length..])];

        Assert.Equal(["1"], Started());
        probes["1"].Finish(true);
        Assert.Equal(["1", "2"], Started());
        probes["2"].Finish(true);
        Assert.Equal(["1", "2", "3"], Started());
        probes["3"].Finish(true);
        // Finishing step 3 releases seven steps at once, started from the highest label down; 5
        // and 11 are still held back.
        Assert.Equal(["1", "2", "3", "12", "10", "9", "8", "7", "6", "4"], Started());
        foreach (var label in new[] { "12", "10", "9", "8", "7", "6" })
        {
            probes[label].Finish(true);
        }

        // Three single steps and the seven together make 10: finishing the other six does not
        // release step 5 while 4 is open.
        Assert.Equal(10, Started().Length);
        probes["4"].Finish(true);
        Assert.Equal("5", Started()[^1]);
        probes["5"].Finish(true);
        Assert.Equal("11", Started()[^1]);
        // The end waits for step 11 although the other eleven are done.
        Assert.Empty(ends);
        probes["11"].Finish(true);
        Assert.Equal([true], ends);
    }

    [Fact]
    public void Without_a_server_start_up_reaches_the_main_menu_in_order_and_then_hides_the_page()
    {
        _startup.Graph = OfflineGraph();

        _startup.BeginStartup();
        // The frame cap bounds the wait, so a start-up that hangs cannot run on without end.
        _host.RunUntil(() => _startup.startUpDone, maxFrames: 300);

        Assert.Equal(["create page", "init main menu", "hide page", "start-up done"], _journal);
        Assert.All(_startup.Tasks, t => Assert.Equal(Status.Done, t.Status));
        Assert.Null(_startup.loadingPageInstance);
        Assert.Null(_startup.FailureReason);
        Assert.Equal("1.0", _startup.gameDefs?.minVersionAndroid);
        // Index 4 is step 5, the player data, which takes its local path here as there is no
        // server.
        Assert.Equal(LoadPlayerDataWithMigrationStartupTask.Path.LocalOnly, ((PlayerDataStartupTask)_startup.Tasks[4]).Result?.Path);
    }

    /// <summary>
    /// The broken file is written before start-up begins, so the load finds it. Start-up then stops
    /// at the message until the page's callback is called, and the test plays the player's tap.
    /// </summary>
    [Fact]
    public void An_unreadable_save_is_told_on_the_page_after_it_was_kept_aside_and_start_up_waits_for_the_player()
    {
        File.WriteAllText(_store.FileOf("common"), "not a save");
        _startup.Graph = OfflineGraph();

        _startup.BeginStartup();
        // A fixed number of frames, because start-up is not meant to finish yet and there is no
        // end to wait for.
        _host.RunFrames(30);

        // The suffix is followed by a wildcard, as the rest of the kept file's name is not fixed
        // here.
        var kept = Assert.Single(Directory.GetFiles(_store.Folder, "common" + Util.LocalSaveFiles.UnreadableSuffix + "*"));
        Assert.Equal("not a save", File.ReadAllText(kept));
        Assert.Equal(["create page", "unreadable save: " + kept], _journal);
        Assert.False(_startup.startUpDone);
        Assert.Equal(0, _startup.playerData.GuideCurrentStep.Value);

        // Nothing of the fresh profile is written until the player has read the message.
        _startup.playerData.ChangeGemCount(5, 0f);
        _host.RunFrames(5);
        Assert.False(File.Exists(_store.FileOf("common")));

        // The callback exists only once the message has been shown; calling it lets start-up go
        // on.
        _screens.LastPage!.CloseUnreadableSave!();
        _host.RunUntil(() => _startup.startUpDone, maxFrames: 300);

        // The first two entries were checked above, so only what came after the tap is compared.
        Assert.Equal(["init main menu", "hide page", "start-up done"], _journal[2..]);
        // The saves of the fresh profile must not overwrite the copy that was set aside.
        Assert.Equal("not a save", File.ReadAllText(kept));
    }

    [Fact]
    public void Set_b_from_the_variable_service_loads_every_start_up_table_of_set_b()
    {
        // Set before start-up begins, because step 2 takes the set from this service and loads the
        // tables by it.
        ABServerInit.Service = new DesktopVariableService("b");
        _startup.Graph = OfflineGraph();

        try
        {
            _startup.BeginStartup();
            _host.RunUntil(() => _startup.startUpDone, maxFrames: 300);

            Assert.Equal("b", Utility.AorB);
            Assert.Equal("b", ((ABConfigStartupTask)_startup.Tasks[1]).LoadedSet);
            // Each table keeps its own load report, so two unrelated tables are asked in case only
            // some had switched.
            Assert.Equal("b", SoldierConfig.LastLoadReport.Set);
            Assert.Equal("b", ShopDataConfig.LastLoadReport.Set);
            Assert.True(SoldierConfig.It.Length() > 0);
        }
        finally
        {
            // The other tests read the tables of set "a".
            TableStartup.LoadStartupTables("a");
        }
    }

    /// <summary>
    /// An empty type used only as a type argument: it gives the fixture table a closed type of its
    /// own, with static data apart from that of other uses.
    /// </summary>
    private sealed class BrokenTag;

    [Fact]
    public void A_failing_step_cancels_the_rest_and_leaves_the_page_up_with_the_reason()
    {
        // The weight "x" is not a number, so the load fails on this one row. The reason names the
        // table by its runtime type name, where `1 marks a single type parameter.
        ValueFixture<BrokenTag>.Resources["GameData/Android/a/Fixture"] = "[{\"ID\":1,\"name\":\"a\",\"weight\":\"x\",\"list\":\"\"}]";
        // Only two steps are replaced: the table step loads just the broken table, and the remote
        // step stays offline.
        _startup.Graph = new StartupGraph
        {
            TableSet = static (_, p) => new ABConfigStartupTask(p) { LoadTables = set => TableStartup.Load(set, [() => new ValueFixture<BrokenTag>()]) },
            RemoteConfig = RemoteConfigOffline,
        };

        _startup.BeginStartup();
        _host.RunFrames(5);

        Assert.False(_startup.startUpDone);
        Assert.Equal(["create page", "failed: The game data could not be loaded: table ValueFixture`1 [a], row 1."], _journal);
        Assert.Same(_startup.Tasks[1], _startup.Manager!.FailedTask);
        // Step 1 had finished before step 2 could start, so it is skipped; everything from the
        // failing step on is failed, whether it had started or not.
        Assert.All(_startup.Tasks.Skip(1), t => Assert.Equal(Status.Failed, t.Status));
        Assert.NotNull(_startup.loadingPageInstance);
    }

    /// <summary>
    /// Here it is the menu that throws, not a step, so the exception has to be caught outside the
    /// tasks. The reason shown is a fixed sentence followed by the exception's message.
    /// </summary>
    [Fact]
    public void A_main_menu_that_cannot_be_set_up_leaves_the_page_up_with_the_reason_instead_of_losing_the_error()
    {
        _screens.FailMenu = new InvalidOperationException("no battle world");
        _startup.Graph = OfflineGraph();

        _startup.BeginStartup();
        _host.RunFrames(10);

        Assert.False(_startup.startUpDone);
        Assert.Equal(["create page", "failed: The main menu could not be set up: no battle world"], _journal);
        Assert.Equal("The main menu could not be set up: no battle world", _startup.FailureReason);
        Assert.NotNull(_startup.loadingPageInstance);
    }

    /// <summary>
    /// The result is the lower of the two levels: saved 2 on a level 1 device becomes 1, while
    /// saved 0 stays 0 and is not raised.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 0)]
    public void The_view_quality_is_only_ever_lowered_to_the_device_level(int saved, int device, int expected)
    {
        var previous = Utility.Device;
        Utility.Device = new SystemDeviceInfo { ProcessorCount = device == 1 ? 8 : 1, SystemMemoryMB = 8192 };
        // Makes the level be worked out again from the Device just set, and in the finally block
        // from the one put back.
        Utility.ResetDeviceLevel();
        try
        {
            _startup.playerData.gameSetting.Value.viewOnIndex = saved;

            _startup.CheckViewLevel();

            Assert.Equal(expected, _startup.playerData.gameSetting.Value.viewOnIndex);
        }
        finally
        {
            Utility.Device = previous;
            Utility.ResetDeviceLevel();
        }
    }

    /// <summary>
    /// Has the shape of a graph step, so it can be assigned directly. It reports no connection,
    /// takes local definitions whose minimum version equals the app version, and stores them on the
    /// start-up component, where the tests read them.
    /// </summary>
    private static StartupTask RemoteConfigOffline(VLMStartup startup, StartupTask[] prerequisites) =>
        new GameDefinitionsStartupTask(startup, new RemoteConfigStartupTask.Dependencies
        {
            AppVersion = "1.0",
            IsConnected = static () => false,
            ShowUpdatePanel = static () => { },
            LoadLocal = static () => new GameDefs { minVersionAndroid = "1.0" },
            Store = defs => startup.gameDefs = defs,
        }, prerequisites);

    private static StartupGraph OfflineGraph() => new() { RemoteConfig = RemoteConfigOffline };

    /// <summary>
    /// Writes to the test's own journal, so screen calls and the done event share one order.
    /// </summary>
    private sealed class RecordingScreens(List<string> journal) : IStartupScreens
    {
        public RecordingPage? LastPage { get; private set; }

        public ILoadingPage CreateLoadingPage()
        {
            journal.Add("create page");
            return LastPage = new RecordingPage(journal);
        }

        public Exception? FailMenu { get; set; }

        public void InitMainMenu()
        {
            // Throws before the journal entry, so a failed menu never appears as set up.
            if (FailMenu is not null)
            {
                throw FailMenu;
            }

            journal.Add("init main menu");
        }
    }

    /// <summary>
    /// Does nothing on its own: after an unreadable save the start-up stays where it is until a
    /// test calls the kept callback.
    /// </summary>
    private sealed class RecordingPage(List<string> journal) : ILoadingPage
    {
        /// <summary>Closes the unreadable-save message, as the player's tap would.</summary>
        public Action? CloseUnreadableSave { get; private set; }

        public void ShowUpdatePanel() => journal.Add("update panel");

        public void ShowMultipleLoginsPanel() => journal.Add("multiple logins");

        public void ShowSaveConflictPanel(SaveConflictChooser chooser) => journal.Add("save conflict");

        public void ShowUnreadableSave(IReadOnlyList<string> keptAt, Action closed)
        {
            journal.Add("unreadable save: " + string.Join(", ", keptAt));
            CloseUnreadableSave = closed;
        }

        public void ShowStartupFailed(string reason) => journal.Add("failed: " + reason);

        public void Hide() => journal.Add("hide page");
    }
}
