namespace Warhost.Engine.Raylib;

/// <summary>Size and title of the window, and the frame limit and screenshot of scripted runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Warhost";

    /// <summary>
    /// Given the display's size in pixels, the size the window opens at; null keeps <see cref="Width"/> and
    /// <see cref="Height"/> whatever the display (scripted runs that ask for a size).
    /// </summary>
    public Func<(int Width, int Height), (int Width, int Height)>? FitToDisplay { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public long? FrameLimit { get; init; }

    /// <summary>
    /// The frame limit counts only frames drawn once this says true (a screen reached after start-up); a run that
    /// never gets there stops after <see cref="DesktopWindow.MaxFramesBeforeCounting"/> frames.
    /// </summary>
    public Func<bool>? CountFramesFrom { get; init; }

    /// <summary>Save the last frame here as PNG (only with a frame limit).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Asked after each frame's update: a path saves that frame, once drawn, as PNG (scripted runs).</summary>
    public Func<string?>? ScreenshotRequest { get; init; }

    /// <summary>
    /// Four-sample antialiasing of the frame; null chooses: on, unless the machine shows no graphics device and
    /// GL will draw on the CPU, where every sample costs as much as a pixel.
    /// </summary>
    public bool? Multisampling { get; init; }
}
