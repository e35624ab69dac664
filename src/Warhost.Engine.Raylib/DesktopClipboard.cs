using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib;

/// <summary>The system clipboard, available while the window is open.</summary>
public static class DesktopClipboard
{
    public static void SetText(string text) => RL.SetClipboardText(text);
}
