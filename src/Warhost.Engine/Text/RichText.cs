/*
 * Turns tagged text into code points that each carry an index into a list of styles. Parse walks
 * the text once: at a '<', TryReadTag checks the tag's form, then Step, Push or Pop decides
 * whether it takes effect, and only then is the whole tag skipped. Otherwise the '<' goes out as a
 * plain character and reading resumes right behind it. Open colours and sizes are kept in the
 * caller's StyledText, so one instance can serve only one parse at a time.
 */
using System.Globalization;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Text;

/// <summary>
/// Reads the rich-text tags <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c> (or a colour name),
/// <c>&lt;size=N&gt;</c> and their closing tags. Tags nest; a closing tag ends the latest open tag of its kind.
/// Anything that is not a well-formed known tag, and a closing tag with nothing open, stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Counted from '&lt;' to '&gt;', so a tag has at most 33 characters with both brackets.
    /// </summary>
    private const int MaxTagLength = 32;

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.FromBytes(0x00, 0xff, 0xff),
        ["black"] = Color.FromBytes(0x00, 0x00, 0x00),
        ["blue"] = Color.FromBytes(0x00, 0x00, 0xff),
        ["brown"] = Color.FromBytes(0xa5, 0x2a, 0x2a),
        ["cyan"] = Color.FromBytes(0x00, 0xff, 0xff),
        ["darkblue"] = Color.FromBytes(0x00, 0x00, 0xa0),
        ["fuchsia"] = Color.FromBytes(0xff, 0x00, 0xff),
        ["green"] = Color.FromBytes(0x00, 0x80, 0x00),
        ["grey"] = Color.FromBytes(0x80, 0x80, 0x80),
        ["gray"] = Color.FromBytes(0x80, 0x80, 0x80),
        ["lightblue"] = Color.FromBytes(0xad, 0xd8, 0xe6),
        ["lime"] = Color.FromBytes(0x00, 0xff, 0x00),
        ["magenta"] = Color.FromBytes(0xff, 0x00, 0xff),
        ["maroon"] = Color.FromBytes(0x80, 0x00, 0x00),
        ["navy"] = Color.FromBytes(0x00, 0x00, 0x80),
        ["olive"] = Color.FromBytes(0x80, 0x80, 0x00),
        ["orange"] = Color.FromBytes(0xff, 0xa5, 0x00),
        ["purple"] = Color.FromBytes(0x80, 0x00, 0x80),
        ["red"] = Color.FromBytes(0xff, 0x00, 0x00),
        ["silver"] = Color.FromBytes(0xc0, 0xc0, 0xc0),
        ["teal"] = Color.FromBytes(0x00, 0x80, 0x80),
        ["white"] = Color.FromBytes(0xff, 0xff, 0xff),
        ["yellow"] = Color.FromBytes(0xff, 0xff, 0x00),
    };

    /// <summary>
    /// Looks names up by a slice of the text without creating a string. It must stay below Named:
    /// static fields are initialised in written order, and Named would still be null here.
    /// </summary>
    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedLookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();

    private enum TagKind
    {
        Bold,
        Italic,
        Color,
        Size,
    }

    /// <summary>Parses <paramref name="text"/> into <paramref name="output"/> (cleared first).</summary>
    public static void Parse(ReadOnlySpan<char> text, bool richText, StyledText output)
    {
        // Also empties both stacks, so tags left open in the previous text do not style this one.
        output.Clear();
        var colors = output.ColorStack;
        var sizes = output.SizeStack;
        // Depths rather than flags: in "<b><b>x</b>y</b>" the y is still bold, at depth 1.
        var bold = 0;
        var italic = 0;
        var style = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<' && TryReadTag(text, i, out var kind, out var closing, out var valueStart, out var valueLength, out var length))
            {
                var applied = true;
                switch (kind)
                {
                    case TagKind.Bold:
                        applied = Step(ref bold, closing);
                        break;
                    case TagKind.Italic:
                        applied = Step(ref italic, closing);
                        break;
                    case TagKind.Color:
                        applied = closing ? Pop(colors) : Push(colors, ParseColor(text.Slice(valueStart, valueLength)));
                        break;
                    case TagKind.Size:
                        applied = closing ? Pop(sizes) : Push(sizes, ParseSize(text.Slice(valueStart, valueLength)));
                        break;
                }

                if (applied)
                {
                    // The style is rebuilt from all open tags, and an equal one already listed is
                    // reused: after "<b>x</b>" the index is 0 again.
                    style = output.StyleIndexOf(new TextStyle(
                        colors.Count > 0 ? colors[^1] : null, bold > 0, italic > 0, sizes.Count > 0 ? sizes[^1] : null));
                    i += length;
                    continue;
                }
            }

            int cp;
            // A surrogate pair becomes one code point; a lone surrogate goes through below as its
            // own value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else
            {
                cp = text[i];
                i++;
            }

            output.Add(cp, style);
        }
    }

    /// <summary>The text with its tags taken out.</summary>
    public static string Strip(string text)
    {
        var styled = new StyledText();
        Parse(text, true, styled);
        return styled.ToPlainString();
    }

    /// <summary>
    /// False means a closing tag with nothing open, which makes Parse keep it as text.
    /// </summary>
    private static bool Step(ref int depth, bool closing)
    {
        if (!closing)
        {
            depth++;
            return true;
        }

        if (depth == 0)
        {
            return false;
        }

        depth--;
        return true;
    }

    /// <summary>
    /// A null value is one that did not parse. Nothing is pushed then, so a later closing tag of
    /// that kind ends an outer tag or stays as text.
    /// </summary>
    private static bool Push<T>(List<T> stack, T? value)
        where T : struct
    {
        if (value is null)
        {
            return false;
        }

        stack.Add(value.Value);
        return true;
    }

    private static bool Pop<T>(List<T> stack)
    {
        if (stack.Count == 0)
        {
            return false;
        }

        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    /// <summary>
    /// Checks form only, not whether the value is valid or a tag is open. The out values count only
    /// on true, and valueStart is an offset into the full text. For &lt;color="red"&gt; at 0, end
    /// is 12, valueStart 8, valueLength 3 and length 13.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> text, int start, out TagKind kind, out bool closing, out int valueStart, out int valueLength, out int length)
    {
        kind = default;
        closing = false;
        valueStart = 0;
        valueLength = 0;
        length = 0;
        var close = text[(start + 1)..].IndexOf('>');
        var end = close < 0 ? -1 : start + 1 + close;
        if (end < 0 || end - start > MaxTagLength)
        {
            return false;
        }

        var bodyStart = start + 1;
        var body = text.Slice(bodyStart, end - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
            bodyStart++;
        }

        var eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        var argStart = eq >= 0 ? bodyStart + eq + 1 : end;
        var arg = eq >= 0 ? body[(eq + 1)..] : ReadOnlySpan<char>.Empty;
        // A closing tag takes no value: "</color=red>" stays as text.
        if (closing && eq >= 0)
        {
            return false;
        }

        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Bold;
        }
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Italic;
        }
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Color;
        }
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Size;
        }
        else
        {
            return false;
        }

        // Colour and size must have '=', bold and italic must not, so "<color>" and "<b=1>" are
        // both refused.
        var needsValue = kind is TagKind.Color or TagKind.Size;
        if (!closing && needsValue != (eq >= 0))
        {
            return false;
        }

        // One pair of matching quotes is dropped, and argStart moves along to stay on the value's
        // first character.
        if (arg.Length >= 2 && arg[0] is '"' or '\'' && arg[^1] == arg[0])
        {
            arg = arg[1..^1];
            argStart++;
        }

        valueStart = argStart;
        valueLength = arg.Length;
        length = end - start + 1;
        return true;
    }

    private static Color? ParseColor(ReadOnlySpan<char> value)
    {
        if (value.StartsWith('#'))
        {
            // The lengths include the '#', so 3, 4, 6 or 8 digits are accepted.
            return Color.TryParseHex(value, out var c) && value.Length is 4 or 5 or 7 or 9 ? c : null;
        }

        return NamedLookup.TryGetValue(value, out var named) ? named : null;
    }

    /// <summary>
    /// Invariant culture keeps '.' the decimal separator on every machine. Zero, negative, NaN and
    /// infinite sizes give null, so they never reach layout and the tag stays visible.
    /// </summary>
    private static float? ParseSize(ReadOnlySpan<char> value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0f && float.IsFinite(size)
            ? size
            : null;
}
