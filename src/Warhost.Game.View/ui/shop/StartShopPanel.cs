using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Offers;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;
using ShopType = Warhost.Config.Tables.ShopConfig.ShopType;

namespace Warhost.Ui.Shop;

/// <summary>
/// The shop tab: one vertical scroll list of sections — the special offers (the cells of the open offers, today's
/// daily deal among them), the monthly cards with the permanent gold bonus, the chests with their free-chest timers,
/// the gem packs of the store, the gold packs and the energy refill. A price button opens the purchase pop-up; another
/// page sends the player to a section with <see cref="MoveToTypeTargetPoint"/>. A free chest that is ready raises its
/// cell's badge, which counts up the section's badge to the tab's.
/// </summary>
public sealed class StartShopPanel : StartBasePanel
{
    public const int SpecialOffersText = 7800;
    public const int ChestsText = 7801;
    public const int MonthlyCardsText = 7812;
    public const int StoreUnavailableTitle = 7802;
    public const int StoreUnavailableText = 7803;
    public const int WatchAdText = 7804;
    public const int AdUnavailableText = 7805;
    public const int RefillEnergyText = 7808;
    public const int GemsText = 337;
    public const int GoldText = 220;
    public const int EnergyText = 544;

    /// <summary>The top bar and the tab bar cover these heights of the page.</summary>
    public const float TopBarHeight = 130f;

    public const float TabBarHeight = 180f;

    private const float SidePadding = 40f;
    private const float CellGap = 24f;
    private const float SectionGap = 0f;
    private const float BottomPadding = 60f;

    private long _shownGold = long.MinValue;
    private int _shownGems = int.MinValue;
    private float _layoutWidth = -1f;
    private int _dealCheckAt = int.MaxValue;
    private bool _gemsReordered;
    private OfferScreens? _offerScreens;
    private EventHandler? _onLevel;
    private Warhost.Player.PlayerData? _levelPlayer;
    private bool _levelChangeWaits;
    private bool _factionCheckWaits;

    public ScrollRect ScrollRect { get; private set; } = null!;

    /// <summary>The visible area of the list.</summary>
    public RectTransform Viewport { get; private set; } = null!;

    /// <summary>The scrolled list holding the sections.</summary>
    public RectTransform MainLayout { get; private set; } = null!;

    /// <summary>The special offers; the offer views put their cells into its <see cref="ShopTypeTitle.Content"/>.</summary>
    [FormerName("SperShopContent")]
    public ShopTypeTitle SpecialOfferContent { get; private set; } = null!;

    /// <summary>The monthly cards and the permanent gold bonus.</summary>
    [FormerName("MouthCardContent")]
    public ShopTypeTitle MonthlyCardContent { get; private set; } = null!;

    public ShopTypeTitle ChestBoxContent { get; private set; } = null!;

    public ShopTypeTitle JewelContent { get; private set; } = null!;

    public ShopTypeTitle GoldContent { get; private set; } = null!;

    public ShopTypeTitle EnergyContent { get; private set; } = null!;

    /// <summary>The sections from the top of the list.</summary>
    public IReadOnlyList<ShopTypeTitle> Sections => [SpecialOfferContent, MonthlyCardContent, ChestBoxContent, JewelContent, GoldContent, EnergyContent];

    /// <summary>The offer cells in the special offers section, by offer id.</summary>
    public IReadOnlyDictionary<int, SpecialOfferPopupPanel> OfferCells => _offerCells;

    /// <summary>The permanent gold bonus offer (hidden until it is offered, gone once bought).</summary>
    [FormerName("OfflinePack")]
    public MonthlyCardShopItem? GoldBonusOffer { get; private set; }

    /// <summary>The gold card and the gem card.</summary>
    [FormerName("MouthCardPacks")]
    public MonthlyCardShopItem[] MonthlyCardPacks { get; private set; } = [];

    /// <summary>Today's deal pack chooser; none below the level deals start at.</summary>
    [FormerName("DaylyPackManager")]
    public DailyDealPacks? DailyDeals { get; private set; }

