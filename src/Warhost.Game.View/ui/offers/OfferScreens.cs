using Warhost.Backend;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Ui.Offers;

/// <summary>
/// Puts the special offers on the shell: the run's <see cref="SpecialOffers"/> of the current profile, whose opened
/// offers it shows once a frame (the pop-up when one pops up, the main page's offer button, and a note to the shop
/// page, which places the cell), and the elite starter pack's waits started by starter pack purchases.
/// </summary>
public sealed class OfferScreens : IDisposable
{
    private readonly UIManager _manager;
    private readonly EngineHost? _host;
    private readonly Action<Warhost.Engine.Timing.FrameClock>? _drain;
    private readonly List<EliteStarterPackWait> _eliteWaits = [];
    private PlayerData? _player;

    private OfferScreens(UIManager manager)
    {
        _manager = manager;
        if (EngineHost.HasCurrent)
        {
            _host = EngineHost.Current;
            _drain = _ => Frame();
            _host.EndOfFrame += _drain;
        }

        Frame();
    }

    /// <summary>The offers of the current profile; none before the profile exists.</summary>
    public SpecialOffers? Offers { get; private set; }

    /// <summary>The elite starter pack waits still running.</summary>
    public int EliteWaitCount => _eliteWaits.Count;

    /// <summary>
    /// An offer was opened (or rebuilt at start): the shop page places its cell with
    /// <see cref="SpecialOfferPopupPanel.Create"/> in its offer section.
    /// </summary>
    public event Action<OfferShown>? ShopCellOpened;

    /// <summary>The offer screens of the UI root, if there is one.</summary>
    public static OfferScreens? Current => UIManager.It?.OfferScreens;

    public static OfferScreens Attach(UIManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        return new OfferScreens(manager);
    }

    /// <summary>The offers to open an offer's view with: the shell's, or a fresh set over the profile without a shell.</summary>
    public static SpecialOffers OffersOf(PlayerData player) => Current?.Offers is { } offers && ReferenceEquals(Current._player, player)
        ? offers
        : new SpecialOffers(player);

    /// <summary>
    /// The shown offers of <paramref name="player"/> when it is the current profile, followed now (the shop page asks
    /// while it is built, between frames); null otherwise.
    /// </summary>
    public SpecialOffers? OffersFor(PlayerData player)
    {
        FollowProfile();
        return ReferenceEquals(_player, player) ? Offers : null;
    }

    /// <summary>A starter pack was bought: its elite pack pops up once the conditions of the wait are met.</summary>
    public void StartEliteWait() =>
        _eliteWaits.Add(new EliteStarterPackWait(() => _manager.StartPanel.CurrentIndex == (int)StartPanel.StartPanelType.main));

    /// <summary>Once a frame: follow the profile, show the offers opened since, and step the elite waits.</summary>
    public void Frame()
    {
        FollowProfile();
        if (Offers is not { } offers)
        {
            return;
        }

        // Offers opened before the main menu is built wait for it: their buttons go on its main page.
        while ((_manager.Ui is null || _manager.StartPanel.IsBuilt) && offers.Shown.TryDequeue(out var shown))
        {
            Show(shown);
        }

        for (var i = _eliteWaits.Count - 1; i >= 0; i--)
        {
            var id = _eliteWaits[i].Update();
            if (_eliteWaits[i].Done)
            {
                _eliteWaits.RemoveAt(i);
            }

            if (id != 0 && _manager.Ui is not null)
            {
                SpecialOfferPopupPanel.Open(id);
            }
        }
    }

    private void Show(OfferShown shown)
    {
        // Headless there is nothing to show; the offer's flags and timers are in the profile all the same.
        if (_manager.Ui is null)
        {
            return;
        }

        if (shown.PopsUp && shown.View != OfferView.None)
        {
            SpecialOfferPopupPanel.Open(shown.Offer.ID);
        }

        if (shown.MainMenuButton)
        {
            _manager.StartPanel.StartMainPanel.CreateSpecialOfferButton(shown.Offer.ID, DailyDealPacks.IsDealPack(shown.Offer.ID));
        }

        ShopCellOpened?.Invoke(shown);
    }

    private void FollowProfile()
    {
        var player = VLMStartup.Instance?.playerData;
        if (ReferenceEquals(player, _player))
        {
            return;
        }

        _player = player;
        _eliteWaits.Clear();
        Offers = player is null ? null : new SpecialOffers(player);
    }

    public void Dispose()
    {
        if (_host is not null && _drain is not null)
        {
            _host.EndOfFrame -= _drain;
        }

        _eliteWaits.Clear();
        Offers = null;
    }
}
