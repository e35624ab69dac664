namespace Warhost.Engine.Raylib;

/// <summary>Size and title of the window, and the frame limit and screenshot of scripted runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Warhost";

    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public long? FrameLimit { get; init; }

    /// <summary>Save the last frame here as PNG (only with a frame limit).</summary>
    public string? ScreenshotPath { get; init; }
}
