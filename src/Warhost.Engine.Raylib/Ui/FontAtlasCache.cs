/*
 * Serves a font's glyph atlas from disk when it can, and otherwise has FontAtlasBuilder make it
 * and stores the result. LoadOrBuild is the entry: PathFor hashes the inputs into a file name,
 * Read parses that file if it exists, and a miss or a failed read leads to Build followed by
 * Serialize. Serialize and Read are mirror images, so a change to the field order or types in one
 * must be made in the other. There is no shared state; everything passes through arguments and the
 * file.
 */
using System.Security.Cryptography;
using Warhost.Engine.Logging;
using Warhost.Engine.Storage;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using EngineFont = Warhost.Engine.Text.Font;
using Rect = Warhost.Engine.Ui.Rect;

namespace Warhost.Engine.Raylib.Ui;

/// <summary>
/// Keeps built font atlases in a folder so a start-up reads the atlas instead of rasterising some ten thousand
/// glyphs. A file is named by a hash of the faces' contents, their code points and the glyph size, so a
/// changed font never loads a stale atlas. A file that cannot be read is built again and replaced: it holds
/// nothing that cannot be made again.
/// </summary>
public static class FontAtlasCache
{
    private const uint Magic = 0x41544C57;
    /// <summary>
    /// Goes into both the file name's hash and the file's header. Raise it when the layout changes,
    /// or when the builder would give different output for the same inputs, since its padding and
    /// packing are not hashed.
    /// </summary>
    private const int FormatVersion = 1;
    private const string LogCategory = "Text";

