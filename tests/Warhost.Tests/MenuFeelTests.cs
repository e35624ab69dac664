namespace Warhost.Tests;

/// <summary>How the composed menu answers a touch: the tweens that name no runner of their own play too.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class MenuFeelTests
{
    [Fact]
    public void The_start_button_sinks_while_pressed_and_comes_back_when_let_go()
    {
        using var game = ComposedGame.StartToMenu();
        var button = game.Menu!.StartPanel.StartMainPanel.StartBtn.RectTransform;
        var rest = button.LocalScale.X;

        game.Press(button);
        game.Frames(10);
        Assert.True(button.LocalScale.X < rest * 0.97f, $"pressed scale {button.LocalScale.X} against {rest}");

        // Letting go is a click (the pre-battle pop-up opens); the button comes back all the same.
        game.Release();
        game.Frames(15);
        Assert.Equal(rest, button.LocalScale.X, 3);
    }
}
