using System.Diagnostics;
using Warhost.Backend;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Storage;
using Warhost.Engine.Ui;
using Warhost.Startup;

namespace Warhost.Bench;

/// <summary>
/// The game's start-up in this process from cold (run it alone, so nothing is compiled yet): logo, loading page
/// and the twelve steps without a server, to the first main-menu frame drawn, with each step's share.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    private const double GoalMs = 1_500;
    private const int MaxFrames = 100_000;

    public string Name => "startup";

    public string Description => "cold start to the first drawn main-menu frame (no server), with each start-up step's share";

    public void Run(BenchReport report)
    {
        var began = Stopwatch.GetTimestamp();
        var folder = Path.Combine(Path.GetTempPath(), $"warhost-startup-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        try
        {
            using var host = new EngineHost(new EngineOptions { Seed = 1, Preferences = new Preferences(Path.Combine(folder, "preferences.json")) });
            LanguageConfig.Preferences = new EnginePreferenceStore(host.Preferences);
            Util.SaveDataManager.It.UseLocalFiles(new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(folder, "Live")));
            var ui = new UiSystem();
            using var logo = new LogoSceneMgr(ui, host);
            var startup = host.Scenes.CreateObject("Startup").AddComponent<VLMStartup>();
            startup.Screens = new StartupScreens(ui, host);
            startup.BeginStartup();

            // Frames as the window runs them: the loop, the layout and the draw list, until the main menu is drawn.
            var last = Stopwatch.GetTimestamp();
            var frames = 0;
            for (; frames < MaxFrames; frames++)
            {
                var now = Stopwatch.GetTimestamp();
                host.Tick(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
                last = now;
                ui.BuildDrawList();
                if (startup.startUpDone || startup.FailureReason is not null)
                {
                    break;
                }
            }

            var sinceBench = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
            var sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (!startup.startUpDone)
            {
                Console.WriteLine($"  (start-up did not finish: {startup.FailureReason ?? "no end within the frame limit"})");
                return;
            }

            report.Figure("frames until the main menu", frames + 1, "frames");
            report.Figure("start-up in this process, ms", sinceBench, "ms");
            report.Goal("cold start (process start) to the first main-menu frame, ms", sinceProcess, "ms", GoalMs);
            var total = startup.Tasks.Sum(t => t.Elapsed?.TotalMilliseconds ?? 0);
            foreach (var task in startup.Tasks)
            {
                var ms = task.Elapsed?.TotalMilliseconds ?? 0;
                report.Figure($"  {task.Name}, ms ({(total > 0 ? ms / total * 100 : 0):0.0} % of the steps)", ms, "ms");
            }

            // The rest: the host, the language table, the logo and page, the re-tuning, the hand-over and the draw.
            report.Figure("  outside the steps, ms", sinceBench - total, "ms");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
