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
