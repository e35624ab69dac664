using Warhost.Engine.Platform;
using Warhost.Engine.Storage;

namespace Warhost.Player;

/// <summary>
/// The desktop's display choice: a window of its own size or the whole display (a borderless window, never an
/// exclusive mode), both kept in the preferences so the next run opens the same way.
/// </summary>
public static class DisplaySettings
{
    public const string FullScreenKey = "WindowFullScreen";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";

    /// <summary>Remembered sizes outside these bounds are ignored (a broken file, a display since unplugged).</summary>
    public const int MinSide = 320;

    public const int MaxSide = 16384;

    // Share of a small display a shrunk window takes.
    private const float ShrunkShare = 0.9f;

    public static bool ReadFullScreen(Preferences preferences) => preferences.GetInt(FullScreenKey, 0) == 1;

    /// <summary>Switches the window to the whole display or back, and keeps the choice.</summary>
    public static void SetFullScreen(Preferences preferences, Screen screen, bool on)
    {
        screen.FullScreen = on;
        preferences.SetInt(FullScreenKey, on ? 1 : 0);
    }

    /// <summary>The window size of the last run; null when none was kept or it is out of bounds.</summary>
    public static (int Width, int Height)? ReadWindowSize(Preferences preferences)
    {
        var width = preferences.GetInt(WidthKey, 0);
        var height = preferences.GetInt(HeightKey, 0);
        return width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide ? (width, height) : null;
    }

    /// <summary>
    /// The size a player's window opens at on a display of <paramref name="display"/> pixels: the remembered size
    /// while it still fits, else the game's own shape turned the way the display is (a portrait display gets a
    /// portrait window), shrunk to leave room for the title and task bars when the display is smaller.
    /// </summary>
    public static (int Width, int Height) WindowSizeFor((int Width, int Height) display, (int Width, int Height)? remembered, int longSide = 1280, int shortSide = 720)
    {
        if (remembered is { } kept && kept.Width <= display.Width && kept.Height <= display.Height)
        {
            return kept;
        }

        var (width, height) = display.Height > display.Width ? (shortSide, longSide) : (longSide, shortSide);
        if (width <= display.Width && height <= display.Height)
        {
            return (width, height);
        }

        var scale = Math.Min(display.Width * ShrunkShare / width, display.Height * ShrunkShare / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    /// <summary>Keeps the window's own size for the next run; sizes out of bounds are not kept.</summary>
    public static void RememberWindowSize(Preferences preferences, int width, int height)
    {
        if (width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide)
        {
            preferences.SetInt(WidthKey, width);
            preferences.SetInt(HeightKey, height);
        }
    }
}
