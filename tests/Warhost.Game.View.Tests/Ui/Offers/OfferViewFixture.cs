using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Shop;
using Warhost.Game.Tests.Ui.Rewards;
using Warhost.Player;
using Warhost.Shop;
using Warhost.TestSupport;
using Warhost.Ui;
using Warhost.Ui.Popups;

namespace Warhost.Game.Tests.Ui.Offers;

/// <summary>
/// The reward screens' fixture (a loaded profile past the tutorial, the UI root on a 1280 x 720 UI system) with the
/// main menu built; each step is a UI frame with the mouse off screen and one engine frame (timed actions, the
/// offer screens). <see cref="UseTestStore"/> puts a store that completes purchases when the test says so.
/// </summary>
internal sealed class OfferViewFixture : IDisposable
{
    public OfferViewFixture()
    {
        Rewards = new RewardViewFixture();
        Manager.StartPanel.Init();
        Steps(1);
    }

    public RewardViewFixture Rewards { get; }

    public UIManager Manager => Rewards.Manager;

    public PlayerData Player => Rewards.Player;

    public SpecialOffers Offers => Manager.OfferScreens.Offers!;

    public RectTransform Overlay => Manager.PopupPanelOverlayRoot;

    public TestStore UseTestStore()
    {
        var store = new TestStore();
        Manager.RewardScreens.UseStore(store);
        return store;
    }

    /// <summary>The pop-ups on the overlay root now, oldest first.</summary>
    public List<T> Popups<T>()
        where T : PopupPanelBase =>
        [.. Overlay.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<T>()).OfType<T>()];

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Rewards.Frame(null, false);
            Rewards.Profile.Host.RunFrames(1);
        }
    }

    /// <summary>Taps the middle of a node, then lets two more frames pass (the offer views close two frames later).</summary>
    public void Tap(RectTransform node)
    {
        Rewards.Tap(node);
        Steps(2);
    }

    public void TapCorner()
    {
        Rewards.TapAt(new Vector2(20f, 20f));
        Steps(2);
    }

    public void Dispose() => Rewards.Dispose();
}
