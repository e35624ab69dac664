/*
 * Checks how soldiers and wild groups change hands in a running battle, through the CreateTeam
 * system of a BattleFixture. Soldiers can be queued from worker threads and are made on the next
 * update, while AddSoldierToTeam and ResetTeam take effect during the call. A team's DieSign gates
 * the first two: a dead team gains no soldiers by either way. For ResetTeam, can_rebirth decides
 * whether a wild group comes back in its cell or is removed.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Engine.Physics;
using Warhost.Player;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class SoldierTransferTests
{
    [Fact]
    public void Soldiers_queued_from_worker_threads_are_made_on_the_next_update_except_for_dead_teams()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        var create = battle.Battle.CreateTeam;
        var ai = battle.Teams(TeamType.AI);
        var alive = ai[0];
        var dead = ai[1];
        battle.SetTeamState(dead, s => s with { DieSign = true });
        var before = battle.SoldiersOf(alive).Count;

        // Even numbers go to the living team and odd ones to the dead team, 20 each. All 40 are
        // accepted into the queue, as the dead team's share is only dropped when the queue is
        // worked off.
        Parallel.For(0, 40, i => create.CreateSoldierToMainThread(i % 2 == 0 ? alive : dead, 1, new Vector3(i, 0f, 0f), Quaternion.Identity, 0));
        Assert.Equal(40, create.PendingSoldierCount);
        battle.RunFrames(1);

        Assert.Equal(0, create.PendingSoldierCount);
        Assert.Equal(before + 20, battle.SoldiersOf(alive).Count);
        // The dead team still has just the one soldier it started with.
        Assert.Single(battle.SoldiersOf(dead));
    }

    [Fact]
    public void A_recruited_wild_soldier_takes_its_new_teams_race_layer_and_battle_values()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        var create = battle.Battle.CreateTeam;
        // Race 1 is picked because the expected soldier type below is worked out for race 1.
        var aiTeam = battle.Teams(TeamType.AI).First(t => battle.Entities.GetComponent<TeamProperty>(t).race == 1);
        var property = battle.Entities.GetComponent<TeamProperty>(aiTeam);
        var wildTeam = battle.Teams(TeamType.Wild)[0];
        var soldier = battle.SoldiersOf(wildTeam)[0];
        // The type is read before the transfer, which rewrites it to the matching type of the new
        // team's race.
        var kind = battle.Entities.GetComponent<Soldier>(soldier).type;

        create.AddSoldierToTeam(aiTeam, soldier, kind);

        Assert.False(battle.Entities.HasComponent<WaitRecruitSoldier>(soldier));
        var battleValues = battle.Entities.GetComponent<SoldierBattleProperty>(soldier);
        // A recruit joins at full health; the next check rules out that both values are merely
        // zero.
        Assert.Equal(battleValues.maxhp, battleValues.hp);
        Assert.True(battleValues.maxhp > 0);
        Assert.Equal(new Warhost.Battle.Components.Soldier { type = PlayerData.ExchangeIdByRace(kind, 1), team = aiTeam }, battle.Entities.GetComponent<Soldier>(soldier));
        // The collision layer comes from the team's Index, so a recruit left on its old layer
        // would still count as wild in collision filters.
        Assert.Equal(CollisionLayers.Mask(property.Index), battle.Entities.GetComponent<PhysicsCollider>(soldier).Filter.BelongsTo);
        // The level is the AI row's level for this kind of soldier plus the team's own level
        // change, not the level it had in the wild.
        Assert.Equal(create.getAiSoldierLevel(property.aiIndex, kind) + property.changeSoldierLevel, battle.Entities.GetComponent<SoldierProperty>(soldier).level);

        // A dead team takes no one.
        var other = battle.SoldiersOf(battle.Teams(TeamType.Wild)[1])[0];
        battle.SetTeamState(aiTeam, s => s with { DieSign = true });
        create.AddSoldierToTeam(aiTeam, other, 1);
        // The soldier keeps its waiting mark, so it was not half moved to the dead team.
        Assert.True(battle.Entities.HasComponent<WaitRecruitSoldier>(other));
    }

    [Fact]
    public void A_taken_wild_group_respawns_in_its_cell_and_the_starter_group_goes()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        var create = battle.Battle.CreateTeam;
        var wild = battle.Teams(TeamType.Wild);
        // Single also asserts that exactly one group in the battle cannot respawn.
        var starter = wild.Single(w => !battle.Entities.GetComponent<WildTeam>(w).can_rebirth);
        var group = wild.First(w => battle.Entities.GetComponent<WildTeam>(w).can_rebirth);
        var cell = battle.Entities.GetComponent<WildTeam>(group);
        // The group is marked dead first, so that the reset can be seen to clear the sign.
        battle.SetTeamState(group, s => s with { DieSign = true });
        var soldiers = battle.SoldiersOf(group).Count;

        create.ResetTeam(group);
        create.ResetTeam(starter);

        Assert.False(battle.Entities.Exists(starter));
        var state = battle.Entities.GetComponent<TeamState>(group);
        Assert.False(state.DieSign);
        // currentW and currentH are the cell's low corner in X and Z, and InitMapSize is the size
        // of one cell. The new position may fall anywhere in between.
        Assert.InRange(state.position.X, cell.currentW, cell.currentW + battle.Battle.Map.InitMapSize.X);
        Assert.InRange(state.position.Z, cell.currentH, cell.currentH + battle.Battle.Map.InitMapSize.Z);
        // TeamState and Translation both hold the position, and a reset must keep them equal.
        Assert.Equal(state.position, battle.Entities.GetComponent<Translation>(group).Value);
        // The old soldiers were never taken here, so the respawned ones add to them and the count
        // rises.
        Assert.True(battle.SoldiersOf(group).Count > soldiers);
    }

    [Fact]
    public void Wild_groups_spawn_inside_the_play_zone_each_with_the_soldiers_of_one_kind()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        var zone = LogicSystem.MapSystem.GetMapINFO();
        // The starter group is left out, since it is placed beside the player rather than by cell.
        foreach (var group in battle.Teams(TeamType.Wild).Where(w => battle.Entities.GetComponent<WildTeam>(w).can_rebirth))
        {
            Assert.True(Warhost.Battle.Maps.MapRules.PointInMap(battle.Entities.GetComponent<Translation>(group).Value, zone));
            var kinds = battle.SoldiersOf(group).Select(s => battle.Entities.GetComponent<Soldier>(s).type).Distinct();
            Assert.Single(kinds);
            Assert.NotNull(Warhost.Config.Tables.WildConfig.It.GetData(battle.Entities.GetComponent<WildTeam>(group).ConfigId));
        }
    }
}
