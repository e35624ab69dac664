using System.Numerics;
using Warhost.Engine;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Ui;
using Xunit.Abstractions;

namespace Warhost.Window.Tests;

/// <summary>
/// Fill the UI saves a software renderer shows nothing of: sprites drawn as quads cut to their visible pixels, and an
/// opaque full-screen backdrop drawn without blending over a screen left uncleared, against the same sprites drawn whole.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiFillWindowTests
{
    private const int Width = 640;
    private const int Height = 360;
    private readonly ITestOutputHelper _output;

    public UiFillWindowTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [WindowFact]
    public void Cut_sprites_and_an_unblended_backdrop_draw_the_pixels_of_their_whole_blended_draw()
    {
        var shell = SpriteAtlas.Load("UI_Uncompressable")!;
        var ui = SpriteAtlas.Load("UI")!;
        var backdrop = shell.GetSprite("menu_backdrop")!;
        Assert.True(backdrop.IsOpaque);
        // The title and two icons with clear margins, turned and scaled so their texels fall between pixels.
        (string Name, Vector2 At, Vector2 Size, float Turn)[] pictures =
        [
            ("title_logo", new(320f, 250f), new(426f, 146f), 0f),
            ("icon_shield", new(120f, 120f), new(83f, 83f), 17f),
            ("icon_crown", new(520f, 110f), new(120f, 97f), -8f),
        ];
        var system = new UiSystem();
        var canvas = system.CreateCanvas("c", new Vector2(Width, Height));
        var back = Place(canvas, new Vector2(Width / 2f, Height / 2f), new Vector2(Width, Height), 0f, backdrop);
        var images = pictures.Select(p => Place(canvas, p.At, p.Size, p.Turn, ui.GetSprite(p.Name)!)).ToArray();
        Assert.All(images, i => Assert.NotNull(i.Sprite!.VisibleRect));

        var cut = UiWindowTests.ScreenshotPath("ui-fill-cut.png");
        var whole = UiWindowTests.ScreenshotPath("ui-fill-whole.png");
        var covered = new List<bool>();
        var drawer = new UiFrameDrawer(system);
        using (var host = new EngineHost(new EngineOptions { Seed = 1 }))
        {
            drawer.Attach(host);
            DesktopWindow? window = null;
            host.AfterUpdate += clock =>
            {
                if (clock.FrameCount == 2)
                {
                    window!.ShotNextFrame = cut;
                }
                else if (clock.FrameCount == 3)
                {
                    // The same sprites as plain regions: drawn whole, blended, over a cleared screen.
                    back.Sprite = Whole(backdrop);
                    foreach (var image in images)
                    {
                        image.Sprite = Whole(image.Sprite!);
                    }

                    window!.ShotNextFrame = whole;
                }
            };
            window = new DesktopWindow(host, new WindowOptions { Width = Width, Height = Height, FrameLimit = 4 });
            window.AddDrawer(new CoverProbe(drawer, covered));
            window.Run();
        }

        _output.WriteLine($"screenshots: {cut} and {whole}");
        Assert.Equal([true, false], covered.Skip(1).Take(2));
        using var a = new ScreenshotImage(cut);
        using var b = new ScreenshotImage(whole);
        var differing = 0;
        var worst = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                differing += d > 0 ? 1 : 0;
                worst = Math.Max(worst, d);
            }
        }

        // Texture coordinates computed at the cut corners instead of the whole quad's may round a level apart.
        Assert.True(worst <= 1, $"a pixel differs by {worst} levels");
        Assert.True(differing < Width * Height / 1000, $"{differing} pixels differ");
    }

    private static Image Place(RectTransform canvas, Vector2 at, Vector2 size, float turn, Sprite sprite)
    {
        var node = canvas.CreateChild(sprite.Name);
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.AnchoredPosition = at;
        node.SizeDelta = size;
        node.LocalRotation = turn;
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    private static Sprite Whole(Sprite sprite) => new(sprite.Name, sprite.Texture, sprite.PixelRect, sprite.Border);

    /// <summary>The UI drawer, noting each frame whether it told the window to skip its clear.</summary>
    private sealed class CoverProbe(UiFrameDrawer inner, List<bool> covered) : IFrameDrawer
    {
        public int Order => inner.Order;

        public void Prepare() => inner.Prepare();

        public void Load() => inner.Load();

        public bool PaintsWholeScreen(EngineHost host)
        {
            var covers = inner.PaintsWholeScreen(host);
            covered.Add(covers);
            return covers;
        }

        public void Draw(EngineHost host) => inner.Draw(host);

        public void Unload() => inner.Unload();
    }
}
