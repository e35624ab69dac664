using System.Diagnostics;
using Warhost.Engine;
using Warhost.Engine.Art.Characters;
using Warhost.Engine.Raylib;
using Warhost.Raylib.TestSupport;

namespace Warhost.Bench;

/// <summary>
/// Crowd rendering: CPU time per frame to write every soldier's pose and pack the instance data (the part
/// that scales with the army), and, with a display, frames per second of the whole crowd demo.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    private const float Step = 1f / 30f;
    private const int WarmupFrames = 10;
    private const int MeasuredFrames = 60;
    private const double InstanceDataGoalMs = 1.0;
    private static readonly int[] SoldierCounts = [250, 1000, 2000];
    private const int MultisampledCount = 1000;

    public string Name => "render";

    public string Description => "crowd instance data per frame, and frames per second under a display (run with xvfb-run)";

    public void Run(BenchReport report)
    {
        var library = CharacterLibrary.Build();
        report.Figure("build and bake every model (18, start-up)", library.BuildMilliseconds, "ms");
        var startup = BenchReport.MedianMs(() => CharacterArt.Build(CharacterRace.Human, CharacterKind.King), runs: 7, warmup: 2);
        report.Figure("build and bake one king model", startup, "ms");

        foreach (var count in SoldierCounts)
        {
            var scene = new CrowdDemoScene(count, library: library);
            void Frame()
            {
                scene.UpdateSoldiers(Step);
                scene.Scene.Crowds.Update(Step);
            }

            var ms = BenchReport.MedianMs(Frame, runs: 101, warmup: 20);
            var label = $"instance data, {scene.SoldierCount} soldiers";
            if (count == 1000)
            {
                report.Goal(label, ms, "ms/frame", InstanceDataGoalMs);
            }
            else
            {
                report.Figure(label, ms, "ms/frame");
            }

            report.Figure($"  allocated per frame, {scene.SoldierCount} soldiers", BenchReport.AllocatedBytes(Frame), "bytes");
        }

        if (!DesktopWindow.IsDisplayAvailable())
        {
            Console.WriteLine("  (no display: frame rates skipped; run under xvfb-run for them)");
            return;
        }

        var software = DesktopWindow.LooksLikeSoftwareGl();
        foreach (var count in SoldierCounts)
        {
            var (fps, drawCalls) = MeasureFrameRate(count, library);
            report.Figure($"frames per second, {count} soldiers, 960x540 ({drawCalls} draws{(software ? ", software GL: no multisampling" : "")})", fps, "fps");
        }

        // What a software renderer pays for four samples a pixel, which the window no longer asks for there.
        if (software)
        {
            var (multisampled, _) = MeasureFrameRate(MultisampledCount, library, multisampling: true);
            report.Figure($"frames per second, {MultisampledCount} soldiers, 960x540, multisampled anyway", multisampled, "fps");
        }
    }

    private static (double Fps, int DrawCalls) MeasureFrameRate(int count, CharacterLibrary library, bool? multisampling = null)
    {
        var scene = new CrowdDemoScene(count, library: library);
        scene.Frame(closeUp: false);
        using var host = new EngineHost(new EngineOptions { TargetFrameRate = 0 });
        var window = new DesktopWindow(host, new WindowOptions { Width = 960, Height = 540, FrameLimit = WarmupFrames + MeasuredFrames, Multisampling = multisampling });
        var drawer = new CrowdDemoDrawer(scene) { FixedStep = Step };
        var timer = new FrameTimer(WarmupFrames);
        window.AddDrawer(drawer);
        window.AddDrawer(timer);
        window.Run();
        return (timer.FramesPerSecond, drawer.LastDrawCalls);
    }

    /// <summary>Times the frames after the warm-up, from the end of one draw to the end of the next.</summary>
    private sealed class FrameTimer(int warmup) : IFrameDrawer
    {
        private int _frames;
        private long _start;
        private long _end;

        public int Order => 1000;

        public double FramesPerSecond => _frames > warmup + 1 ? (_frames - warmup - 1) / Stopwatch.GetElapsedTime(_start, _end).TotalSeconds : 0;

        public void Load()
        {
        }

        public void Draw(EngineHost host)
        {
            _frames++;
            _end = Stopwatch.GetTimestamp();
            if (_frames == warmup + 1)
            {
                _start = _end;
            }
        }

        public void Unload()
        {
        }
    }
}