    /// <summary>Turns the gem packs round (biggest first) once the player has bought anything with real money.</summary>
    public ResetOrderOnPurchased GemOrder { get; private set; } = null!;

    public ShopCatalog? Catalog { get; private set; }

    /// <summary>The live event that halves the chests' first price while it runs.</summary>
    public const string ChestSaleEvent = "ChestSale";

    /// <summary>The race 2 unlock cell of the special offers; shown once the player's levels call for it.</summary>
    public UnlockFactionShopItem? unlockFactionShopItem { get; private set; }

    /// <summary>The race 3 unlock cell.</summary>
    public UnlockFactionShopItem? unlockElvenFactionShopItem { get; private set; }

    /// <summary>The gold and chest cells in table order.</summary>
    public List<ShopItem> shopItems { get; } = [];

    /// <summary>The gem packs, tiers 1 to 6.</summary>
    public List<ShopItem> GemItems { get; } = [];

    /// <summary>The energy section's button, which opens the energy pop-up.</summary>
    public CurrencyButton EnergyBtn { get; private set; } = null!;

    public SpecialOffers? Offers { get; private set; }

    /// <summary>The purchase pop-up's template.</summary>
    public PopupTemplate<BuyShopPopupPanel> BuyShopPopupPanelPrefab { get; set; } = BuyShopPopupPanel.Template;

    /// <summary>The chest opener every chest bought or claimed here goes through.</summary>
    public IChestOpener? ChestOpener => UIManager.It?.RewardScreens?.Opening ?? AwardCrediting.ChestOpener;

    /// <summary>The platform's store (the desktop has none: every real-money purchase is refused plainly).</summary>
    public IStore Store => UIManager.It?.RewardScreens?.Store ?? FallbackStore;

    private static DesktopStore FallbackStore { get; } = new();

    private readonly Dictionary<int, SpecialOfferPopupPanel> _offerCells = [];

    /// <summary>The height of the list's content after the last layout.</summary>
    public float ContentHeight => MainLayout.SizeDelta.Y;

    /// <summary>Builds the sections and their cells from the shop table; called once by the main menu.</summary>
    public override void Init(StartPanel startPanel, MainMenuItem mainMenuItem)
    {
        base.Init(startPanel, mainMenuItem);
        foreach (var section in Sections)
        {
            section.Init(MenuItemRedPoint);
        }

        try
        {
            Catalog = UIManager.It?.RewardScreens?.Catalog ?? new ShopCatalog();
        }
        catch (InvalidOperationException e)
        {
            Log.Warning(UIManager.LogCategory, "the shop's table is not loaded; the shop tab shows no goods: " + e.Message);
        }

        if (Catalog is { } catalog)
        {
            foreach (var cell in catalog.shopItems)
            {
                var section = cell.shopItemData.ShopType == ShopType.Chest ? ChestBoxContent : GoldContent;
                shopItems.Add(ShopItem.Create(section.Content, cell, this, section.redPoint));
            }

            var tier = 0;
            foreach (var row in ShopConfig.It.GetAllData().Where(r => r.ShopType == ShopType.Gem))
            {
                if (++tier > ShopCatalog.GemProductCount)
                {
                    break;
                }

                GemItems.Add(ShopItem.Create(JewelContent.Content, new ShopCell(row), this, JewelContent.redPoint, tier));
            }
        }

        // The open offers' cells come through the offer screens, with those opened before the shop was built.
        var player = ResourceManager.Player;
        _offerScreens = UIManager.It?.OfferScreens;
        var offers = _offerScreens?.OffersFor(player) ?? OfferScreens.OffersOf(player);
        if (_offerScreens is not null)
        {
            _offerScreens.ShopCellOpened += shown => PlaceOfferCell(shown);
        }

        Offers = offers;
        _offlinePacksOffer ??= TryShowOfflinePacks;
        RewardedAds.OfflinePacksOffer = _offlinePacksOffer;
        BuildFixedOffers(offers);
        GemOrder = JewelContent.Content.AddComponent<ResetOrderOnPurchased>();

        // Today's deal first: a pack of a day that is over is closed before the open offers' cells are rebuilt.
        DailyDeals = new DailyDealPacks(player, offers);
        ChooseDailyDeal();
        offers.InitSpecialOffers();
        unlockFactionShopItem = UnlockFactionShopItem.Create(SpecialOfferContent.Content, FactionPurchase.FireRace);
        unlockElvenFactionShopItem = UnlockFactionShopItem.Create(SpecialOfferContent.Content, FactionPurchase.ElfRace);
        CheckShowFactionItemAfterOffers();
        LanguageConfig.LanguageChangeEvent.AddListener(LanguageChange);
        Relayout();

        // The offers of a level open once the player reaches it, back in the main menu; those reached already open now.
        _onLevel = (_, _) => _levelChangeWaits = true;
        _levelPlayer = player;
        player.AddLevelObserver(_onLevel);
        _levelChangeWaits = true;
        LevelChange();
    }

