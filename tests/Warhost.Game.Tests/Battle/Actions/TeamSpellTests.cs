/*
 * Uses consumable items on a team and follows each effect to its end. Use hands a small item row
 * to the battle, which either leaves an effect component such as UseSoldierShrine or
 * SpellTransportComponent or reports a failure to the views. Later frames consume that component
 * or count its timer down. Team and soldier flags change through TeamStateChange and
 * SoldierStateChange events, so tests look for the event first and run more frames before they
 * read the resulting state.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.Input;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle.Actions;

/// <summary>
/// The tests share the static battle world and the joystick input, so they must not run side by
/// side.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class TeamSpellTests
{
    /// <summary>
    /// The effect is chosen by the id within the consume type, so a row built here needs no entry
    /// in the config table.
    /// </summary>
    private static SpellConfig.ItemData Consumable(int id) => new() { ID = id, Type = SpellConfig.ItemType.consume, nameID = 70 };

    [Fact]
    public void A_shrine_sets_its_flag_for_twenty_seconds_and_a_second_shrine_outlives_the_first_end()
    {
        using var actions = new ActionsFixture();
        var me = actions.MyTeam;
        actions.Use(me, Consumable(ItemUseSystem.ConsumeId.InfantryShrine));

        var shrine = Assert.Single(actions.All<UseSoldierShrine>());
        Assert.Equal((ShrineType.Infantry, 20f, me), (shrine.ShrineType, shrine.timer, shrine.targetTeam));
        // The event pairs a marker that the field changes with its new value; both are needed,
        // since the value alone would not be applied.
        var start = Assert.Single(actions.All<TeamStateChange>());
        Assert.True(start.ischange_All_Infantry_Team && start.data.All_Infantry_Team && start.Target == me);

        // The casts are ten seconds apart: the first shrine runs from 0 to 20 seconds and the
        // second from 10 to 30.
        actions.Battle.RunSeconds(10f);
        actions.Use(me, Consumable(ItemUseSystem.ConsumeId.InfantryShrine));
        var frames = 0;
        // Counts frames until one shrine is left. The cap of 400 ends the loop if none expires,
        // and the range check below then fails.
        while (actions.All<UseSoldierShrine>().Count == 2 && frames++ < 400)
        {
            actions.Battle.RunFrames(1);
        }

        // The first shrine ends after its 20 s; the second runs on with its own timer and keeps the flag on.
        Assert.InRange(frames * BattleFixture.Step, 9.9f, 10.1f);
        Assert.Single(actions.All<UseSoldierShrine>());
        // The end of the first shrine must not send the off event, because it would cancel the
        // flag the second still needs.
        Assert.DoesNotContain(actions.All<TeamStateChange>(), c => c.Target == me && c.ischange_All_Infantry_Team && !c.data.All_Infantry_Team);
        // An off event would take effect in a following frame, so the flag is read after two more.
        actions.Battle.RunFrames(2);
        Assert.True(actions.Entities.GetComponent<TeamState>(me).All_Infantry_Team);

        frames = 0;
        while (actions.All<UseSoldierShrine>().Count == 1 && frames++ < 400)
        {
            actions.Battle.RunFrames(1);
        }

        // The second cast's own 20 s (10 s after the first's end) turn the flag off.
        Assert.InRange(frames * BattleFixture.Step, 9.8f, 10.1f);
        Assert.Contains(actions.All<TeamStateChange>(), c => c.Target == me && c.ischange_All_Infantry_Team && !c.data.All_Infantry_Team);
        actions.Battle.RunFrames(2);
        Assert.False(actions.Entities.GetComponent<TeamState>(me).All_Infantry_Team);
    }

    [Fact]
    public void Shrines_of_different_kinds_or_teams_end_on_their_own()
    {
        using var actions = new ActionsFixture();
        var me = actions.MyTeam;
        // The player's infantry shrine starts five seconds before the other two, so it ends alone
        // after about 15 more seconds.
        actions.Use(me, Consumable(ItemUseSystem.ConsumeId.InfantryShrine));
        actions.Battle.RunSeconds(5f);
        actions.Use(me, Consumable(ItemUseSystem.ConsumeId.ArcherShrine));
        actions.Use(actions.Enemy, Consumable(ItemUseSystem.ConsumeId.InfantryShrine));
        var frames = 0;
        while (actions.All<UseSoldierShrine>().Count == 3 && frames++ < 700)
        {
            actions.Battle.RunFrames(1);
        }

        // The player's archer shrine and the enemy's infantry shrine are still running, but
        // neither may hold this flag on: one is of another kind, the other belongs to another
        // team.
        var ended = Assert.Single(actions.All<TeamStateChange>(), c => !c.data.All_Infantry_Team && !c.data.All_Archer_Team && (c.ischange_All_Infantry_Team || c.ischange_All_Archer_Team));
        Assert.Equal((me, true, false), (ended.Target, ended.ischange_All_Infantry_Team, ended.ischange_All_Archer_Team));
    }

    [Theory]
    [InlineData(ItemUseSystem.ConsumeId.ArcherShrine, ShrineType.Archer)]
    [InlineData(ItemUseSystem.ConsumeId.RecruitShrine, ShrineType.RandomOne)]
    public void Each_shrine_item_starts_its_own_kind(int id, ShrineType kind)
    {
        using var actions = new ActionsFixture();
        actions.Use(actions.MyTeam, Consumable(id));
        Assert.Equal(kind, Assert.Single(actions.All<UseSoldierShrine>()).ShrineType);
        // The recruit shrine plays sound 8, while the archer shrine is silent.
        Assert.Equal(id == ItemUseSystem.ConsumeId.RecruitShrine ? [8] : [], actions.Views.Sounds);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(14)]
    [InlineData(99)]
    public void A_consumable_without_an_effect_fails(int id)
    {
        using var actions = new ActionsFixture();
        actions.Use(actions.MyTeam, Consumable(id));
        // In a result the second value tells success and the third whether the use was dragged, so
        // a failed plain use gives false for both.
        Assert.Equal([(2, false, false)], actions.Views.Results);
        Assert.Empty(actions.Views.TextEffects);
    }

    [Fact]
    public void A_teleport_moves_the_army_onto_the_nearest_team_and_keeps_its_soldiers_on_the_map()
    {
        using var actions = new ActionsFixture();
        var user = actions.Enemy;
        var teams = actions.Battle.Teams(TeamType.AI).Append(actions.MyTeam).Where(t => t != user).ToList();
        var origin = actions.PositionOf(user);
        // The user is left out of the list above, since its own distance of zero would make it the
        // nearest.
        var nearest = teams.OrderBy(t => Vector3.Distance(actions.PositionOf(t), origin)).First();
        var destination = actions.PositionOf(nearest);
        var soldiers = actions.Battle.SoldiersOf(user);
        // This soldier's target point lies far off the map, so placing it there has to be limited
        // to the map's edge.
        actions.Entities.SetComponent(soldiers[0], actions.Entities.GetComponent<SoldierProperty>(soldiers[0]) with { targetPoint = new Vector3(5000f, 0f, -5000f) });

        actions.Use(user, Consumable(ItemUseSystem.ConsumeId.Teleport));
        // Use only records the destination; the army moves in the next frame, which also removes
        // the request.
        Assert.Equal(destination, Assert.Single(actions.All<SpellTransportComponent>()).position);
        actions.Battle.RunFrames(1);

        Assert.Empty(actions.All<SpellTransportComponent>());
        Assert.Equal(destination, actions.PositionOf(user));
        var map = MapSystem.GetMapINFO().MapInitSize;
        var far = actions.Entities.GetComponent<Translation>(soldiers[0]).Value;
        // The point (5000, -5000) is cut to the largest X and the smallest Z of the map.
        Assert.Equal(map.Max.X, far.X, 0.5f);
        Assert.Equal(map.Min.Z, far.Z, 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_players_teleport_goes_to_the_joysticks_team_when_dragged_as_when_tapped(bool dragged)
    {
        using var actions = new ActionsFixture();
        var me = actions.MyTeam;
        var origin = actions.PositionOf(me);
        // The farthest team is selected because a plain teleport picks the nearest, so the two
        // rules give different destinations.
        var farthest = actions.Battle.Teams(TeamType.AI).OrderByDescending(t => Vector3.Distance(actions.PositionOf(t), origin)).First();
        var property = actions.Entities.GetComponent<TeamProperty>(farthest);
        var saved = actions.Battle.Battle.Input.TeamSelected;
        // The selection lives in the battle's input and is put back in the finally block, even
        // when the use throws.
        actions.Battle.Battle.Input.TeamSelected = new Joystick.TeamINFO { TeamEntity = farthest, TeamProperty = property };
        try
        {
            // A drag's request names no team (0) and a point; a tap's names the selected team.
            actions.Use(me, Consumable(ItemUseSystem.ConsumeId.Teleport), autoPos: !dragged, releasePos: dragged ? origin : default, selected: dragged ? 0 : property.Index);
        }
        finally
        {
            actions.Battle.Battle.Input.TeamSelected = saved;
        }

        Assert.Equal(actions.PositionOf(farthest), Assert.Single(actions.All<SpellTransportComponent>()).position);
        Assert.Equal([(2, true, dragged)], actions.Views.Results);
    }

    [Fact]
    public void A_teleport_to_a_dead_selected_team_does_nothing_and_fails()
    {
        using var actions = new ActionsFixture();
        var target = actions.Enemy;
        // The frame after this lets the battle take in the death before the teleport looks the
        // team up.
        actions.Battle.SetTeamState(target, s => s with { DieSign = true });
        actions.Battle.RunFrames(1);
        actions.Use(actions.MyTeam, Consumable(ItemUseSystem.ConsumeId.Teleport), selected: actions.Entities.GetComponent<TeamProperty>(target).Index);
        Assert.Empty(actions.All<SpellTransportComponent>());
        Assert.Equal([(2, false, false)], actions.Views.Results);
    }

    [Fact]
    public void A_phoenix_revives_the_first_three_bodies_of_the_army()
    {
        using var actions = new ActionsFixture();
        var me = actions.MyTeam;
        var before = actions.Battle.SoldiersOf(me).Count;
        var bodies = new List<Entity>();
        for (var i = 0; i < 5; i++)
        {
            var body = actions.Entities.CreateEntity(ComponentType.Of<DiedBody>(), ComponentType.Of<Translation>());
            // One body has quality 1 so that the test can see quality carried over. The full
            // lifetime keeps the bodies from decaying before the phoenix acts.
            actions.Entities.SetComponent(body, new DiedBody { team = me, SoldierType = 2, quality = i == 0 ? 1 : 0, TimeCount = DiedBody.Lifetime });
            bodies.Add(body);
        }

        actions.Use(me, Consumable(ItemUseSystem.ConsumeId.Phoenix));
        actions.Battle.RunFrames(2);

        // Bodies are taken in the order they were created: the first three are used up and the
        // last two remain.
        Assert.Equal([false, false, false, true, true], bodies.Select(actions.Entities.Exists));
        Assert.Empty(actions.All<SpellPhoenixComponent>());
        var soldiers = actions.Battle.SoldiersOf(me);
        Assert.Equal(before + 3, soldiers.Count);
        // The single soldier of quality 1 must come from the first body, which also requires an
        // army without such soldiers beforehand.
        Assert.Single(soldiers, s => actions.Entities.GetComponent<SoldierProperty>(s).quality == 1);
    }

    [Fact]
    public void Synthesis_replaces_one_basic_soldier_with_a_better_one()
    {
        using var actions = new ActionsFixture();
        var me = actions.MyTeam;
        actions.PlaceSoldiers(me, actions.PositionOf(me), 1f);
        actions.Battle.RunFrames(1);
        // Picks the soldier by the rule synthesis is expected to follow: quality below 1 and a
        // type whose remainder by 20 is under 6. A type of 23 would pass, with remainder 3, and 27
        // would not.
        var basic = actions.Battle.SoldiersOf(me).First(s =>
            actions.Entities.GetComponent<SoldierProperty>(s).quality < 1 && actions.Entities.GetComponent<Soldier>(s).type % 20 < 6);

        var type = actions.Entities.GetComponent<Soldier>(basic).type;
        actions.Use(me, Consumable(ItemUseSystem.ConsumeId.Synthesis));
        actions.Battle.RunFrames(1);

        // Captured straight after the first frame, before the next one runs to bring in the
        // replacement.
        var death = Assert.Single(actions.All<SoldierStateChange>(), c => c.Target == basic && c.change_SignDie);
        actions.Battle.RunFrames(1);
        // The replaced soldier dies without leaving a body, which a phoenix could otherwise revive
        // as an extra soldier.
        Assert.True(death.change_SignDie && death.data.DieSign && death.change_NotCreateDiedBody && death.data.NotCreateDiedBody);
        var upgraded = Assert.Single(actions.Battle.SoldiersOf(me), s => actions.Entities.GetComponent<SoldierProperty>(s).quality == 1);
        // The upgrade raises the quality and keeps the type.
        Assert.Equal(type, actions.Entities.GetComponent<Soldier>(upgraded).type);
        Assert.Empty(actions.All<SynthesisTeamComponent>());
    }
}
