using System.Text.Json;

namespace Warhost.Engine.Tests.Audio;

/// <summary>The repository's assets folder, found by walking up from the test binaries, and its data tables.</summary>
internal static class RepositoryAssets
{
    public static string Root { get; } = Find();

    public static string Path(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>Integer values of one column over every row of a data table of set "a".</summary>
    public static IEnumerable<int> Column(string table, string column)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path($"GameData/Android/a/{table}.json")));
        foreach (var row in doc.RootElement.EnumerateArray())
        {
            var cell = row.GetProperty(column);
            var text = cell.ValueKind == JsonValueKind.String ? cell.GetString()! : cell.GetRawText();
            foreach (var piece in text.Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                yield return int.Parse(piece, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "assets");
            if (File.Exists(System.IO.Path.Combine(candidate, "Assets.targets")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The repository's assets folder was not found above the test binaries.");
    }
}
