/*
 * Turns the bytes of a font file into a lookup from code point to horizontal advance, plus a few
 * line metrics. Load reads the file and hands it to Parse, which finds the tables through the
 * file's directory, has ReadCmap map code points to glyph indices, then swaps each index for its
 * advance from 'hmtx'. The glyph indices are dropped after that, so a finished face answers
 * queries from its dictionary alone. Values stay in font units until TryGetAdvance divides by the
 * em size.
 */
using System.Buffers.Binary;

namespace Warhost.Engine.Text;

/// <summary>
/// The metrics of one TrueType/OpenType font file read without a rasteriser: units per em, the horizontal
/// header's ascent, descent and line gap, and the advance of every mapped code point. Layout measures
/// text with these, so it gives the same result with or without a window.
/// </summary>
public sealed class TrueTypeFace
{
    /// <summary>
    /// Holds only code points that map to a glyph other than 0, so a key's presence is what
    /// HasCodePoint and TryGetAdvance report as support.
    /// </summary>
    private readonly Dictionary<int, ushort> _advanceUnits;

    private TrueTypeFace(string name, byte[] data, int unitsPerEm, int ascent, int descent, int lineGap, Dictionary<int, ushort> advances)
    {
        Name = name;
        Data = data;
        UnitsPerEm = unitsPerEm;
        AscentUnits = ascent;
        DescentUnits = descent;
        LineGapUnits = lineGap;
        _advanceUnits = advances;
    }

    public string Name { get; }

    /// <summary>The file's bytes, for the backend's rasteriser.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    /// <summary>Horizontal-header ascender, in font units (positive, above the baseline).</summary>
    public int AscentUnits { get; }

    /// <summary>Horizontal-header descender, in font units (negative, below the baseline).</summary>
    public int DescentUnits { get; }

    public int LineGapUnits { get; }

    public IEnumerable<int> CodePoints => _advanceUnits.Keys;

    public int CodePointCount => _advanceUnits.Count;

    public bool HasCodePoint(int codePoint) => _advanceUnits.ContainsKey(codePoint);

    /// <summary>The advance of a code point in ems; false when the font does not map it.</summary>
    public bool TryGetAdvance(int codePoint, out float advanceEm)
    {
        if (_advanceUnits.TryGetValue(codePoint, out var units))
        {
            // An advance of 1024 units in a 2048-unit em gives 0.5; the caller multiplies by the
            // font size. The cast keeps this from being integer division.
            advanceEm = units / (float)UnitsPerEm;
            return true;
        }

        advanceEm = 0f;
        return false;
    }

    /// <summary>
    /// Names the face after the file without its extension. The resource is recorded only once
    /// Parse succeeds, so a rejected file leaves no entry.
    /// </summary>
    public static TrueTypeFace Load(string path)
    {
        var face = Parse(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

        // A face keeps its file's bytes for the whole run, for the rasteriser.
        Resources.LoadedResources.Add(Resources.ResourceKind.Font, face.Name, face.Data.Length);
        return face;
    }

    /// <summary>Reads the tables the metrics need; throws <see cref="FormatException"/> for a file it cannot use.</summary>
    public static TrueTypeFace Parse(string name, byte[] data)
    {
        var span = data.AsSpan();
        var tag = U32(span, 0);
        if (tag == 0x74746366)
        {
            throw new FormatException($"{name}: font collections (.ttc) are not supported; use a single .ttf or .otf.");
        }

        // The accepted signatures are version 1.0 TrueType outlines, "OTTO" for CFF outlines and
        // the older "true" tag.
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
        {
            throw new FormatException($"{name}: not a TrueType or OpenType font.");
        }

        var head = FindTable(span, "head") ?? throw new FormatException($"{name}: no 'head' table.");
        var hhea = FindTable(span, "hhea") ?? throw new FormatException($"{name}: no 'hhea' table.");
        var hmtx = FindTable(span, "hmtx") ?? throw new FormatException($"{name}: no 'hmtx' table.");
        var cmap = FindTable(span, "cmap") ?? throw new FormatException($"{name}: no 'cmap' table.");

        var unitsPerEm = U16(span, head + 18);
        var ascent = I16(span, hhea + 4);
        var descent = I16(span, hhea + 6);
        var lineGap = I16(span, hhea + 8);
        var hMetricCount = U16(span, hhea + 34);
        // Both must be non-zero: the em size is a divisor in TryGetAdvance, and the metric count
        // less one is used as an index below.
        if (unitsPerEm == 0 || hMetricCount == 0)
        {
            throw new FormatException($"{name}: bad header values.");
        }

        var glyphs = ReadCmap(span, cmap) ?? throw new FormatException($"{name}: no Unicode 'cmap' subtable of format 4 or 12.");
        var advances = new Dictionary<int, ushort>(glyphs.Count);
        foreach (var (codePoint, glyph) in glyphs)
        {
            // Glyph 0 is the font's missing-glyph box. ReadFormat4 already leaves it out, but
            // ReadFormat12 can pass it on.
            if (glyph == 0)
            {
                continue;
            }

            // Glyphs past the last full record share its advance, as in monospaced fonts. With 3
            // records, glyphs 2, 3 and 10 all read record 2, at hmtx + 8.
            var index = Math.Min(glyph, hMetricCount - 1);
            advances[codePoint] = U16(span, hmtx + index * 4);
        }

        return new TrueTypeFace(name, data, unitsPerEm, ascent, descent, lineGap, advances);
    }

    /// <summary>
    /// Scans the 16-byte directory records after the 12-byte header and returns the table's offset
    /// from the start of the file, or null when the tag is absent.
    /// </summary>
    private static int? FindTable(ReadOnlySpan<byte> data, string tag)
    {
        var count = U16(data, 4);
        // Packs four characters in file order, so "head" becomes 0x68656164 and compares as one
        // number.
        var want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            if (U32(data, record) == want)
            {
                return (int)U32(data, record + 8);
            }
        }

        return null;
    }