    /// <summary>
    /// Opens every offer whose level the current race has reached and that has not opened yet, then re-checks the race
    /// unlock cells; while the game is not in the main menu it waits for it.
    /// </summary>
    public void LevelChange()
    {
        if (!_levelChangeWaits || ResourceManager.CurrentState != ResourceManager.GameState.MainMenu || Offers is not { } offers)
        {
            return;
        }

        _levelChangeWaits = false;
        offers.LevelChange();
        CheckShowFactionItemAfterOffers();
    }

    // The offers just opened get their cells once the offer screens take them: the race cells go above those too.
    private void CheckShowFactionItemAfterOffers()
    {
        CheckShowFactionItem();
        _factionCheckWaits = true;
    }

    /// <summary>
    /// Shows the race unlock cells the player's levels call for, each moved to the top of the special offers when shown
    /// (race 3's last, so it ends first), and hides a race's cell once the race is unlocked.
    /// </summary>
    public void CheckShowFactionItem()
    {
        if (Offers is not { } offers || unlockFactionShopItem is not { } race2 || unlockElvenFactionShopItem is not { } race3)
        {
            return;
        }

        var (showRace2, showRace3) = offers.CheckShowFactionItem();
        foreach (var (cell, shown) in new[] { (race2, showRace2), (race3, showRace3) })
        {
            cell.RectTransform.SetActive(shown);
            if (shown)
            {
                cell.RectTransform.SetAsFirstSibling();
            }
        }

        Relayout();
    }

    private Action? _offlinePacksOffer;

    /// <summary>The permanent gold bonus is offered once (the third rewarded ad, the third doubled gold): it shows now.</summary>
    public void TryShowOfflinePacks()
    {
        if (Offers?.TryShowOfflinePacks() == true)
        {
            ShowGoldBonusOffer();
        }
    }

    /// <summary>Stops following the player's levels.</summary>
    public void Dispose()
    {
        if (RewardedAds.OfflinePacksOffer == _offlinePacksOffer)
        {
            RewardedAds.OfflinePacksOffer = null;
        }

        if (_onLevel is not null && _levelPlayer is { } player)
        {
            player.RemoveLevelObserver(_onLevel);
        }

        _onLevel = null;
        _levelPlayer = null;
    }

    /// <summary>
    /// Places the cell of an offer the offer screens opened (or rebuilt at start), once per offer; a cell leaves when
    /// its offer runs out or is bought. An offer without a view gets no cell.
    /// </summary>
    public SpecialOfferPopupPanel? PlaceOfferCell(OfferShown shown)
    {
        var id = shown.Offer.ID;
        if (shown.View == OfferView.None || Offers?.IsOpen(id) == false)
        {
            return null;
        }

        if (_offerCells.TryGetValue(id, out var existing) && !existing.RectTransform.IsDestroyed && existing.Rules is { Closing: false, Closed: false })
        {
            return existing;
        }

        var cell = SpecialOfferPopupPanel.Create(SpecialOfferContent.Content, id);
        _offerCells[id] = cell;
        cell.Closed += OnOfferCellClosed;
        Relayout();
        return cell;
    }

