using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Progression;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.SoldierPage;

/// <summary>
/// One card of the soldier page: the soldier's name, picture on its race's background, level, power and card
/// progress, and on a tap the control row with the level-up button (hold to repeat), or the link to the shop that
/// sells what is missing. The card draws <see cref="SoldierCard"/> and calls its level-up.
/// </summary>
public sealed class SoldierCardView : UiComponent, IUiUpdatable
{
    /// <summary>The card's size as it is laid out; the page scales it to fit its slot.</summary>
    public static readonly Vector2 Size = new(330f, 720f);

    /// <summary>The level-up button's look at the cap and at 250, and its normal look.</summary>
    public static readonly Color DimmedButton = Color.FromBytes(200, 200, 200, 130);

    public static readonly Color RedCaption = Color.FromBytes(255, 80, 70);

    /// <summary>Level prefix text ("Lv.").</summary>
    public const int LevelPrefixText = 41;

    /// <summary>The atlas of the soldiers' pictures, looked in after the "UI" atlas.</summary>
    public const string SoldiersAtlas = "Soldiers";

    public const int GetGoldText = 7700;
    public const int GetCardsText = 7701;

    private const float ArrowJumpSeconds = 0.2f;
    private const float ArrowIntervalSeconds = 1f;
    private const float ArrowJumpHeight = 14f;

    /// <summary>Pictures for the five slots until a soldier has a preview sprite of its own: spear, bow, rider, mage, brute.</summary>
    /// <summary>The emblems' turn: the archer's arrow flies up and right.</summary>
    private static readonly float[] SlotEmblemTurns = [0f, 135f, 0f, 0f, 0f];

    private static readonly string[] SlotEmblems = ["icon_swords", "icon_arrow", "icon_flag", "icon_sparkles", "icon_shield"];

    /// <summary>The race backgrounds' tints (race 1, 2, 3).</summary>
    private static readonly Color[] RaceTints = [Color.FromBytes(70, 120, 210), Color.FromBytes(205, 80, 50), Color.FromBytes(60, 160, 90)];

    private PlayerData _player = null!;
    private EventHandler? _onLevel;
    private EventHandler? _onGold;
    private EventHandler? _onSoldiers;
    private Action<SystemLanguage>? _onLanguage;
    private float _arrowTime = -1f;
    private bool _heldThisPress;

    public StartSoldierPanel? Page { get; private set; }

    /// <summary>The rules of this card.</summary>
    public SoldierCard Card { get; private set; } = null!;

    /// <summary>Hold-to-repeat level-ups.</summary>
    public SoldierUpgradeHold Hold { get; private set; } = null!;

    public int SoldierId => Card.SoldierId;

    public Label soldierNameT { get; private set; } = null!;

    public Label SoldierLevelT { get; private set; } = null!;

    public Image centerRoleImg { get; private set; } = null!;

    public Image previewBG { get; private set; } = null!;

    public Label PowerT { get; private set; } = null!;

    /// <summary>The card itself: toggles the control row.</summary>
    public Button button { get; private set; } = null!;

    public CurrencyButton UpgradeBtn { get; private set; } = null!;

    public ButtonClickAutoOnHold UpgradeHold { get; private set; } = null!;

    public RectTransform ToOpenChestPanel { get; private set; } = null!;

    public RectTransform ToOpenGoldPanel { get; private set; } = null!;

    public Button ToOpenChestBtn { get; private set; } = null!;

    public Button ToOpenGoldBtn { get; private set; } = null!;

    public Image SliderFgImg { get; private set; } = null!;

    public Image SliderFlagImg { get; private set; } = null!;

    public Label SoldierShipCountT { get; private set; } = null!;

    /// <summary>The badge shown while a level-up would go through; chained to the tab's badge.</summary>
    public RedPoint CanUpgradeRedPoint { get; private set; } = null!;

    public RectTransform vfxAnchor { get; private set; } = null!;

