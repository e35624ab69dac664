using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Warhost.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib;

/// <summary>
/// The desktop window: opens a resizable raylib window, runs the engine loop in it, maps focus and minimise to the
/// focus and pause callbacks and closing to quit, and draws each frame through the registered drawers.
/// </summary>
public sealed class DesktopWindow
{
    /// <summary>Start of the log line that tells when the first frame was drawn.</summary>
    public const string FirstFrameLogText = "First frame drawn";

    // Preparing reads files and builds pictures; far longer than this means something is stuck.
    private static readonly TimeSpan PrepareTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Frames a run waits for <see cref="WindowOptions.CountFramesFrom"/> before it stops anyway.</summary>
    public const long MaxFramesBeforeCounting = 6000;

    private readonly List<IFrameDrawer> _drawers = [];

    public DesktopWindow(EngineHost host, WindowOptions options)
    {
        Host = host;
        Options = options;
    }

    public EngineHost Host { get; }

    public WindowOptions Options { get; }

    /// <summary>Why the screenshot asked for in the options was not written; null when it was, or none was asked for.</summary>
    public string? ScreenshotProblem { get; private set; }

    /// <summary>The window's own size (not the full-screen one) when it was last seen as a window.</summary>
    public (int Width, int Height) WindowedSize { get; private set; }

    /// <summary>Saves the next frame drawn here as PNG, then clears itself (a run that shows several screens).</summary>
    public string? ShotNextFrame { get; set; }

    /// <summary>Colour the frame is cleared to before anything is drawn.</summary>
    public Color ClearColor { get; set; } = new(18, 22, 32, 255);

    /// <summary>True when a display server is reachable; raylib crashes opening a window without one.</summary>
    public static bool IsDisplayAvailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// True when GL will most likely draw on the CPU: asked for by <c>LIBGL_ALWAYS_SOFTWARE</c>, or on Linux with
    /// no render node and no NVIDIA device, where Mesa falls back to its software renderer.
    /// </summary>
    public static bool LooksLikeSoftwareGl()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0")
        {
            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        var hasRenderNode = Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        return !hasRenderNode && !File.Exists("/dev/nvidia0");
    }

