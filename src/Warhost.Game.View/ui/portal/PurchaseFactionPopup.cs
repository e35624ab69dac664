/*
 * Builds and runs the pop-up that sells one race for gems. The template from TemplateFor captures
 * the race, because a template is handed only its parent; Build then lays out the window and ties
 * a FactionPurchase to the popup. OnCreate reads the race back from that purchase to write the
 * texts and price, so Build has to assign it first. A press of the price button goes to
 * BuyBtnClick, which leaves the decision to FactionPurchase and acts on the outcome it returns.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Progression;
using Warhost.Shop;
using Warhost.Ui.Kingfigure;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Portal;

/// <summary>
/// The race purchase pop-up the race selection opens: the race's king and name, what the purchase gives, and the
/// gem price. Buying unlocks the race (see <see cref="FactionPurchase"/>) and opens its welcome chest; short of gems
/// it closes and opens the shop; for a race owned already it only closes.
/// </summary>
public sealed class PurchaseFactionPopup : PopupPanelBase
{
    public const int TitleText = 7712;
    public const int DescriptionText = 7713;

    private static readonly Vector2 WindowSize = new(1000f, 680f);

    public FactionPurchase Purchase { get; private set; } = null!;

    /// <summary>
    /// Read through Purchase, so it throws until Build has assigned that property.
    /// </summary>
    public int ThisFactionIndex => Purchase.ThisFactionIndex;

    public Label TitleT { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    public CurrencyButton PriceBtn { get; private set; } = null!;

    /// <summary>What the price button did last.</summary>
    public FactionPurchaseOutcome? LastOutcome { get; private set; }

    /// <summary>The template of a race's pop-up (2 or 3).</summary>
    public static PopupTemplate<PurchaseFactionPopup> TemplateFor(int race) => parent => Build(parent, race);

    /// <summary>
    /// Needs a live UIManager: the instance is dereferenced without a null check.
    /// </summary>
    public static PurchaseFactionPopup Open(int race) => UIManager.It!.CreatePopup(TemplateFor(race));

    private static PurchaseFactionPopup Build(RectTransform parent, int race)
    {
        var frame = PopupFrame.Build(parent, "PurchaseFactionPopup", WindowSize);
        // With the 40-unit margin the window keeps full size from a root of 1040 by 720; a root
        // 780 wide and tall enough scales it to 780 / 1040 = 0.75.
        WindowFit.Attach(frame.Root, frame.Window);
        var popup = frame.Root.AddComponent<PurchaseFactionPopup>();
        popup.BgMaskButton = frame.Background;
        popup.ExitBtn = frame.Exit;
        popup.Purchase = new FactionPurchase(ResourceManager.Player, race);
        popup.TitleT = frame.Title;
        frame.Title.ResizeTextForBestFit = true;
        frame.Title.ResizeTextMinSize = 22;
        frame.Title.ResizeTextMaxSize = 46;

        var king = ShellArt.Node(frame.Window, "King", new Vector2(300f, 380f));
        king.AnchoredPosition = new Vector2(-300f, -10f);
        ShellArt.Image(ShellArt.Stretched(king, "Back"), "panel_inner", Color.FromBytes(30, 40, 70));
        KingFigure.Create(king, new Vector2(300f, 380f), race);

        // Centred at x 160 and 540 wide, the text spans -110 to 430, which leaves 40 units to the
        // king's right edge at -150.
        var desc = ShellArt.Node(frame.Window, "Desc", new Vector2(540f, 330f));
        desc.AnchoredPosition = new Vector2(160f, 40f);
        popup.DescT = ShellArt.Label(desc, "", 34f, ShellArt.TextLight, TextAnchor.MiddleLeft);
        popup.DescT.ResizeTextForBestFit = true;
        popup.DescT.ResizeTextMinSize = 18;
        popup.DescT.ResizeTextMaxSize = 34;

        popup.PriceBtn = CurrencyButton.Create(frame.Window, "PriceBtn", new Vector2(360f, 100f), "button_green", 42f);
        // Anchored to the middle of the window's bottom edge, so the position below counts up from
        // that edge; x 160 lines the button up with the description.
        popup.PriceBtn.RectTransform.AnchorMin = popup.PriceBtn.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        popup.PriceBtn.RectTransform.AnchoredPosition = new Vector2(160f, 100f);
        popup.PriceBtn.SetIcon(ShopConfig.CurrencyType.Gem, 0, null, true);
        if (popup.PriceBtn.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
        }

        return popup;
    }

    /// <summary>The base step, then the texts, the price and its button.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        var race = ThisFactionIndex;
        // The name table starts at race 1, so race 2 reads index 1, text 7710. A race outside 1 to
        // 3 gets an empty name instead of an index error.
        var name = race is >= 1 and <= 3 ? LanguageConfig.It.Get(HeroSelectListItemController.RaceNameTexts[race - 1]) : "";
        TitleT.Text = OwnedItem.Describe(LanguageConfig.It.Get(TitleText), name);
        var (level, soldierLevels) = FactionPurchase.HeadStart(race);
        DescT.Text = OwnedItem.Describe(LanguageConfig.It.Get(DescriptionText), NumberFormats.Whole(level), NumberFormats.Whole(soldierLevels));
        // The cost takes no race, so races 2 and 3 show the same price.
        PriceBtn.SetText(NumberFormats.Whole(FactionPurchase.Cost));
        PriceBtn.AddListener(() => BuyBtnClick());
    }

    /// <summary>The price button: buys the race and opens its welcome chest, or sends the player for gems.</summary>
    public FactionPurchaseOutcome BuyBtnClick()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        var player = ResourceManager.Player;
        var outcome = Purchase.Buy();
        LastOutcome = outcome;
        // Closes for every outcome, before a chest or the shop opens. An outcome without a case
        // below therefore does nothing more.
        Close();
        switch (outcome)
        {
            case FactionPurchaseOutcome.Unlocked:
                // The purchase has already gone through here, so a missing opener costs only the
                // chest opening and leaves a warning in the log.
                if (Warhost.Shop.AwardCrediting.ChestOpener is { } opener)
                {
                    FactionPurchase.OnOpenChest(player, opener, ThisFactionIndex);
                }
                else
                {
                    Log.Warning(UIManager.LogCategory, "no chest opener for the race's welcome chest");
                }

                break;
            case FactionPurchaseOutcome.GemsShort:
                // The gem section is set as the destination before the shop panel is opened.
                GameConst.SetGoToShopPlace(GameConst.UI_Location.Shortcut, ShopConfig.ShopType.Gem);
                UIManager.It?.StartPanel.OpenPanel(StartPanel.StartPanelType.shop);
                break;
        }

        return outcome;
    }
}