    /// <summary>The race glows, race 1, 2, 3; one shows.</summary>
    public RectTransform[] vfxGos { get; private set; } = [];

    /// <summary>The short flash of a level-up.</summary>
    public RectTransform UpgradeEffect { get; private set; } = null!;

    public float UpgradeEffectTime { get; private set; } = -1f;

    /// <summary>Whether the level-up button (the control row) is shown.</summary>
    public bool ControlRowShown => UpgradeBtn.RectTransform.ActiveSelf;

    /// <summary>The arrow bounces while the next level is affordable in cards.</summary>
    public bool ArrowBouncing => _arrowTime >= 0f;

    private float _arrowInitY;

    /// <summary>Builds a card for <paramref name="soldierId"/> under <paramref name="parent"/>.</summary>
    public static SoldierCardView Create(RectTransform parent, StartSoldierPanel? page, PlayerData player, int soldierId)
    {
        var node = ShellArt.Node(parent, "Soldier" + soldierId.ToString(System.Globalization.CultureInfo.InvariantCulture), Size);
        var view = node.AddComponent<SoldierCardView>();
        view.Build(node);
        view.Init(page, player, soldierId);
        return view;
    }

    /// <summary>Card set-up: the soldier's rules, name, picture and effects, the drawing, then the profile's events.</summary>
    public void Init(StartSoldierPanel? page, PlayerData player, int soldierId)
    {
        Page = page;
        _player = player;
        Card = new SoldierCard(player, soldierId);
        Hold = new SoldierUpgradeHold(Card);
        UtilityLogic.SetTextManyLanguage(soldierNameT, Card.SoldierData.nameID);
        ShowSoldierPicture(centerRoleImg, soldierId, Card.PreviewSprite);
        CanUpgradeRedPoint.ParentPoint = page?.MenuItemRedPoint;
        _arrowInitY = SliderFlagImg.RectTransform.AnchoredPosition.Y;

        button.OnClick.AddListener(ToggleControlRow);
        UpgradeBtn.AddListener(OnUpgradeClick);
        UpgradeHold.Init(OnHoldRepeat, UpgradeBtn.RectTransform);
        UtilityLogic.AddButtonContinueClick(UpgradeBtn.RectTransform, () => _heldThisPress = false, static () => { }, static () => { });
        ToOpenChestBtn.OnClick.AddListener(() => GoToShop(UpgradeOutcome.ChipsShort));
        ToOpenGoldBtn.OnClick.AddListener(() => GoToShop(UpgradeOutcome.GoldShort));

        ResetUI();
        HideControlBtns();
        _onLevel = (_, _) =>
        {
            Card.Refresh();
            LevelChangeToShow();
            GoldUpdateShow();
        };
        _onGold = (_, _) => GoldUpdateShow();
        _onSoldiers = OngetSoldierDatasChange;
        player.AddLevelObserver(_onLevel);
        player.GoldCount.AddObserver(_onGold);
        player.OwnedSoldiers.AddObserver(_onSoldiers);

        // The level label carries the language's level prefix or max text.
        _onLanguage = _ => LevelChangeToShow();
        LanguageConfig.LanguageChangeEvent.AddListener(_onLanguage);
    }

    /// <summary>
    /// A soldier's picture: the named sprite of the "UI" atlas or of the soldiers' atlas, or for a soldier without one
    /// the emblem of its slot (spear, bow, rider, mage, brute).
    /// </summary>
    public static void ShowSoldierPicture(Image image, int soldierId, string sprite)
    {
        ArgumentNullException.ThrowIfNull(image);
        // The soldiers' pictures live in their own atlas; the shared one is only asked when that has none.
        image.Sprite = ShellArt.Sprite(SoldiersAtlas, sprite) ?? UtilityLogic.UiSprite(sprite);
        image.RectTransform.LocalRotation = 0f;
        var slot = (soldierId % GameConst.RaceCount) - 1;
        if (image.Sprite is null && slot >= 0 && slot < SlotEmblems.Length)
        {
            image.Sprite = UtilityLogic.UiSprite(SlotEmblems[slot]);
            image.RectTransform.LocalRotation = SlotEmblemTurns[slot];
        }
    }

