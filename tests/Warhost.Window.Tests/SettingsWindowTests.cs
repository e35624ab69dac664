/*
 * Runs one pop-up through ShellWindow.Run for a few frames, then checks both the UI tree and the
 * saved screenshot. The callback hands over the UIManager, and the test reads the pop-up, its
 * title and its labels from it once the run has ended. LanguageConfig.Preferences is static, so
 * the test swaps in an in-memory store and puts the earlier one back, or the language would carry
 * over to other tests. Labels walks the node tree to collect the text whose glyphs are checked.
 */
using System.Numerics;
using Warhost.App;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The settings and profile pop-ups drawn in the window, in Latin, Chinese, Japanese and Thai, at both window shapes.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests
{
    private readonly ITestOutputHelper _output;

    public SettingsWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData("settings", SystemLanguage.English, 1280, 720)]
    [InlineData("settings", SystemLanguage.Thai, 720, 1280)]
    [InlineData("profile", SystemLanguage.ChineseSimplified, 1280, 720)]
    [InlineData("profile", SystemLanguage.Thai, 720, 1280)]
    [InlineData("profile", SystemLanguage.English, 1280, 720)]
    [InlineData("profile", SystemLanguage.Japanese, 720, 1280)]
    public void The_pop_up_fits_the_window_with_every_caption_in_the_language_and_every_glyph_drawn(string screen, SystemLanguage language, int width, int height)
    {
        var path = UiWindowTests.ScreenshotPath($"settings-{screen}-{language}-{width}x{height}.png");
        UIManager? seen = null;
        var before = LanguageConfig.Preferences;
        LanguageConfig.Preferences = new InMemoryPreferenceStore();
        // Stored before the run starts, so the window comes up with the language as the player's
        // saved choice.
        LanguageConfig.Preferences.SetInt(LanguageConfig.UserLanguageKey, (int)language);
        string? problem;
        try
        {
            problem = ShellWindow.Run(screen, 4, path, width, height, (ui, _) => seen = ui);
        }
        finally
        {
            LanguageConfig.Preferences = before;
            LanguageConfig.InitLanguage();
        }

        Assert.Null(problem);
        _output.WriteLine($"screenshot: {path}");
        var popup = Assert.Single(seen!.PopupPanelOverlayRoot.Children);
        Assert.NotNull(popup.GetComponent<PopupPanelBase>());
        var window = popup.FindChild("Window")!;
        Span<Vector2> corners = stackalloc Vector2[4];
        window.FindChild("Header")!.GetWorldCorners(corners);
        // The header's highest corner stands for the top edge of the pop-up: the loop below holds
        // the window's corners to the left, right and bottom, and this value to the height.
        var top = corners.ToArray().Max(c => c.Y);
        window.GetWorldCorners(corners);
        foreach (var c in corners)
        {
            Assert.True(c.X >= 0f && c.X <= width && c.Y >= 0f && top <= height, $"the pop-up reaches {c} (title to {top}) outside {width}x{height}");
        }

        var labels = Labels(window).Where(l => l.RectTransform.ActiveSelf && l.Text.Length > 0).ToList();
        // Without a minimum count the glyph loop could pass on an empty list.
        Assert.True(labels.Count > 5);
        var title = window.FindChild("Header")!.FindChild("Title")!.GetComponent<Label>()!;
        Assert.Equal(LanguageConfig.It.Get(screen == "settings" ? 7601 : 7615, language), title.Text);
        foreach (var label in labels)
        {
            Assert.True(label.MissingGlyphCount == 0, $"'{label.Text}' has characters no font draws");
            // A glyph may lack a bitmap only where NeedsGlyph says its code point needs none.
            Assert.True(label.Layout.Glyphs.All(g => g.HasBitmap || !TextScripts.NeedsGlyph(g.CodePoint)), $"'{label.Text}' has a glyph without a bitmap");
        }

        using var image = new ScreenshotImage(path);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(image.DistinctSampledColours() > 20, "the screenshot looks flat");
    }

    /// <summary>
    /// Goes depth first, a parent before its children, and through inactive nodes too; the caller
    /// filters those out.
    /// </summary>
    private static IEnumerable<Label> Labels(RectTransform node)
    {
        if (node.GetComponent<Label>() is { } label)
        {
            yield return label;
        }

        foreach (var child in node.Children)
        {
            foreach (var inner in Labels(child))
            {
                yield return inner;
            }
        }
    }
}
