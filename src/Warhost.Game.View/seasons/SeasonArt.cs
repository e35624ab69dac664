/*
 * Gives the season widgets shared drawing helpers on top of ShellArt: images from the season
 * atlas, a recursive tint, and labels whose text shrinks to fit their box.
 */
using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui;

namespace Warhost.Seasons;

/// <summary>The season page's drawing helpers: its own atlas and the fitted labels its widgets use.</summary>
internal static class SeasonArt
{
    public const string Atlas = "Season";

    public static readonly Color Grey = Color.FromBytes(120, 120, 128);

    public static Image Image(RectTransform node, string sprite, bool raycast = false) => ShellArt.Image(node, sprite, raycast: raycast, atlas: Atlas);

    /// <summary>Tints every image at or under <paramref name="node"/>, inactive ones too.</summary>
    public static void TintAll(RectTransform node, Color tint)
    {
        if (node.GetComponent<Image>() is { } image)
        {
            image.Tint = tint;
        }

        foreach (var child in node.Children)
        {
            TintAll(child, tint);
        }
    }

    /// <summary>
    /// The label starts empty. Its text may shrink from fontSize to half of that, but not below 12:
    /// a size of 34 gives the range 17 to 34, a size of 20 gives 12 to 20. The int casts cut off
    /// fractions.
    /// </summary>
    public static Label Fitted(RectTransform parent, string name, Vector2 size, Vector2 at, float fontSize, Color color, bool bold = false)
    {
        var node = ShellArt.Node(parent, name, size);
        node.AnchoredPosition = at;
        var label = ShellArt.Label(node, "", fontSize, color);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = Math.Max(12, (int)(fontSize / 2f));
        label.ResizeTextMaxSize = (int)fontSize;
        if (bold)
        {
            label.FontStyle = FontStyle.Bold;
        }

        return label;
    }
}
