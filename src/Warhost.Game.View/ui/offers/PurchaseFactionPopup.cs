using System.Globalization;
using System.Numerics;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Offers;

/// <summary>
/// The faction unlock pop-up: races 2 and 3 for 800 and 880 gems, what the unlock gives, the player's gems and the
/// price button. Enough gems: the race is unlocked with its head start and chosen, and its welcome panel opens with the
/// chest of its cards. Too few: nothing is taken, the pop-up closes, the shop opens at its gems, and the pop-up comes
/// back by itself once the gems reach the price while the race is still locked and the menu shows. A race unlocked
/// already is refused with a message before anything is taken.
/// </summary>
public sealed class PurchaseFactionPopup : PopupPanelBase
{
    public const int FireTitleText = 7853;
    public const int ElfTitleText = 7854;
    public const int UnlockDescText = 7855;
    public const int GemsText = 7856;
    public const int AlreadyUnlockedText = 7859;

    public static readonly Vector2 WindowSize = new(940f, 760f);

    private static EventHandler? _reopenWatch;

    public PurchaseFactionPopup()
    {
        ClickEmptyClose = true;
        autoSetBGAlpha = true;
    }

    /// <summary>The race this pop-up unlocks.</summary>
    public int ThisFactionIndex { get; private set; } = FactionPurchase.FireRace;

    public FactionPurchase? Rules { get; private set; }

