/*
 * Checks what CreateTeamSystem builds when a battle starts and when teams or soldiers are made
 * directly. StartBattle creates the player's team, the AI teams of the level row and the wild
 * groups, while a tutorial battle gets the player's team alone. Tests that need control over
 * single teams set the game state themselves and call InitAiTeam. Level changes from winning and
 * losing streaks are worked out at the start, so player counters and tuning values have to be set
 * before StartBattle.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.Physics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Physics;
using Warhost.Player;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class TeamCreationTests
{
    [Fact]
    public void A_normal_battle_has_the_player_the_level_rows_AI_teams_with_kings_and_the_wild_groups()
    {
        using var battle = new BattleFixture(level: 10);
        battle.StartBattle();
        var row = LevelConfig.It.GetData(10);

        var player = Assert.Single(battle.Teams(TeamType.Player));
        Assert.Equal(battle.MyTeam, player);
        Assert.True(battle.Entities.HasComponent<LocalTeam>(player));
        var property = battle.Entities.GetComponent<TeamProperty>(player);
        Assert.Equal((1, 1, 10, 1), (property.Index, property.race, property.level, property.aiIndex));
        // Only X is compared with the configured start position.
        Assert.Equal(battle.Battle.CreateTeam.TeamPos[0].X, battle.Entities.GetComponent<Translation>(player).Value.X);

        var ai = battle.Teams(TeamType.AI);
        Assert.Equal(row.AI.Length, ai.Count);
        // The player has Index 1 and the AI teams take the numbers from 2 up without gaps. The
        // Index also selects the collision layer, so two teams must not share one.
        Assert.Equal(Enumerable.Range(2, ai.Count), ai.Select(t => battle.Entities.GetComponent<TeamProperty>(t).Index).Order());
        foreach (var team in ai.Append(player))
        {
            var king = battle.Battle.CreateTeam.GetKingByTeam(team);
            Assert.True(SoldierId.IsKing(battle.Entities.GetComponent<Soldier>(king).type));
            // The king's type follows from the team's race.
            Assert.Equal(CreateTeamSystem.GetKingId(battle.Entities.GetComponent<TeamProperty>(team).race), battle.Entities.GetComponent<Soldier>(king).type);
        }

        foreach (var team in ai)
        {
            var teamProperty = battle.Entities.GetComponent<TeamProperty>(team);
            var kingLevel = battle.Entities.GetComponent<SoldierProperty>(battle.Battle.CreateTeam.GetKingByTeam(team)).level;
            // The streak change is taken off first, leaving the spread around the row's level. For
            // a team of level 10 the king may stand from 7 to 12.
            Assert.InRange(kingLevel - teamProperty.changeSoldierLevel, teamProperty.level - 3, teamProperty.level + 2);
        }

        // The starter group stands 5 units beside the player, alone in its (0, 0) cell and never respawning.
        var wild = battle.Teams(TeamType.Wild);
        var starter = wild.Single(w => !battle.Entities.GetComponent<WildTeam>(w).can_rebirth);
        var offset = battle.Entities.GetComponent<Translation>(starter).Value - battle.Entities.GetComponent<Translation>(player).Value;
        Assert.Equal(new Vector3(5f, 0f, 0f), offset);
        Assert.Single(battle.SoldiersOf(starter));
        Assert.True(wild.Count > 1);
        // Unlike the other teams, wild groups share one Index.
        Assert.All(wild, w => Assert.Equal(TeamType.WildIndex, battle.Entities.GetComponent<TeamProperty>(w).Index));
    }

    [Fact]
    public void A_tutorial_battle_has_only_the_players_team_from_level_row_1_and_its_king()
    {
        using var battle = new BattleFixture(level: 10, mode: BattleMode.GameType.Guide);
        battle.StartBattle();

        // The query takes teams of every type, so an AI team or wild group would fail it as well.
        var player = Assert.Single(battle.All(battle.Entities.Query().WithAll<Team>().Build()));
        Assert.Equal(new Vector3(20f, 0.01f, 29f), battle.Entities.GetComponent<Translation>(player).Value);
        var soldier = Assert.Single(battle.SoldiersOf(player));
        Assert.Equal(battle.Battle.CreateTeam.GetKingByTeam(player), soldier);
        Assert.Equal(1, battle.Battle.CreateTeam.CurrentTeamCount);
    }

    [Fact]
    public void Soldiers_get_their_team_layer_quality_scale_and_body_and_wild_soldiers_wait_without_battle_values()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        var create = battle.Battle.CreateTeam;
        var team = battle.MyTeam;
        var before = battle.Views!.Spawns;

        var plain = create.CreateSoldier(team, 1, 1, Vector3.Zero, Quaternion.Identity, 0);
        // Differs from the plain soldier only in the last argument, the quality, so the ratios
        // below show its effect alone: 1.3 times the radius and 4 times the health.
        var elite = create.CreateSoldier(team, 1, 1, Vector3.Zero, Quaternion.Identity, 2);
        var p0 = battle.Entities.GetComponent<SoldierProperty>(plain);
        var p2 = battle.Entities.GetComponent<SoldierProperty>(elite);
        Assert.Equal(p0.physicRadius * 1.3f, p2.physicRadius, 5);
        // The expected value goes through the same float product and conversion, so rounding
        // cannot make the two differ.
        Assert.Equal(BattleNumbers.ToLong((float)p0.health * 4f), p2.health);
        var body = battle.Entities.GetComponent<PhysicsCollider>(elite);
        // The collision body keeps the unscaled radius; only physicRadius in SoldierProperty grows
        // with quality.
        Assert.Equal(p0.physicRadius, body.Capsule.Radius, 5);
        Assert.Equal(CollisionLayers.Mask(1), body.Filter.BelongsTo);
        var b2 = battle.Entities.GetComponent<SoldierBattleProperty>(elite);
        Assert.Equal((p2.health, p2.health), (b2.maxhp, b2.hp));
        // The index must be set to -1 explicitly, since a default state would hold 0, which is a
        // valid index.
        Assert.Equal(-1, battle.Entities.GetComponent<SoldierState>(elite).ToReleaseSkillIndex);
        // Each soldier created spawns exactly one view.
        Assert.Equal(before + 2, battle.Views!.Spawns);

        var wildTeam = battle.Teams(TeamType.Wild)[0];
        var wild = create.CreateSoldier(wildTeam, 2, 1, Vector3.Zero, Quaternion.Identity, 0);
        // A wild soldier has no battle values until it is recruited; code that reads
        // SoldierBattleProperty has to allow for that.
        Assert.False(battle.Entities.HasComponent<SoldierBattleProperty>(wild));
        Assert.Equal(wildTeam, battle.Entities.GetComponent<WaitRecruitSoldier>(wild).team);
        // Wild soldiers share layer 29, apart from the layers of the fighting teams.
        Assert.Equal(CollisionLayers.Mask(29), battle.Entities.GetComponent<PhysicsCollider>(wild).Filter.BelongsTo);
        Assert.Equal(PlayerData.ExchangeIdByRace(2, 1), battle.Entities.GetComponent<Soldier>(wild).type);

        // A null team gives a null soldier and no exception.
        Assert.True(create.CreateSoldier(Engine.Ecs.Entity.Null, 1, 1, Vector3.Zero, Quaternion.Identity, 0).IsNull);
    }

    [Fact]
    public void Every_created_soldier_sends_one_soldier_count_event_for_the_end_of_the_step()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        var events = battle.Entities.Query().WithAll<TeamDataChange>().Build();
        // The soldiers already exist at this point, but their events only appear once an update
        // has run.
        Assert.True(events.IsEmpty);

        battle.RunFrames(1);
        var soldiers = battle.Entities.Query().WithAll<Soldier>().Build().CalculateEntityCount();
        using var changes = events.ToComponentDataArray<TeamDataChange>();
        // One event per soldier, wild ones included. A missing or doubled event would make the
        // team's count drift from its real size.
        Assert.Equal(soldiers, changes.Length);
        Assert.All(changes.ToArray(), c => Assert.True(c is { ChangeSoldierCount: true, data.SoldierCount: 1 }));
        // The count by type must also add up to one, in step with SoldierCount.
        Assert.All(changes.ToArray(), c => Assert.Equal(1, c.data.SoldierTypeCount.Sum()));
    }

    [Fact]
    public void Losing_streaks_lower_and_winning_streaks_may_raise_every_AI_soldiers_level()
    {
        using (var losing = new BattleFixture())
        {
            // The failure count is set to exactly the value of argument row 27, which is enough to
            // trigger the reduction.
            losing.Player.FailureCount.Value = (int)ResourceManager.Arg(27, 0f);
            losing.StartBattle();
            // Each AI team is lowered by the whole amount in row 28.
            Assert.All(losing.Teams(TeamType.AI), t => Assert.Equal(-(int)ResourceManager.Arg(28, 0f), losing.Entities.GetComponent<TeamProperty>(t).changeSoldierLevel));
            Assert.False(BattleWorld.Current!.CreateTeam.IsVictoryEnhanceLevel);
        }

        // Row 25 x 20 wins is a certain draw.
        using var winning = new BattleFixture();
        winning.Player.SuccessionCount.Value = 20;
        winning.StartBattle();
        Assert.True(BattleWorld.Current!.CreateTeam.IsVictoryEnhanceLevel);
        // A win streak raises each AI team by the amount in row 26.
        Assert.All(winning.Teams(TeamType.AI), t => Assert.Equal((int)ResourceManager.Arg(26, 0f), winning.Entities.GetComponent<TeamProperty>(t).changeSoldierLevel));
    }

    [Fact]
    public void AI_rows_stay_on_the_table_and_keep_their_configured_interval()
    {
        using var battle = new BattleFixture(level: 10);
        var rows = AIArgConfig.It.Length();
        // Read before the battle, so the later comparison can show that the shared table row was
        // not changed by the teams using it.
        var configured = AIArgConfig.It.GetData(rows)!.aiArg.Interval;
        // Pushes the wanted row far past the end of the table; the teams must then end up on the
        // last row.
        Warhost.Backend.Startup.GameTuneStartupTask.Tuning.AiLevelOffset = 10_000;
        try
        {
            battle.StartBattle();
        }
        finally
        {
            // The tuning is static and would carry over into later tests, so it is reset even when
            // StartBattle throws.
            Warhost.Backend.Startup.GameTuneStartupTask.Tuning.AiLevelOffset = 0;
        }

        var ai = battle.Teams(TeamType.AI);
        Assert.NotEmpty(ai);
        Assert.All(ai, t => Assert.Equal(rows, battle.Entities.GetComponent<TeamProperty>(t).aiIndex));
        Assert.Equal(configured, AIArgConfig.It.GetData(rows)!.aiArg.Interval);
        // Each team's own copy of the interval may vary by a fifth either way: a configured 3 s
        // would give 2.4 to 3.6 s.
        Assert.All(ai, t => Assert.InRange(battle.Entities.GetComponent<TeamAIState>(t).iArg.Interval, configured * 0.8f, configured * 1.2f));
    }

    [Fact]
    public void An_ai_king_stands_from_three_levels_below_to_two_above_its_row_and_every_step_between_occurs()
    {
        using var battle = new BattleFixture();
        // The state is set directly instead of through StartBattle, so the test makes its teams
        // itself.
        ResourceManager.SetGameState(ResourceManager.GameState.GameStart);
        var create = battle.Battle.CreateTeam;
        var row = AIArgConfig.It.GetData(1)!;
        var offsets = new HashSet<int>();
        // If the six offsets are equally likely, the chance that 60 tries miss one is about 1 in
        // 10,000.
        for (var i = 0; i < 60; i++)
        {
            var team = create.InitAiTeam(new Vector3(10f + i, 5f, 10f), row, 1, 0, false, createKing: true);
            // The king's level is read before Reset, which frees the team slots for the next
            // round.
            offsets.Add(battle.Entities.GetComponent<SoldierProperty>(create.GetKingByTeam(team)).level - row.level);
            create.Reset(); // team slots from the start again: a battle has room for only so many
        }

        Assert.Equal([-3, -2, -1, 0, 1, 2], offsets.Order());
    }

    [Fact]
    public void A_team_made_without_a_king_has_none_and_a_new_team_asks_for_its_formation_on_the_second_update()
    {
        using var battle = new BattleFixture();
        ResourceManager.SetGameState(ResourceManager.GameState.GameStart);
        var create = battle.Battle.CreateTeam;
        var team = create.InitAiTeam(new Vector3(10f, 5f, 10f), AIArgConfig.It.GetData(1)!, 1, 0, false, createKing: false);
        Assert.True(create.GetKingByTeam(team).IsNull);
        // The given height of 5 is not kept: the team is set down at 0.01.
        Assert.Equal(0.01f, battle.Entities.GetComponent<Translation>(team).Value.Y);

        var requests = battle.Entities.Query().WithAll<TeamPointChangeInput>().Build();
        battle.RunFrames(1);
        // The first update sends no request yet, so code that needs the formation cannot count on
        // it one frame after the team is made.
        Assert.True(requests.IsEmpty);
        battle.RunFrames(1);
        using var sent = requests.ToComponentDataArray<TeamPointChangeInput>();
        Assert.Equal(team, Assert.Single(sent.ToArray()).entity);
    }
}
