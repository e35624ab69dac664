using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;

namespace Warhost.Bench;

/// <summary>
/// Whole headless battle processes from a cold start: the plain build (everything through the JIT) against the
/// executable published ReadyToRun for this platform; and the font atlas built against read from its cache.
/// </summary>
public sealed class ColdStartBenchmark : IBenchmark
{
    private const int Runs = 3;
    private const double ProcessGoalMs = 3_000;
    private const double WindowGoalMs = 1_500;
    private static readonly string[] BattleArguments = ["--headless", "battle", "--seed", "1", "--level", "30"];

    public string Name => "coldstart";

    public string Description => "headless level-30 battle as a whole process, plain build against ReadyToRun publish; first window frame (run with xvfb-run)";

    public void Run(BenchReport report)
    {
        FontAtlas(report);
        var root = RepositoryRoot();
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
            if (!RunDotnet(["build", project, "-c", "Release", "-nologo", "-v", "quiet"], out _)
                || !RunDotnet(["publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", published, "-nologo", "-v", "quiet"], out _))
            {
                Console.WriteLine("  (skipped: the executable did not build or publish)");
                return;
            }

            var plainMs = MedianProcessMs(built);
            var readyMs = MedianProcessMs(Path.Combine(published, "Warhost.dll"));
            report.Figure("headless battle process, plain build (JIT), ms", plainMs, "ms");
            report.Goal("headless battle process, ReadyToRun publish, ms", readyMs, "ms", ProcessGoalMs);
            report.Figure("ReadyToRun / plain", readyMs / plainMs, "x");
            FirstWindowFrame(report, Path.Combine(published, "Warhost.dll"));
        }
        finally
        {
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

    // The window opened and one battle frame drawn, as the window's log line tells it (from the process's start).
    // The first start builds the font atlas into the data folder; the later ones read it back.
    private static void FirstWindowFrame(BenchReport report, string assembly)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  (first window frame skipped: no display; run with xvfb-run)");
            return;
        }

        var data = Path.Combine(Path.GetTempPath(), $"warhost-coldstart-data-{Environment.ProcessId}");
        try
        {
            string[] arguments = [assembly, "--frames", "1", "--seed", "1", "--data-dir", data];
            var firstMs = FirstFrameMs(arguments);
            var samples = new double[Runs];
            for (var i = 0; i < Runs; i++)
            {
                samples[i] = FirstFrameMs(arguments);
            }

            Array.Sort(samples);
            report.Figure("first window frame, first start (atlas built), ms", firstMs, "ms");
            report.Figure("first window frame, fastest of the later starts, ms", samples[0], "ms");
            report.Goal("first window frame, atlas from the data folder (median), ms", samples[Runs / 2], "ms", WindowGoalMs);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static double FirstFrameMs(string[] arguments)
    {
        double? ms = null;
        void Read(string line)
        {
            var at = line.IndexOf(DesktopWindow.FirstFrameLogText, StringComparison.Ordinal);
            if (at >= 0)
            {
                var rest = line[(at + DesktopWindow.FirstFrameLogText.Length)..].Trim().Split(' ')[0];
                ms = double.Parse(rest, CultureInfo.InvariantCulture);
            }
        }

        if (!RunDotnet(arguments, out var exitCode, Read) || ms is not { } found)
        {
            throw new InvalidOperationException($"the window run exited with {exitCode} without telling its first frame");
        }

        return found;
    }

    private static double MedianProcessMs(string assembly)
    {
        var samples = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            if (!RunDotnet([assembly, .. BattleArguments], out var exitCode))
            {
                throw new InvalidOperationException($"the headless battle exited with {exitCode}");
            }

            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(samples);
        return samples[Runs / 2];
    }

    private static bool RunDotnet(IEnumerable<string> arguments, out int exitCode, Action<string>? readLine = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        var gate = new object();
        void Forward(string? line)
        {
            if (line is not null && readLine is not null)
            {
                lock (gate)
                {
                    readLine(line);
                }
            }
        }

        process.OutputDataReceived += (_, e) => Forward(e.Data);
        process.ErrorDataReceived += (_, e) => Forward(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        exitCode = process.ExitCode;
        return exitCode == 0;
    }

    private static string? RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Warhost.slnx")))
            {
                return folder.FullName;
            }
        }

        return null;
    }
}
