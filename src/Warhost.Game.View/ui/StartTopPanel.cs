using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Shop;
using Warhost.Ui.Widgets;

namespace Warhost.Ui;

/// <summary>
/// The bar above the main-menu pages: the king's portrait on the team colour (with a badge until the profile was
/// opened once), the level with its score bar, gold (counting up to a rise) with the offline-gold rate, gems and
/// energy with the refill countdown or the unlimited-energy display, their "add" buttons and the settings. Building it
/// sets up this run's energy rules and credits the energy regenerated while the game was closed.
/// </summary>
public sealed class StartTopPanel
{
    /// <summary>"per minute", after the offline-gold rate.</summary>
    public const int PerMinuteTextId = 604;

    /// <summary>The bar's height on the canvas; panels over the menu start below it.</summary>
    public const float BarHeight = 130f;
    private const float ShakeScale = 1.2f;
    private const float ShakeHalfSeconds = 0.1f;

    private PlayerData? _player;
    private EventHandler? _onGold;
    private EventHandler? _onGem;
    private EventHandler? _onEnergy;
    private EventHandler? _onLevel;
    private EventHandler? _onRace;
    private EventHandler? _onGoldGift;
    private Action? _onColor;
    private Warhost.Engine.Tweening.Sequence? _shakeAnim;
    private RectTransform? _shakeTarget;
    private int _shownEnergy = int.MinValue;
    private int _shownMax = int.MinValue;
    private int _shownSeconds = int.MinValue;
    private bool _shownInfinite;

    public StartPanel startPanel { get; private set; } = null!;

    public RectTransform Root { get; private set; } = null!;

    public Label LevelNumText { get; private set; } = null!;

    public Label GoldCountText { get; private set; } = null!;

    public Label JewelCountText { get; private set; } = null!;

    [FormerName("EnargyCountText")]
    public Label EnergyCountText { get; private set; } = null!;

    [FormerName("EnargyTimerT")]
    public Label EnergyTimerT { get; private set; } = null!;

    public Image InfiniteEnergy { get; private set; } = null!;

    public Button AddGoldBtn { get; private set; } = null!;

    public Button AddGemBtn { get; private set; } = null!;

    [FormerName("AddEnargyBtn")]
    public Button AddEnergyBtn { get; private set; } = null!;

    /// <summary>Opens the settings pop-up.</summary>
    public Button SettingBtn { get; private set; } = null!;

    /// <summary>The portrait: opens the profile pop-up.</summary>
    public Button ProfileBtn { get; private set; } = null!;

    /// <summary>The portrait group with the profile badge.</summary>
    public RectTransform KingGroup { get; private set; } = null!;

    public Image KingImg { get; private set; } = null!;

    public Image KingTeamColorImage { get; private set; } = null!;

    /// <summary>Shown until the profile has been opened once.</summary>
    public RedPoint ProfileBadge { get; private set; } = null!;

    /// <summary>Progress toward the next level.</summary>
    public Slider UpScoreSlider { get; private set; } = null!;

    /// <summary>The offline gold earned per minute.</summary>
    public Label AllOfflineAwardT { get; private set; } = null!;

    public Button AddOfflineGoldBtn { get; private set; } = null!;

    /// <summary>The gold-bonus marks on the gold counter and on the offline rate.</summary>
    public Image GoldDoubleImg { get; private set; } = null!;

    public Image OfflineDoubleImg { get; private set; } = null!;

    public RectTransform InfiniteEnergyVFX { get; private set; } = null!;

    /// <summary>The energy counter's icon: where spent energy icons start.</summary>
    [FormerName("EnargyEffectendPoint")]
    public RectTransform EnergyEffectEndPoint { get; private set; } = null!;

    /// <summary>The gold and gem counters' icons: where gained icons land.</summary>
    [FormerName("GoldEffectendPoint")]
    public RectTransform GoldEffectEndPoint { get; private set; } = null!;

    [FormerName("GemEffectendPoint")]
    public RectTransform GemEffectEndPoint { get; private set; } = null!;

    /// <summary>The bar's input switch.</summary>
    public CanvasGroup CG { get; private set; } = null!;

    /// <summary>Offline gold per minute before the bonus.</summary>
    public System.Numerics.BigInteger OffLineAwardGoldOneMin_Base { get; private set; }

    /// <summary>The tween runner of the "add" buttons' pulse; the default runner when none is given.</summary>
    public Warhost.Engine.Tweening.TweenRunner? Runner { get; set; }

