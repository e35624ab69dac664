/*
 * Renders a sample panel in a real window and checks both the UI objects and the saved screenshot.
 * The engine host drives frames, a callback changes widgets midway, and the window stops at its
 * frame limit, after which the assertions read labels, toggles and pixels. ScreenshotPath also
 * gives other window tests a place for their pictures.
 */
using Warhost.Engine;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Text;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.TestSupport;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class UiWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly ITestOutputHelper _output;

    public UiWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowFact]
    public void Sample_panel_draws_every_widget_and_thirteen_languages_without_missing_glyphs()
    {
        var path = ScreenshotPath("ui-sample.png");
        var atlas = SpriteAtlas.Load("UI");
        Assert.NotNull(atlas);
        // The counter is static and may already be above zero from earlier work in this process,
        // so the test compares before and after instead of expecting zero.
        var missingBefore = MissingGlyphs.Count;
        var ui = new UiSystem();
        var sample = new SamplePanel(ui, atlas);
        var drawer = new UiFrameDrawer(ui, new TweenRunner());
        using (var host = new EngineHost(new EngineOptions { Seed = 1 }))
        {
            drawer.Attach(host);
            host.AfterUpdate += clock =>
            {
                // Changing values at frame 2 of 4 leaves later frames to lay out and draw the new
                // state before the run ends.
                if (clock.FrameCount == 2)
                {
                    // Changes from code show on the next drawn frame.
                    sample.Slider.Value = 35f;
                    sample.Scroll.VerticalNormalizedPosition = 0.4f;
                }
            };
            var window = new DesktopWindow(host, new WindowOptions { Width = Width, Height = Height, FrameLimit = 4, ScreenshotPath = path });
            window.AddDrawer(drawer);
            // Returns once the frame limit is reached, so everything below sees the final state.
            window.Run();
        }

        _output.WriteLine($"screenshot: {path}");
        foreach (var label in sample.AllLabels)
        {
            Assert.True(label.MissingGlyphCount == 0, $"'{label.Text}' has characters no font draws");
            // Code points that need no glyph may lack a bitmap; all others must have one.
            Assert.True(label.Layout.Glyphs.All(g => g.HasBitmap || !TextScripts.NeedsGlyph(g.CodePoint)),
                $"'{label.Text}' has a glyph without a bitmap");
        }

        Assert.Equal(LanguageSamples.Lines.Count, sample.LanguageLabels.Count);
        Assert.All(sample.LanguageLabels, l => Assert.InRange(l.DisplayedFontSize, 12f, 20f));
        Assert.Equal(missingBefore, MissingGlyphs.Count);
        Assert.True(sample.Toggles[1].IsOn);
        // The label's text follows the slider value set during the run, which shows the change
        // reached it.
        Assert.Equal("Volume 35", sample.AllLabels.First(l => l.Text.StartsWith("Volume", StringComparison.Ordinal)).Text);

        using var image = new ScreenshotImage(path);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        Assert.True(image.DistinctSampledColours() > 50, "the screenshot looks flat");
        // The background between the panels differs from a panel's gold frame.
        Assert.NotEqual(image.Pixel(600, 700), image.Pixel(18, 360));
    }

    /// <summary>"screenshots" at the repository root (kept out of git), or the temp folder outside a checkout.</summary>
    internal static string ScreenshotPath(string name)
    {
        // Climbs from the test binaries towards the drive root and stops at the first folder
        // holding the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Warhost.slnx")))
            {
                return Path.Combine(dir.FullName, "screenshots", name);
            }
        }

        return Path.Combine(Path.GetTempPath(), "warhost-screenshots", name);
    }
}
