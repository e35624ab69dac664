using System.Numerics;
using Raylib_cs;
using Warhost.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// Feeds the window's touches, or its mouse when nothing touches the screen, into <see cref="PointerInput"/> once
/// per frame, turning raylib's top-left, y-down coordinates into the engine's bottom-left, y-up screen space.
/// </summary>
public static class RaylibPointerFeed
{
    public static void Feed(PointerInput input)
    {
        var size = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        input.BeginFrame(size);
        var touches = RL.GetTouchPointCount();
        if (touches > 0)
        {
            for (var i = 0; i < touches; i++)
            {
                var p = RL.GetTouchPosition(i);
                input.SetTouch(RL.GetTouchPointId(i), new Vector2(p.X, size.Y - p.Y));
            }
        }
        else
        {
            var mouse = RL.GetMousePosition();
            input.SetMouse(new Vector2(mouse.X, size.Y - mouse.Y), RL.IsMouseButtonDown(MouseButton.Left), RL.GetMouseWheelMove());
        }

        input.EndFrame();
    }
}
