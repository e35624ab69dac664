using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Combat;

[Collection(EngineHostCollection.Name)]
public sealed class TeamPowerTests
{
    private static readonly Entity Team = new(40, 1);

    public TeamPowerTests() => HeadlessBattle.LoadData();

    private static SoldierMap Soldier(int type, int quality = 0) => new()
    {
        entity = new Entity(7, 1),
        soldier = new Soldier { type = type, team = Team },
        property = new SoldierProperty { quality = quality },
        battleProperty = new SoldierBattleProperty
        {
            atk = 100, atk_speed = 1f, hp = 1000, maxhp = 1000, NormalAttackHurtP = 1f,
            BearNormalHurtP = 1f, BearSkillHurtP = 1f, SkillCooltimeP = 1f, ChangeDamagePer = 1f,
        },
    };

    private static float Cycle(int type)
    {
        var skill = SkillDataConfig.It.GetData(SoldierConfig.It.GetData(type).SkillTypes[0]);
        return skill.animTime + skill.coolTime;
    }

    [Fact]
    public void A_soldier_counts_attack_per_second_plus_toughness()
    {
        // tank = (1 + 0) x ((4 - 1 - 1) x 1000 x 0.05 x (2 - 1)) = 100; raw = (2 - 1) x (100 / cycle + 100).
        var expected = (long)((100f / Cycle(1)) + 100f);
        Assert.Equal(expected, TeamPowerComputeSystem.SoldierPower(Soldier(1)));

        var wounded = Soldier(1);
        wounded.battleProperty.hp = 500;
        Assert.Equal((long)((100f / Cycle(1)) + 50f), TeamPowerComputeSystem.SoldierPower(wounded));
    }

    [Fact]
    public void Quality_and_the_damage_change_factor_scale_it()
    {
        var q0 = TeamPowerComputeSystem.SoldierPower(Soldier(1));
        var q2 = TeamPowerComputeSystem.SoldierPower(Soldier(1, 2));
        Assert.InRange(q2, (long)(1.21f * q0) - 1, (long)(1.21f * q0) + 1);

        var above = Soldier(1);
        above.battleProperty.ChangeDamagePer = 3f;
        var negative = Soldier(1);
        negative.battleProperty.ChangeDamagePer = -1f;
        Assert.Equal(q0, TeamPowerComputeSystem.SoldierPower(above));
        Assert.Equal((long)((100f / Cycle(1)) + 200f), TeamPowerComputeSystem.SoldierPower(negative));
    }

    [Theory]
    [InlineData(0f, 2f, 2f, 100f)] // twice the attack speed, twice the attack per second
    [InlineData(50f, 1f, 1f, 150f)] // regeneration 50 of 1,000 a second: toughness x (1 + 10 x 50 / 1,000)
    [InlineData(50f, 0.5f, 0.5f, 150f)]
    [InlineData(-50f, 1f, 1f, 50f)] // losing hit points over time weakens toughness
    public void Attack_speed_and_regeneration_weigh_in(float regen, float attackSpeed, float dpsFactor, float tank)
    {
        var soldier = Soldier(1);
        soldier.battleProperty.hp_add_speed = regen;
        soldier.battleProperty.atk_speed = attackSpeed;
        Assert.Equal((long)((100f * dpsFactor / Cycle(1)) + tank), TeamPowerComputeSystem.SoldierPower(soldier));
    }

    [Fact]
    public void A_kind_without_skills_counts_its_toughness_only()
    {
        Assert.Null(SoldierConfig.It.GetData(0).SkillTypes);
        Assert.Equal(100, TeamPowerComputeSystem.SoldierPower(Soldier(0)));
    }

    [Fact]
    public void The_team_sum_takes_only_its_soldiers_and_saturates()
    {
        var mine = Soldier(1);
        var theirs = Soldier(1);
        theirs.soldier.team = new Entity(41, 1);
        var huge = Soldier(1);
        huge.battleProperty.hp = long.MaxValue / 4;
        huge.battleProperty.BearNormalHurtP = -37f; // toughness 40 x 2.3e18 x 0.05, about 4.6e18 each: two overflow the sum
        Assert.Equal(TeamPowerComputeSystem.SoldierPower(mine), TeamPowerComputeSystem.TeamPower(Team, [mine, theirs]));
        Assert.Equal(long.MaxValue, TeamPowerComputeSystem.TeamPower(Team, [huge, huge, huge, mine]));
    }

    // A big battle works its soldiers' powers out in batches and sums them after, in snapshot order: every team's power
    // must still be the sum soldier by soldier, also where the sums reach the top of the range and where some are below zero.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)] // the sums reach the top of the range
    [InlineData(true, true)] // and are then brought down by powers as huge below zero
    public void A_big_battles_team_power_is_its_soldiers_summed_one_by_one(bool huge, bool belowZero)
    {
        using var battle = HeadlessBattle.Start(5, 30);
        battle.Tick();
        PackedArmies.PackRoundLeaders(battle, 300);
        var manager = battle.World.EntityManager;

        // By the soldier's row: every other run of 512 rows all huge, the runs between alternately huge and below zero,
        // so a sum held at the top of the range comes down again further on: the order of the sum shows in the result.
        var row = 0;
        foreach (var chunk in manager.Query().WithAll<Soldier, SoldierBattleProperty>().WithNone<WaitRecruitSoldier>().Build().GetChunks())
        {
            foreach (ref var bp in chunk.GetSpan<SoldierBattleProperty>())
            {
                var down = belowZero && (row / 512) % 2 == 1 && row % 2 == 1;
                if (huge)
                {
                    bp.hp = long.MaxValue / 4;
                    bp.BearNormalHurtP = down ? 43f : -37f;
                }

                row++;
            }
        }

        battle.Tick();
        var soldiers = battle.World.CopyData.soldierMaps.AsReadOnlySpan();
        Assert.True(soldiers.Length > 1_000, $"only {soldiers.Length} soldiers: too few for a big battle's batches");
        var teams = manager.Query().WithAll<Team, TeamData, TeamState>().Build();
        using var entities = teams.ToEntityArray();
        var checkedTeams = 0;
        foreach (var team in entities)
        {
            if (!manager.GetComponent<TeamState>(team).DieSign && manager.HasComponent<TeamAIState>(team))
            {
                Assert.Equal(TeamPowerComputeSystem.TeamPower(team, soldiers), manager.GetComponent<TeamData>(team).Power);
                checkedTeams++;
            }
        }

        Assert.True(checkedTeams > 1);
    }

    [Fact]
    public void Each_frame_writes_every_teams_power_from_that_frames_soldiers_and_a_dying_team_has_none()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        var teams = battle.Teams(TeamType.AI).Append(battle.MyTeam).ToList();
        for (var frame = 0; frame < 3; frame++)
        {
            battle.RunFrames(1);
            var soldiers = BattleWorld.Current!.CopyData.soldierMaps.AsReadOnlySpan();
            foreach (var team in teams)
            {
                var expected = TeamPowerComputeSystem.TeamPower(team, soldiers);
                Assert.True(expected > 0);
                Assert.Equal(expected, battle.Entities.GetComponent<TeamData>(team).Power);
            }
        }

        var dying = teams[0];
        battle.SetTeamState(dying, s => s with { DieSign = true });
        battle.RunFrames(1);
        Assert.Equal(0, battle.Entities.GetComponent<TeamData>(dying).Power);
    }
}