    /// <summary>
    /// Opens today's deal pack (from the analytics answer when there is one, else the fixed table) once the highest
    /// level allows deals, and notes the next local midnight, when the choice runs again while the page is open.
    /// </summary>
    public void ChooseDailyDeal()
    {
        if (DailyDeals is not { } deals || !deals.ShouldChoose)
        {
            _dealCheckAt = int.MaxValue;
            return;
        }

        // The desktop has no engagement transport: with or without the analytics service the table decides.
        DailyDealPacks.AsksEngagement();
        deals.OnReceivedPackId(DailyDealPacks.PackFromAnswer(null));
        _dealCheckAt = DailyDealPacks.NextMidnight();

        // A deal pack has no countdown of its own: yesterday's cell leaves when today's pack closes it.
        foreach (var (id, cell) in _offerCells)
        {
            if (DailyDealPacks.IsDealPack(id) && Offers?.IsOpen(id) == false)
            {
                cell.Close();
            }
        }
    }

    /// <summary>Opening the tab lays the list out and shows the first section with a badge.</summary>
    public override void Open()
    {
        Relayout();
        ToFirstRedPointPosition();
    }

    public override void Update(float deltaTime)
    {
        LevelChange();
        if (_factionCheckWaits && Offers is { Shown.Count: 0 })
        {
            _factionCheckWaits = false;
            CheckShowFactionItem();
        }

        if (ResourceManager.getCurrentTime() >= _dealCheckAt)
        {
            ChooseDailyDeal();
        }

        if (Catalog is null)
        {
            return;
        }

        // The page's alpha is 0 while another page is in view; a slide towards it raises it before it shows.
        var seen = CG.Alpha > 0f;
        foreach (var item in shopItems)
        {
            item.Step(seen);
        }

        var player = ResourceManager.Player;
        var saleChanged = Catalog.ApplyChestSale(BattleRewardFormulas.IsLiveOpOpen(player, ChestSaleEvent));
        if (saleChanged || player.GoldCount.Value != _shownGold || player.GemCount.Value != _shownGems)
        {
            RefreshPrices();
        }

        if (MathF.Abs(Root.Rect.Width - _layoutWidth) > 0.5f || GemOrder.ReOrdered != _gemsReordered)
        {
            Relayout();
        }
    }

    /// <summary>Price captions from the current balances and the escalated gold prices.</summary>
    public void RefreshPrices()
    {
        var player = ResourceManager.Player;
        _shownGold = player.GoldCount.Value;
        _shownGems = player.GemCount.Value;
        foreach (var item in shopItems)
        {
            item.RefreshPrices(player);
        }
    }

    /// <summary>
    /// Places the sections one under another and their cells in centred rows as wide as the page allows; the special
    /// offers show only while an offer view is in their slot.
    /// </summary>
    public void Relayout()
    {
        var width = Root.Rect.Width;
        _layoutWidth = width;
        _gemsReordered = GemOrder?.ReOrdered ?? false;
        SpecialOfferContent.Root.SetActive(SpecialOfferContent.Content.Children.Any(c => c.ActiveSelf && !c.IsDestroyed));
        if (Offers is not null)
        {
            MonthlyCardContent.Root.SetActive(SpecialOffers.ShowsMonthlyCards && MonthlyCardContent.Content.Children.Any(c => c.ActiveSelf && !c.IsDestroyed));
        }
        var y = 0f;
        foreach (var section in Sections)
        {
            if (!section.Shown)
            {
                continue;
            }

            section.Root.AnchoredPosition = new Vector2(0f, -y);
            var height = ShopTypeTitle.HeaderHeight + LayOutCells(section.Content, width) + SectionGap;
            section.Root.SizeDelta = new Vector2(0f, height);
            y += height;
        }

        MainLayout.SizeDelta = new Vector2(0f, y + BottomPadding);
    }

