/*
 * Runs whole battles frame by frame to check that AI teams travel and recruit, that soldiers keep
 * up with them, and that steering is shared out over frames. Two tests take a snapshot of the AI
 * teams after the first frame and compare the same entities after a long run, one headless and one
 * with four workers. The last test reads the character controller's divisor on both sides of the
 * large-battle soldier count.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class MovementBattleTests
{
    [Fact]
    public void In_a_seeded_headless_battle_AI_teams_walk_and_recruit_wild_groups()
    {
        using var battle = HeadlessBattle.Start(seed: 3, level: 10, gameTime: 60);
        battle.Tick();
        var e = battle.World.EntityManager;
        using var teams = e.Query().WithAll<Team, TeamProperty, TeamAIState>().Build().ToEntityArray();
        // ToList fixes the set of AI teams here, so the dictionaries below have an entry for each
        // team the asserts look up.
        var ai = teams.ToArray().Where(t => e.GetComponent<TeamProperty>(t).type == TeamType.AI).ToList();
        var start = ai.ToDictionary(t => t, t => e.GetComponent<Translation>(t).Value);
        var size = ai.ToDictionary(t => t, t => e.GetComponent<TeamData>(t).SoldierCount);

        for (var frame = 0; frame < 45 * 30; frame++)
        {
            battle.Tick();
        }

        // One matching team is enough for each of these three checks, and it may be a different
        // team each time.
        Assert.Contains(ai, t => Vector3.Distance(start[t], e.GetComponent<Translation>(t).Value) > 5f);
        Assert.Contains(ai, t => e.GetComponent<TeamData>(t).SoldierCount > size[t]);
        Assert.Contains(ai, t => e.GetComponent<TeamAIState>(t).state != 0);

        // Soldiers followed their teams onto formation points near the anchors.
        using var soldiers = e.Query().WithAll<Soldier, Translation>().WithNone<WaitRecruitSoldier>().Build().ToEntityArray();
        // A soldier whose team no longer exists counts as not near, yet still counts in the total
        // below.
        var near = soldiers.ToArray().Count(s =>
        {
            var team = e.GetComponent<Soldier>(s).team;
            return e.Exists(team) && Vector3.Distance(e.GetComponent<Translation>(s).Value, e.GetComponent<Translation>(team).Value) < 16f;
        });
        // Integer division makes this a strict majority for even and odd totals: of 7 soldiers, 4
        // must be near. With no soldiers, 0 > 0 fails.
        Assert.True(near > soldiers.Length / 2, $"{near} of {soldiers.Length} soldiers near their team");
    }

    [Fact]
    public void On_worker_threads_teams_move_recruit_and_steer_without_faults()
    {
        using var battle = new BattleFixture(workers: 4);
        battle.StartBattle();
        battle.RunFrames(1);
        var e = battle.Entities;
        var ai = battle.Teams(TeamType.AI);
        var start = ai.ToDictionary(t => t, t => e.GetComponent<Translation>(t).Value);
        var size = ai.ToDictionary(t => t, t => e.GetComponent<TeamData>(t).SoldierCount);

        battle.RunSeconds(40f);

        Assert.Contains(ai, t => Vector3.Distance(start[t], e.GetComponent<Translation>(t).Value) > 5f);
        Assert.Contains(ai, t => e.GetComponent<TeamData>(t).SoldierCount > size[t]);
        Assert.All(battle.SoldiersOf(battle.MyTeam), s => Assert.True(float.IsFinite(e.GetComponent<Translation>(s).Value.X)));
    }

    [Fact]
    public void Soldiers_are_steered_every_second_frame_and_every_third_from_three_hundred_on()
    {
        using var battle = new BattleFixture();
        battle.StartBattle();
        battle.RunFrames(1);
        var controller = battle.Battle.CharacterController;
        var soldiers = battle.Entities.Query().WithAll<Soldier, PhysicsVelocity>().Build();
        // The small-battle divisor can only be tested below 300 soldiers, so this guards the
        // setup.
        Assert.InRange(soldiers.CalculateEntityCount(), 1, 299);
        battle.RunFrames(1);
        Assert.Equal(2, controller.DivideValue);
        var shares = new List<int>();
        // Sorting the distinct shares drops their order, so it does not matter which share the
        // first of the four frames gets.
        for (var i = 0; i < 4; i++)
        {
            battle.RunFrames(1);
            shares.Add(controller.WhoCanDetect);
        }

        Assert.Equal([0, 1], shares.Distinct().Order());

        var missing = CharacterControllerSystem.LargeBattleSoldiers - soldiers.CalculateEntityCount();
        for (var i = 0; i < missing; i++)
        {
            // Fills rows of 20, one unit apart: i = 45 lands at (5, 0, 2).
            battle.Battle.CreateTeam.CreateSoldierToMainThread(battle.MyTeam, 1, new Vector3(i % 20, 0f, i / 20), Quaternion.Identity, 0);
        }

        battle.RunFrames(2);
        Assert.True(soldiers.CalculateEntityCount() >= CharacterControllerSystem.LargeBattleSoldiers);
        Assert.Equal(3, controller.DivideValue);
    }
}
