using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Offers;

/// <summary>
/// One special offer, as a pop-up over the menu (<see cref="Open"/>) or as a cell of the shop's offer section
/// (<see cref="Create"/>): the product's picture, its rewards, the tag, the discount, the countdown of a timed offer
/// and the real-money buy button. It covers the one-pack and 4-item view and the 2- and 3-item view
/// (SperPackShopPopupPanel2), laid out by <see cref="SpecialOfferPanel.View"/>; the rules decide the purchase's
/// chains and the two-frame close. Every way out (exit button, background tap, time up, an offer bought already)
/// goes through <see cref="Close"/>, the one close that also moves the tutorial on from the starter pack.
/// </summary>
[FormerName("SperShopPopupPanel")]
public sealed class SpecialOfferPopupPanel : PopupPanelBase, IUiUpdatable
{
    public const int OfferTitleText = 7851;
    public const int DealTitleText = 7852;

    /// <summary>The window of the pop-up and of the shop cell (whose node is a little taller, for the title ribbon).</summary>
    public static readonly Vector2 WindowSize = new(1000f, 900f);

    /// <summary>A shop cell's size: the window with room above it for the title ribbon, which hangs over its top edge.</summary>
    public static readonly Vector2 CellSize = WindowSize + new Vector2(0f, 2f * CellRibbonRoom);

    private const float MiniScale = 0.8f;
    private const float CellRibbonRoom = 44f;
    private const float CellGap = 16f;
    private const float RowGap = 40f;

    private EventHandler? _onRace;
    private PlayerData? _racePlayer;

    public SpecialOfferPanel? Rules { get; private set; }

    public bool IsShopItem { get; private set; }

    public RectTransform Window { get; private set; } = null!;

    public Label TitleT { get; private set; } = null!;

    /// <summary>The product's picture: the first reward's, over light rays.</summary>
    [FormerName("FlagImg")]
    public Image Picture { get; private set; } = null!;

    /// <summary>The one-pack view's backdrop, the offer's own panel picture.</summary>
    public Image Backdrop { get; private set; } = null!;

    public RectTransform ItemContent { get; private set; } = null!;

    /// <summary>The smaller cells of the 2- and 3-item view.</summary>
    public RectTransform ItemContentMini { get; private set; } = null!;

    public RectTransform TagGo { get; private set; } = null!;

    public Label TagT { get; private set; } = null!;

    public RectTransform OffImgGo { get; private set; } = null!;

    public Label OffT { get; private set; } = null!;

    public RectTransform TimerGo { get; private set; } = null!;

    public Label ShowTimerT { get; private set; } = null!;

    /// <summary>The real-money buy button.</summary>
    [FormerName("IAPBtns")]
    public CurrencyButton BuyBtn { get; private set; } = null!;

    public StoreButton? Store { get; private set; }

    public List<DropData> itemDatas { get; } = [];

    public List<AwardShowItemUI> itemUIs { get; } = [];

    /// <summary>Raised once the view is gone: the shop re-lays out its cells when a cell closed.</summary>
    public event Action<SpecialOfferPopupPanel>? Closed;

    /// <summary>Opens an offer as a pop-up on top of the overlay root.</summary>
    public static SpecialOfferPopupPanel Open(int offerId)
    {
        var manager = UIManager.It ?? throw new InvalidOperationException("An offer pop-up needs the UI root.");
        var panel = Create(PopupTemplateFor(false), manager.PopupPanelOverlayRoot);
        panel.Init(offerId, false);
        return panel;
    }

    /// <summary>
    /// Builds an offer as a shop cell (no dim, no exit button, no background close) under <paramref name="parent"/>, at
    /// the place of its row's <c>UIOrder</c> among the section's cells.
    /// </summary>
    public static SpecialOfferPopupPanel Create(RectTransform parent, int offerId)
    {
        var panel = Create(PopupTemplateFor(true), parent);
        panel.Init(offerId, true);
        panel.RectTransform.SetSiblingIndex(panel.Rules!.Offer.UIOrder);
        return panel;
    }