    /// <summary>Scrolls the list to a section (another page sent the player here to buy what was missing).</summary>
    public void MoveToTypeTargetPoint(ShopType type)
    {
        Relayout();
        ScrollRect.StopMovement();
        if (type is ShopType.SperShop || (type is ShopType.MonthlyCard or ShopType.Gift1 && !MonthlyCardContent.Shown))
        {
            // The offers head this list: their place is its top.
            ScrollRect.VerticalNormalizedPosition = 1f;
            return;
        }

        if (type is ShopType.MonthlyCard or ShopType.Gift1)
        {
            ScrollRect.VerticalNormalizedPosition = ShowSection(MonthlyCardContent);
            return;
        }

        var canvasHeight = Root.Root.Rect.Height;
        ScrollRect.VerticalNormalizedPosition = ShopScrollTarget.MoveToTypeTargetPoint(type, canvasHeight, ContentHeight, HeaderY);
        StartPanel?.StartTopPanel.IconShake(type);
    }

    /// <summary>Scrolls to the first section whose badge shows; nothing moves without one.</summary>
    public void ToFirstRedPointPosition()
    {
        (ShopTypeTitle Section, ShopType Type)[] order =
        [
            (SpecialOfferContent, ShopType.SperShop), (MonthlyCardContent, ShopType.MonthlyCard), (JewelContent, ShopType.Gem), (GoldContent, ShopType.Gold), (ChestBoxContent, ShopType.Chest),
        ];
        foreach (var (section, type) in order)
        {
            if (section.Shown && section.redPoint.IsShow)
            {
                MoveToTypeTargetPoint(type);
                return;
            }
        }
    }

    /// <summary>The purchase pop-up of price <paramref name="btnIndex"/> of a cell.</summary>
    public BuyShopPopupPanel? OpenBuyPopupPanel(ShopItem item, int btnIndex)
    {
        if (UIManager.It is not { } ui || ChestOpener is not { } opener)
        {
            return null;
        }

        var popup = ui.CreatePopup(BuyShopPopupPanelPrefab);
        popup.Init(this, ShopPurchase.WithButton(item.Cell, btnIndex, ResourceManager.Player, opener, Catalog, Store));
        return popup;
    }

    /// <summary>The ad form of the purchase pop-up: a watched ad of the placement grants the cell's goods.</summary>
    public BuyShopPopupPanel? OpenAdBuyPopupPanel(ShopCell cell, string adButtonName)
    {
        if (UIManager.It is not { } ui || ChestOpener is not { } opener)
        {
            return null;
        }

        var popup = ui.CreatePopup(BuyShopPopupPanelPrefab);
        popup.InitWithAd(this, ShopPurchase.WithAd(cell, adButtonName, ResourceManager.Player, opener, Catalog));
        return popup;
    }

    /// <summary>The small gold shop over the menu.</summary>
    public MiniGoldShopPopupPanel? OpenMiniGoldShopPopupPanel()
    {
        var popup = UIManager.It?.CreatePopup(MiniGoldShopPopupPanel.Template);
        popup?.Init(this);
        return popup;
    }

    /// <summary>The small gem shop over the menu.</summary>
    public MiniGemShopPopupPanel? OpenMiniGemShopPopupPanel()
    {
        var popup = UIManager.It?.CreatePopup(MiniGemShopPopupPanel.For(this));
        popup?.Init();
        return popup;
    }

    /// <summary>A real-money pack: the store's purchase, which only the purchase listener may grant; the desktop says it has no store.</summary>
    public void BuyInStore(string product)
    {
        if (!Store.IsAvailable)
        {
            ShowStoreUnavailable();
            return;
        }

        Store.Purchase(product);
    }

    /// <summary>The energy section's button: the energy pop-up.</summary>
    public void EnergyBtnClick()
    {
        if (StartPanel is { } menu)
        {
            UIManager.It?.CreatePopup(menu.StartMainPanel.BuyEnergyPopupPanelPrefab);
        }
    }

