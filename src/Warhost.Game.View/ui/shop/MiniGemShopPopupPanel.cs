using System.Numerics;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.Popups;

namespace Warhost.Ui.Shop;

/// <summary>
/// The small gem shop: the store's gem packs in a pop-up. They are real-money packs: a press asks the store, and on the
/// desktop, which has none, the player is told so and nothing is charged or granted.
/// </summary>
public sealed class MiniGemShopPopupPanel : PopupPanelBase
{
    private const int GemsText = 337;
    private const int Columns = 3;

    // The six packs at the shop's cell size would fill a landscape screen; the small shop shows them smaller.
    private const float CellScale = 0.8f;

    public RectTransform ItemContent { get; private set; } = null!;

    public List<ShopItem> Items { get; } = [];

    /// <summary>Nothing to do: the packs are laid out when the pop-up is built.</summary>
    public void Init()
    {
    }

    /// <summary>The template over the shop tab, whose store the packs ask.</summary>
    public static PopupTemplate<MiniGemShopPopupPanel> For(StartShopPanel? shop) => parent => Template(parent, shop);

    private static MiniGemShopPopupPanel Template(RectTransform parent, StartShopPanel? shop)
    {
        var cell = ShopItem.CellSize;
        var content = new Vector2(Columns * (cell.X + 24f), 2f * (cell.Y + 24f));
        var frame = PopupFrame.Build(parent, "MiniGemShopPopupPanel", new Vector2((content.X * CellScale) + 80f, (content.Y * CellScale) + 180f));
        frame.Title.RectTransform.AddComponent<Widgets.LanguagePitch>().Key = GemsText;
        var panel = frame.Root.AddComponent<MiniGemShopPopupPanel>();
        panel.ItemContent = ShellArt.Node(frame.Window, "ItemContent", content);
        panel.ItemContent.AnchoredPosition = new Vector2(0f, -40f);
        panel.ItemContent.LocalScale = new Vector3(CellScale, CellScale, 1f);
        var tier = 0;
        foreach (var row in ShopConfig.It.GetAllData().Where(r => r.ShopType == ShopConfig.ShopType.Gem).Take(ShopCatalog.GemProductCount))
        {
            var item = ShopItem.Create(panel.ItemContent, new ShopCell(row), shop, null, ++tier);
            var (line, column) = Math.DivRem(tier - 1, Columns);
            item.RectTransform.AnchoredPosition = new Vector2(12f + (column * (cell.X + 24f)), -12f - (line * (cell.Y + 24f)));
            panel.Items.Add(item);
        }

        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        return panel;
    }
}