    /// <summary>Reads the offer and fills the view; a bought buy-once offer closes at once, through <see cref="Close"/>.</summary>
    public void Init(int offerId, bool isShopItem)
    {
        var player = ResourceManager.Player;
        IsShopItem = isShopItem;
        Rules = new SpecialOfferPanel(player, OfferScreens.OffersOf(player), RunLater, offerId, isShopItem);
        Rules.EliteWaitStarted += () => OfferScreens.Current?.StartEliteWait();
        Rules.ClosedEvent += _ => FinishClose();

        var deal = DailyDealPacks.IsDealPack(offerId);
        UtilityLogic.SetTextManyLanguage(TitleT, deal ? DealTitleText : OfferTitleText);

        // In the shop the offers' section header already says "special offer"; a cell's own ribbon would say it
        // again right under it. The daily deal keeps its ribbon: it names the deal.
        TitleT.RectTransform.Parent!.SetActive(!isShopItem || deal);
        Store = StoreButton.Bind(BuyBtn, Rules.Product, Rules.PurchaseGranted);
        var buyCaption = ShellArt.Caption(BuyBtn.button!) ?? BuyBtn.text!;
        UtilityLogic.SetTextManyLanguage(buyCaption, StoreButton.BuyText);

        TagGo.SetActive(Rules.TagTextId > 0);
        if (Rules.TagTextId > 0)
        {
            UtilityLogic.SetTextManyLanguage(TagT, Rules.TagTextId);
        }

        // The table names the backdrop as a resource path; the atlas holds it by its last part.
        var backdrop = Rules.Background[(Rules.Background.LastIndexOf('/') + 1)..];
        if (UtilityLogic.UiSprite(backdrop) is { } backdropSprite)
        {
            Backdrop.Sprite = backdropSprite;
        }

        ShowDiscount();
        TimerGo.SetActive(Rules.IsTimed);
        ShowTimer();
        CreateItems();

        _onRace = (_, _) => UpdateShow();
        _racePlayer = player;
        player.PlayerRace.AddObserver(_onRace);
        LanguageConfig.LanguageChangeEvent.AddListener(OnLanguage);
    }

    /// <summary>The rewards again (a race change resolves cards for the new race).</summary>
    public void UpdateShow()
    {
        foreach (var cell in itemUIs)
        {
            cell.RectTransform.Destroy();
        }

        itemUIs.Clear();
        itemDatas.Clear();
        CreateItems();
    }

    /// <summary>The one close: asks the rules, which finish it two frames later.</summary>
    public override void Close()
    {
        if (Rules is null)
        {
            base.Close();
            return;
        }

        Rules.Close();
    }

    public void UiUpdate(float unscaledDeltaTime)
    {
        if (Rules is not { Closed: false } rules)
        {
            return;
        }

        rules.Update();
        ShowTimer();
    }

    protected override void OnDestroy()
    {
        Store?.Dispose();
        // Taken off the profile it was put on: when the game shuts down with the pop-up open, the game manager that
        // hands out the current profile may already be gone, and a handler left behind would draw into this dead
        // pop-up at the next run's race change.
        if (_onRace is not null)
        {
            _racePlayer?.PlayerRace.RemoveObserver(_onRace);
            _onRace = null;
            _racePlayer = null;
        }

        LanguageConfig.LanguageChangeEvent.RemoveListener(OnLanguage);
        base.OnDestroy();
    }

    private static void RunLater(float seconds, Action action)
    {
        if (UIManager.It is { } manager)
        {
            manager.DelayRunAction(seconds, action);
        }
        else
        {
            action();
        }
    }

    private void FinishClose()
    {
        base.Close();
        Closed?.Invoke(this);
    }

    private void OnLanguage(SystemLanguage language) => ShowDiscount();

    private void ShowDiscount()
    {
        var discount = Rules?.DiscountText;
        OffImgGo.SetActive(discount is not null);
        OffT.Text = discount ?? "";
    }

    private void ShowTimer()
    {
        if (Rules?.TimerText is { } time && ShowTimerT.Text != time)
        {
            ShowTimerT.Text = time;
        }
    }