    /// <summary>Adds a drawer; drawers run in the order of their <see cref="IFrameDrawer.Order"/>.</summary>
    public void AddDrawer(IFrameDrawer drawer)
    {
        _drawers.Add(drawer);
        _drawers.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Runs until the window closes, the game quits, or the frame limit is reached.</summary>
    public void Run()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibTraceLog.RouteToLog();
        ScreenshotProblem = Options.ScreenshotPath is null ? null : "the run ended before the last frame was drawn";
        var multisampling = Options.Multisampling ?? !LooksLikeSoftwareGl();
        // A window fitted to the display opens hidden, so it is never seen at a size the display cannot hold.
        var hidden = Options.FitToDisplay is not null ? ConfigFlags.HiddenWindow : 0;
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (multisampling ? ConfigFlags.Msaa4xHint : 0) | hidden);
        var preparing = Task.Run(PrepareDrawers);
        RL.InitWindow(Options.Width, Options.Height, Options.Title);
        try
        {
            if (Options.FitToDisplay is { } fit)
            {
                FitWindow(fit);
            }

            if (!preparing.Wait(PrepareTimeout))
            {
                Log.Warning("Window", $"The drawers were not prepared within {PrepareTimeout.TotalSeconds:0} s; loading them anyway.");
            }

            RL.SetExitKey(KeyboardKey.Null);
            RL.SetTargetFPS(Math.Max(0, Host.Clock.TargetFrameRate));
            WindowedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
            Host.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            foreach (var d in _drawers)
            {
                d.Load();
            }

            Loop();
        }
        finally
        {
            Host.Shutdown();
            foreach (var d in _drawers)
            {
                d.Unload();
            }

            RL.CloseWindow();
            RaylibTraceLog.Restore();
        }
    }

    /// <summary>The display's size as raylib sees it; (0, 0) when it cannot tell.</summary>
    public static (int Width, int Height) DisplaySize()
    {
        var monitor = RL.GetCurrentMonitor();
        return (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
    }

    private static void FitWindow(Func<(int Width, int Height), (int Width, int Height)> fit)
    {
        var display = DisplaySize();
        if (display.Width > 0 && display.Height > 0)
        {
            var (width, height) = fit(display);
            if (width != RL.GetScreenWidth() || height != RL.GetScreenHeight())
            {
                RL.SetWindowSize(width, height);
            }

            var origin = RL.GetMonitorPosition(RL.GetCurrentMonitor());
            RL.SetWindowPosition((int)origin.X + Math.Max(0, (display.Width - width) / 2), (int)origin.Y + Math.Max(0, (display.Height - height) / 2));
        }
        else
        {
            Log.Warning("Window", "The display's size is unknown; the window keeps the size it opened at.");
        }

        RL.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    private void PrepareDrawers()
    {
        foreach (var d in _drawers)
        {
            try
            {
                d.Prepare();
            }
            catch (Exception e)
            {
                Log.Error("Window", $"{d.GetType().Name} failed to prepare: {e.Message}", e);
            }
        }
    }

    private void Loop()
    {
        var pacedRate = Host.Clock.TargetFrameRate;
        var last = Stopwatch.GetTimestamp();
        long frames = 0;
        long drawn = 0;
        while (!RL.WindowShouldClose() && !Host.QuitRequested)
        {
            if (Host.Clock.TargetFrameRate != pacedRate)
            {
                pacedRate = Host.Clock.TargetFrameRate;
                RL.SetTargetFPS(Math.Max(0, pacedRate));
            }

            FollowDisplayMode();
            Host.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            Host.SetPaused(RL.IsWindowMinimized());
            Host.SetFocus(RL.IsWindowFocused());
            FeedKeyboard();

            var now = Stopwatch.GetTimestamp();
            Host.Tick(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;

            drawn++;
            if (Options.CountFramesFrom?.Invoke() ?? true)
            {
                frames++;
            }

            var gaveUp = Options.CountFramesFrom is not null && frames == 0 && drawn >= MaxFramesBeforeCounting;
            var lastFrame = (Options.FrameLimit is { } limit && frames >= limit) || gaveUp;
            var shot = ShotNextFrame ?? Options.ScreenshotRequest?.Invoke();
            ShotNextFrame = null;
            DrawFrame(lastFrame && !gaveUp ? Options.ScreenshotPath : null, shot);
            if (gaveUp)
            {
                ScreenshotProblem = $"the screen asked for was not reached in {MaxFramesBeforeCounting} frames";
                Log.Error("Window", ScreenshotProblem + ".");
            }

            if (drawn == 1)
            {
                LogFirstFrame();
            }

            if (lastFrame)
            {
                break;
            }
        }
    }

    // Start-up time as the player sees it: from the process's start to the first picture handed to the screen.
    private static void LogFirstFrame()
    {
        using var process = Process.GetCurrentProcess();
        var sinceStart = DateTime.Now - process.StartTime;
        Log.Info("Window", string.Create(CultureInfo.InvariantCulture, $"{FirstFrameLogText} {sinceStart.TotalMilliseconds:0} ms after the process started."));
    }

    /// <summary>
    /// Switches between the window and a borderless window over the whole display when the game asks (never an
    /// exclusive full-screen mode, which would take the display over); remembers the window's own size meanwhile.
    /// </summary>
    private void FollowDisplayMode()
    {
        var borderless = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!borderless)
        {
            WindowedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
        }

        if (Host.Screen.FullScreen != borderless)
        {
            RL.ToggleBorderlessWindowed();
        }

        if (Host.Screen.RequestedWindowSize is { } size && !borderless)
        {
            Host.Screen.RequestedWindowSize = null;
            RL.SetWindowSize(size.Width, size.Height);
        }
    }

    /// <summary>Hands this frame's typed characters and editing keys to the engine, in the order they came.</summary>
    private void FeedKeyboard() => RaylibKeyboardFeed.Shared.Feed(Host.Keyboard);

    private void DrawFrame(string? screenshotPath, string? shot)
    {
        var covered = false;
        foreach (var d in _drawers)
        {
            covered |= d.PaintsWholeScreen(Host);
        }

        RL.BeginDrawing();
        if (!covered)
        {
            // A screen one drawer paints over wholly needs no clear: a software renderer saves a screen of fill.
            RL.ClearBackground(ClearColor);
        }

        foreach (var d in _drawers)
        {
            try
            {
                d.Draw(Host);
            }
            catch (Exception e)
            {
                Log.Error("Window", $"{d.GetType().Name} failed to draw: {e.Message}", e);
            }
        }

        if (shot is not null && SaveImage(shot) is { } shotProblem)
        {
            Log.Error("Window", $"Could not write the screenshot: {shotProblem}.");
        }

        if (screenshotPath is not null)
        {
            SaveScreenshot(screenshotPath);
        }

        RL.EndDrawing();
        Rendering.DrawCounter.EndFrame();
    }

    /// <summary>Saves the back buffer as the run's screenshot; <see cref="ScreenshotProblem"/> says how it went.</summary>
    private void SaveScreenshot(string path)
    {
        ScreenshotProblem = SaveImage(path);
        if (ScreenshotProblem is not null)
        {
            Log.Error("Window", $"Could not write the screenshot: {ScreenshotProblem}.");
        }
    }

    /// <summary>
    /// Saves the back buffer as a PNG (raylib's own screenshot call drops the directory part of the path).
    /// </summary>
    /// <returns>Why it was not written; null when it was.</returns>
    private static string? SaveImage(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the folder of {path} cannot be used ({e.Message})";
        }

        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full))
            {
                return $"{full} could not be written";
            }

            Log.Info("Window", $"Screenshot saved to {full}.");
            return null;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