    /// <summary>Reads the profile again and redraws everything.</summary>
    public void ResetUI()
    {
        Card.Refresh();
        var race = Math.Clamp(Card.Race, 1, 3);
        previewBG.Sprite = (Card.PreviewBackground is { } bg ? UtilityLogic.UiSprite(bg) : null) ?? UtilityLogic.UiSprite("panel_inner");
        previewBG.Color = RaceTints[race - 1];
        showVFX(race - 1);
        LevelChangeToShow();
        ResetPowerT();
        GoldUpdateShow();
    }

    /// <summary>Level text, card progress and the arrow.</summary>
    public void LevelChangeToShow()
    {
        _arrowTime = -1f;
        SetArrowY(_arrowInitY);
        SoldierLevelT.Text = Card.LevelTextId is { } max
            ? LanguageConfig.It.Get(max)
            : LanguageConfig.It.Get(LevelPrefixText) + NumberFormats.Whole(Card.Level);
        if (UpgradeBtn.BTNImage is { } image)
        {
            image.Color = Card.ButtonDimmed ? DimmedButton : Color.White;
        }

        SoldierShipCountT.Text = Card.ChipText;
        SliderFgImg.FillAmount = Card.BarFill;
        var ready = Card.BarReady;
        SliderFgImg.Sprite = UtilityLogic.UiSprite(ready ? "fg_gree" : "fg_blue") ?? UtilityLogic.UiSprite(ready ? "bar_fill_green" : "bar_fill_blue");
        SliderFlagImg.Sprite = UtilityLogic.UiSprite(ready ? "up_arrow_2" : "up_arrow") ?? UtilityLogic.UiSprite("icon_arrow");
        SliderFlagImg.Color = ready ? Color.FromBytes(140, 255, 150) : Color.White;
        if (ready)
        {
            _arrowTime = 0f;
        }

        CanUpgradeRedPoint.SetCount(Card.CanUpgrade ? 1 : 0);
    }

    /// <summary>The level-up button's caption: the price; red while the gold does not cover it.</summary>
    public void GoldUpdateShow()
    {
        UpgradeBtn.SetText(NumberFormats.Whole(Card.NeedGold));
        if (ControlRowShown)
        {
            TryShowControllBtns();
        }

        CanUpgradeRedPoint.SetCount(Card.CanUpgrade ? 1 : 0);
    }

    public void ResetPowerT() => PowerT.Text = Card.PowerText;

    /// <summary>Shows the control row as far as the soldier's state allows.</summary>
    public void TryShowControllBtns()
    {
        // Each part is set once, so a redraw during a hold never hides the held button (which would end the hold).
        var row = Card.ControlRow;
        UpgradeBtn.RectTransform.SetActive(row != SoldierControlRow.Hidden);
        ToOpenGoldPanel.SetActive(row == SoldierControlRow.GoldShort);
        ToOpenChestPanel.SetActive(row == SoldierControlRow.CardsShort);
        if (row == SoldierControlRow.Hidden)
        {
            return;
        }

        SetCaptionColor(row == SoldierControlRow.GoldShort ? RedCaption : Color.White);
        UpgradeBtn.SetInteractable(row != SoldierControlRow.CardsShort);
    }

    /// <summary>Hides both shop links and the level-up button, which ends a hold.</summary>
    public void HideControlBtns()
    {
        ToOpenChestPanel.SetActive(false);
        ToOpenGoldPanel.SetActive(false);
        UpgradeBtn.RectTransform.SetActive(false);
        UpgradeHold.ResetValue();
    }

