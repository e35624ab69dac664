using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.MainPage;

/// <summary>
/// The main page's win-count chest: the chest with its progress toward four wins, a glow and a badge while it is
/// ready, and the cool-down's time left after collecting. A tap shows the time left, or offers the chest for a
/// rewarded ad; the rules are <see cref="WinCountChest"/>.
/// </summary>
public sealed class BattleCountAwardPanel
{
    public const int CooldownTitleTextId = 881;
    public const int CooldownTextId = 882;
    public const int ConfirmTextId = 65;

    private const float TextRefreshSeconds = 0.5f;

    private Warhost.Player.PlayerData? _player;
    private EventHandler? _onWins;
    private float _textUpdateTime;
    private int _shownWins = int.MinValue;
    private int _shownCooldown = int.MinValue;
    private WinCountChest.State _shownState = (WinCountChest.State)(-1);

    public RectTransform Root { get; private set; } = null!;

    public Button button { get; private set; } = null!;

    public Slider slider { get; private set; } = null!;

    public Label sliderValueT { get; private set; } = null!;

    public Label cooldownTimerT { get; private set; } = null!;

    /// <summary>The glow behind the chest while it is ready to collect.</summary>
    public RectTransform chestVFX { get; private set; } = null!;

    public RedPoint Badge { get; private set; } = null!;

    public bool hasInit { get; private set; }

    public int needToWinCount { get; private set; } = WinCountChest.NeedToWinCount;

    /// <summary>
    /// Offers the ready chest for an ad: the shop's ad purchase pop-up when the shop page provides one. Given the
    /// purchase and the collect step to run after the pop-up's own grant.
    /// </summary>
    public Action<ShopPurchase, Action>? OpenAdBuyPopupPanel { get; set; }

    public static BattleCountAwardPanel Create(RectTransform parent)
    {
        var panel = new BattleCountAwardPanel();
        var root = ShellArt.Node(parent, "BattleCountAwardPanel", new Vector2(170f, 190f));
        panel.Root = root;
        panel.chestVFX = ShellArt.Node(root, "ChestVFX", new Vector2(220f, 220f));
        panel.chestVFX.AnchoredPosition = new Vector2(0f, 25f);
        ShellArt.Image(panel.chestVFX, "glow", Color.FromBytes(255, 214, 92, 200));
        var chest = ShellArt.Node(root, "Chest", new Vector2(130f, 130f));
        chest.AnchoredPosition = new Vector2(0f, 25f);
        ShellArt.Image(chest, "disc", Color.FromBytes(40, 60, 110), raycast: true);
        ShellArt.Image(ShellArt.Node(chest, "Icon", new Vector2(100f, 100f)), "icon_chest");
        panel.button = chest.AddComponent<Button>();
        panel.Badge = RedPoint.Create(chest, 36f);
        panel.slider = Rewards.RewardArt.Bar(root, "Slider", new Vector2(160f, 40f), "bar_fill_yellow");
        panel.slider.RectTransform.AnchoredPosition = new Vector2(0f, -68f);
        panel.sliderValueT = ShellArt.Label(ShellArt.Stretched(panel.slider.RectTransform, "Text"), "", 26f, ShellArt.TextLight);
        panel.sliderValueT.ResizeTextForBestFit = true;
        panel.sliderValueT.ResizeTextMinSize = 14;
        panel.sliderValueT.ResizeTextMaxSize = 26;
        panel.sliderValueT.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        panel.sliderValueT.OutlineWidth = 2f;
        var timer = ShellArt.Node(root, "CooldownTimerT", new Vector2(170f, 44f));
        timer.AnchoredPosition = new Vector2(0f, -68f);
        panel.cooldownTimerT = ShellArt.Label(timer, "", 30f, ShellArt.TextGold);
        panel.cooldownTimerT.ResizeTextForBestFit = true;
        panel.cooldownTimerT.ResizeTextMinSize = 14;
        panel.cooldownTimerT.ResizeTextMaxSize = 30;
        timer.SetActive(false);
        panel.button.OnClick.AddListener(panel.OnClick);
        return panel;
    }

    /// <summary>Set-up by the main page: the glow off, then the saved state drawn, and again on every change of the wins.</summary>
    public void Init()
    {
        chestVFX.SetActive(false);
        needToWinCount = WinCountChest.NeedToWinCount;
        _player = ResourceManager.Player;
        _onWins = (_, _) => UpdateShow();
        _player.AwardBattleWinCount.AddObserver(_onWins);
        UpdateShow();
        hasInit = true;
    }

