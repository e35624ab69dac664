using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Ui.Shop;

/// <summary>
/// One cell of the shop tab: the picture and amount of what it sells and one button per price. A chest cell of
/// quality 1 or 2 also carries its free-chest timer: the countdown while it runs, then an ad button in place of the
/// first price, and the cell's badge raised while the chest is free. A gem cell's button is bound to its store product.
/// </summary>
public sealed class ShopItem : UiComponent
{
    public static readonly Vector2 CellSize = new(300f, 430f);

    public const int FreeChestButtonText = 551;
    public const int FreeChestCountdownText = 552;
    public const int BuyText = 7811;

    private const float ButtonHeight = 84f;
    private int _shownSeconds = int.MinValue;
    private readonly char[] _countdownText = new char[96];
    private string? _countdownSource;
    private int _countdownAt = -1;

    public ShopCell Cell { get; private set; } = null!;

    public StartShopPanel? Shop { get; private set; }

    public Label titleT { get; private set; } = null!;

    public Label CountT { get; private set; } = null!;

    public Image IconImg { get; private set; } = null!;

    /// <summary>The free chest's countdown.</summary>
    public Label TimerHelpT { get; private set; } = null!;

    public RectTransform BtnContent { get; private set; } = null!;

    /// <summary>The price buttons by price index; a price this shop cannot take (ads, energy) has none.</summary>
    public CurrencyButton?[] buttons { get; private set; } = [];

    public RedPoint redPoint { get; private set; } = null!;

    /// <summary>The free-chest timer of a quality 1 or 2 chest cell.</summary>
    public FreeChestTimer? FreeTimer { get; private set; }

    /// <summary>The free chest's ad button, shown in place of the first price while the chest is free.</summary>
    public CurrencyButton? AdsBtn { get; private set; }

    /// <summary>The fixed contents of the tutorial's free chest, claimed once without an ad at its step.</summary>
    public IReadOnlyList<DropData>? TutorialContents { get; set; }

    /// <summary>The tutorial's ad-free claim has been used.</summary>
    public bool TutorialClaimUsed { get; private set; }

    /// <summary>The gem tier (1 to 6) of a gem cell, 0 for other cells.</summary>
    public int GemTier { get; private set; }

    /// <summary>Whether a price of this currency can be paid in the shop: gold, gems or the store.</summary>
    public static bool IsSoldHere(Kind kind) => kind is Kind.Gold or Kind.Gem or Kind.Money;

    /// <summary>Builds a cell for a shop row under <paramref name="parent"/>, its badge chained to <paramref name="parentBadge"/>.</summary>
    public static ShopItem Create(RectTransform parent, ShopCell cell, StartShopPanel? shop, RedPoint? parentBadge, int gemTier = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(cell);
        var node = ShellArt.Node(parent, "ShopItem" + cell.shopItemData.ID.ToString(CultureInfo.InvariantCulture), CellSize);
        node.AnchorMin = node.AnchorMax = new Vector2(0f, 1f);
        node.Pivot = new Vector2(0f, 1f);
        ShellArt.Image(node, "card_frame", raycast: true);
        var item = node.AddComponent<ShopItem>();
        item.Cell = cell;
        item.Shop = shop;
        item.GemTier = gemTier;
        item.Build(node);
        item.redPoint.Init(parentBadge);
        item.Init();
        return item;
    }

    /// <summary>Captions from the current prices: a gold price the player cannot pay shows red.</summary>
    public void RefreshPrices(PlayerData player)
    {
        for (var k = 0; k < buttons.Length; k++)
        {
            if (buttons[k] is { } button && Cell.PriceKind(k) != Kind.Money)
            {
                button.SetText(Cell.PriceCaption(player, k));
            }
        }
    }

    /// <summary>
    /// Per frame: the free-chest timer and its countdown. The countdown's text is only written while it can be
    /// seen (<paramref name="countdownSeen"/>): a page out of view makes no new string every second.
    /// </summary>
    public void Step(bool countdownSeen = true)
    {
        if (FreeTimer is not { } timer)
        {
            return;
        }

        timer.Update();
        ShowFree(timer.CanAward);
        if (countdownSeen && !timer.CanAward && timer.SecondsLeft != _shownSeconds)
        {
            _shownSeconds = timer.SecondsLeft;
            ShowCountdown(_shownSeconds);
        }
    }

