using System.Globalization;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>
/// The rules of one special offer's view, as a shop cell or as a pop-up (both the one-pack view and the 2-, 3- and
/// 4-item view): its purchase product, tag, discount and countdown, what a granted purchase does (the chains 1 to 40,
/// 4 to 41 and 41's restart), and its close. The view calls <see cref="Update"/> once per frame and is destroyed when
/// <see cref="Closed"/> turns true. It never credits anything: the purchase listener does, and the view's purchase
/// button calls <see cref="BuySuccess"/> only for this offer's own product.
/// </summary>
public sealed class SpecialOfferPanel
{
    public const int StarterPack = 1;
    public const int WarChest = 4;
    public const int EliteStarterPack = 40;
    public const int TimedWarChest = 41;

    /// <summary>The tutorial step that waits for the starter pack's view to close.</summary>
    public const int StarterPackGuideStep = GuideControl.FirstOfferStep;

    /// <summary>Seconds between a purchase and the opening of the next offer of its chain.</summary>
    public const float ChainDelay = 0.1f;

    private const int StarterTagText = 854;
    private const int TimedWarChestTagText = 889;
    private const int SecondsPerHour = 3600;
    private const int CloseFrames = 2;

    private readonly PlayerData _player;
    private readonly SpecialOffers _offers;
    private readonly Action<float, Action> _runLater;
    private int _closeFramesLeft = -1;

    /// <param name="runLater">Runs an action after a delay in seconds, even once this view is gone.</param>
    public SpecialOfferPanel(PlayerData player, SpecialOffers offers, Action<float, Action> runLater, int offerId, bool isShopItem)
    {
        _player = player;
        _offers = offers;
        _runLater = runLater;
        Offer = SpecialOfferConfig.It.GetData(offerId);
        IsShopItem = isShopItem;
        View = SpecialOffers.ViewFor(Offer);
        if (Offer.OnlyBuyOnce && _offers.IsBought(Offer.ID))
        {
            // Closes the normal way, so whoever waits on this view's close (the tutorial's starter pack step) goes on.
            Close();
            return;
        }

        if (Offer.DurationTime > 0)
        {
            GiftCloseTime = _player.GetStateTimer(SpecialOffers.Key(SpecialOffers.PackButtonShowTimeKey, Offer.ID), 0);
        }

        // While the timed war chest runs, the plain one stays hidden.
        if (IsPackView && Offer.ID == WarChest && _offers.IsOpen(TimedWarChest))
        {
            Close();
        }
    }

    public SpecialOfferConfig.SpecialOfferData Offer { get; }

    /// <summary>True: a cell of the shop's offer section; false: a pop-up (which a tap on the background closes).</summary>
    public bool IsShopItem { get; }

    public OfferView View { get; }

    /// <summary>
    /// Whether the offer shows in the pack view (the one-pack and the 4-item layouts), which has the tags and runs the
    /// chains; the 2- and 3-item view only marks a buy-once offer bought.
    /// </summary>
    public bool IsPackView => View is OfferView.OnePack or OfferView.FourItems;

    /// <summary>The store product the purchase button is bound to.</summary>
    public string Product => Offer.IapName ?? "";

    /// <summary>The game-clock second a timed offer closes.</summary>
    public int GiftCloseTime { get; private set; }

    /// <summary>Whether a countdown shows.</summary>
    public bool IsTimed => Offer.DurationTime > 0;

    /// <summary>The text id of the tag (the one-pack view only), or 0 for none.</summary>
    public int TagTextId => !IsPackView ? 0 : Offer.ID switch
    {
        TimedWarChest => TimedWarChestTagText,
        StarterPack => StarterTagText,
        _ => 0,
    };

    /// <summary>The background resource of the one-pack view.</summary>
    public string Background => "sper_shop_bg/" + (Offer.PanelBgName is null or "0" ? "sper_shop_bg_4" : Offer.PanelBgName);

    /// <summary>The discount badge ("-50% OFF", "-50%折" in Simplified Chinese), or null without a discount.</summary>
    public string? DiscountText => DiscountFor(Offer.OffValue, LanguageConfig.CurrentLanguage);

    /// <summary>The countdown caption, or null for an untimed offer.</summary>
    public string? TimerText => IsTimed ? TextFormatting.IntToTimeString(Math.Max(GiftCloseTime - ResourceManager.getCurrentTime(), 0)) : null;

