using System.Collections;
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Routines;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Seasons;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Effects;
using Warhost.Ui.MainPage;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui;

/// <summary>
/// The main page of the main menu: the start button and its road into a battle (the pre-battle pop-up with the two
/// ad boosts, the energy, the portal and the four-second wait before matching), the two boost buttons with their
/// countdowns, and the widgets that lead to the game's other features: the monthly card, the level rewards, the
/// win-count chest, mail, help and the live events. An entry whose feature is not installed stays hidden.
/// </summary>
public sealed partial class StartMainPanel : StartBasePanel
{
    /// <summary>Seconds between the tap and the matching screen, touches blocked.</summary>
    public const float StartDelaySeconds = 4f;

    /// <summary>The preference that marks the fourth battle start of a run as reported.</summary>
    public const string StartGame4Key = "already_send_start_game_4";

    /// <summary>The preference set by the first tap on help; the help badge shows until then.</summary>
    public const string NotIsNewPlayerKey = "NotIsNewPlayer";

    public const string OpenedOfflineGiftKey = "OpenedOfflineGift";
    [FormerName("OpenedMouthCardGiftKey")]
    public const string OpenedMonthCardGiftKey = "OpenedMouthCardGift";

    /// <summary>Captions of the page's widgets.</summary>
    public const int GoldBlessingTextId = 7905;
    public const int HighMoraleTextId = 7906;
    public const int LevelAwardTextId = 7909;
    public const int HelpTextId = 7912;
    public const int MailTextId = 7913;

    private const float LiveOpWidgetSpacing = 210f;
    private const float ClearLiveOpDelay = 0.1f;
    private const float MonthlyCardButtonPause = 1f;

    private const float PulseSeconds = 1f;
    private const float PulseScale = 1.2f;

    private const string HighMoraleSprite = "quanjunchuji";
    private const string HighMoraleSpriteChinese = "quanjunchuji_zh";
    private const string HighMoraleFallbackSprite = "icon_flag";
    private const float PortalSize = 320f;
    private const float ColumnX = 100f;
    private const float ColumnTopY = -320f;
    private const float ColumnStep = 170f;
    private const float ColumnButtonSize = 120f;
    private const float CaptionWidth = 190f;
    private const float BoostCaptionWidth = 250f;

    private PlayerData? _player;
    private EventHandler? _onVip;
    private EventHandler? _onRace;
    private Action<SystemLanguage>? _onLanguage;
    private UIManager? _ui;
    private Action? _onMenuShown;
    private float _pulse = -1f;
    private int _shownGoldSeconds = int.MinValue;
    private int _shownMoraleSeconds = int.MinValue;

    public SeasonPanel SeasonPanel { get; } = new();

    public Button StartBtn { get; private set; } = null!;

    [FormerName("StartBtnEnargyImg")]
    public RectTransform StartBtnEnergyImg { get; private set; } = null!;

    [FormerName("StartBtnEnargyText")]
    public Label StartBtnEnergyText { get; private set; } = null!;

    /// <summary>The gold-blessing boost: button, countdown, and the glow shown while it is off.</summary>
    public Button jinbizhufuBtn { get; private set; } = null!;

    public Label jinbizhufuTimerT { get; private set; } = null!;

    public RectTransform jinbizhufuGlow { get; private set; } = null!;

    /// <summary>The high-morale boost: the same three.</summary>
    public Button shiqi_angyangBtn { get; private set; } = null!;

    public Label shiqi_angyangT { get; private set; } = null!;

    public RectTransform shiqi_angyangGlow { get; private set; } = null!;

    /// <summary>The high-morale button's picture (it has a simplified-Chinese version).</summary>
    public Image shiqi_angyangIcon { get; private set; } = null!;

    /// <summary>The monthly-card button and its badge (a card's daily award waits, or no card is owned).</summary>
    [FormerName("MouthCardBtn")]
    public Button MonthCardBtn { get; private set; } = null!;

    [FormerName("MouthCardBadge")]
    public Widgets.RedPoint? MonthCardBadge { get; private set; }

