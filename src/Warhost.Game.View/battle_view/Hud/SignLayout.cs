using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>
/// Lays the shown signs out so that none covers another or a piece of the HUD. Signs are placed in order of
/// priority; a sign that does not fit where it wants slides along its border (an arrow at the edge) or stacks
/// above its army (a sign on screen) to the nearest free spot, and is left out for the frame when there is none.
/// </summary>
public static class SignLayout
{
    /// <summary>Gap kept between two signs and between a sign and the HUD, in pixels.</summary>
    public const float Gap = 4f;

    /// <summary>How many sign sizes an arrow may slide along its border, each way, and how many rows it may step in.</summary>
    public const int MaxEdgeSteps = 8;
    public const int MaxEdgeRows = 2;

    /// <summary>A sign over an army stays near it: a few rows up, a couple of places aside.</summary>
    public const int MaxArmySteps = 2;
    public const int MaxArmyRows = 3;

    /// <summary>Places the signs (shown ones only) and returns how many had to be left out.</summary>
    public static int Arrange(IReadOnlyList<DirectionalSignUI> signs, IReadOnlyList<Rect> hud, Vector2 screen, float canvasScale)
    {
        var order = new List<DirectionalSignUI>(signs.Count);
        foreach (var sign in signs)
        {
            if (sign.IsShown)
            {
                order.Add(sign);
            }
            else
            {
                sign.PlacedScreen = null;
            }
        }

        order.Sort(static (a, b) => a.Priority.CompareTo(b.Priority));
        var placed = new List<Rect>(order.Count);
        var left = 0;
        foreach (var sign in order)
        {
            var spot = FindSpot(sign, placed, hud, screen, canvasScale);
            sign.PlacedScreen = spot;
            sign.LayoutCG.Alpha = spot is null ? 0f : 1f;
            if (spot is { } at)
            {
                sign.Place(at);
                placed.Add(sign.ScreenBox(at, canvasScale));
            }
            else
            {
                left++;
            }
        }

        return left;
    }

    /// <summary>Whether two boxes come closer than the gap.</summary>
    public static bool Touches(Rect a, Rect b) =>
        a.XMin < b.XMax + Gap && b.XMin < a.XMax + Gap && a.YMin < b.YMax + Gap && b.YMin < a.YMax + Gap;

    private static Vector2? FindSpot(DirectionalSignUI sign, List<Rect> placed, IReadOnlyList<Rect> hud, Vector2 screen, float canvasScale)
    {
        var extent = sign.ScreenExtent(canvasScale);
        var want = KeepOnScreen(sign.DesiredScreen, extent, screen);

        // Along the border for arrows (the axis the border runs along), upwards and then sideways for signs over armies.
        Vector2 along, across;
        if (sign.AtEdge)
        {
            var sideBorder = MathF.Abs(sign.TargetDirection.X) >= MathF.Abs(sign.TargetDirection.Y);
            along = sideBorder ? new Vector2(0f, extent.Y + Gap) : new Vector2(extent.X + Gap, 0f);
            across = sideBorder ? new Vector2(-MathF.Sign(sign.TargetDirection.X) * (extent.X + Gap), 0f) : new Vector2(0f, -MathF.Sign(sign.TargetDirection.Y) * (extent.Y + Gap));
        }
        else
        {
            along = new Vector2(extent.X + Gap, 0f);
            across = new Vector2(0f, extent.Y + Gap);
        }

        // Rings of growing distance: first along the border (or beside), then one row in (or above), and so on.
        var rows = sign.AtEdge ? MaxEdgeRows : MaxArmyRows;
        var steps = sign.AtEdge ? MaxEdgeSteps : MaxArmySteps;
        for (var row = 0; row <= rows; row++)
        {
            for (var step = 0; step <= steps; step++)
            {
                for (var side = 0; side < (step == 0 ? 1 : 2); side++)
                {
                    var shift = along * (side == 0 ? step : -step);
                    var at = KeepOnScreen(want + shift + across * row, extent, screen);
                    var box = sign.ScreenBox(at, canvasScale);
                    if (Free(box, placed) && Free(box, hud))
                    {
                        return at;
                    }
                }
            }
        }

        return null;
    }

    private static bool Free(Rect box, IReadOnlyList<Rect> others)
    {
        foreach (var other in others)
        {
            if (Touches(box, other))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Moves a centre so that the whole sign lies on screen.</summary>
    private static Vector2 KeepOnScreen(Vector2 centre, Vector2 extent, Vector2 screen)
    {
        var half = extent / 2f;
        var x = screen.X > extent.X ? Math.Clamp(centre.X, half.X, screen.X - half.X) : screen.X / 2f;
        var y = screen.Y > extent.Y ? Math.Clamp(centre.Y, half.Y, screen.Y - half.Y) : screen.Y / 2f;
        return new Vector2(x, y);
    }
}