    // The countdown changes every second: its text is put together in the label's own buffer (the language's
    // text around the time), so a second's text makes no new string.
    private void ShowCountdown(int seconds)
    {
        var format = LanguageConfig.It.Get(FreeChestCountdownText);
        if (!ReferenceEquals(format, _countdownSource))
        {
            // Only a text whose one placeholder is {0} is filled in here; any other goes through string.Format.
            var at = format.IndexOf("{0}", StringComparison.Ordinal);
            _countdownAt = at >= 0 && format.AsSpan().Count('{') == 1 && format.AsSpan().Count('}') == 1 ? at : -1;
            _countdownSource = format;
        }

        var text = _countdownText.AsSpan();
        if (_countdownAt >= 0 && format.Length - 3 + TextFormatting.Countdown.MaxLength <= text.Length)
        {
            format.AsSpan(0, _countdownAt).CopyTo(text);
            new TextFormatting.Countdown(seconds).TryFormat(text[_countdownAt..], out var written, default, null);
            var rest = format.AsSpan(_countdownAt + 3);
            rest.CopyTo(text[(_countdownAt + written)..]);
            TimerHelpT.SetText(text[..(_countdownAt + written + rest.Length)]);
        }
        else
        {
            TimerHelpT.Text = string.Format(CultureInfo.InvariantCulture, format, TextFormatting.IntToTimeString(seconds));
        }
    }

    /// <summary>A price button (which plays its own click): the purchase pop-up for that price, or the store for a gem cell.</summary>
    public void BtnClick(int index)
    {
        if (Cell.PriceKind(index) == Kind.Money && GemTier > 0)
        {
            Shop?.BuyInStore(ShopCatalog.GemProductId(GemTier));
            return;
        }

        Shop?.OpenBuyPopupPanel(this, index);
    }

    /// <summary>The free chest's ad button: a watched ad claims the chest; anything else leaves it free.</summary>
    public void AwardBoxClick()
    {
        if (FreeTimer is not { CanAward: true } timer)
        {
            return;
        }

        if (TutorialClaimOffered)
        {
            // The tutorial's first free chest: no ad, its fixed contents when it gave them.
            TutorialClaimUsed = true;
            if (TutorialContents is { } contents)
            {
                timer.GuideClick1(contents);
            }
            else
            {
                timer.AwardBoxClick();
            }

            Step();
            return;
        }

        RewardedAds.Show(timer.AdPlacement, result =>
        {
            if (result == RewardedAdResult.Watched)
            {
                timer.AwardBoxClick();
                Step();
            }
            else if (result == RewardedAdResult.Unavailable)
            {
                StartShopPanel.ShowAdUnavailable();
            }
        });
    }

    /// <summary>Writes the language-bound captions again.</summary>
    public void ResetByLanguage()
    {
        titleT.Text = Title();
        _shownSeconds = int.MinValue;
        if (GemTier > 0 && buttons.Length > 0 && buttons[0] is { } buy)
        {
            buy.SetText(LanguageConfig.It.Get(BuyText));
        }

        AdsBtn?.SetText(LanguageConfig.It.Get(FreeChestButtonText));
    }

    private void Init()
    {
        var drop = Cell.dropData;
        IconImg.Sprite = GemTier > 0
            ? ShellArt.Sprite(ShellArt.UiAtlas, "icon_gem")
            : RewardArt.RewardSprite(drop.currencyType, drop.PN, IconConfig.It.GetData(Cell.shopItemData.IconID)?.name);
        CountT.Text = GemTier > 0
            ? "x" + NumberFormats.Whole(ShopCatalog.GemTierAmount(GemTier))
            : drop.currencyType == Kind.ChestBox ? "" : "x" + NumberFormats.Whole((long)drop.count * Cell.onceBuyCount);
        titleT.Text = Title();
        buttons = new CurrencyButton?[Cell.ButtonCount];
        var shown = Enumerable.Range(0, Cell.ButtonCount).Where(k => IsSoldHere(Cell.PriceKind(k))).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var k = shown[i];
            var button = PriceButton("Price" + k.ToString(CultureInfo.InvariantCulture), i, shown.Count);
            var kind = Cell.PriceKind(k);
            if (kind == Kind.Money)
            {
                button.SetText(LanguageConfig.It.Get(BuyText));
                button.HideIcon();
            }
            else
            {
                button.SetIcon(kind, 0, ShopRewardText.RandomSprite, true);
            }

            button.AddListener(() => BtnClick(k));
            buttons[k] = button;
        }