    /// <summary>Raised with the rate after the offline-gold rate changed (the shop shows it too).</summary>
    public event Action<System.Numerics.BigInteger>? OfflineAwardChanged;

    /// <summary>The gold count-up: the value shown, the target and the whole rise (about one second's worth).</summary>
    public long lastGoldCount { get; private set; }

    public long GoldCount { get; private set; }

    public long goldAddSpeed { get; private set; }

    public float addGoldDelay { get; private set; }

    /// <summary>Builds the bar under <paramref name="parent"/>, sets up the energy and draws the loaded values.</summary>
    public void Init(StartPanel _startPanel, RectTransform parent)
    {
        startPanel = _startPanel;
        Build(parent);
        startPanel.PassThroughExceptions.Add(Root);
        var player = ResourceManager.Player;
        player.InitEnergyFromTuning();
        lastGoldCount = GoldCount = player.GoldCount.Value;
        GoldCountText.Text = NumberFormats.Whole(player.GoldCount.Value);
        JewelCountText.Text = NumberFormats.Whole(player.GemCount.Value);
        ShowEnergyCount(player);
        _onGold = ShowGoldTextEffect;
        _onGem = (_, _) => JewelCountText.Text = NumberFormats.Whole(ResourceManager.Player.GemCount.Value);
        _onEnergy = (_, _) => ShowEnergyCount(ResourceManager.Player);
        _onLevel = (_, _) => LevelChange();
        _player = player;
        player.GoldCount.AddObserver(_onGold);
        player.GemCount.AddObserver(_onGem);
        player.EnergyPointCount.AddObserver(_onEnergy);
        _onRace = (_, _) => OnRaceChanged();
        OnRaceChanged();
        player.PlayerRace.AddObserver(_onRace);
        ProfileBadge.SetCount(player.newProfileChecked.Value ? 0 : 1);
        ProfileBtn.OnClick.AddListener(OnPressedBtn);
        AddGoldBtn.OnClick.AddListener(() => ToShop(Warhost.Config.Tables.ShopConfig.ShopType.Gold));
        AddGemBtn.OnClick.AddListener(() => ToShop(Warhost.Config.Tables.ShopConfig.ShopType.Gem));
        AddOfflineGoldBtn.OnClick.AddListener(() => { });
        AddEnergyBtn.OnClick.AddListener(AddEnergyBtnClick);
        _onGoldGift = (_, _) => AllGoldAddChange();
        player.AllGoldAddGift.AddObserver(_onGoldGift);
        player.AddLevelObserver(_onLevel);
        foreach (var race in player.Races)
        {
            race.Score.AddObserver(_onLevel);
        }

        LevelChange();
        GoldDoubleImg.RectTransform.SetActive(player.AllGoldAddGift.Value);
        UpdateAllOfflineAwardT();
        SettingBtn.OnClick.AddListener(OnSettingBtnClick);
        _onColor = PaintTeamColor;
        PaintTeamColor();
        BattleConfig.ColorChangeEvent += _onColor;
    }

    /// <summary>Whether the bar takes input (off while the level rewards or the season panel show).</summary>
    public void SetInterable(bool value) => CG.Interactable = value;

    /// <summary>
    /// Battles cost no energy from now (the unlimited-energy event, or a bought unlimited timer) or cost it again: the
    /// unlimited icon and its effect instead of the count and countdown, or back. The frame step shows a bought
    /// timer's time left beside the icon.
    /// </summary>
    public void SetEnergyInfinity(bool on)
    {
        _shownInfinite = on;
        _shownEnergy = int.MinValue;
        _shownSeconds = int.MinValue;
        var player = ResourceManager.Player;
        InfiniteEnergy.Enabled = on;
        InfiniteEnergyVFX.SetActive(on);
        EnergyCountText.RectTransform.SetActive(!on);
        EnergyTimerT.RectTransform.SetActive(!on && player.EnergyPointCount.Value < player.Energy.EnergyMax);
        ShowEnergyCount(player);
    }

    /// <summary>Shows or hides the portrait.</summary>
    public void ShowKingIcon(bool value)
    {
        if (KingGroup.ActiveSelf != value)
        {
            KingGroup.SetActive(value);
        }
    }

    /// <summary>The "add" button the last jump to the shop pulsed (none for a section of neither currency).</summary>
    public Button? Shaken { get; private set; }

