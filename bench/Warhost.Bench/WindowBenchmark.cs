using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Warhost.App;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Rendering;
using Warhost.Engine.Ui;

namespace Warhost.Bench;

/// <summary>
/// The game's own window at 1280x720, as the executable draws it: the main menu and a battle, each on a quiet
/// machine and with eight busy threads beside it. Prints frames per second beside the screen's frame-rate cap, the
/// draw calls and triangles of a frame (counted in the engine's drawing layer) and the process CPU time of a
/// frame, which covers a software renderer's drawing threads too (the busy threads are left out), and the UI's fill:
/// how many screens its quads cover, and how much of that is opaque (drawn without blending when large).
/// </summary>
public sealed class WindowBenchmark : IBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int ExtraBusyThreads = 8;

    // A frame rate this close to the cap holds it: the pacing itself wobbles by a frame or so.
    private const double CapShare = 0.97;

    private static readonly (string Label, string Screen, int Cap, int Seconds)[] Screens =
    [
        ("main menu", "main", 60, 5),
        ("battle", "battle", 30, 5),
    ];

    public string Name => "window";

    public string Description => "the game's window at 1280x720 (menu, battle): fps beside the cap, draws, triangles, CPU per frame (run with xvfb-run)";

    public void Run(BenchReport report)
    {
        if (!DesktopWindow.IsDisplayAvailable())
        {
            Console.WriteLine("  (no display: the window's frames skipped; run under xvfb-run for them)");
            return;
        }

        Console.WriteLine($"  software GL: {(DesktopWindow.LooksLikeSoftwareGl() ? "yes" : "no")}");
        foreach (var (label, screen, cap, seconds) in Screens)
        {
            // Quiet first, then loaded, alternating twice, so a change in the machine's own load shows as a spread.
            var quiet = new List<Sample>();
            var loaded = new List<Sample>();
            for (var round = 0; round < 2; round++)
            {
                quiet.Add(Measure(screen, cap, seconds, busy: 0));
                loaded.Add(Measure(screen, cap, seconds, busy: ExtraBusyThreads));
            }

            Print(report, label, cap, BusyLoad.Threads, quiet);
            Print(report, label, cap, BusyLoad.Threads + ExtraBusyThreads, loaded);
        }
    }

    private static void Print(BenchReport report, string label, int cap, int busy, List<Sample> samples)
    {
        var fps = samples.Min(s => s.Fps);
        var name = $"{label}, {busy} busy threads";
        report.Goal($"{name}: fps (cap {cap}, worst round)", fps, "fps", cap * CapShare, atMost: false);
        var last = samples[^1];
        report.Figure($"  draw calls per frame", last.DrawCalls, "draws");
        report.Figure($"  triangles per frame", last.Triangles, "triangles");
        report.Figure($"  process CPU per frame", samples.Average(s => s.CpuMsPerFrame), "ms");
        report.Figure($"  slowest 5% of frames from", samples.Max(s => s.SlowFrameMs), "ms");
        report.Figure($"  UI fill per frame", last.UiFill.Screens, "screens");
        report.Figure($"    of it opaque", last.UiFill.OpaqueScreens, "screens");
    }

    private sealed record Sample(double Fps, double DrawCalls, double Triangles, double CpuMsPerFrame, double SlowFrameMs, UiFill UiFill);

    /// <summary>Screens of pixels the UI's quads cover in a frame (overlaps counted each time), and the opaque ones' share.</summary>
    internal readonly record struct UiFill(double Screens, double OpaqueScreens)
    {
        public static UiFill Of(UiDrawList list, float width, float height)
        {
            double all = 0, opaque = 0;
            var vertices = list.Vertices;
            Span<Vector2> corners = stackalloc Vector2[4];
            foreach (var command in list.Commands)
            {
                var clip = command.Clip is { } c ? (c.X, c.Y, c.X + c.Width, c.Y + c.Height) : (0f, 0f, width, height);
                for (var q = command.FirstQuad; q < command.FirstQuad + command.QuadCount; q++)
                {
                    for (var k = 0; k < 4; k++)
                    {
                        corners[k] = vertices[q * 4 + k].Position;
                    }

                    var area = ClippedArea(corners, Math.Max(0f, clip.Item1), Math.Max(0f, clip.Item2), Math.Min(width, clip.Item3), Math.Min(height, clip.Item4));
                    all += area;
                    opaque += command.Opaque ? area : 0;
                }
            }

            var screen = (double)width * height;
            return new UiFill(all / screen, opaque / screen);
        }

        // The area of a quad inside a rectangle: the quad clipped against each edge in turn, then the shoelace formula.
        private static double ClippedArea(ReadOnlySpan<Vector2> quad, float minX, float minY, float maxX, float maxY)
        {
            var points = quad.ToArray().ToList();
            points = Clip(points, p => p.X - minX, (a, b) => Cross(a, b, (a.X - minX) / (a.X - b.X)));
            points = Clip(points, p => maxX - p.X, (a, b) => Cross(a, b, (maxX - a.X) / (b.X - a.X)));
            points = Clip(points, p => p.Y - minY, (a, b) => Cross(a, b, (a.Y - minY) / (a.Y - b.Y)));
            points = Clip(points, p => maxY - p.Y, (a, b) => Cross(a, b, (maxY - a.Y) / (b.Y - a.Y)));
            double twice = 0;
            for (var i = 0; i < points.Count; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Count];
                twice += (double)a.X * b.Y - (double)b.X * a.Y;
            }

            return Math.Abs(twice) / 2;
        }

        private static Vector2 Cross(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

        private static List<Vector2> Clip(List<Vector2> points, Func<Vector2, float> inside, Func<Vector2, Vector2, Vector2> crossing)
        {
            var kept = new List<Vector2>(points.Count + 2);
            for (var i = 0; i < points.Count; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Count];
                var aIn = inside(a) >= 0;
                var bIn = inside(b) >= 0;
                if (aIn)
                {
                    kept.Add(a);
                }

                if (aIn != bIn)
                {
                    kept.Add(crossing(a, b));
                }
            }

            return kept;
        }
    }

    private static Sample Measure(string screen, int cap, int seconds, int busy)
    {
        const int warmup = 30;
        var measured = cap * seconds;
        var draws = new List<int>(measured);
        var triangles = new List<long>(measured);
        var gaps = new List<double>(measured);
        long last = 0;
        TimeSpan cpuStart = default, cpuEnd = default;
        var frames = 0;
        var fill = default(UiFill);
        using (new BusyLoad(busy))
        {
            var problem = ShellWindow.Run(screen, warmup + measured + 1, null, Width, Height, (ui, host) =>
            {
                host.AfterUpdate += _ =>
                {
                    // Runs before this frame is drawn: the counter holds the frame before it.
                    var now = Stopwatch.GetTimestamp();
                    frames++;
                    if (frames == warmup)
                    {
                        cpuStart = ProcessCpuBesidesBusyLoad();
                    }
                    else if (frames > warmup)
                    {
                        draws.Add(DrawCounter.LastFrameDrawCalls);
                        triangles.Add(DrawCounter.LastFrameTriangles);
                        gaps.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                        if (frames == warmup + measured)
                        {
                            cpuEnd = ProcessCpuBesidesBusyLoad();
                            // After the measured frames: building the list again costs a frame's UI work.
                            if (ui.Ui is { } system)
                            {
                                fill = UiFill.Of(system.BuildDrawList(), host.Screen.Width, host.Screen.Height);
                            }
                        }
                    }

                    last = now;
                };
            });
            if (problem is not null)
            {
                throw new InvalidOperationException($"the {screen} screen did not run: {problem}");
            }
        }

        var counted = gaps.Count;
        var elapsed = gaps.Sum() / 1000.0;
        gaps.Sort();
        return new Sample(
            counted / elapsed,
            Median(draws.Select(d => (double)d)),
            Median(triangles.Select(t => (double)t)),
            (cpuEnd - cpuStart).TotalMilliseconds / counted,
            gaps[(int)(gaps.Count * 0.95)],
            fill);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    /// <summary>
    /// CPU time of this process, less the busy-load threads' (found by their names, which .NET gives the native
    /// threads on Linux), which live through the whole measurement.
    /// </summary>
    internal static TimeSpan ProcessCpuBesidesBusyLoad()
    {
        using var process = Process.GetCurrentProcess();
        var total = process.TotalProcessorTime;
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks))
        {
            return total;
        }

        long ticks = 0;
        foreach (var task in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith(BusyLoad.ThreadNamePrefix, StringComparison.Ordinal))
                {
                    continue;
                }

                // Fields after the command's closing parenthesis: state is field 3, utime 14 and stime 15.
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // A thread that ended meanwhile.
            }
        }

        // The kernel counts in clock ticks of 1/100 s on Linux.
        return total - TimeSpan.FromMilliseconds(ticks * 10.0);
    }
}
