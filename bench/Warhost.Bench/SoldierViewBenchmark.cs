/*
 * Measures what the soldier view costs per frame at three crowd sizes, then what a battle scene's
 * own update costs. For each size, Run spawns the crowd on the controller and hands a local Frame
 * function to BenchReport twice, first for median time and then for allocated bytes. Frame queues
 * culling, movement and one hit through static calls before the controller's Update and LateUpdate
 * run. The language and start-up tables are loaded once, ahead of both measurements.
 */
using System.Numerics;
using Crowdmesh;
using Warhost.Battle;
using Warhost.BattleView;
using Warhost.Config;

namespace Warhost.Bench;

/// <summary>
/// The soldier view's frame for a battle's crowd: every soldier sends its culling state and pose (as the
/// simulation does every frame), some get hit, the controller drains, runs every view and packs the instances.
/// </summary>
public sealed class SoldierViewBenchmark : IBenchmark
{
    private const float Step = 1f / 30f;
    private const double FrameGoalMs = 1.0;
    private const int TeamCount = 12;
    private const int BattleSeed = 3;
    private const int BattleLevel = 30;
    private const int BattleWarmFrames = 60;
    private static readonly int[] SoldierCounts = [250, 1000, 2000];
    private static readonly int[] ModelIds = [1, 2, 3, 4, 5, 21, 22, 23, 24, 25, 41, 42, 43, 44, 45];

    public string Name => "soldierview";

    public string Description => "soldier view frame through the controller's queues: drain, view behaviour, instance packing";

    public void Run(BenchReport report)
    {
        LanguageConfig.InitLanguage();
        TableStartup.LoadStartupTables(Utility.AorB);
        foreach (var count in SoldierCounts)
        {
            // Disposed at the end of each pass, before the next crowd size spawns its ids from 0
            // again.
            using var controller = CrowdmeshController.It;
            for (var i = 0; i < count; i++)
            {
                // Models repeat every 15 soldiers and teams every 12, so the pairs repeat only
                // after 60. Soldier 13 gets model 44 and team 2.
                CrowdmeshController.Spawn(i, ModelIds[i % ModelIds.Length], ModelIds[i % ModelIds.Length], 1f, 1 + i % TeamCount, Place(i, 0f), Quaternion.Identity, default);
            }

            long frame = 0;
            var time = 0f;
            void Frame()
            {
                time += Step;
                for (var i = 0; i < count; i++)
                {
                    CrowdmeshController.SetCullingState(i, true);
                    CrowdmeshController.MoveUpdate(i, Place(i, time), Quaternion.Identity);
                }

                // One soldier is hit per frame. Since 7 shares no factor with any of the counts,
                // every soldier is hit once before one repeats: with 250 soldiers, frame 36 hits
                // 252 % 250 = 2.
                CrowdmeshController.GetHurt((int)(frame * 7 % count));
                controller.Update(Step, Step);
                controller.LateUpdate(Step, Step, ++frame);
            }

            var ms = BenchReport.MedianMs(Frame, runs: 101, warmup: 30);
            var label = $"view frame, {count} soldiers";
            if (count == 1000)
            {
                report.Goal(label, ms, "ms/frame", FrameGoalMs);
            }
            else
            {
                report.Figure(label, ms, "ms/frame");
            }

            report.Figure($"  allocated per frame, {count} soldiers", BenchReport.AllocatedBytes(Frame), "bytes");
        }

        BattleSceneFrame(report);
    }

    /// <summary>The rest of a drawn battle frame: map, bodies, ring, camera and post effects refilled into the list.</summary>
    private static void BattleSceneFrame(BenchReport report)
    {
        using var battle = HeadlessBattle.Start(BattleSeed, BattleLevel, ResourceManager.DefaultGameTime, (host, world) => BattleViews.ComposeHeadless(host, world));
        using var scene = new BattleScene(battle.World, battle.Host.Clock);
        for (var i = 0; i < BattleWarmFrames; i++)
        {
            battle.Tick();
            scene.Update(Step);
        }

        // The battle is ticked only in the warm-up above, so simulation cost stays out of these
        // figures.
        void Frame() => scene.Update(Step);
        report.Figure($"battle scene list, {scene.Scene.List.Count} draws listed", BenchReport.MedianMs(Frame, runs: 101, warmup: 20), "ms/frame");
        report.Figure("  allocated per frame, battle scene list", BenchReport.AllocatedBytes(Frame), "bytes");
    }

    // Half the crowd marches on a circle, half stands.
    private static Vector3 Place(int i, float time)
    {
        var row = i / 40;
        var x = (i % 40) * 1.5f;
        // Even indices move along +x at 3 units per second and odd ones stay put. At time 2,
        // soldier 84 (row 2, column 4) is at x = 6 + 6 = 12, z = 3.
        var march = i % 2 == 0 ? time * 3f : 0f;
        return new Vector3(x + march, 0f, row * 1.5f);
    }
}
