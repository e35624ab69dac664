/*
 * Checks InBattleChestOffer, which offers a chest for an ad during battle and manages the clock
 * speed around it. Pressing the button remembers the current TimeScale and sets it to 1; a failed
 * ad restores it at once, while a watched ad restores it only when ChestViewClosed is called. Init
 * must run first to arm the offer with a chest quality.
 */
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class InBattleChestOfferTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly RecordingOpener _opener = new();
    private readonly InBattleChestOffer _offer;

    public InBattleChestOfferTests()
    {
        _f.Load();
        _offer = new InBattleChestOffer(_f.Player, _opener, _f.Host.Clock);
        _offer.Init(3);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_failed_ad_restores_the_speed_at_once()
    {
        _f.Host.Clock.TimeScale = 0.25f;
        _offer.OnOpenChestClick();
        var duringAd = _f.Host.Clock.TimeScale;

        _offer.OnGetDoubleAwardFail();

        Assert.Equal((1f, 0.25f), (duringAd, _f.Host.Clock.TimeScale));
        Assert.False(_offer.IsShown);
        Assert.Empty(_opener.Opened);
    }

    [Fact]
    public void A_watched_ad_opens_one_chest_and_the_speed_returns_when_its_view_closes()
    {
        _f.Host.Clock.TimeScale = 0.5f;
        _offer.OnOpenChestClick();

        Assert.True(_offer.OnGetDoubleAwardSuccess());
        // A repeated success report must not open a second chest.
        Assert.False(_offer.OnGetDoubleAwardSuccess());
        var beforeViewCloses = _f.Host.Clock.TimeScale;
        _offer.ChestViewClosed();

        Assert.Equal((1f, 0.5f), (beforeViewCloses, _f.Host.Clock.TimeScale));
        Assert.Equal([3], _opener.Opened.Select(o => o.Quality));
        Assert.Equal(1, _f.Player.ChestBoxCounts.Value[2]);
        Assert.Equal(3, _f.Player.GetStateTimer(nameof(PlayerData.StateTimerName.NextGamingChestCreate), 0));
    }

    [Fact]
    public void A_paused_clock_found_at_the_press_is_restored_as_normal_speed_and_nothing_is_restored_without_a_press()
    {
        _f.Host.Clock.TimeScale = 0.75f;
        // No press came before this failure, so there is no remembered speed and 0.75 must stay as
        // it is.
        _offer.OnGetDoubleAwardFail();
        var untouched = _f.Host.Clock.TimeScale;

        _offer.Init(3);
        // Restoring a remembered 0 would leave the battle frozen, so a speed of 0 at the press
        // comes back as 1.
        _f.Host.Clock.TimeScale = 0f;
        _offer.OnOpenChestClick();
        _offer.OnGetDoubleAwardFail();

        Assert.Equal(0.75f, untouched);
        Assert.Equal(1f, _f.Host.Clock.TimeScale);
    }
}
