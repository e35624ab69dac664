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
using Warhost.Ui.Popups;

namespace Warhost.Ui;

/// <summary>
/// The main page of the main menu: the start button and its road into a battle (the pre-battle pop-up with the two
/// ad boosts, the energy, the portal and the four-second wait before matching), and the two boost buttons with
/// their countdowns.
/// </summary>
public sealed partial class StartMainPanel : StartBasePanel
{
    /// <summary>Seconds between the tap and the matching screen, touches blocked.</summary>
    public const float StartDelaySeconds = 4f;

    private const float PulseSeconds = 1f;
    private const float PulseScale = 1.2f;

    private float _pulse = -1f;
    private int _shownGoldSeconds = int.MinValue;
    private int _shownMoraleSeconds = int.MinValue;

    public SeasonPanel SeasonPanel { get; } = new();

    public Button StartBtn { get; private set; } = null!;

    public RectTransform StartBtnEnargyImg { get; private set; } = null!;

    public Label StartBtnEnargyText { get; private set; } = null!;

    /// <summary>The gold-blessing boost: button, countdown, and the glow shown while it is off.</summary>
    public Button jinbizhufuBtn { get; private set; } = null!;

    public Label jinbizhufuTimerT { get; private set; } = null!;

    public RectTransform jinbizhufuGlow { get; private set; } = null!;

    /// <summary>The high-morale boost: the same three.</summary>
    public Button shiqi_angyangBtn { get; private set; } = null!;

    public Label shiqi_angyangT { get; private set; } = null!;

    public RectTransform shiqi_angyangGlow { get; private set; } = null!;

    /// <summary>The monthly-card button and its badge (a card's daily award waits, or no card is owned).</summary>
    public Button MouthCardBtn { get; private set; } = null!;

    public Widgets.RedPoint? MouthCardBadge { get; private set; }

    public MonthlyCardAward MonthlyCard { get; private set; } = null!;

    /// <summary>The strip of special-offer buttons (the newest three show).</summary>
    public Offers.SpecialOfferStrip OfferStrip { get; private set; } = null!;

    /// <summary>The pre-battle pop-up's template.</summary>
    public PopupTemplate<StartGamePopupPanel> StartGamePopupPanelPrefab { get; set; } = StartGamePopupPanel.Template;

    /// <summary>The energy pop-up's template, opened when a battle's energy is short.</summary>
    public PopupTemplate<PopupPanelBase> BuyEnargyPopupPanelPrefab { get; set; } = EnergyPopup.Template;

    /// <summary>The running wait between the tap and the matching screen.</summary>
    public Routine? StartWait { get; private set; }

    /// <summary>Raised when the level-award panel opens.</summary>
    public event Action? LevelAwardPanelOpened;

    /// <summary>Raised when the portal starts (the king and portal start animations).</summary>
    public event Action? PortalStarted;

    /// <summary>Raised with the cost when the energy icons fly from the top bar (only when energy was taken).</summary>
    public event Action<int>? EnergyCostShown;

    public void OpenLevelAwardPanel() => LevelAwardPanelOpened?.Invoke();

    public override void Init(StartPanel startPanel, MainMenuItem mainMenuItem)
    {
        base.Init(startPanel, mainMenuItem);
        StartBtnEnargyText.Text = "x" + NumberFormats.Whole(GameConst.EnargyOnceUseCount);
        StartBtn.OnClick.AddListener(OnStartBtnclick);
        jinbizhufuBtn.OnClick.AddListener(() => OpenStartPopupPanel());
        shiqi_angyangBtn.OnClick.AddListener(() => OpenStartPopupPanel());
        MonthlyCard = new MonthlyCardAward(this);
        var showBadge = MonthlyCardAward.GemsDue() > 0 || (!ResourceManager.Player.IsGoldVip.Value && !ResourceManager.Player.IsGemVip.Value);
        if (showBadge)
        {
            MouthCardBadge?.ChangeFlagCount(1);
        }

        MouthCardBtn.OnClick.AddListener(OpenVipBtnClick);
        MonthlyCard.OpenVipAwardPanel();
        InitPortal();
    }

    /// <summary>The monthly-card button: today's award when one is due, else the shop's monthly cards.</summary>
    public void OpenVipBtnClick()
    {
        if (MonthlyCardAward.GemsDue() > 0)
        {
            MonthlyCard.OpenVipAwardPanel();
            return;
        }

        GameConst.SetGoToShopPlace(GameConst.UI_Location.Shortcut, ShopConfig.ShopType.MonthlyCard);
        MouthCardBadge?.Hide();
        StartPanel?.ToShopPanel(ShopConfig.ShopType.MonthlyCard);
    }

    /// <summary>Adds an opened offer's button to the strip (a daily deal pack's form when <paramref name="isDealPack"/>).</summary>
    public Offers.MainPanelSpecialOfferButton CreateSperShopButton(int packid, bool isDealPack) => OfferStrip.CreateButton(packid, isDealPack);

    /// <summary>The shown button of an offer reads its close time again.</summary>
    public void UpdateSperShopButton(int packid) => OfferStrip.UpdateButton(packid);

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
        var cost = GameConst.EnargyOnceUseCount;
        var taken = false;
        if (FreeEnergy.TimerOf(player, FreeEnergy.UnlimitedEnergyTimer) < now && FreeEnergy.TimerOf(player, FreeEnergy.EnergyFrenzyTimer) < now)
        {
            if (!player.HasEnoughCurrency(ShopConfig.CurrencyType.Energy, cost))
            {
                ui.CreatePopup(BuyEnargyPopupPanelPrefab);
                return;
            }

            player.ChangeEnargyPointCount(-cost, false);
            taken = true;
        }