    public Label TitleT { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    public Image Picture { get; private set; } = null!;

    /// <summary>The player's gems.</summary>
    public Label remainGems { get; private set; } = null!;

    public CurrencyButton currencyButton { get; private set; } = null!;

    /// <summary>Whether the reopening watch waits for enough gems now.</summary>
    public static bool WaitsForGems => _reopenWatch is not null;

    /// <summary>Opens the unlock pop-up of <paramref name="race"/> (2 or 3) on top of the overlay root.</summary>
    public static PurchaseFactionPopup Open(int race)
    {
        var manager = UIManager.It ?? throw new InvalidOperationException("The faction pop-up needs the UI root.");
        var popup = manager.CreatePopup<PurchaseFactionPopup>(parent => Template(parent, race));
        popup.Init();
        return popup;
    }

    /// <summary>Binds the price, the texts and the gems; the reopening watch stops, this pop-up is up.</summary>
    public void Init()
    {
        var player = ResourceManager.Player;
        Rules = new FactionPurchase(player, ThisFactionIndex);
        currencyButton.SetIcon(ShopConfig.CurrencyType.Gem, 0, null, true);
        currencyButton.SetText(FactionPurchase.CostText);
        currencyButton.AddListener(BuyBtnClick);
        UtilityLogic.SetTextManyLanguage(TitleT, ThisFactionIndex == FactionPurchase.ElfRace ? ElfTitleText : FireTitleText);
        var (level, soldierLevels) = FactionPurchase.HeadStart(ThisFactionIndex);
        DescT.Text = Format(LanguageConfig.It.Get(UnlockDescText), level, soldierLevels);
        remainGems.Text = Format(LanguageConfig.It.Get(GemsText), player.GemCount.Value);
        StopReopenWatch();
    }

    /// <summary>The price button (its click sound is the button's own).</summary>
    public void BuyBtnClick()
    {
        switch (Rules!.Buy())
        {
            case FactionPurchaseOutcome.Unlocked:
                remainGems.Text = Format(LanguageConfig.It.Get(GemsText), ResourceManager.Player.GemCount.Value);
                FactionEarningPanelController.Open(ThisFactionIndex);
                Close();
                break;
            case FactionPurchaseOutcome.GemsShort:
                GotoStoreForGems();
                break;
            case FactionPurchaseOutcome.AlreadyUnlocked:
                var box = UIManager.It!.OpenOnePublicPopupPanel("", "");
                box.Init(ThisFactionIndex == FactionPurchase.ElfRace ? ElfTitleText : FireTitleText, AlreadyUnlockedText);
                box.AddButton(StoreButton.OkText, static () => { }, true);
                Close();
                break;
        }
    }

    /// <summary>Too few gems: watch the gems for the price, close, and open the shop at its gems.</summary>
    public void GotoStoreForGems()
    {
        PopUpThisAgainWhenGemsEnough(ThisFactionIndex);
        Close();
        ShopJump.ToShop(ShopConfig.ShopType.Gem);
    }

    /// <summary>
    /// Reopens the unlock pop-up of the race once the gems reach its price, the race is still locked and the game is
    /// in the main menu. One watch at a time: the newest replaces an older one.
    /// </summary>
    public static void PopUpThisAgainWhenGemsEnough(int race)
    {
        StopReopenWatch();
        var player = ResourceManager.Player;
        var cost = race == FactionPurchase.ElfRace ? FactionPurchase.ElfCost : FactionPurchase.FireCost;
        _reopenWatch = (_, _) =>
        {
            if (player.GemCount.Value < cost || Array.IndexOf(player.UnlockRaces.Value, race) >= 0
                || ResourceManager.CurrentState != ResourceManager.GameState.MainMenu || UIManager.It is null)
            {
                return;
            }

            StopReopenWatch();
            Open(race);
        };
        player.GemCount.AddObserver(_reopenWatch);
    }

    /// <summary>Stops the reopening watch, if one runs.</summary>
    public static void StopReopenWatch()
    {
        if (_reopenWatch is null)
        {
            return;
        }

        if (VLMStartup.Instance?.playerData is { } player)
        {
            player.GemCount.RemoveObserver(_reopenWatch);
        }

        _reopenWatch = null;
    }

    private static string Format(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>The pop-up's template for a race: title, the race's picture, what it unlocks, the gems and the price.</summary>
    public static PurchaseFactionPopup Template(RectTransform parent, int race)
    {
        var frame = PopupFrame.Build(parent, "PurchaseFactionPopup", WindowSize);
        frame.Title.ResizeTextForBestFit = true;
        frame.Title.ResizeTextMinSize = 22;
        frame.Title.ResizeTextMaxSize = 46;
        var popup = frame.Root.AddComponent<PurchaseFactionPopup>();
        popup.ThisFactionIndex = race;
        var window = frame.Window;

        var rays = ShellArt.Node(window, "Rays", new Vector2(440f, 440f));
        rays.AnchoredPosition = new Vector2(0f, 150f);
        ShellArt.Image(rays, "light_rays", new Color(1f, 1f, 1f, 0.3f));
        var picture = ShellArt.Node(window, "Picture", new Vector2(200f, 200f));
        picture.AnchoredPosition = new Vector2(0f, 150f);
        popup.Picture = ShellArt.Image(picture, "icon_king", RaceColour(race));
        popup.Picture.PreserveAspect = true;

        var desc = ShellArt.Node(window, "Desc", new Vector2(WindowSize.X - 120f, 170f));
        desc.AnchoredPosition = new Vector2(0f, -50f);
        popup.DescT = ShellArt.Label(desc, "", 34f, ShellArt.TextLight);
        popup.DescT.ResizeTextForBestFit = true;
        popup.DescT.ResizeTextMinSize = 20;
        popup.DescT.ResizeTextMaxSize = 34;

        var gems = ShellArt.Node(window, "RemainGems", new Vector2(WindowSize.X - 200f, 50f));
        gems.AnchorMin = gems.AnchorMax = new Vector2(0.5f, 0f);
        gems.AnchoredPosition = new Vector2(0f, 200f);
        popup.remainGems = ShellArt.Label(gems, "", 32f, ShellArt.TextGold);

        var buy = CurrencyButton.Create(window, "PriceBtn", new Vector2(340f, 110f), "button_green", 44f);
        buy.RectTransform.AnchorMin = buy.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        buy.RectTransform.AnchoredPosition = new Vector2(0f, 100f);
        if (buy.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
        }

        popup.currencyButton = buy;
        popup.TitleT = frame.Title;
        popup.BgMaskButton = frame.Background;
        popup.ExitBtn = frame.Exit;
        return popup;
    }

    /// <summary>The tint of a race's picture.</summary>
    public static Color RaceColour(int race) => race switch
    {
        FactionPurchase.FireRace => Color.FromBytes(255, 140, 80),
        FactionPurchase.ElfRace => Color.FromBytes(120, 230, 140),
        _ => Color.White,
    };
}
