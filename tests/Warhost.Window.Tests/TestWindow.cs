using Raylib_cs;

namespace Warhost.Window.Tests;

/// <summary>
/// Opens a real raylib window for a test. raylib crashes the process when there is no display, so the
/// display is checked first; tests skip when there is none.
/// </summary>
internal static class TestWindow
{
    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? WhyNoDisplay()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland)
            ? "no display (DISPLAY and WAYLAND_DISPLAY are unset); run under xvfb-run -a -s \"-screen 0 1280x720x24 -nolisten tcp\""
            : null;
    }

    public static void Open(int width, int height, string title)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("raylib could not open a window");
        }
    }

    public static void Close() => Raylib_cs.Raylib.CloseWindow();

    /// <summary>Saves what is on screen as a PNG (raylib's own screenshot call drops the folder).</summary>
    public static void SaveScreen(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(image, path))
            {
                throw new IOException($"could not write {path}");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Where screenshots go: "screenshots" at the repository root, or the temp folder outside one.</summary>
    public static string ScreenshotPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Warhost.slnx")))
            {
                return Path.Combine(dir.FullName, "screenshots", name);
            }
        }

        return Path.Combine(Path.GetTempPath(), "warhost-screenshots", name);
    }
}
