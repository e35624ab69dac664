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
        try
        {
            var saves = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, "Live"), Util.SaveCipherSettings.FromEnvironment());
            var road = new List<string>();
            var energyBefore = -1;
            var inBattleFrames = 0;
            UIManager? seen = null;
            var problem = GameWindow.Run(dataDir, saves, seed: 5, frames: 1500, screenshotPath: null,
                everyFrame: (host, ui) =>
                {
                    var state = ResourceManager.CurrentState.ToString();
                    if (road.Count == 0 || road[^1] != state)
                    {
                        road.Add(state);
                    }

                    var page = ui.StartPanel.StartMainPanel;
                    var player = ResourceManager.Player;
                    switch (ResourceManager.CurrentState)
                    {
                        case ResourceManager.GameState.MainMenu when road.Count == 1 && energyBefore < 0:
                            energyBefore = player.EnargyPointCount.Value;
                            page.StartBtn.OnClick.Invoke();
                            var popup = ui.PopupPanelOverlayRoot.GetChild(ui.PopupPanelOverlayRoot.ChildCount - 1).GetComponent<StartGamePopupPanel>()!;
                            popup.StartGameBtn.OnClick.Invoke();
                            break;
                        case ResourceManager.GameState.GameStart when ++inBattleFrames == 60:
                            ui.GamePanel.OnExitBtnClick();
                            break;
                        case ResourceManager.GameState.WinGame or ResourceManager.GameState.LoseGame when ui.EndPanelScreen.IsShown:
                            ui.Results.ContinueBtn.OnClick.Invoke();
                            break;
                        case ResourceManager.GameState.MainMenu when road.Count > 1 && ui.StartPanel.Screen.IsShown:
                            seen = ui;
                            host.Quit();
                            break;
                    }
                },
                beforeFirstFrame: (_, ui) => Assert.True(ui.StartPanel.Screen.IsShown));

            Assert.Null(problem);
            _output.WriteLine(string.Join(" > ", road));
            Assert.Equal(["MainMenu", "Matching", "GameStart", road[3], "MainMenu"], road);
            Assert.Contains(road[3], new[] { "WinGame", "LoseGame" });

            // The energy taken at the start is in the saved profile; the menu came back on the main page.
            var saved = SavedProfile.TryRead(saves)!;
            var common = saved.Collections["common"];
            Assert.Equal(energyBefore - GameConst.EnargyOnceUseCount, (int)common["EnargyPointCount"]!);
            Assert.True(energyBefore >= GameConst.EnargyOnceUseCount);
            Assert.Equal((int)StartPanel.StartPanelType.main, seen!.StartPanel.CurrentIndex);
            Assert.Equal(-seen.StartPanel.screenWidth * seen.StartPanel.CurrentIndex, seen.StartPanel.StripX);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
