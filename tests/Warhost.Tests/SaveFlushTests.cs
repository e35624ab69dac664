using Util;

namespace Warhost.Tests;

/// <summary>The composed game writes its saves off the frame; quitting still leaves the last change on disk.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class SaveFlushTests
{
    [Fact]
    public void Quitting_right_after_a_change_leaves_it_on_disk_for_the_next_start()
    {
        using var game = ComposedGame.StartToMenu();
        Assert.True(SaveDataManager.It.WritesInBackground, "the game hands its saves to the writer thread");
        var gems = game.App.Startup.playerData.GemCount.Value;

        // No frame in between: only the quit's flush can write it.
        game.App.Startup.playerData.ChangeGemCount(123, 0);
        game.Restart();
        game.WaitForMainMenu();

        Assert.Equal(gems + 123, game.App.Startup.playerData.GemCount.Value);
    }
}
