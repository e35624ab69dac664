/*
 * Runs the whole game window on a temporary data folder and, once the menu is in view, puts the
 * player into a known state and opens the soldier page with the cards' control rows out. The setup
 * sits in the everyFrame callback because the UI it works on comes up during the run. Afterwards
 * the test reads the page from the captured UIManager and checks bounds, row states, glyphs and
 * the screenshot. Cleanup resets the static language preferences and deletes the folder.
 */
using Warhost.App;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.SoldierPage;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The soldier page in the game window at both shapes and in several languages, every card and row on screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class SoldierPageWindowTests
{
    /// <summary>
    /// Added to the frames that bring the menu into view, so the page has time to settle after it
    /// opens.
    /// </summary>
    private const int Frames = 30;
    private readonly ITestOutputHelper _output;

    public SoldierPageWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData(SystemLanguage.English, 1280, 720)]
    [InlineData(SystemLanguage.English, 720, 1280)]
    [InlineData(SystemLanguage.Thai, 720, 1280)]
    [InlineData(SystemLanguage.ChineseSimplified, 1280, 720)]
    [InlineData(SystemLanguage.German, 1280, 720)]
    public void The_five_cards_with_their_rows_open_fit_the_window_and_every_glyph_is_drawn(SystemLanguage language, int width, int height)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-soldier-window-").FullName;
        // Has to come before the run, which starts from this folder.
        GameWindowStartupTests.ConsentAnswered(dataDir);
        var path = UiWindowTests.ScreenshotPath($"soldier-page-{language}-{width}x{height}.png");
        try
        {
            var saves = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, "Live"), Util.SaveCipherSettings.FromEnvironment());
            UIManager? seen = null;
            var frame = 0;
            GameWindow.Parts? parts = null;

            // The logo and the loading page take their frames first; the menu is in view after them.
            var outcome = GameWindow.Run(dataDir, saves, seed: 3, frames: GameWindowStartupTests.MenuInViewFrames + Frames, screenshotPath: path, width: width, height: height,
                skipTutorial: true, prepare: p => parts = p, everyFrame: (_, ui) =>
            {
                seen = ui;
                // The counter moves only on frames with the menu in view, because || stops at a
                // true left side. The second such frame gets past this test and no later one does,
                // so the setup runs once.
                if (!GameWindowStartupTests.MenuInView(parts!) || ++frame != 2)
                {
                    return;
                }

                // The language changes before the page is opened, so the page is opened in it.
                LanguageConfig.UserSetLanguage(language);
                var player = ResourceManager.Player;
                player.ProgressOf(1).MaxLevel.Value = 3;
                player.GoldCount.Value = 900;

                // One card of each row: ready, short of gold, short of cards, held back by the player's level.
                player.ChangeSoldierData(1, 1, 40);
                player.ChangeSoldierData(2, 6, 400);
                player.ChangeSoldierData(4, 30, 0);
                // Set last, to exactly what card 1 costs after its data was changed. Card 1 can
                // then just be paid for, while card 2 comes out short of gold; the 900 set above
                // no longer counts.
                player.GoldCount.Value = new Warhost.Progression.SoldierCard(player, 1).NeedGold;
                ui.StartPanel.OpenPanel(StartPanel.StartPanelType.soldier);
                foreach (var card in ui.StartPanel.StartSoldierPanel.soldierUIs)
                {
                    card.ToggleControlRow();
                }
            });
            Assert.Null(outcome.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");
            var page = seen!.StartPanel.StartSoldierPanel;
            var screen = new Rect(0f, 0f, width, height);
            var labels = new List<Label>();
            foreach (var card in page.soldierUIs)
            {
                ShellWindowTests.AssertInside(screen, card.RectTransform, 0f);
                labels.AddRange([card.soldierNameT, card.SoldierLevelT, card.PowerT, card.SoldierShipCountT]);
                foreach (var link in new[] { card.ToOpenGoldPanel, card.ToOpenChestPanel })
                {
                    // A link that is switched off draws nothing, so only the visible ones have
                    // their text checked.
                    if (link.ActiveSelf)
                    {
                        labels.Add(link.FindChild("Text")!.GetComponent<Label>()!);
                    }
                }
            }

            // The expected states follow the data set up in the callback, in page order: payable,
            // short of gold, short of cards.
            Assert.Equal(
                [Warhost.Progression.SoldierControlRow.Upgrade, Warhost.Progression.SoldierControlRow.GoldShort, Warhost.Progression.SoldierControlRow.CardsShort],
                page.soldierUIs.Take(3).Select(c => c.Card.ControlRow));
            labels.Add(page.SoldierCantUpTip.RectTransform.FindChild("Bubble")!.FindChild("Caption")!.GetComponent<Label>()!);
            foreach (var label in labels)
            {
                Assert.False(string.IsNullOrWhiteSpace(label.Text), $"{label.RectTransform.Name} is empty");
                Assert.True(label.MissingGlyphCount == 0, $"'{label.Text}' has characters no font draws");
                Assert.True(label.Layout.Glyphs.All(g => g.HasBitmap || !TextScripts.NeedsGlyph(g.CodePoint)), $"'{label.Text}' has a glyph without a bitmap");
            }

            ShellWindowTests.AssertInside(screen, page.SoldierCantUpTip.BgTransform, 0f);
            using var image = new ScreenshotImage(path);
            Assert.True(image.DistinctSampledColours() > 20, "the screenshot looks flat");
        }
        finally
        {
            // The run changed the process-wide language, so a new, empty store takes over and no
            // stored choice reaches the tests that follow.
            LanguageConfig.Preferences = new InMemoryPreferenceStore();
            LanguageConfig.InitLanguage();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
