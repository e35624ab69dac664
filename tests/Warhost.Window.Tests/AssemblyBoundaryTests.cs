using System.Reflection;
using System.Text.RegularExpressions;
using Warhost.Battle;
using Warhost.BattleView;
using Warhost.Engine;
using Warhost.Engine.Raylib;

namespace Warhost.Window.Tests;

/// <summary>
/// The one-way shape of the program: the engine knows no game, the desktop backend only the engine, the rules only
/// the engine, the views only the rules and the engine. Checked on the built assemblies' references and, for the
/// rules, on their sources (a view namespace named there would not compile, but a name in a comment or a string
/// would go unnoticed by the references).
/// </summary>
public sealed partial class AssemblyBoundaryTests
{
    public static TheoryData<string, string[]> Allowed => new()
    {
        { "Warhost.Engine", [] },
        { "Warhost.Engine.Raylib", ["Warhost.Engine", "Raylib-cs"] },
        { "Warhost.Game", ["Warhost.Engine"] },
        { "Warhost.Game.View", ["Warhost.Game", "Warhost.Engine"] },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void Each_assembly_references_only_the_layers_below_it(string name, string[] allowed)
    {
        var assembly = Assemblies().Single(a => a.GetName().Name == name);
        var ours = assembly.GetReferencedAssemblies()
            .Select(r => r.Name!)
            .Where(n => n.StartsWith("Warhost", StringComparison.Ordinal) || n.Contains("Raylib", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.Empty(ours.Except(allowed));
    }

    [Fact]
    public void The_rules_sources_name_no_view_namespace_and_no_raylib()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "Warhost.Game");
        var offences = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (File: Path.GetRelativePath(root, f), Line: i + 1, Text: line)))
            .Where(l => ViewName().IsMatch(l.Text))
            .Select(l => $"{l.File}:{l.Line}: {l.Text.Trim()}")
            .ToList();
        Assert.Empty(offences);
    }

    private static Assembly[] Assemblies() =>
    [
        typeof(EngineHost).Assembly, typeof(DesktopWindow).Assembly, typeof(BattleWorld).Assembly, typeof(BattleViews).Assembly,
    ];

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Warhost.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Warhost.slnx above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"\bWarhost\.(Ui|BattleView|Game\.View)\b|\busing\s+Crowdmesh\b|\bCrowdmesh\.|\bRaylib", RegexOptions.CultureInvariant)]
    private static partial Regex ViewName();
}
