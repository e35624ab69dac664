/*
 * Fakes returns from battle by writing the battle counters to the preferences and going to the
 * main menu, then inspects which pop-ups lie on the menu's overlay. Each test makes the return
 * that triggers its offer, uses the offer's button, and repeats the return with the same counters
 * to show that the offer stays away. ReturnFromBattle supplies the trigger and Open reads the
 * result.
 */
using Warhost.Battle;
using Warhost.Engine;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Seasons;
using Warhost.Ui;
using Warhost.Ui.Offers;
using Warhost.Ui.Popups;

namespace Warhost.Tests;

/// <summary>The offers the menu opens once on a return from the first battles: the season pass and the sign-in invitation.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class OneTimeOffersTests
{
    /// <summary>The pop-ups of a kind open on the overlay, oldest first.</summary>
    private static List<T> Open<T>(RectTransform overlay)
        where T : PopupPanelBase
    {
        var open = new List<T>();
        for (var i = 0; i < overlay.ChildCount; i++)
        {
            // Destroyed children are passed over, so a pop-up that has closed is not counted even
            // if the overlay still lists it.
            if (overlay.GetChild(i) is { IsDestroyed: false } child && child.GetComponent<T>() is { } popup)
            {
                open.Add(popup);
            }
        }

        return open;
    }

    /// <summary>
    /// No battle is fought: the two totals are stored under the names of their enum members before
    /// GoToMainMenu runs, since the menu's offers depend on them. Three frames then let the offer
    /// appear.
    /// </summary>
    private static void ReturnFromBattle(ComposedGame game, int battlesEnded, int battlesStarted)
    {
        var preferences = EngineHost.Current.Preferences;
        preferences.SetInt(nameof(GameConst.TotalsName.total_battle_end_count), battlesEnded);
        preferences.SetInt(nameof(GameConst.TotalsName.total_battle_count), battlesStarted);
        ResourceManager.It!.GoToMainMenu();
        game.Frames(3);
    }

    [Fact]
    public void The_third_return_offers_the_season_pass_once_which_says_it_cannot_be_bought_here_and_goes_once_the_pass_is_owned()
    {
        using var game = ComposedGame.StartToMenu();
        var overlay = game.Menu!.PopupPanelOverlayRoot;

        ReturnFromBattle(game, 3, 5);

        var offer = Assert.Single(Open<OpenPortalPassPopupPanel>(overlay));
        Assert.Contains(Config.LanguageConfig.It.Get(OpenPortalPassPopupPanel.FirstLineText), offer.DescT.Text);
        Assert.False(string.IsNullOrWhiteSpace(offer.TitleT.Text));
        game.Tap(offer.BuyButton.RectTransform);
        // The list runs oldest first, so the last entry is the refusal that the tap has just
        // opened over the offer.
        var refusal = Open<PublicPopupPanel>(overlay).Last();
        Assert.Equal(Config.LanguageConfig.It.Get(StoreButton.UnavailableText), refusal.DescT.Text);
        // A missing season or missing progress counts as not purchased.
        Assert.False(SeasonProgress.Registered?.Progress?.isPurchased ?? false);
        refusal.Close();

        // Swaps the offer's ownership check for one that says yes; the offer must then close
        // without a tap within two frames.
        offer.PassOwned = static () => true;
        game.Frames(2);
        Assert.Empty(Open<OpenPortalPassPopupPanel>(overlay));

        // The same counts as the first time, so the counts alone cannot be what keeps the offer
        // away.
        ReturnFromBattle(game, 3, 5);
        Assert.Empty(Open<OpenPortalPassPopupPanel>(overlay));
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("no pop-up template", StringComparison.Ordinal));
    }

    [Fact]
    public void The_fourth_return_invites_to_sign_in_once_and_its_button_opens_the_friends_page()
    {
        using var game = ComposedGame.StartToMenu();
        var overlay = game.Menu!.PopupPanelOverlayRoot;

        ReturnFromBattle(game, 4, 6);

        var invitation = Assert.Single(Open<OpenRoyalGuardPopupPanel>(overlay));
        Assert.False(string.IsNullOrWhiteSpace(invitation.DescT.Text));
        game.Tap(invitation.button.RectTransform);
        // Leaves time for the invitation to close and for the menu to reach the ranking page
        // before both are checked.
        game.Frames(30);

        Assert.Empty(Open<OpenRoyalGuardPopupPanel>(overlay));
        var menu = game.Menu.StartPanel;
        Assert.Equal((int)StartPanel.StartPanelType.ranklist, menu.CurrentIndex);
        Assert.True(menu.rankListPanel.toggles[OpenRoyalGuardPopupPanel.FriendsPage].toggle!.IsOn);

        ReturnFromBattle(game, 4, 6);
        Assert.Empty(Open<OpenRoyalGuardPopupPanel>(overlay));
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("no pop-up template", StringComparison.Ordinal));
    }
}
