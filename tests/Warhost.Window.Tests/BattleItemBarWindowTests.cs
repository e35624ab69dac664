/*
 * Starts a match from the main menu with three chosen spells, lets the battle settle, and measures
 * the item bar's buttons in screen space. The per-frame callback moves from menu to battle by the
 * game's state, takes the measurements on one fixed battle frame and quits soon after. Bounds and
 * overlaps are checked once the game has stopped. One case also resizes the window early in the
 * battle, so the bar must lay itself out again.
 */
using Warhost.App;
using Warhost.Battle;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The battle's item bar in the window: all three spells shown, inside the window, side by side.</summary>
[Collection(WindowCollection.Name)]
public sealed class BattleItemBarWindowTests
{
    /// <summary>
    /// Upper limit for menu and battle together; the callback normally quits long before it.
    /// </summary>
    private const int FrameBudget = 1500;
    private const int SettleFrames = 40;
    /// <summary>
    /// Turning at battle frame 5 leaves 35 frames for the new layout before the measurement at 40.
    /// </summary>
    private const int TurnFrame = 5;

    private readonly ITestOutputHelper _output;

    public BattleItemBarWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    // Upright from the start, and turned upright from wide during the battle as a player resizing the window would.
    [WindowTheory]
    [InlineData(720, 1280, false)]
    [InlineData(1280, 720, true)]
    public void The_item_bar_shows_its_three_spells_inside_the_window_and_none_over_another(int width, int height, bool turnUpright)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-item-bar-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        // The size expected at the end: 1280x720 turned upright becomes 720x1280.
        var (shownWidth, shownHeight) = turnUpright ? (height, width) : (width, height);
        // Stays null if the battle never reaches the measuring frame, and the type check after the
        // run then fails.
        List<Rect>? buttons = null;
        var window = (0, 0);
        try
        {
            var inBattle = 0;
            var started = false;
            GameWindow.Parts? parts = null;
            GameWindow.Run(dataDir, GameWindowStartupTests.Saves(dataDir), seed: 3, skipTutorial: true, frames: FrameBudget, screenshotPath: null, width: width, height: height,
                prepare: p => parts = p,
                onMainMenu: (_, _) => ResourceManager.Player.GetCurrentRaceUseSpells().Value = [7, 1, 4],
                everyFrame: (host, ui) =>
                {
                    if (ResourceManager.CurrentState != ResourceManager.GameState.GameStart)
                    {
                        if (!started && GameWindowStartupTests.MenuInView(parts!))
                        {
                            // Set before the request, so the match is asked for once even if the
                            // menu stays in view for more frames.
                            started = true;
                            ui.ToStartGame_Matching(false);
                        }

                        return;
                    }

                    inBattle++;
                    if (turnUpright && inBattle == TurnFrame)
                    {
                        Raylib_cs.Raylib.SetWindowSize(shownWidth, shownHeight);
                    }

                    if (inBattle == SettleFrames)
                    {
                        window = (host.Screen.Width, host.Screen.Height);
                        buttons = [.. ui.GamePanel.ItemManager.uIItems
                            .Where(i => i.RectTransform.ActiveInHierarchy)
                            .Select(i => MainPageWindowTests.ScreenRect(i.RectTransform))];
                        var path = UiWindowTests.ScreenshotPath($"item-bar-{width}x{height}{(turnUpright ? "-turned" : "")}.png");
                        // The shot is taken on the next frame, so quitting waits until the count
                        // has passed 40.
                        parts!.Window.ShotNextFrame = path;
                        _output.WriteLine($"screenshot: {path}");
                    }
                    else if (inBattle > SettleFrames)
                    {
                        host.Quit();
                    }
                });
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }

        // Shows that the resize really reached the game's screen; without it the bounds below
        // would be the wrong ones.
        Assert.Equal((shownWidth, shownHeight), window);
        var shown = Assert.IsType<List<Rect>>(buttons);
        Assert.Equal(3, shown.Count);
        // Touching the window's edge is allowed.
        Assert.All(shown, r => Assert.True(r.XMin >= 0f && r.YMin >= 0f && r.XMax <= shownWidth && r.YMax <= shownHeight, $"a spell button at {r} reaches outside the {shownWidth}x{shownHeight} window"));
        for (var i = 0; i < shown.Count; i++)
        {
            // Starting at i + 1 compares each pair once: 0-1, 0-2 and 1-2.
            for (var j = i + 1; j < shown.Count; j++)
            {
                Assert.False(MainPageWindowTests.Overlap(shown[i], shown[j]), $"spell buttons {i} and {j} lie over each other: {shown[i]} and {shown[j]}");
            }
        }
    }
}
