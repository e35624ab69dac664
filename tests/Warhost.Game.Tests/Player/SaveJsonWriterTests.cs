using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Util;
using Warhost.Config.Tables;

namespace Warhost.Game.Tests.Player;

/// <summary>
/// The save writer copies plain tokens straight instead of going through the JSON writer; a save file must still
/// hold exactly the bytes the JSON writer wrote, so old and new files compare equal and stamps keep their kinds.
/// </summary>
public sealed class SaveJsonWriterTests
{
    // Every ASCII character, and the ones the relaxed encoder escapes or that need more than one byte.
    private static readonly string[] Texts =
    [
        string.Concat(Enumerable.Range(0, 128).Select(static c => (char)c)),
        "plain", "", "quote\"d", "back\\slash", "line\nfeed\ttab", "\u0001\u001f\u007f", "<a href='x'>&+`</a>",
        "é", "中文名字", "😀 emoji", "\u2028\u2029", "\uD800 lone", "\uFFFD", new string('x', 5000),
    ];

    // Made in code, as the frame's changes make it: values of each kind, mapped objects, nesting, odd names.
    private static JsonObject MadeTree()
    {
        var made = new JsonObject
        {
            ["int"] = 7,
            ["negative"] = int.MinValue,
            ["max"] = int.MaxValue,
            ["long"] = 3_000_000_000L,
            ["smallLong"] = 5L,
            ["minLong"] = long.MinValue,
            ["true"] = true,
            ["false"] = false,
            ["whole"] = 3.0,
            ["fraction"] = 0.1,
            ["negativeZero"] = -0.0,
            ["huge"] = 1e300,
            ["tiny"] = 1.5e-7,
            ["maxDouble"] = double.MaxValue,
            ["bigWhole"] = 123456789012.0,
            ["float"] = 1.5f,
            ["decimal"] = 1.10m,
            ["char"] = JsonValue.Create('c'),
            ["date"] = JsonValue.Create(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)),
            ["none"] = null,
            ["empty"] = new JsonObject(),
            ["emptyList"] = new JsonArray(),
            ["nested"] = new JsonArray(new JsonArray(1, 2.0, new JsonArray()), new JsonArray("a", null, true), new JsonObject { ["x"] = new JsonArray(3L) }),
            ["item"] = JsonSerializer.SerializeToNode(new SpellConfig.LocalItemSaveData { itemID = 4, level = 2, chipCount = 70 }, SaveJson.MapperOptions),
            ["flags"] = JsonSerializer.SerializeToNode(new bool[3], SaveJson.MapperOptions),
            ["map"] = JsonSerializer.SerializeToNode(new Dictionary<string, double> { ["a b"] = 2.5, ["é"] = 4 }, SaveJson.MapperOptions),
        };
        var strings = new JsonObject();
        var names = new JsonObject();
        for (var i = 0; i < Texts.Length; i++)
        {
            strings["s" + i] = Texts[i];
            names[Texts[i]] = i;
        }

        made["strings"] = strings;
        made["names"] = names;
        return made;
    }

    [Fact]
    public void A_tree_made_in_code_is_written_byte_for_byte_as_the_json_writer_wrote_it()
    {
        var made = MadeTree();
        Assert.Equal(ReferenceText(made), Text(made));
        Assert.Equal(ReferenceText(made), Text(made, initialCapacity: 1));
        Assert.StartsWith("""{"int":7,"negative":-2147483648,"max":2147483647,"long":3000000000,""", SaveJson.ToText(made), StringComparison.Ordinal);
        Assert.Contains(""","whole":3.0,"fraction":0.1,"negativeZero":-0.0,"huge":1E+300,""", SaveJson.ToText(made), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("made")]
    [InlineData("""{"a":"\u0041\/\u00e9","b":1.0E+2,"c":-0,"d":1e5,"\u006e":[true,false,"x\"y"],"e":"\ud83d\ude00","f":12345678901234567890,"g":{"h":[[]]}}""")]
    public void A_parsed_tree_is_written_byte_for_byte_as_the_json_writer_wrote_it(string json)
    {
        // "made": the code-made tree as its file reads back; else text from elsewhere (an older writer, the server,
        // a hand-edited file) with escapes and number forms of its own.
        var bytes = json == "made" ? Convert.FromHexString(ReferenceText(MadeTree())) : System.Text.Encoding.UTF8.GetBytes(json);
        var parsed = SaveJson.Parse(bytes)!;
        Assert.Equal(ReferenceText(parsed), Text(parsed));
        Assert.Equal(ReferenceText(parsed), Text(parsed, initialCapacity: 1));
    }

    [Fact]
    public void A_double_that_is_not_finite_is_refused()
    {
        var tree = new JsonObject { ["v"] = JsonValue.Create(double.NaN) };
        Assert.Throws<ArgumentOutOfRangeException>(() => Text(tree));
    }

    private static string Text(JsonNode node, int initialCapacity = 256)
    {
        var buffer = new ArrayBufferWriter<byte>(initialCapacity);
        SaveJson.Write(node, buffer);
        return Convert.ToHexString(buffer.WrittenSpan);
    }

    // The JSON writer's text of a tree, as the saves were written before.
    private static string ReferenceText(JsonNode node)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true }))
        {
            Write(writer, node);
        }

        return Convert.ToHexString(buffer.WrittenSpan);

        static void Write(Utf8JsonWriter writer, JsonNode? node)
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
                        Write(writer, member);
                    }

                    writer.WriteEndObject();
                    return;
                case JsonArray array:
                    writer.WriteStartArray();
                    foreach (var item in array)
                    {
                        Write(writer, item);
                    }

                    writer.WriteEndArray();
                    return;
            }

            var value = (JsonValue)node;
            if (!value.TryGetValue<JsonElement>(out _) && value.TryGetValue<double>(out var d))
            {
                writer.WriteRawValue(SaveJson.DoubleText(d), skipInputValidation: true);
                return;
            }

            value.WriteTo(writer);
        }
    }
}