    private void CreateItems()
    {
        var rules = Rules!;
        foreach (var gain in rules.Offer.GainDatas ?? [])
        {
            if (ShopDataConfig.It.GetData(gain) is { } row)
            {
                itemDatas.Add(ShopDataHelper.ParseToDropData(row));
            }
        }

        // Which rewards take the big cells and which the small ones, by the view.
        var big = rules.View switch
        {
            OfferView.ThreeItemsWithChest => 2,
            OfferView.ThreeItems => 1,
            OfferView.None => 0,
            _ => itemDatas.Count,
        };
        var shown = rules.View == OfferView.None ? 0 : itemDatas.Count;
        for (var i = 0; i < shown; i++)
        {
            var content = i < big ? ItemContent : ItemContentMini;
            itemUIs.Add(AwardShowPopupPanel.CreateItem(itemDatas[i], content, AwardShowItemUI.Template, AwardCellText.PlainPrefix));
        }

        LayRow(big, shown - big);
        var first = itemDatas.Count > 0 ? itemDatas[0] : default;
        Picture.Sprite = itemDatas.Count > 0
            ? RewardArt.RewardSprite(first.currencyType, AwardShowPopupPanel.DropDataShowId(first))
            : UtilityLogic.UiSprite(SpecialOfferButton.FallbackSprite) ?? UtilityLogic.UiSprite("icon_chest");
    }

    // The big cells and the small ones side by side, centred together.
    private void LayRow(int big, int mini)
    {
        static float Width(int n) => n <= 0 ? 0f : (n * AwardShowItemUI.CellSize.X) + ((n - 1) * CellGap);
        var bigWidth = Width(big);
        var miniWidth = Width(mini) * MiniScale;
        var total = bigWidth + miniWidth + (big > 0 && mini > 0 ? RowGap : 0f);
        ItemContent.SizeDelta = ItemContent.SizeDelta with { X = Math.Max(bigWidth, 1f) };
        ItemContentMini.SizeDelta = ItemContentMini.SizeDelta with { X = Math.Max(Width(mini), 1f) };
        ItemContent.AnchoredPosition = ItemContent.AnchoredPosition with { X = (-total * 0.5f) + (bigWidth * 0.5f) };
        ItemContentMini.AnchoredPosition = ItemContentMini.AnchoredPosition with { X = (total * 0.5f) - (miniWidth * 0.5f) };
    }

    private static PopupTemplate<SpecialOfferPopupPanel> PopupTemplateFor(bool isShopItem) => parent => Template(parent, isShopItem);

