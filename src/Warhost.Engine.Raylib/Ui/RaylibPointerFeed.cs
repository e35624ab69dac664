using System.Numerics;
using Raylib_cs;
using Warhost.Engine.Input;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// Feeds the window's mouse into <see cref="PointerInput"/> once per frame, turning raylib's top-left,
/// y-down coordinates into the engine's bottom-left, y-up screen space. On the desktop raylib reports a
/// touch screen as the mouse, so only the mouse is fed.
/// </summary>
public static class RaylibPointerFeed
{
    public static void Feed(PointerInput input)
    {
        var size = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        input.BeginFrame(size);
        input.SetMouse(new Vector2(mouse.X, size.Y - mouse.Y), Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left), Raylib_cs.Raylib.GetMouseWheelMove());
        input.EndFrame();
    }
}