    public MonthlyCardAward MonthlyCard { get; private set; } = null!;

    /// <summary>The mark on the monthly-card button while a card is owned.</summary>
    public Image IsVipBtnFlag { get; private set; } = null!;

    /// <summary>The level-award button: its badge counts the level rewards waiting to be claimed.</summary>
    public Button OpenLevelAwardPanelBtn { get; private set; } = null!;

    public RedPoint LevelAwardBadge { get; private set; } = null!;

    /// <summary>The level reward track the level-award button opens while no season panel is installed.</summary>
    public LevelAwardPanel LevelAwardPanel { get; private set; } = null!;

    /// <summary>The season panel's template; none until the season feature provides one.</summary>
    public Func<RectTransform, ISeasonPanel>? SeasonPanelPrefab { get; set; }

    /// <summary>The season panel made by <see cref="Init"/>, when a template is installed.</summary>
    public ISeasonPanel? SeasonPanelView { get; private set; }

    /// <summary>The mail button and its badge (unread mail); hidden while no mail box is installed.</summary>
    public Button OpenMailPanelBtn { get; private set; } = null!;

    public RedPoint MailBadge { get; private set; } = null!;

    /// <summary>The mail box's template; none until the mail feature provides one.</summary>
    public Func<RectTransform, IMailPanel>? MailPanelPrefab { get; set; }

    public IMailPanel? MailPanel { get; private set; }

    /// <summary>The help button; hidden while no help pages are installed. Its badge shows until the first tap ever.</summary>
    public Button HelpPanelBtn { get; private set; } = null!;

    public RedPoint HelpBadge { get; private set; } = null!;

    /// <summary>The help pages' template; none until the tutorial provides them.</summary>
    public PopupTemplate<PopupPanelBase>? HelpPanelPrefab { get; set; }

    /// <summary>The parent of the live-event widgets.</summary>
    public RectTransform EventContentRoot { get; private set; } = null!;

    /// <summary>The live-events controller, set by the live-events start-up when that feature is installed.</summary>
    public ILiveOpController? liveOpController { get; set; }

    /// <summary>The win-count chest.</summary>
    public BattleCountAwardPanel BattleCountAwardPanel { get; private set; } = null!;

    /// <summary>The 2D portal behind the king; it flares on a battle start.</summary>
    public PortalFlare PortalRing { get; private set; } = null!;

    /// <summary>The layer the spent energy icons fly on, above the pages and the top bar.</summary>
    public RectTransform FlyLayer { get; private set; } = null!;

    public CurrencyFlyEffects FlyEffects { get; } = new();

    public Label GoldBlessingTitle { get; private set; } = null!;

    public Label HighMoraleTitle { get; private set; } = null!;

    /// <summary>The strip of special-offer buttons (the newest three show).</summary>
    public Offers.SpecialOfferStrip OfferStrip { get; private set; } = null!;

    /// <summary>The pre-battle pop-up's template.</summary>
    public PopupTemplate<StartGamePopupPanel> StartGamePopupPanelPrefab { get; set; } = StartGamePopupPanel.Template;

    /// <summary>The energy pop-up's template, opened when a battle's energy is short.</summary>
    [FormerName("BuyEnargyPopupPanelPrefab")]
    public PopupTemplate<PopupPanelBase> BuyEnergyPopupPanelPrefab { get; set; } = EnergyPopup.Template;

    /// <summary>The running wait between the tap and the matching screen.</summary>
    public Routine? StartWait { get; private set; }

    /// <summary>Raised when the level-award panel opens.</summary>
    public event Action? LevelAwardPanelOpened;

    /// <summary>Raised when the player's race changes (the king and portal scene rebuilds for it).</summary>
    public event Action? RaceChanged;

    /// <summary>Raised when the portal starts (the king and portal start animations).</summary>
    public event Action? PortalStarted;

    /// <summary>Raised with the cost when the energy icons fly from the top bar (only when energy was taken).</summary>
    public event Action<int>? EnergyCostShown;

