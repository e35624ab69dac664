/*
 * Opens the king page in the composed game and checks its spell cells, then follows the equipped
 * spells into a battle. The tests change the player's data directly, let some frames pass and read
 * the result from the interface. With no spells chosen, the king page, the battle's item bar and
 * the army's component have to agree on the same substitutes. The battle tests reach that point by
 * tapping through the start pop-up and waiting for the GameStart state.
 */
using Warhost.Battle;
using Warhost.Ui;
using Warhost.Ui.King;
using Warhost.Ui.Popups;
using Type = Warhost.Ui.StartPanel.StartPanelType;

namespace Warhost.Tests;

/// <summary>The king page's cells as the composed game shows them.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class KingPageTests
{
    [Fact]
    public void A_spell_whose_chips_cover_its_next_level_shows_its_arrow_jumping_and_it_stops_when_they_no_longer_do()
    {
        using var game = ComposedGame.StartToMenu();
        var menu = game.Menu!;
        menu.StartPanel.OpenPanel(Type.king);
        game.Frames(30);
        var cell = menu.StartPanel.StartKingPanel.KingSpellPanel.AllItems.First(c => c.Item.Visible);
        var bar = cell.ShipCountSlider;
        Assert.False(bar.Jumping);

        var player = ResourceManager.Player;
        // Adds 500 chips, enough for CanUpgrade to turn true below; the same 500 are taken away
        // later to bring the cell back to where it began.
        player.ChangeSpellData(cell.spellId, 0, 500);
        game.Frames(2);
        Assert.True(cell.CanUpgrade);
        Assert.True(bar.Jumping);

        // The jump runs on the game's tweens in real time: up 30 in 0.2 s, back in 0.2 s, then a second's pause.
        var rest = bar.Arrow.RectTransform.LocalPosition.Y;
        var highest = rest;
        // The arrow's height is sampled after every frame because it comes back down; a single
        // look at the end could find it at rest.
        for (var i = 0; i < 45; i++)
        {
            game.Frame();
            highest = MathF.Max(highest, bar.Arrow.RectTransform.LocalPosition.Y);
        }

        // The top of the jump can fall between two frames, so a highest sample of 25 is accepted
        // for a rise of 30. The extra 0.01 allows for rounding.
        Assert.InRange(highest - rest, 25f, 30.01f);

        player.ChangeSpellData(cell.spellId, 0, -500);
        game.Frames(2);
        Assert.False(bar.Jumping);
        // Stopping must also put the arrow back, even when the chips go away in the middle of a
        // jump.
        Assert.Equal(bar.ArrowInitY, bar.Arrow.RectTransform.AnchoredPosition.Y);
    }

    [Fact]
    public void With_no_spell_chosen_yet_the_king_page_shows_the_spells_the_next_battle_puts_on_its_item_bar()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        var player = ResourceManager.Player;
        // A zero marks a slot without a chosen spell, so all three slots are open here.
        player.GetCurrentRaceUseSpells().Value = [0, 0, 0];
        ui.StartPanel.OpenPanel(Type.king);
        game.Frames(30);
        // Copied to an array now, because the page is left before the battle's item bar is
        // compared with it.
        var shown = ui.StartPanel.StartKingPanel.KingSpellPanel.EquippedSpellItems.Select(s => s.spellId).ToArray();
        Assert.DoesNotContain(0, shown);

        ui.StartPanel.OpenPanel(Type.main);
        game.Frames(10);
        game.Tap(ui.StartPanel.StartMainPanel.StartBtn.RectTransform);
        // Children already destroyed can still be in the list, so the last living one is taken as
        // the pop-up just opened.
        var popup = ui.PopupPanelOverlayRoot.Children.LastOrDefault(c => !c.IsDestroyed)?.GetComponent<StartGamePopupPanel>();
        game.Tap(popup!.StartGameBtn.RectTransform);
        game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
        game.Frames(10);

        Assert.Equal(shown, ui.GamePanel.ItemManager.ItemIds);
        // only looked at: the saved choice stays empty
        Assert.Equal([0, 0, 0], player.GetCurrentRaceUseSpells().Value);
    }

    [Fact]
    public void With_no_spell_chosen_yet_the_players_army_carries_the_item_bars_spells_and_a_tap_casts_the_first()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        var player = ResourceManager.Player;
        player.GetCurrentRaceUseSpells().Value = [0, 0, 0];
        game.Tap(ui.StartPanel.StartMainPanel.StartBtn.RectTransform);
        var popup = ui.PopupPanelOverlayRoot.Children.LastOrDefault(c => !c.IsDestroyed)?.GetComponent<StartGamePopupPanel>();
        game.Tap(popup!.StartGameBtn.RectTransform);
        game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
        game.Frames(10);

        var bar = ui.GamePanel.ItemManager;
        var world = BattleWorld.Current!;
        // The army holds its three items and their levels as x, y and z, in the same order as the
        // bar's slots.
        var army = world.World.EntityManager.GetComponent<Warhost.Battle.Components.TeamAIItem>(world.CreateTeam.MyTeam);
        Assert.Equal(bar.ItemIds, [army.items.x, army.items.y, army.items.z]);
        Assert.Equal(bar.uIItems.Select(i => i.level), [army.levels.x, army.levels.y, army.levels.z]);

        // Once the opening cool-down is over, a tap on the first slot casts that spell.
        var first = bar.uIItems[0];
        // Two cool-downs have to be over: the one shared by the bar and the slot's own.
        game.RunUntil(() => bar.PublicCoolFinish && first.coolFinish);
        game.Tap(first.RectTransform);
        // The slot's own cool-down starting again shows that the tap was taken.
        game.RunUntil(() => !first.coolFinish, 30);
        // A spell never cast has no entry and counts as 0, so a missed cast fails the comparison
        // instead of throwing.
        Assert.Equal(1, world.Actions.Stats.ItemUses.GetValueOrDefault(bar.ItemIds[0]));
    }
}
