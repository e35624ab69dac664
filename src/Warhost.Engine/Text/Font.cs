using System.Text.Json;
using Warhost.Engine.Logging;
using Warhost.Engine.Resources;

namespace Warhost.Engine.Text;

/// <summary>
/// A chain of font faces used as one font: each code point comes from the first face that maps it.
/// Vertical metrics are the first face's. The chain ships in the assets folder as "Fonts/chain.json"
/// naming the files in order.
/// </summary>
public sealed class Font : IFont
{
    private const string ChainFile = "Fonts/chain.json";
    private readonly Dictionary<int, (byte Face, float Advance)> _glyphs = new();
    private readonly List<TrueTypeFace> _faces;

    public Font(string name, IReadOnlyList<TrueTypeFace> faces)
    {
        if (faces.Count == 0 || faces.Count > byte.MaxValue)
        {
            throw new ArgumentException("A font needs between 1 and 255 faces.", nameof(faces));
        }

        Name = name;
        _faces = [.. faces];
        for (var i = faces.Count - 1; i >= 0; i--)
        {
            // Walking backwards lets earlier faces overwrite later ones: the first face that has a code point wins.
            foreach (var cp in faces[i].CodePoints)
            {
                faces[i].TryGetAdvance(cp, out var advance);
                _glyphs[cp] = ((byte)i, advance);
            }
        }

        var primary = faces[0];
        Ascent = primary.AscentUnits / (float)primary.UnitsPerEm;
        Descent = -primary.DescentUnits / (float)primary.UnitsPerEm;
        LineHeight = (primary.AscentUnits - primary.DescentUnits + primary.LineGapUnits) / (float)primary.UnitsPerEm;
    }

    public string Name { get; }

    public float Ascent { get; }

    public float Descent { get; }

    public float LineHeight { get; }

    public IReadOnlyList<TrueTypeFace> Faces => _faces;

    public int CodePointCount => _glyphs.Count;

    /// <summary>Set by the backend once it has rasterised the chain.</summary>
    public GlyphAtlas? Atlas { get; set; }

    public bool TryGetAdvance(int codePoint, out float advanceEm)
    {
        if (_glyphs.TryGetValue(codePoint, out var g))
        {
            advanceEm = g.Advance;
            return true;
        }

        advanceEm = 0f;
        return false;
    }

    public bool HasCodePoint(int codePoint) => _glyphs.ContainsKey(codePoint);

    /// <summary>The index of the face that draws a code point, or -1.</summary>
    public int FaceOf(int codePoint) => _glyphs.TryGetValue(codePoint, out var g) ? g.Face : -1;

    /// <summary>The code points drawn by one face of the chain.</summary>
    public List<int> CodePointsOfFace(int face)
    {
        var list = new List<int>();
        foreach (var (cp, g) in _glyphs)
        {
            if (g.Face == face)
            {
                list.Add(cp);
            }
        }

        list.Sort();
        return list;
    }

    /// <summary>
    /// The code points of a text that no face has, each once, in order of first appearance. Rich-text tags
    /// are skipped unless <paramref name="richText"/> is false; line breaks and other controls need no glyph.
    /// </summary>
    public List<int> FindMissing(string text, bool richText = true) => FindMissing(this, text, richText);

    /// <summary><see cref="FindMissing(string, bool)"/> for any font.</summary>
    public static List<int> FindMissing(IFont font, string text, bool richText = true)
    {
        var missing = new List<int>();
        var styled = new StyledText();
        RichText.Parse(text, richText, styled);
        for (var i = 0; i < styled.Count; i++)
        {
            var cp = styled.CodePoints[i];
            if (!TextScripts.NeedsGlyph(cp) || font.TryGetAdvance(cp, out _) || missing.Contains(cp))
            {
                continue;
            }

            missing.Add(cp);
        }

        return missing;
    }

    /// <summary>Loads the chain listed in a chain.json file.</summary>
    public static Font LoadChain(string chainJsonPath, string name = "Default")
    {
        var folder = Path.GetDirectoryName(chainJsonPath) ?? ".";
        using var doc = JsonDocument.Parse(File.ReadAllText(chainJsonPath));
        var faces = new List<TrueTypeFace>();
        foreach (var entry in doc.RootElement.GetProperty("fonts").EnumerateArray())
        {
            var file = entry.GetProperty("file").GetString() ?? throw new FormatException("font entry without a file");
            if (file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file))
            {
                throw new FormatException($"font file '{file}' must be a plain name beside the chain file");
            }

            var path = Path.Combine(folder, file);
            try
            {
                faces.Add(TrueTypeFace.Parse(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(path)));
            }
            catch (ArgumentOutOfRangeException e)
            {
                throw new FormatException($"{file}: truncated or damaged font file", e);
            }
        }

        return new Font(name, faces);
    }

    /// <summary>The game's font chain from the assets folder, or null (logged) when it cannot be read.</summary>
    public static Font? LoadDefault()
    {
        var path = TextResources.Find(ChainFile);
        if (path is null)
        {
            Log.Error("Text", $"The font chain '{ChainFile}' is not in the assets folder ({TextResources.Root}).");
            return null;
        }

        try
        {
            return LoadChain(path);
        }
        catch (Exception e) when (e is IOException or JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error("Text", "The font chain cannot be read.", e);
            return null;
        }
    }
}
