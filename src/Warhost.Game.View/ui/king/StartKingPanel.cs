using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Progression;
using Warhost.Shop;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>
/// The king tab of the main menu: the current race's king in 3D with the player's colour, level and power, the
/// race's three battle spells, and three sub-tabs (equipment, spells, runes; the spells first). Equipment and runes
/// open from their unlock levels; a press on a closed one shows its unlock level for a moment. Each sub-tab's badge
/// shows while something on it can be upgraded with the chips owned, and adds to the king tab's badge.
/// </summary>
public sealed class StartKingPanel : StartBasePanel, IDisposable
{
    /// <summary>Captions of the three sub-tabs, in their order.</summary>
    public static readonly int[] SubTabTextIds = [7750, 7751, 7752];

    /// <summary>Seconds of the 3D picture's fade-in on coming back to the main menu.</summary>
    public const float FadeInSeconds = 1f;

    private const float HeaderHeight = 110f;
    private const float SubTabHeight = 100f;

    private readonly EventHandler _onLevel;
    private readonly EventHandler _onRace;
    private readonly EventHandler _onSpells;
    private readonly EventHandler _onRunes;
    private readonly EventHandler _onEquipment;
    private readonly Action _onColor;
    private readonly Action _onName;
    private readonly Action<SystemLanguage> _onLanguage;
    private readonly Action<ResourceManager.GameState> _onState;
    private PlayerData? _player;
    private float _tipLeft;
    private float _fade = -1f;
    private Vector2 _laidOutFor;
    private bool _initialised;

    public StartKingPanel()
    {
        _onLevel = (_, _) => OnPlayerLevelChange();
        _onRace = (_, _) => OnRaceChanged();
        _onSpells = (_, _) => OnSpellChange();
        // Runes and equipment add to the king's power: the power line follows them, whoever changed them.
        _onRunes = (_, _) =>
        {
            OnEnchantmentChange();
            ResetBaseProp();
        };
        _onEquipment = (sender, args) =>
        {
            OnEquipmentChange();
            ResetBaseProp();
            GearView.OnEquipmentChange(args);
        };
        _onColor = () => teamColor.Color = KingArt.ToColor(BattleConfig.GetTeamColorForUI(1));
        _onName = ResetBaseProp;
        _onLanguage = _ => OnLanguageChange();
        _onState = OnStateChange;
    }

    /// <summary>Opens the hero (race) selection: the main page's race selection.</summary>
    public static Action? OpenHeroSelect { get; set; } = static () => UIManager.It?.StartPanel.StartMainPanel.OpenHeroSelectPanel();

    /// <summary>Opens the faction purchase pop-up of an offer.</summary>
    public static Action<RacePurchaseOffer>? OpenFactionPurchase { get; set; } = static offer =>
        Offers.PurchaseFactionPopup.Open(offer == RacePurchaseOffer.Fire ? Warhost.Shop.FactionPurchase.FireRace : Warhost.Shop.FactionPurchase.ElfRace);

    /// <summary>
    /// The gem-count observer the faction purchase pop-up adds when the player goes to the shop for gems: once the
    /// gems cover the price, in the main menu and while the faction is still locked, the pop-up opens again.
    /// </summary>
    public static void PopUpThisAgainWhenGemsEnough(object? sender, EventArgs args)
    {
        var offer = KingPage.FactionReOffer(ResourceManager.Player, FactionPurchase.FactionIndex, FactionPurchase.Cost, ResourceManager.CurrentState);
        if (offer != RacePurchaseOffer.None)
        {
            OpenFactionPurchase?.Invoke(offer);
        }
    }

    public KingSpellPanel KingSpellPanel { get; } = new();

    public KingEnchantmentPanel KingEnchantmentPanel { get; } = new();

    public KingEquipListPanel KingEquipListPanel { get; } = new();

    /// <summary>The 3D king of the page.</summary>
    public UpgradeGearController GearView { get; } = new();

    public int EnchantmentUnlockLevel { get; private set; }

    public int EquipmentUnlockLevel { get; private set; }

    /// <summary>The left (landscape) or top (portrait) area with the king.</summary>
    public RectTransform KingArea { get; private set; } = null!;

