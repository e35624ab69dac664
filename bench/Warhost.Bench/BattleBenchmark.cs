using System.Diagnostics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace Warhost.Bench;

/// <summary>
/// A whole fighting headless battle at level 30, its AI armies and the player's under the team AI, the player's
/// soldiers at the AI armies' levels, and every living army topped up to a few soldiers each second until the
/// battle time is up, so the fighting lasts the full time instead of ending with one army left: wall time and
/// frame times.
/// </summary>
public sealed class BattleBenchmark : IBenchmark
{
    private const int Level = 30;
    private const int Seed = 1;
    private const double WallGoalMs = 10_000;

    // Every living army is kept at this size, checked once a second of battle time.
    private const int ArmyMinimum = 8;
    private const int ReinforceEveryFrames = 30;

    public string Name => "battle";

    public string Description => "180 s battle at level 30 run headless to its end: wall time, frame-time median and 99th percentile";

    public void Run(BenchReport report)
    {
        var wall = Stopwatch.StartNew();
        using var battle = HeadlessBattle.Start(Seed, Level);
        BenchArmies.GiveThePlayerAiLevels(battle);
        var manager = battle.World.EntityManager;
        var teams = manager.Query().WithAll<Team, TeamAIState>().Build().CalculateEntityCount();
        var soldiers = manager.Query().WithAll<Soldier, SoldierBattleProperty>().Build();
        var times = new List<double>();
        var peakSoldiers = 0;
        var reinforced = 0;
        for (var frame = 0; !battle.IsOver; frame++)
        {
            // Once the battle time is up the overtime plays out by the rules alone.
            if (frame % ReinforceEveryFrames == 0 && frame * HeadlessBattle.Step < ResourceManager.DefaultGameTime)
            {
                reinforced += BenchArmies.Reinforce(battle, ArmyMinimum);
            }

            var start = Stopwatch.GetTimestamp();
            battle.Tick();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            peakSoldiers = Math.Max(peakSoldiers, soldiers.CalculateEntityCount());
        }

        var result = battle.Finish();
        wall.Stop();
        times.Sort();
        report.Figure("armies (player and AI)", teams, "teams");
        report.Figure("fighting soldiers, peak", peakSoldiers, "soldiers");
        report.Figure("frames", times.Count, "frames");
        report.Figure("soldiers sent to the armies by the benchmark", reinforced, "soldiers");
        report.Goal("battle time played", result.Seconds, "s", ResourceManager.DefaultGameTime, atMost: false);
        report.Figure("frame time, median", times[times.Count / 2], "ms");
        report.Figure("frame time, 99th percentile", times[(int)(times.Count * 0.99)], "ms");
        report.Goal("whole battle, wall time", wall.Elapsed.TotalMilliseconds, "ms", WallGoalMs);
    }
}