        AudioController.PlayGameSFX(GameSFXType.sfx_portal_activation);
        PortalStarted?.Invoke();
        if (taken)
        {
            EnergyCostShown?.Invoke(cost);
            DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.start_battle, DeltaDNAMgr.currency_type.energy,
                NumberFormats.Whole(cost), "");
            _pulse = 0f;
        }

        StartWait = ui.StartRoutine(WaitForDelayToStartGame(StartDelaySeconds));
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

    /// <summary>The boosts' countdowns and the energy icon's pulse.</summary>
    public override void Update(float deltaTime)
    {
        LayoutPortal();
        var player = ResourceManager.Player;
        ShowBoost(player.GetStateDurationTime(nameof(UIAdsAwardPanel.AdsNameType.Golden_Blessing)), jinbizhufuTimerT, jinbizhufuGlow, ref _shownGoldSeconds);
        ShowBoost(player.GetStateDurationTime(nameof(UIAdsAwardPanel.AdsNameType.High_Morale)), shiqi_angyangT, shiqi_angyangGlow, ref _shownMoraleSeconds);
        if (_pulse >= 0f)
        {
            _pulse += deltaTime;
            var t = _pulse < PulseSeconds ? _pulse / PulseSeconds : Math.Max(0f, 2f - (_pulse / PulseSeconds));
            var scale = 1f + ((PulseScale - 1f) * t);
            StartBtnEnargyImg.LocalScale = new Vector3(scale, scale, 1f);
            if (_pulse >= 2f * PulseSeconds)
            {
                _pulse = -1f;
                StartBtnEnargyImg.LocalScale = Vector3.One;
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
        BuildPortal(root);
        var start = ShellArt.Node(root, "StartBtn", new Vector2(460f, 170f));
        start.AnchorMin = start.AnchorMax = new Vector2(0.5f, 0f);
        start.AnchoredPosition = new Vector2(0f, 340f);
        ShellArt.Image(start, "button_green", raycast: true);
        StartBtn = start.AddComponent<Button>();
        var swords = ShellArt.Node(start, "Icon", new Vector2(110f, 110f));
        swords.AnchoredPosition = new Vector2(-110f, 0f);
        ShellArt.Image(swords, "icon_swords");
        StartBtnEnargyImg = ShellArt.Node(start, "EnergyIcon", new Vector2(72f, 72f));
        StartBtnEnargyImg.AnchoredPosition = new Vector2(30f, 0f);
        ShellArt.Image(StartBtnEnargyImg, "icon_energy");
        var cost = ShellArt.Node(start, "Cost", new Vector2(140f, 90f));
        cost.AnchoredPosition = new Vector2(130f, 0f);
        StartBtnEnargyText = ShellArt.Label(cost, "", 56f, ShellArt.TextLight);
        StartBtnEnargyText.FontStyle = Warhost.Engine.Text.FontStyle.Bold;

        var card = ShellArt.IconButton(root, "MouthCardBtn", 120f, "button_blue", "icon_crown");
        card.RectTransform.AnchorMin = card.RectTransform.AnchorMax = new Vector2(0f, 1f);
        card.RectTransform.AnchoredPosition = new Vector2(100f, -320f);
        MouthCardBtn = card;
        MouthCardBadge = Widgets.RedPoint.Create(card.RectTransform, 36f);
        OfferStrip = Offers.SpecialOfferStrip.Build(root);

        (jinbizhufuBtn, jinbizhufuTimerT, jinbizhufuGlow) = BoostButton(root, "jinbizhufuBtn", -1f, "icon_gold");
        (shiqi_angyangBtn, shiqi_angyangT, shiqi_angyangGlow) = BoostButton(root, "shiqi_angyangBtn", 1f, "icon_flag");
    }

    private static (Button, Label, RectTransform) BoostButton(RectTransform root, string name, float side, string icon)
    {
        var node = ShellArt.Node(root, name, new Vector2(150f, 150f));
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0f);
        node.AnchoredPosition = new Vector2(side * 380f, 360f);
        var glow = ShellArt.Node(node, "Glow", new Vector2(230f, 230f));
        ShellArt.Image(glow, "glow", Color.FromBytes(255, 214, 92, 160));
        ShellArt.Image(ShellArt.Stretched(node, "Disc"), "disc", Color.FromBytes(40, 60, 110), raycast: true);
        var picture = ShellArt.Node(node, "Icon", new Vector2(96f, 96f));
        ShellArt.Image(picture, icon);
        var timer = ShellArt.Node(node, "Timer", new Vector2(200f, 50f));
        timer.AnchoredPosition = new Vector2(0f, -100f);
        var label = ShellArt.Label(timer, "", 36f, ShellArt.TextGold);
        timer.SetActive(false);
        return (node.AddComponent<Button>(), label, glow);
    }
}

/// <summary>The season panel of the main page.</summary>
public sealed class SeasonPanel
{
    public SeasonContestPanel SeasonContestPanel { get; } = new();
}
