namespace Warhost.Tests;

/// <summary>The UI root fitting itself to the window's shape as the composed game runs.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ScreenShapeTests
{
    [Fact]
    public void The_canvas_follows_the_window_from_landscape_to_tall_and_nearly_square_portrait()
    {
        using var game = ComposedGame.StartToMenu();
        var scaler = game.Menu!.canvasScaler;
        Assert.Equal(1f, scaler.MatchWidthOrHeight);

        (int Width, int Height, float Match)[] shapes = [(1080, 1920, 0f), (1536, 2048, 0.75f), (1000, 1500, 0.75f), (1001, 1500, 0.75f), (1280, 720, 1f)];
        foreach (var (width, height, match) in shapes)
        {
            game.Host.Screen.SetSize(width, height);
            game.Frames(2);
            Assert.True(match == scaler.MatchWidthOrHeight, $"{width} x {height}: match {scaler.MatchWidthOrHeight}, not {match}");
        }

        // Only the width is watched: a change of height alone keeps the choice made for the old shape.
        game.Host.Screen.SetSize(1080, 1920);
        game.Frames(2);
        game.Host.Screen.SetSize(1080, 1500);
        game.Frames(2);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
    }
}
