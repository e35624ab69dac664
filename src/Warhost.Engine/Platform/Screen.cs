namespace Warhost.Engine.Platform;

/// <summary>The drawing surface's size in pixels, kept current by the backend (a fixed size when headless).</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>Dots per inch of the display; 96 when unknown.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>
    /// The window covers the whole display (a borderless window of the display's size, never an exclusive mode) when
    /// true; the backend follows it each frame and restores the window's own size when it turns off.
    /// </summary>
    public bool FullScreen { get; set; }

    public event Action<Screen>? Resized;

    /// <summary>
    /// A window size asked for by the game (a developer's orientation switch); the desktop backend takes it at its
    /// next frame and clears it. Headless runs have no window to resize and leave it as asked.
    /// </summary>
    public (int Width, int Height)? RequestedWindowSize { get; set; }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height))
        {
            return;
        }

        Width = width;
        Height = height;
        Resized?.Invoke(this);
    }
}