    /// <summary>
    /// The card's tap: hides the row when it is shown, else opens it; a soldier held back by the player's level
    /// shows at which level it can level further.
    /// </summary>
    public void ToggleControlRow()
    {
        if (ControlRowShown)
        {
            HideControlBtns();
            return;
        }

        TryShowControllBtns();
        if (Card.State == SoldierLevelState.Capped && SoldierCantUpTip.NeedLevel(Card.Level) is { } need)
        {
            Page?.ShowSoldierCantUpTips(need, this);
        }
    }

    /// <summary>
    /// One level-up: at the cap or without cards nothing happens; without gold the shop's gold section opens. Every
    /// change redraws the card and its row.
    /// </summary>
    public UpgradeOutcome UpgradeBtnClick()
    {
        var outcome = Card.Upgrade();
        AfterUpgrade(outcome);
        if (outcome == UpgradeOutcome.GoldShort)
        {
            GoToShop(outcome);
        }

        return outcome;
    }

    /// <summary>Shows or hides the card's effects (the page hides them while it is not shown).</summary>
    [FormerName("SetEffectVisiable")]
    public void SetEffectVisible(bool flag) => vfxAnchor.SetActive(flag);

    /// <summary>Shows race effect <paramref name="index"/> alone.</summary>
    public void showVFX(int index)
    {
        for (var i = 0; i < vfxGos.Length; i++)
        {
            vfxGos[i].SetActive(i == index);
        }
    }

    /// <summary>The soldier collection changed: only a change of this soldier redraws the card.</summary>
    public void OngetSoldierDatasChange(object? sender, EventArgs e)
    {
        if (e is GameInitEventArgs { } args && args.args.TryGetValue("itemId", out var id) && id is int itemId && itemId == SoldierId)
        {
            ResetUI();
        }
    }

    /// <summary>Takes the card off the tab's badge and lets go of the profile.</summary>
    public void Release()
    {
        CanUpgradeRedPoint.SetCount(0);
        if (_onLanguage is not null)
        {
            LanguageConfig.LanguageChangeEvent.RemoveListener(_onLanguage);
            _onLanguage = null;
        }

        if (_onLevel is null)
        {
            return;
        }

        _player.RemoveLevelObserver(_onLevel);
        _player.GoldCount.RemoveObserver(_onGold!);
        _player.OwnedSoldiers.RemoveObserver(_onSoldiers!);
        _onLevel = null;
    }

