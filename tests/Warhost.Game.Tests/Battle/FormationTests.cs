using System.Globalization;
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle;

public sealed class FormationTests
{
    private static readonly Entity TeamA = new(1, 1);

    /// <summary>Snapshot records of one team: (soldier id, radius, line, dead).</summary>
    private static SoldierMap[] Team(params (int id, float radius, int line, bool dead)[] soldiers) =>
        soldiers.Select((s, i) => new SoldierMap
        {
            entity = new Entity(10 + i, 1),
            soldier = new Soldier { type = s.id, team = TeamA },
            property = new SoldierProperty { physicRadius = s.radius, LineIndexInTeam = s.line },
            soldierState = new SoldierState { DieSign = s.dead },
        }).ToArray();

    private static string Layout(SoldierMap[] records)
    {
        var pos = new SoldierTargetPointSystem.PosMap[records.Length];
        SoldierTargetPointSystem.LayOutTeams(
            new SoldierTargetPointSystem.TargetPointMapData(), new SoldierTargetPointSystem.LineChains(), [TeamA], [false], records, [], pos);
        return string.Join(" ", pos.Select(p => p.entityIndex == 0
            ? "-"
            : string.Create(CultureInfo.InvariantCulture, $"({p.pos.X:0.###},{p.pos.Z:0.###})")));
    }

    [Theory]
    // Four footprints of 1.6 in a block 1.25 x sqrt(6.4) = 3.162 wide: two cannot stand side by side, so they
    // stack in one column at the left edge, the first centred at z = W/2 - 0.3 - 0.8.
    [InlineData("four narrow-block soldiers", "1,0.5,1|1,0.5,1|1,0.5,1|1,0.5,1", "(-0.781,0.481) (-0.781,-1.119) (-0.781,-2.719) (-0.781,-4.319)")]
    // The king stands W/2 + 0.6 in front; line 1 fills the front row left to right before line 2 starts.
    [InlineData("king in front, lines in order", "13,0.5,1|2,0.3,2|1,0.5,1|2,0.3,2|1,0.5,1|1,0.5,1", "(0,2.454) (0.346,-1.146) (-1.054,0.254) (0.346,-2.346) (0.546,0.254) (-1.054,-1.346)")]
    // The 2.4 footprint skips the 1.62-wide front remnant (only its right edge is tested) and lands behind the
    // first two; line 3 then fills the step it leaves on the right.
    [InlineData("wide footprint over a step, dead soldier widens but gets no place", "1,0.2,1|1,0.2,1|3,0.9,2|1,0.2,1,dead|2,0.2,3|2,0.2,3|2,0.2,3", "(-1.311,1.011) (-0.311,1.011) (-0.611,-0.689) - (1.089,1.011) (1.089,0.011) (1.089,-0.989)")]
    [InlineData("too wide for the block and lines outside 1 to 15", "1,3,1|1,0.3,1|1,0.3,0|13,0.5,16", "- (-1.435,0.635) - -")]
    public void Teams_pack_into_their_golden_layouts(string name, string soldiers, string expected)
    {
        var records = Team(soldiers.Split('|').Select(s =>
        {
            var f = s.Split(',');
            return (int.Parse(f[0], CultureInfo.InvariantCulture), float.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture), f.Length > 3);
        }).ToArray());
        Assert.True(expected == Layout(records), $"{name}: {Layout(records)}");
    }

    [Fact]
    public void A_footprint_wider_than_its_segment_raises_the_skyline_across_the_step()
    {
        var packing = new SoldierTargetPointSystem.TargetPointMapData();
        packing.Reset(-2f, 2f, 0f);
        Assert.True(packing.Place(new Vector2(1f, 1f), out _));
        Assert.True(packing.Place(new Vector2(1f, 2f), out _));

        // Skyline (-2,1) (-1,1) (-1,2) (0,2) (0,0) (2,0). The front segment at x 0 is too narrow for 3, so the
        // footprint goes to (-2,1): only its right edge (x 1, over the front segment) is tested, so it overlaps the
        // deeper soldier. The removed points leave depth 0 to its right, which counts as none: the depth of point 2
        // (2) is taken instead.
        Assert.True(packing.Place(new Vector2(3f, 1f), out var centre));
        Assert.Equal(new Vector2(-0.5f, 1.5f), centre);
        Assert.Equal([new Vector2(-2f, 2f), new Vector2(1f, 2f), new Vector2(2f, 0f)], packing.yfloat2s);
    }
}
