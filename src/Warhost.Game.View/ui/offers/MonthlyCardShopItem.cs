/*
 * Lays out and runs one shop cell for a fixed real-money offer, in two variants chosen by the
 * kind. Create calls Template, which builds the nodes and hands them to the component, and then
 * Init, which fills them and binds the buy button to the store. A granted purchase comes back
 * through BuySuccess, which arms a countdown for the gold bonus that UiUpdate runs down, or
 * refreshes the days left for a card. Cards also listen to the player's two VIP values and to
 * language changes; OnDestroy undoes those registrations and releases the store binding.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Offers;

/// <summary>
/// A fixed real-money offer of the shop's monthly-card section, placed by the shop page with
/// <see cref="Create"/>: the permanent gold bonus, or a monthly card with its gems at purchase and each day and, while
/// the card runs, its days left. The buy button is bound to the kind's store product (<see cref="StoreButton"/>); the
/// purchase listener grants. A bought gold bonus leaves the shop two frames later; the cards stay.
/// </summary>
[FormerName("MouthCardShopItem")]
public sealed class MonthlyCardShopItem : UiComponent, IUiUpdatable
{
    /// <summary>
    /// Text ids, not amounts: Init passes them to SetTextManyLanguage, the GoldForever pair for the
    /// bonus and the others for the cards.
    /// </summary>
    public const int GoldCardNameText = 7860;
    public const int GemCardNameText = 7861;
    public const int BestValueText = 7862;
    public const int GoldForeverNameText = 7863;
    public const int GoldForeverDescText = 7864;
    public const int AtPurchaseText = 547;
    public const int DailyText = 548;

    public static readonly Vector2 CellSize = new(1000f, 400f);

    /// <summary>
    /// Counted in UiUpdate calls, not in seconds.
    /// </summary>
    private const int RemoveFrames = 2;

    /// <summary>
    /// Held in a field because removing an observer needs the very delegate that was added. It
    /// stays null for the gold bonus, which is how OnDestroy knows there is nothing to unregister.
    /// </summary>
    private EventHandler? _onVip;

    // The profile the card listens to, kept so taking the menu down never looks it up again (start-up may be gone).
    private Warhost.Player.PlayerData? _vipPlayer;
    /// <summary>
    /// Below 0 means no removal is pending; BuySuccess sets it to RemoveFrames and UiUpdate puts it
    /// back to -1.
    /// </summary>
    private int _removeFramesLeft = -1;

    [FormerName("sperShop2Type")]
    public FixedOfferKind Kind { get; private set; }

    public Label NameT { get; private set; } = null!;

    public Image Picture { get; private set; } = null!;

    public RectTransform TagGo { get; private set; } = null!;

    public Label TagT { get; private set; } = null!;

    public Image OffTipsImg { get; private set; } = null!;

    public Label descT1 { get; private set; } = null!;

    public Label descT2 { get; private set; } = null!;

    public Label numT1 { get; private set; } = null!;

    public Label numT2 { get; private set; } = null!;

    /// <summary>The days left of a running card.</summary>
    public Label TimerT { get; private set; } = null!;

    public CurrencyButton BuyBtn { get; private set; } = null!;

    public StoreButton? Store { get; private set; }

    /// <summary>Raised when a bought gold bonus has left: the shop re-lays out its cells.</summary>
    public event Action<MonthlyCardShopItem>? Removed;

    /// <summary>
    /// Derived from Kind, so it means something only once Init has set that. A kind other than the
    /// two cards is laid out as the gold bonus.
    /// </summary>
    public bool IsCard => Kind is FixedOfferKind.GoldMonthCard or FixedOfferKind.GemMonthCard;

    /// <summary>Builds the offer of <paramref name="kind"/> under <paramref name="parent"/>.</summary>
    public static MonthlyCardShopItem Create(RectTransform parent, FixedOfferKind kind)
    {
        // Template must come first: Init writes straight into the labels and images that Template
        // assigns.
        var item = Template(parent);
        item.Init(kind);
        return item;
    }

    /// <summary>
    /// Meant to run once per cell: for a card, each call registers a fresh handler and overwrites
    /// the field that OnDestroy uses to remove it.
    /// </summary>
    public void Init(FixedOfferKind kind)
    {
        // Set before anything else, because IsCard, ShowDiscount and VipChangeEvent all read it.
        Kind = kind;
        var card = IsCard;
        TagGo.SetActive(card);
        OffTipsImg.RectTransform.SetActive(false);
        // The bonus hides all four labels here and turns descT1 back on below, since it has a
        // description but no gem amounts.
        foreach (var label in new[] { descT1, descT2, numT1, numT2 })
        {
            label.RectTransform.SetActive(card);
        }

        if (card)
        {
            UtilityLogic.SetTextManyLanguage(TagT, BestValueText);
            UtilityLogic.SetTextManyLanguage(NameT, kind == FixedOfferKind.GoldMonthCard ? GoldCardNameText : GemCardNameText);
            UtilityLogic.SetTextManyLanguage(descT1, AtPurchaseText);
            UtilityLogic.SetTextManyLanguage(descT2, DailyText);
            // The two amounts go to separate lines: the first beside the at-purchase text, the
            // second beside the daily text. An amount of 80 would read "x80" in any culture.
            var (atPurchase, daily) = MonthlyCard.Gems(kind);
            numT1.Text = "x" + atPurchase.ToString(CultureInfo.InvariantCulture);
            numT2.Text = "x" + daily.ToString(CultureInfo.InvariantCulture);
            _onVip = (_, _) => VipChangeEvent();
            _vipPlayer = ResourceManager.Player;
            // Both VIP values are observed whichever card this is; the handler just recomputes the
            // text for its own Kind, so a change to the other card does no harm.
            _vipPlayer.IsGoldVip.AddObserver(_onVip);
            _vipPlayer.IsGemVip.AddObserver(_onVip);
            LanguageConfig.LanguageChangeEvent.AddListener(OnLanguage);
        }
        else
        {
            // The gem picture is a sibling of the amount label, not its child, so hiding the label
            // leaves it visible. It is reached through the shared line node by its name, "Gem".
            foreach (var num in new[] { numT1, numT2 })
            {
                num.RectTransform.Parent?.FindChild("Gem")?.SetActive(false);
            }

            // Only the bonus swaps the picture; the cards keep the crown that Template put there.
            Picture.Sprite = UtilityLogic.UiSprite("icon_gold");
            UtilityLogic.SetTextManyLanguage(NameT, GoldForeverNameText);
            UtilityLogic.SetTextManyLanguage(descT1, GoldForeverDescText);
            descT1.RectTransform.SetActive(true);
        }

        // Kept in Store so that OnDestroy can dispose of the binding along with the cell.
        Store = StoreButton.Bind(BuyBtn, MonthlyCard.Product(kind), BuySuccess);
        UtilityLogic.SetTextManyLanguage(BuyBtn.text!, StoreButton.BuyText);
        // These two calls give the first state of the discount picture and the days left, without
        // waiting for a VIP or language change.
        ShowDiscount();
        VipChangeEvent();
    }

    /// <summary>The days left of a running card; hidden while it does not run.</summary>
    public void VipChangeEvent()
    {
        var text = IsCard ? MonthlyCard.DaysLeftText(ResourceManager.Player, Kind) : null;
        TimerT.RectTransform.SetActive(text is not null);
        TimerT.Text = text ?? "";
    }

    /// <summary>This offer's product was granted: the gold bonus leaves two frames later; a card shows its new days.</summary>
    [FormerName("BuySeccess")]
    public void BuySuccess()
    {
        if (MonthlyCard.RemovedWhenBought(Kind))
        {
            // Only arms the countdown, so the cell still exists when the store callback returns. A
            // second call before the removal starts the count again at 2.
            _removeFramesLeft = RemoveFrames;
        }

        VipChangeEvent();
    }

    public void UiUpdate(float unscaledDeltaTime)
    {
        // While idle the first test ends the check, so the counter is not decremented. After a
        // purchase it goes 2 to 1 on the first call and returns, then 1 to 0 on the second and
        // falls through to the removal.
        if (_removeFramesLeft < 0 || --_removeFramesLeft > 0)
        {
            return;
        }

        // Reset before destroying, so a further call cannot remove the cell or raise Removed
        // twice.
        _removeFramesLeft = -1;
        RectTransform.Destroy();
        // Raised after Destroy has been called, so a handler should use the item to identify the
        // cell, not to go on showing it.
        Removed?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Store?.Dispose();
        // True for cards only, and only until the first pass clears both fields; a repeated call
        // then skips the unregistering.
        if (_onVip is not null && _vipPlayer is { } player)
        {
            player.IsGoldVip.RemoveObserver(_onVip);
            player.IsGemVip.RemoveObserver(_onVip);
            _onVip = null;
            _vipPlayer = null;
            LanguageConfig.LanguageChangeEvent.RemoveListener(OnLanguage);
        }
    }

    /// <summary>
    /// The discount picture is chosen by language and the days-left text is rebuilt as well.
    /// </summary>
    private void OnLanguage(SystemLanguage language)
    {
        ShowDiscount();
        VipChangeEvent();
    }

    // The cards' discount picture, where the atlas has it.
    private void ShowDiscount()
    {
        // The bonus yields null without asking for a sprite. A null sprite, from either cause,
        // hides the node instead of leaving an empty image.
        var sprite = IsCard ? UtilityLogic.UiSprite(MonthlyCard.DiscountSprite(LanguageConfig.CurrentLanguage)) : null;
        OffTipsImg.Sprite = sprite;
        OffTipsImg.RectTransform.SetActive(sprite is not null);
    }

    /// <summary>The cell's template: framed panel, name and tag, the two gem lines, the days left and the buy button.</summary>
    public static MonthlyCardShopItem Template(RectTransform parent)
    {
        var root = ShellArt.Node(parent, "MonthlyCardShopItem", CellSize);
        ShellArt.Image(root, "panel_frame", raycast: true);
        var icon = ShellArt.Node(root, "Icon", new Vector2(200f, 200f));
        icon.AnchorMin = icon.AnchorMax = new Vector2(0f, 0.5f);
        icon.AnchoredPosition = new Vector2(150f, 10f);
        ShellArt.Image(ShellArt.Node(icon, "Rays", new Vector2(300f, 300f)), "light_rays", new Color(1f, 1f, 1f, 0.3f));
        var picture = ShellArt.Image(ShellArt.Stretched(icon, "Picture"), "icon_crown");
        picture.PreserveAspect = true;

        var name = ShellArt.Node(root, "Name", new Vector2(560f, 70f));
        name.AnchorMin = name.AnchorMax = new Vector2(0f, 1f);
        // With centred pivots the name spans x 300 to 860 (580 less and plus half of 560). The gem
        // lines and the timer also start at 300, so the text shares one left edge beside the icon.
        name.AnchoredPosition = new Vector2(580f, -60f);
        var nameT = ShellArt.Label(name, "", 44f, ShellArt.TextGold, TextAnchor.MiddleLeft);
        nameT.FontStyle = FontStyle.Bold;
        nameT.ResizeTextForBestFit = true;
        nameT.ResizeTextMinSize = 22;
        nameT.ResizeTextMaxSize = 44;

        var tag = ShellArt.Node(root, "Tag", new Vector2(220f, 64f));
        tag.AnchorMin = tag.AnchorMax = new Vector2(0f, 1f);
        tag.AnchoredPosition = new Vector2(150f, -40f);
        ShellArt.Image(tag, "button_yellow");
        var tagT = ShellArt.Label(ShellArt.Stretched(tag, "Text"), "", 30f, Color.White);
        tagT.FontStyle = FontStyle.Bold;
        tagT.ResizeTextForBestFit = true;
        tagT.ResizeTextMinSize = 14;
        tagT.ResizeTextMaxSize = 30;

        var off = ShellArt.Node(root, "OffTipsImg", new Vector2(120f, 120f));
        off.AnchorMin = off.AnchorMax = Vector2.One;
        off.AnchoredPosition = new Vector2(-80f, -80f);
        var offImg = ShellArt.Image(off, "badge_red");

        // The lines are 60 high and their centres 65 apart, which leaves a gap of 5 between them.
        var (desc1, num1) = GemLine(root, "Line1", 50f);
        var (desc2, num2) = GemLine(root, "Line2", -15f);

        var timer = ShellArt.Node(root, "TimerT", new Vector2(360f, 50f));
        timer.AnchorMin = timer.AnchorMax = new Vector2(0f, 0f);
        timer.AnchoredPosition = new Vector2(480f, 70f);
        var timerT = ShellArt.Label(timer, "", 32f, ShellArt.TextLight, TextAnchor.MiddleLeft);

        var buy = CurrencyButton.Create(root, "BuyBtn", new Vector2(260f, 100f), "button_green", 40f);
        buy.RectTransform.AnchorMin = buy.RectTransform.AnchorMax = new Vector2(1f, 0f);
        buy.RectTransform.AnchoredPosition = new Vector2(-170f, 80f);
        if (buy.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
        }

        // The component is added once every child exists, then given its references; until Init
        // runs the labels are empty and the button is not bound to a product.
        var item = root.AddComponent<MonthlyCardShopItem>();
        item.NameT = nameT;
        item.Picture = picture;
        item.TagGo = tag;
        item.TagT = tagT;
        item.OffTipsImg = offImg;
        item.descT1 = desc1;
        item.descT2 = desc2;
        item.numT1 = num1;
        item.numT2 = num2;
        item.TimerT = timerT;
        item.BuyBtn = buy;
        return item;
    }

    // A description with its gem amount beside it.
    private static (Label Desc, Label Num) GemLine(RectTransform root, string name, float y)
    {
        var line = ShellArt.Node(root, name, new Vector2(640f, 60f));
        line.AnchorMin = line.AnchorMax = new Vector2(0f, 0.5f);
        line.AnchoredPosition = new Vector2(620f, y);
        var desc = ShellArt.Node(line, "Desc", new Vector2(430f, 60f));
        desc.AnchoredPosition = new Vector2(-105f, 0f);
        var descT = ShellArt.Label(desc, "", 30f, ShellArt.TextLight, TextAnchor.MiddleLeft);
        descT.ResizeTextForBestFit = true;
        descT.ResizeTextMinSize = 16;
        descT.ResizeTextMaxSize = 30;
        // Init finds this node by the name "Gem" directly under the line, and gets to the line as
        // the parent of "Num". Renaming it or nesting either node deeper would leave the gem
        // showing on the gold bonus.
        var gem = ShellArt.Node(line, "Gem", new Vector2(48f, 48f));
        gem.AnchoredPosition = new Vector2(145f, 0f);
        ShellArt.Image(gem, "icon_gem");
        var num = ShellArt.Node(line, "Num", new Vector2(130f, 60f));
        num.AnchoredPosition = new Vector2(240f, 0f);
        var numT = ShellArt.Label(num, "", 34f, Color.White, TextAnchor.MiddleLeft);
        numT.FontStyle = FontStyle.Bold;
        return (descT, numT);
    }
}
