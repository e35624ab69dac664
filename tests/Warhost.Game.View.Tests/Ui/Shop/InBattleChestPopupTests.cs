/*
 * Follows the offer for a chest captured in battle from the results screen through the rewarded ad
 * to the chest popup. The battle is ended with a chest index set, the offer is tapped, and a fake
 * ad provider answers at once. The game speed is the thread through the test: slowed before the
 * tap, normal during the ad and the chest view, and slow again afterwards.
 */
using Warhost.Game.Tests.Ui.Rewards;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Game.Tests.Ui.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class InBattleChestPopupTests : IDisposable
{
    private readonly RewardViewFixture _f = new();
    private readonly IRewardedAdProvider? _ads = RewardedAds.Provider;

    public void Dispose()
    {
        // The provider is static and must be put back. The clock belongs to the fixture's host, so
        // its speed is reset before the fixture is disposed.
        RewardedAds.Provider = _ads;
        _f.Profile.Host.Clock.TimeScale = 1f;
        _f.Dispose();
    }

    [Theory]
    [InlineData(RewardedAdResult.Watched)]
    [InlineData(RewardedAdResult.Closed)]
    public void The_captured_chest_offer_opens_the_chest_for_a_watched_ad_and_gives_the_speed_back_when_its_view_closes(RewardedAdResult answer)
    {
        var clock = _f.Profile.Host.Clock;
        // The index must be set before the battle ends. It comes back as the offer's chest index
        // and later as the quality of the opened chest, and nothing is left pending once the offer
        // is on screen.
        _f.Manager.BattleResultRules.currentChestIndex = 3;
        _f.EndBattle(0);
        _f.Wait(2.6f);
        var offer = _f.Manager.RewardScreens.ChestOffer!;
        Assert.True(offer.IsShown);
        Assert.Equal(3, offer.Offer.chestIndex);
        Assert.Equal(0, _f.Manager.BattleResultRules.PendingChestOffer);

        // A speed other than 1 lets the asserts tell "given back" from "set to normal".
        clock.TimeScale = 0.25f;
        RewardedAds.Provider = new Answer(answer, clock);
        _f.Tap(offer.openChestBtn.RectTransform);
        _f.Frame(null, false);
        Assert.False(offer.IsShown);
        var chest = _f.Manager.RewardScreens.ChestPanel;
        // An ad closed early uses up the offer but opens no chest, and the speed is back straight
        // away.
        if (answer != RewardedAdResult.Watched)
        {
            Assert.Null(chest);
            Assert.Equal(0.25f, clock.TimeScale);
            return;
        }

        Assert.Equal(3, chest!.Current!.Quality);
        Assert.False(chest.BuyBtn.button!.Interactable);
        Assert.Equal(Warhost.Shop.InBattleChestOffer.BattlesWithoutChestAfterClaim, _f.Player.GetStateTimer(nameof(PlayerData.StateTimerName.NextGamingChestCreate), 0));
        Assert.Equal(1f, clock.TimeScale);
        chest.Close();
        Assert.Equal(0.25f, clock.TimeScale);
    }

    // Answers the ad as told and checks the game runs at normal speed while it plays.
    private sealed class Answer(RewardedAdResult result, Warhost.Engine.Timing.FrameClock clock) : IRewardedAdProvider
    {
        public void Show(string placement, Action<RewardedAdResult> done)
        {
            Assert.Equal(1f, clock.TimeScale);
            // The answer is given inside Show, so it has arrived by the time the tap returns.
            done(result);
        }
    }
}
