/*
 * Opens the king page in the game window with a prepared player and checks its layout, glyphs and
 * gear for one sub-tab, sword level, language and window shape per case. The setup happens once in
 * the per-frame callback, on the second frame with the menu in view; the remaining frames let the
 * page settle. Meanwhile LoneLetterLines looks for badly wrapped Thai names, and the other checks
 * run after the window has closed. The language preferences are shared static state, so they are
 * saved before the run and put back at the end.
 */
using Warhost.App;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui;
using Warhost.Ui.King;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The king page in the game window: each sub-tab, the king in two gear tiers, both window shapes, three scripts.</summary>
[Collection(WindowCollection.Name)]
public sealed class KingPageWindowTests
{
    private readonly ITestOutputHelper _output;

    public KingPageWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData(KingSubTab.Equipment, 5, SystemLanguage.English, 1280, 720)]
    [InlineData(KingSubTab.Equipment, 2, SystemLanguage.ChineseSimplified, 720, 1280)]
    [InlineData(KingSubTab.Spells, 2, SystemLanguage.Thai, 720, 1280)]
    [InlineData(KingSubTab.Spells, 5, SystemLanguage.English, 720, 1280)]
    [InlineData(KingSubTab.Runes, 5, SystemLanguage.ChineseSimplified, 1280, 720)]
    [InlineData(KingSubTab.Runes, 2, SystemLanguage.Thai, 1280, 720)]
    [InlineData(KingSubTab.Spells, 1, SystemLanguage.Thai, 1280, 720, true)]
    [InlineData(KingSubTab.Spells, 1, SystemLanguage.ChineseSimplified, 720, 1280, true)]
    public void The_king_page_fits_the_window_with_every_glyph_drawn(KingSubTab tab, int swordLevel, SystemLanguage language, int width, int height,
        bool spellDetail = false)
    {
        var dataDir = Directory.CreateTempSubdirectory("warhost-king-window-").FullName;
        GameWindowStartupTests.ConsentAnswered(dataDir);
        var path = UiWindowTests.ScreenshotPath($"king-{tab}{(spellDetail ? "-detail" : "")}-sword{swordLevel}-{language}-{width}x{height}.png");
        var languagesBefore = LanguageConfig.Preferences;
        try
        {
            var saves = new Util.LocalSaveFiles(Util.LocalSaveFiles.EnvironmentFolder(dataDir, "Live"), Util.SaveCipherSettings.FromEnvironment());
            UIManager? seen = null;
            var frame = 0;
            // The same name can be found on many frames; the set keeps it once, and in a steady
            // order for the failure message.
            var lone = new SortedSet<string>();
            GameWindow.Parts? parts = null;

            // The logo and the loading page take their frames first; the menu is in view after them.
            var outcome = GameWindow.Run(dataDir, saves, seed: 3, skipTutorial: true, frames: GameWindowStartupTests.MenuInViewFrames + 40, screenshotPath: path, width: width, height: height,
                prepare: p => parts = p, everyFrame: (_, ui) =>
            {
                seen = ui;
                // The setup frame brings the counter to 2 and the next one still sees 2 here, so
                // the search starts two frames after the setup, when the new names have had a
                // frame to be laid out.
                if (frame > 2)
                {
                    LoneLetterLines(ui.StartPanel.StartKingPanel, lone);
                }

                // The counter rises only while the menu is in view, so the setup below runs once.
                if (!GameWindowStartupTests.MenuInView(parts!) || ++frame != 2)
                {
                    return;
                }

                // The language is switched before the page is opened.
                LanguageConfig.UserSetLanguage(language);
                var player = ResourceManager.Player;
                // The higher of the two unlock levels opens equipment and runes alike; the
                // assertion on the lock images relies on it.
                var level = Math.Max(KingPage.EquipmentUnlockLevel, KingPage.EnchantmentUnlockLevel);

                // The shop's packs of these levels count as opened before: their pop-ups are not this page.
                foreach (var row in Warhost.Config.Tables.SpecialOfferConfig.It.GetAllData().Where(r => r.UnlockRank > 0 && r.UnlockRank <= level))
                {
                    player.SetStateValue(Warhost.Shop.SpecialOffers.Key(Warhost.Shop.SpecialOffers.OpenPackKey, row.ID), true);
                }

                player.GetCurrentMaxPlayerLevel().Value = level;
                player.GetPlayerLevel().Value = level;
                player.ChangeEquipDataCount(2, 1, 0);
                player.ChangeEnchantmentData(1, 2, 5);
                player.ChangeEnchantmentData(2, 0, 1);
                player.ChangeSpellData(7, 3, 4);
                player.ChangeSpellData(1, 1, 0);
                ui.StartPanel.OpenPanel(StartPanel.StartPanelType.king);
                var page = ui.StartPanel.StartKingPanel;
                // The enum's value is the index into both the toggles and their panels. Switching
                // the toggle on lets the page change tabs by its own handler.
                page.ToggleBtns[(int)tab].toggle!.IsOn = true;

                // The sword upgraded level by level through its card, as the detail pop-up's button does.
                player.ChangeEquipDataCount(1, 0, 500);
                // With the 500 chips added above, this gold has to pay for up to five upgrades;
                // the loop below fails on any outcome but Upgraded.
                player.ChangeGold(100_000, 0f);
                var sword = page.KingEquipListPanel.startEquipItems.First(c => c.equip.ID == 1);
                for (var i = 0; i < swordLevel; i++)
                {
                    Assert.Equal(UpgradeOutcome.Upgraded, sword.Upgrade());
                }

                // Leaves exactly three chips whatever the upgrades used: with 40 left the change
                // is -37.
                player.ChangeEquipDataCount(1, 0, -sword.Item.Chips + 3);
                // Spell 7 was given to the player above. Clicking its cell selects it, and the
                // property button then opens the detail pop-up that is counted below.
                if (spellDetail)
                {
                    var cell = page.KingSpellPanel.AllItems.First(c => c.spellId == 7);
                    cell.button.OnClick.Invoke();
                    page.KingSpellPanel.ItemPropBtn.OnClick.Invoke();
                }
            });
            Assert.Null(outcome.ScreenshotProblem);
            Assert.True(lone.Count == 0, "one letter alone on a line: " + string.Join(", ", lone));
            _output.WriteLine($"screenshot: {path}");

            var page = seen!.StartPanel.StartKingPanel;
            var screen = new Rect(0f, 0f, width, height);
            Assert.Equal(tab, page.Selected);
            Assert.True(page.TogglePanels[(int)tab].ActiveSelf);
            Assert.All(page.ToggleBtns, t => Assert.False(t.lockImg!.RectTransform.ActiveSelf));
            // The sword's level is turned into its gear tier, which the view must hold; the next
            // line checks that the drawn figure wears the same set.
            Assert.Equal(GearTiers.GetGeoLevelByUILevel(swordLevel), page.GearView.swordLevel);
            Assert.Equal(page.GearView.Tiers, page.GearView.Figure!.Gear);
            ShellWindowTests.AssertInside(screen, page.KingArea, 1f);
            ShellWindowTests.AssertInside(screen, page.TabArea, 1f);
            // Labels from the header, the tabs, the chosen tab's cells and the pop-ups are
            // gathered here and checked for missing glyphs in one go.
            var labels = new List<Label> { page.KingLevelT, page.KingPowerT };
            foreach (var toggle in page.ToggleBtns)
            {
                labels.Add(toggle.RectTransform.FindChild("Text")!.GetComponent<Label>()!);
            }

            foreach (var cell in Cells(page, tab))
            {
                ShellWindowTests.AssertInside(screen, cell, 1f);
                CollectLabels(cell, labels);
            }

            foreach (var popup in seen.PopupPanelOverlayRoot.Children)
            {
                ShellWindowTests.AssertInside(screen, popup.FindChild("Window")!, 0f);
                CollectLabels(popup, labels);
            }

            // The count shows that the loop above did check a pop-up when one was expected, and
            // that no other one covers the page.
            Assert.Equal(spellDetail ? 1 : 0, seen.PopupPanelOverlayRoot.ChildCount);
            // Hidden and empty labels are passed over, since they show no text on this page.
            foreach (var label in labels.Where(l => l.RectTransform.ActiveInHierarchy && l.Text.Length > 0))
            {
                Assert.True(label.MissingGlyphCount == 0, $"'{label.Text}' has characters no font draws");
            }

            using var image = new ScreenshotImage(path);
            Assert.Equal((width, height), (image.Width, image.Height));
            // A blank or single-coloured picture would satisfy the layout checks, so the
            // screenshot must also hold a variety of colours.
            Assert.True(image.DistinctSampledColours() > 20, "the screenshot looks flat");
        }
        finally
        {
            // The preferences go back first, because InitLanguage then applies them for the tests
            // that follow.
            LanguageConfig.Preferences = languagesBefore;
            LanguageConfig.InitLanguage();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    // The names of the page's cells as laid out on screen, where a wrapped Thai name puts one letter on a line of its own.
    private static void LoneLetterLines(StartKingPanel page, SortedSet<string> lone)
    {
        var names = page.KingSpellPanel.AllItems.Select(c => c.NameT)
            .Concat(page.KingEnchantmentPanel.AllItems.Select(c => c.NameT));
        foreach (var label in names.Where(l => l.RectTransform.ActiveInHierarchy && l.Text.Length > 0))
        {
            var layout = label.Layout;
            // A name on a single line is skipped, as one letter there is not the result of
            // wrapping.
            foreach (var line in layout.Lines.Count > 1 ? layout.Lines : [])
            {
                // Marks without a width of their own sit on a letter, so a consonant with a tone
                // mark is two glyphs but counts as one letter.
                var letters = layout.Glyphs.Skip(line.FirstGlyph).Take(line.GlyphCount).Select(g => g.CodePoint)
                    .Where(cp => !TextScripts.IsZeroAdvanceMark(cp)).ToList();
                // The rule is for Thai only; a single Chinese character on a line is accepted.
                if (letters.Count == 1 && TextScripts.IsThai(letters[0]))
                {
                    lone.Add(label.Text);
                }
            }
        }
    }

    /// <summary>
    /// Walks the whole subtree, hidden nodes included, and leaves it to the caller to filter by
    /// visibility.
    /// </summary>
    private static void CollectLabels(RectTransform node, List<Label> labels)
    {
        if (node.GetComponent<Label>() is { } label)
        {
            labels.Add(label);
        }

        foreach (var child in node.Children)
        {
            CollectLabels(child, labels);
        }
    }

    /// <summary>
    /// Cells that are switched off are dropped, as they have no place on the page. The spell tab
    /// also adds the slots of equipped spells, and those are not filtered.
    /// </summary>
    private static IEnumerable<RectTransform> Cells(StartKingPanel page, KingSubTab tab) => tab switch
    {
        KingSubTab.Equipment => page.KingEquipListPanel.startEquipItems.Select(c => c.Root).Where(r => r.ActiveSelf),
        KingSubTab.Runes => page.KingEnchantmentPanel.AllItems.Select(c => c.Root).Where(r => r.ActiveSelf),
        _ => page.KingSpellPanel.AllItems.Select(c => c.Root).Where(r => r.ActiveSelf)
            .Concat(page.KingSpellPanel.EquippedSpellItems.Select(s => s.Root)),
    };
}