    public static void ShowStoreUnavailable() =>
        UIManager.It?.OpenOnePublicPopupPanel(LanguageConfig.It.Get(StoreUnavailableTitle), LanguageConfig.It.Get(StoreUnavailableText));

    public static void ShowAdUnavailable() =>
        UIManager.It?.OpenOnePublicPopupPanel(LanguageConfig.It.Get(WatchAdText), LanguageConfig.It.Get(AdUnavailableText));

    public void LanguageChange(SystemLanguage language)
    {
        foreach (var item in shopItems.Concat(GemItems))
        {
            item.ResetByLanguage();
        }

        EnergyBtn.SetText(LanguageConfig.It.Get(RefillEnergyText));
    }

    protected override void BuildContent(RectTransform root)
    {
        var view = ShellArt.Stretched(root, "ScrollView");
        view.OffsetMin = new Vector2(0f, TabBarHeight);
        view.OffsetMax = new Vector2(0f, -TopBarHeight);
        ShellArt.Image(view, "white", new Color(0f, 0f, 0f, 0.01f), raycast: true);
        view.AddComponent<Mask>().ShowMaskGraphic = false;
        Viewport = view;
        MainLayout = view.CreateChild("MainLayout");
        MainLayout.AnchorMin = new Vector2(0f, 1f);
        MainLayout.AnchorMax = Vector2.One;
        MainLayout.Pivot = new Vector2(0.5f, 1f);
        MainLayout.SizeDelta = Vector2.Zero;
        ScrollRect = view.AddComponent<ScrollRect>();
        ScrollRect.Content = MainLayout;
        ScrollRect.Viewport = view;
        ScrollRect.Horizontal = false;
        ScrollRect.Vertical = true;
        ScrollRect.MovementType = MovementType.Clamped;

        // A long list: a wheel notch moves it about a third of a cell.
        ScrollRect.ScrollSensitivity = 120f;

        SpecialOfferContent = ShopTypeTitle.Create(MainLayout, "SperShopContent", SpecialOffersText);
        MonthlyCardContent = ShopTypeTitle.Create(MainLayout, "MouthCardContent", MonthlyCardsText);
        ChestBoxContent = ShopTypeTitle.Create(MainLayout, "ChestBoxContent", ChestsText);
        JewelContent = ShopTypeTitle.Create(MainLayout, "JewelContent", GemsText);
        GoldContent = ShopTypeTitle.Create(MainLayout, "GoldContent", GoldText);
        EnergyContent = ShopTypeTitle.Create(MainLayout, "EnergyContent", EnergyText);
        BuildEnergyCell(EnergyContent.Content);
    }

    private void BuildEnergyCell(RectTransform content)
    {
        var cell = ShellArt.Node(content, "EnergyCell", ShopItem.CellSize);
        cell.AnchorMin = cell.AnchorMax = new Vector2(0f, 1f);
        cell.Pivot = new Vector2(0f, 1f);
        ShellArt.Image(cell, "card_frame", raycast: true);
        var icon = ShellArt.Node(cell, "Icon", new Vector2(150f, 150f));
        icon.AnchoredPosition = new Vector2(0f, 60f);
        ShellArt.Image(icon, "icon_energy").PreserveAspect = true;
        var title = ShellArt.Node(cell, "Title", new Vector2(ShopItem.CellSize.X - 30f, 64f));
        title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 1f);
        title.AnchoredPosition = new Vector2(0f, -46f);
        var titleT = ShellArt.Label(title, "", 34f, ShellArt.TextGold);
        titleT.FontStyle = FontStyle.Bold;
        titleT.RectTransform.AddComponent<LanguagePitch>().Key = EnergyText;
        var buttons = ShellArt.Node(cell, "BtnContent", new Vector2(ShopItem.CellSize.X, 84f));
        buttons.AnchorMin = buttons.AnchorMax = new Vector2(0.5f, 0f);
        buttons.AnchoredPosition = new Vector2(0f, 66f);
        EnergyBtn = CurrencyButton.Create(buttons, "EnergyBtn", new Vector2(ShopItem.CellSize.X - 40f, 84f), "button_yellow", 30f);
        EnergyBtn.SetText(LanguageConfig.It.Get(RefillEnergyText));
        if (EnergyBtn.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
            caption.HorizontalOverflow = HorizontalWrapMode.Wrap;
            caption.ResizeTextForBestFit = true;
            caption.ResizeTextMinSize = 16;
            caption.ResizeTextMaxSize = 30;
            caption.RectTransform.SizeDelta = new Vector2(ShopItem.CellSize.X - 60f, 76f);
        }