    /// <summary>A close was asked for (it completes two frames later).</summary>
    public bool Closing => _closeFramesLeft >= 0;

    /// <summary>The view is closed and may be destroyed.</summary>
    public bool Closed { get; private set; }

    /// <summary>Raised once when the close completes: the shop re-lays out its cells when a cell closed.</summary>
    public event Action<SpecialOfferPanel>? ClosedEvent;

    public static string? DiscountFor(int offValue, SystemLanguage language) => offValue <= 0
        ? null
        : "-" + offValue.ToString(CultureInfo.InvariantCulture) + "%" + (language == SystemLanguage.ChineseSimplified ? "折" : " OFF");

    /// <summary>The frame step: the countdown, 41's hand-over back to offer 4 when it runs out, and a bought offer's close.</summary>
    public void Update()
    {
        if (Closed)
        {
            return;
        }

        if (Closing)
        {
            if (--_closeFramesLeft <= 0)
            {
                FinishClose();
            }

            return;
        }

        if (IsTimed && GiftCloseTime - ResourceManager.getCurrentTime() <= 0)
        {
            Close();
            var openKey = SpecialOffers.Key(SpecialOffers.OpenPackKey, TimedWarChest);
            if (Offer.ID == TimedWarChest && IsPackView && _player.GetStateValue(openKey))
            {
                _player.SetStateValue(openKey, false);
                _runLater(ChainDelay, () => _offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(WarChest)));
            }

            return;
        }

        if (Offer.OnlyBuyOnce && _offers.IsBought(Offer.ID))
        {
            Close();
        }
    }

    /// <summary>
    /// What the purchase button's success does: a shop cell runs <see cref="BuySuccess"/>; a pop-up marks a buy-once
    /// offer bought (whether or not the offer has a cell that would) and closes.
    /// </summary>
    public void PurchaseGranted()
    {
        if (IsShopItem)
        {
            BuySuccess();
            return;
        }

        if (Offer.OnlyBuyOnce)
        {
            _player.SetStateValue(SpecialOffers.Key(SpecialOffers.BuyPackKey, Offer.ID), true);
        }

        Close();
    }

    /// <summary>
    /// This offer's product was granted: a buy-once offer is marked bought, the chains go on, and a pop-up or a
    /// buy-once offer closes. Only the pack view starts chains.
    /// </summary>
    [FormerName("BuySeccess")]
    public void BuySuccess()
    {
        if (Closed)
        {
            return;
        }

        if (Offer.OnlyBuyOnce)
        {
            _player.SetStateValue(SpecialOffers.Key(SpecialOffers.BuyPackKey, Offer.ID), true);
            if (Offer.ID == StarterPack)
            {
                DeltaDNAMgr.ftue_flow(GuideControl.It?.CurrentGuideStep ?? 0, "-starter pack purchase", false, "null");
                AnalyticsMgr.buy_starter_pack();
            }
        }

        if (IsPackView)
        {
            switch (Offer.ID)
            {
                case StarterPack:
                    Close();
                    _runLater(ChainDelay, () => _offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(EliteStarterPack)));
                    EliteWaitStarted?.Invoke();
                    break;
                case WarChest:
                    Close();
                    _runLater(ChainDelay, () => _offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(TimedWarChest)));
                    break;
                case TimedWarChest:
                    GiftCloseTime = ResourceManager.getCurrentTime() + Offer.DurationTime * SecondsPerHour;
                    _player.SetStateTimer(SpecialOffers.Key(SpecialOffers.PackButtonShowTimeKey, TimedWarChest), GiftCloseTime);
                    break;
            }
        }

        if (!IsShopItem || Offer.OnlyBuyOnce)
        {
            Close();
        }
    }

    /// <summary>Raised when the starter pack is bought: the elite starter pack's wait starts.</summary>
    public event Action? EliteWaitStarted;

    /// <summary>Asks to close; the close completes two frames later. Asking again while it is pending does nothing.</summary>
    public void Close()
    {
        if (Closing || Closed)
        {
            return;
        }

        _closeFramesLeft = CloseFrames;
    }

    private void FinishClose()
    {
        Closed = true;
        if (Offer.ID == StarterPack && IsPackView)
        {
            GuideControl.It?.OnFirstOfferClosed();
        }

        ClosedEvent?.Invoke(this);
    }
}
