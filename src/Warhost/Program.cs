using System.Diagnostics;
using System.Runtime.InteropServices;
using Warhost.BattleView;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Platform;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Audio;
using Warhost.Engine.Raylib.Haptics;
using Warhost.Engine.Raylib.Particles;
using Warhost.Engine.Storage;

namespace Warhost.App;

public static class Program
{
    // The window's font atlas, kept in the data folder under a hash of the fonts so a second start only reads it.
    internal const string FontAtlasFolder = "font-atlas";

    /// <summary>The server environment of this build, whose save files and records it uses; each environment keeps its own.</summary>
    internal static readonly string SaveEnvironment = Pellwick.ServerConfig.BuildEnvironment.ToString();

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Warhost: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.AutoPlay is not null && !AutoPlayAvailable())
        {
            Console.Error.WriteLine(AutoPlayMissing);
            return 2;
        }

        Log.AddSink(new ConsoleLogSink());
        if (options.AutoPlay is { } matches)
        {
            // The soak test keeps its log on the console: its data folder goes when the run was clean.
            return ExitOnFailure.Run(() => RunAutoPlay(options, matches));
        }

        var dataDir = DataFolder.Resolve(options.DataDirectory);

        // The table check and a headless battle keep nothing in the data folder; the game keeps its settings there.
        if (!DataFolderLog.TryOpen(dataDir, needsDataFolder: options.Command is null, out var fileLog))
        {
            return ExitOnFailure.FailedExitCode;
        }

        using var fileLogLifetime = fileLog;
        if (fileLog is not null)
        {
            Log.AddSink(fileLog);
        }

        if (options.Command is null)
        {
            StartJitProfile(dataDir);
        }

        ExitOnFailure.FileLog = fileLog;
        try
        {
            return ExitOnFailure.Run(() => options.Command switch
            {
                "tablecheck" => RunTableCheck(),
                "battle" => RunBattle(options, dataDir),
                _ => RunGame(options, dataDir),
            });
        }
        finally
        {
            ExitOnFailure.FileLog = null;
            if (fileLog is not null)
            {
                Log.RemoveSink(fileLog);
            }
        }
    }

    /// <summary>
    /// The methods the last start compiled are compiled again on spare cores ahead of the main thread, from a
    /// profile this start records for the next one: the start-up path is otherwise mostly the JIT, one method at a time.
    /// </summary>
    private static void StartJitProfile(string dataDir)
    {
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only the next start's speed depends on it.
            Log.Warning("Game", "The start-up compile profile is off: " + e.Message);
        }
    }

    /// <summary>The file in the data folder where a start records what it compiled, for the next start.</summary>
    internal const string JitProfileFile = "startup.jitprofile";

    /// <summary>What a player's build says to --autoplay.</summary>
    internal const string AutoPlayMissing =
        "Warhost: --autoplay is a developer tool, and this build has no developer tools (build in Debug, or with -p:DevTools=true).";

    private static bool AutoPlayAvailable() =>
#if DEVTOOLS
        true;
#else
        false;
