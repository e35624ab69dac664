using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Player;

namespace Warhost.Ui;

/// <summary>
/// The bar above the main-menu pages: level, gold (counting up to a rise), gems and energy with the refill
/// countdown or the unlimited-energy display, and their "add" buttons. Building it sets up this run's energy rules
/// and credits the energy regenerated while the game was closed.
/// </summary>
public sealed class StartTopPanel
{
    private const float BarHeight = 130f;

    private PlayerData? _player;
    private EventHandler? _onGold;
    private EventHandler? _onGem;
    private EventHandler? _onEnergy;
    private EventHandler? _onLevel;
    private int _shownEnergy = int.MinValue;
    private int _shownMax = int.MinValue;
    private int _shownSeconds = int.MinValue;
    private bool _shownInfinite;

    public StartPanel startPanel { get; private set; } = null!;

    public RectTransform Root { get; private set; } = null!;

    public Label LevelNumText { get; private set; } = null!;

    public Label GoldCountText { get; private set; } = null!;

    public Label JewelCountText { get; private set; } = null!;

    public Label EnargyCountText { get; private set; } = null!;

    public Label EnargyTimerT { get; private set; } = null!;

    public Image InfiniteEnergy { get; private set; } = null!;

    public Button AddGoldBtn { get; private set; } = null!;

    public Button AddGemBtn { get; private set; } = null!;

    public Button AddEnargyBtn { get; private set; } = null!;

    /// <summary>Opens the settings pop-up.</summary>
    public Button SettingBtn { get; private set; } = null!;

