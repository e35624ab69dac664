using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Shop;

/// <summary>
/// One section of the shop tab: a header with its name and badge, and the content its cells go into. The badge heads
/// the badges of the section's cells and reports to the shop tab's badge.
/// </summary>
public sealed class ShopTypeTitle
{
    /// <summary>The header's height; its name sits in the lower part so a section scrolled to the top shows it.</summary>
    public const float HeaderHeight = 190f;

    private ShopTypeTitle(RectTransform root, Label title, RectTransform content, RedPoint redPoint)
    {
        Root = root;
        TitleT = title;
        Content = content;
        this.redPoint = redPoint;
    }

    /// <summary>The section's node in the scrolled list; its top is the header's top.</summary>
    public RectTransform Root { get; }

    public Label TitleT { get; }

    /// <summary>The node that receives the section's cells, below the header.</summary>
    public RectTransform Content { get; }

    public RedPoint redPoint { get; }

    public bool Shown => Root.ActiveSelf;

    public static ShopTypeTitle Create(RectTransform list, string name, int titleText)
    {
        var root = list.CreateChild(name);
        root.AnchorMin = new Vector2(0f, 1f);
        root.AnchorMax = Vector2.One;
        root.Pivot = new Vector2(0.5f, 1f);
        var header = root.CreateChild("Header");
        header.AnchorMin = new Vector2(0.5f, 1f);
        header.AnchorMax = new Vector2(0.5f, 1f);
        header.Pivot = new Vector2(0.5f, 1f);
        header.SizeDelta = new Vector2(620f, 96f);
        header.AnchoredPosition = new Vector2(0f, -(HeaderHeight - 110f));
        ShellArt.Image(header, "panel_header");
        var titleNode = ShellArt.Stretched(header, "Title");
        titleNode.OffsetMin = new Vector2(40f, 8f);
        titleNode.OffsetMax = new Vector2(-40f, -8f);
        var title = ShellArt.Label(titleNode, "", 44f, Color.White);
        title.FontStyle = FontStyle.Bold;
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 22;
        title.ResizeTextMaxSize = 44;
        title.RectTransform.AddComponent<LanguagePitch>().Key = titleText;
        var badge = RedPoint.Create(header, 40f);
        var content = root.CreateChild("Content");
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = Vector2.One;
        content.OffsetMin = Vector2.Zero;
        content.OffsetMax = new Vector2(0f, -HeaderHeight);
        return new ShopTypeTitle(root, title, content, badge);
    }

    /// <summary>The section's badge reports to the shop tab's badge.</summary>
    public void Init(RedPoint? tabBadge) => redPoint.Init(tabBadge);
}
