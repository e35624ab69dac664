/*
 * Checks that the game's source files declare the namespace their folder calls for. Expected turns
 * a path relative to its project into a namespace, using TopFolders for the first folder and
 * Pascal for the others, and the theory pins that mapping with examples. The second test finds the
 * repository root, walks the sources of both projects and compares each declared namespace with
 * the expected one, so it needs the source tree above the test binaries.
 */
using System.Text.RegularExpressions;

namespace Warhost.Game.Tests.Naming;

public partial class NamespaceTests
{
    // The namespace of each top folder of the game's projects; deeper folders add their names in PascalCase.
    private static readonly Dictionary<string, string> TopFolders = new()
    {
        ["battle"] = "Warhost.Battle",
        ["battle_view"] = "Warhost.BattleView",
        ["config"] = "Warhost.Config",
        ["player"] = "Warhost.Player",
        ["ui"] = "Warhost.Ui",
        ["backend"] = "Warhost.Backend",
        ["services"] = "Warhost.Services",
        ["seasons"] = "Warhost.Seasons",
        ["shop"] = "Warhost.Shop",
        ["devtools"] = "Warhost.DevTools",
    };

    // The game's own qualified names keep their namespace wherever their files live.
    private static readonly HashSet<string> Exempt = ["LogicSystem", "Pellwick", "Online", "Util", "Crowdmesh", "VLMSaves"];

    /// <summary>
    /// Multiline lets the pattern match at the start of any line, below the usings. The closing
    /// semicolon limits it to file-scoped namespaces.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    internal static string Expected(string relativeToProject)
    {
        // The last part is the file name and is dropped, so a file directly in the project has no
        // folders and gets the bare root namespace.
        var folders = relativeToProject.Split('/')[..^1];
        if (folders.Length == 0)
        {
            return "Warhost";
        }

        // The table wins over the general rule: "devtools" gives DevTools, where Pascal would give
        // Devtools. An unlisted folder such as "new_topic" becomes Warhost.NewTopic.
        var root = TopFolders.TryGetValue(folders[0], out var known) ? known : "Warhost." + Pascal(folders[0]);
        return string.Join('.', folders[1..].Select(Pascal).Prepend(root));
    }

    /// <summary>
    /// Only the first letter of each part changes, so "Movement" stays as it is. The length test
    /// keeps a doubled underscore from indexing into an empty part.
    /// </summary>
    private static string Pascal(string folder) =>
        string.Concat(folder.Split('_').Select(p => p.Length == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..]));

    [Theory]
    [InlineData("battle/Movement/MoveTeamSystem.cs", "Warhost.Battle.Movement")]
    [InlineData("battle/BattleWorld.cs", "Warhost.Battle")]
    [InlineData("battle_view/Hud/BattleHud.cs", "Warhost.BattleView.Hud")]
    [InlineData("config/tables/BuffConfig.cs", "Warhost.Config.Tables")]
    [InlineData("FormerNameAttribute.cs", "Warhost")]
    [InlineData("new_topic/Deep/X.cs", "Warhost.NewTopic.Deep")]
    public void A_folder_gives_its_namespace(string path, string expected) => Assert.Equal(expected, Expected(path));

    [Fact]
    public void Every_game_file_is_in_the_namespace_of_its_folder()
    {
        var root = RepositoryRoot();
        var projects = new[] { "src/Warhost.Game", "src/Warhost.Game.View" }
            .Select(p => Path.Combine(root, p)).Where(Directory.Exists).ToList();
        // If neither project folder were found, the loop would have nothing to check and the test
        // would pass without meaning.
        Assert.NotEmpty(projects);

        var wrong = new List<string>();
        foreach (var project in projects)
        {
            foreach (var file in Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories))
            {
                // Expected splits on forward slashes only, so Windows separators are converted
                // first.
                var relative = Path.GetRelativePath(project, file).Replace('\\', '/');
                // Build folders hold generated sources, which do not follow the folder rule.
                if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
                {
                    continue;
                }

                var match = NamespaceLine().Match(File.ReadAllText(file));
                // Files without a file-scoped namespace line, such as those with only global
                // usings, are passed over.
                if (!match.Success)
                {
                    continue;
                }

                var have = match.Groups[1].Value;
                var expected = Expected(relative);
                // The exemption looks at the first segment only, so a namespace such as Util.Text
                // is let through in any folder.
                if (have != expected && !Exempt.Contains(have.Split('.')[0]))
                {
                    wrong.Add($"{relative}: {have}, expected {expected}");
                }
            }
        }

        Assert.True(wrong.Count == 0, "namespaces that do not follow their folder:\n" + string.Join("\n", wrong));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file, so the test does
        // not depend on the working directory or on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Warhost.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (Warhost.slnx) was not found above the test binaries.");
    }
}
