/*
 * Runs a composed game on data folders that were damaged beforehand or fail during play, and
 * checks the screen, the log and the disk. A table of cases feeds one theory, which prepares a
 * folder, plays, disposes the game, inspects the files, then starts again on the same folder and
 * repeats the checks. A separate test covers two games on one folder. The helpers build the damage
 * from real runs of the game and from its own save writer, and they rely on Linux features such as
 * /dev/full and /proc.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Util;
using Warhost.App;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;
using Warhost.Player;
using Warhost.Ui.Kingfigure;
using Warhost.Ui.Popups;

namespace Warhost.Tests;

/// <summary>
/// Saves and the data folder as a hostile but fair player leaves them (a full disk, damaged or odd files, leftovers
/// of killed writes), one case each: the data folder as it is before the start, what the player does, and the outcome
/// (what the player sees, what the log says once, what is on disk after). Nothing the player earned is lost.
/// </summary>
[Collection(ComposedGameCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DamagedSaveTests
{
    private const string Saves = "saves/Live";

    /// <param name="Prepare">The data folder before the game starts (earlier runs, damage).</param>
    /// <param name="Play">What happens once the menu is up (the disk filling up, the player earning).</param>
    /// <param name="LogsOnce">Texts the run's log holds exactly once each.</param>
    /// <param name="Message">The text of the message box the player sees; none for none.</param>
    /// <param name="Sees">The rest of what the player sees (the profile behind the screens, the top bar).</param>
    /// <param name="OnDisk">The data folder after the run.</param>
    /// <param name="SkipTutorial">Whether a new profile starts past the tutorial (off to see a lost profile restart it).</param>
    /// <param name="NeedsFileModes">The case needs file modes that root ignores.</param>
    /// <param name="SeenAgain">What the player sees also holds at the next start.</param>
    /// <param name="KeptAside">The collection whose unreadable file the loading page names before the game goes on; none for none.</param>
    private sealed record SaveCase(
        Action<string>? Prepare,
        Action<ComposedGame>? Play,
        string[] LogsOnce,
        int? Message,
        Action<ComposedGame> Sees,
        Action<string> OnDisk,
        bool SkipTutorial = true,
        bool NeedsFileModes = false,
        bool SeenAgain = true,
        string? KeptAside = null);

    /// <summary>
    /// The keys serve as the theory's test names. The delegates share nothing but the data folder
    /// they are handed, so the cases do not depend on each other. Gold totals include the 3 gold a
    /// new profile has here: a change of 500 is checked as 503, and one of 40 as 43.
    /// </summary>
    private static readonly Dictionary<string, SaveCase> Cases = new()
    {
        ["the disk fills up while playing"] = new(
            Prepare: null,
            Play: game =>
            {
                game.App.Startup.playerData.ChangeGold(500, 0);
                // The disk stays full for five frames while the earned gold waits to be saved. The
                // links are laid again before each frame because a failed write removes its own.
                // Several failures in a row also show that the log reports the problem once and
                // not once per attempt.
                for (var frame = 0; frame < 5; frame++)
                {
                    FillDisk(game);
                    game.Frame();
                }

                ClearDisk(game.DataDir);
                // Nothing is earned after the space is freed, so the 503 found on disk must come
                // from the game retrying the pending save by itself.
                game.Frames(2);
            },
            LogsOnce: ["progress cannot be saved until space is freed", "The local saves are written again."],
            Message: SaveProblemNotice.DiskFullText,
            Sees: game => Assert.Equal(503, game.App.Startup.playerData.GoldCount.Value),
            OnDisk: data =>
            {
                Assert.Equal(503, StoredGold(data));
                AssertNoTemporaryFiles(data);
            }),

        ["the newer save cannot be read (mode 000)"] = new(
            Prepare: data =>
            {
                TwoRuns(data);
                // Leaves the file in place but unreadable, so the game has to fall back on the
                // previous copy of the collection, which holds the first run's 111 gold.
                File.SetUnixFileMode(Path.Combine(data, Saves, "common"), UnixFileMode.None);
            },
            Play: null,
            LogsOnce: ["The save file of \"common\" could not be read"],
            Message: null,
            Sees: game => AssertFirstRunProfile(game.App.Startup.playerData),
            OnDisk: data =>
            {
                // The mode is still empty on the file set aside, which shows that the damaged file
                // itself was kept and not a fresh copy of it.
                Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Aside(data, "common")));
                Assert.Equal(111, StoredGold(data));
            },
            NeedsFileModes: true,
            KeptAside: "common"),

        ["a folder in place of the newer save"] = new(
            Prepare: data =>
            {
                TwoRuns(data);
                var common = Path.Combine(data, Saves, "common");
                // The file has to go first, since a directory cannot be created under a name that
                // a file already holds.
                File.Delete(common);
                Directory.CreateDirectory(common);
                // Content inside the folder lets the case prove that the folder was set aside
                // whole, not deleted or replaced by an empty one.
                File.WriteAllText(Path.Combine(common, "inside"), "kept");
            },
            Play: null,
            LogsOnce: ["The save file of \"common\" could not be read (a folder is in its place)"],
            Message: null,
            Sees: game => AssertFirstRunProfile(game.App.Startup.playerData),
            OnDisk: data =>
            {
                Assert.Equal("kept", File.ReadAllText(Path.Combine(Aside(data, "common"), "inside")));
                Assert.Equal(111, StoredGold(data));
            },
            SkipTutorial: false,
            KeptAside: "common"),

        ["a member named twice in the newer save"] = new(
            Prepare: data =>
            {
                TwoRuns(data);
                File.WriteAllText(Path.Combine(data, Saves, "common"), """{"GemCount":1,"GemCount":2}""");
            },
            Play: null,
            LogsOnce: ["The save file of \"common\" could not be read (its JSON repeats a member name)"],
            Message: null,
            Sees: game => AssertFirstRunProfile(game.App.Startup.playerData),
            OnDisk: data =>
            {
                // The text must match character for character: the unreadable file is kept as it
                // was found, not parsed and written out again.
                Assert.Equal("""{"GemCount":1,"GemCount":2}""", File.ReadAllText(Aside(data, "common")));
                Assert.Equal(111, StoredGold(data));
            },
            SkipTutorial: false,
            KeptAside: "common"),

        ["impossible values in the save"] = new(
            Prepare: data =>
            {
                Directory.CreateDirectory(Path.Combine(data, Saves));
                // This file is well-formed JSON, so it is not set aside. Each bad value is
                // corrected on its own and logged: gold of -1000 becomes 0, race 99 becomes 3, and
                // the chest counts [1,-2] are cut to valid entries and padded to [1,0,0,0,0].
                File.WriteAllText(Path.Combine(data, Saves, "common"), """
                    {"GameData-GoldCount":-1000,"GemCount":-5,"EnargyPointCount":-100,"GameData-playerLevel":-7,
                     "PlayerLevel-Race3":100000,"PlayerRace":99,"ChestBoxCounts":[1,-2],"GuideCurrentStep":42}
                    """);
            },
            Play: null,
            LogsOnce:
            [
                "\"common/GameData-GoldCount\" of the collection \"common\" is -1000, outside 0 to 999999999999999; it is read as 0.",
                "\"common/GemCount\" of the collection \"common\" is -5",
                "\"common/EnargyPointCount\" of the collection \"common\" is -100",
                "\"common/GameData-playerLevel\" of the collection \"common\" is -7",
                "\"common/PlayerLevel-Race3\" of the collection \"common\" is 100000",
                "\"common/PlayerRace\" of the collection \"common\" is 99, outside 1 to 3; it is read as 3.",
                "\"common/ChestBoxCounts\" of the collection \"common\" is [1,-2], outside 5 entries of 0 to 999999999; it is read as [1,0,0,0,0].",
            ],
            Message: null,
            Sees: game =>
            {
                var player = game.App.Startup.playerData;
                var top = game.Menu!.StartPanel.StartTopPanel;
                Assert.Equal(("0", "0"), (top.GoldCountText.Text, top.JewelCountText.Text));
                Assert.Equal(3, player.PlayerRace.Value);
                // Race 99 is read as 3, so the bar shows that race's level, which the file gives
                // as 100000 and the game limits to 100.
                Assert.Equal("100", top.LevelNumText.Text);
                Assert.DoesNotContain("-", top.EnergyCountText.Text, StringComparison.Ordinal);
                // A corrected race is only usable if the king table has an entry for it, so being
                // within range is not enough.
                Assert.Contains(KingCfg.Standard, k => k.RaceID == player.PlayerRace.Value);
            },
            OnDisk: data =>
            {
                // The first save after the start wrote the sane values over the file.
                var common = Read(data, "common");
                Assert.Equal((0L, 0, 3), (common["GameData-GoldCount"]!.GetValue<long>(), common["GemCount"]!.GetValue<int>(), common["PlayerRace"]!.GetValue<int>()));
            }),

        ["temporary files of killed writes pile up"] = new(
            Prepare: data =>
            {
                OneRun(data, player => player.ChangeGold(40, 0));
                var dead = DeadProcessId();
                // These 300 files and the preferences one below carry the id of a process that is
                // not running, which makes the 301 removals in the log.
                for (var i = 0; i < 300; i++)
                {
                    File.WriteAllText(Path.Combine(data, Saves, $"s{i}{AtomicFile.TemporarySuffix}{dead}"), "half a save");
                }

                File.WriteAllText(Path.Combine(data, "preferences.json" + AtomicFile.TemporarySuffix + dead), "{");
                // Process 1 is running, so this file counts as a write in progress. It must
                // survive the cleanup and be the only temporary file left in the whole data
                // folder.
                File.WriteAllText(Path.Combine(data, Saves, "common" + AtomicFile.TemporarySuffix + "1"), "a write of a running process");
            },
            Play: null,
            LogsOnce: ["Removed 301 temporary files left by writes that were cut off."],
            Message: null,
            Sees: game => Assert.Equal(43, game.App.Startup.playerData.GoldCount.Value),
            OnDisk: data => Assert.Equal(
                ["common" + AtomicFile.TemporarySuffix + "1"],
                Directory.GetFiles(data, "*" + AtomicFile.TemporarySuffix + "*", SearchOption.AllDirectories).Select(Path.GetFileName))),

        ["the preferences cannot be written"] = new(
            Prepare: data => Directory.CreateDirectory(Path.Combine(data, "preferences.json")),
            Play: game =>
            {
                // A folder sits where the preferences file belongs, so the value can live only in
                // memory. The hundred frames leave room for repeated save attempts, of which the
                // log may mention one. The next start cannot know the value, hence SeenAgain is
                // off.
                game.Host.Preferences.SetInt("BattleUILevel", 2);
                game.Frames(100);
            },
            LogsOnce: ["Could not save preferences to"],
            Message: null,
            Sees: game => Assert.Equal(2, game.Host.Preferences.GetInt("BattleUILevel")),
            OnDisk: data => Assert.True(Directory.Exists(Path.Combine(data, "preferences.json"))),
            SeenAgain: false),

        ["a save of two collections cut off after its journal"] = new(
            Prepare: data =>
            {
                // The files on disk hold 43 gold while the journal added next says 777. Seeing 777
                // afterwards proves that the journal was applied over the older file, and the
                // marker in "timer" proves that its second collection was applied too.
                OneRun(data, player => player.ChangeGold(40, 0));
                CutOffAfterJournal(data, ("common", """{"GameData-GoldCount":777,"GuideCurrentStep":42}"""), ("timer", """{"StateTimers":{"Marker":5}}"""));
            },
            Play: null,
            LogsOnce: ["A save of 2 collections that was cut off is finished: common, timer."],
            Message: null,
            Sees: game =>
            {
                Assert.Equal(777, game.App.Startup.playerData.GoldCount.Value);
                Assert.Equal(5, game.App.Startup.playerData.StateTimers.Value["Marker"]);
            },
            OnDisk: data =>
            {
                Assert.False(File.Exists(Path.Combine(data, Saves, LocalSaveFiles.JournalFileName)));
                Assert.Equal(777, StoredGold(data));
            }),
    };

    /// <summary>
    /// Only the names are handed to the theory, as plain strings the test runner can list and run
    /// one by one; the records with their delegates are looked up by name inside the test.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public void A_damaged_save_or_data_folder_loses_nothing_and_the_player_is_told(string name)
    {
        var run = Cases[name];
        // Skip.If works by throwing, and SkippableTheory reports that as a skipped test instead of
        // a failed one.
        Skip.If(run.NeedsFileModes && Environment.UserName == "root", "root reads files whatever their mode");
        var data = Directory.CreateTempSubdirectory("warhost-damaged-").FullName;
        try
        {
            run.Prepare?.Invoke(data);
            // Begin is used here and not StartToMenu because a case with a file set aside stops on
            // the loading page, and its notice has to be closed before the menu can come up.
            using (var game = ComposedGame.Begin(new ComposedGame.Options { DataDir = data, SkipTutorial = run.SkipTutorial }))
            {
                if (run.KeptAside is { } collection)
                {
                    // The loading page names the kept file in the player's language and waits for them to close it.
                    game.RunUntil(() => game.App.Screens.LastPage?.unreadableSavePanel.IsShown == true && !game.App.Logo.IsShown);
                    var told = game.App.Screens.LastPage!.unreadableSavePanel;
                    Assert.Equal(LanguageConfig.It.Get(933), told.Title.Text);
                    Assert.Contains(Aside(data, collection), told.Body.Text, StringComparison.Ordinal);
                    game.Tap(told.Button.RectTransform);
                }

                game.WaitForMainMenu();
                run.Play?.Invoke(game);
                // Gives the game two more frames, so that what the case just did can reach the
                // log, the screen and the disk before the checks.
                game.Frames(2);

                foreach (var text in run.LogsOnce)
                {
                    Assert.Single(game.Log.Lines, l => l.Message.Contains(text, StringComparison.Ordinal));
                }

                var overlay = game.Menu!.PopupPanelOverlayRoot;
                // Collects the message boxes among the overlay's children and ignores other
                // popups. The comparison covers the full list, so a case without a message fails
                // if a box appears, and a case with one fails if it appears twice.
                var boxes = Enumerable.Range(0, overlay.ChildCount).Select(i => overlay.GetChild(i).GetComponent<PublicPopupPanel>()).OfType<PublicPopupPanel>();
                string[] expected = run.Message is { } id ? [LanguageConfig.It.Get(id)] : [];
                Assert.Equal(expected, boxes.Select(b => b.DescT.Text));
                run.Sees(game);
            }

            // Checked only after the game has been disposed, so anything written while closing
            // counts as well. The second start also depends on that order, because a data folder
            // still in use is refused.
            run.OnDisk(data);

            // A start after it finds the same: nothing unreadable was rotated away, nothing earned went back.
            using (var again = ComposedGame.StartToMenu(new ComposedGame.Options { DataDir = data, SkipTutorial = run.SkipTutorial }))
            {
                Assert.DoesNotContain(again.Log.Lines, l => l.Level >= LogLevel.Error && l.Category == "Save");
                if (run.SeenAgain)
                {
                    run.Sees(again);
                }
            }

            // The same disk checks run again because the second start must neither set another
            // file aside nor replace the recovered save.
            run.OnDisk(data);
        }
        finally
        {
            MakeRemovable(data);
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_and_the_first_goes_on_saving()
    {
        using var first = ComposedGame.StartToMenu();

        // Creates the second app directly on the first game's folder, while that game is still
        // running. The exception has to come from creation itself, before a second game could
        // write there.
        var refused = Assert.Throws<DataFolderInUseException>(() => GameApp.Create(new GameAppOptions { DataDirectory = first.DataDir }));

        Assert.Equal(Path.GetFullPath(first.DataDir), refused.Folder);
        first.App.Startup.playerData.ChangeGold(9, 0);
        first.Frames(2);
        // The 3 gold of a new profile plus the 9 earned after the refusal: the first game still
        // owns the folder and its saves still reach the disk.
        Assert.Equal(12, StoredGold(first.DataDir));
    }

    // A first run earns gold 111, 40 gems and a flag in another collection; a second raises gold and gems, so the
    // first run's profile is the previous copy of "common".
    private static void TwoRuns(string data)
    {
        OneRun(data, player =>
        {
            player.GoldCount.Value = 111;
            player.GemCount.Value = 40;
            player.SetStateValue("KeptFlag", true);
        });
        OneRun(data, player =>
        {
            player.GoldCount.Value = 222;
            player.GemCount.Value = 41;
        });
    }

    /// <summary>
    /// Tells a recovered profile from a fresh one. Gold and gems come from the previous copy of
    /// "common", and the flag from a collection that the second run did not change. The tutorial
    /// checks carry weight in cases that turn SkipTutorial off, where a lost profile would start
    /// the tutorial again.
    /// </summary>
    private static void AssertFirstRunProfile(PlayerData player)
    {
        Assert.Equal((111L, 40), (player.GoldCount.Value, player.GemCount.Value));
        Assert.True(player.GetStateValue("KeptFlag"));
        Assert.Equal(GuideControl.FinishedStep, player.GuideCurrentStep.Value);
        Assert.False(GuideControl.It!.InGuide());
    }

    /// <summary>
    /// Makes real saves by playing: starts the game on the folder, applies the change, lets two
    /// frames pass so it is saved, and disposes the game so that the next one may open the folder.
    /// </summary>
    private static void OneRun(string data, Action<PlayerData> change)
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { DataDir = data });
        change(game.App.Startup.playerData);
        game.Frames(2);
    }

    // Every temporary file this process could write in the saves folder is the full disk; removed by each failed write.
    private static void FillDisk(ComposedGame game)
    {
        var saves = Path.Combine(game.DataDir, Saves);
        foreach (var name in game.App.Startup.playerData.allCollections.Append(LocalSaveFiles.JournalFileName))
        {
            // The name must equal the one a save uses for its temporary file: collection, suffix,
            // then this process's id. The journal is included because saving several collections
            // writes it too.
            var temp = Path.Combine(saves, name + AtomicFile.TemporarySuffix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            // Links that no write has consumed since the last frame are still there, and creating
            // one over an existing entry would throw.
            if (!File.Exists(temp))
            {
                // Writing to /dev/full fails on Linux with the error for a full disk, so the game
                // meets the real failure without any space being used up.
                File.CreateSymbolicLink(temp, "/dev/full");
            }
        }
    }

    private static void ClearDisk(string data)
    {
        foreach (var temp in Directory.GetFiles(Path.Combine(data, Saves), "*" + AtomicFile.TemporarySuffix + "*"))
        {
            // Deleting a symbolic link removes the link alone and leaves the device it points to.
            File.Delete(temp);
        }
    }

    // A write of several collections killed after its journal was in place and before any file was: the journal
    // as such a write leaves it, with each file's content as the saves write it.
    private static void CutOffAfterJournal(string data, params (string Collection, string Json)[] collections)
    {
        var scratch = Directory.CreateTempSubdirectory("warhost-journal-").FullName;
        try
        {
            // Lets the real save code produce the content in a scratch folder, so the journal
            // matches the current save format and the player's folder receives nothing but the
            // journal.
            var files = new LocalSaveFiles(scratch);
            var journal = new JsonObject();
            foreach (var (collection, json) in collections)
            {
                files.Write(collection, JsonNode.Parse(json)!.AsObject());
                journal[collection] = File.ReadAllText(Path.Combine(scratch, collection));
            }

            // The journal maps each collection to the full text of its file, stored as a JSON
            // string and not as a nested object: {"collections":{"common":"...","timer":"..."}}.
            File.WriteAllText(Path.Combine(data, Saves, LocalSaveFiles.JournalFileName), new JsonObject { ["collections"] = journal }.ToJsonString());
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Finds the entry by prefix, whatever follows the suffix, and takes folders as well as files.
    /// Single makes it a check too: it throws if nothing was set aside, or if a second start set
    /// the same collection aside again.
    /// </summary>
    private static string Aside(string data, string collection) =>
        Directory.GetFileSystemEntries(Path.Combine(data, Saves), collection + LocalSaveFiles.UnreadableSuffix + "*").Single();

    /// <summary>
    /// Reads through the game's own save code, so the checks see what a start would see. The
    /// collection must exist and be readable.
    /// </summary>
    private static JsonObject Read(string data, string collection) =>
        new LocalSaveFiles(Path.Combine(data, Saves)).Peek(collection)!;

    private static long StoredGold(string data) => Read(data, "common")["GameData-GoldCount"]!.GetValue<long>();

    /// <summary>
    /// Matches the suffix with any process id and searches every subfolder, so leftovers beside the
    /// preferences count too.
    /// </summary>
    private static void AssertNoTemporaryFiles(string data) =>
        Assert.Empty(Directory.GetFiles(data, "*" + AtomicFile.TemporarySuffix + "*", SearchOption.AllDirectories));

    /// <summary>
    /// On Linux each running process has a folder under /proc named after its id. The search starts
    /// at 4,000,000 and returns the first id without such a folder.
    /// </summary>
    private static int DeadProcessId()
    {
        for (var pid = 4_000_000; ; pid++)
        {
            if (!Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)))
            {
                return pid;
            }
        }
    }

    /// <summary>
    /// The case with mode 000 leaves a file without any permissions. This gives the owner read and
    /// write on the files at every depth before the folder is deleted, and it runs from the finally
    /// block, so also after a failed check.
    /// </summary>
    private static void MakeRemovable(string data)
    {
        foreach (var file in Directory.GetFiles(data, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
