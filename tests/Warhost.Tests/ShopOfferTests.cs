using Warhost.Battle;
using Warhost.Shop;
using Warhost.Ui.Offers;
using Warhost.Ui.Popups;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Tests;

/// <summary>The shop's special offers as the composed game opens them: by the player's level, and the race unlocks.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ShopOfferTests
{
    // Level packs of the shipped offer table: offer 5 opens at level 5, offer 6 at level 10.
    private const int FirstLevelPack = 5;
    private const int SecondLevelPack = 6;

    [Fact]
    public void Level_packs_open_when_the_level_is_reached_but_only_back_in_the_main_menu()
    {
        using var game = ComposedGame.StartToMenu();
        var shop = game.Menu!.StartPanel.StartShopPanel;
        var player = game.App.Startup.playerData;
        Assert.False(shop.Offers!.IsOpen(FirstLevelPack));

        // A level reached in a battle waits for the menu.
        ResourceManager.SetGameState(ResourceManager.GameState.WinGame);
        player.ProgressOf(1).Level.Value = 5;
        game.Frames(3);
        Assert.False(shop.Offers.IsOpen(FirstLevelPack));

        ResourceManager.SetGameState(ResourceManager.GameState.MainMenu);
        game.RunUntil(() => shop.OfferCells.ContainsKey(FirstLevelPack), 30);
        Assert.True(shop.Offers.IsOpen(FirstLevelPack));
        Assert.False(shop.Offers.IsOpen(SecondLevelPack));
    }

    [Fact]
    public void Levels_reached_before_the_start_open_their_packs_at_once_and_bring_the_race_unlock_cells()
    {
        using var game = ComposedGame.StartToMenu();
        var shop = game.Menu!.StartPanel.StartShopPanel;
        Assert.False(shop.unlockFactionShopItem!.RectTransform.ActiveSelf);
        Assert.False(shop.unlockElvenFactionShopItem!.RectTransform.ActiveSelf);

        // The levels are reached in a battle, and the game is closed on its results.
        var player = game.App.Startup.playerData;
        ResourceManager.SetGameState(ResourceManager.GameState.WinGame);
        player.ProgressOf(1).Level.Value = 12;
        player.ProgressOf(1).MaxLevel.Value = 12;
        game.Frames(2);
        game.Restart();
        game.WaitForMainMenu();

        var menu = game.Menu!;
        shop = menu.StartPanel.StartShopPanel;
        Assert.True(shop.Offers!.IsOpen(FirstLevelPack));
        Assert.True(shop.Offers.IsOpen(SecondLevelPack));

        // Both race cells show, race 3's first; a tap on one opens that race's unlock pop-up.
        var race2 = shop.unlockFactionShopItem!;
        var race3 = shop.unlockElvenFactionShopItem!;
        Assert.True(race2.RectTransform.ActiveSelf && race3.RectTransform.ActiveSelf);
        Assert.Equal(0, race3.RectTransform.GetSiblingIndex());
        Assert.Equal(1, race2.RectTransform.GetSiblingIndex());
        foreach (var popup in menu.PopupPanelOverlayRoot.Children.Select(c => c.GetComponent<PopupPanelBase>()).OfType<PopupPanelBase>().ToList())
        {
            popup.Close();
        }

        menu.StartPanel.OpenPanel(Type.shop);
        game.Frames(40);
        ScrollIntoView(game, shop, race2.button.RectTransform);
        game.Tap(race2.button.RectTransform);
        Assert.Equal(2, Assert.IsType<PurchaseFactionPopup>(race2.Opened).ThisFactionIndex);

        // Once the race is unlocked its cell leaves at the next check.
        player = game.App.Startup.playerData;
        player.UnlockRaces.Value = [1, 2];
        player.ProgressOf(1).Level.Value = 13;
        game.Frames(2);
        Assert.False(race2.RectTransform.ActiveSelf);
        Assert.True(race3.RectTransform.ActiveSelf);
    }

    // Scrolls the shop's list down from its top until a tap on the middle of the control would reach it.
    private static void ScrollIntoView(ComposedGame game, Warhost.Ui.Shop.StartShopPanel shop, Warhost.Engine.Ui.RectTransform control)
    {
        for (var position = 1f; position >= 0f; position -= 0.01f)
        {
            shop.ScrollRect.VerticalNormalizedPosition = position;
            game.Frame();
            game.App.Ui.RebuildLayout();
            var hit = game.App.Ui.Raycast(control.TransformPoint(control.Rect.Center));
            for (var node = hit; node is not null; node = node.Parent)
            {
                if (node == control)
                {
                    return;
                }
            }
        }

        Assert.Fail("the control never came into view");
    }
}
