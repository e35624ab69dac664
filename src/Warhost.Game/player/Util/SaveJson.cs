using System.Buffers;
using System.Globalization;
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

    /// <summary>Writes the compact UTF-8 text of a node into <paramref name="output"/>.</summary>
    public static void Write(JsonNode node, IBufferWriter<byte> output)
    {
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        WriteNode(writer, node);
    }

    private static void WriteNode(Utf8JsonWriter writer, JsonNode? node)
    {
        switch (node)
        {
            case null:
                writer.WriteNullValue();
                return;
            case JsonObject obj:
                writer.WriteStartObject();
                foreach (var (name, member) in obj)
                {
                    writer.WritePropertyName(name);
                    WriteNode(writer, member);
                }

                writer.WriteEndObject();
                return;
            case JsonArray array:
                writer.WriteStartArray();
                foreach (var item in array)
                {
                    WriteNode(writer, item);
                }

                writer.WriteEndArray();
                return;
        }

        var value = (JsonValue)node;
        if (!value.TryGetValue<JsonElement>(out _) && value.TryGetValue<double>(out var d))
        {
            writer.WriteRawValue(DoubleText(d), skipInputValidation: true);
            return;
        }

        value.WriteTo(writer);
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