    private static Dictionary<int, int>? ReadCmap(ReadOnlySpan<byte> data, int cmap)
    {
        var count = U16(data, cmap + 2);
        int? format4 = null;
        int? format12 = null;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            // Subtable offsets count from the start of 'cmap', not of the file.
            var offset = cmap + (int)U32(data, record + 4);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            switch (U16(data, offset))
            {
                case 4:
                    format4 ??= offset;
                    break;
                case 12:
                    format12 ??= offset;
                    break;
            }
        }

        // Format 12 wins whatever the record order, because format 4 cannot reach code points
        // above 0xFFFF.
        if (format12 is { } f12)
        {
            return ReadFormat12(data, f12);
        }

        return format4 is { } f4 ? ReadFormat4(data, f4) : null;
    }

    private static Dictionary<int, int> ReadFormat4(ReadOnlySpan<byte> data, int table)
    {
        var map = new Dictionary<int, int>();
        // The file stores twice the segment count. The four arrays follow one another, with 2
        // padding bytes after the end codes: for 2 segments they begin at table + 14, 20, 24 and
        // 28.
        var segCount = U16(data, table + 6) / 2;
        var endCodes = table + 14;
        var startCodes = endCodes + segCount * 2 + 2;
        var idDeltas = startCodes + segCount * 2;
        var idRangeOffsets = idDeltas + segCount * 2;
        for (var s = 0; s < segCount; s++)
        {
            var end = U16(data, endCodes + s * 2);
            var start = U16(data, startCodes + s * 2);
            var delta = I16(data, idDeltas + s * 2);
            var rangeOffsetPos = idRangeOffsets + s * 2;
            var rangeOffset = U16(data, rangeOffsetPos);
            // 0xFFFF is skipped because it marks the closing segment and is not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: code point 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the file, so an offset of 4
                    // and the segment's second code point read 6 bytes past that entry.
                    var glyphPos = rangeOffsetPos + rangeOffset + (c - start) * 2;
                    glyph = U16(data, glyphPos);
                    // A stored 0 means no glyph; adding the delta would turn it into an unrelated
                    // one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    map[c] = glyph;
                }
            }
        }

        return map;
    }

    private static Dictionary<int, int> ReadFormat12(ReadOnlySpan<byte> data, int table)
    {
        var map = new Dictionary<int, int>();
        var groups = (int)U32(data, table + 12);
        for (var g = 0; g < groups; g++)
        {
            var record = table + 16 + g * 12;
            var start = (int)U32(data, record);
            var end = (int)U32(data, record + 4);
            var glyph = (int)U32(data, record + 8);
            for (var c = start; c <= end; c++)
            {
                // Glyphs run in step with code points: a group starting at 0x1F600 with glyph 500
                // gives 0x1F602 glyph 502.
                map[c] = glyph + (c - start);
            }
        }

        return map;
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);

    /// <summary>
    /// Signed, since descents and format 4 deltas can be negative. Font files are big-endian on
    /// every platform.
    /// </summary>
    private static short I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}
