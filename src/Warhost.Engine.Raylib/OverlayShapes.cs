using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib;

/// <summary>
/// Flat shapes drawn over the frame in the engine's screen space (origin bottom-left, y up, pixels), for
/// overlays such as the touch stick. Colours are RGBA floats from 0 to 1.
/// </summary>
public static class OverlayShapes
{
    private const int RingSegments = 40;

    // raylib's own circle: 36 segments.
    private const int DiscSegments = 36;

    public static void Ring(Vector2 centre, float innerRadius, float outerRadius, Vector4 colour)
    {
        RL.DrawRing(ToWindow(centre), innerRadius, outerRadius, 0f, 360f, RingSegments, ToColor(colour));
        Rendering.DrawCounter.Draw(RingSegments * 2);
    }

    public static void Disc(Vector2 centre, float radius, Vector4 colour)
    {
        RL.DrawCircleV(ToWindow(centre), radius, ToColor(colour));
        Rendering.DrawCounter.Draw(DiscSegments);
    }

    public static void Line(Vector2 from, Vector2 to, float thickness, Vector4 colour)
    {
        RL.DrawLineEx(ToWindow(from), ToWindow(to), thickness, ToColor(colour));
        Rendering.DrawCounter.Draw(2);
    }

    private static Vector2 ToWindow(Vector2 p) => new(p.X, RL.GetScreenHeight() - p.Y);

    private static Raylib_cs.Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f, 0f, 255f), (byte)Math.Clamp(c.Y * 255f, 0f, 255f),
        (byte)Math.Clamp(c.Z * 255f, 0f, 255f), (byte)Math.Clamp(c.W * 255f, 0f, 255f));
}
