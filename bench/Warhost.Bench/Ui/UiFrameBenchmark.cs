/*
 * Builds a synthetic HUD in memory and measures what one frame of it costs in time and
 * allocations. Run creates the font atlas, sprites and heads, and keeps lists of the images and
 * labels that must change each frame. The local Frame function then feeds pointer input, updates
 * the UI and the tweens, writes new fills and texts, and builds the draw list, so those last
 * writes are laid out in the same frame's list or the next update. After a timed warm-up the
 * stages are measured singly, then the whole frame against its goals.
 */
using System.Numerics;
using Warhost.Engine.Input;
using Warhost.Engine.Text;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Bench.Ui;

/// <summary>
/// One UI frame of a busy HUD: 150 heads (frame, fill bar, radial cool-down, name and number) under canvas
/// groups, looping tweens, numbers that change every frame, pointer events, layout and the draw list.
/// Steady frames must not allocate.
/// </summary>
public sealed class UiFrameBenchmark : IBenchmark
{
    private const int Heads = 150;
    private const double WarmupSeconds = 2.0;

    public string Name => "ui-frame";

    public string Description => "UI update, tweens and draw list of a 150-head HUD";

    public void Run(BenchReport report)
    {
        var font = Font.LoadDefault() ?? throw new InvalidOperationException("no font chain in the assets");
        var atlasTexture = new UiTexture("bench-font", 1024, 1024);
        var glyphs = new GlyphAtlas(atlasTexture, 40f);
        // Covers the 94 visible ASCII characters, each in its own 32-pixel cell of the atlas. 'A'
        // (65) lands at column 1, row 2, so its rectangle starts at (32, 64).
        for (var cp = 0x21; cp < 0x7F; cp++)
        {
            glyphs.Add(cp, new AtlasGlyph(0.05f, 0.72f, 0.45f, 0.72f, new Rect(cp % 32 * 32, cp / 32 * 32, 18, 29)));
        }

        font.Atlas = glyphs;
        var page = new UiTexture("bench-ui", 512, 512);
        var frame = new Sprite("frame", page, new Rect(0, 0, 64, 64), new Vector4(16f));
        var bar = new Sprite("bar", page, new Rect(64, 0, 64, 16), new Vector4(6f, 0f, 6f, 0f));

        var ui = new UiSystem();
        var tweens = new TweenRunner();
        var canvas = ui.CreateCanvas("hud", new Vector2(1920f, 1080f), 0.5f);
        // The fixed seed keeps head positions and bar fills the same from run to run, so figures
        // can be compared.
        var random = new Random(7);
        var fills = new List<Image>();
        var numbers = new List<Label>();
        // Built up front so that changing a number in Frame only swaps a reference and adds no
        // string allocation of its own.
        var numberTexts = Enumerable.Range(0, 100).Select(n => $"<b>-{n * 37}</b> <color=#ff4040>crit</color>").ToArray();
        for (var i = 0; i < Heads; i++)
        {
            var head = canvas.CreateChild("head");
            head.AnchoredPosition = new Vector2(random.Next(-900, 900), random.Next(-500, 500));
            head.SizeDelta = new Vector2(160f, 60f);
            head.AddComponent<CanvasGroup>().Alpha = 0.9f;
            var bg = head.AddComponent<Image>();
            bg.Sprite = frame;
            bg.Type = ImageType.Sliced;
            var hp = head.CreateChild("hp");
            hp.Stretch();
            // The insets leave a bar of 144 by 12 inside the 160 by 60 head.
            hp.OffsetMin = new Vector2(8f, 8f);
            hp.OffsetMax = new Vector2(-8f, -40f);
            var hpImage = hp.AddComponent<Image>();
            hpImage.Sprite = bar;
            hpImage.Type = ImageType.Filled;
            hpImage.FillMethod = FillMethod.Horizontal;
            hpImage.FillAmount = (float)random.NextDouble();
            var cool = head.CreateChild("cool");
            cool.SizeDelta = new Vector2(30f, 30f);
            var coolImage = cool.AddComponent<Image>();
            coolImage.Type = ImageType.Filled;
            coolImage.FillAmount = 0.4f;
            // Only the cool-down images are animated; the hp bars keep their random fill.
            fills.Add(coolImage);
            var name = head.CreateChild("name");
            name.Stretch();
            var label = name.AddComponent<Label>();
            label.Font = font;
            label.FontSize = 20f;
            label.Text = "Army " + i;
            label.Alignment = TextAnchor.UpperCenter;
            // Every tenth head, 15 in all, has its name replaced by changing rich text from the
            // first frame on.
            if (i % 10 == 0)
            {
                numbers.Add(label);
            }

            if (i % 2 == 0)
            {
                head.TweenScale(1.2f, 0.8f, tweens).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
            }
        }

        var input = new PointerInput();
        var t = 0;
        void Frame()
        {
            t++;
            input.BeginFrame(new Vector2(1920f, 1080f));
            // The pointer sweeps one pixel per frame along y = 540, held down for 10 frames of
            // every 30, so presses, releases and hovering all occur.
            input.SetMouse(new Vector2(t % 1920, 540f), t % 30 < 10);
            input.EndFrame();
            ui.Update(input, 1f / 60f);
            tweens.Update(1f / 60f, 1f / 60f);
            foreach (var f in fills)
            {
                f.FillAmount = (t % 100) / 100f;
            }

            // Floating numbers change every frame: relaying them out must not allocate either.
            foreach (var n in numbers)
            {
                // All the labels show the same entry in a given frame: t = 205 picks index 5,
                // which reads -185.
                n.Text = numberTexts[t % numberTexts.Length];
            }

            ui.BuildDrawList();
        }

        // Run long enough for the JIT to settle on optimised code, as a game does within its first seconds.
        var warmup = System.Diagnostics.Stopwatch.StartNew();
        while (warmup.Elapsed.TotalSeconds < WarmupSeconds)
        {
            Frame();
        }

        var quads = ui.BuildDrawList().QuadCount;
        // Each stage runs alone here, without Frame, so inputs, fills and texts stay as the
        // warm-up left them.
        report.Figure("layout only", BenchReport.MedianMs(ui.RebuildLayout), "ms");
        report.Figure("draw list only", BenchReport.MedianMs(() => ui.BuildDrawList()), "ms");
        report.Figure("hit test only", BenchReport.MedianMs(() => ui.Raycast(new Vector2(500f, 500f))), "ms");
        report.Figure("tweens only", BenchReport.MedianMs(() => tweens.Update(0.016f, 0.016f)), "ms");
        report.Figure("quads per frame", quads, "quads");
        report.Goal("median frame time", BenchReport.MedianMs(Frame), "ms", 1.0);
        // Ten consecutive frames make one sample, and dividing by 10.0 keeps fractions, so even a
        // small allocation in one of them misses the zero goal.
        report.Goal("allocated per steady frame", BenchReport.AllocatedBytes(() =>
        {
            for (var i = 0; i < 10; i++)
            {
                Frame();
            }
        }) / 10.0, "bytes", 0.0);
    }
}
