using Warhost.Backend;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Player;
using Warhost.Shop;
using Warhost.Ui.Results;

namespace Warhost.Ui.Rewards;

/// <summary>
/// Puts the reward screens on the UI root: the result panel on the results screen, the chest opener that every chest
/// grant goes through (registered as <see cref="AwardCrediting.ChestOpener"/>) with the chest-opening pop-up that
/// shows its openings, and the purchase listener over the platform's store, whose grants open the award pop-up. The
/// opener and the listener follow the profile: they are made once the profile exists, and again if it is replaced.
/// </summary>
public sealed class RewardScreens : IDisposable
{
    private readonly UIManager _manager;
    private readonly EngineHost? _host;
    private readonly Action<Warhost.Engine.Timing.FrameClock>? _drain;
    private readonly Action _onResultLeft;
    private PlayerData? _player;
    private ShopCatalog? _catalog;
    private readonly List<Action> _whenStoreReady = [];

    private RewardScreens(UIManager manager)
    {
        _manager = manager;
        ResultPanel = EndPanelView.Build(manager.Results, manager.BattleResultRules);
        _onResultLeft = OnResultLeft;
        manager.BattleResultRules.Left += _onResultLeft;
        if (EngineHost.HasCurrent)
        {
            _host = EngineHost.Current;
            _drain = _ => Frame();
            _host.EndOfFrame += _drain;
        }

        Frame();
    }

    public EndPanelView ResultPanel { get; }

    /// <summary>The chest opener of the current profile; none before the profile exists.</summary>
    public ChestOpening? Opening { get; private set; }

    /// <summary>The store the purchase listener listens to; the desktop has none, and every purchase there fails.</summary>
    public IStore Store { get; private set; } = new DesktopStore();

    public IAPListener? Purchases { get; private set; }

    /// <summary>
    /// The shop's cells, shared by the shop tab and the chest view so that both sell at the same, escalated prices;
    /// made on first use. Throws while the shop's table is not loaded.
    /// </summary>
    public ShopCatalog Catalog => _catalog ??= new ShopCatalog();

    /// <summary>The results screen's offer of a chest captured in battle; none before the profile exists.</summary>
    public Warhost.Ui.Shop.GamingGetChestPopupPanel? ChestOffer { get; private set; }

    /// <summary>The chest-opening pop-up open now, if any.</summary>
    public OpenEquipBoxPanel? ChestPanel { get; private set; }

