/*
 * Builds one reward card and fills it from a drop. ChestItemGroup calls Template once for each
 * slot and sets the new card's scale to zero, and its PopulateChestItems later calls Init with the
 * drop of the same index. The card keeps no animation state: the group's clock drives the root's
 * scale and the alpha of canvasGroup.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Shop;

namespace Warhost.Ui.Rewards;

/// <summary>One card of an opened chest: amount won, picture, name in its quality's colour, and what the player now has.</summary>
public sealed class ChestItemUI : UiComponent
{
    /// <summary>
    /// ChestItemGroup adds a gap of 16 to this size to space its grid, so columns stand 196 units
    /// apart and rows 266. A change here moves the whole layout as well as the card.
    /// </summary>
    public static readonly Vector2 CardSize = new(180f, 250f);

    public CanvasGroup canvasGroup { get; set; } = null!;

    public Image icon { get; set; } = null!;

    public Image frame { get; set; } = null!;

    public Slider slider { get; set; } = null!;

    public RectTransform cardBottom { get; set; } = null!;

    public Label addCountT { get; set; } = null!;

    public Label currentCountT { get; set; } = null!;

    public Label nameT { get; set; } = null!;

    /// <summary>The card as shown, kept for checks.</summary>
    public ChestCard? Card { get; private set; }

    /// <summary>
    /// Needs a card built by Template, since the widget references are null until then. The texts
    /// are written once, so they do not follow later changes to the player.
    /// </summary>
    public void Init(DropData drop, bool doubled)
    {
        var card = ChestCard.For(drop, ResourceManager.Player, doubled, Warhost.Config.LanguageConfig.CurrentLanguage);
        Card = card;
        addCountT.Text = card.AmountText;
        // A card without a name of its own falls back to the shop's wording for the drop's type
        // and id.
        nameT.Text = card.Name.Length > 0 ? card.Name : ShopRewardText.CurrencyToString(0, drop.currencyType, drop.typeID);
        var colour = RewardArt.QualityColor(card.Quality);
        nameT.Color = colour;
        frame.Color = colour;
        icon.Sprite = RewardArt.RewardSprite(drop.currencyType, drop.typeID, card.Sprite);
        // The scale is written in both cases, so a refilled card loses an earlier enlargement. The
        // 96-unit icon grows to 144, still inside the 180 by 200 picture.
        var scale = card.LargeIcon ? 1.5f : 1f;
        icon.RectTransform.LocalScale = new Vector3(scale, scale, 1f);
        slider.RectTransform.SetActive(card.ShowsBar);
        cardBottom.SetActive(card.ShowsBar);
        slider.Value = card.Progress;
        // This label is a child of the root, not of the bar or cardBottom, so its text stays
        // visible when those two are hidden.
        currentCountT.Text = card.CurrentText;
    }

    public static ChestItemUI Template(RectTransform parent)
    {
        var root = ShellArt.Node(parent, "ChestItemUI", CardSize);
        var group = root.AddComponent<CanvasGroup>();
        var card = ShellArt.Node(root, "Card", new Vector2(CardSize.X, 200f));
        // Anchoring and pivoting at the top edge hangs the 200-high picture from the root's top,
        // leaving 50 of the 250 units below it for the count strip.
        card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 1f);
        card.Pivot = new Vector2(0.5f, 1f);
        var frame = ShellArt.Image(card, "card_frame");
        var iconNode = ShellArt.Node(card, "Icon", new Vector2(96f, 96f));
        iconNode.AnchoredPosition = new Vector2(0f, 6f);
        var icon = ShellArt.Image(iconNode, "icon_chest");
        icon.PreserveAspect = true;
        var add = ShellArt.Node(card, "addCountT", new Vector2(CardSize.X - 12f, 56f));
        add.AnchorMin = add.AnchorMax = new Vector2(0.5f, 0f);
        add.AnchoredPosition = new Vector2(0f, 32f);
        var addT = ShellArt.Label(add, "", 34f, Color.White);
        addT.FontStyle = FontStyle.Bold;
        addT.SupportRichText = true;
        var nameNode = ShellArt.Node(card, "nameT", new Vector2(CardSize.X - 14f, 40f));
        nameNode.AnchorMin = nameNode.AnchorMax = new Vector2(0.5f, 1f);
        nameNode.AnchoredPosition = new Vector2(0f, -26f);
        var nameT = ShellArt.Label(nameNode, "", 24f, Color.White);
        nameT.ResizeTextForBestFit = true;
        nameT.ResizeTextMinSize = 12;
        nameT.ResizeTextMaxSize = 24;

        // The strip, the bar and the count share one centre 22 units above the bottom edge. They
        // are created in drawing order, so the count stays readable over the bar.
        var bottom = ShellArt.Node(root, "cardBottom", new Vector2(CardSize.X, 44f));
        bottom.AnchorMin = bottom.AnchorMax = new Vector2(0.5f, 0f);
        bottom.AnchoredPosition = new Vector2(0f, 22f);
        var bar = RewardArt.Bar(root, "slider", new Vector2(CardSize.X - 8f, 30f));
        bar.RectTransform.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        bar.RectTransform.AnchoredPosition = new Vector2(0f, 22f);
        var current = ShellArt.Node(root, "currentCountT", new Vector2(CardSize.X, 36f));
        current.AnchorMin = current.AnchorMax = new Vector2(0.5f, 0f);
        current.AnchoredPosition = new Vector2(0f, 22f);
        var currentT = ShellArt.Label(current, "", 22f, Color.White);
        currentT.FontStyle = FontStyle.Bold;

        var item = root.AddComponent<ChestItemUI>();
        item.canvasGroup = group;
        item.frame = frame;
        item.icon = icon;
        item.nameT = nameT;
        item.addCountT = addT;
        item.slider = bar;
        item.cardBottom = bottom;
        item.currentCountT = currentT;
        return item;
    }
}
