/*
 * Runs the complete game window on a throwaway data folder and steers it from the callbacks that
 * GameWindow.Run calls. The prepare callback stores the window's parts, which the per-frame
 * callback needs to tell when the menu is in view, so it has to run first. The per-frame callbacks
 * only click, open screens and note values in captured locals; the assertions on those values
 * follow once the run has ended. One class plays from the menu through a battle and back, then
 * compares the saved profile with the live values. The other opens a single menu screen per case
 * and checks that it lies inside the window.
 */
using Warhost.App;
using Warhost.Battle;
using Warhost.Player;
using Warhost.Ui;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The game window from its main menu through a seeded battle and back, with the profile saved on the way.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests
{
    private readonly ITestOutputHelper _output;

    public GameWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowFact]
    public void The_menu_starts_a_battle_for_its_energy_and_comes_back_to_the_page_left_with_the_profile_saved()
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-game-window-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        try
        {
            var saves = GameWindowStartupTests.Saves(dataDir);
            var road = new List<string>();
            // Minus one means "not read yet"; the first menu case below tests for it so that the
            // start button is clicked once only.
            var energyBefore = -1;
            var energyInBattle = -1;
            var battleCost = -1;
            var energyAtEnd = -1;
            var inBattleFrames = 0;
            UIManager? seen = null;
            var menuShownWhenBuilt = false;
            GameWindow.Parts? parts = null;
            // The 1600 frames are an upper limit, as the last case of the switch quits the host
            // once the menu is back.
            var outcome = GameWindow.Run(dataDir, saves, seed: 5, skipTutorial: true, frames: 1600, screenshotPath: null,
                prepare: p => parts = p,
                onMainMenu: (_, ui) => menuShownWhenBuilt = ui.StartPanel.Screen.IsShown,
                everyFrame: (host, ui) =>
                {
                    // The player starts once the logo and the loading page have left the menu in view.
                    if (!GameWindowStartupTests.MenuInView(parts!))
                    {
                        return;
                    }

                    var state = ResourceManager.CurrentState.ToString();
                    // Only a change of state is added, so sixty frames of GameStart leave one
                    // entry and the list reads as the route taken.
                    if (road.Count == 0 || road[^1] != state)
                    {
                        road.Add(state);
                    }

                    var page = ui.StartPanel.StartMainPanel;
                    var player = ResourceManager.Player;
                    switch (ResourceManager.CurrentState)
                    {
                        // A road of one entry marks the first visit to the menu. The energy and
                        // the battle's price are read before the click, because starting the
                        // battle spends the energy.
                        case ResourceManager.GameState.MainMenu when road.Count == 1 && energyBefore < 0:
                            energyBefore = player.EnergyPointCount.Value;
                            battleCost = player.Energy.EnergyPerBattle;
                            page.StartBtn.OnClick.Invoke();
                            // The pop-up opened by the click is the last child of the overlay
                            // root.
                            var popup = ui.PopupPanelOverlayRoot.GetChild(ui.PopupPanelOverlayRoot.ChildCount - 1).GetComponent<StartGamePopupPanel>()!;
                            popup.StartGameBtn.OnClick.Invoke();
                            break;
                        // The first battle frame notes the energy and sets the counter to 1. The
                        // next case counts on in its guard, which is evaluated only when this one
                        // has not matched: the second frame makes it 2, the sixtieth makes it 60
                        // and presses exit, and later frames go past 60 without a second press.
                        case ResourceManager.GameState.GameStart when inBattleFrames == 0:
                            energyInBattle = player.EnergyPointCount.Value;
                            inBattleFrames++;
                            break;
                        case ResourceManager.GameState.GameStart when ++inBattleFrames == 60:
                            ui.GamePanel.OnExitBtnClick();
                            break;
                        // The guard covers both results, so the continue button is left alone
                        // until the end panel is shown.
                        case ResourceManager.GameState.WinGame or ResourceManager.GameState.LoseGame when ui.EndPanelScreen.IsShown:
                            ui.Results.ContinueBtn.OnClick.Invoke();
                            break;
                        // More than one entry in the road tells the return from the first visit.
                        // The live energy is noted before quitting, to be compared with the saved
                        // profile.
                        case ResourceManager.GameState.MainMenu when road.Count > 1 && ui.StartPanel.Screen.IsShown:
                            seen = ui;
                            energyAtEnd = player.EnergyPointCount.Value;
                            host.Quit();
                            break;
                    }
                });

            Assert.Null(outcome.ScreenshotProblem);
            Assert.True(menuShownWhenBuilt);
            _output.WriteLine(string.Join(" > ", road));
            // The fourth entry is compared with itself here because either result is accepted; the
            // next assertion limits it to a win or a loss.
            Assert.Equal(["MainMenu", "Matching", "GameStart", road[3], "MainMenu"], road);
            Assert.Contains(road[3], new[] { "WinGame", "LoseGame" });

            // The battle took its energy at the start (a win may drop some back); the saved profile holds what the
            // player had on coming back, and the menu came back on the main page.
            Assert.Equal(energyBefore - battleCost, energyInBattle);
            // Read from the save files after the run has ended, so it shows what was stored and
            // not what the running game held.
            var saved = SavedProfile.TryRead(saves)!;
            var common = saved.Collections["common"];
            // The key must keep this spelling, since it is the one looked up in the saved data.
            Assert.Equal(energyAtEnd, (int)common["EnargyPointCount"]!);
            Assert.True(energyBefore >= battleCost);
            Assert.Equal((int)StartPanel.StartPanelType.main, seen!.StartPanel.CurrentIndex);
            // The pages lie side by side and the strip moves left by one screen width per page, so
            // index 2 would put it at minus two widths. This checks the strip's position as well
            // as the index.
            Assert.Equal(-seen.StartPanel.screenWidth * seen.StartPanel.CurrentIndex, seen.StartPanel.StripX);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}

