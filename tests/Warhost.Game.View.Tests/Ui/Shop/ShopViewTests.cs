using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Shop;
using ShopType = Warhost.Config.Tables.ShopConfig.ShopType;

namespace Warhost.Game.Tests.Ui.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class ShopViewTests : IDisposable
{
    private readonly ShopViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private StartShopPanel Shop => _f.Shop;

    private ShopItem Cell(int rowId) => Shop.shopItems.Concat(Shop.GemItems).First(c => c.Cell.shopItemData.ID == rowId);

    private void OpenShopAt(ShopType section)
    {
        _f.Menu.OpenPanel(StartPanel.StartPanelType.shop);
        _f.Slide();
        Shop.MoveToTypeTargetPoint(section);
        _f.Frame();
    }

    [Fact]
    public void The_shop_tab_lists_one_cell_per_shown_row_in_its_sections_and_the_offer_slot_shows_only_when_filled()
    {
        Assert.Same(Shop, _f.Menu.PanelsCG[0]);
        Assert.Equal([12, 13, 14, 15, 17], Shop.shopItems.Where(c => c.Cell.shopItemData.ShopType == ShopType.Chest).Select(c => c.Cell.shopItemData.ID));
        Assert.Equal([1, 2, 3], Shop.shopItems.Where(c => c.Cell.shopItemData.ShopType == ShopType.Gold).Select(c => c.Cell.shopItemData.ID));
        Assert.Equal(Enumerable.Range(1, 6), Shop.GemItems.Select(c => c.GemTier));
        Assert.Equal("x" + NumberFormats.Whole(ShopCatalog.GemTierAmount(1)), Shop.GemItems[0].CountT.Text);

        // Row 12's second price is an ad price, which no purchase pop-up can take: the cell shows no button for it.
        Assert.NotNull(Cell(12).buttons[0]);
        Assert.Null(Cell(12).buttons[1]);

        Assert.False(Shop.SperShopContent.Shown);
        var chestsY = Shop.ChestBoxContent.Root.AnchoredPosition.Y;
        ShellArt.Node(Shop.SperShopContent.Content, "OfferCell", ShopItem.CellSize);
        Shop.Relayout();
        Assert.True(Shop.SperShopContent.Shown);
        Assert.True(Shop.ChestBoxContent.Root.AnchoredPosition.Y < chestsY);
        Assert.Equal(0f, Shop.SperShopContent.Root.AnchoredPosition.Y);
    }

    public static TheoryData<int, long, int, PurchaseOutcome, ShopType> CurrencyPaths => new()
    {
        // A gold pack for 50 gems with enough gems: paid and credited.
        { 1, 0, 100, PurchaseOutcome.Purchased, ShopType.None },
        // A chest for 1,500 gold with 100 gold: nothing charged, the shop shows its gold.
        { 17, 100, 0, PurchaseOutcome.ShortOfGold, ShopType.Gold },
        // A gold pack for 50 gems with 10 gems: the gem section.
        { 1, 0, 10, PurchaseOutcome.ShortOfGems, ShopType.Gem },
    };

    [Theory]
    [MemberData(nameof(CurrencyPaths))]
    public void A_price_button_opens_the_purchase_popup_whose_confirm_pays_or_sends_the_player_to_the_missing_currency(int rowId, long gold,
        int gems, PurchaseOutcome outcome, ShopType section)
    {
        _f.Player.GoldCount.Value = gold;
        _f.Player.GemCount.Value = gems;
        var cell = Cell(rowId);
        OpenShopAt(cell.Cell.shopItemData.ShopType == ShopType.Chest ? ShopType.Chest : ShopType.Gold);
        _f.Tap(cell.buttons[0]!.RectTransform);
        var popup = _f.Top<BuyShopPopupPanel>()!;
        Assert.Same(cell.Cell, popup.Purchase.shopItem);
        Assert.Equal(cell.Cell.expandCounts[0].ToString(System.Globalization.CultureInfo.InvariantCulture), popup.CommitBtn.text!.Text);

        if (section != ShopType.None)
        {
            // Start the list elsewhere, so the jump is seen.
            Shop.MoveToTypeTargetPoint(section == ShopType.Gold ? ShopType.Chest : ShopType.Gold);
        }

        _f.Tap(popup.CommitBtn.RectTransform);
        Assert.Equal(outcome, popup.Outcome);
        Assert.True(popup.RectTransform.IsDestroyed);
        if (outcome == PurchaseOutcome.Purchased)
        {
            Assert.Equal((gems - 50, gold + 1000), (_f.Player.GemCount.Value, _f.Player.GoldCount.Value));
        }
        else
        {
            Assert.Equal((gems, gold), (_f.Player.GemCount.Value, _f.Player.GoldCount.Value));
            _f.Slide();
            var header = section == ShopType.Gold ? Shop.GoldContent : Shop.JewelContent;
            Assert.Equal((int)StartPanel.StartPanelType.shop, _f.Menu.CurrentIndex);
            Assert.True(_f.InView(header.TitleT.RectTransform), $"{section} header is off the list: y {header.Root.AnchoredPosition.Y} content {Shop.ContentHeight} view {Shop.Viewport.Rect} pos {Shop.ScrollRect.VerticalNormalizedPosition} canvas {Shop.Root.Root.Rect} list {Shop.MainLayout.AnchoredPosition}");
        }
    }
}
