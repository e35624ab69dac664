/*
 * Plays the choice of a race through the main menu, from the race button to the king in the
 * portal. OpenSelection taps that button and Top fetches the pop-up that results. A card tap then
 * selects an owned race, leads to the purchase of a reachable one or does nothing on a locked one.
 * The player's levels, races and gems are set before the selection opens. The portal follows
 * PlayerRace, and its Rebuilds counter shows whether the king was built anew or kept.
 */
using Warhost.Battle;
using Warhost.Config;
using Warhost.Progression;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Kingfigure;
using Warhost.Ui.Offers;
using Warhost.Ui.Portal;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Game.Tests.Ui;

[Collection(EngineHostCollection.Name)]
public sealed class RacePortalTests
{
    /// <summary>
    /// Goes through the real button, so it also fails when the tap opens nothing or something else
    /// ends up on top.
    /// </summary>
    private static HeroSelectPanelController OpenSelection(SoldierPageFixture f)
    {
        f.Tap(f.Menu.StartMainPanel.RaceBtn.RectTransform);
        return Top<HeroSelectPanelController>(f);
    }

    /// <summary>
    /// Looks only at the last child of the overlay, which is the topmost pop-up, and picks the
    /// component of the wanted type from it. An empty overlay and a pop-up of another type fail
    /// with different messages. The class constraint lets a missing component come back as null.
    /// </summary>
    private static T Top<T>(SoldierPageFixture f)
        where T : class
    {
        var overlay = f.Shell.PopupPanelOverlayRoot;
        Assert.True(overlay.ChildCount > 0, "no pop-up is open");
        return (overlay.GetChild(overlay.ChildCount - 1).Components.OfType<T>().FirstOrDefault())
            ?? throw new Xunit.Sdk.XunitException($"the top pop-up is no {typeof(T).Name}");
    }

    /// <summary>
    /// Finds a card by race id because the list runs 3, 2, 1 and an index would pick the wrong one.
    /// Single also fails if a race is listed twice.
    /// </summary>
    private static HeroSelectListItemController CardOf(HeroSelectPanelController panel, int race) => panel.items.Single(i => i.raceId == race);

    [Fact]
    public void A_tap_on_an_owned_race_selects_it_and_the_soldier_cards_and_the_king_follow()
    {
        using var f = new SoldierPageFixture(Type.main);
        // Level 8 with race 1 makes race 3 reachable, and owning races 1 and 2 leaves it the only
        // one to buy. The three cards thus show three different states.
        f.Player.ProgressOf(1).MaxLevel.Value = 8;
        f.Player.UnlockRaces.Value = [1, 2];
        var portal = f.Menu.StartMainPanel.Portal;
        Assert.Equal((1, 1), (portal.King!.Race, portal.Rebuilds));

        var panel = OpenSelection(f);
        Assert.Equal([3, 2, 1], panel.items.Select(i => i.raceId));
        Assert.Equal([RaceLock.Purchasable, RaceLock.Selectable, RaceLock.Selected], panel.items.Select(i => i.Rules!.State));
        Assert.True(CardOf(panel, 1).selectedBtn.ActiveSelf);

        f.Tap(CardOf(panel, 2).RectTransform);
        Assert.Equal(2, f.Player.PlayerRace.Value);
        // One change of race costs exactly one rebuild, from 1 to 2.
        Assert.Equal((2, 2), (portal.King.Race, portal.Rebuilds));
        Assert.True(portal.Idling);
        Assert.Equal([21, 22, 23, 24, 25], f.Page.soldierUIs.Select(c => c.SoldierId));
        Assert.True(CardOf(panel, 2).selectedBtn.ActiveSelf);
        // The panel's existing cards are updated in place: race 1 becomes selectable and can be
        // tapped again, while the card of the chosen race no longer reacts.
        Assert.True(CardOf(panel, 1).unselectedBtn.ActiveSelf);
        Assert.True(CardOf(panel, 1).button.Interactable);
        Assert.False(CardOf(panel, 2).button.Interactable);
    }

    [Theory]
    [InlineData(6, false)] // race 2 locked below level 7 with race 1: the card says why and does nothing
    [InlineData(7, true)] // reachable, not bought: the tap opens its purchase pop-up
    public void A_race_not_owned_is_locked_or_offers_its_purchase(int levelWithRace1, bool reachable)
    {
        using var f = new SoldierPageFixture(Type.main);
        f.Player.ProgressOf(1).MaxLevel.Value = levelWithRace1;
        var panel = OpenSelection(f);
        var card = CardOf(panel, 2);
        Assert.Equal(reachable, card.unlock.ActiveSelf);
        Assert.Equal(!reachable, card.unReachedLimit.RectTransform.ActiveSelf);
        Assert.Equal(reachable ? "" : LanguageConfig.It.Get(RaceCard.Race2LockTextId), reachable ? "" : card.unReachedLimit.Text);
        // A race that is not owned shows no attack power, whether it is locked or for sale.
        Assert.Equal("", card.attackPwr.Text);
        Assert.False(card.attackIcon.RectTransform.ActiveSelf);

        f.Tap(card.RectTransform);
        if (reachable)
        {
            // The purchase pop-up takes the place of the selection and does not stack on it.
            Assert.True(panel.IsDestroyed);
            Assert.Equal(2, Top<PurchaseFactionPopup>(f).ThisFactionIndex);
        }
        else
        {
            Assert.False(panel.IsDestroyed);
            Assert.Equal(1, f.Shell.PopupPanelOverlayRoot.ChildCount);
        }

        // Neither tap changes the race: offering a purchase is not yet buying.
        Assert.Equal(1, f.Player.PlayerRace.Value);
    }

