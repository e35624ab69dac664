using Warhost.Engine.Ui;

namespace Warhost.Engine.Text;

/// <summary>The style a run of characters takes from rich-text tags; null fields keep the text's own setting.</summary>
public readonly record struct TextStyle(Color? Color, bool Bold, bool Italic, float? Size);

/// <summary>Code points with the index of their style: the plain text after the tags were taken out.</summary>
public sealed class StyledText
{
    private int[] _codePoints = new int[16];
    private int[] _styles = new int[16];

    public int Count { get; private set; }

    // Tag stacks, kept here so parsing a changed text allocates nothing once warmed up.
    internal List<Color> ColorStack { get; } = [];

    internal List<float> SizeStack { get; } = [];

    public ReadOnlySpan<int> CodePoints => _codePoints.AsSpan(0, Count);

    public ReadOnlySpan<int> StyleIndices => _styles.AsSpan(0, Count);

    /// <summary>Every style met; index 0 is the untagged style.</summary>
    public List<TextStyle> Styles { get; } = [default];

    public void Clear()
    {
        Count = 0;
        Styles.Clear();
        Styles.Add(default);
        ColorStack.Clear();
        SizeStack.Clear();
    }

    public void Add(int codePoint, int style)
    {
        if (Count == _codePoints.Length)
        {
            Array.Resize(ref _codePoints, Count * 2);
            Array.Resize(ref _styles, Count * 2);
        }

        _codePoints[Count] = codePoint;
        _styles[Count] = style;
        Count++;
    }

    public int StyleIndexOf(TextStyle style)
    {
        var i = Styles.IndexOf(style);
        if (i >= 0)
        {
            return i;
        }

        Styles.Add(style);
        return Styles.Count - 1;
    }

    /// <summary>The plain text (for tests and logs).</summary>
    public string ToPlainString()
    {
        var sb = new System.Text.StringBuilder(Count);
        foreach (var cp in CodePoints)
        {
            sb.Append(char.ConvertFromUtf32(cp));
        }

        return sb.ToString();
    }
}