    /// <summary>The level-award button: the season panel when one is installed, else the level reward track.</summary>
    public void OpenLevelAwardPanel()
    {
        LevelAwardPanelOpened?.Invoke();
        if (SeasonPanelView is { } season)
        {
            season.Show();
        }
        else if (LevelAwardPanel is { } track)
        {
            track.Show();
        }
    }

    public override void Init(StartPanel startPanel, MainMenuItem mainMenuItem)
    {
        // The shop offers the offline-gold pack and the monthly cards only once these exist: from the first start on.
        var preferences = Warhost.Engine.EngineHost.Current.Preferences;
        preferences.SetString(OpenedOfflineGiftKey, "");
        preferences.SetString(OpenedMonthCardGiftKey, "");
        base.Init(startPanel, mainMenuItem);
        StartBtnEnergyText.Text = "x" + NumberFormats.Whole(ResourceManager.Player.Energy.EnergyPerBattle);
        StartBtn.OnClick.AddListener(OnStartBtnclick);
        UtilityLogic.AddButtonAnim(StartBtn, StartBtn.RectTransform);
        HelpPanelBtn.OnClick.AddListener(OnHelpPanelBtnClick);
        jinbizhufuBtn.OnClick.AddListener(() => OpenStartPopupPanel());
        shiqi_angyangBtn.OnClick.AddListener(() => OpenStartPopupPanel());
        MonthlyCard = new MonthlyCardAward(this);
        var player = ResourceManager.Player;
        var showBadge = MonthlyCardAward.GemsDue() > 0 || (!player.IsGoldVip.Value && !player.IsGemVip.Value);
        if (showBadge)
        {
            MonthCardBadge?.ChangeFlagCount(1);
        }

        IsVipBtnFlag.Enabled = player.IsGoldVip.Value || player.IsGemVip.Value;
        MonthCardBtn.OnClick.AddListener(OpenVipBtnClick);
        OpenLevelAwardPanelBtn.OnClick.AddListener(OpenLevelAwardPanel);
        MonthlyCard.OpenVipAwardPanel();

        // The season panel goes just under the top bar, so the bar stays drawn above it.
        var menuRoot = startPanel.Pages;
        if (SeasonPanelPrefab is { } season)
        {
            SeasonPanelView = season(menuRoot);
            SeasonPanelView.Root.SetSiblingIndex(startPanel.StartTopPanel.Root.GetSiblingIndex());
            SeasonPanelView.Init();
        }

        // The level track covers the title too; it starts below the top bar.
        LevelAwardPanel = LevelAwardPanel.Create(startPanel.Screen.Content, new LevelAwardTrack(player, ShopRewardCodes.Instance), startPanel);
        LevelAwardPanel.ClaimableChanged += RefreshLevelAwardBadge;
        LevelAwardPanel.Init();

        if (MailPanelPrefab is { } mail)
        {
            MailPanel = mail(UIManager.It!.PopupPanelOverlayRoot);
            MailPanel.Init(MailBadge);
            OpenMailPanelBtn.OnClick.AddListener(MailPanel.Show);
        }

        OpenMailPanelBtn.RectTransform.SetActive(MailPanel is not null);
        HelpPanelBtn.RectTransform.SetActive(HelpPanelPrefab is not null);
        HelpBadge.SetCount(preferences.HasKey(NotIsNewPlayerKey) ? 0 : 1);

        _onVip = VipStateChange;
        _onRace = OnRaceChanged;
        _player = player;
        player.IsGoldVip.AddObserver(_onVip);
        player.IsGemVip.AddObserver(_onVip);
        OnRaceChanged(null, EventArgs.Empty);
        player.PlayerRace.AddObserver(_onRace);
        _onLanguage = LanguageChange;
        LanguageConfig.LanguageChangeEvent.AddListener(_onLanguage);
        LanguageChange(LanguageConfig.CurrentLanguage);
        BattleCountAwardPanel.Init();

        FlyLayer = ShellArt.Stretched(startPanel.Screen.Content, "FlyLayer");
        RefreshLevelAwardBadge();

        // Back from a battle: levels and wins may have changed.
        if (UIManager.It is { } ui)
        {
            _ui = ui;
            _onMenuShown = OnMenuShown;
            ui.StartGamePanelOpened += _onMenuShown;
        }
        InitPortal();

        // The monthly cards are on offer from the first start: the shop shows their section.
        Warhost.Shop.SpecialOffers.OpenMonthCardPack();
    }

