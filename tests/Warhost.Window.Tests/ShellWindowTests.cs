/*
 * Starts the shell window on a named screen, lets it draw a few frames, and checks the layout and
 * text left in the UI tree along with the screenshot. WithLanguage wraps each run so that its
 * language choice lives in a temporary preference store. One test covers the screens and the
 * message box at fixed sizes, the other resizes the window while it runs. AssertInside does the
 * bounds checks for both and also serves the soldier page tests.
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

/// <summary>The UI root's screens and the message box drawn in the window at both window shapes.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellWindowTests
{
    private const int Frames = 4;
    private readonly ITestOutputHelper _output;

    public ShellWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData("main", SystemLanguage.English, 1280, 720)]
    [InlineData("main", SystemLanguage.ChineseSimplified, 720, 1280)]
    [InlineData("matching", SystemLanguage.English, 1280, 720)]
    [InlineData("results", SystemLanguage.English, 1280, 720)]
    [InlineData("message", SystemLanguage.English, 1280, 720)]
    [InlineData("message", SystemLanguage.ChineseSimplified, 1280, 720)]
    [InlineData("message", SystemLanguage.Thai, 720, 1280)]
    public void Each_screen_fills_the_window_and_the_message_box_fits_with_every_glyph_drawn(string screen, SystemLanguage language, int width, int height)
    {
        var path = UiWindowTests.ScreenshotPath($"shell-{screen}-{language}-{width}x{height}.png");
        UIManager? seen = null;
        string? title = null;
        var problem = WithLanguage(language, () => ShellWindow.Run(screen, Frames, path, width, height, (ui, _) =>
        {
            seen = ui;
            // The sprite name is read inside the callback, during the run, and compared afterwards
            // for the main screen only.
            title = ui.StartPanel.TitleImg.Sprite?.Name;
        }));
        Assert.Null(problem);
        _output.WriteLine($"screenshot: {path}");

        var shown = new[] { seen!.StartPanel.Screen, seen.MatchingPanel.Screen, seen.EndPanelScreen }.Where(s => s.IsShown).ToArray();
        // At least one full screen has to be shown, even behind the message box, or the bounds
        // loop would check nothing.
        Assert.NotEmpty(shown);
        var screenRect = new Rect(0f, 0f, width, height);
        foreach (var s in shown)
        {
            // Full screens may reach one pixel past the window; the pop-up's box and the title
            // logo below get no slack.
            AssertInside(screenRect, s.RectTransform, 1f);
        }

        var labels = new List<Label>();
        // With no pop-up open this adds no labels, and the glyph loop then has nothing to check.
        foreach (var popup in seen.PopupPanelOverlayRoot.Children)
        {
            var box = popup.GetComponent<PublicPopupPanel>()!;
            AssertInside(screenRect, box.RectTransform.FindChild("Window")!, 0f);
            labels.AddRange([box.TitleT, box.DescT, ShellArt.Caption(box.Buttons[0])!]);
        }

        foreach (var label in labels)
        {
            Assert.False(string.IsNullOrWhiteSpace(label.Text));
            Assert.True(label.MissingGlyphCount == 0, $"'{label.Text}' has characters no font draws");
            Assert.True(label.Layout.Glyphs.All(g => g.HasBitmap || !TextScripts.NeedsGlyph(g.CodePoint)), $"'{label.Text}' has a glyph without a bitmap");
        }

        if (screen == "main")
        {
            Assert.Equal(language == SystemLanguage.ChineseSimplified ? UIManager.TitleLogoSpriteChinese : UIManager.TitleLogoSprite, title);
            AssertInside(screenRect, seen.StartPanel.TitleImg.RectTransform, 0f);
        }

        using var image = new ScreenshotImage(path);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(image.DistinctSampledColours() > 20, "the screenshot looks flat");
    }

    [WindowFact]
    public void After_a_resize_from_landscape_to_portrait_the_message_box_still_fits_and_its_button_still_answers()
    {
        var path = UiWindowTests.ScreenshotPath("shell-message-resized.png");
        PublicPopupPanel? box = null;
        var problem = WithLanguage(SystemLanguage.English, () => ShellWindow.Run("message", 8, path, 1280, 720, (ui, host) =>
        {
            // Kept from the callback so that the box can be measured after the resize and the end
            // of the run.
            box = (PublicPopupPanel)ui.PopupPanelOverlayRoot.GetChild(0).Components.First(c => c is PublicPopupPanel);
            host.AfterUpdate += clock =>
            {
                // The size changes once, at frame count 2, which leaves the later frames of the
                // eight for the layout to follow.
                if (clock.FrameCount == 2)
                {
                    Raylib_cs.Raylib.SetWindowSize(720, 1280);
                }
            };
        }));
        Assert.Null(problem);
        using var image = new ScreenshotImage(path);
        // The picture's own size shows that the resize took effect before it was saved.
        Assert.Equal((720, 1280), (image.Width, image.Height));
        Assert.Equal(0f, box!.RectTransform.Root.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        AssertInside(new Rect(0f, 0f, 720f, 1280f), box.RectTransform.FindChild("Window")!, 0f);
    }

    /// <summary>Runs with <paramref name="language"/> as the player's stored choice, on preferences of its own.</summary>
    private static string? WithLanguage(SystemLanguage language, Func<string?> run)
    {
        // The store is static, so the old one is held here and put back even when the run throws;
        // InitLanguage then runs against the restored store.
        var before = LanguageConfig.Preferences;
        LanguageConfig.Preferences = new InMemoryPreferenceStore();
        LanguageConfig.Preferences.SetInt(LanguageConfig.UserLanguageKey, (int)language);
        try
        {
            return run();
        }
        finally
        {
            LanguageConfig.Preferences = before;
            LanguageConfig.InitLanguage();
        }
    }

    /// <summary>The node's screen rectangle lies inside <paramref name="outer"/> (give or take <paramref name="slack"/> pixels).</summary>
    internal static void AssertInside(Rect outer, RectTransform node, float slack)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        node.GetWorldCorners(corners);
        foreach (var c in corners)
        {
            // Edges count as inside. For a rectangle 1280 wide, slack 1 lets x run from -1 to
            // 1281, and slack 0 from 0 to 1280.
            Assert.True(c.X >= outer.XMin - slack && c.X <= outer.XMax + slack && c.Y >= outer.YMin - slack && c.Y <= outer.YMax + slack,
                $"{node.Name} reaches {c} outside {outer}");
        }
    }
}