    public void Dispose()
    {
        if (_player is { } player && _onWins is not null)
        {
            player.AwardBattleWinCount.RemoveObserver(_onWins);
        }

        _onWins = null;
    }

    public void Reload() => UpdateShow();

    /// <summary>Draws the wins, the progress text (hidden during the cool-down) and the ready glow and badge.</summary>
    public void UpdateShow()
    {
        var player = ResourceManager.Player;
        var wins = player.AwardBattleWinCount.Value;
        var state = WinCountChest.StateOf(player);
        if (wins == _shownWins && state == _shownState)
        {
            return;
        }

        _shownWins = wins;
        _shownState = state;
        sliderValueT.Text = WinCountChest.ProgressText(player);
        slider.Value = WinCountChest.Progress(player);
        var cooling = state == WinCountChest.State.Cooldown;
        slider.RectTransform.SetActive(!cooling);
        cooldownTimerT.RectTransform.SetActive(cooling);
        var ready = state == WinCountChest.State.Ready;
        chestVFX.SetActive(ready);
        Badge.SetCount(ready ? 1 : 0);
        if (cooling)
        {
            UpdateText();
        }
    }

    /// <summary>A win after a battle: counted toward the chest unless the cool-down runs.</summary>
    public void AddWinCount(int count)
    {
        WinCountChest.AddWinCount(ResourceManager.Player, count);
        UpdateShow();
    }

    /// <summary>The cool-down text twice a second; the state also changes by time alone when the cool-down ends.</summary>
    public void Update(float unscaledDeltaTime)
    {
        _textUpdateTime += unscaledDeltaTime;
        if (_textUpdateTime <= TextRefreshSeconds)
        {
            return;
        }

        _textUpdateTime = 0f;
        UpdateShow();
        UpdateText();
    }

    public void UpdateText()
    {
        var left = WinCountChest.CooldownLeft(ResourceManager.Player);
        cooldownTimerT.RectTransform.SetActive(left > 0);
        if (left > 0 && left != _shownCooldown)
        {
            _shownCooldown = left;
            cooldownTimerT.Text = TextFormatting.IntToTimeString(left);
        }
    }

    public void OnClick()
    {
        var step = 0;
        try
        {
            var player = ResourceManager.Player;
            step = 1;
            switch (WinCountChest.OnClick(player))
            {
                case WinCountChest.ClickOutcome.ShowCooldownMessage:
                    step = 2;
                    var text = string.Format(CultureInfo.InvariantCulture, LanguageConfig.It.Get(CooldownTextId),
                        TextFormatting.IntToTimeString(WinCountChest.CooldownLeft(player)));
                    var box = UIManager.It!.OpenOnePublicPopupPanel(LanguageConfig.It.Get(CooldownTitleTextId), text);
                    box.AddButton(ConfirmTextId, () => { }, true);
                    break;
                case WinCountChest.ClickOutcome.OpenAdOffer:
                    step = 3;
                    OpenAdOffer();
                    break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info(nameof(BattleCountAwardPanel), $"status={e.Message} step={step}");
        }
    }

    // The chest of shop row 16 for an ad. Without the shop's pop-up the ad plays at once; either way only a watched
    // ad grants the chest, and the collect step runs after the grant.
    private void OpenAdOffer()
    {
        var player = ResourceManager.Player;
        if (!ShopConfig.It.HasKey(WinCountChest.ChestShopRow) || AwardCrediting.ChestOpener is not { } opener)
        {
            return;
        }

        var cell = new ShopCell(ShopConfig.It.GetData(WinCountChest.ChestShopRow)!);
        var purchase = ShopPurchase.WithAd(cell, WinCountChest.AdPlacement, player, opener, null);
        if (OpenAdBuyPopupPanel is { } open)
        {
            open(purchase, Collect);
            return;
        }

        RewardedAds.Show(WinCountChest.AdPlacement, result =>
        {
            if (result == RewardedAdResult.Watched && purchase.OnGetAdsAwardSuccess() == PurchaseOutcome.Purchased)
            {
                Collect();
            }
        });
    }

    private void Collect()
    {
        WinCountChest.OnAdWatched(ResourceManager.Player);
        UpdateShow();
    }
}