    /// <summary>The sub-tabs' area: the toggles and the panels.</summary>
    public RectTransform TabArea { get; private set; } = null!;

    public Label KingLevelT { get; private set; } = null!;

    public Label KingPowerT { get; private set; } = null!;

    /// <summary>Tinted with the player's colour.</summary>
    public Image teamColor { get; private set; } = null!;

    public Image kingPortrait { get; private set; } = null!;

    public Button RaceBtn { get; private set; } = null!;

    /// <summary>The race's three battle spells under the king, shown while the spell sub-tab is selected.</summary>
    public RectTransform SpellBoxContent { get; private set; } = null!;

    /// <summary>The sub-tab toggles and their panels: equipment, spells, runes.</summary>
    public CanLockToggle[] ToggleBtns { get; } = new CanLockToggle[3];

    public RectTransform[] TogglePanels { get; } = new RectTransform[3];

    public RectTransform SpellListPanel => TogglePanels[(int)KingSubTab.Spells];

    /// <summary>The sub-tab selected last.</summary>
    public KingSubTab Selected { get; private set; } = KingPage.FirstSubTab;

    /// <summary>The bubble a press on a closed sub-tab shows, and its text.</summary>
    public RectTransform LockedTip { get; private set; } = null!;

    public Label LockedTipT { get; private set; } = null!;

    public Warhost.Ui.Widgets.RedPoint Badge(KingSubTab tab) => ToggleBtns[(int)tab].redpoint!;

