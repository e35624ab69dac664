using System.Globalization;
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Offers;

/// <summary>
/// What the equipment and rune detail pop-ups share (the spell's shows its upgrade button the same way): a copy of the item's card (picture, name, level, chip bar), the
/// description and the upgrade button. The button never spends anything itself: with chips and gold it upgrades in
/// place and the pop-up refreshes; otherwise the pop-up closes and the shop opens at what is missing (gold, else the
/// chests of cards) through the one jump to the shop that the item pages share.
/// </summary>
public abstract class ItemDetailPanel : PopupPanelBase
{
    public const int LevelPrefixText = 41;
    public const int UpgradedMaxText = ChipBar.MaxTextId;

    public static readonly Vector2 WindowSize = new(900f, 820f);

    /// <summary>The caption colour of a price the player cannot pay.</summary>
    public static readonly Color ShortPriceColour = Color.FromBytes(255, 80, 70);

    public ItemDetailRules? Rules { get; protected set; }

    public Label TitleT { get; private set; } = null!;

    public Image CardIcon { get; private set; } = null!;

    public Image CardFrame { get; private set; } = null!;

    public Label NameT { get; private set; } = null!;

    public Label LevelT { get; private set; } = null!;

    public Slider ChipBarSlider { get; private set; } = null!;

