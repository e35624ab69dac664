/*
 * Drives one seeded battle through three stages in order: unmeasured warm-up ticks, a block of
 * bare world updates counted for allocation, then whole ticks timed until the battle is over. The
 * stages share the battle, so each starts from the state the last one left. The figures are
 * printed only after the last tick.
 */
using System.Diagnostics;
using Warhost.Battle;

namespace Warhost.Bench;

/// <summary>An idle headless battle at level 30 (twelve teams and the wild groups): frame times and steady-state allocation.</summary>
public sealed class BattleCoreBenchmark : IBenchmark
{
    private const int Level = 30;
    private const int Seed = 1;
    private const int WarmUpFrames = 60;
    private const int AllocationFrames = 300;

    public string Name => "battlecore";

    public string Description => "idle 180 s battle at level 30: frame-time median and 99th percentile, allocation per frame";

    public void Run(BenchReport report)
    {
        using var battle = HeadlessBattle.Start(Seed, Level);
        for (var i = 0; i < WarmUpFrames; i++)
        {
            battle.Tick();
        }

        // The battle world alone, mid-battle: its systems allocate nothing per frame.
        var world = battle.World.World;
        var worldBytes = BenchReport.AllocatedBytes(() =>
        {
            for (var i = 0; i < AllocationFrames; i++)
            {
                world.Update(HeadlessBattle.Step);
            }
        });

        // At least one tick must remain here, since the median and percentile index into this
        // list.
        var times = new List<double>();
        var frameBytes = 0L;
        while (!battle.IsOver)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            battle.Tick();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // The tick that ends the battle is timed, but its bytes are left out of the sum.
            if (!battle.IsOver)
            {
                frameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        times.Sort();
        report.Figure("frames measured", times.Count, "frames");
        report.Figure("frame time, median", times[times.Count / 2], "ms");
        // The cast rounds down: 150 sorted times give index 148, the second slowest.
        report.Figure("frame time, 99th percentile", times[(int)(times.Count * 0.99)], "ms");
        report.Figure("allocated per whole engine frame", (double)frameBytes / times.Count, "bytes");
        report.Goal("allocated per battle-world update (steady state)", (double)worldBytes / AllocationFrames, "bytes", 0);
        battle.Finish();
    }
}