    /// <summary>Runs <paramref name="action"/> once the store has started: now, or at the first frame after it has.</summary>
    public void WhenStoreReady(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Store.IsInitialized)
        {
            action();
        }
        else
        {
            _whenStoreReady.Add(action);
        }
    }

    /// <summary>Listens to another store from now on (the purchase listener is made again over it).</summary>
    public void UseStore(IStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Unwire();
        Store = store;
        _player = null;
        FollowProfile();
    }

    public static RewardScreens Attach(UIManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        return new RewardScreens(manager);
    }

    /// <summary>Once a frame: follow the profile, then hand the chests opened this frame to the chest-opening pop-up.</summary>
    public void Frame()
    {
        FollowProfile();
        Purchases?.Update();
        if (_whenStoreReady.Count > 0 && Store.IsInitialized)
        {
            var ready = _whenStoreReady.ToArray();
            _whenStoreReady.Clear();
            foreach (var action in ready)
            {
                action();
            }
        }
        if (Opening is not { } opening)
        {
            return;
        }

        // The result leaves the quality of a captured chest for its offer to take.
        if (ChestOffer is { } offer && _manager.BattleResultRules.PendingChestOffer > 0 && _manager.BattleResultRules.IsShown)
        {
            var quality = _manager.BattleResultRules.PendingChestOffer;
            _manager.BattleResultRules.PendingChestOffer = 0;
            offer.Init(quality);
        }

        while (opening.Shows.TryDequeue(out var opened))
        {
            if (_manager.Ui is null)
            {
                continue; // Headless there is nothing to show; the chest is credited all the same.
            }

            if (ChestPanel is null || ChestPanel.RectTransform.IsDestroyed)
            {
                ChestPanel = CreateChestPanel(opening);
            }

            ChestPanel.Enqueue(opened);
            ChestOffer?.TakeChestView(ChestPanel);
        }
    }

    // Apart from the frame step, so that its closures are made only when a panel is (a steady frame allocates nothing).
    private OpenEquipBoxPanel CreateChestPanel(ChestOpening opening)
    {
        var panel = Warhost.Ui.Popups.PopupPanelBase.Create<OpenEquipBoxPanel>(panelParent => Build(panelParent, opening), _manager.PopupPanel3DRoot);
        panel.OnDestroyAct += () =>
        {
            if (ChestPanel == panel)
            {
                ChestPanel = null;
            }
        };
        return panel;
    }

    private static OpenEquipBoxPanel Build(Warhost.Engine.Ui.RectTransform parent, ChestOpening opening)
    {
        var panel = OpenEquipBoxPanel.Template(parent);
        panel.Opening = opening;
        return panel;
    }

    private void FollowProfile()
    {
        var player = VLMStartup.Instance?.playerData;
        if (ReferenceEquals(player, _player))
        {
            return;
        }

        Unwire();
        _player = player;
        if (player is null)
        {
            return;
        }

        try
        {
            _catalog ??= new ShopCatalog();
        }
        catch (InvalidOperationException e)
        {
            Log.Warning(UIManager.LogCategory, "the shop's table is not loaded; chests are not sold in the chest view: " + e.Message);
        }

        Wire(player);
    }

    // Apart from the frame step, so that the closure over the profile is made only when the profile changes.
    private void Wire(PlayerData player)
    {
        Opening = new ChestOpening(player, AwardCrediter.Instance, _catalog, Utility.random)
        {
            EnchantedChestsRunning = () => BattleRewardFormulas.IsLiveOpOpen(player, "EnchantedChests"),
        };
        AwardCrediting.ChestOpener = Opening;
        if (_host is not null)
        {
            ChestOffer = Warhost.Ui.Shop.GamingGetChestPopupPanel.Build(_manager.Results.Screen.Content, new InBattleChestOffer(player, Opening, _host.Clock));
        }

        // Purchases the store replays at launch wait for start-up, so their pop-ups open on the main menu.
        Purchases = new IAPListener(Store, player, AwardCrediter.Instance, static () => VLMStartup.Instance?.startUpDone == true);
        Purchases.OnProductPurchased += ShowPurchase;
        Purchases.FailureReported += ShowFailure;
        Purchases.Settled += HideBlocker;
    }

    /// <summary>The holder of the input blocker a purchase button shows while its purchase runs.</summary>
    public static object PurchaseBlocker { get; } = new();

    private static void HideBlocker() => GlobalBlockUI.It?.Hide(PurchaseBlocker);

    private static void ShowPurchase(PurchaseGrant grant)
    {
        if (UIManager.It is not { } ui)
        {
            return;
        }

        if (grant.GemPackGems > 0)
        {
            ui.CreateGemGetEffectNew(IAPListener.GemPackEffectIcons);
            var texts = LanguageConfig.It;
            ui.OpenOnePublicPopupPanel(texts.Get(IAPListener.AwardTitleText),
                NumberFormats.Whole(grant.GemPackGems) + " " + texts.Get(IAPListener.GemsText), texts.Get(IAPListener.OkText), static () => { });
            return;
        }

        if (grant.Awards.Count > 0)
        {
            AwardShowPopupPanel.Open(grant.Awards).SetTitleT(grant.TitleTextId);
        }
    }

    private static void ShowFailure(string productId, PurchaseFailureReason reason)
    {
        if (UIManager.It is not { } ui)
        {
            return;
        }

        var texts = LanguageConfig.It;
        var message = IAPListener.FailureTextId(reason) is > 0 and var id ? texts.Get(id) : "";
        ui.OpenOnePublicPopupPanel(texts.Get(IAPListener.FailedTitleText), message, texts.Get(IAPListener.OkText), static () => { });
    }

    private void Unwire()
    {
        if (Opening is not null && ReferenceEquals(AwardCrediting.ChestOpener, Opening))
        {
            AwardCrediting.ChestOpener = null;
        }

        Opening = null;
        if (ChestOffer is { } offer && !offer.RectTransform.IsDestroyed)
        {
            offer.RectTransform.Destroy();
        }

        ChestOffer = null;
        if (Purchases is not null)
        {
            Purchases.OnProductPurchased -= ShowPurchase;
            Purchases.FailureReported -= ShowFailure;
            Purchases.Settled -= HideBlocker;
            Purchases.Dispose();
            Purchases = null;
        }
    }

    // Leaving the result: the battle gold flies to the counter, and when energy is short the offer the result chose
    // opens over the main menu.
    private void OnResultLeft()
    {
        var end = _manager.BattleResultRules;
        _manager.CreateGoldGetEffectNew(end.GoldEffectCoinCount);
        switch (end.OfferAfterLeaving)
        {
            case BattleResultRules.AfterBattleOffer.EnergyPopup:
                OpenEnergyPopup();
                break;
            case BattleResultRules.AfterBattleOffer.TournamentOfferAndEnergyPopup:
                OpenSpecialOffer(end.SpecialOfferToOpen);
                OpenEnergyPopup();
                break;
            case BattleResultRules.AfterBattleOffer.EnergyPackCheck:
                // The desktop has no engagement transport: the check goes unanswered, which opens the energy pop-up.
                var offer = end.OnEnergyPackCheckAnswer(null);
                if (offer != 0)
                {
                    OpenSpecialOffer(offer);
                }
                else
                {
                    OpenEnergyPopup();
                }

                break;
        }
    }

    private void OpenEnergyPopup() => _manager.CreatePopup(_manager.StartPanel.StartMainPanel.BuyEnergyPopupPanelPrefab);

    private void OpenSpecialOffer(int id)
    {
        if (_manager.OfferScreens?.Offers is not { } offers || !SpecialOfferConfig.It.HasKey(id))
        {
            return;
        }

        offers.OpenOneSpecialOffer(SpecialOfferConfig.It.GetData(id));

        // Shown now, so that the energy pop-up that may follow lies above it.
        _manager.OfferScreens.Frame();
    }

    public void Dispose()
    {
        _manager.BattleResultRules.Left -= _onResultLeft;
        if (_host is not null && _drain is not null)
        {
            _host.EndOfFrame -= _drain;
        }

        Unwire();
    }
}
