using Warhost.Battle;
using Warhost.Ui.King;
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
        player.ChangeSpellData(cell.spellId, 0, 500);
        game.Frames(2);
        Assert.True(cell.CanUpgrade);
        Assert.True(bar.Jumping);

        // The jump runs on the game's tweens in real time: up 30 in 0.2 s, back in 0.2 s, then a second's pause.
        var rest = bar.Arrow.RectTransform.LocalPosition.Y;
        var highest = rest;
        for (var i = 0; i < 45; i++)
        {
            game.Frame();
            highest = MathF.Max(highest, bar.Arrow.RectTransform.LocalPosition.Y);
        }

        Assert.InRange(highest - rest, 25f, 30.01f);

        player.ChangeSpellData(cell.spellId, 0, -500);
        game.Frames(2);
        Assert.False(bar.Jumping);
        Assert.Equal(bar.ArrowInitY, bar.Arrow.RectTransform.AnchoredPosition.Y);
    }
}