    /// <summary>The atlas of <paramref name="font"/> from <paramref name="folder"/>, or built and stored there.</summary>
    public static FontAtlasBuilder.Result LoadOrBuild(EngineFont font, string folder, int pixelsPerEm = FontAtlasBuilder.DefaultPixelsPerEm)
    {
        var path = PathFor(font, folder, pixelsPerEm);
        if (File.Exists(path))
        {
            try
            {
                return Read(path, pixelsPerEm);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // Falls through to the build below. Read has closed its stream by the time this
                // runs, so the same path can be written again.
                Log.Warning(LogCategory, $"The cached font atlas {path} could not be read ({exception.Message}); building it again.");
            }
        }

        var built = FontAtlasBuilder.Build(font, pixelsPerEm);
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize(built));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A failed write costs only the caching: the atlas in memory is complete and is still
            // returned, and the next start tries again.
            Log.Warning(LogCategory, $"The font atlas could not be cached in {folder}: {exception.Message}");
        }

        return built;
    }

    /// <summary>The cache file for a font chain at a glyph size.</summary>
    public static string PathFor(EngineFont font, string folder, int pixelsPerEm)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Feeds each number as exactly four bytes, so neighbouring values cannot run together in
        // the hash.
        void AddInt(int value)
        {
            Span<byte> number = stackalloc byte[4];
            BitConverter.TryWriteBytes(number, value);
            hash.AppendData(number);
        }

        AddInt(FormatVersion);
        AddInt(pixelsPerEm);
        AddInt(FontAtlasBuilder.AtlasWidth);
        for (var f = 0; f < font.Faces.Count; f++)
        {
            var data = font.Faces[f].Data;
            // The length goes in ahead of the bytes, and the count ahead of the code points, so
            // that the border between them is part of the hash. Faces are hashed in chain order,
            // so reordering the chain gives another file.
            AddInt(data.Length);
            hash.AppendData(data);
            var codePoints = font.CodePointsOfFace(f);
            AddInt(codePoints.Count);
            foreach (var codePoint in codePoints)
            {
                AddInt(codePoint);
            }
        }

        // Keeps 32 hex digits, the first 16 of the hash's 32 bytes.
        return Path.Combine(folder, $"font-atlas-{Convert.ToHexString(hash.GetHashAndReset())[..32].ToLowerInvariant()}.bin");
    }

    // Coverage only: the colour channel is white inside the glyphs' boxes and black elsewhere.
    private static byte[] Serialize(FontAtlasBuilder.Result built)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the bytes are taken;
        // ToArray still works on a closed MemoryStream.
        using (var writer = new BinaryWriter(stream))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(built.Width);
            writer.Write(built.Height);
            writer.Write(built.Atlas.Count);
            foreach (var (codePoint, glyph) in built.Atlas.Glyphs)
            {
                writer.Write(codePoint);
                writer.Write(glyph.LeftEm);
                writer.Write(glyph.TopEm);
                writer.Write(glyph.WidthEm);
                writer.Write(glyph.HeightEm);
                writer.Write(glyph.AtlasPixels.X);
                writer.Write(glyph.AtlasPixels.Y);
                writer.Write(glyph.AtlasPixels.Width);
                writer.Write(glyph.AtlasPixels.Height);
            }

            writer.Write(built.Blank.Count);
            foreach (var codePoint in built.Blank)
            {
                writer.Write(codePoint);
            }

            var coverage = new byte[built.Width * built.Height];
            for (var i = 0; i < coverage.Length; i++)
            {
                // Pixels are two bytes each with coverage second, so pixel 5 is taken from byte
                // 11. This halves the stored size.
                coverage[i] = built.GrayAlphaPixels[(i * 2) + 1];
            }

            writer.Write(coverage);
        }

        return stream.ToArray();
    }

    private static FontAtlasBuilder.Result Read(string path, int pixelsPerEm)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        try
        {
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != FormatVersion)
            {
                throw new InvalidDataException("not a font atlas of this version");
            }

            var width = reader.ReadInt32();
            var height = reader.ReadInt32();
            var count = reader.ReadInt32();
            // The limits also keep the arithmetic below within an int: 4096 x 65536 is 2^28
            // pixels, and 2^29 bytes once doubled.
            if (width != FontAtlasBuilder.AtlasWidth || height <= 0 || height > 1 << 16 || count < 0)
            {
                throw new InvalidDataException("the atlas size is out of range");
            }

            // The glyph size is not in the file; the caller's value is right because it is part of
            // the hash that named the file.
            var atlas = new GlyphAtlas(new UiTexture("font-atlas", width, height), pixelsPerEm);
            for (var i = 0; i < count; i++)
            {
                var codePoint = reader.ReadInt32();
                // C# evaluates arguments from left to right, so these reads follow the order in
                // which Serialize wrote the fields.
                var glyph = new AtlasGlyph(
                    reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(),
                    new Rect(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()));
                atlas.Add(codePoint, glyph);
            }

            var blankCount = reader.ReadInt32();
            if (blankCount < 0)
            {
                throw new InvalidDataException("a negative count of blank glyphs");
            }

            var blank = new int[blankCount];
            for (var i = 0; i < blank.Length; i++)
            {
                blank[i] = reader.ReadInt32();
            }

            var coverage = reader.ReadBytes(width * height);
            // ReadBytes returns a shorter array at the end of the stream instead of throwing, so
            // the length has to be checked here.
            if (coverage.Length != width * height || reader.BaseStream.Position != reader.BaseStream.Length)
            {
                throw new InvalidDataException("the pixels are cut short or followed by more data");
            }

            var pixels = new byte[coverage.Length * 2];
            for (var i = 0; i < coverage.Length; i++)
            {
                pixels[(i * 2) + 1] = coverage[i];
            }

            // The builder paints white exactly where a glyph lies.
            foreach (var (_, glyph) in atlas.Glyphs)
            {
                var box = glyph.AtlasPixels;
                // Must come before the painting: a box at X 4090 with width 10 would end at 4100
                // and spill into the next row.
                if (box.X < 0 || box.Y < 0 || box.X + box.Width > width || box.Y + box.Height > height)
                {
                    throw new InvalidDataException("a glyph lies outside the atlas");
                }

                for (var row = (int)box.Y; row < (int)(box.Y + box.Height); row++)
                {
                    for (var col = (int)box.X; col < (int)(box.X + box.Width); col++)
                    {
                        // Sets the colour byte only; coverage sits in the byte after it. Row 2,
                        // column 3 at width 4096 is byte 16390.
                        pixels[((row * width) + col) * 2] = 255;
                    }
                }
            }

            return new FontAtlasBuilder.Result(atlas, pixels, width, height, blank);
        }
        catch (EndOfStreamException exception)
        {
            throw new InvalidDataException("the file ends early", exception);
        }
    }
}
