using Warhost.Engine.Logging;

namespace Warhost.Config;

/// <summary>Copying text to the system clipboard; the window layer supplies the clipboard.</summary>
public static class ClipboardExtension
{
    /// <summary>Puts text on the system clipboard; none when the game runs without a window.</summary>
    public static Action<string>? Clipboard { get; set; }

    public static void CopyToClipboard(string text)
    {
        var clipboard = Clipboard;
        if (clipboard is null)
        {
            Log.Warning("Clipboard", "no clipboard available, text not copied");
            return;
        }

        clipboard(text);
    }
}