    public Label ChipBarT { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    public CurrencyButton UpgradeBtn { get; private set; } = null!;

    /// <summary>Raised after an upgrade in place: the king page refreshes its totals.</summary>
    public event Action? Upgraded;

    /// <summary>The look of the upgrade button for the copy's level and price.</summary>
    [FormerName("SetUpgradeBTN")]
    public void SetUpgradeButton() => ShowUpgradeButton(UpgradeBtn, Rules!.Button);

    /// <summary>
    /// An item pop-up's upgrade button in a state: hidden at the top level, else its caption (in
    /// <see cref="ShortPriceColour"/> while the gold is short) with the gold icon beside a price only.
    /// </summary>
    public static void ShowUpgradeButton(CurrencyButton button, UpgradeButtonState state)
    {
        button.RectTransform.SetActive(state.Look != UpgradeButtonLook.Hidden);
        button.text!.Color = state.PriceRed ? ShortPriceColour : Color.White;
        button.SetText(state.Caption);
        if (state.Look == UpgradeButtonLook.Price)
        {
            button.SetIcon(ShopConfig.CurrencyType.Gold, 0, "Shop_random", true);
        }
        else
        {
            button.HideIcon();
        }
    }

    /// <summary>Upgrades in place, or closes and opens the shop at the section that sells what is missing.</summary>
    public void OnUpgradeBtnClick()
    {
        var result = Rules!.OnUpgradeBtnClick();
        if (result.Upgraded)
        {
            Refresh();
            Upgraded?.Invoke();
            return;
        }

        Close();
        ShopJump.ToShop(result.GoToShop);
    }

    /// <summary>The card copy, the description and the button, for the item's level now.</summary>
    public void Refresh()
    {
        ShowCard();
        DescT.Text = Rules!.Description;
        SetUpgradeButton();
    }

    /// <summary>The card copy's picture, name, level and chips.</summary>
    protected abstract void ShowCard();

    protected void ShowCard(Sprite? icon, string name, int quality, int level, ChipBar bar)
    {
        CardIcon.Sprite = icon;
        CardFrame.Color = RewardArt.QualityColor(quality);
        NameT.Text = name;
        LevelT.Text = LanguageConfig.It.Get(LevelPrefixText) + level.ToString(CultureInfo.InvariantCulture);
        ChipBarSlider.Value = bar.Fill;
        ChipBarT.Text = bar.Text(LanguageConfig.It.Get(UpgradedMaxText));
    }

    /// <summary>A new pop-up of type <typeparamref name="T"/> on top of the overlay root; the kind names it in the error without a UI root.</summary>
    protected static T Create<T>(string kind)
        where T : ItemDetailPanel, new()
    {
        var manager = UIManager.It ?? throw new InvalidOperationException("The " + kind + " pop-up needs the UI root.");
        return manager.CreatePopup<T>(parent => Build<T>(parent, typeof(T).Name));
    }

    /// <summary>The pop-up bound to an item's rules: titled, its button wired, everything shown.</summary>
    protected void Bind(ItemDetailRules rules, int titleText)
    {
        Rules = rules;
        UtilityLogic.SetTextManyLanguage(TitleT, titleText);
        UpgradeBtn.AddListener(OnUpgradeBtnClick);
        Refresh();
    }

    /// <summary>Builds the shared template onto a new pop-up of type <typeparamref name="T"/>.</summary>
    protected static T Build<T>(RectTransform parent, string name)
        where T : ItemDetailPanel, new()
    {
        var frame = PopupFrame.Build(parent, name, WindowSize);
        var panel = frame.Root.AddComponent<T>();
        var window = frame.Window;

        var card = ShellArt.Node(window, "Card", new Vector2(220f, 264f));
        card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 1f);
        card.AnchoredPosition = new Vector2(0f, -250f);
        panel.CardFrame = ShellArt.Image(card, "card_frame");
        var icon = ShellArt.Node(card, "Icon", new Vector2(150f, 150f));
        icon.AnchoredPosition = new Vector2(0f, 10f);
        panel.CardIcon = ShellArt.Image(icon, "icon_shield");
        panel.CardIcon.PreserveAspect = true;
        var level = ShellArt.Node(card, "Level", new Vector2(200f, 44f));
        level.AnchorMin = level.AnchorMax = new Vector2(0.5f, 0f);
        level.AnchoredPosition = new Vector2(0f, 30f);
        panel.LevelT = ShellArt.Label(level, "", 32f, Color.White);
        panel.LevelT.FontStyle = FontStyle.Bold;

        var nameNode = ShellArt.Node(window, "Name", new Vector2(WindowSize.X - 120f, 56f));
        nameNode.AnchorMin = nameNode.AnchorMax = new Vector2(0.5f, 1f);
        nameNode.AnchoredPosition = new Vector2(0f, -420f);
        panel.NameT = ShellArt.Label(nameNode, "", 38f, ShellArt.TextGold);
        panel.NameT.FontStyle = FontStyle.Bold;
        panel.NameT.ResizeTextForBestFit = true;
        panel.NameT.ResizeTextMinSize = 20;
        panel.NameT.ResizeTextMaxSize = 38;

        var bar = RewardArt.Bar(window, "ChipBar", new Vector2(420f, 40f));
        bar.RectTransform.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        bar.RectTransform.AnchoredPosition = new Vector2(0f, -475f);
        panel.ChipBarSlider = bar;
        panel.ChipBarT = ShellArt.Label(ShellArt.Stretched(bar.RectTransform, "Value"), "", 24f, Color.White);
        panel.ChipBarT.FontStyle = FontStyle.Bold;

        var desc = ShellArt.Node(window, "Desc", new Vector2(WindowSize.X - 120f, 130f));
        desc.AnchorMin = desc.AnchorMax = new Vector2(0.5f, 0f);
        desc.AnchoredPosition = new Vector2(0f, 240f);
        panel.DescT = ShellArt.Label(desc, "", 32f, ShellArt.TextLight);
        panel.DescT.ResizeTextForBestFit = true;
        panel.DescT.ResizeTextMinSize = 18;
        panel.DescT.ResizeTextMaxSize = 32;

        var upgrade = CurrencyButton.Create(window, "UpgradeBtn", new Vector2(420f, 110f), "button_green", 42f);
        upgrade.RectTransform.AnchorMin = upgrade.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        upgrade.RectTransform.AnchoredPosition = new Vector2(0f, 100f);
        if (upgrade.text is { } caption)
        {
            // The texts for a free level and for missing cards are longer than a price: they shrink to fit.
            caption.FontStyle = FontStyle.Bold;
            caption.RectTransform.SizeDelta = new Vector2(340f, 90f);
            caption.HorizontalOverflow = HorizontalWrapMode.Wrap;
            caption.VerticalOverflow = VerticalWrapMode.Truncate;
            caption.ResizeTextForBestFit = true;
            caption.ResizeTextMinSize = 18;
            caption.ResizeTextMaxSize = 42;
        }

        panel.UpgradeBtn = upgrade;
        panel.TitleT = frame.Title;
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        return panel;
    }
}
