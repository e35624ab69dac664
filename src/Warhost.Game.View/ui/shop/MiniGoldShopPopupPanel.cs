using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.Popups;

namespace Warhost.Ui.Shop;

/// <summary>
/// The small gold shop: the first two gold packs of the shop table (shown in the shop or not), bought through the same
/// purchase pop-up as in the shop tab.
/// </summary>
public sealed class MiniGoldShopPopupPanel : PopupPanelBase
{
    private const int GoldText = 220;

    public RectTransform ItemContent { get; private set; } = null!;

    public List<ShopItem> Items { get; } = [];

    /// <summary>Builds the cells; their price buttons open the shop's purchase pop-up.</summary>
    public void Init(StartShopPanel? shop)
    {
        var cells = ShopCatalog.MiniGoldShopCells();
        for (var i = 0; i < cells.Count; i++)
        {
            var item = ShopItem.Create(ItemContent, cells[i], shop, null);
            item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            item.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            item.RectTransform.AnchoredPosition = new Vector2((i - ((cells.Count - 1) / 2f)) * (ShopItem.CellSize.X + 30f), 0f);
            Items.Add(item);
        }
    }

    public static MiniGoldShopPopupPanel Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, "MiniGoldShopPopupPanel", new Vector2(820f, 640f));
        frame.Title.RectTransform.AddComponent<Widgets.LanguagePitch>().Key = GoldText;
        var panel = frame.Root.AddComponent<MiniGoldShopPopupPanel>();
        panel.ItemContent = ShellArt.Node(frame.Window, "ItemContent", new Vector2(760f, ShopItem.CellSize.Y));
        panel.ItemContent.AnchoredPosition = new Vector2(0f, -40f);
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        return panel;
    }
}
