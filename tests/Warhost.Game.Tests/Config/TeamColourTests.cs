/*
 * Checks how BattleConfig assigns colours to teams and how the player's colour choice reorders
 * them. The constructor installs a configuration of twelve numbered colours and subscribes to the
 * change event; Dispose undoes both, because BattleConfig is static and shared. The tests then
 * call SetMyTeamColor or ReverseColor and read the result through the lookups or the order of
 * colour codes. The last two tests look at the shipped configuration and at the parser's minimum
 * count.
 */
using System.Numerics;
using Warhost.Config;

namespace Warhost.Game.Tests.Config;

[Collection(SharedConfigStateCollection.Name)]
public sealed class TeamColourTests : IDisposable
{
    private static readonly Vector4 Wild = new(0.5f, 0.5f, 0.5f, 1f);
    private int _events;

    public TeamColourTests()
    {
        // Every colour carries its slot number: slot 6 is "c6", with red 6 for models and green 6
        // for the interface. A wrong slot, or a mix-up of the two colour kinds, thus shows in the
        // compared vector.
        var colours = string.Join(",", Enumerable.Range(1, 12).Select(i =>
            $"{{\"ColorCode\":\"c{i}\",\"ColorFor3D\":[{i},0,0,1],\"ColorForUI\":[0,{i},0,1]}}"));
        BattleConfig.Use(BattleConfig.Parse($"{{\"TeamColors\":[{colours}],\"WildColor\":[0.5,0.5,0.5,1]}}"));
        BattleConfig.ColorChangeEvent += Count;
    }

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and counting
        // during later tests.
        BattleConfig.ColorChangeEvent -= Count;
        BattleConfig.Use(null);
    }

    private void Count() => _events++;

    private static Vector4 Model(int slot) => new(slot, 0, 0, 1);

    private static Vector4 Ui(int slot) => new(0, slot, 0, 1);

    private static IEnumerable<string> Codes() => BattleConfig.It.DynamicTeamColors.Select(c => c.ColorCode);

    [Fact]
    public void Choosing_colour_0_keeps_the_configured_order_and_still_tells_listeners()
    {
        BattleConfig.SetMyTeamColor(0);

        Assert.Equal(Enumerable.Range(1, 12).Select(i => $"c{i}"), Codes());
        Assert.Equal(1, _events);
    }

    [Fact]
    public void A_new_choice_first_restores_the_order_so_swaps_never_pile_up()
    {
        // Colour ids start at 0 and slots at 1, so choice 5 swaps slots 1 and 6.
        BattleConfig.SetMyTeamColor(5);
        Assert.Equal(Model(6), BattleConfig.GetTeamColor(1));
        Assert.Equal(Ui(1), BattleConfig.GetTeamColorForUI(6));

        BattleConfig.SetMyTeamColor(3);

        // Choice 3 swaps slots 1 and 4 of the configured order. Had the earlier swap stayed, slot
        // 4 would hold c6 and slot 6 would hold c1.
        Assert.Equal(["c4", "c2", "c3", "c1", "c5", "c6", "c7", "c8", "c9", "c10", "c11", "c12"], Codes());
        Assert.Equal("c4", BattleConfig.GetTeamColorCode(1));
        Assert.Equal(2, _events);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    public void A_colour_id_outside_0_to_11_keeps_the_configured_order(int colorId)
    {
        // A valid choice comes first, so the test shows that a bad id undoes it and does not
        // merely leave the order alone.
        BattleConfig.SetMyTeamColor(4);

        BattleConfig.SetMyTeamColor(colorId);

        Assert.Equal("c1", BattleConfig.GetTeamColorCode(1));
        Assert.Equal("c5", BattleConfig.GetTeamColorCode(5));
    }

    [Fact]
    public void Restoring_undoes_the_choice()
    {
        BattleConfig.SetMyTeamColor(7);

        BattleConfig.ReverseColor();

        Assert.Equal(Enumerable.Range(1, 12).Select(i => $"c{i}"), Codes());
    }

    /// <summary>
    /// Indexes above 12 wrap round: 28 is two full turns of 12 plus 4, so it gets slot 4. Zero and
    /// negative indexes do not wrap but take slot 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 2)]
    [InlineData(1, 1)]
    [InlineData(12, 12)]
    [InlineData(13, 1)]
    [InlineData(28, 4)]
    public void Model_colours_by_team_index(int index, int slot) => Assert.Equal(Model(slot), BattleConfig.GetTeamColor(index));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(12, 12)]
    [InlineData(14, 2)]
    [InlineData(17, 5)]
    public void Interface_colours_by_team_index(int index, int slot) => Assert.Equal(Ui(slot), BattleConfig.GetTeamColorForUI(index));

    [Fact]
    public void The_wild_team_and_high_indexes_have_their_own_colours()
    {
        // Index 29 would wrap to slot 5, yet it is the wild team. The interface lookup gives white
        // for 18 and 40, although the model lookup still wraps at 28.
        Assert.Equal(Wild, BattleConfig.GetTeamColor(29));
        Assert.Equal(Wild, BattleConfig.GetTeamColorForUI(29));
        Assert.Equal(Vector4.One, BattleConfig.GetTeamColorForUI(18));
        Assert.Equal(Vector4.One, BattleConfig.GetTeamColorForUI(40));
        Assert.Equal("c2", BattleConfig.GetTeamColorCode(14));
        Assert.Equal(12, BattleConfig.GetTeamColorLength());
    }

    [Fact]
    public void The_shipped_colours_are_twelve_distinct_teams_and_a_wild_colour()
    {
        // Drops the fixture colours set by the constructor, so the next use of It brings in the
        // shipped configuration.
        BattleConfig.Use(null);

        var config = BattleConfig.It;

        Assert.True(config.TeamColors.Count >= 12);
        Assert.Equal(12, config.TeamColors.Take(12).Select(c => c.ColorCode).Distinct().Count());
        Assert.Equal(12, config.TeamColors.Take(12).Select(c => c.ColorFor3D).Distinct().Count());
        Assert.DoesNotContain(config.WildColor, config.TeamColors.Select(c => c.ColorForUI));

        // On first use the configured colours are put in use as they stand.
        Assert.Equal(config.TeamColors.Take(12), config.DynamicTeamColors);
    }

    [Fact]
    public void Too_few_colours_are_refused()
    {
        var error = Assert.Throws<InvalidDataException>(() => BattleConfig.Parse(
            "{\"TeamColors\":[{\"ColorCode\":\"x\",\"ColorFor3D\":[1,0,0,1],\"ColorForUI\":[1,0,0,1]}],\"WildColor\":[1,1,1,1]}"));
        Assert.Contains("12", error.Message);
    }
}
