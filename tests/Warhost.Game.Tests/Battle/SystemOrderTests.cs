namespace Warhost.Game.Tests.Battle;

/// <summary>
/// The battle world's resolved update order, kept as a golden file: a system added, removed or reordered shows
/// up here as a reviewed change instead of a silent difference in how a battle plays. After a deliberate
/// change, regenerate with WARHOST_UPDATE_GOLDEN=1 and read the diff.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class SystemOrderTests
{
    [Fact]
    public void The_battle_systems_run_in_the_recorded_order()
    {
        using var battle = new BattleFixture(recordViews: false);
        var order = battle.Battle.World.DescribeSystemOrder().ReplaceLineEndings("\n");

        var file = Path.Combine(GoldenFolder(), "system-order.txt");
        if (Environment.GetEnvironmentVariable("WARHOST_UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(file, order);
        }

        Assert.Equal(File.ReadAllText(file).ReplaceLineEndings("\n"), order);
    }

    private static string GoldenFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Golden");
}
