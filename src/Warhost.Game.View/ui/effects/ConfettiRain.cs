using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>The confetti template of the reward screens and the ranking page: small paper strips in festive colours.</summary>
public static class ConfettiRain
{
    public static readonly Vector2 PieceSize = new(16f, 28f);

    public static readonly Color[] Colors =
    [
        Color.FromBytes(255, 92, 92), Color.FromBytes(255, 214, 92), Color.FromBytes(110, 220, 120),
        Color.FromBytes(90, 170, 255), Color.FromBytes(200, 120, 255), Color.FromBytes(255, 255, 255),
    ];

    /// <summary>
    /// A confetti window filling <paramref name="parent"/>, raining while it is active; it never takes a touch, so the
    /// screen under it works as before.
    /// </summary>
    public static Window_Confetti Create(RectTransform parent, string name = "Confetti", int min = 2, int max = 4)
    {
        var node = ShellArt.Stretched(parent, name);
        var confetti = node.AddComponent<Window_Confetti>();
        confetti.min = min;
        confetti.max = max;
        confetti.colorArray = Colors;
        confetti.pfConfetti = Piece;
        return confetti;
    }

    private static RectTransform Piece(RectTransform parent)
    {
        var piece = ShellArt.Node(parent, "piece", PieceSize);
        piece.AddComponent<Image>().RaycastTarget = false;
        return piece;
    }
}
