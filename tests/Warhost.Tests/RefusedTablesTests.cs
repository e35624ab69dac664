using System.Text.Json.Nodes;
using Warhost.Config;
using Warhost.Engine.Resources;

namespace Warhost.Tests;

/// <summary>
/// Tables that load but that the battle cannot resolve: the game refuses to start on them, says why on the loading
/// page, and never builds a battle.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class RefusedTablesTests
{
    /// <summary>A damage to set "a" (table, change to its rows) and what the loading page then says.</summary>
    private static readonly Dictionary<string, (string Table, Action<JsonArray> Damage, string Reason)> Cases = new()
    {
        ["no soldier rows"] = ("SoldierConfig", rows => rows.Clear(), "SoldierConfig needs six kinds per race first"),
        ["wild soldier kind 999"] = ("WildConfig", rows => rows[0]!["SoldierType1"] = 999, "WildConfig 1: soldier kind 999 is not a slot 1 to 5"),
        ["skill 99999"] = ("SoldierConfig", rows => rows[0]!["SkillTypes"] = "99999|1011", "SoldierConfig 1 names SkillDataConfig 99999, which does not exist"),
        ["summon with no template"] = ("Summon", rows => rows[0]!["ResourceName"] = "NoSuchThing", "Summon 1: no summon template is named \"NoSuchThing\""),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_game_refuses_to_start_on_tables_the_battle_cannot_resolve_and_says_why_on_the_loading_page(string name)
    {
        var (table, damage, reason) = Cases[name];
        var shipped = TextResources.Root;
        var assets = DamagedAssets(shipped, table, damage);
        try
        {
            // A fresh process has read no set yet; here the shared tables hold "a" and would not read it again.
            TextResources.Root = assets;
            LanguageConfig.RegisterWithTables();
            TableStartup.LoadStartupTables("b");
            using var game = ComposedGame.Begin();
            game.RunUntil(() => game.App.Startup.FailureReason is not null);
            game.Frames(30);

            Assert.StartsWith($"The game data could not be loaded: tables [a] fail the table check: {reason}", game.App.Startup.FailureReason, StringComparison.Ordinal);
            var page = game.App.Screens.LastPage!;
            Assert.True(page.failurePanel.IsShown);
            Assert.Equal(game.App.Startup.FailureReason, page.failurePanel.Body.Text);
            Assert.Null(game.Menu);
            Assert.Null(game.App.MenuSetup);
            Assert.Contains(game.Log.Lines, l => l.Message == $"Table check [a]: {reason}");
        }
        finally
        {
            TextResources.Root = shipped;
            Directory.Delete(assets, recursive: true);

            // The shared tables hold the damaged set: the next game must read the shipped one afresh.
            TableStartup.LoadStartupTables("b");
            TableStartup.LoadStartupTables("a");
        }
    }

    /// <summary>A copy of the data tables (everything else linked) with one table of set "a" damaged.</summary>
    private static string DamagedAssets(string shipped, string table, Action<JsonArray> damage)
    {
        var root = Directory.CreateTempSubdirectory("warhost-damaged-tables-").FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var target = Path.Combine(root, Path.GetFileName(entry));
            if (Path.GetFileName(entry) == "GameData")
            {
                CopyFolder(entry, target);
            }
            else if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(target, entry);
            }
            else
            {
                File.Copy(entry, target);
            }
        }

        var file = Path.Combine(root, "GameData", "Android", "a", table + ".json");
        var rows = JsonNode.Parse(File.ReadAllText(file))!.AsArray();
        damage(rows);
        File.WriteAllText(file, rows.ToJsonString());
        return root;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }
}
