#if DEVTOOLS
using System.Numerics;
using Warhost.Engine.Logging;
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Ui.Immediate;

/// <summary>How a label or box of the debug GUI writes its text.</summary>
public sealed record DebugGuiStyle(int FontSize, Color4 TextColour, bool Centred);

/// <summary>
/// The immediate-mode GUI the debug windows draw with, over the game in developer builds. Rectangles are in virtual
/// units that <see cref="SetScale"/> maps to pixels; inside a window or a scroll view they are relative to it.
/// </summary>
public interface IDebugGui
{
    /// <summary>The screen in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Pixels per virtual unit, across and down (a pure scale, no translation).</summary>
    void SetScale(float x, float y);

    /// <summary>Tint of the controls drawn next; white draws them as they are.</summary>
    Color4 Colour { get; set; }

    /// <summary>A new id for a window, unique for the run.</summary>
    int GetControlId();

    /// <summary>Draws a window and its content; returns its rectangle, moved when it is being dragged.</summary>
    Rect Window(int id, Rect rect, Action<int> content, string title);

    /// <summary>Inside a window's content: pressing in <paramref name="area"/> drags the window.</summary>
    void DragWindow(Rect area);

    void Label(Rect rect, string text, DebugGuiStyle style);

    void Box(Rect rect, DebugGuiStyle style);

    /// <summary>True on the frame the button is pressed.</summary>
    bool Button(Rect rect, string text, int fontSize = 14);

    /// <summary>The toggle's value after this frame's press.</summary>
    bool Toggle(Rect rect, bool value, string text);

    /// <summary>Size a toggle's label needs.</summary>
    Vector2 MeasureToggle(string text);

    /// <summary>Width a button needs for its caption.</summary>
    float MeasureButton(string text, int fontSize = 14);

    /// <summary>Starts a scroll view of <paramref name="content"/> shown in <paramref name="position"/>; returns the scroll after this frame's wheel.</summary>
    Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect content);

    void EndScrollView();

    /// <summary>Draws a loaded texture by the backend's handle, fitted to the rectangle.</summary>
    void Image(Rect rect, uint nativeTexture, int width, int height);
}

/// <summary>The debug windows' GUI passes: each handler runs once per drawn frame, in the order it was added.</summary>
public static class DebugGuiPasses
{
    private static readonly List<Action<IDebugGui>> Handlers = [];

    /// <summary>Whether the window draws the debug GUI; hidden until asked for (F1 or backquote in the window).</summary>
    public static bool Shown { get; set; }

    public static void Add(Action<IDebugGui> handler)
    {
        if (!Handlers.Contains(handler))
        {
            Handlers.Add(handler);
        }
    }

    public static void Remove(Action<IDebugGui> handler) => Handlers.Remove(handler);

    public static int Count => Handlers.Count;

    /// <summary>Runs every pass; one that throws is logged and the others still run.</summary>
    public static void Run(IDebugGui gui)
    {
        foreach (var handler in Handlers.ToArray())
        {
            try
            {
                handler(gui);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("DebugGui", "A debug window failed to draw: " + e.Message, e);
            }
        }
    }
}
#endif