    /// <summary>The level disc: opens the profile pop-up.</summary>
    public Button ProfileBtn { get; private set; } = null!;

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
        var player = ResourceManager.Player;
        player.EnargyInitByPitch();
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
        player.EnargyPointCount.AddObserver(_onEnergy);
        player.GetPlayerLevel().AddObserver(_onLevel);
        LevelChange();
        AddGoldBtn.OnClick.AddListener(() => ToShop(Warhost.Config.Tables.ShopConfig.ShopType.Gold));
        AddGemBtn.OnClick.AddListener(() => ToShop(Warhost.Config.Tables.ShopConfig.ShopType.Gem));
        AddEnargyBtn.OnClick.AddListener(AddEnargyBtnClick);
        SettingBtn.OnClick.AddListener(() => Settings.SettingPopupPanel.Open());
        ProfileBtn.OnClick.AddListener(() => Settings.ProfilePopupPanel.Open());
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
        player.EnargyPointCount.RemoveObserver(_onEnergy!);
        player.GetPlayerLevel().RemoveObserver(_onLevel!);
        _onGold = null;
    }

    /// <summary>The energy "add" button: nothing in a free period, else the energy pop-up.</summary>
    public void AddEnargyBtnClick()
    {
        if (FreeEnergy.IsRunning(ResourceManager.Player, ResourceManager.getCurrentTime()))
        {
            return;
        }

        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        UIManager.It?.CreatePopup(startPanel.StartMainPanel.BuyEnargyPopupPanelPrefab);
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

    /// <summary>Seconds a pulsed "add" button takes to grow and shrink back.</summary>
    public const float IconShakeSeconds = 0.6f;

    private Button? _shaken;
    private float _shakeTime = -1f;

    /// <summary>
    /// Pulses the gem (1) or gold (2) "add" button once, so the player sees where that currency shows when the shop
    /// jumps to its section; any other value pulses nothing.
    /// </summary>
    public void IconShake(int which)
    {
        StopShake();
        _shaken = which switch
        {
            1 => AddGemBtn,
            2 => AddGoldBtn,
            _ => null,
        };
        _shakeTime = _shaken is null ? -1f : 0f;
    }

    /// <summary>The button pulsing now, if any.</summary>
    public Button? Shaken => _shaken;

    /// <summary>The per-frame step: the energy countdown or the unlimited display, and the gold count-up.</summary>
    public void Update(float deltaTime)
    {
        StepShake(deltaTime);
        var player = ResourceManager.Player;
        var now = ResourceManager.getCurrentTime();
        var energy = player.EnargyPointCount.Value;
        var unlimitedEnd = FreeEnergy.TimerOf(player, FreeEnergy.UnlimitedEnergyTimer);
        var infinite = now < unlimitedEnd || now < FreeEnergy.TimerOf(player, FreeEnergy.EnergyFrenzyTimer);
        if (infinite != _shownInfinite)
        {
            _shownInfinite = infinite;
            InfiniteEnergy.Enabled = infinite;
            _shownEnergy = int.MinValue;
            _shownSeconds = int.MinValue;
        }

        if (infinite)
        {
            // With only the live event running, the bought timer lies in the past: show no time rather than 00:00.
            var seconds = Math.Max(0, unlimitedEnd - now);
            if (seconds != _shownSeconds)
            {
                EnargyCountText.Text = seconds > 0 ? "\u221E " + TextFormatting.IntToTimeString(seconds) : "\u221E";
                _shownSeconds = seconds;
            }

            EnargyTimerT.RectTransform.SetActive(false);
        }
        else
        {
            ShowEnergyCount(player);
            var below = energy < GameConst.EnargyPointMax;
            EnargyTimerT.RectTransform.SetActive(below);
            var next = player.GetStateTimer(nameof(PlayerData.StateTimerName.enargyAddTimer), 0) - now;
            if (below && next != _shownSeconds)
            {
                EnargyTimerT.Text = TextFormatting.IntToTimeString(next);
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

        var energy = player.EnargyPointCount.Value;
        if (energy != _shownEnergy || GameConst.EnargyPointMax != _shownMax)
        {
            _shownEnergy = energy;
            _shownMax = GameConst.EnargyPointMax;
            EnargyCountText.Text = NumberFormats.Whole(energy) + "/" + NumberFormats.Whole(GameConst.EnargyPointMax);
        }
    }

    private void StepShake(float deltaTime)
    {
        if (_shaken is not { } button || _shakeTime < 0f)
        {
            return;
        }

        _shakeTime += Math.Max(0f, deltaTime);
        if (_shakeTime >= IconShakeSeconds)
        {
            StopShake();
            return;
        }

        var scale = 1f + (0.35f * MathF.Sin(MathF.PI * _shakeTime / IconShakeSeconds));
        button.RectTransform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
    }

    private void StopShake()
    {
        if (_shaken is { } button && !button.RectTransform.IsDestroyed)
        {
            button.RectTransform.LocalScale = System.Numerics.Vector3.One;
        }

        _shaken = null;
        _shakeTime = -1f;
    }

    private void LevelChange() => LevelNumText.Text = NumberFormats.Whole(ResourceManager.Player.GetPlayerLevel().Value);

    private void ToShop(Warhost.Config.Tables.ShopConfig.ShopType type)
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        GameConst.SetGoToShopPlace(GameConst.UI_Location.Shortcut, type);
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

        var level = ShellArt.Node(Root, "Level", new Vector2(100f, 100f));
        level.AnchorMin = level.AnchorMax = new Vector2(0f, 0.5f);
        level.AnchoredPosition = new Vector2(80f, 0f);
        ShellArt.Image(level, "disc", Color.FromBytes(60, 90, 160), raycast: true);
        ProfileBtn = level.AddComponent<Button>();
        LevelNumText = ShellArt.Label(ShellArt.Stretched(level, "Text"), "", 44f, ShellArt.TextLight);

        // Fits a 1080-wide portrait canvas beside the level disc.
        var row = ShellArt.Node(Root, "Counters", new Vector2(840f, 90f));
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 0.5f);
        row.AnchoredPosition = new Vector2(30f, 0f);
        (GoldCountText, AddGoldBtn, _) = Counter(row, "Gold", -290f, "icon_gold");
        (JewelCountText, AddGemBtn, _) = Counter(row, "Gem", 0f, "icon_gem");
        (EnargyCountText, AddEnargyBtn, var energyIcon) = Counter(row, "Energy", 290f, "icon_energy");
        InfiniteEnergy = ShellArt.Image(ShellArt.Node(energyIcon, "Infinite", new Vector2(76f, 76f)), "glow", Color.FromBytes(120, 220, 255, 200));
        InfiniteEnergy.Enabled = false;
        var timer = ShellArt.Node(row, "EnargyTimerT", new Vector2(200f, 40f));
        timer.AnchoredPosition = new Vector2(290f, -62f);
        EnargyTimerT = ShellArt.Label(timer, "", 30f, ShellArt.TextGold);

        SettingBtn = ShellArt.IconButton(Root, "Setting", 84f, "button_blue", "icon_settings");
        SettingBtn.RectTransform.AnchorMin = SettingBtn.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        SettingBtn.RectTransform.AnchoredPosition = new Vector2(-50f, 0f);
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