    /// <summary>Pulses the gem or gold "add" button (the shop scrolled to that section); a running pulse ends first.</summary>
    public void IconShake(Warhost.Config.Tables.ShopConfig.ShopType shopType)
    {
        var button = shopType switch
        {
            Warhost.Config.Tables.ShopConfig.ShopType.Gem => AddGemBtn,
            Warhost.Config.Tables.ShopConfig.ShopType.Gold => AddGoldBtn,
            _ => null,
        };
        Shaken = button;
        if (button?.RectTransform.Parent is not { } target)
        {
            return;
        }

        if (_shakeAnim is { } running)
        {
            running.Complete();
            _shakeAnim = null;
            if (_shakeTarget is { } last)
            {
                last.LocalScale = System.Numerics.Vector3.One;
            }
        }

        _shakeTarget = target;
        var runner = Runner ?? Warhost.Engine.Tweening.TweenRunner.Default;
        var up = new System.Numerics.Vector3(ShakeScale, ShakeScale, 1f);
        var sequence = runner.Sequence();
        sequence.Append(target.TweenScale(up, ShakeHalfSeconds, runner))
            .Append(target.TweenScale(System.Numerics.Vector3.One, ShakeHalfSeconds, runner))
            .AppendCallback(() => target.LocalScale = System.Numerics.Vector3.One);
        sequence.Target = target;
        _shakeAnim = sequence;
    }