        RefreshPrices(ResourceManager.Player);
        if (Cell.HasFreeChestTimer && Shop?.ChestOpener is { } opener)
        {
            FreeTimer = new FreeChestTimer(Cell, ResourceManager.Player, opener);
            FreeTimer.FreeChanged += free => redPoint.ChangeFlagCount(free ? 1 : -1);
            AdsBtn = PriceButton("AdsBtn", 0, 1, "button_yellow");
            AdsBtn.SetText(LanguageConfig.It.Get(FreeChestButtonText));
            AdsBtn.SetIcon("icon_play");
            AdsBtn.AddListener(AwardBoxClick);
            AdsBtn.RectTransform.SetActive(false);
            Step();
        }
        else
        {
            TimerHelpT.RectTransform.SetActive(false);
        }
    }

    private string Title()
    {
        if (GemTier > 0)
        {
            return ShopRewardText.CurrencyToString(0, Kind.Gem, 0);
        }

        var drop = Cell.dropData;
        return ShopRewardText.CurrencyToString(0, drop.currencyType, drop.currencyType == Kind.ChestBox ? drop.PN : 0);
    }

    private bool TutorialClaimOffered => FreeTimer is { onlyOnceFreeNoAds: true } && !TutorialClaimUsed;

    // The first price hides behind the ad button while the chest is free; the tutorial's claim shows no ad icon.
    private void ShowFree(bool free)
    {
        AdsBtn?.RectTransform.SetActive(free);
        if (AdsBtn?.icon is { } icon && icon.RectTransform.ActiveSelf == TutorialClaimOffered)
        {
            if (TutorialClaimOffered)
            {
                AdsBtn.HideIcon();
            }
            else
            {
                AdsBtn.SetIcon("icon_play");
            }
        }

        TimerHelpT.RectTransform.SetActive(!free);
        if (buttons.Length > 0 && buttons[0] is { } first)
        {
            first.RectTransform.SetActive(!free);
        }
    }

    private CurrencyButton PriceButton(string name, int slot, int count, string background = "button_green")
    {
        var width = count > 1 ? (CellSize.X - 36f) / count : CellSize.X - 40f;
        var button = CurrencyButton.Create(BtnContent, name, new Vector2(width, ButtonHeight), background, 34f);
        button.RectTransform.AnchoredPosition = new Vector2(((slot + 0.5f) * (CellSize.X - 24f) / count) - ((CellSize.X - 24f) / 2f), 0f);
        if (button.text is { } caption)
        {
            caption.SupportRichText = true;
            caption.FontStyle = FontStyle.Bold;
            caption.Color = Color.White;
        }

        return button;
    }

    private void Build(RectTransform node)
    {
        var title = ShellArt.Node(node, "Title", new Vector2(CellSize.X - 30f, 64f));
        title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 1f);
        title.AnchoredPosition = new Vector2(0f, -46f);
        titleT = ShellArt.Label(title, "", 34f, ShellArt.TextGold);
        titleT.FontStyle = FontStyle.Bold;
        titleT.ResizeTextForBestFit = true;
        titleT.ResizeTextMinSize = 18;
        titleT.ResizeTextMaxSize = 34;

        var icon = ShellArt.Node(node, "Icon", new Vector2(170f, 150f));
        icon.AnchoredPosition = new Vector2(0f, 60f);
        IconImg = icon.AddComponent<Image>();
        IconImg.PreserveAspect = true;
        IconImg.RaycastTarget = false;

        var count = ShellArt.Node(node, "Count", new Vector2(CellSize.X - 30f, 60f));
        count.AnchoredPosition = new Vector2(0f, -38f);
        CountT = ShellArt.Label(count, "", 38f, ShellArt.TextLight);
        CountT.FontStyle = FontStyle.Bold;

        var timer = ShellArt.Node(node, "Timer", new Vector2(CellSize.X - 20f, 44f));
        timer.AnchoredPosition = new Vector2(0f, -92f);
        TimerHelpT = ShellArt.Label(timer, "", 28f, ShellArt.TextLight);
        TimerHelpT.ResizeTextForBestFit = true;
        TimerHelpT.ResizeTextMinSize = 16;
        TimerHelpT.ResizeTextMaxSize = 28;

        BtnContent = ShellArt.Node(node, "BtnContent", new Vector2(CellSize.X, ButtonHeight));
        BtnContent.AnchorMin = BtnContent.AnchorMax = new Vector2(0.5f, 0f);
        BtnContent.AnchoredPosition = new Vector2(0f, 66f);

        redPoint = RedPoint.Create(node, 40f);
    }
}
