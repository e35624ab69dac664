/*
 * Times real start-up by launching the game as child processes, because work already compiled in
 * this process would hide the cost. Run measures the font atlas first, then builds the game and
 * publishes it to a temporary folder, times the same headless battle from both outputs, and hands
 * the published assembly to the window measurement. Every step that lacks what it needs prints a
 * reason and is skipped, while a battle that fails throws. Temporary folders carry the process id
 * and are deleted in finally blocks.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Warhost.Engine.Raylib.Ui;

namespace Warhost.Bench;

/// <summary>
/// Whole headless battle processes from a cold start: the plain build (everything through the JIT) against the
/// executable published ReadyToRun for this platform; the font atlas built against read from its cache; and the
/// published game window's start to the logo and to the first main-menu frame.
/// </summary>
public sealed class ColdStartBenchmark : IBenchmark
{
    /// <summary>
    /// Odd, so that Runs / 2 is the middle of the sorted samples (index 1 of 3). It is also the
    /// number of later window starts.
    /// </summary>
    private const int Runs = 3;
    private const double ProcessGoalMs = 3_000;
    private const double WindowGoalMs = 1_000;
    private static readonly string[] BattleArguments = ["--headless", "battle", "--seed", "1", "--level", "30"];

    public string Name => "coldstart";

    public string Description => "headless level-30 battle as a whole process, plain build against ReadyToRun publish; the published game's logo and first main-menu frame (run with xvfb-run)";

    public void Run(BenchReport report)
    {
        // Needs no repository, so it comes before the check that can end the run.
        FontAtlas(report);
        var root = GameProcess.RepositoryRoot();
        if (root == null)
        {
            Console.WriteLine("  (skipped: run from inside the repository)");
            return;
        }

        var project = Path.Combine(root, "src", "Warhost", "Warhost.csproj");
        var built = Path.Combine(root, "src", "Warhost", "bin", "Release", "net10.0", "Warhost.dll");
        var published = Path.Combine(Path.GetTempPath(), $"warhost-coldstart-{Environment.ProcessId}");
        try
        {
            // The publish starts only if the build succeeded. Returning from here still passes
            // through the finally block, which removes a half-written publish folder.
            if (!GameProcess.RunDotnet(["build", project, "-c", "Release", "-nologo", "-v", "quiet"], out _)
                || !GameProcess.RunDotnet(["publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", published, "-nologo", "-v", "quiet"], out _))
            {
                Console.WriteLine("  (skipped: the executable did not build or publish)");
                return;
            }

            var plainMs = MedianProcessMs(built);
            var readyMs = MedianProcessMs(Path.Combine(published, "Warhost.dll"));
            report.Figure("headless battle process, plain build (JIT), ms", plainMs, "ms");
            report.Goal("headless battle process, ReadyToRun publish, ms", readyMs, "ms", ProcessGoalMs);
            // Below 1 means the published build is faster: 1,500 ms against 3,000 ms gives 0.5.
            report.Figure("ReadyToRun / plain", readyMs / plainMs, "x");
            FirstWindowFrame(report, Path.Combine(published, "Warhost.dll"));
        }
        finally
        {
            // The build can fail before the publish creates the folder, and deleting a missing
            // directory throws.
            if (Directory.Exists(published))
            {
                Directory.Delete(published, recursive: true);
            }
        }
    }

    // The window's start-up builds the font atlas; from the cache it only reads it.
    private static void FontAtlas(BenchReport report)
    {
        var font = Warhost.Engine.Text.Font.LoadDefault();
        if (font is null)
        {
            Console.WriteLine("  (font atlas skipped: no font chain in the assets)");
            return;
        }

        var folder = Path.Combine(Path.GetTempPath(), $"warhost-atlas-bench-{Environment.ProcessId}");
        try
        {
            var start = Stopwatch.GetTimestamp();
            // Only the first call meets an absent folder, so the build gets a single sample; the
            // calls after it find what this one left there.
            FontAtlasCache.LoadOrBuild(font, folder);
            var buildMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var readMs = BenchReport.MedianMs(() => FontAtlasCache.LoadOrBuild(font, folder), runs: 5, warmup: 1);
            report.Figure("font atlas built (and cached), first start, ms", buildMs, "ms");
            report.Figure("font atlas read from the cache, ms", readMs, "ms");
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    // The published game's real start, as the startup benchmark reads it from the plain build.
    private static void FirstWindowFrame(BenchReport report, string assembly)
    {
        if (!GameProcess.HasDisplay())
        {
            Console.WriteLine("  (first window frame skipped: no display; run with xvfb-run)");
            return;
        }

        var data = Path.Combine(Path.GetTempPath(), $"warhost-coldstart-data-{Environment.ProcessId}");
        try
        {
            // The first start gets a data folder that does not exist yet and the later ones reuse
            // it, so they are reported apart and must run in this order. ToList makes the lazy
            // Select launch the processes here, before the report.
            var first = GameProcess.StartWindow(assembly, data);
            var later = Enumerable.Range(0, Runs).Select(_ => GameProcess.StartWindow(assembly, data)).ToList();
            Console.WriteLine("  ReadyToRun publish, the game window:");
            StartupBenchmark.Report(report, first, later, WindowGoalMs);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>
    /// Takes the median wall time of whole runs, from launching dotnet until RunDotnet returns.
    /// Samples of 900, 700 and 800 sort to 700, 800, 900 and give 800. A failed run throws, since
    /// the short time of a crashed process would look like a good result.
    /// </summary>
    private static double MedianProcessMs(string assembly)
    {
        var samples = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            if (!GameProcess.RunDotnet([assembly, .. BattleArguments], out var exitCode))
            {
                throw new InvalidOperationException($"the headless battle exited with {exitCode}");
            }

            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(samples);
        return samples[Runs / 2];
    }
}
