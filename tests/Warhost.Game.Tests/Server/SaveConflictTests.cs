/*
 * Tests the chooser for two differing saves, and the start-up task that decides whether to show
 * it. Most tests write a local "common" save, put another on the in-memory server, connect, and
 * run LoadPlayerDataWithMigrationStartupTask with a ShowChooser delegate that answers at once.
 * They then check the returned path, the data in play and what the server holds. Saves are
 * compared by level and time stamp, so Common writes stamps as small offsets, and Restamp or
 * Stamped moves them near the fixture's clock. Uploads are queued, so checks of the server's copy
 * often wait with Eventually.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Util;
using Warhost.Backend;
using Warhost.Player;
using Warhost.TestSupport;
using MigrationType = Warhost.Backend.LoadPlayerDataWithMigrationStartupTask.MigrationType;
using StartupPath = Warhost.Backend.LoadPlayerDataWithMigrationStartupTask.Path;

namespace Warhost.Game.Tests.Server;

/// <summary>The save-conflict chooser's texts and answers, and what start-up does with each.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class SaveConflictTests
{
    /// <summary>
    /// Only the level line (929) and the time line (930) carry a placeholder; the others are plain
    /// labels. An id that is not listed throws, so a new text in the chooser needs an entry here.
    /// </summary>
    private static readonly Dictionary<int, string> Texts = new()
    {
        [925] = "Two saves", [926] = "Pick one", [927] = "Device", [928] = "Server",
        [929] = "Level {0}", [337] = "Gems", [220] = "Gold", [930] = "Saved {0}",
    };

    private static SaveConflictChooser Chooser(SaveConflictChooser.Save local, SaveConflictChooser.Save remote) =>
        new(local, remote, id => Texts[id]);

    [Fact]
    public async Task The_chooser_shows_both_saves_and_can_only_be_left_through_its_buttons()
    {
        var previous = CultureInfo.CurrentCulture;
        // The save time is formatted by the current culture, so it is pinned for the exact
        // comparisons and put back in the finally block.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var remoteStamp = ServerSaveFixture.Now;
            // The gold amount is above the int range, which proves it is kept as a wider number.
            // The local stamp of 0 is shown as 00:00:00, not as a date.
            var chooser = Chooser(new(12, 340, 3_000_000_000, 0), new(11, 20, 900, remoteStamp));

            Assert.Equal(("Two saves", "Pick one", "Device", "Server"), (chooser.Title, chooser.Explanation, chooser.LocalButtonCaption, chooser.RemoteButtonCaption));
            Assert.Equal(new SaveConflictChooser.SideTexts("Level 12", "Gems: 340", "Gold: 3000000000", "Saved 00:00:00"), chooser.Local);
            Assert.Equal("Level 11", chooser.Remote.LevelLine);
            Assert.Equal("Saved " + Warhost.Battle.ResourceManager.IntTimeToDateTime(remoteStamp).ToString("G", CultureInfo.InvariantCulture), chooser.Remote.SaveTimeLine);
            Assert.False(chooser.ClosesOnBackgroundClick);
            Assert.False(chooser.HasCloseButton);
            Assert.True(chooser.IsOpen);

            var answers = new List<MigrationType>();
            chooser.Answered += answers.Add;
            Assert.True(chooser.Choose(MigrationType.Remote));
            // The first answer stands: a second choice returns false, raises no event and does not
            // change the finished Answer task.
            Assert.False(chooser.Choose(MigrationType.Local));
            Assert.False(chooser.IsOpen);
            Assert.Equal([MigrationType.Remote], answers);
            Assert.True(chooser.Answer.IsCompletedSuccessfully);
            Assert.Equal(MigrationType.Remote, await chooser.Answer);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_translation_with_a_broken_placeholder_still_shows_the_value()
    {
        var texts = new Dictionary<int, string>(Texts) { [929] = "Level {1" };
        var chooser = new SaveConflictChooser(new(3, 0, 0, 0), new(4, 0, 0, 0), id => texts[id]);
        // The text is not a valid format string, so it is shown as it is, with a space and the
        // value after it, instead of throwing.
        Assert.Equal("Level {1 3", chooser.Local.LevelLine);
    }

    private static string Common(int level, int stamp, int gems) =>
        $$"""{"TimeSpan":{{stamp}},"GameData-playerLevel":{{level}},"GemCount":{{gems}},"GameData-GoldCount":5000000000}""";

    /// <summary>
    /// Saves of the same level agree up to 600 s apart and the newer one is played: 1000 against
    /// 1500 gives the server's 20 gems, 1600 against 1000 the local 10. At 601 s, or with different
    /// levels, the player decides, and the choice wins over the stamps: local 9000 against server
    /// 1000 still ends with the server's 20.
    /// </summary>
    public static TheoryData<string?, string?, MigrationType?, StartupPath, int> Paths => new()
    {
        // local common, server common, the player's answer, path, gems in play afterwards
        { Common(5, 1000, 10), null, null, StartupPath.NoServerCopy, 10 },
        { Common(5, 1000, 10), Common(5, 1500, 20), null, StartupPath.Agreed, 20 },
        { Common(5, 1600, 10), Common(5, 1000, 20), null, StartupPath.Agreed, 10 },
        { Common(5, 1000, 10), Common(5, 1601, 20), MigrationType.Local, StartupPath.ChoseLocal, 10 },
        { Common(5, 1000, 10), Common(6, 1000, 20), MigrationType.Local, StartupPath.ChoseLocal, 10 },
        { Common(5, 1000, 10), Common(5, 2000, 20), MigrationType.Remote, StartupPath.ChoseRemote, 20 },
        { Common(5, 9000, 10), Common(6, 1000, 20), MigrationType.Remote, StartupPath.ChoseRemote, 20 },
        { null, Common(6, 1000, 20), MigrationType.Remote, StartupPath.ChoseRemote, 20 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Start_up_settles_the_save_by_the_rules_and_the_players_answer(
        string? local, string? server, MigrationType? answer, StartupPath expected, int gems)
    {
        using var f = new ServerSaveFixture();
        // The largest offset in the cases is 9000, so a base 10,000 s back keeps all stamps in the
        // past.
        var baseStamp = ServerSaveFixture.Now - 10_000;
        if (local is not null)
        {
            f.WriteLocal("common", Restamp(local, baseStamp));
        }

        if (server is not null)
        {
            f.PutOnServer("common", Restamp(server, baseStamp));
        }

        Assert.True(await f.ConnectAsync());
        SaveConflictChooser? shown = null;
        var task = new LoadPlayerDataWithMigrationStartupTask
        {
            MakeChooser = Chooser,
            ShowChooser = chooser =>
            {
                shown = chooser;
                // A null answer marks a case where no chooser may appear, so showing one throws
                // and fails the test.
                chooser.Choose(answer ?? throw new InvalidOperationException("the chooser was not expected"));
                return Task.CompletedTask;
            },
        };

        var profile = new PlayerData();
        var result = await task.RunAsync(profile);

        Assert.Equal(expected, result.Path);
        Assert.Null(result.Notice);
        // Catches the opposite mistake too: an expected chooser that never came.
        Assert.Equal(answer is not null, shown is not null);
        if (shown is not null)
        {
            // Five billion does not fit an int, so this fails if the gold read from the server's
            // JSON is cut down to one.
            Assert.Equal(5_000_000_000, shown.RemoteSave.Gold);
        }

        Assert.Equal(gems, ServerSaveFixture.Store.saveData["common"]!["GemCount"]!.GetValue<int>());
        Assert.All(LoadPlayerDataWithMigrationStartupTask.Collections, c => Assert.True(ServerSaveFixture.State(c).loadInServerFinish));

        // Whatever was chosen is what the server holds once the queue is sent.
        Assert.True(await ServerSaveFixture.Eventually(() =>
            JsonNode.Parse(f.Server.Value("common") ?? "{}")?["GemCount"]?.GetValue<int>() == gems));
    }

    /// <summary>
    /// Three ways the read can fail after the choice: no connection, status 500, and a reachable
    /// server whose "shop" is not valid JSON. In the last case "common" is readable, yet one bad
    /// collection makes the whole choice unavailable.
    /// </summary>
    [Theory]
    [InlineData(ServerMode.Down, 0)]
    [InlineData(ServerMode.ErrorStatus, 500)]
    [InlineData(ServerMode.Up, 0)]
    public async Task Choosing_the_server_save_when_it_cannot_be_read_tells_the_player_and_overwrites_nothing(ServerMode mode, int status)
    {
        using var f = new ServerSaveFixture();
        var stamp = ServerSaveFixture.Now - 10_000;
        // Both sides have the same stamp; the levels, 5 and 7, are what brings the chooser up.
        f.WriteLocal("common", Restamp(Common(5, 0, 10), stamp));
        f.WriteLocal("shop", """{"TimeSpan":1,"Bought":3}""");
        f.PutOnServer("common", Restamp(Common(7, 0, 20), stamp));
        if (mode == ServerMode.Up)
        {
            f.PutOnServer("shop", "{ this is not json");
        }

        Assert.True(await f.ConnectAsync());
        var task = new LoadPlayerDataWithMigrationStartupTask
        {
            MakeChooser = Chooser,
            ShowChooser = chooser =>
            {
                // The server goes away while the player reads the chooser.
                f.Server.Mode = mode;
                f.Server.ErrorStatus = (System.Net.HttpStatusCode)status;
                chooser.Choose(MigrationType.Remote);
                return Task.CompletedTask;
            },
        };

        var result = await task.RunAsync(new PlayerData());

        Assert.Equal(StartupPath.RemoteUnavailable, result.Path);
        Assert.Equal(LoadPlayerDataWithMigrationStartupTask.RemoteUnavailableNotice, result.Notice);
        var store = ServerSaveFixture.Store;
        // The device's save stays whole: "common" is not half replaced by the server's 20 gems,
        // and "shop" still has its 3.
        Assert.Equal(10, store.saveData["common"]!["GemCount"]!.GetValue<int>());
        Assert.Equal(3, SaveDataManager.GetLocalData("shop")!["Bought"]!.GetValue<int>());

        // Nothing of this run goes to the server, so the copy the player asked for survives.
        f.Server.Mode = ServerMode.Up;
        // The server is reachable again and there is a fresh change to send, so the zero writes
        // counted below come from the client holding back, not from a lost connection.
        store.ChangeData("common/GemCount", 11, true);
        store.SendMarkedCollectionsToServer();
        await f.Controller.FlushWritesAsync();
        Assert.Equal(0, f.Server.Count("PUT /v2/storage"));
        Assert.Contains("\"GemCount\":20", f.Server.Value("common"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Without_a_server_start_up_plays_the_local_save_at_once_and_reconciles_when_it_comes(bool serverHasCopy)
    {
        using var f = new ServerSaveFixture();
        // Where the server has a copy, it is 4,950 s older than this one, and it is the local 10
        // gems that must end up there.
        f.WriteLocal("common", Restamp(Common(5, 0, 10), ServerSaveFixture.Now - 50));
        if (serverHasCopy)
        {
            f.PutOnServer("common", Restamp(Common(5, 0, 1), ServerSaveFixture.Now - 5000));
        }

        f.Server.Mode = ServerMode.Down;
        // Set up before the server can answer, so that the later connection finds a handler to
        // reconcile the saves.
        LoadPlayerDataWithMigrationStartupTask.KeepInSync(new PlayerData());

        // As the game-server start-up task does: a failed first connect hands over to the reconnect loop.
        Assert.False(await f.Controller.Connect());
        f.Controller.AttemptReconnect();
        var result = await new LoadPlayerDataWithMigrationStartupTask().RunAsync(new PlayerData());

        Assert.Equal(StartupPath.Offline, result.Path);
        Assert.Equal(10, ServerSaveFixture.Store.saveData["common"]!["GemCount"]!.GetValue<int>());
        // Start-up has already finished with the local save, and no request has been recorded up
        // to here.
        Assert.Empty(f.Server.Requests);

        f.Server.Mode = ServerMode.Up;
        Assert.True(await ServerSaveFixture.Eventually(() => f.Server.Value("common")?.Contains("\"GemCount\":10", StringComparison.Ordinal) == true));
    }

    [Fact]
    public async Task With_nothing_to_ask_the_player_a_conflict_keeps_the_local_save_and_leaves_the_server_alone()
    {
        using var f = new ServerSaveFixture();
        f.WriteLocal("common", Restamp(Common(5, 0, 10), ServerSaveFixture.Now - 50));
        f.PutOnServer("common", Restamp(Common(9, 0, 99), ServerSaveFixture.Now - 5000));
        Assert.True(await f.ConnectAsync());

        // No ShowChooser is set, while the levels are 5 and 9. The conflict cannot be settled, so
        // the run plays the local save.
        var result = await new LoadPlayerDataWithMigrationStartupTask().RunAsync(new PlayerData());

        Assert.Equal(StartupPath.ConflictUnanswered, result.Path);
        ServerSaveFixture.Store.ChangeData("common/GemCount", 11, true);
        // The change above would normally be sent; 0 collections sent means uploads are held back
        // while the conflict is open.
        Assert.Equal(0, ServerSaveFixture.Store.SendMarkedCollectionsToServer());
        Assert.Contains("\"GemCount\":99", f.Server.Value("common"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Marks a case with no local save; the test then skips writing the file, and the chooser shows
    /// level 0 for the device.
    /// </summary>
    private const string NoFile = "none";

    // Local and server "common" with stamps relative to a base; whether the chooser comes, and the figures it shows.
    public static TheoryData<string, string, bool, int, int, long> ComparisonCases => new()
    {
        // local, server, chooser, local level shown, server level shown, server gems shown
        { Common(5, 1000, 10), Common(5, 1600, 20), false, 0, 0, 0 },
        { Common(5, 1000, 10), Common(5, 1601, 20), true, 5, 5, 20 },
        { Common(5, 1601, 10), Common(5, 1000, 20), true, 5, 5, 20 },
        { Common(5, 1000, 10), Common(6, 1000, 20), true, 5, 6, 20 },
        { Common(5, 1000, 10), """{"TimeSpan":1000,"GameData-playerLevel":6,"GemCount":5000000000}""", true, 5, 6, 5_000_000_000 },
        { Common(5, 1000, 10), """{"TimeSpan":1000,"GameData-playerLevel":6,"GemCount":"20"}""", true, 5, 6, 0 },
        { Common(5, 1000, 10), """{"TimeSpan":1000,"GemCount":20}""", true, 5, 0, 20 },
        { Common(5, 1000, 10), """{"GameData-playerLevel":5,"GemCount":20}""", true, 5, 5, 20 },
        { """{"GameData-playerLevel":5,"GemCount":10}""", Common(5, 1000, 20), true, 5, 5, 20 },
        { """{"TimeSpan":1000,"GemCount":10}""", """{"TimeSpan":1200,"GemCount":20}""", false, 0, 0, 0 },
        { NoFile, Common(12, 1000, 20), true, 0, 12, 20 },
    };

    /// <summary>
    /// The limit is inclusive: 600 s apart agrees, 601 asks. A level or stamp missing on one side
    /// asks the player, but a level missing on both sides counts as equal, so stamps of 1000 and
    /// 1200 agree. A missing level is shown as 0, and so are gems stored as text, such as "20",
    /// while five billion gems appear in full.
    /// </summary>
    [Theory]
    [MemberData(nameof(ComparisonCases))]
    public async Task The_saves_agree_only_on_one_level_and_stamps_at_most_600_s_apart_and_a_missing_figure_asks_the_player(
        string local, string server, bool asks, int localLevel, int serverLevel, long serverGems)
    {
        using var f = new ServerSaveFixture();
        var baseStamp = ServerSaveFixture.Now - 10_000;
        if (local != NoFile)
        {
            // Stamped and not Restamp, because some cases leave the stamp out on purpose and it
            // must stay missing.
            f.WriteLocal("common", Stamped(local, baseStamp));
        }

        f.PutOnServer("common", Stamped(server, baseStamp));
        Assert.True(await f.ConnectAsync());
        SaveConflictChooser? shown = null;
        var task = new LoadPlayerDataWithMigrationStartupTask
        {
            MakeChooser = Chooser,
            ShowChooser = chooser =>
            {
                shown = chooser;
                chooser.Choose(MigrationType.Local);
                return Task.CompletedTask;
            },
        };

        var result = await task.RunAsync(new PlayerData());

        Assert.Equal(asks ? StartupPath.ChoseLocal : StartupPath.Agreed, result.Path);
        if (asks)
        {
            Assert.Equal((localLevel, serverLevel, serverGems), (shown!.LocalSave.PlayerLevel, shown.RemoteSave.PlayerLevel, shown.RemoteSave.Gems));
        }
        else
        {
            // Agreeing saves settle by each collection's newer stamp: here the server's.
            Assert.Equal(20, ServerSaveFixture.Store.saveData["common"]!["GemCount"]!.GetValue<int>());
        }
    }

    [Fact]
    public async Task A_failed_read_at_start_up_pushes_nothing_and_compares_again_when_the_server_answers()
    {
        // The profile's day rule reads the frame clock, as in the game.
        using var host = TestHost.Create();
        using var f = new ServerSaveFixture();
        var baseStamp = ServerSaveFixture.Now - 10_000;
        f.WriteLocal("common", Restamp(Common(5, 5000, 10), baseStamp));
        f.PutOnServer("common", Restamp(Common(9, 1000, 90), baseStamp));
        Assert.True(await f.ConnectAsync());
        // Just the storage read fails. Writes would get through, so the zero count further down
        // shows that the client did not try one.
        f.Server.FailOnly = static (method, path) => method == HttpMethod.Post && path == "/v2/storage";
        var shown = new List<SaveConflictChooser>();
        // Given to both the start-up task and KeepInSync, so whichever of them compares the saves
        // records its chooser in the same list.
        Task Show(SaveConflictChooser chooser)
        {
            shown.Add(chooser);
            chooser.Choose(MigrationType.Remote);
            return Task.CompletedTask;
        }

        var profile = new PlayerData();
        LoadPlayerDataWithMigrationStartupTask.KeepInSync(profile, Show);
        var result = await new LoadPlayerDataWithMigrationStartupTask { MakeChooser = Chooser, ShowChooser = Show }.RunAsync(profile);

        Assert.Equal(StartupPath.ServerReadFailed, result.Path);
        var store = ServerSaveFixture.Store;
        // Changed after the failed read. The later comparison must see this 11 and not the 10 in
        // the file.
        store.ChangeData("common/GemCount", 11, true);
        store.SendToServerIfDue(0);
        await f.Controller.FlushWritesAsync();
        // The server's save is still unseen at this point, and a write now would replace level 9
        // with level 5 before the player had been asked.
        Assert.Equal(0, f.Server.Count("PUT /v2/storage"));
        Assert.Empty(shown);

        // The next opening of the frame step's gate tries again, through the same comparison and chooser.
        f.Server.FailOnly = null;
        // The first call was at time 0, so a time one full interval later opens the gate again and
        // the read is retried.
        store.SendToServerIfDue((long)SaveDataManager.ServerSendInterval.TotalMilliseconds);
        Assert.True(await ServerSaveFixture.Eventually(() => shown.Count == 1 && store.saveData["common"]!["GemCount"]!.GetValue<int>() == 90));
        Assert.Equal((11, 90), (shown[0].LocalSave.Gems, shown[0].RemoteSave.Gems));
        // The profile object handed to KeepInSync is brought up to date as well, not just the
        // stored data.
        Assert.Equal(90, profile.GemCount.Value);
        Assert.False(store.AwaitingServer);
        Assert.Contains("\"GemCount\":90", f.Server.Value("common"), StringComparison.Ordinal);
    }

    public static TheoryData<MigrationType> Choices => new() { MigrationType.Local, MigrationType.Remote };

    [Theory]
    [MemberData(nameof(Choices))]
    public async Task Two_start_ups_of_one_profile_at_different_levels_ask_the_player_and_settle_both_sides(MigrationType choice)
    {
        using var f = new ServerSaveFixture();

        // First run: a new player at level 3; the server has nothing, so the whole profile goes up.
        var baseStamp = ServerSaveFixture.Now - 10_000;
        f.WriteLocal("common", Restamp(Common(3, 0, 30), baseStamp));
        f.WriteLocal("shop", $$"""{"TimeSpan":{{baseStamp}},"Bought":1}""");
        Assert.True(await f.ConnectAsync());
        var first = await new LoadPlayerDataWithMigrationStartupTask().RunAsync(new PlayerData());
        Assert.Equal(StartupPath.NoServerCopy, first.Path);
        // Both collections must have arrived before the second run, or it would find less on the
        // server than the first run had to give.
        Assert.True(await ServerSaveFixture.Eventually(() => f.Server.Value("shop") is not null && f.Server.Value("common") is not null));

        // Played on, saved on the device only (an hour later, at level 7).
        f.WriteLocal("common", Restamp(Common(7, 3600, 70), baseStamp));
        f.WriteLocal("shop", $$"""{"TimeSpan":{{baseStamp + 3600}},"Bought":4}""");

        // Second run of the same profile.
        f.NewRun();
        // The new run starts from what lasted: the device's files at level 7 and the server's copy
        // at level 3.
        Assert.True(await f.ConnectAsync());
        SaveConflictChooser? shown = null;
        var second = await new LoadPlayerDataWithMigrationStartupTask
        {
            MakeChooser = Chooser,
            ShowChooser = chooser =>
            {
                shown = chooser;
                chooser.Choose(choice);
                return Task.CompletedTask;
            },
        }.RunAsync(new PlayerData());

        // The figures come from the two copies as stored: the saves are 3,600 s apart and also
        // differ in level.
        Assert.Equal(new SaveConflictChooser.Save(7, 70, 5_000_000_000, baseStamp + 3600), shown!.LocalSave);
        Assert.Equal(new SaveConflictChooser.Save(3, 30, 5_000_000_000, baseStamp), shown.RemoteSave);
        Assert.Equal(("Level 7", "Level 3"), (shown.Local.LevelLine, shown.Remote.LevelLine));
        var store = ServerSaveFixture.Store;
        // The choice covers the whole profile. "shop" follows "common", so level 7 goes with 4
        // bought and level 3 with 1; a mix of the two would be a broken save.
        var (level, bought) = choice == MigrationType.Local ? (7, 4) : (3, 1);
        Assert.Equal(choice == MigrationType.Local ? StartupPath.ChoseLocal : StartupPath.ChoseRemote, second.Path);
        Assert.Equal(level, store.saveData["common"]!["GameData-playerLevel"]!.GetValue<int>());
        Assert.Equal(bought, store.saveData["shop"]!["Bought"]!.GetValue<int>());

        // Both sides hold the chosen save: the server once the queue is sent, the device's files already or at the next frame's save.
        Assert.True(await ServerSaveFixture.Eventually(() =>
            JsonNode.Parse(f.Server.Value("common")!)!["GameData-playerLevel"]!.GetValue<int>() == level
            && JsonNode.Parse(f.Server.Value("shop")!)!["Bought"]!.GetValue<int>() == bought));
        if (choice == MigrationType.Local)
        {
            // The device's file was the chosen save already, so it can be read back at once.
            Assert.Equal(7, SaveDataManager.GetLocalData("common")!["GameData-playerLevel"]!.GetValue<int>());
        }
        else
        {
            // The server's data is in memory but no frame runs in this test, so the check is that
            // both collections are marked to be saved.
            Assert.True(ServerSaveFixture.State("common").needSave && ServerSaveFixture.State("shop").needSave);
        }
    }

    /// <summary>
    /// Adds the base to the stamp if there is one and leaves a missing stamp missing, so that a
    /// case can test its absence.
    /// </summary>
    private static string Stamped(string json, int baseStamp)
    {
        var o = JsonNode.Parse(json)!.AsObject();
        if (o["TimeSpan"] is { } stamp)
        {
            o["TimeSpan"] = baseStamp + stamp.GetValue<int>();
        }

        return o.ToJsonString();
    }

    // Cases give stamps relative to a base so they stay in the past of the fixed game clock.
    private static string Restamp(string json, int baseStamp)
    {
        var o = JsonNode.Parse(json)!.AsObject();
        // Both sides of a case get the same base, so the gap between them is kept: 1000 and 1601
        // are still 601 s apart. A save without a stamp throws here.
        o["TimeSpan"] = baseStamp + o["TimeSpan"]!.GetValue<int>();
        return o.ToJsonString();
    }
}
