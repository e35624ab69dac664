using System.Globalization;
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Offers;

/// <summary>
/// A race unlock cell of the shop's special offers: the race's name and picture, what the unlock gives and its gem
/// price. Its button opens the race's unlock pop-up; the cell itself buys nothing.
/// </summary>
public sealed class UnlockFactionShopItem : UiComponent
{
    /// <summary>The same size as an offer cell (its window and the room for the title ribbon), so the section lays them out in one grid.</summary>
    public static Vector2 CellSize => SpecialOfferPopupPanel.CellSize;

    /// <summary>The race this cell unlocks (2 or 3).</summary>
    public int FactionIndex { get; private set; } = FactionPurchase.FireRace;

    /// <summary>Opens the race's unlock pop-up.</summary>
    public Func<int, PurchaseFactionPopup> PurchaseFactionPopupPrefab { get; set; } = PurchaseFactionPopup.Open;

    public CurrencyButton button { get; private set; } = null!;

    public Label TitleT { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    /// <summary>The unlock pop-up the button opened last; none before.</summary>
    public PurchaseFactionPopup? Opened { get; private set; }

    /// <summary>Builds the cell of <paramref name="race"/> under <paramref name="parent"/>.</summary>
    public static UnlockFactionShopItem Create(RectTransform parent, int race)
    {
        var root = ShellArt.Node(parent, race == FactionPurchase.ElfRace ? "unlockElvenFactionShopItem" : "unlockFactionShopItem", CellSize);
        var size = SpecialOfferPopupPanel.WindowSize;
        var window = PopupFrame.Framed(root, size);
        var title = PopupFrame.TitleRibbon(window, size, 46f, fitFrom: 24);

        var rays = ShellArt.Node(window, "Rays", new Vector2(520f, 520f));
        rays.AnchoredPosition = new Vector2(0f, 150f);
        ShellArt.Image(rays, "light_rays", new Color(1f, 1f, 1f, 0.3f));
        var picture = ShellArt.Node(window, "Picture", new Vector2(260f, 260f));
        picture.AnchoredPosition = new Vector2(0f, 150f);
        ShellArt.Image(picture, "icon_king", PurchaseFactionPopup.RaceColour(race)).PreserveAspect = true;

        var descT = ShellArt.FittedLabel(window, "Desc", new Vector2(size.X - 140f, 180f), new Vector2(0f, -110f), 34f, ShellArt.TextLight, 20);

        var buy = CurrencyButton.Create(window, "PriceBtn", new Vector2(340f, 110f), "button_green", 44f);
        buy.RectTransform.AnchorMin = buy.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        buy.RectTransform.AnchoredPosition = new Vector2(0f, 110f);
        if (buy.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
        }

        var item = root.AddComponent<UnlockFactionShopItem>();
        item.FactionIndex = race;
        item.TitleT = title;
        item.DescT = descT;
        item.button = buy;
        item.Init();
        return item;
    }

    private void Init()
    {
        UtilityLogic.SetTextManyLanguage(TitleT, FactionIndex == FactionPurchase.ElfRace ? PurchaseFactionPopup.ElfTitleText : PurchaseFactionPopup.FireTitleText);
        var cost = FactionIndex == FactionPurchase.ElfRace ? FactionPurchase.ElfCost : FactionPurchase.FireCost;
        button.SetIcon(ShopConfig.CurrencyType.Gem, 0, null, true);
        button.SetText(cost.ToString(CultureInfo.InvariantCulture));
        button.AddListener(() => Opened = PurchaseFactionPopupPrefab(FactionIndex));
        ShowDesc(LanguageConfig.CurrentLanguage);
        LanguageConfig.LanguageChangeEvent.AddListener(ShowDesc);
    }

    protected override void OnDestroy() => LanguageConfig.LanguageChangeEvent.RemoveListener(ShowDesc);

    private void ShowDesc(SystemLanguage language)
    {
        var (level, soldierLevels) = FactionPurchase.HeadStart(FactionIndex);
        var format = LanguageConfig.It.Get(PurchaseFactionPopup.UnlockDescText);
        try
        {
            DescT.Text = string.Format(CultureInfo.InvariantCulture, format, level, soldierLevels);
        }
        catch (FormatException)
        {
            DescT.Text = format;
        }
    }
}