    /// <summary>
    /// The view's template. A pop-up has the dim layer, the exit button and the background close; a shop cell is the
    /// window alone.
    /// </summary>
    public static SpecialOfferPopupPanel Template(RectTransform parent, bool isShopItem)
    {
        RectTransform root;
        Button? background = null;
        if (isShopItem)
        {
            // Room above the window for the title ribbon, which hangs over its top edge.
            root = ShellArt.Node(parent, "SpecialOfferCell", CellSize);
        }
        else
        {
            (root, background) = PopupFrame.Dim(parent, "SpecialOfferPopupPanel");
        }

        var window = PopupFrame.Framed(root, WindowSize);
        var backdrop = ShellArt.Stretched(window, "Backdrop");
        backdrop.OffsetMin = new Vector2(14f, 14f);
        backdrop.OffsetMax = new Vector2(-14f, -14f);
        var backdropImg = ShellArt.Image(backdrop, "bg_default");
        var rays = ShellArt.Node(window, "Rays", new Vector2(560f, 560f));
        rays.AnchoredPosition = new Vector2(0f, 170f);
        ShellArt.Image(rays, "light_rays", new Color(1f, 1f, 1f, 0.3f));
        var title = PopupFrame.TitleRibbon(window, WindowSize, 46f, fitFrom: 24);

        var picture = ShellArt.Node(window, "Picture", new Vector2(220f, 220f));
        picture.AnchoredPosition = new Vector2(0f, 180f);
        var pictureImg = ShellArt.Image(picture, "icon_chest");
        pictureImg.PreserveAspect = true;

        var tag = ShellArt.Node(window, "Tag", new Vector2(240f, 70f));
        tag.AnchorMin = tag.AnchorMax = new Vector2(0f, 1f);
        tag.AnchoredPosition = new Vector2(170f, -150f);
        ShellArt.Image(tag, "button_yellow");
        var tagT = ShellArt.Label(ShellArt.Stretched(tag, "Text"), "", 32f, Color.White);
        tagT.FontStyle = FontStyle.Bold;
        tagT.ResizeTextForBestFit = true;
        tagT.ResizeTextMinSize = 16;
        tagT.ResizeTextMaxSize = 32;

        var off = ShellArt.Node(window, "Off", new Vector2(190f, 190f));
        off.AnchorMin = off.AnchorMax = new Vector2(1f, 1f);
        off.AnchoredPosition = new Vector2(-170f, -220f);
        ShellArt.Image(off, "badge_red");
        var offText = ShellArt.Stretched(off, "Text");
        offText.OffsetMin = new Vector2(22f, 22f);
        offText.OffsetMax = new Vector2(-22f, -22f);
        var offT = ShellArt.Label(offText, "", 40f, Color.White);
        offT.FontStyle = FontStyle.Bold;
        offT.ResizeTextForBestFit = true;
        offT.ResizeTextMinSize = 18;
        offT.ResizeTextMaxSize = 40;

        var content = RewardRow(window, "ItemContent", 1f);
        var mini = RewardRow(window, "ItemContentMini", MiniScale);

        var timer = ShellArt.Node(window, "Timer", new Vector2(420f, 56f));
        timer.AnchorMin = timer.AnchorMax = new Vector2(0.5f, 0f);
        timer.AnchoredPosition = new Vector2(0f, 200f);
        var clock = ShellArt.Node(timer, "Icon", new Vector2(48f, 48f));
        clock.AnchorMin = clock.AnchorMax = new Vector2(0f, 0.5f);
        clock.AnchoredPosition = new Vector2(40f, 0f);
        ShellArt.Image(clock, "icon_time");
        var timerText = ShellArt.Stretched(timer, "Text");
        timerText.OffsetMin = new Vector2(80f, 0f);
        var timerT = ShellArt.Label(timerText, "", 38f, ShellArt.TextGold, TextAnchor.MiddleLeft);

        var buy = CurrencyButton.Create(window, "BuyBtn", new Vector2(360f, 110f), "button_green", 44f);
        buy.RectTransform.AnchorMin = buy.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        buy.RectTransform.AnchoredPosition = new Vector2(0f, 100f);
        if (buy.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
        }

        var panel = root.AddComponent<SpecialOfferPopupPanel>();
        panel.Window = window;
        panel.TitleT = title;
        panel.Picture = pictureImg;
        panel.Backdrop = backdropImg;
        panel.TagGo = tag;
        panel.TagT = tagT;
        panel.OffImgGo = off;
        panel.OffT = offT;
        panel.ItemContent = content;
        panel.ItemContentMini = mini;
        panel.TimerGo = timer;
        panel.ShowTimerT = timerT;
        panel.BuyBtn = buy;
        panel.ClickEmptyClose = !isShopItem;
        if (isShopItem)
        {
            panel.autoSetBGAlpha = false;
        }
        else
        {
            panel.BgMaskButton = background;
            panel.ExitBtn = PopupFrame.ExitButton(window);
        }

        return panel;
    }

    private static RectTransform RewardRow(RectTransform window, string name, float scale)
    {
        var row = ShellArt.Node(window, name, new Vector2(1f, AwardShowItemUI.CellSize.Y));
        row.AnchoredPosition = new Vector2(0f, -75f);
        row.LocalScale = new Vector3(scale, scale, 1f);
        var layout = row.AddComponent<GridLayoutGroup>();
        layout.CellSize = AwardShowItemUI.CellSize;
        layout.Spacing = new Vector2(CellGap, CellGap);
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        return row;
    }
}