    private void OnMenuShown()
    {
        RefreshLevelAwardBadge();
        Reload();
    }

    /// <summary>Unsubscribes from the profile and the language (the menu is taken down).</summary>
    public void Dispose()
    {
        if (_player is { } player && _onVip is not null)
        {
            player.IsGoldVip.RemoveObserver(_onVip);
            player.IsGemVip.RemoveObserver(_onVip);
            player.PlayerRace.RemoveObserver(_onRace!);
        }

        if (_onLanguage is not null)
        {
            LanguageConfig.LanguageChangeEvent.RemoveListener(_onLanguage);
        }

        if (_ui is not null && _onMenuShown is not null)
        {
            _ui.StartGamePanelOpened -= _onMenuShown;
        }

        _ui = null;
        _onMenuShown = null;
        LevelAwardPanel?.Dispose();
        BattleCountAwardPanel?.Dispose();
        _player = null;
        _onVip = null;
        _onLanguage = null;
    }

    /// <summary>Refreshes the win-count chest.</summary>
    public void Reload() => BattleCountAwardPanel.Reload();

    /// <summary>A card bought or lost: the badge when today's award waits, the mark while a card is owned.</summary>
    public void VipStateChange(object? sender, EventArgs e)
    {
        var player = ResourceManager.Player;
        if (MonthlyCardAward.GemsDue() > 0)
        {
            MonthCardBadge?.ChangeFlagCount(1);
        }

        IsVipBtnFlag.Enabled = player.IsGoldVip.Value || player.IsGemVip.Value;
    }

    /// <summary>The race changed: the king and portal scene follows (the 3D scene listens to <see cref="RaceChanged"/>).</summary>
    public void OnRaceChanged(object? sender, EventArgs e) => RaceChanged?.Invoke();

    /// <summary>The high-morale button's picture has a simplified-Chinese version.</summary>
    public void LanguageChange(SystemLanguage language)
    {
        var name = language == SystemLanguage.ChineseSimplified ? HighMoraleSpriteChinese : HighMoraleSprite;
        var sprite = UtilityLogic.UiSprite(name);
        shiqi_angyangIcon.Sprite = sprite ?? UtilityLogic.UiSprite(HighMoraleFallbackSprite);
    }

    /// <summary>The help pages; the first tap ever clears the help badge for good.</summary>
    public void OnHelpPanelBtnClick()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        if (HelpPanelPrefab is { } help)
        {
            UIManager.It!.CreatePopup(help);
        }

