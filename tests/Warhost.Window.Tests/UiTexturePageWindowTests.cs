/*
 * Compares two routes by which an atlas page becomes a texture. The Compare drawer decodes ahead
 * in Prepare, then in Load reads both textures back from the graphics card and records the outcome
 * in its properties. The test runs a short window with that drawer and asserts on those properties
 * afterwards.
 */
using Raylib_cs;
using Warhost.Engine;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Ui;

namespace Warhost.Window.Tests;

/// <summary>Atlas pages decoded while the window opens give the same texture as pages read on their first use.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiTexturePageWindowTests
{
    private sealed class Compare(UiTexture page, UiTexture missing) : IFrameDrawer
    {
        private readonly RaylibUiTextures _ahead = new();

        /// <summary>
        /// The results start as zero or false, so the test fails if Load does not run.
        /// </summary>
        public (int Width, int Height) AheadSize { get; private set; }

        public bool SamePixels { get; private set; }

        public bool MissingIsWhite { get; private set; }

        public int Order => 0;

        // On the window's worker, before there is a graphics context.
        public void Prepare() => _ahead.Predecode([page, missing]);

        public unsafe void Load()
        {
            // A second cache that had no Predecode call, so resolving the page here takes the
            // first-use route.
            using var onUse = new RaylibUiTextures();
            var ahead = _ahead.Resolve(page);
            var plain = onUse.Resolve(page);
            AheadSize = (ahead.Width, ahead.Height);
            var a = Raylib_cs.Raylib.LoadImageFromTexture(ahead);
            var b = Raylib_cs.Raylib.LoadImageFromTexture(plain);
            try
            {
                // Four bytes per pixel. Sizes are compared first, and a mismatch short-circuits
                // before the second span is built with the first image's length.
                var bytes = a.Width * a.Height * 4;
                SamePixels = (a.Width, a.Height) == (b.Width, b.Height)
                    && new ReadOnlySpan<byte>(a.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Data, bytes));
            }
            finally
            {
                // Read-back images live in unmanaged memory, so they are released even when the
                // comparison throws.
                Raylib_cs.Raylib.UnloadImage(a);
                Raylib_cs.Raylib.UnloadImage(b);
            }

            // The default texture of rlgl is a single white pixel, so an equal id proves the
            // fallback.
            MissingIsWhite = _ahead.Resolve(missing).Id == Rlgl.GetTextureIdDefault();
        }

        public void Draw(EngineHost host)
        {
        }

        public void Unload() => _ahead.Dispose();
    }

    [WindowFact]
    public void A_page_decoded_ahead_uploads_the_same_pixels_and_a_missing_one_still_draws_white()
    {
        var atlas = SpriteAtlas.Load("UI_Uncompressable")!;
        // A fresh GUID in the name makes sure no such file exists.
        var missing = new UiTexture("gone", 4, 4, Path.Combine(Path.GetTempPath(), $"warhost-no-page-{Guid.NewGuid():N}.png"));
        var compare = new Compare(atlas.Texture, missing);
        using (var host = new EngineHost(new EngineOptions { Seed = 1 }))
        {
            var window = new DesktopWindow(host, new WindowOptions { Width = 320, Height = 180, FrameLimit = 2 });
            window.AddDrawer(compare);
            window.Run();
        }

        Assert.Equal((1024, 1024), compare.AheadSize);
        Assert.True(compare.SamePixels, "the page decoded ahead differs from the page read on first use");
        Assert.True(compare.MissingIsWhite);
    }
}
