#if DEVTOOLS
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.DevTools;

/// <summary>The drag rule of the debug panels: a step that would take any corner off the screen is not taken.</summary>
public static class DebuggerPanelBase
{
    /// <summary>How many of the panel's four corners lie inside the screen.</summary>
    public static int VisibleCorners(Rect panel, Rect screen)
    {
        Span<Vector2> corners = [panel.Min, new(panel.XMax, panel.Y), panel.Max, new(panel.X, panel.YMax)];
        var visible = 0;
        foreach (var c in corners)
        {
            if (screen.Contains(c))
            {
                visible++;
            }
        }

        return visible;
    }

    [FormerName("IsRectTransformInsideSreen")]
    public static bool IsInsideScreen(Rect panel, Rect screen) => VisibleCorners(panel, screen) == 4;

    /// <summary>One drag step: the panel moves by the pointer's move, unless that takes it off the screen.</summary>
    public static Rect DragStep(Rect panel, Vector2 pointerMove, Rect screen)
    {
        var moved = panel with { X = panel.X + pointerMove.X, Y = panel.Y + pointerMove.Y };
        return IsInsideScreen(moved, screen) ? moved : panel;
    }
}
#endif