        var preferences = Warhost.Engine.EngineHost.Current.Preferences;
        if (!preferences.HasKey(NotIsNewPlayerKey))
        {
            preferences.SetString(NotIsNewPlayerKey, "");
            HelpBadge.Hide();
        }
    }

    /// <summary>A live event opened: its widget under <see cref="EventContentRoot"/>.</summary>
    public LiveOpEventUIController InstantiateLiveopUI(string eventType)
    {
        var widget = LiveOpEventUIController.Create(EventContentRoot);
        widget.Show(eventType);
        LayoutLiveOpWidgets();
        return widget;
    }

    /// <summary>Every live-event widget goes a moment later (the events are being replaced).</summary>
    public void ClearLiveopUIs()
    {
        var doomed = new List<RectTransform>();
        foreach (var child in EventContentRoot.Children)
        {
            if (child.GetComponent<LiveOpEventUIController>() is not null)
            {
                doomed.Add(child);
            }
        }

        UIManager.It?.DelayRunAction(ClearLiveOpDelay, () =>
        {
            foreach (var child in doomed)
            {
                if (!child.IsDestroyed)
                {
                    child.Destroy();
                }
            }

            LayoutLiveOpWidgets();
        });
    }

    private void LayoutLiveOpWidgets()
    {
        var y = 0f;
        foreach (var child in EventContentRoot.Children)
        {
            if (!child.IsDestroyed && child.GetComponent<LiveOpEventUIController>() is not null)
            {
                child.AnchoredPosition = new Vector2(0f, y);
                y -= LiveOpWidgetSpacing;
            }
        }
    }

    /// <summary>The level-award badge: the level rewards the player can claim now.</summary>
    public void RefreshLevelAwardBadge()
    {
        // With the season page installed the badge is the season entry's.
        if (SeasonPanelView is null)
        {
            LevelAwardBadge.SetCount(LevelAwardPanel.ClaimableCount());
        }
    }

    /// <summary>The monthly-card button: today's award when one is due, else the shop's monthly cards.</summary>
    public void OpenVipBtnClick()
    {
        // A second tap within a second does nothing (one award pop-up, one jump to the shop).
        MonthCardBtn.Interactable = false;
        UIManager.It?.DelayRunAction(MonthlyCardButtonPause, () => MonthCardBtn.Interactable = true);
        if (MonthlyCardAward.GemsDue() > 0)
        {
            MonthlyCard.OpenVipAwardPanel();
            return;
        }

        ResourceManager.Player.ShopVisit.Start(GameConst.UI_Location.Shortcut, ShopConfig.ShopType.MonthlyCard);
        MonthCardBadge?.Hide();
        StartPanel?.ToShopPanel(ShopConfig.ShopType.MonthlyCard);
    }

    /// <summary>Adds an opened offer's button to the strip (a daily deal pack's form when <paramref name="isDealPack"/>).</summary>
    [FormerName("CreateSperShopButton")]
    public Offers.MainPanelSpecialOfferButton CreateSpecialOfferButton(int packid, bool isDealPack) => OfferStrip.CreateButton(packid, isDealPack);

    /// <summary>The shown button of an offer reads its close time again.</summary>
    [FormerName("UpdateSperShopButton")]
    public void UpdateSpecialOfferButton(int packid) => OfferStrip.UpdateButton(packid);

    /// <summary>The start button: straight on when both boosts run, else the pre-battle pop-up first.</summary>
    public void OnStartBtnclick()
    {
        var player = ResourceManager.Player;
        if (player.GetStateDurationTime(nameof(UIAdsAwardPanel.AdsNameType.Golden_Blessing)) > 0
            && player.GetStateDurationTime(nameof(UIAdsAwardPanel.AdsNameType.High_Morale)) > 0)
        {
            OnStartBtnClick_normal();
        }
        else
        {
            OpenStartPopupPanel();
        }
    }

    public StartGamePopupPanel OpenStartPopupPanel()
    {
        var popup = UIManager.It!.CreatePopup(StartGamePopupPanelPrefab);
        popup.Init(this);
        return popup;
    }

    /// <summary>Every battle started from the menu runs with the shrinking play zone.</summary>
    public void OnStartBtnClick_normal()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        ResourceManager.It?.SetGameType(ResourceManager.GameType.battleRoyale);
        StartBtnClickHelp();
    }

    /// <summary>
    /// Takes the battle's energy (none in a free period; the energy pop-up instead when it is short), starts the
    /// portal and the four-second wait. The tutorial goes straight to matching. The energy icons, the pulse and
    /// the spent report follow only energy that was actually taken.
    /// </summary>
    public void StartBtnClickHelp()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        var ui = UIManager.It!;
        if (GuideControl.It?.InGuide() == true)
        {
            ui.ToStartGame_Matching(false);
            PortalStarted?.Invoke();
            return;
        }

        if (StartWait is { IsRunning: true })
        {
            return;
        }

        var player = ResourceManager.Player;
        var now = ResourceManager.getCurrentTime();
        var cost = ResourceManager.Player.Energy.EnergyPerBattle;
        var taken = false;
        if (FreeEnergy.TimerOf(player, FreeEnergy.UnlimitedEnergyTimer) < now && FreeEnergy.TimerOf(player, FreeEnergy.EnergyFrenzyTimer) < now)
        {
            if (!player.HasEnoughCurrency(ShopConfig.CurrencyType.Energy, cost))
            {
                ui.CreatePopup(BuyEnergyPopupPanelPrefab);
                return;
            }

            player.ChangeEnergyPointCount(-cost, false);
            taken = true;
        }

        AudioController.PlayGameSFX(GameSFXType.sfx_portal_activation);
        PortalRing.StartGame();
        PortalStarted?.Invoke();
        ReportFourthStart();
        if (player.EnergyPointCount.Value <= 0)
        {
            AnalyticsMgr.enargy_zero();
        }

        if (taken)
        {
            ShowEnergyCost(cost);
            DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.start_battle, DeltaDNAMgr.currency_type.energy,
                NumberFormats.Whole(cost), "");
            _pulse = 0f;
        }

        StartWait = ui.StartRoutine(WaitForDelayToStartGame(StartDelaySeconds));
    }

    // The fourth battle start of a run (three battles ended) goes to the funnel once per installation.
    private static void ReportFourthStart()
    {
        var preferences = Warhost.Engine.EngineHost.Current.Preferences;
        if (AnalyticsMgr.GameOverCount != 3 || preferences.HasKey(StartGame4Key))
        {
            return;
        }

        preferences.SetString(StartGame4Key, "");
        var step = GuideControl.It?.CurrentGuideStep ?? ResourceManager.Player.GuideCurrentStep.Value;
        DeltaDNAMgr.ftue_flow(step, "-start game 4", true, "null");
    }

    /// <summary>
    /// As many energy icons as were spent fly from the top bar's energy counter to the start button's energy icon.
    /// </summary>
    public IReadOnlyList<UI_Fly_2_Target> ShowEnergyCost(int cost)
    {
        EnergyCostShown?.Invoke(cost);
        if (StartPanel?.StartTopPanel.EnergyEffectEndPoint is not { } counter || FlyLayer is null)
        {
            return [];
        }

        return FlyEffects.CreateCostEffect2Target(FlyLayer, EnergyIcon, counter, cost, StartBtnEnergyImg.Position);
    }

    /// <summary>The streak behind a flying energy icon: a short golden ribbon that narrows and fades.</summary>
    public static readonly Effects.UIRemesh.UiTrailSettings EnergyStreak = new()
    {
        LifeTime = 0.25f,
        StartWidth = 44f,
        WidthCurve = new Warhost.Engine.Particles.FloatCurve([(0f, 1f), (0.25f, 0.1f)]),
        MinDistance = 8f,
        Color = new Warhost.Engine.Particles.ColorGradient([(0f, new Vector4(1f, 0.93f, 0.45f, 0.8f)), (0.25f, new Vector4(1f, 0.7f, 0.2f, 0f))]),
    };

    private static BouncingGoldGetEffect EnergyIcon(RectTransform parent)
    {
        var node = ShellArt.Node(parent, "EnergyIcon", new Vector2(72f, 72f));

        // The streak is the node's first graphic, so it draws under the icon.
        node.AddComponent<Effects.UIRemesh.UITrailRendererRemesh_Independent>().trailRenderer = EnergyStreak;
        ShellArt.Image(node, "icon_energy");
        return node.AddComponent<BouncingGoldGetEffect>();
    }

    /// <summary>Touches blocked for <paramref name="amount"/> s of game time, then the matching screen.</summary>
    public IEnumerator WaitForDelayToStartGame(float amount)
    {
        GlobalBlockUI.It?.SetBlockOnly(this, true);
        try
        {
            yield return new WaitSeconds(amount);
        }
        finally
        {
            GlobalBlockUI.It?.SetBlockOnly(this, false);
        }

        UIManager.It?.ToStartGame_Matching(false);
    }

    /// <summary>
    /// The live events' schedule, the boosts' countdowns, the offers strip, the win-count chest, the portal and the
    /// energy icon's pulse.
    /// </summary>
    public override void Update(float deltaTime)
    {
        liveOpController?.UpdateCurrentEvent();
        LayoutPortal();
        var player = ResourceManager.Player;
        BattleCountAwardPanel.Update(deltaTime);
        PortalRing.Update(deltaTime);
        if (PortalRing.IsFlaring && StartWait is not { IsRunning: true })
        {
            PortalRing.Idle();
        }

        ShowBoost(player.GetStateDurationTime(nameof(UIAdsAwardPanel.AdsNameType.Golden_Blessing)), jinbizhufuTimerT, jinbizhufuGlow, ref _shownGoldSeconds);
        ShowBoost(player.GetStateDurationTime(nameof(UIAdsAwardPanel.AdsNameType.High_Morale)), shiqi_angyangT, shiqi_angyangGlow, ref _shownMoraleSeconds);
        if (_pulse >= 0f)
        {
            _pulse += deltaTime;
            var t = _pulse < PulseSeconds ? _pulse / PulseSeconds : Math.Max(0f, 2f - (_pulse / PulseSeconds));
            var scale = 1f + ((PulseScale - 1f) * t);
            StartBtnEnergyImg.LocalScale = new Vector3(scale, scale, 1f);
            if (_pulse >= 2f * PulseSeconds)
            {
                _pulse = -1f;
                StartBtnEnergyImg.LocalScale = Vector3.One;
            }
        }
    }

    private static void ShowBoost(int seconds, Label timer, RectTransform glow, ref int shown)
    {
        var running = seconds > 0;
        timer.RectTransform.SetActive(running);
        glow.SetActive(!running);
        if (running && seconds != shown)
        {
            shown = seconds;
            timer.Text = TextFormatting.IntToTimeString(seconds);
        }
    }

    protected override void BuildContent(RectTransform root)
    {
        // Behind everything: the portal in the band between the title and the start button, placed with the king.
        PortalRing = PortalFlare.Create(ShellArt.Node(root, "PortalAnchor", new Vector2(PortalSize, PortalSize)), PortalSize);

        BuildPortal(root);
        var start = ShellArt.Node(root, "StartBtn", new Vector2(460f, 170f));
        start.AnchorMin = start.AnchorMax = new Vector2(0.5f, 0f);
        start.AnchoredPosition = new Vector2(0f, 340f);
        ShellArt.Image(start, "button_green", raycast: true);
        StartBtn = start.AddComponent<Button>();
        var swords = ShellArt.Node(start, "Icon", new Vector2(110f, 110f));
        swords.AnchoredPosition = new Vector2(-110f, 0f);
        ShellArt.Image(swords, "icon_swords");
        StartBtnEnergyImg = ShellArt.Node(start, "EnergyIcon", new Vector2(72f, 72f));
        StartBtnEnergyImg.AnchoredPosition = new Vector2(30f, 0f);
        ShellArt.Image(StartBtnEnergyImg, "icon_energy");
        var cost = ShellArt.Node(start, "Cost", new Vector2(140f, 90f));
        cost.AnchoredPosition = new Vector2(130f, 0f);
        StartBtnEnergyText = ShellArt.Label(cost, "", 56f, ShellArt.TextLight);
        StartBtnEnergyText.FontStyle = Warhost.Engine.Text.FontStyle.Bold;

        // The left column: monthly card, level rewards, win-count chest.
        var card = ShellArt.IconButton(root, "MouthCardBtn", ColumnButtonSize, "button_blue", "icon_crown");
        PlaceInColumn(card.RectTransform, left: true, ColumnTopY);
        MonthCardBtn = card;
        MonthCardBadge = Widgets.RedPoint.Create(card.RectTransform, 36f);
        var vip = ShellArt.Node(card.RectTransform, "IsVipBtnFlag", new Vector2(48f, 48f));
        vip.AnchorMin = vip.AnchorMax = new Vector2(0f, 0f);
        vip.AnchoredPosition = new Vector2(14f, 14f);
        IsVipBtnFlag = ShellArt.Image(vip, "icon_check");
        IsVipBtnFlag.Enabled = false;

        OfferStrip = Offers.SpecialOfferStrip.Build(root);

        (OpenLevelAwardPanelBtn, LevelAwardBadge) = CaptionedEntry(root, "OpenLevelAwardPanelBtn", true, ColumnTopY - ColumnStep, "icon_star", LevelAwardTextId);
        BattleCountAwardPanel = BattleCountAwardPanel.Create(root);
        PlaceInColumn(BattleCountAwardPanel.Root, left: true, ColumnTopY - (2f * ColumnStep) - 40f);

        // The right column: mail, help, live events.
        (OpenMailPanelBtn, MailBadge) = CaptionedEntry(root, "OpenMailPanelBtn", false, ColumnTopY, "icon_person", MailTextId);
        (HelpPanelBtn, HelpBadge) = CaptionedEntry(root, "HelpPanelBtn", false, ColumnTopY - ColumnStep, "icon_info", HelpTextId);
        EventContentRoot = ShellArt.Node(root, "EventContentRoot", new Vector2(ColumnButtonSize, ColumnButtonSize));
        PlaceInColumn(EventContentRoot, left: false, ColumnTopY - (2f * ColumnStep) - 20f);

        (jinbizhufuBtn, jinbizhufuTimerT, jinbizhufuGlow, _, GoldBlessingTitle) = BoostButton(root, "jinbizhufuBtn", -1f, "icon_gold", GoldBlessingTextId);
        (shiqi_angyangBtn, shiqi_angyangT, shiqi_angyangGlow, shiqi_angyangIcon, HighMoraleTitle) =
            BoostButton(root, "shiqi_angyangBtn", 1f, HighMoraleFallbackSprite, HighMoraleTextId);
    }

    private static void PlaceInColumn(RectTransform node, bool left, float y)
    {
        node.AnchorMin = node.AnchorMax = new Vector2(left ? 0f : 1f, 1f);
        node.AnchoredPosition = new Vector2(left ? ColumnX : -ColumnX, y);
    }

    // A round entry button with its badge and a caption under it.
    private static (Button, RedPoint) CaptionedEntry(RectTransform root, string name, bool left, float y, string icon, int captionId)
    {
        var button = ShellArt.IconButton(root, name, ColumnButtonSize, "button_blue", icon);
        PlaceInColumn(button.RectTransform, left, y);
        var badge = RedPoint.Create(button.RectTransform, 36f);
        Caption(button.RectTransform, captionId, -ColumnButtonSize / 2f - 22f);
        return (button, badge);
    }

    private static Label Caption(RectTransform parent, int textId, float y, float width = CaptionWidth)
    {
        var node = ShellArt.Node(parent, "Caption", new Vector2(width, 44f));
        node.AnchoredPosition = new Vector2(0f, y);
        var label = ShellArt.Label(node, "", 30f, ShellArt.TextLight);
        label.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 16;
        label.ResizeTextMaxSize = 30;
        UtilityLogic.SetTextManyLanguage(label, textId);
        return label;
    }

    private static (Button, Label, RectTransform, Image, Label) BoostButton(RectTransform root, string name, float side, string icon, int titleId)
    {
        var node = ShellArt.Node(root, name, new Vector2(150f, 150f));
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0f);
        node.AnchoredPosition = new Vector2(side * 380f, 380f);
        var glow = ShellArt.Node(node, "Glow", new Vector2(230f, 230f));
        ShellArt.Image(glow, "glow", Color.FromBytes(255, 214, 92, 160));
        ShellArt.Image(ShellArt.Stretched(node, "Disc"), "disc", Color.FromBytes(40, 60, 110), raycast: true);
        var picture = ShellArt.Node(node, "Icon", new Vector2(96f, 96f));
        var image = ShellArt.Image(picture, icon);
        var title = Caption(node, titleId, -98f, BoostCaptionWidth);
        var timer = ShellArt.Node(node, "Timer", new Vector2(200f, 54f));
        timer.AnchoredPosition = new Vector2(0f, 102f);
        var label = ShellArt.Label(timer, "", 34f, ShellArt.TextGold);
        label.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        timer.SetActive(false);
        return (node.AddComponent<Button>(), label, glow, image, title);
    }
}

/// <summary>The season panel of the main page.</summary>
public sealed class SeasonPanel
{
    public SeasonContestPanel SeasonContestPanel { get; } = new();
}
