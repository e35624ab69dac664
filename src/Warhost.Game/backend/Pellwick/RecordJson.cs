using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pellwick;

/// <summary>
/// The JSON form of records and settings objects: one compact object of the public instance fields, base class
/// first, each class's fields in declaration order. Missing fields keep their defaults; unknown ones are ignored.
/// </summary>
public static class RecordJson
{
    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static string Serialize(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var json = new JsonObject();
        foreach (var field in FieldsOf(record.GetType()))
        {
            json[field.Name] = JsonSerializer.SerializeToNode(field.GetValue(record), field.FieldType, ValueOptions);
        }

        return json.ToJsonString(ValueOptions);
    }

    /// <summary>Parses a record; throws <see cref="JsonException"/> when the text is not a JSON object.</summary>
    public static T Deserialize<T>(string text)
        where T : new()
    {
        var node = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("The record text is not a JSON object.");
        return FromObject<T>(node);
    }

    public static T FromObject<T>(JsonObject json)
        where T : new()
    {
        var record = new T();
        foreach (var field in FieldsOf(typeof(T)))
        {
            if (json.TryGetPropertyValue(field.Name, out var value))
            {
                field.SetValue(record, value is null ? null : value.Deserialize(field.FieldType, ValueOptions));
            }
        }

        return record;
    }

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && f.GetCustomAttribute<System.Text.Json.Serialization.JsonIgnoreAttribute>() is null)
                .OrderBy(f => f.MetadataToken);
            foreach (var field in declared)
            {
                yield return field;
            }
        }
    }
}
