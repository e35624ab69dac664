/*
 * Runs the engine for four frames in a window with the loading page's user information panel open,
 * then inspects the laid-out panel and the screenshot. The language choice lives in the static
 * LanguageConfig, so an in-memory preference store is swapped in before anything is built and the
 * previous one is put back in the finally block. The checks on corners, texts, glyphs and image
 * size come after the run, on the panel reference kept from it.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Text;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Startup;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>The loading page's information panel drawn in the window, at both window shapes.</summary>
[Collection(WindowCollection.Name)]
public sealed class LoadingPageWindowTests
{
    private readonly ITestOutputHelper _output;

    public LoadingPageWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowTheory]
    [InlineData(SystemLanguage.English, 1280, 720)]
    [InlineData(SystemLanguage.Thai, 720, 1280)]
    public void The_information_panel_fits_the_window_with_its_captions_and_values_drawn(SystemLanguage language, int width, int height)
    {
        var path = UiWindowTests.ScreenshotPath($"loading-userinfo-{language}-{width}x{height}.png");
        var before = LanguageConfig.Preferences;
        // The language key has to be in the new store before InitLanguage is called, and both must
        // come before the page is built.
        LanguageConfig.Preferences = new InMemoryPreferenceStore();
        LanguageConfig.Preferences.SetInt(LanguageConfig.UserLanguageKey, (int)language);
        LanguageConfig.InitLanguage();
        UserInfoPopupPanel panel;
        try
        {
            using var host = new EngineHost(new EngineOptions { Seed = 1 });
            // Stored before the panel opens, because the username label is compared with this name
            // at the end.
            host.Preferences.SetString(UserInfoPopupPanel.LocalPlayerNameKey, "Aldric_7k2");
            var ui = new UiSystem();
            var page = new LoadingPageController(ui, host);
            page.OnShowUserInfoPanel();
            panel = page.userInfoPanel;
            var drawer = new UiFrameDrawer(ui, new TweenRunner());
            drawer.Attach(host);
            var window = new DesktopWindow(host, new WindowOptions { Width = width, Height = height, FrameLimit = 4, ScreenshotPath = path });
            window.AddDrawer(drawer);
            window.Run();
            Assert.Null(window.ScreenshotProblem);
        }
        finally
        {
            LanguageConfig.Preferences = before;
            LanguageConfig.InitLanguage();
        }

        _output.WriteLine($"screenshot: {path}");
        Span<Vector2> corners = stackalloc Vector2[4];
        panel.RectTransform.FindChild("Window")!.GetWorldCorners(corners);
        foreach (var c in corners)
        {
            // There is no tolerance here: a corner exactly on an edge passes, anything beyond it
            // fails.
            Assert.True(c.X >= 0f && c.X <= width && c.Y >= 0f && c.Y <= height, $"the panel reaches {c} outside {width}x{height}");
        }

        Assert.Equal("Aldric_7k2", panel.usernameT.Text);
        foreach (var label in new[] { panel.usernameT, panel.appVersionT, panel.deviceModelT, panel.osVersionT })
        {
            Assert.True(label.MissingGlyphCount == 0, $"'{label.Text}' has characters no font draws");
            // A glyph may lack a bitmap only if NeedsGlyph is false for its character.
            Assert.True(label.Layout.Glyphs.All(g => g.HasBitmap || !TextScripts.NeedsGlyph(g.CodePoint)), $"'{label.Text}' has a glyph without a bitmap");
        }

        using var image = new ScreenshotImage(path);
        Assert.Equal((width, height), (image.Width, image.Height));
    }
}
