using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>Puts a widget anchored at its parent's bottom-left on the viewport point of a world point.</summary>
public static class HudPlacement
{
    public static void AnchorBottomLeft(RectTransform node)
    {
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.Zero;
    }

    /// <summary>(viewport x × parent width, viewport y × parent height) of the world point.</summary>
    public static void PlaceAtViewport(RectTransform node, Vector3 world)
    {
        var viewport = HudCamera.WorldToViewport(world);
        var parent = node.Parent?.Rect ?? new Rect(0f, 0f, HudCamera.ScreenSize.X, HudCamera.ScreenSize.Y);
        node.AnchoredPosition = new Vector2(viewport.X * parent.Width, viewport.Y * parent.Height);
    }
}
