/*
 * Checks the cards on which the player picks a race: their lock state, the level, power and
 * soldiers they show, and the purchase they offer. A test writes levels and owned races into the
 * profile, builds a card with RaceCard.For and compares it, building a new card after each change.
 * Level comes first, then purchase, and SelectRace changes the player's race only once the race is
 * owned.
 */
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Progression;

namespace Warhost.Game.Tests.Progression;

[Collection(EngineHostCollection.Name)]
public sealed class RaceCardTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public RaceCardTests() => _p = _f.Load();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Race 2 needs level 7 in race 1. Race 3 needs level 8 in race 1 or race 2, and either one
    /// will do: 7 and 7 stay locked, 8 and 1 or 1 and 8 open it. A lock text exists only while the
    /// level is missing; after that the card offers the purchase until the race is owned.
    /// </summary>
    [Theory]
    [InlineData(2, 6, 1, false, RaceLock.Locked, 994)]
    [InlineData(2, 7, 1, false, RaceLock.Purchasable, null)]
    [InlineData(2, 7, 1, true, RaceLock.Selectable, null)]
    [InlineData(3, 7, 7, false, RaceLock.Locked, 1185)]
    [InlineData(3, 8, 1, false, RaceLock.Purchasable, null)]
    [InlineData(3, 1, 8, false, RaceLock.Purchasable, null)]
    [InlineData(1, 1, 1, false, RaceLock.Selected, null)]
    public void Races_unlock_by_level_then_by_purchase(int race, int m1, int m2, bool bought, RaceLock state, int? lockText)
    {
        _p.ProgressOf(1).MaxLevel.Value = m1;
        _p.ProgressOf(2).MaxLevel.Value = m2;
        if (bought)
        {
            _p.UnlockRaces.Value = [1, race];
        }

        var card = RaceCard.For(_p, race);
        Assert.Equal((state, lockText), (card.State, card.LockTextId));
        Assert.Equal(state is RaceLock.Selectable or RaceLock.Selected, card.ShowsPower);
        Assert.Equal(state == RaceLock.Purchasable ? RaceCard.OfferFor(race) : RacePurchaseOffer.None, card.PurchaseOffer);
    }

    [Fact]
    public void Only_a_race_not_owned_shows_the_preview_levels_an_owned_race_shows_its_own()
    {
        _p.ProgressOf(1).MaxLevel.Value = 7;
        var preview = RaceCard.For(_p, 2);
        Assert.Equal(3, preview.ShownLevel);
        Assert.Equal(SoldierUIItem.PowerCompute(_p, 33, 3), preview.Power);
        Assert.Equal([5, 5, 5, 5, 5], preview.SoldierLevels);
        Assert.Equal("lv 5", preview.SoldierLevelText(0));
        // Soldiers start at level 1, so this makes 42 level 4 and the next line makes 43 level 5.
        // Race 3's preview lifts levels up to 4 to 6 but leaves 5 alone, which is why 43 shows a
        // lower number than its neighbours.
        _p.ChangeSoldierData(42, 3, 0);
        _p.ChangeSoldierData(43, 4, 0);
        Assert.Equal([6, 6, 5, 6, 6], RaceCard.For(_p, 3).SoldierLevels); // a level above 4 shows as it is

        _p.ProgressOf(2).Level.Value = 3; // from level 3 a preview card shows the race's own level and king
        _p.ProgressOf(2).MaxLevel.Value = 3;
        Assert.Equal(3, RaceCard.For(_p, 2).ShownLevel);
        // Level 2 is still below the point where the race's own level takes over, so race 3 shows
        // its preview level 4.
        _p.ProgressOf(3).Level.Value = 2;
        Assert.Equal(4, RaceCard.For(_p, 3).ShownLevel);
        // Back to level 1, so that the owned card below can be told from the preview: it must show
        // 1 and not 3.
        _p.ProgressOf(2).Level.Value = 1;
        _p.ProgressOf(2).MaxLevel.Value = 1;

        _p.UnlockRaces.Value = [1, 2];
        _p.ChangeSoldierData(22, 2, 0);
        var owned = RaceCard.For(_p, 2);
        Assert.Equal(1, owned.ShownLevel);
        Assert.Equal(SoldierUIItem.PowerCompute(_p, 33, 1), owned.Power);
        Assert.Equal([1, 3, 1, 1, 1], owned.SoldierLevels);
        // The argument is the slot counted from 0, so 1 means soldier 22.
        Assert.Equal("Soldier22_icon", owned.SoldierIconSprite(1));
    }

    [Fact]
    public void Selecting_takes_only_an_owned_race_and_the_cards_come_race_3_first()
    {
        Assert.Equal([3, 2, 1], RaceCard.All(_p).Select(c => c.Race));
        // A refused choice returns false and leaves the player on race 1.
        Assert.False(RaceCard.SelectRace(_p, 2));
        Assert.Equal(1, _p.PlayerRace.Value);

        _p.UnlockRaces.Value = [1, 2];
        _p.ProgressOf(1).MaxLevel.Value = 7;
        Assert.True(RaceCard.SelectRace(_p, 2));
        Assert.Equal(2, _p.PlayerRace.Value);
        Assert.Equal(RaceLock.Selected, RaceCard.For(_p, 2).State);
        Assert.Equal(RaceLock.Selectable, RaceCard.For(_p, 1).State);
    }
}
