/*
 * Takes screenshots of the reward screens in several languages and window shapes and checks their
 * layout and text. Each test hands Shoot a function that plays a seeded scene on a
 * RewardViewFixture and returns the node whose bounds matter. Shoot sets the language, runs that
 * function, draws the fixture's UI in a real window and then checks the returned node, the labels
 * and the saved picture. The language settings and the random generator are static state: the
 * first is put back after each shot, the second is seeded at the start of each scene.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Text;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Game.Tests.Ui.Rewards;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Rewards;
using Xunit.Abstractions;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Window.Tests;

/// <summary>The result panel of a seeded battle, the award pop-up over it and an opened chest, drawn in the window at both shapes.</summary>
[Collection(WindowCollection.Name)]
public sealed class RewardScreensWindowTests
{
    private const int Frames = 4;
    private readonly ITestOutputHelper _output;

    public RewardScreensWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData(0, false, SystemLanguage.English, 1280, 720)]
    [InlineData(3, false, SystemLanguage.English, 720, 1280)]
    [InlineData(0, true, SystemLanguage.English, 1280, 720)]
    [InlineData(0, false, SystemLanguage.Thai, 720, 1280)]
    [InlineData(3, true, SystemLanguage.ChineseSimplified, 1280, 720)]
    public void The_result_panel_of_a_seeded_battle_fits_the_window_with_every_glyph_drawn(int placing, bool awardPopup, SystemLanguage language, int width, int height)
    {
        // The name carries each argument of the case, so no case overwrites another's picture:
        // placing 3 with the pop-up in English at 1280 by 720 would give
        // "results-loss-award-English-1280x720.png".
        var name = $"results-{(placing == 0 ? "win" : "loss")}{(awardPopup ? "-award" : "")}-{language}-{width}x{height}.png";
        Shoot(name, language, width, height, f =>
        {
            // Seeding has to come before the battle ends, or the rewards rolled there would differ
            // from run to run.
            Utility.random.Seed(7);
            f.EndBattle(placing, pickedUpGold: 1_250);
            f.Wait(7f);
            var panel = f.Manager.RewardScreens.ResultPanel;
            Assert.True(panel.ScoreAnimationDone);
            if (awardPopup)
            {
                var award = AwardShowPopupPanel.Open([new(Kind.Gem, 0, 30, 0), new(Kind.ChestBox, 0, 1, 3), new(Kind.SpellShip, 0, 2, 1), new(Kind.Energy, 0, 2, 1)]);
                award.SetTitleT(AwardShowPopupPanel.DefaultTitleText);
                // The bounds check gets the pop-up's inner window. The result panel stays open
                // beneath it, and its labels are still checked, as the glyph check starts from the
                // root.
                return award.RectTransform.FindChild("Window")!;
            }

            return panel.RectTransform;
        });
    }

    [WindowTheory]
    [InlineData(SystemLanguage.English, 1280, 720)]
    [InlineData(SystemLanguage.Thai, 720, 1280)]
    public void An_opened_chest_shows_its_cards_over_the_chest(SystemLanguage language, int width, int height)
    {
        Shoot($"chest-{language}-{width}x{height}.png", language, width, height, f =>
        {
            Utility.random.Seed(11);
            AwardCrediting.GetAward(new DropData(Kind.ChestBox, 0, 1, 3), DeltaDNAMgr.context.mail_get, "window", DeltaDNAMgr.transaction_type.earned);
            f.Wait(3.5f);
            var chest = f.Manager.RewardScreens.ChestPanel!;
            Assert.NotEmpty(chest.Cards);
            // Full scale on each card shows that the wait was long enough for the cards to finish
            // growing, so the picture is not taken halfway through.
            Assert.All(chest.Cards, c => Assert.Equal(Vector3.One, c.RectTransform.LocalScale));
            return chest.chest!.myReward!.RectTransform;
        });
    }

    // Builds the scene headless on the fixture's UI system (animations played out), then draws it in the window.
    private void Shoot(string file, SystemLanguage language, int width, int height, Func<RewardViewFixture, RectTransform> scene)
    {
        var path = UiWindowTests.ScreenshotPath(file);
        var before = LanguageConfig.Preferences;
        // A store in memory keeps the test's language out of the caller's preferences.
        // InitLanguage then reads the key just set, and it must run before the fixture builds any
        // screen text.
        LanguageConfig.Preferences = new InMemoryPreferenceStore();
        LanguageConfig.Preferences.SetInt(LanguageConfig.UserLanguageKey, (int)language);
        LanguageConfig.InitLanguage();
        try
        {
            using var f = new RewardViewFixture();
            // The size is set and one frame run before the scene is built, so its screens are laid
            // out for the shape the window will have.
            f.Screen = new Vector2(width, height);
            f.Frame(null, false);
            var content = scene(f);
            var drawer = new UiFrameDrawer(f.Ui, new TweenRunner());
            drawer.Attach(f.Profile.Host);
            var window = new DesktopWindow(f.Profile.Host, new WindowOptions { Width = width, Height = height, FrameLimit = Frames, ScreenshotPath = path });
            window.AddDrawer(drawer);
            window.Run();
            // Checked first, since a failed capture would make the picture check below misleading.
            // The path is printed before the remaining checks, so a failing case still tells where
            // its picture is.
            Assert.Null(window.ScreenshotProblem);
            _output.WriteLine($"screenshot: {path}");

            UiShotChecks.AssertInsideWindow(content, width, height);

            UiShotChecks.AssertEveryGlyphDrawn(UiShotChecks.ShownLabels(f.Manager.RootT));

            UiShotChecks.AssertScreenshotDrawn(path, width, height);
        }
        finally
        {
            // InitLanguage runs again because putting the store back does not by itself reload the
            // language for the tests that follow.
            LanguageConfig.Preferences = before;
            LanguageConfig.InitLanguage();
        }
    }
}
