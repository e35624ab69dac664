using Warhost.Engine.Logging;

namespace Warhost.Engine.Text;

/// <summary>
/// The font texts use when they name none. The backend sets it once it has built the atlas; until then
/// the game's chain is loaded from the assets folder for measuring, and without one a stand-in that
/// reports every glyph as missing keeps layout going.
/// </summary>
public static class Fonts
{
    private static readonly Lock Gate = new();
    private static IFont? _default;

    public static IFont Default
    {
        get
        {
            lock (Gate)
            {
                if (_default is null)
                {
                    _default = Font.LoadDefault() ?? (IFont)new MissingFont();
                    Log.Info("Text", $"Default font: {_default.Name}");
                }

                return _default;
            }
        }

        set
        {
            lock (Gate)
            {
                _default = value;
            }
        }
    }

    /// <summary>Stands in when no font can be loaded: it has no glyphs, so every character is reported.</summary>
    private sealed class MissingFont : IFont
    {
        public string Name => "missing";

        public float Ascent => 0.8f;

        public float Descent => 0.2f;

        public float LineHeight => 1.2f;

        public GlyphAtlas? Atlas => null;

        public bool TryGetAdvance(int codePoint, out float advanceEm)
        {
            advanceEm = 0f;
            return false;
        }
    }
}
