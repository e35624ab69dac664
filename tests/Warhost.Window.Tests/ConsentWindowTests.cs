using Warhost.App;
using Warhost.Services;
using Warhost.Ui.Settings;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The data-consent dialog as a new player sees it in the window, over the main menu of a first start.</summary>
[Collection(WindowCollection.Name)]
public sealed class ConsentWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_first_start_shows_the_consent_dialog_over_the_menu_with_its_captions_drawn()
    {
        var data = Directory.CreateTempSubdirectory("warhost-consent-window-").FullName;
        var shot = UiWindowTests.ScreenshotPath("consent-first-start.png");
        ConsentDialog? dialog = null;
        (bool Open, bool FirstPage, string Primary, string Secondary, int Missing) seen = default;
        try
        {
            var outcome = GameWindow.Run(data, GameWindowStartupTests.Saves(data), seed: 1, skipTutorial: true, frames: 150, screenshotPath: shot,
                onMainMenu: (_, ui) => dialog = ui.PopupPanelOverlayRoot.Parent!.FindChild("GDRPManager")?.GetComponent<ConsentDialog>(),
                everyFrame: (_, _) =>
                {
                    if (dialog is { } d)
                    {
                        seen = (d.GDRP.ActiveInHierarchy, d.StepPages[0].ActiveInHierarchy, d.button1T.Text, d.button2T.Text, d.button1T.MissingGlyphCount + d.button2T.MissingGlyphCount);
                    }
                });

            output.WriteLine($"screenshot: {shot}");
            Assert.Null(outcome.ScreenshotProblem);
            Assert.NotNull(dialog);
            Assert.Equal((true, true, "Awesome! I support that!", "Manage Data Settings", 0), seen);
            using var image = new ScreenshotImage(shot);
            Assert.True(image.DistinctSampledColours() > 20, "the screenshot looks flat");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
