using System.Diagnostics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Jobs;

namespace Warhost.Bench;

/// <summary>
/// A level-30 battle filled to 2,400 fighting soldiers, its jobs on 8 workers: the frame median against its
/// goal (measured in the process's second such battle, once the JIT has optimised the code), and the bytes a
/// steady frame allocates with 2,400 and with about 100 soldiers, inline and on workers.
/// </summary>
public sealed class BattleStressBenchmark : IBenchmark
{
    private const int Level = 30;
    private const int Seed = 1;
    private const int Soldiers = 2_400;
    private const int FewSoldiers = 100;
    private const int Workers = 8;
    private const int SettleFrames = 90;
    private const int MeasuredFrames = 300;
    private const int AllocationFrames = 120;
    private const double FrameGoalMs = 3.0;

    public string Name => "battle-stress";

    public string Description => "level-30 battle with 2,400 soldiers: frame median on 8 workers, bytes per steady frame at 100 and 2,400";

    public void Run(BenchReport report)
    {
        using (var jobs = new JobScheduler(Workers))
        {
            // One whole battle first, so the frames measured run the code the JIT has finished optimising, as a
            // battle does after its first seconds; the first battle of a process runs part of it unoptimised.
            var firstMedian = Measure(jobs, Soldiers).Median;
            var (median, p99, filled, alive, bytes) = Measure(jobs, Soldiers);
            report.Figure($"soldiers on the map when measuring starts ({Workers} workers)", filled, "soldiers");
            report.Figure($"soldiers alive when measuring ends ({Workers} workers)", alive, "soldiers");
            report.Figure($"frame time, 99th percentile, {Workers} workers", p99, "ms");
            report.Figure($"frame time, median, {Workers} workers, the process's first battle (JIT still optimising)", firstMedian, "ms");
            report.Goal($"frame time, median, {Workers} workers, {Soldiers} soldiers", median, "ms", FrameGoalMs);
            report.Goal($"allocated per steady frame, {Workers} workers, {Soldiers} soldiers (main thread)", bytes, "bytes", 0);
        }

        var (inlineMedian, _, _, _, inlineBytes) = Measure(null, Soldiers);
        report.Figure($"frame time, median, inline, {Soldiers} soldiers", inlineMedian, "ms");
        report.Goal($"allocated per steady frame, inline, {Soldiers} soldiers", inlineBytes, "bytes", 0);

        var (_, _, few, _, fewBytes) = Measure(null, FewSoldiers);
        report.Goal($"allocated per steady frame, inline, {few} soldiers", fewBytes, "bytes", 0);
    }

    private static (double Median, double P99, int Filled, int Alive, double BytesPerFrame) Measure(JobScheduler? jobs, int soldiers)
    {
        using var battle = HeadlessBattle.Start(Seed, Level, jobs: jobs);
        BenchArmies.GiveThePlayerAiLevels(battle);
        battle.Tick();
        battle.World.ReserveForSoldiers(soldiers);
        BenchArmies.FillTo(battle, soldiers);
        for (var i = 0; i < SettleFrames && !battle.IsOver; i++)
        {
            battle.Tick();
        }

        var fighting = battle.World.EntityManager.Query().WithAll<Soldier, SoldierBattleProperty>().Build();
        var filled = fighting.CalculateEntityCount();
        var world = battle.World.World;
        // A first window lets buffers and pools reach the sizes this battle needs; the second is the steady state.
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

        var times = new List<double>();
        for (var i = 0; i < MeasuredFrames && !battle.IsOver; i++)
        {
            var start = Stopwatch.GetTimestamp();
            battle.Tick();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        var alive = fighting.CalculateEntityCount();
        if (times.Count == 0)
        {
            throw new InvalidOperationException("the battle ended before its frames could be measured");
        }

        times.Sort();
        return (times[times.Count / 2], times[(int)(times.Count * 0.99)], filled, alive, bytes / (double)Math.Max(1, frames));
    }
}
