using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Ui.Shop;

/// <summary>
/// The purchase pop-up of one shop cell: what the cell gives and one confirm button. In the currency form the button
/// shows the price; confirming pays and grants (a chest opens at once in the chest view), and when the player is short
/// the pop-up closes and the shop shows the gold or gem section instead. A real-money price goes to the store, which
/// the desktop does not have: the pop-up says so and nothing is charged or granted. In the ad form the button plays a
/// rewarded ad, and only an ad watched to the end grants the goods.
/// </summary>
public sealed class BuyShopPopupPanel : PopupPanelBase
{
    public static readonly Vector2 WindowSize = new(820f, 800f);

    private static readonly Vector2 RewardCellSize = new(170f, 190f);

    public StartShopPanel? Shop { get; private set; }

    public ShopPurchase Purchase { get; private set; } = null!;

    public Label TitleT { get; private set; } = null!;

    public Image TopEffectImg { get; private set; } = null!;

    public RectTransform DescBG { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    /// <summary>The reward cells.</summary>
    public RectTransform ItemContent { get; private set; } = null!;

    public CurrencyButton CommitBtn { get; private set; } = null!;

    public CurrencyButton AdsBtn { get; private set; } = null!;

    /// <summary>What the last confirm did; none before one.</summary>
    public PurchaseOutcome? Outcome { get; private set; }

    /// <summary>Raised after a watched ad granted the goods (the win-count chest then starts its cool-down).</summary>
    public event Action? AdAwardSucceeded;

    /// <summary>The currency form: the confirm button pays the purchase's price.</summary>
    public void Init(StartShopPanel? shop, ShopPurchase purchase)
    {
        Show(shop, purchase);
        var (kind, price) = purchase.Price;
        if (kind == Kind.Money)
        {
            CommitBtn.SetText(LanguageConfig.It.Get(ShopItem.BuyText));
            CommitBtn.HideIcon();
        }
        else
        {
            CommitBtn.SetText(price.ToString(CultureInfo.InvariantCulture));
            CommitBtn.SetIcon(kind, 0, ShopRewardText.RandomSprite, true);
        }

        CommitBtn.RectTransform.SetActive(true);
        AdsBtn.RectTransform.SetActive(false);
    }

    /// <summary>The ad form: the button plays a rewarded ad of the purchase's placement.</summary>
    public void InitWithAd(StartShopPanel? shop, ShopPurchase purchase)
    {
        Show(shop, purchase);
        CommitBtn.RectTransform.SetActive(false);
        AdsBtn.RectTransform.SetActive(true);
    }

    /// <summary>The confirm button of the currency form.</summary>
    public void CommitBtnEvent()
    {
        var outcome = Purchase.CommitBtnEvent();
        Outcome = outcome;
        switch (outcome)
        {
            case PurchaseOutcome.Purchased:
                Shop?.RefreshPrices();
                Close();
                break;
            case PurchaseOutcome.ShortOfGold:
                Close();
                Shop?.StartPanel?.ToShopPanel(ShopConfig.ShopType.Gold);
                break;
            case PurchaseOutcome.ShortOfGems:
                Close();
                Shop?.StartPanel?.ToShopPanel(ShopConfig.ShopType.Gem);
                break;
            case PurchaseOutcome.StoreUnavailable:
                Close();
                StartShopPanel.ShowStoreUnavailable();
                break;
            case PurchaseOutcome.AwaitingStore:
                Close();
                break;
            default:
                // A price this pop-up cannot take: nothing is charged, and the pop-up stays for the player to close.
                break;
        }
    }

    /// <summary>The ad button of the ad form: only an ad watched to the end grants; a closed ad leaves the pop-up open.</summary>
    public void AdsBtnClick()
    {
        if (Purchase.AdButtonName is not { } placement)
        {
            return;
        }

        RewardedAds.Show(placement, result =>
        {
            switch (result)
            {
                case RewardedAdResult.Watched:
                    OnGetAdsAwardSuccess();
                    break;
                case RewardedAdResult.Unavailable:
                    StartShopPanel.ShowAdUnavailable();
                    break;
            }
        });
    }

    [FormerName("OnGetAdsAwardSucces")]
    public void OnGetAdsAwardSuccess()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        Outcome = Purchase.OnGetAdsAwardSuccess();
        if (Outcome == PurchaseOutcome.Purchased)
        {
            AdAwardSucceeded?.Invoke();
        }

        Close();
    }

    // Bought gold and gems fly to their counters; a chest opens in the chest view instead.
    private static void ShowCredited(Kind kind, int amount)
    {
        switch (kind)
        {
            case Kind.Gold:
                UIManager.It?.CreateGoldGetEffectNew(ShopPurchase.GoldEffectCoins);
                break;
            case Kind.Gem:
                UIManager.It?.CreateGemGetEffectNew(ShopPurchase.GemEffectIcons);
                break;
        }
    }

