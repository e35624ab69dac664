/*
 * Command-line entry point that runs the chosen benchmarks in one process. Main strips the load
 * option, answers help or bad names, then runs each choice beside the busy threads, passing one
 * shared report so the closing verdict covers the whole run. Exit code 2 means unusable arguments;
 * a finished run returns 0 even with missed goals, which are only printed.
 */
namespace Warhost.Bench;

/// <summary>
/// The array's order is the order of both listing and running, and its entries are constructed
/// together even for a single name, so their constructors should stay cheap.
/// </summary>
public static class Program
{
    // Every benchmark the runner knows; add new ones here.
    private static readonly IBenchmark[] Benchmarks =
    [
        new EcsBenchmark(),
        new PhysicsBenchmark(),
        new EffectsBenchmark(),
        new RenderBenchmark(),
        new WindowBenchmark(),
        new BattleCoreBenchmark(),
        new SoldierViewBenchmark(),
        new BattleBenchmark(),
        new BattleStressBenchmark(),
        new BattleSystemsBenchmark(),
        new Ui.UiFrameBenchmark(),
        new Ui.MainMenuFrameBenchmark(),
        new FrontEndsBenchmark(),
        new SaveBenchmark(),
        new ColdStartBenchmark(),
        new ProfileBenchmark(),
        new StartupBenchmark(),
    ];

    public static int Main(string[] args)
    {
        if (TakeLoadOption(ref args) is not { } load)
        {
            Console.Error.WriteLine("--load takes a number of busy threads, 0 or more");
            return 2;
        }

        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: Warhost.Bench [--load N] NAME [NAME ...] | all");
            Console.WriteLine("  --load N     run N busy threads beside the benchmarks");
            foreach (var b in Benchmarks)
            {
                Console.WriteLine($"  {b.Name,-12} {b.Description}");
            }

            return args.Length == 0 ? 2 : 0;
        }

        // Filtering the array means argument order and repeats don't matter: "save physics
        // physics" runs physics once, then save.
        var chosen = args[0] == "all" ? Benchmarks : Benchmarks.Where(b => args.Contains(b.Name)).ToArray();
        // Checked before anything runs, so a misspelt name fails at once rather than after minutes
        // of measuring.
        var unknown = args.Where(a => a != "all" && Benchmarks.All(b => b.Name != a)).ToArray();
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine($"unknown benchmark: {string.Join(", ", unknown)} (try 'list')");
            return 2;
        }

        var report = new BenchReport();
        BusyLoad.Threads = load;
        using (new BusyLoad(load))
        {
            Console.WriteLine($"load: {load} busy threads beside the benchmarks, {Environment.ProcessorCount} cores{MachineLoad()}");
            foreach (var b in chosen)
            {
                Console.WriteLine($"== {b.Name}: {b.Description}");
                b.Run(report);
            }
        }

        Console.WriteLine(report.AllGoalsMet ? "all goals met" : "some goals MISSED");
        return 0;
    }

    // The machine's own load as the figures were taken (other processes count too): shared machines vary a lot.
    private static string MachineLoad()
    {
        try
        {
            // A line such as "0.52 0.40 0.35 1/900 1234" yields 0.52 and 0.40. Where the file
            // doesn't exist, the IOException leaves the text out.
            var averages = File.ReadAllText("/proc/loadavg").Split(' ');
            return averages.Length >= 3 ? $", machine load average {averages[0]} (1 min), {averages[1]} (5 min)" : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    // Removes "--load N" from the arguments; null when N is missing or not a count.
    private static int? TakeLoadOption(ref string[] args)
    {
        var at = Array.IndexOf(args, "--load");
        if (at < 0)
        {
            return 0;
        }

        // NumberStyles.None admits digits alone, so "-1", "+4" and numbers beyond int are refused.
        if (at + 1 >= args.Length || !int.TryParse(args[at + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var load))
        {
            return null;
        }

        // "--load 4 physics" becomes "physics" with a load of 4, so Main sees only names.
        args = [.. args[..at], .. args[(at + 2)..]];
        return load;
    }
}
