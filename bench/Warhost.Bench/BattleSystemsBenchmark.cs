using System.Diagnostics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace Warhost.Bench;

/// <summary>
/// The battle frame without its physics: a level-30 battle held at 2,400 and at 10,000 soldiers (the fallen are
/// replaced between frames, outside the time measured), inline and on 8 workers in alternating rounds after a
/// warm-up battle of each, with every system the frame runs besides the physics anchors, so each system's cost
/// and what spreading it over the workers saves are seen side by side.
/// </summary>
public sealed class BattleSystemsBenchmark : IBenchmark
{
    private const int Level = 30;
    private const int Seed = 1;
    private const int Workers = 8;
    private const int SettleFrames = 60;
    private const int MeasuredFrames = 100;

    // Warm-up frames of each side, enough for the runtime to finish optimising the systems' code: a shorter warm-up
    // leaves the first rounds measuring code compiled without optimisation.
    private const int WarmUpFrames = 150;
    private const int Rounds = 4;
    private const int ShownSystems = 14;

    // Sizes and the goal of their frame's non-physics systems on the workers.
    private static readonly (int Soldiers, double GoalMs)[] Sizes = [(2_400, 0.7), (10_000, 2.5)];

    public string Name => "battle-systems";

    public string Description => "the battle's systems without physics at 2,400 and 10,000 soldiers: inline and 8 workers, every system";

    public void Run(BenchReport report)
    {
        using var jobs = new JobScheduler(Workers);
        foreach (var (soldiers, goalMs) in Sizes)
        {
            Measure(jobs, soldiers, WarmUpFrames);
            Measure(null, soldiers, WarmUpFrames);
            var inline = new List<Round>();
            var workers = new List<Round>();
            for (var round = 0; round < Rounds; round++)
            {
                // The order flips each round, so neither side always runs just after the other.
                var first = round % 2 == 0 ? null : jobs;
                var second = round % 2 == 0 ? jobs : null;
                (first == null ? inline : workers).Add(Measure(first, soldiers, MeasuredFrames));
                (second == null ? inline : workers).Add(Measure(second, soldiers, MeasuredFrames));
            }

            Console.WriteLine($"  -- {soldiers} soldiers, {BusyLoad.Threads} busy threads beside the battle");
            PrintSystems(report, "inline", inline);
            PrintSystems(report, $"{Workers} workers", workers);
            var inlineMs = MeanSystemsMs(inline);
            var workersMs = MeanSystemsMs(workers);
            report.Figure($"systems without physics, inline, {soldiers} soldiers", inlineMs, "ms");
            report.Goal($"systems without physics, {Workers} workers, {soldiers} soldiers", workersMs, "ms", goalMs);
            report.Figure($"frame, median, inline, {soldiers} soldiers", Median(inline.Select(r => r.MedianFrameMs)), "ms");
            report.Figure($"frame, median, {Workers} workers, {soldiers} soldiers", Median(workers.Select(r => r.MedianFrameMs)), "ms");
        }
    }

    private static bool IsPhysics(SystemBase system) => system is PhysicsBuildAnchor or PhysicsStepAnchor or PhysicsExportAnchor;

    // Per frame, over the rounds, of the systems' summed median frames.
    private static double MeanSystemsMs(List<Round> rounds) =>
        rounds.Sum(r => r.SystemTicks.Sum(s => s.Ticks)) * 1000.0 / Stopwatch.Frequency / rounds.Sum(r => r.Frames);

    private static void PrintSystems(BenchReport report, string label, List<Round> rounds)
    {
        var frames = rounds.Sum(r => r.Frames);
        var bySystem = new Dictionary<string, long>();
        foreach (var (name, ticks) in rounds.SelectMany(r => r.SystemTicks))
        {
            bySystem[name] = bySystem.GetValueOrDefault(name) + ticks;
        }

        Console.WriteLine($"  -- systems without physics, {label} (median ms per frame)");
        foreach (var (name, ticks) in bySystem.OrderByDescending(p => p.Value).Take(ShownSystems))
        {
            report.Figure($"  {name}", ticks * 1000.0 / Stopwatch.Frequency / frames, "ms");
        }
    }

    private static Round Measure(JobScheduler? jobs, int soldiers, int frames)
    {
        using var battle = BenchArmies.StartFilled(Seed, Level, jobs, soldiers, SettleFrames);

        var world = battle.World.World;
        var leaves = world.Systems.Where(s => s is not ComponentSystemGroup && !IsPhysics(s)).ToArray();
        foreach (var system in leaves)
        {
            system.MeasuredTicks = 0;
        }

        var times = new List<double>();
        var perFrame = leaves.Select(_ => new List<long>()).ToArray();
        for (var i = 0; i < frames && !battle.IsOver; i++)
        {
            BenchArmies.FillTo(battle, soldiers);
            var before = leaves.Select(s => s.MeasuredTicks).ToArray();
            world.MeasureSystems = true;
            var start = Stopwatch.GetTimestamp();
            battle.Tick();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            world.MeasureSystems = false;
            for (var k = 0; k < leaves.Length; k++)
            {
                perFrame[k].Add(leaves[k].MeasuredTicks - before[k]);
            }
        }

        if (times.Count == 0)
        {
            throw new InvalidOperationException("the battle ended before its frames could be measured");
        }

        // A system's median frame, so a frame another process took the core in does not count for the system.
        times.Sort();
        var systemTicks = new List<(string Name, long Ticks)>();
        for (var k = 0; k < leaves.Length; k++)
        {
            perFrame[k].Sort();
            var median = perFrame[k][perFrame[k].Count / 2];
            if (median > 0)
            {
                systemTicks.Add((leaves[k].Name, median * times.Count));
            }
        }

        return new Round(times[times.Count / 2], times.Count, systemTicks);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private sealed record Round(double MedianFrameMs, int Frames, List<(string Name, long Ticks)> SystemTicks);
}