#endif

    private static int RunAutoPlay(CommandLine options, int matches)
    {
#if DEVTOOLS
        var headless = options.Headless;
        if (!headless && !DesktopWindow.IsDisplayAvailable())
        {
            Console.Error.WriteLine("Warhost: no display found (DISPLAY and WAYLAND_DISPLAY are unset); playing headless.");
            headless = true;
        }

        return AutoPlayRun.Run(matches, options.Seed, options.TableSet, headless, Console.Out);
#else
        _ = (options, matches);
        Console.Error.WriteLine(AutoPlayMissing);
        return 2;
#endif
    }

    private static int RunTableCheck()
    {
        LanguageConfig.RegisterWithTables();
        return TableCheck.Run(Console.Out);
    }

    /// <summary>
    /// One headless battle to its end; prints the ranking and the summary line. Given a data folder that holds a
    /// saved profile, the player's army brings that profile's levels (read only: the battle saves nothing).
    /// </summary>
    private static int RunBattle(CommandLine options, string dataDir)
    {
        Warhost.Player.SavedProfile? profile = null;
        if (options.DataDirectory is not null)
        {
            try
            {
                var files = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, SaveEnvironment), Util.SaveCipherSettings.FromEnvironment());
                profile = Warhost.Player.SavedProfile.TryRead(files);
            }
            catch (Exception e) when (e is Util.SaveFileException or ArgumentException)
            {
                Console.Error.WriteLine($"Warhost: the saved profile in {dataDir} cannot be read ({e.Message}).");
                return 1;
            }
        }

        // The battle's jobs spread over the cores; a seeded battle ends the same as inline.
        Warhost.Battle.HeadlessBattleResult result;
        using (var jobs = new Warhost.Engine.Jobs.JobScheduler(Warhost.Engine.Jobs.JobScheduler.SuggestedWorkerCount(Environment.ProcessorCount)))
        {
            result = Warhost.Battle.HeadlessBattle.Run(options.Seed, options.Level, jobs: jobs, profile: profile);
        }

        foreach (var line in result.Lines(options.Json))
        {
            Console.WriteLine(line);
        }

        return 0;
    }

    private static int RunGame(CommandLine options, string dataDir)
    {
        var headless = options.Headless;
        if (!headless && !DesktopWindow.IsDisplayAvailable())
        {
            if (options.ScreenshotPath is not null)
            {
                return ExitOnFailure.Fail("--screenshot needs the game window, and no display was found (DISPLAY and WAYLAND_DISPLAY are unset).");
            }

            Console.Error.WriteLine("Warhost: no display found (DISPLAY and WAYLAND_DISPLAY are unset); running headless.");
            headless = true;
        }

        if (!headless)
        {
            // A screenshot that cannot be written is said before the run, not after it.
            if (options.ScreenshotPath is { } shot && WriteCheck.FileProblem(shot) is { } shotProblem)
            {
                return ExitOnFailure.Fail($"the screenshot {shot} cannot be written ({shotProblem}).");
            }

            // The window opens in the main menu; --battle opens straight into a battle, --screen shows one screen.
            // A frame count asks for a repeatable run: the game then moves one fixed step a frame.
            ClipboardExtension.Clipboard = DesktopClipboard.SetText;
            ExternalOpener.Current = new DesktopOpener();
            try
            {
                // The game server is connected in the background; without one the game plays offline.
                var environment = Enum.Parse<Pellwick.RemoteEnv>(SaveEnvironment);
                string? problem;
                if (options.Screen is { } screen)
                {
                    problem = ShellWindow.Run(screen, options.Frames, options.ScreenshotPath);
                }
                else if (options.WindowBattle)
                {
                    problem = BattleWindow.Run(
                        options.Seed, options.Level, options.Frames, options.ScreenshotPath, fixedStep: options.Frames is not null,
                        atlasCacheFolder: Path.Combine(dataDir, FontAtlasFolder),
                        beforeFirstFrame: host => Warhost.Backend.GameServerStartup.StartInBackground(host, dataDir, environment));
                }
                else
                {
                    if (DataFolderSaves(dataDir) is not { } windowSaves)
                    {
                        return 2;
                    }

                    var outcome = GameWindow.Run(
                        dataDir, windowSaves, options.Seed, options.Frames, options.ScreenshotPath, printColdStart: true, tableSet: options.TableSet, skipTutorial: options.SkipTutorial, capture: options.Capture, chinaEdition: options.ChinaEdition,
                        startupGraph: host => Warhost.Backend.GameServerStartup.StartupGraph(host, dataDir, environment, options.ReferralId));

                    // The loading page said why and offered only quitting; the run still ends as a failure.
                    if (outcome.Startup.FailureReason is { } stopped)
                    {
                        return ExitOnFailure.Fail("start-up stopped: " + stopped);
                    }

                    problem = outcome.ScreenshotProblem;
                }

                return problem is null ? 0 : ExitOnFailure.Fail($"the screenshot was not saved: {problem}.");
            }
            finally
            {
                ClipboardExtension.Clipboard = null;
            }
        }

        // Headless, the game is composed as in the window (start-up, the saves with the game server, the menu and
        // the battle world), only nothing is drawn.
        if (DataFolderSaves(dataDir) is not { } saves)
        {
            return 2;
        }

        var serverEnvironment = Enum.Parse<Pellwick.RemoteEnv>(SaveEnvironment);
        using var app = GameApp.Create(new GameAppOptions
        {
            DataDirectory = dataDir,
            Saves = saves,
            Seed = options.Seed,
            FixedStep = options.Frames is not null,
            TableSet = options.TableSet,
            SkipTutorial = options.SkipTutorial,
            ChinaEdition = options.ChinaEdition,
            Capture = options.Capture,
            StartupGraph = host => Warhost.Backend.GameServerStartup.StartupGraph(host, dataDir, serverEnvironment, options.ReferralId),
        });
        RunHeadless(app.Host, options.Frames, stop: () => app.Startup.FailureReason is not null);

        // Headless nobody reads the loading page: a start-up that stopped (tables the check refuses...) ends the run.
        return app.Startup.FailureReason is { } reason ? ExitOnFailure.Fail("start-up stopped: " + reason) : 0;
    }

    /// <summary>The data folder's save files, or null (said on the console) when the cipher settings are wrong.</summary>
    private static Util.LocalSaveFiles? DataFolderSaves(string dataDir)
    {
        try
        {
            return GameApp.DataFolderSaves(dataDir);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Warhost: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Runs frames without a window: as fast as possible for a frame count, else in real time until quit; either
    /// way until <paramref name="stop"/> holds. Ctrl+C and SIGTERM quit as the window's close does: the last
    /// frame's saves are written and sent to the server first.
    /// </summary>
    private static void RunHeadless(EngineHost host, long? frames, Func<bool> stop)
    {
        void OnSignal(PosixSignalContext context)
        {
            // Handled here: the process ends by the loop's own way out, after the quit callbacks.
            context.Cancel = true;
            Log.Info("Game", context.Signal + " received: quitting after this frame.");
            host.Quit();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var last = Stopwatch.GetTimestamp();
        for (long frame = 0; !host.QuitRequested && !stop() && (frames is null || frame < frames); frame++)
        {
            var now = Stopwatch.GetTimestamp();
            host.Tick(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            if (frames is null)
            {
                Thread.Sleep(TimeSpan.FromSeconds(1.0 / Math.Max(1, host.Clock.TargetFrameRate)));
            }
        }

        host.Shutdown();
        Log.Info("Game", "The game has quit.");
    }
}
