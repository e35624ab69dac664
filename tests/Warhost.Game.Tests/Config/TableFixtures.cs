using System.Text.Json;
using Warhost.Config;
using Warhost.Engine.Resources;

namespace Warhost.Game.Tests.Config;

/// <summary>Loads real table classes from small in-memory resources, away from the game's shared tables.</summary>
internal static class TableFixtures
{
    public static string Json(params Dictionary<string, object>[] rows) => JsonSerializer.Serialize(rows);

    public static Dictionary<string, object> Row(params (string Column, object Value)[] cells) =>
        cells.ToDictionary(c => c.Column, c => c.Value);

    /// <summary>A detached table loaded from the given resource text; fails the test unless it loads.</summary>
    public static T Load<T>(string resource, string json)
        where T : IConfigTable, new()
    {
        var table = new T();
        var report = table.LoadDetached("a", Reader(resource, json));
        Assert.True(report.Succeeded, report.ToString());
        return table;
    }

    public static TableLoadReport TryLoad<T>(string resource, string json)
        where T : IConfigTable, new() => new T().LoadDetached("a", Reader(resource, json));

    /// <summary>One row of the shipped set "a" as a column map, to start a fixture row from real data.</summary>
    public static Dictionary<string, object> ShippedRow(string resource, string marker)
    {
        var text = TextResources.Load("GameData/Android/a/" + resource) ?? throw new InvalidOperationException(resource);
        var line = text.Split('\n').First(l => l.Contains(marker, StringComparison.Ordinal)).TrimEnd(',', '\r');
        var cells = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(line)!;
        return cells.ToDictionary(c => c.Key, c => (object)c.Value);
    }

    private static Func<string, string?> Reader(string resource, string json) =>
        path => path.EndsWith("/" + resource, StringComparison.Ordinal) ? json : null;
}
