using System.Diagnostics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;
using Warhost.Engine.Physics;

namespace Warhost.Bench;

/// <summary>
/// A level-30 battle held at 2,400 fighting soldiers, and one held at 10,000 (the fallen are replaced between
/// frames, outside the time measured), inline and on 8 workers in alternating rounds after one warm-up battle of
/// each, so load from other processes and the JIT's tiering favour neither: the median of the rounds' frame
/// medians, the soldier count the frames ran with, which systems the frame spends its time in and where the
/// physics step goes, and the bytes a steady frame allocates.
/// </summary>
public sealed class BattleStressBenchmark : IBenchmark
{
    private const int Level = 30;
    private const int Seed = 1;
    private const int Soldiers = 2_400;
    private const int BigBattle = 10_000;
    private const int FewSoldiers = 100;
    private const int SmallBattle = 300;
    private const int Workers = 8;
    private const int SettleFrames = 90;
    private const int MeasuredFrames = 150;
    private const int Rounds = 4;
    private const int AllocationFrames = 120;
    private const int TopSystems = 8;
    private const double FrameGoalMs = 2.0;
    private const double BigBattleFrameGoalMs = 8.0;
    private const double WorkersRatioGoalFreeCores = 0.5;
    private const double WorkersRatioGoalLoaded = 1.0;

    public string Name => "battle-stress";

    public string Description => "level-30 battle held at 2,400 and 10,000 soldiers: inline and 8 workers alternating, per-system breakdown, bytes per steady frame";

    public void Run(BenchReport report)
    {
        using var jobs = new JobScheduler(Workers);

        // One battle each way first, so the rounds measured run the code the JIT has finished optimising.
        Measure(jobs, Soldiers);
        Measure(null, Soldiers);

        var (inlineMs, workersMs) = Compare(report, jobs, Soldiers, breakdown: true);
        report.Goal($"frame time, median, {Workers} workers, {Soldiers} soldiers (median of {Rounds} rounds)", workersMs, "ms", FrameGoalMs);
        report.Goal($"{Workers} workers / inline, {Soldiers} soldiers", workersMs / inlineMs, "x", BusyLoad.Threads > 0 ? WorkersRatioGoalLoaded : WorkersRatioGoalFreeCores);

        // The big battle: the whole map busy.
        var (_, bigWorkers) = Compare(report, jobs, BigBattle, breakdown: true);
        report.Goal($"frame time, median, {Workers} workers, {BigBattle} soldiers (median of {Rounds} rounds)", bigWorkers, "ms", BigBattleFrameGoalMs);

        // A small battle, where spreading the jobs has the least to gain: workers must still not lose.
        var (smallInline, smallWorkers) = Compare(report, jobs, SmallBattle, breakdown: true);
        report.Goal($"{Workers} workers / inline, {SmallBattle} soldiers", smallWorkers / smallInline, "x", WorkersRatioGoalLoaded);

        report.Goal($"allocated per steady frame, {Workers} workers, {Soldiers} soldiers (main thread)", SteadyBytes(jobs, Soldiers), "bytes", 0);
        report.Goal($"allocated per steady frame, inline, {Soldiers} soldiers", SteadyBytes(null, Soldiers), "bytes", 0);
        report.Goal($"allocated per steady frame, inline, {FewSoldiers} soldiers", SteadyBytes(null, FewSoldiers), "bytes", 0);
    }

    // Inline and worker battles of one size in alternating rounds; prints their figures and returns both medians.
    private static (double InlineMs, double WorkersMs) Compare(BenchReport report, JobScheduler jobs, int soldiers, bool breakdown)
    {
        var inline = new List<Round>();
        var workers = new List<Round>();
        for (var round = 0; round < Rounds; round++)
        {
            // The order flips each round, so neither side always runs just after the other.
            if (round % 2 == 0)
            {
                inline.Add(Measure(null, soldiers));
                workers.Add(Measure(jobs, soldiers));
            }
            else
            {
                workers.Add(Measure(jobs, soldiers));
                inline.Add(Measure(null, soldiers));
            }
        }

        var inlineMs = Median(inline.Select(r => r.MedianMs));
        var workersMs = Median(workers.Select(r => r.MedianMs));
        Console.WriteLine($"  -- {soldiers} soldiers, {BusyLoad.Threads} busy threads beside the battle");
        report.Figure($"soldiers per measured frame, median", Median(inline.Concat(workers).Select(r => r.MedianSoldiers)), "soldiers");
        report.Figure($"  fewest in a measured frame", inline.Concat(workers).Min(r => r.FewestSoldiers), "soldiers");
        report.Figure($"frame time, 99th percentile, inline (median of {Rounds} rounds)", Median(inline.Select(r => r.P99Ms)), "ms");
        report.Figure($"frame time, 99th percentile, {Workers} workers (median of {Rounds} rounds)", Median(workers.Select(r => r.P99Ms)), "ms");
        report.Figure($"frame time, median, inline (median of {Rounds} rounds)", inlineMs, "ms");
        report.Figure($"frame time, median, {Workers} workers (median of {Rounds} rounds)", workersMs, "ms");
        if (breakdown)
        {
            PrintBreakdown(report, "inline", inline);
            PrintBreakdown(report, $"{Workers} workers", workers);
        }

        return (inlineMs, workersMs);
    }

