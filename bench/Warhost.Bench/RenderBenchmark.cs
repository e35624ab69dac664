using System.Diagnostics;
using Warhost.Engine;
using Warhost.Engine.Art.Characters;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Rendering;
using Warhost.Raylib.TestSupport;

namespace Warhost.Bench;

/// <summary>
/// Crowd rendering: CPU time per frame to write every soldier's pose and pack the instance data (the part
/// that scales with the army), and, with a display, frames per second of the whole crowd demo with its draw calls,
/// triangles and process CPU per drawn frame, then the game's own screens (<see cref="WindowBenchmark"/>).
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

    public string Description => "crowd instance data per frame; under a display (xvfb-run) fps, draws, triangles and CPU per frame of the crowd demo and the game's screens";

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
            var frame = MeasureFrameRate(count, library);
            report.Figure($"frames per second, {count} soldiers, 960x540{(software ? " (software GL: no multisampling)" : "")}", frame.Fps, "fps");
            report.Figure($"  draw calls per frame ({frame.Triangles} triangles)", frame.DrawCalls, "draws");
            report.Figure($"  process CPU per drawn frame", frame.CpuMs, "ms");
        }

        Console.WriteLine("  the game's own screens at 1280x720:");
        new WindowBenchmark().Run(report);

        // What a software renderer pays for four samples a pixel, which the window no longer asks for there. Last:
        // raylib keeps the multisampling asked for once for every later window of the process.
        if (software)
        {
            var multisampled = MeasureFrameRate(MultisampledCount, library, multisampling: true);
            report.Figure($"frames per second, {MultisampledCount} soldiers, 960x540, multisampled anyway", multisampled.Fps, "fps");
        }
    }

    private sealed record FrameFigures(double Fps, int DrawCalls, long Triangles, double CpuMs);

    private static FrameFigures MeasureFrameRate(int count, CharacterLibrary library, bool? multisampling = null)
    {
        var scene = new CrowdDemoScene(count, library: library);
        scene.Frame(closeUp: false);
        using var host = new EngineHost(new EngineOptions { TargetFrameRate = 0 });
        var window = new DesktopWindow(host, new WindowOptions { Width = 960, Height = 540, FrameLimit = WarmupFrames + MeasuredFrames, Multisampling = multisampling });
        var drawer = new CrowdDemoDrawer(scene) { FixedStep = Step };
        var timer = new FrameTimer(WarmupFrames, WarmupFrames + MeasuredFrames);
        window.AddDrawer(drawer);
        window.AddDrawer(timer);
        window.Run();
        return new FrameFigures(timer.FramesPerSecond, timer.DrawCalls, timer.Triangles, timer.CpuMsPerFrame);
    }

    /// <summary>Times the frames after the warm-up, from the end of one draw to the end of the next.</summary>
    private sealed class FrameTimer(int warmup, int total) : IFrameDrawer
    {
        private int _frames;
        private long _start;
        private long _end;
        private TimeSpan _cpuStart;
        private TimeSpan _cpuEnd;

        public int Order => 1000;

        public double FramesPerSecond => _frames > warmup + 1 ? (_frames - warmup - 1) / Stopwatch.GetElapsedTime(_start, _end).TotalSeconds : 0;

        /// <summary>Draw calls and triangles of the frame before the last (the counter closes a frame after its drawers).</summary>
        public int DrawCalls { get; private set; }

        public long Triangles { get; private set; }

        public double CpuMsPerFrame => _frames > warmup + 1 ? (_cpuEnd - _cpuStart).TotalMilliseconds / (_frames - warmup - 1) : 0;

        public void Load()
        {
        }

        public void Draw(EngineHost host)
        {
            _frames++;
            _end = Stopwatch.GetTimestamp();
            if (_frames == warmup + 1 || _frames == total)
            {
                _cpuEnd = WindowBenchmark.ProcessCpuBesidesBusyLoad();
            }

            DrawCalls = DrawCounter.LastFrameDrawCalls;
            Triangles = DrawCounter.LastFrameTriangles;
            if (_frames == warmup + 1)
            {
                _start = _end;
                _cpuStart = _cpuEnd;
            }
        }

        public void Unload()
        {
        }
    }
}
