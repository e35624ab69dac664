/*
 * Ends a battle, lets the result fade in and leaves it, then checks what appears over the main
 * menu: the coins flying to the gold counter and any energy offers. ShowResult prepares the result
 * for each test, and the tests leave by button, by the ad's success call or by the rules' own
 * click method. The analytics flag is static, so it is saved on construction and put back in
 * Dispose.
 */
using Warhost.Game.Tests.Ui.Effects;
using Warhost.Game.Tests.Ui.Offers;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Offers;
using Warhost.Ui.Popups;

namespace Warhost.Game.Tests.Ui.Rewards;

/// <summary>What follows leaving the result over the built main menu: the gold's coins and the energy offer.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class ResultLeavingViewTests : IDisposable
{
    private readonly OfferViewFixture _f = new();
    private readonly bool _analytics = DeltaDNAMgr.DeltaDNAStarted;

    public void Dispose()
    {
        DeltaDNAMgr.DeltaDNAStarted = _analytics;
        _f.Dispose();
    }

    private BattleResultRules End => _f.Manager.BattleResultRules;

    /// <summary>
    /// Energy is set after the battle has ended, so this is the amount found on leaving. The wait
    /// of 2.6 seconds outlasts the fade, during which the back button ignores taps.
    /// </summary>
    private void ShowResult(int placing, int energyWhenLeaving)
    {
        _f.Rewards.EndBattle(placing);
        _f.Player.EnergyPointCount.Value = energyWhenLeaving;
        _f.Rewards.Wait(2.6f);
    }

    /// <summary>
    /// Both rows leave with 100 energy, enough for another battle, so no pop-up may join the coins.
    /// </summary>
    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 20)]
    public void Leaving_flies_ten_coins_to_the_gold_counter_or_twenty_after_the_double_gold_ad(bool doubled, int coins)
    {
        ShowResult(0, 100);
        if (doubled)
        {
            End.OnGetDoubleAwardSuccess();
            // The ad path leaves by itself about a second after the success call, so time has to
            // run past that before the coins are counted.
            CurrencyGainEffectTests.Run(_f, 1.2f);
        }
        else
        {
            _f.Rewards.Tap(_f.Manager.RewardScreens.ResultPanel.BackStartBtn.RectTransform);
        }

        Assert.Equal(BattleResultRules.ExitState.Left, End.State);
        Assert.Equal(coins, CurrencyGainEffectTests.Icons(_f.Manager.GoldEffectStartPoint));
        Assert.Empty(_f.Popups<PopupPanelBase>());
    }

    public static TheoryData<int, bool, bool, string[]> ShortOfEnergy => new()
    {
        // A loss: the energy pop-up only.
        { 3, true, true, ["EnergyPopup"] },
        // A win in the tournament: its offer, and the energy pop-up above it.
        { 0, true, false, ["SpecialOfferPopupPanel 42", "EnergyPopup"] },
        // A win otherwise asks the analytics engagement, which goes unanswered here: the energy pop-up.
        { 0, false, true, ["EnergyPopup"] },
        // The same without the analytics service.
        { 0, false, false, ["EnergyPopup"] },
    };

    [Theory]
    [MemberData(nameof(ShortOfEnergy))]
    public void Leaving_short_of_a_battles_energy_opens_the_offer_the_result_chose(int placing, bool tournament, bool analytics, string[] popups)
    {
        // Services and the analytics flag are in place before the battle ends, because the result
        // chooses its offer from them.
        End.Services = new RecordingBattleResultServices { IsTournamentActive = tournament };
        DeltaDNAMgr.DeltaDNAStarted = analytics;
        ShowResult(placing, 0);
        End.OnBackStartBtnClick();
        _f.Steps(2);

        Assert.Equal(popups, _f.Popups<PopupPanelBase>().Select(Name));
        // Only the tournament row lists two pop-ups, so only there must the tournament offer be
        // open.
        Assert.Equal(popups.Length > 1, _f.Offers.IsOpen(BattleResultRules.TournamentOfferId));
    }

    [Fact]
    public void Leaving_with_enough_energy_opens_nothing()
    {
        // Exactly the energy of one battle is the boundary and already counts as enough. The same
        // loss with 0 energy opens the energy pop-up.
        ShowResult(3, Warhost.Battle.ResourceManager.Player.Energy.EnergyPerBattle);
        End.OnBackStartBtnClick();
        _f.Steps(2);
        Assert.Empty(_f.Popups<PopupPanelBase>());
    }

    /// <summary>
    /// Adds the offer's id to a special offer, so the expected "SpecialOfferPopupPanel 42" pins
    /// down which offer opened. Other pop-ups are told apart by type name alone.
    /// </summary>
    private static string Name(PopupPanelBase popup) => popup is SpecialOfferPopupPanel offer
        ? "SpecialOfferPopupPanel " + offer.Rules!.Offer.ID.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : popup.GetType().Name;
}