    /// <summary>The settings pop-up.</summary>
    public void OnSettingBtnClick()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        Settings.SettingPopupPanel.Open();
    }

    /// <summary>The portrait: the profile pop-up; the first time, the profile badge goes for good.</summary>
    public void OnPressedBtn()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        OnFirstProfileClick();
        Settings.ProfilePopupPanel.Open();
    }

    public void OnFirstProfileClick()
    {
        var player = ResourceManager.Player;
        if (!player.newProfileChecked.Value)
        {
            player.newProfileChecked.Value = true;
        }

        ProfileBadge.Hide();
    }

    /// <summary>The gold bonus was bought (or the profile reloaded): its mark and the offline rate.</summary>
    public void AllGoldAddChange()
    {
        if (ResourceManager.Player.AllGoldAddGift.Value)
        {
            GoldDoubleImg.RectTransform.SetActive(true);
        }

        UpdateAllOfflineAwardT();
    }

    /// <summary>The offline-gold rate per minute, with the bonus mark when the bonus is owned.</summary>
    public void UpdateAllOfflineAwardT()
    {
        var player = ResourceManager.Player;
        OffLineAwardGoldOneMin_Base = OfflineGoldRate.BaseRate(player);
        AllOfflineAwardT.Text = " <color=#FFC85F><b>" + ConvertTools.NumToString(OffLineAwardGoldOneMin_Base, false) + "/" +
            LanguageConfig.It.Get(PerMinuteTextId) + "</b></color>";
        var bonus = OfflineGoldRate.DoubleCount(player);
        OfflineDoubleImg.RectTransform.SetActive(bonus > 0);
        OfflineAwardChanged?.Invoke(OfflineGoldRate.FinalRate(player));
    }

    /// <summary>Offline gold after <paramref name="time"/> seconds away: the offline-gold pop-up when anything was earned.</summary>
    public Rewards.OfflineAwardTipPanel? GetOffLineAward(int time, int level)
    {
        if (OfflineGoldRate.Offer(ResourceManager.Player, time) is not { } offer || UIManager.It is null)
        {
            return null;
        }

        return Rewards.OfflineAwardTipPanel.Open(offer.Minutes, offer.Gold);
    }

    /// <summary>Unsubscribes from the profile (the menu is taken down).</summary>
    public void Dispose()
    {
        // The profile captured at build time: the start-up object holding it may be gone already.
        if (_onGold is null || _player is not { } player)
        {
            return;
        }

        player.GoldCount.RemoveObserver(_onGold);
        player.GemCount.RemoveObserver(_onGem!);
        player.EnergyPointCount.RemoveObserver(_onEnergy!);
        player.RemoveLevelObserver(_onLevel!);
        foreach (var race in player.Races)
        {
            race.Score.RemoveObserver(_onLevel!);
        }

        player.PlayerRace.RemoveObserver(_onRace!);
        player.AllGoldAddGift.RemoveObserver(_onGoldGift!);
        if (_onColor is not null)
        {
            BattleConfig.ColorChangeEvent -= _onColor;
        }

        _onGold = null;
    }

    /// <summary>The energy "add" button: nothing in a free period, else the energy pop-up.</summary>
    [FormerName("AddEnargyBtnClick")]
    public void AddEnergyBtnClick()
    {
        if (FreeEnergy.IsRunning(ResourceManager.Player, ResourceManager.getCurrentTime()))
        {
            return;
        }

        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        UIManager.It?.CreatePopup(startPanel.StartMainPanel.BuyEnergyPopupPanelPrefab);
    }

    /// <summary>A gold rise counts up after its delay; no arguments, or a drop, shows the new gold at once.</summary>
    public void ShowGoldTextEffect(object? sender, EventArgs e)
    {
        var current = ResourceManager.Player.GoldCount.Value;
        if (e is GameInitEventArgs { } args && args.args.TryGetValue("lastCount", out var last) && last is long before && before < current)
        {
            lastGoldCount = before;
            GoldCount = current;
            goldAddSpeed = current - before;
            addGoldDelay = args.args.TryGetValue("delayEffect", out var delay) && delay is float d ? d : 0f;
            GoldCountText.Text = NumberFormats.Whole(lastGoldCount);
            return;
        }

        lastGoldCount = GoldCount = current;
        GoldCountText.Text = NumberFormats.Whole(current);
    }

    /// <summary>The per-frame step: the energy countdown or the unlimited display, and the gold count-up.</summary>
    public void Update(float deltaTime)
    {
        var player = ResourceManager.Player;
        var now = ResourceManager.getCurrentTime();
        var energy = player.EnergyPointCount.Value;
        var unlimitedEnd = FreeEnergy.TimerOf(player, FreeEnergy.UnlimitedEnergyTimer);
        var infinite = now < unlimitedEnd || now < FreeEnergy.TimerOf(player, FreeEnergy.EnergyFrenzyTimer);
        if (infinite != _shownInfinite)
        {
            SetEnergyInfinity(infinite);
        }

        if (infinite)
        {
            // With only the live event running, the bought timer lies in the past: the icon alone rather than 00:00.
            var seconds = Math.Max(0, unlimitedEnd - now);
            EnergyCountText.RectTransform.SetActive(seconds > 0);
            if (seconds != _shownSeconds)
            {
                if (seconds > 0)
                {
                    EnergyCountText.Text = "\u221E " + TextFormatting.IntToTimeString(seconds);
                }

                _shownSeconds = seconds;
            }

            EnergyTimerT.RectTransform.SetActive(false);
        }
        else
        {
            ShowEnergyCount(player);
            var below = energy < player.Energy.EnergyMax;
            EnergyTimerT.RectTransform.SetActive(below);
            var next = player.GetStateTimer(nameof(PlayerData.StateTimerName.enargyAddTimer), 0) - now;
            if (below && next != _shownSeconds)
            {
                EnergyTimerT.Text = TextFormatting.IntToTimeString(next);
                _shownSeconds = next;
            }
        }

        StepGold(deltaTime);
    }

    private void StepGold(float deltaTime)
    {
        if (lastGoldCount == GoldCount)
        {
            return;
        }

        addGoldDelay -= deltaTime;
        if (!Root.ActiveInHierarchy)
        {
            lastGoldCount = GoldCount;
            GoldCountText.Text = NumberFormats.Whole(lastGoldCount);
            return;
        }

        if (addGoldDelay >= 0f)
        {
            return;
        }

        var step = Math.Max(1L, (long)(deltaTime * goldAddSpeed));
        lastGoldCount += step;
        if (GoldCount - lastGoldCount < step)
        {
            lastGoldCount = GoldCount;
            GoldCountText.Text = NumberFormats.Whole(ResourceManager.Player.GoldCount.Value);
        }
        else
        {
            GoldCountText.Text = NumberFormats.Whole(lastGoldCount);
        }
    }

    private void ShowEnergyCount(PlayerData player)
    {
        if (_shownInfinite)
        {
            return;
        }

        var energy = player.EnergyPointCount.Value;
        if (energy != _shownEnergy || player.Energy.EnergyMax != _shownMax)
        {
            _shownEnergy = energy;
            _shownMax = player.Energy.EnergyMax;
            EnergyCountText.Text = NumberFormats.Whole(energy) + "/" + NumberFormats.Whole(player.Energy.EnergyMax);
        }
    }

    /// <summary>The current race's level and the score bar toward the next one.</summary>
    public void LevelChange()
    {
        var player = ResourceManager.Player;
        var level = player.GetPlayerLevel().Value;
        LevelNumText.Text = NumberFormats.Whole(level);
        var need = Warhost.Config.Tables.LevelConfig.It.HasKey(level) ? Warhost.Config.Tables.LevelConfig.It.GetData(level)!.up_score : 0;
        UpScoreSlider.Value = need > 0 ? Math.Clamp((float)player.GetPlayerScore().Value / need, 0f, 1f) : 0f;
    }

    /// <summary>The portrait of the race's king.</summary>
    public void OnRaceChanged() => KingImg.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, KingPortrait(ResourceManager.Player.PlayerRace.Value));

    /// <summary>The portrait sprite of a race's king; every race shares the king picture of the "UI" atlas.</summary>
    public static string KingPortrait(int race) => "icon_king";

    private void PaintTeamColor()
    {
        var c = BattleConfig.GetTeamColorForUI(1);
        KingTeamColorImage.Color = new Color(c.X, c.Y, c.Z, 1f);
    }

    private void ToShop(Warhost.Config.Tables.ShopConfig.ShopType type)
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        ResourceManager.Player.ShopVisit.Start(GameConst.UI_Location.Shortcut, type);
        startPanel.ToShopPanel(type);
    }

    private void Build(RectTransform parent)
    {
        Root = parent.CreateChild("StartTopPanel");
        Root.AnchorMin = new Vector2(0f, 1f);
        Root.AnchorMax = Vector2.One;
        Root.Pivot = new Vector2(0.5f, 1f);
        Root.SizeDelta = new Vector2(0f, BarHeight);
        ShellArt.Image(Root, "panel_dark", new Color(1f, 1f, 1f, 0.85f), raycast: true);
        CG = Root.AddComponent<CanvasGroup>();

        // The portrait on the team colour, the level on its corner and the score bar under it.
        KingGroup = ShellArt.Node(Root, "KingGroup", new Vector2(84f, 84f));
        KingGroup.AnchorMin = KingGroup.AnchorMax = new Vector2(0f, 0.5f);
        KingGroup.AnchoredPosition = new Vector2(64f, 12f);
        KingTeamColorImage = ShellArt.Image(KingGroup, "disc", raycast: true);
        ProfileBtn = KingGroup.AddComponent<Button>();
        KingImg = ShellArt.Image(ShellArt.Node(KingGroup, "KingImg", new Vector2(62f, 62f)), "icon_king");
        ProfileBadge = RedPoint.Create(KingGroup, 28f);
        var level = ShellArt.Node(KingGroup, "Level", new Vector2(44f, 44f));
        level.AnchorMin = level.AnchorMax = new Vector2(1f, 0f);
        level.AnchoredPosition = new Vector2(4f, 12f);
        ShellArt.Image(level, "disc", Color.FromBytes(60, 90, 160));
        LevelNumText = ShellArt.Label(ShellArt.Stretched(level, "Text"), "", 28f, ShellArt.TextLight);
        LevelNumText.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        LevelNumText.ResizeTextForBestFit = true;
        LevelNumText.ResizeTextMinSize = 14;
        LevelNumText.ResizeTextMaxSize = 28;
        UpScoreSlider = Rewards.RewardArt.Bar(Root, "UpScoreSlider", new Vector2(100f, 16f), "bar_fill_blue");
        UpScoreSlider.RectTransform.AnchorMin = UpScoreSlider.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        UpScoreSlider.RectTransform.AnchoredPosition = new Vector2(64f, -55f);

        // Fits a 1080-wide portrait canvas beside the portrait.
        var row = ShellArt.Node(Root, "Counters", new Vector2(840f, 90f));
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 0.5f);
        row.AnchoredPosition = new Vector2(30f, 14f);
        (GoldCountText, AddGoldBtn, GoldEffectEndPoint) = Counter(row, "Gold", -290f, "icon_gold");
        (JewelCountText, AddGemBtn, GemEffectEndPoint) = Counter(row, "Gem", 0f, "icon_gem");
        (EnergyCountText, AddEnergyBtn, EnergyEffectEndPoint) = Counter(row, "Energy", 290f, "icon_energy");
        InfiniteEnergy = ShellArt.Image(ShellArt.Node(EnergyEffectEndPoint, "Infinite", new Vector2(76f, 76f)), "glow", Color.FromBytes(120, 220, 255, 200));
        InfiniteEnergy.Enabled = false;
        InfiniteEnergyVFX = ShellArt.Node(EnergyEffectEndPoint, "InfiniteEnergyVFX", new Vector2(110f, 110f));
        ShellArt.Image(InfiniteEnergyVFX, "light_rays", Color.FromBytes(120, 220, 255, 140));
        InfiniteEnergyVFX.SetActive(false);
        var timer = ShellArt.Node(row, "EnargyTimerT", new Vector2(200f, 36f));
        timer.AnchoredPosition = new Vector2(290f, -54f);
        EnergyTimerT = ShellArt.Label(timer, "", 24f, ShellArt.TextGold);
        EnergyTimerT.ResizeTextForBestFit = true;
        EnergyTimerT.ResizeTextMinSize = 14;
        EnergyTimerT.ResizeTextMaxSize = 24;

        GoldDoubleImg = DoubleMark(GoldEffectEndPoint, new Vector2(30f, -24f));

        // The offline-gold rate under the gold counter, with its (inactive) "add" button as the tap area.
        var offline = ShellArt.Node(row, "AddOfflineGoldBtn", new Vector2(230f, 36f));
        offline.AnchoredPosition = new Vector2(-290f, -54f);
        ShellArt.Image(offline, "white", new Color(0f, 0f, 0f, 0.01f), raycast: true);
        AddOfflineGoldBtn = offline.AddComponent<Button>();
        var clock = ShellArt.Node(offline, "Icon", new Vector2(26f, 26f));
        clock.AnchorMin = clock.AnchorMax = new Vector2(0f, 0.5f);
        clock.AnchoredPosition = new Vector2(30f, 0f);
        ShellArt.Image(clock, "icon_time");
        var rate = ShellArt.Stretched(offline, "AllOfflineAwardT");
        rate.OffsetMin = new Vector2(46f, 0f);
        AllOfflineAwardT = ShellArt.Label(rate, "", 24f, ShellArt.TextGold, Warhost.Engine.Text.TextAnchor.MiddleLeft);
        AllOfflineAwardT.SupportRichText = true;
        AllOfflineAwardT.ResizeTextForBestFit = true;
        AllOfflineAwardT.ResizeTextMinSize = 14;
        AllOfflineAwardT.ResizeTextMaxSize = 24;
        OfflineDoubleImg = DoubleMark(clock, new Vector2(14f, -10f));

        SettingBtn = ShellArt.IconButton(Root, "Setting", 84f, "button_blue", "icon_settings");
        SettingBtn.RectTransform.AnchorMin = SettingBtn.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        SettingBtn.RectTransform.AnchoredPosition = new Vector2(-50f, 0f);
    }

    // The gold-bonus mark: a small red disc reading "x2" (the bonus doubles gold).
    private static Image DoubleMark(RectTransform parent, Vector2 at)
    {
        var node = ShellArt.Node(parent, "DoubleImg", new Vector2(40f, 28f));
        node.AnchoredPosition = at;
        var image = ShellArt.Image(node, "badge_red");
        var text = ShellArt.Label(ShellArt.Stretched(node, "Text"), "x2", 20f, Color.White);
        text.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        node.SetActive(false);
        return image;
    }

    private static (Label, Button, RectTransform) Counter(RectTransform row, string name, float x, string icon)
    {
        var node = ShellArt.Node(row, name, new Vector2(250f, 70f));
        node.AnchoredPosition = new Vector2(x, 0f);
        ShellArt.Image(node, "bar_bg");
        var picture = ShellArt.Node(node, "Icon", new Vector2(76f, 76f));
        picture.AnchorMin = picture.AnchorMax = new Vector2(0f, 0.5f);
        ShellArt.Image(picture, icon);
        picture.AnchoredPosition = new Vector2(10f, 0f);
        var count = ShellArt.Stretched(node, "Count");
        count.OffsetMin = new Vector2(50f, 0f);
        count.OffsetMax = new Vector2(-70f, 0f);
        var text = ShellArt.Label(count, "", 36f, ShellArt.TextLight);
        var add = ShellArt.IconButton(node, "Add", 60f, "button_green", "icon_heal");
        add.RectTransform.AnchorMin = add.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        add.RectTransform.AnchoredPosition = new Vector2(-36f, 0f);
        return (text, add, picture);
    }
}
