/*
 * Checks how the on-screen stick turns drags, a locked team or a chosen ground point into the
 * movement input of the player's team. Each test starts a battle through StartWithJoystick,
 * changes the stick or the team's position, runs frames and reads PlayerMove from the team's
 * entity. The frozen AI and the auto-focus switch are static and outlive the battle, so every test
 * restores them in a finally block.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Input;
using Warhost.DevTools;
using Warhost.Engine.Ecs;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class JoystickTests
{
    [Fact]
    public void A_long_drag_held_near_the_centre_holds_the_team_and_a_release_ends_it()
    {
        using var battle = new BattleFixture();
        var stick = StartWithJoystick(battle);
        try
        {
            var me = battle.MyTeam;
            stick.Gestures.PointerDown(0, new Vector2(500f, 500f));
            // Ten units of drag give a direction of length 0.1, well below full length, so this
            // counts as resting near the centre.
            stick.Gestures.PointerMove(0, new Vector2(500f, 510f));
            Assert.True(stick.IsJoyStickShow);
            battle.RunSeconds(0.3f);

            // A short drag shows no stick and does not hold.
            Assert.Equal(Vector4.Zero, stick.JoystickBGColor);
            Assert.False(stick.IsHolding);
            Assert.Equal(0.1f, stick.Direction.Length(), 3);

            // Brings the total to 0.7 seconds: holding was still off at 0.3 and must be on now.
            battle.RunSeconds(0.4f);
            Assert.True(stick.IsHolding);
            Assert.Equal(Joystick.White, stick.JoystickBGColor);
            Assert.Equal(Vector4.Zero, stick.JoystickBarColor);
            Assert.True(battle.Entities.GetComponent<PlayerMove>(me).IsHolding);
            Assert.True(battle.Entities.GetComponent<TeamState>(me).IsMove);

            // A full-length drag weighs five times faster and steers at full length.
            var before = stick.panTime;
            stick.Gestures.PointerMove(0, new Vector2(500f, 800f));
            battle.RunFrames(1);
            // One frame at full drag adds five frame lengths to panTime, where a weight of one
            // would add a single Step.
            Assert.Equal(5f * BattleFixture.Step, stick.panTime - before, 3);
            // The drag is now 300 units long, yet the direction is capped at 1.
            Assert.Equal(1f, stick.Direction.Length(), 3);
            Assert.False(stick.IsHolding);

            stick.Gestures.PointerUp(0, new Vector2(500f, 800f));
            battle.RunFrames(1);
            Assert.False(stick.IsJoyStickShow);
            Assert.Equal(0f, stick.panTime);
            // The input must be cleared on release, or the team would keep walking in its last
            // direction.
            Assert.Equal(Vector3.Zero, battle.Entities.GetComponent<PlayerMove>(me).input);
        }
        finally
        {
            ResetStatics();
        }
    }

    [Fact]
    public void A_locked_team_is_approached_until_its_stop_distance_and_again_only_past_ninety_five_percent()
    {
        using var battle = new BattleFixture();
        var stick = StartWithJoystick(battle);
        try
        {
            Joystick.AutoFocusTeam = false;
            var e = battle.Entities;
            var me = battle.MyTeam;
            var enemy = battle.Teams(TeamType.AI)[0];
            var target = e.GetComponent<Translation>(enemy).Value;
            var r = e.GetComponent<TeamState>(me).AlertRange;
            stick.TeamSelected = new Joystick.TeamINFO { TeamEntity = enemy, TeamProperty = e.GetComponent<TeamProperty>(enemy) };
            // The lock consists of two values, the team and its index as the selected layer; both
            // are set by hand here in place of a tap.
            stick.SelectedLayer = (uint)e.GetComponent<TeamProperty>(enemy).Index;

            // Puts the player's team at the given share of its alert range from the target, on the
            // negative X side, so an input of 1 on X means walking towards it and 0 means
            // standing.
            float InputAt(float share)
            {
                // The locked team stays by its soldiers; the player's anchor is put at the distance.
                var at = target - new Vector3(r * share, 0f, 0f);
                // The place is held both in the Translation and in the team state, so both are
                // moved together.
                e.SetComponent(me, new Translation { Value = at });
                battle.SetTeamState(me, s => s with { position = at });
                battle.RunFrames(2);
                return e.GetComponent<PlayerMove>(me).input.X;
            }

            // The order of these calls matters because the stick remembers whether it has stopped.
            // At 0.8 it still walks on the way in, at 0.5 it stops, and back at 0.8 it stays
            // stopped; only 1.0, past the 0.95 limit, sets it walking again. This gap keeps the
            // team from starting and stopping at one edge.
            Assert.Equal(1f, InputAt(1.2f), 3);
            Assert.Equal(1f, InputAt(0.8f), 3);
            Assert.Equal(0f, InputAt(0.5f), 3);
            Assert.Equal(0f, InputAt(0.8f), 3);
            Assert.Equal(1f, InputAt(1f), 3);
        }
        finally
        {
            ResetStatics();
        }
    }

    [Fact]
    public void A_ground_point_is_walked_to_and_cleared_on_arrival_and_a_dead_team_is_no_longer_steered()
    {
        using var battle = new BattleFixture();
        var stick = StartWithJoystick(battle);
        try
        {
            Joystick.AutoFocusTeam = false;
            var e = battle.Entities;
            var me = battle.MyTeam;
            var anchor = e.GetComponent<Translation>(me).Value;
            stick.SelectGround(anchor + new Vector3(0f, 0f, 5f));
            battle.RunFrames(1);
            // The point lies five units along Z, so the input is the unit direction and not the
            // distance.
            Assert.Equal(Vector3.UnitZ, e.GetComponent<PlayerMove>(me).input);

            // Moves the team onto the point instead of waiting for the walk; arrival must then
            // clear both the selection and the input.
            e.SetComponent(me, new Translation { Value = stick.TapOnEnvironmentPosition });
            battle.SetTeamState(me, s => s with { position = stick.TapOnEnvironmentPosition });
            battle.RunFrames(2);
            Assert.Equal(0u, stick.SelectedLayer);
            Assert.Equal(Vector3.Zero, e.GetComponent<PlayerMove>(me).input);

            Joystick.AutoFocusTeam = true;
            battle.SetTeamState(me, s => s with { DieSign = true });
            battle.RunFrames(1);
            // A marker value: the team stands five units along Z from the anchor and the new point
            // nine along X, so steering would give a slanted direction. An unchanged UnitX shows
            // that nothing was written for the dead team.
            e.SetComponent(me, e.GetComponent<PlayerMove>(me) with { input = Vector3.UnitX });
            stick.SelectGround(anchor + new Vector3(9f, 0f, 0f));
            battle.RunFrames(1);
            Assert.Equal(Vector3.UnitX, e.GetComponent<PlayerMove>(me).input);
        }
        finally
        {
            ResetStatics();
        }
    }

    private static Joystick StartWithJoystick(BattleFixture battle)
    {
        // The AI is frozen before the battle starts, so enemy armies do not move away from the
        // places the tests measure from.
        Boss.SetFreezeAI(true);
        var stick = battle.Host.Scenes.CreateObject("Joystick").AddComponent<Joystick>();
        // The stick needs its battle before StartBattle, and the two frames afterwards let the
        // teams appear before a test reads them.
        stick.Battle = battle.Battle;
        battle.StartBattle();
        battle.RunFrames(2);
        return stick;
    }

    private static void ResetStatics()
    {
        Boss.SetFreezeAI(false);
        Joystick.AutoFocusTeam = true;
    }
}
