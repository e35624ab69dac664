/*
 * Starts Warhost.dll with dotnet as a child process and judges it from outside, by its exit code
 * and console output. Each named case gives arguments, an exit code and a piece of the expected
 * message, and may add a change to the tables, a missing display or a held data folder. For a
 * table change, CopyOfApp first builds a second program folder whose tables can be damaged without
 * touching the build output; RunAsync then fills in the placeholders, runs the program and returns
 * both output streams as one text. Everything written by a test lies under one temporary folder,
 * deleted in Dispose.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Warhost.Engine.Raylib;
using Warhost.Engine.Storage;

namespace Warhost.Window.Tests;

/// <summary>
/// Runs the built program as a player would, in a child process with a temporary data folder (and, for broken
/// data, a temporary copy of the shipped tables), and checks the exit code and the one line that says why; no
/// run may print a stack trace.
/// </summary>
public sealed class FailingRunTests : IDisposable
{
    /// <summary>
    /// Past this limit RunAsync kills the child and the test fails, so a hung program cannot stall
    /// the test run.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives every
    /// case its own data folder, plain file and program copy.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "warhost-run-" + Guid.NewGuid().ToString("N"));

    public FailingRunTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// A run: its arguments ({data} a fresh data folder, {file} a plain file), its exit code and message, a change to
    /// the tables, and whether another game holds the data folder meanwhile.
    /// </summary>
    private sealed record RunCase(string[] Args, int Exit, string Message, Action<string>? BreakTables = null, bool NoDisplay = false, bool DataInUse = false);

    /// <summary>
    /// Messages are matched as substrings, so they leave out what varies, such as the temporary
    /// path. In these cases exit code 2 goes with arguments refused as given, 1 with a run that had
    /// to stop, and 0 with the table check that goes on without its data folder. The table changes
    /// are delegates that do nothing until CopyOfApp calls them on the copied tables.
    /// </summary>
    private static readonly Dictionary<string, RunCase> Cases = new()
    {
        ["data folder is a file: tablecheck goes on"] = new(["--data-dir", "{file}", "tablecheck"], 0,
            "cannot be used (it is a file, not a folder); going on with console logging only."),
        ["data folder is a file: the game stops"] = new(["--data-dir", "{file}", "--headless", "--frames", "2"], 1,
            "cannot be used (it is a file, not a folder); choose a writable one with --data-dir."),
        ["data folder under a file: the game stops"] = new(["--data-dir", "{file}/data", "--headless", "--frames", "2"], 1,
            "choose a writable one with --data-dir."),
        ["truncated table: battle"] = new(["--data-dir", "{data}", "battle"], 1,
            "SoldierConfig [a]: not a JSON array of rows", Truncate("SoldierConfig")),
        ["truncated table: tablecheck"] = new(["--data-dir", "{data}", "tablecheck"], 1,
            "SoldierConfig [a]: not a JSON array of rows", Truncate("SoldierConfig")),
        ["missing table: battle"] = new(["--data-dir", "{data}", "battle"], 1,
            "ProjectileConfig [a]: resource missing after 0 rows: no resource", Delete("ProjectileConfig")),
        ["hit points that do not read: battle"] = new(["--data-dir", "{data}", "battle"], 1,
            "column \"HP\": \"abc\" does not read", SetCell("SoldierConfig", "HP", "abc")),
        ["zero physicRadius: battle"] = new(["--data-dir", "{data}", "battle"], 1,
            "column \"physicRadius\": 0 is outside (0, 100]", SetCell("SoldierConfig", "physicRadius", 0)),
        ["zero physicRadius: tablecheck"] = new(["--data-dir", "{data}", "tablecheck"], 1,
            "column \"physicRadius\": 0 is outside (0, 100]", SetCell("SoldierConfig", "physicRadius", 0)),
        ["NaN speed: tablecheck"] = new(["--data-dir", "{data}", "tablecheck"], 1,
            "column \"MoveSpeed\": \"NaN\" does not read: not a finite number", SetCell("SoldierConfig", "MoveSpeed", "NaN")),
        ["speed beyond float range: tablecheck"] = new(["--data-dir", "{data}", "tablecheck"], 1,
            "column \"MoveSpeed\": \"1e39\" does not read: not a finite number", SetCell("SoldierConfig", "MoveSpeed", "1e39")),
        ["infinite growth factor: tablecheck"] = new(["--data-dir", "{data}", "tablecheck"], 1,
            "column \"developP\": \"Infinity\" does not read: not a finite number", SetCell("SoldierConfig", "developP", "Infinity")),
        ["hit points past the arithmetic: tablecheck"] = new(["--data-dir", "{data}", "tablecheck"], 1,
            "column \"HP\": 9000000000000000000 is outside [1, 1000000000]", SetCell("SoldierConfig", "HP", 9_000_000_000_000_000_000L)),
        ["level rows 40 to 100 missing: battle at level 75"] = new(["--data-dir", "{data}", "battle", "--level", "75"], 1,
            "fail the table check: LevelConfig has no row 40 (a player level) (and 243 more)", KeepRows("LevelConfig", 39)),
        ["no soldier rows: battle"] = new(["--data-dir", "{data}", "battle"], 1,
            "fail the table check: SoldierConfig needs six kinds per race first", KeepRows("SoldierConfig", 0)),
        ["wild soldier kind 999: battle"] = new(["--data-dir", "{data}", "battle"], 1,
            "fail the table check: WildConfig 1: soldier kind 999 is not a slot 1 to 5", SetCell("WildConfig", "SoldierType1", 999)),
        ["wild soldier kind 999: the headless game"] = new(["--data-dir", "{data}", "--headless", "--skip-tutorial", "--frames", "600"], 1,
            "start-up stopped: The game data could not be loaded: tables [a] fail the table check: WildConfig 1: soldier kind 999 is not a slot 1 to 5",
            SetCell("WildConfig", "SoldierType1", 999)),
        ["skill 99999: battle"] = new(["--data-dir", "{data}", "battle"], 1,
            "fail the table check: SoldierConfig 1 names SkillDataConfig 99999, which does not exist", SetCell("SoldierConfig", "SkillTypes", "99999|1011")),
        ["summon with no template: battle"] = new(["--data-dir", "{data}", "battle"], 1,
            "fail the table check: Summon 1: no summon template is named \"NoSuchThing\"", SetCell("Summon", "ResourceName", "NoSuchThing")),
        ["summon with no template: tablecheck"] = new(["--data-dir", "{data}", "tablecheck"], 1,
            "ERROR [a] Summon 1: no summon template is named \"NoSuchThing\"", SetCell("Summon", "ResourceName", "NoSuchThing")),
        ["frames out of range"] = new(["--frames", "99999999999999999999"], 2, "--frames 99999999999999999999 is out of range"),
        ["seed out of range"] = new(["--seed", "99999999999"], 2, "--seed 99999999999 is out of range"),
        ["screenshot without a window"] = new(["--headless", "--screenshot", "{data}/a.png", "--frames", "2"], 2,
            "--screenshot needs the game window"),
        ["screenshot with no display"] = new(["--data-dir", "{data}", "--screenshot", "{data}/a.png", "--frames", "2"], 1,
            "--screenshot needs the game window, and no display was found", NoDisplay: true),
        ["empty data folder name"] = new(["--data-dir", "", "--headless", "--frames", "2"], 2,
            "--data-dir needs a folder, and an empty name (or blanks) names none"),
        ["blank data folder name: battle"] = new(["--data-dir", "   ", "battle"], 2,
            "--data-dir needs a folder, and an empty name (or blanks) names none"),
        ["data folder in use by another game"] = new(["--data-dir", "{data}", "--headless", "--frames", "2"], 1,
            "is in use by another Warhost; close that one first, or choose another folder with --data-dir.", DataInUse: true),
    };

    /// <summary>
    /// Hands xUnit just the keys; the test looks the record up again, so the delegates need not
    /// pass through the theory data and each case is listed under a readable name.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// The program copy contains symbolic links into the build output. A recursive delete removes
    /// such links themselves and does not descend into their targets.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_run_that_cannot_go_on_says_why_in_one_line(string name)
    {
        var run = Cases[name];
        // Cases that leave the tables alone run straight from the build output and save the
        // copying.
        var app = run.BreakTables is null ? AppContext.BaseDirectory : CopyOfApp(run.BreakTables);
        // Held until the test method ends, so the child meets a taken lock for its whole run, and
        // released before Dispose deletes the folder. The path must be the one RunAsync puts in
        // for {data}. A null here is fine, as using skips it.
        using var otherGame = run.DataInUse ? DataFolderLock.Acquire(Path.Combine(_dir, "data")) : null;
        var (exit, output) = await RunAsync(app, run.Args, run.NoDisplay);

        // Checked before the exit code, because this failure prints the whole output and so shows
        // what went wrong instead.
        Assert.True(output.Contains(run.Message, StringComparison.Ordinal), $"expected \"{run.Message}\" in:\n{output}");
        Assert.Equal(run.Exit, exit);
        AssertNoStackTrace(output);
        AssertEnglish(output);
        // A battle that does start prints this line, as the console test below expects, so its
        // absence shows that the run stopped before any teams were made.
        Assert.DoesNotContain("Creating the teams.", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The counterpart of the case where the data folder is in use: there the headless game must
    /// stop with exit code 1, while the battle command must finish normally with the same lock
    /// held.
    /// </summary>
    [Fact]
    public async Task A_headless_battle_shares_a_data_folder_another_game_holds()
    {
        using var otherGame = DataFolderLock.Acquire(Path.Combine(_dir, "data"));
        var (exit, output) = await RunAsync(AppContext.BaseDirectory, ["--data-dir", "{data}", "battle", "--seed", "3"], noDisplay: false);

        Assert.Equal(0, exit);
        Assert.Contains(" frames  spells ", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("battle", "--seed", "3")]
    [InlineData("tablecheck")]
    public async Task A_battle_and_the_table_check_speak_english_on_the_console(params string[] args)
    {
        var (exit, output) = await RunAsync(AppContext.BaseDirectory, args, noDisplay: false);

        Assert.Equal(0, exit);
        // The first argument picks the line that proves the command did its work, so that a run
        // with empty output cannot pass as English.
        Assert.Contains(args[0] == "battle" ? "Creating the teams." : "every table passed", output, StringComparison.Ordinal);
        AssertEnglish(output);
    }

    /// <summary>Texts for players live in the language table; the console and the log carry no Chinese, Japanese or Korean.</summary>
    private static void AssertEnglish(string output) =>
        Assert.DoesNotMatch(@"[\u3000-\u9FFF\uAC00-\uD7AF\uFF00-\uFFEF]", output);

    /// <summary>
    /// The two rows fail at different moments. A path below a plain file must be refused before the
    /// game is composed, while the .xyz name gets past that point and fails when the picture is
    /// saved. The last parameter tells the two apart by whether "Game composed" was printed.
    /// </summary>
    [SkippableTheory]
    [InlineData("{file}/shot.png", "shot.png cannot be written", false)]
    [InlineData("{data}/shot.xyz", "the screenshot was not saved: ", true)]
    public async Task A_screenshot_that_cannot_be_written_fails_the_run(string path, string message, bool windowOpened)
    {
        Skip.IfNot(DesktopWindow.IsDisplayAvailable(), "needs a display: run the tests under xvfb-run");
        var (exit, output) = await RunAsync(AppContext.BaseDirectory, ["--data-dir", "{data}", "--screenshot", path, "--frames", "2"], noDisplay: false);

        Assert.Equal(1, exit);
        Assert.Contains(message, output, StringComparison.Ordinal);
        Assert.Equal(windowOpened, output.Contains("Game composed", StringComparison.Ordinal));
        AssertNoStackTrace(output);
    }

    private static void AssertNoStackTrace(string output)
    {
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        // Matches a line that begins with blanks, then "at", a name without blanks and an opening
        // bracket, such as "   at Some.Type.Method(". An ordinary sentence containing "at" does
        // not fit.
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(", output);
    }

    private async Task<(int Exit, string Output)> RunAsync(string app, string[] args, bool noDisplay)
    {
        // An empty file that stands where a folder is wanted: passed as the data folder itself, or
        // as the parent in {file}/data.
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "");
        var data = Path.Combine(_dir, "data");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir,
        };
        start.ArgumentList.Add(Path.Combine(app, "Warhost.dll"));
        // ArgumentList passes each entry as a separate argument with its quoting handled, so the
        // empty and blank folder names in the cases reach the program intact. Placeholders are
        // replaced inside longer arguments too, as in {data}/a.png.
        foreach (var a in args)
        {
            start.ArgumentList.Add(a.Replace("{data}", data, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal));
        }

        if (noDisplay)
        {
            // Changes the child's copy of the environment; the test process keeps its display for
            // the other tests.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait. If a stream were left unread, the child could block on
        // a full pipe and the wait would run into the limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(RunLimit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling ends the wait but not the process. The whole tree is killed so that
            // nothing goes on using the temporary folder, and the rethrow fails the test.
            process.Kill(entireProcessTree: true);
            throw;
        }

        // Standard error is appended after standard output, so the order of lines across the two
        // streams is lost and a check cannot tell which stream a message came from.
        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>The built program beside a copy of its tables (everything else linked), with the tables changed.</summary>
    private string CopyOfApp(Action<string> breakTables)
    {
        var source = AppContext.BaseDirectory;
        var app = Path.Combine(_dir, "app");
        Directory.CreateDirectory(app);
        // The top-level files are real copies, among them the Warhost.dll that RunAsync starts
        // from this folder.
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Combine(app, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(source))
        {
            var name = Path.GetFileName(folder);
            // The assets folder is rebuilt below instead of linked, since a link would lead every
            // table change back into the build output.
            if (name != "assets")
            {
                Directory.CreateSymbolicLink(Path.Combine(app, name), folder);
            }
        }

        var assets = Path.Combine(app, "assets");
        Directory.CreateDirectory(assets);
        foreach (var file in Directory.GetFiles(Path.Combine(source, "assets")))
        {
            File.Copy(file, Path.Combine(assets, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(Path.Combine(source, "assets")))
        {
            var target = Path.Combine(assets, Path.GetFileName(folder));
            // GameData is copied in depth because the change writes there; its sibling folders are
            // not written to, so links are enough and spare the copying.
            if (Path.GetFileName(folder) == "GameData")
            {
                CopyFolder(folder, target);
            }
            else
            {
                Directory.CreateSymbolicLink(target, folder);
            }
        }

        // Runs last, when the copy is complete. The change gets the folder of one table set and
        // finds its table there by name.
        breakTables(Path.Combine(assets, "GameData", "Android", "a"));
        return app;
    }

    /// <summary>
    /// Expects a target without these files, as File.Copy throws when the destination already
    /// exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

    private static string TablePath(string set, string table) => Path.Combine(set, table + ".json");

    /// <summary>
    /// Like the helpers below, returns an action for CopyOfApp to run later. It keeps the first
    /// half of the text, 500 characters of 1001, which cuts the array off before its closing
    /// bracket.
    /// </summary>
    private static Action<string> Truncate(string table) => set =>
    {
        var text = File.ReadAllText(TablePath(set, table));
        File.WriteAllText(TablePath(set, table), text[..(text.Length / 2)]);
    };

    /// <summary>
    /// File.Delete does not throw when the file is absent, so a misspelt table name shows up as a
    /// missing message in the test, not as an error here.
    /// </summary>
    private static Action<string> Delete(string table) => set => File.Delete(TablePath(set, table));

    /// <summary>
    /// Removes from the end, so the first rows survive in order. A count of 0 leaves a valid but
    /// empty array, and a count above the table's length changes nothing.
    /// </summary>
    private static Action<string> KeepRows(string table, int count) => set => EditRows(set, table, rows =>
    {
        while (rows.Count > count)
        {
            rows.RemoveAt(rows.Count - 1);
        }
    });

    /// <summary>Sets the cell in the first row of the table.</summary>
    private static Action<string> SetCell<T>(string table, string column, T value) => set =>
        EditRows(set, table, rows => rows[0]![column] = JsonValue.Create(value));

    /// <summary>
    /// Reads the table, lets the edit change the rows in place and writes the whole file back as
    /// valid JSON, so the program meets wrong content and not broken syntax. A table that is not a
    /// JSON array throws here, before the program is started.
    /// </summary>
    private static void EditRows(string set, string table, Action<JsonArray> edit)
    {
        var rows = JsonNode.Parse(File.ReadAllText(TablePath(set, table)))!.AsArray();
        edit(rows);
        File.WriteAllText(TablePath(set, table), rows.ToJsonString());
    }
}