/// <summary>The main menu's own screens in the game window at both shapes, for a look and a fit check.</summary>
[Collection(WindowCollection.Name)]
public sealed class MainMenuWindowTests
{
    /// <summary>Frames of the logo (1.5 s at the fixed step of 1/30 s), with a few to spare for the start-up steps.</summary>
    private const int MenuInViewFrames = 55;

    private readonly ITestOutputHelper _output;

    public MainMenuWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData("menu", 1280, 720)]
    [InlineData("menu", 720, 1280)]
    [InlineData("prebattle", 1280, 720)]
    [InlineData("advert", 720, 1280)]
    [InlineData("matching", 1280, 720)]
    [InlineData("king", 720, 1280)]
    public void Each_menu_screen_fits_the_window(string view, int width, int height)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-menu-window-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        var path = UiWindowTests.ScreenshotPath($"menu-{view}-{width}x{height}.png");
        try
        {
            UIManager? seen = null;
            GameWindow.Parts? parts = null;
            var frame = 0;

            // The logo and the loading page's fade take their frames first; the menu is in view after them.
            var outcome = GameWindow.Run(dataDir, GameWindowStartupTests.Saves(dataDir), seed: 3, skipTutorial: true, frames: MenuInViewFrames + (view == "matching" ? 90 : 40),
                screenshotPath: path, width: width, height: height, prepare: p => parts = p, everyFrame: (host, ui) =>
            {
                seen = ui;
                // The counter goes up only while the menu is in view, because the right side of
                // the "or" is skipped otherwise. The screen is therefore opened once, on the
                // second such frame, and later counts of 3 and up return here.
                if (!GameWindowStartupTests.MenuInView(parts!) || ++frame != 2)
                {
                    return;
                }

                // The "menu" view has no case, so the main page stays as it came up.
                switch (view)
                {
                    case "prebattle":
                        ui.StartPanel.StartMainPanel.OpenStartPopupPanel();
                        break;
                    case "advert":
                        Warhost.Services.RewardedAds.Show("Golden_Blessing", _ => { });
                        break;
                    case "matching":
                        ui.ToStartGame_Matching(false);
                        break;
                    case "king":
                        ui.StartPanel.OpenPanel(StartPanel.StartPanelType.king);
                        break;
                }
            });
            Assert.Null(outcome.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");
            var screen = new Warhost.Engine.Ui.Rect(0f, 0f, width, height);
            // The exact count also keeps the loop below from passing on an empty list when a
            // pop-up was expected.
            Assert.Equal(view is "prebattle" or "advert" ? 1 : 0, seen!.PopupPanelOverlayRoot.ChildCount);
            foreach (var popup in seen!.PopupPanelOverlayRoot.Children)
            {
                ShellWindowTests.AssertInside(screen, popup.FindChild("Window")!, 0f);
            }

            ShellWindowTests.AssertInside(screen, seen.StartPanel.StartTopPanel.Root, 1f);
            ShellWindowTests.AssertInside(screen, seen.StartPanel.MainMenuContent, 1f);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
