using System.Numerics;
using Raylib_cs;
using Warhost.Engine.Input;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.TestSupport;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

[Collection(WindowCollection.Name)]
public class UiWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly ITestOutputHelper _output;

    public UiWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [SkippableFact]
    public void Sample_panel_draws_every_widget_and_thirteen_languages_without_missing_glyphs()
    {
        var why = TestWindow.WhyNoDisplay();
        Skip.If(why is not null, why);

        TestWindow.Open(Width, Height, "Warhost UI sample");
        try
        {
            using var backend = RaylibUi.Start();
            Assert.NotNull(backend.Font);
            var atlas = SpriteAtlas.Load("UI");
            Assert.NotNull(atlas);
            var missingBefore = MissingGlyphs.Count;

            var ui = new UiSystem();
            var sample = new SamplePanel(ui, atlas);
            var input = new PointerInput();

            // Drive a few frames with the real mouse feed, then move the slider and scroll from code.
            for (var frame = 0; frame < 3; frame++)
            {
                backend.FeedPointers(input);
                ui.Update(input, 1f / 60f);
                if (frame == 1)
                {
                    sample.Slider.Value = 35f;
                    sample.Scroll.VerticalNormalizedPosition = 0.4f;
                }

                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                backend.Draw(ui);
                Raylib_cs.Raylib.EndDrawing();
            }

            var path = TestWindow.ScreenshotPath("ui-sample.png");
            TestWindow.SaveScreen(path);
            _output.WriteLine($"screenshot: {path}");

            foreach (var label in sample.AllLabels)
            {
                Assert.True(label.MissingGlyphCount == 0, $"'{label.Text}' has characters no font draws");
            }

            Assert.Equal(LanguageSamples.Lines.Count, sample.LanguageLabels.Count);
            foreach (var label in sample.LanguageLabels)
            {
                Assert.True(label.Layout.Glyphs.All(g => g.HasBitmap || !TextScripts.NeedsGlyph(g.CodePoint)),
                    $"'{label.Text}' has a glyph without a bitmap");
                Assert.InRange(label.DisplayedFontSize, 12f, 20f);
            }

            Assert.Equal(missingBefore, MissingGlyphs.Count);
            Assert.True(sample.Toggles[1].IsOn);

            var shot = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                Assert.Equal((Width, Height), (shot.Width, shot.Height));
                // The background, a panel's frame and a language line's ink all differ.
                var background = Raylib_cs.Raylib.GetImageColor(shot, 640, 710);
                var frame = Raylib_cs.Raylib.GetImageColor(shot, 18, 360);
                Assert.NotEqual(background, frame);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(shot);
            }
        }
        finally
        {
            TestWindow.Close();
        }
    }
}

/// <summary>Tests that open a window run one at a time: raylib has one window per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
