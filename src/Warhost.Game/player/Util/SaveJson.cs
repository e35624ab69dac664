using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Util;

/// <summary>
/// The save tree's JSON layer over <see cref="JsonNode"/>: the kind of a node, the object mapper's options, and a
/// compact writer that keeps the kinds apart through text (a whole double keeps its ".0", so it is read back as a
/// double; a number that fits in 32 bits is read back as a 32-bit integer, a larger whole one as 64-bit).
/// </summary>
public static class SaveJson
{
    /// <summary>The object mapper: public fields and properties, string-keyed dictionaries, enumerations as integers.</summary>
    public static readonly JsonSerializerOptions MapperOptions = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };

    /// <summary>
    /// Refuses an object that names a member twice while parsing, instead of at its first use: such a file is
    /// damaged, and which of the two values is the player's cannot be told.
    /// </summary>
    public static readonly JsonDocumentOptions StrictDocument = new() { AllowDuplicateProperties = false };

    public static SaveNodeKind KindOf(JsonNode node)
    {
        switch (node)
        {
            case JsonObject:
                return SaveNodeKind.Object;
            case JsonArray:
                return SaveNodeKind.Array;
        }

        var value = (JsonValue)node;

        // Parsed numbers keep their text: the kind is the narrowest integer the text fits, else double.
        if (value.TryGetValue<JsonElement>(out var element))
        {
            return element.ValueKind switch
            {
                JsonValueKind.True or JsonValueKind.False => SaveNodeKind.Bool,
                JsonValueKind.String => SaveNodeKind.String,
                JsonValueKind.Number when element.TryGetInt32(out _) => SaveNodeKind.Int32,
                JsonValueKind.Number when element.TryGetInt64(out _) => SaveNodeKind.Int64,
                JsonValueKind.Number => SaveNodeKind.Double,
                _ => throw new InvalidOperationException($"a {element.ValueKind} node has no save kind"),
            };
        }

        // Nodes made from values keep the value's own type.
        if (value.TryGetValue<int>(out _))
        {
            return SaveNodeKind.Int32;
        }

        if (value.TryGetValue<long>(out _))
        {
            return SaveNodeKind.Int64;
        }

        if (value.TryGetValue<bool>(out _))
        {
            return SaveNodeKind.Bool;
        }

        if (value.TryGetValue<string>(out _))
        {
            return SaveNodeKind.String;
        }

        return value.GetValueKind() == JsonValueKind.Number
            ? SaveNodeKind.Double
            : throw new InvalidOperationException($"a {value.GetValueKind()} node has no save kind");
    }

    /// <summary>
    /// Parses JSON text; a JSON null member is left out of the tree like a missing one. An object that names a
    /// member twice raises <see cref="JsonException"/>.
    /// </summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8) => JsonNode.Parse(utf8, NodeOptions, StrictDocument);

    /// <summary>Whether text that <see cref="Parse"/> refused is well-formed JSON that only repeats a member name.</summary>
    public static bool RepeatsAMember(ReadOnlySpan<byte> utf8)
    {
        try
        {
            using var document = JsonDocument.Parse(utf8.ToArray());
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The compact text of a node, members in tree order.</summary>
    public static string ToText(JsonNode node)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        Write(node, buffer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes the compact UTF-8 text of a node into <paramref name="output"/>: the bytes a <see cref="Utf8JsonWriter"/>
    /// with the relaxed encoder writes, without its per-token work. Plain ASCII names and strings, numbers and
    /// parsed values are copied straight; anything that needs escaping goes through the JSON writer token by token.
    /// </summary>
    public static void Write(JsonNode node, IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var writer = new CompactWriter(output);
        writer.Node(node, 0);
        writer.Flush();
    }

    // Printable ASCII but the quote and the backslash: what the relaxed encoder leaves as it is.
    private static readonly SearchValues<char> PlainChars = SearchValues.Create(
        [.. Enumerable.Range(0x20, 0x7F - 0x20).Select(static c => (char)c).Where(static c => c is not ('"' or '\\'))]);

    private static readonly SearchValues<byte> PlainBytes = SearchValues.Create(
        [.. Enumerable.Range(0x20, 0x7F - 0x20).Select(static c => (byte)c).Where(static c => c is not ((byte)'"' or (byte)'\\'))]);

    // The concrete types of the values the save tree holds; any other goes the general way.
    private static readonly Type ParsedValueType = JsonNode.Parse("0"u8)!.GetType();
    private static readonly Type Int32ValueType = JsonValue.Create(0).GetType();
    private static readonly Type Int64ValueType = JsonValue.Create(0L).GetType();
    private static readonly Type BoolValueType = JsonValue.Create(false).GetType();
    private static readonly Type StringValueType = JsonValue.Create("")!.GetType();
    private static readonly Type DoubleValueType = JsonValue.Create(0.0).GetType();

    // The JSON writer's limit, kept so a runaway tree fails as it did instead of exhausting the stack.
    private const int MaxDepth = 1000;

    private ref struct CompactWriter(IBufferWriter<byte> output)
    {
        private readonly IBufferWriter<byte> _output = output;
        private Span<byte> _span;
        private int _at;

        // For a token that needs the JSON writer's escaping, written alone (its text does not depend on its
        // place); made at the first such token of a tree.
        private ArrayBufferWriter<byte>? _tokenBuffer;
        private Utf8JsonWriter? _tokenWriter;

        public void Node(JsonNode? node, int depth)
        {
            switch (node)
            {
                case null:
                    Raw("null"u8);
                    return;
                case JsonObject obj:
                    Open(depth, (byte)'{');
                    for (var i = 0; i < obj.Count; i++)
                    {
                        var (name, member) = obj.GetAt(i);
                        if (i > 0)
                        {
                            Byte((byte)',');
                        }

                        Name(name);
                        Node(member, depth + 1);
                    }

                    Byte((byte)'}');
                    return;
                case JsonArray array:
                    Open(depth, (byte)'[');
                    for (var i = 0; i < array.Count; i++)
                    {
                        if (i > 0)
                        {
                            Byte((byte)',');
                        }

                        Node(array[i], depth + 1);
                    }

                    Byte((byte)']');
                    return;
            }

            Value((JsonValue)node);
        }

        public void Flush()
        {
            _output.Advance(_at);
            _tokenWriter?.Dispose();
        }

        private ReadOnlySpan<byte> Token<TState>(TState state, Action<Utf8JsonWriter, TState> write)
        {
            var buffer = _tokenBuffer ??= new ArrayBufferWriter<byte>(256);
            buffer.ResetWrittenCount();
            var writer = _tokenWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
            writer.Reset(buffer);
            write(writer, state);
            writer.Flush();
            return buffer.WrittenSpan;
        }

        private void Open(int depth, byte bracket)
        {
            if (depth >= MaxDepth)
            {
                throw new InvalidOperationException($"The save tree is nested deeper than {MaxDepth} levels.");
            }

            Byte(bracket);
        }

        private void Value(JsonValue value)
        {
            // One look at the concrete type instead of a chain of generic lookups, each a slow virtual call.
            var type = value.GetType();
            if (type == ParsedValueType)
            {
                Element(value.GetValue<JsonElement>());
            }
            else if (type == Int32ValueType)
            {
                Integer(value.GetValue<int>());
            }
            else if (type == BoolValueType)
            {
                Raw(value.GetValue<bool>() ? "true"u8 : "false"u8);
            }
            else if (type == StringValueType)
            {
                String(value.GetValue<string>(), nameColon: false);
            }
            else if (type == Int64ValueType)
            {
                Integer(value.GetValue<long>());
            }
            else if (type == DoubleValueType)
            {
                Double(value.GetValue<double>());
            }
            else if (value.TryGetValue<JsonElement>(out var element))
            {
                Element(element);
            }
            else if (value.TryGetValue<double>(out var d))
            {
                Double(d);
            }
            else
            {
                Raw(Token(value, static (w, v) => v.WriteTo(w)));
            }
        }

        // Parsed values (every loaded file, every mapped object) keep their text: numbers and plain strings are copied.
        private void Element(JsonElement element)
        {
            var text = JsonMarshal.GetRawUtf8Value(element);
            var plain = text[0] switch
            {
                (byte)'"' => !text[1..^1].ContainsAnyExcept(PlainBytes),

                // An object or array held as one value may carry the white space of its source.
                (byte)'{' or (byte)'[' => false,
                _ => true,
            };
            Raw(plain ? text : Token(element, static (w, e) => e.WriteTo(w)));
        }

        private void Integer(long value)
        {
            Ensure(20);
            Utf8Formatter.TryFormat(value, _span[_at..], out var written);
            _at += written;
        }

        private void Name(string name) => String(name, nameColon: true);

        private void String(string text, bool nameColon)
        {
            if (text.AsSpan().ContainsAnyExcept(PlainChars))
            {
                Raw(Token(text, static (w, t) => w.WriteStringValue(t)));
            }
            else
            {
                Ensure(text.Length + 3);
                _span[_at++] = (byte)'"';
                Ascii.FromUtf16(text, _span[_at..], out var written);
                _at += written;
                _span[_at++] = (byte)'"';
            }

            if (nameColon)
            {
                Byte((byte)':');
            }
        }

        private void Double(double value)
        {
            var text = DoubleText(value);
            Ensure(text.Length);
            Ascii.FromUtf16(text, _span[_at..], out var written);
            _at += written;
        }

        private void Byte(byte b)
        {
            Ensure(1);
            _span[_at++] = b;
        }

        private void Raw(ReadOnlySpan<byte> bytes)
        {
            Ensure(bytes.Length);
            bytes.CopyTo(_span[_at..]);
            _at += bytes.Length;
        }

        private void Ensure(int count)
        {
            if (_span.Length - _at >= count)
            {
                return;
            }

            _output.Advance(_at);
            _at = 0;
            _span = _output.GetSpan(Math.Max(count, 1024));
        }
    }

    /// <summary>Round-trip text of a finite double that always reads back as a double ("3.0", not "3").</summary>
    public static string DoubleText(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), "JSON holds finite numbers only");
        }

        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }
}
