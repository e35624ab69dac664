using Warhost.Engine.Text;

namespace Warhost.Engine.Tests.Text;

/// <summary>A font where every character is half an em wide, lines one em high; '~' is missing.</summary>
internal sealed class FixedFont : IFont
{
    public const float Advance = 0.5f;

    public string Name => "fixed";

    public float Ascent => 0.8f;

    public float Descent => 0.2f;

    public float LineHeight => 1f;

    public GlyphAtlas? Atlas { get; set; }

    public bool TryGetAdvance(int codePoint, out float advanceEm)
    {
        advanceEm = Advance;
        return codePoint != '~';
    }
}
