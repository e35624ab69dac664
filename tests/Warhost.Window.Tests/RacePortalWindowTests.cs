/*
 * Runs the whole game window on a temporary data folder, brings up one view of the race portal and
 * checks its layout, texts and screenshot. The per-frame callback changes the player and opens the
 * pop-up once, early in the menu, and the remaining frames let the result be drawn. The callback
 * also keeps the UI manager, so that the assertions can walk the UI tree after the run has ended.
 * Language is static state, so it is reset whatever the outcome.
 */
using Warhost.App;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Offers;
using Warhost.Ui.Portal;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The main page's king of each race, the race selection and the race purchase pop-up in the game window.</summary>
[Collection(WindowCollection.Name)]
public sealed class RacePortalWindowTests
{
    /// <summary>
    /// Frames added on top of those the start-up needs, so that the view is open well before the
    /// last one.
    /// </summary>
    private const int Frames = 30;
    private readonly ITestOutputHelper _output;

    public RacePortalWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData("king", 1, SystemLanguage.English, 1280, 720)]
    [InlineData("king", 2, SystemLanguage.English, 720, 1280)]
    [InlineData("king", 3, SystemLanguage.English, 1280, 720)]
    [InlineData("select", 1, SystemLanguage.English, 1280, 720)]
    [InlineData("select", 2, SystemLanguage.Thai, 720, 1280)]
    [InlineData("select", 2, SystemLanguage.ChineseSimplified, 1280, 720)]
    [InlineData("select", 1, SystemLanguage.German, 720, 1280)]
    [InlineData("purchase", 1, SystemLanguage.English, 1280, 720)]
    [InlineData("purchase", 1, SystemLanguage.Thai, 720, 1280)]
    [InlineData("announce", 1, SystemLanguage.ChineseSimplified, 720, 1280)]
    public void The_king_and_the_race_pop_ups_fit_the_window_with_every_glyph_drawn(string view, int race, SystemLanguage language, int width, int height)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-portal-window-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        // View, race, language and size all go into the name, so each case keeps its own picture.
        var path = UiWindowTests.ScreenshotPath($"portal-{view}-race{race}-{language}-{width}x{height}.png");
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
                // The counter moves only while the menu is in view, since the left test
                // short-circuits. The code below therefore runs once, on the second menu frame;
                // later frames count 3, 4 and on, and return here.
                if (!GameWindowStartupTests.MenuInView(parts!) || ++frame != 2)
                {
                    return;
                }

                LanguageConfig.UserSetLanguage(language);
                var player = ResourceManager.Player;

                // Race 2 owned, race 3 reachable but not bought (for the selection's three looks), and the race shown.
                player.ProgressOf(1).MaxLevel.Value = 8;
                // Only the king view owns race 3, because one of its cases makes that race the
                // player's own. The purchase view needs it unowned to have something to offer.
                player.UnlockRaces.Value = view == "king" ? [1, 2, 3] : [1, 2];
                player.PlayerRace.Value = race;
                // The king view has no case: it stays on the main page, which is why no pop-up is
                // expected for it further down.
                switch (view)
                {
                    case "select":
                        ui.StartPanel.StartMainPanel.RaceBtn.OnClick.Invoke();
                        break;
                    case "purchase":
                        PurchaseFactionPopup.Open(3);
                        break;
                    case "announce":
                        ui.CreatePopup(ui.StartPanel.ElvenFactionAnnouncementControllerPrefab);
                        break;
                }
            });
            // Checked first, because the pixel checks at the end need the saved picture.
            Assert.Null(outcome.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");
            var screen = new Rect(0f, 0f, width, height);
            var portal = seen!.StartPanel.StartMainPanel.Portal;
            Assert.Equal(race, portal.King!.Race);
            ShellWindowTests.AssertInside(screen, portal.King.RectTransform, 0f);
            ShellWindowTests.AssertInside(screen, seen.StartPanel.StartMainPanel.RaceBtn.RectTransform, 0f);

            var labels = new List<Label>();
            // With no pop-up open, as in the king view, this adds no labels and the glyph checks
            // below have nothing to go through.
            foreach (var popup in seen.PopupPanelOverlayRoot.Children)
            {
                var window = popup.FindChild("Window")!;
                ShellWindowTests.AssertInside(screen, window, 0f);
                Collect(window, labels);
            }

            // Exactly one pop-up also makes the GetChild(0) below unambiguous.
            Assert.Equal(view == "king" ? 0 : 1, seen.PopupPanelOverlayRoot.ChildCount);
            if (view == "select")
            {
                var select = seen.PopupPanelOverlayRoot.GetChild(0).GetComponent<HeroSelectPanelController>()!;
                // The cards run from the highest race down. Comparing the pictures as well catches
                // a card that carries one race's id and another's king.
                Assert.Equal([3, 2, 1], select.items.Select(i => i.raceId));
                Assert.Equal([3, 2, 1], select.items.Select(i => i.kingPic!.Race));
                foreach (var item in select.items)
                {
                    ShellWindowTests.AssertInside(screen, item.RectTransform, 0f);
                }
            }

            foreach (var label in labels)
            {
                Assert.True(label.MissingGlyphCount == 0, $"'{label.Text}' has characters no font draws");
                // A glyph may lack a bitmap only when its code point needs none, so both
                // conditions are tested together.
                Assert.True(label.Layout.Glyphs.All(g => g.HasBitmap || !TextScripts.NeedsGlyph(g.CodePoint)), $"'{label.Text}' has a glyph without a bitmap");
            }

            using var image = new ScreenshotImage(path);
            Assert.True(image.DistinctSampledColours() > 20, "the screenshot looks flat");
        }
        finally
        {
            // The store is replaced before InitLanguage, so that the language is set up again
            // without the preferences this case used.
            LanguageConfig.Preferences = new InMemoryPreferenceStore();
            LanguageConfig.InitLanguage();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Every shown label under a node.</summary>
    private static void Collect(RectTransform node, List<Label> labels)
    {
        // An inactive node hides its whole subtree, so the walk stops here and does not look at
        // the children.
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        // A label without text is left out, but its children are still visited.
        if (node.GetComponent<Label>() is { } label && !string.IsNullOrEmpty(label.Text))
        {
            labels.Add(label);
        }

        foreach (var child in node.Children)
        {
            Collect(child, labels);
        }
    }
}
