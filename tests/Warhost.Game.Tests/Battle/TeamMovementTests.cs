/*
 * Checks how a team moves by calling the static rules in MoveTeamSystem and
 * CalculateTeamSoldierCenterSystem directly on hand-built components, with no battle world
 * running. Results come back through ref parameters, so a test reads the same translation,
 * rotation and state variables it passed in. Calculate produces the speed and the soldier boxes
 * that Move takes as input, but the tests feed the two separately with fixed numbers. Expected
 * values are worked out from the inputs and the frame step Dt.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;

namespace Warhost.Game.Tests.Battle;

public sealed class TeamMovementTests
{
    private const float Dt = 1f / 30f;

    /// <summary>
    /// Both boxes span -10 to 10 in x and z, so the edge the tests expect is 10 whichever of the
    /// two Move clamps to.
    /// </summary>
    private static readonly MapInfo Map = new()
    {
        MapInitSize = Aabb.FromCenterExtents(Vector3.Zero, new Vector3(10f, 8f, 10f)),
        MapSizePoison = Aabb.FromCenterExtents(Vector3.Zero, new Vector3(10f, 8f, 10f)),
    };

    /// <summary>
    /// The rows fit log2(1 + soldiers / 20) x 0.4. Without the cap 45 soldiers would lose about
    /// 0.68, and without the guard for negative counts -999 would take the logarithm of a negative
    /// number.
    /// </summary>
    [Theory]
    // Full loss at or above the size limit, log2(1.5) x 0.4 at half of it, none for an empty team.
    [InlineData(0, 0f)]
    [InlineData(10, 0.233985f)]
    [InlineData(20, 0.4f)]
    [InlineData(45, 0.4f)]
    [InlineData(-999, 0f)]
    public void Large_teams_lose_speed_by_their_size(int soldiers, float expected) =>
        Assert.Equal(expected, MoveTeamSystem.LoseSpeedRatio(soldiers, 20f, 0.4f), 4);

    [Fact]
    public void Input_straight_back_moves_at_once_and_turns_the_facing_by_eight_times_dt_of_the_way()
    {
        // The small x of 0.01 gives the half turn a definite side; between exactly opposite
        // directions the turning axis is undefined.
        var translation = new Translation();
        var rotation = new Rotation { Value = Quaternion.Identity };
        var state = new TeamState { Direction = VectorMath.Forward };
        var move = new PlayerMove { speed = 6f, LoseSpeedRatio = 0.25f, input = new Vector3(0.01f, 0f, -1f) };

        MoveTeamSystem.Move(Dt, Map, ref translation, ref rotation, move, ref state, default);

        // 6 x 0.75 / 30 = 0.15 units for the frame, along the normalised input, so the input's
        // length does not scale the speed.
        var step = Dt * 6f * 0.75f;
        var a = Vector3.Normalize(move.input);
        Assert.Equal(a * step, translation.Value);
        Assert.Equal(translation.Value, state.position);
        Assert.True(state.IsMove);

        // The turn closes 8/30 of the (almost) half turn: about 48 degrees, not the whole way.
        var turned = VectorMath.Angle(VectorMath.Forward, state.Direction);
        Assert.InRange(turned, 47f, 49f);
        // Rotation and Direction must agree after a move, since both describe the same facing.
        Assert.Equal(QuaternionMath.Forward(rotation.Value), state.Direction);
    }

    [Fact]
    public void Input_past_the_map_edge_stops_on_the_edge_in_each_axis_alone()
    {
        // One step is 30 / 30 = 1 unit, about 0.707 on each axis of the diagonal. X would reach
        // 10.697 and is cut to 10, while z keeps its full 0.707; cutting the whole step at the
        // edge would leave z near 0.01.
        var translation = new Translation { Value = new Vector3(9.99f, 0f, 0f) };
        var rotation = new Rotation { Value = Quaternion.Identity };
        var state = new TeamState { Direction = VectorMath.Forward };
        var move = new PlayerMove { speed = 30f, input = new Vector3(1f, 0f, 1f) };

        MoveTeamSystem.Move(Dt, Map, ref translation, ref rotation, move, ref state, default);

        Assert.Equal(10f, translation.Value.X);
        Assert.True(translation.Value.Z > 0.5f);
    }

    [Fact]
    public void A_fighting_team_without_input_drifts_toward_its_soldiers_unclamped_and_a_holding_team_stays()
    {
        var center = new SoldiersCenterComponent
        {
            AABB = new Aabb(new Vector3(18f, 0f, -1f), new Vector3(22f, 0f, 1f)),
            AllSoldiersDirection = new Vector3(0f, 0f, 2f),
        };
        // The drift covers 0.44 and ends at 9.44; aiming at a centre clamped to x = 10 would give
        // 9.04 instead.
        var translation = new Translation { Value = new Vector3(9f, 0f, 0f) };
        var rotation = new Rotation();
        var state = new TeamState { Direction = VectorMath.Forward, IsFighting = true, IsMove = true };

        MoveTeamSystem.Move(Dt, Map, ref translation, ref rotation, default, ref state, center);

        // 1.2 x dt of the 11 units to the box centre (20, 0, 0), past the map edge at 10.
        Assert.Equal(9f + 11f * 1.2f * Dt, translation.Value.X, 4);
        // IsMove follows the input, not the displacement: the team drifted but had no input, so
        // the flag that started true is cleared.
        Assert.False(state.IsMove);
        Assert.Equal(1f, state.Direction.Length(), 4);
        // The facing gains a positive x from the box centre on the right, as AllSoldiersDirection
        // points along z alone.
        Assert.True(state.Direction.X > 0f);

        var held = translation.Value;
        // Holding overrides both the input and the fighting drift, yet IsMove is set because input
        // was given.
        MoveTeamSystem.Move(Dt, Map, ref translation, ref rotation, new PlayerMove { IsHolding = true, input = Vector3.UnitX }, ref state, center);
        Assert.Equal(held, translation.Value);
        Assert.True(state.IsMove);

        state.IsFighting = false;
        MoveTeamSystem.Move(Dt, Map, ref translation, ref rotation, default, ref state, center);
        Assert.Equal(held, translation.Value);
    }

    [Fact]
    public void The_soldier_centre_counts_stunned_soldiers_as_still_and_far_ones_for_speed_only()
    {
        var team = new Entity(1, 1);
        var other = new Entity(2, 1);
        SoldierMap Soldier(Entity owner, Vector3 at, float speed, int dizzy = 0) => new()
        {
            soldier = new Soldier { team = owner },
            translation = at,
            rotation = Quaternion.Identity,
            property = new SoldierProperty { moveSpeed = speed },
            soldierState = new SoldierState { IsDizzy = dizzy },
        };

        var center = new SoldiersCenterComponent();
        var move = new PlayerMove();
        SoldierMap[] soldiers =
        [
            Soldier(team, new Vector3(3f, 5f, 0f), 4f),
            Soldier(team, new Vector3(-2f, 0f, 4f), 6f, dizzy: 1),
            Soldier(team, new Vector3(40f, 0f, 0f), 2f),
            Soldier(other, new Vector3(1f, 0f, 1f), 100f),
        ];

        CalculateTeamSoldierCenterSystem.Calculate(team, Vector3.Zero, soldiers, ref center, ref move);

        // The stunned soldier adds 0 to the sum but still counts in the divisor: 6 / 3 = 2, plus
        // 1. The other team's speed of 100 is left out.
        Assert.Equal((4f + 0f + 2f) / 3f + 1f, move.speed, 5);
        // This box starts as the 2 x 2 box around the team position and grows to the near soldiers
        // with their height dropped, so the 5 in y disappears.
        Assert.Equal(new Aabb(new Vector3(-2f, 0f, -1f), new Vector3(3f, 0f, 4f)), center.AABB);
        // The soldiers-only box starts as the 2 x 2 box around the first near soldier.
        Assert.Equal(new Aabb(new Vector3(-2f, 0f, -1f), new Vector3(4f, 0f, 4f)), center.SoldierCenter);
        // An unnormalised sum: two unit forwards give length 2, where counting three soldiers
        // would give 3.
        Assert.Equal(new Vector3(0f, 0f, 2f), center.AllSoldiersDirection);

        // An empty team must not divide by zero: the average falls back to 0, leaving the base
        // speed of 1. Passing the same center and move again also shows that old values are
        // overwritten.
        CalculateTeamSoldierCenterSystem.Calculate(other, new Vector3(50f, 0f, 50f), [], ref center, ref move);
        Assert.Equal(1f, move.speed);
        Assert.Equal(Aabb.FromCenterExtents(new Vector3(50f, 0f, 50f), new Vector3(1f, 0f, 1f)), center.AABB);
    }
}
