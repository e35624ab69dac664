using System.Runtime.InteropServices;
using Raylib_cs;
using Warhost.Engine.Logging;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using EngineFont = Warhost.Engine.Text.Font;
using Rect = Warhost.Engine.Ui.Rect;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// Rasterises every code point of a font chain into one atlas: each face loads the code points it owns
/// (the first face of the chain that has a code point owns it) at a size that gives every face the same em,
/// and the bitmaps are packed on shelves into one grey-alpha image. This part needs no window; uploading
/// the image (<see cref="RaylibUiTextures.Upload"/>) does.
/// </summary>
public static class FontAtlasBuilder
{
    /// <summary>Glyph size in the atlas; text drawn much smaller or larger is filtered from it.</summary>
    public const int DefaultPixelsPerEm = 40;

    /// <summary>Widest atlas page.</summary>
    public const int AtlasWidth = 4096;

    private const int Padding = 2;

    /// <summary>The packed glyphs and their pixels (two bytes a pixel: white, coverage).</summary>
    public sealed record Result(GlyphAtlas Atlas, byte[] GrayAlphaPixels, int Width, int Height, IReadOnlyList<int> Blank);

    /// <summary>Builds the atlas for a font; the font's <see cref="EngineFont.Atlas"/> is not set here.</summary>
    public static unsafe Result Build(EngineFont font, int pixelsPerEm = DefaultPixelsPerEm)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var glyphs = new List<(int CodePoint, int Width, int Height, byte[] Pixels, float Left, float Top, float PxPerEm)>();
        var blank = new List<int>();
        for (var f = 0; f < font.Faces.Count; f++)
        {
            var face = font.Faces[f];
            var codePoints = font.CodePointsOfFace(f).Where(cp => TextScripts.NeedsGlyph(cp) && !TextScripts.IsSpace(cp)).ToArray();
            if (codePoints.Length == 0)
            {
                continue;
            }

            // stb_truetype sizes a font by ascent minus descent; pick that height so one em is pixelsPerEm.
            var span = face.AscentUnits - face.DescentUnits;
            var loadSize = (int)MathF.Round(pixelsPerEm * span / (float)face.UnitsPerEm);
            var scale = loadSize / (float)span;
            var pxPerEm = scale * face.UnitsPerEm;
            var baselineShift = (int)(face.AscentUnits * scale);
            fixed (byte* data = face.Data)
            fixed (int* cps = codePoints)
            {
                var loaded = Raylib_cs.Raylib.LoadFontData(data, face.Data.Length, loadSize, cps, codePoints.Length, FontType.Default);
                if (loaded == null)
                {
                    Log.Error("Text", $"The rasteriser could not read {face.Name}.");
                    blank.AddRange(codePoints);
                    continue;
                }

                try
                {
                    for (var i = 0; i < codePoints.Length; i++)
                    {
                        var g = loaded[i];
                        var image = g.Image;
                        if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale || image.Width <= 0 || image.Height <= 0)
                        {
                            // Glyphs without an outline (format controls, blank spaces) draw nothing.
                            blank.Add(g.Value);
                            continue;
                        }

                        var pixels = new byte[image.Width * image.Height];
                        Marshal.Copy((nint)image.Data, pixels, 0, pixels.Length);
                        var yOffset = g.OffsetY - baselineShift;
                        glyphs.Add((g.Value, image.Width, image.Height, pixels, g.OffsetX / pxPerEm, -yOffset / pxPerEm, pxPerEm));
                    }
                }
                finally
                {
                    Raylib_cs.Raylib.UnloadFontData(loaded, codePoints.Length);
                }
            }
        }

        // Shelf packing, tallest first.
        glyphs.Sort((a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : a.CodePoint.CompareTo(b.CodePoint));
        var places = new (int X, int Y)[glyphs.Count];
        int x = Padding, y = Padding, shelf = 0;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var (_, w, h, _, _, _, _) = glyphs[i];
            if (x + w + Padding > AtlasWidth)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }

            places[i] = (x, y);
            x += w + Padding;
            shelf = Math.Max(shelf, h);
        }

        var height = Math.Max(4, (y + shelf + Padding + 3) / 4 * 4);
        var texture = new UiTexture("font-atlas", AtlasWidth, height);
        var atlas = new GlyphAtlas(texture, pixelsPerEm);
        var buffer = new byte[AtlasWidth * height * 2];
        for (var i = 0; i < glyphs.Count; i++)
        {
            var (cp, w, h, pixels, left, top, pxPerEm) = glyphs[i];
            var (px, py) = places[i];
            for (var row = 0; row < h; row++)
            {
                var dst = ((py + row) * AtlasWidth + px) * 2;
                for (var col = 0; col < w; col++)
                {
                    buffer[dst + col * 2] = 255;
                    buffer[dst + col * 2 + 1] = pixels[row * w + col];
                }
            }

            atlas.Add(cp, new AtlasGlyph(left, top, w / pxPerEm, h / pxPerEm, new Rect(px, py, w, h)));
        }

        Log.Info("Text", $"Font atlas: {atlas.Count} glyphs on {AtlasWidth}x{height} in {started.ElapsedMilliseconds} ms" +
            (blank.Count > 0 ? $", {blank.Count} without an outline" : ""));
        return new Result(atlas, buffer, AtlasWidth, height, blank);
    }
}