    public static BuyShopPopupPanel Template(RectTransform parent)
    {
        var (root, background) = PopupFrame.Dim(parent, "BuyShopPopupPanel");
        var window = PopupFrame.Framed(root, WindowSize);
        var panel = root.AddComponent<BuyShopPopupPanel>();
        panel.TitleT = PopupFrame.TitleRibbon(window, WindowSize, 44f, 24);

        var top = ShellArt.Node(window, "TopEffectImg", new Vector2(230f, 200f));
        top.AnchoredPosition = new Vector2(0f, 190f);
        ShellArt.Image(top, "light_rays", new Color(1f, 0.9f, 0.55f, 0.5f));
        var picture = ShellArt.Node(top, "Picture", new Vector2(200f, 180f));
        panel.TopEffectImg = picture.AddComponent<Image>();
        panel.TopEffectImg.PreserveAspect = true;
        panel.TopEffectImg.RaycastTarget = false;

        panel.DescBG = ShellArt.Node(window, "DescBG", new Vector2(WindowSize.X - 120f, 96f));
        panel.DescBG.AnchoredPosition = new Vector2(0f, 30f);
        ShellArt.Image(panel.DescBG, "panel_inner", new Color(1f, 1f, 1f, 0.6f));
        var desc = ShellArt.Stretched(panel.DescBG, "DescT");
        desc.OffsetMin = new Vector2(20f, 6f);
        desc.OffsetMax = new Vector2(-20f, -6f);
        panel.DescT = ShellArt.Label(desc, "", 30f, ShellArt.TextLight);
        panel.DescT.ResizeTextForBestFit = true;
        panel.DescT.ResizeTextMinSize = 18;
        panel.DescT.ResizeTextMaxSize = 30;

        panel.ItemContent = ShellArt.Node(window, "ItemContent", new Vector2(WindowSize.X - 80f, RewardCellSize.Y));
        panel.ItemContent.AnchoredPosition = new Vector2(0f, -125f);

        panel.CommitBtn = CurrencyButton.Create(window, "CommitBtn", new Vector2(340f, 104f), "button_green", 40f);
        panel.CommitBtn.RectTransform.AnchorMin = panel.CommitBtn.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        panel.CommitBtn.RectTransform.AnchoredPosition = new Vector2(0f, 90f);
        panel.CommitBtn.AddListener(panel.CommitBtnEvent);
        panel.AdsBtn = CurrencyButton.Create(window, "AdsBtn", new Vector2(380f, 104f), "button_yellow", 36f);
        panel.AdsBtn.RectTransform.AnchorMin = panel.AdsBtn.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        panel.AdsBtn.RectTransform.AnchoredPosition = new Vector2(0f, 90f);
        panel.AdsBtn.SetIcon("icon_play");
        panel.AdsBtn.AddListener(panel.AdsBtnClick);
        foreach (var button in new[] { panel.CommitBtn, panel.AdsBtn })
        {
            if (button.text is { } caption)
            {
                caption.FontStyle = FontStyle.Bold;
                caption.Color = Color.White;
                caption.SupportRichText = true;
            }
        }

        panel.BgMaskButton = background;
        panel.ExitBtn = PopupFrame.ExitButton(window);
        return panel;
    }

    private void Show(StartShopPanel? shop, ShopPurchase purchase)
    {
        Shop = shop;
        Purchase = purchase;
        purchase.Credited += ShowCredited;
        if (shop?.Offers is { } offers)
        {
            purchase.GoldBought = () =>
            {
                if (offers.TryShowOfflinePacks())
                {
                    shop.ShowGoldBonusOffer();
                }
            };
        }

        TitleT.Text = purchase.Title;
        AdsBtn.SetText(LanguageConfig.It.Get(StartShopPanel.WatchAdText));
        var cell = purchase.shopItem;
        var drop = cell.dropData;
        var details = PurchaseDetails.For(cell, ResourceManager.Player, LanguageConfig.CurrentLanguage);
        DescT.Text = details.Description;
        DescBG.SetActive(details.ShowsDescription);
        TopEffectImg.Sprite = RewardArt.RewardSprite(drop.currencyType, drop.PN, IconConfig.It.GetData(cell.shopItemData.IconID)?.name);
        var count = details.Cells.Count;
        var width = count == 0 ? RewardCellSize.X : Math.Min(RewardCellSize.X, (ItemContent.SizeDelta.X - ((count - 1) * 12f)) / count);
        for (var i = 0; i < count; i++)
        {
            var item = details.Cells[i];
            var node = ShellArt.Node(ItemContent, "Item" + i.ToString(CultureInfo.InvariantCulture), RewardCellSize with { X = width });
            node.AnchoredPosition = new Vector2((i - ((count - 1) / 2f)) * (width + 12f), 0f);
            ShellArt.Image(node, "card_frame");
            var icon = ShellArt.Node(node, "Icon", new Vector2(96f, 96f));
            icon.AnchoredPosition = new Vector2(0f, 28f);
            var image = icon.AddComponent<Image>();
            image.PreserveAspect = true;
            image.Sprite = details.IsChest
                ? ShellArt.Sprite(ShellArt.UiAtlas, "icon_sparkles")
                : RewardArt.RewardSprite(drop.currencyType, drop.PN, item.Sprite);
            var name = ShellArt.Node(node, "Name", new Vector2(width - 16f, 40f));
            name.AnchoredPosition = new Vector2(0f, -38f);
            var nameT = ShellArt.Label(name, item.Name.Replace('~', ' '), 24f, ShellArt.TextGold);
            nameT.ResizeTextForBestFit = true;
            nameT.ResizeTextMinSize = 14;
            nameT.ResizeTextMaxSize = 24;
            var amount = ShellArt.Node(node, "Count", new Vector2(width - 16f, 40f));
            amount.AnchoredPosition = new Vector2(0f, -72f);
            ShellArt.Label(amount, item.CountText.Replace('~', ' '), 26f, ShellArt.TextLight).FontStyle = FontStyle.Bold;
        }
    }
}
