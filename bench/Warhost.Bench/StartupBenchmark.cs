namespace Warhost.Bench;

/// <summary>
/// The game's real start as a player has it, in processes of the plain build (everything through the JIT): the
/// window opens on the logo, the loading page covers the twelve start-up steps, and the main menu is built at the
/// hand-over. Figures from process start to the logo and to the first drawn main-menu frame, with each step's share.
/// Needs a display (run with xvfb-run); the game server is whatever the build's settings reach (none, offline).
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    private const double GoalMs = 1_500;
    private const int LaterStarts = 5;

    public string Name => "startup";

    public string Description => "process start to the logo and to the first drawn main-menu frame (plain build), with each start-up step's share; run with xvfb-run";

    public void Run(BenchReport report)
    {
        if (!GameProcess.HasDisplay())
        {
            Console.WriteLine("  (skipped: no display; run with xvfb-run)");
            return;
        }

        if (GameProcess.RepositoryRoot() is not { } root)
        {
            Console.WriteLine("  (skipped: run from inside the repository)");
            return;
        }

        var project = Path.Combine(root, "src", "Warhost", "Warhost.csproj");
        if (!GameProcess.RunDotnet(["build", project, "-c", "Release", "-nologo", "-v", "quiet"], out _))
        {
            Console.WriteLine("  (skipped: the executable did not build)");
            return;
        }

        var assembly = Path.Combine(root, "src", "Warhost", "bin", "Release", "net10.0", "Warhost.dll");
        var data = Path.Combine(Path.GetTempPath(), $"warhost-startup-bench-{Environment.ProcessId}");
        try
        {
            // The first start builds the font atlas and a new profile in the data folder; the later ones read them.
            var first = GameProcess.StartWindow(assembly, data);
            var later = Enumerable.Range(0, LaterStarts).Select(_ => GameProcess.StartWindow(assembly, data)).ToList();
            Report(report, first, later, GoalMs);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>The figures of a first start and the median of the later ones, the menu frame against its goal.</summary>
    internal static void Report(BenchReport report, GameProcess.WindowStart first, IReadOnlyList<GameProcess.WindowStart> later, double goalMs)
    {
        if (first.MenuMs is null || later.Any(s => s.MenuMs is null))
        {
            Console.WriteLine("  (a start did not reach the main menu within its frames)");
            return;
        }

        report.Figure("first start (font atlas built): logo frame, ms", first.LogoMs ?? double.NaN, "ms");
        report.Figure("first start (font atlas built): main-menu frame, ms", first.MenuMs.Value, "ms");
        report.Figure("later starts: first frame (the logo), median, ms", GameProcess.Median(later.Select(s => s.LogoMs)) ?? double.NaN, "ms");
        var menu = GameProcess.Median(later.Select(s => s.MenuMs))!.Value;
        report.Figure("later starts: fastest main-menu frame, ms", later.Min(s => s.MenuMs!.Value), "ms");
        report.Goal("later starts: first drawn main-menu frame, median, ms", menu, "ms", goalMs);

        var steps = later[0].Steps.Select(s => s.Step).ToList();
        var medians = steps.Select(step => GameProcess.Median(later.Select(s => s.Steps.FirstOrDefault(x => x.Step == step).Ms)) ?? 0).ToList();
        var total = medians.Sum();
        for (var i = 0; i < steps.Count; i++)
        {
            report.Figure($"  {steps[i]}, ms ({(menu > 0 ? medians[i] / menu * 100 : 0):0.0} % of the menu frame)", medians[i], "ms");
        }

        // The rest: the runtime, the window and the logo, the frames between steps, the menu's set-up and its draw.
        report.Figure("  outside the steps, ms", menu - total, "ms");
    }
}
