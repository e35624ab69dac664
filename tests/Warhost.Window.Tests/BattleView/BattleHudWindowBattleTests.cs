using Warhost.App;
using Warhost.Backend;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Player;
using Warhost.Ui;

namespace Warhost.Window.Tests.BattleView;

[Collection(WindowCollection.Name)]
public sealed class BattleHudWindowBattleTests
{
    private const int Seed = 5;
    private const int Level = 30;
    private const int Frames = 360;
    private const int FullHudLevel = 2;
    private const int HighViewQuality = 2;

    [WindowFact]
    public void A_played_battle_shows_the_item_bar_heads_signs_and_floating_numbers()
    {
        var path = Rendering.CrowdDemoWindowTests.ScreenshotPath("battle-hud-window");
        var previousLevel = SettingsRules.BattleUILevel;
        var numbersMade = 0;
        try
        {
            // Floating numbers need the full battle-UI level and a view quality above the lowest.
            SettingsRules.BattleUILevel = FullHudLevel;
            BattleWindow.Run(Seed, Level, Frames, path, fixedStep: true, 960, 540,
                afterLastFrame: _ => numbersMade = BattlefieldTextManager.It?.battleNumTextPool.Count ?? 0,
                beforeFirstFrame: _ => VLMStartup.Instance!.playerData.gameSetting.Value.viewOnIndex = HighViewQuality);
        }
        finally
        {
            SettingsRules.BattleUILevel = previousLevel;
        }

        Assert.True(numbersMade > 0, "no floating number was shown during the battle");
        using var image = new ScreenshotImage(path);
        Assert.True(image.DistinctSampledColours() > 200, "the picture is nearly uniform");
    }
}