    public override void Init(StartPanel startPanel, MainMenuItem mainMenuItem)
    {
        base.Init(startPanel, mainMenuItem);
        _initialised = true;
        EnchantmentUnlockLevel = KingPage.EnchantmentUnlockLevel;
        EquipmentUnlockLevel = KingPage.EquipmentUnlockLevel;
        KingSpellPanel.Init(this);
        KingEnchantmentPanel.Init(this);
        KingEquipListPanel.Init(this);

        var player = _player = ResourceManager.Player;
        OnRaceChanged();
        player.PlayerRace.AddObserver(_onRace);
        BattleConfig.ColorChangeEvent += _onColor;
        _onColor();
        for (var k = 0; k < ToggleBtns.Length; k++)
        {
            var tab = (KingSubTab)k;
            var toggle = ToggleBtns[k];
            toggle.redpoint!.ParentPoint = mainMenuItem.redPoint;
            toggle.RectTransform.GetOrAddComponent<EventTrigger>().PointerDown += _ => SubTabPress(tab);
            toggle.toggle!.OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    SelectSubTab(tab);
                }
            });
        }

        ToggleBtns[(int)KingSubTab.Spells].toggle!.IsOn = true;
        SpellBoxContent.SetActive(true);
        player.AddLevelObserver(_onLevel);
        NameAndColorRules.PlayerNameChange += _onName;
        LanguageConfig.LanguageChangeEvent.AddListener(_onLanguage);
        OnPlayerLevelChange();
        InitRedPoint();
        ResourceManager.GameStateAddListener(_onState);
    }

    public void Reload()
    {
        KingSpellPanel.Reload();
        KingEnchantmentPanel.Reload();
        KingEquipListPanel.Reload();
    }

    /// <summary>A language switch: every line the page writes itself (levels, values, chips) in the new language.</summary>
    public void OnLanguageChange()
    {
        OnPlayerLevelChange();
        Reload();
    }

    /// <summary>The power line: text 993 and the king's power.</summary>
    public void ResetBaseProp() => KingPowerT.Text = KingPage.KingPowerText(ResourceManager.Player);

    /// <summary>The level of the current race, the power, and the closed sub-tabs' locks.</summary>
    public void OnPlayerLevelChange()
    {
        var player = ResourceManager.Player;
        KingLevelT.Text = LanguageConfig.It.Get(KingPage.LevelWordTextId) + NumberFormats.Whole(player.GetPlayerLevel().Value);
        ResetBaseProp();
        for (var k = 0; k < ToggleBtns.Length; k++)
        {
            ToggleBtns[k].lockImg?.RectTransform.SetActive(!KingPage.IsOpen(player, (KingSubTab)k));
        }

        // Reaching an unlock level opens the sub-tab that is selected.
        if (ToggleBtns[(int)Selected].toggle!.IsOn)
        {
            ShowPanel(Selected);
        }
    }

    /// <summary>A race change: the race's king, its portrait, and every sub-tab's badge again.</summary>
    public void OnRaceChanged()
    {
        var player = ResourceManager.Player;
        GearView.UpdateCurrentRace(player);
        kingPortrait.Color = RaceTint(player.PlayerRace.Value);
        if (_initialised && ToggleBtns[0] is not null)
        {
            OnSpellChange();
            OnEnchantmentChange();
            OnEquipmentChange();
        }
    }

    public void InitRedPoint()
    {
        foreach (var toggle in ToggleBtns)
        {
            toggle.redpoint!.Hide();
        }

        var player = ResourceManager.Player;
        player.OwnedSpells.AddObserver(_onSpells);
        player.OwnedEnchantments.AddObserver(_onRunes);
        player.OwnedEquipment.AddObserver(_onEquipment);
        OnSpellChange();
        OnEnchantmentChange();
        OnEquipmentChange();
    }

    public void OnSpellChange() => RefreshBadge(KingSubTab.Spells);

    public void OnEnchantmentChange() => RefreshBadge(KingSubTab.Runes);

    public void OnEquipmentChange() => RefreshBadge(KingSubTab.Equipment);

    /// <summary>Matching hides the 3D king at once; the main menu fades it in over a second of real time.</summary>
    public void OnStateChange(ResourceManager.GameState state)
    {
        var group = GearView.Stage.GetComponent<CanvasGroup>()!;
        if (state == ResourceManager.GameState.Matching)
        {
            _fade = -1f;
            group.Alpha = 0f;
        }
        else if (state == ResourceManager.GameState.MainMenu)
        {
            _fade = group.Alpha * FadeInSeconds;
        }
    }

    /// <summary>The race button: the hero selection.</summary>
    public void OnBtnPressed() => OpenHeroSelect?.Invoke();

    /// <summary>A press on a sub-tab: the unlock level of a closed one for a moment; the spells put the tip away.</summary>
    public void SubTabPress(KingSubTab tab)
    {
        if (tab == KingSubTab.Spells)
        {
            HideTip();
            return;
        }

        if (KingPage.LockedTip(ResourceManager.Player, tab) is { } tip)
        {
            LockedTipT.Text = tip;
            LockedTip.SetActive(true);
            LockedTip.SetAsLastSibling();
            _tipLeft = KingPage.LockedTipSeconds;
        }
    }

    /// <summary>
    /// A sub-tab turning on: its panel when it is open (none when closed), the king's moment for it, the spell box
    /// only with the spells, the sub-tab on top, its badge put away.
    /// </summary>
    public void SelectSubTab(KingSubTab tab)
    {
        Selected = tab;
        ShowPanel(tab);
        GearView.Play(KingPage.AnimatorTrigger(tab));
        SpellBoxContent.SetActive(tab == KingSubTab.Spells);
        TogglePanels[(int)tab].SetAsLastSibling();
        ToggleBtns[(int)tab].RectTransform.SetAsLastSibling();
        ToggleBtns[(int)tab].redpoint!.Hide();
        if (tab != KingSubTab.Spells)
        {
            KingSpellPanel.HideControlBtns();
        }
    }

    /// <summary>While the player picks a slot the spell sub-tab goes behind the mask; afterwards it is on top again.</summary>
    public void MoveSpellToggle(bool onTop)
    {
        var toggle = ToggleBtns[(int)KingSubTab.Spells].RectTransform;
        if (onTop)
        {
            toggle.SetAsLastSibling();
        }
        else
        {
            toggle.SetAsFirstSibling();
        }
    }

    /// <summary>Per frame, on real time: the tip's and the fade's clocks, the arrows' jumps, the layout for the screen's shape.</summary>
    public override void Update(float deltaTime)
    {
        var dt = deltaTime;
        if (_tipLeft > 0f)
        {
            _tipLeft -= dt;
            if (_tipLeft <= 0f)
            {
                HideTip();
            }
        }

        if (_fade >= 0f)
        {
            _fade = Math.Min(FadeInSeconds, _fade + dt);
            GearView.Stage.GetComponent<CanvasGroup>()!.Alpha = _fade / FadeInSeconds;
            if (_fade >= FadeInSeconds)
            {
                _fade = -1f;
            }
        }

        KingSpellPanel.Update(dt);
        KingEnchantmentPanel.Update(dt);
        KingEquipListPanel.Update(dt);
        LayOut();
    }

    public void Dispose()
    {
        if (!_initialised || _player is not { } player)
        {
            return;
        }

        _initialised = false;
        _player = null;
        player.PlayerRace.RemoveObserver(_onRace);
        player.RemoveLevelObserver(_onLevel);
        player.OwnedSpells.RemoveObserver(_onSpells);
        player.OwnedEnchantments.RemoveObserver(_onRunes);
        player.OwnedEquipment.RemoveObserver(_onEquipment);
        BattleConfig.ColorChangeEvent -= _onColor;
        NameAndColorRules.PlayerNameChange -= _onName;
        LanguageConfig.LanguageChangeEvent.RemoveListener(_onLanguage);
        ResourceManager.GameStateRemoveListener(_onState);
        KingSpellPanel.Dispose();
        KingEnchantmentPanel.Dispose();
        KingEquipListPanel.Dispose();
        GearView.Dispose();
    }

    protected override void BuildContent(RectTransform root)
    {
        // Between the top bar and the tab bar.
        var body = ShellArt.Stretched(root, "Body");
        body.OffsetMin = new Vector2(24f, 196f);
        body.OffsetMax = new Vector2(-24f, -146f);
        KingArea = ShellArt.Stretched(body, "KingArea");
        TabArea = ShellArt.Stretched(body, "TabArea");
        BuildKingArea(KingArea);
        BuildTabs(TabArea);
        LayOut();
    }

    // The colour of the race's crest on the portrait.
    private static Color RaceTint(int race) => race switch
    {
        2 => Color.FromBytes(255, 140, 90),
        3 => Color.FromBytes(140, 230, 160),
        _ => Color.FromBytes(150, 190, 255),
    };

    private void BuildKingArea(RectTransform area)
    {
        ShellArt.Image(area, "panel_frame");
        var inner = ShellArt.Stretched(area, "Inner");
        inner.OffsetMin = new Vector2(20f, 20f);
        inner.OffsetMax = new Vector2(-20f, -20f);
        ShellArt.Image(inner, "panel_inner", new Color(1f, 1f, 1f, 0.35f));

        var header = inner.CreateChild("Header");
        header.AnchorMin = new Vector2(0f, 1f);
        header.AnchorMax = Vector2.One;
        header.Pivot = new Vector2(0.5f, 1f);
        header.OffsetMin = new Vector2(10f, -HeaderHeight);
        header.OffsetMax = new Vector2(-10f, -6f);
        var portrait = ShellArt.Node(header, "Portrait", new Vector2(HeaderHeight - 10f, HeaderHeight - 10f));
        portrait.AnchorMin = portrait.AnchorMax = new Vector2(0f, 0.5f);
        portrait.AnchoredPosition = new Vector2((HeaderHeight * 0.5f) + 4f, 0f);
        teamColor = ShellArt.Image(portrait, "disc");
        var crest = ShellArt.Stretched(portrait, "Crest");
        crest.OffsetMin = new Vector2(14f, 14f);
        crest.OffsetMax = new Vector2(-14f, -14f);
        kingPortrait = ShellArt.Image(crest, "icon_king");
        kingPortrait.PreserveAspect = true;
        RaceBtn = portrait.AddComponent<Button>();
        ShellArt.Image(ShellArt.Stretched(portrait, "Hit"), "white", new Color(0f, 0f, 0f, 0.01f), raycast: true);
        RaceBtn.OnClick.AddListener(OnBtnPressed);
        var lines = header.CreateChild("Lines");
        lines.AnchorMin = Vector2.Zero;
        lines.AnchorMax = Vector2.One;
        lines.OffsetMin = new Vector2(HeaderHeight + 16f, 0f);
        lines.OffsetMax = Vector2.Zero;
        var levelNode = KingArt.Band(lines, "KingLevel", new Vector2(0f, 0.5f), Vector2.One);
        KingLevelT = KingArt.FitLabel(levelNode, "Text", "", 40f, ShellArt.TextGold, Warhost.Engine.Text.TextAnchor.MiddleLeft);
        var powerNode = KingArt.Band(lines, "KingPower", Vector2.Zero, new Vector2(1f, 0.5f));
        KingPowerT = KingArt.FitLabel(powerNode, "Text", "", 34f, ShellArt.TextLight, Warhost.Engine.Text.TextAnchor.MiddleLeft);

        // The 3D king between the header and the spell box.
        var picture = inner.CreateChild("KingPicture");
        picture.AnchorMin = Vector2.Zero;
        picture.AnchorMax = Vector2.One;
        picture.OffsetMin = new Vector2(10f, 150f);
        picture.OffsetMax = new Vector2(-10f, -HeaderHeight - 6f);
        GearView.Build(picture);

        SpellBoxContent = inner.CreateChild("SpellBoxContent");
        SpellBoxContent.AnchorMin = new Vector2(0.5f, 0f);
        SpellBoxContent.AnchorMax = new Vector2(0.5f, 0f);
        SpellBoxContent.Pivot = new Vector2(0.5f, 0f);
        SpellBoxContent.SizeDelta = new Vector2(440f, 140f);
        SpellBoxContent.AnchoredPosition = new Vector2(0f, 8f);
        ShellArt.Image(SpellBoxContent, "panel_dark");
        var slots = ShellArt.Stretched(SpellBoxContent, "EquipedItemContent");
        slots.OffsetMin = new Vector2(12f, 6f);
        slots.OffsetMax = new Vector2(-12f, -6f);
        KingSpellPanel.BuildSlots(slots);
    }

    private void BuildTabs(RectTransform area)
    {
        var row = area.CreateChild("ToggleRow");
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = Vector2.One;
        row.Pivot = new Vector2(0.5f, 1f);
        row.OffsetMin = new Vector2(0f, -SubTabHeight);
        row.OffsetMax = Vector2.Zero;
        var group = row.AddComponent<ToggleGroup>();
        var panels = area.CreateChild("Panels");
        panels.AnchorMin = Vector2.Zero;
        panels.AnchorMax = Vector2.One;
        panels.OffsetMin = Vector2.Zero;
        panels.OffsetMax = new Vector2(0f, -SubTabHeight - 10f);
        ShellArt.Image(panels, "panel_frame");
        for (var k = 0; k < ToggleBtns.Length; k++)
        {
            ToggleBtns[k] = SubTabToggle(row, group, k);
            var panel = ShellArt.Stretched(panels, ((KingSubTab)k).ToString() + "Panel");
            panel.OffsetMin = new Vector2(24f, 24f);
            panel.OffsetMax = new Vector2(-24f, -24f);
            panel.SetActive(false);
            TogglePanels[k] = panel;
        }

        KingEquipListPanel.Build(TogglePanels[(int)KingSubTab.Equipment]);
        KingSpellPanel.Build(TogglePanels[(int)KingSubTab.Spells]);
        KingEnchantmentPanel.Build(TogglePanels[(int)KingSubTab.Runes]);

        LockedTip = ShellArt.Node(area, "LockedTip", new Vector2(620f, 110f));
        ShellArt.Image(LockedTip, "panel_dark");
        LockedTipT = KingArt.FitLabel(LockedTip, "Text", "", 38f, ShellArt.TextLight);
        LockedTipT.RectTransform.OffsetMin = new Vector2(20f, 10f);
        LockedTipT.RectTransform.OffsetMax = new Vector2(-20f, -10f);
        LockedTip.SetActive(false);
    }

    private static CanLockToggle SubTabToggle(RectTransform row, ToggleGroup group, int k)
    {
        var node = row.CreateChild(((KingSubTab)k).ToString() + "Toggle");
        KingArt.PlaceInGrid(node, k, 3, 1, 12f);
        var back = ShellArt.Image(node, "button_blue", raycast: true);
        var caption = KingArt.BoundLabel(node, "Text", SubTabTextIds[k], 38f, Color.White);
        caption.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        caption.RectTransform.OffsetMin = new Vector2(60f, 6f);
        caption.RectTransform.OffsetMax = new Vector2(-20f, -6f);
        var lockNode = ShellArt.Node(node, "Lock", new Vector2(54f, 54f));
        lockNode.AnchorMin = lockNode.AnchorMax = new Vector2(0f, 0.5f);
        lockNode.AnchoredPosition = new Vector2(40f, 0f);
        var lockImg = ShellArt.Image(lockNode, "icon_lock");
        var toggle = node.AddComponent<Toggle>();
        toggle.Group = group;
        toggle.OnValueChanged.AddListener(on => back.Sprite = UtilityLogic.UiSprite(on ? "button_yellow" : "button_blue"));
        var lockable = node.AddComponent<CanLockToggle>();
        lockable.toggle = toggle;
        lockable.redpoint = Warhost.Ui.Widgets.RedPoint.Create(node, 38f);
        lockable.lockImg = lockImg;
        return lockable;
    }

    // A closed sub-tab can be selected and shows no panel.
    private void ShowPanel(KingSubTab tab)
    {
        foreach (var panel in TogglePanels)
        {
            panel.SetActive(false);
        }

        TogglePanels[(int)tab].SetActive(KingPage.IsOpen(ResourceManager.Player, tab));
    }

    private void HideTip()
    {
        _tipLeft = 0f;
        LockedTip.SetActive(false);
    }

    // A badge shows while one of the race's items on the sub-tab has the chips for its next level.
    private void RefreshBadge(KingSubTab tab)
    {
        var toggle = ToggleBtns[(int)tab];
        if (toggle?.toggle is not { } t || !t.Interactable)
        {
            return;
        }

        toggle.redpoint!.Hide();
        if (KingPage.HasBadge(ResourceManager.Player, tab))
        {
            toggle.redpoint.SetCount(1);
        }
    }

    // The king's picture at its size where it has the room, smaller where it has not.
    private void FitFigure()
    {
        if (GearView.Figure is not { } figure)
        {
            return;
        }

        var room = GearView.Stage.Rect.Size;
        var scale = Math.Clamp(Math.Min(room.X / UpgradeGearController.FigureSize.X, room.Y / UpgradeGearController.FigureSize.Y), 0.1f, 1f);
        figure.RectTransform.LocalScale = new Vector3(scale, scale, 1f);
    }

    // The king beside the sub-tabs on a wide screen, above them on a tall one.
    private void LayOut()
    {
        if (KingArea is null || Root is null)
        {
            return;
        }

        var size = Root.Rect.Size;
        if (size == _laidOutFor)
        {
            return;
        }

        _laidOutFor = size;
        var wide = size.X >= size.Y;
        if (wide)
        {
            KingArea.AnchorMin = Vector2.Zero;
            KingArea.AnchorMax = new Vector2(0.34f, 1f);
            KingArea.OffsetMin = Vector2.Zero;
            KingArea.OffsetMax = new Vector2(-12f, 0f);
            TabArea.AnchorMin = new Vector2(0.34f, 0f);
            TabArea.AnchorMax = Vector2.One;
            TabArea.OffsetMin = new Vector2(12f, 0f);
            TabArea.OffsetMax = Vector2.Zero;
        }
        else
        {
            KingArea.AnchorMin = new Vector2(0f, 0.56f);
            KingArea.AnchorMax = Vector2.One;
            KingArea.OffsetMin = new Vector2(0f, 12f);
            KingArea.OffsetMax = Vector2.Zero;
            TabArea.AnchorMin = Vector2.Zero;
            TabArea.AnchorMax = new Vector2(1f, 0.56f);
            TabArea.OffsetMin = Vector2.Zero;
            TabArea.OffsetMax = new Vector2(0f, -12f);
        }

        FitFigure();
        KingEquipListPanel.Layout();
    }
}