        EnergyBtn.AddListener(EnergyBtnClick);
    }

    // The permanent gold bonus (shown once offered, until owned) and the two monthly cards.
    private void BuildFixedOffers(SpecialOffers offers)
    {
        var content = MonthlyCardContent.Content;
        GoldBonusOffer = MonthlyCardShopItem.Create(content, FixedOfferKind.AllGoldAdd);
        GoldBonusOffer.RectTransform.SetActive(offers.ShowsOfflinePack);
        GoldBonusOffer.Removed += _ => Relayout();
        MonthlyCardPacks =
        [
            MonthlyCardShopItem.Create(content, FixedOfferKind.GoldMonthCard), MonthlyCardShopItem.Create(content, FixedOfferKind.GemMonthCard),
        ];
    }

    /// <summary>The gold bonus was offered (a third ad, a gold purchase): it shows in its section unless owned.</summary>
    public void ShowGoldBonusOffer()
    {
        if (GoldBonusOffer is { } offer && !offer.RectTransform.IsDestroyed && Offers is { ShowsOfflinePack: true })
        {
            offer.RectTransform.SetActive(true);
            Relayout();
        }
    }

    private void OnOfferCellClosed(SpecialOfferPopupPanel cell)
    {
        if (cell.Rules is { } rules && _offerCells.TryGetValue(rules.Offer.ID, out var placed) && ReferenceEquals(placed, cell))
        {
            _offerCells.Remove(rules.Offer.ID);
        }

        Relayout();
    }

    // The list position that shows a section's header under the top bar.
    private float ShowSection(ShopTypeTitle section)
    {
        var range = ContentHeight - Viewport.Rect.Height;
        return range > 0f ? 1f - Math.Clamp(MathF.Abs(section.Root.AnchoredPosition.Y) / range, 0f, 1f) : 1f;
    }

    // Cells in centred rows, shrunk to the page's width when one is wider; returns the rows' height.
    private static float LayOutCells(RectTransform content, float width)
    {
        var cells = content.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();
        if (cells.Count == 0)
        {
            return 0f;
        }

        var room = width - (2f * SidePadding);
        var scale = Math.Min(1f, room / cells[0].SizeDelta.X);
        var size = cells[0].SizeDelta * scale;
        var perRow = Math.Max(1, (int)((room + CellGap) / (size.X + CellGap)));
        perRow = Math.Min(perRow, cells.Count);
        var rowWidth = (perRow * size.X) + ((perRow - 1) * CellGap);
        var left = (width - rowWidth) / 2f;
        for (var i = 0; i < cells.Count; i++)
        {
            var (row, column) = Math.DivRem(i, perRow);
            cells[i].AnchorMin = cells[i].AnchorMax = new Vector2(0f, 1f);
            cells[i].Pivot = new Vector2(0f, 1f);
            cells[i].LocalScale = new Vector3(scale, scale, 1f);
            cells[i].AnchoredPosition = new Vector2(left + (column * (size.X + CellGap)), -row * (size.Y + CellGap));
        }

        var rows = (cells.Count + perRow - 1) / perRow;
        return (rows * size.Y) + ((rows - 1) * CellGap);
    }

    private float HeaderY(ShopType type) => type switch
    {
        ShopType.Gem => JewelContent.Root.AnchoredPosition.Y,
        ShopType.Gold => GoldContent.Root.AnchoredPosition.Y,
        _ => ChestBoxContent.Root.AnchoredPosition.Y,
    };
}