    // The systems that took most of the frame on the main thread, summed over every round; what is left of the
    // frame is waiting for jobs at its end and the engine's own step.
    private static void PrintBreakdown(BenchReport report, string label, List<Round> rounds)
    {
        var frameTicks = rounds.Sum(r => r.FrameTicks);
        var frames = rounds.Sum(r => r.Frames);
        var bySystem = new Dictionary<string, long>();
        foreach (var round in rounds)
        {
            foreach (var (name, ticks) in round.SystemTicks)
            {
                bySystem[name] = bySystem.GetValueOrDefault(name) + ticks;
            }
        }

        Console.WriteLine($"  -- where a frame goes, {label} (mean ms per frame, share of the frame)");
        foreach (var (name, ticks) in bySystem.OrderByDescending(p => p.Value).Take(TopSystems))
        {
            PrintShare(report, name, ticks, frameTicks, frames);
        }

        PrintShare(report, "rest: waiting for jobs at frame end, engine step", frameTicks - bySystem.Values.Sum(), frameTicks, frames);

        var physics = rounds.Select(r => r.Physics).Aggregate((a, b) => a + b);
        Console.WriteLine($"  -- the physics step, {label} (mean ms per step)");
        PhysicsBenchmark.PrintPhases(report, physics);
    }

    private static void PrintShare(BenchReport report, string name, long ticks, long frameTicks, int frames)
    {
        var ms = ticks * 1000.0 / Stopwatch.Frequency / frames;
        report.Figure($"  {name} ({100.0 * ticks / frameTicks:F1}%)", ms, "ms");
    }

    private static HeadlessBattle StartFilled(JobScheduler? jobs, int soldiers) => BenchArmies.StartFilled(Seed, Level, jobs, soldiers, SettleFrames);

    private static Round Measure(JobScheduler? jobs, int soldiers)
    {
        using var battle = StartFilled(jobs, soldiers);
        var world = battle.World.World;
        var fighting = battle.World.EntityManager.Query().WithAll<Soldier, SoldierBattleProperty>().Build();
        var leaves = world.Systems.Where(s => s is not ComponentSystemGroup).ToArray();
        foreach (var system in leaves)
        {
            system.MeasuredTicks = 0;
        }

        var physics = battle.World.Physics.PhysicsWorld;
        var physicsTimes = default(PhysicsStepTimes);

        var times = new List<double>();
        var counts = new List<int>();
        var frameTicks = 0L;
        for (var i = 0; i < MeasuredFrames && !battle.IsOver; i++)
        {
            // The fallen are replaced before the frame, so every frame measured runs with the full count.
            BenchArmies.FillTo(battle, soldiers);
            counts.Add(fighting.CalculateEntityCount());
            world.MeasureSystems = true;
            physics.ResetStepTimes();
            var start = Stopwatch.GetTimestamp();
            battle.Tick();
            var ticks = Stopwatch.GetTimestamp() - start;
            world.MeasureSystems = false;
            physicsTimes += physics.StepTimes;
            frameTicks += ticks;
            times.Add(ticks * 1000.0 / Stopwatch.Frequency);
        }

        if (times.Count == 0)
        {
            throw new InvalidOperationException("the battle ended before its frames could be measured");
        }

        var systemTicks = leaves.Where(s => s.MeasuredTicks > 0).Select(s => (s.Name, s.MeasuredTicks)).ToList();
        times.Sort();
        counts.Sort();
        return new Round(times[times.Count / 2], times[(int)(times.Count * 0.99)], counts[counts.Count / 2], counts[0], times.Count, frameTicks, systemTicks, physicsTimes);
    }

    // A first window lets buffers and pools reach the sizes this battle needs; the second is the steady state.
    private static double SteadyBytes(JobScheduler? jobs, int soldiers)
    {
        using var battle = StartFilled(jobs, soldiers);
        var world = battle.World.World;
        for (var i = 0; i < AllocationFrames && !battle.IsOver; i++)
        {
            world.Update(HeadlessBattle.Step);
        }

        var frames = 0;
        var bytes = BenchReport.AllocatedBytes(() =>
        {
            for (; frames < AllocationFrames && !battle.IsOver; frames++)
            {
                world.Update(HeadlessBattle.Step);
            }
        });
        return bytes / (double)Math.Max(1, frames);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private sealed record Round(
        double MedianMs,
        double P99Ms,
        double MedianSoldiers,
        int FewestSoldiers,
        int Frames,
        long FrameTicks,
        List<(string Name, long Ticks)> SystemTicks,
        PhysicsStepTimes Physics);
}
