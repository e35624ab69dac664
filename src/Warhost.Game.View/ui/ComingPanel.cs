using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// A tab whose page is not in the game yet: its tab icon large on a framed card with a lock, ready to be replaced
/// by the page itself. It takes the tab's place in the strip so paging is the same with every page.
/// </summary>
public sealed class ComingPanel(string icon) : StartBasePanel
{
    public string Icon { get; } = icon;

    protected override void BuildContent(RectTransform root)
    {
        var card = ShellArt.Node(root, "Card", new Vector2(560f, 560f));
        card.AnchoredPosition = new Vector2(0f, 20f);
        ShellArt.Image(card, "panel_frame");
        var inner = ShellArt.Stretched(card, "Inner");
        inner.OffsetMin = new Vector2(36f, 36f);
        inner.OffsetMax = new Vector2(-36f, -36f);
        ShellArt.Image(inner, "panel_inner", new Color(1f, 1f, 1f, 0.55f));
        var picture = ShellArt.Node(card, "Icon", new Vector2(260f, 260f));
        picture.AnchoredPosition = new Vector2(0f, 30f);
        ShellArt.Image(picture, Icon, new Color(1f, 1f, 1f, 0.5f));
        var lockIcon = ShellArt.Node(card, "Lock", new Vector2(120f, 120f));
        lockIcon.AnchoredPosition = new Vector2(0f, -150f);
        ShellArt.Image(lockIcon, "icon_lock");
    }
}
