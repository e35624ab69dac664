#if DEVTOOLS
using Warhost.DevTools;

namespace Warhost.Tests.DevTools;

/// <summary>The debug menu as the composed game makes it in developer builds.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class DebugMenuTests
{
    [Fact]
    public void The_game_has_a_folded_menu_with_its_tools_off_and_the_frame_rate_in_the_menu_never_shows_more_than_60()
    {
        using var game = ComposedGame.StartToMenu();
        var menu = game.Host.Scenes.FindComponent<DebugRoot>()!;
        Assert.True(menu.minimized);
        Assert.Equal(["MemoryDisplay", "FPSDisplay", "ResourceViewer", "SaveTest", "WebImageTester", "ChildCountLogTest", "CharacterTestCore", "KrelBannerDebugger"], menu.Tools.Select(t => t.Name));
        Assert.All(menu.Tools, t => Assert.False(t.ActiveSelf));

        // Frames four times faster than the menu's rate of 60.
        var fps = menu.Owner.Find("FPSDisplay")!.GetComponent<FPSDisplay>()!;
        var now = 0f;
        fps.RealTime = () => now;
        fps.Owner.SetActive(true);
        for (var i = 0; i < 100; i++)
        {
            now += 1f / 240f;
            game.Frame();
        }

        Assert.Equal(100f, fps.frames);
        Assert.Equal(60, game.Host.Clock.TargetFrameRate);
        Assert.Equal(60, fps.averageFPS);
        Assert.Equal(238, FPSDisplay.Average(fps.frames, fps.addUpFrame, 0));

        fps.ResetTimer();
        Assert.Equal(0, fps.averageFPS);
    }
}
#endif