    /// <summary>The arrow's bounce and the level-up flash.</summary>
    public void Step(float deltaTime)
    {
        if (_arrowTime >= 0f)
        {
            _arrowTime = (_arrowTime + deltaTime) % (ArrowJumpSeconds + ArrowIntervalSeconds);
            var jump = _arrowTime < ArrowJumpSeconds ? MathF.Sin(MathF.PI * _arrowTime / ArrowJumpSeconds) : 0f;
            SetArrowY(_arrowInitY + (jump * ArrowJumpHeight));
        }

        if (UpgradeEffectTime >= 0f)
        {
            UpgradeEffectTime += deltaTime;
            var t = UpgradeEffectTime / 0.5f;
            UpgradeEffect.LocalScale = new Vector3(0.6f + t, 0.6f + t, 1f);
            if (UpgradeEffect.GetComponent<Image>() is { } flash)
            {
                flash.Color = flash.Color with { A = Math.Clamp(1f - t, 0f, 1f) };
            }

            if (t >= 1f)
            {
                UpgradeEffectTime = -1f;
                UpgradeEffect.SetActive(false);
            }
        }
    }

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime) => Step(unscaledDeltaTime);

    protected override void OnDisable() => HideControlBtns();

    protected override void OnDestroy() => Release();

    private void OnUpgradeClick()
    {
        // A hold has levelled already; its release is no extra level-up (and never a shop jump).
        if (_heldThisPress)
        {
            _heldThisPress = false;
            return;
        }

        UpgradeBtnClick();
    }

    /// <summary>One repeat of the hold: the first acts as the press, the others level on until gold, cards or cap run out.</summary>
    private void OnHoldRepeat()
    {
        var first = !_heldThisPress;
        _heldThisPress = true;
        var running = first ? Hold.Press() == UpgradeOutcome.Upgraded : Hold.Repeat();
        if (running)
        {
            AfterUpgrade(UpgradeOutcome.Upgraded);
        }

        if (!Hold.Holding)
        {
            UpgradeHold.ResetValue();
        }
    }

    private void AfterUpgrade(UpgradeOutcome outcome)
    {
        if (outcome != UpgradeOutcome.Upgraded)
        {
            return;
        }

        ResetUI();
        TryShowControllBtns();
        UpgradeEffect.SetActive(true);
        UpgradeEffectTime = 0f;
    }

    private void GoToShop(UpgradeOutcome missing)
    {
        // The visit's origin and section are recorded for the shop; the shop page scrolls to its section itself.
        _ = SoldierCard.GoToShop(missing);
        HideControlBtns();
        Page?.StartPanel?.OpenPanel(StartPanel.StartPanelType.shop);
    }

    private void SetCaptionColor(Color color)
    {
        if (UpgradeBtn.text is { } caption)
        {
            caption.Color = color;
        }
    }

    private void SetArrowY(float y)
    {
        var arrow = SliderFlagImg.RectTransform;
        arrow.AnchoredPosition = arrow.AnchoredPosition with { Y = y };
    }

    private void Build(RectTransform node)
    {
        ShellArt.Image(node, "panel_frame", raycast: true);
        button = node.AddComponent<Button>();

        var name = ShellArt.Node(node, "Name", new Vector2(Size.X - 40f, 70f));
        name.AnchorMin = name.AnchorMax = new Vector2(0.5f, 1f);
        name.AnchoredPosition = new Vector2(0f, -56f);
        soldierNameT = ShellArt.Label(name, "", 38f, ShellArt.TextGold);
        soldierNameT.FontStyle = FontStyle.Bold;
        soldierNameT.ResizeTextForBestFit = true;
        soldierNameT.ResizeTextMinSize = 20;
        soldierNameT.ResizeTextMaxSize = 38;

        var preview = ShellArt.Node(node, "Preview", new Vector2(Size.X - 50f, 300f));
        preview.AnchorMin = preview.AnchorMax = new Vector2(0.5f, 1f);
        preview.AnchoredPosition = new Vector2(0f, -250f);
        previewBG = ShellArt.Image(preview, "panel_inner");
        vfxAnchor = ShellArt.Stretched(preview, "Vfx");
        vfxGos = new RectTransform[3];
        for (var i = 0; i < vfxGos.Length; i++)
        {
            var glow = ShellArt.Node(vfxAnchor, "Race" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(300f, 300f));
            ShellArt.Image(glow, "glow", RaceTints[i] with { A = 0.8f });
            glow.SetActive(false);
            vfxGos[i] = glow;
        }

        UpgradeEffect = ShellArt.Node(vfxAnchor, "UpgradeEffect", new Vector2(260f, 260f));
        ShellArt.Image(UpgradeEffect, "light_rays", Color.FromBytes(255, 230, 140));
        UpgradeEffect.SetActive(false);
        var picture = ShellArt.Node(preview, "Picture", new Vector2(220f, 220f));
        centerRoleImg = picture.AddComponent<Image>();
        centerRoleImg.PreserveAspect = true;
        centerRoleImg.RaycastTarget = false;

        var levelNode = ShellArt.Node(preview, "Level", new Vector2(200f, 54f));
        levelNode.AnchorMin = levelNode.AnchorMax = new Vector2(0f, 1f);
        levelNode.Pivot = new Vector2(0f, 1f);
        levelNode.AnchoredPosition = new Vector2(10f, -8f);
        SoldierLevelT = ShellArt.Label(levelNode, "", 34f, Color.White, TextAnchor.MiddleLeft);
        SoldierLevelT.FontStyle = FontStyle.Bold;
        SoldierLevelT.OutlineWidth = 2f;

        var power = ShellArt.Node(node, "Power", new Vector2(Size.X - 40f, 56f));
        power.AnchorMin = power.AnchorMax = new Vector2(0.5f, 1f);
        power.AnchoredPosition = new Vector2(0f, -432f);
        var powerIcon = ShellArt.Node(power, "Icon", new Vector2(48f, 48f));
        powerIcon.AnchorMin = powerIcon.AnchorMax = new Vector2(0f, 0.5f);
        powerIcon.AnchoredPosition = new Vector2(40f, 0f);
        ShellArt.Image(powerIcon, "icon_swords");
        var powerText = ShellArt.Stretched(power, "Text");
        powerText.OffsetMin = new Vector2(72f, 0f);
        PowerT = ShellArt.Label(powerText, "", 36f, ShellArt.TextLight, TextAnchor.MiddleLeft);
        PowerT.FontStyle = FontStyle.Bold;

        var bar = ShellArt.Node(node, "ShipBar", new Vector2(Size.X - 90f, 40f));
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 1f);
        bar.AnchoredPosition = new Vector2(-16f, -488f);
        ShellArt.Image(bar, "bar_bg");
        var fill = ShellArt.Stretched(bar, "Fill");
        fill.OffsetMin = new Vector2(4f, 4f);
        fill.OffsetMax = new Vector2(-4f, -4f);
        SliderFgImg = ShellArt.Image(fill, "bar_fill_blue");
        SliderFgImg.Type = ImageType.Filled;
        SliderFgImg.FillMethod = FillMethod.Horizontal;
        SoldierShipCountT = ShellArt.Label(ShellArt.Stretched(bar, "Count"), "", 28f, Color.White);
        SoldierShipCountT.FontStyle = FontStyle.Bold;
        SoldierShipCountT.OutlineWidth = 2f;
        var arrow = ShellArt.Node(bar, "Arrow", new Vector2(46f, 46f));
        arrow.AnchorMin = arrow.AnchorMax = new Vector2(1f, 0.5f);
        arrow.AnchoredPosition = new Vector2(30f, 0f);
        arrow.LocalRotation = 180f;
        SliderFlagImg = ShellArt.Image(arrow, "icon_arrow");

        // The control row: the shop link above, the level-up button below.
        ToOpenGoldPanel = LinkButton(node, "ToOpenGoldPanel", "button_yellow", GetGoldText, out var goldBtn);
        ToOpenGoldBtn = goldBtn;
        ToOpenChestPanel = LinkButton(node, "ToOpenChestPanel", "button_blue", GetCardsText, out var chestBtn);
        ToOpenChestBtn = chestBtn;
        UpgradeBtn = CurrencyButton.Create(node, "UpgradeBtn", new Vector2(Size.X - 60f, 86f), "button_green", 36f);
        UpgradeBtn.RectTransform.AnchorMin = UpgradeBtn.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        UpgradeBtn.RectTransform.AnchoredPosition = new Vector2(0f, 70f);
        UpgradeBtn.SetIcon(ShopConfig.CurrencyType.Gold, 0, null, true);
        if (UpgradeBtn.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
            caption.OutlineWidth = 2f;
        }

        UpgradeHold = UpgradeBtn.RectTransform.AddComponent<ButtonClickAutoOnHold>();
        CanUpgradeRedPoint = RedPoint.Create(node, 40f);
    }

    private static RectTransform LinkButton(RectTransform card, string name, string sprite, int textId, out Button button)
    {
        button = ShellArt.CaptionButton(card, name, new Vector2(Size.X - 60f, 76f), sprite, "", 30f);
        var node = button.RectTransform;
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0f);
        node.AnchoredPosition = new Vector2(0f, 160f);
        if (ShellArt.Caption(button) is { } caption)
        {
            UtilityLogic.SetTextManyLanguage(caption, textId);
        }

        node.SetActive(false);
        return node;
    }
}