    /// <summary>
    /// The two amounts sit on either side of the price: 880 gems are just enough and leave 0, while
    /// 879 are one short and stay untouched.
    /// </summary>
    [Theory]
    [InlineData(880, FactionPurchaseOutcome.Unlocked)]
    [InlineData(879, FactionPurchaseOutcome.GemsShort)]
    public void The_purchase_pop_up_unlocks_the_race_for_its_gems_or_sends_the_player_to_the_shop(int gems, FactionPurchaseOutcome outcome)
    {
        using var f = new SoldierPageFixture(Type.main);
        f.Player.ProgressOf(1).MaxLevel.Value = 8;
        f.Player.GemCount.Value = gems;
        var panel = OpenSelection(f);
        f.Tap(CardOf(panel, 3).RectTransform);
        var popup = Top<PurchaseFactionPopup>(f);
        Assert.Equal(FactionPurchase.ElfCost.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.currencyButton.text!.Text);

        f.Tap(popup.currencyButton.RectTransform);
        // The pop-up closes in both outcomes, also when the gems do not suffice.
        Assert.True(popup.IsDestroyed);
        var bought = outcome == FactionPurchaseOutcome.Unlocked;
        Assert.Equal(bought ? 0 : gems, f.Player.GemCount.Value);
        Assert.Equal(bought, f.Player.UnlockRaces.Value.Contains(3));
        // Buying a race selects it as well, so PlayerRace and the portal's king move to 3 without
        // another tap.
        Assert.Equal(bought ? 3 : 1, f.Player.PlayerRace.Value);
        Assert.Equal(bought ? 3 : 1, f.Menu.StartMainPanel.Portal.King!.Race);
        // A successful purchase stays on the main page; being short of gems moves the menu to the
        // shop page.
        Assert.Equal(bought ? (int)Type.main : (int)Type.shop, f.Menu.CurrentIndex);
    }

    [Fact]
    public void The_race_shown_again_only_stops_the_fidgets_and_a_battle_start_plays_the_portal_moments()
    {
        using var f = new SoldierPageFixture(Type.main);
        var portal = f.Menu.StartMainPanel.Portal;
        Assert.True(portal.King!.Moments.FidgetsRunning);

        // Race 1 is already selected. Assigning it again still reaches the portal, which stops the
        // fidgets but keeps the king it has.
        f.Player.PlayerRace.Value = 1;
        Assert.Equal(1, portal.Rebuilds);
        Assert.False(portal.King.Moments.FidgetsRunning);

        portal.Show();
        var started = new List<string>();
        // Attached just before the battle start, so the list holds only moments that begin from
        // here on.
        portal.King.Moments.Started += m => started.Add(m.Name);
        f.Player.EnergyPointCount.Value = 30;
        f.Menu.StartMainPanel.StartBtnClickHelp();
        Assert.False(portal.King.Moments.FidgetsRunning);
        // However long the fidget under way still runs, the king readies after it.
        for (var i = 0; i < 30 && !started.Contains(KingMoment.Ready); i++)
        {
            portal.King.Moments.Step(1f);
        }

        // The portal opens first; the king readies once a fidget under way has ended.
        var portalMoments = started.Where(n => !n.StartsWith("fidget", StringComparison.Ordinal)).ToList();
        Assert.Equal(KingMoment.Action, portalMoments[0]);
        // Only the first place is fixed. The rest is compared sorted, so the expected names must
        // stand in ordinal order, and each moment may occur only once.
        Assert.Equal([KingMoment.Action, KingMoment.Activated, KingMoment.Ready], portalMoments.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_announcement_of_a_reachable_race_leads_to_the_race_selection()
    {
        using var f = new SoldierPageFixture(Type.main);
        // Level 7 with race 1 is the lowest at which race 2 can be reached, so race 2 is the one
        // announced.
        f.Player.ProgressOf(1).MaxLevel.Value = 7;
        MainMenuPopups.AnnounceRaces(f.Shell);
        var announcement = Top<FactionAnnouncementController>(f);
        Assert.Equal(2, announcement.Race);

        f.Tap(announcement.CheckBtn.RectTransform);
        Assert.True(announcement.IsDestroyed);
        // The button leads to the full selection with all three cards, not straight to the
        // announced race.
        Assert.Equal(3, Top<HeroSelectPanelController>(f).items.Count);
    }
}
