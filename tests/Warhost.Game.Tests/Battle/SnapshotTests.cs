/*
 * Checks the copies of teams and soldiers that the battle keeps in BattleWorld.Current.CopyData,
 * and the CopyDataSystem lookups that read such copies. The first two tests run real battles
 * through BattleFixture: one compares the copies with the live components, the other compares
 * inline copying with copying on worker threads. The remaining tests need no battle and pass
 * hand-built records or values to the lookups, the int4x4 counters and TeamHelper.GetAlertRange. A
 * lookup that finds nothing returns a record whose entity is null, so callers have to test IsNull.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class SnapshotTests
{
    [Fact]
    public void Snapshots_are_empty_in_the_menu_and_hold_each_kind_of_entity_from_the_first_battle_frame()
    {
        using var battle = new BattleFixture();
        battle.RunFrames(1);
        // Lengths cannot be negative, so a sum of zero proves that all four copies are empty.
        Assert.Equal(0, BattleWorld.Current!.CopyData.teamMaps.Length + BattleWorld.Current!.CopyData.soldierMaps.Length + BattleWorld.Current!.CopyData.wildTeamMaps.Length + BattleWorld.Current!.CopyData.wildSoldierMaps.Length);

        battle.StartBattle();
        battle.RunFrames(1);

        var teams = BattleWorld.Current!.CopyData.teamMaps.ToArray();
        // Both sides are sorted because the order of the copies is not part of what is checked
        // here.
        Assert.Equal(battle.Teams(TeamType.Player).Concat(battle.Teams(TeamType.AI)).Order(), teams.Select(t => t.entity).Order());
        var mine = CopyDataSystem.FindTeamMap(battle.MyTeam, teams);
        Assert.Equal(battle.Entities.GetComponent<TeamProperty>(battle.MyTeam), mine.teamProperty);
        Assert.Equal(battle.Entities.GetComponent<Rotation>(battle.MyTeam).Value, mine.rotation);
        Assert.Equal(default, mine.wildTeam);

        var wild = BattleWorld.Current!.CopyData.wildTeamMaps.ToArray();
        Assert.Equal(battle.Teams(TeamType.Wild).Order(), wild.Select(t => t.entity).Order());
        // Wild records leave rotation and buff at their defaults. A default quaternion is all
        // zeros, not the identity, so it must not be used as a facing.
        Assert.All(wild, w => Assert.Equal((default(Quaternion), default(TeamEquipData)), (w.rotation, w.teamBuff)));
        Assert.Contains(wild, w => w.wildTeam.can_rebirth);

        var soldiers = BattleWorld.Current!.CopyData.soldierMaps.ToArray();
        var wildSoldiers = BattleWorld.Current!.CopyData.wildSoldierMaps.ToArray();
        Assert.All(soldiers, s => Assert.False(battle.Entities.HasComponent<WaitRecruitSoldier>(s.entity)));
        // Regeneration ticks its timer after the copy is made.
        Assert.All(soldiers, s => Assert.Equal(battle.Entities.GetComponent<SoldierBattleProperty>(s.entity) with { timeTick = 0f }, s.battleProperty with { timeTick = 0f }));
        Assert.All(wildSoldiers, s => Assert.Equal(default, s.battleProperty));
        // Together with the checks above, the matching total shows that no soldier is dropped
        // between the two arrays.
        Assert.Equal(battle.Entities.Query().WithAll<Soldier>().Build().CalculateEntityCount(), soldiers.Length + wildSoldiers.Length);
    }

    [Fact]
    public void Copies_made_on_worker_threads_match_the_copies_made_inline()
    {
        // Level and seed are the same for both runs, so only the worker count differs. ToArray
        // takes the data out before the battle is disposed.
        static (TeamMap[], SoldierMap[], TeamMap[], SoldierMap[]) Snapshot(int workers)
        {
            using var battle = new BattleFixture(level: 30, seed: 3, workers: workers);
            battle.StartBattle();
            battle.RunFrames(2);
            return (BattleWorld.Current!.CopyData.teamMaps.ToArray(), BattleWorld.Current!.CopyData.soldierMaps.ToArray(), BattleWorld.Current!.CopyData.wildTeamMaps.ToArray(), BattleWorld.Current!.CopyData.wildSoldierMaps.ToArray());
        }

        var inline = Snapshot(0);
        var threaded = Snapshot(4);
        // Arrays are compared position by position, so worker threads must also keep the order of
        // the records.
        Assert.Equal(inline.Item1, threaded.Item1);
        Assert.Equal(inline.Item2, threaded.Item2);
        Assert.Equal(inline.Item3, threaded.Item3);
        Assert.Equal(inline.Item4, threaded.Item4);
        // Without this, two empty snapshots would pass as equal.
        Assert.NotEmpty(inline.Item2);
    }

    private static TeamMap Team(int index, float x, bool dead = false) =>
        new() { entity = new Entity(index, 1), translation = new Vector3(x, 0f, 0f), teamState = new TeamState { DieSign = dead } };

    [Fact]
    public void The_nearest_team_is_never_the_centre_a_dead_team_or_one_99999_units_away()
    {
        TeamMap[] maps = [Team(1, 0f), Team(2, 3f, dead: true), Team(3, 99999f), Team(4, -8f), Team(5, 8f)];
        // Team 2 is nearest at 3 units but dead, and team 3 is at the excluded distance. Teams 4
        // and 5 tie at 8 units, and the earlier one in the array wins.
        Assert.Equal(new Entity(4, 1), CopyDataSystem.GetNearestTeam(maps[0], maps).entity);
        Assert.True(CopyDataSystem.GetNearestTeam(maps[0], [maps[0], maps[1], maps[2]]).entity.IsNull);
        Assert.True(CopyDataSystem.FindTeamMap(new Entity(9, 1), maps).entity.IsNull);
    }

    [Fact]
    public void The_king_record_is_the_first_king_of_the_team_and_zero_once_it_is_gone()
    {
        var team = new Entity(1, 1);
        SoldierMap[] soldiers =
        [
            new() { entity = new Entity(10, 1), soldier = new Soldier { type = 1, team = team } },
            new() { entity = new Entity(11, 1), soldier = new Soldier { type = 33, team = new Entity(2, 1) } },
            new() { entity = new Entity(12, 1), soldier = new Soldier { type = 53, team = team } },
        ];
        Assert.Equal(new Entity(12, 1), CopyDataSystem.FindKingMap(team, soldiers).entity);
        // The first two records hold a non-king of this team and a king of another team, so
        // neither qualifies.
        Assert.True(CopyDataSystem.FindKingMap(team, soldiers[..2]).entity.IsNull);
    }

    [Fact]
    public void Counters_past_sixteen_slots_are_ignored_and_the_alert_range_never_takes_a_negative_root()
    {
        var counts = new int4x4();
        counts[3] = 2;
        counts[16] = 5;
        counts[-1] = 5;
        // Writes to slots 16 and -1 are dropped without an exception and slot 16 reads as 0, so
        // the sum stays at the 2 put in slot 3.
        Assert.Equal((2, 0, 2), (counts[3], counts[16], counts.Sum()));

        var data = new TeamData { SoldierCount = -999, RecruitRangePer = 2f };
        // A negative count adds nothing: 5 x 2 = 10. With 16 soldiers the root is 4, giving (5 + 4
        // x 0.5) x 2 = 14.
        Assert.Equal(10f, TeamHelper.GetAlertRange(data, 5f, 0.5f));
        data.SoldierCount = 16;
        Assert.Equal((5f + 4f * 0.5f) * 2f, TeamHelper.GetAlertRange(data, 5f, 0.5f));
    }
}
